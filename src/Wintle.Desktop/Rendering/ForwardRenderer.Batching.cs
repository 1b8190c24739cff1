using System.Numerics;
using Wintle.Engine.Rendering;
using EColor = Wintle.Engine.Rendering.Color;
using EMaterial = Wintle.Engine.Rendering.Material;
using EMesh = Wintle.Engine.Rendering.Mesh;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// Static batching: sub-meshes that have not moved or changed for a while and share a material state, a layer, the
/// shadow-receiving flag and a patch of the room are merged into one world-space mesh and drawn with one call. A
/// member that moves leaves its batch (which is rebuilt without it) and draws on its own until it rests again.
/// </summary>
public sealed partial class ForwardRenderer
{
    /// <summary>Frames a renderer must stay unchanged before it joins a batch (longer than the shadow cache's wait,
    /// so things that move now and then do not rebuild batches over and over).</summary>
    private const int BatchAfterFrames = 90;
    /// <summary>Edge of the cells batches are split into, so each batch still picks the lights near it.</summary>
    private const float BatchCell = 4f;
    private const int BatchMaxVertices = ushort.MaxValue;

    private readonly record struct BatchKey(MatLook Look, int Layer, bool Receive, bool Closed, ulong Lights, int Cell);

    private readonly record struct MatLook(Kind Kind, int Flags, bool TwoSided, bool Transparent, Vector4 Color, Vector4 MainST,
        Vector4 ShadeColor, Vector3 Emission, Vector4 Surface, Vector2 Shade, object? MainTex, object? BumpTex, object? ShadeTex, bool MainSrgb);

    private sealed class BatchChunk
    {
        public readonly EMesh Mesh = new() { Name = "Static batch", Dynamic = true };
        public readonly Item Proxy = new();
        public readonly EMaterial[] Materials = new EMaterial[1];
    }

    private sealed class BatchGroup
    {
        public readonly List<(Item Item, int Sub)> Members = new();
        public readonly List<(Item Item, int Sub)> Pending = new();
        public readonly List<BatchChunk> Chunks = new();
        public int ChunkCount;
        public int SeenFrame;
    }

    private readonly Dictionary<BatchKey, BatchGroup> batchGroups = new();
    private readonly List<Item> batchItems = new();
    private readonly List<BatchKey> staleBatches = new();

    /// <summary>
    /// Batches are drawn in place of their members. Off unless WINTLE_RENDER_BATCHING=1: on the software renderer it
    /// saved no measurable time, and in a night the batches rebuild as objects come and go, which allocates.
    /// </summary>
    public static bool Batching { get; set; } = Environment.GetEnvironmentVariable("WINTLE_RENDER_BATCHING") == "1";

    /// <summary>Batches rebuilt since start (tests read it to see that resting objects do not rebuild).</summary>
    public int BatchRebuilds { get; private set; }

    private static EMaterial? MaterialOf(Item it, int sub) => it.Batch != null ? it.Batch[0] : it.R.MaterialFor(sub);

    private bool Batched(Item it, int sub) => it.BatchedMask != 0 && sub < 64 && (it.BatchedMask & (1UL << sub)) != 0;

    private void PrepareBatches()
    {
        batchItems.Clear();
        foreach (var g in batchGroups.Values) g.Pending.Clear();
        if (!Batching) { foreach (var it in items) it.BatchedMask = 0; }
        else
        {
            foreach (var it in items)
            {
                it.BatchedMask = 0;
                var r = it.R;
                var g = it.Gpu!;
                if (frame - it.ChangedFrame <= BatchAfterFrames || r.ShadowsOnly || r.Mesh!.Dynamic) continue;
                if (r.Mesh.VertexCount > BatchMaxVertices / 2) continue; // big enough to be a good draw on its own
                // Members share their chosen lights exactly, so a batch shades each pixel as its member would.
                ChooseLights(it);
                ulong lightMask = 0;
                bool fits = true;
                for (int k = 0; k < it.LightCount; k++) { if (it.Lights[k] >= 64) fits = false; else lightMask |= 1UL << it.Lights[k]; }
                if (!fits) continue;
                var c = it.World.Center;
                int cell = ((int)MathF.Floor(c.X / BatchCell) & 1023) | (((int)MathF.Floor(c.Y / BatchCell) & 1023) << 10) | (((int)MathF.Floor(c.Z / BatchCell) & 1023) << 20);
                int subs = Math.Min(g.SubStart.Length, 64);
                for (int s = 0; s < subs; s++)
                {
                    var m = r.MaterialFor(s);
                    if (m == null || g.SubCount[s] == 0) continue;
                    var ms = State(m);
                    if (ms.Kind == Kind.Custom || ms.Transparent) continue;
                    var key = new BatchKey(ms.Look, r.Node.Layer, r.ReceiveShadows, ms.TwoSided && g.Closed, lightMask, cell);
                    if (!batchGroups.TryGetValue(key, out var group)) batchGroups[key] = group = new BatchGroup();
                    group.Pending.Add((it, s));
                    it.BatchedMask |= 1UL << s;
                }
            }
        }
        foreach (var kv in batchGroups)
        {
            var group = kv.Value;
            if (group.Pending.Count > 0) group.SeenFrame = frame;
            if (group.Pending.Count < 2)
            {
                // One member draws as well on its own.
                foreach (var (it, s) in group.Pending) it.BatchedMask &= ~(1UL << s);
                if (group.Members.Count > 0) { group.Members.Clear(); ReleaseChunks(group, 0); }
                continue;
            }
            if (!SameMembers(group.Members, group.Pending))
            {
                group.Members.Clear();
                group.Members.AddRange(group.Pending);
                Rebuild(group, kv.Key);
            }
            for (int i = 0; i < group.ChunkCount; i++)
            {
                var ch = group.Chunks[i];
                ch.Proxy.SeenFrame = frame;
                ch.Proxy.Gpu = gpu.Mesh(ch.Mesh);
                if (ch.Proxy.Gpu != null) batchItems.Add(ch.Proxy);
            }
        }
    }

