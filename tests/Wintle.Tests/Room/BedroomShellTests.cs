/*
 * Checks the built bedroom itself: colour parsing, basic shapes, the handles in RoomRig, the
 * generated cloth and floor meshes, and whether walls, door and curtain block rays. Build resets
 * the shared state and creates a complete room, and the tests then read it through the returned
 * rig or the static BedroomBuilder.Root. Blocked is the common probe for anything solid, so those
 * tests depend on colliders and the room layer, not on what is drawn. The door and curtain tests
 * also move a part of the rig and probe again.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Room;
using PhysicsWorld = Wintle.Engine.Physics.Physics;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Room;

public sealed class BedroomShellTests
{
    /// <summary>
    /// Both resets come before Create, so fog values and nodes seen by a test stem from this build
    /// and not from an earlier one.
    /// </summary>
    private static RoomRig Build()
    {
        TestEnvironment.Reset();
        RenderSettings.Reset();
        _ = new World();
        return BedroomBuilder.Create();
    }

    /// <summary>
    /// The ray ends at the second point, so a wall beyond it does not count. Colliders outside the
    /// room layer are ignored. The two points must differ, or the ray has no direction.
    /// </summary>
    private static bool Blocked(Vector3 from, Vector3 to, out RaycastHit hit) =>
        PhysicsWorld.Raycast(from, to - from, out hit, Vector3.Distance(from, to), Layers.RoomMask);

    /// <summary>
    /// Each pair of digits is divided by 255: D8 is 216, giving 0.847, and an alpha of 80 is 128,
    /// giving 0.502. The short form doubles its digits, so F becomes FF. Bad digits, a missing #
    /// and empty text give zero in all four channels, alpha included, without throwing.
    /// </summary>
    [Theory]
    [InlineData("#D8CFC4", 0.847f, 0.812f, 0.769f, 1f)]
    [InlineData("#FFFFFF80", 1f, 1f, 1f, 0.502f)]
    [InlineData("#F00", 1f, 0f, 0f, 1f)]
    [InlineData("not a colour", 0f, 0f, 0f, 0f)]
    [InlineData("#12345G", 0f, 0f, 0f, 0f)]
    [InlineData("D8CFC4", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void Hex_reads_html_colours_and_gives_transparent_black_otherwise(string text, float r, float g, float b, float a)
    {
        var c = BedroomBuilder.Hex(text);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    [Fact]
    public void Shapes_carry_box_colliders_on_the_room_layer_and_surfaces_follow_their_metal()
    {
        Build();
        Assert.Equal(0.30f, BedroomBuilder.Surface("m", "#C3A57C", 0.55f).GetFloat("_Smoothness"), 5);
        var plain = BedroomBuilder.Surface("p", "#C3A57C", 0f);
        Assert.Equal(0.13f, plain.GetFloat("_Smoothness"), 5);
        Assert.True(plain.TwoSided);

        var cyl = BedroomBuilder.Cyl("c", Vector3.Zero, 0.19f, 0.035f, plain);
        // The radius becomes a diameter, 0.19 × 2 = 0.38, while the height is halved, 0.035 / 2 =
        // 0.0175, which suits a cylinder mesh two units high.
        Assert.Equal(new Vector3(0.38f, 0.0175f, 0.38f), cyl.LocalScale);
        var ball = BedroomBuilder.Ball("b", Vector3.Zero, new Vector3(0.09f, 0.09f, 0.025f), plain);
        Assert.Single(ball.Components.OfType<BoxCollider>());
        Assert.Equal(Layers.Room, ball.Layer);
        // The material is shared by reference, so changing it later alters each shape that uses
        // it.
        Assert.Same(plain, ball.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Create_fills_the_handle_and_places_the_eyes_at_the_pillow()
    {
        var rig = Build();
        Assert.Equal(RoomRig.RootName, rig.Node.Name);
        Assert.Equal("Eyes · first person", rig.Eyes.Node.Name);
        Assert.True(Vector3.Distance(new Vector3(0, 1.12f, -2.6f), rig.Eyes.Node.Position) < 1e-5f);
        Assert.True(SpaceMath.Angle(SpaceMath.Euler(0, 15, 0), rig.Eyes.Node.Rotation) < 0.01f);
        Assert.Equal(62f, rig.Eyes.FieldOfView);
        Assert.Equal(0.035f, rig.Eyes.NearClip);
        Assert.Equal(28f, rig.Eyes.FarClip);
        Assert.Equal("Door hinge", rig.Door.Name);
        Assert.Equal("Sliding privacy curtain", rig.Curtain.Name);
        Assert.True(Vector3.Distance(new Vector3(1.76f, 0, 3.95f), rig.Visitor.Position) < 1e-5f);
        Assert.Same(rig.Eyes.Node, rig.RaisedCloth.Parent);
        // The cloth is a child of the eyes with no offset, so it moves and turns with the view.
        Assert.True(Vector3.Distance(rig.Eyes.Node.Position, rig.RaisedCloth.Position) < 1e-5f);
        Assert.Equal("Bedside warmth", rig.Lamp.Node.Name);
        Assert.Equal(0.45f, rig.Lamp.Intensity);

        // The room's nine, not counting the phone's own bounce light.
        var lights = rig.Node.GetComponentsInChildren<Light>().Where(l => l.Node.Parent != rig.Device).ToList();
        Assert.Equal(9, lights.Count);
        Assert.Equal(3, lights.Count(l => l.Shadows == LightShadows.Soft));
        // Single also demands that exactly one light has this name.
        Assert.Equal(LightShadowResolution.Medium, lights.Single(l => l.Node.Name == "Moon through window").ShadowResolution);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(0.012f, RenderSettings.FogDensity);
        // Every collider of the room is on the room layer.
        Assert.All(rig.Node.GetComponentsInChildren<BoxCollider>(), c => Assert.Equal(Layers.Room, c.Node.Layer));
    }

    [Fact]
    public void Curtain_mesh_has_its_rows_folds_and_collider()
    {
        Build();
        var cloth = BedroomBuilder.Root.FindDeep("Gathered linen curtain")!;
        var mesh = cloth.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal("Gathered linen curtain · woven cloth", mesh.Name);
        // The cloth is a grid of 50 by 18 cells: 51 × 19 = 969 vertices, and 50 × 18 cells of two
        // triangles give 5400 indices.
        Assert.Equal(969, mesh.VertexCount);
        Assert.Equal(5400, mesh.TotalIndexCount);
        for (int c = 0; c <= 50; c++)
        {
            // Vertices are stored row by row, 51 to a row, so row 18 starts at 18 × 51 = 918. That
            // top row is level at 1.94, while row 0, the hem, may wave by 12 mm either way.
            Assert.Equal(1.94f, mesh.Vertices[18 * 51 + c].Y, 4);
            Assert.InRange(mesh.Vertices[c].Y, -0.012f, 0.012f);
        }
        var privacy = BedroomBuilder.Root.FindDeep("Privacy cloth")!;
        // 2299 is 121 × 19: the same number of rows as above, with more columns.
        Assert.Equal(2299, privacy.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        var box = privacy.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0.12f, 1.64f, 1.8f), box.Size);
        // The centre is half the 1.64 height, so the box stands on the cloth's own origin.
        Assert.Equal(new Vector3(0, 0.82f, 0), box.Center);
    }

    [Fact]
    public void Floor_quad_repeats_the_oak_every_one_point_eight_metres()
    {
        Build();
        var floor = BedroomBuilder.Root.Find("Oak boards · ambientCG WoodFloor051")!;
        Assert.Null(floor.GetComponent<BoxCollider>());
        var mesh = floor.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(Vector3.Distance(new Vector3(3.2f, 0.004f, 3.0f), mesh.Vertices[2]) < 1e-5f);
        // With UVs starting at zero, 3.5556 × 1.8 = 6.4 m across and 4 × 1.8 = 7.2 m along, so a
        // change to the floor's size must change the UVs too.
        Assert.Equal(3.5556f, mesh.UV![2].X, 4);
        Assert.Equal(4f, mesh.UV[2].Y);
        Assert.True(mesh.Normals![0].Y > 0.99f, "the floor faces up");
    }

    [Fact]
    public void Door_fills_its_opening_and_swings_into_the_room()
    {
        var rig = Build();
        var leaf = rig.Door.GetChild(0);
        Assert.Equal("Panelled door", leaf.Name);
        // The leaf's near edge lies on the hinge and its far edge 1.08 m away. A leaf centred on
        // the hinge would turn about its middle.
        Assert.Equal(0f, leaf.LocalPosition.X - leaf.LocalScale.X / 2f, 5);
        Assert.Equal(1.08f, leaf.LocalPosition.X + leaf.LocalScale.X / 2f, 5);

        var through = new Vector3(1.77f, 1.1f, 3.6f);
        var inside = new Vector3(1.77f, 1.1f, 2.0f);
        Assert.True(Blocked(through, inside, out var hit));
        Assert.Equal("Panelled door", hit.Node.Name);

        rig.Door.LocalRotation = SpaceMath.Euler(0, 105, 0);
        // The leaf's centre is 0.54 m from the hinge, so 105 degrees carries it about 0.54 × sin
        // 105° = 0.52 m towards -z, the room side.
        Assert.True(leaf.Position.Z < rig.Door.Position.Z - 0.3f, "an open door stands inside the room");
        // The same ray is now free, so colliders must follow a node's rotation without a rebuild.
        Assert.False(Blocked(through, inside, out _));
    }

    [Fact]
    public void Privacy_curtain_blocks_the_window_until_slid_open()
    {
        var rig = Build();
        var outside = new Vector3(4.05f, 1.5f, -1.0f);
        var bed = new Vector3(0.5f, 1.2f, -1.0f);
        Assert.True(Blocked(outside, bed, out var hit));
        Assert.Equal("Privacy cloth", hit.Node.Name);
        // A cloth 1.8 m wide centred on z -1.3 spans -2.2 to -0.4, so these rays pass just 0.05 m
        // inside its ends.
        foreach (float z in new[] { -2.15f, -0.45f })
            Assert.True(Blocked(new Vector3(4.05f, 1.5f, z), new Vector3(0.5f, 1.5f, z), out _), $"window edge at z {z}");

        // Sliding by 1.55 centres the cloth on z 0.25, where it spans -0.65 to 1.15 and clears the
        // ray at z -1.0.
        rig.Curtain.LocalPosition = new Vector3(3.03f, 0f, -1.3f + 1.55f);
        Assert.False(Blocked(outside, bed, out _));
    }

    /// <summary>
    /// Each row is a segment that has to cross solid shell, given as start and end point. The rows
    /// aim at seams where separate boxes meet; the second slants from x 1.205 to 1.215 to cross the
    /// joint at 1.21. When a wall is moved or resized, choose segments that still cross its joints.
    /// </summary>
    [Theory]
    // Beside the door lintel, where the wall left of the door ends.
    [InlineData(1.21f, 2.5f, 2.7f, 1.21f, 2.5f, 3.6f)]
    [InlineData(1.205f, 2.7f, 2.7f, 1.215f, 2.7f, 3.6f)]
    // The corridor's front corners, out through the side walls and the ceiling.
    [InlineData(4.2f, 1.4f, 4.7f, 5.5f, 1.4f, 4.7f)]
    [InlineData(-4.2f, 1.4f, 4.7f, -5.5f, 1.4f, 4.7f)]
    [InlineData(4.3f, 1.4f, 4.3f, 5.5f, 1.6f, 5.5f)]
    [InlineData(4.0f, 2.0f, 4.7f, 4.0f, 3.5f, 4.7f)]
    [InlineData(-4.5f, 2.0f, 4.7f, -4.5f, 3.5f, 4.7f)]
    [InlineData(3.22f, 2.0f, 4.0f, 3.22f, 3.5f, 4.0f)]
    // Room walls, ceiling and floor away from the openings.
    [InlineData(0f, 1.4f, 0f, 0f, 1.4f, 3.6f)]
    [InlineData(0f, 1.4f, 0f, 0f, 4f, 0f)]
    [InlineData(0f, 1.4f, 0f, -4f, 0.5f, 0f)]
    [InlineData(0f, 1.4f, -3f, 0f, 1.4f, -5f)]
    public void Shell_has_no_gaps_for_light(float x0, float y0, float z0, float x1, float y1, float z1)
    {
        Build();
        Assert.True(Blocked(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), out _));
    }
}
