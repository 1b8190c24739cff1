/*
 * Turns the playing voices of registered sources into blocks of stereo sound. Start, SetPosition
 * and StopAll only change voice state; the sound is made later, when Render cuts its span into
 * blocks and RenderBlock sums each active source's voices through Mix, filters them, applies Gains
 * and adds them to the output. Skip moves the same state on when nothing is heard. Sync must run
 * regularly, because Gains works from the positions it copied, not from the live nodes. Source
 * list, voices and clock change only under one lock, so a block sees them in a consistent state.
 */
using System.Numerics;

namespace Wintle.Engine.Audio;

/// <summary>
/// The software mix: stereo float at 48 kHz from every registered source, with logarithmic roll-off, panning from the
/// listener, per-source low-pass, sample-exact scheduled starts on its own clock and a click-free global pause.
/// Rendered by the output's thread (or offline by tests); the main thread talks to it through short locked calls.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int BlockFrames = 512;
    private const float PauseRampFrames = 256f;

    /// <summary>
    /// Guards the source list, the voices' fields, the listener pose and clock updates. Private
    /// helpers such as Stop, Mix and Gains expect the caller to hold it.
    /// </summary>
    private readonly object gate = new();
    private readonly List<AudioSource> sources = new();
    /// <summary>
    /// Scratch space for one source at a time, cleared before each. It holds exactly one block, so
    /// RenderBlock must not be given more than BlockFrames frames.
    /// </summary>
    private readonly float[] bus = new float[BlockFrames * 2];
    private long clock;
    /// <summary>
    /// Current pause gain between 0 and 1, kept across blocks so that a fade can continue from
    /// where it stood.
    /// </summary>
    private float master = 1f;
    private volatile bool paused;
    private Vector3 listenerPosition;
    private Quaternion listenerRotation = Quaternion.Identity;

    /// <summary>The mixer every new source joins; the host and tests may replace it before building a scene.</summary>
    public static AudioMixer Shared { get; set; } = new();

    /// <summary>Frames rendered so far: the audio clock. Stands still while paused.</summary>
    public long SampleClock => Interlocked.Read(ref clock);

    /// <summary>The audio clock in seconds.</summary>
    public double DspTime => SampleClock / (double)SampleRate;

    /// <summary>Global pause: fades out within a few milliseconds, then holds every voice and the clock.</summary>
    public bool Paused { get => paused; set => paused = value; }

    public AudioListener? Listener { get; set; }

    public int SourceCount { get { lock (gate) return sources.Count; } }

    internal void Register(AudioSource s)
    {
        lock (gate)
        {
            // A source listed twice would be mixed twice and its voices would run at double speed.
            if (!sources.Contains(s)) sources.Add(s);
            SyncOne(s);
        }
    }

    internal void Unregister(AudioSource s)
    {
        lock (gate)
        {
            sources.Remove(s);
            // Voices live on the source, so they are switched off here; otherwise registering it
            // again would resume them.
            s.Main.Active = false;
            s.Tail.Active = false;
            foreach (var v in s.Shots) v.Active = false;
        }
    }

    /// <summary>Main thread: copies the listener's pose and every source's position and filter into the mix.</summary>
    public void Sync()
    {
        lock (gate)
        {
            var l = Listener;
            // Without a live listener the last copied pose stays in use.
            if (l != null && !l.IsDestroyed)
            {
                listenerPosition = l.Node.Position;
                listenerRotation = l.Node.Rotation;
            }
            foreach (var s in sources) SyncOne(s);
        }
    }

    private static void SyncOne(AudioSource s)
    {
        if (s.Node == null) return;
        s.SyncedPosition = s.Node.Position;
        var f = s.LowPass;
        // The filter is looked up again only while none is cached or the cached one is destroyed.
        // A disabled filter stays cached, and RenderBlock checks Enabled instead.
        if (f == null || f.IsDestroyed) s.LowPass = s.Node.GetComponent<AudioLowPassFilter>();
    }

    internal void Start(AudioSource s, Voice v, AudioClip? clip, float gain, long startFrame, bool loop)
    {
        lock (gate)
        {
            // Refreshes the position now, so the first block is not panned from where the source
            // stood at the last Sync.
            SyncOne(s);
            s.Starts++;
            s.LastClip = clip;
            s.LastGain = gain;
            // Restarting the main clip while it sounds: let the old playback fade on the tail so it does not click.
            if (v == s.Main && v.Active && v.StartFrame <= clock)
            {
                // Must come before the voice is overwritten below, and before the empty-clip exit,
                // so starting a null clip also fades the old sound out.
                v.CopyTo(s.Tail);
                // 4 ms is 192 frames, so the gain falls by 1/192 per frame. A fade already under
                // way keeps its own step.
                if (s.Tail.FadeStep <= 0f) s.Tail.FadeStep = 1f / (0.004f * SampleRate);
            }
            if (clip == null || clip.Samples == 0) { v.Active = false; return; }
            v.Clip = clip;
            v.Position = 0;
            // A start frame in the past becomes now; a later one leaves the voice active but
            // silent until the clock gets there.
            v.StartFrame = Math.Max(startFrame, clock);
            v.Gain = gain;
            v.Fade = 1f;
            v.FadeStep = 0f;
            v.Loop = loop;
            v.Active = true;
        }
    }

    internal void SetPosition(AudioSource s, Voice v, int frame)
    {
        lock (gate)
        {
            if (!v.Active || v.Clip == null) return;
            // Counted in the clip's own frames, not the mixer's.
            v.Position = Math.Clamp(frame, 0, Math.Max(0, v.Clip.Samples - 1));
        }
    }

    internal void StopAll(AudioSource s, float fadeSeconds)
    {
        lock (gate)
        {
            // Gain lost per output frame: 0.01 s gives 1/480. A zero or negative time gives 1,
            // which ends the voice on its next rendered frame.
            float step = 1f / Math.Max(1f, fadeSeconds * SampleRate);
            Stop(s.Main, step);
            Stop(s.Tail, step);
            foreach (var v in s.Shots) Stop(v, step);
        }
    }

    private void Stop(Voice v, float step)
    {
        if (!v.Active) return;
        // A voice that has not begun yet (scheduled) just goes.
        if (v.StartFrame > clock) { v.Active = false; return; }
        // The faster fade wins, so a second, slower stop cannot prolong one already running.
        if (v.FadeStep <= 0f || v.FadeStep < step) v.FadeStep = step;
    }

    /// <summary>Mixes into <paramref name="stereo"/> (interleaved left, right), overwriting it.</summary>
    public void Render(Span<float> stereo)
    {
        // A request for 1200 frames is rendered as 512, 512 and 176. The lock is released between
        // blocks so that waiting callers can get in.
        while (stereo.Length >= 2)
        {
            int frames = Math.Min(BlockFrames, stereo.Length / 2);
            lock (gate) RenderBlock(stereo[..(frames * 2)]);
            stereo = stereo[(frames * 2)..];
        }
        if (stereo.Length == 1) stereo[0] = 0;
    }

    /// <summary>Advances the clock and every voice by <paramref name="frames"/> without mixing (the silent output).</summary>
    public void Skip(int frames)
    {
        if (frames <= 0) return;
        lock (gate)
        {
            // Nobody hears this output, so the pause gain jumps to its end value instead of
            // ramping.
            if (paused) { master = 0f; return; }
            master = 1f;
            long from = clock;
            foreach (var s in sources)
            {
                if (s.IsPaused) continue;
                if (s.StreamPlaying) s.Feed?.Discard(frames);
                float pitch = s.Pitch;
                Advance(s.Main, from, frames, pitch);
                Advance(s.Tail, from, frames, pitch);
                foreach (var v in s.Shots) Advance(v, from, frames, pitch);
            }
            Interlocked.Add(ref clock, frames);
        }
    }

    private static void Advance(Voice v, long from, int frames, float pitch)
    {
        if (!v.Active) return;
        // Frames of this step that pass before the voice begins. With 512 frames, a start 100
        // frames in and a 24 kHz clip at pitch 1, the position moves (512 - 100) × 0.5 = 206.
        long begin = Math.Max(from, v.StartFrame) - from;
        if (begin >= frames) return;
        // An unheard fade has nothing to smooth, so the voice ends at once.
        if (v.FadeStep > 0) { v.Active = false; return; }
        var clip = v.Clip!;
        v.Position += (frames - begin) * (double)clip.Frequency / SampleRate * pitch;
        if (v.Position >= clip.Samples)
        {
            if (v.Loop) v.Position %= clip.Samples;
            else v.Active = false;
        }
    }

    private void RenderBlock(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        float target = paused ? 0f : 1f;
        // Once the fade-out is complete, the block stays silent and neither voices nor clock move.
        if (paused && master <= 0f) return;
        long blockStart = clock;
        bool anyVoice = false;
        foreach (var s in sources)
        {
            // Clears the filter once when a source falls silent or is paused, so its next sound
            // does not begin with remains of the last.
            if (!AnyActive(s)) { if (s.WasAudible) { s.WasAudible = false; s.Filter.Clear(); } continue; }
            anyVoice = true;
            var b = bus.AsSpan(0, frames * 2);
            b.Clear();
            float pitch = s.Pitch;
            if (s.StreamPlaying) s.Feed?.MixInto(b);
            Mix(s.Main, b, blockStart, pitch);
            Mix(s.Tail, b, blockStart, pitch);
            foreach (var v in s.Shots) Mix(v, b, blockStart, pitch);
            var lp = s.LowPass;
            if (lp != null && lp.Enabled)
            {
                s.Filter.Tune(lp.CutoffFrequency, SampleRate);
                s.Filter.Process(b);
            }
            Gains(s, out float gl, out float gr);
            // A source that was silent starts directly at its gains; after that, changes are
            // spread evenly over the block to avoid audible steps.
            if (!s.WasAudible) { s.LastLeft = gl; s.LastRight = gr; s.WasAudible = true; }
            float dl = (gl - s.LastLeft) / frames, dr = (gr - s.LastRight) / frames;
            float cl = s.LastLeft, cr = s.LastRight;
            float blend = s.SpatialBlend;
            for (int i = 0; i < frames; i++)
            {
                cl += dl; cr += dr;
                if (blend > 0f)
                {
                    // Spatial sound is folded to mono before panning. At blend 0.5, a bus frame of
                    // left 1 and right 0 becomes 0.75 and 0.25 before the gains.
                    float m = (b[2 * i] + b[2 * i + 1]) * 0.5f;
                    output[2 * i] += cl * (m * blend + b[2 * i] * (1 - blend));
                    output[2 * i + 1] += cr * (m * blend + b[2 * i + 1] * (1 - blend));
                }
                else
                {
                    output[2 * i] += cl * b[2 * i];
                    output[2 * i + 1] += cr * b[2 * i + 1];
                }
            }
            s.LastLeft = gl; s.LastRight = gr;
        }
        // The ramp also runs with no voice sounding, otherwise a pause during silence would never
        // complete and the clock would keep going.
        if (anyVoice || master != target)
        {
            float step = 1f / PauseRampFrames;
            for (int i = 0; i < frames; i++)
            {
                if (master != target) master = target > master ? Math.Min(target, master + step) : Math.Max(target, master - step);
                output[2 * i] *= master;
                output[2 * i + 1] *= master;
            }
        }
        if (paused && master <= 0f) return;
        Interlocked.Add(ref clock, frames);
    }

    private static bool AnyActive(AudioSource s)
    {
        if (s.IsPaused) return false;
        if (s.StreamPlaying && s.Feed != null) return true;
        if (s.Main.Active || s.Tail.Active) return true;
        foreach (var v in s.Shots) if (v.Active) return true;
        return false;
    }

    private void Mix(Voice v, Span<float> b, long blockStart, float pitch)
    {
        if (!v.Active) return;
        int frames = b.Length / 2;
        // Where in this block the voice begins: start 1000 in a block from 900 gives 100. Negative
        // means it is already running.
        long offset = v.StartFrame - blockStart;
        if (offset >= frames) return;
        int i = (int)Math.Max(0, offset);
        var clip = v.Clip!;
        int ch = clip.Channels, n = clip.Samples;
        // Clip frames per output frame; 44.1 kHz at pitch 1 gives 0.91875.
        double rate = (double)clip.Frequency / SampleRate * pitch;
        double p = v.Position;
        float fade = v.Fade, fadeStep = v.FadeStep, gain = v.Gain;
        bool loop = v.Loop, active = true;
        while (i < frames)
        {
            if (p >= n)
            {
                if (!loop) { active = false; break; }
                // Subtracting keeps the fraction, so the loop seam stays in time. The modulo is
                // needed only when one step jumps over a whole short clip.
                p -= n;
                if (p >= n) p %= n;
            }
            // The common case: a mono clip, no fade, and a run of samples that stays inside the clip.
            if (ch == 1 && fadeStep <= 0f)
            {
                int run = frames - i;
                double last = p + rate * (run - 1);
                // Interpolation reads one sample ahead, so the run must stop before the last one.
                // With n 100, p 95 and rate 1 the run is 4: positions 95 to 98, reading up to 99.
                // A run of 0 falls through to the careful path.
                if (last >= n - 1) run = (int)((n - 1 - p) / rate);
                if (run > 0)
                {
                    float g = gain * fade;
                    for (int k = 0; k < run; k++, i++)
                    {
                        int i0 = (int)p;
                        float a = clip.At(i0);
                        float x = (a + (clip.At(i0 + 1) - a) * (float)(p - i0)) * g;
                        b[2 * i] += x;
                        b[2 * i + 1] += x;
                        p += rate;
                    }
                    continue;
                }
            }
            // One sample the careful way: at the clip's last sample, in a fade, or with two channels.
            {
                int i0 = (int)p;
                float t = (float)(p - i0);
                int i1 = i0 + 1;
                // Past the last sample a loop blends into its first sample, and a one-shot blends
                // towards silence.
                if (i1 >= n) i1 = loop ? 0 : -1;
                float a = clip.At(i0 * ch), c = i1 >= 0 ? clip.At(i1 * ch) : 0f;
                float left = a + (c - a) * t, right = left;
                // Only the first two channels of a clip are heard.
                if (ch > 1)
                {
                    float a2 = clip.At(i0 * ch + 1), c2 = i1 >= 0 ? clip.At(i1 * ch + 1) : 0f;
                    right = a2 + (c2 - a2) * t;
                }
                float g = gain * fade;
                if (fadeStep > 0f)
                {
                    fade -= fadeStep;
                    // Leaves before writing, so a step of 1 adds nothing at all.
                    if (fade <= 0f) { active = false; break; }
                }
                b[2 * i] += left * g;
                b[2 * i + 1] += right * g;
                p += rate;
                i++;
            }
        }
        v.Position = p;
        v.Fade = fade;
        if (!active) v.Active = false;
    }

    private void Gains(AudioSource s, out float left, out float right)
    {
        float vol = s.Volume;
        float blend = s.SpatialBlend;
        if (blend <= 0f) { left = right = vol; return; }
        Vector3 rel = s.SyncedPosition - listenerPosition;
        float d = rel.Length();
        float min = s.MinDistance, max = Math.Max(s.MinDistance, s.MaxDistance);
        // Full level up to the minimum distance, then inversely proportional: min 1 and distance 4
        // give 0.25. Beyond the maximum the level stays constant rather than dropping to zero.
        float att = min / Math.Clamp(d, min, max);
        float pan = 0f;
        // At nearly zero distance there is no usable direction, so the sound stays centred.
        if (d > 1e-4f)
        {
            Vector3 local = Vector3.Transform(rel, Quaternion.Conjugate(listenerRotation));
            pan = Math.Clamp(local.X / d, -1f, 1f) * 0.85f;
        }
        // The nearer ear stays at 1 and only the far one drops: fully right gives pan 0.85, so
        // left 0.15 and right 1.
        float pl = Math.Min(1f, 1f - pan), pr = Math.Min(1f, 1f + pan);
        left = vol * ((1 - blend) + blend * att * pl);
        right = vol * ((1 - blend) + blend * att * pr);
    }
}
