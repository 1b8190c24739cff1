/*
 * Builds the visitor's animation clips from formulas and hand-set keys, one method per clip. Each
 * method hands the clip maker a name, a length, flags, the channels to write and a function of
 * time that starts from the standing pose, changes it and returns it as the pose at that moment.
 * Idles and emotes layer small shared helpers for breathing and weight shift over their own
 * curves, while the walk computes each foot's path separately. Poses that need a hand at a
 * particular spot set a callback that works on the skeleton itself. In the looping clips wave and
 * breath periods divide the clip length, and key tracks end on the value they began with.
 */
using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using static Wintle.Forge.Acting.Curves;

namespace Wintle.Forge.Acting;

/// <summary>
/// The visitor's acting, posed by hand: four idles, the walk, the look-away and nod on her head, and three emotes.
/// Every standing clip keeps her feet where they stand (the legs are solved onto them), every loop closes on its first
/// frame, and the body parts move a little after one another so nothing starts or stops all at once.
/// </summary>
internal sealed class ActingClips
{
    /// <summary>The walking speed at which the walk plays at its own pace (the game scales its playback from it).</summary>
    public const float WalkSpeed = 0.72f;
    /// <summary>
    /// Seconds for a full cycle of two steps. Together with the speed it fixes the stride, 0.72 *
    /// 1.1 = 0.792 before the fit scale, so changing either constant also changes how far the feet
    /// reach.
    /// </summary>
    public const float WalkCycle = 1.1f;
    /// <summary>Share of the cycle a foot is on the floor; of it, the heel rolls down first and the heel lifts last.</summary>
    public const float Stance = 0.6f, HeelDown = 0.1f, HeelUp = 0.42f;

    private readonly ClipMaker maker;
    private readonly ActingSkeleton s;

    public ActingClips(ActingSkeleton skeleton)
    {
        s = skeleton;
        maker = new ClipMaker(skeleton);
    }

    private static readonly HumanoidBone[] Body = ClipMaker.BodyChannels;

    /// <summary>Quiet breathing: slow, with the in-breath a little quicker than the out-breath (0 out, 1 in).</summary>
    private static float Breath(float t, float period)
    {
        // With a period of 4 the in-breath takes 1.68 s and the out-breath 2.32 s. Both branches
        // meet at 1 when u is 0.42, so the two divisors must keep adding up to 1.
        float u = t / period % 1;
        return u < 0.42f ? Ease(u / 0.42f) : 1 - Ease((u - 0.42f) / 0.58f);
    }

    /// <summary>
    /// Adds to whatever the frame already holds, so call it after the plain assignments to the same
    /// joints; an assignment made later replaces its share. The head, shoulders and arms read the
    /// breath 0.18 s late, so they follow the chest. Neck and head tip against the chest to keep
    /// the face from rocking with each breath.
    /// </summary>
    private void Breathe(BodyFrame b, float t, float period, float depth)
    {
        float br = Breath(t, period), late = Breath(t - 0.18f, period);
        b.Chest.X -= 1.3f * depth * br;
        b.UpperChest.X -= 0.9f * depth * br;
        b.Neck.X += 1.2f * depth * br;
        b.Head.X += 0.6f * depth * late;
        b.LeftShoulderRaise += 1.4f * depth * late;
        b.RightShoulderRaise += 1.4f * depth * late;
        b.LeftUpperArm.Z -= 0.8f * depth * late;
        b.RightUpperArm.Z += 0.8f * depth * late;
    }

    /// <summary>Weight carried toward her left (w &gt; 0) or right: the hips slide over that foot, the free hip drops, the chest and head stay level.</summary>
    private static void Shift(BodyFrame b, float w, float lagged, float headLag)
    {
        // Her left is negative X. The drop uses w squared, so it is the same on either side and
        // zero when she stands centred. The spine, chest and head terms undo the roll of the hips:
        // with all three weights at 1, 2.4 - 1.5 - 0.9 - 0.1 leaves only -0.1. Change one of them
        // and the others must be rebalanced.
        b.Hips.X += -0.017f * w;
        b.Hips.Y += -0.005f * w * w;
        b.HipsTurn.Z += 2.4f * w;
        b.HipsTurn.Y += 1.2f * lagged;
        b.Spine.Z += -1.5f * w;
        b.Chest.Z += -0.9f * lagged;
        b.Head.Z += -0.1f * headLag;
        b.LeftUpperArm.Z += 1.2f * lagged;
        b.RightUpperArm.Z += 1.2f * lagged;
    }

