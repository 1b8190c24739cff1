namespace Wintle.Engine.Rendering;

/// <summary>The scene's ambient light (sky, equator, ground, blended by normal) and squared-exponential fog.</summary>
public static class RenderSettings
{
    public static Color AmbientSky { get; set; } = new(0.2f, 0.2f, 0.22f);
    public static Color AmbientEquator { get; set; } = new(0.15f, 0.15f, 0.15f);
    public static Color AmbientGround { get; set; } = new(0.08f, 0.08f, 0.08f);
    public static float AmbientIntensity { get; set; } = 1f;
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = Color.Black;
    /// <summary>Density d of the factor e^(−(d·distance)²).</summary>
    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Whether the view stands behind a page the player reads (the title): the renderer may spend frame time
    /// preparing what the night will draw.</summary>
    public static bool PrepareAhead { get; set; }

    /// <summary>An opaque page covers the whole screen: the renderer leaves the cameras undrawn (the scene runs on).</summary>
    public static bool ViewCovered { get; set; }

    public static void Reset()
    {
        AmbientSky = new(0.2f, 0.2f, 0.22f);
        AmbientEquator = new(0.15f, 0.15f, 0.15f);
        AmbientGround = new(0.08f, 0.08f, 0.08f);
        AmbientIntensity = 1f;
        Fog = false;
        FogColor = Color.Black;
        FogDensity = 0.01f;
        PrepareAhead = false;
        ViewCovered = false;
    }
}

/// <summary>Render layers and their masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Interface = 5;
    public const int Room = 8;
    public const int Near = 9;
    public const int RoomMask = 1 << Room;   // 256
    public const int NearMask = 1 << Near;   // 512
    public const int Everything = -1;
}
