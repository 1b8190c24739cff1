using Wintle.Game.Night;

namespace Wintle.Tests.Night;

/// <summary>Scripted steps for driving a real night state in tests.</summary>
internal static class NightDriver
{
    public const float Step = 0.05f;

    /// <summary>Ticks in 0.05 s steps for about <paramref name="seconds"/> or until the night stops playing; returns the steps taken.</summary>
    public static int Run(NightState night, float seconds, bool canSee = false, bool close = false)
    {
        int steps = (int)MathF.Round(seconds / Step);
        int taken = 0;
        for (; taken < steps && night.Mode == NightState.Phase.Playing; taken++) night.Tick(Step, canSee, close);
        return taken;
    }

    /// <summary>Ticks until the breath clock reaches <paramref name="time"/>.</summary>
    public static void BreathTo(NightState night, float time)
    {
        for (int i = 0; i < 10000 && night.Breathing && night.BreathTime < time - 1e-4f; i++) night.Tick(Step, false, false);
    }

    /// <summary>A campaign night on <paramref name="difficulty"/> with a breath check just begun.</summary>
    public static NightState InBreathCheck(NightDifficulty difficulty = NightDifficulty.Easy)
    {
        var night = new NightState();
        night.Start(false, new NightOptions(300, 60, 150, difficulty));
        Run(night, 1f, canSee: true);              // seen uncovered: suspicion rises past the threshold
        night.ToggleCover();
        Run(night, 0.5f);                          // the duvet comes fully up
        night.Tick(Step, true, true);              // she inspects closely
        Assert.True(night.Breathing);
        Assert.Equal(0f, night.BreathTime);
        return night;
    }
}
