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
        TestEnvironment.Reset();
        var scene = new World();
        var root = new Node(RoomRig.RootName, null, scene);
        var rig = root.AddComponent<RoomRig>();
        var eyes = new Node("Eyes · first person", root, scene);
        rig.Eyes = eyes.AddComponent<Wintle.Engine.Rendering.Camera>();
        var phone = HeldPhone.Create(rig);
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
            // The index finger shows: it comes round the phone's outer edge, beside it or in front of it.
            var index = hand.Joints[2];
            var at = phone.Node.InverseTransformPoint(index.Position);
            Assert.True(at.X * side > halfW - 0.01f && at.Z < 0.005f, $"the index finger's last joint at {at} is hidden behind the phone");
        }
    }
}
