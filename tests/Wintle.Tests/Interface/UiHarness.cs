/*
 * Gives the interface tests a ready scene and a way to play input into it. The constructor resets
 * the static test environment, sets the screen size and builds the event system and canvas. Rect
 * and Button add widgets, Frame runs one step with scripted input, and Click is made of two such
 * frames. ScreenOf and CenterOf lay out the canvas first, so a widget just added can be clicked at
 * once.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Tests.Interface;

/// <summary>A scene with an event system and a 1280 × 720 min-fit canvas, stepped frame by frame with scripted input.</summary>
internal sealed class UiHarness
{
    public readonly Scene Scene;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiHarness(int width = 1280, int height = 720)
    {
        TestEnvironment.Reset();
        Screen.Width = width;
        Screen.Height = height;
        // Made before the nodes, which are not handed a scene.
        Scene = new Scene();
        Events = new Node("Touch events").AddComponent<EventSystem>();
        var node = new Node("Canvas");
        Canvas = node.AddComponent<Canvas>();
        node.AddComponent<CanvasScaler>();
    }

    public Node Root => Canvas.Node;

    /// <summary>
    /// Both anchors are the same point, so the size is exactly the one given and the position is an
    /// offset from that point. A null parent means the canvas itself.
    /// </summary>
    public RectTransform Rect(string name, Node? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = new Node(name, parent ?? Root);
        var rt = n.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public Button Button(string name, Vector2 position, Action? onClick = null, Node? parent = null)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(200, 50));
        rt.Node.AddComponent<Image>();
        var b = rt.Node.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public void Frame(Action? input = null)
    {
        // BeginFrame comes before the script, so the keys and clicks it sets belong to this frame
        // when the scene runs.
        Input.BeginFrame();
        input?.Invoke();
        Scene.RunFrame(1f / 60);
    }

    /// <summary>The screen point (y down) of a canvas point.</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint)
    {
        Canvas.Layout();
        // Scales first, then flips y: at 720 high and scale 1, canvas y 650 becomes screen y 70.
        return new Vector2(canvasPoint.X * Canvas.ScaleFactor, Screen.Height - canvasPoint.Y * Canvas.ScaleFactor);
    }

    public Vector2 CenterOf(Component c)
    {
        Canvas.Layout();
        return ScreenOf(c.Node.GetComponent<RectTransform>()!.WorldRect.Center);
    }

    /// <summary>
    /// Press and release come in separate frames, so the event system sees both. The pointer stays
    /// at the point afterwards.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Frame(() => { Input.SetMouse(screen); Input.SetMouseButton(MouseButton.Left, true); });
        Frame(() => Input.SetMouseButton(MouseButton.Left, false));
    }
}
