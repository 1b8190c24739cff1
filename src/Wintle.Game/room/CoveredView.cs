namespace Wintle.Game.Room;

/// <summary>
/// The shapes of the covered view: how far the eyelids reach across the screen and how much the view blurs, both
/// growing with the cover and a little with the night's anxiety (0..100). Pure functions; it draws nothing.
/// </summary>
public static class CoveredView
{
    /// <summary>Metres the duvet rises over the face at full cover.</summary>
    public const float DuvetLift = 0.18f;

    /// <summary>Degrees of downward pitch the view turns toward as the cover closes.</summary>
    public const float DownwardAngle = 11f;

    /// <summary>The upper lid's reach down from the top, as a fraction of the height, at x (0 left .. 1 right).</summary>
    public static float UpperEdge(float x, float anxiety)
    {
        float d = 2f * MathF.Abs(x - 0.5f);
        return 0.37f + 0.11f * d * d + 0.015f * Clamp01(anxiety / 100f);
    }

    /// <summary>The lower lid's reach up from the bottom.</summary>
    public static float LowerEdge(float x, float anxiety)
    {
        float d = 2f * MathF.Abs(x - 0.5f);
        return 0.27f + 0.10f * d * d + 0.008f * Clamp01(anxiety / 100f);
    }

    /// <summary>Blur in pixels for a screen <paramref name="height"/> pixels tall.</summary>
    public static float Blur(float concealment, float anxiety, float height) =>
        Clamp01(concealment) * (3.5f + 1.9f * Clamp01(anxiety / 100f)) * height / 720f;

    internal static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;
}
