using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;

namespace Wintle.Game.Visitor.Performance;

/// <summary>
/// The finishing motion laid on one model's skeleton. Each file bone's turn lands on the model's own rest (a turn
/// about the axes of the T-pose facing +z, the file's frame, whatever the model's bone axes), the motion root's and
/// the hips' travel is scaled by her legs against the motion's, and every other bone keeps the model's own offset
/// from its parent: no bone stretches, whatever her proportions. A file bone she lacks is ignored. The file's rest
/// is taken to be its motion root at the origin unturned, with the hips where its first frame holds them.
/// </summary>
public sealed class MotionBinding
{
    private const int Count = HumanoidBoneNames.Count;

    private readonly FinishingMotion motion;
    private readonly Node root;
    private readonly Node?[] nodes = new Node?[Count];
    private readonly int[] slots = new int[Count];
    private readonly Quaternion[] rest = new Quaternion[Count];
    private readonly Quaternion[] facing = new Quaternion[Count];
    private readonly Quaternion[] facingInverse = new Quaternion[Count];
    private readonly Vector3[] restPosition = new Vector3[Count];
    private readonly HumanoidBone[] bound;
    private readonly Vector3 rootRestPosition;
    private readonly Quaternion rootRestRotation, rootFacing, rootFacingInverse, rootParentInverse;
    private readonly float rootTravel, hipsTravel;
    private readonly Vector3 hipsReference;

    /// <param name="motionRoot">The hips' parent, at rest.</param>
    /// <param name="motionRootFacing">Its rotation relative to the model root at rest.</param>
    /// <param name="bones">Node per humanoid bone id, null where the model lacks it.</param>
    /// <param name="restLocal">Each bone's local rotation at rest.</param>
    /// <param name="restOffset">Each bone's local position at rest.</param>
    /// <param name="restFacing">Each bone's rotation relative to the model root at rest.</param>
    public MotionBinding(FinishingMotion motion, Node motionRoot, Quaternion motionRootFacing, ReadOnlySpan<Node?> bones,
        ReadOnlySpan<Quaternion> restLocal, ReadOnlySpan<Vector3> restOffset, ReadOnlySpan<Quaternion> restFacing)
    {
        this.motion = motion ?? throw new ArgumentNullException(nameof(motion));
        root = motionRoot ?? throw new ArgumentNullException(nameof(motionRoot));
        var list = new List<HumanoidBone>();
        for (int i = 0; i < Count && i < bones.Length; i++)
        {
            var b = (HumanoidBone)i;
            slots[i] = motion.SlotOf(b);
            if (bones[i] == null || slots[i] <= 0) continue;
            nodes[i] = bones[i];
            rest[i] = Quaternion.Normalize(restLocal[i]);
            facing[i] = Quaternion.Normalize(restFacing[i]);
            facingInverse[i] = Quaternion.Conjugate(facing[i]);
            restPosition[i] = restOffset[i];
            list.Add(b);
        }
        // In file order, so parents are posed before what hangs from them.
        list.Sort((a, b) => slots[(int)a].CompareTo(slots[(int)b]));
        bound = list.ToArray();

        rootRestPosition = motionRoot.LocalPosition;
        rootRestRotation = motionRoot.LocalRotation;
        rootFacing = Quaternion.Normalize(motionRootFacing);
        rootFacingInverse = Quaternion.Conjugate(rootFacing);
        rootParentInverse = Quaternion.Normalize(rootRestRotation * rootFacingInverse);

        // Her legs against the motion's; each travel is then taken into the units of the space it is laid in.
        float legs = LegLength(bones), fileLegs = FileLegLength(motion);
        LegScale = legs > 1e-6f && fileLegs > 1e-6f ? legs / fileLegs : 1f;
        rootTravel = LegScale / Scale(motionRoot.Parent);
        hipsTravel = LegScale / Scale(motionRoot);
        int hips = slots[(int)HumanoidBone.Hips];
        if (hips > 0) motion.SampleBone(FinishingMotion.FirstFrame, hips, out hipsReference, out _);
    }

