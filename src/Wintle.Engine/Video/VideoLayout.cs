using System.Numerics;

namespace Wintle.Engine.Video;

/// <summary>
/// The arithmetic of video pictures: display aspects, the size a video decodes into, and where a point of a screen
/// samples the turned, fitted or filled picture (the same mapping the screen shaders draw with).
/// </summary>
public static class VideoLayout
{
    /// <summary>The device's largest texture side; the desktop back end sets it from the GPU.</summary>
    public static int MaxTextureSize { get; set; } = 4096;

    /// <summary>Width over height, times the pixel aspect when both parts are given; clamped to 0.01..100.</summary>
    public static float Aspect(uint width, uint height, uint numerator, uint denominator)
    {
        double a = Math.Max(1u, width) / (double)Math.Max(1u, height);
        if (numerator != 0 && denominator != 0) a *= numerator / (double)denominator;
        return (float)Math.Clamp(a, 0.01, 100.0);
    }

    /// <summary>The decode size for a picture: its longer side at most <paramref name="limit"/> (and the texture limit), each side at least 2.</summary>
    public static (int Width, int Height) DecodeTarget(uint width, uint height, int limit)
    {
        double l = Math.Min(limit, Math.Max(64, MaxTextureSize));
        double s = Math.Min(1.0, l / Math.Max(1u, Math.Max(width, height)));
        int w = (int)Math.Max(2, Math.Round(s * width, MidpointRounding.ToEven));
        int h = (int)Math.Max(2, Math.Round(s * height, MidpointRounding.ToEven));
        return (w, h);
    }

    /// <summary>
    /// The picture coordinate (0..1, v up) that screen point <paramref name="screen"/> (0..1, v up) shows, or null
    /// where the screen is uncovered (black). The picture is turned clockwise by <paramref name="quarter"/> quarter
    /// turns, then fitted whole or filled and cropped; it is never stretched.
    /// </summary>
    public static Vector2? Sample(Vector2 screen, int quarter, float sourceAspect, float screenAspect, bool fill)
    {
        quarter = ((quarter % 4) + 4) % 4;
        float a = quarter % 2 == 1 ? 1f / sourceAspect : sourceAspect;
        float s = Math.Max(0.01f, screenAspect);
        Vector2 scale = fill ? (a > s ? new Vector2(a / s, 1f) : new Vector2(1f, s / a))
                             : (a <= s ? new Vector2(a / s, 1f) : new Vector2(1f, s / a));
        // Screen point to the turned picture's coordinates.
        Vector2 p = (screen - new Vector2(0.5f)) / scale + new Vector2(0.5f);
        if (p.X < 0f || p.X > 1f || p.Y < 0f || p.Y > 1f) return null;
        // Undo the clockwise turn: a point of the turned picture comes from the picture turned back anticlockwise.
        for (int i = 0; i < quarter; i++) p = new Vector2(1f - p.Y, p.X);
        return p;
    }
}
