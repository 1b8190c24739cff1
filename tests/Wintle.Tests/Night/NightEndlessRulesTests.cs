/*
 * Checks that a NightState started from EndlessOptions takes its timings, rates and thresholds
 * from them. Endless nights come from the Endless helper, move on in 0.05 s steps through
 * NightDriver or single ticks, and are then judged by their public state. Time passes only in
 * those calls, so the expected values follow from step counts. Several cases call
 * ForceSandboxBreathing to get a breath check without first raising suspicion. The last case
 * starts a campaign night and shows that the endless calls leave it alone.
 */
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using static Wintle.Game.Night.NightState;

namespace Wintle.Tests.Night;

/// <summary>An endless night: the rules replace the campaign's constants, and change live.</summary>
public sealed class NightEndlessRulesTests
{
    /// <summary>
    /// The change must run before NightOptions is built, because the options keep their own copy
    /// and later edits to the local rules would not reach the night. A null change leaves the
    /// default rules.
    /// </summary>
    private static NightState Endless(Action<EndlessOptions>? change = null)
    {
        var rules = new EndlessOptions();
        change?.Invoke(rules);
        var night = new NightState();
        night.Start(false, new NightOptions(rules));
        return night;
    }

    [Fact]
    public void EndlessOptionsAreValidatedAndCopied()
    {
        // The cast selects the constructor that takes rules, so the null reaches its validation.
        // Null rules and an out-of-range value give the same message.
        Assert.Equal("Invalid endless rules", Assert.Throws<ArgumentException>(() => new NightOptions((EndlessOptions?)null)).Message);
        Assert.Equal("Invalid endless rules", Assert.Throws<ArgumentException>(() => new NightOptions(new EndlessOptions { watch = 0 })).Message);
        var rules = new EndlessOptions { warning = 3f };
        var options = new NightOptions(rules);
        // Editing the source after construction must not show in the options: they still hold 3,
        // in a separate object.
        rules.warning = 9f;
        Assert.True(options.IsEndless);
        Assert.Equal(3f, options.Endless!.warning);
        Assert.NotSame(rules, options.Endless);
        // The campaign properties keep these values on endless options too, yet they do not limit
        // the night: the next test plays well past 300 s.
        Assert.Equal((300, 60, 150, NightDifficulty.Normal), (options.DurationSeconds, options.InspectionInterval, options.WatchSeconds, options.Difficulty));
    }

    /// <summary>
    /// A run of 400 s passes both the 300 s duration and the 150 s watch goal that endless options
    /// still report, so a night that obeyed either would stop or show progress here.
    /// </summary>
    [Fact]
    public void AnEndlessNightHasNoDeadlineAndNoGoal()
    {
        var night = Endless();
        night.OpenTask();
        night.VideoPlaying = true;
        NightDriver.Run(night, 400f);
        Assert.Equal(Phase.Playing, night.Mode);
        // The tolerance absorbs the rounding from adding 0.05 about 8000 times.
        Assert.Equal(400f, night.Elapsed, 0.1f);
        Assert.True(night.Phone.Unlimited);
        Assert.Equal(400f, night.Phone.Seconds, 0.1f);
        Assert.Equal((0f, 0f), (night.NightProgress, night.Progress));
        Assert.False(night.FinalInspectionDue);
        // EndEndless is called from the paused state, so it must not depend on the night still
        // playing. It finishes with its own ending and reason and no failure cause.
        night.Pause();
        night.EndEndless();
        Assert.Equal((Phase.Finished, EndedEnding, EndedReason), (night.Mode, night.Ending, night.Reason));
        Assert.Equal(FailureCause.None, night.Cause);
    }

