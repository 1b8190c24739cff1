/*
 * Checks how LightGrouping sorts the lights chosen for one object into shader groups and packs the
 * group sizes into one integer. A test fills a Frame with lights and shadow slots, calls Group
 * with the indices it got from Add, then reads the packed counts beside the arrays the grouping
 * filled. Lights, Slots and the chosen indices run in parallel, so a light has the same index in
 * each. The cases cover group order, shadows turned off, the per-pixel budget, the limit on own
 * shadows and lamps behind a box.
 */
using System.Numerics;
using Wintle.Desktop.Rendering;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Xunit;

namespace Wintle.Tests.Rendering;

public sealed class LightGroupingTests
{
    private sealed class Frame
    {
        public readonly List<Light> Lights = new();
        public readonly List<int> Slots = new();
        public readonly ShadowSlots Atlas = new();
        private readonly Scene scene = new();

        /// <summary>A light at <paramref name="at"/> looking along +z; a shadow slot ≥ 0 marks it shadowed.</summary>
        public int Add(LightType type, Vector3 at, int slot = -1, float intensity = 1f)
        {
            var l = new Node("Light " + Lights.Count, null, scene).AddComponent<Light>();
            l.Type = type;
            l.Node.Position = at;
            l.Intensity = intensity;
            l.Range = 6f;
            l.SpotAngle = 60f;
            Lights.Add(l);
            Slots.Add(slot);
            // The tile's X holds the slot number itself, so a test can read from OwnRect which
            // slot a tile was copied from.
            if (slot >= 0) Atlas.Rect[slot] = new Vector4(slot, 0, 0, 0);
            return Lights.Count - 1;
        }

        public (LightGrouping Grouping, int Packed) Group(int[] chosen, int budget = 8, bool receive = true, bool box = false, Matrix4x4? model = null, Vector3 eye = default)
        {
            var infos = Lights.Select(LightInfo.From).ToArray();
            var m = model ?? Matrix4x4.Identity;
            // The inverse transpose goes along with the model matrix because normals need it under
            // uneven scaling, such as the thin wall's below.
            Matrix4x4.Invert(m, out var inv);
            var g = new LightGrouping();
            int packed = g.Group(infos, Lights.ToArray(), Slots.ToArray(), Atlas, chosen, budget, receive, box, m, Matrix4x4.Transpose(inv), eye);
            return (g, packed);
        }
    }

    /// <summary>
    /// Each group has four bits, so a count can reach 15. With one light in each of five groups the
    /// low bits are 0x11111, and group 3 is read by shifting 12 bits and masking.
    /// </summary>
    private static int Count(int packed, int group) => (packed >> (group * 4)) & 15;

