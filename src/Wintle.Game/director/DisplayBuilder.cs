using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Director;

/// <summary>
/// Builds pages' nodes on the interface kit and remembers each as a <see cref="DisplayNode"/>, so the director,
/// the tests and the smoke script find any of them by name. Views build with it; it holds no page state.
/// </summary>
public sealed class DisplayBuilder
{
    private readonly List<DisplayNode> nodes = new();

    /// <summary>A named node (an active one first): tests and the smoke script press buttons by name.</summary>
    public DisplayNode? Find(string name) => nodes.Find(n => n.Name == name && n.ActiveInHierarchy) ?? nodes.Find(n => n.Name == name);

    public DisplayNode Keep(DisplayNode node)
    {
        nodes.Add(node);
        return node;
    }

    public DisplayNode Rect(DisplayNode parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        Keep(new DisplayNode(InterfaceKit.Rect(name, parent.Node, anchorMin, anchorMax, position, size)));

    /// <summary>An empty rectangle filling its parent.</summary>
    public DisplayNode Fill(DisplayNode parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A panel filling its parent; <paramref name="target"/> makes it catch the pointer.</summary>
    public DisplayNode FillPanel(DisplayNode parent, string name, Color colour, bool target)
    {
        var image = InterfaceKit.Panel(name, parent.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, colour);
        image.RaycastTarget = target;
        return Keep(new DisplayNode(image.RectTransform, image));
    }

    public DisplayNode Panel(DisplayNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, bool target = true)
    {
        var image = InterfaceKit.Panel(name, parent.Node, anchor, anchor, position, size, colour);
        image.RaycastTarget = target;
        return Keep(new DisplayNode(image.RectTransform, image));
    }

    public DisplayNode Label(DisplayNode parent, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize,
        Color? colour = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool titleFont = false)
    {
        var label = InterfaceKit.Label(text, parent.Node, anchor, position, size, fontSize, alignment);
        if (colour != null) label.Color = colour.Value;
        if (titleFont) label.Font = InterfaceKit.TitleFont;
        return Keep(new DisplayNode(label.RectTransform, null, label));
    }

    public DisplayNode Button(DisplayNode parent, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Action click) =>
        WrapButton(InterfaceKit.Button(text, parent.Node, anchor, position, size, click, fontSize));

    /// <summary>Remembers a kit button and its label (the button's <see cref="DisplayNode.Label"/>).</summary>
    public DisplayNode WrapButton(Button button)
    {
        var label = InterfaceKit.LabelOf(button);
        var node = Keep(new DisplayNode(button.Node.GetComponent<RectTransform>()!, button.TargetGraphic as Image, null, button));
        if (label != null) node.Label = Keep(new DisplayNode(label.RectTransform, null, label));
        return node;
    }
}
