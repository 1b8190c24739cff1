/*
 * Exercises NightState through its public actions and fixed time steps, from the title through
 * play to an ending. Most cases build a 300 s night with Started, set up phone, duvet or video,
 * let NightDriver.Run advance it, then read suspicion, anxiety, concealment and the ending. What
 * she can see is passed in as flags, so no patrol is needed. Run stops early once the night ends,
 * which lets its returned step count measure how long being caught took.
 */
using Wintle.Game.Night;
using static Wintle.Game.Night.NightState;

namespace Wintle.Tests.Night;

public sealed class NightStateTests
{
    /// <summary>
    /// The night always lasts 300 s with a 60 s interval, so final inspection and deadline fall at
    /// 240 s and 300 s. NightOptions caps watch at 200 for that length.
    /// </summary>
    private static NightState Started(NightDifficulty difficulty = NightDifficulty.Normal, bool opening = false, int watch = 150)
    {
        var night = new NightState();
        night.Start(opening, new NightOptions(300, 60, watch, difficulty));
        return night;
    }

    [Fact]
    public void NewStateRestsOnTheTitleWithDefaults()
    {
        var night = new NightState();
        Assert.Equal(Phase.Title, night.Mode);
        Assert.Equal(300, night.Options.DurationSeconds);
        // On the title a tick passes no time even with both sight flags set.
        night.Tick(0.05f, true, true);
        Assert.Equal(0f, night.Elapsed);
        // Null options fall back to the defaults, which gives the 150 s goal below.
        night.Start(false, null);
        Assert.Equal(Phase.Playing, night.Mode);
        Assert.Equal(NightBeat.Watching, night.Beat);
        Assert.Equal(150f, night.Phone.GoalSeconds);
    }

    [Fact]
    public void CampaignNightEndsInTheStepThatReachesItsEnd()
    {
        var night = Started();
        int steps = 0;
        while (night.Mode == Phase.Playing)
        {
            Assert.True(night.Elapsed < 300f);
            night.Tick(0.2f, false, false);  // counts as 0.05 s
            steps++;
        }
        Assert.Equal(300f, night.Elapsed);
        // 300 s at 0.05 s is 6000 steps, and the margin of five absorbs float error in the running
        // sum. Elapsed itself must land on exactly 300.
        Assert.InRange(steps, 5995, 6005);
        Assert.Equal(TimeEnding, night.Ending);
        Assert.Equal(FailureCause.Timeout, night.Cause);
        Assert.Equal(PlayerCopy.FailureHint(FailureCause.Timeout), night.Reason);
        Assert.Equal(1f, night.NightProgress);
        Assert.Equal(0f, night.SecondsRemaining);
    }

    [Theory]
    [InlineData(150f, SafeEnding, FailureCause.None, SafeReason)]
    [InlineData(149f, TimeEnding, FailureCause.Timeout, "想看的还没看完，这一夜就结束了。")]
    public void DeadlineJudgesTheWatchGoal(float watched, string ending, FailureCause cause, string reason)
    {
        var night = Started();
        night.OpenTask();
        night.VideoPlaying = true;
        NightDriver.Run(night, watched);
        Assert.Equal(watched, night.Phone.Seconds, 0.01f);
        // OpenTask is a toggle, so this second call puts the phone away and the watched time stops
        // at the row's value.
        night.OpenTask();
        Assert.False(night.TaskOpen);
        // Brings the clock to 290 s in both rows. That is inside the last minute, so only the
        // unfinished goal keeps the inspection from being due in the 149 s row.
        NightDriver.Run(night, 290f - watched);
        Assert.Equal(Phase.Playing, night.Mode);
        Assert.Equal(watched >= 150f, night.FinalInspectionDue);
        // Ignored unless the inspection is due, which leaves the 149 s row in Watching and lets
        // both rows share the same calls.
        night.BeginFinalInspection();
        Assert.Equal(watched >= 150f ? NightBeat.FinalInspection : NightBeat.Watching, night.Beat);
        night.CompleteFinalInspection();
        // Longer than the 10 s left, so the deadline is certain to be reached.
        NightDriver.Run(night, 20f);
        Assert.Equal(Phase.Finished, night.Mode);
        Assert.Equal(ending, night.Ending);
        Assert.Equal(cause, night.Cause);
        Assert.Equal(reason, night.Reason);
    }

