/*
 * Steps the director frame by frame through whole nights and through its edges: loading, pausing,
 * view turning, the clock text and allocation per frame. Input is queued before a frame and takes
 * effect when the host steps it, and results are read from the night's state and the display's
 * texts. QuietNight gives most tests a night that nobody visits, while the two campaign tests play
 * against a patrol. PendingVisitor lets a test decide when and how the model load ends. At the
 * default step, 60 frames make one second.
 */
using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Game.Developer;
using Wintle.Game.Director;
using Wintle.Game.Night;
using static Wintle.Game.Night.VisitorPatrol;

namespace Wintle.Tests.Director;

/// <summary>The real director stepped frame by frame: whole nights, the readiness gate and the frame steps.</summary>
public sealed class NativeNightTests
{
    /// <summary>
    /// Plays night 1 with a small scripted player that watches the phone while she rests, hides
    /// when she comes, and answers the breath check. It then follows the sleep ending, the ending
    /// page and the start of night 2.
    /// </summary>
    [Fact]
    public void Campaign_night_one_is_survived_with_cover_phone_and_breath_taps()
    {
        // The fixed round of the stand-in patrol brings her to the bedside on the second visit: a breath check is sure.
        var h = new NativeNightHarness(StandInParts.Create());
        h.StartNightOne();
        var night = h.Night;

        // Opening: she looks in while the lamp goes out; the chapter title shows at first.
        h.Frames(2);
        Assert.True(night.NightDisplay.View!.ChapterTitleShown);
        h.Until(() => !h.State.Opening, 600, "the opening ends");
        // The lamp has gone out by the time the opening ends, so play begins in the dark.
        Assert.False(night.Room!.Lamp.Enabled);

        bool breathSeen = false, breathPanelSeen = false;
        int visit = 0;
        Motion last = Motion.Rest;
        float watchSince = -1f;
        // The cap of 30000 frames, 500 s, keeps a night that never finishes from hanging the test.
        for (int frame = 0; frame < 30000 && h.State.Mode == NightState.Phase.Playing; frame++)
        {
            var p = night.Patrol!;
            var s = h.State;
            // A visit is counted when she leaves Rest for Travel, not on every travelling frame.
            // The script needs the number to be late on the second visit only.
            if (p.Current == Motion.Travel && last == Motion.Rest) visit++;
            if (p.Current == Motion.Watch && last != Motion.Watch) watchSince = s.Elapsed;
            // Updated after both comparisons above, which need the motion of the previous frame.
            last = p.Current;
            if (s.Breathing)
            {
                breathSeen = true;
                breathPanelSeen |= night.NightDisplay.View!.BreathPanelShown;
                // Tap when the marker reaches the light band.
                if (MathF.Abs(s.BreathTime - s.NextBeat) < 0.03f) Input.Tap(Key.Space);
            }
            else if (p.Current != Motion.Rest)
            {
                // Put the phone away at once; on the second visit cover a little late, so she grows suspicious and checks the breath.
                if (s.TaskOpen) Input.Tap(Key.Tab);
                else if (!s.Covered && (visit != 2 || (p.Current == Motion.Watch && s.Elapsed - watchSince > 0.8f) || p.Current == Motion.Close)) Input.Tap(Key.E);
            }
            else if (s.Covered) Input.Tap(Key.Tab);          // out from under the duvet with the phone in one press
            else if (!s.TaskOpen) Input.Tap(Key.Tab);
            h.Host.Step();
        }

        // Surviving without a breath check would also end safely, so the check has to be seen for
        // the test to mean anything.
        Assert.True(breathSeen, "no breath check ran");
        Assert.True(breathPanelSeen, "the breath widget never showed");
        Assert.Equal(NightState.SafeEnding, h.State.Ending);
        Assert.True(night.SleepEndingRuns);
        // The clear is recorded and night 2 unlocked as soon as the night ends, while the sleep
        // ending is still running.
        Assert.Equal(1, night.ClearsRecorded);
        Assert.Equal(2, night.Stages.Unlocked);
        Assert.Equal(2, LocalPreferences.GetInt(StageProgress.UnlockedKey, 0));
        Assert.NotNull(ClearRecord.Load(1));

        // The sleep ending takes 3.1 s of steps, then the ending page offers the next night.
        float started = night.Life;
        int frames = 0;
        while (night.SleepEndingRuns && frames++ < 400) h.Host.Step();
        // 3.1 s at 60 Hz is 186 frames. The two extra allow for rounding in the summed steps.
        Assert.InRange(frames, 186, 188);
        // The time may pass 3.1 s by one step at most, because the ending is only checked once per
        // frame.
        Assert.InRange(night.SleepEndingTime, 3.1f, 3.1f + 1f / 60f);
        Assert.True(night.EndingShown);
        Assert.True(night.Caught!.View!.BlackoutColor.A > 0.99f);
        Assert.Equal(PlayerCopy.Victory(1), night.EndingPage!.View!.HeadlineText);
        Assert.Equal("门外静了下来。闭上眼，等天亮。", night.EndingPage!.View!.DetailsText);
        Assert.StartsWith("第一夜  ·  观看 ", night.EndingPage!.View!.StatsText);
        Assert.True(night.EndingPage!.View!.NextNightShown);
        // Reaching the ending page must not record the same clear again.
        Assert.Equal(1, night.ClearsRecorded);

        // Next night, pressed: night 2 begins with its opening (Enter would retry: the focus is on retry).
        Assert.True(night.FindDisplay("下一夜")!.Press());
        h.Host.Step();
        Assert.Equal(2, night.ActiveStage);
        Assert.True(h.State.Opening);
    }

