using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Game.Night;
using Motion = Wintle.Game.Night.VisitorPatrol.Motion;

namespace Wintle.Game.Visitor;

public sealed partial class VavEzazuvi
{
    /// <summary>
    /// Her inspection overlay: the red torch in her right hand aimed ahead, at the floor and over the bed; head and
    /// neck turned toward what she checks (the eyes first, the head a beat later); her left hand on the door frame while
    /// she peeks in; the lean at the bedside; her feet kept where they stood while she stands still.
    /// </summary>
    internal sealed class InspectionPart : IInspectionOverlay
    {
        public static readonly Vector3 Pillow = Room.RoomLayout.Eyes;
        public static readonly Vector3 CoveredBody = new(0, 0.88f, -2.4f);
        public static readonly Vector3 DoorFrameHand = new(2.27f, 1.18f, 2.88f);
        public const float BedsideTorchZ = -1.85f;

        private static readonly HumanoidBone[] Proximals = { HumanoidBone.RightIndexProximal, HumanoidBone.RightMiddleProximal, HumanoidBone.RightRingProximal, HumanoidBone.RightLittleProximal };
        private static readonly HumanoidBone[] Intermediates = { HumanoidBone.RightIndexIntermediate, HumanoidBone.RightMiddleIntermediate, HumanoidBone.RightRingIntermediate, HumanoidBone.RightLittleIntermediate };

        private readonly VavEzazuvi body;
        private bool torchCarried, initialized;
        private float headDelay, gazeHold;
        /// <summary>
        /// The target that last restarted the head's delay, not the newest one, so small shifts add
        /// up until they pass the threshold in Update.
        /// </summary>
        private Vector3 lastWanted;
        /// <summary>
        /// World-space foot poses, meaningful while Planted is true; SettleFeet captures them
        /// together with plantBodyTurn.
        /// </summary>
        private Vector3 plantedLeft, plantedRight;
        private Quaternion plantedLeftFoot, plantedRightFoot;
        private Quaternion previousBodyTurn = Quaternion.Identity, plantBodyTurn = Quaternion.Identity;

        public InspectionPart(VavEzazuvi owner) => body = owner;

        public bool Requested { get; private set; }
        public bool Hold { get; private set; }
        public float Smile { get; private set; } = 0.1f;
        public Vector3? LampTarget { get; private set; }

        internal bool TorchCarried => torchCarried;
        internal float Weight { get; private set; }
        internal float HeadAttention { get; private set; }
        internal float FrameContact { get; private set; }
        internal float HeadDelay => headDelay;
        internal float GazeHold => gazeHold;
        internal Vector3 Look { get; private set; }
        internal Vector3 Head { get; private set; }
        internal bool Planted { get; private set; }
        internal float PlantWeight { get; private set; }
        internal float StillFor { get; private set; }

        /// <summary>
        /// OpeningWatch is the one phase here that Carrying lacks: she looks and can hold the
        /// frame, but has no torch.
        /// </summary>
        private static bool Inspecting(Motion m) => m is Motion.Signal or Motion.Enter or Motion.Watch or Motion.TurnAway or Motion.Close
            or Motion.Leave or Motion.Exit or Motion.Peek or Motion.OpeningWatch or Motion.LookBack;

        /// <summary>
        /// Travel, PassBy, OutsidePause, AmbientLeave, FinalWalkAway and Recede carry the torch
        /// without inspecting, so her head attention fades while the arm stays posed.
        /// </summary>
        private static bool Carrying(Motion m) => m is Motion.Travel or Motion.Signal or Motion.Enter or Motion.Watch or Motion.TurnAway
            or Motion.Close or Motion.Leave or Motion.Exit or Motion.Peek or Motion.PassBy or Motion.OutsidePause or Motion.AmbientLeave
            or Motion.LookBack or Motion.FinalWalkAway or Motion.Recede;

