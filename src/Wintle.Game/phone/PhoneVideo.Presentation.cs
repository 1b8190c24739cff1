/*
 * Turns the wishes of the game and the player into what the committed video does: playing, volume,
 * orientation and position. SetPresentation stores whether playback is wanted and whether master
 * audio is on, and later changes reuse those two values, so a wish made before a video is ready
 * takes effect when Commit calls ApplyPresentation. The preset's sound comes from a separate
 * looping source, which has to be paused, sought and muted in step with the picture. Mute, fit and
 * rotation are saved as soon as they change.
 */
using Wintle.Engine.Audio;
using Wintle.Engine.Rendering;
using Wintle.Game.Night;

namespace Wintle.Game.Phone;

/// <summary>What the phone video does with a committed video: play or pause, loudness, fit or fill, turns, seeks, the preset's own sound track and the selection label.</summary>
public sealed partial class PhoneVideo
{
    public const string FillMessage = "铺满屏幕：边缘会裁切，画面不拉伸";
    public const string FitMessage = "完整画面：保留全部内容，必要时留黑边";
    public const string SelectedPrefix = "已选择：";
    public const float LandscapeAspect = 1.7777778f, PortraitAspect = 0.5625f;

    private bool wantsPlay;
    private bool audioEnabled = true;
    /// <summary>
    /// Decibels of ducking, moving between 0 and -8; SetCueDucking eases it and ApplyVolume turns
    /// it into gain.
    /// </summary>
    private float cueDuckDb;
    private AudioSource? presetAudio;
    private AudioClip? presetAudioClip;
    private bool presetAudioStarted, presetAudioPaused;

    public bool UserPaused { get; private set; }
    public bool Muted { get; private set; } = true;
    public bool FillScreen { get; private set; }
    public bool Fullscreen { get; private set; }
    public float CueDuckDb => cueDuckDb;

    /// <summary>Displayed quarter turns, 0 to 3.</summary>
    public int Rotation => (automaticTurns + userTurns) % 4;

    /// <summary>
    /// An odd number of quarter turns swaps width and height: a 16:9 source turned once shows as
    /// 0.5625.
    /// </summary>
    public float DisplayAspect => Rotation % 2 == 1 ? 1f / sourceAspect : sourceAspect;
    /// <summary>
    /// The limit just under 1 keeps a square picture, or one a rounding error away from square, in
    /// landscape.
    /// </summary>
    public bool Portrait => Ready && DisplayAspect < 0.999f;
    public bool PresetSoundInUse => currentDefault && presetAudio != null && presetAudioClip != null;
    public bool Playing => Ready && player!.IsPlaying && player.Frame >= 0;
    public double Seconds => Ready ? Math.Max(0, player!.Time) : 0;
    public double Duration => Ready && double.IsFinite(player!.Length) ? Math.Max(0, player.Length) : 0;
    public Texture2D? DisplayTexture => Ready ? texture : null;

    /// <summary>The current video's sound source and the preset track's (tests read their volumes).</summary>
    internal AudioSource? VideoSound => audioSource;
    internal AudioSource? PresetSound => presetAudio;

    /// <summary>
    /// Without the sound clip presetAudio stays null, PresetSoundInUse stays false, and the video's
    /// own source carries the sound for the preset too.
    /// </summary>
    private void SetUpPresetSound()
    {
        presetAudioClip = AudioClip.Load(DefaultAudioPath);
        if (presetAudioClip == null) return;
        presetAudio = Node.AddComponent(new AudioSource { Clip = presetAudioClip, Loop = true, SpatialBlend = 0f, Volume = 0f });
    }

    private void ApplyVolume(bool master)
    {
        audioEnabled = master;
        // At full ducking of -8 dB the factor is 10^(-0.4), about 0.40, so the held phone's 0.35
        // drops to about 0.14 before the video option scales it. One source gets the gain and the
        // other zero, so the two tracks are never heard together.
        float gain = !master || Muted ? 0f
            : (Fullscreen ? 0.7f : 0.35f) * MathF.Pow(10f, cueDuckDb / 20f) * ExperienceOptions.Video;
        if (audioSource != null) audioSource.Volume = PresetSoundInUse ? 0f : gain;
        if (presetAudio != null) presetAudio.Volume = PresetSoundInUse ? gain : 0f;
    }

    public void SetPresentation(bool visibleAndRunning, bool masterAudio)
    {
        wantsPlay = visibleAndRunning;
        ApplyVolume(masterAudio);
        if (Ready)
        {
            if (!wantsPlay || UserPaused) { if (player!.IsPlaying) player.Pause(); }
            else if (!player!.IsPlaying) player.Play();
        }
        UpdatePresetSound();
    }

    private void ApplyPresentation() => SetPresentation(wantsPlay, audioEnabled);

    public void SetAudioEnabled(bool enabled) => ApplyVolume(enabled);

    /// <summary>
    /// Eases exponentially, so the result hardly depends on the frame rate, and ducks four times
    /// faster than it recovers. With a cue nearby and dt 0.1, k is 1 - e^-1.2, about 0.70, taking 0
    /// dB to about -5.6 dB. A negative or non-finite dt counts as 0 and changes nothing.
    /// </summary>
    public void SetCueDucking(bool nearby, float dt)
    {
        float rate = nearby ? 12f : 3f;
        float k = Math.Clamp(1f - MathF.Exp(-MathF.Max(0f, float.IsFinite(dt) ? dt : 0f) * rate), 0f, 1f);
        cueDuckDb += k * ((nearby ? -8f : 0f) - cueDuckDb);
        ApplyVolume(audioEnabled);
    }

