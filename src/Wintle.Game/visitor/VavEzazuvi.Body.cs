using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Game.Night;

namespace Wintle.Game.Visitor;

/// <summary>One step of her body: intent and context, the procedural walk, gaze, blink, lips and expressions.</summary>
public sealed partial class VavEzazuvi
{
    public const float BlinkLength = 0.18f;

    /// <summary>
    /// Crouch and lean are stored as given, without a clamp; 0 is upright and 1 gives the full
    /// angles in ApplyPose.
    /// </summary>
    private float crouch;
    private float lean;
    private bool watching;
    private VisitorPatrol.Motion context = VisitorPatrol.Motion.Rest;
    private float cycle;
    private float blend;
    private float tilt;
    private float smile;
    private float blinkTime;
    /// <summary>
    /// Seconds until the next blink starts, counted from the start of the last one.
    /// </summary>
    private float blinkNext = 2.8f;
    private float lip;
    private float blinkAmount;
    // The game's time as her steps have run it: the lips keep to it, not to the wall clock, so a hitch or a
    // pause never jumps them and a scripted night moves them the same way every time.
    private double gameClock;

    private int blinkExpression = -1, happyExpression = -1, relaxedExpression = -1, aaExpression = -1;

    public float Crouch { get => crouch; set => crouch = value; }
    public float Lean { get => lean; set => lean = value; }
    public bool Watching { get => watching; set => watching = value; }
    public VisitorPatrol.Motion Context => context;
    public float Cycle => cycle;
    public float Blend => blend;
    public float Tilt => tilt;
    public float Smile => smile;
    public float Lip => lip;
    public float BlinkAmount => blinkAmount;

    public void SetContext(VisitorPatrol.Motion motion)
    {
        // Compared before context is overwritten, so the look-away restarts on entering Signal and
        // not on each step that repeats it.
        if (motion != context && motion == VisitorPatrol.Motion.Signal && HasImportedIdle) Acting.RestartLookAway();
        context = motion;
    }

    public void SetIntent(float low, float peek, bool looking)
    {
        crouch = low;
        lean = peek;
        watching = looking;
    }

    public void SetInspection(VisitorPatrol.Motion phase, float age, Vector3 phonePosition, bool phoneVisible, float dt, float suspicion, Vector3? surveyTarget = null) =>
        Inspection.Update(phase, age, phonePosition, phoneVisible, dt, suspicion, surveyTarget);

    /// <summary>
    /// The emote fades out through later Animate calls, while the manual idle and the inspection
    /// state are dropped at once.
    /// </summary>
    public void AutomaticActing()
    {
        Acting.StopEmote();
        Acting.ChooseIdle(-1);
        Inspection.Clear();
    }

    /// <summary>One step of the body; does nothing until she is loaded.</summary>
    public void Animate(float dt, float speed, float inspectionIntensity, bool speaking)
    {
        if (!Ready || avatar == null) return;
        // A NaN let through here would stay in the clock, the cycle and the other running sums.
        dt = SpaceMath.Finite(dt, 0);
        gameClock += dt;

        // When she is not watching, or the player node is gone, the gaze rests on a point 3 ahead
        // of her and 1.3 up.
        if (gaze != null)
            gaze.Position = watching && player != null && !player.IsDestroyed
                ? player.Position
                : Node.Position + Node.Forward * 3f + Vector3.UnitY * 1.3f;

        avatar.Root.LocalPosition = basePosition - new Vector3(0, 0.52f * crouch, 0);
        blend = SpaceMath.MoveTowards(blend, SpaceMath.Clamp01(speed / 0.7f), 4 * dt);
        tilt = SpaceMath.MoveTowards(tilt, inspectionIntensity, 0.6f * dt);
        // The phase runs at 0.45 radians per second at rest and 5.5 at full walk, about 1.14 s per
        // stride. It keeps moving at rest because the head sway and the blink spacing read it.
        cycle += (SpaceMath.Clamp01(blend) * 5.05f + 0.45f) * dt;

        float smileTarget = Inspection.Requested ? Inspection.Smile : inspectionIntensity > 0.2f ? 0.26f : 0.1f;
        smile = SpaceMath.MoveTowards(smile, smileTarget, 0.45f * dt);

        // The order matters: ApplyPose overwrites the bones, the graph starts from that result,
        // and the inspection and foot steps adjust what the graph leaves. Run earlier, their work
        // would be lost.
        ApplyPose(cycle, blend);
        if (HasImportedIdle) Acting.Evaluate(dt, speed, inspectionIntensity, speaking);
        Inspection.Pose(dt);
        Inspection.SettleFeet(dt, speed);

        blinkNext -= dt;
        if (blinkNext <= 0)
        {
            blinkTime = BlinkLength;
            // The sine of the walk phase varies the gap between 2.1 and 4.3 s without a random
            // source.
            blinkNext = 1.1f * MathF.Sin(cycle) + 3.2f;
        }
        blinkTime = MathF.Max(0, blinkTime - dt);
        // Half a sine wave over 0.18 s: the lids are open at both ends and fully shut at 0.09 s.
        // An inspection hold cuts this to 35%, a mere flutter.
        blinkAmount = blinkTime > 0 ? MathF.Sin(MathF.PI * blinkTime / BlinkLength) : 0;
        if (Inspection.Hold) blinkAmount *= 0.35f;

        // The target swings between 0.13 and 0.38 nearly four times a second. The remainder is
        // taken in double before the cast, so the motion stays smooth however large the clock
        // grows.
        float lipTarget = speaking ? MathF.Abs(MathF.Sin((float)(12 * gameClock % (2 * Math.PI)))) * 0.25f + 0.13f : 0;
        lip = SpaceMath.MoveTowards(lip, lipTarget, 3 * dt);

        FindExpressions();
        avatar.SetExpression(blinkExpression, blinkAmount);
        avatar.SetExpression(happyExpression, smile);
        avatar.SetExpression(relaxedExpression, Inspection.Requested ? 0.06f : 0.1f);
        avatar.SetExpression(aaExpression, lip);
    }

