/*
 * Drives ExecutionStruggle with fixed time steps and checks its oxygen clock, press timing and
 * guards. RunToDeath plays a whole struggle, with or without one press per cycle, and the other
 * tests step by hand to reach an exact phase. A struggle has to be started before presses or ticks
 * count.
 */
using Wintle.Game.Caught;
using Xunit;

namespace Wintle.Tests.Caught;

public sealed class ExecutionStruggleTests
{
    // Steps of 0.05 s until dead; presses at the given phase of every cycle when asked.
    private static (float Seconds, ExecutionStruggle Struggle) RunToDeath(float? pressPhase)
    {
        var s = new ExecutionStruggle();
        s.Start();
        // Starts at -1 so that cycle 0 still counts as unpressed.
        int pressedBeat = -1;
        // The 30 s limit ends the loop if death never comes, and the range checks then fail.
        while (!s.Dead && s.Elapsed < 30f)
        {
            int beat = (int)(s.Elapsed / ExecutionStruggle.Cycle);
            if (pressPhase is { } p && beat != pressedBeat && s.Phase >= p) { s.Press(); pressedBeat = beat; }
            s.Tick(0.05f);
        }
        return (s.Elapsed, s);
    }

    [Fact]
    public void Oxygen_runs_out_without_presses_and_never_lasts_past_fourteen_seconds()
    {
        var (idle, _) = RunToDeath(null);
        Assert.InRange(idle, 8.9f, 9.0f);

        var (hit, struggle) = RunToDeath(0.5f);
        Assert.InRange(hit, 12.9f, 13.6f);
        Assert.True(hit <= ExecutionStruggle.MaxSeconds);
        Assert.Equal(struggle.Attempts, struggle.Hits);
    }

    [Fact]
    public void One_press_counts_per_cycle_and_the_window_ends_are_hits()
    {
        var s = new ExecutionStruggle();
        s.Start();
        s.Tick(0.05f);
        Assert.False(s.Press());           // phase ≈ 0.045: a miss, but counted
        Assert.Equal(1, s.Attempts);
        Assert.Equal(ExecutionStruggle.FeedbackSeconds, s.Feedback);
        for (int i = 0; i < 10; i++) s.Tick(0.05f);
        Assert.False(s.Press());           // same cycle: ignored
        Assert.Equal(1, s.Attempts);

        foreach (float phase in new[] { ExecutionStruggle.WindowStart, ExecutionStruggle.WindowEnd })
        {
            var t = new ExecutionStruggle();
            t.Start();
            float target = phase * ExecutionStruggle.Cycle;
            while (t.Elapsed + 0.05f < target) t.Tick(0.05f);
            t.Tick(target - t.Elapsed);
            // Rounding can leave the phase just short of the target, so a microsecond nudges it
            // over; a larger step could overshoot WindowEnd.
            if (t.Phase < phase) t.Tick(1e-6f);
            Assert.True(t.Phase >= phase && t.Phase <= ExecutionStruggle.WindowEnd, "phase " + t.Phase);
            Assert.True(t.Press());
        }
    }

    [Fact]
    public void Dead_or_inactive_struggles_ignore_presses_and_ticks()
    {
        var s = new ExecutionStruggle();
        Assert.False(s.Press());
        s.Tick(0.05f);
        Assert.Equal(0f, s.Elapsed);
        s.Start();
        s.Tick(float.NaN);
        Assert.Equal(0f, s.Elapsed);
        // One tick advances at most 0.05 s, so a 5 s stall costs no more than a normal step.
        s.Tick(5f);
        Assert.Equal(0.05f, s.Elapsed, 5);
    }
}
