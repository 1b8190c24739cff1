using Wintle.Engine.Scene;

namespace Wintle.Engine.Rendering;

/// <summary>Draws a mesh with one material per sub-mesh at its node's transform, on its node's layer.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] materials = Array.Empty<Material>();

    public Mesh? Mesh { get; set; }

    /// <summary>One per sub-mesh; the last one repeats for extra sub-meshes.</summary>
    public Material[] Materials { get => materials; set => materials = value ?? Array.Empty<Material>(); }

    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Drawn into the shadow maps and the view only while true (independent of Enabled for the shadow pass).</summary>
    public bool ShadowsOnly { get; set; }

    protected override bool WantsUpdate => false;

    public Material? MaterialFor(int subMesh) =>
        materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    /// <summary>World-space bounds of the mesh.</summary>
    public Bounds WorldBounds => Mesh == null ? default : Mesh.Bounds.Transformed(Node.LocalToWorld);
}
