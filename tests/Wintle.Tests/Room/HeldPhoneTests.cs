/*
 * Checks the phone the player holds, the two hands around it, the mesh builder for its case and
 * the reader for the hand assets. Build makes a room rig with eyes and lets HeldPhone.Create hang
 * the phone beneath them. Tests then call Pose with the wanted orientation, a time step and a flag
 * that skips the turn, and read back angles, texture coordinates and joint rotations. Hands are
 * posed by Grip and AlignThumb, whose writes are counted so that needless work shows up.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Forge.Hands;
using Wintle.Game.Room;
using Xunit;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Room;

public sealed class HeldPhoneTests
{
    /// <summary>
    /// The eyes must be in the rig before Create runs, since the phone becomes a child of their
    /// node. Their height and 15 degree turn keep world and local space apart, so a mix-up of the
    /// two would show.
    /// </summary>
    private static (World scene, HeldPhone phone, RoomRig rig) Build()
    {
        TestEnvironment.Reset();
        var scene = new World();
        var root = new Node(RoomRig.RootName, null, scene);
        var rig = root.AddComponent<RoomRig>();
        var eyes = new Node("Eyes · first person", root, scene);
        eyes.Position = new Vector3(0, 1.12f, -2.6f);
        eyes.Rotation = SpaceMath.Euler(0, 15, 0);
        rig.Eyes = eyes.AddComponent<Camera>();
        var phone = HeldPhone.Create(rig);
        return (scene, phone, rig);
    }

    [Fact]
    public void Builds_the_phone_hands_and_bounce_into_the_room_handle()
    {
        var (_, phone, rig) = Build();
        Assert.Same(phone, rig.HeldPhone);
        Assert.Same(phone.Node, rig.Device);
        Assert.Same(phone.Screen, rig.DeviceScreen);
        Assert.Equal(HeldPhone.RootName, rig.Device.Name);
        Assert.Same(rig.Eyes.Node, rig.Device.Parent);
        Assert.Equal(new Vector3(0, -0.4f, 0.16f), rig.Device.LocalPosition);
        Assert.NotNull(rig.Device.FindDeep("Rounded metal case"));
        Assert.NotNull(rig.Device.FindDeep("Player left hand"));
        Assert.NotNull(rig.Device.FindDeep("Player right hand"));
        Assert.Equal(Layers.NearMask, phone.Bounce!.CullingMask);
        Assert.All(rig.Device.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(Layers.Near, r.Node.Layer));
        var screen = phone.Screen.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal("Physical 9 to 16 screen", screen.Name);
        // Texture corners for landscape, in vertex order. The body is turned by -90 degrees, so
        // the lower left vertex ends up at the upper left and has to show the picture's corner (0,
        // 1).
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) }, screen.UV);
        // The screen faces the eyes (-z).
        Assert.True(screen.Normals![0].Z < -0.99f);
        Assert.Equal(0, phone.AppliedUV);
        Assert.Equal(-90f, SpaceMath.DeltaAngle(0, phone.Body.LocalEulerAngles.Z), 3);
    }

    [Fact]
    public void Turning_to_portrait_takes_two_steps_and_hides_the_screen_meanwhile()
    {
        var (_, phone, _) = Build();
        var screen = phone.Screen.GetComponent<MeshRenderer>()!.Mesh!;
        // A whole turn takes 0.68 s, so 0.34 s brings Orientation to 0.5. The eased value at the
        // half is also 0.5, which puts the body at -45 degrees.
        phone.Pose(true, 0.34f, false);
        Assert.Equal(0.5f, phone.Orientation, 5);
        Assert.False(phone.Screen.ActiveSelf);
        Assert.False(phone.Settled);
        Assert.Equal(-45f, SpaceMath.DeltaAngle(0, phone.Body.LocalEulerAngles.Z), 3);
        // The texture coordinates change only once the turn is done. Until then the screen is
        // hidden, so the picture is not seen lying on its side.
        Assert.Equal(0, phone.AppliedUV);
        phone.Pose(true, 0.34f, false);
        Assert.True(phone.Settled);
        Assert.True(phone.Screen.ActiveSelf);
        Assert.Equal(1, phone.AppliedUV);
        // Each vertex now has the coordinate its successor had in landscape: the list has moved on
        // by one corner, which makes up for the body's quarter turn.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, screen.UV);
        Assert.Equal(0f, SpaceMath.DeltaAngle(0, phone.Body.LocalEulerAngles.Z), 3);
    }

    [Fact]
    public void View_distance_and_height_follow_the_orientation()
    {
        var (_, phone, _) = Build();
        Assert.Equal(0.16f, phone.ViewDistance, 5);
        Assert.Equal(-0.028f, phone.ViewHeight, 5);
        // The last argument finishes the turn at once, so no time needs to pass before the
        // portrait values hold.
        phone.Pose(true, 0, true);
        Assert.Equal(0.22f, phone.ViewDistance, 5);
        Assert.Equal(-0.026f, phone.ViewHeight, 5);
    }

    [Fact]
    public void Same_orientation_with_no_time_changes_nothing()
    {
        var (_, phone, _) = Build();
        // The first call lets the hands take their pose; the second, with no time and the same
        // orientation, must then return without writing a grip or moving the thumb's last joint.
        phone.Pose(false, 0.016f, false);
        int writes = phone.Right.GripWrites;
        var thumb = phone.Right.Joints[14].LocalRotation;
        phone.Pose(false, 0f, false);
        Assert.Equal(writes, phone.Right.GripWrites);
        Assert.Equal(thumb, phone.Right.Joints[14].LocalRotation);
    }

    [Fact]
    public void Mid_turn_loosens_the_right_hand_more_than_the_left()
    {
        var (_, phone, _) = Build();
        phone.Pose(true, 0.34f, false);
        // Curl of the middle joint of the index finger relative to its open rest.
        float Curl(PlayerHand h) => SpaceMath.Angle(h.Rest[1], h.Joints[1].LocalRotation);
        // The full curl of this joint is 59 degrees. Halfway through the turn the right hand keeps
        // 58 percent of it, about 34.2 degrees, and the left 88 percent, about 51.9.
        Assert.Equal(59f * 0.58f, Curl(phone.Right), 2);
        Assert.Equal(59f * 0.88f, Curl(phone.Left), 2);
        // The right hand also slides out by 8 mm.
        float s = 0.5f; // smoothstep(0.5)
        // The hands move from 9 cm towards 5.8 cm beside the phone's centre. Halfway that is
        // 0.074, and the slide takes the right hand to 0.082 while the left stays at -0.074.
        Assert.Equal(0.09f - 0.032f * s + 0.008f, phone.Right.Node.LocalPosition.X, 4);
        Assert.Equal(-(0.09f - 0.032f * s), phone.Left.Node.LocalPosition.X, 4);
    }

    [Fact]
    public void Grip_twice_writes_once_and_the_thumb_reaches_toward_its_target()
    {
        var (_, phone, _) = Build();
        var hand = phone.Right;
        int before = hand.GripWrites;
        hand.Grip(0.3f);
        hand.Grip(0.3f);
        // The second call asks for the curl the hand already has, so it must not write the joints
        // again.
        Assert.Equal(before + 1, hand.GripWrites);

        var target = phone.Node.TransformPoint(new Vector3(0.075f, -0.016f, -0.008f));
        // Two distances serve as yardsticks: start with the thumb as Grip left it, and open with
        // its three joints, 12 to 14, put back to rest. Aligning from rest has to beat the open
        // distance and end no farther off than start.
        float start = Vector3.Distance(hand.ThumbTip, target);
        hand.Joints[12].LocalRotation = hand.Rest[12];
        hand.Joints[13].LocalRotation = hand.Rest[13];
        hand.Joints[14].LocalRotation = hand.Rest[14];
        float open = Vector3.Distance(hand.ThumbTip, target);
        hand.AlignThumb(target);
        Assert.True(Vector3.Distance(hand.ThumbTip, target) < open, "closer after aligning");
        Assert.True(Vector3.Distance(hand.ThumbTip, target) <= start + 1e-4f);
        // A target on a joint is skipped, not a NaN.
        hand.AlignThumb(hand.Joints[14].Position);
        Assert.True(float.IsFinite(hand.Joints[14].LocalRotation.W));
    }

    [Fact]
    public void Rounded_box_counts_bevel_and_radius_clamp()
    {
        var box = HeldPhone.RoundedBox(0.0785f, 0.1468f, 0.0015f, 0.008f);
        // Four rings of 32 vertices. Three bands of 64 triangles and two caps of 30 make 252
        // triangles, or 756 indices.
        Assert.Equal(128, box.VertexCount);
        Assert.Equal(756, box.Triangles.Length);
        Assert.Equal(-0.00075f, box.Vertices[0].Z, 6);
        // The second ring starts at vertex 32 and lies 0.255 mm behind the front cap, which forms
        // the bevel.
        Assert.Equal(-0.00075f + 0.000255f, box.Vertices[32].Z, 6);
        // The front cap faces -z and the back +z.
        Assert.True(box.Normals![0].Z < 0 && box.Normals[96].Z > 0);

        // The hem: 4 mm tall with a 15 mm radius would cross itself; clamped to 2 mm every ring stays a convex loop.
        var hem = HeldPhone.RoundedBox(0.05f, 0.004f, 0.037f, 0.015f);
        for (int ring = 0; ring < 4; ring++)
        {
            for (int k = 0; k < 32; k++)
            {
                Vector3 a = hem.Vertices[32 * ring + k], b = hem.Vertices[32 * ring + (k + 1) % 32], c = hem.Vertices[32 * ring + (k + 2) % 32];
                // The cross product of two edges in a row; its sign tells which way the outline
                // bends. A negative value would mean the loop doubles back on itself, while zero
                // is allowed for straight runs and points that coincide.
                float turn = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
                Assert.True(turn >= -1e-12f, $"ring {ring} turns back at {k}");
            }
        }
        Assert.InRange(hem.Bounds.Size.Y, 0.00399f, 0.00401f);
        Assert.InRange(hem.Bounds.Size.X, 0.04999f, 0.05001f);
    }

    [Fact]
    public void Hand_assets_read_back_and_damaged_ones_fail_cleanly()
    {
        foreach (bool left in new[] { true, false })
        {
            var built = HandGenerator.Build(left);
            Assert.Equal(16, built.Bones.Length);
            var read = PlayerHandAsset.Read(built.Write());
            Assert.Equal(built.Mesh.VertexCount, read.Mesh.VertexCount);
            Assert.Equal(built.Fingers, read.Fingers);
            Assert.Equal(built.Bones.Select(b => b.Name), read.Bones.Select(b => b.Name));
            Assert.Equal(15, read.CurlAxes.Length);
            Assert.Equal(built.Diffuse.Pixels, read.Diffuse.Pixels);
        }
        var bytes = HandGenerator.Build(false).Write();
        // Data cut short, data too short for a hand and an absurdly large number after the first
        // eight bytes must each end in InvalidDataException, not in an index or memory error.
        Assert.Throws<InvalidDataException>(() => PlayerHandAsset.Read(bytes[..100]));
        Assert.Throws<InvalidDataException>(() => PlayerHandAsset.Read(new byte[8]));
        var huge = (byte[])bytes.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 8);
        Assert.Throws<InvalidDataException>(() => PlayerHandAsset.Read(huge));
        // The fixed seed makes the same damage on every run. Xor with 1 to 255 changes the byte it
        // hits, and a damaged asset may either still load or throw InvalidDataException; another
        // exception fails the test.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var damaged = (byte[])bytes.Clone();
            for (int k = 0; k < 4; k++) damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
            try { PlayerHandAsset.Read(damaged); } catch (InvalidDataException) { }
        }
    }

    /// <summary>
    /// Resources.Root is shared by the whole process, so it is put back in the finally block;
    /// otherwise later tests would look for their assets in a folder that does not exist.
    /// </summary>
    [Fact]
    public void Missing_hand_asset_stops_the_build_with_its_message()
    {
        TestEnvironment.Reset();
        var saved = Resources.Root;
        try
        {
            Resources.Root = Path.Combine(Path.GetTempPath(), "wintle-no-hands-" + Guid.NewGuid().ToString("N"));
            var scene = new World();
            var e = Assert.Throws<InvalidOperationException>(() => PlayerHand.Create(new Node("x", null, scene), true));
            Assert.Equal("Prepared CC0 hand asset missing", e.Message);
        }
        finally { Resources.Root = saved; }
    }

    [Fact]
    public void The_hand_skin_follows_its_curled_fingers_and_rests_while_they_rest()
    {
        var (scene, phone, rig) = Build();
        var hand = phone.Left;
        var posed = hand.Skin!.PosedMesh;
        hand.Grip(0f);
        scene.RunFrame(0.016f);
        // Copies the open pose, because the same posed mesh is updated by the next grip and would
        // otherwise be compared with itself.
        var open = (Vector3[])posed.Vertices.Clone();
        hand.Grip(1f);
        scene.RunFrame(0.016f);
        Assert.Contains(Enumerable.Range(0, open.Length), i => Vector3.Distance(open[i], posed.Vertices[i]) > 0.02f);

        // Looking around carries the hands along without a new pose; only a new grip poses them again.
        int version = posed.Version;
        rig.Eyes.Node.Rotation = SpaceMath.Euler(4, 30, 0);
        scene.RunFrame(0.016f);
        Assert.Equal(version, posed.Version);
        hand.Grip(0.5f);
        scene.RunFrame(0.016f);
        // Version goes up by one for each new pose, so it tells a re-posed skin from one that was
        // merely carried along by the eyes.
        Assert.Equal(version + 1, posed.Version);
    }
}
