using System.Globalization;
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The director's interface to the phone video: the video button and its drawer, the two video-volume sliders, the
/// full-screen view, the import overlay, the in-game file chooser and the video gate, each a page on the stack with a
/// thin view on the kit. Refreshes compare with what is shown and write only on a change.
/// </summary>
public sealed partial class PhoneControls
{
    public const int ShownNone = -1;
    public const string ImportingText = "正在导入…";
    public const int InterfaceLayerMask = 32;

    private readonly IPhoneHost host;
    private readonly PageStack pages;
    private readonly DisplayBuilder ui;
    private PhoneVideo? phone;
    private DesktopVideoPicker? picker;

    public readonly VideoDrawerPage Drawer = new();
    public readonly FullscreenVideoPage Fullscreen;
    public readonly VideoGatePage Gate;
    public readonly ImportOverlayPage Import = new();
    public readonly FileChooserPage Chooser;

    private DisplayNode videoControlsButton = null!, videoDrawer = null!, videoPauseButton = null!, videoTime = null!;
    private DisplayNode drawerVolumeValue = null!, fullscreenVolumeValue = null!;
    private DisplayNode fullscreenVideo = null!, fullscreenSafe = null!, fullscreenExit = null!, fullscreenPauseLabel = null!, fullscreenMuteLabel = null!;
    private DisplayNode importPanel = null!, videoGate = null!, videoGateMessage = null!, videoGateStart = null!, videoGateChoose = null!;
    private Slider videoSeek = null!, drawerVolume = null!, fullscreenVolume = null!;
    private RawImage fullscreenImage = null!;
    private Material? fullscreenMaterial;
    private int shownVideoSeconds = ShownNone, shownVideoDuration = ShownNone, shownVideoVolume = ShownNone;
    private string shownVideoMessage = "";
    private bool updatingVideoSeek;
    private int fullscreenSceneMask;
    private bool fullscreenSceneHidden;
    private DisplayNode? safeArea;

    public PhoneControls(IPhoneHost host, PageStack pages, DisplayBuilder ui)
    {
        this.host = host;
        this.pages = pages;
        this.ui = ui;
        Fullscreen = new FullscreenVideoPage(CloseFullscreenVideo, FullscreenClosed);
        Gate = new VideoGatePage(CloseVideoGate);
        Chooser = new FileChooserPage(() => picker?.CancelChoosing());
    }

    public PhoneVideo? Phone => phone;
    public bool VideoControlsOpen { get; private set; }
    public bool DrawerShown => Drawer.IsOpen;
    public bool GateShown => Gate.IsOpen;
    public bool FullscreenShown => Fullscreen.IsOpen;
    public bool ImportShown => Import.IsOpen;
    public bool ChooserShown => Chooser.IsOpen;
    public Slider SeekSlider => videoSeek;
    public Slider DrawerVolume => drawerVolume;
    public string VideoTimeText => videoTime.Text;
    public string GateMessageText => videoGateMessage.Text;
    public bool GateStartEnabled => videoGateStart.Button!.Interactable;
    public bool GateChooseEnabled => videoGateChoose.Button!.Interactable;
    public string VideoButtonText => videoControlsButton.Label!.Text;
    public bool VideoButtonEnabled => videoControlsButton.Button!.Interactable;
    public int FullscreenSceneMask => fullscreenSceneMask;

    /// <summary>Joins the player and the picker once they exist (start-up, after the interface is built).</summary>
    public void Attach(PhoneVideo video, DesktopVideoPicker? desktopPicker)
    {
        phone = video;
        picker = desktopPicker;
    }

    /// <summary>The phone exists, is ready, and neither prepares nor imports.</summary>
    public bool VideoReadyForNight => phone != null && phone.Ready && !phone.Preparing && !phone.Importing;

    public bool CanWatchFullscreen => VideoReadyForNight && host.NightPlaying && host.PhoneOut && !host.Breathing && !host.NightPaused
        && !host.TitleShown && !host.PreviewRuns && !host.CaughtActive && !host.SleepEndingRuns;

    public void ImportPhoneVideo()
    {
        if (phone == null || phone.Importing) return;
        phone.SetPresentation(false, host.SoundEnabled);
        if (host.NightPlaying && !host.NightPaused && !host.TitleShown && !Gate.IsOpen) host.PauseNight();
        phone.BeginImport();
    }