    /// <summary>
    /// Each row gives a label, a rule change, a measurement and the expected value. For
    /// suspicionDecay, 0.5 s in view at 100 per second gives 50, and 1 s at 20 per second leaves
    /// 30, so decay counts from the first step under the rising duvet. For uncoveredDecay, 50 less
    /// 30 leaves 20. For anxietyFall, 1 s covered adds 50 and 1 s uncovered takes off 20. The
    /// invincible row returns -1 if the night ended, so 100 means that suspicion filled and play
    /// went on.
    /// </summary>
    public static TheoryData<string, Action<EndlessOptions>, Func<NightState, float>, float> ReplacedConstants => new()
    {
        // A full pull in 1 s: 0.5 after half a second.
        { "coverTime", r => r.coverTime = 1f, n => { n.ToggleCover(); NightDriver.Run(n, 0.5f); return n.Concealment; }, 0.5f },
        // Phone seen for 0.5 s, filling in 2 s: 25.
        { "phoneExposure", r => r.phoneExposure = 2f, n => { n.OpenTask(); NightDriver.Run(n, 0.5f, canSee: true); return n.Suspicion; }, 25f },
        { "bodyExposure", r => r.bodyExposure = 1f, n => { NightDriver.Run(n, 0.5f, canSee: true); return n.Suspicion; }, 50f },
        { "suspicionDecay", r => { r.bodyExposure = 1f; r.suspicionDecay = 20f; r.coverTime = 0.1f; },
            n => { NightDriver.Run(n, 0.5f, canSee: true); n.ToggleCover(); NightDriver.Run(n, 1f); return n.Suspicion; }, 30f },
        { "uncoveredDecay", r => { r.bodyExposure = 1f; r.uncoveredDecay = 30f; },
            n => { NightDriver.Run(n, 0.5f, canSee: true); NightDriver.Run(n, 1f); return n.Suspicion; }, 20f },
        // 2 s covered with a 0.975 s delay: 19 steps at 10 × 0.0892857, then 21 at 10.
        { "anxietyRise", r => { r.anxietyRise = 10f; r.anxietyDelay = 0.975f; }, n => { n.ToggleCover(); NightDriver.Run(n, 2f); return n.Anxiety; }, 11.348214f },
        { "anxietyFall", r => { r.anxietyRise = 50f; r.anxietyDelay = 0f; r.anxietyFall = 20f; },
            n => { n.ToggleCover(); NightDriver.Run(n, 1f); n.ToggleCover(); NightDriver.Run(n, 1f); return n.Anxiety; }, 30f },
        { "invincible", r => { r.invincible = true; r.bodyExposure = 0.1f; }, n => { NightDriver.Run(n, 3f, canSee: true); return n.Mode == Phase.Playing ? n.Suspicion : -1f; }, 100f },
    };

    [Theory]
    [MemberData(nameof(ReplacedConstants))]
    public void EndlessRulesReplaceTheCampaignConstants(string field, Action<EndlessOptions> change, Func<NightState, float> measure, float expected)
    {
        Assert.Equal(expected, measure(Endless(change)), 0.02f);
        // The label only identifies the row in the test output; this assertion gives the parameter
        // a use.
        Assert.NotNull(field);
    }

    /// <summary>
    /// The second argument is subtracted from 100, so 0 sets the anxiety threshold to 100 and
    /// leaves suspicion alone to decide whether the check starts.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, false)]    // suspicion threshold lowered to 30: 25 is not enough
    [InlineData(20f, 0f, true)]
    [InlineData(100f, 0f, false)]
    public void BreathThresholdsComeFromTheRules(float suspicionThreshold, float anxietyThreshold, bool starts)
    {
        // With bodyExposure at 2 s, half a second in view gives 25. Zero decay holds that value
        // while the duvet rises, and a coverTime of 0.1 s has her fully covered after two steps,
        // before the close look.
        var night = Endless(r => { r.suspicionThreshold = suspicionThreshold; r.anxietyThreshold = 100f - anxietyThreshold; r.bodyExposure = 2f; r.coverTime = 0.1f; r.suspicionDecay = 0f; });
        NightDriver.Run(night, 0.5f, canSee: true);       // 25
        night.ToggleCover();
        NightDriver.Run(night, 0.1f);
        night.Tick(0.05f, true, true);
        Assert.Equal(starts, night.Breathing);
    }

    [Fact]
    public void BreathCheckFollowsTheEndlessRules()
    {
        var night = Endless(r => { r.breathFirst = 1f; r.breathInterval = 3f; r.breathWindow = 0.5f; r.breathHits = 2; r.breathCooldown = 5f; r.breathAnxietyRelief = 100f; r.breathInputGap = 0.1f; });
        night.ForceSandboxBreathing();
        Assert.Equal((true, true, 1f), (night.Breathing, night.Covered, night.Concealment));
        Assert.Equal(2, night.RequiredBreaths);
        Assert.Equal(3f, night.BreathInterval);
        // The first beat is at 1 s and the window is 0.5 s, so a tap at 1.45 is late but counts.
        // The next beat is then 1 + 3 = 4, measured from the beat and not from the tap.
        NightDriver.BreathTo(night, 1.45f);
        night.TapBreath();
        Assert.Equal(1, night.BreathHits);
        Assert.Equal(4f, night.NextBeat);
        // At 3.6 the tap is 0.4 s early for the beat at 4, still inside the window. It is the
        // second of two required hits, so the check passes, the relief of 100 empties anxiety and
        // the 5 s cooldown starts.
        NightDriver.BreathTo(night, 3.6f);
        night.TapBreath();
        Assert.False(night.Breathing);
        Assert.Equal(1, night.BreathChecks);
        Assert.Equal(0f, night.Anxiety);
        Assert.Equal(5f, night.BreathCooldownLeft);
    }

    [Fact]
    public void LateMissesUseTheEndlessWindow()
    {
        var night = Endless(r => { r.breathWindow = 0.2f; });
        night.ForceSandboxBreathing();
        // No tap is made, so only Tick can count the miss. With the default first beat and a 0.2 s
        // window, the window is still open at 1.6 and has closed one step later, at 1.65.
        NightDriver.BreathTo(night, 1.6f);
        Assert.Equal(0, night.BreathMisses);
        night.Tick(0.05f, false, false);
        Assert.Equal(1, night.BreathMisses);
    }

