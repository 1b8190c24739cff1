using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using Wintle.Forge.Visitor;

namespace Wintle.Forge.Acting;

/// <summary>
/// The visitor's humanoid bones for posing clips frame by frame (the forge's pose rig, so names, parents and rest
/// positions come from the skeleton definition): rotations set per bone, the legs and arms placed by the game's own
/// limb solver, and the result read back as a clip pose.
/// </summary>
internal sealed class ActingSkeleton
{
    private readonly PoseRig pose;
    private readonly Node?[] bones = new Node?[HumanoidPose.BoneCount];
    private readonly Vector3[] restLocal = new Vector3[HumanoidPose.BoneCount];
    private readonly Vector3[] restWorld = new Vector3[HumanoidPose.BoneCount];

    public ActingSkeleton()
    {
        var body = new ZidBody();
        pose = new PoseRig(body.Skeleton);
        Root = pose.Root;
        pose.Reset();
        var rest = new Quaternion[HumanoidPose.BoneCount];
        var facing = new Quaternion[HumanoidPose.BoneCount];
        for (int i = 0; i < HumanoidPose.BoneCount; i++)
        {
            rest[i] = facing[i] = Quaternion.Identity;
            bones[i] = pose.Bone((HumanoidBone)i);
            if (bones[i] == null) continue;
            restLocal[i] = bones[i]!.LocalPosition;
            restWorld[i] = bones[i]!.Position;
        }
        Rig = new HumanoidRig(bones, rest, restLocal, facing);

        // The game fits her rendered height to 1.6 m; the walk's stride has to be laid in the model's own units.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var mesh in new[] { body.Body, body.Face, body.HairMesh })
            foreach (var part in mesh.Parts)
                foreach (var p in part.Positions)
                {
                    lo = MathF.Min(lo, p.Y);
                    hi = MathF.Max(hi, p.Y);
                }
        FitScale = 1.6f / MathF.Max(hi - lo, 0.1f);
        FloorY = 0;
    }

    public Node Root { get; }
    public HumanoidRig Rig { get; }
    public float FitScale { get; }
    public float FloorY { get; }

    public Node this[HumanoidBone bone] => bones[(int)bone]!;
    public bool Has(HumanoidBone bone) => bones[(int)bone] != null;
    public Vector3 Rest(HumanoidBone bone) => restWorld[(int)bone];

    public void Reset() => pose.Reset();

    /// <summary>Local turn of a bone in degrees (z, then x, then y), as the game's procedural pose writes them.</summary>
    public void Turn(HumanoidBone bone, float x, float y, float z)
    {
        if (Has(bone)) this[bone].LocalRotation = SpaceMath.Euler(x, y, z);
    }

    public void Hips(Vector3 offset) => this[HumanoidBone.Hips].LocalPosition = restLocal[(int)HumanoidBone.Hips] + offset;

    /// <summary>Places a leg's ankle and turns the foot to a world rotation (knee toward <paramref name="pole"/>).</summary>
    public void Leg(bool left, Vector3 ankle, Quaternion foot, Vector3 pole)
    {
        var (u, l, f) = left
            ? (HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot)
            : (HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot);
        this[u].LocalRotation = Quaternion.Identity;
        this[l].LocalRotation = Quaternion.Identity;
        LimbSolver.SolveLeg(this[u], this[l], this[f], ankle, pole, Vector3.UnitX);
        this[f].Rotation = foot;
    }

    /// <summary>Places a wrist (elbow toward <paramref name="pole"/>) and turns the hand to a world rotation.</summary>
    public void Arm(bool left, Vector3 wrist, Vector3 pole, Quaternion? hand = null)
    {
        var (u, l, h) = left
            ? (HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand)
            : (HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand);
        LimbSolver.SolveLeg(this[u], this[l], this[h], wrist, pole, left ? -Vector3.UnitX : Vector3.UnitX);
        if (hand.HasValue) this[h].Rotation = hand.Value;
    }

    /// <summary>Sets a toe bone so the toes lie at a world rotation (flat on the floor while the heel is up).</summary>
    public void Toes(bool left, Quaternion world)
    {
        var toe = left ? HumanoidBone.LeftToes : HumanoidBone.RightToes;
        if (Has(toe)) this[toe].Rotation = world;
    }

    public HumanoidPose Capture()
    {
        var pose = new HumanoidPose();
        Rig.Capture(pose);
        return pose;
    }
}