    /// <summary>The procedural pose: every bone back to its load pose, then the walk-cycle turns of the table.</summary>
    public void ApplyPose(float t, float walk)
    {
        // Starting from the rest pose keeps turns from piling up step after step, and clears what
        // the graph or the inspection left on these bones.
        for (int id = 0; id < bones.Length; id++)
        {
            var bone = bones[id];
            if (bone == null) continue;
            bone.LocalRotation = rest[id];
            bone.LocalPosition = restPosition[id];
        }
        // Arm and leg on the same side swing opposite ways, and a knee bends only on the leg whose
        // swing is negative. With c = 1 and no crouch, the left thigh turns 17 and the right -17
        // degrees, and the right knee bends 24. A full crouch adds -55 at the hips and 102 at the
        // knees.
        float c = MathF.Sin(t) * walk;
        Rotate(HumanoidBone.LeftUpperArm, new Vector3(-9 * c, 0, 72));
        Rotate(HumanoidBone.RightUpperArm, new Vector3(9 * c, 0, -72));
        Rotate(HumanoidBone.LeftLowerArm, new Vector3(-9, 0, 7));
        Rotate(HumanoidBone.RightLowerArm, new Vector3(-9, 0, -7));
        Rotate(HumanoidBone.LeftUpperLeg, new Vector3(17 * c - 55 * crouch, 0, 0));
        Rotate(HumanoidBone.RightUpperLeg, new Vector3(-17 * c - 55 * crouch, 0, 0));
        Rotate(HumanoidBone.LeftLowerLeg, new Vector3(24 * MathF.Max(0, -c) + 102 * crouch, 0, 0));
        Rotate(HumanoidBone.RightLowerLeg, new Vector3(24 * MathF.Max(0, c) + 102 * crouch, 0, 0));
        Rotate(HumanoidBone.LeftFoot, new Vector3(-7 * c, 0, 0));
        Rotate(HumanoidBone.RightFoot, new Vector3(7 * c, 0, 0));
        Rotate(HumanoidBone.Spine, new Vector3(9 * lean + 10 * crouch, 2 * MathF.Sin(t / 2) * walk, c - 3 * lean));
        // The sway of one degree is not scaled by walk, so her head still drifts when she stands.
        Rotate(HumanoidBone.Head, new Vector3(5 * tilt, MathF.Sin(t / 5), -7 * tilt));
        foreach (var finger in LeftProximals) Rotate(finger, new Vector3(0, 0, 13));
        foreach (var finger in RightProximals) Rotate(finger, new Vector3(0, 0, -13));
    }

    private static readonly HumanoidBone[] LeftProximals =
        { HumanoidBone.LeftIndexProximal, HumanoidBone.LeftMiddleProximal, HumanoidBone.LeftRingProximal, HumanoidBone.LeftLittleProximal };
    private static readonly HumanoidBone[] RightProximals =
        { HumanoidBone.RightIndexProximal, HumanoidBone.RightMiddleProximal, HumanoidBone.RightRingProximal, HumanoidBone.RightLittleProximal };

    /// <summary>
    /// Sets a bone she has to its rest rotation turned by Euler angles (degrees, z then x then y) about the axes of
    /// her T-pose facing +z, whatever way the model's own bone axes point.
    /// </summary>
    public void Rotate(HumanoidBone bone, Vector3 euler)
    {
        var node = Bone(bone);
        if (node != null) node.LocalRotation = Posed(bone, euler);
    }

    /// <summary>The local rotation of a bone at its rest turned by Euler angles about her T-pose's axes (see <see cref="Rotate"/>).</summary>
    public Quaternion Posed(HumanoidBone bone, Vector3 euler)
    {
        int i = (int)bone;
        return rest[i] * Quaternion.Conjugate(facingBasis[i]) * SpaceMath.Euler(euler) * facingBasis[i];
    }

    /// <summary>A bone's local rotation turned further by Euler angles about her T-pose's axes.</summary>
    public Quaternion Turned(HumanoidBone bone, Quaternion local, Vector3 euler)
    {
        int i = (int)bone;
        return local * Quaternion.Conjugate(facingBasis[i]) * SpaceMath.Euler(euler) * facingBasis[i];
    }
}
