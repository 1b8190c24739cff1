/*
 * Feeds the page models plain values, with no director, host or frames, and reads back the texts,
 * flags and colours they would show. Button callbacks are empty because no test here presses
 * anything. Several tests put one page instance through two uses in a row, to show that nothing of
 * the first is left in the second.
 */
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;

namespace Wintle.Tests.Director.Pages;

/// <summary>The page models driven without a window.</summary>
public sealed class PageModelTests
{
    [Theory]
    [InlineData(0.75f, false, false, false)]
    [InlineData(0.7501f, false, true, false)]
    [InlineData(1.5f, false, true, false)]
    [InlineData(1.5001f, false, true, true)]
    [InlineData(9f, true, false, false)]
    public void The_caught_display_offers_retry_then_skip_strictly_after_their_times_and_until_done(float elapsed, bool done, bool retry, bool skip)
    {
        var page = new CaughtDisplay(() => { }, () => { });
        page.BeginCaught(replay: false);
        // One call carries the black, subtitle, time and done flag. Done outranks the time: at 9 s
        // both offers would be due, yet neither is made and the subtitle is blank, while the
        // blackout still follows its 0.4.
        page.Follow(0.4f, "她看见了", elapsed, done);
        Assert.Equal((retry, skip), (page.RetryOffered, page.SkipOffered));
        Assert.Equal(CaughtDisplay.CaughtBlackout.WithAlpha(0.4f), page.Blackout);
        Assert.Equal(done ? "" : "她看见了", page.Subtitle);
    }

    [Fact]
    public void The_sleep_ending_borrows_the_blackout_in_its_own_colour_and_a_caught_night_after_it_starts_clear()
    {
        var page = new CaughtDisplay(() => { }, () => { });
        page.BeginSleep();
        page.Fade(1f);
        Assert.Equal(CaughtDisplay.SleepBlackout.WithAlpha(1f), page.Blackout);
        // The fade left the alpha at 1, so starting a caught night has to bring it back to 0 or
        // the sequence would open on a black screen.
        page.BeginCaught(replay: true);
        Assert.Equal((0f, false, false, "重播"), (page.Blackout.A, page.RetryOffered, page.SkipOffered, page.RetryLabel));
    }

    [Fact]
    public void The_ending_after_a_replay_forgets_it_on_the_next_ending()
    {
        var page = new EndingPage(() => { }, () => { }, () => { });
        page.ShowCampaign(NightState.SafeEnding, null, 1, 40, 90, 185, nextNight: true);
        // Replaces what the campaign ending left behind: the details are emptied and the next
        // night it offered is withdrawn.
        page.ShowReplay(2);
        Assert.Equal(("", PlayerCopy.Replay(2), false, "重播", "返回回放"), (page.DetailsText, page.StatsText, page.NextNightOffered, page.RetryLabel, page.BackLabel));
        page.ShowCampaign(NightState.CaughtEnding, "她发现了你", 2, 3, 90, 20, nextNight: false);
        Assert.Equal((PlayerCopy.Death, "她发现了你", "再试一次", "返回主菜单"), (page.HeadlineText, page.DetailsText, page.RetryLabel, page.BackLabel));
        // True means the key was handled, so a page stack stops asking here and Escape goes no
        // further.
        Assert.True(page.Back());                       // Escape on the ending does nothing
    }
}

/// <summary>The in-night display's model over a bare night state.</summary>
public sealed class InNightDisplayModelTests
{
    [Fact]
    public void A_night_shows_its_clock_from_the_table_and_the_whisper_expires_on_the_world_clock()
    {
        TestEnvironment.Reset();
        var state = new NightState();
        state.Start(false, new NightOptions(300, 60, 15, NightDifficulty.Normal));
        var page = new InNightDisplay();
        page.BeginNight(state.Options);
        page.ShowWhisper("已载入：夜雨.mp4", 5f);
        // The whisper is given 5 s and judged by life alone: it shows at 4.9 and is gone at 5.1,
        // although the night state is never ticked in between.
        page.Refresh(state, paused: false, preview: false, beddingPreview: false, endingShown: false, life: 4.9f);
        Assert.Equal(("剩余 05:00", "观看 0 / 15 秒", "拿出手机", "拉起被子"), (page.ClockText, page.ProgressText, page.TaskLabel, page.HideLabel));
        Assert.Equal("剩余 05:00", page.ClockShown);         // the table is in the shown language
        Assert.Equal("已载入：夜雨.mp4", page.Whisper);
        Assert.True(page.PostureShown && page.LookControlsShown && !page.TaskControlsShown);

        state.OpenTask();
        // The task is open now and its label has flipped, but the task controls stay hidden
        // because this refresh is paused.
        page.Refresh(state, paused: true, preview: false, beddingPreview: false, endingShown: false, life: 5.1f);
        Assert.Equal(("收起手机", false, ""), (page.TaskLabel, page.TaskControlsShown, page.Whisper));
    }
}
