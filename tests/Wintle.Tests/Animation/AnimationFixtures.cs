/*
 * Builds the small skeleton and the simple clips that the animation tests share. TinySkeleton
 * places named bones at fixed world positions, then reads their local and world rests back from
 * the nodes to make a HumanoidRig, so the rig must be built after the last bone is added. Clips
 * makes linear turning clips to sample or apply to such a rig, and measures the angle between two
 * rotations.
 */
using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Animation;

/// <summary>A small humanoid chain on nodes (hips, spine, head, a leg, an arm with one finger), optionally with twisted rests.</summary>
internal sealed class TinySkeleton
{
    public readonly Node Root;
    /// <summary>
    /// Indexed by the bone's enum value; bones that the constructor does not add stay null.
    /// </summary>
    public readonly Node?[] Bones = new Node?[HumanoidPose.BoneCount];
    public readonly HumanoidRig Rig;

    public TinySkeleton(bool twistedRests = false)
    {
        new World();
        Root = new Node("Root");
        // The fixed seed gives the same twisted rests on every run, so a failure can be repeated.
        var rnd = new Random(5);
        // With w at 1 the length is at least 1 before normalising, so it cannot divide by zero,
        // and the twist stays under about 82°.
        Quaternion Rest() => twistedRests
            ? Quaternion.Normalize(new Quaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, 1))
            : Quaternion.Identity;
        // A parent must be added before its children, because it is looked up here. Its world
        // rotation is then already final, so a child's world position is not swung away
        // afterwards.
        Node Add(HumanoidBone bone, HumanoidBone? parent, Vector3 world)
        {
            var node = new Node(bone.ToString(), parent == null ? Root : Bones[(int)parent]);
            node.Position = world;
            node.Rotation = Rest();
            Bones[(int)bone] = node;
            return node;
        }
        Add(HumanoidBone.Hips, null, new(0, 0.86f, 0));
        Add(HumanoidBone.Spine, HumanoidBone.Hips, new(0, 0.96f, 0));
        Add(HumanoidBone.Head, HumanoidBone.Spine, new(0, 1.4f, 0));
        Add(HumanoidBone.LeftUpperLeg, HumanoidBone.Hips, new(-0.08f, 0.82f, 0));
        Add(HumanoidBone.LeftLowerLeg, HumanoidBone.LeftUpperLeg, new(-0.08f, 0.46f, 0));
        Add(HumanoidBone.LeftFoot, HumanoidBone.LeftLowerLeg, new(-0.08f, 0.085f, 0));
        Add(HumanoidBone.RightUpperArm, HumanoidBone.Spine, new(0.13f, 1.3f, 0));
        Add(HumanoidBone.RightLowerArm, HumanoidBone.RightUpperArm, new(0.38f, 1.3f, 0));
        Add(HumanoidBone.RightHand, HumanoidBone.RightLowerArm, new(0.6f, 1.3f, 0));
        Add(HumanoidBone.RightIndexProximal, HumanoidBone.RightHand, new(0.7f, 1.3f, 0.02f));
        var local = new Quaternion[HumanoidPose.BoneCount];
        var position = new Vector3[HumanoidPose.BoneCount];
        var facing = new Quaternion[HumanoidPose.BoneCount];
        for (int i = 0; i < HumanoidPose.BoneCount; i++)
        {
            if (Bones[i] == null) continue;
            local[i] = Bones[i]!.LocalRotation;
            position[i] = Bones[i]!.LocalPosition;
            // The bone's world rest as seen from the root; the conjugate of a unit quaternion is
            // its inverse.
            facing[i] = Quaternion.Conjugate(Root.Rotation) * Bones[i]!.Rotation;
        }
        Rig = new HumanoidRig(Bones, local, position, facing);
    }

    public Node this[HumanoidBone bone] => Bones[(int)bone]!;
}

internal static class Clips
{
    /// <summary>A clip turning each bone from rest to an Euler turn over its length (linear keys, 11 frames at 10 fps).</summary>
    public static HumanoidClip Turning(string name, bool loop, params (HumanoidBone Bone, Vector3 Euler)[] turns)
    {
        const int frames = 11;
        var keys = new Quaternion[frames * turns.Length];
        // Keys lie frame by frame, with the channels side by side. Frame 5 of a 40° turn holds 40
        // × 5 / 10 = 20°.
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < turns.Length; c++)
                keys[f * turns.Length + c] = SpaceMath.Euler(turns[c].Euler * (f / (frames - 1f)));
        return new HumanoidClip(name, 10, loop, turns.Select(t => t.Bone).ToArray(), keys, null);
    }

    public static float Degrees(Quaternion a, Quaternion b) => SpaceMath.Angle(a, b);
}
