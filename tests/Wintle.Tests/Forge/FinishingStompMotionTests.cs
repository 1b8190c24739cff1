/*
 * Bakes the finishing stomp once and checks it from two sides. The first test reads the bytes back
 * and compares bone lengths with the visitor model; the second plays the motion on a pose rig and
 * follows the soles of the feet through standing, lift, landing and hold. Frame numbers are the
 * motion's own, thirty to the second, and fractional frames can be sampled.
 */
using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Forge.Acting;
using Wintle.Forge.Visitor;
using Wintle.Game.Visitor;
using Wintle.Game.Visitor.Performance;
using Xunit;
using Xunit.Abstractions;

namespace Wintle.Tests.Forge;

public sealed class FinishingStompMotionTests
{
    /// <summary>
    /// The test class is constructed anew for each test, so the static Lazy keeps the bake from
    /// being repeated.
    /// </summary>
    private static readonly Lazy<byte[]> Written = new(FinishingStompGenerator.Bake);
    private readonly ITestOutputHelper output;

    public FinishingStompMotionTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_written_motion_reads_back_with_every_bone_at_the_models_length()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var motion = new FinishingMotion(Written.Value);
        double cold = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        // Timing is reported in the output and not asserted, so a slow machine cannot fail the
        // test.
        for (int i = 0; i < 20; i++) _ = new FinishingMotion(Written.Value);
        output.WriteLine($"{Written.Value.Length} bytes, read in {cold:0.00} ms cold, {watch.Elapsed.TotalMilliseconds / 20:0.00} ms warm");

        var model = ModelReader.Read(ModelPayload.Decode(ZidGenerator.Container()));
        int mapped = 0;
        for (int b = 0; b < HumanoidBoneNames.Count; b++)
            if (model.Humanoid[b] >= 0) mapped++;
        // Equal counts, together with the per-bone model lookup below, catch a motion that leaves
        // out a mapped bone.
        Assert.Equal(mapped, motion.Bones.Count);
        foreach (var bone in motion.Bones)
        {
            int node = model.HumanoidNode(bone);
            Assert.True(node >= 0, $"{bone} is not on her model");
            // A bone's local offset from its parent is its length; it may turn during the motion
            // but must not stretch, so the length is compared and not the position.
            float rest = model.Nodes[node].Position.Length();
            int slot = motion.SlotOf(bone);
            for (int f = FinishingMotion.FirstFrame; f <= FinishingMotion.LastFrame; f++)
            {
                motion.SampleBone(f, slot, out var p, out _);
                Assert.True(MathF.Abs(p.Length() - rest) < 1e-5f, $"{bone} at frame {f}: {p.Length()} against {rest}");
            }
        }
    }

    [Fact]
    public void She_stands_on_both_feet_lifts_the_left_at_182_and_lands_it_at_214()
    {
        var motion = new FinishingMotion(Written.Value);
        var rig = new PoseRig();
        var targets = new Wintle.Engine.Scene.Node?[HumanoidBoneNames.Count];
        foreach (var bone in rig.Humanoids()) targets[(int)bone] = rig.Bone(bone);
        var binding = MotionBinding.AtRest(motion, rig.Root, targets);
        (Vector3 L, Vector3 R) Soles(float frame)
        {
            // Applying a frame re-poses the one shared rig, so the soles must be read straight
            // afterwards. The returned vectors are copies and survive later calls.
            binding.Apply(frame);
            return (rig.Sole(true), rig.Sole(false));
        }

        var (homeL, homeR) = Soles(180);
        Assert.Equal(0, homeL.Y, 3);
        Assert.Equal(0, homeR.Y, 3);
        Assert.InRange(homeR.X - homeL.X, 0.2f, 0.32f);

        // Both feet stay planted (no sliding) until the lift; the right one for the whole motion.
        for (float f = 71; f <= 257; f += 0.5f)
        {
            // Half-frame steps also test the interpolation between written frames, where a planted
            // foot could drift.
            var (l, r) = Soles(f);
            Assert.True(Vector3.Distance(r, homeR) < 0.002f, $"right foot slides at {f}: {r}");
            if (f <= 182) Assert.True(Vector3.Distance(l, homeL) < 0.002f, $"left foot moves before the lift at {f}: {l}");
        }
        // Range(183, 31) covers frames 183 to 213, strictly between the lift at 182 and the
        // landing at 214.
        var top = Enumerable.Range(183, 31).Max(f => Soles(f).L.Y);
        Assert.InRange(top, 0.4f, 0.6f);
        var landed = Soles(214).L;
        // The left foot comes down 45 to 60 cm further along z than where it stood.
        Assert.InRange(landed.Z - homeL.Z, 0.45f, 0.6f);
        for (int f = 214; f <= 257; f++) Assert.True(Vector3.Distance(Soles(f).L, landed) < 0.03f, $"left foot leaves the landing at {f}");

        // No frame jumps: a foot moves at most 9 cm in a thirtieth of a second (2.7 m/s).
        var last = Soles(71);
        // Compares neighbouring whole frames, starting from the pose at 71, so the lift and the
        // stomp are held to the same limit as the rest.
        for (int f = 72; f <= 257; f++)
        {
            var now = Soles(f);
            Assert.True(Vector3.Distance(now.L, last.L) < 0.09f, $"left foot jumps at {f}");
            last = now;
        }
    }
}
