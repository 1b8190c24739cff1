using System.Globalization;
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The phone's pages and what they share: the drawer with the video button, the full-screen view, the import overlay,
/// the in-game file chooser and the video gate, each a page on the stack that holds its own state, with a thin view on
/// the kit; and the choice of a video and the video volume, which the pages, the settings and the pause page all reach.
/// Refreshes compare with what is shown and write only on a change.
/// </summary>
public sealed partial class PhoneControls
{
    public const int ShownNone = -1;
    public const string ImportingText = "正在导入…";

    private static readonly Color VolumeFace = new(0.24f, 0.2f, 0.27f, 0.95f);

    private readonly INightControl night;
    private readonly PageStack pages;
    private readonly DisplayBuilder ui;
    private PhoneVideo? phone;
    private DesktopVideoPicker? picker;
    private int shownVideoVolume = ShownNone;

    public PhoneControls(INightControl night, PageStack pages, DisplayBuilder ui)
    {
        this.night = night;
        this.pages = pages;
        this.ui = ui;
        Drawer = new VideoDrawerPage(this, pages, night);
        Fullscreen = new FullscreenVideoPage(this, pages, night);
        Gate = new VideoGatePage(this, pages, night);
        Import = new ImportOverlayPage(pages);
        Chooser = new FileChooserPage(this, pages);
    }

    public VideoDrawerPage Drawer { get; }
    public FullscreenVideoPage Fullscreen { get; }
    public VideoGatePage Gate { get; }
    public ImportOverlayPage Import { get; }
    public FileChooserPage Chooser { get; }

    public PhoneVideo? Phone => phone;
    internal DesktopVideoPicker? Picker => picker;

    /// <summary>Joins the player and the picker once they exist (start-up, after the interface is built).</summary>
    public void Attach(PhoneVideo video, DesktopVideoPicker? desktopPicker)
    {
        phone = video;
        picker = desktopPicker;
    }

    /// <summary>The phone exists, is ready, and neither prepares nor imports.</summary>
    public bool VideoReadyForNight => phone != null && phone.Ready && !phone.Preparing && !phone.Importing;

    public void ImportPhoneVideo()
    {
        if (phone == null || phone.Importing) return;
        phone.SetPresentation(false, night.SoundEnabled);
        if (night.NightPlaying && !night.Paused && !night.TitleShown && !Gate.IsOpen) night.Pause();
        phone.BeginImport();
    }

    public void UsePresetVideo()
    {
        if (phone == null || phone.Importing) return;
        if (night.NightPlaying && !night.Paused && !night.TitleShown && !Gate.IsOpen) night.Pause();
        phone.UseDefault();
    }

    /// <summary>A file dropped on the window: the same import as the chooser's.</summary>
    public void DropFile(string file)
    {
        if (picker == null || phone == null || !VideoFileChooser.IsVideo(file)) return;
        // The picker gets the file first. With its chooser up it chooses the file at once; with
        // neither chooser nor copy running it keeps the file, and its next Open takes that file
        // instead of showing the chooser.
        picker.Drop(file);
        if (!phone.Importing) ImportPhoneVideo();
    }

    public void ChangeVideoVolume(float value)
    {
        ExperienceOptions.SetVideo(value);
        if (value > 0 && phone != null && phone.Muted) phone.ToggleMute();
        phone?.SetAudioEnabled(night.SoundEnabled);
        RefreshVideoVolume();
    }

    /// <summary>Both video-volume sliders, the drawer's and the full-screen view's, set silently, with their percentage.</summary>
    public void RefreshVideoVolume()
    {
        float v = ExperienceOptions.Video;
        int p = (int)Math.Round(v * 100, MidpointRounding.ToEven);
        Drawer.View?.Volume.SetValueWithoutNotify(v);
        Fullscreen.View?.Volume.SetValueWithoutNotify(v);
        if (p == shownVideoVolume) return;
        shownVideoVolume = p;
        string text = p.ToString(CultureInfo.CurrentCulture) + "%";
        if (Drawer.View != null) Drawer.View.VolumeValue.Text = text;
        if (Fullscreen.View != null) Fullscreen.View.VolumeValue.Text = text;
    }

