/*
 * Checks the poses of the caught sequence: the climb onto the bed, the finishing and stamping
 * strokes, the seated restraint and the drag, along with the aiming and leg fitting beneath them.
 * One loaded rig serves the whole class, and the constructor runs Enter before each test so that
 * each begins on the bed with the entry pose remembered and the finish measured. Tests then call a
 * Perform method for a chosen time and compare bones, soles or whole snapshots with expected
 * places. Poses that blend from the entry need RememberBedEntry, and the drag needs BeginDragPose,
 * before their first call.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Game.Caught;
using Wintle.Game.Visitor;
using Wintle.Game.Visitor.Performance;
using Xunit;

namespace Wintle.Tests.Visitor;

public sealed class PerformanceTests : IClassFixture<PerformanceRigFixture>
{
    private readonly PerformanceRig rig;

    public PerformanceTests(PerformanceRigFixture fixture)
    {
        rig = fixture.Rig;
        rig.Scene.MakeCurrent();
        // xUnit makes a new instance for each test while the rig is shared, so Enter has to
        // replace whatever pose, anchor and remembered state the last test left.
        rig.Enter();
    }

    /// <summary>
    /// Entries are matched by index in Snapshot's order: mapped bones in enum order, then the
    /// motion root if there is one. The values are local, so moving the anchor alone makes no
    /// difference.
    /// </summary>
    private static void Same((Vector3 P, Quaternion Q)[] a, (Vector3 P, Quaternion Q)[] b, float metres = 1e-4f, float degrees = 0.1f)
    {
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.True(Vector3.Distance(a[i].P, b[i].P) <= metres, $"entry {i}: {a[i].P} against {b[i].P}");
            Assert.True(SpaceMath.Angle(a[i].Q, b[i].Q) <= degrees, $"entry {i} turned {SpaceMath.Angle(a[i].Q, b[i].Q)}°");
        }
    }

    [Fact]
    public void Bed_entry_scrubs_the_climb_and_holds_its_ends()
    {
        var body = rig.Body;
        body.ResetPerformance();
        body.BeginFailureLook(PerformanceRig.PillowEye);
        body.PerformBedEntry(0);
        var first = rig.Snapshot();
        // A time before the start must hold the first pose, as 5 s must hold the last one further
        // down.
        body.PerformBedEntry(-1);
        Same(first, rig.Snapshot());
        body.PerformBedEntry(0.9f);
        var middle = rig.Snapshot();
        body.PerformBedEntry(VavEzazuvi.BedEntryDuration);
        var last = rig.Snapshot();
        // Going back from the end to 0.9 s must give the pose first seen there, which shows that
        // it depends on the time alone and not on the previous call.
        body.PerformBedEntry(0.9f);
        Same(middle, rig.Snapshot());
        body.PerformBedEntry(5);
        Same(last, rig.Snapshot());
        // The avatar stays on the anchor: the anchor's carry is the only lift.
        Assert.Equal(body.BasePosition, body.Avatar!.Root.LocalPosition);
        Assert.True(rig.WorstStretch() < 0.003f);
    }

    [Fact]
    public void Prepare_stands_frame_180_on_her_root_and_aims_the_last_stamp_at_the_face()
    {
        var performer = rig.Performer;
        var homeL = performer.StompHomeLeft;
        var homeR = performer.StompHomeRight;
        // The homes are in the anchor's space: the lower foot stands at height 0 and the midpoint
        // between the feet lies on the anchor.
        Assert.Equal(0, MathF.Min(homeL.Y, homeR.Y), 4);
        Assert.Equal(0, (homeL.X + homeR.X) / 2, 4);
        Assert.Equal(0, (homeL.Z + homeR.Z) / 2, 4);
        Assert.Equal(PerformanceRig.PillowEye.Y + 0.105f, performer.FaceSurfaceY, 4);
        var landing = rig.Body.StompLandingPositionWorld;
        // With the eye at 1.12 the face surface is at 1.225, so the landing point is (0, 1.17,
        // -2.47): 5.5 cm into the face and 13 cm from the eye toward the foot of the bed.
        Assert.Equal(new Vector3(0, performer.FaceSurfaceY - 0.055f, PerformanceRig.PillowEye.Z + 0.13f).ToString(), landing.ToString());
        // Her left foot (her +x facing −z is the room's −x) is the one on the left of the stance.
        Assert.True(rig.Anchor.TransformPoint(homeL).X > rig.Anchor.TransformPoint(homeR).X);
    }

    [Fact]
    public void Finishing_fades_in_from_the_climb_and_keeps_her_soles_in_the_duvet()
    {
        var body = rig.Body;
        var entry = rig.Snapshot();
        body.PerformFinishing(71, 0, rig.Duvet);
        // At blend 0 only the soles and the head turn differ from the entry pose: the body itself is the climb's last.
        var spine = rig.Bone(HumanoidBone.Spine).LocalRotation;
        // Replays the climb's end to have its spine to compare with, since the finishing call has
        // just posed the body.
        body.PerformBedEntry(VavEzazuvi.BedEntryDuration);
        Assert.True(SpaceMath.Angle(rig.Bone(HumanoidBone.Spine).LocalRotation, spine) < 0.05f);
        // The entry is taken again from the replayed pose, so the loop below fades in from the
        // climb's end.
        body.RememberBedEntry();

        for (float frame = 71; frame <= 181; frame += 5)
        {
            // Frames count 30 to the second and the fade lasts 0.35 s: frame 76 gives the ease
            // about 0.48, and from frame 86 on its argument is past 1. Sole depth must therefore
            // hold during the fade as well as after it.
            body.PerformFinishing(frame, SpaceMath.Ease((frame - 71) / 30f / 0.35f), rig.Duvet);
            var right = body.FootSolePosition(false);
            // The two feet sink by different amounts, 21 mm on the right and 18 mm on the left.
            // The duvet is sampled under each sole's own position because its height varies.
            Assert.Equal(rig.Duvet.SurfaceAt(right) - 0.021f, right.Y, 3);
            var left = body.FootSolePosition(true);
            Assert.Equal(rig.Duvet.SurfaceAt(left) - 0.018f, left.Y, 3);
            Assert.True(rig.WorstStretch() < 0.003f, $"a bone stretches at frame {frame}");
        }
    }

    [Fact]
    public void Stamps_land_on_the_face_and_the_stance_foot_stays_put()
    {
        var body = rig.Body;
        // The stance foot's home is turned into world space once, as the anchor does not move
        // during the strokes.
        var home = rig.Anchor.TransformPoint(rig.Performer.StompHomeRight);
        for (int i = 0; i < StompPlan.Count; i++)
        {
            // Sampling 0.02 s after the contact time catches the foot while it is down.
            var contact = StompPlan.At(StompPlan.ContactTime(i) + 0.02f);
            body.PerformStomp(contact, rig.Duvet);
            var sole = body.FootSolePosition(true);
            var st = StompPlan.Get(i);
            // Depth differs by stroke, so the expected height is taken from the plan, while x and
            // z are the same landing point for all strokes.
            Assert.True(Vector3.Distance(sole, new Vector3(0, rig.Performer.FaceSurfaceY - st.Depth, -2.47f)) < 0.03f, $"stroke {i} lands at {sole}");
            var right = body.FootSolePosition(false);
            // Only the horizontal drift is bounded here; the height of the stance foot is not
            // checked.
            Assert.True(MathF.Abs(right.X - home.X) < 0.03f && MathF.Abs(right.Z - home.Z) < 0.03f, $"stance foot slides in stroke {i}: {right}");
            Assert.True(rig.WorstStretch() < 0.003f);
        }
        // Back in the stance between strokes, 18 mm into the duvet.
        body.PerformStomp(new StompPlan.Sample(0, StompPlan.Get(0).Duration), rig.Duvet);
        var back = body.FootSolePosition(true);
        var homeLeft = rig.Anchor.TransformPoint(rig.Performer.StompHomeLeft);
        // Height is flattened out of this comparison because the home is a point in the anchor's
        // space, while the foot's real height follows the duvet and is checked next.
        Assert.True(Vector3.Distance(back with { Y = 0 }, homeLeft with { Y = 0 }) < 0.01f);
        Assert.Equal(rig.Duvet.SurfaceAt(back) - 0.018f, back.Y, 2);

        // Without a duvet nothing is posed.
        var before = rig.Snapshot();
        body.PerformStomp(StompPlan.At(1), null);
        Same(before, rig.Snapshot());
    }

    [Fact]
    public void Seated_restraint_starts_from_the_entry_pose_and_gives_with_the_struggle()
    {
        var body = rig.Body;
        body.PerformBedEntry(VavEzazuvi.BedEntryDuration);
        var entry = rig.Snapshot();
        body.RememberBedEntry();
        // At blend 0 the pose must still equal the entry, yet this first call already records
        // where the soles stand, which the flag checked below shows.
        body.PerformSeatedRestraint(0, 0, rig.Duvet, 0);
        Same(entry, rig.Snapshot());
        Assert.True(rig.Performer.RestraintFeetReady);

        // The point 62% of the way from hip to knee, used to follow how far the thigh itself moves
        // under the hand.
        Vector3 Thigh() => Vector3.Lerp(rig.Bone(HumanoidBone.LeftUpperLeg).Position, rig.Bone(HumanoidBone.LeftLowerLeg).Position, 0.62f);
        body.PerformSeatedRestraint(1, 0, rig.Duvet, 6);
        var hips0 = rig.Bone(HumanoidBone.Hips).Position;
        var hand0 = rig.Bone(HumanoidBone.LeftHand).Position;
        var thighPoint0 = Thigh();
        // The seat puts her hips 12 cm above the pillow eye, at a height of 1.24.
        Assert.True(Vector3.Distance(hips0, PerformanceRig.PillowEye + new Vector3(0, 0.12f, 0)) < 1e-3f);
        // Taken before the struggle is applied, so that the check for a bend of more than 60°
        // further down concerns the calm seat.
        float thigh0 = SpaceMath.Angle(rig.Bone(HumanoidBone.LeftUpperLeg).LocalRotation, body.RestRotation(HumanoidBone.LeftUpperLeg));
        // The blend and the clock stay as they were, so the struggle is the only thing that can
        // move her between the two sets of measurements.
        body.PerformSeatedRestraint(1, 1, rig.Duvet, 6);
        var hips1 = rig.Bone(HumanoidBone.Hips).Position;
        var hand1 = rig.Bone(HumanoidBone.LeftHand).Position;
        Assert.Equal(0.004f, hips1.Y - hips0.Y, 4);
        // The hands ride on the thighs, which the seat lifts, and rise 6 mm over them.
        Assert.Equal(0.006f, hand1.Y - hand0.Y - (Thigh().Y - thighPoint0.Y), 4);
        // The reference is the calm spine at this clock, 14° plus 0.35 * sin(12.6), about 14.01°.
        // Full struggle has to turn the spine 2° away from it.
        Assert.Equal(2, SpaceMath.Angle(rig.Bone(HumanoidBone.Spine).LocalRotation, body.RestRotation(HumanoidBone.Spine) * SpaceMath.Euler(14 + 0.35f * MathF.Sin(12.6f), 0, 0)), 1);
        Assert.True(thigh0 > 60);
        // Each palm rests on top of its thigh, not in it: 7 cm over the bone, on the upper side.
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            var hip = rig.Bone(left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg).Position;
            var knee = rig.Bone(left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg).Position;
            var hand = rig.Bone(left ? HumanoidBone.LeftHand : HumanoidBone.RightHand).Position;
            var along = Vector3.Normalize(knee - hip);
            // Removing the part along the thigh leaves the offset at right angles to it. Its
            // length alone would also accept a hand below the thigh, so its y is checked as well.
            var offset = hand - hip - along * Vector3.Dot(hand - hip, along);
            Assert.InRange(offset.Length(), 0.055f, 0.09f);
            Assert.True(offset.Y > 0.05f, $"{(left ? "left" : "right")} hand under its thigh: {offset}");
        }
        Assert.True(rig.WorstStretch() < 0.003f);

        // Her feet are tucked into the duvet where they first stood.
        var sole = body.FootSolePosition(true);
        Assert.Equal(rig.Duvet.SurfaceAt(sole) - 0.04f, sole.Y, 2);
    }

    [Fact]
    public void A_new_sequence_records_the_seated_soles_afresh()
    {
        var body = rig.Body;
        // Sets the flag first, so that the reset has something to clear.
        body.PerformSeatedRestraint(1, 0, rig.Duvet, 3);
        Assert.True(rig.Performer.RestraintFeetReady);
        body.ResetPerformance();
        Assert.False(rig.Performer.RestraintFeetReady);
        Assert.False(rig.Performer.EntryFilled);
        Assert.False(rig.Performer.FailureLookActive);
        // With no look point set, the eye falls back to the room's own eye node.
        Assert.Equal(rig.Room.Eyes.Node.Position, body.FailureEye);
    }

    [Fact]
    public void Drag_starts_in_the_entry_pose_then_grips_the_ankles_and_lets_go()
    {
        var body = rig.Body;
        // The drag takes place on the floor, so the anchor is brought down from the bed before the
        // entry pose is replayed.
        rig.Anchor.Position = new Vector3(0, 0, -0.43f);
        body.PerformBedEntry(VavEzazuvi.BedEntryDuration);
        var entry = rig.Snapshot();
        // Has to follow the entry pose, because the pose she is in now is the one the drag blends
        // from.
        body.BeginDragPose();
        var la = DragPlan.Ankle(0, true);
        var ra = DragPlan.Ankle(0, false);
        body.PerformDrag(0, la, ra, DragPlan.Eye(0));
        // Grip and lift are 0: every bone keeps its entry turn (the drag blends rotations only; the hips go to their
        // place), except the grip fingers, which open straight.
        var now = rig.Snapshot();
        var fingers = new List<int>();
        // Counts only bones the avatar has, as Snapshot does. Counting missing ones too would
        // shift the indices and blank out the wrong entries.
        int index = 0;
        for (int i = 0; i < HumanoidBoneNames.Count; i++)
        {
            var b = (HumanoidBone)i;
            if (body.Bone(b) == null) continue;
            if (b.ToString().Contains("Proximal") || b.ToString().Contains("Intermediate"))
                if (!b.ToString().Contains("Thumb")) fingers.Add(index);
            index++;
        }
        // Giving both sides the same value takes the grip fingers out of the comparison while
        // keeping the indices aligned.
        foreach (int f in fingers) entry[f] = now[f] = (Vector3.Zero, Quaternion.Identity);
        // The 1 m allowance in effect leaves positions out, since the hips are moved to their
        // place at once; rotations keep the 0.1° limit.
        Same(entry, now, metres: 1);
        Assert.Equal(body.RestRotation(HumanoidBone.RightRingIntermediate), rig.Bone(HumanoidBone.RightRingIntermediate).LocalRotation);
        Assert.Equal(DragPlan.Eye(0), body.FailureEye);

        // Hands on the ankles once gripped; beside her hips once released.
        float t = 3f;
        // PerformDrag is given the ankles and the eye but not her place, so the test moves the
        // anchor along the travel itself, 0.43 m behind it.
        rig.Anchor.Position = new Vector3(0, 0, DragPlan.Travel(t) - 0.43f);
        body.PerformDrag(t, DragPlan.Ankle(t, true), DragPlan.Ankle(t, false), DragPlan.Eye(t));
        // The hand bone is at the wrist, so halfway to the middle knuckle stands for the palm.
        var palm = (rig.Bone(HumanoidBone.LeftHand).Position + rig.Bone(HumanoidBone.LeftMiddleProximal).Position) / 2;
        Assert.True(Vector3.Distance(palm, DragPlan.Ankle(t, true)) < 0.08f, $"left palm at {palm}, ankle at {DragPlan.Ankle(t, true)}");
        var sole = body.FootSolePosition(true);
        Assert.True(Vector3.Distance(sole, VavEzazuvi.DragSole(t, true)) < 0.01f, $"left sole at {sole}");
        Assert.True(rig.WorstStretch() < 0.003f);

        t = 7.5f;
        // By this time she has also moved on from the travel, so the advance is subtracted too.
        rig.Anchor.Position = new Vector3(0, 0, DragPlan.Travel(t) - 0.43f - DragPlan.Advance(t));
        body.PerformDrag(t, DragPlan.Ankle(t, true), DragPlan.Ankle(t, false), DragPlan.Eye(t));
        var hips = rig.Bone(HumanoidBone.Hips).Position;
        Assert.True(Vector3.Distance(rig.Bone(HumanoidBone.LeftHand).Position, hips + new Vector3(0.24f, 0.12f, -0.13f)) < 0.05f);
        float curl = SpaceMath.Angle(rig.Bone(HumanoidBone.LeftIndexProximal).LocalRotation, body.RestRotation(HumanoidBone.LeftIndexProximal));
        // Once released, the fingers rest in a slight curl; the check rounds to whole degrees.
        Assert.Equal(13, curl, 0);
    }

    [Fact]
    public void Aim_and_offset_leave_a_bone_alone_when_the_point_is_on_top_of_it()
    {
        var performer = rig.Performer;
        var neck = rig.Bone(HumanoidBone.Neck);
        var before = neck.Rotation;
        // An offset of (3, 0, 4) mm is 5 mm long, too short to give a usable direction, so the
        // rotation must stay exactly the same.
        performer.BeginFailureLook(neck.Position + new Vector3(0.003f, 0, 0.004f));
        performer.AimFailureBone(HumanoidBone.Neck, 30, 20, 30, 1);
        Assert.Equal(before, neck.Rotation);
        performer.BeginFailureLook(neck.Position + new Vector3(0, 0, 0.5f));
        performer.AimFailureBone(HumanoidBone.Neck, 30, 20, 30, 1);
        Assert.NotEqual(before, neck.Rotation);

        var chest = rig.Bone(HumanoidBone.Chest);
        before = chest.Rotation;
        // The point is 1.2 m above the anchor but only 2.8 cm to the side, and the chest must not
        // turn, so it is the horizontal distance that counts here. At (0.05, -0.05), about 7 cm,
        // it turns.
        performer.BeginFailureLook(rig.Anchor.Position + new Vector3(0.02f, 1.2f, -0.02f));
        performer.OffsetFailureBone(HumanoidBone.Chest, 10, 10, 10, 1);
        Assert.Equal(before, chest.Rotation);
        performer.BeginFailureLook(rig.Anchor.Position + new Vector3(0.05f, 1.2f, -0.05f));
        // Two of the three angles are 0, so the whole turn must come out as the remaining 10°.
        performer.OffsetFailureBone(HumanoidBone.Chest, 10, 0, 0, 1);
        Assert.Equal(10, SpaceMath.Angle(before, chest.Rotation), 2);
    }

    [Fact]
    public void Soles_fit_halfway_at_half_weight_and_legs_fold_toward_her_right_for_a_pole_along_them()
    {
        var body = rig.Body;
        var performer = rig.Performer;
        body.PerformFinishing(150, 1, rig.Duvet);
        var thigh = rig.Bone(HumanoidBone.LeftUpperLeg).LocalRotation;
        // Weight 0 must leave the leg exactly as it is, not solve it again to nearly the same
        // pose.
        performer.FitSole(true, 0, 0.05f, rig.Duvet);
        Assert.Equal(thigh, rig.Bone(HumanoidBone.LeftUpperLeg).LocalRotation);

        // Lift the sole 10 cm off the duvet, then fit it at half weight.
        performer.PlaceSole(true, body.FootSolePosition(true) + new Vector3(0, 0.1f, 0));
        var s = body.FootSolePosition(true);
        float surface = rig.Duvet.SurfaceAt(s) - 0.05f;
        performer.FitSole(true, 0.5f, 0.05f, rig.Duvet);
        var fitted = body.FootSolePosition(true);
        // A sole 82 mm above the duvet with a goal 50 mm below it has 132 mm to go, so half weight
        // moves it 66 mm. Only the height changes.
        Assert.Equal((s.Y + surface) / 2, fitted.Y, 3);
        Assert.Equal(s.X, fitted.X, 3);
        Assert.Equal(s.Z, fitted.Z, 3);

        // A pole straight along the leg: the knee goes to her right.
        var hip = rig.Bone(HumanoidBone.LeftUpperLeg).Position;
        var target = hip + new Vector3(0, -0.6f, 0);
        // The target is straight below the hip and the pole straight up, so the pole gives no
        // sideways direction for the knee and the solver has to fall back on her right. The ankle
        // must still reach the target.
        body.SolveLeg(HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot, target, Vector3.UnitY);
        var knee = rig.Bone(HumanoidBone.LeftLowerLeg).Position;
        Assert.True(Vector3.Dot(knee - hip, rig.Anchor.Right) > 0.1f);
        Assert.True(Vector3.Distance(rig.Bone(HumanoidBone.LeftFoot).Position, target) < 1e-3f);
    }
}

/// <summary>One loaded visitor in the built room for the whole class: loading her is the slow part.</summary>
public sealed class PerformanceRigFixture
{
    /// <summary>
    /// xUnit builds one fixture for each test class that asks for it, so changes to the rig carry
    /// over between the tests of a class but not to another class.
    /// </summary>
    public PerformanceRig Rig { get; } = new();
}
