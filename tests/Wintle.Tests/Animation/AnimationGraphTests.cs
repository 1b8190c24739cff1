/*
 * Checks how sampled clips reach a skeleton: directly through a rig, or through clip nodes, mixers
 * and layers evaluated by an AnimationGraph. Most expectations are angles worked out by hand from
 * full turns, so clip times are set to 1, the end of the one-second clips, and the graph is
 * evaluated with a step of 0. A graph writes to the bones after Play has been called, and the
 * tests read the result from the nodes' local rotations.
 */
using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Xunit;

namespace Wintle.Tests.Animation;

public sealed class AnimationGraphTests
{
    [Fact]
    public void A_clip_retargets_through_the_rests_so_twisted_and_plain_skeletons_pose_alike()
    {
        var plain = new TinySkeleton();
        var twisted = new TinySkeleton(twistedRests: true);
        var clip = Clips.Turning("reach", false, (HumanoidBone.Spine, new Vector3(20, 10, 0)), (HumanoidBone.RightUpperArm, new Vector3(0, 30, -60)), (HumanoidBone.RightLowerArm, new Vector3(0, 40, 0)));
        var pose = new HumanoidPose();
        // Sampling at the very end of a clip that does not loop gives the last key, so the full
        // turns are compared.
        clip.Sample(clip.Length, pose);
        plain.Rig.Apply(pose);
        twisted.Rig.Apply(pose);
        // Same joint positions, and each bone has turned by the same world turn away from its own rest.
        foreach (var bone in new[] { HumanoidBone.RightLowerArm, HumanoidBone.RightHand, HumanoidBone.RightIndexProximal, HumanoidBone.Head })
            Assert.True(Vector3.Distance(plain[bone].Position, twisted[bone].Position) < 1e-4f, bone.ToString());

        // Reading back what was written gives the pose again.
        var back = new HumanoidPose();
        // Captured from the twisted skeleton, because there a rest left in the result would show
        // up as a wrong angle.
        twisted.Rig.Capture(back);
        Assert.True(Clips.Degrees(back[HumanoidBone.RightUpperArm], pose[HumanoidBone.RightUpperArm]) < 0.05f);
    }

    [Fact]
    public void The_graph_writes_only_animated_bones_and_mixes_toward_the_base()
    {
        var s = new TinySkeleton();
        var finger = s[HumanoidBone.RightIndexProximal];
        var curl = SpaceMath.Euler(0, 0, -40);
        finger.LocalRotation = curl; // a procedural finger no clip animates
        var a = new ClipNode(Clips.Turning("a", false, (HumanoidBone.Spine, new Vector3(0, 40, 0))));
        var b = new ClipNode(Clips.Turning("b", false, (HumanoidBone.Head, new Vector3(30, 0, 0))));
        // Both clips stand at their last key, 40° for the spine and 30° for the head, and the zero
        // steps below keep them there.
        a.Time = b.Time = 1;
        var mixer = new MixerNode(a, b);
        mixer.SetWeight(0, 0.5f);
        mixer.SetWeight(1, 0.5f);
        var graph = new AnimationGraph("test", "Humanoid body", s.Rig, mixer);
        graph.Evaluate(0); // not playing: nothing written
        Assert.Equal(Quaternion.Identity, s[HumanoidBone.Spine].LocalRotation);
        graph.Play();
        graph.Evaluate(0);
        Assert.Equal(curl, finger.LocalRotation);
        // Half of each clip's bone; the input without it lends the base (rest) for the other half.
        Assert.Equal(20f, SpaceMath.Angle(Quaternion.Identity, s[HumanoidBone.Spine].LocalRotation), 1);
        Assert.Equal(15f, SpaceMath.Angle(Quaternion.Identity, s[HumanoidBone.Head].LocalRotation), 1);
        Assert.False(graph.LastPose.Has[(int)HumanoidBone.LeftFoot]);

        // A weight short of 1 leaves the rest to the base; weights above 1 are normalised.
        mixer.SetWeight(1, 0);
        mixer.SetWeight(0, 0.25f);
        // Back to rest first, so an evaluation that wrote nothing would read 0° and fail instead
        // of passing on the previous result.
        s[HumanoidBone.Spine].LocalRotation = Quaternion.Identity;
        graph.Evaluate(0);
        // A quarter of 40° is 10°; the range allows for a blend that is not exactly linear in
        // angle.
        Assert.InRange(SpaceMath.Angle(Quaternion.Identity, s[HumanoidBone.Spine].LocalRotation), 9.5f, 10.5f);
        mixer.SetWeight(0, 3);
        s[HumanoidBone.Spine].LocalRotation = Quaternion.Identity;
        graph.Evaluate(0);
        // A lone weight of 3 counts as 1, so the spine gets 40° and not 120°.
        Assert.Equal(40f, SpaceMath.Angle(Quaternion.Identity, s[HumanoidBone.Spine].LocalRotation), 1);
    }