    /// <summary>
    /// Loses night 1 on the real pieces with an autopilot set to careless, then checks the cause,
    /// the hint on the ending page and the retry.
    /// </summary>
    [Fact]
    public void A_phone_left_out_while_she_looks_loses_the_night_by_its_glow()
    {
        var h = NativeNightHarness.Wired();
        h.StartNightOne();
        var pilot = new NativeNightAutopilot(h.Night) { Careless = true };
        // The autopilot acts just before each frame, so its input is seen by the frame that
        // follows.
        h.Host.BeforeFrame = _ => pilot.BeforeFrame();
        h.Until(() => h.State.Mode == NightState.Phase.Finished, 20000, "the night ends");
        // The caught layer is already open on the frame that finishes the night, before the
        // sequence has played.
        Assert.True(h.Night.Caught!.IsOpen);
        h.Until(() => h.Night.EndingShown, 40 * 60, "the caught sequence ends on the ending page");

        Assert.Equal(NightState.CaughtEnding, h.State.Ending);
        Assert.Equal(NightState.FailureCause.PhoneGlow, h.State.Cause);
        Assert.True(h.Night.EndingShown);
        Assert.False(h.Night.SleepEndingRuns);
        Assert.Equal(PlayerCopy.Death, h.Night.EndingPage!.View!.HeadlineText);
        Assert.Equal(PlayerCopy.FailureHint(NightState.FailureCause.PhoneGlow), h.Night.EndingPage!.View!.DetailsText);
        Assert.False(h.Night.EndingPage!.View!.NextNightShown);
        Assert.Equal(0, h.Night.ClearsRecorded);
        // A lost night records no clear and unlocks nothing, so only night 1 stays open.
        Assert.Equal(1, h.Night.Stages.Unlocked);

        // Retry: the same rules, no opening, in the dark.
        h.Host.BeforeFrame = null;
        h.Tap(Key.Enter);
        Assert.False(h.State.Opening);
        Assert.Equal(NightState.Phase.Playing, h.State.Mode);
        Assert.False(h.Night.Room!.Lamp.Enabled);
    }

    /// <summary>
    /// Starts an unvisited night from fixed options, where duration is the night's length in
    /// seconds and 15 the seconds to watch. The one frame stepped at the end adds nothing to the
    /// night's clock, so callers start from zero elapsed.
    /// </summary>
    private static NativeNightHarness QuietNight(int duration = 180)
    {
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        h.Night.RequestNightStart(false, new NightOptions(duration, 60, 15, NightDifficulty.Normal));
        h.Host.Step();
        return h;
    }

