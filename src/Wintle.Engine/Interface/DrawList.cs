using System.Numerics;

namespace Wintle.Engine.Interface;

/// <summary>One interface vertex in screen pixels (origin top-left, y down) with texture coordinate and 8-bit colour.</summary>
public struct UiVertex
{
    public float X, Y, U, V;
    public byte R, G, B, A;
}

/// <summary>A run of triangles sharing texture, shader and clip.</summary>
public struct UiBatch
{
    /// <summary>A Texture2D, a RenderTexture, or null for plain white.</summary>
    public object? Texture;
    public string? Shader;
    public Rendering.Material? Material;
    public int FirstIndex;
    public int IndexCount;
    /// <summary>Scissor in screen pixels (x, y top-left, width, height); width below 0 means none.</summary>
    public int ClipX, ClipY, ClipW, ClipH;
}

/// <summary>
/// The frame's interface as triangles in draw order, built by the canvases and drawn by the back end. Its arrays grow
/// and are reused, so rebuilding it every frame allocates nothing once it has reached its size.
/// </summary>
public sealed class DrawList
{
    private UiVertex[] vertices;
    private int[] indices;
    private UiBatch[] batches = new UiBatch[64];

    /// <param name="vertexCapacity">Vertices it holds before it first grows (a screen's list is sized for its fullest frame).</param>
    public DrawList(int vertexCapacity = 1024)
    {
        vertices = new UiVertex[Math.Max(16, vertexCapacity)];
        indices = new int[vertices.Length * 3 / 2];
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int BatchCount { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<UiBatch> Batches => batches.AsSpan(0, BatchCount);

    // The state the next triangles are drawn with.
    private object? texture;
    private string? shader;
    private Rendering.Material? material;
    private int clipX, clipY, clipW = -1, clipH;
    private bool solid;

    public void Clear()
    {
        VertexCount = IndexCount = BatchCount = 0;
        texture = null; shader = null; material = null; clipW = -1; solid = false;
    }

    /// <summary>What the next triangles are drawn with; no texture means flat colour, taken from the atlas's white block.</summary>
    public void SetState(object? texture, string? shader = null, Rendering.Material? material = null)
    {
        solid = texture == null && shader == null && material == null;
        this.texture = solid ? GlyphAtlas.SolidPage : texture;
        this.shader = shader; this.material = material;
    }

    public void SetClip(int x, int y, int w, int h) { clipX = x; clipY = y; clipW = Math.Max(0, w); clipH = Math.Max(0, h); }
    public void ClearClip() => clipW = -1;

    private void OpenBatch(int newIndices)
    {
        if (BatchCount > 0)
        {
            ref var last = ref batches[BatchCount - 1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Shader, shader) && ReferenceEquals(last.Material, material)
                && last.ClipW == clipW && (clipW < 0 || (last.ClipX == clipX && last.ClipY == clipY && last.ClipH == clipH)))
            {
                last.IndexCount += newIndices;
                return;
            }
        }
        if (BatchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        batches[BatchCount++] = new UiBatch
        {
            Texture = texture, Shader = shader, Material = material, FirstIndex = IndexCount, IndexCount = newIndices,
            ClipX = clipX, ClipY = clipY, ClipW = clipW, ClipH = clipH,
        };
    }

    private void Reserve(int v, int i)
    {
        if (VertexCount + v > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + v));
        if (IndexCount + i > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, IndexCount + i));
    }

    /// <summary>Adds a quad given its corners in screen pixels (top-left, top-right, bottom-right, bottom-left) and uv box.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Rendering.Color c)
    {
        Reserve(4, 6);
        OpenBatch(6);
        if (solid) { u0 = u1 = v0 = v1 = GlyphAtlas.WhiteUv; }
        Pack(c, out byte r, out byte g, out byte b, out byte a);
        int at = VertexCount;
        vertices[at] = new UiVertex { X = x0, Y = y0, U = u0, V = v0, R = r, G = g, B = b, A = a };
        vertices[at + 1] = new UiVertex { X = x1, Y = y0, U = u1, V = v0, R = r, G = g, B = b, A = a };
        vertices[at + 2] = new UiVertex { X = x1, Y = y1, U = u1, V = v1, R = r, G = g, B = b, A = a };
        vertices[at + 3] = new UiVertex { X = x0, Y = y1, U = u0, V = v1, R = r, G = g, B = b, A = a };
        int k = IndexCount;
        indices[k] = at; indices[k + 1] = at + 3; indices[k + 2] = at + 2;
        indices[k + 3] = at; indices[k + 4] = at + 2; indices[k + 5] = at + 1;
        VertexCount += 4;
        IndexCount += 6;
    }

    /// <summary>Adds a vertex already in screen pixels and returns its index.</summary>
    public int AddVertex(Vector2 screen, Vector2 uv, Rendering.Color c)
    {
        Reserve(1, 0);
        if (solid) uv = new Vector2(GlyphAtlas.WhiteUv, GlyphAtlas.WhiteUv);
        Pack(c, out byte r, out byte g, out byte b, out byte a);
        vertices[VertexCount] = new UiVertex { X = screen.X, Y = screen.Y, U = uv.X, V = uv.Y, R = r, G = g, B = b, A = a };
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Reserve(0, 3);
        OpenBatch(3);
        indices[IndexCount] = a; indices[IndexCount + 1] = b; indices[IndexCount + 2] = c;
        IndexCount += 3;
    }

    public static void Pack(Rendering.Color c, out byte r, out byte g, out byte b, out byte a)
    {
        r = Rendering.Texture2D.ToByte(c.R); g = Rendering.Texture2D.ToByte(c.G); b = Rendering.Texture2D.ToByte(c.B); a = Rendering.Texture2D.ToByte(c.A);
    }
}
