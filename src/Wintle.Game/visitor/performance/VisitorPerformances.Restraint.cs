using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using Wintle.Game.Room;

namespace Wintle.Game.Visitor.Performance;

/// <summary>The climb onto the bed, scrubbed by the beat clock, and the third night's seated restraint.</summary>
internal sealed partial class VisitorPerformances
{
    private bool restraintFeetReady;
    private Vector3 restraintLeftSole, restraintRightSole;

    public bool RestraintFeetReady => restraintFeetReady;

    /// <summary>The climb's pose <paramref name="seconds"/> into the bed entry: 1.85 s cover the whole clip, whatever its length.</summary>
    public void PerformBedEntry(float seconds)
    {
        if (!body.Ready || climbSource == null || climbRig == null) return;
        if (!climbPlaying)
        {
            climbPlaying = true;
            climbPose.Clear();
            body.HoldActing(true);
        }
        RestoreMotionRoot();
        // Bones the clip leaves alone stand at rest, so the same time always gives the same pose.
        RestPose();
        float at = SpaceMath.Clamp01(seconds / VavEzazuvi.BedEntryDuration) * climbSource.Length;
        climbSource.Sample(at, climbPose);
        climbRig.Apply(climbPose);
        if (body.Avatar != null) body.Avatar.Root.LocalPosition = body.BasePosition;
        SetFailureExpression();
    }

    /// <summary>
    /// Sitting on the player's face, legs folded, hands on her thighs, head down toward the eye; the spine rocks a
    /// little and the pose gives with the struggle (<paramref name="push"/>). Fades out of the climb's last pose.
    /// </summary>
    public void PerformSeatedRestraint(float settle, float push, DuvetSurface? bedding, float seconds)
    {
        if (!body.Ready) return;
        body.HoldActing(true);
        RestoreMotionRoot();
        body.ApplyPose(0, 0);

        float s = E(settle);
        float arms = E(seconds / 0.72f);
        float gaze = E(seconds / 0.42f);
        float spineWeight = MathF.Max(s, 0.85f * E(seconds / 0.9f));
        float neck = MathF.Max(s, 0.85f * gaze);

        body.Rotate(HumanoidBone.LeftUpperLeg, new Vector3(-83, 0, -14));
        body.Rotate(HumanoidBone.RightUpperLeg, new Vector3(-83, 0, 14));
        body.Rotate(HumanoidBone.LeftLowerLeg, new Vector3(123, 0, 0));
        body.Rotate(HumanoidBone.RightLowerLeg, new Vector3(123, 0, 0));
        body.Rotate(HumanoidBone.Spine, new Vector3(14 - 2 * push + 0.35f * s * MathF.Sin(2.1f * seconds), 0, 0));
        body.Rotate(HumanoidBone.Chest, new Vector3(4 + 1.2f * push, 0, 0));
        body.Rotate(HumanoidBone.LeftUpperArm, new Vector3(-24, -8, 48));
        body.Rotate(HumanoidBone.RightUpperArm, new Vector3(-30, 6, -52));
        body.Rotate(HumanoidBone.LeftLowerArm, new Vector3(-42, 0, 5));
        body.Rotate(HumanoidBone.RightLowerArm, new Vector3(-48, 0, -6));
        var fingers = VavEzazuvi.RestraintFingers;
        for (int i = 0; i < fingers.Count; i++) body.Rotate(fingers[i], new Vector3(0, 0, 22 + 4 * push));

        // The seat: her hips on the player's face, lifted 4 mm by each unit of effort.
        var hips = Bone(HumanoidBone.Hips);
        if (motionRoot != null && hips != null)
            motionRoot.Position += FailureEye + new Vector3(0, 0.12f + 0.004f * push, 0) - hips.Position;

        if (!restraintFeetReady)
        {
            restraintLeftSole = body.FootSolePosition(true);
            restraintRightSole = body.FootSolePosition(false);
            restraintFeetReady = true;
        }

        EntryBlend(s, s, positions: true, EntryWeights.Seated, arms, spineWeight, neck);

        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            float w = left ? SpaceMath.Clamp01((s - 0.35f) / 0.65f) : SpaceMath.Clamp01((s - 0.45f) / 0.55f);
            var stored = left ? restraintLeftSole : restraintRightSole;
            var sole = bedding == null ? stored : stored with { Y = bedding.SurfaceAt(stored) - 0.04f };
            var foot = Bone(left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot);
            if (foot == null) continue;
            BlendRestraintIK(left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg, left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg,
                left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot, sole + (foot.Position - body.FootSolePosition(left)), Root.Forward, E(w));
        }

        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            float sigma = left ? -1 : 1;
            Node? upperLeg = Bone(left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg);
            Node? lowerLeg = Bone(left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg);
            if (upperLeg == null || lowerLeg == null) continue;
            var target = Vector3.Lerp(upperLeg.Position, lowerLeg.Position, 0.62f) + new Vector3(0, 0.07f + 0.006f * push, 0);
            var pole = Root.Right * (0.6f * sigma) - Root.Forward * 0.25f + new Vector3(0, 0.1f, 0);
            var hand = left ? HumanoidBone.LeftHand : HumanoidBone.RightHand;
            BlendRestraintIK(left ? HumanoidBone.LeftUpperArm : HumanoidBone.RightUpperArm, left ? HumanoidBone.LeftLowerArm : HumanoidBone.RightLowerArm,
                hand, target, pole, arms);
            if (Bone(hand) is { } h)
                h.LocalRotation = SpaceMath.Slerp(h.LocalRotation, body.Posed(hand, new Vector3(8, 5 * sigma, -8 * sigma)), arms);
        }

        failureLook = FailureEye;
        AimFailureBone(HumanoidBone.Neck, 30, 20, 30, 0.5f * gaze);
        AimFailureBone(HumanoidBone.Head, 45, 20, 55, gaze);
        SetFailureExpression();
    }
}
