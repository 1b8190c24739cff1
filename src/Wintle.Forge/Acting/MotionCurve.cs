using System.Numerics;

namespace Wintle.Forge.Acting;

/// <summary>
/// A keyed 3-vector over frames, read through a shape-preserving cubic: smooth through its keys, flat at a key that is
/// a turning point, never overshooting between two keys (a planted foot stays planted, a held pose holds).
/// </summary>
internal sealed class MotionCurve
{
    private readonly List<float> frames = new();
    private readonly List<Vector3> values = new();

    public MotionCurve Key(float frame, float x, float y, float z)
    {
        if (frames.Count > 0 && frame <= frames[^1]) throw new ArgumentException("keys must rise in frame order");
        frames.Add(frame);
        values.Add(new Vector3(x, y, z));
        return this;
    }

    public Vector3 At(float frame)
    {
        int n = frames.Count;
        if (n == 0) return Vector3.Zero;
        if (frame <= frames[0]) return values[0];
        if (frame >= frames[n - 1]) return values[n - 1];
        int k = 0;
        while (frame > frames[k + 1]) k++;
        float h = frames[k + 1] - frames[k];
        float s = (frame - frames[k]) / h;
        return new Vector3(Component(k, s, h, 0), Component(k, s, h, 1), Component(k, s, h, 2));
    }

    private float Value(int k, int c) => c == 0 ? values[k].X : c == 1 ? values[k].Y : values[k].Z;

    private float Secant(int k, int c) => (Value(k + 1, c) - Value(k, c)) / (frames[k + 1] - frames[k]);

    /// <summary>Slope at a key: the weighted harmonic mean of its two secants, zero at ends and turning points.</summary>
    private float Slope(int k, int c)
    {
        if (k == 0 || k == frames.Count - 1) return 0;
        float d0 = Secant(k - 1, c), d1 = Secant(k, c);
        if (d0 * d1 <= 0) return 0;
        float h0 = frames[k] - frames[k - 1], h1 = frames[k + 1] - frames[k];
        return 3 * (h0 + h1) / ((2 * h1 + h0) / d0 + (h1 + 2 * h0) / d1);
    }

    private float Component(int k, float s, float h, int c)
    {
        float p0 = Value(k, c), p1 = Value(k + 1, c);
        float m0 = Slope(k, c) * h, m1 = Slope(k + 1, c) * h;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * m1;
    }
}