    public void UsePresetVideo()
    {
        if (phone == null || phone.Importing) return;
        if (host.NightPlaying && !host.NightPaused && !host.TitleShown && !Gate.IsOpen) host.PauseNight();
        phone.UseDefault();
    }

    /// <summary>A file dropped on the window: the same import as the chooser's.</summary>
    public void DropFile(string file)
    {
        if (picker == null || phone == null || !VideoFileChooser.IsVideo(file)) return;
        picker.Drop(file);
        if (!phone.Importing) ImportPhoneVideo();
    }

    public void PhoneMessage(string message) => host.ShowPhoneMessage(message);

    public void ChangeVideoVolume(float value)
    {
        ExperienceOptions.SetVideo(value);
        if (value > 0 && phone != null && phone.Muted) phone.ToggleMute();
        phone?.SetAudioEnabled(host.SoundEnabled);
        RefreshVideoVolume();
        host.RefreshExperience();
    }

    public void RefreshVideoVolume()
    {
        float v = ExperienceOptions.Video;
        int p = (int)Math.Round(v * 100, MidpointRounding.ToEven);
        drawerVolume?.SetValueWithoutNotify(v);
        fullscreenVolume?.SetValueWithoutNotify(v);
        if (p == shownVideoVolume) return;
        shownVideoVolume = p;
        string text = p.ToString(CultureInfo.CurrentCulture) + "%";
        drawerVolumeValue.Text = text;
        fullscreenVolumeValue.Text = text;
    }

    /// <summary>Once a frame before the world steps: the drawer, the video button and the drawer's controls.</summary>
    public void UpdatePhoneUI()
    {
        if (phone == null) return;
        RefreshVideoVolume();
        if (!host.PhoneOut) VideoControlsOpen = false;
        bool ready = phone.Ready;
        bool drawer = ready && VideoControlsOpen;
        if (drawer) pages.Open(Drawer); else pages.Close(Drawer);
        videoControlsButton.Label!.Text = ready ? (VideoControlsOpen ? "收起" : "视频") : phone.Importing ? ImportingText : "选择视频";
        videoControlsButton.Button!.Interactable = !phone.Importing;
        if (!drawer) return;
        videoPauseLabel.Text = phone.UserPaused ? "继续" : "暂停";
        videoMuteLabel.Text = phone.Muted ? "开启声音" : "静音";
        videoPauseButton.Button!.Interactable = ready;
        int s = ready ? (int)phone.Seconds : -1, d = ready ? (int)phone.Duration : -1;
        if (s != shownVideoSeconds || d != shownVideoDuration || !string.Equals(phone.Message, shownVideoMessage, StringComparison.Ordinal))
        {
            shownVideoSeconds = s;
            shownVideoDuration = d;
            shownVideoMessage = phone.Message;
            videoTime.Text = ready ? NativeNight.Clock(s) + " / " + NativeNight.Clock(d) : phone.Message;
        }
        videoFitLabel.Text = phone.FillScreen ? "铺满屏幕" : "完整画面";
        bool seekable = ready && phone.Duration > 0;
        videoSeek.Interactable = seekable;
        // While the player holds the handle, the drag is the truth: writing the time back would fight it.
        if (!videoSeek.IsPressed)
        {
            updatingVideoSeek = true;
            videoSeek.SetValueWithoutNotify(phone.Duration > 0 ? (float)(phone.Seconds / phone.Duration) : 0f);
            updatingVideoSeek = false;
        }
    }

    private void SeekChanged(float value)
    {
        if (updatingVideoSeek || phone == null) return;
        phone.Seek(value * phone.Duration);
    }

    /// <summary>The video button: choose a video when none is ready, else open or close the drawer.</summary>
    public void VideoButton()
    {
        if (phone == null) return;
        if (!phone.Ready) { ImportPhoneVideo(); return; }
        VideoControlsOpen = !VideoControlsOpen;
        if (VideoControlsOpen) pages.Open(Drawer); else pages.Close(Drawer);
    }

    public void OpenFullscreenVideo()
    {
        if (!CanWatchFullscreen || Fullscreen.IsOpen) return;
        var camera = host.EyesCamera;
        if (camera != null)
        {
            fullscreenSceneMask = camera.CullingMask;
            fullscreenSceneHidden = true;
            camera.CullingMask = InterfaceLayerMask;
        }
        VideoControlsOpen = false;
        pages.Close(Drawer);
        fullscreenVideo.Node.SetAsLastSibling();
        pages.Open(Fullscreen);
        phone!.SetFullscreen(true);
        RefreshFullscreenVideo();
        InterfaceKit.FocusMenu(fullscreenExit.Button);
    }

