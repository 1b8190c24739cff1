/*
 * Builds the meshes of the standard shapes in code and creates scene nodes that draw them. Create
 * takes its mesh from SharedMesh, which calls Build the first time a shape is asked for and keeps
 * the result, while Build itself makes a new mesh on every call. Each shape method fills a Builder
 * with vertices, passes index triples to Tri, which settles the winding from an outward direction,
 * and ends with Done, which turns the lists into a Mesh. Vertices must be added before the
 * triangles that use them, because Tri reads their positions.
 */
using System.Numerics;
using Wintle.Engine.Physics;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// The standard shapes: cube 1 m, sphere 1 m across, cylinder and capsule 1 m across and 2 m tall (y), plane 10 m
/// facing +y, quad 1 m facing −z. Meshes are shared per shape; <see cref="Create"/> makes a node that draws one with a
/// fresh standard material, and a cube also gets a box collider.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>
    /// Every caller gets the same Mesh object, so changing its data changes all nodes drawing that
    /// shape; call Build for a mesh to edit.
    /// </summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        // The lock covers the build too, so two threads asking for a new shape cannot each make
        // one.
        lock (Shared)
        {
            if (!Shared.TryGetValue(type, out var m)) Shared[type] = m = Build(type);
            return m;
        }
    }

    /// <summary>
    /// Quad has no arm of its own and comes from the default one, so an enum member added without
    /// an arm would also yield a quad.
    /// </summary>
    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(24, 16),
        PrimitiveType.Cylinder => Cylinder(24),
        PrimitiveType.Capsule => Capsule(24, 8),
        PrimitiveType.Plane => Plane(10),
        _ => Quad(),
    };

    /// <summary>
    /// With no parent the node becomes a root of the current scene, and the Node constructor throws
    /// if there is none.
    /// </summary>
    public static Node Create(PrimitiveType type, string name, Node? parent = null)
    {
        var node = new Node(name, parent);
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = SharedMesh(type);
        // The mesh is shared but the material is new, so recolouring one primitive leaves the
        // others alone.
        r.Material = new Material(Material.StandardShader) { Name = name };
        if (type == PrimitiveType.Cube) node.AddComponent<BoxCollider>();
        return node;
    }

    /// <summary>
    /// Collects one mesh. V, N and UV run in parallel, one entry per vertex, and T holds indices
    /// into them, three per triangle.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); UV.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle wound clockwise as seen from the side <paramref name="outward"/> points to.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            Vector3 face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            // The cross product follows the order a, b, c; if it points away from outward,
            // swapping b and c reverses it. Callers can therefore list corners in either order,
            // but outward must not be zero or lie in the triangle's plane.
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public Mesh Done(string name)
        {
            var m = new Mesh { Name = name, Vertices = V.ToArray(), Normals = N.ToArray(), UV = UV.ToArray() };
            m.Triangles = T.ToArray();
            m.RecalculateBounds();
            m.RecalculateTangents();
            return m;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Each face gets its own four corners, 24 vertices in all, because corners shared between
        // faces could not keep flat normals and separate UVs.
        foreach (var n in normals)
        {
            // The top and bottom faces need an up vector along z, as UnitY would be parallel to
            // their normal and the cross product below would be zero.
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? new Vector3(0, 0, n.Y > 0 ? 1 : -1) : Vector3.UnitY;
            Vector3 right = Vector3.Cross(up, -n);
            Vector3 c = n * 0.5f;
            int bl = b.Add(c + (-right - up) * 0.5f, n, new Vector2(0, 0));
            int tl = b.Add(c + (-right + up) * 0.5f, n, new Vector2(0, 1));
            int tr = b.Add(c + (right + up) * 0.5f, n, new Vector2(1, 1));
            int br = b.Add(c + (right - up) * 0.5f, n, new Vector2(1, 0));
            b.Tri(bl, tl, tr, n);
            b.Tri(bl, tr, br, n);
        }
        return b.Done("Cube");
    }

    private static Mesh Sphere(int slices, int stacks)
    {
        var b = new Builder();
        for (int j = 0; j <= stacks; j++)
        {
            float v = j / (float)stacks;
            float phi = v * MathF.PI;
            // The last column repeats the first one's positions with u = 1 instead of 0, so the
            // texture does not run backwards across the seam. With 24 slices and 16 stacks this
            // gives 25 * 17 = 425 vertices.
            for (int i = 0; i <= slices; i++)
            {
                float u = i / (float)slices;
                float th = u * MathF.PI * 2f;
                // The minus sign starts the rows at the south pole, so v = 0 is the bottom and v =
                // 1 the top.
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Add(n * 0.5f, n, new Vector2(u, v));
            }
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * (slices + 1) + i, c = a + slices + 1;
                // The sphere is centred on the origin, so the sum of a cell's corner positions
                // points outward.
                Vector3 o = b.V[a] + b.V[a + 1] + b.V[c] + b.V[c + 1];
                // At a pole a whole row falls on one point, so each cell there keeps only the
                // triangle that has an area.
                if (j > 0) b.Tri(a, c, a + 1, o);
                if (j < stacks - 1) b.Tri(a + 1, c, c + 1, o);
            }
        return b.Done("Sphere");
    }

    /// <summary>
    /// Adds an open side wall from radius r0 at y0 to r1 at y1, with y1 above y0. Vertices go in
    /// bottom and top pairs, so column i starts at start + 2 * i.
    /// </summary>
    private static void Ring(Builder b, int slices, float y0, float y1, float r0, float r1, float v0, float v1)
    {
        int start = b.V.Count;
        for (int i = 0; i <= slices; i++)
        {
            float u = i / (float)slices, th = u * MathF.PI * 2f;
            var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            // Tilts the normal by the taper: equal radii give 0 and a horizontal normal, while r0
            // = 1, r1 = 0 over a height of 1 gives 1, which is 45 degrees upward.
            float slope = (r0 - r1) / MathF.Max(1e-6f, y1 - y0);
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * r0 + new Vector3(0, y0, 0), n, new Vector2(u, v0));
            b.Add(dir * r1 + new Vector3(0, y1, 0), n, new Vector2(u, v1));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = start + i * 2;
            Vector3 o = b.N[a] + b.N[a + 2];
            b.Tri(a, a + 1, a + 3, o);
            b.Tri(a, a + 3, a + 2, o);
        }
    }

    /// <summary>
    /// Adds a flat disc as a fan around a centre vertex. It has its own rim vertices, since the
    /// wall's normals point sideways, and its UVs map the disc to a circle in the unit square.
    /// </summary>
    private static void Cap(Builder b, int slices, float y, float r, Vector3 n)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int start = b.V.Count;
        for (int i = 0; i <= slices; i++)
        {
            float th = i / (float)slices * MathF.PI * 2f;
            b.Add(new Vector3(MathF.Sin(th) * r, y, MathF.Cos(th) * r), n, new Vector2(0.5f + MathF.Sin(th) * 0.5f, 0.5f + MathF.Cos(th) * 0.5f));
        }
        for (int i = 0; i < slices; i++) b.Tri(centre, start + i, start + i + 1, n);
    }

    private static Mesh Cylinder(int slices)
    {
        var b = new Builder();
        Ring(b, slices, -1f, 1f, 0.5f, 0.5f, 0f, 1f);
        Cap(b, slices, 1f, 0.5f, Vector3.UnitY);
        Cap(b, slices, -1f, 0.5f, -Vector3.UnitY);
        return b.Done("Cylinder");
    }

    private static Mesh Capsule(int slices, int hemi)
    {
        var b = new Builder();
        // Lower hemisphere, body, upper hemisphere as rings of one surface.
        var rows = new List<(float y, float r)>();
        // Both loops include their equator row, at y = -0.5 and y = 0.5 with radius 0.5; the band
        // between those two rows is the straight body.
        for (int j = 0; j <= hemi; j++)
        {
            float a = -MathF.PI / 2 + j / (float)hemi * MathF.PI / 2;
            rows.Add((-0.5f + MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.5f));
        }
        for (int j = 0; j <= hemi; j++)
        {
            float a = j / (float)hemi * MathF.PI / 2;
            rows.Add((0.5f + MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.5f));
        }
        int cols = slices + 1;
        for (int j = 0; j < rows.Count; j++)
            for (int i = 0; i <= slices; i++)
            {
                float u = i / (float)slices, th = u * MathF.PI * 2f;
                var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                var (y, r) = rows[j];
                var p = dir * r + new Vector3(0, y, 0);
                // The nearest point on the capsule's inner axis segment: a hemisphere's centre for
                // the round ends, which makes the normal radial there and horizontal at the
                // equators.
                var centre = new Vector3(0, Math.Clamp(y, -0.5f, 0.5f), 0);
                var n = p - centre;
                n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : new Vector3(0, MathF.Sign(y), 0);
                b.Add(p, n, new Vector2(u, (y + 1f) / 2f));
            }
        for (int j = 0; j < rows.Count - 1; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * cols + i, c = a + cols;
                Vector3 o = b.N[a] + b.N[a + 1] + b.N[c] + b.N[c + 1];
                if (rows[j].r > 1e-4f || rows[j + 1].r > 1e-4f)
                {
                    // Pole rows have a radius of about zero, not exactly zero, because of float
                    // rounding, hence the threshold for leaving out triangles without area.
                    if (rows[j].r > 1e-4f) b.Tri(a, c, a + 1, o);
                    if (rows[j + 1].r > 1e-4f) b.Tri(a + 1, c, c + 1, o);
                }
            }
        return b.Done("Capsule");
    }

    private static Mesh Plane(int cells)
    {
        var b = new Builder();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
                b.Add(new Vector3(5f - 10f * i / cells, 0, 5f - 10f * j / cells), Vector3.UnitY, new Vector2(i / (float)cells, j / (float)cells));
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, c = a + cells + 1;
                b.Tri(a, c, a + 1, Vector3.UnitY);
                b.Tri(a + 1, c, c + 1, Vector3.UnitY);
            }
        return b.Done("Plane");
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int bl = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int tl = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        int tr = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int br = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Tri(bl, tl, tr, n);
        b.Tri(bl, tr, br, n);
        return b.Done("Quad");
    }
}
