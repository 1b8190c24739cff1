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
/// <see cref="Interactable"/>, and is found by arrow-key navigation (the nearest active selectable in the
/// arrow's direction).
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

    private Vector2 ScreenCenter()
    {
        var canvas = Canvas.Of(Node);
        var r = (target?.Node == Node || target == null ? Node.GetComponent<RectTransform>() : target.RectTransform)?.WorldRect ?? default;
        float s = canvas?.ScaleFactor ?? 1f;
        return new Vector2(r.Center.X * s, r.Center.Y * s);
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

    /// <summary>The best selectable in a direction (y up): the one most nearly straight ahead, nearer ones first.</summary>
    public static Selectable? FindInDirection(Selectable from, Vector2 direction)
    {
        var origin = from.ScreenCenter();
        Selectable? best = null;
        float bestScore = 0;
        foreach (var s in all)
        {
            if (s == from || !s.Candidate(from.Node.Scene)) continue;
            var v = s.ScreenCenter() - origin;
            float dot = Vector2.Dot(direction, v);
            if (dot <= 0.01f) continue;
            float score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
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
