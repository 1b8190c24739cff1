using System.Numerics;

namespace Wintle.Game.Caught;

/// <summary>
/// Turns one impact (a stomp, the floor landing, the chest stamp) into a short camera shock: a hit-stop, a brightness
/// pulse and a jolt that dies within <see cref="Window"/> seconds, alternating sides from one impact to the next.
/// Pure functions of the impact's age, strength and number.
/// </summary>
public static class ImpactFeedback
{
    public const float Window = 0.34f;

    /// <summary>Hit-stop length in seconds, 0.032 to 0.062.</summary>
    public static float Hold(float strength) => 0.032f + 0.03f * Strength(strength);

    public static float Pulse(float age, float strength) => Inside(age) ? Push(age, strength) : 0f;

    /// <summary>Camera displacement in metres, in the camera's parent space.</summary>
    public static Vector3 Offset(float age, float strength, int count)
    {
        if (!Inside(age)) return Vector3.Zero;
        float p = Push(age, strength), r = Rebound(age, strength), side = Side(count);
        return new Vector3(0.012f * side * p, 0.008f * r - 0.024f * p, -0.022f * p);
    }

    /// <summary>Camera rotation in degrees (Euler x, y, z) applied after the camera's own rotation.</summary>
    public static Vector3 Rotation(float age, float strength, int count)
    {
        if (!Inside(age)) return Vector3.Zero;
        float p = Push(age, strength), r = Rebound(age, strength), side = Side(count);
        return new Vector3(1.5f * r - 5.5f * p, 0.9f * side * p, side * (2.1f * p - 0.6f * r));
    }

    private static bool Inside(float age) => age >= 0f && age <= Window;
    private static float Strength(float s) => float.IsNaN(s) ? 0f : Math.Clamp(s, 0f, 1f);
    private static float Push(float a, float s) => MathF.Exp(-19f * a) * Strength(s);
    private static float Rebound(float a, float s) => MathF.Sin(37f * a) * MathF.Exp(-15f * a) * Strength(s);
    private static float Side(int count) => (count & 1) == 1 ? 1f : -1f;
}
