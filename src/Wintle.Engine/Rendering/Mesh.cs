using System.Numerics;

namespace Wintle.Engine.Rendering;

/// <summary>Up to four bone influences of one vertex.</summary>
public struct BoneWeight
{
    public int Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;
}

/// <summary>Axis-aligned bounds by centre and extents.</summary>
public struct Bounds
{
    public Vector3 Min;
    public Vector3 Max;
    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    public void Encapsulate(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    /// <summary>The bounds of these bounds after a row-vector transform.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = Extents;
        Vector3 ext = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }
}

/// <summary>A named morph target: position and normal offsets per vertex.</summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
}

/// <summary>
/// A triangle mesh as data: vertices, normals, tangents, UVs, colours, triangles per sub-mesh (one material each),
/// bone weights, bind poses and blend shapes. Front faces wind clockwise seen from outside (left-handed).
/// The renderer re-uploads when <see cref="Version"/> changes; call <see cref="MarkChanged"/> after editing arrays in place.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private readonly List<int[]> subMeshes = new();

    public string Name { get; set; } = "";
    public int Version { get; private set; }
    /// <summary>Changes only when the triangles or the vertex count change (not when vertices merely move).</summary>
    public int TopologyVersion { get; private set; }
    /// <summary>Hint that the vertices change often (skinning, the duvet).</summary>
    public bool Dynamic { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            if (v.Length != vertices.Length) TopologyVersion++;
            vertices = v;
            MarkChanged();
        }
    }
    public Vector3[]? Normals { get; set; }
    public Vector4[]? Tangents { get; set; }
    public Vector2[]? UV { get; set; }
    public Vector2[]? UV2 { get; set; }
    public Color[]? Colors { get; set; }
    public BoneWeight[]? BoneWeights { get; set; }
    /// <summary>Inverse bind matrices (row-vector convention), one per bone.</summary>
    public Matrix4x4[]? BindPoses { get; set; }
    public List<BlendShape> BlendShapes { get; } = new();
    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;
    public int SubMeshCount => Math.Max(1, subMeshes.Count);

    public int[] GetTriangles(int subMesh) => subMesh < subMeshes.Count ? subMeshes[subMesh] : Array.Empty<int>();

    /// <summary>All triangles of one sub-mesh; indices must lie inside the vertex array.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        while (subMeshes.Count <= subMesh) subMeshes.Add(Array.Empty<int>());
        subMeshes[subMesh] = triangles ?? Array.Empty<int>();
        TopologyVersion++;
        MarkChanged();
    }

    public int[] Triangles
    {
        get => GetTriangles(0);
        set { subMeshes.Clear(); SetTriangles(value, 0); }
    }

    public int TotalIndexCount
    {
        get { int n = 0; foreach (var s in subMeshes) n += s.Length; return n; }
    }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var b = new Bounds(vertices[0], vertices[0]);
        foreach (var v in vertices) b.Encapsulate(v);
        Bounds = b;
    }

    /// <summary>Smooth normals from the triangles (area weighted), one per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = Normals != null && Normals.Length == vertices.Length ? Normals : new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
                // Clockwise front faces in a left-handed frame: (b-a) x (c-a) points outward.
                Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : new Vector3(0, 1, 0);
        }
        Normals = n;
        MarkChanged();
    }

    /// <summary>Tangents from UVs (w holds handedness); needs normals and UVs.</summary>
    public void RecalculateTangents()
    {
        if (UV == null || UV.Length != vertices.Length) return;
        if (Normals == null || Normals.Length != vertices.Length) RecalculateNormals();
        var normals = Normals!;
        var tan = new Vector3[vertices.Length];
        var bit = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)tan.Length || (uint)b >= (uint)tan.Length || (uint)c >= (uint)tan.Length) continue;
                Vector3 e1 = vertices[b] - vertices[a], e2 = vertices[c] - vertices[a];
                Vector2 d1 = UV[b] - UV[a], d2 = UV[c] - UV[a];
                float r = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(r) < 1e-12f) continue;
                r = 1f / r;
                Vector3 t = (e1 * d2.Y - e2 * d1.Y) * r;
                Vector3 bt = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += t; tan[b] += t; tan[c] += t;
                bit[a] += bt; bit[b] += bt; bit[c] += bt;
            }
        }
        var result = new Vector4[vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            Vector3 nrm = normals[i];
            Vector3 t = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            if (t.LengthSquared() < 1e-12f)
            {
                t = Vector3.Cross(MathF.Abs(nrm.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, nrm);
            }
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        Tangents = result;
        MarkChanged();
    }

    /// <summary>Destroyed: its buffers on the graphics device are freed and it is never drawn again.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the mesh on the graphics device too, and lets go of its arrays.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Clear();
        GraphicsReleases.Add(this);
    }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        Normals = null; Tangents = null; UV = null; UV2 = null; Colors = null; BoneWeights = null; BindPoses = null;
        subMeshes.Clear();
        BlendShapes.Clear();
        TopologyVersion++;
        MarkChanged();
    }
}
