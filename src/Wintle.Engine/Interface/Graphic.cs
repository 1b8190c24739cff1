using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Interface;

/// <summary>
/// Something the interface draws in its node's rectangle: a colour, an optional pointer-target flag and the tint that a
/// selectable puts on it. Adds a <see cref="RectTransform"/> to its node when there is none.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private RectTransform? rect;

    protected override bool WantsUpdate => false;

    /// <summary>Below this alpha a graphic draws nothing (it stays a pointer target): a nearly clear full-screen
    /// touch panel would otherwise cost a whole-screen blend.</summary>
    public const float InvisibleAlpha = 0.008f;

    public Color Color { get => color; set { if (color != value) { color = value; SetVerticesDirty(); } } }

    /// <summary>Whether pointer events can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by a selectable's colour transition.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Cut drawing (and hits) to this graphic's own rectangle (a text input's scrolling text).</summary>
    public bool ClipToRect { get; set; }

    /// <summary>Another graphic whose rectangle cuts this one's drawing (a caret inside its text's box).</summary>
    public Graphic? ClipTo { get; set; }

    public UiRect? ClipRect => ClipTo != null ? ClipTo.RectTransform.WorldRect : ClipToRect ? RectTransform.WorldRect : null;

    /// <summary>Whether drawing actually has to be cut this frame (a scissor costs the back end a flush).</summary>
    public virtual bool NeedsClip => ClipRect.HasValue;

    public RectTransform RectTransform => rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public Color FinalColor => color * Tint;

    /// <summary>Grows whenever the vertices must be rebuilt.</summary>
    public int VerticesVersion { get; private set; }

    protected override void Awake() => _ = RectTransform;

    public void SetVerticesDirty() => VerticesVersion++;
    public virtual void SetLayoutDirty() => VerticesVersion++;
    public void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); }

    /// <summary>Whether a canvas-space point lands on this graphic (its rectangle by default).</summary>
    public virtual bool Hit(Vector2 canvasPoint) => RectTransform.WorldRect.Contains(canvasPoint)
        && (!ClipRect.HasValue || ClipRect.Value.Contains(canvasPoint));

    /// <summary>Writes this graphic's triangles.</summary>
    protected internal abstract void Emit(in EmitContext ctx);
}

/// <summary>A region of a texture with a nine-slice border (pixels: left, bottom, right, top) and pixels per unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, UiRect pixelRect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        PixelRect = pixelRect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100 : pixelsPerUnit;
        Border = border;
    }

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100, Vector4 border = default) =>
        new(texture, new UiRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    public string Name { get; set; } = "";
    public Texture2D Texture { get; }
    /// <summary>In texture pixels, origin at the texture's top-left.</summary>
    public UiRect PixelRect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top in pixels.</summary>
    public Vector4 Border { get; }
}

public enum ImageType { Simple, Sliced }

/// <summary>A flat colour or a sprite, drawn stretched or as a nine-slice.</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;

    public Sprite? Sprite { get => sprite; set { sprite = value; SetVerticesDirty(); } }
    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }
    public bool FillCenter { get; set; } = true;

    protected internal override void Emit(in EmitContext ctx)
    {
        var c = FinalColor;
        if (c.A < InvisibleAlpha) return;
        var r = RectTransform.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var list = ctx.List;
        if (sprite == null)
        {
            list.SetState(null);
            // Hairlines (a one-unit underline on a small window) keep at least one pixel.
            float x0 = ctx.X(r.X), x1 = ctx.X(r.XMax), y0 = ctx.Y(r.YMax), y1 = ctx.Y(r.Y);
            if (x1 - x0 < 1f) x1 = x0 + 1f;
            if (y1 - y0 < 1f) { y0 = MathF.Round(y0); y1 = y0 + 1f; }
            list.AddQuad(x0, y0, x1, y1, 0, 0, 1, 1, c);
            return;
        }
        var t = sprite.Texture;
        list.SetState(t);
        float tw = t.Width, th = t.Height;
        var pr = sprite.PixelRect;
        float u0 = pr.X / tw, u1 = pr.XMax / tw, v0 = pr.Y / th, v1 = pr.YMax / th;
        var b = sprite.Border;
        if (type == ImageType.Simple || b == Vector4.Zero)
        {
            list.AddQuad(ctx.X(r.X), ctx.Y(r.YMax), ctx.X(r.XMax), ctx.Y(r.Y), u0, v0, u1, v1, c);
            return;
        }
        // Border sizes in canvas units (100 reference pixels per unit), shrunk together when the rectangle is smaller.
        float unit = 100f / sprite.PixelsPerUnit;
        float left = b.X * unit, bottom = b.Y * unit, right = b.Z * unit, top = b.W * unit;
        float kx = left + right > r.Width ? r.Width / (left + right) : 1f;
        float ky = top + bottom > r.Height ? r.Height / (top + bottom) : 1f;
        left *= kx; right *= kx; top *= ky; bottom *= ky;
        Span<float> xs = stackalloc float[] { r.X, r.X + left, r.XMax - right, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMax, r.YMax - top, r.Y + bottom, r.Y };
        Span<float> us = stackalloc float[] { u0, (pr.X + b.X) / tw, (pr.XMax - b.Z) / tw, u1 };
        Span<float> vs = stackalloc float[] { v0, (pr.Y + b.W) / th, (pr.YMax - b.Y) / th, v1 };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                if (xs[col + 1] - xs[col] <= 0 || ys[row] - ys[row + 1] <= 0) continue;
                list.AddQuad(ctx.X(xs[col]), ctx.Y(ys[row]), ctx.X(xs[col + 1]), ctx.Y(ys[row + 1]), us[col], vs[row], us[col + 1], vs[row + 1], c);
            }
    }
}