    private static bool SameMembers(List<(Item Item, int Sub)> a, List<(Item Item, int Sub)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].Item, b[i].Item) || a[i].Sub != b[i].Sub) return false;
        return true;
    }

    private void ReleaseChunks(BatchGroup group, int keep)
    {
        for (int i = keep; i < group.Chunks.Count; i++) gpu.Release(group.Chunks[i].Mesh);
        if (group.Chunks.Count > keep) group.Chunks.RemoveRange(keep, group.Chunks.Count - keep);
        group.ChunkCount = Math.Min(group.ChunkCount, keep);
    }

    /// <summary>Bakes the members into world space, in chunks the 16-bit indices can address.</summary>
    private void Rebuild(BatchGroup group, BatchKey key)
    {
        BatchRebuilds++;
        int chunk = 0, start = 0;
        var members = group.Members;
        while (start < members.Count)
        {
            int verts = 0, end = start;
            while (end < members.Count)
            {
                int n = members[end].Item.R.Mesh!.VertexCount;
                if (end > start && verts + n > BatchMaxVertices) break;
                verts += n;
                end++;
            }
            if (group.Chunks.Count <= chunk) group.Chunks.Add(new BatchChunk());
            Bake(group.Chunks[chunk], key, members, start, end);
            chunk++;
            start = end;
        }
        ReleaseChunks(group, chunk);
        group.ChunkCount = chunk;
    }

    private void Bake(BatchChunk ch, BatchKey key, List<(Item Item, int Sub)> members, int start, int end)
    {
        // Every vertex of a member's mesh goes in (sub-meshes share them); only the member's own triangles are drawn.
        int verts = 0, tris = 0;
        bool any = false;
        Bounds world = default;
        for (int i = start; i < end; i++)
        {
            var (it, sub) = members[i];
            verts += it.R.Mesh!.VertexCount;
            tris += it.R.Mesh.GetTriangles(sub).Length;
            if (!any) world = it.World; else { world.Encapsulate(it.World.Min); world.Encapsulate(it.World.Max); }
            any = true;
        }
        var pos = new Vector3[verts];
        var nor = new Vector3[verts];
        var uv = new Vector2[verts];
        var tan = new Vector4[verts];
        var col = new EColor[verts];
        var idx = new int[tris];
        int v0 = 0, t0 = 0;
        for (int i = start; i < end; i++)
        {
            var (it, sub) = members[i];
            var mesh = it.R.Mesh!;
            var v = mesh.Vertices;
            int vc = v.Length;
            var has = GpuResources.Channels.Of(mesh);
            var model = it.Model;
            var normal = it.NormalMatrix;
            for (int k = 0; k < vc; k++)
            {
                pos[v0 + k] = Vector3.Transform(v[k], model);
                nor[v0 + k] = Vector3.TransformNormal(has.Normals ? mesh.Normals![k] : Vector3.UnitY, normal);
                uv[v0 + k] = has.UV ? mesh.UV![k] : Vector2.Zero;
                var tg = has.Tangents ? mesh.Tangents![k] : Vector4.Zero;
                tan[v0 + k] = new Vector4(Vector3.TransformNormal(new Vector3(tg.X, tg.Y, tg.Z), model), tg.W);
                col[v0 + k] = has.Colors ? mesh.Colors![k] : new EColor(1, 1, 1, 1);
            }
            var t = mesh.GetTriangles(sub);
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                int a = t[k], b = t[k + 1], c = t[k + 2];
                if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
                idx[t0++] = a + v0; idx[t0++] = b + v0; idx[t0++] = c + v0;
            }
            v0 += vc;
        }
        if (t0 != idx.Length) Array.Resize(ref idx, t0);
        var m = ch.Mesh;
        m.Vertices = pos;
        m.Normals = nor;
        m.UV = uv;
        m.Tangents = tan;
        m.Colors = col;
        m.SetTriangles(idx, 0);
        m.Bounds = world;
        m.MarkChanged();

        var first = members[start].Item;
        var p = ch.Proxy;
        ch.Materials[0] = first.R.MaterialFor(members[start].Sub)!;
        p.R = first.R; // layer and shadow receiving are the batch's key
        p.Source = first;
        p.Batch = ch.Materials;
        p.Model = Matrix4x4.Identity;
        p.NormalMatrix = Matrix4x4.Identity;
        p.World = world;
        p.LightFrame = -1;
        if (p.Id == 0) p.Id = nextId++;
        p.BatchClosed = key.Closed;
        p.InnerCount = 0;
        if (key.Closed)
        {
            if (p.Inner.Length < end - start) p.Inner = new Bounds[end - start];
            for (int i = start; i < end; i++) p.Inner[p.InnerCount++] = members[i].Item.World;
        }
    }

    private void PruneBatches()
    {
        staleBatches.Clear();
        foreach (var kv in batchGroups) if (kv.Value.SeenFrame < frame - 200) staleBatches.Add(kv.Key);
        foreach (var k in staleBatches)
        {
            var group = batchGroups[k];
            ReleaseChunks(group, 0);
            batchGroups.Remove(k);
        }
    }
}
