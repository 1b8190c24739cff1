using System.Numerics;
using Wintle.Engine.Models;

namespace Wintle.Engine.Animation;

/// <summary>
/// A humanoid pose in the clip's space: one rotation per humanoid bone, taken relative to that bone's rest in a frame
/// aligned with the model root (identity = the rest pose), a flag per bone saying whether it is set, and an optional
/// hips offset from its rest position in the hips' parent space. It holds values only; <see cref="HumanoidRig"/> applies them.
/// </summary>
public sealed class HumanoidPose
{
    public const int BoneCount = HumanoidBoneNames.Count;

    public readonly Quaternion[] Rotations = new Quaternion[BoneCount];
    public readonly bool[] Has = new bool[BoneCount];
    public Vector3 HipsOffset;
    public bool HasHipsOffset;

    public HumanoidPose() => Clear();

    /// <summary>Every bone unset at its rest rotation, no hips offset.</summary>
    public void Clear()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Has);
        HipsOffset = Vector3.Zero;
        HasHipsOffset = false;
    }

    public void CopyFrom(HumanoidPose other)
    {
        Array.Copy(other.Rotations, Rotations, BoneCount);
        Array.Copy(other.Has, Has, BoneCount);
        HipsOffset = other.HipsOffset;
        HasHipsOffset = other.HasHipsOffset;
    }

    public Quaternion this[HumanoidBone bone]
    {
        get => Rotations[(int)bone];
        set { Rotations[(int)bone] = value; Has[(int)bone] = true; }
    }
}