        public void Update(Motion phase, float age, Vector3 phonePosition, bool phoneVisible, float dt, float suspicion, Vector3? surveyTarget)
        {
            // A step that is not a finite number counts as 0, since one bad value would otherwise
            // remain in the eased state on later frames.
            dt = SpaceMath.Finite(dt, 0);
            var node = body.Node;
            var position = node.Position;
            var forward = node.Forward;
            Requested = Inspecting(phase);
            torchCarried = Carrying(phase);
            // The position test applies to both phases. At 2.4 per second, full contact takes
            // about 0.42 s to build or fade.
            FrameContact = SpaceMath.MoveTowards(FrameContact, phase is Motion.Peek or Motion.OpeningWatch && position.Z > 1.8f ? 1 : 0, 2.4f * dt);

            // Suspicion adds up to 0.16, reached at 65: half of that, 32.5, gives 0.18, and
            // LookBack at 65 or more gives 0.36. Turning away or leaving ignores suspicion.
            float smileTarget = phase is Motion.TurnAway or Motion.Leave or Motion.Exit ? 0.05f
                : 0.1f + 0.16f * MathF.Min(1, MathF.Max(0, suspicion) / 65) + (phase == Motion.LookBack ? 0.1f : 0);
            Smile = SpaceMath.MoveTowards(Smile, smileTarget, 0.35f * dt);

            // The hold is refilled during the first 0.72 s of a peek, or while watching with
            // suspicion above 8, and otherwise runs down. Her gaze therefore stays for about 0.35
            // s after the cause ends.
            gazeHold = phase == Motion.Peek && age < 0.72f || phase == Motion.Watch && suspicion > 8 ? 0.35f : MathF.Max(0, gazeHold - dt);

            // Later lines win: a held gaze goes to the phone or, if that is hidden, the covered
            // body; a survey target replaces it at low suspicion; turning away, exiting or not
            // inspecting overrides both with a point 3 m ahead.
            var wanted = gazeHold > 0 ? phoneVisible ? phonePosition : CoveredBody : Pillow;
            if (suspicion < 8 && surveyTarget.HasValue) wanted = surveyTarget.Value;
            if (phase is Motion.TurnAway or Motion.Exit || !Requested) wanted = position + forward * 3 + Vector3.UnitY * 1.35f;

            // The first update snaps both points to the target, so she does not sweep her gaze in
            // from the room's origin.
            if (!initialized)
            {
                Look = Head = lastWanted = wanted;
                initialized = true;
            }
            if (Vector3.Distance(wanted, lastWanted) > 0.18f)
            {
                lastWanted = wanted;
                headDelay = 0.1f;
            }
            // The eyes follow the target at once and quickly. The head waits out the delay, then
            // follows the eyes' point at a slower rate, which makes it trail them.
            Look = Vector3.Lerp(Look, wanted, SpaceMath.Clamp01(SpaceMath.Smoothing(18, dt)));
            headDelay = MathF.Max(0, headDelay - dt);
            if (headDelay <= 0) Head = Vector3.Lerp(Head, Look, SpaceMath.Clamp01(SpaceMath.Smoothing(5.5f, dt)));

            HeadAttention = SpaceMath.MoveTowards(HeadAttention, Requested ? 1 : 0, 1.8f * dt);

            var flat = new Vector3(forward.X, 0, forward.Z);
            var ahead = position + flat * 1.55f;
            Vector3 target;
            if (phase is Motion.Watch or Motion.Close)
            {
                // The blend input is 0 at Z 2.1 and 1 at Z -0.7, so the beam moves from the floor
                // ahead to the bed as she approaches, its height rising from 0.012 to 0.79 m.
                float k = SpaceMath.Ease((position.Z - 2.1f) / -2.8f);
                // While watching, the beam crosses the bed from X -0.33 to 0.30 between 5.5 and 8
                // s into the phase; while closing it stays at 0.16.
                float xs = phase == Motion.Close ? 0.16f : SpaceMath.LerpUnclamped(-0.33f, 0.30f, SpaceMath.Ease((age - 5.5f) / 2.5f));
                target = new Vector3(SpaceMath.LerpUnclamped(ahead.X, xs, k), 0.012f + 0.778f * k, SpaceMath.LerpUnclamped(ahead.Z, BedsideTorchZ, k));
            }
            else target = new Vector3(ahead.X, 0.012f, ahead.Z);
            if (suspicion < 8 && surveyTarget.HasValue) target = surveyTarget.Value;
            LampTarget = target;

            // The distance includes height: with her root at floor level 0, the pillow's 1.12 m
            // leaves about 2 m of horizontal reach. Pose leans her just while this holds.
            Hold = phase is Motion.Watch or Motion.Close && age > 1.2f && Vector3.Distance(position, Pillow) < 2.3f;
        }

