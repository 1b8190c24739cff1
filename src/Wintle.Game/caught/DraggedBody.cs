/*
 * Builds a skinned lower body with two sleeved hands and poses it from the drag's time alone. The
 * constructor makes the bones, binds the mesh to them and leaves everything hidden; Present shows
 * it, places the root at the hips, restores the rest pose, then sets the torso, solves both legs
 * and places the hands. Since nothing carries over from the previous pose, it can be shown at any
 * time in any order. Ankle reads the solved bones, so it reflects the latest Present. Dispose
 * releases the materials and mesh along with the nodes.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Room;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Game.Caught;

/// <summary>
/// The player's own body as the second night's drag shows it from the eyes: legs in sleeping trousers skinned to
/// eight bones, the lower torso, and both hands in their sleeves, posed from the drag's timetable each step. Built
/// once from checked data and reused; it places nothing but itself.
/// </summary>
public sealed class DraggedBody
{
    public const string RootName = "Player · dragged clothed body";
    public const string MeshName = "Cotton sleepwear legs";
    public const string MaterialName = "Opaque cotton sleeping trousers";
    public static readonly string[] BoneNames = { "Pelvis", "Left thigh", "Left knee", "Left ankle", "Right thigh", "Right knee", "Right ankle", "Clothed torso" };
    /// <summary>
    /// Parent index per bone, in the order of BoneNames. A parent must come before its children,
    /// because the constructor looks it up among the bones already made.
    /// </summary>
    private static readonly int[] Parents = { -1, 0, 1, 2, 0, 4, 5, 0 };
    private static readonly Quaternion HalfTurn = SpaceMath.Euler(0, 180, 0);

    private readonly DuvetSurface? duvet;
    private readonly Node root;
    private readonly Node[] bones = new Node[DragBodyData.JointCount];
    private readonly Vector3[] rest = new Vector3[DragBodyData.JointCount];
    private readonly Mesh mesh;
    private readonly Material fabric;
    private readonly PlayerHand left, right;

    /// <summary>
    /// Expects data that passed DragBodyData.TryRead: joint, weight and index counts are not
    /// checked again here.
    /// </summary>
    public DraggedBody(DragBodyData data, DuvetSurface? duvet, Scene scene)
    {
        this.duvet = duvet;
        root = new Node(RootName, null, scene) { Layer = Layers.Near };
        var bind = new Matrix4x4[DragBodyData.JointCount];
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = new Node(BoneNames[i], null, scene) { Layer = Layers.Near };
            bone.SetParent(Parents[i] < 0 ? root : bones[Parents[i]], false);
            // Joints are given relative to the pelvis origin, not to the parent bone, so the world
            // position is set while the root is still unmoved and the local offset is read back as
            // the rest pose.
            bone.Position = data.joints[i].ToVector();
            rest[i] = bone.LocalPosition;
            // The inverse bind matrix takes a vertex into the bone's space; it has to be taken
            // before Present moves or turns anything.
            Matrix4x4.Invert(bone.LocalToWorld, out bind[i]);
            bones[i] = bone;
        }

        var vertices = new Vector3[data.vertices.Length];
        var uv = new Vector2[vertices.Length];
        var weights = new BoneWeight[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i] = data.vertices[i].ToVector();
            // Flat projection along the body, repeating every 0.25 m in z. Mixing height into u
            // keeps the steep sides of the legs from smearing the weave.
            uv[i] = new Vector2(4 * v.X + 2 * v.Y, 4 * v.Z);
            var w = data.weights[i];
            weights[i] = Normalised(w);
        }
        mesh = new Mesh { Name = MeshName, Vertices = vertices, UV = uv, BoneWeights = weights, BindPoses = bind };
        mesh.Triangles = data.triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        fabric = HeldPhone.Surface(MaterialName, "#A49A9E", 0.06f, 0f);
        BedroomDecor.Cotton(fabric, 0.8f, 0.1f);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.Setup(mesh, bones, new[] { fabric });
        skin.UpdateWhenOffscreen = true;

        left = PlayerHand.Create(root, true);
        right = PlayerHand.Create(root, false);
        foreach (var hand in new[] { left, right })
        {
            var sleeve = HeldPhone.Part("Cotton forearm sleeve", hand.Node, 0.061f, 0.29f, 0.056f, 0.02f, fabric);
            sleeve.LocalPosition = new Vector3(0f, -0.265f, 0.002f);
        }
        // Done last so that the hands and sleeves, added after the bones, get the near layer too.
        foreach (var n in root.Descendants()) n.Layer = Layers.Near;
        root.SetActive(false);
    }

    public Node Root => root;
    public Mesh Mesh => mesh;
    public PlayerHand LeftHand => left;
    public PlayerHand RightHand => right;
    public bool Visible => root.ActiveSelf;

    /// <summary>The world position of an ankle bone.</summary>
    public Vector3 Ankle(bool leftSide) => bones[leftSide ? 3 : 6].Position;

    public void Hide() => root.SetActive(false);

    /// <summary>Frees the body: the hands' and sleeves' materials, the objects, the skinned mesh and the cotton.</summary>
    public void Dispose()
    {
        if (!root.IsDestroyed)
        {
            // The sleeves share the cotton with the legs, so it is skipped here and destroyed once
            // below. Materials go before the root, while the renderers can still be found.
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
                foreach (var m in r.Materials)
                    if (m != null && m != fabric) m.Destroy();
            root.Scene?.DestroyImmediate(root);
        }
        mesh.Destroy();
        fabric.Destroy();
    }

    /// <summary>Poses the body at drag time <paramref name="t"/>.</summary>
    public void Present(float t)
    {
        root.SetActive(true);
        root.Position = DragPlan.Hips(t);
        // Leg turns bones relative to their present rotation, so without this reset the turns
        // would pile up from step to step.
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].LocalRotation = Quaternion.Identity;
            bones[i].LocalPosition = rest[i];
        }
        // c runs from 0 to 1 over the fall, 5.4 to 6.15 s; e does so over the 0.4 s after the
        // stamp.
        float c = SpaceMath.Ease((t - 5.4f) / 0.75f), e = SpaceMath.Ease((t - 9f) / 0.4f);
        Vector3 eye = DragPlan.Eye(t);
        float heave = 0.003f * MathF.Sin(4.3f * (t - 6.15f)) * SpaceMath.Ease((t - 6.15f) / 0.3f) * (1f - e);
        // The torso hangs from the eye, not the hips, to stay put in view. It sinks 18 mm in 0.12
        // s under the stamp, matching the press in DragPlan.ChestSole, and the 3 mm heave stops as
        // e reaches 1.
        bones[7].Position = new Vector3(eye.X, eye.Y - 0.24f + 0.06f * c - 0.018f * SpaceMath.Ease((t - 9f) / 0.12f) + heave, eye.Z + 0.28f);
        Leg(1, 2, 3, DragPlan.Ankle(t, true));
        Leg(4, 5, 6, DragPlan.Ankle(t, false));

        float g = 0.18f + 0.35f * DragPlan.Tension(t) + 0.04f * c * MathF.Sin(5f * t);
        // Share by which the fingers go slack towards a grip of 0.08: 45% after the fall, all of
        // it after the stamp. A grip of 0.18 thus becomes 0.135, then 0.08.
        float k = SpaceMath.Clamp01(MathF.Max(e, 0.45f * c));
        PoseHand(left, -1f, t, c, e, eye, g, k);
        PoseHand(right, 1f, t, c, e, eye, g, k);
    }

    /// <summary>
    /// The sign o mirrors the pose across x = 0, -1 for the left hand and 1 for the right.
    /// </summary>
    private void PoseHand(PlayerHand hand, float o, float t, float c, float e, Vector3 eye, float g, float k)
    {
        hand.Node.Position = new Vector3(o * (0.35f + 0.06f * c),
            0.83f - 0.755f * c - 0.08f * (1f - SpaceMath.Ease((t - 1.45f) / 0.45f)) - 0.05f * e,
            eye.Z + 0.53f - 0.15f * c);
        hand.Node.Rotation = SpaceMath.Euler(24f * c - 90f, 16f * o, 180f - 12f * o - 20f * c * o) * HalfTurn;
        hand.Grip(g + k * (0.08f - g));
        // Between the bed's edge and the end of the fall the hand hangs free. Grip has to come
        // first, since the finger tips decide how low the hand reaches.
        if (c > 0.9f || hand.Node.Position.Z < -0.72f) RestOnGround(hand);
    }

    private void RestOnGround(PlayerHand hand)
    {
        Vector3 at = hand.Node.Position;
        // Beyond z = -0.72 the duvet's surface carries the hand; elsewhere, or without a duvet,
        // the floor at 0 does.
        float ground = at.Z < -0.72f && duvet != null ? duvet.SurfaceAt(at) : 0f;
        float lowest = at.Y - 0.012f;
        for (int f = 0; f < 5; f++) lowest = MathF.Min(lowest, hand.FingerTip(f).Y);
        // Leaves the lowest point 8 mm above the ground: on the floor, a lowest tip at 0.03 moves
        // the hand down by 0.022.
        hand.Node.Position = at + new Vector3(0f, ground + 0.008f - lowest, 0f);
    }

    /// <summary>A two-bone solve with the knee bending upward.</summary>
    private void Leg(int upper, int lower, int end, Vector3 target)
    {
        // A child's rest offset is as long as the bone above it, so these are the thigh and shin
        // lengths.
        float a = rest[lower].Length(), d = rest[end].Length();
        Vector3 origin = bones[upper].Position;
        // Keeps the triangle solvable and the knee slightly bent; a target out of reach leaves the
        // ankle short of it.
        float r = Math.Clamp(Vector3.Distance(origin, target), MathF.Abs(a - d) + 0.001f, a + d - 0.002f);
        Vector3 towards = target - origin;
        Vector3 dir = towards.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(towards);
        // The part of straight up that is square to the leg. It vanishes for a vertical leg, which
        // then gets no sideways bend.
        Vector3 pole = Vector3.UnitY - dir * Vector3.Dot(Vector3.UnitY, dir);
        pole = pole.Length() < 1e-6f ? Vector3.Zero : Vector3.Normalize(pole);
        // Law of cosines: how far along the line to the target the knee sits, then how far off it.
        // With both bones 0.4 and r 0.64, that gives 0.32 and 0.24.
        float along = (a * a - d * d + r * r) / (2f * r);
        float across = MathF.Sqrt(MathF.Max(0f, a * a - along * along));
        Vector3 knee = origin + dir * along + pole * across;

        // The thigh must turn first, as it carries the shin; the second turn reads the moved
        // positions.
        Turn(bones[upper], bones[lower].Position - origin, knee - origin);
        Turn(bones[lower], bones[end].Position - bones[lower].Position, target - bones[lower].Position);
        // Cancels the turns inherited from the leg, so the foot keeps its bind-pose direction.
        bones[end].Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// Applies the turn between the two directions in world space, on top of the bone's rotation.
    /// Vectors shorter than a millionth of a metre have no dependable direction and leave the bone
    /// alone.
    /// </summary>
    private static void Turn(Node bone, Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return;
        bone.Rotation = SpaceMath.FromToRotation(from, to) * bone.Rotation;
    }

    /// <summary>
    /// Drops negative weights and scales the rest to a sum of 1, so -1, 3, 1, 0 becomes 0, 0.75,
    /// 0.25, 0. If nothing is left, the vertex follows its first bone fully rather than collapsing.
    /// </summary>
    private static BoneWeight Normalised(DragBodyData.Weight w)
    {
        float sum = 0f;
        for (int i = 0; i < 4; i++) sum += MathF.Max(0f, w.weights[i]);
        float scale = sum > 1e-6f ? 1f / sum : 0f;
        return new BoneWeight
        {
            Bone0 = w.indices[0], Bone1 = w.indices[1], Bone2 = w.indices[2], Bone3 = w.indices[3],
            Weight0 = sum > 1e-6f ? MathF.Max(0f, w.weights[0]) * scale : 1f,
            Weight1 = MathF.Max(0f, w.weights[1]) * scale,
            Weight2 = MathF.Max(0f, w.weights[2]) * scale,
            Weight3 = MathF.Max(0f, w.weights[3]) * scale,
        };
    }
}
