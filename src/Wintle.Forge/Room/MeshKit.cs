/*
 * Holds a model as a tree of parts and generates each part's triangles from simple shapes. Every
 * shape method finds or creates a material slot, appends vertices to the three parallel lists and
 * adds triangles through Tri, which fixes their winding. Cylinder and Ellipsoid reuse Lathe at the
 * origin, and they and Cushion then move their new vertices with Place, which works on everything
 * from a start index to the end of the lists. The shape methods return the MeshKit, so calls can
 * be chained, and nothing is ever removed.
 */
using System.Numerics;

namespace Wintle.Forge.Room;

/// <summary>One node of a generated model: a name, an offset from its parent, its own mesh and its children.</summary>
public sealed class ModelPart
{
    public ModelPart(string name, Vector3 position = default)
    {
        Name = name;
        Position = position;
    }

    public string Name { get; }
    /// <summary>
    /// An offset only: a part has no rotation or scale, so turned shapes have their rotation worked
    /// into the vertices.
    /// </summary>
    public Vector3 Position { get; }
    public MeshKit Mesh { get; } = new();
    public List<ModelPart> Children { get; } = new();

    /// <summary>
    /// Returns the new child, not this part, so root.Add("Top").Mesh draws into the child.
    /// </summary>
    public ModelPart Add(string name, Vector3 position = default)
    {
        var child = new ModelPart(name, position);
        Children.Add(child);
        return child;
    }
}

/// <summary>
/// Builds a part's mesh from reusable shapes (rounded boxes, lathes, tubes, ellipsoids, cushions, panels), in the
/// game's left-handed frame with clockwise front faces. Triangles are grouped by material slot name.
/// </summary>
public sealed class MeshKit
{
    public sealed class Slot
    {
        public Slot(string material, Vector4 colour) { Material = material; Colour = colour; }
        public string Material { get; }
        public Vector4 Colour { get; }
        public List<int> Indices { get; } = new();
    }

    /// <summary>
    /// Positions, Normals and UVs run in step: one index means the same vertex in all three. Add
    /// through Vertex to keep them equal in length.
    /// </summary>
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> UVs { get; } = new();
    public List<Slot> Slots { get; } = new();

    /// <summary>Metres to texture units: about one texture across 0.6 m of furniture.</summary>
    public const float UvPerMetre = 1.6f;

    /// <summary>Cloth weaves read finer: about one cotton texture every 20 cm.</summary>
    public const float ClothUvPerMetre = 5f;

    /// <summary>
    /// Finds a slot by exact name. When it already exists the colour argument is ignored, so the
    /// first caller decides.
    /// </summary>
    private Slot SlotFor(string material, Vector4 colour)
    {
        foreach (var s in Slots) if (s.Material == material) return s;
        var slot = new Slot(material, colour);
        Slots.Add(slot);
        return slot;
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); UVs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>A triangle turned so that it is clockwise seen from the side <paramref name="outward"/> points to.</summary>
    private void Tri(Slot s, int a, int b, int c, Vector3 outward)
    {
        // The cross product points to the side from which the triangle looks clockwise in a
        // left-handed frame. If it opposes outward, swapping b and c turns it round. For a at the
        // origin, b at +z and c at +x it points to +y, so an upward outward vector leaves the
        // order alone.
        Vector3 face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        s.Indices.Add(a); s.Indices.Add(b); s.Indices.Add(c);
    }

    private static Vector3 Transform(Vector3 p, Quaternion q, Vector3 at) => Vector3.Transform(p, q) + at;