    [Fact]
    public void FinalInspectionBecomesDueSixtySecondsBeforeTheEnd()
    {
        var night = Started(watch: 15);
        night.OpenTask();
        night.VideoPlaying = true;
        NightDriver.Run(night, 20f);
        Assert.True(night.Phone.Complete);
        Assert.Equal(100f, night.Progress);
        // The goal is met at 20 s but the last minute has not begun, so beginning and completing
        // must both be refused.
        night.BeginFinalInspection();
        Assert.False(night.FinalInspectionStarted);
        night.CompleteFinalInspection();
        Assert.False(night.FinalInspectionCleared);
        // 20 + 220 = 240 s, exactly 60 s before the end.
        NightDriver.Run(night, 220f);
        Assert.True(night.FinalInspectionDue);
        night.BeginFinalInspection();
        Assert.True(night.FinalInspectionStarted);
        Assert.Equal(NightBeat.FinalInspection, night.Beat);
        night.CompleteFinalInspection();
        Assert.True(night.FinalInspectionCleared);
        Assert.Equal(NightBeat.Settling, night.Beat);
    }

    [Fact]
    public void PhoneSeenOnHardIsCaughtByItsGlow()
    {
        var night = Started(NightDifficulty.Hard);
        night.OpenTask();
        int steps = NightDriver.Run(night, 2f, canSee: true);
        // Hard fills suspicion in 0.45 s with the phone out, which is 9 steps, or 10 if float
        // error leaves the ninth just short.
        Assert.InRange(steps * 0.05f, 0.44f, 0.51f);
        Assert.Equal(100f, night.Suspicion);
        Assert.InRange(night.PhoneEvidence, 0.44f, 0.51f);
        Assert.Equal(CaughtEnding, night.Ending);
        Assert.Equal(FailureCause.PhoneGlow, night.Cause);
        Assert.Equal("手机收得太晚，亮光被她看见了。", night.Reason);
        Assert.False(night.TaskOpen);
    }

    [Fact]
    public void UncoveredOnNormalIsSeenAwake()
    {
        var night = Started();
        int steps = NightDriver.Run(night, 3f, canSee: true);
        // Without the phone Normal allows 1.8 s, so 36 or 37 steps.
        Assert.InRange(steps * 0.05f, 1.79f, 1.86f);
        Assert.Equal(0f, night.PhoneEvidence);
        Assert.Equal(FailureCause.Uncovered, night.Cause);
        Assert.Equal("她看见你还醒着。", night.Reason);
    }

    [Fact]
    public void DuvetOnItsWayUpIsLateCover()
    {
        var night = Started();
        // 1.6 of 1.8 s brings suspicion to about 89. Few steps then remain, while the duvet needs
        // nine steps of 0.11 to pass 0.9, so she finishes noticing with it half up.
        NightDriver.Run(night, 1.6f, canSee: true);
        night.ToggleCover();
        NightDriver.Run(night, 1f, canSee: true);
        Assert.True(night.Covered);
        Assert.True(night.Concealment < 0.9f);
        Assert.Equal(FailureCause.LateCover, night.Cause);
        Assert.Equal("她看过来时，你还没盖好被子。", night.Reason);
    }

    [Fact]
    public void PhoneEvidenceFadesOnceThePhoneIsAway()
    {
        // Glimpsed with the phone, then seen lying uncovered: the glow fades from her evidence.
        var night = Started(NightDifficulty.Easy);
        night.OpenTask();
        // On Easy this second with the phone adds about 34 suspicion. The remaining 66 come at 24
        // a second once it is away, nearly three seconds in which the phone evidence fades and the
        // cause changes to Uncovered.
        NightDriver.Run(night, 1f, canSee: true);
        night.OpenTask();
        NightDriver.Run(night, 10f, canSee: true);
        Assert.Equal(FailureCause.Uncovered, night.Cause);
    }

    [Fact]
    public void FullConcealmentHidesThePlayer()
    {
        var night = Started(NightDifficulty.Easy);
        NightDriver.Run(night, 1f, canSee: true);
        float before = night.Suspicion;
        night.ToggleCover();
        NightDriver.Run(night, 0.5f);
        Assert.Equal(1f, night.Concealment);
        float covered = night.Suspicion;
        NightDriver.Run(night, 1f, canSee: true);
        // Fully hidden, suspicion drops 5 a second even though canSee is true.
        Assert.Equal(covered - 5f, night.Suspicion, 0.01f);
        Assert.True(before > 18f);
        // Unseen and uncovered, suspicion falls twice as fast.
        night.ToggleCover();
        NightDriver.Run(night, 1f);
        // The total is 5 lost under the duvet plus 10 in this uncovered second. The faster rate
        // applies from the first step, while the duvet is still coming down.
        Assert.Equal(MathF.Max(0, covered - 15f), night.Suspicion, 0.01f);
    }

