using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Room;

namespace Wintle.Game.Visitor.Performance;

/// <summary>
/// Her caught-sequence performances, each posing her whole body for one step in place of <c>Animate</c>: the climb
/// onto the bed, the finishing motion and the stamps, the seated restraint and the drag. This file holds what they
/// share: the load of the motion data, the failure look, bone aiming and offsets, the leg solver's uses, the motion
/// root and the entry pose. It keeps only the state the performances carry between steps; it never moves her anchor.
/// </summary>
internal sealed partial class VisitorPerformances : IVisitorPerformances
{
    public const string MotionResource = "Acting/Dorrimac_FinishingStomp";
    public const string ClimbResource = "Acting/UAL2_ClimbUp1m";
    public const string MissingMotionMessage = "未找到收尾动作数据";
    public const string MissingClimbMessage = "未找到床沿攀爬动作";
    public const string DamagedClimbMessage = "床沿攀爬动作文件已损坏";

    private const int BoneCount = HumanoidBoneNames.Count;

    private readonly VavEzazuvi body;
    private FinishingMotion? finishing;
    private MotionBinding? binding;
    private HumanoidClip? climbSource;
    private HumanoidRig? climbRig;
    private readonly HumanoidPose climbPose = new();
    private bool climbPlaying;
    private HumanoidBone[] stompUpper = Array.Empty<HumanoidBone>();
    private readonly Vector3[] rememberedPosition = new Vector3[BoneCount];
    private readonly Quaternion[] rememberedRotation = new Quaternion[BoneCount];

    private Vector3 failureEye, failureLook;
    private bool failureLookActive;
    private Node? motionRoot;
    private Vector3 motionRestPosition;
    private Quaternion motionRestRotation = Quaternion.Identity;
    private Vector3 motionOffset;

    private readonly Vector3[] entryPositions = new Vector3[BoneCount];
    private readonly Quaternion[] entryRotations = new Quaternion[BoneCount];
    private bool entryFilled;
    private Vector3 entryRootPosition;
    private Quaternion entryRootRotation = Quaternion.Identity;

    public VisitorPerformances(VavEzazuvi body) => this.body = body;

    public FinishingMotion? Finishing => finishing;
    public MotionBinding? Binding => binding;
    public HumanoidClip? Climb => climbSource;
    public bool EntryFilled => entryFilled;
    public bool ClimbPlaying => climbPlaying;
    public Node? MotionRoot => motionRoot;
    public bool FailureLookActive => failureLookActive;
    public Vector3 FailureLook => failureLookActive ? failureLook : PlayerEye;

    private Node Root => body.Node;
    private Node? Bone(HumanoidBone b) => body.Bone(b);
    private Vector3 PlayerEye => body.Player is { IsDestroyed: false } p ? p.Position : Root.Position;

    /// <summary>The player's eye while the failure look runs, else the eyes transform's position.</summary>
    public Vector3 FailureEye => failureLookActive ? failureEye : PlayerEye;

    // ---- Load -------------------------------------------------------------------------------------------------

    public void InitializeFinishing()
    {
        var nodes = new Node?[BoneCount];
        var rest = new Quaternion[BoneCount];
        var restPosition = new Vector3[BoneCount];
        var facing = new Quaternion[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            var b = (HumanoidBone)i;
            nodes[i] = Bone(b);
            rest[i] = body.RestRotation(b);
            restPosition[i] = body.RestPosition(b);
            facing[i] = body.FacingBasis(b);
        }
        // Any humanoid can play her: the motions turn her own bones. One without a trunk, two arms and two legs cannot.
        climbRig = new HumanoidRig(nodes, rest, restPosition, facing);
        if (!climbRig.IsHumanoid || Bone(HumanoidBone.Hips)!.Parent is not { } hipsParent) throw new InvalidDataException(FinishingMotion.BoneMessage);
        motionRoot = hipsParent;
        motionRestPosition = motionRoot.LocalPosition;
        motionRestRotation = motionRoot.LocalRotation;
        // The sole offsets are recorded by the body's fit, before this step.

        byte[]? data = Resources.LoadBytes(MotionResource);
        if (data == null) throw new InvalidOperationException(MissingMotionMessage);
        var motion = new FinishingMotion(data);
        finishing = motion;
        // Nothing has turned the motion root since the load: its rotation now is its rest.
        var rootFacing = Quaternion.Inverse(body.Avatar!.Root.Rotation) * motionRoot.Rotation;
        binding = new MotionBinding(motion, motionRoot, rootFacing, nodes, rest, restPosition, facing);

        byte[]? clip = Resources.LoadBytes(ClimbResource);
        if (clip == null) throw new InvalidOperationException(MissingClimbMessage);
        // There but unreadable: damaged, not missing, with the reader's reason for the log.
        try { climbSource = HumanoidClipFormat.ReadClipFile(clip); }
        catch (ClipFormatException e) { throw new InvalidDataException(DamagedClimbMessage, e); }
        if (climbSource.Channels.Count == 0)
        {
            climbSource = null;
            throw new InvalidDataException(DamagedClimbMessage, new ClipFormatException("the clip moves no bone"));
        }

        var upper = new List<HumanoidBone>();
        for (int i = 0; i < BoneCount; i++)
        {
            var b = (HumanoidBone)i;
            if (Bone(b) == null || i <= (int)HumanoidBone.RightFoot || b is HumanoidBone.LeftToes or HumanoidBone.RightToes) continue;
            upper.Add(b);
        }
        stompUpper = upper.ToArray();
    }

