/*
 * Follows nights past their end: the sleep ending, a replayed caught sequence, retry, the way back
 * to the title, and the last night's ending page. Most nights run with QuietPatrol, so nothing
 * interrupts them and the phone can stay out until the watching is done. WitnessFailure takes the
 * caught sequence's place where the test needs to know what the screen showed at the moment it
 * began. Each test waits for the director and the phone's video before it starts a night.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>Endings after the night: the caught layer after a sleep ending, replays, and the ways out of the ending page.</summary>
public sealed class NativeNightEndingTests
{
    [Fact]
    public void A_caught_ending_after_a_sleep_ending_begins_on_a_clear_blackout_without_the_skip_button()
    {
        var failure = new WitnessFailure();
        var h = new NativeNightHarness(StandInParts.Create(p => { p.Patrol = () => new QuietPatrol(); p.Failure = () => failure; }));
        // Set after the harness exists because it reads the director's caught layer. Begin calls
        // it, so it sees the screen at that very moment.
        failure.Look = () => (h.Night.Caught!.View!.BlackoutColor.A, h.Night.Caught!.View!.SkipShown);
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        h.Night.RequestNightStart(false, new NightOptions(180, 60, 15, NightDifficulty.Normal));
        h.Host.Step();
        h.Tap(Key.Tab);
        // The limit is 190 s of frames for a night of 180 s, which leaves room for the sleep
        // ending of about 3 s.
        h.Until(() => h.Night.EndingShown, 190 * 60, "the sleep ending and the ending page");
        Assert.True(h.Night.Caught!.View!.BlackoutColor.A > 0.99f);

        // A replay loses at once: the caught layer must not open on the old blackout.
        h.Night.PlayFailurePreview(2);
        // No frame is stepped between the replay request and these checks, so the sequence begins
        // inside the call itself.
        Assert.Equal(1, failure.Begun);
        Assert.Equal(2, failure.LastStage);
        Assert.Equal((0f, false), failure.AtBegin);
        // WitnessFailure is done as soon as it begins, so two frames are enough to reach the
        // ending page.
        h.Frames(2);
        Assert.True(h.Night.EndingShown);
        Assert.Equal("重播", h.Night.EndingPage!.View!.RetryText);
        Assert.Equal("返回回放", h.Night.EndingPage!.View!.BackText);
        Assert.Equal("", h.Night.EndingPage!.View!.DetailsText);
        Assert.Equal(PlayerCopy.Replay(2), h.Night.EndingPage!.View!.StatsText);
        // Still the one clear from the night that was survived. A replay records none.
        Assert.Equal(1, h.Night.ClearsRecorded);

        // Retry on a replay replays it again; back goes to the title.
        h.Tap(Key.Enter);
        Assert.Equal(2, failure.Begun);
        h.Frames(2);
        h.Night.LeaveEnding();
        Assert.True(h.Night.TitleShown);
        // Leaving the ending shows the title with the night in the Paused phase, not the Title
        // phase it has before a first night.
        Assert.Equal(NightState.Phase.Paused, h.State.Mode);
        Assert.False(h.Night.Room!.Visitor.ActiveSelf);
        Assert.True(h.Night.Room.Lamp.Enabled);
    }

    [Fact]
    public void Escape_pauses_a_night_and_does_nothing_on_the_title()
    {
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        h.Tap(Key.Escape);
        // With no night running there is nothing to pause, so Escape leaves the title as it was.
        Assert.True(h.Night.TitleShown);
        Assert.False(h.Night.IsPaused);
        h.Night.RequestNightStart(false, null);
        h.Frames(3);
        h.Tap(Key.Escape);
        Assert.True(h.Night.IsPaused);
        Assert.True(h.Night.PausePage!.IsOpen);
        Assert.False(h.Night.NightDisplay.View!.Shown);
        h.Tap(Key.E);                                     // keys do nothing while paused
        Assert.False(h.State.Covered);
        h.Night.FindDisplay("返回主菜单")!.Press();
        Assert.True(h.Night.TitleShown);
        Assert.False(h.Night.IsPaused);
    }

    /// <summary>
    /// Plays the last night from the title to its safe ending, then checks the page's wording, the
    /// missing next-night button and the stored clear.
    /// </summary>
    [Fact]
    public void Clearing_the_third_night_offers_no_next_night_and_says_the_nights_are_over()
    {
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        // Written after the harness is built, since its constructor resets the test environment,
        // and before the title's start link reads the selected night.
        LocalPreferences.SetInt(StageProgress.UnlockedKey, 3);
        LocalPreferences.SetInt(StageProgress.SelectedKey, 3);
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        h.StartFromTitle();                                // the title's start: the selected night, with its opening
        Assert.Equal(3, h.Night.ActiveStage);
        Assert.Equal(NightOptions.DefaultWatchForStage(3), h.State.Options.WatchSeconds);
        h.Frames(2);
        // The phone comes out and stays out. With no visitor to hide from, the watching completes
        // by itself.
        h.Tap(Key.Tab);
        h.Until(() => h.Night.EndingShown, 310 * 60, "the end of the night");
        Assert.Equal(NightState.SafeEnding, h.State.Ending);
        Assert.Equal(PlayerCopy.Victory(3), h.Night.EndingPage!.View!.HeadlineText);
        Assert.Equal("三个夜晚都过去了。闭上眼，天就要亮了。", h.Night.EndingPage!.View!.DetailsText);
        Assert.False(h.Night.EndingPage!.View!.NextNightShown);
        Assert.NotNull(ClearRecord.Load(3));
    }
}