    /// <summary>
    /// Long frames are cut into steps of at most 0.05 s, and each step is presented. The test
    /// counts those steps in play, across a pause, and over the frame in which the night ends.
    /// </summary>
    [Fact]
    public void Frame_steps_present_each_step_and_none_after_the_finish_or_a_pause()
    {
        var h = QuietNight();
        h.Host.Step(0.05f);

        int before = h.Night.PresentedSteps;
        h.Host.Step(0.12f);
        // 0.12 s becomes 0.05, 0.05 and 0.02, which makes three steps.
        Assert.Equal(3, h.Night.PresentedSteps - before);
        // 0.05 and 0.12 make up the whole 0.17 s, so the frame stepped while starting the night
        // was not counted.
        Assert.Equal(0.17f, h.State.Elapsed, 4);

        // The pause discards the next frame's time and then takes no steps at all.
        h.Night.Pause();
        before = h.Night.PresentedSteps;
        float elapsed = h.State.Elapsed;
        h.Host.Step(0.12f);
        h.Host.Step(0.12f);
        Assert.Equal(before, h.Night.PresentedSteps);
        Assert.Equal(elapsed, h.State.Elapsed);
        Assert.True(h.Night.PausePage!.IsOpen);

        // Resuming discards one frame, then the night goes on.
        h.Night.Pause();
        h.Host.Step(0.12f);
        // The first frame after resuming is thrown away, so time spent on the pause page cannot
        // jump the night forward.
        Assert.Equal(before, h.Night.PresentedSteps);
        h.Host.Step(0.05f);
        Assert.Equal(before + 1, h.Night.PresentedSteps);

        // Run to 0.03 s before the end: the first step of the next long frame ends the night, presents nothing, and the rest are not taken.
        while (h.State.SecondsRemaining > 0.0301f) h.Host.Step(MathF.Min(0.05f, h.State.SecondsRemaining - 0.03f));
        before = h.Night.PresentedSteps;
        // With 0.03 s left the first step of 0.05 s already ends the night, so the other two must
        // not run.
        h.Host.Step(0.12f);
        Assert.Equal(NightState.Phase.Finished, h.State.Mode);
        // The phone was never taken out, so the clock runs out with the watching undone and the
        // night ends as time up.
        Assert.Equal(NightState.TimeEnding, h.State.Ending);
        Assert.Equal(before, h.Night.PresentedSteps);
        Assert.Equal(1, h.Night.Finishes);
        Assert.True(h.Night.EndingShown);
        Assert.Equal(PlayerCopy.TimeUp, h.Night.EndingPage!.View!.HeadlineText);
        h.Frames(3);
        // Further frames on the ending page must not finish the night a second time.
        Assert.Equal(1, h.Night.Finishes);
    }

    /// <summary>
    /// Ends the load with an error and tries each way into a night: the key, a direct start, a
    /// replay and the title's button. All of them must leave the title in place.
    /// </summary>
    [Fact]
    public void A_failed_visitor_load_leaves_the_title_with_the_error_and_nothing_startable()
    {
        var visitor = new PendingVisitor();
        var effects = new CountingEffects();
        var h = new NativeNightHarness(StandInParts.Create(p => { p.Visitor = () => visitor; p.Effects = effects.Counting(p.Effects); }));
        h.Frames(3);
        Assert.Equal(NativeNight.LoadingText, h.Night.Title.LoadingText);
        // The task completes normally with Ready false, so the failure is read from the visitor's
        // own fields and not from an exception.
        visitor.Finish(false, "model missing");
        h.Frames(2);
        Assert.False(h.Night.Ready);
        Assert.Equal(1, effects.Made);                  // the duvet and the warning light follow the load whatever its outcome
        Assert.Equal(NativeNight.LoadFailedText + "model missing", h.Night.Title.LoadingText);
        h.Tap(Key.Enter);
        h.Night.StartStage(1);
        h.Night.PlayFailurePreview(1);
        Assert.True(h.Night.TitleShown);
        Assert.Equal(NightState.Phase.Title, h.State.Mode);
        Assert.False(h.Night.FindDisplay("开始游戏")!.Press());
    }

    /// <summary>
    /// Destroys the director while the load is still pending, then lets the load succeed. The code
    /// that waits for it must notice and make no effects.
    /// </summary>
    [Fact]
    public void A_director_destroyed_while_the_visitor_loads_touches_neither_the_duvet_nor_the_warning_light()
    {
        var visitor = new PendingVisitor();
        var effects = new CountingEffects();
        var h = new NativeNightHarness(StandInParts.Create(p => { p.Visitor = () => visitor; p.Effects = effects.Counting(p.Effects); }));
        h.Frames(2);
        h.Scene.Destroy(h.Night.Node);
        h.Frames(1);
        visitor.Finish(true);
        h.Frames(2);
        Assert.Equal(0, effects.Made);
        Assert.False(h.Night.Ready);
        Assert.Null(h.Night.StartupError);
    }