    [Fact]
    public void Clocks_run_by_speed_and_restart()
    {
        var node = new ClipNode(Clips.Turning("c", true, (HumanoidBone.Head, new Vector3(0, 40, 0)))) { Speed = 0.5f };
        var mixer = new MixerNode(node);
        // The mixer hands the step on to its input, which scales it by its own speed: 0.4 × 0.5 =
        // 0.2 s.
        mixer.Advance(0.4f);
        Assert.Equal(0.2f, node.Time, 5);
        node.Restart();
        Assert.Equal(0f, node.Time);
    }

    [Fact]
    public void Additive_head_layers_add_their_turn_from_the_first_frame_and_touch_only_the_head()
    {
        var s = new TinySkeleton();
        var body = new ClipNode(Clips.Turning("body", false, (HumanoidBone.Spine, new Vector3(0, 30, 0)), (HumanoidBone.Head, new Vector3(0, 10, 0)))) { Time = 1 };
        // The nod starts at a 5° pitch: only its change from that counts.
        var frames = new Quaternion[11 * 2];
        // Two channels per frame in the order of the bone array below, head then spine. The head's
        // pitch runs from 5° at frame 0 to 17° at frame 10.
        for (int f = 0; f < 11; f++)
        {
            frames[f * 2] = SpaceMath.Euler(5 + 12 * f / 10f, 0, 0);
            frames[f * 2 + 1] = SpaceMath.Euler(0, 50, 0); // a spine channel the head mask drops
        }
        var nod = new ClipNode(new HumanoidClip("nod", 10, false, new[] { HumanoidBone.Head, HumanoidBone.Spine }, frames, null)) { Time = 1 };
        var layers = new LayerMixerNode(body, nod);
        layers.SetWeight(0, 1);
        // Half of the nod: its change is 17 − 5 = 12°, so 6° of pitch reach the head.
        layers.SetWeight(1, 0.5f);
        layers.SetAdditive(1, true);
        layers.SetMask(1, HumanoidBodyMask.HeadOnly());
        var graph = new AnimationGraph("test", "Humanoid body", s.Rig, layers);
        graph.Play();
        graph.Evaluate(0);
        Assert.Equal(30f, SpaceMath.Angle(Quaternion.Identity, s[HumanoidBone.Spine].LocalRotation), 1);
        // The nod is multiplied on the right, so it turns within the head's frame as the body
        // clip's 10° yaw has left it.
        var expected = SpaceMath.Euler(0, 10, 0) * SpaceMath.Euler(6, 0, 0);
        Assert.True(SpaceMath.Angle(expected, s[HumanoidBone.Head].LocalRotation) < 0.2f);

        // Here layer 0 is fed by a mixer and not by a clip, and marking it additive throws.
        Assert.Throws<ArgumentException>(() => new LayerMixerNode(new MixerNode()).SetAdditive(0, true));
    }
}
