using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Game.Director;

/// <summary>
/// Lifts a text input's page while the on-screen keyboard covers the field being edited, so the field stays 18 pixels
/// above the keyboard; puts the page back when editing ends, the keyboard hides or the field is disabled. Does nothing
/// on the desktop, which has no on-screen keyboard.
/// </summary>
public sealed class KeyboardAvoidance : Component
{
    private InputField? input;
    private RectTransform? page;
    private Vector2 origin;
    private bool shifted;

    public bool Shifted => shifted;
    public RectTransform? Page => page;

    protected override void Awake() => input = Node.GetComponent<InputField>();

    protected override void LateUpdate()
    {
        if (input == null || !input.IsFocused || !SoftKeyboard.Visible) { Restore(); return; }
        if (page == null)
        {
            Node at = Node;
            while (at.Parent != null && at.Parent.Name != "Safe area") at = at.Parent;
            page = at.GetComponent<RectTransform>();
            if (page == null) return;
            origin = page.AnchoredPosition;
        }
        var canvas = Canvas.Of(Node);
        float scale = canvas?.ScaleFactor ?? 1f;
        page.AnchoredPosition = origin;
        canvas?.Layout();
        float fieldBottom = (Node.GetComponent<RectTransform>()?.WorldRect.Y ?? 0) * scale;
        var area = SoftKeyboard.Area;
        float keyboardTop = area.W > 0 ? area.Y + area.W : Screen.Height * 0.5f;
        float lift = MathF.Max(0, keyboardTop + 18 - fieldBottom) / MathF.Max(0.01f, scale);
        page.AnchoredPosition = origin + new Vector2(0, lift);
        shifted = true;
    }

    protected override void OnDisable() => Restore();

    private void Restore()
    {
        if (shifted && page != null && !page.IsDestroyed) page.AnchoredPosition = origin;
        page = null;
        shifted = false;
    }
}
