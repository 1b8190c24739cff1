using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>The drawer of video controls: open while the phone is out; Escape passes through it.</summary>
public sealed class VideoDrawerPage : Page
{
    public const string PanelName = "Video controls";
    public VideoDrawerPage() : base(PanelName) { }
}

/// <summary>The full-screen video: Escape closes it; however it leaves the stack, the room comes back into view.</summary>
public sealed class FullscreenVideoPage : Page
{
    public const string PanelName = "Fullscreen video";
    private readonly Action close, closed;
    public FullscreenVideoPage(Action close, Action closed) : base(PanelName)
    {
        this.close = close;
        this.closed = closed;
    }
    public override bool Back()
    {
        close();
        return true;
    }
    protected override void OnClosed() => closed();
}

/// <summary>The video gate before a night whose video is not ready: it holds the world, Escape closes it.</summary>
public sealed class VideoGatePage : Page
{
    public const string PanelName = "Prepare video";
    private readonly Action close;
    public VideoGatePage(Action close) : base(PanelName) => this.close = close;
    public override bool Modal => true;
    public override bool Back()
    {
        close();
        return true;
    }
}

/// <summary>The overlay over everything while an import runs; the frame loop gives Escape to the import itself.</summary>
public sealed class ImportOverlayPage : Page
{
    public const string PanelName = "Video import";
    public ImportOverlayPage() : base(PanelName) { }
    public override bool Modal => true;
}

/// <summary>The in-game file chooser, above the import overlay while the picker waits for a choice.</summary>
public sealed class FileChooserPage : Page
{
    public const string PanelName = "Choose a video file";
    private readonly Action cancel;
    public FileChooserPage(Action cancel) : base(PanelName) => this.cancel = cancel;
    public override bool Modal => true;
    public override bool Back()
    {
        cancel();
        return true;
    }
}
