/*
 * Switches a link between an idle and a highlighted look as pointer and selection events arrive.
 * Each handler changes one of two flags and calls Refresh, which works out the whole look from
 * both, so a link that is still selected stays lit when the pointer leaves.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Director;

/// <summary>A title link's hover and focus look: a lighter label and a thin accent bar while hovered or selected.</summary>
public sealed class MenuFocus : Component, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public static readonly Color FocusText = InterfaceKit.Hex("#EDCDD0");
    public static readonly Color FocusBar = InterfaceKit.Hex("#C39A9F");
    private static readonly Color Idle = InterfaceKit.Hex("#F1EAE0");

    private bool hover, selected;
    private Image? marker;

    protected override bool WantsUpdate => false;

    public TextLabel? Label { get; set; }
    public Image? Marker => marker;

    public void OnPointerEnter(PointerEventData e) { hover = true; Refresh(); }
    public void OnPointerExit(PointerEventData e) { hover = false; Refresh(); }
    public void OnSelect() { selected = true; Refresh(); }
    public void OnDeselect() { selected = false; Refresh(); }

    private void Refresh()
    {
        bool idle = !hover && !selected;
        if (Label != null) Label.Color = idle ? Idle : FocusText;
        // The bar is built on the first event, so Marker is null until then, and it is kept
        // afterwards.
        if (marker == null)
        {
            var rt = InterfaceKit.Rect("Focus bar", Node, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0), new Vector2(3, 30));
            marker = rt.Node.AddComponent<Image>();
            marker.RaycastTarget = false;
            marker.Color = FocusBar;
        }
        // Idle hides the bar through its alpha instead of deactivating it, so the same image
        // serves each later highlight.
        marker.Color = marker.Color.WithAlpha(idle ? 0f : 1f);
    }
}