    // ---- Reset and the motion root ----------------------------------------------------------------------------

    public void EndFinishing()
    {
        restraintFeetReady = false;
        failureLookActive = false;
        climbPlaying = false;
        RestoreMotionRoot();
        entryFilled = false;
        body.HoldActing(false);
    }

    public void Release() => climbPlaying = false;

    public void RestoreMotionRoot()
    {
        if (motionRoot != null)
        {
            motionRoot.LocalPosition = motionRestPosition;
            motionRoot.LocalRotation = motionRestRotation;
        }
        if (body.Avatar != null) body.Avatar.Root.LocalPosition = body.BasePosition;
    }

    /// <summary>Shifts the motion root by the root-local <see cref="motionOffset"/>.</summary>
    private void OffsetMotionRoot()
    {
        if (motionRoot != null) motionRoot.Position += Root.TransformDirection(motionOffset);
    }

    /// <summary>Every mapped bone back to its load pose.</summary>
    private void RestPose()
    {
        for (int i = 0; i < BoneCount; i++)
        {
            var b = (HumanoidBone)i;
            if (Bone(b) is not { } node) continue;
            node.LocalRotation = body.RestRotation(b);
            node.LocalPosition = body.RestPosition(b);
        }
    }

    // ---- Failure look and face --------------------------------------------------------------------------------

    public void BeginFailureLook(Vector3 pillowEye)
    {
        failureEye = failureLook = pillowEye;
        failureLookActive = true;
    }

    /// <summary>Her eyes follow the look point; her face holds a faint smile, mouth closed. Blink is left alone.</summary>
    public void SetFailureExpression()
    {
        if (body.Gaze != null) body.Gaze.Position = FailureLook;
        body.SetPerformanceFace(0.24f, 0.05f, 0f);
    }

    /// <summary>Turns a bone toward the look point within yaw and pitch limits, blended by weight.</summary>
    public void AimFailureBone(HumanoidBone id, float maxYaw, float up, float down, float weight)
    {
        var bone = Bone(id);
        if (bone == null) return;
        var parent = bone.Parent?.Rotation ?? Quaternion.Identity;
        var basis = body.FacingBasis(id);
        var frame = parent * body.RestRotation(id) * Quaternion.Inverse(basis);
        var v = Vector3.Transform(FailureLook - bone.Position, Quaternion.Inverse(frame));
        if (v.LengthSquared() < 0.0001f) return;
        float yaw = Math.Clamp(MathF.Atan2(v.X, v.Z) * SpaceMath.Rad2Deg, -maxYaw, maxYaw);
        float pitch = Math.Clamp(-MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * SpaceMath.Rad2Deg, -up, down);
        bone.Rotation = SpaceMath.Slerp(bone.Rotation, frame * SpaceMath.Euler(pitch, yaw, 0) * basis, weight);
    }

    /// <summary>Turns a bone by fixed angles (scaled by weight) in a frame that faces the player from her root.</summary>
    public void OffsetFailureBone(HumanoidBone id, float pitch, float yaw, float roll, float weight)
    {
        var bone = Bone(id);
        if (bone == null) return;
        var up = Root.Up;
        var d = FailureEye - Root.Position;
        float up2 = up.LengthSquared();
        if (up2 >= float.Epsilon) d -= up * (Vector3.Dot(d, up) / up2);
        if (d.LengthSquared() < 0.001f) return;
        var look = SpaceMath.LookRotation(d, up);
        bone.Rotation = look * SpaceMath.Euler(pitch * weight, yaw * weight, roll * weight) * Quaternion.Inverse(look) * bone.Rotation;
    }

    // ---- Limbs and soles --------------------------------------------------------------------------------------

