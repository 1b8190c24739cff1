using System.Numerics;

namespace Wintle.Forge.Visitor;

/// <summary>Up to four bone influences of one vertex.</summary>
internal readonly struct Influence
{
    public readonly ushort B0, B1, B2, B3;
    public readonly float W0, W1, W2, W3;

    private Influence(ushort[] b, float[] w)
    {
        B0 = b[0]; B1 = b[1]; B2 = b[2]; B3 = b[3];
        W0 = w[0]; W1 = w[1]; W2 = w[2]; W3 = w[3];
    }

    public static Influence One(int bone) => Of((bone, 1f));

    /// <summary>Keeps the four strongest influences, merged by bone and normalised.</summary>
    public static Influence Of(params (int Bone, float Weight)[] items)
    {
        var merged = new Dictionary<int, float>();
        foreach (var (bone, weight) in items)
            if (weight > 0) merged[bone] = merged.GetValueOrDefault(bone) + weight;
        var top = merged.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Take(4).ToList();
        float sum = top.Sum(p => p.Value);
        var b = new ushort[4];
        var w = new float[4];
        for (int i = 0; i < top.Count; i++) { b[i] = (ushort)top[i].Key; w[i] = top[i].Value / sum; }
        if (top.Count == 0) w[0] = 1;
        return new Influence(b, w);
    }
}

/// <summary>One sub-mesh being built: vertices with influences, triangles, and morph deltas.</summary>
internal sealed class CharacterPart
{
    public CharacterPart(string material) => Material = material;

    public string Material { get; }
    /// <summary>Normals set by the builder (hair cards lit like the hair mass), kept by <see cref="CharacterMesh.ComputeNormals"/>.</summary>
    public bool OwnNormals { get; set; }
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> UVs { get; } = new();
    public List<Influence> Influences { get; } = new();
    public List<int> Triangles { get; } = new();
}

/// <summary>
/// A skinned mesh built from lathed, lofted and projected grids. Every grid is oriented outward on its own (its
/// triangles are turned so their normals point away from the grid's centre) and gets smooth normals.
/// Front faces wind clockwise seen from the front, with normal = (b − a) × (c − a).
/// </summary>
internal sealed class CharacterMesh
{
    private readonly List<CharacterPart> parts = new();
    public List<string> TargetNames { get; } = new();
    /// <summary>Morph deltas per target, per part, per vertex.</summary>
    public Dictionary<(int Target, CharacterPart Part), Vector3[]> Deltas { get; } = new();