        public void Pose(float dt)
        {
            dt = SpaceMath.Finite(dt, 0);
            Weight = SpaceMath.MoveTowards(Weight, torchCarried || FrameContact > 0 ? 1 : 0, 2.8f * dt);
            if (Weight < 0.001f) return;
            var node = body.Node;
            if (body.gaze != null) body.gaze.Position = Look;

            float l = Hold ? SpaceMath.Ease(body.lean) : 0;
            Offset(HumanoidBone.Spine, 5 * l, 0, 0);
            Offset(HumanoidBone.Chest, 7 * l, 0, -1.5f * l);
            Aim(HumanoidBone.Neck, Head, 22, 18, 25, 0.38f * HeadAttention);
            Aim(HumanoidBone.Head, Head, 42, 22, 42, HeadAttention);
            Offset(HumanoidBone.Head, 0, 0, -3 * FrameContact);

            var right = node.Right;
            var forward = node.Forward;
            var leftHand = body.Bone(HumanoidBone.LeftHand);
            if (FrameContact > 0.001f && leftHand != null)
                body.SolveLeg(HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand,
                    Vector3.Lerp(leftHand.Position, DoorFrameHand, SpaceMath.Ease(FrameContact)),
                    -0.5f * right - 0.2f * forward - 0.35f * Vector3.UnitY);

            if (!torchCarried) return;
            var hand = body.Bone(HumanoidBone.RightHand);
            if (hand != null)
            {
                var hold = node.Position + (0.92f - 0.5f * body.crouch) * Vector3.UnitY + 0.23f * right + (0.3f + 0.06f * l) * forward;
                body.SolveLeg(HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand,
                    Vector3.Lerp(hand.Position, hold, SpaceMath.Clamp01(Weight)),
                    0.8f * right - 0.25f * forward - 0.5f * Vector3.UnitY);
                var toTarget = InspectionTarget - hand.Position;
                if (toTarget.LengthSquared() > 0.001f)
                {
                    var posed = hand.Rotation;
                    var look = HandLook(toTarget, node.Up);
                    hand.Rotation = SpaceMath.Slerp(posed, look * body.facingBasis[(int)HumanoidBone.RightHand], Weight);
                    // The barrel runs through the fist along the knuckles, so the hand is aimed from where the torch
                    // sits in it, not from the wrist: then the beam leaves the lens along the barrel.
                    for (int pass = 0; pass < 2 && GripCentre() is { } grip; pass++)
                    {
                        var fromGrip = InspectionTarget - grip;
                        if (fromGrip.LengthSquared() <= 0.001f) break;
                        hand.Rotation = SpaceMath.Slerp(posed, HandLook(fromGrip, node.Up) * body.facingBasis[(int)HumanoidBone.RightHand], Weight);
                    }
                }
            }
            CloseOnTorch();
        }

        /// <summary>
        /// The right hand closes round the torch's barrel: the fingers bend about their knuckles' line, toward the palm,
        /// the last joints as far again as keeps each fingertip on the round the first two joints make, and the thumb
        /// lies along the barrel's near side, its tip toward the lens.
        /// </summary>
        private void CloseOnTorch()
        {
            for (int f = 0; f < Proximals.Length; f++)
            {
                float k = FingerCurl(f);
                Curl(Proximals[f], -58 * k);
                Curl(Intermediates[f], -65 * k);
                Curl(Distals[f], -DistalCurl(f));
            }
            var hand = body.Bone(HumanoidBone.RightHand);
            if (hand == null || GripCentre() is not { } centre) return;
            var (fingers, back, along) = HandAxes(hand);
            float size = FingerLength(HumanoidBone.RightMiddleProximal);
            // The thumb's pad on the near side of the barrel, a little toward the lens.
            var pad = centre - fingers * (0.5f * size) + along * (0.3f * size) - back * (0.12f * size);
            AimThumb(pad);
        }

