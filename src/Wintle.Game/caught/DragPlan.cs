using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Room;

namespace Wintle.Game.Caught;

/// <summary>
/// The second night's drag as functions of the drag's time t (seconds since it began): her grip, her backward walk,
/// the player's body and eye, the fall, her step back in and the chest stamp. Pure; room metres, the bed toward −z.
/// </summary>
public static class DragPlan
{
    public const float GripTime = 1.35f;
    public const float PullStart = 2.05f;
    public const float FallStart = 5.4f;
    public const float ImpactTime = 6.15f;
    public const float StepInTime = 7.1f;
    public const float ChestImpactTime = 9.0f;
    public const float Duration = 10.85f;

    public static float Ease(float x) => SpaceMath.Ease(x);

    /// <summary>Metres she has walked backward: 2.24 in all, in two pulls.</summary>
    public static float Travel(float t) => 0.84f * Ease((t - 2.05f) / 1.3f) + 1.4f * Ease((t - 3.95f) / 2.2f);

    /// <summary>Metres she has stepped back in toward the player.</summary>
    public static float Advance(float t) => 1.12f * Ease((t - 7.1f) / 1.1f);

    public static float Fall(float t) => SpaceMath.Clamp01((t - 5.4f) / 0.75f);

    /// <summary>The legs taking her grip.</summary>
    public static float Load(float t) => Ease((t - 0.75f) / 0.6f);

    /// <summary>Two pulses of strain.</summary>
    public static float Tension(float t) =>
        0.55f * MathF.Sin(MathF.PI * Ease((t - 1.45f) / 0.6f)) + 0.7f * MathF.Sin(MathF.PI * Ease((t - 3.4f) / 0.55f));

    /// <summary>The legs dropping after the landing.</summary>
    public static float Release(float t) => Ease((t - 6.37f) / 0.65f);

    public static Vector3 Hips(float t) =>
        new(0, 0.83f - 0.32f * Ease((t - 5.4f) / 0.75f) - 0.32f * Ease((t - 6.37f) / 0.65f), Travel(t) - 1.8f);

    public static Vector3 Ankle(float t, bool left) =>
        new(left ? 0.22f : -0.22f, 0.815f + 0.05f * Load(t) - 0.68f * Release(t), Travel(t) - 1.0f);

    /// <summary>The player's eye, from the pillow eye point along the pull and down with the fall.</summary>
    public static Vector3 Eye(float t)
    {
        float f = Fall(t);
        float sway = 0.025f * MathF.Sin(4 * t) * Ease((t - 2.05f) / 0.3f) * (1 - Ease((t - 6.15f) / 0.4f));
        return new Vector3(sway, RoomLayout.Eyes.Y - 0.87f * f * f, Travel(t) + RoomLayout.Eyes.Z + 0.12f * f * f);
    }

    /// <summary>Where the chest stamp lands.</summary>
    public static Vector3 Chest => Eye(ImpactTime) + new Vector3(-0.04f, -0.06f, 0.29f);

    public static float ChestReach(float t) => Ease((t - 8.25f) / 0.4f);

    /// <summary>The stamping foot's lift in metres.</summary>
    public static float ChestLift(float t) => 0.38f * Ease((t - 8.25f) / 0.42f) * (1 - Ease((t - 8.8f) / 0.2f));

    public static float ChestPress(float t) => Ease((t - 9f) / 0.12f);

    /// <summary>Her stamping sole: the standing point carried onto the chest, lifted, then pressed 18 mm in.</summary>
    public static Vector3 ChestSole(float t, Vector3 standing) =>
        Vector3.Lerp(standing, Chest, ChestReach(t)) + new Vector3(0, ChestLift(t) - 0.018f * ChestPress(t), 0);

    /// <summary>The fade to black over 9.7 to 10.7 s.</summary>
    public static float Black(float t) => Ease(t - 9.7f);
}
