using Wintle.Engine.Interface;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The full-screen video as a page: it opens only while the video may be watched whole (a night playing, the phone
/// out, no breath check, pause, title, preview, caught sequence or sleep ending) and closes within the frame once it
/// may not. While it is open the first-person camera draws only the interface; however it leaves the stack, the room
/// comes back into view. Escape closes it.
/// </summary>
public sealed class FullscreenVideoPage : Page<FullscreenVideoView>
{
    public const string PanelName = "Fullscreen video";
    public const int InterfaceLayerMask = 32;

    private readonly PhoneControls controls;
    private readonly PageStack pages;
    private readonly INightControl night;
    private int sceneMask;
    private bool sceneHidden;

    public FullscreenVideoPage(PhoneControls controls, PageStack pages, INightControl night) : base(PanelName)
    {
        this.controls = controls;
        this.pages = pages;
        this.night = night;
    }

    /// <summary>The camera's culling mask before the view hid the room.</summary>
    public int SceneMask => sceneMask;

    public bool CanWatch => controls.VideoReadyForNight && night.NightPlaying && night.PhoneOut && !night.Breathing && !night.Paused
        && !night.TitleShown && !night.PreviewRuns && !night.CaughtActive && !night.SleepEndingRuns;

    public override bool Back()
    {
        Close();
        return true;
    }

    public void Open()
    {
        if (!CanWatch || IsOpen) return;
        var camera = night.EyesCamera;
        if (camera != null)
        {
            sceneMask = camera.CullingMask;
            sceneHidden = true;
            camera.CullingMask = InterfaceLayerMask;
        }
        pages.Close(controls.Drawer);
        View?.BringToFront();
        pages.Open(this);
        controls.Phone!.SetFullscreen(true);
        Refresh();
        View?.FocusExit();
    }

    /// <summary>After every frame: keeps the picture and the labels, or closes the view when it may not stay.</summary>
    public void Refresh()
    {
        var phone = controls.Phone;
        if (!IsOpen || phone == null) return;
        if (!CanWatch)
        {
            Close();
            return;
        }
        View?.Refresh(phone);
        controls.RefreshVideoVolume();
    }

    public void Close()
    {
        if (!IsOpen) return;
        pages.Close(this);
        if (night.PhoneOut && !night.Paused && !night.TitleShown) InterfaceKit.FocusMenu(controls.Drawer.View?.VideoButton.Button);
    }

    // The page left the stack, by its own close or with every page at a night's start or the title's return.
    protected override void OnClosed()
    {
        RestoreScene();
        View?.ClearPicture();
        controls.Phone?.SetFullscreen(false);
    }

    public void RestoreScene()
    {
        if (!sceneHidden) return;
        var camera = night.EyesCamera;
        if (camera != null && !camera.IsDestroyed) camera.CullingMask = sceneMask;
        sceneHidden = false;
    }
}