    [Fact]
    public void ConcealmentFollowsTheDuvetAtItsRate()
    {
        var night = Started();
        night.ToggleCover();
        night.Tick(0.05f, false, false);
        // The duvet moves 2.2 a second in both directions, so 0.11 a step. Ten steps would give
        // 1.1, which is held at 1.
        Assert.Equal(0.11f, night.Concealment, 1e-5f);
        NightDriver.Run(night, 0.45f);
        Assert.Equal(1f, night.Concealment);
        night.ToggleCover();
        night.Tick(0.05f, false, false);
        Assert.Equal(0.89f, night.Concealment, 1e-5f);
    }

    [Fact]
    public void AnxietyRisesUnderTheDuvetAndFallsOutside()
    {
        var night = Started();
        night.ToggleCover();
        NightDriver.Run(night, 4f);
        // The first four seconds under the duvet cost only one point. The next ten add 28, a rate
        // of 2.8 a second.
        Assert.Equal(1f, night.Anxiety, 0.01f);
        NightDriver.Run(night, 10f);
        Assert.Equal(29f, night.Anxiety, 0.05f);
        night.ToggleCover();
        night.Tick(0.05f, false, false);
        // Time under the duvet restarts as soon as it is thrown off.
        Assert.Equal(0f, night.SleepTime);
        NightDriver.Run(night, 1.95f);
        // 2 s outside take 12 points off, 6 a second, and the further 10 s would go far below zero
        // without the floor.
        Assert.Equal(17f, night.Anxiety, 0.05f);
        NightDriver.Run(night, 10f);
        Assert.Equal(0f, night.Anxiety);
    }

    [Fact]
    public void OpeningOnlyRunsTime()
    {
        var night = Started(opening: true);
        Assert.True(night.Opening);
        night.OpenTask();
        night.ToggleCover();
        Assert.False(night.TaskOpen);
        Assert.False(night.Covered);
        // Being seen close up for 5 s would end an ordinary Normal night. In the opening the clock
        // runs but suspicion does not.
        NightDriver.Run(night, 5f, canSee: true, close: true);
        Assert.Equal(5f, night.Elapsed, 0.01f);
        Assert.Equal(0f, night.Suspicion);
        Assert.Equal(Phase.Playing, night.Mode);
        night.CompleteOpening();
        Assert.Equal(NightBeat.Watching, night.Beat);
        night.OpenTask();
        Assert.True(night.Working);
    }

    [Fact]
    public void PhoneAndDuvetActions()
    {
        var night = Started();
        night.OpenTask();
        Assert.True(night.TaskOpen);
        night.ToggleCover();       // pulling the duvet up puts the phone away
        Assert.True(night.Covered);
        Assert.False(night.TaskOpen);
        night.OpenTask();          // no phone under the duvet
        Assert.False(night.TaskOpen);
        // Uncovering does not bring the phone back; the player must open it again.
        night.ToggleCover();
        Assert.False(night.Covered);
        Assert.False(night.TaskOpen);
    }

    [Fact]
    public void WatchGoalCountsOnlyWhileWatchingAPlayingVideo()
    {
        var night = Started();
        night.OpenTask();
        NightDriver.Run(night, 1f);
        // An open phone alone earns nothing, because the video has to be playing as well.
        Assert.Equal(0f, night.Phone.Seconds);
        night.VideoPlaying = true;
        NightDriver.Run(night, 1f);
        Assert.Equal(1f, night.Phone.Seconds, 0.001f);
        // Covering closes the phone, so the count stops although VideoPlaying was never cleared.
        night.ToggleCover();
        NightDriver.Run(night, 1f);
        Assert.Equal(1f, night.Phone.Seconds, 0.001f);
    }

