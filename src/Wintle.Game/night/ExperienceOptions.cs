using Wintle.Engine.Platform;

namespace Wintle.Game.Night;

/// <summary>
/// The player's comfort settings (effects and video volume, look sensitivity, reduced motion, frame-rate cap), held in
/// memory for every subsystem and written to the store 0.35 s of real time after the last change. Never throws.
/// </summary>
public static class ExperienceOptions
{
    public const string EffectsKey = "experience.effects";
    public const string VideoKey = "experience.video";
    public const string SensitivityKey = "experience.sensitivity";
    public const string MotionKey = "experience.motion";
    public const string FrameRateKey = "experience.fps";
    public const float SaveDelay = 0.35f;
    public const float MinSensitivity = 0.25f, MaxSensitivity = 3f;

    private static bool remember;
    private static bool pendingSave;
    private static double saveAfter;

    public static float Effects { get; private set; } = 1f;
    public static float Video { get; private set; } = 1f;
    public static float Sensitivity { get; private set; } = 1f;
    public static bool ReducedMotion { get; private set; }
    public static int FrameRate { get; private set; } = 60;

    /// <summary>0 with reduced motion, else 1: decorative motion is multiplied by it.</summary>
    public static float MotionScale => ReducedMotion ? 0f : 1f;

    internal static bool PendingSave => pendingSave;

    /// <summary>Reads the stored settings (with save) or takes the defaults and keeps changes in memory only.</summary>
    public static void Initialize(bool save)
    {
        Flush();
        remember = save;
        if (save)
        {
            Apply(LocalPreferences.GetFloat(EffectsKey, 1f), LocalPreferences.GetFloat(VideoKey, 1f),
                LocalPreferences.GetFloat(SensitivityKey, 1f), LocalPreferences.GetInt(MotionKey, 0) == 1,
                LocalPreferences.GetInt(FrameRateKey, 60));
        }
        else
        {
            Apply(1f, 1f, 1f, false, 60);
        }
    }

    public static void Set(float effects, float video, float sensitivity, bool reduced, int fps)
    {
        Apply(effects, video, sensitivity, reduced, fps);
        if (!remember) return;
        LocalPreferences.SetFloat(EffectsKey, Effects);
        LocalPreferences.SetFloat(VideoKey, Video);
        LocalPreferences.SetFloat(SensitivityKey, Sensitivity);
        LocalPreferences.SetInt(MotionKey, ReducedMotion ? 1 : 0);
        LocalPreferences.SetInt(FrameRateKey, FrameRate);
        pendingSave = true;
        saveAfter = Time.RealtimeSinceStartupAsDouble + SaveDelay;
    }

    public static void SetVideo(float value) => Set(Effects, value, Sensitivity, ReducedMotion, FrameRate);

    /// <summary>Once per frame: saves once the last change is 0.35 s old (real time, so also while paused).</summary>
    public static void UpdateSave()
    {
        if (pendingSave && Time.RealtimeSinceStartupAsDouble >= saveAfter) Flush();
    }

    /// <summary>Writes a pending save now; does nothing when nothing is pending.</summary>
    public static void Flush()
    {
        if (!pendingSave) return;
        pendingSave = false;
        LocalPreferences.Save();
    }

    private static void Apply(float effects, float video, float sensitivity, bool reduced, int fps)
    {
        Effects = float.IsFinite(effects) ? Math.Clamp(effects, 0f, 1f) : 1f;
        Video = float.IsFinite(video) ? Math.Clamp(video, 0f, 1f) : 1f;
        Sensitivity = float.IsFinite(sensitivity) ? Math.Clamp(sensitivity, MinSensitivity, MaxSensitivity) : 1f;
        ReducedMotion = reduced;
        FrameRate = fps == 30 ? 30 : 60;
    }
}
