/*
 * Checks the arithmetic that decides what is drawn, lit and shadowed, without opening a window.
 * Camera and shadow matrices are tested by projecting known points with Ndc, and light culling by
 * placing lamps around simple boxes at distances worked out by hand. Light selection feeds the
 * split into per-pixel and per-vertex lights, so the order it returns matters. The second class
 * covers the closed-mesh test and the version counters that go with mesh changes.
 */
using System.Numerics;
using Wintle.Desktop.Rendering;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;

namespace Wintle.Tests.Rendering;

public sealed class RenderCullingTests
{
    /// <summary>
    /// Vectors are rows here, so matrices combine left to right: view first, then projection.
    /// Dividing by W gives clip coordinates, visible from -1 to 1 on each axis; the result means
    /// nothing for points behind the eye.
    /// </summary>
    private static Vector3 Ndc(Matrix4x4 viewProj, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), viewProj);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    [InlineData(-120f)]
    public void Camera_matrices_keep_right_on_the_right_and_up_on_top(float yaw)
    {
        var rot = SpaceMath.Euler(10, yaw, 0);
        var eye = new Vector3(0, 1.12f, -2.6f);
        var vp = GlMatrices.View(eye, rot) * GlMatrices.Perspective(62f, 16f / 9f, 0.035f, 28f);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot), right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot);

        var ahead = Ndc(vp, eye + fwd * 3);
        Assert.InRange(ahead.X, -1e-4f, 1e-4f);
        Assert.InRange(ahead.Z, -1f, 1f);
        Assert.True(Ndc(vp, eye + fwd * 3 + right * 0.5f).X > 0.1f);
        Assert.True(Ndc(vp, eye + fwd * 3 + up * 0.5f).Y > 0.1f);
        Assert.True(Ndc(vp, eye + fwd * 1).Z < Ndc(vp, eye + fwd * 10).Z, "nearer must be smaller depth");
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]     // ahead
    [InlineData(0f, 0f, -5f, false)]   // behind
    [InlineData(-30f, 0f, 5f, false)]  // far to the left
    [InlineData(0f, 0f, 40f, false)]   // past the far plane
    [InlineData(3.5f, 0f, 5f, true)]   // straddles the right edge
    public void Frustum_keeps_what_it_can_see(float x, float y, float z, bool visible)
    {
        // The far plane is at 28, and the one-metre box centred at z = 40 begins at 39.5, so it
        // lies wholly beyond.
        var vp = GlMatrices.View(Vector3.Zero, Quaternion.Identity) * GlMatrices.Perspective(60f, 16f / 9f, 0.1f, 28f);
        var f = Frustum.FromViewProjection(vp);
        var c = new Vector3(x, y, z);
        Assert.Equal(visible, f.Intersects(new Bounds(c - new Vector3(0.5f), c + new Vector3(0.5f))));
    }

    /// <summary>
    /// The default mask of -1 has every bit set and so matches every layer. The cosine of 1 and
    /// sine of 0 are fillers for the cone fields.
    /// </summary>
    private static LightInfo Point(Vector3 at, float range, float strength = 1f, int mask = -1) =>
        new() { Type = LightType.Point, Position = at, Forward = Vector3.UnitZ, Range = range, CullingMask = mask, Strength = strength, CosHalf = 1, SinHalf = 0 };

    /// <summary>
    /// Takes the full cone angle in degrees but stores the cosine and sine of half of it: 30°
    /// becomes cos 15° = 0.966 and sin 15° = 0.259.
    /// </summary>
    private static LightInfo Spot(Vector3 at, Vector3 forward, float angle, float range)
    {
        float half = angle * 0.5f * SpaceMath.Deg2Rad;
        return new() { Type = LightType.Spot, Position = at, Forward = Vector3.Normalize(forward), Range = range, CullingMask = -1, Strength = 1, CosHalf = MathF.Cos(half), SinHalf = MathF.Sin(half) };
    }

    /// <summary>
    /// Its faces lie 0.5 from the origin; subtract that from a lamp's position to get the distances
    /// used in these tests.
    /// </summary>
    private static readonly Bounds UnitBox = new(new Vector3(-0.5f), new Vector3(0.5f));

    [Fact]
    public void Lights_reach_an_object_by_range_and_cone()
    {
        Assert.True(LightCulling.Reaches(Point(new Vector3(2.4f, 0, 0), 2f), UnitBox));    // 1.9 from the face
        Assert.False(LightCulling.Reaches(Point(new Vector3(2.6f, 0, 0), 2f), UnitBox));   // 2.1 from the face
        Assert.True(LightCulling.Reaches(Spot(new Vector3(0, 0, -3), Vector3.UnitZ, 30, 5), UnitBox));
        Assert.False(LightCulling.Reaches(Spot(new Vector3(0, 0, -3), -Vector3.UnitZ, 30, 5), UnitBox), "pointing away");
        // With a half angle of 10° the cone has spread only about 0.62 m by the far side of the
        // box, 3.5 m ahead, while the box is 2.5 m off to the side.
        Assert.False(LightCulling.Reaches(Spot(new Vector3(3, 0, -3), Vector3.UnitZ, 20, 8), UnitBox), "outside the cone");
        var sun = new LightInfo { Type = LightType.Directional, Forward = Vector3.UnitY, Range = 1, CullingMask = -1, Strength = 1 };
        // The box is a thousand metres away and the range is 1, so this passes only if range is
        // ignored for directional lights.
        Assert.True(LightCulling.Reaches(sun, new Bounds(new Vector3(1000), new Vector3(1001))));
    }

    /// <summary>
    /// SeenFaces fills the arrays from the front and returns how many it wrote. Only the first n
    /// entries may be used, at most six for a box.
    /// </summary>
    private static bool LightsSeenFace(in LightInfo l, in Matrix4x4 model, in Matrix4x4 normal, Vector3 eye)
    {
        var centres = new Vector3[6]; var normals = new Vector3[6];
        int n = LightCulling.SeenFaces(model, normal, eye, centres, normals);
        return LightCulling.LightsAnyFace(l, centres, normals, n);
    }

    // A wall 4 m wide, 2.6 m high, 0.1 m thick whose room side faces -z, turned a little about y.
    [Theory]
    [InlineData(0f, 1.5f, -3f, false, true)]   // a lamp in the room, the eye in the room
    [InlineData(0f, 1.5f, 2f, false, false)]   // a lamp behind the wall
    [InlineData(2.05f, 1.5f, 0f, false, false)] // beside the wall's end face, which the eye cannot see
    [InlineData(0f, 1.5f, 2f, true, true)]     // the eye inside the wall sees every face
    public void A_box_keeps_only_lights_falling_on_faces_the_eye_sees(float lx, float ly, float lz, bool eyeInside, bool kept)
    {
        var model = Matrix4x4.CreateScale(4f, 2.6f, 0.1f) * Matrix4x4.CreateRotationY(0.1f) * Matrix4x4.CreateTranslation(0f, 1.3f, 0f);
        Matrix4x4.Invert(model, out var inv);
        // The inverse transpose is the usual matrix for normals, which keeps them perpendicular to
        // their faces under uneven scale.
        var normal = Matrix4x4.Transpose(inv);
        var eye = eyeInside ? new Vector3(0f, 1.3f, 0f) : new Vector3(0.5f, 1.2f, -2.6f);
        Assert.Equal(kept, LightsSeenFace(Point(new Vector3(lx, ly, lz), 10f), model, normal, eye));
    }

    [Fact]
    public void A_box_keeps_a_directional_light_only_when_it_shines_on_a_seen_face()
    {
        var model = Matrix4x4.CreateScale(4f, 0.1f, 4f) * Matrix4x4.CreateTranslation(0f, 2.6f, 0f); // a ceiling slab
        Matrix4x4.Invert(model, out var inv);
        var normal = Matrix4x4.Transpose(inv);
        // The eye is under the slab and within its 4 m sides, so the underside at y = 2.55 is the
        // only face it sees.
        var below = new Vector3(0.3f, 1.1f, 0.2f);
        LightInfo Sun(Vector3 forward) => new() { Type = LightType.Directional, Forward = Vector3.Normalize(forward), Range = 1, CullingMask = -1, Strength = 1 };
        // Forward is the direction in which light travels. Its y of -0.5 runs along the
        // underside's downward normal, so it meets that face from behind; +0.5 runs against the
        // normal and lights it.
        Assert.False(LightsSeenFace(Sun(new Vector3(1f, -0.5f, 0f)), model, normal, below), "moonlight falling down never lights the underside");
        Assert.True(LightsSeenFace(Sun(new Vector3(1f, 0.5f, 0f)), model, normal, below));
        Assert.True(LightsSeenFace(Sun(new Vector3(1f, -0.5f, 0f)), model, normal, new Vector3(0f, 4f, 0f)), "seen from above");
    }

    [Fact]
    public void Selection_honours_masks_prefers_the_sun_and_keeps_the_strongest()
    {
        var sun = new LightInfo { Type = LightType.Directional, Forward = -Vector3.UnitY, Range = 1, CullingMask = -1, Strength = 0.05f };
        var lights = new[]
        {
            Point(new Vector3(1, 0, 0), 4, 0.2f),
            Point(new Vector3(1, 0, 0), 4, 5f, mask: Layers.NearMask),   // lights only layer 9
            Point(new Vector3(50, 0, 0), 4, 5f),                        // out of range
            Point(new Vector3(0, 1, 0), 4, 0.9f),
            sun,
            Point(new Vector3(0, 3.9f, 0), 4, 1e-4f),                   // too faint to matter
            Point(new Vector3(0, -1, 0), 4, 0.5f),
        };
        var chosen = new int[3];
        var scores = new float[3];
        int n = LightCulling.Select(lights, Layers.Room, UnitBox, chosen, scores);
        Assert.Equal(3, n);
        // Four lights qualify for three places. The sun comes first despite its strength of 0.05,
        // then 0.9 and 0.5; the lamp of 0.2 is dropped.
        Assert.Equal(new[] { 4, 3, 6 }, chosen);

        n = LightCulling.Select(lights, Layers.Near, UnitBox, chosen, scores);
        Assert.Equal(3, n);
        Assert.Equal(4, chosen[0]);
        // The masked lamp now applies, and its strength of 5 puts it ahead of the other lamps but
        // still behind the sun.
        Assert.Equal(1, chosen[1]);
        // With no room for results the answer is zero lights, not an exception.
        Assert.Equal(0, LightCulling.Select(lights, Layers.Room, UnitBox, Span<int>.Empty, Span<float>.Empty));
    }

    [Fact]
    public void Lights_forced_per_pixel_rank_first_and_the_rest_split_between_pixel_and_vertex()
    {
        var sun = new LightInfo { Type = LightType.Directional, Forward = -Vector3.UnitY, Range = 1, CullingMask = -1, Strength = 0.05f };
        var torch = Point(new Vector3(0, 3, 0), 4, 0.01f);
        torch.Mode = LightRenderMode.ForcePixel;
        var faint = Point(new Vector3(0, 1, 0), 4, 3f);
        faint.Mode = LightRenderMode.ForceVertex;
        var lights = new[] { Point(new Vector3(1, 0, 0), 4, 0.5f), sun, torch, faint, Point(new Vector3(0, -1, 0), 4, 0.9f), Point(new Vector3(0, 0, 1), 4, 0.3f) };
        var chosen = new int[8];
        var scores = new float[8];
        int n = LightCulling.Select(lights, Layers.Room, UnitBox, chosen, scores);
        // The forced torch leads though its strength is only 0.01, then the sun, then the others
        // by strength: 3, 0.9, 0.5 and 0.3. Forcing a light to vertex does not change its rank.
        Assert.Equal(new[] { 2, 1, 3, 4, 0, 5 }, chosen[..n]);

        // Budget 2: the forced torch and the sun per pixel; the forced-vertex light and the ranked rest per vertex.
        var pixel = new int[8];
        var vertex = new int[4];
        int p = LightCulling.Split(lights, chosen.AsSpan(0, n), 2, pixel, vertex, out int v);
        Assert.Equal(new[] { 2, 1 }, pixel[..p]);
        Assert.Equal(new[] { 3, 4, 0, 5 }, vertex[..v]);

        // A forced light still shades per pixel once the budget is spent; vertex lights stop at what the shader takes.
        p = LightCulling.Split(lights, new[] { 4, 0, 2, 5, 3, 1 }, 1, pixel, vertex.AsSpan(0, 2), out v);
        Assert.Equal(new[] { 4, 2 }, pixel[..p]);
        Assert.Equal(new[] { 0, 5 }, vertex[..v]);
    }

    [Fact]
    public void A_moving_caster_redraws_only_its_part_of_the_shadow_tile()
    {
        // A spot light at the origin looking along +z, its 512-texel tile at (1024, 512) in the atlas.
        var vp = ShadowProjection.Spot(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 10f);
        var box = new Bounds(new Vector3(-0.2f, -0.2f, 2.8f), new Vector3(0.2f, 0.2f, 3.2f));
        var (x0, y0, x1, y1) = ShadowProjection.TileRect(box, vp, 1024, 512, 512);
        Assert.True(x0 >= 1024 && y0 >= 512 && x1 <= 1536 && y1 <= 1024, "inside the tile");
        Assert.True(x0 < 1280 && x1 > 1280 && y0 < 768 && y1 > 768, "around the tile's centre, where the light points");
        // At 2.8 m a 60° cone is 3.23 m across, so 0.4 m covers about 63 of the 512 texels.
        Assert.InRange(x1 - x0, 40, 130);   // about 0.4 m at 2.8 m across a 60° cone of 512 texels, plus the margin

        // Reaching behind the light: the whole tile.
        var behind = new Bounds(new Vector3(-0.2f, -0.2f, -1f), new Vector3(0.2f, 0.2f, 1f));
        // Corners level with or behind the light have no usable perspective divide, so no smaller
        // rectangle could be relied on.
        Assert.Equal((1024, 512, 1536, 1024), ShadowProjection.TileRect(behind, vp, 1024, 512, 512));

        // Where it was and where it is now are both copied again; nothing moving copies nothing.
        Assert.Equal((10, 20, 60, 70), ShadowProjection.Union((10, 40, 30, 70), (20, 20, 60, 50)));
        // Four zeros mean "nothing" and not a point at the origin; otherwise the union would
        // stretch to (0, 0) and copy far too much.
        Assert.Equal((10, 40, 30, 70), ShadowProjection.Union((10, 40, 30, 70), (0, 0, 0, 0)));
        Assert.Equal((0, 0, 0, 0), ShadowProjection.Union((0, 0, 0, 0), (0, 0, 0, 0)));
    }

    [Fact]
    public void Shadow_projections_hold_what_the_light_sees()
    {
        var pos = new Vector3(-3.9f, 2.1f, -2.6f);
        var rot = SpaceMath.LookRotation(Vector3.Normalize(new Vector3(0.6f, 0.25f, -0.5f) - pos), Vector3.UnitY);
        var spot = ShadowProjection.Spot(pos, rot, 76f, 0.1f, 9f);
        var target = Ndc(spot, new Vector3(0.6f, 0.25f, -0.5f));
        Assert.InRange(target.X, -0.01f, 0.01f);
        Assert.InRange(target.Z, -1f, 1f);
        // The point is 20 m straight ahead and the range is 9, so its depth has to fall outside -1
        // to 1.
        Assert.True(MathF.Abs(Ndc(spot, pos + Vector3.Transform(new Vector3(0, 0, 20), rot)).Z) > 1f, "beyond the range is clipped");

        // Every direction lands inside the face the shader picks for it.
        var rng = new Random(3);
        // The fixed seed repeats the same 200 directions on each run, so a failure can be
        // reproduced.
        for (int i = 0; i < 200; i++)
        {
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            int face = ShadowProjection.PointFace(d);
            // At length 2 the largest component of the direction lies between 1.155 and 2, well
            // inside the near and far distances of 0.05 and 5.
            var p = Ndc(ShadowProjection.PointFace(Vector3.Zero, face, 0.05f, 5f), d * 2f);
            // Directions close to the border between two faces land almost exactly on 1, so a
            // little rounding is allowed.
            Assert.InRange(p.X, -1.0001f, 1.0001f);
            Assert.InRange(p.Y, -1.0001f, 1.0001f);
            Assert.InRange(p.Z, -1f, 1f);
        }

        // The directional box holds every corner of the casters.
        var casters = new Bounds(new Vector3(-3.2f, 0, -4.2f), new Vector3(3.2f, 2.8f, 4.2f));
        var sunRot = SpaceMath.Euler(25, 95, 0);
        var dir = ShadowProjection.Directional(sunRot, casters, out float half);
        Assert.True(half > 3f);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose maximum or minimum per axis: i = 5 takes the largest
            // X, the smallest Y and the largest Z.
            var corner = new Vector3((i & 1) != 0 ? casters.Max.X : casters.Min.X, (i & 2) != 0 ? casters.Max.Y : casters.Min.Y, (i & 4) != 0 ? casters.Max.Z : casters.Min.Z);
            var p = Ndc(dir, corner);
            Assert.InRange(p.X, -1.0001f, 1.0001f);
            Assert.InRange(p.Y, -1.0001f, 1.0001f);
            Assert.InRange(p.Z, -1f, 1f);
        }
    }

    [Fact]
    public void World_bounds_follow_rotation_and_scale()
    {
        var m = Transforms.Trs(new Vector3(1, 2, 3), SpaceMath.Euler(0, 90, 0), new Vector3(2, 1, 4));
        var b = UnitBox.Transformed(m);
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        // A quarter turn about y swaps the X and Z extents, so the scale (2, 1, 4) yields a box of
        // 4 by 1 by 2.
        Assert.Equal(4f, b.Size.X, 3);
        Assert.Equal(1f, b.Size.Y, 3);
        Assert.Equal(2f, b.Size.Z, 3);
    }

    [Fact]
    public void Shader_library_replaces_by_name_and_bumps_the_version()
    {
        ShaderLibrary.Register("Tests/One", "v", "f");
        Assert.True(ShaderLibrary.TryGet("Tests/One", out var first));
        ShaderLibrary.Register("Tests/One", "v2", "f2");
        Assert.True(ShaderLibrary.TryGet("Tests/One", out var second));
        Assert.True(second.Version > first.Version);
        Assert.Equal("v2", second.Vertex);
        Assert.False(ShaderLibrary.TryGet("Tests/None", out _));
        Assert.False(ShaderLibrary.TryGet(null, out _));
        // The library is static, so the test entry is removed again and does not remain for other
        // tests.
        ShaderLibrary.Unregister("Tests/One");
        Assert.False(ShaderLibrary.Contains("Tests/One"));
        Assert.Throws<ArgumentException>(() => ShaderLibrary.Register("", "v", "f"));
    }
}

