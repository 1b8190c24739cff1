using Wintle.Engine.Platform;
using Wintle.Game.Night;
using Wintle.Game.Director;

namespace Wintle.Game.Developer;

/// <summary>
/// A scripted player that presses the game's keys: Enter on the title, the duvet when she comes, the phone when
/// she has gone, Space on the breath beats. Drives the smoke test and the benchmark in the real window and the
/// headless night tests; it reads the night only to decide which key to press.
/// </summary>
public sealed class NativeNightAutopilot
{
    private readonly NativeNight night;
    private int cooldown;
    private float lastBreathTap = -1f;

    public NativeNightAutopilot(NativeNight night) => this.night = night;

    /// <summary>Press Enter on the ending page too (retry), so the night starts again: the benchmark's endless play.</summary>
    public bool RetryAtEnd { get; set; }
    /// <summary>Keep the phone out even while she looks (the losing script).</summary>
    public bool Careless { get; set; }
    /// <summary>Keys pressed, for the log.</summary>
    public int Presses { get; private set; }

    /// <summary>Before each frame: taps at most one key.</summary>
    public void BeforeFrame()
    {
        if (!night.Ready) return;
        if (cooldown > 0) { cooldown--; return; }
        var state = night.State;
        if (night.TitleShown)
        {
            Press(Key.Enter, 20);
            return;
        }
        if (night.EndingShown)
        {
            if (RetryAtEnd) Press(Key.Enter, 30);
            return;
        }
        if (night.SleepEndingRuns || night.IsPaused || state.Mode != NightState.Phase.Playing || state.Opening) return;
        var patrol = night.Patrol!;
        if (state.Breathing)
        {
            if (MathF.Abs(state.BreathTime - state.NextBeat) < 0.06f && state.BreathTime - lastBreathTap > 0.3f)
            {
                lastBreathTap = state.BreathTime;
                Press(Key.Space, 0);
            }
            return;
        }
        lastBreathTap = -1f;
        bool threat = patrol.ApproachProgress > 0.15f || patrol.CanSee || patrol.CloseInspection || patrol.Current != VisitorPatrol.Motion.Rest;
        if (Careless)
        {
            if (!state.TaskOpen) Press(Key.Tab, 10);
            return;
        }
        if (threat)
        {
            if (!state.Covered) Press(Key.E, 10);
            return;
        }
        if (!state.TaskOpen) Press(Key.Tab, 10);
    }

    private void Press(Key key, int wait)
    {
        Input.Tap(key);
        Presses++;
        cooldown = wait;
    }
}