    [Fact]
    public void InvincibleNightSurvivesAFailedCheck()
    {
        var night = Endless(r => r.invincible = true);
        night.ForceSandboxBreathing();
        // Without taps the check fails before 3.9 s, and BreathTo stops as soon as breathing ends.
        // An invincible night goes on playing, does not count the check as passed and starts the
        // cooldown.
        NightDriver.BreathTo(night, 3.9f);
        Assert.False(night.Breathing);
        Assert.Equal(0f, night.BreathTime);
        Assert.Equal(Phase.Playing, night.Mode);
        Assert.Equal(0, night.BreathChecks);
        // The tolerance of 0.06 leaves room for one 0.05 s step already taken off the cooldown.
        Assert.Equal(22f, night.BreathCooldownLeft, 0.06f);
    }

    [Fact]
    public void BreathingOffStopsChecksButNotTheSandbox()
    {
        var night = Endless(r => { r.breathing = false; r.bodyExposure = 1f; });
        // Sets up what would normally start a check: suspicion at 50, a covered player and a close
        // look. Neither that look nor a direct BeginBreathing may start one while the breathing
        // rule is off; only the sandbox call gets past it.
        NightDriver.Run(night, 0.5f, canSee: true);
        night.ToggleCover();
        NightDriver.Run(night, 0.5f);
        night.Tick(0.05f, true, true);
        night.BeginBreathing();
        Assert.False(night.Breathing);
        night.ForceSandboxBreathing();
        Assert.True(night.Breathing);
    }

    [Fact]
    public void SandboxStateIsClamped()
    {
        var night = Endless();
        night.SetSandboxState(150f, -5f);
        Assert.Equal((100f, 0f), (night.Suspicion, night.Anxiety));
        // NaN becomes 0 instead of passing through, since comparisons with NaN are false and a
        // plain range check could let it stay.
        night.SetSandboxState(float.NaN, 40f);
        Assert.Equal((0f, 40f), (night.Suspicion, night.Anxiety));
    }

    [Fact]
    public void ChangingABreathShapingRuleCancelsTheCheck()
    {
        var night = Endless();
        night.ForceSandboxBreathing();
        NightDriver.BreathTo(night, 1f);
        // Relief, input gap, cooldown and anxiety threshold do not shape the beat pattern, so the
        // running check keeps its clock while the new values take effect.
        night.UpdateEndlessRules(new EndlessOptions { breathAnxietyRelief = 10f, breathInputGap = 0.3f, breathCooldown = 9f, anxietyThreshold = 10f });
        Assert.True(night.Breathing);
        Assert.Equal(1f, night.BreathTime, 0.01f);
        Assert.Equal(10f, night.Options.Endless!.breathAnxietyRelief);
        // A different number of hits does shape the check. It is dropped, its clock returns to 0
        // and the cooldown restarts from the new rules' 9 s.
        night.UpdateEndlessRules(new EndlessOptions { breathHits = 4, breathCooldown = 9f });
        Assert.False(night.Breathing);
        Assert.Equal(0f, night.BreathTime);
        Assert.Equal(9f, night.BreathCooldownLeft);
        // Even without a running check, a breath-shaping change restarts the cooldown.
        night.UpdateEndlessRules(new EndlessOptions { breathHits = 4, breathFirst = 2f, breathCooldown = 3f });
        Assert.Equal(3f, night.BreathCooldownLeft);
    }

    [Fact]
    public void InvalidLiveRulesLeaveTheNightUnchanged()
    {
        var night = Endless(r => r.warning = 2f);
        var before = night.Options;
        night.ForceSandboxBreathing();
        // The rules are validated before anything is assigned, so after the exception the night
        // holds the same options object and its check is still running.
        Assert.Throws<ArgumentException>(() => night.UpdateEndlessRules(new EndlessOptions { breathHits = 0 }));
        Assert.Same(before, night.Options);
        Assert.True(night.Breathing);
        // A caller's later edits never reach the running night.
        var rules = new EndlessOptions { warning = 4f };
        night.UpdateEndlessRules(rules);
        rules.warning = 8f;
        Assert.Equal(4f, night.Options.Endless!.warning);
    }

    [Fact]
    public void CampaignNightsIgnoreEndlessOperations()
    {
        var night = new NightState();
        night.Start(false, null);
        night.UpdateEndlessRules(new EndlessOptions());
        // Zero hits would throw in an endless night. Here nothing is thrown, so a campaign night
        // ignores the call before the rules are validated.
        night.UpdateEndlessRules(new EndlessOptions { breathHits = 0 });
        Assert.False(night.Options.IsEndless);
        night.EndEndless();
        Assert.Equal(Phase.Playing, night.Mode);
    }
}
