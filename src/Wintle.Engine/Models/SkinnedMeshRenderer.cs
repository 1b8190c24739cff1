using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Models;

/// <summary>
/// Poses a mesh on the CPU: morph targets by their weights, then up to four bones per vertex, written each late update
/// into a dynamic mesh that this node's <see cref="MeshRenderer"/> draws like any other. A frame in which no bone moved
/// relative to this node and no morph weight changed poses nothing. Vertices carried by spring chains can be kept out of
/// those chains' colliders (<see cref="KeepOutOf"/>): the springs keep their joints clear, this keeps the cloth between
/// the joints clear too. <see cref="BakeMesh"/> writes the current pose into a mesh of the caller's. The source mesh is
/// never changed. No allocation per frame.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    private Mesh shared = new();
    private Node[] bones = Array.Empty<Node>();
    private MeshRenderer? output;
    private Mesh? dynamicMesh;
    private Vector3[] morphed = Array.Empty<Vector3>();
    private Vector3[] morphedNormals = Array.Empty<Vector3>();
    private Vector3[] outVertices = Array.Empty<Vector3>();
    private Vector3[] outNormals = Array.Empty<Vector3>();
    private Matrix4x4[] skin = Array.Empty<Matrix4x4>();
    private int[][] shapeIndices = Array.Empty<int[]>();
    private float[] appliedWeights = Array.Empty<float>();
    private Node[] watched = Array.Empty<Node>();
    private long posedStamp = -1;
    private int[] clothVertices = Array.Empty<int>();
    private int[] clothGroup = Array.Empty<int>();
    private SpringCollider[][] clothGroups = Array.Empty<SpringCollider[]>();
    private int[] groupStart = Array.Empty<int>();
    private Vector3[] colliderFrom = Array.Empty<Vector3>(), colliderTo = Array.Empty<Vector3>();
    private float[] colliderRadius = Array.Empty<float>();

    /// <summary>After the model's own late update (expressions, look-at, springs).</summary>
    public override int UpdateOrder => 1000;

    public Mesh SharedMesh => shared;
    public IReadOnlyList<Node> Bones => bones;
    public MeshRenderer Renderer => output ?? throw new InvalidOperationException("Skinned renderer is not set up");
    /// <summary>The mesh drawn each frame (the posed copy).</summary>
    public Mesh PosedMesh => dynamicMesh ?? shared;

    /// <summary>Weight 0..1 of each blend shape of the shared mesh.</summary>
    public float[] BlendShapeWeights { get; private set; } = Array.Empty<float>();

    /// <summary>Kept for parity with the callers' settings: posing never stops off screen here.</summary>
    public bool UpdateWhenOffscreen { get; set; } = true;

    public Material[] Materials { get => Renderer.Materials; set => Renderer.Materials = value; }

    /// <summary>Sets the source mesh, its bones (one per bind pose) and materials; adds the drawing renderer.</summary>
    public void Setup(Mesh mesh, Node[] boneNodes, Material[] materials)
    {
        shared = mesh;
        bones = boneNodes;
        int n = mesh.VertexCount;
        morphed = new Vector3[n];
        morphedNormals = new Vector3[n];
        outVertices = new Vector3[n];
        outNormals = new Vector3[n];
        skin = new Matrix4x4[Math.Max(1, boneNodes.Length)];
        BlendShapeWeights = new float[mesh.BlendShapes.Count];
        appliedWeights = new float[mesh.BlendShapes.Count];
        Array.Fill(appliedWeights, float.NaN);
        shapeIndices = new int[mesh.BlendShapes.Count][];
        for (int s = 0; s < mesh.BlendShapes.Count; s++)
        {
            var d = mesh.BlendShapes[s].DeltaVertices;
            var list = new List<int>();
            for (int i = 0; i < d.Length && i < n; i++)
                if (d[i] != Vector3.Zero || (mesh.BlendShapes[s].DeltaNormals is { } dn && i < dn.Length && dn[i] != Vector3.Zero)) list.Add(i);
            shapeIndices[s] = list.ToArray();
        }
        Array.Copy(mesh.Vertices, morphed, n);
        if (mesh.Normals != null) Array.Copy(mesh.Normals, morphedNormals, Math.Min(n, mesh.Normals.Length));
        // The posed copy is this renderer's own: a new source gets a new one and the old one is freed.
        dynamicMesh?.Destroy();
        dynamicMesh = new Mesh { Name = mesh.Name + " · posed", Dynamic = true, Vertices = outVertices, Normals = outNormals, UV = mesh.UV, Tangents = mesh.Tangents, Colors = mesh.Colors };
        for (int i = 0; i < mesh.SubMeshCount; i++) dynamicMesh.SetTriangles(mesh.GetTriangles(i), i);
        output = Node.GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        output.Mesh = dynamicMesh;
        output.Materials = materials;
        watched = Watched(Node, WatchedBones());
        posedStamp = Stamp();
        Pose(outVertices, outNormals, out var bounds);
        dynamicMesh.Bounds = bounds;
        dynamicMesh.MarkChanged();
    }

    /// <summary>
    /// The nodes whose own transforms shape the pose seen from <paramref name="self"/>: every bone and its parents, and
    /// <paramref name="self"/> and its parents, up to the lowest parent they all share (moving that one moves all alike).
    /// </summary>
    private static Node[] Watched(Node self, Node[] boneNodes)
    {
        var chain = new List<Node>();
        for (var n = self; n != null; n = n.Parent) chain.Add(n);
        int top = 0;
        foreach (var bone in boneNodes)
        {
            if (bone == null) continue;
            int at = -1;
            for (var n = bone; n != null && at < 0; n = n.Parent) at = chain.IndexOf(n);
            top = Math.Max(top, at < 0 ? chain.Count : at);
        }
        var shared = top < chain.Count ? chain[top] : null;
        var set = new HashSet<Node>(chain.Take(top));
        foreach (var bone in boneNodes)
            for (var n = bone; n != null && n != shared; n = n.Parent) set.Add(n);
        return set.ToArray();
    }

    /// <summary>The latest own-transform stamp of the watched nodes.</summary>
    private long Stamp()
    {
        long stamp = 0;
        foreach (var n in watched) stamp = Math.Max(stamp, n.LocalVersion);
        return stamp;
    }

    private bool MorphsChanged()
    {
        for (int s = 0; s < appliedWeights.Length; s++)
        {
            float w = BlendShapeWeights[s];
            if (!float.IsFinite(w)) w = 0;
            if (appliedWeights[s] != w) return true;
        }
        return false;
    }

    /// <summary>Replaces the source mesh (same vertices and bones), for example after splitting a sub-mesh.</summary>
    public void ReplaceSharedMesh(Mesh mesh)
    {
        var weights = BlendShapeWeights;
        var materials = output?.Materials ?? Array.Empty<Material>();
        Setup(mesh, bones, materials);
        Array.Copy(weights, BlendShapeWeights, Math.Min(weights.Length, BlendShapeWeights.Length));
    }

    protected override void OnDestroy()
    {
        if (output != null && !output.IsDestroyed && output.Mesh == dynamicMesh) output.Mesh = null;
        dynamicMesh?.Destroy();
        dynamicMesh = null;
    }

    protected override void LateUpdate()
    {
        if (dynamicMesh == null) return;
        long stamp = Stamp();
        if (stamp == posedStamp && !MorphsChanged()) return;
        posedStamp = stamp;
        Pose(outVertices, outNormals, out var bounds);
        dynamicMesh.Bounds = bounds;
        dynamicMesh.MarkChanged();
    }

    /// <summary>
    /// Keeps vertices out of colliders from now on: vertex <paramref name="vertices"/>[i] is kept out of every collider
    /// of <paramref name="groups"/>[<paramref name="group"/>[i]]. A vertex that lies inside one of them as it stands
    /// now (at rest: the model made it so) is left alone. Call when the model is at rest; it poses again.
    /// </summary>
    public void KeepOutOf(int[] vertices, int[] group, SpringCollider[][] groups)
    {
        clothGroups = groups;
        groupStart = new int[groups.Length + 1];
        for (int g = 0; g < groups.Length; g++) groupStart[g + 1] = groupStart[g] + groups[g].Length;
        colliderFrom = new Vector3[groupStart[^1]];
        colliderTo = new Vector3[groupStart[^1]];
        colliderRadius = new float[groupStart[^1]];
        clothVertices = Array.Empty<int>();
        Pose(outVertices, outNormals, out _);
        PlaceColliders();
        var kept = new List<int>();
        var keptGroup = new List<int>();
        for (int i = 0; i < vertices.Length && i < group.Length; i++)
        {
            int v = vertices[i], g = group[i];
            if ((uint)v >= (uint)outVertices.Length || (uint)g >= (uint)groups.Length) continue;
            bool inside = false;
            for (int c = groupStart[g]; c < groupStart[g + 1] && !inside; c++)
                inside = Vector3.DistanceSquared(outVertices[v], Closest(outVertices[v], c)) < colliderRadius[c] * colliderRadius[c];
            if (inside) continue;
            kept.Add(v);
            keptGroup.Add(g);
        }
        clothVertices = kept.ToArray();
        clothGroup = keptGroup.ToArray();
        watched = Watched(Node, WatchedBones());
        posedStamp = -1;
    }

    /// <summary>The bones, and the nodes the kept-out colliders ride on.</summary>
    private Node[] WatchedBones()
    {
        if (clothGroups.Length == 0) return bones;
        var list = new List<Node>(bones);
        foreach (var set in clothGroups) foreach (var c in set) list.Add(c.Node);
        return list.ToArray();
    }

    /// <summary>Vertices kept out of colliders.</summary>
    public int ClothVertexCount => clothVertices.Length;

    /// <summary>Every collider's ends and radius in this node's space, for this pose.</summary>
    private void PlaceColliders()
    {
        if (colliderRadius.Length == 0) return;
        Matrix4x4.Invert(Node.LocalToWorld, out var toLocal);
        float own = MathF.Abs(Node.LossyScale.X);
        if (own < 1e-9f) own = 1;
        for (int g = 0; g < clothGroups.Length; g++)
        {
            var set = clothGroups[g];
            for (int k = 0; k < set.Length; k++)
            {
                var c = set[k];
                int at = groupStart[g] + k;
                if (c.Node.IsDestroyed) { colliderRadius[at] = 0; continue; }
                var from = c.Node.TransformPoint(c.Offset);
                var to = c.Tail.HasValue ? c.Node.TransformPoint(c.Tail.Value) : from;
                colliderFrom[at] = Vector3.Transform(from, toLocal);
                colliderTo[at] = Vector3.Transform(to, toLocal);
                colliderRadius[at] = c.Radius * MathF.Abs(c.Node.LossyScale.X) / own;
            }
        }
    }

    private Vector3 Closest(Vector3 p, int c)
    {
        var a = colliderFrom[c];
        var ab = colliderTo[c] - a;
        float l = ab.LengthSquared();
        float t = l > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / l, 0, 1) : 0;
        return a + ab * t;
    }

    /// <summary>
    /// Pushes each kept vertex to the surface of any collider of its group it has gone into; where colliders meet (a
    /// knee) a push out of one can end in the next, so a few passes settle it.
    /// </summary>
    private const int ClothPasses = 5;

    private void KeepClothOut(Vector3[] vertices)
    {
        PlaceColliders();
        for (int i = 0; i < clothVertices.Length; i++)
        {
            int v = clothVertices[i], g = clothGroup[i];
            var p = vertices[v];
            for (int pass = 0; pass < ClothPasses; pass++)
            {
                bool moved = false;
                for (int c = groupStart[g]; c < groupStart[g + 1]; c++)
                {
                    float r = colliderRadius[c];
                    var q = Closest(p, c);
                    var d = p - q;
                    float d2 = d.LengthSquared();
                    if (d2 >= r * r || d2 < 1e-14f) continue;
                    p = q + d * (r / MathF.Sqrt(d2));
                    moved = true;
                }
                if (!moved) break;
            }
            vertices[v] = p;
        }
    }

    /// <summary>Writes the current pose, in this node's space, into <paramref name="into"/> (vertices, normals, triangles, bounds).</summary>
    public void BakeMesh(Mesh into)
    {
        var v = new Vector3[shared.VertexCount];
        var n = new Vector3[shared.VertexCount];
        Pose(v, n, out var bounds);
        into.Clear();
        into.Vertices = v;
        into.Normals = n;
        into.UV = shared.UV;
        into.BoneWeights = shared.BoneWeights;
        for (int i = 0; i < shared.SubMeshCount; i++) into.SetTriangles(shared.GetTriangles(i), i);
        into.Bounds = bounds;
        // The bake may have applied new morph weights to the shared working copy: pose the drawn mesh again.
        posedStamp = -1;
    }

    private void ApplyMorphs()
    {
        var baseV = shared.Vertices;
        var baseN = shared.Normals;
        for (int s = 0; s < appliedWeights.Length; s++)
        {
            float w = BlendShapeWeights[s];
            if (!float.IsFinite(w)) w = 0;
            float before = appliedWeights[s];
            if (before == w) continue;
            // Recompute only the vertices this shape touches, from the base and every active shape.
            var touched = shapeIndices[s];
            appliedWeights[s] = w;
            foreach (int i in touched)
            {
                morphed[i] = baseV[i];
                if (baseN != null && i < baseN.Length) morphedNormals[i] = baseN[i];
            }
            for (int t = 0; t < appliedWeights.Length; t++)
            {
                float wt = t == s ? w : appliedWeights[t];
                if (!(wt > 0) ) continue;
                var shape = shared.BlendShapes[t];
                var dv = shape.DeltaVertices;
                var dn = shape.DeltaNormals;
                if (t == s)
                {
                    foreach (int i in touched)
                    {
                        morphed[i] += dv[i] * wt;
                        if (dn != null && i < dn.Length) morphedNormals[i] += dn[i] * wt;
                    }
                }
                else
                {
                    // Overlapping shapes: add the other shape's share on the recomputed vertices.
                    var other = shapeIndices[t];
                    int a = 0, b = 0;
                    while (a < touched.Length && b < other.Length)
                    {
                        if (touched[a] == other[b])
                        {
                            int i = touched[a];
                            morphed[i] += dv[i] * wt;
                            if (dn != null && i < dn.Length) morphedNormals[i] += dn[i] * wt;
                            a++; b++;
                        }
                        else if (touched[a] < other[b]) a++;
                        else b++;
                    }
                }
            }
        }
    }

    private void Pose(Vector3[] vertices, Vector3[] normals, out Bounds bounds)
    {
        if (morphed.Length != shared.VertexCount)
        {
            bounds = default;
            return;
        }
        ApplyMorphs();
        int n = morphed.Length;
        var weights = shared.BoneWeights;
        var bind = shared.BindPoses;
        bool hasNormals = shared.Normals != null;
        if (weights == null || bind == null || bones.Length == 0)
        {
            Array.Copy(morphed, vertices, n);
            if (hasNormals) Array.Copy(morphedNormals, normals, n);
        }
        else
        {
            Matrix4x4.Invert(Node.LocalToWorld, out var toLocal);
            int count = Math.Min(bones.Length, bind.Length);
            for (int b = 0; b < count; b++)
                skin[b] = bones[b] != null && !bones[b].IsDestroyed ? bind[b] * bones[b].LocalToWorld * toLocal : Matrix4x4.Identity;
            for (int i = 0; i < n; i++)
            {
                ref readonly var bw = ref weights[i];
                Matrix4x4 m = skin[(uint)bw.Bone0 < (uint)count ? bw.Bone0 : 0] * bw.Weight0;
                if (bw.Weight1 > 0) m += skin[(uint)bw.Bone1 < (uint)count ? bw.Bone1 : 0] * bw.Weight1;
                if (bw.Weight2 > 0) m += skin[(uint)bw.Bone2 < (uint)count ? bw.Bone2 : 0] * bw.Weight2;
                if (bw.Weight3 > 0) m += skin[(uint)bw.Bone3 < (uint)count ? bw.Bone3 : 0] * bw.Weight3;
                vertices[i] = Vector3.Transform(morphed[i], m);
                if (hasNormals)
                {
                    var nn = Vector3.TransformNormal(morphedNormals[i], m);
                    float len = nn.LengthSquared();
                    normals[i] = len > 1e-20f ? nn / MathF.Sqrt(len) : morphedNormals[i];
                }
            }
        }
        if (clothVertices.Length > 0) KeepClothOut(vertices);
        if (n == 0) { bounds = default; return; }
        var lo = vertices[0];
        var hi = vertices[0];
        for (int i = 1; i < n; i++)
        {
            lo = Vector3.Min(lo, vertices[i]);
            hi = Vector3.Max(hi, vertices[i]);
        }
        bounds = new Bounds(lo, hi);
    }
}