    public CharacterMesh(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<CharacterPart> Parts => parts;

    public CharacterPart Part(string material)
    {
        foreach (var p in parts) if (p.Material == material) return p;
        var part = new CharacterPart(material);
        parts.Add(part);
        return part;
    }

    public int Target(string name)
    {
        int i = TargetNames.IndexOf(name);
        if (i >= 0) return i;
        TargetNames.Add(name);
        return TargetNames.Count - 1;
    }

    /// <summary>Sets a morph delta for a vertex of a part.</summary>
    public void Delta(int target, CharacterPart part, int vertex, Vector3 delta)
    {
        if (!Deltas.TryGetValue((target, part), out var d))
        {
            d = new Vector3[part.Positions.Count];
            Deltas[(target, part)] = d;
        }
        if (d.Length < part.Positions.Count)
        {
            Array.Resize(ref d, part.Positions.Count);
            Deltas[(target, part)] = d;
        }
        d[vertex] = delta;
    }

    public Vector3[] DeltasFor(int target, CharacterPart part)
    {
        var result = new Vector3[part.Positions.Count];
        if (Deltas.TryGetValue((target, part), out var d)) Array.Copy(d, result, Math.Min(d.Length, result.Length));
        return result;
    }

    /// <summary>
    /// Adds a grid of <paramref name="rows"/> × <paramref name="columns"/> points; <paramref name="wrap"/> joins the last
    /// column to the first. Returns the index of its first vertex in the part.
    /// </summary>
    public int Grid(CharacterPart part, int rows, int columns, bool wrap, Func<float, float, Vector3> point, Func<Vector3, Influence> weight,
        Vector3? inside = null, bool inward = false, Func<float, float, Vector3, Vector2>? uv = null) =>
        Grid(part, Even(rows), Even(columns), wrap, point, weight, inside, inward, uv);

    private static float[] Even(int n) => Enumerable.Range(0, n + 1).Select(i => i / (float)n).ToArray();

    /// <summary>
    /// A grid over the given row and column parameters (each 0..1, increasing); denser where the surface carries
    /// detail. With <paramref name="wrap"/> the last column parameter (1) is the first one again and is not repeated.
    /// </summary>
    public int Grid(CharacterPart part, float[] rowAt, float[] columnAt, bool wrap, Func<float, float, Vector3> point, Func<Vector3, Influence> weight,
        Vector3? inside = null, bool inward = false, Func<float, float, Vector3, Vector2>? uv = null)
    {
        int start = part.Positions.Count;
        int rows = rowAt.Length - 1, columns = columnAt.Length - 1;
        int cols = wrap ? columns : columns + 1;
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var p = point(rowAt[r], columnAt[c]);
                part.Positions.Add(p);
                part.Normals.Add(Vector3.Zero);
                part.UVs.Add(uv?.Invoke(rowAt[r], columnAt[c], p) ?? new Vector2(columnAt[c], rowAt[r]));
                part.Influences.Add(weight(p));
            }
        int triStart = part.Triangles.Count;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int c1 = wrap ? (c + 1) % columns : c + 1;
                int a = start + r * cols + c, b = start + r * cols + c1, d = start + (r + 1) * cols + c, e = start + (r + 1) * cols + c1;
                // Split each quad along its shorter diagonal, so curved rows stay smooth.
                if (Vector3.DistanceSquared(part.Positions[a], part.Positions[e]) <= Vector3.DistanceSquared(part.Positions[b], part.Positions[d]))
                    part.Triangles.AddRange(new[] { a, b, e, a, e, d });
                else
                    part.Triangles.AddRange(new[] { a, b, d, b, e, d });
            }
        Orient(part, start, triStart, inside);
        if (inward)
            for (int i = triStart; i < part.Triangles.Count; i += 3) (part.Triangles[i + 1], part.Triangles[i + 2]) = (part.Triangles[i + 2], part.Triangles[i + 1]);
        return start;
    }

    /// <summary>Adds one loose vertex (for ribbons and cards built by hand); returns its index in the part.</summary>
    public static int Vertex(CharacterPart part, Vector3 p, Vector2 uv, Influence weight)
    {
        part.Positions.Add(p);
        part.Normals.Add(Vector3.Zero);
        part.UVs.Add(uv);
        part.Influences.Add(weight);
        return part.Positions.Count - 1;
    }

    /// <summary>Adds a closed cap: a fan from <paramref name="centre"/> to a ring of existing vertices.</summary>
    public void Cap(CharacterPart part, int ringStart, int count, Vector3 centre, Influence weight, Vector3 inside, Vector2? uv = null)
    {
        int c = part.Positions.Count;
        part.Positions.Add(centre);
        part.Normals.Add(Vector3.Zero);
        part.UVs.Add(uv ?? part.UVs[ringStart]);
        part.Influences.Add(weight);
        int triStart = part.Triangles.Count;
        for (int i = 0; i < count; i++) part.Triangles.AddRange(new[] { c, ringStart + i, ringStart + (i + 1) % count });
        Orient(part, ringStart, triStart, inside);
    }

    private static void Orient(CharacterPart part, int vertexStart, int triStart, Vector3? inside)
    {
        var centre = inside ?? Vector3.Zero;
        if (inside == null)
        {
            int n = part.Positions.Count - vertexStart;
            for (int i = vertexStart; i < part.Positions.Count; i++) centre += part.Positions[i];
            centre /= Math.Max(1, n);
        }
        double facing = 0;
        var t = part.Triangles;
        for (int i = triStart; i < t.Count; i += 3)
        {
            var a = part.Positions[t[i]]; var b = part.Positions[t[i + 1]]; var c = part.Positions[t[i + 2]];
            facing += Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre);
        }
        if (facing < 0)
            for (int i = triStart; i < t.Count; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
    }

    /// <summary>Smooth normals from the triangles, weighted by area.</summary>
    public void ComputeNormals()
    {
        foreach (var part in parts)
        {
            if (part.OwnNormals) continue;
            var n = new Vector3[part.Positions.Count];
            var t = part.Triangles;
            for (int i = 0; i < t.Count; i += 3)
            {
                var a = part.Positions[t[i]]; var b = part.Positions[t[i + 1]]; var c = part.Positions[t[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
            for (int i = 0; i < n.Length; i++)
                part.Normals[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
    }
}