    /// <summary>A binding on bones standing at rest now, with the motion root's parent as the model's frame (the forge's own rig).</summary>
    public static MotionBinding AtRest(FinishingMotion motion, Node motionRoot, ReadOnlySpan<Node?> bones)
    {
        var rest = new Quaternion[Count];
        var offset = new Vector3[Count];
        var facing = new Quaternion[Count];
        var frame = Quaternion.Conjugate(motionRoot.Parent?.Rotation ?? Quaternion.Identity);
        for (int i = 0; i < Count && i < bones.Length; i++)
        {
            if (bones[i] is not { } node) continue;
            rest[i] = node.LocalRotation;
            offset[i] = node.LocalPosition;
            facing[i] = frame * node.Rotation;
        }
        return new MotionBinding(motion, motionRoot, frame * motionRoot.Rotation, bones, rest, offset, facing);
    }

    /// <summary>World metres of her legs (thigh plus shin, both sides averaged) per unit of the motion's legs.</summary>
    public float LegScale { get; }

    /// <summary>Poses the motion root and every bound bone at a fractional source frame.</summary>
    public void Apply(float frame)
    {
        motion.SampleBone(frame, 0, out var p, out var q);
        root.LocalPosition = rootRestPosition + Vector3.Transform(p * rootTravel, rootParentInverse);
        root.LocalRotation = rootRestRotation * rootFacingInverse * q * rootFacing;
        foreach (var b in bound)
        {
            int i = (int)b;
            motion.SampleBone(frame, slots[i], out p, out q);
            var node = nodes[i]!;
            node.LocalRotation = Turn(i, q);
            node.LocalPosition = Offset(i, p);
        }
    }

    /// <summary>Sets one bone between its poses at two frames; leaves it alone when the file lacks it or she does.</summary>
    public void BlendBone(HumanoidBone bone, Node target, float from, float to, float weight, bool rotate)
    {
        int i = (int)bone;
        if (i < 0 || i >= Count || nodes[i] == null) return;
        motion.SampleBone(from, slots[i], out var p0, out var q0);
        motion.SampleBone(to, slots[i], out var p1, out var q1);
        target.LocalPosition = Vector3.Lerp(Offset(i, p0), Offset(i, p1), SpaceMath.Clamp01(weight));
        if (rotate) target.LocalRotation = SpaceMath.Slerp(Turn(i, q0), Turn(i, q1), weight);
    }

    /// <summary>Whether the motion drives this bone of hers.</summary>
    public bool Drives(HumanoidBone bone) => bone is >= 0 and < HumanoidBone.LastBone && nodes[(int)bone] != null;

    private Quaternion Turn(int i, Quaternion q) => rest[i] * facingInverse[i] * q * facing[i];

    private Vector3 Offset(int i, Vector3 p) =>
        i == (int)HumanoidBone.Hips ? restPosition[i] + Vector3.Transform((p - hipsReference) * hipsTravel, rootFacingInverse) : restPosition[i];

    private static float Scale(Node? node) => node == null ? 1f : MathF.Max(1e-6f, MathF.Abs(node.LossyScale.X));

    private static float LegLength(ReadOnlySpan<Node?> bones)
    {
        float l = Leg(bones, HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot);
        float r = Leg(bones, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot);
        return l > 0 && r > 0 ? (l + r) / 2 : MathF.Max(l, r);
    }

    private static float Leg(ReadOnlySpan<Node?> bones, HumanoidBone upper, HumanoidBone lower, HumanoidBone foot)
    {
        Node? a = At(bones, upper), b = At(bones, lower), c = At(bones, foot);
        return a == null || b == null || c == null ? 0 : Vector3.Distance(a.Position, b.Position) + Vector3.Distance(b.Position, c.Position);
    }

    private static Node? At(ReadOnlySpan<Node?> bones, HumanoidBone b) => (int)b < bones.Length ? bones[(int)b] : null;

    private static float FileLegLength(FinishingMotion motion)
    {
        float Side(HumanoidBone lower, HumanoidBone foot)
        {
            int a = motion.SlotOf(lower), b = motion.SlotOf(foot);
            if (a <= 0 || b <= 0) return 0;
            motion.SampleBone(FinishingMotion.FirstFrame, a, out var shinStart, out _);
            motion.SampleBone(FinishingMotion.FirstFrame, b, out var footStart, out _);
            return shinStart.Length() + footStart.Length();
        }
        float l = Side(HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot), r = Side(HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot);
        return l > 0 && r > 0 ? (l + r) / 2 : MathF.Max(l, r);
    }
}