        private static readonly HumanoidBone[] Distals = { HumanoidBone.RightIndexDistal, HumanoidBone.RightMiddleDistal, HumanoidBone.RightRingDistal, HumanoidBone.RightLittleDistal };
        private static readonly HumanoidBone[] Thumb = { HumanoidBone.RightThumbProximal, HumanoidBone.RightThumbIntermediate, HumanoidBone.RightThumbDistal };

        private readonly float[] distalCurl = { float.NaN, float.NaN, float.NaN, float.NaN };
        private readonly float[] fingerCurl = { float.NaN, float.NaN, float.NaN, float.NaN };
        private Vector2? gripCentre;
        private bool gripMeasured;

        /// <summary>Her right hand's own axes as her T-pose has them: toward the fingertips, the back of the hand, and the index side.</summary>
        private (Vector3 Fingers, Vector3 Back, Vector3 Along) HandAxes(Wintle.Engine.Scene.Node hand)
        {
            var frame = hand.Rotation * Quaternion.Conjugate(body.facingBasis[(int)HumanoidBone.RightHand]);
            return (Vector3.Transform(Vector3.UnitX, frame), Vector3.Transform(Vector3.UnitY, frame), Vector3.Transform(Vector3.UnitZ, frame));
        }

        /// <summary>A finger's first two bones, knuckle to last joint; 0 without them.</summary>
        private float FingerLength(HumanoidBone proximal)
        {
            Wintle.Engine.Scene.Node? a = body.Bone(proximal), b = body.Bone(proximal + 1), c = body.Bone(proximal + 2);
            return a == null || b == null || c == null ? 0 : Vector3.Distance(a.Position, b.Position) + Vector3.Distance(b.Position, c.Position);
        }

        /// <summary>
        /// Her grip, from her own finger bones, once: the middle finger bent 58° and 65° makes the round the barrel
        /// fills (its centre is where the torch sits); every finger then bends as far as lays its tip on that round,
        /// its last joint following the round, so long and short fingers all close on the barrel.
        /// </summary>
        private void MeasureGrip()
        {
            gripMeasured = true;
            var hand = body.Bone(HumanoidBone.RightHand);
            var middle = Round(HumanoidBone.RightMiddleProximal, 1);
            if (hand == null || middle == null) return;
            var (centre, radius) = middle.Value;
            gripCentre = centre;
            var (fingers, back, _) = HandAxes(hand);
            var knuckle = body.Bone(HumanoidBone.RightMiddleProximal)!.Position;
            for (int f = 0; f < Proximals.Length; f++)
            {
                Wintle.Engine.Scene.Node? a = body.Bone(Proximals[f]), b = body.Bone(Intermediates[f]), c = body.Bone(Distals[f]);
                if (a == null || b == null || c == null) continue;
                var from = a.Position - knuckle;
                var start = new Vector2(Vector3.Dot(from, fingers), Vector3.Dot(from, back));
                float l1 = Vector3.Distance(a.Position, b.Position), l2 = Vector3.Distance(b.Position, c.Position);
                float bestK = 1, bestMiss = float.MaxValue;
                for (float k = 0.5f; k <= 1.6f; k += 0.005f)
                {
                    float miss = MathF.Abs(Vector2.Distance(Tip(start, l1, l2, k, DistalFor(l1, l2, k)), centre) - radius);
                    if (miss < bestMiss) { bestMiss = miss; bestK = k; }
                }
                fingerCurl[f] = bestK;
                distalCurl[f] = DistalFor(l1, l2, bestK);
            }
        }

        /// <summary>The last joint's bend that keeps a fingertip on the round its first two joints make, bent by k times 58° and 65°.</summary>
        private static float DistalFor(float l1, float l2, float k)
        {
            var round = Round(l1, l2, k);
            if (round == null) return 0;
            float r = round.Value.Radius;
            float last = 2 * MathF.Asin(Math.Clamp(TipShare * l2 / (2 * r), 0, 1));
            float next = 2 * MathF.Asin(Math.Clamp(l2 / (2 * r), 0, 1));
            return Math.Clamp((last + next) / 2 * SpaceMath.Rad2Deg, 0, 90);
        }

