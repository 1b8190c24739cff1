using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;
using Wintle.Forge.Hands;
using Wintle.Game.Room;
using Xunit;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Hands;

public sealed class HandModelTests
{
    [Fact]
    public void Each_hand_has_sixteen_bones_and_curls_every_joint_across_its_finger()
    {
        foreach (bool left in new[] { true, false })
        {
            var asset = HandGenerator.Build(left);
            Assert.Equal(16, asset.Bones.Length);
            Assert.Equal(-1, asset.Bones[0].Parent);
            Assert.Equal(15, asset.Fingers.Length);
            Assert.Equal(asset.Fingers.Length, asset.Fingers.Distinct().Count());
            Assert.StartsWith("Thumb", asset.Bones[asset.Fingers[14]].Name);
            for (int f = 0; f < 5; f++)
                for (int k = 1; k < 3; k++)
                    Assert.Equal(asset.Fingers[3 * f + k - 1], asset.Bones[asset.Fingers[3 * f + k]].Parent);
            // A curl axis crosses its finger (the bone's own y runs along it), so curling bends the finger, not twists it.
            foreach (var axis in asset.CurlAxes)
            {
                Assert.Equal(1f, axis.Length(), 3);
                Assert.True(MathF.Abs(axis.Y) < 0.05f, $"axis {axis} twists the finger");
            }
            Assert.True(asset.Mesh.Normals!.All(n => MathF.Abs(n.Length() - 1) < 1e-3f));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_grip_the_fingers_wrap_the_phone_without_poking_through_it(bool portrait)
    {
        var phone = HeldPhoneInRoom();
        phone.Pose(portrait, 0, true);
        float halfW = portrait ? 0.0405f : 0.075f, halfH = portrait ? 0.075f : 0.0405f;
        foreach (var hand in new[] { phone.Left, phone.Right })
        {
            float side = hand == phone.Left ? -1 : 1;
            for (int f = 0; f < 4; f++)
            {
                var last = hand.Joints[3 * f + 2];
                var tip = phone.Node.InverseTransformPoint(last.Position + last.Up * 0.015f);
                bool inside = MathF.Abs(tip.X) < halfW - 0.002f && MathF.Abs(tip.Y) < halfH - 0.002f && MathF.Abs(tip.Z) < 0.0045f;
                Assert.False(inside, $"finger {f} of the {(side < 0 ? "left" : "right")} hand ends inside the phone at {tip}");
            }
            // The index finger wraps the edge: its middle joint shows beside the phone and its last joint lies by the
            // edge on the phone's back, not over the glass where it would pass for a second thumb.
            var pip = phone.Node.InverseTransformPoint(hand.Joints[1].Position);
            var dip = phone.Node.InverseTransformPoint(hand.Joints[2].Position);
            Assert.True(pip.X * side > halfW, $"the index finger's middle joint at {pip} is hidden behind the phone");
            Assert.True(dip.X * side > halfW - 0.015f && dip.Z > 0, $"the index finger's last joint at {dip} is not by the edge behind the phone");
        }
    }

    // The phone's case and glass in its own frame (upright): half width, half height, the glass's face and the back.
    private const float CaseX = 0.0405f, CaseY = 0.075f, GlassFront = -0.0056f, CaseBack = 0.0045f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Held_as_the_game_turns_it_the_thumb_lies_on_the_glass_by_the_edge_and_nothing_enters_the_phone(bool portrait)
    {
        var phone = HeldPhoneInRoom();
        // Arrive as the game does: turned from the other orientation frame by frame, so the grip loosens and closes.
        foreach (bool target in new[] { !portrait, portrait })
            for (int frame = 0; frame < 30; frame++) phone.Pose(target, 1 / 30f, false);
        Assert.True(phone.Settled && phone.Portrait == portrait);
        foreach (var hand in new[] { phone.Left, phone.Right })
        {
            var inside = Skin(hand, phone.Body, out _).Where(p => MathF.Abs(p.X) < CaseX - 0.0005f && MathF.Abs(p.Y) < CaseY - 0.0005f
                && p.Z > GlassFront + 0.0005f && p.Z < CaseBack - 0.0005f).ToList();
            Assert.True(inside.Count == 0, $"{inside.Count} points of the {(hand == phone.Left ? "left" : "right")} hand are inside the phone, first {inside.FirstOrDefault()}");
        }

        float halfW = portrait ? CaseX : CaseY, halfH = portrait ? CaseY : CaseX;
        foreach (var hand in new[] { phone.Left, phone.Right })
        {
            float side = hand == phone.Left ? -1 : 1;
            string name = side < 0 ? "left" : "right";
            Skin(hand, phone.Node, out var pad);
            Assert.NotEmpty(pad);
            // Where it is over the phone it is in front of the glass; its middle is over the phone within two
            // centimetres of the edge the hand holds.
            Assert.All(pad.Where(p => MathF.Abs(p.X) < halfW && MathF.Abs(p.Y) < halfH),
                p => Assert.True(p.Z < GlassFront, $"the {name} thumb's pad at {p} is over the phone but not in front of the glass"));
            var middle = pad.Aggregate(Vector3.Zero, (a, p) => a + p) / pad.Count;
            Assert.True(middle.X * side < halfW && middle.X * side > halfW - 0.02f && MathF.Abs(middle.Y) < halfH,
                $"the {name} thumb's pad centres at {middle}, not over the phone by its edge");
            // Lying on the glass, not held above it.
            float lowest = pad.Min(p => GlassFront - p.Z);
            Assert.True(lowest < 0.004f, $"the {name} thumb's pad floats {lowest * 1000:0.0} mm above the glass");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Seen_from_the_eyes_the_hooked_fingertips_end_on_the_phone_or_behind_it_not_in_the_air_beside_it(bool portrait)
    {
        var phone = HeldPhoneInRoom();
        phone.Pose(portrait, 0, true);
        // Held where the director holds it in front of the eyes.
        phone.Node.LocalPosition = new Vector3(0, phone.ViewHeight, phone.ViewDistance);
        var eye = phone.Body.InverseTransformPoint(phone.Node.Parent!.Position);
        foreach (var hand in new[] { phone.Left, phone.Right })
            for (int f = 0; f < 2; f++)
            {
                // The index and middle may cross the phone's outline anywhere along their last joint, but the outer half
                // of it, toward the tip, lies on the case or out of sight behind it.
                var joint = hand.Joints[3 * f + 2];
                var from = phone.Body.InverseTransformPoint(joint.Position);
                var last = Carried(hand, phone.Body, joint).OrderBy(p => Vector3.DistanceSquared(p, from)).ToList();
                var free = last.Skip(last.Count / 2).Where(p => Gap(p) > 0.002f && !BehindCase(eye, p)).ToList();
                Assert.True(free.Count == 0, $"{free.Count} points of finger {f}'s tip on the {(hand == phone.Left ? "left" : "right")} hand show beside the phone, "
                    + $"up to {free.Select(Gap).DefaultIfEmpty().Max() * 1000:0.0} mm off it");
            }
    }

    /// <summary>How far a point in the phone's frame is from its case.</summary>
    private static float Gap(Vector3 p) => Vector3.Max(Vector3.Abs(p) - new Vector3(CaseX, CaseY, CaseBack), Vector3.Zero).Length();

    /// <summary>True when the case (glass included) lies between the eye and the point.</summary>
    private static bool BehindCase(Vector3 eye, Vector3 p)
    {
        Vector3 lo = new(-CaseX, -CaseY, GlassFront), hi = new(CaseX, CaseY, CaseBack), dir = p - eye;
        float enter = 0, leave = 0.999f;
        for (int a = 0; a < 3; a++)
        {
            float o = eye[a], d = dir[a];
            if (MathF.Abs(d) < 1e-9f) { if (o < lo[a] || o > hi[a]) return false; continue; }
            float t0 = (lo[a] - o) / d, t1 = (hi[a] - o) / d;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
            if (enter > leave) return false;
        }
        return true;
    }

    /// <summary>The posed skin that <paramref name="joint"/> carries, in <paramref name="space"/>.</summary>
    private static List<Vector3> Carried(PlayerHand hand, Node space, Node joint)
    {
        var baked = new Wintle.Engine.Rendering.Mesh();
        hand.Skin!.BakeMesh(baked);
        int bone = hand.Skin.Bones.ToList().IndexOf(joint);
        var points = new List<Vector3>();
        for (int i = 0; i < baked.VertexCount; i++)
        {
            var w = baked.BoneWeights![i];
            if (w.Bone0 == bone && w.Weight0 > 0.9f) points.Add(space.InverseTransformPoint(hand.MeshObject!.TransformPoint(baked.Vertices[i])));
        }
        return points;
    }

    private static HeldPhone HeldPhoneInRoom()
    {
        TestEnvironment.Reset();
        var scene = new World();
        var root = new Node(RoomRig.RootName, null, scene);
        var rig = root.AddComponent<RoomRig>();
        var eyes = new Node("Eyes · first person", root, scene);
        rig.Eyes = eyes.AddComponent<Wintle.Engine.Rendering.Camera>();
        return HeldPhone.Create(rig);
    }

    /// <summary>The hand's skin as posed, in <paramref name="space"/>; <paramref name="pad"/> is the part the thumb's last joint carries.</summary>
    private static List<Vector3> Skin(PlayerHand hand, Node space, out List<Vector3> pad)
    {
        var baked = new Wintle.Engine.Rendering.Mesh();
        hand.Skin!.BakeMesh(baked);
        int last = hand.Skin.Bones.ToList().IndexOf(hand.Joints[14]);
        var all = new List<Vector3>(baked.VertexCount);
        pad = new List<Vector3>();
        for (int i = 0; i < baked.VertexCount; i++)
        {
            var p = space.InverseTransformPoint(hand.MeshObject!.TransformPoint(baked.Vertices[i]));
            all.Add(p);
            var w = baked.BoneWeights![i];
            if (w.Bone0 == last && w.Weight0 > 0.9f) pad.Add(p);
        }
        return all;
    }
}