    /// <summary>Once a frame before the world steps: the volume, the drawer, the video button and the drawer's controls.</summary>
    public void UpdatePhoneUI()
    {
        if (phone == null) return;
        RefreshVideoVolume();
        Drawer.Refresh();
    }

    /// <summary>After every frame: the import overlay mirrors the import, the chooser the picker's waiting.</summary>
    public void UpdateImportUI()
    {
        if (phone == null) return;
        Import.Follow(phone.Importing);
        Chooser.Follow(phone.Importing && picker != null && picker.ChooserOpen);
    }

    /// <summary>The video button and the drawer under "Phone actions", the pause page's video button, then the full-screen view.</summary>
    public void BuildPhoneControls(DisplayNode phoneActions, DisplayNode canvasRoot, DisplayNode safe, DisplayNode? pausePanel)
    {
        new VideoDrawerView(Drawer, this, ui, phoneActions, pausePanel);
        new FullscreenVideoView(Fullscreen, this, night, ui, canvasRoot, safe);
    }

    /// <summary>The import overlay, then the chooser above it.</summary>
    public void BuildImportPanel(DisplayNode safe)
    {
        var importPanel = ui.FillPanel(safe, ImportOverlayPage.PanelName, new Color(0.035f, 0.04f, 0.055f, 0.98f), true);
        ui.Label(importPanel, ImportingText, new(0.5f, 0.5f), new(0, 50), new(640, 100), 28);
        ui.Button(importPanel, "取消", new(0.5f, 0.5f), new(0, -80), new(320, 64), 22, () => phone?.CancelImport(false, true));
        importPanel.SetActive(false);
        Import.View = new PanelView(importPanel);
        Import.NavigationRoot = importPanel.Node;
        new FileChooserView(Chooser, ui, safe);
    }

    public void BuildVideoGate(DisplayNode safe) => new VideoGateView(Gate, this, ui, safe);

    /// <summary>The room comes back into view and the full-screen material goes (the director is destroyed).</summary>
    public void Destroy()
    {
        Fullscreen.RestoreScene();
        Fullscreen.View?.Destroy();
    }

    internal static void Rounded(DisplayNode panel)
    {
        if (panel.Image == null) return;
        panel.Image.Sprite = InterfaceKit.RoundedUI();
        panel.Image.Type = ImageType.Sliced;
    }

    internal Slider SliderOn(DisplayNode panel, string handleName, float handleWidth, Action<float> changed)
    {
        var travel = ui.Rect(panel, handleName + " travel", Vector2.Zero, Vector2.One, Vector2.Zero, new(-handleWidth, 0));
        var handle = InterfaceKit.Panel(handleName, travel.Node, new(0.5f, 0), new(0.5f, 1), Vector2.Zero, new(handleWidth, 2), InterfaceKit.Accent);
        handle.Sprite = InterfaceKit.RoundedUI();
        handle.Type = ImageType.Sliced;
        var slider = panel.Node.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        slider.OnValueChanged.AddListener(v => changed(v));
        return slider;
    }

    internal (Slider, DisplayNode) BuildVideoVolume(DisplayNode parent, Vector2 anchor, Vector2 position, float width)
    {
        var box = ui.Rect(parent, "Video volume", anchor, anchor, position, new(width, 66));
        ui.Label(box, "视频音量", new(0, 1), new(76, -12), new(146, 26), 17, null, TextAnchor.MiddleLeft);
        var value = ui.Label(box, "", new(1, 1), new(-30, -12), new(60, 26), 17, null, TextAnchor.MiddleRight);
        var track = ui.Panel(box, "Volume slider", new(0.5f, 0), new(0, 20), new(width, 36), VolumeFace);
        var slider = SliderOn(track, "Volume handle", 20, ChangeVideoVolume);
        slider.SetValueWithoutNotify(ExperienceOptions.Video);
        return (slider, value);
    }
}
