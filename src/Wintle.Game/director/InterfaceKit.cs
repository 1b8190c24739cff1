using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Localization;

namespace Wintle.Game.Director;

/// <summary>
/// The factories every page is built with, on one 1280 × 720 canvas: rectangles, panels, self-translating labels,
/// buttons, title-menu links, the primary-button emphasis, the shared rounded sprite and the keyboard focus. Also the
/// interface fonts and the two named colours. Sizes and positions are reference units.
/// </summary>
public static class InterfaceKit
{
    public const int InterfaceLayer = 5;
    public const string SansFont = "Fonts/MothSansSC";
    public const string SerifFont = "Fonts/MothSerifSC";

    public static readonly Color Ink = Hex("#F1EAE0");
    public static readonly Color Accent = Hex("#C39A9F");
    public static readonly Color ButtonFace = new(0.065f, 0.075f, 0.092f, 0.72f);
    public static readonly Color PrimaryFace = new(0.26f, 0.185f, 0.20f, 0.97f);
    public static readonly Color PrimaryLabel = new(0.97f, 0.92f, 0.89f, 1f);
    public static readonly Color QuietUnderline = new(0.76f, 0.63f, 0.64f, 0.3f);
    public static readonly Color PrimaryUnderline = new(0.79f, 0.66f, 0.67f, 0.85f);
    public static readonly Color Highlighted = new(1f, 0.92f, 0.84f, 1f);
    public static readonly Color Pressed = new(0.72f, 0.62f, 0.65f, 1f);

    /// <summary>Full-page backdrop colour; alpha 1 (video gate, endless editor), 0.98, 0.94 or 0.91 by page.</summary>
    public static Color Backdrop(float alpha) => new(0.035f, 0.04f, 0.055f, alpha);

    private static Font? font, titleFont;
    private static Sprite? rounded;

    /// <summary>The interface font: "Fonts/MothSansSC", else the built-in font.</summary>
    public static Font Font { get => font ??= Engine.Interface.Font.Load(SansFont) ?? Engine.Interface.Font.Builtin; set => font = value; }

    /// <summary>The heading font: "Fonts/MothSerifSC", else <see cref="Font"/>.</summary>
    public static Font TitleFont { get => titleFont ??= Engine.Interface.Font.Load(SerifFont) ?? Font; set => titleFont = value; }

    /// <summary>Loads both fonts now (start-up) so the first page does not pay for it.</summary>
    public static void LoadFonts() { _ = Font; _ = TitleFont; }

    internal static void ResetForTests() { font = null; titleFont = null; }

    /// <summary>Parses "#RRGGBB"; a malformed text gives white.</summary>
    public static Color Hex(string text) => Color.TryParseHex(text) ?? Color.White;

    /// <summary>
    /// The screen canvas "Night interface" on the interface layer (min-fit scaling from 1280 × 720) with its
    /// <see cref="ResponsiveDisplay"/>, and the event system "Touch events" when the scene has none.
    /// </summary>
    public static Canvas CreateCanvas(string name = "Night interface")
    {
        if (EventSystem.Current == null || EventSystem.Current.IsDestroyed || EventSystem.Current.Node.Scene != Engine.Scene.Scene.Current)
            new Node("Touch events").AddComponent<EventSystem>();
        var node = new Node(name) { Layer = InterfaceLayer };
        var canvas = node.AddComponent<Canvas>();
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.Mode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        node.AddComponent<ResponsiveDisplay>();
        return canvas;
    }

