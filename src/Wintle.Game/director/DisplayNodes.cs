using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Director;

/// <summary>
/// One rectangle of the in-night interface as plain data: anchors, position, size, colour, text, an optional click.
/// Stands in for the interface kit's rectangles, panels, labels and buttons until the kit is wired in; it draws
/// nothing by itself.
/// </summary>
public sealed class DisplayNode
{
    private readonly List<DisplayNode> children = new();
    private string text = "";

    public DisplayNode(string name, DisplayNode? parent)
    {
        Name = name;
        Parent = parent;
        parent?.children.Add(this);
    }

    public string Name { get; set; }
    public DisplayNode? Parent { get; }
    public IReadOnlyList<DisplayNode> Children => children;
    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy => ActiveSelf && (Parent == null || Parent.ActiveInHierarchy);
    public Vector2 AnchorMin { get; set; }
    public Vector2 AnchorMax { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }
    public Color Color { get; set; } = new(1, 1, 1, 0);
    public int FontSize { get; set; }
    public bool PointerTarget { get; set; }
    public bool Interactable { get; set; } = true;
    public bool Primary { get; set; }
    public Action? Click { get; set; }
    /// <summary>The label inside a button, when it has one.</summary>
    public DisplayNode? Label { get; set; }
    /// <summary>Times the text changed: a refresh that writes only on a change leaves it alone.</summary>
    public int TextWrites { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            TextWrites++;
        }
    }

    public void SetActive(bool value) => ActiveSelf = value;

    /// <summary>Presses the button as a click would; ignored when hidden or not interactable.</summary>
    public bool Press()
    {
        if (Click == null || !ActiveInHierarchy || !Interactable) return false;
        Click();
        return true;
    }

    public DisplayNode? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var found = c.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The rectangle in reference units (origin bottom-left) inside the parent's rectangle.</summary>
    public (Vector2 Min, Vector2 Max) RectIn(Vector2 parentMin, Vector2 parentMax)
    {
        Vector2 size = parentMax - parentMin;
        Vector2 a0 = parentMin + AnchorMin * size;
        Vector2 a1 = parentMin + AnchorMax * size;
        Vector2 centre = (a0 + a1) * 0.5f + Position;
        Vector2 extent = (a1 - a0) + Size;
        return (centre - extent * 0.5f, centre + extent * 0.5f);
    }
}

/// <summary>
/// The root of the interface on 1280 × 720 reference units scaled by the window's min-fit; routes a left click to
/// the topmost shown button under the pointer and Enter to the focused button. Part of the interface stand-in.
/// </summary>
public sealed class DisplayCanvas
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    public DisplayCanvas(string name)
    {
        Root = new DisplayNode(name, null) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
    }

    public DisplayNode Root { get; }
    public DisplayNode? Focused { get; set; }
    /// <summary>The pointer went down on a button this press; a drag that began there does not turn the view.</summary>
    public bool PointerCaptured { get; private set; }

    public static float Scale => MathF.Max(1e-3f, MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight));

    public Vector2 Extent => new(Screen.Width / Scale, Screen.Height / Scale);

    /// <summary>Once a frame, before the director's update.</summary>
    public void Dispatch()
    {
        if (!Input.GetMouseButton(MouseButton.Left) && !Input.GetMouseButtonUp(MouseButton.Left)) PointerCaptured = false;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            Vector2 p = Input.MousePosition / Scale;
            p.Y = Extent.Y - p.Y;
            var hit = HitTest(Root, Vector2.Zero, Extent, p);
            PointerCaptured = hit != null;
            if (hit?.Click != null) { Focused = hit; hit.Press(); }
        }
        if (Input.GetKeyDown(Key.Enter) && Focused != null) Focused.Press();
    }

    // Later siblings draw on top, so they are hit first.
    private static DisplayNode? HitTest(DisplayNode node, Vector2 parentMin, Vector2 parentMax, Vector2 point)
    {
        if (!node.ActiveSelf) return null;
        var (min, max) = node.Parent == null ? (parentMin, parentMax) : node.RectIn(parentMin, parentMax);
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(node.Children[i], min, max, point);
            if (hit != null) return hit;
        }
        bool inside = point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
        return inside && node.PointerTarget && (node.Click == null || node.Interactable) ? node : null;
    }
}
