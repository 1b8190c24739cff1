namespace Wintle.Engine.Models;

/// <summary>The humanoid skeleton's bones in the game's fixed numbering (0 Hips to 54 UpperChest, 55 the end marker).</summary>
public enum HumanoidBone
{
    Hips = 0, LeftUpperLeg, RightUpperLeg, LeftLowerLeg, RightLowerLeg, LeftFoot, RightFoot, Spine, Chest, Neck, Head,
    LeftShoulder, RightShoulder, LeftUpperArm, RightUpperArm, LeftLowerArm, RightLowerArm, LeftHand, RightHand,
    LeftToes, RightToes, LeftEye, RightEye, Jaw,
    LeftThumbProximal, LeftThumbIntermediate, LeftThumbDistal,
    LeftIndexProximal, LeftIndexIntermediate, LeftIndexDistal,
    LeftMiddleProximal, LeftMiddleIntermediate, LeftMiddleDistal,
    LeftRingProximal, LeftRingIntermediate, LeftRingDistal,
    LeftLittleProximal, LeftLittleIntermediate, LeftLittleDistal,
    RightThumbProximal, RightThumbIntermediate, RightThumbDistal,
    RightIndexProximal, RightIndexIntermediate, RightIndexDistal,
    RightMiddleProximal, RightMiddleIntermediate, RightMiddleDistal,
    RightRingProximal, RightRingIntermediate, RightRingDistal,
    RightLittleProximal, RightLittleIntermediate, RightLittleDistal,
    UpperChest,
    LastBone,
}

/// <summary>Bone names used by the two model formats, mapped onto <see cref="HumanoidBone"/>.</summary>
public static class HumanoidBoneNames
{
    public const int Count = (int)HumanoidBone.LastBone;

    /// <summary>Camel-case name of the 1.0 format for a bone; its thumb chain starts at the metacarpal.</summary>
    public static string Current(HumanoidBone bone)
    {
        string name = bone switch
        {
            HumanoidBone.LeftThumbProximal => "LeftThumbMetacarpal",
            HumanoidBone.LeftThumbIntermediate => "LeftThumbProximal",
            HumanoidBone.RightThumbProximal => "RightThumbMetacarpal",
            HumanoidBone.RightThumbIntermediate => "RightThumbProximal",
            _ => bone.ToString(),
        };
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>Camel-case name of the 0.x format for a bone (thumbs run proximal, intermediate, distal).</summary>
    public static string Legacy(HumanoidBone bone)
    {
        string name = bone.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private static readonly Dictionary<string, HumanoidBone> CurrentMap = Build(Current);
    private static readonly Dictionary<string, HumanoidBone> LegacyMap = Build(Legacy);

    private static Dictionary<string, HumanoidBone> Build(Func<HumanoidBone, string> name)
    {
        var map = new Dictionary<string, HumanoidBone>(StringComparer.Ordinal);
        for (int i = 0; i < Count; i++) map[name((HumanoidBone)i)] = (HumanoidBone)i;
        return map;
    }

    public static bool TryCurrent(string name, out HumanoidBone bone) => CurrentMap.TryGetValue(name, out bone);
    public static bool TryLegacy(string name, out HumanoidBone bone) => LegacyMap.TryGetValue(name, out bone);
}