    /// <summary>
    /// Sending the app to the background opens the pause page, and coming back leaves it open so
    /// that the player resumes by choice.
    /// </summary>
    [Fact]
    public void App_pause_pauses_a_playing_night_and_resuming_keeps_the_pause_page()
    {
        var h = QuietNight();
        h.Frames(5);
        Application.RaisePaused(true);
        Assert.True(h.Night.IsPaused);
        Assert.True(h.Night.PausePage!.IsOpen);
        Application.RaisePaused(false);
        h.Frames(3);
        Assert.True(h.Night.IsPaused);
        h.Tap(Key.Escape);
        Assert.False(h.Night.IsPaused);
    }

    /// <summary>
    /// The sleep ending runs after the night is finished, so there is no play to pause. It has to
    /// stop its own clock and the sound, then carry on from the same time.
    /// </summary>
    [Fact]
    public void App_pause_during_the_sleep_ending_stops_it_without_pausing_the_night()
    {
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        h.Night.RequestNightStart(false, new NightOptions(180, 60, 15, NightDifficulty.Normal));
        h.Host.Step();
        h.Tap(Key.Tab);
        h.Until(() => h.Night.SleepEndingRuns, 180 * 60 + 100, "the sleep ending");
        h.Frames(30);
        float t = h.Night.SleepEndingTime;
        var sound = (SilentNightSound)h.Night.Sound!;
        Application.RaisePaused(true);
        Assert.True(sound.OutputPaused);
        h.Frames(30);
        // Compared exactly, as not one of the 30 frames may move the ending's time.
        Assert.Equal(t, h.Night.SleepEndingTime);
        Assert.False(h.Night.IsPaused);
        Application.RaisePaused(false);
        // The remaining part is under 3.1 s, or 186 frames, so 400 is ample.
        h.Until(() => h.Night.EndingShown, 400, "the ending page");
        Assert.Equal(NightState.SafeEnding, h.State.Ending);
    }

    /// <summary>
    /// The view starts at yaw 15 and pitch 18. Dragging up lowers the pitch number, 18 - 11 = 7,
    /// and dragging down by 1000 would give 18 + 110 = 128, which is held at 48.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 13f, 18f)]     // a drag of 100 reference pixels right turns 13°
    [InlineData(0f, 100f, 0f, 7f)]       // upward raises the view by 11°
    [InlineData(0f, -1000f, 0f, 48f)]    // room pitch stops at 48
    public void Dragging_turns_the_room_view(float dx, float dy, float yawTurn, float pitchAfter)
    {
        var h = QuietNight();
        h.Night.Look(new Vector2(dx, dy));
        Assert.Equal(15f + yawTurn, h.Night.Player.RoomView.Yaw, 3);
        Assert.Equal(pitchAfter, h.Night.Player.RoomView.Pitch, 3);
    }

    /// <summary>
    /// Follows the view as the phone goes up and down: the rise time, the phone view's own pitch
    /// limit, and the way that pitch carries into the room view when the phone is put away.
    /// </summary>
    [Fact]
    public void Phone_view_limits_carry_over_and_the_phone_rises_in_a_third_of_a_second()
    {
        var h = QuietNight();
        h.Tap(Key.Tab);
        Assert.True(h.State.Working);
        int frames = 0;
        while (h.Night.Player.Focus < 1f && frames++ < 60) h.Host.Step();
        // 0.32 s is 19.2 frames, so the rise completes on the 20th, with one frame allowed either
        // side.
        Assert.InRange(frames, 19, 21);            // 0.32 s at 60 Hz
        Assert.True(h.Night.Room!.Device.ActiveSelf);
        Assert.True(h.Night.Phone!.Playing);
        h.Night.Look(new Vector2(0, -2000));
        Assert.Equal(PlayerView.WatchPitchMax, h.Night.Player.WatchView.Pitch);
        h.Tap(Key.Tab);
        // Putting the phone away adds 18 to the pitch of the phone view, so looking fully down at
        // the phone leaves the room view looking down as well.
        Assert.Equal(PlayerView.WatchPitchMax + 18f, h.Night.Player.RoomView.Pitch);
        h.Tap(Key.Q);
        // Q sets a fixed view, yaw 15 and pitch -2, whatever the view was before.
        Assert.Equal((15f, -2f), h.Night.Player.RoomView);
        // Tab from under the duvet uncovers and takes the phone out in one press.
        h.Tap(Key.E);
        Assert.True(h.State.Covered);
        h.Tap(Key.Tab);
        Assert.False(h.State.Covered);
        Assert.True(h.State.TaskOpen);
    }

