using System.Numerics;

namespace Wintle.Engine.Models;

/// <summary>
/// A model as read from a glTF binary, already brought into the game's frame (left-handed, y up, facing +z).
/// Pure data: no scene objects, no GPU resources. <see cref="ModelReader"/> builds it; <see cref="ModelInstance"/> shows it.
/// </summary>
public sealed class ModelData
{
    public List<ModelNode> Nodes { get; } = new();
    /// <summary>Nodes without a parent, in the order the scene lists them.</summary>
    public List<int> Roots { get; } = new();
    public List<ModelMesh> Meshes { get; } = new();
    public List<ModelSkin> Skins { get; } = new();
    public List<ModelMaterial> Materials { get; } = new();
    public List<ModelImage> Images { get; } = new();
    /// <summary>Texture index → image index (−1 when the texture has no usable image).</summary>
    public List<int> Textures { get; } = new();

    /// <summary>0 for a 0.x file that was migrated, 1 for 1.0, −1 for a plain glTF file.</summary>
    public int VrmVersion { get; set; } = -1;
    public string Title { get; set; } = string.Empty;

    /// <summary>Node index of each humanoid bone, −1 where the model lacks it.</summary>
    public int[] Humanoid { get; } = Enumerable.Repeat(-1, HumanoidBoneNames.Count).ToArray();
    public List<ModelExpression> Expressions { get; } = new();
    public ModelLookAt LookAt { get; set; } = new();
    public List<ModelSpring> Springs { get; } = new();
    public List<ModelCollider> Colliders { get; } = new();
    public List<ModelColliderGroup> ColliderGroups { get; } = new();

    public int HumanoidNode(HumanoidBone bone) => bone is >= 0 and < HumanoidBone.LastBone ? Humanoid[(int)bone] : -1;

    public ModelExpression? FindExpression(string name)
    {
        foreach (var e in Expressions)
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }
}

public sealed class ModelNode
{
    public string Name { get; set; } = string.Empty;
    public int Parent { get; set; } = -1;
    public List<int> Children { get; } = new();
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public int Mesh { get; set; } = -1;
    public int Skin { get; set; } = -1;
}

public sealed class ModelMesh
{
    public string Name { get; set; } = string.Empty;
    public List<ModelPrimitive> Primitives { get; } = new();
    /// <summary>Names of the morph targets, shared by every primitive (empty names where the file gives none).</summary>
    public List<string> TargetNames { get; } = new();
    public int TargetCount => Primitives.Count == 0 ? 0 : Primitives[0].Targets.Count;
}

/// <summary>One drawable part of a mesh: triangles with one material.</summary>
public sealed class ModelPrimitive
{
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; set; }
    public Vector4[]? Tangents { get; set; }
    public Vector2[]? UV { get; set; }
    /// <summary>Four joint indices (into the skin's joint list) per vertex.</summary>
    public ushort[]? Joints { get; set; }
    /// <summary>Four weights per vertex, summing to 1.</summary>
    public float[]? Weights { get; set; }
    /// <summary>Triangle list.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();
    public int Material { get; set; } = -1;
    public List<ModelMorphTarget> Targets { get; } = new();
}

public sealed class ModelMorphTarget
{
    public Vector3[]? Positions { get; set; }
    public Vector3[]? Normals { get; set; }
}

public sealed class ModelSkin
{
    public int[] Joints { get; set; } = Array.Empty<int>();
    /// <summary>Inverse bind matrices in the game's frame, row-vector convention (v × M).</summary>
    public Matrix4x4[] InverseBindMatrices { get; set; } = Array.Empty<Matrix4x4>();
    public int Skeleton { get; set; } = -1;
}

public enum ModelAlphaMode { Opaque, Mask, Blend }

/// <summary>A surface: the standard metallic-roughness values plus the toon extension when present.</summary>
public sealed class ModelMaterial
{
    public string Name { get; set; } = string.Empty;
    /// <summary>Linear RGBA.</summary>
    public Vector4 BaseColor { get; set; } = Vector4.One;
    public int BaseColorTexture { get; set; } = -1;
    public Vector3 Emissive { get; set; }
    public int EmissiveTexture { get; set; } = -1;
    public int NormalTexture { get; set; } = -1;
    public float NormalScale { get; set; } = 1f;
    public float Metallic { get; set; } = 1f;
    public float Roughness { get; set; } = 1f;
    public ModelAlphaMode AlphaMode { get; set; }
    public float AlphaCutoff { get; set; } = 0.5f;
    public bool DoubleSided { get; set; }
    public bool Unlit { get; set; }
    public ModelToon? Toon { get; set; }
}

