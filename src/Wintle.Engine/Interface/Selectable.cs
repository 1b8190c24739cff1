using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Interface;

public enum SelectionTransition { None, ColorTint }

/// <summary>The tints of a selectable's states (multiplied into its target graphic).</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// A widget that can be hovered, pressed and selected: tints its target graphic by state (instantly), honours
/// <see cref="Interactable"/>, and is found by arrow-key navigation (<see cref="FindInDirection"/>).
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private static readonly List<Selectable> all = new();
    private bool interactable = true;
    private ColorBlock colors = ColorBlock.Default;
    private Graphic? target;
    protected bool hovered, pressedDown, isSelected;

    protected override bool WantsUpdate => false;

    public bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; Refresh(); } } }
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get => colors; set { colors = value; Refresh(); } }
    public Graphic? TargetGraphic { get => target; set { if (target != null && target != value) target.Tint = Color.White; target = value; Refresh(); } }
    /// <summary>Arrow keys may move to and from this widget.</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>Draw the toolkit's keyboard-focus frame while selected.</summary>
    public bool FocusFrame { get; set; } = true;

    public bool IsHovered => hovered;
    public bool IsPressed => pressedDown;
    public bool IsSelected => isSelected;

    /// <summary>Active in the hierarchy, enabled and interactable.</summary>
    public bool IsUsable => IsActiveAndEnabled && interactable;

    protected override void Awake()
    {
        all.Add(this);
        target ??= Node.GetComponent<Graphic>();
    }

    protected override void OnDestroy() => all.Remove(this);

    protected override void OnDisable()
    {
        hovered = pressedDown = false;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected void Refresh()
    {
        if (target == null) return;
        if (Transition != SelectionTransition.ColorTint) { target.Tint = Color.White; return; }
        var c = !interactable ? colors.Disabled : pressedDown ? colors.Pressed : isSelected ? colors.Selected : hovered ? colors.Highlighted : colors.Normal;
        target.Tint = c * colors.ColorMultiplier;
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; Refresh(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; Refresh(); }
    public virtual void OnPointerDown(PointerEventData e) { if (e.Button == Platform.MouseButton.Left) { pressedDown = true; Refresh(); } }
    public virtual void OnPointerUp(PointerEventData e) { pressedDown = false; Refresh(); }
    public virtual void OnSelect() { isSelected = true; Refresh(); }
    public virtual void OnDeselect() { isSelected = false; Refresh(); }

    /// <summary>An arrow key while selected; true when the widget used it itself (a slider's value).</summary>
    public virtual bool HandleMove(Vector2 direction) => false;

    /// <summary>Gives this widget the keyboard focus.</summary>
    public void Select() => EventSystem.Current?.SetSelected(Node);

    // The widget's own rectangle in screen units (a slider's, not its moving handle's).
    private UiRect ScreenRect()
    {
        var canvas = Canvas.Of(Node);
        var r = (Node.GetComponent<RectTransform>() ?? target?.RectTransform)?.WorldRect ?? default;
        float s = canvas?.ScaleFactor ?? 1f;
        return new UiRect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>
    /// Arrow keys reach only widgets under this node (the page on top), so a page's keys never wander to the page it
    /// covers; null (or gone, or hidden) leaves every widget reachable.
    /// </summary>
    public static Node? NavigationRoot { get; set; }

    private bool Candidate(Scene.Scene scene) => Navigable && IsUsable && Node.Scene == scene && !Node.IsDestroyed && InScope();

    private bool InScope()
    {
        var root = NavigationRoot;
        if (root == null || root.IsDestroyed || !root.ActiveInHierarchy || root.Scene != Node.Scene) return true;
        for (var n = Node; n != null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    /// <summary>
    /// The selectable an arrow (y up) leads to: of those whose centre lies past this one's edge in that direction, one
    /// in line with it (overlapping it across the arrow) comes first, the nearest edge to edge, then the one most
    /// nearly straight ahead; only when none is in line, the nearest counting the sideways gap twice. So Down goes
    /// down a column, past nothing, and Left and Right go across a row.
    /// </summary>
    public static Selectable? FindInDirection(Selectable from, Vector2 direction)
    {
        var origin = from.ScreenRect();
        bool across = MathF.Abs(direction.X) >= MathF.Abs(direction.Y);
        float sign = across ? MathF.Sign(direction.X) : MathF.Sign(direction.Y);
        if (sign == 0) return null;
        float edge = sign > 0 ? (across ? origin.XMax : origin.YMax) : (across ? origin.X : origin.Y);
        float side0 = across ? origin.Y : origin.X, side1 = across ? origin.YMax : origin.XMax;
        Selectable? best = null;
        bool bestInLine = false;
        float bestAlong = 0, bestSide = 0;
        foreach (var s in all)
        {
            if (s == from || !s.Candidate(from.Node.Scene)) continue;
            var r = s.ScreenRect();
            float centre = across ? r.Center.X : r.Center.Y;
            if ((centre - edge) * sign <= 0.5f) continue;
            float near = sign > 0 ? (across ? r.X : r.Y) : (across ? r.XMax : r.YMax);
            float along = MathF.Max(0f, (near - edge) * sign);
            float other0 = across ? r.Y : r.X, other1 = across ? r.YMax : r.XMax;
            bool inLine = MathF.Min(side1, other1) - MathF.Max(side0, other0) > 0.5f;
            float side = inLine ? MathF.Abs(side0 + side1 - other0 - other1) * 0.5f : MathF.Max(other0 - side1, side0 - other1);
            bool better;
            if (best == null) better = true;
            else if (inLine != bestInLine) better = inLine;
            else if (inLine) better = along < bestAlong - 0.5f || (along <= bestAlong + 0.5f && side < bestSide);
            else better = along + 2f * side < bestAlong + 2f * bestSide;
            if (!better) continue;
            best = s;
            bestInLine = inLine;
            bestAlong = along;
            bestSide = side;
        }
        return best;
    }

    /// <summary>Where arrow navigation starts when nothing is selected: the first widget of the topmost page.</summary>
    public static Selectable? First(Scene.Scene scene)
    {
        var canvases = new List<Canvas>();
        Canvas.Collect(scene, canvases);
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var order = canvases[ci].DrawOrder;
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var top = FindOn(order[i].Node, scene);
                if (top == null) continue;
                // Prefer the first usable sibling in the topmost widget's group.
                var parent = top.Node.Parent;
                if (parent != null)
                    foreach (var child in parent.Children)
                        if (child.GetComponent<Selectable>() is { } s && s.Candidate(scene)) return s;
                return top;
            }
        }
        return null;
    }

    private static Selectable? FindOn(Node node, Scene.Scene scene)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Selectable>() is { } s) return s.Candidate(scene) ? s : null;
        return null;
    }
}