    /// <summary>
    /// Waves of 8, 4 and 8/3 seconds fit one, two and three times into the 8 seconds, and the
    /// breath fits twice. A period that does not divide 8 would make the loop jump. The smaller
    /// delays inside the waves only shift them in time.
    /// </summary>
    public HumanoidClip IdleNeutral() => maker.Make("Idle_Neutral", 8, true, Body, true, t =>
    {
        var b = maker.Standing();
        b.Spine.X = 1.5f;
        b.Head.X = 2;
        Shift(b, Wave(t, 8), Wave(t - 0.35f, 8), Wave(t - 0.6f, 8));
        Breathe(b, t, 4, 1);
        b.Head.Y += 3.5f * Wave(t, 8, 0.1f) + 1.2f * Wave(t, 8 / 3f, 0.3f);
        b.Neck.Y += 1.2f * Wave(t - 0.2f, 8, 0.1f);
        b.Head.X += 1.2f * Wave(t, 4, 0.6f);
        b.Head.Z += 1.5f * Wave(t, 8, 0.35f);
        b.LeftUpperArm.X += 1.5f * Wave(t - 0.5f, 8, 0.2f);
        b.RightUpperArm.X += 1.5f * Wave(t - 0.7f, 8, 0.7f);
        return b;
    });

    /// <summary>
    /// Time and angle pairs for a slow sweep from one side to the other and back; the first and
    /// last values must stay equal for the loop to close.
    /// </summary>
    private static readonly Track InspectScan = new((0, -9), (1.0f, -9.5f), (2.3f, 6), (3.3f, 7.5f), (4.4f, -1), (5.2f, -8.5f), (6, -9));

    public HumanoidClip IdleInspect() => maker.Make("Idle_Inspect", 6, true, Body, true, t =>
    {
        var b = maker.Standing();
        b.Hips = new Vector3(0, -0.014f, -0.028f);
        b.Spine.X = 7;
        b.Chest.X = 6;
        b.UpperChest.X = 3;
        b.Neck.X = 5;
        b.Head.X = 9 + 1.5f * Wave(t, 3, 0.2f);
        float look = InspectScan[t];
        // Head and neck share the look 0.7 to 0.3, and the chest adds a fifth on top, each later
        // than the one before. At a look of 7.5 that comes to 5.25, 2.25 and 1.5 once the delays
        // have caught up.
        b.Head.Y = 0.7f * look;
        b.Neck.Y = 0.3f * InspectScan[t - 0.12f];
        b.Chest.Y = 0.2f * InspectScan[t - 0.3f];
        b.Head.Z = -0.12f * look;
        Shift(b, 0.35f * Wave(t, 6, 0.25f), 0.35f * Wave(t - 0.4f, 6, 0.25f), 0);
        Breathe(b, t, 3, 0.7f);
        // Leaning in, the hands come forward with the chest, the torch hand a little higher.
        b.LeftUpperArm = new Vector3(-8, 0, 75);
        b.RightUpperArm = new Vector3(-12, 0, -74);
        b.LeftElbow = 24;
        b.RightElbow = 30;
        return b;
    });

    /// <summary>
    /// A quick glance to one side, held, then a smaller one to the other. The zero keys at 3.75 and
    /// 4 give the neck and chest, which read up to 0.2 s late, time to settle before the loop
    /// starts again.
    /// </summary>
    private static readonly Track AlertLook = new((0, 0), (0.6f, 0), (0.85f, 13), (1.9f, 12), (2.35f, -4), (3.3f, -3), (3.75f, 0), (4, 0));

