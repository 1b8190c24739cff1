/*
 * Steps a rig from ActingTests.Loaded and checks where its arms end up while standing, walking and
 * holding a torch. For the first two, Local brings bone positions into the anchor's frame and
 * Measure turns them into angles that read the same for both sides. The walking test also compares
 * the hands' swing with the feet's through Correlation. The torch test works in world space,
 * because its hold point is built from the anchor's own axes.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Game.Night;
using Wintle.Game.Visitor;
using Xunit;
using Xunit.Abstractions;

namespace Wintle.Tests.Visitor;

/// <summary>Her arms as the acting leaves them, measured in her own frame (x her right, y up, z ahead).</summary>
public sealed class ArmPoseTests
{
    private readonly ITestOutputHelper output;
    public ArmPoseTests(ITestOutputHelper output) => this.output = output;

    private static VisitorRig Loaded() => ActingTests.Loaded();

    /// <summary>
    /// Taking off the anchor's position and undoing its rotation makes the result independent of
    /// where she stands and faces. The conjugate is the inverse only for a unit quaternion.
    /// </summary>
    private static Vector3 Local(VisitorRig rig, HumanoidBone bone) =>
        Vector3.Transform(rig.Body.Bone(bone)!.Position - rig.Anchor.Position, Quaternion.Conjugate(rig.Anchor.Rotation));

    /// <summary>
    /// Four of the values are angles in degrees, with a bend of 0 for a straight arm. Ahead is the
    /// forward part of a unit direction, from -1 to 1.
    /// </summary>
    private sealed record Arm(float Bend, float Ahead, float Abduction, float Twist, float Curl);

    private static Arm Measure(VisitorRig rig, bool left)
    {
        HumanoidBone B(string n) => Enum.Parse<HumanoidBone>((left ? "Left" : "Right") + n);
        Vector3 shoulder = Local(rig, B("UpperArm")), elbow = Local(rig, B("LowerArm")), wrist = Local(rig, B("Hand"));
        var upper = Vector3.Normalize(elbow - shoulder);
        var fore = Vector3.Normalize(wrist - elbow);
        // Rounding can push the dot product just past 1, where Acos gives NaN; the clamp prevents
        // that.
        float bend = MathF.Acos(Math.Clamp(Vector3.Dot(upper, fore), -1, 1)) * 180 / MathF.PI;
        // How much of the bend carries the hand forward rather than in or out.
        var off = fore - upper * Vector3.Dot(fore, upper);
        // What remains of the forearm's direction across the upper arm shows which way the elbow
        // bends. On a straight arm it has almost no length and can't be normalized, so the value
        // is 0 and fails the check for a forward bend.
        float ahead = off.LengthSquared() > 1e-8f ? Vector3.Normalize(off).Z : 0;
        // The angle from straight down, seen from the front. The sign of x is swapped for the left
        // arm, so outward is positive on both sides: x = 0.17 and y = -0.98 on the right give
        // about 10 degrees.
        float abduction = MathF.Atan2(left ? -upper.X : upper.X, -upper.Y) * 180 / MathF.PI;
        // The palm's facing: the hand's down axis (palm side at rest) against her inward direction.
        var handRot = Quaternion.Conjugate(rig.Anchor.Rotation) * rig.Body.Bone(B("Hand"))!.Rotation;
        var palm = Vector3.Transform(-Vector3.UnitY, handRot);
        // Inward is +x for the left hand and -x for the right. The result is 0 with the palm
        // facing the body and 90 with it facing straight back.
        float twist = MathF.Atan2(-palm.Z, palm.X * (left ? 1 : -1)) * 180 / MathF.PI;
        // Fingers: angle between the hand's axis and the middle finger's tip joint.
        var knuckle = Local(rig, B("MiddleProximal"));
        var mid = Local(rig, B("MiddleIntermediate"));
        var tip = Local(rig, B("MiddleDistal"));
        // A straight finger continues the line from wrist to knuckle and gives 0; the angle grows
        // as the finger closes.
        float curl = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(knuckle - wrist), Vector3.Normalize(tip - mid)), -1, 1)) * 180 / MathF.PI;
        return new Arm(bend, ahead, abduction, twist, curl);
    }

    [Theory]
    [InlineData(0, 10f, 20f)]  // quiet standing
    [InlineData(2, 20f, 40f)]  // alert: held closer, bent more
    public void Standing_her_arms_hang_a_little_off_the_body_with_soft_elbows_and_relaxed_hands(int idle, float least, float most)
    {
        var rig = Loaded();
        rig.Body.SelectIdle(idle);
        // 1.5 s for the chosen idle to settle before anything is measured.
        for (int i = 0; i < 30; i++) rig.Step(0.05f, 0);
        // Through a whole breath and weight shift, not one lucky frame.
        for (int i = 0; i < 160; i++)
        {
            rig.Step(0.05f, 0);
            // 160 steps cover 8 s, and one in 20 is measured, so there is one sample each second.
            if (i % 20 != 0) continue;
            var (l, r) = (Measure(rig, true), Measure(rig, false));
            output.WriteLine($"{i * 0.05f:0.0} s: left {l}, right {r}");
            foreach (var arm in new[] { l, r })
            {
                Assert.InRange(arm.Bend, least, most);
                Assert.True(arm.Ahead > 0.85f, "the elbow bends the hand forward, not in or out: " + arm);
                Assert.InRange(arm.Abduction, 8f, 24f);
                // Palms toward the thighs, turned a little back; fingers curled, not a flat paddle.
                Assert.InRange(arm.Twist, 0f, 30f);
                Assert.InRange(arm.Curl, 25f, 75f);
            }
            // The two sides mirror each other (a sign slip on one side shows here).
            Assert.True(MathF.Abs(l.Bend - r.Bend) < 4 && MathF.Abs(l.Twist - r.Twist) < 10 && MathF.Abs(l.Curl - r.Curl) < 1, $"{l} / {r}");
        }
    }

    [Fact]
    public void Walking_her_arms_swing_against_her_legs_with_the_elbows_kept_soft()
    {
        var rig = Loaded();
        const float speed = 0.72f, dt = 1 / 60f;
        var forward = rig.Anchor.Forward;
        // 1.5 s bring her to full walk, so that the start of the walk doesn't count in the swing.
        for (int i = 0; i < 90; i++)
        {
            rig.Anchor.Position += forward * speed * dt;
            rig.Step(dt, speed);
        }
        // Over two strides: each hand's lead over its shoulder against the same side's foot lead over the hips.
        var hands = new List<float>[] { new(), new() };
        var feet = new List<float>[] { new(), new() };
        for (int i = 0; i < (int)(2 * 1.1f / dt); i++)
        {
            rig.Anchor.Position += forward * speed * dt;
            rig.Step(dt, speed);
            for (int side = 0; side < 2; side++)
            {
                bool left = side == 0;
                var arm = Measure(rig, left);
                Assert.InRange(arm.Bend, 12f, 35f);
                // Taking the hand relative to the shoulder, and the foot below relative to the
                // hips, removes the sway of the trunk, which would otherwise move both together.
                hands[side].Add(Local(rig, left ? HumanoidBone.LeftHand : HumanoidBone.RightHand).Z - Local(rig, left ? HumanoidBone.LeftUpperArm : HumanoidBone.RightUpperArm).Z);
                feet[side].Add(Local(rig, left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot).Z - Local(rig, HumanoidBone.Hips).Z);
            }
        }
        for (int side = 0; side < 2; side++)
        {
            // The swing is the full reach from rearmost to foremost, in metres.
            float swing = hands[side].Max() - hands[side].Min();
            float r = Correlation(hands[side], feet[side]);
            output.WriteLine($"side {side}: hand swing {swing * 100:0.0} cm, correlation with the foot {r:0.00}");
            Assert.InRange(swing, 0.12f, 0.35f);
            Assert.True(r < -0.7f, $"the hand goes back as the same side's foot goes forward (r = {r:0.00})");
        }
    }

    /// <summary>
    /// Pearson's coefficient: 1 when the lists rise and fall together, -1 when they move exactly
    /// against each other. Both need the same length. A list that never changes gives 0/0, and
    /// since NaN is not below -0.7, arms that hang still fail the check.
    /// </summary>
    private static float Correlation(List<float> a, List<float> b)
    {
        float ma = a.Average(), mb = b.Average();
        float ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            ab += (a[i] - ma) * (b[i] - mb);
            aa += (a[i] - ma) * (a[i] - ma);
            bb += (b[i] - mb) * (b[i] - mb);
        }
        return ab / MathF.Sqrt(aa * bb);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Holding_the_torch_her_right_hand_keeps_to_the_hold_point_whatever_her_arms_did_before(float lean)
    {
        var rig = Loaded();
        var at = new Vector3(0.7f, 0, -1.4f);
        rig.Anchor.Position = at;
        // Dropping the height from the direction turns her toward the point without tilting her:
        // from (0.7, 0, -1.4) she faces along (-0.7, 0, -1.2).
        rig.Anchor.Rotation = SpaceMath.LookRotation((new Vector3(0, 1.12f, -2.6f) - at) with { Y = 0 });
        for (int i = 0; i < 40; i++)
        {
            // Context, intent and inspection are given anew before each step, with the
            // inspection's time running on from 2 in steps of 0.05.
            rig.Body.SetContext(VisitorPatrol.Motion.Watch);
            rig.Body.SetIntent(0, lean, true);
            rig.Body.SetInspection(VisitorPatrol.Motion.Watch, 2 + i * 0.05f, Vector3.Zero, false, 0.05f, 20);
            rig.Step(0.05f, 0, 0.6f);
        }
        var a = rig.Anchor;
        float l = SpaceMath.Ease(lean);
        // The point lies 0.92 m up, 0.23 m to her right and 0.3 m ahead; the forward reach grows
        // to 0.36 m as the eased lean goes from 0 to 1.
        var hold = a.Position + 0.92f * Vector3.UnitY + 0.23f * a.Right + (0.3f + 0.06f * l) * a.Forward;
        var hand = rig.Body.Bone(HumanoidBone.RightHand)!.Position;
        Assert.True(Vector3.Distance(hand, hold) < 0.02f, $"hand {hand}, hold point {hold}");
        // The torch hand closes around the grip.
        Assert.True(SpaceMath.Angle(rig.Body.RestRotation(HumanoidBone.RightMiddleProximal) * SpaceMath.Euler(0, 0, -58),
            rig.Body.Bone(HumanoidBone.RightMiddleProximal)!.LocalRotation) < 0.5f);
    }
}
