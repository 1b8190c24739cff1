using System.Numerics;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Audio;

/// <summary>
/// A sound emitter on a node: one main clip (Play, PlayScheduled, loop) and overlapping one-shots, all mixed through the
/// node's optional low-pass, then attenuated and panned from the listener when 3D. Holds no samples of its own.
/// </summary>
public sealed class AudioSource : Component
{
    public const int OneShotVoices = 8;
    private const float StopFadeSeconds = 0.004f;

    internal readonly Voice Main = new();
    internal readonly Voice Tail = new();
    internal readonly Voice[] Shots = new Voice[OneShotVoices];
    internal Biquad Filter;
    internal bool WasAudible;
    internal float LastLeft, LastRight;
    internal Vector3 SyncedPosition;
    internal AudioLowPassFilter? LowPass;
    private AudioMixer? mixer;
    private long shotSerial;

    private volatile AudioFeed? stream;
    private volatile bool paused;
    internal volatile bool StreamPlaying;
    private volatile float volume = 1f;
    private volatile float pitch = 1f;
    private volatile float spatialBlend;
    private volatile float minDistance = 1f;
    private volatile float maxDistance = 500f;

    public AudioSource()
    {
        for (int i = 0; i < Shots.Length; i++) Shots[i] = new Voice();
    }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>0 highest, 256 lowest; kept for the callers' sake, every voice is mixed.</summary>
    public int Priority { get; set; } = 128;

    public float Volume { get => volume; set => volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }

    /// <summary>Playback rate of the main clip and of every one-shot, playing ones included.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : 1f; }

    /// <summary>0 plays flat in both ears, 1 is fully positioned.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }

    public float MinDistance { get => minDistance; set => minDistance = Math.Max(0.01f, float.IsFinite(value) ? value : 1f); }
    public float MaxDistance { get => maxDistance; set => maxDistance = Math.Max(0.01f, float.IsFinite(value) ? value : 500f); }

    /// <summary>Sound that arrives while it plays (a video's track); while set, Play and Stop start and stop it.</summary>
    public AudioFeed? Feed { get => stream; set { stream = value; if (value == null) StreamPlaying = false; } }

    /// <summary>Held where it is: nothing of this source is mixed or advanced until <see cref="UnPause"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>True while the main clip (or the stream) is playing or scheduled, or while any one-shot still sounds; false while paused and from Stop on.</summary>
    public bool IsPlaying
    {
        get
        {
            if (paused) return false;
            if (StreamPlaying && stream != null) return true;
            if (Main.Sounding) return true;
            foreach (var v in Shots) if (v.Sounding) return true;
            return false;
        }
    }

    /// <summary>How many clips this source has started, the last of them and its gain: what tests listen for.</summary>
    internal int Starts;
    internal AudioClip? LastClip;
    internal float LastGain;

    /// <summary>The mixer this source plays through (its clock schedules starts).</summary>
    public AudioMixer Mixer => mixer ??= AudioMixer.Shared;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        Mixer.Register(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Mixer.Unregister(this);

    public void Play()
    {
        paused = false;
        if (stream != null) { StreamPlaying = true; return; }
        Mixer.Start(this, Main, Clip, 1f, -1, Loop);
    }

    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    /// <summary>Position of the main clip in its own sample frames; setting it moves the playing clip there.</summary>
    public int TimeSamples
    {
        get => Main.Active && Main.Clip != null ? (int)Main.Position : 0;
        set => Mixer.SetPosition(this, Main, value);
    }

    /// <summary>Starts the main clip exactly at <paramref name="dspTime"/> on the mixer's clock (now, when already past).</summary>
    public void PlayScheduled(double dspTime) =>
        Mixer.Start(this, Main, Clip, 1f, (long)Math.Round(dspTime * AudioMixer.SampleRate), Loop);

    /// <summary>Plays <paramref name="clip"/> once over whatever else this source plays; the oldest one-shot gives way when all are busy.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !(volumeScale > 0)) return;
        // A free voice, else one already fading out, else the oldest.
        Voice pick = Shots[0];
        int rank = int.MaxValue;
        foreach (var v in Shots)
        {
            int r = !v.Active ? 0 : v.FadeStep > 0 ? 1 : 2;
            if (r < rank || (r == rank && v.Serial < pick.Serial)) { pick = v; rank = r; }
        }
        pick.Serial = ++shotSerial;
        Mixer.Start(this, pick, clip, Math.Min(volumeScale, 16f), -1, false);
    }

    /// <summary>Stops the main clip and every one-shot, with a fade of a few milliseconds so nothing clicks.</summary>
    public void Stop()
    {
        StreamPlaying = false;
        paused = false;
        mixer?.StopAll(this, StopFadeSeconds);
    }
}

/// <summary>One playing clip inside a source. Written under the mixer's lock; <see cref="Active"/> is read without it.</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position;
    public long StartFrame;
    public float Gain;
    public float Fade = 1f;
    public float FadeStep;
    public bool Loop;
    public volatile bool Active;
    public long Serial;

    /// <summary>Playing and not fading out after a stop.</summary>
    public bool Sounding => Active && FadeStep <= 0f;

    public void CopyTo(Voice other)
    {
        other.Clip = Clip; other.Position = Position; other.StartFrame = StartFrame; other.Gain = Gain;
        other.Fade = Fade; other.FadeStep = FadeStep; other.Loop = Loop; other.Active = Active;
    }
}