    public HumanoidClip IdleAlert() => maker.Make("Idle_Alert", 4, true, Body, true, t =>
    {
        var b = maker.Standing();
        b.Hips = new Vector3(0, -0.008f, 0.004f);
        b.Spine.X = -1;
        b.Chest.X = -2.5f;
        b.Head.X = -2.5f;
        b.LeftShoulderRaise = b.RightShoulderRaise = 3;
        float look = AlertLook[t];
        b.Head.Y = 0.65f * look;
        b.Neck.Y = 0.35f * AlertLook[t - 0.08f];
        b.Chest.Y = 0.1f * AlertLook[t - 0.2f];
        b.Head.X += -0.1f * look;
        Breathe(b, t, 2, 1.4f);
        Shift(b, 0.15f * Wave(t, 4, 0.1f), 0.15f * Wave(t - 0.3f, 4, 0.1f), 0);
        // Held closer in, the elbows bent more and the fingers a little tighter.
        b.LeftUpperArm = new Vector3(-5, 0, 78);
        b.RightUpperArm = new Vector3(-5, 0, -78);
        b.LeftElbow = b.RightElbow = 30;
        b.LeftFingers = b.RightFingers = 1.25f;
        return b;
    });

    /// <summary>
    /// A signed share of the peek rather than an angle: each joint multiplies it by its own amount,
    /// so at 0.85 the head turns 12 * 0.85 = 10.2.
    /// </summary>
    private static readonly Track PeekSide = new((0, -0.7f), (1.0f, -0.7f), (2.3f, 0.8f), (3.7f, 0.85f), (4.9f, -0.65f), (6, -0.7f));

    public HumanoidClip IdleCloseCrouch() => maker.Make("Idle_CloseCrouch", 6, true, Body, true, t =>
    {
        var b = maker.Standing();
        float peek = PeekSide[t], late = PeekSide[t - 0.25f];
        b.Hips = new Vector3(0.025f * late, -0.19f + 0.006f * Wave(t, 3), -0.07f);
        // The forward bend is spread over the hips, spine, chest and upper chest, 16 + 12 + 9 + 4
        // = 41, and the neck takes 12 back so that she looks ahead and not at the floor.
        b.HipsTurn = new Vector3(16, 2 * late, -2 * late);
        b.Spine.X = 12;
        b.Chest.X = 9;
        b.UpperChest.X = 4;
        b.Neck.X = -12;
        b.Head.X = 2;
        b.Spine.Z = -4 * late;
        b.Chest.Z = -3 * peek;
        b.Head.Z = 9 * PeekSide[t - 0.1f];
        b.Head.Y = 12 * peek;
        b.Neck.Y = 5 * PeekSide[t - 0.15f];
        Breathe(b, t, 3, 0.8f);
        // The feet are set wider and staggered, the left one a little ahead, as offsets from the
        // standing ankles; the legs bend to reach them from the lowered hips.
        b.LeftAnkle += new Vector3(-0.03f, 0, 0.02f);
        b.RightAnkle += new Vector3(0.03f, 0, -0.03f);
        b.KneePole = new Vector3(0, 0.2f, 1);
        // Hands rest just above the knees.
        b.After = k =>
        {
            // The lower leg's position is the knee joint. Reading it from the posed skeleton lets
            // the hands follow the knees as the hips sway, so this has to run once the legs are
            // solved.
            var lk = k[HumanoidBone.LeftLowerLeg].Position;
            var rk = k[HumanoidBone.RightLowerLeg].Position;
            k.Arm(true, lk + new Vector3(0.01f, 0.07f, -0.02f), new Vector3(-1, -0.2f, -0.5f),
                ClipMaker.Orient(-Vector3.UnitX, -Vector3.UnitY, new Vector3(0.1f, -0.6f, 1), new Vector3(0.2f, -1, -0.5f)));
            // The mirror image of the left arm, with every X negated; change the two calls
            // together.
            k.Arm(false, rk + new Vector3(-0.01f, 0.07f, -0.02f), new Vector3(1, -0.2f, -0.5f),
                ClipMaker.Orient(Vector3.UnitX, -Vector3.UnitY, new Vector3(-0.1f, -0.6f, 1), new Vector3(-0.2f, -1, -0.5f)));
        };
        return b;
    });

