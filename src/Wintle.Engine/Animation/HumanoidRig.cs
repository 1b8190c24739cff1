using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Animation;

/// <summary>
/// Binds humanoid poses to a model's bone nodes. A pose rotation n (relative to the rest, in the model root's frame)
/// becomes the local rotation rest × F⁻¹ × n × F, F being the bone's rest rotation relative to the model root, so a
/// clip made on a T-pose with identity rests poses a model whose rests are anything else the same way. The hips
/// offset is laid for legs of <see cref="ReferenceLegLength"/> and scaled by the model's own, so longer or shorter
/// legs keep her feet where the clip puts them. Writes only the bones a pose sets; bones the model lacks are skipped.
/// </summary>
public sealed class HumanoidRig
{
    /// <summary>Thigh plus shin of the skeleton the game's clips are laid on, in the clips' metres.</summary>
    public const float ReferenceLegLength = 0.735347f;

    private readonly Node?[] bones = new Node?[HumanoidPose.BoneCount];
    private readonly Quaternion[] rest = new Quaternion[HumanoidPose.BoneCount];
    private readonly Quaternion[] facing = new Quaternion[HumanoidPose.BoneCount];
    private readonly Quaternion[] facingInverse = new Quaternion[HumanoidPose.BoneCount];
    private readonly Quaternion[] restInverse = new Quaternion[HumanoidPose.BoneCount];
    private Vector3 hipsRestPosition;
    private Quaternion hipsParentFacing = Quaternion.Identity;
    private readonly float hipsScale = 1f;

    /// <param name="boneNodes">Node per humanoid bone id, null where the model lacks it.</param>
    /// <param name="restLocal">Each bone's local rotation at rest.</param>
    /// <param name="restPosition">Each bone's local position at rest (only the hips' is used).</param>
    /// <param name="restFacing">Each bone's rotation relative to the model root at rest.</param>
    public HumanoidRig(IReadOnlyList<Node?> boneNodes, IReadOnlyList<Quaternion> restLocal, IReadOnlyList<Vector3> restPosition, IReadOnlyList<Quaternion> restFacing)
    {
        for (int i = 0; i < HumanoidPose.BoneCount && i < boneNodes.Count; i++)
        {
            bones[i] = boneNodes[i];
            rest[i] = bones[i] == null ? Quaternion.Identity : Quaternion.Normalize(restLocal[i]);
            facing[i] = bones[i] == null ? Quaternion.Identity : Quaternion.Normalize(restFacing[i]);
            restInverse[i] = Quaternion.Conjugate(rest[i]);
            facingInverse[i] = Quaternion.Conjugate(facing[i]);
        }
        int hips = (int)HumanoidBone.Hips;
        if (bones[hips] != null)
        {
            hipsRestPosition = restPosition[hips];
            hipsParentFacing = Quaternion.Normalize(facing[hips] * restInverse[hips]);
            float legs = LegLength(bones, bones[hips]!.Parent);
            if (legs > 1e-6f) hipsScale = legs / ReferenceLegLength;
        }
    }

    /// <summary>The model's legs against the clips' (1 for the skeleton they were laid on).</summary>
    public float HipsScale => hipsScale;

    /// <summary>Thigh plus shin, both sides averaged, in the units of <paramref name="space"/>; 0 without legs.</summary>
    private static float LegLength(Node?[] bones, Node? space)
    {
        float Side(HumanoidBone upper, HumanoidBone lower, HumanoidBone foot)
        {
            Node? a = bones[(int)upper], b = bones[(int)lower], c = bones[(int)foot];
            return a == null || b == null || c == null ? 0 : Vector3.Distance(a.Position, b.Position) + Vector3.Distance(b.Position, c.Position);
        }
        float l = Side(HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot);
        float r = Side(HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot);
        float world = l > 0 && r > 0 ? (l + r) / 2 : MathF.Max(l, r);
        float scale = space == null ? 1f : MathF.Abs(space.LossyScale.X);
        return scale > 1e-6f ? world / scale : 0f;
    }

    /// <summary>A rig on the model's bones as they stand now (call while the model is at rest).</summary>
    public static HumanoidRig FromModel(ModelInstance model)
    {
        var nodes = new Node?[HumanoidPose.BoneCount];
        var local = new Quaternion[HumanoidPose.BoneCount];
        var position = new Vector3[HumanoidPose.BoneCount];
        var facing = new Quaternion[HumanoidPose.BoneCount];
        var rootInverse = Quaternion.Conjugate(model.Root.Rotation);
        for (int i = 0; i < HumanoidPose.BoneCount; i++)
        {
            var node = model.GetBone((HumanoidBone)i);
            nodes[i] = node;
            if (node == null) continue;
            local[i] = node.LocalRotation;
            position[i] = node.LocalPosition;
            facing[i] = rootInverse * node.Rotation;
        }
        return new HumanoidRig(nodes, local, position, facing);
    }

    public Node? Bone(HumanoidBone bone) => bones[(int)bone];

    /// <summary>True when the skeleton is humanoid enough to act: hips, spine, head and both arms and legs.</summary>
    public bool IsHumanoid
    {
        get
        {
            foreach (var b in Required)
                if (bones[(int)b] == null) return false;
            return true;
        }
    }

    private static readonly HumanoidBone[] Required =
    {
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Head,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot,
        HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot,
        HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand,
        HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand,
    };

    /// <summary>The local rotation that pose rotation <paramref name="n"/> gives a bone.</summary>
    public Quaternion ToLocal(HumanoidBone bone, Quaternion n)
    {
        int i = (int)bone;
        return rest[i] * facingInverse[i] * n * facing[i];
    }

    /// <summary>The pose rotation of a local rotation.</summary>
    public Quaternion FromLocal(HumanoidBone bone, Quaternion local)
    {
        int i = (int)bone;
        return facing[i] * restInverse[i] * local * facingInverse[i];
    }

    /// <summary>Reads the bones as they stand into <paramref name="pose"/>, every bone marked unset (the base that clips blend from).</summary>
    public void Capture(HumanoidPose pose)
    {
        for (int i = 0; i < HumanoidPose.BoneCount; i++)
        {
            var node = bones[i];
            pose.Rotations[i] = node == null ? Quaternion.Identity : facing[i] * restInverse[i] * node.LocalRotation * facingInverse[i];
            pose.Has[i] = false;
        }
        var hips = bones[(int)HumanoidBone.Hips];
        pose.HipsOffset = hips == null ? Vector3.Zero : Vector3.Transform(hips.LocalPosition - hipsRestPosition, hipsParentFacing) / hipsScale;
        pose.HasHipsOffset = false;
    }

    /// <summary>Writes the bones the pose sets (and the hips offset when it has one).</summary>
    public void Apply(HumanoidPose pose)
    {
        for (int i = 0; i < HumanoidPose.BoneCount; i++)
        {
            if (!pose.Has[i]) continue;
            var node = bones[i];
            if (node == null) continue;
            node.LocalRotation = rest[i] * facingInverse[i] * pose.Rotations[i] * facing[i];
        }
        var hips = bones[(int)HumanoidBone.Hips];
        if (pose.HasHipsOffset && hips != null)
            hips.LocalPosition = hipsRestPosition + Vector3.Transform(pose.HipsOffset * hipsScale, Quaternion.Conjugate(hipsParentFacing));
    }
}
