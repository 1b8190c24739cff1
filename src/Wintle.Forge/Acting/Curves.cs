using System.Numerics;

namespace Wintle.Forge.Acting;

/// <summary>Animator's curves: eases, minimum-jerk moves, smooth keyed tracks and periodic waves for loops.</summary>
internal static class Curves
{
    public static float Clamp01(float t) => Math.Clamp(t, 0, 1);

    /// <summary>Ease in and out (smoothstep) of t clamped to 0..1.</summary>
    public static float Ease(float t)
    {
        t = Clamp01(t);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Minimum-jerk ease: starts and ends with no speed and no acceleration (a reaching hand).</summary>
    public static float MinJerk(float t)
    {
        t = Clamp01(t);
        return t * t * t * (10 + t * (-15 + 6 * t));
    }

    /// <summary>0 → 1 between <paramref name="start"/> and <paramref name="end"/> seconds, eased.</summary>
    public static float Between(float time, float start, float end) => Ease((time - start) / (end - start));

    /// <summary>Up over [a, b], held, down over [c, d]: a gesture's envelope.</summary>
    public static float Envelope(float time, float a, float b, float c, float d) =>
        MinJerk((time - a) / (b - a)) * (1 - MinJerk((time - c) / (d - c)));

    public static float Wave(float time, float period, float phase = 0) => MathF.Sin(MathF.Tau * (time / period + phase));

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>
/// A keyed track through (time, value) keys: monotone cubic between keys, so it never overshoots a key, settles
/// into holds and flows through the keys in between; flat before the first key and after the last.
/// </summary>
internal sealed class Track
{
    private readonly float[] times, values, slopes;

    public Track(params (float Time, float Value)[] keys)
    {
        times = keys.Select(k => k.Time).ToArray();
        values = keys.Select(k => k.Value).ToArray();
        int n = keys.Length;
        slopes = new float[n];
        var d = new float[Math.Max(0, n - 1)];
        for (int i = 0; i + 1 < n; i++) d[i] = (values[i + 1] - values[i]) / (times[i + 1] - times[i]);
        for (int i = 1; i + 1 < n; i++)
        {
            if (d[i - 1] * d[i] <= 0) continue; // a turning point or a hold: flat
            float h0 = times[i] - times[i - 1], h1 = times[i + 1] - times[i];
            float w1 = 2 * h1 + h0, w2 = h1 + 2 * h0;
            slopes[i] = (w1 + w2) / (w1 / d[i - 1] + w2 / d[i]);
        }
    }

    public float this[float time]
    {
        get
        {
            int n = times.Length;
            if (n == 0) return 0;
            if (time <= times[0]) return values[0];
            if (time >= times[n - 1]) return values[n - 1];
            int i = 0;
            while (time > times[i + 1]) i++;
            float h = times[i + 1] - times[i];
            float t = (time - times[i]) / h;
            float t2 = t * t, t3 = t2 * t;
            return (2 * t3 - 3 * t2 + 1) * values[i] + (t3 - 2 * t2 + t) * h * slopes[i]
                 + (-2 * t3 + 3 * t2) * values[i + 1] + (t3 - t2) * h * slopes[i + 1];
        }
    }
}
