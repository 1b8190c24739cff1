namespace Wintle.Forge.Audio;

/// <summary>
/// Small deterministic synthesis kit for the recorded-sound stand-ins: seeded noise, resonant filters, damped modes,
/// stick-slip friction, fabric crackle and breath formants. Everything works on mono float buffers at one rate.
/// </summary>
internal sealed class FoleyDsp
{
    public const int Rate = 48000;

    private readonly Random random;

    public FoleyDsp(int seed) => random = new Random(seed);

    public float Noise() => (float)(random.NextDouble() * 2 - 1);
    public float Uniform(float a, float b) => a + (float)random.NextDouble() * (b - a);
    public double NextDouble() => random.NextDouble();

    public static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];
    public static int At(double seconds) => (int)(seconds * Rate);

    /// <summary>Adds a damped sine mode (a struck resonance) starting at <paramref name="start"/> seconds.</summary>
    public static void Mode(float[] b, double start, float hz, float decaySeconds, float amp, float attackSeconds = 0.0008f)
    {
        int s0 = At(start);
        int len = Math.Min(b.Length - s0, (int)(decaySeconds * 9 * Rate));
        double w = 2 * Math.PI * hz / Rate;
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Exp(-t / decaySeconds) * Math.Min(1.0, t / attackSeconds);
            b[s0 + i] += (float)(amp * env * Math.Sin(w * i));
        }
    }

    /// <summary>Adds a noise burst with an attack and an exponential decay, shaped afterwards by the caller's filters.</summary>
    public void Burst(float[] b, double start, float attack, float decay, float amp)
    {
        int s0 = At(start);
        int len = Math.Min(b.Length - s0, (int)((attack + decay * 8) * Rate));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            b[s0 + i] += amp * env * Noise();
        }
    }

    /// <summary>
    /// Fabric crackle: tiny decaying noise grains whose density and level follow <paramref name="envelope"/>; the
    /// rustle of cloth is mostly this, not steady hiss.
    /// </summary>
    public void Crackle(float[] b, Func<float, float> envelope, float maxRate, float amp, float grainMs = 2.5f)
    {
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float e = envelope(t);
            if (e <= 0 || random.NextDouble() >= e * maxRate / Rate) continue;
            float a = amp * e * (float)Math.Pow(random.NextDouble(), 2.2);
            float tau = grainMs * Uniform(0.3f, 1.4f) / 1000f;
            int len = Math.Min(b.Length - i, (int)(tau * 6 * Rate));
            for (int k = 0; k < len; k++) b[i + k] += a * MathF.Exp(-k / (tau * Rate)) * Noise();
        }
    }

    /// <summary>Continuous noise under an envelope (the swish beneath the crackle, or breath air).</summary>
    public void Hiss(float[] b, Func<float, float> envelope, float amp)
    {
        for (int i = 0; i < b.Length; i++) b[i] += amp * envelope(i / (float)Rate) * Noise();
    }

    /// <summary>
    /// Stick-slip friction (a creak): impulses whose rate follows <paramref name="rate"/> Hz with jitter, level by
    /// <paramref name="envelope"/>, rung through resonators at <paramref name="formants"/>; wood groans and hinges.
    /// </summary>
    public float[] Creak(double seconds, Func<float, float> rate, Func<float, float> envelope, float[] formants, float q, float jitter = 0.08f)
    {
        var pulses = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < pulses.Length; i++)
        {
            float t = i / (float)Rate;
            phase += rate(t) * (1 + jitter * Noise()) / Rate;
            if (phase >= 1)
            {
                phase -= 1;
                pulses[i] = envelope(t) * Uniform(0.55f, 1f);
            }
        }
        var outp = new float[pulses.Length];
        foreach (float f in formants)
        {
            var band = (float[])pulses.Clone();
            Filter.BandPass(f, q).Run(band);
            for (int i = 0; i < outp.Length; i++) outp[i] += band[i];
        }
        // The impulses themselves are bright; only the resonances should be heard.
        float top = Math.Min(formants.Max() * 2.2f, Rate * 0.4f);
        Filter.LowPass(top).Run(outp);
        Filter.LowPass(top).Run(outp);
        int fade = Math.Min(outp.Length / 3, At(0.03));
        for (int i = 0; i < fade; i++) outp[outp.Length - 1 - i] *= i / (float)fade;
        return outp;
    }

    /// <summary>
    /// A small bedroom around the sound: four damped comb filters and two all-passes (a classic small-room
    /// reverberator) mixed in at <paramref name="wet"/>, decaying by 60 dB in <paramref name="decaySeconds"/>.
    /// Dry synthesis sounds pasted on; a few early reflections put it in a room.
    /// </summary>
    public static float[] Room(float[] b, float wet, float decaySeconds)
    {
        int[] combs = { 1116, 1188, 1277, 1356 };
        int[] passes = { 556, 441 };
        var tail = new float[b.Length];
        foreach (int baseDelay in combs)
        {
            int delay = baseDelay * Rate / 44100 * 6 / 10; // a small room: shorter paths than a hall
            float feedback = MathF.Pow(10f, -3f * delay / (decaySeconds * Rate));
            var line = new float[delay];
            float low = 0;
            for (int i = 0, at = 0; i < b.Length; i++, at = at + 1 == delay ? 0 : at + 1)
            {
                float y = line[at];
                low = y * 0.7f + low * 0.3f; // soft walls swallow the highs first
                line[at] = b[i] + low * feedback;
                tail[i] += y;
            }
        }
        foreach (int baseDelay in passes)
        {
            int delay = baseDelay * Rate / 44100;
            var line = new float[delay];
            for (int i = 0, at = 0; i < tail.Length; i++, at = at + 1 == delay ? 0 : at + 1)
            {
                float d = line[at];
                float x = tail[i];
                line[at] = x + d * 0.5f;
                tail[i] = d - x;
            }
        }
        for (int i = 0; i < b.Length; i++) b[i] += wet * 0.25f * tail[i];
        return b;
    }

    public static void Add(float[] into, float[] from, double start, float gain)
    {
        int s0 = At(start);
        for (int i = 0; i < from.Length && s0 + i < into.Length; i++) into[s0 + i] += gain * from[i];
    }

    /// <summary>Raised-cosine window between <paramref name="a"/> and <paramref name="b"/> seconds, zero outside.</summary>
    public static float Bump(float t, float a, float b)
    {
        if (t <= a || t >= b) return 0;
        float x = (t - a) / (b - a);
        return 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * x);
    }

    /// <summary>Attack-release shape: linear rise over <paramref name="attack"/>, exponential fall after <paramref name="hold"/>.</summary>
    public static float Swell(float t, float start, float attack, float hold, float release)
    {
        if (t < start) return 0;
        float x = t - start;
        if (x < attack) return x / attack;
        if (x < attack + hold) return 1;
        return MathF.Exp(-(x - attack - hold) / release);
    }

    /// <summary>
    /// Rolls off everything above <paramref name="top"/> Hz (24 dB an octave: real rooms and soft materials carry little
    /// air), scales to <paramref name="peak"/>, fades the ends by a few milliseconds and removes any offset.
    /// </summary>
    public static float[] Finish(float[] b, float peak, float top)
    {
        Filter.LowPass(top).Run(b);
        Filter.LowPass(top).Run(b);
        double mean = 0;
        foreach (float v in b) mean += v;
        mean /= Math.Max(1, b.Length);
        float max = 0;
        for (int i = 0; i < b.Length; i++) { b[i] -= (float)mean; max = Math.Max(max, Math.Abs(b[i])); }
        float g = max > 0 ? peak / max : 0;
        int fadeIn = Math.Min(b.Length / 4, 24), fadeOut = Math.Min(b.Length / 4, At(0.02));
        for (int i = 0; i < b.Length; i++)
        {
            float w = 1;
            if (i < fadeIn) w = i / (float)fadeIn;
            int fromEnd = b.Length - 1 - i;
            if (fromEnd < fadeOut) w *= fromEnd / (float)fadeOut;
            b[i] *= g * w;
        }
        return b;
    }
}

/// <summary>One RBJ biquad run over a buffer in place.</summary>
internal sealed class Filter
{
    private readonly double b0, b1, b2, a1, a2;

    private Filter(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0; this.a1 = a1 / a0; this.a2 = a2 / a0;
    }

    private static (double cos, double alpha) W(float hz, float q)
    {
        double w = 2 * Math.PI * Math.Min(hz, FoleyDsp.Rate * 0.45) / FoleyDsp.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public static Filter LowPass(float hz, float q = 0.7071f)
    {
        var (c, a) = W(hz, q);
        return new Filter((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Filter HighPass(float hz, float q = 0.7071f)
    {
        var (c, a) = W(hz, q);
        return new Filter((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band-pass with 0 dB peak gain.</summary>
    public static Filter BandPass(float hz, float q)
    {
        var (c, a) = W(hz, q);
        return new Filter(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public float[] Run(float[] b)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double x = b[i];
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            b[i] = (float)y;
        }
        return b;
    }
}
