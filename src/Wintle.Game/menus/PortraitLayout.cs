using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Scene;
using Wintle.Game.Localization;

namespace Wintle.Game.Menus;

/// <summary>One slider row of the sound-and-controls page, as the portrait layout moves it.</summary>
public readonly record struct PortraitSlider(string Caption, RectTransform? Slider, RectTransform? Value, float Y);

/// <summary>The rectangles the portrait layout re-places; any may be missing.</summary>
public sealed class PortraitTargets
{
    public Node? SafeArea { get; init; }
    public RectTransform? Whisper { get; init; }
    public RectTransform? ChapterTitle { get; init; }
    public Node? ExperiencePage { get; init; }
    public PortraitSlider[] Sliders { get; init; } = Array.Empty<PortraitSlider>();
    public RectTransform? MotionButton { get; init; }
    public RectTransform? FrameButton { get; init; }
    public RectTransform? ExperienceNote { get; init; }
    public RectTransform? PauseHelp { get; init; }
}

/// <summary>
/// Lays the in-night interface out for a screen taller than wide and back. Every rectangle it moves is remembered
/// with its landscape placement the first time, so going back restores it exactly, however often it switches.
/// </summary>
public sealed class PortraitLayout
{
    public const float NarrowWidth = 672f;

    private readonly record struct LayoutRect(RectTransform Rect, Vector2 Position, Vector2 Size);

    private readonly List<LayoutRect> landscapeRects = new();
    private readonly List<LocalizedText> labels = new();
    private readonly List<Button> buttons = new();

    /// <summary>The portrait layout is in force.</summary>
    public bool Portrait { get; private set; }

    /// <summary>Rectangles now remembered (empty in landscape).</summary>
    public int Remembered => landscapeRects.Count;

    /// <summary>Portrait when the window is taller than wide, except on the title and in the endless editor.</summary>
    public static bool PortraitTest(int width, int height, bool titleShown, bool editorShown) =>
        width < height && !titleShown && !editorShown;

    /// <summary>Switches once when the test's result changes; true when it switched.</summary>
    public bool Update(bool portrait, PortraitTargets targets)
    {
        if (portrait == Portrait) return false;
        Portrait = portrait;
        if (portrait) ToPortrait(targets);
        else Restore();
        return true;
    }

    /// <summary>Moves a rectangle, remembering its first (landscape) placement.</summary>
    public void PlacePortrait(RectTransform? rect, Vector2 position, Vector2 size)
    {
        if (rect == null || rect.IsDestroyed) return;
        bool known = false;
        foreach (var r in landscapeRects)
            if (r.Rect == rect) { known = true; break; }
        if (!known) landscapeRects.Add(new LayoutRect(rect, rect.AnchoredPosition, rect.SizeDelta));
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>Every remembered rectangle that still exists gets its landscape placement back, in order.</summary>
    public void Restore()
    {
        foreach (var r in landscapeRects)
        {
            if (r.Rect.IsDestroyed) continue;
            r.Rect.AnchoredPosition = r.Position;
            r.Rect.SizeDelta = r.Size;
        }
        landscapeRects.Clear();
    }

    private void ToPortrait(PortraitTargets t)
    {
        if (t.SafeArea != null)
        {
            labels.Clear();
            t.SafeArea.GetComponentsInChildren(labels);
            foreach (var label in labels)
            {
                var rt = label.RectTransform;
                if (rt.AnchorMin.X == rt.AnchorMax.X && rt.SizeDelta.X > NarrowWidth)
                    PlacePortrait(rt, rt.AnchoredPosition, new Vector2(NarrowWidth, rt.SizeDelta.Y));
            }
        }
        PlacePortrait(t.Whisper, new Vector2(0, -150), new Vector2(650, 64));
        PlacePortrait(t.ChapterTitle, new Vector2(0, -215), new Vector2(600, 60));
        foreach (var s in t.Sliders) PortraitSetting(t.ExperiencePage, s);
        PlacePortrait(t.MotionButton, new Vector2(0, -535), new Vector2(640, 56));
        PlacePortrait(t.FrameButton, new Vector2(0, -605), new Vector2(640, 56));
        if (t.ExperiencePage != null)
        {
            buttons.Clear();
            t.ExperiencePage.GetComponentsInChildren(buttons);
            foreach (var b in buttons)
            {
                string source = LocalizedText.SourceOf(Director.InterfaceKit.LabelOf(b));
                var rt = b.Node.GetComponent<RectTransform>();
                if (source == "使用预设视频") PlacePortrait(rt, new Vector2(0, -685), new Vector2(640, 56));
                else if (source == "选择本机视频") PlacePortrait(rt, new Vector2(0, -755), new Vector2(640, 56));
            }
        }
        PlacePortrait(t.ExperienceNote, new Vector2(0, -850), new Vector2(640, 100));
        PlacePortrait(t.PauseHelp, new Vector2(0, 75), new Vector2(660, 160));
    }

    private void PortraitSetting(Node? page, PortraitSlider s)
    {
        if (page != null)
        {
            labels.Clear();
            page.GetComponentsInChildren(labels);
            foreach (var label in labels)
                if (label.Source == s.Caption) PlacePortrait(label.RectTransform, new Vector2(0, s.Y), new Vector2(640, 44));
        }
        PlacePortrait(s.Slider, new Vector2(-50, s.Y - 50), new Vector2(500, 48));
        PlacePortrait(s.Value, new Vector2(275, s.Y - 50), new Vector2(90, 48));
    }
}
