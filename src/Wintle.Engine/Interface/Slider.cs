using System.Numerics;

namespace Wintle.Engine.Interface;

/// <summary>
/// A left-to-right slider between a minimum and maximum, whole-number or fractional. Dragging or pressing sets the
/// value from the pointer; Left and Right step it while selected. Setting the value raises
/// <see cref="OnValueChanged"/> only when it changes; <see cref="SetValueWithoutNotify"/> and a change of the range
/// never do. Moves its fill's right anchor and its handle's anchors to the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float min, max = 1, value;
    private bool whole;
    private RectTransform? fill, handle;
    private float grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    public float MinValue { get => min; set { min = value; Set(this.value, false); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, false); } }
    public bool WholeNumbers { get => whole; set { whole = value; Set(this.value, false); } }

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => max == min ? 0 : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = min;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour.
        if (whole) v = MathF.Round(v, MidpointRounding.ToEven);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fill != null) { fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y); fill.AnchorMax = new Vector2(n, fill.AnchorMax.Y); }
        if (handle != null) { handle.AnchorMin = new Vector2(n, handle.AnchorMin.Y); handle.AnchorMax = new Vector2(n, handle.AnchorMax.Y); }
    }

    /// <summary>The area the value runs across: the handle's parent, else the fill's, else the slider itself.</summary>
    private UiRect Travel()
    {
        var area = handle?.Node.Parent?.GetComponent<RectTransform>() ?? fill?.Node.Parent?.GetComponent<RectTransform>() ?? Node.GetComponent<RectTransform>();
        return area?.WorldRect ?? default;
    }

    private float CanvasX(PointerEventData e)
    {
        var canvas = Canvas.Of(Node);
        return e.Position.X / (canvas?.ScaleFactor ?? 1f);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsUsable || e.Button != Platform.MouseButton.Left) return;
        grabOffset = 0;
        var x = CanvasX(e);
        if (handle != null && handle.WorldRect.Width > 0 && x >= handle.WorldRect.X && x <= handle.WorldRect.XMax)
            grabOffset = x - handle.WorldRect.Center.X;
        else FromPointer(x);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsUsable) return;
        FromPointer(CanvasX(e) - grabOffset);
    }

    private void FromPointer(float x)
    {
        var r = Travel();
        if (r.Width <= 0) return;
        NormalizedValue = (x - r.X) / r.Width;
    }

    public override bool HandleMove(Vector2 direction)
    {
        if (direction.X == 0 || !IsUsable) return false;
        float step = whole ? 1f : (max - min) * 0.1f;
        Value = value + Math.Sign(direction.X) * step;
        return true;
    }
}
