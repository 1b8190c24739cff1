using Wintle.Engine.Platform;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>A page closed with others (a night begins, the title comes back, the title's pages hide) runs its own close.</summary>
public sealed class PageCloseTests
{
    private static NativeNightHarness Ready()
    {
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        return h;
    }

    /// <summary>
    /// The order matters: a night must be running before Tab raises the phone, and the video is
    /// opened only once Focus has passed 0.98. The closing mask check proves the camera was really
    /// switched, so a later match with the old mask shows a true restore.
    /// </summary>
    private static void WatchFullscreen(NativeNightHarness h)
    {
        h.Night.RequestNightStart(false, new NightOptions(180, 60, 15, NightDifficulty.Normal));
        h.Frames(2);
        h.Tap(Key.Tab);
        h.Until(() => h.Night.Player.Focus > 0.98f, 120, "the phone is up");
        h.Night.PhoneUi.Fullscreen.Open();
        Assert.True(h.Night.PhoneUi.Fullscreen.IsOpen);
        Assert.Equal(32, h.Night.Room!.EyesCamera.CullingMask);
    }

    [Fact]
    public void The_full_screen_video_gives_the_room_back_however_it_leaves()
    {
        var h = Ready();
        // Read before any video opens, as the value each exit must bring back.
        int mask = h.Night.Room!.EyesCamera.CullingMask;
        foreach (var (how, leave) in new (string, Action)[]
        {
            ("the title", () => h.Night.ToTitle()),
            ("a new night", () => h.Night.BeginNight(false, null)),
            ("every page closed", () => h.Night.Pages.CloseAll()),
        })
        {
            WatchFullscreen(h);
            // No frame is stepped between leaving and the assertions, so the mask has to be
            // restored by the close itself.
            leave();
            Assert.False(h.Night.PhoneUi.Fullscreen.IsOpen, how);
            Assert.True(mask == h.Night.Room.EyesCamera.CullingMask, "the room stays hidden after " + how);
            // Two of the three exits do not end on the title, so the round returns there itself.
            h.Night.ToTitle();
            h.Frames(2);
        }
    }

    [Fact]
    public void Hiding_the_title_pages_hides_the_endless_editor_too()
    {
        var h = Ready();
        h.Night.OpenEndless();
        Assert.True(h.Night.EndlessShown);
        h.Night.Title.HideMenuPages();
        Assert.False(h.Night.EndlessShown);
        // The editor's own flag is compared as well as the page's, since hiding the page without
        // running its close would leave the two disagreeing.
        Assert.False(h.Night.EndlessEditor!.IsOpen);
        h.Frames(2);
        Assert.False(h.Night.EndlessView!.Node.ActiveSelf);
        h.Tap(Key.Escape);
        Assert.True(h.Night.TitleShown);
        // Opening again shows that the earlier hide left no state that blocks the editor or keeps
        // its node inactive.
        h.Night.OpenEndless();
        Assert.True(h.Night.EndlessShown && h.Night.EndlessView.Node.ActiveSelf);
    }

    [Fact]
    public void The_room_is_left_undrawn_only_while_an_opaque_page_covers_the_screen()
    {
        var h = Ready();
        h.Frames(2);
        Assert.False(Wintle.Engine.Rendering.RenderSettings.ViewCovered, "the title shows the room");
        foreach (var (what, open) in new (string, Action)[]
        {
            ("the endless editor", () => h.Night.OpenEndless()),
            ("the settings", () => h.Night.Title.OpenSettings(false)),
            ("the sound page", () => h.Night.Pages.Open(h.Night.Title.Experience)),
        })
        {
            open();
            h.Frames(2);
            Assert.True(Wintle.Engine.Rendering.RenderSettings.ViewCovered, what);
            // Uncovering is checked after each page, so a flag left set by one cannot make the
            // next one pass.
            h.Night.Title.HideMenuPages();
            h.Frames(2);
            Assert.False(Wintle.Engine.Rendering.RenderSettings.ViewCovered, "after " + what);
        }
        // A page that leaves the room in view (the pause page over a night) does not cover it.
        h.Night.RequestNightStart(false, new NightOptions(180, 60, 15, NightDifficulty.Normal));
        h.Frames(3);
        h.Tap(Key.Escape);
        h.Frames(2);
        Assert.False(Wintle.Engine.Rendering.RenderSettings.ViewCovered, "paused");
    }
}