    /// <summary>A box with rounded edges of radius <paramref name="round"/>, turned by <paramref name="rotation"/>.</summary>
    public MeshKit Box(string material, Vector4 colour, Vector3 centre, Vector3 size, float round = 0.004f, Quaternion? rotation = null)
    {
        var s = SlotFor(material, colour);
        var q = rotation ?? Quaternion.Identity;
        Vector3 h = size / 2f;
        // Caps the radius at 95% of the smallest half size, so the inner box used below never
        // turns inside out. Radii under 0.8 mm then become sharp corners, which saves triangles: a
        // sharp box has 24 vertices.
        round = MathF.Max(0f, MathF.Min(round, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f));
        if (round < 0.0008f) round = 0f;
        Vector3 inner = h - new Vector3(round);
        // Gives the grid lines along one side, crowded into the two rounded edges. A half size of
        // 0.1 with radius 0.01 takes two steps and gives −0.1, −0.095, −0.09, 0.09, 0.095, 0.1;
        // the flat middle needs no lines.
        float[] Samples(float half, float r)
        {
            if (r <= 1e-5f) return new[] { -half, half };
            // Small radii are bevels: one step is enough; larger ones get a rounder edge.
            int steps = r < 0.004f ? 1 : r < 0.012f ? 2 : 3;
            var list = new List<float>();
            for (int i = 0; i <= steps; i++) list.Add(-half + r * i / steps);
            for (int i = 0; i <= steps; i++) list.Add(half - r + r * i / steps);
            return list.ToArray();
        }
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // The other two axes in cyclic order span the face.
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                float[] us = Samples(Get(h, ua), round), vs = Samples(Get(h, va), round);
                int baseIndex = Positions.Count;
                Vector3 faceNormal = Vector3.Zero; Set(ref faceNormal, axis, sign);
                foreach (float v in vs)
                    foreach (float u in us)
                    {
                        Vector3 p = Vector3.Zero;
                        Set(ref p, axis, sign * Get(h, axis)); Set(ref p, ua, u); Set(ref p, va, v);
                        // Rounding works by pulling the point back to the inner box and pushing it
                        // out again by the radius. On the flat part that restores the point with
                        // the face's normal; near an edge the direction turns gradually. Two faces
                        // compute the same position and normal along their common edge, so the
                        // shading runs on although the vertices are separate.
                        Vector3 clamped = Vector3.Clamp(p, -inner, inner);
                        Vector3 d = p - clamped;
                        Vector3 n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : faceNormal;
                        Vector3 final = round > 1e-5f ? clamped + n * round : p;
                        // Uses the coordinates before rotation, so the texture turns with the box.
                        // The share of the centre shifts it, so equal boxes in different places
                        // don't show the same patch.
                        Vector2 uv = new Vector2(Get(final, ua), Get(final, va)) * UvPerMetre + new Vector2(Get(centre, ua), Get(centre, va)) * 0.37f;
                        Vertex(Transform(final, q, centre), Vector3.Transform(n, q), uv);
                    }
                int cols = us.Length;
                for (int j = 0; j + 1 < vs.Length; j++)
                    for (int i = 0; i + 1 < cols; i++)
                    {
                        int a = baseIndex + j * cols + i;
                        Vector3 o = Vector3.Transform(faceNormal, q);
                        if (Vector3.Distance(Positions[a], Positions[a + 1]) + Vector3.Distance(Positions[a], Positions[a + cols]) < 1e-7f) continue;
                        Tri(s, a, a + cols, a + 1, o);
                        Tri(s, a + 1, a + cols, a + cols + 1, o);
                    }
            }
        }
        return this;
    }

    /// <summary>
    /// A surface of revolution about the vertical axis through <paramref name="centre"/>: <paramref name="profile"/>
    /// holds (radius, height) pairs from bottom to top; a radius of 0 closes the shape there.
    /// </summary>
    public MeshKit Lathe(string material, Vector4 colour, Vector3 centre, IReadOnlyList<Vector2> profile, int segments = 32, Vector2? squash = null, float planarUv = 0f)
    {
        var s = SlotFor(material, colour);
        var k = squash ?? Vector2.One;
        int rows = profile.Count;
        int baseIndex = Positions.Count;
        float length = 0f;
        var along = new float[rows];
        // Distance along the profile up to each row, used as the vertical texture coordinate so
        // steep and flat stretches get the same scale.
        for (int j = 1; j < rows; j++) { length += Vector2.Distance(profile[j], profile[j - 1]); along[j] = length; }
        for (int j = 0; j < rows; j++)
        {
            // Profile slope gives the normal in the (radius, height) plane.
            Vector2 prev = profile[Math.Max(0, j - 1)], next = profile[Math.Min(rows - 1, j + 1)];
            Vector2 tangent = next - prev;
            // Turns the tangent a quarter turn clockwise in the (radius, height) plane. A profile
            // going straight up, (0, 1), gives (1, 0), which points outwards, so the profile's
            // direction decides which side is the outside. Coinciding neighbours have no tangent
            // and fall back to outwards.
            Vector2 pn = tangent.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(tangent.Y, -tangent.X)) : new Vector2(1, 0);
            // The last column repeats the first column's position with its own texture coordinate,
            // so the wrap ends cleanly instead of running backwards across one segment.
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.PI * 2f;
                float cx = MathF.Sin(a), cz = MathF.Cos(a);
                var p = new Vector3(profile[j].X * cx * k.X, profile[j].Y, profile[j].X * cz * k.Y);
                // Normals are divided by the stretch that multiplies positions, which keeps them
                // perpendicular to the stretched surface. Neither squash component may be 0.
                var n = Vector3.Normalize(new Vector3(pn.X * cx / k.X, pn.Y, pn.X * cz / k.Y));
                // Flat shapes (a rug) take their texture straight from above; others wrap it round.
                var uv = planarUv > 0f ? new Vector2(p.X, p.Z) * planarUv : new Vector2(i / (float)segments * 2f, along[j] * UvPerMetre);
                Vertex(p + centre, n, uv);
            }
        }
        int stride = segments + 1;
        for (int j = 0; j + 1 < rows; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = baseIndex + j * stride + i;
                Vector3 o = Normals[a] + Normals[a + stride + 1];
                // On a row of radius 0 all columns coincide, so one triangle of each quad would
                // have no area; these two tests leave it out.
                if (profile[j].X > 1e-6f) Tri(s, a, a + stride, a + 1, o);
                if (profile[j + 1].X > 1e-6f) Tri(s, a + 1, a + stride, a + stride + 1, o);
            }
        return this;
    }

    /// <summary>A closed cylinder along y between two heights, optionally turned.</summary>
    public MeshKit Cylinder(string material, Vector4 colour, Vector3 centre, float radius, float height, int segments = 24, Quaternion? rotation = null)
    {
        int start = Positions.Count;
        float h = height / 2f;
        // The extra rings, 0.5 mm from each end, keep the edges crisp: the normal turns from
        // nearly axial to nearly sideways within that tiny bevel. The height must exceed 1 mm, or
        // the rings would cross.
        Lathe(material, colour, Vector3.Zero, new[]
        {
            new Vector2(0, -h), new Vector2(radius * 0.999f, -h), new Vector2(radius, -h + 0.0005f),
            new Vector2(radius, h - 0.0005f), new Vector2(radius * 0.999f, h), new Vector2(0, h),
        }, segments);
        Place(start, rotation ?? Quaternion.Identity, centre);
        return this;
    }

    /// <summary>An ellipsoid with the given full size.</summary>
    public MeshKit Ellipsoid(string material, Vector4 colour, Vector3 centre, Vector3 size, int segments = 20, Quaternion? rotation = null)
    {
        int start = Positions.Count;
        var profile = new List<Vector2>();
        // Sweeps a half circle of diameter 1 from the bottom pole to the top one. The halving is
        // integer division, so segments must be at least 2.
        for (int j = 0; j <= segments / 2; j++)
        {
            float t = j / (float)(segments / 2) * MathF.PI;
            profile.Add(new Vector2(MathF.Sin(t) * 0.5f, -MathF.Cos(t) * 0.5f));
        }
        Lathe(material, colour, Vector3.Zero, profile, segments);
        for (int i = start; i < Positions.Count; i++)
        {
            // Scales the unit ball to the full size and divides the normals by it, as an uneven
            // stretch requires. No size component may be 0.
            Positions[i] *= size;
            Normals[i] = Vector3.Normalize(Normals[i] / size);
        }
        Place(start, rotation ?? Quaternion.Identity, centre);
        return this;
    }

    /// <summary>A round tube along a polyline, closed at both ends.</summary>
    public MeshKit Tube(string material, Vector4 colour, IReadOnlyList<Vector3> path, float radius, int segments = 10)
    {
        var s = SlotFor(material, colour);
        int rows = path.Count;
        int baseIndex = Positions.Count;
        // The path needs at least two points, and neighbours must differ, since a zero-length
        // direction can't be normalised.
        Vector3 firstDir = Vector3.Normalize(path[1] - path[0]);
        // Any vector across the first direction will do. For a nearly vertical start a cross
        // product with y would almost vanish, so x is used.
        Vector3 side = Vector3.Cross(firstDir, MathF.Abs(firstDir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        float along = 0f;
        for (int j = 0; j < rows; j++)
        {
            Vector3 dir = j == 0 ? path[1] - path[0] : j == rows - 1 ? path[j] - path[j - 1] : path[j + 1] - path[j - 1];
            dir = Vector3.Normalize(dir);
            // Carries the previous ring's side vector over and removes only its part along the new
            // direction. Successive rings therefore stay aligned, and the tube doesn't twist at
            // bends.
            side = Vector3.Normalize(side - dir * Vector3.Dot(side, dir));
            Vector3 up = Vector3.Cross(dir, side);
            if (j > 0) along += Vector3.Distance(path[j], path[j - 1]);
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.PI * 2f;
                Vector3 n = side * MathF.Cos(a) + up * MathF.Sin(a);
                Vertex(path[j] + n * radius, n, new Vector2(i / (float)segments, along * UvPerMetre));
            }
        }
        int stride = segments + 1;
        for (int j = 0; j + 1 < rows; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = baseIndex + j * stride + i;
                Tri(s, a, a + stride, a + 1, Normals[a] + Normals[a + 1]);
                Tri(s, a + 1, a + stride, a + stride + 1, Normals[a + 1] + Normals[a + stride + 1]);
            }
        Cap(s, baseIndex, segments, path[0], -Vector3.Normalize(path[1] - path[0]));
        Cap(s, baseIndex + (rows - 1) * stride, segments, path[rows - 1], Vector3.Normalize(path[rows - 1] - path[rows - 2]));
        return this;
    }

    private void Cap(Slot s, int ring, int segments, Vector3 centre, Vector3 normal)
    {
        // Copies the ring's vertices with one flat normal instead of sharing them, so the end
        // keeps a hard edge against the smoothly shaded wall.
        int c = Vertex(centre, normal, new Vector2(0.5f, 0.5f));
        int first = Positions.Count;
        for (int i = 0; i <= segments; i++) Vertex(Positions[ring + i], normal, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < segments; i++) Tri(s, c, first + i, first + i + 1, normal);
    }

    /// <summary>
    /// A soft cushion: an inflated rectangle of the given full size whose top and bottom meet at a seam round its middle.
    /// <paramref name="puff"/> shapes the crown (2 = round, higher = flatter and squarer).
    /// </summary>
    public MeshKit Cushion(string material, Vector4 colour, Vector3 centre, Vector3 size, float puff = 3f, float pinch = 0.06f, int grid = 20, Quaternion? rotation = null)
    {
        var s = SlotFor(material, colour);
        int start = Positions.Count;
        // Makes two separate sheets, lower and upper. They meet in position at the edge but share
        // no vertices, so smoothing leaves a crease at the seam.
        for (int side = -1; side <= 1; side += 2)
        {
            int baseIndex = Positions.Count;
            for (int j = 0; j <= grid; j++)
                for (int i = 0; i <= grid; i++)
                {
                    float u = i / (float)grid * 2f - 1f, v = j / (float)grid * 2f - 1f;
                    // The height factor is 1 in the middle and 0 on all four edges. Halfway out at
                    // u 0.5, v 0 it is about 0.79 for puff 2 and 0.97 for puff 4, hence the
                    // flatter crown. Max stops rounding errors from giving Pow a negative base.
                    float f = MathF.Pow(MathF.Max(0f, (1f - MathF.Pow(MathF.Abs(u), puff)) * (1f - MathF.Pow(MathF.Abs(v), puff))), 1f / puff * 1.6f);
                    // Draws the middle of each edge inwards by the pinch fraction while the
                    // corners keep the full size.
                    float x = u * size.X / 2f * (1f - pinch * (1f - v * v));
                    float z = v * size.Z / 2f * (1f - pinch * (1f - u * u));
                    Vertex(new Vector3(x, side * f * size.Y / 2f, z), new Vector3(0, side, 0), new Vector2(x, z) * ClothUvPerMetre);
                }
            int cols = grid + 1;
            for (int j = 0; j < grid; j++)
                for (int i = 0; i < grid; i++)
                {
                    int a = baseIndex + j * cols + i;
                    var o = new Vector3(0, side, 0);
                    Tri(s, a, a + cols, a + 1, o);
                    Tri(s, a + 1, a + cols, a + cols + 1, o);
                }
        }
        // The vertices so far carry only straight up or down normals; this replaces them with ones
        // that follow the curved surface.
        SmoothNormals(start, s);
        Place(start, rotation ?? Quaternion.Identity, centre);
        return this;
    }

    /// <summary>A flat two-sided blade (a leaf) from its base along <paramref name="direction"/>, curling by <paramref name="droop"/>.</summary>
    public MeshKit Leaf(string material, Vector4 colour, Vector3 basePoint, Vector3 direction, float length, float width, float droop)
    {
        var s = SlotFor(material, colour);
        direction = Vector3.Normalize(direction);
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        // A vertical direction makes the cross product zero and its normalised form NaN, so x is
        // used instead.
        if (float.IsNaN(side.X)) side = Vector3.UnitX;
        Vector3 up = Vector3.Cross(direction, side);
        const int steps = 8;
        int baseIndex = Positions.Count;
        for (int j = 0; j <= steps; j++)
        {
            float t = j / (float)steps;
            // Half the blade's width: zero at the base and tip, and widest at t of about 0.42.
            float w = width * MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f)) * 0.5f;
            // The drop grows with t squared, so the halfway point sinks by a quarter of droop and
            // the tip by all of it.
            Vector3 spine = basePoint + direction * (length * t) - Vector3.UnitY * (droop * t * t);
            // Raises both edges above the midrib by a quarter of the half width, which folds the
            // blade into a shallow V.
            Vector3 fold = up * (w * 0.25f);
            Vertex(spine - side * w + fold, up, new Vector2(0, t));
            Vertex(spine, up, new Vector2(0.5f, t));
            Vertex(spine + side * w + fold, up, new Vector2(1, t));
        }
        for (int j = 0; j < steps; j++)
            for (int i = 0; i < 2; i++)
            {
                int a = baseIndex + j * 3 + i;
                Tri(s, a, a + 3, a + 1, up);
                Tri(s, a + 1, a + 3, a + 4, up);
            }
        SmoothNormals(baseIndex, s);
        return this;
    }

    /// <summary>
    /// Turns vertices about the origin and then moves them, so a shape must be built around the
    /// origin first. Normals only turn. As it runs to the end of the lists, call it before adding
    /// another shape.
    /// </summary>
    private void Place(int start, Quaternion q, Vector3 at)
    {
        for (int i = start; i < Positions.Count; i++)
        {
            Positions[i] = Transform(Positions[i], q, at);
            Normals[i] = Vector3.Transform(Normals[i], q);
        }
    }

    /// <summary>Normals from the triangles of one slot that use vertices from <paramref name="start"/> on.</summary>
    private void SmoothNormals(int start, Slot s)
    {
        var acc = new Vector3[Positions.Count - start];
        for (int t = 0; t + 2 < s.Indices.Count; t += 3)
        {
            int a = s.Indices[t], b = s.Indices[t + 1], c = s.Indices[t + 2];
            // The slot may hold earlier shapes of the same material; their triangles are passed
            // over and keep their normals.
            if (a < start || b < start || c < start) continue;
            Vector3 face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            // The cross product's length grows with the triangle's area, so larger faces weigh
            // more in the average.
            acc[a - start] += face; acc[b - start] += face; acc[c - start] += face;
        }
        // A vertex whose faces add up to almost nothing keeps the normal it was created with.
        for (int i = 0; i < acc.Length; i++)
            if (acc[i].LengthSquared() > 1e-20f) Normals[start + i] = Vector3.Normalize(acc[i]);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
    }
}
