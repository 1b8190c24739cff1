using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using EMesh = Wintle.Engine.Rendering.Mesh;
using Texture2D = Wintle.Engine.Rendering.Texture2D;
using EMaterial = Wintle.Engine.Rendering.Material;

namespace Wintle.Desktop.Rendering;

/// <summary>A mesh on the GPU: one interleaved, non-indexed vertex buffer (any size) with a range per sub-mesh.</summary>
public sealed class GpuMesh
{
    /// <summary>
    /// 0 means no buffers exist; Free tests this handle before it deletes the others.
    /// </summary>
    public uint Vao;
    public uint Vbo;
    public int Version = -1;
    /// <summary>
    /// Size of the vertex data in floats. 0 marks a mesh with nothing to draw, even while older
    /// buffers are still allocated; for a streamed mesh it counts both vertex buffers together.
    /// </summary>
    public int Floats;
    public uint Ebo;
    /// <summary>Drawn through 16-bit indices (meshes up to 65535 vertices); ranges below count indices then.</summary>
    public bool Indexed;
    /// <summary>
    /// Indices actually uploaded, after triangles with out-of-range vertices were dropped, so it
    /// can be lower than the mesh's own total.
    /// </summary>
    public int Indices;
    public int[] SubStart = Array.Empty<int>();
    public int[] SubCount = Array.Empty<int>();

    /// <summary>Draws one sub-mesh of the bound vertex array.</summary>
    public unsafe void DrawSub(int sub)
    {
        // With a null pointer the indices come from the element buffer recorded in the vertex
        // array, and the start is counted in indices, not bytes.
        if (Indexed) Rlgl.DrawVertexArrayElements(SubStart[sub], SubCount[sub], null);
        else Rlgl.DrawVertexArray(SubStart[sub], SubCount[sub]);
    }

    /// <summary>Draws every sub-mesh of the bound vertex array.</summary>
    public unsafe void DrawAll()
    {
        // Non-indexed buffers hold 16 floats per corner, so 96 floats draw 6 vertices, or two
        // triangles.
        if (Indexed) Rlgl.DrawVertexArrayElements(0, Indices, null);
        else Rlgl.DrawVertexArray(0, Floats / GpuResources.FloatsPerVertex);
    }
    /// <summary>Bounds of the uploaded vertices (the mesh's own bounds may be stale).</summary>
    public Bounds LocalBounds;
    /// <summary>Every edge (by welded position) is shared by exactly two triangles: from outside, its back faces are never seen.</summary>
    public bool Closed;
    public int ClosedVersion = -1;
    /// <summary>A dynamic mesh's positions and normals, in a buffer of their own re-sent alone while the rest stays.</summary>
    public uint StreamVbo;
    /// <summary>
    /// What the fixed buffer was built from: the topology version and the very array objects. A
    /// difference in one of them forces a full rebuild instead of a position update.
    /// </summary>
    public int StreamTopology = -1;
    public object? StreamUV, StreamTangents, StreamColors;
}

/// <summary>A camera target on the GPU: a framebuffer with a colour texture and a depth buffer.</summary>
public sealed class GpuTarget
{
    public uint Fbo;
    public uint Color;
    /// <summary>
    /// Stays 0 when the render texture asks for no depth.
    /// </summary>
    public uint Depth;
    public int Width;
    public int Height;
    public int Version = -1;
}

/// <summary>A compiled custom shader and the locations of its standard uniforms.</summary>
public sealed class GpuProgram
{
    public uint Id;
    public int SourceVersion;
    /// <summary>
    /// Looked up once after compiling; raylib gives -1 for a uniform the program lacks.
    /// </summary>
    public int Mvp, Model, View, Projection, Normal, Time, MainTex, MainST, Color;
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    /// <summary>
    /// Asks GL once per name and remembers the answer, -1 for a missing uniform included. The cache
    /// belongs to this program object, so a recompiled shader starts with an empty one and can't
    /// reuse old locations.
    /// </summary>
    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(new Shader { Id = Id }, name);
            locations[name] = loc;
        }
        return loc;
    }
}