    public void ResetCueDucking()
    {
        cueDuckDb = 0;
        ApplyVolume(audioEnabled);
    }

    public void SetFullscreen(bool value)
    {
        Fullscreen = value;
        ApplyVolume(audioEnabled);
    }

    /// <summary>
    /// Plays the track once after each reset and from then on only pauses and resumes it, so it
    /// keeps its position. Update calls this too, so the track also stops when the player itself
    /// stops playing.
    /// </summary>
    private void UpdatePresetSound()
    {
        if (presetAudio == null) return;
        if (PresetSoundInUse && Playing && wantsPlay && !UserPaused)
        {
            if (!presetAudioStarted) { presetAudio.Play(); presetAudioStarted = true; presetAudioPaused = false; }
            else if (presetAudioPaused) { presetAudio.UnPause(); presetAudioPaused = false; }
        }
        else if (presetAudioStarted && !presetAudioPaused)
        {
            presetAudio.Pause();
            presetAudioPaused = true;
        }
    }

    private void ResetPresetSound()
    {
        presetAudio?.Stop();
        presetAudioStarted = false;
        presetAudioPaused = false;
    }

    private void SeekPresetSound(double delta)
    {
        if (!PresetSoundInUse || presetAudioClip!.Samples < 1) return;
        long move = (long)Math.Round(presetAudioClip.Frequency * delta, MidpointRounding.ToEven);
        // The track loops, so the position wraps both ways. In a 480000-sample track at 48000 Hz,
        // going back 3 s from sample 48000 gives -96000, which becomes 384000.
        long at = (presetAudio!.TimeSamples + move) % presetAudioClip.Samples;
        if (at < 0) at += presetAudioClip.Samples;
        presetAudio.TimeSamples = (int)at;
    }

    public void TogglePause()
    {
        UserPaused = !UserPaused;
        SetPresentation(wantsPlay, audioEnabled);
    }

    public void ToggleMute()
    {
        Muted = !Muted;
        LocalPreferences.SetInt(KeyMuted, Muted ? 1 : 0);
        LocalPreferences.Save();
        ApplyVolume(audioEnabled);
    }

    public void ToggleFit()
    {
        FillScreen = !FillScreen;
        material?.SetFloat("_Fill", FillScreen ? 1 : 0);
        LocalPreferences.SetInt(KeyFill, FillScreen ? 1 : 0);
        LocalPreferences.Save();
        // Only the event carries this text; Message keeps the video's own state.
        Changed?.Invoke(FillScreen ? FillMessage : FitMessage);
    }

    public void Rotate()
    {
        if (!Ready) return;
        userTurns = (userTurns + 1) % 4;
        SetScreenOrientation(Portrait);
        RememberSelection();
    }

    public void Seek(double seconds)
    {
        if (!Ready || !player!.CanSetTime || !(Duration > 0) || !double.IsFinite(seconds)) return;
        // Stops 0.05 s short of the end: in a 10 s video a request for 12 lands on 9.95. The outer
        // Max keeps the target at 0 for a video shorter than that margin.
        double t = Math.Max(0, Math.Min(Duration - 0.05, seconds));
        // The sound moves by the difference from the present position, so this must run before the
        // player's time is changed.
        SeekPresetSound(t - Seconds);
        player.Time = t;
    }

    /// <summary>
    /// The placeholder covers the same upright area either way: 450 by 800 unturned, or 800 by 450
    /// with a quarter turn. Needs sourceAspect and the turns to be up to date, since it copies them
    /// to the material.
    /// </summary>
    public void SetScreenOrientation(bool portrait)
    {
        if (placeholder == null && material == null) return;
        if (placeholderRect != null)
        {
            // Every presented frame comes here: a write only on a change keeps the panel's texture as it is.
            var size = portrait ? new System.Numerics.Vector2(450, 800) : new System.Numerics.Vector2(800, 450);
            if (placeholderRect.SizeDelta != size) placeholderRect.SizeDelta = size;
            var turn = portrait ? System.Numerics.Quaternion.Identity : System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2);
            if (placeholder!.LocalRotation != turn) placeholder.LocalRotation = turn;
        }
        if (material == null) return;
        SetIfChanged(material, "_SourceAspect", sourceAspect);
        SetIfChanged(material, "_ScreenAspect", portrait ? PortraitAspect : LandscapeAspect);
        SetIfChanged(material, "_Quarter", Rotation);
    }

    // Called every presented frame: writing unchanged values would re-upload the material's state for nothing.
    private static void SetIfChanged(Material m, string name, float value)
    {
        if (!m.HasProperty(name) || m.GetFloat(name) != value) m.SetFloat(name, value);
    }

    /// <summary>
    /// Gives another material the same picture with its own screen shape and fill choice. A
    /// non-finite aspect counts as 1, and the floor of 0.01 keeps it positive.
    /// </summary>
    public void ConfigureDisplay(Material target, float aspect, bool fill)
    {
        SetIfChanged(target, "_SourceAspect", sourceAspect);
        SetIfChanged(target, "_ScreenAspect", Math.Max(0.01f, float.IsFinite(aspect) ? aspect : 1f));
        SetIfChanged(target, "_Quarter", Rotation);
        SetIfChanged(target, "_Fill", fill ? 1 : 0);
    }

    public string SelectionLabel() =>
        SelectedPrefix + (currentDefault ? Localization.I18n.T(PresetName) : VideoImportPolicy.ShortName(FileName, 24)) + "  " + MediaInfo;
}