/// <summary>Toon shading values in the 1.0 meaning (the 0.x values are migrated into it).</summary>
public sealed class ModelToon
{
    /// <summary>Linear RGB.</summary>
    public Vector3 ShadeColor { get; set; }
    public int ShadeTexture { get; set; } = -1;
    public float ShadingToony { get; set; } = 0.9f;
    public float ShadingShift { get; set; }
    public float GiEqualization { get; set; } = 0.9f;
    public float OutlineWidth { get; set; }
    public Vector3 OutlineColor { get; set; }
    public Vector3 RimColor { get; set; }
    public float RimFresnelPower { get; set; } = 5f;
    public float RimLift { get; set; }
    public int RenderQueueOffset { get; set; }
    public bool TransparentWithZWrite { get; set; }
}

/// <summary>An image as stored in the file; <see cref="Decode"/> turns it into RGBA pixels.</summary>
public sealed class ModelImage
{
    public string Name { get; set; } = string.Empty;
    public string MimeType { get; set; } = string.Empty;
    public ReadOnlyMemory<byte> Encoded { get; set; }

    public const int MaxSide = 8192;

    /// <summary>RGBA8 pixels, first row at the top, or null when the data is not a readable PNG or JPEG of sane size.</summary>
    public (int Width, int Height, byte[] Rgba)? Decode()
    {
        if (Encoded.Length == 0) return null;
        try
        {
            byte[] data = Encoded.ToArray();
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, false));
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide) return null;
            var image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length != image.Width * image.Height * 4) return null;
            return (image.Width, image.Height, image.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }
}

public enum ExpressionOverride { None, Block, Blend }

/// <summary>A facial expression: morph-target weights on meshes, with its override rules.</summary>
public sealed class ModelExpression
{
    /// <summary>Preset name in 1.0 camel case ("blink", "happy", "relaxed", "aa", ...) or the custom name.</summary>
    public string Name { get; set; } = string.Empty;
    public bool IsPreset { get; set; }
    public bool IsBinary { get; set; }
    public ExpressionOverride OverrideBlink { get; set; }
    public ExpressionOverride OverrideLookAt { get; set; }
    public ExpressionOverride OverrideMouth { get; set; }
    public List<MorphBind> Binds { get; } = new();
}

/// <summary>One morph target of the mesh on a node, driven at <see cref="Weight"/> when the expression is full.</summary>
public readonly record struct MorphBind(int Node, int Target, float Weight);

public enum LookAtKind { Bone, Expression }

public readonly record struct LookAtRange(float InputMaxDegrees, float OutputScale);

public sealed class ModelLookAt
{
    public LookAtKind Kind { get; set; } = LookAtKind.Bone;
    /// <summary>Eye point relative to the head bone, in the model's frame.</summary>
    public Vector3 OffsetFromHead { get; set; } = new(0, 0.06f, 0);
    public LookAtRange HorizontalInner { get; set; } = new(90, 10);
    public LookAtRange HorizontalOuter { get; set; } = new(90, 10);
    public LookAtRange VerticalDown { get; set; } = new(90, 10);
    public LookAtRange VerticalUp { get; set; } = new(90, 10);
}

public sealed class ModelSpringJoint
{
    public int Node { get; set; }
    public float HitRadius { get; set; }
    public float Stiffness { get; set; } = 1f;
    public float GravityPower { get; set; }
    public Vector3 GravityDirection { get; set; } = new(0, -1, 0);
    public float DragForce { get; set; } = 0.5f;
}

/// <summary>A chain of joints that swing together, with the collider groups they collide with.</summary>
public sealed class ModelSpring
{
    public string Name { get; set; } = string.Empty;
    public List<ModelSpringJoint> Joints { get; } = new();
    public List<int> ColliderGroups { get; } = new();
    public int Center { get; set; } = -1;
}

public sealed class ModelCollider
{
    public int Node { get; set; }
    public Vector3 Offset { get; set; }
    public float Radius { get; set; }
    /// <summary>Set for a capsule: the far end, in the node's frame.</summary>
    public Vector3? Tail { get; set; }
}

public sealed class ModelColliderGroup
{
    public string Name { get; set; } = string.Empty;
    public List<int> Colliders { get; } = new();
}
