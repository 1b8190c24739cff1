using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;

namespace Wintle.Forge.Acting;

/// <summary>One frame of a standing body, set by a clip's pose function and laid onto the skeleton by <see cref="ClipMaker"/>.</summary>
internal sealed class BodyFrame
{
    public Vector3 Hips, HipsTurn, Spine, Chest, UpperChest, Neck, Head;
    public float LeftShoulderRaise, RightShoulderRaise;
    /// <summary>Upper arm, forearm and hand turns; ignored for an arm given a wrist target. A forearm's x turns it
    /// about its own length (positive turns the palm toward her back on either side).</summary>
    public Vector3 LeftUpperArm, RightUpperArm, LeftLowerArm, RightLowerArm, LeftHand, RightHand;
    /// <summary>Elbow flexion in degrees, the forearm swinging forward of the upper arm; added to the forearm's turn.</summary>
    public float LeftElbow, RightElbow;
    /// <summary>How far the fingers close: 1 the relaxed curl of a hand at rest, 0 straight.</summary>
    public float LeftFingers = 1, RightFingers = 1;
    public Vector3? LeftWrist, RightWrist;
    public Vector3 LeftElbowPole = new(-1, -0.6f, -0.3f), RightElbowPole = new(1, -0.6f, -0.3f);
    public Quaternion? LeftHandWorld, RightHandWorld;
    /// <summary>Ankle targets and foot rotations (root space); null keeps the ankles where they stand at rest.</summary>
    public Vector3 LeftAnkle, RightAnkle;
    public Quaternion LeftFoot = Quaternion.Identity, RightFoot = Quaternion.Identity;
    public Quaternion? LeftToes, RightToes;
    public Vector3 KneePole = new(0, 0, 1);
    /// <summary>Runs once the body is laid (hands placed on what the legs and head became).</summary>
    public Action<ActingSkeleton>? After;
}

/// <summary>Samples pose functions over the skeleton into clips: every frame starts from the rest, and the legs stand on their targets.</summary>
internal sealed class ClipMaker
{
    public const float FrameRate = 30;

    public static readonly HumanoidBone[] BodyChannels =
    {
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.UpperChest, HumanoidBone.Neck, HumanoidBone.Head,
        HumanoidBone.LeftShoulder, HumanoidBone.RightShoulder, HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm,
        HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm, HumanoidBone.LeftHand, HumanoidBone.RightHand,
        HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg,
        HumanoidBone.LeftFoot, HumanoidBone.RightFoot, HumanoidBone.LeftToes, HumanoidBone.RightToes,
        HumanoidBone.LeftThumbProximal, HumanoidBone.LeftThumbIntermediate, HumanoidBone.LeftThumbDistal,
        HumanoidBone.LeftIndexProximal, HumanoidBone.LeftIndexIntermediate, HumanoidBone.LeftIndexDistal,
        HumanoidBone.LeftMiddleProximal, HumanoidBone.LeftMiddleIntermediate, HumanoidBone.LeftMiddleDistal,
        HumanoidBone.LeftRingProximal, HumanoidBone.LeftRingIntermediate, HumanoidBone.LeftRingDistal,
        HumanoidBone.LeftLittleProximal, HumanoidBone.LeftLittleIntermediate, HumanoidBone.LeftLittleDistal,
        HumanoidBone.RightThumbProximal, HumanoidBone.RightThumbIntermediate, HumanoidBone.RightThumbDistal,
        HumanoidBone.RightIndexProximal, HumanoidBone.RightIndexIntermediate, HumanoidBone.RightIndexDistal,
        HumanoidBone.RightMiddleProximal, HumanoidBone.RightMiddleIntermediate, HumanoidBone.RightMiddleDistal,
        HumanoidBone.RightRingProximal, HumanoidBone.RightRingIntermediate, HumanoidBone.RightRingDistal,
        HumanoidBone.RightLittleProximal, HumanoidBone.RightLittleIntermediate, HumanoidBone.RightLittleDistal,
    };

    /// <summary>The relaxed hand: each finger's three joints (knuckle, middle, tip) closing toward the palm, the little
    /// finger most and the index least; the thumb's knuckle also swings in toward the index (its last column).</summary>
    private static readonly (string Finger, float Proximal, float Intermediate, float Distal, float Toward)[] RelaxedCurl =
    {
        ("Thumb", 8, 10, 8, 16), ("Index", 12, 17, 10, 0), ("Middle", 17, 22, 12, 0), ("Ring", 21, 25, 13, 0), ("Little", 25, 28, 14, 0),
    };

    public static readonly HumanoidBone[] HeadChannels = { HumanoidBone.Neck, HumanoidBone.Head };

    public ClipMaker(ActingSkeleton skeleton) => Skeleton = skeleton;

    public ActingSkeleton Skeleton { get; }

    /// <summary>A fresh frame: standing at rest, arms hanging relaxed, feet under the hips, toes turned out a little.</summary>
    public BodyFrame Standing()
    {
        var s = Skeleton;
        return new BodyFrame
        {
            // Hanging a little off the body, elbows softly bent, forearms turned a little in.
            LeftUpperArm = new Vector3(-2, 0, 75), RightUpperArm = new Vector3(-2, 0, -75),
            LeftLowerArm = new Vector3(12, 0, 0), RightLowerArm = new Vector3(12, 0, 0),
            LeftElbow = 15, RightElbow = 15,
            LeftAnkle = s.Rest(HumanoidBone.LeftFoot) + new Vector3(0.012f, 0, 0),
            RightAnkle = s.Rest(HumanoidBone.RightFoot) - new Vector3(0.012f, 0, 0),
            LeftFoot = SpaceMath.Euler(0, -7, 0), RightFoot = SpaceMath.Euler(0, 7, 0),
        };
    }

