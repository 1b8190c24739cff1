using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Interface;

/// <summary>One pointer event: which pointer and button, where it is (screen pixels, y down) and what it pressed.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The node under the pointer (the topmost pointer target).</summary>
    public Node? Target { get; internal set; }
    /// <summary>The node that received the press.</summary>
    public Node? PressTarget { get; internal set; }
    /// <summary>The canvas position of the pointer.</summary>
    public Vector2 CanvasPosition { get; internal set; }
    /// <summary>A handler can mark the event used.</summary>
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Enter on the selected object (Space and Tab never submit: they are game keys).</summary>
public interface ISubmitHandler { void OnSubmit(); }
/// <summary>Keys for the selected object each frame before navigation; return true to keep the arrows for itself.</summary>
public interface IUpdateSelectedHandler { bool OnUpdateSelected(); }
