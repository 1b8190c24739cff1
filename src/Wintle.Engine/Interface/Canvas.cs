using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Interface;

/// <summary>How a canvas gets its scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>The reference size fits inside the window: min(width / reference width, height / reference height).</summary>
    ScaleWithScreenSize,
    /// <summary>The scale is set by code (<see cref="CanvasScaler.ScaleFactor"/>).</summary>
    ConstantPixelSize,
}

/// <summary>The canvas's scaling settings; <see cref="Canvas"/> reads them at each layout.</summary>
public sealed class CanvasScaler : Component
{
    protected override bool WantsUpdate => false;

    public CanvasScaleMode Mode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>Kept for the settings' sake; the scale always uses the min-fit of the reference size.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The min-fit scale of the reference size in a window, never below 0.05.</summary>
    public static float MinFit(float width, float height, Vector2 reference) =>
        MathF.Max(0.05f, MathF.Min(width / MathF.Max(1f, reference.X), height / MathF.Max(1f, reference.Y)));
}

/// <summary>Where a canvas draws.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole window, after the room.</summary>
    ScreenSpaceOverlay,
    /// <summary>Into a texture shown on a quad at the canvas's own place in the room (<see cref="WorldCanvasSurface"/>).</summary>
    WorldSpace,
}

/// <summary>
/// An interface root: lays its tree of rectangles out in canvas units, lists its graphics in draw order (depth first,
/// sibling order) and writes them into a <see cref="DrawList"/>. An overlay canvas spans the window (its size divided
/// by the scale) and draws over the room in <see cref="SortOrder"/>, then in creation order; a world canvas spans its
/// own rectangle and draws into the texture of its <see cref="WorldCanvasSurface"/>, which the room's pass shows with
/// the room's depth. Only overlay canvases take the pointer.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> all = new();
    private static int created;
    private readonly List<Graphic> drawOrder = new();
    private int order;

    protected override bool WantsUpdate => false;

    public int SortOrder { get; set; }

    private CanvasRenderMode renderMode;

    /// <summary>Setting world space adds the canvas's <see cref="WorldCanvasSurface"/>.</summary>
    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            if (value == CanvasRenderMode.WorldSpace && Node.GetComponent<WorldCanvasSurface>() == null) Node.AddComponent<WorldCanvasSurface>();
        }
    }

    /// <summary>A world canvas's texture pixels per canvas unit.</summary>
    public float WorldPixelsPerUnit { get; set; } = 1f;
    public float ScaleFactor { get; private set; } = 1f;
    public int PixelWidth { get; private set; } = 1280;
    public int PixelHeight { get; private set; } = 720;

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public UiRect Bounds { get; private set; }

    /// <summary>Graphics in draw order as of the last layout (topmost last).</summary>
    public IReadOnlyList<Graphic> DrawOrder => drawOrder;

    protected override void Awake()
    {
        order = created++;
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
        all.Add(this);
    }

    protected override void OnDestroy() => all.Remove(this);

    /// <summary>The live, active overlay canvases of a scene in drawing order.</summary>
    public static void Collect(Scene.Scene scene, List<Canvas> into) => Collect(scene, into, CanvasRenderMode.ScreenSpaceOverlay);

    /// <summary>The live, active world canvases of a scene.</summary>
    public static void CollectWorld(Scene.Scene scene, List<Canvas> into) => Collect(scene, into, CanvasRenderMode.WorldSpace);

    private static void Collect(Scene.Scene scene, List<Canvas> into, CanvasRenderMode mode)
    {
        into.Clear();
        foreach (var c in all)
            if (!c.IsDestroyed && c.renderMode == mode && c.Node.Scene == scene && c.IsActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.order.CompareTo(b.order));
    }

    /// <summary>The canvas a node belongs to, or null.</summary>
    public static Canvas? Of(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var c = n.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Computes every rectangle and the draw order for the window's current size (a world canvas: its own).</summary>
    public void Layout()
    {
        if (renderMode == CanvasRenderMode.WorldSpace) { LayoutWorld(); return; }
        PixelWidth = Math.Max(1, Screen.Width);
        PixelHeight = Math.Max(1, Screen.Height);
        var scaler = Node.GetComponent<CanvasScaler>();
        ScaleFactor = scaler == null ? 1f
            : scaler.Mode == CanvasScaleMode.ScaleWithScreenSize ? CanvasScaler.MinFit(PixelWidth, PixelHeight, scaler.ReferenceResolution)
            : MathF.Max(0.01f, scaler.ScaleFactor);
        Bounds = new UiRect(0, 0, PixelWidth / ScaleFactor, PixelHeight / ScaleFactor);
        drawOrder.Clear();
        var rt = Node.GetComponent<RectTransform>();
        if (rt != null) rt.WorldRect = Bounds;
        Visit(Node, Bounds);
    }

    private void LayoutWorld()
    {
        var rt = Node.GetComponent<RectTransform>();
        var size = rt?.SizeDelta ?? Vector2.One;
        var (w, h) = WorldCanvasSurface.PixelSize(size, WorldPixelsPerUnit);
        PixelWidth = w;
        PixelHeight = h;
        ScaleFactor = w / MathF.Max(1f, size.X);
        Bounds = new UiRect(0, 0, MathF.Max(1f, size.X), MathF.Max(1f, size.Y));
        drawOrder.Clear();
        if (rt != null) rt.WorldRect = Bounds;
        Visit(Node, Bounds);
    }

    private void Visit(Node node, UiRect rect)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) drawOrder.Add(g);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.GetComponent<Canvas>() != null) continue;
            var crt = child.GetComponent<RectTransform>();
            UiRect r = rect;
            if (crt != null) { r = crt.Resolve(rect); crt.WorldRect = r; }
            Visit(child, r);
        }
    }

    /// <summary>Writes the graphics into <paramref name="list"/> (after <see cref="Layout"/>).</summary>
    public void Build(DrawList list)
    {
        var ctx = new EmitContext(list, ScaleFactor, PixelHeight);
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var g = drawOrder[i];
            if (g.IsDestroyed) continue;
            var clip = g.NeedsClip ? g.ClipRect : null;
            if (clip.HasValue)
            {
                var c = clip.Value;
                int x0 = (int)MathF.Floor(c.X * ScaleFactor), x1 = (int)MathF.Ceiling(c.XMax * ScaleFactor);
                int y0 = (int)MathF.Floor(PixelHeight - c.YMax * ScaleFactor), y1 = (int)MathF.Ceiling(PixelHeight - c.Y * ScaleFactor);
                list.SetClip(x0, y0, x1 - x0, y1 - y0);
            }
            else list.ClearClip();
            try { g.Emit(ctx); }
            catch (Exception e) { Log.Exception(e, "Interface graphic " + g.Node.Name); }
        }
        list.ClearClip();
        DrawFocusFrame(ctx);
    }

    /// <summary>The colour of the frame drawn around the selected widget, so keyboard focus is always visible.</summary>
    public static Rendering.Color FocusFrameColor { get; set; } = new(0.86f, 0.7f, 0.72f, 0.9f);

    private void DrawFocusFrame(in EmitContext ctx)
    {
        var events = EventSystem.Current;
        var selected = events?.CurrentSelected;
        if (selected == null || !selected.ActiveInHierarchy || !events!.KeyboardFocus) return;
        var s = selected.GetComponent<Selectable>();
        if (s == null || !s.FocusFrame || !s.IsUsable || Of(selected) != this) return;
        var r = (s.TargetGraphic?.RectTransform ?? selected.GetComponent<RectTransform>())?.WorldRect;
        if (r is not { } box || box.Width <= 0) return;
        float t = MathF.Max(1f, MathF.Round(2f * ScaleFactor));
        float x0 = ctx.X(box.X) - t, x1 = ctx.X(box.XMax) + t, y0 = ctx.Y(box.YMax) - t, y1 = ctx.Y(box.Y) + t;
        var list = ctx.List;
        list.SetState(null);
        var c = FocusFrameColor;
        list.AddQuad(x0, y0, x1, y0 + t, 0, 0, 1, 1, c);
        list.AddQuad(x0, y1 - t, x1, y1, 0, 0, 1, 1, c);
        list.AddQuad(x0, y0 + t, x0 + t, y1 - t, 0, 0, 1, 1, c);
        list.AddQuad(x1 - t, y0 + t, x1, y1 - t, 0, 0, 1, 1, c);
    }

    /// <summary>Lays out and builds every active canvas of the scene, bottom first.</summary>
    public static void BuildAll(Scene.Scene scene, DrawList list, List<Canvas> scratch)
    {
        list.Clear();
        Collect(scene, scratch);
        foreach (var c in scratch) { c.Layout(); c.Build(list); }
    }
}

/// <summary>What a graphic needs to write itself: the draw list and the canvas-to-screen mapping.</summary>
public readonly struct EmitContext
{
    public EmitContext(DrawList list, float scale, int pixelHeight)
    {
        List = list;
        Scale = scale;
        PixelHeight = pixelHeight;
    }

    public DrawList List { get; }
    public float Scale { get; }
    public int PixelHeight { get; }

    public float X(float canvasX) => canvasX * Scale;
    public float Y(float canvasY) => PixelHeight - canvasY * Scale;
    public Vector2 ToScreen(Vector2 canvas) => new(canvas.X * Scale, PixelHeight - canvas.Y * Scale);
}