    public void Lay(BodyFrame b)
    {
        var s = Skeleton;
        s.Reset();
        s.Hips(b.Hips);
        s.Turn(HumanoidBone.Hips, b.HipsTurn.X, b.HipsTurn.Y, b.HipsTurn.Z);
        s.Turn(HumanoidBone.Spine, b.Spine.X, b.Spine.Y, b.Spine.Z);
        s.Turn(HumanoidBone.Chest, b.Chest.X, b.Chest.Y, b.Chest.Z);
        s.Turn(HumanoidBone.UpperChest, b.UpperChest.X, b.UpperChest.Y, b.UpperChest.Z);
        s.Turn(HumanoidBone.Neck, b.Neck.X, b.Neck.Y, b.Neck.Z);
        s.Turn(HumanoidBone.Head, b.Head.X, b.Head.Y, b.Head.Z);
        s.Turn(HumanoidBone.LeftShoulder, 0, 0, -b.LeftShoulderRaise);
        s.Turn(HumanoidBone.RightShoulder, 0, 0, b.RightShoulderRaise);
        s.Leg(true, b.LeftAnkle, b.LeftFoot, b.KneePole + new Vector3(-0.08f, 0, 0));
        s.Leg(false, b.RightAnkle, b.RightFoot, b.KneePole + new Vector3(0.08f, 0, 0));
        s.Toes(true, b.LeftToes ?? b.LeftFoot);
        s.Toes(false, b.RightToes ?? b.RightFoot);
        ArmPose(true, b.LeftUpperArm, b.LeftLowerArm + new Vector3(0, b.LeftElbow, 0), b.LeftHand, b.LeftWrist, b.LeftElbowPole, b.LeftHandWorld);
        ArmPose(false, b.RightUpperArm, b.RightLowerArm - new Vector3(0, b.RightElbow, 0), b.RightHand, b.RightWrist, b.RightElbowPole, b.RightHandWorld);
        Fingers(true, b.LeftFingers);
        Fingers(false, b.RightFingers);
        b.After?.Invoke(s);
    }

    private void ArmPose(bool left, Vector3 upper, Vector3 lower, Vector3 hand, Vector3? wrist, Vector3 pole, Quaternion? handWorld)
    {
        var s = Skeleton;
        var (u, l, h) = left
            ? (HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand)
            : (HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand);
        s.Turn(u, upper.X, upper.Y, upper.Z);
        s.Turn(l, lower.X, lower.Y, lower.Z);
        s.Turn(h, hand.X, hand.Y, hand.Z);
        if (wrist.HasValue) s.Arm(left, wrist.Value, pole, handWorld);
        else if (handWorld.HasValue) s[h].Rotation = handWorld.Value;
    }

    /// <summary>Closes a hand's fingers by <paramref name="amount"/> of the relaxed curl (toward the palm: +z on her left, −z on her right).</summary>
    private void Fingers(bool left, float amount)
    {
        string side = left ? "Left" : "Right";
        float sign = left ? 1 : -1;
        foreach (var (finger, p, i, d, toward) in RelaxedCurl)
        {
            Skeleton.Turn(Enum.Parse<HumanoidBone>(side + finger + "Proximal"), 0, -sign * toward, sign * p * amount);
            Skeleton.Turn(Enum.Parse<HumanoidBone>(side + finger + "Intermediate"), 0, 0, sign * i * amount);
            Skeleton.Turn(Enum.Parse<HumanoidBone>(side + finger + "Distal"), 0, 0, sign * d * amount);
        }
    }

    /// <summary>Samples <paramref name="pose"/> at 30 frames a second over <paramref name="length"/> seconds.</summary>
    public HumanoidClip Make(string name, float length, bool loop, HumanoidBone[] channels, bool hips, Func<float, BodyFrame> pose)
    {
        int frames = (int)MathF.Round(length * FrameRate) + 1;
        float rate = (frames - 1) / length;
        var keys = new Quaternion[frames * channels.Length];
        var offsets = hips ? new Vector3[frames] : null;
        for (int f = 0; f < frames; f++)
        {
            // A loop's last frame is its first again, exactly.
            float t = loop && f == frames - 1 ? 0 : f / rate;
            Lay(pose(t));
            var p = Skeleton.Capture();
            for (int c = 0; c < channels.Length; c++) keys[f * channels.Length + c] = p[channels[c]];
            if (offsets != null) offsets[f] = p.HipsOffset;
        }
        return new HumanoidClip(name, rate, loop, channels, keys, offsets);
    }

    /// <summary>A world rotation turning a bone's rest axes (<paramref name="restAlong"/>, <paramref name="restFace"/>) onto new ones.</summary>
    public static Quaternion Orient(Vector3 restAlong, Vector3 restFace, Vector3 along, Vector3 face) =>
        SpaceMath.LookRotation(along, face) * Quaternion.Conjugate(SpaceMath.LookRotation(restAlong, restFace));
}