        /// <summary>A fingertip's place in the hand's plane of the fingers, from its knuckle at <paramref name="start"/>.</summary>
        private static Vector2 Tip(Vector2 start, float l1, float l2, float k, float distal)
        {
            float t1 = -58 * k * SpaceMath.Deg2Rad, t2 = t1 - 65 * k * SpaceMath.Deg2Rad, t3 = t2 - distal * SpaceMath.Deg2Rad;
            return start + new Vector2(MathF.Cos(t1), MathF.Sin(t1)) * l1 + new Vector2(MathF.Cos(t2), MathF.Sin(t2)) * l2
                   + new Vector2(MathF.Cos(t3), MathF.Sin(t3)) * (TipShare * l2);
        }

        /// <summary>How far a fingertip reaches past its last joint, against the bone before it (the generated hands' 0.25 to 0.3).</summary>
        private const float TipShare = 0.83f;

        /// <summary>The round of a finger of her own, bent by k times 58° and 65°; none without its bones.</summary>
        private (Vector2 Centre, float Radius)? Round(HumanoidBone proximal, float k)
        {
            Wintle.Engine.Scene.Node? a = body.Bone(proximal), b = body.Bone(proximal + 1), c = body.Bone(proximal + 2);
            if (a == null || b == null || c == null) return null;
            return Round(Vector3.Distance(a.Position, b.Position), Vector3.Distance(b.Position, c.Position), k);
        }

