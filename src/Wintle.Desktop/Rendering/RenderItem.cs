using System.Numerics;
using Wintle.Engine.Rendering;

namespace Wintle.Desktop.Rendering;

/// <summary>What the renderer keeps of one mesh renderer between frames: its transform, bounds, lights and shadow state.</summary>
internal sealed class RenderItem
{
    public MeshRenderer R = null!;
    public long TransformVersion = -1;
    public int MeshVersion = -1;
    public Matrix4x4 Model, NormalMatrix;
    public Bounds World;
    public GpuMesh? Gpu;
    public int SeenFrame;
    public int ChangedFrame;
    /// <summary>Bumped when the caster moved or changed shape by more than a shadow texel since its shadow was drawn.</summary>
    public int ShadowVersion;
    public int ShadowChangedFrame;
    public Bounds ShadowBounds;
    /// <summary>Its bounds when it last counted as moved for the occlusion answers of what it may hide.</summary>
    public Bounds OccluderBounds;
    public int LightFrame = -1;
    public int LightCount;
    public readonly int[] Lights = new int[ForwardShaders.MaxLights];
    public int Id;
    /// <summary>The camera pass (frame stamp) in which this item is drawn lit ahead of the depth pass.</summary>
    public int FrontStamp = -1;
    /// <summary>Drawn with the shared cube: its lights can be narrowed to those falling on the faces the eye sees.</summary>
    public bool Box;
    /// <summary>Its occlusion queries, one per view or shadow tile face (dense objects only).</summary>
    public List<OcclusionQuery>? Queries;
}
