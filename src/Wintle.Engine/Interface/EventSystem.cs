using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Interface;

/// <summary>
/// Routes input to the interface, first thing in each frame: the mouse as pointer 0 (enter and exit, press, release,
/// click, drag) to the topmost pointer target of the topmost canvas, and the keyboard to the selected object (its own
/// keys first, then arrow navigation and Enter to submit). A press first moves the selection, so an edited text input
/// ends its edit before the next widget hears its press. Handlers are looked up from the target node upwards.
/// </summary>
public sealed class EventSystem : Component
{
    public const float DragThreshold = 6f;

    private readonly List<Canvas> canvases = new();
    private readonly PointerEventData pointer = new() { PointerId = 0 };
    private Node? hovered;
    private Node? pressed;
    private Node? clickTarget;
    private Node? dragTarget;
    private Node? selected;
    private Action? dispatch;

    protected override bool WantsUpdate => false;

    public static EventSystem? Current { get; private set; }

    /// <summary>The selected object (keyboard focus), or null.</summary>
    public Node? CurrentSelected => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>A text input is being edited: game keys should not act meanwhile.</summary>
    public bool EditingText => CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>Arrow keys move the selection (a page where arrows are game keys can switch it off).</summary>
    public bool ArrowNavigation { get; set; } = true;

    /// <summary>The pointer's node under the mouse as of the last dispatch (tests).</summary>
    public Node? Hovered => hovered;

    protected override void OnEnable()
    {
        Current = this;
        dispatch ??= Process;
        Scene.InterfaceDispatch = dispatch;
    }

    protected override void OnDisable()
    {
        if (Current == this) Current = null;
        if (ReferenceEquals(Scene.InterfaceDispatch, dispatch)) Scene.InterfaceDispatch = null;
    }

    /// <summary>The selection came from the keyboard or from code (not a pointer press): the focus frame shows.</summary>
    public bool KeyboardFocus { get; private set; }

    /// <summary>Moves the keyboard focus (arrow keys, or code such as a page giving its first button the focus).</summary>
    public void SetSelected(Node? node)
    {
        KeyboardFocus = true;
        Select(node);
    }

    private void Select(Node? node)
    {
        if (node != null && node.IsDestroyed) node = null;
        if (node == selected) return;
        var old = selected;
        selected = node;
        if (old != null && !old.IsDestroyed) Send<IDeselectHandler>(old, static h => h.OnDeselect());
        if (node != null) Send<ISelectHandler>(node, static h => h.OnSelect());
    }