/// <summary>
/// GPU copies of engine data, shared by the 3D pass and the interface pass: meshes and textures upload on first use
/// and again when their version changes; render textures become framebuffers; custom shaders compile on first use.
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    private const int GlFloat = 0x1406;
    public const int FloatsPerVertex = 16;
    /// <summary>
    /// 64 bytes: position 3, normal 3, uv 2, tangent 4 and colour 4 floats. WriteVertex and
    /// SetAttributes must both keep to this order.
    /// </summary>
    private const int Stride = FloatsPerVertex * sizeof(float);

    private readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (uint Id, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (uint Id, int Version)> interfaceTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuTarget> targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, GpuProgram?> programs = new(StringComparer.Ordinal);
    private float[] scratch = new float[4096];
    private ushort[] indexScratch = new ushort[4096];
    private byte[] rowScratch = Array.Empty<byte>();

    public GpuResources()
    {
        byte* white = stackalloc byte[4] { 255, 255, 255, 255 };
        WhiteTexture = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        byte* flat = stackalloc byte[4] { 128, 128, 255, 255 };
        FlatNormalTexture = Rlgl.LoadTexture(flat, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        Current = this;
        GraphicsReleases.Collecting = true;
        if (Gl.GetIntegerv != null)
        {
            int max = 0;
            Gl.GetIntegerv(Gl.MaxTextureSize, &max);
            if (max > 0) Wintle.Engine.Video.VideoLayout.MaxTextureSize = max;
            Log.Info("Graphics: textures up to " + max + " pixels a side");
        }
    }

    /// <summary>Frees the device copies of everything destroyed since the last frame; the host calls it before drawing.</summary>
    public void FreeDestroyed()
    {
        var list = GraphicsReleases.Take();
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case EMesh m: Release(m); break;
                case Texture2D t: Release(t); break;
                case RenderTexture r: Release(r); break;
                case EMaterial m: MaterialDestroyed?.Invoke(m); break;
            }
        }
        list.Clear();
    }

    /// <summary>Told of each destroyed material, so what a renderer prepared for it goes too.</summary>
    public event Action<EMaterial>? MaterialDestroyed;

    private void Release(Texture2D t)
    {
        if (textures.Remove(t, out var a)) FreeTexture(a.Id);
        if (interfaceTextures.Remove(t, out var b)) FreeTexture(b.Id);
    }

    private void FreeTexture(uint id)
    {
        if (id == 0) return;
        Rlgl.UnloadTexture(id);
        sizes.Remove(id);
    }

    /// <summary>What the device holds for the engine now: counts and an estimate of the bytes.</summary>
    public (int Meshes, int Textures, int Targets, long Bytes) Census()
    {
        long bytes = 0;
        int meshCount = 0;
        foreach (var g in meshes.Values)
        {
            if (g.Vao == 0) continue;
            meshCount++;
            bytes += (long)g.Floats * sizeof(float) + (g.Indexed ? g.Indices * sizeof(ushort) : 0);
        }
        foreach (var (w, h) in sizes.Values) bytes += (long)w * h * 4;
        foreach (var g in targets.Values) if (g.Fbo != 0) bytes += (long)g.Width * g.Height * (g.Depth != 0 ? 8 : 4);
        return (meshCount, sizes.Count, targets.Count, bytes);
    }

    /// <summary>The live set (the interface back end asks it for texture ids and custom shaders).</summary>
    public static GpuResources? Current { get; private set; }

    public uint WhiteTexture { get; }
    public uint FlatNormalTexture { get; }

    /// <summary>GL texture of a <see cref="Texture2D"/> or of a <see cref="RenderTexture"/>'s colour; the white texture for null.</summary>
    public uint TextureId(object? texture) => texture switch
    {
        Texture2D t => TextureId(t),
        RenderTexture r => Target(r).Color,
        _ => WhiteTexture,
    };

    public GpuMesh? Mesh(EMesh mesh)
    {
        if (mesh.IsDestroyed) { Release(mesh); return null; }
        if (!meshes.TryGetValue(mesh, out var gpu)) meshes[mesh] = gpu = new GpuMesh();
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        return gpu.Floats > 0 ? gpu : null;
    }

    /// <summary>Frees a mesh's GPU copy (meshes the renderer makes for itself and drops).</summary>
    public void Release(EMesh mesh)
    {
        // The entry goes as well as the buffers, so asking for the same mesh later starts from a
        // fresh GpuMesh and uploads everything again.
        if (meshes.Remove(mesh, out var gpu)) Free(gpu);
    }

    private void Upload(EMesh mesh, GpuMesh gpu)
    {
        // Recorded before any early exit, so an empty or oversized mesh isn't tried again on each
        // request, only once its version changes.
        gpu.Version = mesh.Version;
        // Deforming meshes (skins, cloth) keep their triangles: they are checked again only when those change.
        int closedKey = mesh.Dynamic ? ~mesh.TopologyVersion : mesh.Version;
        // The test walks every triangle through two dictionaries, far too slow to repeat for each
        // new pose of a skin, hence the separate key.
        if (gpu.ClosedVersion != closedKey) { gpu.Closed = IsClosed(mesh); gpu.ClosedVersion = closedKey; }
        var v = mesh.Vertices;
        int total = mesh.TotalIndexCount;
        // The old buffers are left in place; the size of 0 stops Mesh from returning them and
        // makes the next real upload rebuild.
        if (v.Length == 0 || total == 0) { gpu.Floats = 0; return; }
        // With 65535 vertices the highest index is 65534, which still fits in a ushort.
        if (v.Length <= ushort.MaxValue) UploadIndexed(mesh, gpu);
        else UploadExpanded(mesh, gpu);
    }

    /// <summary>Edge keys pack two vertex numbers; the default hash (the halves xored) collides for neighbours on a grid.</summary>
    private sealed class MixedKey : IEqualityComparer<long>
    {
        public static readonly MixedKey Instance = new();
        public bool Equals(long a, long b) => a == b;
        /// <summary>
        /// The multiplication carries the low bits into the upper half, which is the half kept.
        /// With the halves xored, edge 3 to 5 and its reverse 5 to 3 would both hash to 6.
        /// </summary>
        public int GetHashCode(long k) => (int)(((ulong)k * 0x9E3779B97F4A7C15UL) >> 32);
    }

    /// <summary>True when the triangles, welded by position, form closed surfaces (each edge used once each way).</summary>
    // Reused from mesh to mesh (the game thread only): a mesh first drawn mid-night (the near view's hands) then
    // costs no allocation once the biggest one seen (her body) has sized them.
    private static readonly Dictionary<Vector3, int> weld = new();
    private static readonly Dictionary<long, int> edges = new(MixedKey.Instance);
    private static int[] weldIds = Array.Empty<int>();

    public static bool IsClosed(EMesh mesh)
    {
        var v = mesh.Vertices;
        if (v.Length == 0 || mesh.TotalIndexCount > 600_000) return false;
        weld.Clear();
        edges.Clear();
        if (weldIds.Length < v.Length) weldIds = new int[Math.Max(v.Length, weldIds.Length * 2)];
        var id = weldIds;
        for (int i = 0; i < v.Length; i++)
        {
            var q = new Vector3(MathF.Round(v[i].X * 1e4f), MathF.Round(v[i].Y * 1e4f), MathF.Round(v[i].Z * 1e4f));
            if (!weld.TryGetValue(q, out int w)) weld[q] = w = weld.Count;
            id[i] = w;
        }
        // Directed edges: a closed, consistently wound surface uses each edge once in each direction.
        for (int sm = 0; sm < mesh.SubMeshCount; sm++)
        {
            var t = mesh.GetTriangles(sm);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) return false;
                int a = id[t[i]], b = id[t[i + 1]], c = id[t[i + 2]];
                if (a == b || b == c || a == c) continue;
                Count(edges, a, b); Count(edges, b, c); Count(edges, c, a);
            }
        }
        if (edges.Count == 0) return false;
        foreach (var kv in edges)
        {
            if (kv.Value != 1) return false;
            long from = kv.Key >> 32, to = kv.Key & 0xFFFFFFFF;
            if (!edges.ContainsKey((to << 32) | from)) return false;
        }
        return true;

        static void Count(Dictionary<long, int> e, int a, int b)
        {
            long k = ((long)a << 32) | (uint)b;
            e[k] = e.TryGetValue(k, out int n) ? n + 1 : 1;
        }
    }

    /// <summary>Which per-vertex arrays a mesh fills for every vertex (the others are written as defaults).</summary>
    internal readonly record struct Channels(bool Normals, bool UV, bool Tangents, bool Colors)
    {
        public static Channels Of(EMesh mesh)
        {
            int vc = mesh.VertexCount;
            // An array counts only if its length equals the vertex count; a null or partly filled
            // one is ignored as a whole, so the writers can index it by any valid vertex number.
            return new Channels(mesh.Normals?.Length == vc, mesh.UV?.Length == vc, mesh.Tangents?.Length == vc, mesh.Colors?.Length == vc);
        }
    }

    /// <summary>
    /// Writes the 16 floats of one vertex at o. Missing channels become an upward normal, zero uv
    /// and tangent, and white, which leaves a colour unchanged when multiplied by it.
    /// </summary>
    private void WriteVertex(float* o, EMesh mesh, int idx, Channels has)
    {
        var p = mesh.Vertices[idx];
        var n = has.Normals ? mesh.Normals![idx] : Vector3.UnitY;
        var t = has.UV ? mesh.UV![idx] : Vector2.Zero;
        var tg = has.Tangents ? mesh.Tangents![idx] : Vector4.Zero;
        o[0] = p.X; o[1] = p.Y; o[2] = p.Z;
        o[3] = n.X; o[4] = n.Y; o[5] = n.Z;
        o[6] = t.X; o[7] = t.Y;
        o[8] = tg.X; o[9] = tg.Y; o[10] = tg.Z; o[11] = tg.W;
        if (has.Colors) { var cc = mesh.Colors![idx]; o[12] = cc.R; o[13] = cc.G; o[14] = cc.B; o[15] = cc.A; }
        else { o[12] = 1; o[13] = 1; o[14] = 1; o[15] = 1; }
    }

    /// <summary>Shared vertices and 16-bit indices: each vertex is shaded once however many triangles use it.</summary>
    private void UploadIndexed(EMesh mesh, GpuMesh gpu)
    {
        var v = mesh.Vertices;
        int vc = v.Length;
        var has = Channels.Of(mesh);
        bool stream = mesh.Dynamic;
        // A skin or the duvet only moves its vertices: its triangles, UVs, tangents and colours stay on the GPU.
        if (stream && gpu.Vao != 0 && gpu.Indexed && gpu.StreamVbo != 0 && gpu.StreamTopology == mesh.TopologyVersion
            && gpu.Floats == vc * FloatsPerVertex && ReferenceEquals(gpu.StreamUV, mesh.UV)
            && ReferenceEquals(gpu.StreamTangents, mesh.Tangents) && ReferenceEquals(gpu.StreamColors, mesh.Colors))
        {
            // Reached only if the existing buffers have the split layout and the right size.
            // Arrays are compared by reference, so values edited inside the same UV, tangent or
            // colour array don't reach the GPU until the topology version changes.
            SendPositions(mesh, gpu, has);
            return;
        }
        int floats = vc * FloatsPerVertex;
        // At least doubles, so a run of slightly larger meshes doesn't reallocate each time: 300
        // vertices need 4800 floats, and a 4096-float buffer grows to 8192.
        if (scratch.Length < floats) scratch = new float[Math.Max(floats, scratch.Length * 2)];
        int total = mesh.TotalIndexCount;
        if (indexScratch.Length < total) indexScratch = new ushort[Math.Max(total, indexScratch.Length * 2)];
        int subs = mesh.SubMeshCount;
        if (gpu.SubStart.Length != subs) { gpu.SubStart = new int[subs]; gpu.SubCount = new int[subs]; }
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        int at = 0;
        for (int sm = 0; sm < subs; sm++)
        {
            var tris = mesh.GetTriangles(sm);
            gpu.SubStart[sm] = at;
            // One or two leftover indices at the end of a list are ignored.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Dropped here because the GPU would otherwise read outside the vertex buffer, and
                // the cast to ushort would wrap a bad index onto some other vertex.
                if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
                indexScratch[at++] = (ushort)a; indexScratch[at++] = (ushort)b; indexScratch[at++] = (ushort)c;
            }
            // Counted from what was written, so a sub-mesh whose triangles were all dropped gets a
            // count of 0 but keeps its slot, and sub-mesh numbers stay aligned with the source.
            gpu.SubCount[sm] = at - gpu.SubStart[sm];
        }
        if (at == 0) { gpu.Floats = 0; return; }
        fixed (float* s = scratch)
        fixed (ushort* ix = indexScratch)
        {
            if (stream)
            {
                // Two buffers: UV, tangent and colour written once; position and normal re-sent as the mesh moves.
                Free(gpu);
                for (int i = 0; i < vc; i++) WriteSurface(s + i * SurfaceFloats, mesh, i, has);
                gpu.Vao = Rlgl.LoadVertexArray();
                // Must be bound before the buffers are made: the vertex array records the
                // attribute pointers and the element buffer that are set while it is bound.
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(s, vc * SurfaceFloats * sizeof(float), false);
                // Attribute pointers refer to the buffer bound last, so this has to run before the
                // stream buffer is loaded.
                SetSurfaceAttributes();
                // Only reserves the space; the scratch data copied here is still surface data,
                // which SendPositions below replaces with positions and normals.
                gpu.StreamVbo = Rlgl.LoadVertexBuffer(s, vc * StreamFloats * sizeof(float), true);
                SetStreamAttributes();
                gpu.Ebo = Rlgl.LoadVertexBufferElement(ix, at * sizeof(ushort), false);
                Rlgl.DisableVertexArray();
                gpu.StreamTopology = mesh.TopologyVersion;
                gpu.StreamUV = mesh.UV; gpu.StreamTangents = mesh.Tangents; gpu.StreamColors = mesh.Colors;
                gpu.Indexed = true;
                gpu.Indices = at;
                gpu.Floats = floats;
                SendPositions(mesh, gpu, has);
                return;
            }
            for (int i = 0; i < vc; i++)
            {
                WriteVertex(s + i * FloatsPerVertex, mesh, i, has);
                // The indexed paths measure every vertex, including those no triangle uses, while
                // UploadExpanded measures only the corners it writes.
                lo = Vector3.Min(lo, v[i]); hi = Vector3.Max(hi, v[i]);
            }
            gpu.LocalBounds = new Bounds(lo, hi);
            // Buffers can be overwritten in place only if they are indexed, unsplit and exactly as
            // large as the new data; anything else is freed and rebuilt.
            if (gpu.Vao != 0 && gpu.Indexed && gpu.StreamVbo == 0 && gpu.Floats == floats && gpu.Indices == at)
            {
                // Updating the element buffer binds it, and that binding belongs to the current
                // vertex array. Without this line the indices would be attached to whichever array
                // happened to be bound.
                Rlgl.EnableVertexArray(gpu.Vao);
                Rlgl.UpdateVertexBuffer(gpu.Vbo, s, floats * sizeof(float), 0);
                Rlgl.UpdateVertexBufferElements(gpu.Ebo, ix, at * sizeof(ushort), 0);
                Rlgl.DisableVertexArray();
            }
            else
            {
                Free(gpu);
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(s, floats * sizeof(float), mesh.Dynamic);
                SetAttributes();
                gpu.Ebo = Rlgl.LoadVertexBufferElement(ix, at * sizeof(ushort), mesh.Dynamic);
                Rlgl.DisableVertexArray();
            }
        }
        gpu.Indexed = true;
        gpu.Indices = at;
        gpu.Floats = floats;
    }

    /// <summary>
    /// Position and normal, 3 + 3, against uv, tangent and colour, 2 + 4 + 4. Together they make
    /// the 16 floats of the interleaved layout, so Floats means the same for both.
    /// </summary>
    private const int StreamFloats = 6, SurfaceFloats = 10;

    /// <summary>Writes a dynamic mesh's positions and normals into its stream buffer and measures the bounds.</summary>
    private void SendPositions(EMesh mesh, GpuMesh gpu, Channels has)
    {
        var v = mesh.Vertices;
        int vc = v.Length;
        var n = has.Normals ? mesh.Normals! : null;
        // The quick path in UploadIndexed arrives here before it has sized the scratch array.
        // After a full build this never reallocates, because 16 floats per vertex are already
        // there, so the caller's pinned pointer stays valid.
        if (scratch.Length < vc * StreamFloats) scratch = new float[Math.Max(vc * StreamFloats, scratch.Length * 2)];
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        fixed (float* s = scratch)
        {
            float* o = s;
            for (int i = 0; i < vc; i++, o += StreamFloats)
            {
                var p = v[i];
                var q = n != null ? n[i] : Vector3.UnitY;
                o[0] = p.X; o[1] = p.Y; o[2] = p.Z;
                o[3] = q.X; o[4] = q.Y; o[5] = q.Z;
                lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
            }
            Rlgl.UpdateVertexBuffer(gpu.StreamVbo, s, vc * StreamFloats * sizeof(float), 0);
        }
        gpu.LocalBounds = new Bounds(lo, hi);
    }

    /// <summary>
    /// The unchanging part of a streamed vertex, with the same defaults as WriteVertex. The order
    /// must match the offsets in SetSurfaceAttributes.
    /// </summary>
    private static void WriteSurface(float* o, EMesh mesh, int idx, Channels has)
    {
        var t = has.UV ? mesh.UV![idx] : Vector2.Zero;
        var tg = has.Tangents ? mesh.Tangents![idx] : Vector4.Zero;
        o[0] = t.X; o[1] = t.Y;
        o[2] = tg.X; o[3] = tg.Y; o[4] = tg.Z; o[5] = tg.W;
        if (has.Colors) { var cc = mesh.Colors![idx]; o[6] = cc.R; o[7] = cc.G; o[8] = cc.B; o[9] = cc.A; }
        else { o[6] = 1; o[7] = 1; o[8] = 1; o[9] = 1; }
    }

    /// <summary>
    /// 24 bytes per vertex, with the normal at byte 12. The attribute numbers are those of
    /// SetAttributes, so shaders can't tell split meshes from interleaved ones.
    /// </summary>
    private static void SetStreamAttributes()
    {
        const int stride = StreamFloats * sizeof(float);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
    }

    /// <summary>
    /// 40 bytes per vertex: uv at byte 0, tangent at 8, colour at 24.
    /// </summary>
    private static void SetSurfaceAttributes()
    {
        const int stride = SurfaceFloats * sizeof(float);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(4, 4, GlFloat, false, stride, 2 * sizeof(float));
        Rlgl.EnableVertexAttribute(4);
        Rlgl.SetVertexAttribute(3, 4, GlFloat, false, stride, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(3);
    }

    private static void Free(GpuMesh gpu)
    {
        if (gpu.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(gpu.Vbo);
        if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
        if (gpu.StreamVbo != 0) Rlgl.UnloadVertexBuffer(gpu.StreamVbo);
        Rlgl.UnloadVertexArray(gpu.Vao);
        // Clearing the handles makes a second call do nothing and keeps the reuse checks from
        // matching deleted buffers.
        gpu.Vao = gpu.Vbo = gpu.Ebo = gpu.StreamVbo = 0;
        gpu.StreamTopology = -1;
    }

    private static void SetAttributes()
    {
        // Locations raylib binds its standard attribute names to: position 0, uv 1, normal 2, colour 3, tangent 4.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, Stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(4, 4, GlFloat, false, Stride, 8 * sizeof(float));
        Rlgl.EnableVertexAttribute(4);
        Rlgl.SetVertexAttribute(3, 4, GlFloat, false, Stride, 12 * sizeof(float));
        Rlgl.EnableVertexAttribute(3);
    }

    /// <summary>Meshes too big for 16-bit indices: every triangle corner written out, drawn without indices.</summary>
    private void UploadExpanded(EMesh mesh, GpuMesh gpu)
    {
        var v = mesh.Vertices;
        int total = mesh.TotalIndexCount;
        // Multiplied as long because the product can pass the int range: 150 million indices need
        // 2.4 billion floats.
        long need = (long)total * FloatsPerVertex;
        if (need > int.MaxValue / 2) { gpu.Floats = 0; Log.Warning("Mesh \"" + mesh.Name + "\" is too large to draw"); return; }
        if (scratch.Length < need) scratch = new float[Math.Max(need, scratch.Length * 2L)];
        int subs = mesh.SubMeshCount;
        if (gpu.SubStart.Length != subs) { gpu.SubStart = new int[subs]; gpu.SubCount = new int[subs]; }
        int vc = v.Length;
        var has = Channels.Of(mesh);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        int at = 0;
        fixed (float* s = scratch)
        {
            for (int sm = 0; sm < subs; sm++)
            {
                var tris = mesh.GetTriangles(sm);
                // Ranges here count vertices rather than indices, hence the division by the floats
                // per vertex.
                gpu.SubStart[sm] = at / FloatsPerVertex;
                int count = 0;
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
                    for (int k = 0; k < 3; k++)
                    {
                        int idx = k == 0 ? a : k == 1 ? b : c;
                        lo = Vector3.Min(lo, v[idx]); hi = Vector3.Max(hi, v[idx]);
                        WriteVertex(s + at, mesh, idx, has);
                        at += FloatsPerVertex;
                    }
                    count += 3;
                }
                gpu.SubCount[sm] = count;
            }
            if (at == 0) { gpu.Floats = 0; return; }
            gpu.LocalBounds = new Bounds(lo, hi);
            // Indexed has to be checked too, since an indexed mesh could have the same number of
            // floats by chance and would then keep its element buffer.
            if (gpu.Vao != 0 && !gpu.Indexed && gpu.Floats == at)
            {
                Rlgl.UpdateVertexBuffer(gpu.Vbo, s, at * sizeof(float), 0);
            }
            else
            {
                Free(gpu);
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(s, at * sizeof(float), mesh.Dynamic);
                SetAttributes();
                Rlgl.DisableVertexArray();
            }
        }
        gpu.Indexed = false;
        gpu.Floats = at;
    }

    public uint TextureId(Texture2D tex)
    {
        if (textures.TryGetValue(tex, out var t) && t.Version == tex.Version) return t.Id;
        if (tex.IsDestroyed) { Release(tex); return WhiteTexture; }
        if (!tex.Readable)
        {
            // Its pixels went after its upload: the copy on the device is the picture.
            if (t.Id != 0) { textures[tex] = (t.Id, tex.Version); return t.Id; }
            return WhiteTexture;
        }
        // Engine rows run top first; GL's first row is v = 0, the bottom. The rows are turned over where they lie for
        // the upload (and back after it, unless they go), rather than copied into a scratch buffer the size of the
        // largest image, kept for the run.
        bool release = tex.ReleasesPixelsOnUpload;
        byte[] upload = tex.Pixels;
        TurnRows(upload, tex.Width * 4, tex.Height);
        uint id = t.Id;
        fixed (byte* p = upload)
        {
            if (id != 0 && t.Version >= 0 && SameSize(tex))
            {
                Rlgl.UpdateTexture(id, 0, 0, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                FreeTexture(id);
                id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                sizes[id] = (tex.Width, tex.Height);
            }
        }
        if (tex.MipMaps && tex.Width > 1 && tex.Height > 1)
        {
            int mips = 1;
            Rlgl.GenTextureMipmaps(id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        }
        int wrap = tex.Wrap == WrapMode.Repeat ? 0x2901 : 0x812F;
        Rlgl.TextureParameters(id, 0x2802, wrap);
        Rlgl.TextureParameters(id, 0x2803, wrap);
        bool mip = tex.MipMaps && tex.Width > 1 && tex.Height > 1;
        Rlgl.TextureParameters(id, 0x2801, tex.Filter == FilterMode.Point ? 0x2600 : mip ? (tex.Filter == FilterMode.Trilinear ? 0x2703 : 0x2701) : 0x2601);
        Rlgl.TextureParameters(id, 0x2800, tex.Filter == FilterMode.Point ? 0x2600 : 0x2601);
        textures[tex] = (id, tex.Version);
        if (release)
        {
            tex.ReleasePixels();
            // Nothing allocates while the frames run, so the pixels let go would wait for a collection for ever.
            Application.SettleMemory();
        }
        else TurnRows(upload, tex.Width * 4, tex.Height);
        return id;

        bool SameSize(Texture2D x) => sizes.TryGetValue(id, out var s) && s.W == x.Width && s.H == x.Height;
    }

    /// <summary>Reverses the order of the rows of an image in place.</summary>
    private void TurnRows(byte[] pixels, int rowBytes, int rows)
    {
        if (rowScratch.Length < rowBytes) rowScratch = new byte[rowBytes];
        for (int y = 0, z = rows - 1; y < z; y++, z--)
        {
            Buffer.BlockCopy(pixels, y * rowBytes, rowScratch, 0, rowBytes);
            Buffer.BlockCopy(pixels, z * rowBytes, pixels, y * rowBytes, rowBytes);
            Buffer.BlockCopy(rowScratch, 0, pixels, z * rowBytes, rowBytes);
        }
    }

    /// <summary>Size of every texture this set made for the engine (the 3D pass's and the interface's), by GL id.</summary>
    private readonly Dictionary<uint, (int W, int H)> sizes = new();

    /// <summary>The interface pass's copy of a texture, rows as they are (the interface counts v from the top), or 0 when it must be uploaded.</summary>
    public uint InterfaceTextureId(Texture2D t) =>
        interfaceTextures.TryGetValue(t, out var known) && known.Version == t.Version ? known.Id : 0;

    /// <summary>Uploads (or updates) the interface pass's copy of a texture; a destroyed one gives raylib's default texture.</summary>
    public uint UploadInterfaceTexture(Texture2D t)
    {
        if (t.IsDestroyed) { Release(t); return Rlgl.GetTextureIdDefault(); }
        interfaceTextures.TryGetValue(t, out var known);
        if (!t.Readable)
        {
            // Its pixels went with its upload for the 3D pass; the interface keeps what it had, if anything.
            if (known.Id != 0) { interfaceTextures[t] = (known.Id, t.Version); return known.Id; }
            return Rlgl.GetTextureIdDefault();
        }
        fixed (byte* p = t.Pixels)
        {
            if (known.Id != 0)
            {
                Rlgl.UpdateTexture(known.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                interfaceTextures[t] = (known.Id, t.Version);
                return known.Id;
            }
            uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            sizes[id] = (t.Width, t.Height);
            int filter = t.Filter == FilterMode.Point ? 0x2600 : 0x2601; // GL_NEAREST / GL_LINEAR
            Rlgl.TextureParameters(id, 0x2801, filter);
            Rlgl.TextureParameters(id, 0x2800, filter);
            int wrap = t.Wrap == WrapMode.Clamp ? 0x812F : 0x2901;
            Rlgl.TextureParameters(id, 0x2802, wrap);
            Rlgl.TextureParameters(id, 0x2803, wrap);
            interfaceTextures[t] = (id, t.Version);
            return id;
        }
    }

    /// <summary>The framebuffer of a render texture, made (again) when it is new or resized.</summary>
    public GpuTarget Target(RenderTexture rt)
    {
        if (rt.IsDestroyed)
        {
            // Drawing into or sampling a destroyed target is the caller's slip: it meets a 1 × 1 stand-in, never a leak.
            Release(rt);
            return Target(deadTarget);
        }
        if (!targets.TryGetValue(rt, out var g)) targets[rt] = g = new GpuTarget();
        if (g.Version == rt.Version && g.Fbo != 0) return g;
        Free(g);
        g.Version = rt.Version;
        g.Width = rt.Width; g.Height = rt.Height;
        g.Fbo = Rlgl.LoadFramebuffer();
        g.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        int filter = rt.Filter == FilterMode.Point ? 0x2600 : 0x2601;
        Rlgl.TextureParameters(g.Color, 0x2801, filter);
        Rlgl.TextureParameters(g.Color, 0x2800, filter);
        Rlgl.TextureParameters(g.Color, 0x2802, 0x812F);
        Rlgl.TextureParameters(g.Color, 0x2803, 0x812F);
        Rlgl.FramebufferAttach(g.Fbo, g.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (rt.HasDepth)
        {
            g.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, true);
            Rlgl.FramebufferAttach(g.Fbo, g.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(g.Fbo)) Log.Warning("Render texture \"" + rt.Name + "\" could not be made a framebuffer");
        Rlgl.DisableFramebuffer();
        return g;
    }

    private readonly RenderTexture deadTarget = new(1, 1, false) { Name = "Destroyed target" };

    /// <summary>Releases the GPU side of a render texture (its owner released it).</summary>
    public void Release(RenderTexture rt)
    {
        if (targets.Remove(rt, out var g)) Free(g);
    }

    private static void Free(GpuTarget g)
    {
        if (g.Fbo != 0) Rlgl.UnloadFramebuffer(g.Fbo); // frees the depth attachment too
        if (g.Color != 0) Rlgl.UnloadTexture(g.Color);
        g.Fbo = g.Color = g.Depth = 0;
    }

    /// <summary>A registered custom shader, compiled on first use and again when it is registered anew; null when unknown or broken.</summary>
    public GpuProgram? Program(string name)
    {
        if (!ShaderLibrary.TryGet(name, out var src)) return null;
        // A cached result stands only for the source version it came from. For a failure that
        // version is in failedVersions, so a broken shader is compiled and reported once, then
        // tried again when it is registered with a new version.
        if (programs.TryGetValue(name, out var p) && (p == null ? failedVersions.TryGetValue(name, out int fv) && fv == src.Version : p.SourceVersion == src.Version)) return p;
        if (p != null) Rlgl.UnloadShaderProgram(p.Id);
        var shader = Raylib.LoadShaderFromMemory(src.Vertex, src.Fragment);
        // raylib hands back its default shader when compiling or linking fails, so that id counts
        // as failure too. It is shared, and therefore not unloaded here.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("Shader \"" + name + "\" did not compile");
            programs[name] = null;
            failedVersions[name] = src.Version;
            return null;
        }
        // A new object for each compile, so a caller should ask for the program by name again
        // rather than keep one whose id was unloaded above.
        p = new GpuProgram { Id = shader.Id, SourceVersion = src.Version };
        p.Mvp = p.Location("mvp"); p.Model = p.Location("matModel"); p.View = p.Location("matView");
        p.Projection = p.Location("matProjection"); p.Normal = p.Location("matNormal"); p.Time = p.Location("time");
        p.MainTex = p.Location("_MainTex"); p.MainST = p.Location("_MainTex_ST"); p.Color = p.Location("_Color");
        programs[name] = p;
        return p;
    }

    private readonly Dictionary<string, int> failedVersions = new(StringComparer.Ordinal);

    public void Dispose()
    {
        foreach (var g in meshes.Values) Free(g);
        meshes.Clear();
        foreach (var t in textures.Values) Rlgl.UnloadTexture(t.Id);
        textures.Clear();
        foreach (var t in interfaceTextures.Values) Rlgl.UnloadTexture(t.Id);
        interfaceTextures.Clear();
        sizes.Clear();
        foreach (var g in targets.Values) Free(g);
        targets.Clear();
        foreach (var p in programs.Values) if (p != null) Rlgl.UnloadShaderProgram(p.Id);
        programs.Clear();
        Rlgl.UnloadTexture(WhiteTexture);
        Rlgl.UnloadTexture(FlatNormalTexture);
        if (Current == this)
        {
            Current = null;
            GraphicsReleases.Collecting = false;
            GraphicsReleases.Take().Clear();
        }
    }
}