/// <summary>A whole texture (a <see cref="Texture2D"/> or <see cref="RenderTexture"/>) drawn through a named shader.</summary>
public sealed class RawImage : Graphic
{
    public object? Texture { get; set; }
    /// <summary>The back end's shader of this name draws it; null for the plain interface shader.</summary>
    public string? ShaderName { get; set; }
    /// <summary>Extra properties for that shader.</summary>
    public Material? Material { get; set; }
    /// <summary>The part of the texture shown (x, y, width, height in 0..1, y from the top).</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Emit(in EmitContext ctx)
    {
        var c = FinalColor;
        if (c.A < InvisibleAlpha) return;
        var r = RectTransform.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        ctx.List.SetState(Texture, ShaderName, Material);
        var uv = UvRect;
        ctx.List.AddQuad(ctx.X(r.X), ctx.Y(r.YMax), ctx.X(r.XMax), ctx.Y(r.Y), uv.X, uv.Y, uv.XMax, uv.YMax, c);
    }
}

/// <summary>Collects the vertices and triangles of a graphic that builds its own mesh, in pivot-relative units.</summary>
public sealed class VertexHelper
{
    private readonly List<(Vector2 Position, Vector2 Uv, Color Color)> vertices = new();
    private readonly List<int> indices = new();

    public int VertexCount => vertices.Count;
    public int IndexCount => indices.Count;
    internal List<(Vector2 Position, Vector2 Uv, Color Color)> VertexList => vertices;
    internal List<int> IndexList => indices;

    public void Clear() { vertices.Clear(); indices.Clear(); }
    /// <summary>Room for this many vertices and indices, so a mesh that first fills up mid-game does not grow then.</summary>
    public void Reserve(int vertexCount, int indexCount) { vertices.EnsureCapacity(vertexCount); indices.EnsureCapacity(indexCount); }
    public void AddVert(Vector2 position, Color color, Vector2 uv) => vertices.Add((position, uv, color));
    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }
    public (Vector2 Position, Vector2 Uv, Color Color) GetVertex(int i) => vertices[i];
}

/// <summary>A graphic whose vertices come from <see cref="OnPopulateMesh"/>, rebuilt only when marked dirty.</summary>
public abstract class MeshGraphic : Graphic
{
    private readonly VertexHelper mesh = new();
    private int builtVersion = -1;
    private UiRect builtRect;

    /// <summary>The mesh as last built (tests read it).</summary>
    public VertexHelper Mesh { get { Rebuild(); return mesh; } }

    /// <summary>Fills the mesh; positions are relative to the pivot, see <see cref="RectTransform.LocalRect"/>.</summary>
    protected abstract void OnPopulateMesh(VertexHelper vh);

    private void Rebuild()
    {
        var r = RectTransform.WorldRect;
        if (builtVersion == VerticesVersion && builtRect == r) return;
        builtVersion = VerticesVersion;
        builtRect = r;
        mesh.Clear();
        OnPopulateMesh(mesh);
    }

    protected internal override void Emit(in EmitContext ctx)
    {
        Rebuild();
        var r = RectTransform.WorldRect;
        var pivot = RectTransform.Pivot;
        float ox = r.X + pivot.X * r.Width, oy = r.Y + pivot.Y * r.Height;
        var list = ctx.List;
        list.SetState(null);
        var tint = Tint;
        var verts = mesh.VertexList;
        int first = -1;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            int at = list.AddVertex(new Vector2(ctx.X(ox + v.Position.X), ctx.Y(oy + v.Position.Y)), v.Uv, v.Color * tint);
            if (i == 0) first = at;
        }
        var idx = mesh.IndexList;
        for (int i = 0; i + 2 < idx.Count; i += 3)
            list.AddTriangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
    }
}
