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
        page.BeginCaught(replay: true);
        Assert.Equal((0f, false, false, "重播"), (page.Blackout.A, page.RetryOffered, page.SkipOffered, page.RetryLabel));
    }

    [Fact]
    public void The_ending_after_a_replay_forgets_it_on_the_next_ending()
    {
        var page = new EndingPage(() => { }, () => { }, () => { });
        page.ShowCampaign(NightState.SafeEnding, null, 1, 40, 90, 185, nextNight: true);
        page.ShowReplay(2);
        Assert.Equal(("", PlayerCopy.Replay(2), false, "重播", "返回回放"), (page.DetailsText, page.StatsText, page.NextNightOffered, page.RetryLabel, page.BackLabel));
        page.ShowCampaign(NightState.CaughtEnding, "她发现了你", 2, 3, 90, 20, nextNight: false);
        Assert.Equal((PlayerCopy.Death, "她发现了你", "再试一次", "返回主菜单"), (page.HeadlineText, page.DetailsText, page.RetryLabel, page.BackLabel));
        Assert.True(page.Back());                       // Escape on the ending does nothing
    }
}