    /// <summary>The topmost pointer target under a screen point, across the scene's canvases.</summary>
    public Graphic? Raycast(Vector2 screen, out Vector2 canvasPoint)
    {
        Canvas.Collect(Scene, canvases);
        canvasPoint = default;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            var p = new Vector2(screen.X / canvas.ScaleFactor, (canvas.PixelHeight - screen.Y) / canvas.ScaleFactor);
            var order = canvas.DrawOrder;
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var g = order[i];
                if (!g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (g.Hit(p)) { canvasPoint = p; return g; }
            }
        }
        return null;
    }

    /// <summary>One frame of interface input.</summary>
    public void Process()
    {
        Canvas.Collect(Scene, canvases);
        foreach (var c in canvases) c.Layout();
        if (selected != null && (selected.IsDestroyed || !selected.ActiveInHierarchy)) Select(null);
        ProcessPointer();
        ProcessKeys();
    }

    private void ProcessPointer()
    {
        var mouse = Input.MousePointer;
        var hit = Raycast(mouse.Position, out var canvasPoint);
        var target = hit?.Node;
        pointer.Delta = mouse.Position - pointer.Position;
        pointer.Position = mouse.Position;
        pointer.CanvasPosition = canvasPoint;
        pointer.Target = target;
        pointer.Button = MouseButton.Left;
        pointer.Used = false;

        // Enter and exit follow the handler under the pointer.
        var enter = Find<IPointerEnterHandler>(target) ?? Find<IPointerExitHandler>(target);
        if (enter != hovered)
        {
            if (hovered != null && !hovered.IsDestroyed) Send<IPointerExitHandler>(hovered, h => h.OnPointerExit(pointer));
            hovered = enter;
            if (hovered != null) Send<IPointerEnterHandler>(hovered, h => h.OnPointerEnter(pointer));
        }

        for (int b = 0; b < (int)MouseButton.Count; b++)
        {
            var button = (MouseButton)b;
            if (!Input.GetMouseButtonDown(button)) continue;
            pointer.Button = button;
            if (button == MouseButton.Left) PressLeft(target);
            else
            {
                // Other buttons only tell press handlers (a posture button ignores them itself).
                var down = Find<IPointerDownHandler>(target);
                if (down != null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(pointer));
                if (down != null) Send<IPointerUpHandler>(down, h => h.OnPointerUp(pointer));
            }
        }
        pointer.Button = MouseButton.Left;

        if (pressed != null || dragTarget != null)
        {
            if (dragTarget != null && Input.GetMouseButton(MouseButton.Left))
            {
                if (!pointer.Dragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold)
                {
                    pointer.Dragging = true;
                    if (!dragTarget.IsDestroyed) Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(pointer));
                }
                if (pointer.Dragging && pointer.Delta != Vector2.Zero && !dragTarget.IsDestroyed)
                    Send<IDragHandler>(dragTarget, h => h.OnDrag(pointer));
            }
        }

        if (Input.GetMouseButtonUp(MouseButton.Left) || (!Input.GetMouseButton(MouseButton.Left) && (pressed != null || dragTarget != null) && !Input.GetMouseButtonDown(MouseButton.Left)))
            ReleaseLeft(target);
    }

    private void PressLeft(Node? target)
    {
        pointer.PressPosition = pointer.Position;
        pointer.Dragging = false;
        // The selection moves first: an edited input ends its edit before the new widget hears the press.
        var selectable = FindSelectable(target);
        KeyboardFocus = false;
        if (selectable != selected) Select(selectable);
        if (target != null && target.IsDestroyed) target = null;
        var down = Find<IPointerDownHandler>(target);
        clickTarget = Find<IPointerClickHandler>(target);
        pressed = down ?? clickTarget;
        pointer.PressTarget = pressed;
        if (down != null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(pointer));
        dragTarget = Find<IDragHandler>(target);
    }

    private void ReleaseLeft(Node? target)
    {
        var wasPressed = pressed;
        var click = clickTarget;
        var drag = dragTarget;
        pressed = clickTarget = dragTarget = null;
        if (wasPressed != null && !wasPressed.IsDestroyed) Send<IPointerUpHandler>(wasPressed, h => h.OnPointerUp(pointer));
        if (click != null && !click.IsDestroyed && Find<IPointerClickHandler>(target) == click)
            Send<IPointerClickHandler>(click, h => h.OnPointerClick(pointer));
        if (drag != null && pointer.Dragging && !drag.IsDestroyed) Send<IEndDragHandler>(drag, h => h.OnEndDrag(pointer));
        pointer.Dragging = false;
        pointer.PressTarget = null;
    }

    private void ProcessKeys()
    {
        var sel = CurrentSelected;
        bool consumed = false;
        if (sel != null)
        {
            // Indexed: a foreach over the read-only list would box its enumerator every frame.
            var comps = sel.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUpdateSelectedHandler u && comps[i].IsActiveAndEnabled && u.OnUpdateSelected()) consumed = true;
        }
        if (consumed) return;
        sel = CurrentSelected;

        Vector2 dir = default;
        if (Input.GetKeyDown(Key.Up)) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(Key.Down)) dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(Key.Left)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(Key.Right)) dir = new Vector2(1, 0);
        if (dir != Vector2.Zero && ArrowNavigation)
        {
            var from = sel?.GetComponent<Selectable>();
            if (from != null && from.HandleMove(dir)) return;
            var next = from != null && from.IsActiveAndEnabled ? Selectable.FindInDirection(from, dir) : Selectable.First(Scene);
            if (next != null) SetSelected(next.Node);
        }
        if (Input.GetKeyDown(Key.Enter) && sel != null)
            Send<ISubmitHandler>(sel, static h => h.OnSubmit());
    }

    private static Node? FindSelectable(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var s = n.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return n;
        }
        return null;
    }

    /// <summary>The nearest node at or above <paramref name="node"/> with an enabled handler of type T.</summary>
    public static Node? Find<T>(Node? node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.IsDestroyed) return null;
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return n;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on the node.</summary>
    public static void Send<T>(Node node, Action<T> call) where T : class
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try { call(h); }
                catch (Exception e) { Log.Exception(e, "Interface handler on \"" + node.Name + "\""); }
            }
        }
    }
}
