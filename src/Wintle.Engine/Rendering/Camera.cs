using System.Numerics;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Rendering;

public enum CameraClearFlags { Color, Depth, Nothing }

/// <summary>
/// A perspective view from its node along +z: vertical field of view in degrees, clip planes, clear colour,
/// culling mask of layers drawn, draw order by <see cref="Depth"/>, and an optional render target.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 100f;
    public Color BackgroundColor { get; set; } = Color.Black;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Color;
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>
    /// The band of rows it draws, as fractions of the target's height from the bottom (0..1); the rows outside keep
    /// their pixels. For a picture partly hidden behind something opaque drawn over it.
    /// </summary>
    public Vector2 DrawnRows { get; set; } = new(0f, 1f);

    protected override bool WantsUpdate => false;

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Aspect of what it draws into: its target, or the screen.</summary>
    public float Aspect => TargetTexture != null
        ? TargetTexture.Width / (float)TargetTexture.Height
        : Platform.Screen.Width / (float)Math.Max(1, Platform.Screen.Height);

    /// <summary>
    /// Projects a world point to viewport coordinates (x, y in 0..1 with y up, z = distance along the view).
    /// Points behind the camera have z below zero.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Node.InverseTransformDirection(world - Node.Position);
        float t = MathF.Tan(FieldOfView * 0.5f * Mathematics.SpaceMath.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float x = local.X / (z * t * Aspect);
        float y = local.Y / (z * t);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    /// <summary>A world ray through a viewport point (0..1, y up).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * Mathematics.SpaceMath.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        return (Node.Position, Vector3.Normalize(Node.TransformDirection(local)));
    }
}