    [Fact]
    public void Lights_go_into_the_shader_s_groups_in_its_loop_order()
    {
        var f = new Frame();
        int point = f.Add(LightType.Point, new Vector3(1, 1, 0));
        int spot = f.Add(LightType.Spot, new Vector3(0, 1, -2), slot: 3);
        int dir = f.Add(LightType.Directional, Vector3.Zero);
        int sun = f.Add(LightType.Directional, Vector3.Zero, slot: 0);
        int lamp = f.Add(LightType.Point, new Vector3(-1, 1, 0), slot: 5);
        var (g, packed) = f.Group(new[] { point, spot, dir, sun, lamp });

        // Shadowed directional, shadowed spot, directional, point and spot, shadowed point.
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, Enumerable.Range(0, 5).Select(k => Count(packed, k)));
        Assert.Equal(5, g.Count);
        Assert.Equal(1, g.LocalCount);
        // The slots name the lights in group order: sun 0, spot 3, then the unshadowed directional
        // and point at -1, then lamp 5. This is why the point light, added first, is found at
        // index 3 below.
        Assert.Equal(new[] { 0f, 3f, -1f, -1f, 5f }, g.Cone.Take(5).Select(c => c.Y));
        Assert.Equal(f.Lights[point].Node.Position, new Vector3(g.Position[3].X, g.Position[3].Y, g.Position[3].Z));
        // The shadowed directional and spot lights carry their own tiles, in the same order.
        Assert.Equal(2, g.OwnCount);
        Assert.Equal(new[] { 0f, 3f }, g.OwnRect.Take(2).Select(r => r.X));
        Assert.Equal(-2f, g.Cone[3].X); // a point light passes the shared loop's cone test everywhere
        Assert.Equal(0, g.VertexCount);
    }

    [Fact]
    public void An_object_that_takes_no_shadows_gets_its_shadowed_lights_unshadowed()
    {
        var f = new Frame();
        int sun = f.Add(LightType.Directional, Vector3.Zero, slot: 0);
        int spot = f.Add(LightType.Spot, new Vector3(0, 1, -2), slot: 1);
        int lamp = f.Add(LightType.Point, new Vector3(-1, 1, 0), slot: 2);
        var (g, packed) = f.Group(new[] { sun, spot, lamp }, receive: false);
        // Without shadows the sun counts as a plain directional light, while the spot and the lamp
        // share group 3, so the low twenty bits read 0x2100.
        Assert.Equal(new[] { 0, 0, 1, 2, 0 }, Enumerable.Range(0, 5).Select(k => Count(packed, k)));
        Assert.Equal(0, g.OwnCount);
        Assert.All(g.Cone.Take(3), c => Assert.Equal(-1f, c.Y));
    }

    [Fact]
    public void Past_the_budget_lights_are_lit_per_vertex_and_a_sun_becomes_a_far_light_that_never_fades()
    {
        var f = new Frame();
        int a = f.Add(LightType.Point, new Vector3(1, 1, 0));
        int b = f.Add(LightType.Point, new Vector3(0, 2, 0));
        int sun = f.Add(LightType.Directional, Vector3.Zero, intensity: 0.5f);
        // A quarter turn about X takes the forward direction from +z to -y, so the far light that
        // replaces the sun must stand about 100,000 units up.
        f.Lights[sun].Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // shining down
        var (g, packed) = f.Group(new[] { a, b, sun }, budget: 1);
        Assert.Equal(1, g.Count);
        Assert.Equal(2, g.VertexCount);
        // Five groups of four bits fill bits 0 to 19. Bit 20 is a flag and not a count: it reads 1
        // here although two lights are lit per vertex.
        Assert.Equal(1, packed >> 20); // one program for any number of vertex lights
        var down = f.Lights[sun].Node.Forward;
        // The tolerance of one unit leaves room for float rounding at a distance of 1e5.
        Assert.True(Vector3.Distance(-down * 1e5f, new Vector3(g.VertexPosition[1].X, g.VertexPosition[1].Y, g.VertexPosition[1].Z)) < 1f);
        Assert.Equal(0f, g.VertexColor[1].W);
        // W is one over the range squared, and Range is 6 in this rig, hence 1/36. The sun's zero
        // above is what keeps its light from fading with distance.
        Assert.Equal(1f / 36f, g.VertexColor[0].W, 5);
    }

    [Fact]
    public void More_shadowed_suns_and_spots_than_the_shader_samples_are_left_out()
    {
        var f = new Frame();
        // Six lights stay under the default budget of 8, so what is dropped here is dropped by the
        // shadow limit and not by the budget.
        var chosen = Enumerable.Range(0, 6).Select(i => f.Add(LightType.Spot, new Vector3(i * 0.2f, 1, -2), slot: i)).ToArray();
        var (g, packed) = f.Group(chosen);
        Assert.Equal(LightGrouping.MaxOwnShadows, Count(packed, 1));
        Assert.Equal(LightGrouping.MaxOwnShadows, g.Count);
        Assert.Equal(LightGrouping.MaxOwnShadows, g.OwnCount);
    }

    [Fact]
    public void A_wall_gets_nothing_from_a_lamp_behind_it()
    {
        var f = new Frame();
        int room = f.Add(LightType.Point, new Vector3(0, 1.5f, -2));
        int corridor = f.Add(LightType.Point, new Vector3(0, 1.5f, 2));
        // System.Numerics applies the left matrix first, so the wall is scaled and then lifted. A
        // unit cube becomes 4 wide, 2.6 high from the floor and 0.1 thick around z = 0.
        var wall = Matrix4x4.CreateScale(4f, 2.6f, 0.1f) * Matrix4x4.CreateTranslation(0f, 1.3f, 0f);
        // The eye is on the room's side and within the wall's width and height, so it sees just
        // the face towards -z, which the corridor lamp at z = 2 can't reach.
        var eye = new Vector3(0.5f, 1.2f, -2.6f);
        var (g, _) = f.Group(new[] { room, corridor }, box: true, model: wall, eye: eye);
        Assert.Equal(1, g.Count);
        Assert.Equal(-2f, g.Position[0].Z);
        // Not a box (a mesh of its own), both are kept.
        Assert.Equal(2, f.Group(new[] { room, corridor }, model: wall, eye: eye).Grouping.Count);
    }
}
