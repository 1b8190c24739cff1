using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using Wintle.Forge.Visitor;

namespace Wintle.Forge.Acting;

/// <summary>
/// The visitor's humanoid bones as a small scene of their own, built from the forge's skeleton definition, so that
/// motion can be authored as the game will play it: local rotations set by hand, feet placed where they must stand.
/// </summary>
internal sealed class PoseRig
{
    private readonly Scene scene = new(makeCurrent: false);
    private readonly Node?[] bones = new Node?[HumanoidBoneNames.Count];
    private readonly Vector3[] restLocal = new Vector3[HumanoidBoneNames.Count];

    /// <summary>The sole point in a foot bone's own space: 9 cm under it and 3.5 cm ahead, as the game records it.</summary>
    public static readonly Vector3 SoleOffset = new(0, -0.09f, 0.035f);

    public PoseRig() : this(new ZidSkeleton((_, _) => new Vector2(0.2f, 0.2f))) { }

    public PoseRig(ZidSkeleton skeleton)
    {
        var nodes = new Node?[skeleton.Bones.Count];
        for (int i = 0; i < skeleton.Bones.Count; i++)
        {
            var b = skeleton.Bones[i];
            // Only the motion root and the humanoid bones move; each hangs under its nearest moving ancestor.
            if (b.Humanoid == null && i != 0) continue;
            int p = b.Parent;
            while (p >= 0 && nodes[p] == null) p = skeleton.Bones[p].Parent;
            var parentNode = p >= 0 ? nodes[p] : null;
            var node = new Node(b.Name, parentNode, scene);
            node.LocalPosition = p >= 0 ? b.World - skeleton.Bones[p].World : b.World;
            nodes[i] = node;
            if (b.Humanoid is { } h)
            {
                bones[(int)h] = node;
                restLocal[(int)h] = node.LocalPosition;
            }
        }
        Root = nodes[0]!;
    }

    /// <summary>The parent of the hips: the transform the motion's first slot poses.</summary>
    public Node Root { get; }

    public Node? Bone(HumanoidBone bone) => bones[(int)bone];

    public Vector3 RestLocal(HumanoidBone bone) => restLocal[(int)bone];

    /// <summary>Every humanoid bone the skeleton has, in id order.</summary>
    public IEnumerable<HumanoidBone> Humanoids()
    {
        for (int i = 0; i < bones.Length; i++)
            if (bones[i] != null) yield return (HumanoidBone)i;
    }

    /// <summary>Back to the T-pose at the origin.</summary>
    public void Reset()
    {
        Root.LocalPosition = Vector3.Zero;
        Root.LocalRotation = Quaternion.Identity;
        for (int i = 0; i < bones.Length; i++)
            if (bones[i] is { } b) { b.LocalRotation = Quaternion.Identity; b.LocalPosition = restLocal[i]; }
    }

    /// <summary>A bone's local rotation from Euler degrees (z, then x, then y).</summary>
    public void Turn(HumanoidBone bone, Vector3 euler)
    {
        if (Bone(bone) is { } b) b.LocalRotation = SpaceMath.Euler(euler);
    }

    /// <summary>Bends a leg so that the sole stands on <paramref name="sole"/> with the foot turned to <paramref name="footRotation"/>.</summary>
    public void PlaceFoot(bool left, Vector3 sole, Quaternion footRotation, Vector3 pole)
    {
        var upper = Bone(left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg)!;
        var lower = Bone(left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg)!;
        var foot = Bone(left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot)!;
        var target = sole - Vector3.Transform(SoleOffset, footRotation);
        LimbSolver.SolveLeg(upper, lower, foot, target, pole, Vector3.UnitX);
        foot.Rotation = footRotation;
    }

    /// <summary>The world point a foot's sole stands on.</summary>
    public Vector3 Sole(bool left)
    {
        var foot = Bone(left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot)!;
        return foot.Position + Vector3.Transform(SoleOffset, foot.Rotation);
    }
}
