using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Night;
using Wintle.Game.Room;

namespace Wintle.Game.Visitor;

/// <summary>
/// The visitor's body: loads her model from its container onto the room's visitor anchor, fits her to 1.6 m with her
/// feet on the anchor, records her humanoid bone maps, and poses her each step for whoever owns her (the patrol,
/// the previews, a caught sequence). It has no frame callback of its own and never moves the anchor.
/// </summary>
public sealed partial class VavEzazuvi : Component, IVisitorBody, INightVisitor, ITorchPoints, Menus.IPreviewActor
{
    public const string ModelResource = "Characters/Zid";
    public const string MissingModelMessage = "未找到已授权的人物模型 Zid.bytes";
    public const string ImportFailedMessage = "人物模型导入失败";
    public const float BedEntryDuration = 1.85f;
    public const float Height = 1.6f;

    /// <summary>The proximal index, middle, ring and little finger joints, left hand then right, which the seated restraint curls.</summary>
    public static readonly IReadOnlyList<HumanoidBone> RestraintFingers = new[]
    {
        HumanoidBone.LeftIndexProximal, HumanoidBone.LeftMiddleProximal, HumanoidBone.LeftRingProximal, HumanoidBone.LeftLittleProximal,
        HumanoidBone.RightIndexProximal, HumanoidBone.RightMiddleProximal, HumanoidBone.RightRingProximal, HumanoidBone.RightLittleProximal,
    };

    private const int BoneCount = HumanoidBoneNames.Count;

    private Node? player;
    private ModelInstance? avatar;
    private Node? gaze;
    private readonly Node?[] bones = new Node?[BoneCount];
    private readonly Quaternion[] rest = new Quaternion[BoneCount];
    private readonly Vector3[] restPosition = new Vector3[BoneCount];
    private readonly Quaternion[] facingBasis = new Quaternion[BoneCount];
    private Vector3 basePosition;
    private Vector3 leftSole, rightSole;
    private bool loadStarted;

    /// <summary>Turns container bytes into a model; the VRM loader unless a test puts another in its place.</summary>
    internal Func<byte[], ISpringBoneRuntime?, Task<ModelInstance?>> ModelLoader { get; set; } =
        (bytes, runtime) => VrmLoader.LoadAsync(bytes, new VrmLoadOptions { SpringRuntime = runtime, RootName = "Visitor model" });

    /// <summary>The model, its bone maps and its garments are in place.</summary>
    public bool Ready { get; private set; }

    /// <summary>Message of the failure that ended the load, or null.</summary>
    public string? Error { get; private set; }

    string INightVisitor.Error => Error ?? string.Empty;

    /// <summary>The acting graph exists.</summary>
    public bool HasImportedIdle { get; private set; }

    public ModelInstance? Avatar => avatar;
    public Node? Gaze => gaze;

    /// <summary>The transform of a humanoid bone she has, or null.</summary>
    public Node? Bone(HumanoidBone bone) => bone is >= 0 and < HumanoidBone.LastBone ? bones[(int)bone] : null;

    public Quaternion RestRotation(HumanoidBone bone) => rest[(int)bone];
    public Vector3 RestPosition(HumanoidBone bone) => restPosition[(int)bone];
    public Quaternion FacingBasis(HumanoidBone bone) => facingBasis[(int)bone];
    public Vector3 BasePosition => basePosition;

    protected override bool WantsUpdate => false;