    /// <summary>After every frame: keeps the full-screen view's picture and labels, or closes it when it may not stay.</summary>
    public void RefreshFullscreenVideo()
    {
        if (!Fullscreen.IsOpen || phone == null) return;
        if (!CanWatchFullscreen) { CloseFullscreenVideo(); return; }
        if (safeArea != null)
        {
            fullscreenSafe.Rect.AnchorMin = safeArea.Rect.AnchorMin;
            fullscreenSafe.Rect.AnchorMax = safeArea.Rect.AnchorMax;
        }
        if (!ReferenceEquals(fullscreenImage.Texture, phone.DisplayTexture)) fullscreenImage.Texture = phone.DisplayTexture;
        var r = fullscreenImage.RectTransform.WorldRect;
        phone.ConfigureDisplay(fullscreenMaterial!, r.Width / Math.Max(1f, r.Height), false);
        fullscreenPauseLabel.Text = phone.UserPaused ? "继续" : "暂停";
        fullscreenMuteLabel.Text = phone.Muted ? "开启声音" : "静音";
        FitHintShade();
        RefreshVideoVolume();
    }

    public void CloseFullscreenVideo()
    {
        if (!Fullscreen.IsOpen) return;
        pages.Close(Fullscreen);
        if (host.PhoneOut && !host.NightPaused && !host.TitleShown) InterfaceKit.FocusMenu(videoControlsButton.Button);
    }

    // The page left the stack, by its own close or with every page at a night's start or the title's return.
    private void FullscreenClosed()
    {
        RestoreFullscreenScene();
        if (fullscreenImage != null) fullscreenImage.Texture = null;
        phone?.SetFullscreen(false);
    }

    public void RestoreFullscreenScene()
    {
        if (!fullscreenSceneHidden) return;
        var camera = host.EyesCamera;
        if (camera != null && !camera.IsDestroyed) camera.CullingMask = fullscreenSceneMask;
        fullscreenSceneHidden = false;
    }

    /// <summary>After every frame: the import overlay mirrors the import, the chooser the picker's waiting.</summary>
    public void UpdateImportUI()
    {
        if (phone == null) return;
        if (phone.Importing)
        {
            if (!Import.IsOpen) { importPanel.Node.SetAsLastSibling(); pages.Open(Import); }
        }
        else pages.Close(Import);
        bool choosing = phone.Importing && picker != null && picker.ChooserOpen;
        if (choosing && !Chooser.IsOpen)
        {
            chooserView.Node.SetAsLastSibling();
            pages.Open(Chooser);
        }
        else if (!choosing) pages.Close(Chooser);
        if (Chooser.IsOpen) RefreshChooser();
    }

    /// <summary>The night cannot start yet: the gate opens over everything and holds the world.</summary>
    public void OpenVideoGate()
    {
        phone?.SetPresentation(false, host.SoundEnabled);
        videoGate.Node.SetAsLastSibling();
        pages.Open(Gate);
        host.DiscardFrameTime();
        UpdateVideoGate();
        InterfaceKit.FocusMenu(videoGateChoose.Button);
    }

    public void UpdateVideoGate()
    {
        if (phone == null) return;
        videoGateStart.Button!.Interactable = VideoReadyForNight;
        videoGateChoose.Button!.Interactable = !phone.Importing;
        videoGateMessage.Text = phone.Importing ? ImportingText : phone.Preparing ? PhoneVideo.Preparing_
            : phone.Ready && phone.Message == PhoneVideo.ReadyMessage ? phone.SelectionLabel() : phone.Message;
    }

    public void ContinueVideoGate()
    {
        if (Gate.IsOpen && VideoReadyForNight) host.StartPreparedNight();
    }

    /// <summary>Hides the gate when a night begins (the pending rules stay with the director).</summary>
    public void HideVideoGate() => pages.Close(Gate);

    public void CloseVideoGate()
    {
        bool campaign = host.PendingCampaignNight;
        pages.Close(Gate);
        host.DiscardFrameTime();
        host.VideoGateClosed(campaign);
    }
}
