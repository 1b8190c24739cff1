/*
 * Builds the full-screen video's node tree once, in the constructor, and registers itself and its
 * root with the page, which then drives it. While the page is open its Refresh calls the one here,
 * which copies the player's texture, aspect and toggles onto the nodes; closing the page hides the
 * root and lets go of the texture. Presses go the other way: to the page, to whichever player
 * PhoneControls holds at that moment, or to the night. The material lives from Build to Destroy,
 * and Refresh needs it, so no refresh may follow Destroy.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Phone.Pages;

/// <summary>
/// The full-screen video on the kit, on the canvas itself beside the safe area: the picture through the full-screen
/// shader, three controls along the top and three along the bottom within the safe area, the hint on its own shade
/// and the video volume.
/// </summary>
public sealed class FullscreenVideoView : IPageView
{
    private static readonly Color FullscreenFace = new(0.025f, 0.03f, 0.04f, 0.85f);
    /// <summary>
    /// Added once to the measured text width, so it is both side margins together.
    /// </summary>
    private const float HintPadding = 36;

    private readonly PhoneControls controls;
    private readonly DisplayBuilder ui;
    private readonly DisplayNode? safeArea;
    private DisplayNode fullscreenVideo = null!, fullscreenSafe = null!, fullscreenExit = null!, fullscreenPauseLabel = null!, fullscreenMuteLabel = null!;
    private DisplayNode fullscreenHint = null!, fullscreenHintShade = null!;
    private RawImage fullscreenImage = null!;
    private Material? fullscreenMaterial;

    public FullscreenVideoView(FullscreenVideoPage page, PhoneControls controls, INightControl night, DisplayBuilder ui, DisplayNode canvasRoot, DisplayNode safe)
    {
        this.controls = controls;
        this.ui = ui;
        safeArea = safe;
        // Comes last because Build reads the ui and controls fields set above.
        Build(page, night, canvasRoot);
    }

    public Slider Volume { get; private set; } = null!;
    public DisplayNode VolumeValue { get; private set; } = null!;

    public void Show(bool shown) => fullscreenVideo.SetActive(shown);

    /// <summary>Drawn over everything else on the canvas.</summary>
    public void BringToFront() => fullscreenVideo.Node.SetAsLastSibling();

    public void FocusExit() => InterfaceKit.FocusMenu(fullscreenExit.Button);

    /// <summary>
    /// The page calls this as it leaves the stack, so the image no longer refers to the player's
    /// texture. The next Refresh finds a different reference and puts the texture back.
    /// </summary>
    public void ClearPicture()
    {
        if (fullscreenImage != null) fullscreenImage.Texture = null;
    }

    /// <summary>The safe area's placement, the player's picture fitted whole, and the pause and mute labels.</summary>
    public void Refresh(PhoneVideo phone)
    {
        // The root hangs on the canvas, not inside the safe area, so the controls only stay within
        // it by taking over its anchors on each refresh.
        if (safeArea != null)
        {
            fullscreenSafe.Rect.AnchorMin = safeArea.Rect.AnchorMin;
            fullscreenSafe.Rect.AnchorMax = safeArea.Rect.AnchorMax;
        }
        if (!ReferenceEquals(fullscreenImage.Texture, phone.DisplayTexture)) fullscreenImage.Texture = phone.DisplayTexture;
        var r = fullscreenImage.RectTransform.WorldRect;
        // The shader setup needs the picture area's aspect, for example 1600 by 900 gives 1.78. A
        // height below 1 counts as 1, so an area not yet laid out cannot divide by zero.
        phone.ConfigureDisplay(fullscreenMaterial!, r.Width / Math.Max(1f, r.Height), false);
        // Both captions name what a press will do, not the present state: a paused video offers to
        // continue. They replace the captions given in Build.
        fullscreenPauseLabel.Text = phone.UserPaused ? "继续" : "暂停";
        fullscreenMuteLabel.Text = phone.Muted ? "开启声音" : "静音";
        FitHintShade();
    }

    /// <summary>The hint's face follows the width of its text in the language shown.</summary>
    private void FitHintShade()
    {
        var text = fullscreenHint.TextLabel;
        if (text == null) return;
        // The distance between the carets before the first and after the last character is the
        // drawn width. A text 180.4 wide is rounded up to 181 and gets a face 217 wide. The size
        // is written only when it differs.
        float width = MathF.Ceiling(text.CaretX(text.Text.Length) - text.CaretX(0)) + HintPadding;
        var rect = fullscreenHintShade.Rect;
        if (rect.SizeDelta.X != width) rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }

    /// <summary>
    /// This view made the material, so it destroys it here. Clearing the field makes a second call
    /// do nothing.
    /// </summary>
    public void Destroy()
    {
        fullscreenMaterial?.Destroy();
        fullscreenMaterial = null;
    }

    private void Build(FullscreenVideoPage page, INightControl night, DisplayNode canvasRoot)
    {
        // Registered before the material below asks for the shader.
        PhoneVideoShaders.Register();
        fullscreenVideo = ui.Fill(canvasRoot, FullscreenVideoPage.PanelName);
        fullscreenImage = fullscreenVideo.Node.AddComponent<RawImage>();
        fullscreenImage.RaycastTarget = true;
        fullscreenMaterial = new Material(PhoneVideoShaders.FullscreenShader) { Name = "Fullscreen video" };
        fullscreenImage.Material = fullscreenMaterial;
        fullscreenSafe = ui.Fill(fullscreenVideo, "Fullscreen safe controls");
        fullscreenExit = FullscreenControl("退出全屏", 0, true, page.Close);
        // Only the label is kept for this button and the next, since Refresh changes nothing but
        // their text. The player is looked up at the press, so it may be absent when this is
        // built.
        fullscreenPauseLabel = FullscreenControl("暂停", 1, true, () => controls.Phone?.TogglePause()).Label!;
        fullscreenMuteLabel = FullscreenControl("开启声音", 2, true, () => controls.Phone?.ToggleMute()).Label!;
        FullscreenControl("收起手机", 0, false, night.Task);
        FullscreenControl("拉起被子", 1, false, night.Cover);
        FullscreenControl("暂停游戏", 2, false, night.Pause);
        // The hint sits on the same dark face as the controls, so a bright picture never swallows it.
        fullscreenHintShade = ui.Panel(fullscreenSafe, "Fullscreen hint shade", new(0.5f, 1), new(0, -105), new(HintPadding, 35), FullscreenFace, false);
        PhoneControls.Rounded(fullscreenHintShade);
        // Made after its shade, so that it is drawn over it.
        fullscreenHint = ui.Label(fullscreenSafe, "别忘了门外的动静。", new(0.5f, 1), new(0, -105), new(700, 35), 18);
        if (fullscreenHint.TextLabel != null) fullscreenHint.TextLabel.RaycastTarget = false;
        var volume = ui.Panel(fullscreenSafe, "Fullscreen volume", new(0.5f, 1), new(0, -172), new(510, 78), FullscreenFace);
        (Volume, VolumeValue) = controls.BuildVideoVolume(volume, new(0.5f, 0.5f), Vector2.Zero, 470);
        fullscreenVideo.SetActive(false);
        page.View = this;
        page.NavigationRoot = fullscreenVideo.Node;
    }

    /// <summary>
    /// Lays a button over one third of the safe area's width by anchors alone, so it follows the
    /// screen. Column 1 runs from 0.353 to 0.646: neighbours stand 4% apart and the outer columns
    /// keep 2% from the sides. The button is 64 high with its centre 48 from the edge, which leaves
    /// 16 clear above the top row and below the bottom one.
    /// </summary>
    private DisplayNode FullscreenControl(string text, int column, bool top, Action action)
    {
        var b = ui.Button(fullscreenSafe, text, Vector2.Zero, Vector2.Zero, Vector2.One, 20, action);
        var r = b.Rect;
        float x0 = column / 3f + 0.02f, x1 = column / 3f + 0.313f, y = top ? 1 : 0;
        r.AnchorMin = new Vector2(x0, y);
        r.AnchorMax = new Vector2(x1, y);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(0, 64);
        r.AnchoredPosition = new Vector2(0, top ? -48 : 48);
        if (b.Label != null)
        {
            // The label stretches with the button and is 16 narrower and 8 lower than it, whatever
            // width the anchors give.
            var l = b.Label.Rect;
            l.AnchorMin = Vector2.Zero;
            l.AnchorMax = Vector2.One;
            l.AnchoredPosition = Vector2.Zero;
            l.SizeDelta = new Vector2(-16, -8);
        }
        if (b.Image != null) b.Image.Color = FullscreenFace;
        return b;
    }
}