    /// <summary>Loads and fits her; always completes normally, ending with <see cref="Ready"/> or <see cref="Error"/>.</summary>
    public async Task Load(Node eyes)
    {
        if (loadStarted) return;
        loadStarted = true;
        player = eyes;
        try
        {
            byte[]? resource = Resources.LoadBytes(ModelResource);
            if (resource == null) throw new InvalidOperationException(MissingModelMessage);
            var secondaryMotion = Garments.CreateRuntime();
            byte[] model = ModelPayload.Decode(resource);
            ModelInstance? loaded;
            try { loaded = await ModelLoader(model, secondaryMotion); }
            catch (ModelFormatException e) { throw new InvalidDataException(ModelPayload.DamagedMessage, e); }
            if (loaded == null) throw new InvalidOperationException(ImportFailedMessage);
            avatar = loaded;

            avatar.Root.SetParent(Node, false);
            gaze = new Node("Visitor gaze", Node);
            gaze.SetParent(Node, false);
            avatar.LookAtTarget = gaze;

            var rootRotation = Quaternion.Inverse(avatar.Root.Rotation);
            for (int id = 0; id < BoneCount; id++)
            {
                var bone = avatar.GetBone((HumanoidBone)id);
                if (bone == null) continue;
                bones[id] = bone;
                rest[id] = bone.LocalRotation;
                restPosition[id] = bone.LocalPosition;
                facingBasis[id] = rootRotation * bone.Rotation;
            }

            ApplyPose(0, 0);
            Fit(Measure());
            RecordSoleOffsets();

            Garments.ConfigureSecondaryMotion();
            Garments.RefinePortraitMaterials();
            Garments.FitOpaqueWhiteLeggings();
            Performances.InitializeFinishing();
            // The resource bytes go out of scope here; nothing keeps them.
            Ready = true;
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }

        try
        {
            HasImportedIdle = Acting.Build();
        }
        catch (Exception e)
        {
            HasImportedIdle = false;
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        Error = e.Message;
        Log.Exception(e, "Visitor load");
    }

    /// <summary>World box of everything she renders, skinned meshes baked in their current pose.</summary>
    private Bounds Measure()
    {
        var box = new Bounds(avatar!.Root.Position, avatar.Root.Position);
        bool first = true;
        var baked = new Mesh { Name = "Visitor · measured pose" };
        foreach (var renderer in avatar.Root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.Mesh == null) continue;
            Bounds world;
            var skinned = renderer.Node.GetComponent<SkinnedMeshRenderer>();
            if (skinned != null)
            {
                skinned.BakeMesh(baked);
                var local = baked.Bounds;
                var m = renderer.Node.LocalToWorld;
                world = default;
                for (int corner = 0; corner < 8; corner++)
                {
                    var c = local.Center + new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1) * local.Extents;
                    var w = Vector3.Transform(c, m);
                    if (corner == 0) world = new Bounds(w, w); else world.Encapsulate(w);
                }
                skinned.UpdateWhenOffscreen = true;
            }
            else world = renderer.WorldBounds;
            if (first) box = world;
            else { box.Encapsulate(world.Min); box.Encapsulate(world.Max); }
            first = false;
            renderer.CastShadows = true;
            renderer.ReceiveShadows = true;
        }
        baked.Destroy();
        return box;
    }

    /// <summary>Scales her to 1.6 m from her lowest to her highest point, lowest point on the anchor, centred on it.</summary>
    private void Fit(Bounds box)
    {
        var centre = box.Center;
        float e = box.Extents.Y;
        var c = Node.InverseTransformPoint(centre);
        var b = Node.InverseTransformPoint(new Vector3(centre.X, centre.Y - e, centre.Z));
        float h = 2 * e;
        float s = Height / MathF.Max(h, 0.1f);
        avatar!.Root.LocalScale = new Vector3(s, s, s);
        avatar.Root.LocalPosition = new Vector3(-c.X * s, -b.Y * s, -c.Z * s);
        basePosition = avatar.Root.LocalPosition;
    }

    /// <summary>Each sole sits 9 cm below the foot bone and 3.5 cm ahead of it, in her own up and forward.</summary>
    private void RecordSoleOffsets()
    {
        var root = avatar!.Root;
        var left = Bone(HumanoidBone.LeftFoot);
        var right = Bone(HumanoidBone.RightFoot);
        if (left != null) leftSole = left.InverseTransformPoint(left.Position - root.Up * 0.09f + root.Forward * 0.035f);
        if (right != null) rightSole = right.InverseTransformPoint(right.Position - root.Up * 0.09f + root.Forward * 0.035f);
    }

    /// <summary>World position of her head bone; 1.48 m above her origin without one.</summary>
    public Vector3 HeadPosition => Bone(HumanoidBone.Head)?.Position ?? Node.Position + Vector3.UnitY * 1.48f;

    /// <summary>World position of a foot's sole point; her origin without that foot bone.</summary>
    public Vector3 FootSolePosition(bool left)
    {
        var foot = Bone(left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot);
        return foot == null ? Node.Position : foot.TransformPoint(left ? leftSole : rightSole);
    }

    /// <summary>
    /// The torch in her right hand: in the round of her closed fingers while she holds it up; in an open hand between
    /// the index and little finger roots, 1.4 cm up; else the hand; else 0.9 m above her.
    /// </summary>
    public Vector3 InspectionLampPosition
    {
        get
        {
            var index = Bone(HumanoidBone.RightIndexProximal);
            var little = Bone(HumanoidBone.RightLittleProximal);
            if (index != null && little != null)
            {
                var open = (index.Position + little.Position) * 0.5f + Node.Up * 0.014f;
                return Inspection is InspectionPart held && held.TorchPoint(open) is { } grip ? grip : open;
            }
            return Bone(HumanoidBone.RightHand)?.Position ?? Node.Position + Vector3.UnitY * 0.9f;
        }
    }

    /// <summary>Where the torch points: set by the inspection overlay; until it has, a spot on the floor 1.55 m ahead of her.</summary>
    public Vector3 InspectionLampTarget
    {
        get
        {
            if (Inspection.LampTarget is { } aimed) return aimed;
            var forward = Node.Forward with { Y = 0 };
            forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var ahead = Node.Position + forward * 1.55f;
            return new Vector3(ahead.X, 0.012f, ahead.Z);
        }
    }
}
