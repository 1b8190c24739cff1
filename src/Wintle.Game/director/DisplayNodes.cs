using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Localization;

namespace Wintle.Game.Director;

/// <summary>
/// The director's handle on one node of its interface (a rectangle, panel, label or button of the kit): every
/// write compares with what is shown and changes the node only on a difference, so per-frame refreshes cost nothing.
/// </summary>
public sealed class DisplayNode
{
    public DisplayNode(RectTransform rect, Image? image = null, LocalizedText? label = null, Button? button = null)
    {
        Rect = rect;
        Image = image;
        TextLabel = label;
        Button = button;
    }

    public RectTransform Rect { get; }
    public Image? Image { get; }
    public LocalizedText? TextLabel { get; }
    public Button? Button { get; }
    public Engine.Scene.Node Node => Rect.Node;
    public string Name => Node.Name;
    public bool ActiveSelf => Node.ActiveSelf;
    public bool ActiveInHierarchy => Node.ActiveInHierarchy;
    /// <summary>The label inside a button, when it has one.</summary>
    public DisplayNode? Label { get; set; }
    /// <summary>Times the text changed: a refresh that writes only on a change leaves it alone.</summary>
    public int TextWrites { get; private set; }

    public void SetActive(bool value)
    {
        if (Node.ActiveSelf != value) Node.SetActive(value);
    }

    /// <summary>The untranslated text (what the code wrote).</summary>
    public string Text
    {
        get => TextLabel == null ? "" : TextLabel.Source;
        set
        {
            if (TextLabel == null || string.Equals(TextLabel.Source, value, StringComparison.Ordinal)) return;
            TextLabel.Text = value;
            TextWrites++;
        }
    }

    /// <summary>Sets the text from a table of ready translations: <paramref name="shown"/> is <paramref name="source"/> in the current language.</summary>
    public void SetText(string source, string shown)
    {
        if (TextLabel == null || string.Equals(TextLabel.Source, source, StringComparison.Ordinal)) return;
        TextLabel.SetTranslated(source, shown);
        TextWrites++;
    }

    public Color Color
    {
        get => Image?.Color ?? TextLabel?.Color ?? default;
        set
        {
            if (Image != null) Image.Color = value;
            else if (TextLabel != null) TextLabel.Color = value;
        }
    }

    public Vector2 AnchorMin
    {
        get => Rect.AnchorMin;
        set { if (Rect.AnchorMin != value) Rect.AnchorMin = value; }
    }

    public Vector2 AnchorMax
    {
        get => Rect.AnchorMax;
        set { if (Rect.AnchorMax != value) Rect.AnchorMax = value; }
    }

    public Vector2 Position
    {
        get => Rect.AnchoredPosition;
        set { if (Rect.AnchoredPosition != value) Rect.AnchoredPosition = value; }
    }

    public Vector2 Size
    {
        get => Rect.SizeDelta;
        set { if (Rect.SizeDelta != value) Rect.SizeDelta = value; }
    }

    public bool Interactable
    {
        get => Button?.Interactable ?? false;
        set { if (Button != null) Button.Interactable = value; }
    }

    private bool primary;

    /// <summary>The button's emphasis as the primary choice of its page.</summary>
    public bool Primary
    {
        get => primary;
        set
        {
            primary = value;
            InterfaceKit.Emphasize(Button, value);
        }
    }

    /// <summary>Presses the button as a click would; ignored when hidden or not interactable.</summary>
    public bool Press()
    {
        if (Button == null || !Node.ActiveInHierarchy || !Button.Interactable) return false;
        Button.OnClick.Invoke();
        return true;
    }
}