    /// <summary>The limb solve blended into the current pose by weight; nothing at weight 0 or below.</summary>
    public void BlendRestraintIK(HumanoidBone upper, HumanoidBone lower, HumanoidBone end, Vector3 target, Vector3 pole, float weight)
    {
        if (!(weight > 0)) return;
        Node? a = Bone(upper), b = Bone(lower), c = Bone(end);
        if (a == null || b == null || c == null) return;
        Quaternion ra = a.LocalRotation, rb = b.LocalRotation, rc = c.LocalRotation;
        body.SolveLeg(upper, lower, end, target, pole);
        a.LocalRotation = SpaceMath.Slerp(ra, a.LocalRotation, weight);
        b.LocalRotation = SpaceMath.Slerp(rb, b.LocalRotation, weight);
        c.LocalRotation = SpaceMath.Slerp(rc, c.LocalRotation, weight);
    }

    /// <summary>Lowers or raises a sole toward the duvet's rest surface, sunk by depression at full weight.</summary>
    public void FitSole(bool left, float weight, float depression, DuvetSurface? bedding)
    {
        if (!(weight > 0) || bedding == null) return;
        var s = body.FootSolePosition(left);
        float y = s.Y + SpaceMath.Clamp01(weight) * (bedding.SurfaceAt(s) - depression - s.Y);
        PlaceSole(left, new Vector3(s.X, y, s.Z));
    }

    /// <summary>
    /// Bends the leg so the sole lands on target, knee toward her front; the foot keeps its turn. The knee is aimed
    /// forward and up, so a foot raised before her never swings the leg through its aim and flips the knee down.
    /// </summary>
    public void PlaceSole(bool left, Vector3 target)
    {
        var foot = Bone(left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot);
        if (foot == null) return;
        var sole = body.FootSolePosition(left);
        body.SolveLeg(left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg, left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg,
            left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot, target + (foot.Position - sole), Root.Forward + Root.Up);
    }

    // ---- Entry pose -------------------------------------------------------------------------------------------

    public void RememberBedEntry()
    {
        if (!body.Ready) return;
        for (int i = 0; i < BoneCount; i++)
        {
            if (Bone((HumanoidBone)i) is not { } node) continue;
            entryPositions[i] = node.LocalPosition;
            entryRotations[i] = node.LocalRotation;
        }
        if (motionRoot != null)
        {
            entryRootPosition = motionRoot.LocalPosition;
            entryRootRotation = motionRoot.LocalRotation;
        }
        entryFilled = true;
        climbPlaying = false;
    }

    private enum EntryWeights { Even, Seated }

    /// <summary>
    /// Fades out of the entry pose into the pose just built: root by <paramref name="rootWeight"/>, bones by
    /// <paramref name="boneWeight"/> (seated: arms, spine and neck-and-head by their own weights); the root always
    /// moves and turns, the bones' positions only when <paramref name="positions"/>.
    /// </summary>
    private void EntryBlend(float rootWeight, float boneWeight, bool positions, EntryWeights weights = EntryWeights.Even,
        float arms = 0, float spine = 0, float neck = 0)
    {
        if (!entryFilled) return;
        if (motionRoot != null)
        {
            motionRoot.LocalPosition = Vector3.Lerp(entryRootPosition, motionRoot.LocalPosition, SpaceMath.Clamp01(rootWeight));
            motionRoot.LocalRotation = SpaceMath.Slerp(entryRootRotation, motionRoot.LocalRotation, rootWeight);
        }
        for (int i = 0; i < BoneCount; i++)
        {
            var b = (HumanoidBone)i;
            if (Bone(b) is not { } node) continue;
            float w = boneWeight;
            if (weights == EntryWeights.Seated)
            {
                if (RestraintArm(b)) w = arms;
                else if (b is HumanoidBone.Spine or HumanoidBone.Chest or HumanoidBone.UpperChest) w = spine;
                else if (b is HumanoidBone.Neck or HumanoidBone.Head) w = neck;
            }
            if (positions) node.LocalPosition = Vector3.Lerp(entryPositions[i], node.LocalPosition, SpaceMath.Clamp01(w));
            node.LocalRotation = SpaceMath.Slerp(entryRotations[i], node.LocalRotation, w);
        }
    }

    /// <summary>The shoulder, arm and hand bones and every finger.</summary>
    public static bool RestraintArm(HumanoidBone b) =>
        b is >= HumanoidBone.LeftShoulder and <= HumanoidBone.RightHand or >= HumanoidBone.LeftThumbProximal and <= HumanoidBone.RightLittleDistal;

    private static float E(float x) => SpaceMath.Ease(x);
}