    public static RectTransform Rect(string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var node = new Node(name ?? string.Empty) { Layer = InterfaceLayer };
        node.SetParent(parent, false);
        var rt = node.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image Panel(string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var rt = Rect(name, parent, anchorMin, anchorMax, position, size);
        var image = rt.Node.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A self-translating label in the interface font, best fit down to max(12, ¾ of the size), cut off below.</summary>
    public static LocalizedText Label(string text, Node parent, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var rt = Rect(text, parent, anchor, anchor, position, size);
        var label = rt.Node.AddComponent<LocalizedText>();
        label.Font = Font;
        label.FontSize = fontSize;
        label.BestFit = true;
        label.BestFitMaxSize = fontSize;
        label.BestFitMinSize = Math.Max(12, (int)MathF.Floor(0.75f * fontSize));
        label.Color = Ink;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        label.TruncateVertically = true;
        label.Text = text;
        return label;
    }

    public static Button Button(string text, Node parent, Vector2 anchor, Vector2 position, Vector2 size, Action? action, int fontSize = 22)
    {
        var face = Panel(text, parent, anchor, anchor, position, size, ButtonFace);
        var button = face.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        var colors = ColorBlock.Default;
        colors.Normal = Color.White;
        colors.Highlighted = Highlighted;
        colors.Pressed = Pressed;
        button.Colors = colors;
        if (action != null) button.OnClick.AddListener(action);
        Label(text, face.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 12, size.Y - 6), fontSize, TextAnchor.MiddleCenter);
        var line = Panel("Quiet underline", face.Node, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, 1), QuietUnderline);
        line.RaycastTarget = false;
        return button;
    }

    /// <summary>A title-menu link: a transparent 300 × 56 button at (244, bottom), its label left-aligned with 10 units of margin.</summary>
    public static Button MenuLink(string text, Node parent, float bottom, Action? action)
    {
        var button = Button(text, parent, Vector2.Zero, new Vector2(244, bottom), new Vector2(300, 56), action, 23);
        if (button.TargetGraphic is Image face) face.Color = face.Color.WithAlpha(0f);
        var label = LabelOf(button);
        if (label != null)
        {
            label.Alignment = TextAnchor.MiddleLeft;
            var rt = label.RectTransform;
            rt.SetAnchors(Vector2.Zero, Vector2.One);
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = new Vector2(-20, 0);
        }
        button.Transition = SelectionTransition.None;
        button.FocusFrame = false;
        var focus = button.Node.AddComponent<MenuFocus>();
        focus.Label = label;
        return button;
    }

    /// <summary>The button's own text label (its first label child).</summary>
    public static LocalizedText? LabelOf(Button? button)
    {
        if (button == null) return null;
        foreach (var child in button.Node.Children)
            if (child.GetComponent<LocalizedText>() is { } l) return l;
        return null;
    }

    public static void Emphasize(Button? button, bool primary)
    {
        if (button == null || button.IsDestroyed) return;
        if (button.TargetGraphic is Image face) face.Color = primary ? PrimaryFace : ButtonFace;
        var label = LabelOf(button);
        if (label != null) label.Color = primary ? PrimaryLabel : Ink;
        var line = button.Node.Find("Quiet underline")?.GetComponent<Image>();
        if (line != null) line.Color = primary ? PrimaryUnderline : QuietUnderline;
    }

    /// <summary>The shared 64 × 64 rounded-corner sprite (corner radius 16, 20-pixel nine-slice border), built once.</summary>
    public static Sprite RoundedUI()
    {
        if (rounded != null) return rounded;
        var t = new Texture2D(64, 64) { Name = "Soft interface corners", MipMaps = false, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dy = MathF.Max(0, MathF.Abs(y - 31.5f) - 15.5f), dx = MathF.Max(0, MathF.Abs(x - 31.5f) - 15.5f);
                float a = Math.Clamp(16f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        rounded = new Sprite(t, new UiRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(20, 20, 20, 20)) { Name = "Soft interface corners" };
        return rounded;
    }

    /// <summary>Gives the button the keyboard focus when it is shown and interactable.</summary>
    public static void FocusMenu(Button? button)
    {
        if (button == null || button.IsDestroyed || !button.Node.ActiveInHierarchy || !button.Interactable) return;
        EventSystem.Current?.SetSelected(button.Node);
    }
}