    /// <summary>Ankle and foot of one leg at phase φ of the cycle (0 = its heel strikes), in the model's own units.</summary>
    private (Vector3 Ankle, Quaternion Foot, Quaternion Toes) Step(bool left, float phase, float stride)
    {
        // Expects the phase already wrapped into 0..1, as Walk does. The branches run in order
        // through heel roll, flat foot, push-off and swing, and each starts from the pose where
        // the previous one ends.
        var ankleRest = s.Rest(left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot);
        var toesRest = s.Rest(left ? HumanoidBone.LeftToes : HumanoidBone.RightToes);
        float ankleHeight = ankleRest.Y - s.FloorY;
        float heelBack = 0.05f, ballAhead = toesRest.Z - ankleRest.Z;
        var yaw = SpaceMath.Euler(0, left ? -5 : 5, 0);
        float x = ankleRest.X * 0.88f;
        Vector3 Flat(float reach) => new(x, ankleRest.Y, ankleRest.Z + reach);
        // Heel pitch at the strike (toes up) and at the toe-off (heel up).
        const float strike = -12, push = 34;

        (Vector3, Quaternion) OnHeel(Vector3 flat, float pitch)
        {
            // The heel's spot on the floor is found with the foot flat, then the ankle is rebuilt
            // around it with the pitched rotation. The heel therefore stays planted while the foot
            // rolls; pitching about the ankle would push it through the floor. OnBall does the
            // same around a point under the toe joint.
            var pivot = flat + Vector3.Transform(new Vector3(0, -ankleHeight, -heelBack), yaw);
            var rot = yaw * SpaceMath.Euler(pitch, 0, 0);
            return (pivot + Vector3.Transform(new Vector3(0, ankleHeight, heelBack), rot), rot);
        }
        (Vector3, Quaternion) OnBall(Vector3 flat, float pitch)
        {
            var pivot = flat + Vector3.Transform(new Vector3(0, -ankleHeight, ballAhead), yaw);
            var rot = yaw * SpaceMath.Euler(pitch, 0, 0);
            return (pivot + Vector3.Transform(new Vector3(0, ankleHeight, -ballAhead), rot), rot);
        }

        // The foot travels back at constant speed relative to the body, from 0.3 of a stride ahead
        // at the strike to 0.3 behind at toe-off. It covers one stride per cycle, which matches
        // the walking speed, so a planted foot does not slide; easing this line would bring
        // sliding in.
        float Reach(float p) => stride * (0.5f * Stance - p);
        if (phase < HeelDown)
        {
            var (a, r) = OnHeel(Flat(Reach(phase)), strike * (1 - Ease(phase / HeelDown)));
            return (a, r, r);
        }
        if (phase < HeelUp) return (Flat(Reach(phase)), yaw, yaw);
        if (phase < Stance)
        {
            float u = (phase - HeelUp) / (Stance - HeelUp);
            // The curve is 0 with no slope at u = 0, so the heel peels off gently, and exactly 1
            // at u = 1, where the swing takes over at the full push angle. Halfway it gives 0.375,
            // a pitch of 12.75. The toes are returned unpitched and stay flat on the floor.
            var (a, r) = OnBall(Flat(Reach(phase)), push * u * u * (2 - u));
            return (a, r, yaw);
        }
        // Swing: from the toe-off to the next heel strike, lifted clear of the floor.
        float w = (phase - Stance) / (1 - Stance);
        // Both ends are computed with the same helpers and angles as the neighbouring phases, so
        // the foot does not jump at toe-off or at the next strike.
        var (from, _) = OnBall(Flat(Reach(Stance)), push);
        var (to, _) = OnHeel(Flat(Reach(0)), strike);
        var ankle = Vector3.Lerp(from, to, MinJerk(w));
        // The lift is zero at both ends. Raising w to 0.8 moves the peak forward to about w =
        // 0.42, so the foot clears the floor early and comes down more slowly. The next line bows
        // the path outward, away from the standing leg.
        ankle.Y += 0.05f * MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(w, 0.8f)), 1.3f);
        ankle.X += (left ? -1 : 1) * 0.008f * MathF.Sin(MathF.PI * w);
        var rot = yaw * SpaceMath.Euler(Lerp(push, strike, Ease(w * 1.15f)), 0, 0);
        // The toes leave the floor flat and then follow the foot.
        return (ankle, rot, Quaternion.Slerp(yaw, rot, Ease(w / 0.35f)));
    }

    public HumanoidClip Walk() => maker.Make("Walk", WalkCycle, true, Body, true, t =>
    {
        var b = maker.Standing();
        // Dividing by the fit scale turns the walking speed into the skeleton's own units, which
        // Step works in.
        float stride = WalkSpeed / s.FitScale * WalkCycle;
        float p = t / WalkCycle;
        float Cos(float shift) => MathF.Cos(MathF.Tau * (p - shift));
        float Cos2(float shift) => MathF.Cos(2 * MathF.Tau * (p - shift));

        // Cos repeats once per cycle and Cos2 once per step. At p = 0.3 the left ankle passes
        // under the body, and there the hips are highest and furthest to her left; they are lowest
        // at 0.05 and 0.55, while both feet are down.
        b.Hips = new Vector3(-0.014f * Cos(0.30f), -0.028f + 0.012f * Cos2(0.30f), 0.004f * Cos2(0.05f));
        b.HipsTurn = new Vector3(2 + 1.2f * Cos2(0.1f), 5 * Cos(0), -3 * MathF.Sin(MathF.Tau * (p - 0.05f)));
        b.Spine = new Vector3(3.5f, -2.5f * Cos(0.04f), 1.6f * MathF.Sin(MathF.Tau * (p - 0.1f)));
        b.Chest = new Vector3(0.5f, -2.6f * Cos(0.08f), 0.9f * MathF.Sin(MathF.Tau * (p - 0.14f)));
        b.UpperChest = new Vector3(0, -1.2f * Cos(0.1f), 0);
        b.Neck = new Vector3(-1 - 0.6f * Cos2(0.34f), 0.3f * Cos(0.12f), 0.4f * MathF.Sin(MathF.Tau * (p - 0.2f)));
        b.Head = new Vector3(1.5f - 0.8f * Cos2(0.36f), 0.6f * Cos(0.16f), 0.5f * MathF.Sin(MathF.Tau * (p - 0.22f)));
        b.LeftShoulderRaise = 0.8f * Cos2(0.35f);
        b.RightShoulderRaise = 0.8f * Cos2(0.35f);

        // Arms swing against the legs, a little behind them; the forearm trails the upper arm, bending more as it
        // comes forward, and the hand trails the forearm.
        float swing = 14;
        // The delays grow along the arm, 0.06, 0.14 and 0.2 of a cycle, which makes the forearm
        // and hand trail. Negative X is forward, so the left arm is back when the left heel
        // strikes. Its elbow goes from 16 at p = 0.14 to 28 half a cycle later.
        b.LeftUpperArm = new Vector3(-2 + swing * Cos(0.06f), 0, 76 - 1.5f * (0.5f - 0.5f * Cos(0.06f)));
        b.RightUpperArm = new Vector3(-2 - swing * Cos(0.06f), 0, -76 + 1.5f * (0.5f + 0.5f * Cos(0.06f)));
        b.LeftElbow = 16 + 12 * (0.5f - 0.5f * Cos(0.14f));
        b.RightElbow = 16 + 12 * (0.5f + 0.5f * Cos(0.14f));
        b.LeftHand = new Vector3(4 * Cos(0.2f), 0, 0);
        b.RightHand = new Vector3(-4 * Cos(0.2f), 0, 0);

        var (la, lf, lt) = Step(true, p % 1, stride);
        // The right leg runs the same path half a cycle later. As Stance is more than 0.5, both
        // feet are down for a tenth of the cycle after each strike.
        var (ra, rf, rt) = Step(false, (p + 0.5f) % 1, stride);
        b.LeftAnkle = la; b.LeftFoot = lf; b.LeftToes = lt;
        b.RightAnkle = ra; b.RightFoot = rf; b.RightToes = rt;
        return b;
    });

    /// <summary>
    /// The peak of 35 is also the divisor in LookAway that turns this track into a 0..1 share, so
    /// change them together. The zeros at 2.55 and 3 let the parts that read it up to 0.15 s late
    /// come back to rest before the clip ends.
    /// </summary>
    private static readonly Track LookTurn = new((0, 0), (0.25f, 0), (0.85f, 35), (1.6f, 33), (1.9f, 34), (2.55f, 0), (3, 0));

    public HumanoidClip LookAway() => maker.Make("LookAway", 3, false, ClipMaker.HeadChannels, false, t =>
    {
        var b = maker.Standing();
        b.Head.Y = 0.65f * LookTurn[t];
        b.Neck.Y = 0.35f * LookTurn[t - 0.08f];
        float away = LookTurn[t] / 35;
        b.Head.Z = 3 * away;
        b.Head.X = 3 * LookTurn[t - 0.15f] / 35;
        return b;
    });

    /// <summary>
    /// A slight lift first, then the main dip to 12 and a smaller second one to 5. Head and neck
    /// split it 0.75 to 0.25, so the main dip is 9 and 3.
    /// </summary>
    private static readonly Track NodPitch = new((0, 0), (0.08f, -1.5f), (0.38f, 12), (0.62f, 3), (0.78f, 5), (1.0f, 0), (1.1f, 0));

    public HumanoidClip Nod() => maker.Make("Nod", 1.1f, false, ClipMaker.HeadChannels, false, t =>
    {
        var b = maker.Standing();
        b.Head.X = 0.75f * NodPitch[t];
        b.Neck.X = 0.25f * NodPitch[t - 0.05f];
        return b;
    });

    public HumanoidClip Stretch() => maker.Make("Emote_Stretch", 4.6f, false, Body, true, t =>
    {
        var b = maker.Standing();
        // A small dip prepares the movement, then arms, body and head start at 0.3, 0.45 and 0.55
        // s and let go in the same order. The last ends at 4.5 s, just inside the clip, so she
        // finishes standing.
        float dip = Envelope(t, 0, 0.3f, 0.3f, 0.7f);
        float arms = Envelope(t, 0.3f, 1.6f, 3.0f, 4.3f);
        float body = Envelope(t, 0.45f, 1.8f, 3.1f, 4.4f);
        float head = Envelope(t, 0.55f, 1.9f, 3.2f, 4.5f);
        float sway = Between(t, 1.7f, 2.3f) * (1 - Between(t, 2.6f, 3.1f));
        b.LeftShoulderRaise = -2 * dip + 7 * arms;
        b.RightShoulderRaise = -2 * dip + 7 * arms;
        b.Head.X = 3 * dip - 10 * head;
        b.Neck.X = -4 * head;
        b.Spine.X = 1.5f * dip - 5 * body;
        b.Chest.X = -5 * body;
        b.UpperChest.X = -3 * body;
        b.Spine.Z = 3 * sway;
        b.Chest.Z = 3 * sway;
        b.Head.Z = -2 * sway;
        b.Hips = new Vector3(-0.008f * sway, 0.006f * body, 0.01f * body);
        b.LeftUpperArm = new Vector3(Lerp(-2, -16, arms), Lerp(0, 10, arms), Lerp(75, -78, arms));
        b.RightUpperArm = new Vector3(Lerp(-2, -16, arms), Lerp(0, -10, arms), Lerp(-75, 78, arms));
        float late = Envelope(t, 0.45f, 1.75f, 3.1f, 4.4f);
        // The elbows straighten as the arms go up, then fold a little over the head with the palms turned up.
        b.LeftLowerArm = new Vector3(Lerp(12, -24, late), 0, -4 * late);
        b.RightLowerArm = new Vector3(Lerp(12, -24, late), 0, 4 * late);
        // The resting bend of 15 fades with the arms while the overhead bend of 20 comes in with
        // the later envelope. With arms at 0.3 and late at 0.1 the result is about 11.5, less than
        // at either end, which is the straightening on the way up.
        b.LeftElbow = b.RightElbow = Lerp(15 * (1 - arms), 20, late);
        b.LeftHand = new Vector3(0, 0, -25 * late);
        b.RightHand = new Vector3(0, 0, 25 * late);
        b.LeftFingers = b.RightFingers = 1 - 0.7f * arms;
        Breathe(b, t, 4.6f, 1.2f);
        return b;
    });

    public HumanoidClip HairTouch() => maker.Make("Emote_HairTouch", 3.6f, false, Body, true, t =>
    {
        var b = maker.Standing();
        float reach = Envelope(t, 0.25f, 1.1f, 2.3f, 3.3f);
        float tuck = Between(t, 1.15f, 1.9f);
        float head = Envelope(t, 0.4f, 1.25f, 2.1f, 3.3f);
        b.Head.Z = 7 * head;
        b.Head.Y = -7 * head;
        b.Head.X = -2 * head;
        b.Neck.Z = 2 * head;
        b.Chest.Z = 1.5f * reach;
        b.Chest.Y = -3 * reach;
        Shift(b, 0.4f * reach, 0.4f * Envelope(t, 0.5f, 1.4f, 2.4f, 3.5f), 0);
        Breathe(b, t, 3.6f, 0.8f);
        b.LeftShoulderRaise += 4 * reach;
        b.LeftFingers = 1 - 0.5f * reach;
        b.After = k =>
        {
            // With almost no reach the arm keeps its hanging pose and is not solved at all.
            if (reach < 0.001f) return;
            var headNode = k[HumanoidBone.Head];
            // The target is in the head's own space, so it follows the tilt. The tuck slides it
            // back from 0.035 to -0.02 while the hand is at the ear; it need not be undone,
            // because the fading reach takes the hand away.
            var ear = headNode.TransformPoint(new Vector3(-0.085f, 0.085f, 0.035f - 0.055f * tuck));
            // The hanging wrist, and the hand rotation below, must be read before the arm is
            // solved, since solving moves them.
            var hang = HangingWrist(k, true);
            // The added offset is zero at both ends and greatest at half reach, so the hand swings
            // forward and outward round the body instead of cutting straight up to the ear.
            var wrist = Vector3.Lerp(hang, ear, reach) + new Vector3(-0.05f, 0, 0.14f) * MathF.Sin(MathF.PI * reach);
            var palm = ClipMaker.Orient(-Vector3.UnitX, -Vector3.UnitY, new Vector3(0.05f, 0.85f, -0.45f), new Vector3(1, 0.05f, 0.2f));
            var restHand = k[HumanoidBone.LeftHand].Rotation;
            k.Arm(true, wrist, new Vector3(-1, -0.35f, 0.25f), Quaternion.Slerp(restHand, palm, Ease(reach * 1.2f)));
        };
        return b;
    });

    private static Vector3 HangingWrist(ActingSkeleton k, bool left) => k[left ? HumanoidBone.LeftHand : HumanoidBone.RightHand].Position;

    public HumanoidClip RestingSigh() => maker.Make("Emote_RestingSigh", 3.6f, false, Body, true, t =>
    {
        var b = maker.Standing();
        // The out-breath begins at 1.05 s, before the in-breath has let go at 1.9, so the chest
        // passes from rising to sinking without a stop. This clip shapes its own breath and does
        // not call Breathe.
        float inhale = Envelope(t, 0.1f, 1.1f, 1.15f, 1.9f);
        float exhale = Envelope(t, 1.05f, 2.0f, 2.6f, 3.55f);
        float late = Envelope(t, 1.2f, 2.2f, 2.7f, 3.6f);
        b.Chest.X = -3.2f * inhale + 4 * exhale;
        b.UpperChest.X = -2.2f * inhale + 2 * exhale;
        b.Spine.X = 1.5f + 4 * late;
        b.Neck.X = 3 * late;
        b.Head.X = 2 - 3 * inhale + 9 * late;
        b.Head.Z = 3 * late;
        b.Head.Y = -3 * late;
        b.LeftShoulderRaise = 5 * inhale - 2.5f * exhale;
        b.RightShoulderRaise = 5 * inhale - 2.5f * exhale;
        Shift(b, 0.6f * exhale, 0.6f * late, 0);
        b.Hips.Y += -0.008f * exhale;
        b.LeftElbow += 5 * late;
        b.RightElbow += 5 * late;
        b.LeftUpperArm.Z += 1.5f * exhale;
        b.RightUpperArm.Z -= 1.5f * exhale;
        return b;
    });
}
