/*
 * Poses her for the second night's drag as a function of the time t, with the ankles and eye
 * passed in. BeginDragPose comes first, so that EntryBlend has a starting pose to fade from;
 * PerformDrag then builds the pose on each call. It bends the body, sets the hips, fades in from
 * the entry pose, and only then solves feet and hands against world targets, because earlier steps
 * move the limbs' roots. Fingers, gaze and face come last.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using Wintle.Game.Caught;

namespace Wintle.Game.Visitor.Performance;

/// <summary>The second night's drag pose: bent into the pull, stepping backward with the ankles in her fists, then the stamp.</summary>
internal sealed partial class VisitorPerformances
{
    /// <summary>
    /// Proximal and intermediate joints only; thumbs and fingertips keep their pose. The left or
    /// right curl is told by enum order, not by place in this list.
    /// </summary>
    private static readonly HumanoidBone[] GripFingers =
    {
        HumanoidBone.LeftIndexProximal, HumanoidBone.LeftMiddleProximal, HumanoidBone.LeftRingProximal, HumanoidBone.LeftLittleProximal,
        HumanoidBone.RightIndexProximal, HumanoidBone.RightMiddleProximal, HumanoidBone.RightRingProximal, HumanoidBone.RightLittleProximal,
        HumanoidBone.LeftIndexIntermediate, HumanoidBone.LeftMiddleIntermediate, HumanoidBone.LeftRingIntermediate, HumanoidBone.LeftLittleIntermediate,
        HumanoidBone.RightIndexIntermediate, HumanoidBone.RightMiddleIntermediate, HumanoidBone.RightRingIntermediate, HumanoidBone.RightLittleIntermediate,
    };

    /// <summary>The drag starts from whatever pose she has now.</summary>
    public void BeginDragPose() => RememberBedEntry();

    public void PerformDrag(float t, Vector3 leftAnkle, Vector3 rightAnkle, Vector3 eye)
    {
        if (!body.Ready) return;
        body.HoldActing(true);
        RestoreMotionRoot();
        body.ApplyPose(0, 0);

        // The argument for grip reaches 1 at t = 1.15; the one for lift runs from 0 at t = 0.45 to
        // 1 at 1.35, so the hands follow the feet.
        float grip = E(t / 1.15f);
        float lift = E((t - 0.45f) / 0.9f);
        float release = DragPlan.Release(t);
        // Letting go sheds up to three quarters of the load: at release 1 a load of 0.8 counts as
        // 0.2.
        float load = DragPlan.Load(t) * (1 - 0.75f * release);
        float tension = DragPlan.Tension(t);
        float reach = DragPlan.ChestReach(t);
        float raise = DragPlan.ChestLift(t) / 0.38f;
        float press = DragPlan.ChestPress(t);

        body.Rotate(HumanoidBone.Spine, new Vector3(8 * press + 22 * load - 13 * tension - 5 * raise, 0, 0));
        body.Rotate(HumanoidBone.Chest, new Vector3(12 * load - 5 * tension - 4 * raise, 0, 0));
        body.Rotate(HumanoidBone.LeftUpperLeg, new Vector3(-30, 0, -8));
        body.Rotate(HumanoidBone.RightUpperLeg, new Vector3(-30, 0, 8));
        body.Rotate(HumanoidBone.LeftLowerLeg, new Vector3(55, 0, 0));
        body.Rotate(HumanoidBone.RightLowerLeg, new Vector3(55, 0, 0));
        body.Rotate(HumanoidBone.LeftUpperArm, new Vector3(-30, -10, 54));
        body.Rotate(HumanoidBone.RightUpperArm, new Vector3(-30, 10, -54));
        body.Rotate(HumanoidBone.LeftLowerArm, new Vector3(-42, 0, 0));
        body.Rotate(HumanoidBone.RightLowerArm, new Vector3(-42, 0, 0));

        var hips = Bone(HumanoidBone.Hips);
        if (motionRoot != null && hips != null)
        {
            float z = Root.Position.Z;
            var seat = new Vector3(0, 0.91f - 0.18f * load + 0.015f * tension - 0.18f * reach, z - 0.14f * load - 0.04f * tension - 0.025f * reach);
            // Shifting the hips' parent by the hips' error lands them exactly on the seat. With
            // load 1 and no tension or reach that is 0.73 high and 0.14 below the root's Z.
            motionRoot.Position += seat - hips.Position;
        }

        EntryBlend(grip, grip, positions: false);

        var forward = Root.Forward;
        var right = Root.Right;
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            float s = left ? 1 : -1;
            var upperLeg = left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg;
            var lowerLeg = left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg;
            var footId = left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot;
            if (Bone(footId) is { } foot)
            {
                var pole = left ? forward : Vector3.Lerp(forward, 0.65f * forward + 0.85f * Vector3.UnitY, SpaceMath.Clamp01(reach));
                var target = VavEzazuvi.DragSole(t, left);
                // The target is for the sole but the chain ends at the foot bone, so the present
                // sole-to-foot offset is added.
                BlendRestraintIK(upperLeg, lowerLeg, footId, target + (foot.Position - body.FootSolePosition(left)), pole, grip);
            }

            var handId = left ? HumanoidBone.LeftHand : HumanoidBone.RightHand;
            var knuckleId = left ? HumanoidBone.LeftMiddleProximal : HumanoidBone.RightMiddleProximal;
            Node? hand = Bone(handId), knuckle = Bone(knuckleId);
            if (hand == null) continue;
            // The hand turns before its arm is solved, since the wrist target below is measured
            // from the turned knuckle.
            hand.LocalRotation = SpaceMath.Slerp(hand.LocalRotation, body.Posed(handId, new Vector3(-12, 18 * s, -8 * s)), lift);
            if (knuckle != null)
            {
                var v = knuckle.Position - hand.Position;
                hand.Rotation = SpaceMath.Slerp(hand.Rotation, SpaceMath.FromToRotation(v, new Vector3(-0.025f * s, -0.065f, -0.065f)) * hand.Rotation, lift);
            }
            var ankle = left ? leftAnkle : rightAnkle;
            var m = knuckle?.Position ?? hand.Position;
            var h = hand.Position;
            // Puts the point 65% of the way from wrist to knuckle by the ankle: a knuckle 0.1
            // below the wrist sets the wrist 0.09 above the ankle. Without a knuckle the wrist
            // itself goes there.
            var grip0 = new Vector3(ankle.X + 0.025f * s - 0.65f * (m.X - h.X), ankle.Y + 0.025f - 0.65f * (m.Y - h.Y), ankle.Z + 0.015f - 0.65f * (m.Z - h.Z));
            var letGo = (hips?.Position ?? Root.Position) + new Vector3(0.24f * s, 0.12f, -0.13f);
            var armPole = right * (-0.55f * s) - forward * 0.12f + Vector3.UnitY * 0.16f;
            BlendRestraintIK(left ? HumanoidBone.LeftUpperArm : HumanoidBone.RightUpperArm, left ? HumanoidBone.LeftLowerArm : HumanoidBone.RightLowerArm,
                handId, Vector3.Lerp(grip0, letGo, SpaceMath.Clamp01(release)), armPole, lift);
        }

        // Curl is 65 at full lift and eases to 13 once released.
        float k = (1 - 0.8f * release) * lift;
        foreach (var finger in GripFingers)
            body.Rotate(finger, new Vector3(0, 0, finger < HumanoidBone.RightThumbProximal ? 65 * k : -65 * k));

        failureEye = failureLook = eye;
        failureLookActive = true;
        // Neck before head, because turning the neck carries the head with it.
        AimFailureBone(HumanoidBone.Neck, 30, 25, 30, 0.45f * grip);
        AimFailureBone(HumanoidBone.Head, 45, 25, 55, grip);
        SetFailureExpression();
        body.SetPerformanceBlink(VavEzazuvi.DragBlink(t));
        body.SetPerformanceFace(0.1f, 0.05f, 0f);
    }
}
