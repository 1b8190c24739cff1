/*
 * Builds the display nodes of the phone's video pages: the drawer, the full-screen view, the
 * import overlay and the gate. Each build method lays out one panel, leaves it inactive, and hands
 * it to its page as a PanelView, so that from then on the page decides when it shows.
 * BuildPhoneControls also builds the full-screen view, and BuildImportPanel goes on to the
 * chooser. The button lambdas look up the player when pressed, so the nodes can be built before a
 * player is attached. Destroy brings the scene back and frees the full-screen material.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;

namespace Wintle.Game.Phone.Pages;

// The thin views: the kit's nodes of the drawer, the full-screen view, the import overlay, the chooser and the gate.
public sealed partial class PhoneControls
{
    private static readonly Color DrawerFace = new(0.1f, 0.085f, 0.13f, 0.94f);
    private static readonly Color SeekFace = new(0.24f, 0.2f, 0.27f, 0.9f);
    private static readonly Color VolumeFace = new(0.24f, 0.2f, 0.27f, 0.95f);
    private static readonly Color FullscreenFace = new(0.025f, 0.03f, 0.04f, 0.85f);
    /// <summary>
    /// Total for both sides of the hint, not for each one. It is also the width the shade is built
    /// with, before any text has been measured.
    /// </summary>
    private const float HintPadding = 36;
    /// <summary>
    /// Empty until BuildPhoneControls has run; FitHintShade reads the last two without a null
    /// check, so it must not be called earlier.
    /// </summary>
    private DisplayNode videoPauseLabel = null!, videoMuteLabel = null!, videoFitLabel = null!;
    private DisplayNode fullscreenHint = null!, fullscreenHintShade = null!;

    /// <summary>The hint's face follows the width of its text in the language shown.</summary>
    private void FitHintShade()
    {
        var text = fullscreenHint.TextLabel;
        if (text == null) return;
        // The distance between the caret before the first character and the one after the last is
        // the drawn width of the text. Rounding up keeps the face from cutting into a glyph: a
        // text 180.3 wide gives 181 + 36 = 217.
        float width = MathF.Ceiling(text.CaretX(text.Text.Length) - text.CaretX(0)) + HintPadding;
        var rect = fullscreenHintShade.Rect;
        // Exact comparison works here because the same text measures the same each time, so an
        // unchanged hint causes no layout write. The height stays as built.
        if (rect.SizeDelta.X != width) rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }

    /// <summary>The video button and the drawer under "Phone actions", the pause page's video button, then the full-screen view.</summary>
    public void BuildPhoneControls(DisplayNode phoneActions, DisplayNode canvasRoot, DisplayNode safe, DisplayNode? pausePanel)
    {
        safeArea = safe;
        // Everything in the drawer is placed from its parent's lower left corner, with y growing
        // upwards; x 119 is half the drawer's width of 238.
        var at = Vector2.Zero;
        videoControlsButton = ui.Button(phoneActions, "选择视频", at, new(139, 168), new(130, 52), 20, VideoButton);
        videoDrawer = ui.Panel(phoneActions, VideoDrawerPage.PanelName, at, new(143, 414), new(238, 424), DrawerFace);
        Rounded(videoDrawer);
        ui.Button(videoDrawer, "全屏观看", at, new(119, 389), new(206, 42), 17, OpenFullscreenVideo);
        ui.Button(videoDrawer, "更换视频", at, new(119, 337), new(206, 42), 17, ImportPhoneVideo);
        // The button itself is kept as well as its label, since its enabled state and its text are
        // separate things to update.
        videoPauseButton = ui.Button(videoDrawer, "暂停", at, new(64, 281), new(96, 48), 18, () => phone?.TogglePause());
        videoPauseLabel = videoPauseButton.Label!;
        videoMuteLabel = ui.Button(videoDrawer, "静音", at, new(174, 281), new(96, 48), 18, () => phone?.ToggleMute()).Label!;
        // With no player the argument is not evaluated either, so the inner read of the time
        // cannot fail. The target is passed on unbounded: 4 seconds into the video it is -6.
        ui.Button(videoDrawer, "-10 秒", at, new(62, 227), new(106, 46), 16, () => phone?.Seek(phone.Seconds - 10));
        ui.Button(videoDrawer, "+10 秒", at, new(176, 227), new(106, 46), 16, () => phone?.Seek(phone.Seconds + 10));
        ui.Button(videoDrawer, "旋转画面", at, new(64, 177), new(96, 42), 16, () => phone?.Rotate());
        videoFitLabel = ui.Button(videoDrawer, "完整画面", at, new(174, 177), new(96, 42), 16, () => phone?.ToggleFit()).Label!;
        var seekPanel = ui.Panel(videoDrawer, "Video seek", at, new(119, 130), new(194, 30), SeekFace);
        Rounded(seekPanel);
        // The slider runs from 0 to 1, so SeekChanged receives a fraction of the video and not
        // seconds.
        videoSeek = SliderOn(seekPanel, "Seek handle", 18, SeekChanged);
        videoTime = ui.Label(videoDrawer, "暂无视频", at, new(119, 99), new(212, 30), 15);
        (drawerVolume, drawerVolumeValue) = BuildVideoVolume(videoDrawer, at, new(119, 35), 206);
        // Hidden before the page gets its view, so the drawer starts closed, in step with a page
        // that has not been opened.
        videoDrawer.SetActive(false);
        Drawer.View = new PanelView(videoDrawer);
        // The pause page is optional; without it the drawer and the full-screen view are still
        // built in full.
        if (pausePanel != null) ui.Button(pausePanel, "选择 / 更换视频", new(0.5f, 0.5f), new(0, -135), new(320, 54), 20, ImportPhoneVideo);
        BuildFullscreenVideo(canvasRoot);
    }

    /// <summary>
    /// Slicing keeps the sprite's corners at their own size while the middle stretches, so wide and
    /// tall panels get the same rounding. A panel without an image is left as it is.
    /// </summary>
    private static void Rounded(DisplayNode panel)
    {
        if (panel.Image == null) return;
        panel.Image.Sprite = InterfaceKit.RoundedUI();
        panel.Image.Type = ImageType.Sliced;
    }

    /// <summary>
    /// Turns an existing panel into the track of a slider from 0 to 1 and calls back on changes.
    /// The handle moves inside a child narrower than the track by one handle width, half on each
    /// side: a track of 194 with a handle of 18 leaves 176 of travel, so the handle stops flush
    /// with both ends.
    /// </summary>
    private Slider SliderOn(DisplayNode panel, string handleName, float handleWidth, Action<float> changed)
    {
        var travel = ui.Rect(panel, handleName + " travel", Vector2.Zero, Vector2.One, Vector2.Zero, new(-handleWidth, 0));
        // The anchors stretch the handle over the track's height, so the 2 is added to that height
        // and is not the height itself.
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

    /// <summary>
    /// Returns the slider and its percentage label. The label starts empty and is filled by
    /// RefreshVideoVolume, which treats the first percentage as a change.
    /// </summary>
    private (Slider, DisplayNode) BuildVideoVolume(DisplayNode parent, Vector2 anchor, Vector2 position, float width)
    {
        var box = ui.Rect(parent, "Video volume", anchor, anchor, position, new(width, 66));
        ui.Label(box, "视频音量", new(0, 1), new(76, -12), new(146, 26), 17, null, TextAnchor.MiddleLeft);
        var value = ui.Label(box, "", new(1, 1), new(-30, -12), new(60, 26), 17, null, TextAnchor.MiddleRight);
        var track = ui.Panel(box, "Volume slider", new(0.5f, 0), new(0, 20), new(width, 36), VolumeFace);
        var slider = SliderOn(track, "Volume handle", 20, ChangeVideoVolume);
        // Set silently, because a notification would run ChangeVideoVolume during the build, and
        // that writes the option and can unmute the player.
        slider.SetValueWithoutNotify(ExperienceOptions.Video);
        return (slider, value);
    }

    private void BuildFullscreenVideo(DisplayNode canvasRoot)
    {
        // Registration comes before the material, which is made from one of these shaders.
        PhoneVideoShaders.Register();
        fullscreenVideo = ui.Fill(canvasRoot, FullscreenVideoPage.PanelName);
        fullscreenImage = fullscreenVideo.Node.AddComponent<RawImage>();
        // The picture takes pointer hits over its whole area, so presses beside the controls do
        // not fall through to what lies beneath.
        fullscreenImage.RaycastTarget = true;
        // Created here and owned by this class, so Destroy has to free it.
        fullscreenMaterial = new Material(PhoneVideoShaders.FullscreenShader) { Name = "Fullscreen video" };
        fullscreenImage.Material = fullscreenMaterial;
        fullscreenSafe = ui.Fill(fullscreenVideo, "Fullscreen safe controls");
        fullscreenExit = FullscreenControl("退出全屏", 0, true, CloseFullscreenVideo);
        fullscreenPauseLabel = FullscreenControl("暂停", 1, true, () => phone?.TogglePause()).Label!;
        fullscreenMuteLabel = FullscreenControl("开启声音", 2, true, () => phone?.ToggleMute()).Label!;
        FullscreenControl("收起手机", 0, false, host.TaskPhone);
        FullscreenControl("拉起被子", 1, false, host.CoverUp);
        FullscreenControl("暂停游戏", 2, false, host.PauseNight);
        // The hint sits on the same dark face as the controls, so a bright picture never swallows it.
        fullscreenHintShade = ui.Panel(fullscreenSafe, "Fullscreen hint shade", new(0.5f, 1), new(0, -105), new(HintPadding, 35), FullscreenFace, false);
        Rounded(fullscreenHintShade);
        fullscreenHint = ui.Label(fullscreenSafe, "别忘了门外的动静。", new(0.5f, 1), new(0, -105), new(700, 35), 18);
        // The label is 700 wide whatever its text, so as a pointer target it would catch presses
        // well beyond the visible words.
        if (fullscreenHint.TextLabel != null) fullscreenHint.TextLabel.RaycastTarget = false;
        var volume = ui.Panel(fullscreenSafe, "Fullscreen volume", new(0.5f, 1), new(0, -172), new(510, 78), FullscreenFace);
        (fullscreenVolume, fullscreenVolumeValue) = BuildVideoVolume(volume, new(0.5f, 0.5f), Vector2.Zero, 470);
        fullscreenVideo.SetActive(false);
        Fullscreen.View = new PanelView(fullscreenVideo);
        Fullscreen.NavigationRoot = fullscreenVideo.Node;
    }

    /// <summary>
    /// Places one control in a grid of three columns and two rows that scales with the screen's
    /// width. Column runs from 0 to 2; top picks the upper or the lower edge.
    /// </summary>
    private DisplayNode FullscreenControl(string text, int column, bool top, Action action)
    {
        var b = ui.Button(fullscreenSafe, text, Vector2.Zero, Vector2.Zero, Vector2.One, 20, action);
        var r = b.Rect;
        // Column 1 spans about 0.353 to 0.646 of the width. That leaves a gap of about 0.04
        // between neighbours and a margin of 0.02 at the outer edges.
        float x0 = column / 3f + 0.02f, x1 = column / 3f + 0.313f, y = top ? 1 : 0;
        r.AnchorMin = new Vector2(x0, y);
        r.AnchorMax = new Vector2(x1, y);
        r.Pivot = new Vector2(0.5f, 0.5f);
        // The width comes from the anchors alone, hence 0. A height of 64 centred 48 from the edge
        // leaves 16 free.
        r.SizeDelta = new Vector2(0, 64);
        r.AnchoredPosition = new Vector2(0, top ? -48 : 48);
        if (b.Label != null)
        {
            // The label stretches with its button, inset by 8 at the sides and 4 above and below,
            // because the button's width is only known from the screen.
            var l = b.Label.Rect;
            l.AnchorMin = Vector2.Zero;
            l.AnchorMax = Vector2.One;
            l.AnchoredPosition = Vector2.Zero;
            l.SizeDelta = new Vector2(-16, -8);
        }
        if (b.Image != null) b.Image.Color = FullscreenFace;
        return b;
    }

    public void BuildImportPanel(DisplayNode safe)
    {
        importPanel = ui.FillPanel(safe, ImportOverlayPage.PanelName, new Color(0.035f, 0.04f, 0.055f, 0.98f), true);
        ui.Label(importPanel, ImportingText, new(0.5f, 0.5f), new(0, 50), new(640, 100), 28);
        ui.Button(importPanel, "取消", new(0.5f, 0.5f), new(0, -80), new(320, 64), 22, () => phone?.CancelImport(false, true));
        importPanel.SetActive(false);
        Import.View = new PanelView(importPanel);
        Import.NavigationRoot = importPanel.Node;
        // Comes after the overlay so that the chooser lies above it; both are shown while the
        // picker waits for a file.
        BuildChooser(safe);
    }

    public void BuildVideoGate(DisplayNode safe)
    {
        var c = new Vector2(0.5f, 0.5f);
        videoGate = ui.FillPanel(safe, VideoGatePage.PanelName, new Color(0.035f, 0.04f, 0.055f, 1f), true);
        ui.Label(videoGate, "先选择视频", c, new(0, 150), new(800, 60), 34, titleFont: true);
        ui.Label(videoGate, "挑好视频，再熬过这一夜。", c, new(0, 85), new(960, 48), 21);
        // Starts empty and is kept, together with the choose and start buttons, because these
        // change with the state of the video.
        videoGateMessage = ui.Label(videoGate, "", c, new(0, 12), new(900, 72), 19);
        videoGateChoose = ui.Button(videoGate, "选择本机视频", c, new(-180, -90), new(320, 60), 21, ImportPhoneVideo);
        videoGateStart = ui.Button(videoGate, "开始", c, new(180, -90), new(320, 60), 21, ContinueVideoGate);
        ui.Button(videoGate, "使用预设视频", c, new(-180, -180), new(320, 48), 20, UsePresetVideo);
        ui.Button(videoGate, "返回", c, new(180, -180), new(320, 48), 20, CloseVideoGate);
        videoGate.SetActive(false);
        Gate.View = new PanelView(videoGate);
        Gate.NavigationRoot = videoGate.Node;
    }

    /// <summary>
    /// The scene is restored first, then the material goes. Clearing the field means a second call
    /// finds no material to destroy.
    /// </summary>
    public void Destroy()
    {
        RestoreFullscreenScene();
        fullscreenMaterial?.Destroy();
        fullscreenMaterial = null;
    }
}
