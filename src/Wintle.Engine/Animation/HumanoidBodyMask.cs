using Wintle.Engine.Models;

namespace Wintle.Engine.Animation;

/// <summary>The parts of a humanoid a layer may be limited to; the root part is the hips offset.</summary>
[Flags]
public enum HumanoidBodyPart
{
    None = 0,
    Root = 1 << 0,
    Body = 1 << 1,
    Head = 1 << 2,
    LeftLeg = 1 << 3,
    RightLeg = 1 << 4,
    LeftArm = 1 << 5,
    RightArm = 1 << 6,
    LeftFingers = 1 << 7,
    RightFingers = 1 << 8,
    All = (1 << 9) - 1,
}

/// <summary>Which humanoid parts a layer animates. Bones outside the active parts keep what the layers below gave them.</summary>
public sealed class HumanoidBodyMask
{
    private readonly bool[] bones = new bool[HumanoidPose.BoneCount];

    public HumanoidBodyMask(HumanoidBodyPart parts)
    {
        Parts = parts;
        for (int i = 0; i < HumanoidPose.BoneCount; i++) bones[i] = (PartOf((HumanoidBone)i) & parts) != 0;
    }

    /// <summary>Only the head part: neck, head, eyes and jaw.</summary>
    public static HumanoidBodyMask HeadOnly() => new(HumanoidBodyPart.Head);

    public HumanoidBodyPart Parts { get; }
    public bool IncludesRoot => (Parts & HumanoidBodyPart.Root) != 0;
    public bool Includes(HumanoidBone bone) => bone is >= 0 and < HumanoidBone.LastBone && bones[(int)bone];

    public static HumanoidBodyPart PartOf(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Hips or HumanoidBone.Spine or HumanoidBone.Chest or HumanoidBone.UpperChest => HumanoidBodyPart.Body,
        HumanoidBone.Neck or HumanoidBone.Head or HumanoidBone.LeftEye or HumanoidBone.RightEye or HumanoidBone.Jaw => HumanoidBodyPart.Head,
        HumanoidBone.LeftUpperLeg or HumanoidBone.LeftLowerLeg or HumanoidBone.LeftFoot or HumanoidBone.LeftToes => HumanoidBodyPart.LeftLeg,
        HumanoidBone.RightUpperLeg or HumanoidBone.RightLowerLeg or HumanoidBone.RightFoot or HumanoidBone.RightToes => HumanoidBodyPart.RightLeg,
        HumanoidBone.LeftShoulder or HumanoidBone.LeftUpperArm or HumanoidBone.LeftLowerArm or HumanoidBone.LeftHand => HumanoidBodyPart.LeftArm,
        HumanoidBone.RightShoulder or HumanoidBone.RightUpperArm or HumanoidBone.RightLowerArm or HumanoidBone.RightHand => HumanoidBodyPart.RightArm,
        >= HumanoidBone.LeftThumbProximal and <= HumanoidBone.LeftLittleDistal => HumanoidBodyPart.LeftFingers,
        >= HumanoidBone.RightThumbProximal and <= HumanoidBone.RightLittleDistal => HumanoidBodyPart.RightFingers,
        _ => HumanoidBodyPart.None,
    };
}