    [Fact]
    public void PauseStopsTheNightUntilResumed()
    {
        var night = Started();
        // Resume acts only on a paused night, so here and after Finish it must change nothing.
        night.Resume();
        Assert.Equal(Phase.Playing, night.Mode);
        NightDriver.Run(night, 1f);
        night.Pause();
        Assert.Equal(Phase.Paused, night.Mode);
        // Five seconds of ticks while paused must not reach the clock, and OpenTask must be
        // refused too.
        for (int i = 0; i < 100; i++) night.Tick(0.05f, true, true);
        night.OpenTask();
        Assert.Equal(1f, night.Elapsed, 0.001f);
        Assert.False(night.TaskOpen);
        night.Resume();
        NightDriver.Run(night, 1f);
        Assert.Equal(2f, night.Elapsed, 0.001f);
        night.Finish(CaughtEnding, "x");
        night.Pause();
        night.Resume();
        Assert.Equal(Phase.Finished, night.Mode);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-1f)]
    public void TimeThatIsNotAStepPassesNoTime(float seconds)
    {
        var night = Started();
        // canSee is true so that a bad step length would show up in suspicion as well as in the
        // clock.
        night.Tick(seconds, true, false);
        Assert.Equal(0f, night.Elapsed);
        Assert.Equal(0f, night.Suspicion);
        Assert.False(float.IsNaN(night.Concealment));
    }

    [Fact]
    public void StartBeginsAfresh()
    {
        var night = Started(NightDifficulty.Hard);
        // Leaves a caught night with video, suspicion and evidence behind, so the zeros checked
        // after the second Start prove a reset.
        night.OpenTask();
        night.VideoPlaying = true;
        NightDriver.Run(night, 3f, canSee: true);
        Assert.Equal(Phase.Finished, night.Mode);
        night.Start(true, new NightOptions(600, 60, 300, NightDifficulty.Easy));
        Assert.Equal((Phase.Playing, NightBeat.Opening, FailureCause.None), (night.Mode, night.Beat, night.Cause));
        Assert.Equal((0f, 0f, 0f, 0f), (night.Elapsed, night.Suspicion, night.Anxiety, night.Concealment));
        Assert.Null(night.Ending);
        Assert.Null(night.Reason);
        Assert.False(night.VideoPlaying);
        Assert.Equal((300f, 0f), (night.Phone.GoalSeconds, night.Phone.Seconds));
        // -1 marks that no breath input has happened yet; 0 would be a real time.
        Assert.Equal(-1f, night.LastBreathInput);
    }

    [Fact]
    public void SandboxStateIsForEndlessNightsOnly()
    {
        var night = Started();
        // Sandbox calls and EndEndless are silently ignored in a campaign night, so callers need
        // not check the kind of night first.
        night.SetSandboxState(150f, -5f);
        Assert.Equal((0f, 0f), (night.Suspicion, night.Anxiety));
        night.ForceSandboxBreathing();
        Assert.False(night.Breathing);
        night.EndEndless();
        Assert.Equal(Phase.Playing, night.Mode);
    }

    [Fact]
    public void PhoneWatchStateLimits()
    {
        var phone = new PhoneWatchState();
        Assert.Equal(150f, phone.GoalSeconds);
        // Goals are held between 1 and 300 s, and NaN falls back to 150.
        phone.Reset(500f, false);
        Assert.Equal(300f, phone.GoalSeconds);
        phone.Reset(0f, false);
        Assert.Equal(1f, phone.GoalSeconds);
        phone.Reset(float.NaN, false);
        Assert.Equal(150f, phone.GoalSeconds);
        // One call counts at most 0.05 s, the same limit as a night step.
        phone.Tick(0.2f, true);
        Assert.Equal(0.05f, phone.Seconds);
        phone.Tick(float.NaN, true);
        phone.Tick(0.05f, false);
        Assert.Equal(0.05f, phone.Seconds);
        phone.Reset(1f, false);
        // 2 s of watching against a 1 s goal stops at the goal.
        for (int i = 0; i < 40; i++) phone.Tick(0.05f, true);
        Assert.Equal(1f, phone.Seconds);
        Assert.True(phone.Complete);
        // With the second argument true there is no goal to reach, so seconds run past 1 while
        // Complete and Progress stay unset.
        phone.Reset(1f, true);
        for (int i = 0; i < 40; i++) phone.Tick(0.05f, true);
        Assert.Equal(2f, phone.Seconds, 0.001f);
        Assert.False(phone.Complete);
        Assert.Equal(0f, phone.Progress);
    }
}
