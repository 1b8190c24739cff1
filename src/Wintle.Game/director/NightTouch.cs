using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Scene;

namespace Wintle.Game.Director;

/// <summary>Who receives look input from the drag panel (the director).</summary>
public interface ILookTarget
{
    /// <summary>Turns the view by a drag delta already divided by <see cref="LookPixelScale"/>.</summary>
    void Look(Vector2 delta);
    float LookPixelScale { get; }
}

/// <summary>The "Drag to look" panel: the first pointer to press it owns it, and its drags turn the view until it lifts.</summary>
public sealed class NightTouch : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    public const int NoPointer = int.MinValue;

    public enum Action { Look = 0 }

    private int pointer = NoPointer;

    protected override bool WantsUpdate => false;

    public ILookTarget? Game { get; set; }
    public Action Control { get; set; } = Action.Look;
    public int Owner => pointer;

    public void OnPointerDown(PointerEventData e)
    {
        if (pointer == NoPointer) pointer = e.PointerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Control != Action.Look || e.PointerId != pointer || Game == null) return;
        float scale = Game.LookPixelScale;
        if (!(scale > 0f) || !float.IsFinite(scale)) return;
        Game.Look(e.Delta / scale);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointer) pointer = NoPointer;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (Control == Action.Look && e.PointerId == pointer) pointer = NoPointer;
    }

    protected override void OnDisable() => pointer = NoPointer;
}
