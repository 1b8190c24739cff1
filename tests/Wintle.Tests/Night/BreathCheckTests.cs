/*
 * Tests the breathing check of NightState, in which a covered player taps in time with beats.
 * NightDriver brings a night into the check and ticks it to a given breath time; taps and ticks
 * are then judged against NextBeat. Three hits pass the check and a second miss loses the night. A
 * passed or cancelled check is followed by a cooldown.
 */
using Wintle.Game.Night;
using static Wintle.Game.Night.NightState;

namespace Wintle.Tests.Night;

public sealed class BreathCheckTests
{
    [Fact]
    public void CloseLookAtACoveredPlayerStartsACheck()
    {
        var night = NightDriver.InBreathCheck();
        Assert.False(night.TaskOpen);
        // Minus one stands for no tap so far; real taps store the breath time.
        Assert.Equal(-1f, night.LastBreathInput);
        // With an interval of 2, the beats of this check fall at 1.4, 3.4 and 5.4, the times the
        // other tests count from.
        Assert.Equal(1.4f, night.NextBeat);
        Assert.Equal(2f, night.BreathInterval);
        Assert.Equal(3, night.RequiredBreaths);
        Assert.False(night.Working);
    }

    [Fact]
    public void NoCheckWithoutAThresholdOrFullCover()
    {
        var night = new NightState();
        night.Start(false, null);
        night.ToggleCover();
        // After 0.2 seconds the cover is on but not complete; the further 0.5 seconds below finish
        // it.
        NightDriver.Run(night, 0.2f);
        night.Tick(0.05f, true, true);      // covered but not yet hidden, and calm
        Assert.False(night.Breathing);
        NightDriver.Run(night, 0.5f);
        night.Tick(0.05f, true, true);      // hidden but calm: neither suspicion nor anxiety is high
        Assert.False(night.Breathing);
        night.Tick(0.05f, false, true);
        night.BeginBreathing();             // hidden and the check is allowed by itself
        Assert.True(night.Breathing);
    }

    [Fact]
    public void ThreeTapsOnTimePassTheCheck()
    {
        var night = NightDriver.InBreathCheck();
        float anxiety = night.Anxiety;
        Assert.True(night.Suspicion > 0f);
        // These taps lie 0.1 after, 0.1 before and 0.2 after their beats, so hits count on both
        // sides.
        foreach (float at in new[] { 1.5f, 3.3f, 5.6f })
        {
            NightDriver.BreathTo(night, at);
            night.TapBreath();
        }
        Assert.False(night.Breathing);
        Assert.Equal(1, night.BreathChecks);
        Assert.Equal(3, night.BreathHits);
        Assert.Equal(0, night.BreathMisses);
        Assert.Equal(0f, night.Suspicion);
        // Anxiety rises by 0.25 a second during the check, 1.4 over 5.6 seconds, and passing takes
        // off 30 with a floor at zero. The tolerance allows for the tick size.
        Assert.Equal(MathF.Max(0f, anxiety + 5.6f * 0.25f - 30f), night.Anxiety, 0.1f);
        Assert.Equal(22f, night.BreathCooldownLeft);
        // The next check waits for the cooldown.
        NightDriver.Run(night, 21.9f, canSee: true, close: true);
        night.BeginBreathing();
        Assert.False(night.Breathing);
        NightDriver.Run(night, 0.15f);
        night.BeginBreathing();
        Assert.True(night.Breathing);
    }

    [Fact]
    public void EarlyTapIsAMissThatUsesUpTheBeat()
    {
        var night = NightDriver.InBreathCheck();
        // This is 0.4 before the beat at 1.4 and outside the window. The tap still uses up that
        // beat, so the next one is 1.4 + 2 = 3.4.
        NightDriver.BreathTo(night, 1.0f);
        night.TapBreath();
        Assert.Equal(1, night.BreathMisses);
        Assert.Equal(0.9f, night.BreathFeedback);
        Assert.Equal(3.4f, night.NextBeat);
        night.Tick(0.05f, false, false);
        // The feedback time counts down with the ticks: 0.9 - 0.05.
        Assert.Equal(0.85f, night.BreathFeedback, 1e-5f);
    }