        /// <summary>
        /// The circle a knuckle and the next two joints lie on once bent by k times 58° and 65°, in the hand's plane of
        /// the fingers (x toward the fingertips, y toward the back of the hand, from the knuckle); none for bones too short.
        /// </summary>
        private static (Vector2 Centre, float Radius)? Round(float l1, float l2, float k)
        {
            if (l1 < 1e-5f || l2 < 1e-5f) return null;
            float t1 = -58 * k * SpaceMath.Deg2Rad, t2 = t1 - 65 * k * SpaceMath.Deg2Rad;
            var p1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1)) * l1;
            var p2 = p1 + new Vector2(MathF.Cos(t2), MathF.Sin(t2)) * l2;
            float d = 2 * (p1.X * p2.Y - p2.X * p1.Y);
            if (MathF.Abs(d) < 1e-12f) return null;
            float s1 = p1.LengthSquared(), s2 = p2.LengthSquared();
            var centre = new Vector2((s1 * p2.Y - s2 * p1.Y) / d, (s2 * p1.X - s1 * p2.X) / d);
            return (centre, centre.Length());
        }

        private float DistalCurl(int finger)
        {
            if (!gripMeasured) MeasureGrip();
            float curl = distalCurl[finger];
            return float.IsNaN(curl) ? 0 : curl;
        }

        private float FingerCurl(int finger)
        {
            if (!gripMeasured) MeasureGrip();
            float k = fingerCurl[finger];
            return float.IsNaN(k) ? 1 : k;
        }

        /// <summary>The middle of the barrel her closed hand holds, in the world; none without her middle finger.</summary>
        private Vector3? GripCentre()
        {
            if (!gripMeasured) MeasureGrip();
            var hand = body.Bone(HumanoidBone.RightHand);
            var knuckle = body.Bone(HumanoidBone.RightMiddleProximal);
            if (gripCentre is not { } c || hand == null || knuckle == null) return null;
            var (fingers, back, _) = HandAxes(hand);
            return knuckle.Position + fingers * c.X + back * c.Y;
        }

        /// <summary>
        /// Where the torch sits in her hand: in the round of her closed fingers as the overlay holds it, and as the
        /// overlay lets go, back to the knuckles raised 1.4 cm, where an open hand carries it.
        /// </summary>
        public Vector3? TorchPoint(Vector3 open) => Weight > 0.001f && torchCarried && GripCentre() is { } held ? Vector3.Lerp(open, held, SpaceMath.Clamp01(Weight)) : null;

        /// <summary>Bends the thumb's three joints toward a point by cyclic descent, blended in by the overlay's weight.</summary>
        private void AimThumb(Vector3 target)
        {
            var tipBone = body.Bone(Thumb[2]);
            var mid = body.Bone(Thumb[1]);
            if (tipBone == null || mid == null) return;
            float reach = Vector3.Distance(tipBone.Position, mid.Position) * 0.8f;
            Span<Quaternion> before = stackalloc Quaternion[3];
            for (int k = 0; k < 3; k++) before[k] = body.Bone(Thumb[k])?.LocalRotation ?? Quaternion.Identity;
            for (int pass = 0; pass < 6; pass++)
                for (int k = 2; k >= 0; k--)
                {
                    var joint = body.Bone(Thumb[k]);
                    if (joint == null) continue;
                    var tip = tipBone.Position + Vector3.Normalize(tipBone.Position - mid.Position) * reach;
                    Vector3 u = tip - joint.Position, v = target - joint.Position;
                    if (u.LengthSquared() <= 1e-10f || v.LengthSquared() <= 1e-10f) continue;
                    joint.Rotation = SpaceMath.FromToRotation(u, v) * joint.Rotation;
                }
            for (int k = 0; k < 3; k++)
                if (body.Bone(Thumb[k]) is { } joint) joint.LocalRotation = SpaceMath.Slerp(before[k], joint.LocalRotation, Weight);
        }

        /// <summary>
        /// Before the first Update there is no target here, so the body's own one serves.
        /// </summary>
        private Vector3 InspectionTarget => LampTarget ?? body.InspectionLampTarget;

        /// <summary>Looks from the hand along <paramref name="direction"/> with her up as up; a straight-up or straight-down aim takes her forward as up instead.</summary>
        internal Quaternion HandLook(Vector3 direction, Vector3 up)
        {
            var f = Vector3.Normalize(direction);
            if (Vector3.Cross(up, f).LengthSquared() < 1e-6f) up = body.Node.Forward;
            return SpaceMath.LookRotation(f, up);
        }

        /// <summary>Bends a finger joint toward the palm about the knuckles' line as her T-pose has it, whatever the model's bone axes.</summary>
        private void Curl(HumanoidBone bone, float roll)
        {
            var finger = body.Bone(bone);
            if (finger != null) finger.LocalRotation = SpaceMath.Slerp(finger.LocalRotation, body.Posed(bone, new Vector3(0, 0, roll)), Weight);
        }

        /// <summary>Turns a bone about her own body axes by (pitch, yaw, roll) degrees, scaled by the overlay's weight.</summary>
        private void Offset(HumanoidBone bone, float p, float y, float r)
        {
            var node = body.Bone(bone);
            if (node == null) return;
            var turn = body.Node.Rotation;
            node.Rotation = turn * SpaceMath.Euler(p * Weight, y * Weight, r * Weight) * Quaternion.Conjugate(turn) * node.Rotation;
        }

        private void Aim(HumanoidBone bone, Vector3 target, float maxYaw, float up, float down, float g)
        {
            var node = body.Bone(bone);
            if (node == null) return;
            int id = (int)bone;
            var parent = node.Parent?.Rotation ?? Quaternion.Identity;
            // These are the facing axes as the parent now carries them. At zero yaw and pitch,
            // multiplying by the facing basis again gives the bone's rest rotation under that
            // parent.
            var frame = parent * body.rest[id] * Quaternion.Conjugate(body.facingBasis[id]);
            var v = Vector3.Transform(target - node.Position, Quaternion.Conjugate(frame));
            if (v.LengthSquared() < 0.0001f) return;
            float yaw = Math.Clamp(MathF.Atan2(v.X, v.Z) * SpaceMath.Rad2Deg, -maxYaw, maxYaw);
            // Looking up is negative here: a target one metre ahead and one metre up gives -45
            // degrees, which the head's upward limit cuts to -22.
            float pitch = Math.Clamp(-MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * SpaceMath.Rad2Deg, -up, down);
            node.Rotation = SpaceMath.Slerp(node.Rotation, frame * SpaceMath.Euler(pitch, yaw, 0) * body.facingBasis[id], Weight * g);
        }

        public void SettleFeet(float dt, float speed)
        {
            var turn = body.Node.Rotation;
            // Body turn speed in degrees per second. Angle reads turns below about 0.16 degrees as
            // 0, and a near-zero step also gives 0, avoiding a huge rate.
            float rate = dt > 0.0001f ? Angle(previousBodyTurn, turn) / dt : 0;
            previousBodyTurn = turn;
            // The phase list applies together with all the other conditions. Failing any of them
            // releases the feet at once and restarts the wait.
            bool applies = rate < 12 && speed < 0.035f && Requested && body.crouch < 0.05f
                && body.context is Motion.Watch or Motion.Close or Motion.Peek or Motion.OpeningWatch or Motion.LookBack;
            if (!applies)
            {
                StillFor = PlantWeight = 0;
                Planted = false;
                return;
            }
            StillFor += dt;
            // A slow turn can stay under the rate limit and still twist her legs: at 10 degrees
            // per second it passes 9 degrees in about 0.9 s. StillFor is kept, so the next still
            // frame plants the feet anew, with the weight rising from 0.
            if (Planted && Angle(plantBodyTurn, turn) > 9)
            {
                PlantWeight = 0;
                Planted = false;
                return;
            }
            // Waiting 0.16 s lets her last step finish before the foot poses are captured.
            if (StillFor < 0.16f) return;
            var left = body.Bone(HumanoidBone.LeftFoot);
            var right = body.Bone(HumanoidBone.RightFoot);
            if (left == null || right == null) return;
            if (!Planted)
            {
                plantedLeft = left.Position;
                plantedRight = right.Position;
                plantedLeftFoot = left.Rotation;
                plantedRightFoot = right.Rotation;
                plantBodyTurn = turn;
                Planted = true;
            }
            // The hold fades in over 0.2 s so the feet do not snap.
            PlantWeight = SpaceMath.MoveTowards(PlantWeight, 1, 5 * dt);
            var side = body.Node.Right;
            var ahead = body.Node.Forward;
            // The knees point ahead and slightly outward, each to its own side.
            Settle(left, plantedLeft, plantedLeftFoot, HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot, ahead - side * 0.12f);
            Settle(right, plantedRight, plantedRightFoot, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot, ahead + side * 0.12f);
        }

        private void Settle(Wintle.Engine.Scene.Node foot, Vector3 planted, Quaternion plantedTurn, HumanoidBone upper, HumanoidBone lower, HumanoidBone end, Vector3 pole)
        {
            var d = planted - foot.Position;
            // The correction is capped at 5.5 cm: a foot that drifted 8 cm is pulled back 5.5 and
            // stays 2.5 off, which limits how far the leg is bent from the animation.
            if (d.Length() > 0.055f) d = Vector3.Normalize(d) * 0.055f;
            body.SolveLeg(upper, lower, end, foot.Position + d * PlantWeight, pole);
            // Done after the solve, which keeps the foot's world rotation and so would not turn it
            // toward the planted one.
            foot.Rotation = SpaceMath.Slerp(foot.Rotation, plantedTurn, PlantWeight);
        }

        /// <summary>Degrees between two rotations; 0 when they are all but equal.</summary>
        private static float Angle(Quaternion a, Quaternion b) =>
            MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f ? 0 : SpaceMath.Angle(a, b);

        public void ResetPlant()
        {
            Planted = false;
            StillFor = 0;
            PlantWeight = 0;
            // Taking her present rotation as the reference keeps an earlier jump in facing from
            // reading as a fast turn in the next SettleFeet.
            previousBodyTurn = body.Node.Rotation;
        }

        public void Clear()
        {
            headDelay = 0;
            // Look and Head keep their old values, which is harmless because clearing initialized
            // makes the next Update overwrite them.
            Requested = Hold = initialized = torchCarried = false;
            Weight = HeadAttention = FrameContact = gazeHold = 0;
            Smile = 0.1f;
            ResetPlant();
        }
    }
}
