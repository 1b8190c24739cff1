/*
 * Builds a small audio world for tests and measures what it renders. The constructor resets the
 * environment, then makes the scene, mixer and listener; Source adds emitters. Render syncs the
 * mixer and returns interleaved stereo floats, which the static helpers measure by frame and
 * channel. AudioMixer.Shared is static, so a newer rig replaces the mixer an earlier one installed
 * there.
 */
using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Scene;

namespace Wintle.Tests.Audio;

/// <summary>A fresh scene and mixer with a listener at the origin facing +z, and helpers to render offline.</summary>
internal sealed class MixerRig
{
    public readonly Scene Scene;
    public readonly AudioMixer Mixer;
    public readonly Node Ears;

    public MixerRig()
    {
        TestEnvironment.Reset();
        Scene = new Scene();
        Mixer = new AudioMixer();
        AudioMixer.Shared = Mixer;
        Ears = new Node("Ears");
        Ears.AddComponent<AudioListener>();
    }

    public AudioSource Source(Vector3 position, float blend = 1f, string name = "source")
    {
        var n = new Node(name) { Position = position };
        var s = n.AddComponent<AudioSource>();
        s.SpatialBlend = blend;
        s.MaxDistance = 18f;
        return s;
    }

    public float[] Render(int frames, int chunk = 512)
    {
        Mixer.Sync();
        var o = new float[frames * 2];
        // Offsets count frames but the buffer holds two floats per frame, hence the doubling. The
        // last chunk shrinks to fit: 1200 frames render as 512, 512 and 176.
        for (int at = 0; at < frames; at += chunk)
            Mixer.Render(o.AsSpan(at * 2, Math.Min(chunk, frames - at) * 2));
        return o;
    }

    public static AudioClip Sine(float hz, float seconds, int rate = AudioMixer.SampleRate, float amp = 0.5f)
    {
        var d = new float[(int)(seconds * rate)];
        for (int i = 0; i < d.Length; i++) d[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create("sine", d, 1, rate);
    }

    public static AudioClip Constant(float value, int frames) =>
        AudioClip.Create("dc", Enumerable.Repeat(value, frames).ToArray(), 1, AudioMixer.SampleRate);

    public static float Rms(float[] stereo, int channel, int from = 0, int to = -1)
    {
        // A negative end means the whole buffer; an empty range yields 0 because the divisor is at
        // least 1.
        if (to < 0) to = stereo.Length / 2;
        double sum = 0;
        for (int i = from; i < to; i++) sum += stereo[2 * i + channel] * (double)stereo[2 * i + channel];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    public static float MaxStep(float[] stereo)
    {
        float m = 0;
        // Compares with the same channel one frame earlier, two floats back.
        for (int i = 2; i < stereo.Length; i++) m = Math.Max(m, Math.Abs(stereo[i] - stereo[i - 2]));
        return m;
    }

    /// <summary>
    /// Returns a frame index judged on channel 0 alone, or -1 when that channel is silent.
    /// </summary>
    public static int FirstNonZero(float[] stereo)
    {
        for (int i = 0; i < stereo.Length / 2; i++) if (stereo[2 * i] != 0f) return i;
        return -1;
    }
}
