using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Game.Room;

namespace Wintle.Game.Visitor.Performance;

/// <summary>The first night's finish: where her feet stand on the bed, the finishing motion, and her upper body over the player.</summary>
internal sealed partial class VisitorPerformances
{
    private Vector3 stompHomeLeft, stompHomeRight, stompLanding;
    private Quaternion stompLandingRotation = Quaternion.Identity;
    private float faceSurfaceY;

    public Vector3 StompHomeLeft => stompHomeLeft;
    public Vector3 StompHomeRight => stompHomeRight;
    public float FaceSurfaceY => faceSurfaceY;

    /// <summary>Where the final stamp lands, in world space.</summary>
    public Vector3 StompLandingPositionWorld => Root.TransformPoint(stompLanding);

    private bool CanPerformMotion => body.Ready && binding != null && motionRoot != null;

    /// <summary>Poses the motion at a frame with its feet carried onto her root.</summary>
    private void ApplyMotion(float frame)
    {
        binding!.Apply(frame);
        OffsetMotionRoot();
    }

    /// <summary>Measures, once she stands on the bed, where her soles stand in frame 180 and where the final stamp lands.</summary>
    public void PrepareFinishing(DuvetSurface? bedding)
    {
        if (!CanPerformMotion) return;
        body.HoldActing(true);
        RestoreMotionRoot();
        binding!.Apply(180);
        Vector3 l = body.FootSolePosition(true), r = body.FootSolePosition(false);
        var stance = new Vector3((l.X + r.X) * 0.5f, MathF.Min(l.Y, r.Y), (l.Z + r.Z) * 0.5f);
        motionOffset = Root.InverseTransformDirection(Root.Position - stance);
        OffsetMotionRoot();
        stompHomeLeft = Root.InverseTransformPoint(body.FootSolePosition(true));
        stompHomeRight = Root.InverseTransformPoint(body.FootSolePosition(false));

        ApplyMotion(FinishingMotion.LandFrame);
        var eye = FailureEye;
        faceSurfaceY = eye.Y + 0.105f;
        stompLanding = Root.InverseTransformPoint(new Vector3(eye.X, faceSurfaceY - StompPlan.Get(StompPlan.Count - 1).Depth, eye.Z + 0.13f));
        var foot = Bone(HumanoidBone.LeftFoot);
        stompLandingRotation = foot == null ? Quaternion.Identity : Quaternion.Inverse(Root.Rotation) * foot.Rotation;
        RestoreMotionRoot();
    }

    /// <summary>The finishing motion's frame (71 to 181), fading in from the climb's last pose; the soles sit in the duvet.</summary>
    public void PerformFinishing(float frame, float blend, DuvetSurface? bedding)
    {
        if (!CanPerformMotion) return;
        RestoreMotionRoot();
        ApplyMotion(frame);
        if (blend < 1) EntryBlend(blend, blend, positions: true);
        FitSole(false, 1, 0.021f, bedding);
        float w = frame < FinishingMotion.LiftFrame ? 1 : frame < 206 ? 0 : E((frame - 206) / 8);
        FitSole(true, w, frame < 206 ? 0.018f : 0.055f, bedding);
        PoseFinishingUpperBody(blend, 0, 0, 0, 0);
        SetFailureExpression();
    }

    /// <summary>
    /// Holds the upper body in the motion's frame-180 pose, leans the spine toward the player's face, draws up on a
    /// rising stamp and follows through on its landing (harder for stronger strokes), and aims neck and head.
    /// </summary>
    public void PoseFinishingUpperBody(float weight, float prepare, float follow, float strength, int stroke)
    {
        if (binding == null) return;
        float w = SpaceMath.Clamp01(weight), p = prepare, f = follow, m = strength;
        foreach (var b in stompUpper)
        {
            var node = Bone(b)!;
            var position = node.LocalPosition;
            var rotation = node.LocalRotation;
            binding.BlendBone(b, node, 180, 180, 0, rotate: true);
            node.LocalPosition = Vector3.Lerp(position, node.LocalPosition, w);
            node.LocalRotation = SpaceMath.Slerp(rotation, node.LocalRotation, w);
        }

        var up = Root.Up;
        if (Bone(HumanoidBone.Spine) is { } spine)
        {
            var d = FailureEye - spine.Position;
            d -= up * Vector3.Dot(d, up);
            if (d.LengthSquared() > 0.001f)
            {
                float pitch = 0.6f * (3 + (8 * m + 4) * f - (4 * m + 3) * p);
                var aim = SpaceMath.LookRotation(d, up) * SpaceMath.Euler(pitch, 0, -1.2f * p) * body.FacingBasis(HumanoidBone.Spine);
                spine.Rotation = SpaceMath.Slerp(spine.Rotation, aim, w);
            }
        }

        float y = stroke == 1 ? 3 : stroke == 3 ? 4 : -2;
        OffsetFailureBone(HumanoidBone.Chest, -2 * p + (5 * m + 3) * f, y * p, -p, w);
        OffsetFailureBone(HumanoidBone.UpperChest, 2 * f - p, 0.35f * y * p, 0, w);
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            float s = left ? 1 : -1;
            OffsetFailureBone(left ? HumanoidBone.LeftShoulder : HumanoidBone.RightShoulder, -2 * p, 0, 2 * s * p, w);
            OffsetFailureBone(left ? HumanoidBone.LeftUpperArm : HumanoidBone.RightUpperArm,
                ((11 * m + 5) * p - (6 * m + 3) * f) * (left ? 1 : 0.65f), 2 * s * f, ((8 * m + 3) * p + (4 * m + 2) * f) * s, w);
            OffsetFailureBone(left ? HumanoidBone.LeftLowerArm : HumanoidBone.RightLowerArm, 3 * f - 3 * p, 0, 3 * s * p, w);
        }

        float k = SpaceMath.Clamp01((0.18f + 0.1f * m) * p);
        failureLook = Vector3.Lerp(FailureEye, StompLandingPositionWorld + new Vector3(0, 0.04f, 0), k);
        AimFailureBone(HumanoidBone.Neck, 25, 20, 20, 0.55f * w);
        AimFailureBone(HumanoidBone.Head, 55, 25, 50, w);
    }
}