    /// <summary>
    /// Counts the writes to the clock label as well as reading it, so rewriting the same text every
    /// frame would fail.
    /// </summary>
    [Fact]
    public void The_display_counts_down_and_writes_only_on_a_change()
    {
        var h = QuietNight(300);
        Assert.Equal("剩余 05:00", h.Night.NightDisplay.View!.ClockText);
        Assert.Equal("观看 0 / 15 秒", h.Night.NightDisplay.View!.ProgressText);
        var clock = h.Night.FindDisplay("剩余 05:00")!;
        int writes = clock.TextWrites;
        h.Frames(30);
        // Half a second in, 299.5 s remain and the label still reads 05:00. The display rounds up,
        // unlike Clock alone, which turns 299.5 into 04:59.
        Assert.Equal("剩余 05:00", h.Night.NightDisplay.View!.ClockText);
        Assert.Equal(writes, clock.TextWrites);
        h.Frames(40);
        // 70 frames are about 1.17 s, so 298.8 s remain and round up to 299, which reads 04:59.
        Assert.Equal("剩余 04:59", h.Night.NightDisplay.View!.ClockText);
    }

    /// <summary>
    /// Fractions are cut off, negative times read as zero, and minutes run past an hour: 3725 s is
    /// 62 x 60 + 5, so 62:05.
    /// </summary>
    [Theory]
    [InlineData(3725.0, "62:05")]
    [InlineData(0.99, "00:00")]
    [InlineData(-4.0, "00:00")]
    [InlineData(299.5, "04:59")]
    public void Clock_reads_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, NativeNight.Clock(seconds));

    /// <summary>
    /// Measures each frame by itself, so a small steady allocation shows up as many counted frames
    /// and is not lost in a total.
    /// </summary>
    [Fact]
    public void A_watching_night_allocates_only_when_a_label_changes()
    {
        var h = QuietNight(900);
        h.Tap(Key.Tab);
        // Four seconds pass first, so the phone's rise and other work done once are over before
        // counting starts.
        h.Frames(240);
        int quiet = 0, changed = 0;
        long total = 0;
        // 600 frames are ten seconds. Two labels changing once a second on separate frames give 20
        // allocating frames, and the limit leaves two more.
        for (int i = 0; i < 600; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes == 0) quiet++; else changed++;
        }
        // Ten seconds: the clock and the watch count change once a second each, and the text layout of a changed label allocates.
        Assert.True(changed <= 22, changed + " frames allocated, " + total + " bytes");
        Assert.Equal(600 - changed, quiet);
    }

    [Fact]
    public void The_watching_rhythm_sounds_only_while_the_video_plays_with_the_drawer_closed()
    {
        // Created outside the parts so that the test holds the same object the director reports to
        // and can read Watching from it.
        var sound = new SilentNightSound();
        var h = new NativeNightHarness(StandInParts.Create(p => { p.Patrol = () => new QuietPatrol(); p.Sound = _ => sound; }));
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        h.Night.RequestNightStart(false, new NightOptions(180, 60, 15, NightDifficulty.Normal));
        h.Host.Step();
        Assert.False(sound.Watching);                       // phone away
        h.Tap(Key.Tab);
        h.Until(() => sound.Watching, 120, "the rhythm once the phone is out and playing");

        // VideoButton toggles the drawer: this call opens it over the video, and the same call
        // below closes it.
        h.Night.PhoneUi.Drawer.VideoButton();
        h.Frames(2);
        Assert.True(h.Night.PhoneUi.Drawer.IsOpen);
        Assert.False(sound.Watching);
        h.Night.PhoneUi.Drawer.VideoButton();
        h.Frames(2);
        Assert.False(h.Night.PhoneUi.Drawer.IsOpen);
        // Closing the drawer brings the rhythm back without another tap on the phone.
        Assert.True(sound.Watching);
    }
}
