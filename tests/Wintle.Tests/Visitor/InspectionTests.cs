/*
 * Checks how the visitor's inspection behaviour drives her torch, gaze, hands and feet. Each test
 * gets its own loaded rig from At, placed in the room and turned toward the pillow point, together
 * with the inspection state it asserts on. Steps advances both in 0.05 s ticks, giving the
 * context, the inspection input and the body step in that order. Weights, delays and planted feet
 * build up over those ticks, so step counts are really times: 10 steps are half a second.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Game.Night;
using Wintle.Game.Visitor;
using Xunit;
using Motion = Wintle.Game.Night.VisitorPatrol.Motion;

namespace Wintle.Tests.Visitor;

public sealed class InspectionTests
{
    private static readonly Vector3 Phone = new(0.1f, 1.0f, -2.3f);

    private static (VisitorRig Rig, VavEzazuvi.InspectionPart Part) At(Vector3 position)
    {
        var rig = new VisitorRig();
        rig.Load();
        rig.Anchor.Position = position;
        // Height is dropped before the look rotation, so she only yaws and stays upright instead
        // of tilting toward the 1.12 m point.
        rig.Anchor.Rotation = SpaceMath.LookRotation((new Vector3(0, 1.12f, -2.6f) - position) with { Y = 0 });
        return (rig, (VavEzazuvi.InspectionPart)rig.Body.Inspection);
    }

    /// <summary>
    /// The age rises by 0.05 s a step within one call but starts again from the given value in the
    /// next, so tests that chain calls choose the age they need. The speed goes only to the body
    /// step, not to the inspection input.
    /// </summary>
    private static void Steps(VisitorRig rig, Motion motion, int count, float age = 2, float suspicion = 20, bool phoneOut = false, Vector3? survey = null, float speed = 0)
    {
        for (int i = 0; i < count; i++)
        {
            rig.Body.SetContext(motion);
            rig.Body.SetInspection(motion, age + i * 0.05f, Phone, phoneOut, 0.05f, suspicion, survey);
            rig.Step(0.05f, speed);
        }
    }

    [Fact]
    public void At_rest_or_leaving_the_opening_she_carries_no_torch()
    {
        foreach (var motion in new[] { Motion.Rest, Motion.OpeningExit, Motion.OpeningLeave })
        {
            var (rig, part) = At(new Vector3(1.0f, 0, -0.5f));
            Steps(rig, Motion.Watch, 10);
            // Half a second of watching must first raise the weight, or the zero asserted after
            // the change of motion would prove nothing.
            Assert.True(part.Weight > 0.9f);
            Steps(rig, motion, 10);
            Assert.False(part.TorchCarried, motion.ToString());
            Assert.Equal(0f, part.Weight);
        }
    }

    [Fact]
    public void Peeking_in_the_doorway_puts_her_left_hand_on_the_frame_and_inside_the_room_it_lets_go()
    {
        var (rig, part) = At(new Vector3(1.94f, 0, 2.6f));
        Steps(rig, Motion.Peek, 12);
        Assert.Equal(1f, part.FrameContact);
        var hand = rig.Body.Bone(HumanoidBone.LeftHand)!.Position;
        Assert.True(Vector3.Distance(hand, new Vector3(2.27f, 1.18f, 2.88f)) < 0.05f, hand.ToString());

        // Only the anchor moves, 0.9 m further in. The motion is still Peek, so it is her position
        // that must end the contact.
        rig.Anchor.Position = new Vector3(1.9f, 0, 1.7f);
        Steps(rig, Motion.Peek, 12);
        Assert.Equal(0f, part.FrameContact);
    }

    public static IEnumerable<object[]> LookCases()
    {
        var survey = new Vector3(-0.8f, 0.6f, -1.2f);
        // Above 8 she watches the phone, or the covered body while it is away; a survey target then does not count.
        yield return new object[] { 20f, true, survey, Phone, false };
        yield return new object[] { 20f, false, survey, new Vector3(0, 0.88f, -2.4f), false };
        // Below 8 the patrol's survey point takes her look and her torch.
        yield return new object[] { 5f, true, survey, survey, true };
    }

    [Theory]
    [MemberData(nameof(LookCases))]
    public void While_watching_she_looks_at_the_phone_or_the_body_and_a_calm_survey_takes_look_and_torch(float suspicion, bool phoneOut, Vector3 survey, Vector3 looked, bool torchOnIt)
    {
        var (rig, part) = At(new Vector3(0.9f, 0, -0.6f));
        // 40 steps give the look 2 s to come within 1 cm of its goal.
        Steps(rig, Motion.Watch, 40, 2, suspicion, phoneOut, survey);
        Assert.True(Vector3.Distance(part.Look, looked) < 0.01f, part.Look.ToString());
        Assert.True(Vector3.Distance(rig.Body.Gaze!.Position, looked) < 0.01f);
        // Comparing two booleans tests both ways: at suspicion 5 the lamp must be on the survey
        // point, at 20 it must be off it.
        Assert.Equal(torchOnIt, Vector3.Distance(rig.Body.InspectionLampTarget, survey) < 1e-4f);
    }

    [Fact]
    public void The_torch_lights_the_floor_ahead_at_the_door_and_sweeps_the_bed_while_she_watches()
    {
        var (rig, _) = At(new Vector3(0.6f, 0, -1.0f));
        Steps(rig, Motion.Watch, 1, 4);
        // k blends the lamp from the floor ahead to the bed by her z. At z = -1 the argument is
        // -3.1 / -2.8, about 1.11, past the end of the 0 to 1 range.
        float k = SpaceMath.Ease((-1.0f - 2.1f) / -2.8f);
        var target = rig.Body.InspectionLampTarget;
        Assert.Equal(0.012f + 0.778f * k, target.Y, 4);
        // The lamp's x is (1 - k) * floor point + k * sweep point. Solving for the sweep point
        // isolates the swing: -0.33 at age 4 and 0.30 at age 9. The division needs k above 0,
        // which her place near the bed gives.
        Assert.Equal(-0.33f, (target.X - (1 - k) * (0.6f + rig.Anchor.Forward.X * 1.55f)) / k, 2);
        Steps(rig, Motion.Watch, 1, 9);
        Assert.Equal(0.30f, (rig.Body.InspectionLampTarget.X - (1 - k) * (0.6f + rig.Anchor.Forward.X * 1.55f)) / k, 2);
        // She has not moved, so it is the motion, not her z, that sends the lamp wholly to the
        // floor point 1.55 m ahead.
        Steps(rig, Motion.Travel, 1);
        var ahead = rig.Anchor.Position + (rig.Anchor.Forward with { Y = 0 }) * 1.55f;
        Assert.True(Vector3.Distance(new Vector3(ahead.X, 0.012f, ahead.Z), rig.Body.InspectionLampTarget) < 1e-4f);
    }

    [Fact]
    public void Her_head_waits_a_tenth_of_a_second_after_a_jump_of_the_look_point_but_not_after_a_drift()
    {
        var (rig, part) = At(new Vector3(0.9f, 0, -0.6f));
        var a = new Vector3(-0.5f, 0.6f, -1.5f);
        // Suspicion 5 makes the survey point count, and 1.5 s on it settles the look before the
        // point is moved.
        Steps(rig, Motion.Watch, 30, 2, 5, false, a);
        // A move of 10 cm in one step still counts as drift. The next one, from +0.1 to +0.3, is
        // 20 cm and counts as a jump.
        Steps(rig, Motion.Watch, 1, 4, 5, false, a + new Vector3(0.1f, 0, 0));
        Assert.Equal(0f, part.HeadDelay);
        var head = part.Head;
        // SetInspection is called directly, without a body step, so just one 0.05 s tick passes
        // between the checks.
        rig.Body.SetInspection(Motion.Watch, 5, Phone, false, 0.05f, 5, a + new Vector3(0.3f, 0, 0));
        Assert.Equal(0.05f, part.HeadDelay, 4); // 0.1 s, less this step
        Assert.Equal(head, part.Head);
        // This tick uses up the remaining 0.05 s, and the head already moves in the same call.
        rig.Body.SetInspection(Motion.Watch, 5, Phone, false, 0.05f, 5, a + new Vector3(0.3f, 0, 0));
        Assert.NotEqual(head, part.Head);
    }

    [Fact]
    public void After_automatic_acting_the_look_points_start_at_the_first_wanted_point()
    {
        var (rig, part) = At(new Vector3(0.9f, 0, -0.6f));
        Steps(rig, Motion.Watch, 10, 2, 5, false, new Vector3(-1, 0.5f, -1));
        rig.Body.AutomaticActing();
        var fresh = new Vector3(0.5f, 1, -2);
        rig.Body.SetInspection(Motion.Watch, 2, Phone, false, 0.05f, 5, fresh);
        // Equality is exact on purpose: the look must start at the new point, not travel from the
        // old one nearly 1.9 m away.
        Assert.Equal(fresh, part.Look);
        Assert.Equal(fresh, part.Head);
    }

    [Fact]
    public void Planted_feet_let_go_when_she_turns_moves_or_crouches()
    {
        var (rig, part) = At(new Vector3(0.9f, 0, -0.6f));
        Steps(rig, Motion.Watch, 3);
        // Three steps are 0.15 s, just short of the limit; the two more below make 0.25 s.
        Assert.False(part.Planted); // 0.16 s of stillness first
        Steps(rig, Motion.Watch, 2);
        Assert.True(part.Planted);

        // Each of these releases at once.
        var cases = new (string What, Action Change, float Speed)[]
        {
            ("turning 15°/s", () => rig.Anchor.Rotation = SpaceMath.Euler(0, 0.75f, 0) * rig.Anchor.Rotation, 0),
            ("walking 0.04 m/s", () => { }, 0.04f),
            ("crouching", () => rig.Body.SetIntent(0.06f, 0, false), 0),
        };
        foreach (var (what, change, speed) in cases)
        {
            // Undoes the crouch a previous case may have left. The 0.3 s of stillness that follows
            // plants the feet again, so each case starts alike.
            rig.Body.SetIntent(0, 0, false);
            Steps(rig, Motion.Watch, 6);
            Assert.True(part.Planted, what);
            change();
            Steps(rig, Motion.Watch, 1, 2, 20, false, null, speed);
            Assert.False(part.Planted, what);
        }

        // A slow turn past 9° from where the feet were planted also lets them go.
        rig.Body.SetIntent(0, 0, false);
        Steps(rig, Motion.Watch, 6);
        // Each pass turns her 0.5°, so 9° is passed on the 19th. The cap of 40 passes, or 20°,
        // ends the loop if the feet never let go.
        for (int i = 0; i < 40 && part.Planted; i++)
        {
            rig.Anchor.Rotation = SpaceMath.Euler(0, 0.5f, 0) * rig.Anchor.Rotation; // 10°/s
            Steps(rig, Motion.Watch, 1);
        }
        Assert.False(part.Planted);
    }

    [Fact]
    public void The_torch_hand_aims_even_straight_down_along_her_up_axis()
    {
        var (_, part) = At(new Vector3(0.9f, 0, -0.6f));
        foreach (var direction in new[] { -Vector3.UnitY, Vector3.UnitY, new Vector3(0, -1, 1e-5f) })
        {
            // A direction parallel to the up vector gives a zero cross product, so the sideways
            // axis of a look rotation is undefined; the third direction is only just off parallel.
            // The hand's local +Z must still end up along the direction.
            var q = part.HandLook(direction, Vector3.UnitY);
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W));
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, q), Vector3.Normalize(direction)) < 1e-3f, direction.ToString());
        }
    }

    /// <summary>Her torch's grip rings' radius, and the flesh of a fingertip past its bone.</summary>
    private const float GripRadius = 0.0215f, TipFlesh = 0.006f;

    [Theory]
    [InlineData(Motion.Watch, 0.9f, -0.1f, 0f)]
    [InlineData(Motion.Close, 1.05f, -1.85f, 1f)]
    public void The_torch_hand_closes_round_the_grip_standing_and_leaning(Motion motion, float x, float z, float lean)
    {
        var (rig, part) = At(new Vector3(x, 0, z));
        rig.Body.Lean = lean;
        Steps(rig, motion, 40, age: 2);
        // The hand must be fully raised before the fingers are measured, and Hold must be set only
        // in the leaning case.
        Assert.True(part.Weight > 0.99f && part.Hold == (lean > 0));
        var body = rig.Body;
        var at = body.InspectionLampPosition;
        var axis = Vector3.Normalize(body.InspectionLampTarget - at);
        foreach (var (finger, name) in new[] { (HumanoidBone.RightIndexDistal, "index"), (HumanoidBone.RightMiddleDistal, "middle"), (HumanoidBone.RightRingDistal, "ring"), (HumanoidBone.RightLittleDistal, "little") })
        {
            // Subtracting 1 relies on the enum listing each finger's intermediate bone directly
            // before its distal one.
            Wintle.Engine.Scene.Node last = body.Bone(finger)!, joint = body.Bone(finger - 1)!;
            // The tip lies as far past the last joint as the generated fingers' flesh goes (0.25 of the finger past
            // 0.75), along the last bone: the bone before it, turned as the last joint turns from it.
            var before = last.Position - joint.Position;
            // The last bone's rotation times the conjugate of the joint's is the world turn
            // between them. The factor 0.25 / 0.3 makes a 24 mm middle bone reach 20 mm past the
            // last joint.
            var tip = last.Position + Vector3.Transform(before, last.Rotation * Quaternion.Conjugate(joint.Rotation)) * (0.25f / 0.3f);
            var off = tip - at;
            // Removing the part along the axis leaves the distance from it. Contact is at 21.5 + 6
            // = 27.5 mm, so 24.5 to 30.5 mm passes; a negative gap means the flesh sinks into the
            // grip.
            float fromAxis = (off - axis * Vector3.Dot(off, axis)).Length();
            float gap = fromAxis - GripRadius - TipFlesh;
            Assert.True(MathF.Abs(gap) <= 0.003f, $"{motion}: the {name} fingertip is {gap * 1000:0.0} mm off the torch's grip");
            // ... and on the barrel, which is 13.5 cm long about the torch's point.
            Assert.InRange(Vector3.Dot(off, axis), -0.0675f, 0.0675f);
        }
    }
}
