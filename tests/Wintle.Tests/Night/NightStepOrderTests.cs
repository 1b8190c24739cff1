/*
 * Fixes the order of rules inside NightState.Tick by stopping one step short of a threshold and
 * checking what the next step does. The order shown is duvet before sight, anxiety before the
 * breath check, and being caught before the deadline. Reordering Tick would keep most other
 * behaviour intact but fail here.
 */
using Wintle.Game.Night;
using static Wintle.Game.Night.NightState;

namespace Wintle.Tests.Night;

/// <summary>Within one step each rule sees what the rules before it have just done.</summary>
public sealed class NightStepOrderTests
{
    private static NightState Started(NightDifficulty difficulty = NightDifficulty.Normal)
    {
        var night = new NightState();
        night.Start(false, new NightOptions(300, 60, 150, difficulty));
        return night;
    }

    [Fact]
    public void ConcealmentMovesBeforeSheLooks()
    {
        var night = Started();
        night.ToggleCover();
        // Eight steps of 0.11 give 0.88, not yet hidden. The ninth gives 0.99, so suspicion stays
        // at zero only if the duvet moves first.
        NightDriver.Run(night, 0.4f);
        Assert.Equal(0.88f, night.Concealment, 1e-4f);
        night.Tick(0.05f, true, false);           // this step's pull hides the player before the look counts
        Assert.Equal(0f, night.Suspicion);
        Assert.Equal(Phase.Playing, night.Mode);
    }

    [Fact]
    public void AnxietyRisesBeforeTheBreathCheckIsConsidered()
    {
        var night = Started();
        night.ToggleCover();
        while (night.Anxiety + 0.05f * 2.8f <= 45f) night.Tick(0.05f, false, false);
        // The loop stops when one more step of 0.14 would pass 45. The next tick must raise
        // anxiety over the limit and start the check within the same step.
        Assert.True(night.Anxiety <= 45f);
        night.Tick(0.05f, true, true);
        Assert.True(night.Anxiety > 45f);
        Assert.True(night.Breathing);
    }

    [Fact]
    public void TheCaughtStepCountsItsEvidenceAndItsVideo()
    {
        var night = Started(NightDifficulty.Hard);
        night.OpenTask();
        night.VideoPlaying = true;
        int steps = NightDriver.Run(night, 2f, canSee: true);
        Assert.Equal(FailureCause.PhoneGlow, night.Cause);
        // Video time and phone evidence both include the step that ends the night, so neither may
        // be skipped by an early return.
        Assert.Equal(steps * 0.05f, night.Phone.Seconds, 1e-4f);
        Assert.Equal(steps * 0.05f, night.PhoneEvidence, 1e-4f);
    }

    [Fact]
    public void BeingCaughtInTheLastStepBeatsTheDeadline()
    {
        var night = Started();
        // The loop after this run trims the rest to about 1.82 s, its last step being shortened to
        // land there.
        NightDriver.Run(night, 298f);
        while (300f - night.Elapsed > 1.825f) night.Tick(MathF.Min(0.05f, 300f - night.Elapsed - 1.82f), false, false);
        float rest = 300f - night.Elapsed;
        Assert.InRange(rest, 1.8f, 1.85f);
        // 37 equal steps fill suspicion (100 in 1.8 s seen) only in the step that also reaches the end.
        for (int i = 0; i < 37 && night.Mode == Phase.Playing; i++) night.Tick(rest / 37f, true, false);
        // 36 of those steps total about 1.77 s, under the 1.8 s needed, and the 37th passes it.
        // This extra step covers rounding that leaves a sliver of time.
        if (night.Mode == Phase.Playing) night.Tick(0.05f, true, false);
        Assert.Equal(300f, night.Elapsed);
        Assert.Equal(CaughtEnding, night.Ending);
        Assert.Equal(FailureCause.Uncovered, night.Cause);
    }

    [Fact]
    public void TheDeadlineAlsoEndsANightInABreathCheck()
    {
        var night = Started();
        NightDriver.Run(night, 297f);
        night.ToggleCover();
        NightDriver.Run(night, 0.5f);
        // Started at 297.5 s and left unanswered, the check is still running when the deadline
        // comes, which must close it and give Timeout.
        night.BeginBreathing();
        Assert.True(night.Breathing);
        NightDriver.Run(night, 5f);
        Assert.Equal(300f, night.Elapsed);
        Assert.Equal(TimeEnding, night.Ending);
        Assert.Equal(FailureCause.Timeout, night.Cause);
        Assert.False(night.Breathing);
    }
}
