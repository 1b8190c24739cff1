namespace Wintle.Game.Night;

/// <summary>Seconds of video watched toward the night's goal. Part of <see cref="NightState"/>; knows nothing of the player itself.</summary>
public sealed class PhoneWatchState
{
    public const float DefaultGoal = NightOptions.DefaultWatch;

    public float GoalSeconds { get; private set; } = DefaultGoal;
    public float Seconds { get; private set; }
    /// <summary>Endless nights have no goal.</summary>
    public bool Unlimited { get; private set; }

    public bool Complete => !Unlimited && Seconds >= GoalSeconds;

    /// <summary>Percent of the goal, 0 when unlimited.</summary>
    public float Progress => Unlimited ? 0f : MathF.Min(100f, Seconds / GoalSeconds * 100f);

    public void Reset(float goal, bool unlimited)
    {
        Seconds = 0;
        Unlimited = unlimited;
        GoalSeconds = float.IsFinite(goal) ? Math.Clamp(goal, 1f, 300f) : DefaultGoal;
    }

    public void Tick(float dt, bool actuallyPlaying)
    {
        if (!actuallyPlaying) return;
        Seconds += float.IsFinite(dt) ? Math.Clamp(dt, 0f, FrameTime.MaxStep) : 0f;
        if (!Unlimited && Seconds > GoalSeconds) Seconds = GoalSeconds;
    }
}
