using Wintle.Engine.Scene;

namespace Wintle.Engine.Rendering;

public enum LightType { Spot, Directional, Point }
public enum LightShadows { None, Hard, Soft }

/// <summary>How a light is shaded: by rank (the strongest few of an object per pixel, the rest per vertex), always per pixel, or always per vertex.</summary>
public enum LightRenderMode { Auto, ForcePixel, ForceVertex }

/// <summary>Shadow map detail (the desktop back end keeps maps small: Low 256, Medium, High and FromQuality 512, VeryHigh 1024 texels a side).</summary>
public enum LightShadowResolution { FromQuality, Low, Medium, High, VeryHigh }

/// <summary>
/// A light at its node: point and spot fall off to zero at <see cref="Range"/>; spot uses the node's +z with an outer
/// full <see cref="SpotAngle"/> and an inner full <see cref="InnerSpotAngle"/>; directional shines along +z.
/// It lights only objects whose layer is in <see cref="CullingMask"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public float InnerSpotAngle { get; set; } = 21.8f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public float ShadowBias { get; set; } = 0.05f;
    public float ShadowNormalBias { get; set; } = 0.4f;
    public float ShadowNearPlane { get; set; } = 0.1f;
    public LightShadowResolution ShadowResolution { get; set; } = LightShadowResolution.FromQuality;
    public int CullingMask { get; set; } = -1;
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;

    protected override bool WantsUpdate => false;

    public bool Lights(int layer) => (CullingMask & (1 << layer)) != 0;
}