/// <summary>
/// Separates meshes that enclose a volume from open sheets, whose back can come into view, and
/// checks that TopologyVersion moves only with changes that could alter that answer.
/// </summary>
public sealed class ClosedMeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, true)]
    [InlineData(PrimitiveType.Sphere, true)]
    [InlineData(PrimitiveType.Cylinder, true)]
    [InlineData(PrimitiveType.Quad, false)]
    [InlineData(PrimitiveType.Plane, false)]
    public void Closed_meshes_are_told_from_open_ones(PrimitiveType type, bool closed) =>
        Assert.Equal(closed, GpuResources.IsClosed(Primitives.Build(type)));

    [Fact]
    public void Moving_vertices_keeps_the_topology_and_the_deforming_duvet_counts_as_closed()
    {
        var m = Primitives.Build(PrimitiveType.Cube);
        int topology = m.TopologyVersion, version = m.Version;
        var v = m.Vertices;
        v[0] += new Vector3(0, 0.01f, 0);
        m.MarkChanged();
        // Assigning an array of the same length counts as movement only: Version rises and
        // TopologyVersion stays.
        m.Vertices = v;
        Assert.Equal(topology, m.TopologyVersion);
        Assert.True(m.Version > version);
        // Assigning triangles raises the topology version even when the indices are the same,
        // since the setter is given no proof that they are.
        m.Triangles = m.Triangles;
        Assert.True(m.TopologyVersion > topology);
        m.Vertices = new Vector3[v.Length + 1];
        // A different vertex count must raise it a second time, which is why the bound is one
        // higher than above.
        Assert.True(m.TopologyVersion > topology + 1);

        // The duvet deforms every step but keeps one closed shell, so its far side can be culled.
        TestEnvironment.Reset();
        var scene = new Wintle.Engine.Scene.Scene();
        var root = new Wintle.Engine.Scene.Node("Room", null, scene);
        var duvet = Wintle.Game.Room.DuvetSurface.Create(root, new Material(), new Material());
        Assert.True(duvet.Shell!.Dynamic);
        Assert.True(GpuResources.IsClosed(duvet.Shell));
    }

    [Fact]
    public void A_cube_missing_a_face_is_open()
    {
        var m = Primitives.Build(PrimitiveType.Cube);
        // Six indices are two triangles, that is one square side of the cube, so its border edges
        // lose their neighbours.
        m.Triangles = m.Triangles[..^6];
        Assert.False(GpuResources.IsClosed(m));
    }
}