    [Fact]
    public void WithoutTapsTheSecondLateMissLosesTheNight()
    {
        var night = NightDriver.InBreathCheck();
        // At 0.4 past the beat nothing is counted yet; the next tick, at about 0.45, passes the
        // late limit and records the miss. The second beat, at 3.4, repeats this from 3.8.
        NightDriver.BreathTo(night, 1.8f);
        Assert.Equal(0, night.BreathMisses);
        night.Tick(0.05f, false, false);
        Assert.Equal(1, night.BreathMisses);
        NightDriver.BreathTo(night, 3.8f);
        Assert.Equal(Phase.Playing, night.Mode);
        night.Tick(0.05f, false, false);
        Assert.Equal(Phase.Finished, night.Mode);
        Assert.Equal(CaughtEnding, night.Ending);
        Assert.Equal(FailureCause.Breath, night.Cause);
        Assert.Equal("呼吸露了破绽。光点进入浅色区域时再点击。", night.Reason);
        Assert.False(night.Breathing);
    }

    [Fact]
    public void TapsCloserThanTheGapAreIgnored()
    {
        var night = NightDriver.InBreathCheck();
        NightDriver.BreathTo(night, 1.3f);
        night.TapBreath();
        // Only 0.2 after the first tap. Were it judged, it would be a far too early tap for the
        // beat at 3.4 and count as a miss.
        NightDriver.BreathTo(night, 1.5f);
        night.TapBreath();
        Assert.Equal((1, 0), (night.BreathHits, night.BreathMisses));
        Assert.Equal(1.3f, night.LastBreathInput, 0.01f);
    }

    [Theory]
    [InlineData(0.35f, 1, 0)]   // inside the window
    [InlineData(0.38f, 0, 1)]   // past the window, before the late limit: a miss by tap
    public void LateTapsAreJudgedByTheWindow(float late, int hits, int misses)
    {
        var night = NightDriver.InBreathCheck();
        NightDriver.BreathTo(night, 1.4f + late);
        // No miss has been recorded by time alone, so the counts below come from the tap.
        Assert.Equal(0, night.BreathMisses);
        night.TapBreath();
        Assert.Equal((hits, misses), (night.BreathHits, night.BreathMisses));
        // Hit or miss, the tap moves on to the next beat.
        Assert.Equal(3.4f, night.NextBeat);
    }

    [Fact]
    public void DuringACheckSuspicionAndTheGoalStandStill()
    {
        var night = NightDriver.InBreathCheck(NightDifficulty.Normal);
        float suspicion = night.Suspicion;
        // Opening the task and lifting the cover are both tried during the check; the cover must
        // stay on.
        night.OpenTask();
        night.ToggleCover();
        Assert.True(night.Covered);
        night.VideoPlaying = true;
        NightDriver.BreathTo(night, 1.7f);
        // Five ticks lead from 1.7 to about 1.95, past the first beat's late limit. That single
        // miss does not end the night.
        for (int i = 0; i < 5; i++) night.Tick(0.05f, true, true);
        Assert.Equal(suspicion, night.Suspicion);
        Assert.Equal(0f, night.Phone.Seconds);
        Assert.Equal(Phase.Playing, night.Mode);
    }

    [Fact]
    public void CancelStopsTheCheckWithoutAVerdict()
    {
        var night = NightDriver.InBreathCheck();
        // Two seconds is past the late limit of the first beat, so one miss is already on record
        // before the cancel.
        NightDriver.BreathTo(night, 2f);
        night.CancelBreathing();
        Assert.False(night.Breathing);
        Assert.Equal(0f, night.BreathTime);
        Assert.Equal(22f, night.BreathCooldownLeft);
        Assert.Equal(0, night.BreathChecks);
        // Outside a check, neither a tap nor a miss changes anything, so the count stays at one.
        night.TapBreath();
        night.MissBreath();
        Assert.Equal(1, night.BreathMisses);
        Assert.Equal(Phase.Playing, night.Mode);
    }
}
