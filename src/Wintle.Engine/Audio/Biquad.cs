/*
 * Filters interleaved left/right samples in place, carrying each channel's history from one block
 * to the next. Tune must run before Process, since a default struct has zero coefficients and
 * outputs silence; Clear drops the history but keeps the tuning. Call it on the stored field: a
 * copy would advance its own history and leave the field's behind.
 */
namespace Wintle.Engine.Audio;

/// <summary>Second-order low-pass (transposed direct form II) for one stereo pair; coefficients are recomputed only on a change.</summary>
internal struct Biquad
{
    public const float Q = 0.70710678f;
    private float b0, b1, b2, a1, a2;
    private float l1, l2, r1, r2;
    private float tuned;

    public void Tune(float cutoff, int rate)
    {
        // A non-finite cutoff becomes the ceiling, 0.45 of the rate (21600 at 48000), which stays
        // below half the rate.
        float fc = Math.Clamp(float.IsFinite(cutoff) ? cutoff : rate * 0.45f, 10f, rate * 0.45f);
        if (fc == tuned) return;
        tuned = fc;
        double w0 = 2 * Math.PI * fc / rate;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * Q);
        double a0 = 1 + alpha;
        b0 = (float)((1 - cos) / 2 / a0);
        b1 = (float)((1 - cos) / a0);
        b2 = b0;
        a1 = (float)(-2 * cos / a0);
        a2 = (float)((1 - alpha) / a0);
    }

    public void Clear() { l1 = l2 = r1 = r2 = 0; }

    public void Process(Span<float> stereo)
    {
        float z1 = l1, z2 = l2, y1 = r1, y2 = r2;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float x = stereo[i];
            float y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            stereo[i] = y;
            x = stereo[i + 1];
            y = b0 * x + y1;
            y1 = b1 * x - a1 * y + y2;
            y2 = b2 * x - a2 * y;
            stereo[i + 1] = y;
        }
        // Flush denormals so a decayed tail never slows the mix.
        l1 = Flush(z1); l2 = Flush(z2); r1 = Flush(y1); r2 = Flush(y2);
    }

    private static float Flush(float v) => Math.Abs(v) < 1e-15f ? 0f : v;
}
