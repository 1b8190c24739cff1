using Wintle.Engine.Platform;
using Wintle.Game.Night;
using Wintle.Game.Director;

namespace Wintle.Game.Developer;

/// <summary>
/// A scripted player that presses the game's keys: Enter on the title, the duvet when she comes, the phone when
/// she has gone, Space on the breath beats. Drives the smoke test and the benchmark in the real window and the
/// headless night tests; it reads the night only to decide which key to press.
/// </summary>
public sealed class NativeNightAutopilot : ScriptedPlayer
{
    private float lastBreathTap = -1f;

    public NativeNightAutopilot(NativeNight night) : base(night) { }

    /// <summary>Press Enter on the ending page too (retry), so the night starts again: the benchmark's endless play.</summary>
    public bool RetryAtEnd { get; set; }
    /// <summary>Keep the phone out even while she looks (the losing script).</summary>
    public bool Careless { get; set; }
    /// <summary>Keys pressed, for the log.</summary>
    public int Presses { get; private set; }

    protected override IEnumerable<int> Script()
    {
        while (true) yield return Decide();
    }

    // Taps at most one key; the frames until the next decision.
    private int Decide()
    {
        var state = Night.State;
        if (Night.TitleShown)
        {
            return Press(Key.Enter, 20);
        }
        if (Night.EndingShown)
        {
            return RetryAtEnd ? Press(Key.Enter, 30) : 1;
        }
        if (Night.SleepEndingRuns || Night.IsPaused || state.Mode != NightState.Phase.Playing || state.Opening) return 1;
        var patrol = Night.Patrol!;
        if (state.Breathing)
        {
            if (MathF.Abs(state.BreathTime - state.NextBeat) < 0.06f && state.BreathTime - lastBreathTap > 0.3f)
            {
                lastBreathTap = state.BreathTime;
                return Press(Key.Space, 0);
            }
            return 1;
        }
        lastBreathTap = -1f;
        bool threat = patrol.ApproachProgress > 0.15f || patrol.CanSee || patrol.CloseInspection || patrol.Current != VisitorPatrol.Motion.Rest;
        if (Careless) return state.TaskOpen ? 1 : Press(Key.Tab, 10);
        if (threat) return state.Covered ? 1 : Press(Key.E, 10);
        return state.TaskOpen ? 1 : Press(Key.Tab, 10);
    }

    private int Press(Key key, int wait)
    {
        Tap(key);
        Presses++;
        return wait + 1;
    }
}
