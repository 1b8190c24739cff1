/*
 * Poses one step of a stamp from a plan sample: the motion clip sets the whole body, then the leg
 * solver overrides both legs. The final stamp follows the clip's raised foot before homing in on
 * the face, while the others carry the sole along a planned path. Hips and foot rotation are
 * settled before the soles are placed, because the solve starts from them.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Game.Room;

namespace Wintle.Game.Visitor.Performance;

/// <summary>The four stamps: the motion poses her body, the plan carries the left sole from its stance onto the face.</summary>
internal sealed partial class VisitorPerformances
{
    public void PerformStomp(StompPlan.Sample sample, DuvetSurface? bedding)
    {
        if (!CanPerformMotion || bedding == null) return;
        var st = sample.Style;
        float t = sample.Time, c = st.Contact;
        float sR = E(t / st.Raise), sD = E((t - st.Raise - st.Hold) / st.Drop);
        float frame = sample.SourceFrame;

        var motion = binding!;
        // OffsetMotionRoot adds to the current position, so starting from rest keeps the offset
        // from building up step after step.
        RestoreMotionRoot();
        motion.Apply(frame);
        var hips = Bone(HumanoidBone.Hips);
        if (hips != null) motion.BlendBone(HumanoidBone.Hips, hips, 180, sample.Final ? frame : 180, sample.Blend, rotate: true);
        OffsetMotionRoot();

        // Weight of the landing rotation: it rises with the drop, holds at 1 from contact, and
        // falls as the foot returns, so Return 0.25 gives 0.75.
        float d = t < c ? sD : sample.Returning ? 1 - sample.Return : 1;
        var leftFoot = Bone(HumanoidBone.LeftFoot);
        if (leftFoot != null) leftFoot.Rotation = SpaceMath.Slerp(leftFoot.Rotation, Root.Rotation * stompLandingRotation, d);

        Vector3 target;
        if (sample.Final)
        {
            FitSole(false, 1, 0.021f, bedding);
            var h = Root.TransformPoint(stompHomeLeft);
            float y0 = bedding.SurfaceAt(h) - 0.018f;
            var s = body.FootSolePosition(true);
            var b = new Vector3(SpaceMath.Lerp(h.X, s.X, sR), SpaceMath.Lerp(y0, s.Y, sR), SpaceMath.Lerp(h.Z, s.Z, sR));
            // The pull onto the face spans frames 206 to 214; frame 210 gives E(0.5).
            float r = frame >= 206 ? E((frame - 206) / 8) : 0;
            var landing = StompLandingPositionWorld;
            target = new Vector3(SpaceMath.Lerp(b.X, landing.X, r), SpaceMath.Lerp(b.Y, faceSurfaceY - st.Depth, r), SpaceMath.Lerp(b.Z, landing.Z, r));
            target += Root.Right * (0.17f * sR * (1 - sD));
        }
        else
        {
            if (hips != null)
            {
                motion.BlendBone(HumanoidBone.Hips, hips, 180, FinishingMotion.LandFrame, sample.Drive, rotate: false);
                hips.Position -= Root.Up * (0.04f * sample.Drive);
            }
            if (leftFoot != null) leftFoot.Rotation = SpaceMath.AngleAxis((1 - d) * st.FootYaw * sample.Travel, Vector3.UnitY) * leftFoot.Rotation;
            var g = Root.TransformPoint(stompHomeRight);
            // The hips have just moved, so the right sole is planted again at its home spot.
            PlaceSole(false, new Vector3(g.X, bedding.SurfaceAt(g) - 0.021f, g.Z));
            float travel = SpaceMath.Clamp01(sample.Travel);
            var p = Root.TransformPoint(Vector3.Lerp(stompHomeLeft, stompLanding, travel));
            float o = bedding.SurfaceAt(p);
            // The base height slides from duvet to face with travel, and Height is added on top.
            target = new Vector3(p.X, sample.Height + o + (faceSurfaceY - o) * travel, p.Z);
        }
        PlaceSole(true, target);

        float dd = E((t - c) / (st.Press + st.Recover));
        PoseFinishingUpperBody(1, (1 - sD) * sR, (1 - dd) * sD, st.Strength, sample.Index);
        SetFailureExpression();
    }
}
