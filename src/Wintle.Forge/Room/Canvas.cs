using System.Numerics;

namespace Wintle.Forge.Room;

/// <summary>A floating-point RGB picture with soft painted dabs, tileable value noise and PNG output.</summary>
public sealed class Canvas
{
    public Canvas(int width, int height, Vector3 fill)
    {
        Width = width;
        Height = height;
        Pixels = new Vector3[width * height];
        Array.Fill(Pixels, fill);
    }

    public int Width { get; }
    public int Height { get; }
    public Vector3[] Pixels { get; }

    public Vector3 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public static Vector3 Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>
    /// Paints a soft ellipse: centre (cx, cy) in pixels, radii, turned by <paramref name="angle"/> radians, blended by
    /// <paramref name="alpha"/> with a soft edge of <paramref name="soft"/> (0 hard, 1 all falloff); optional shading
    /// from one side (−1..1) darkens the far half like a brush stroke with a lit edge.
    /// </summary>
    public void Dab(float cx, float cy, float rx, float ry, float angle, Vector3 colour, float alpha, float soft = 0.35f, float shade = 0f)
    {
        float r = MathF.Max(rx, ry) + 1;
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(Width - 1, (int)(cx + r));
        int y0 = Math.Max(0, (int)(cy - r)), y1 = Math.Min(Height - 1, (int)(cy + r));
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float u = (dx * c + dy * s) / MathF.Max(0.5f, rx), v = (-dx * s + dy * c) / MathF.Max(0.5f, ry);
                float d = MathF.Sqrt(u * u + v * v);
                if (d >= 1f) continue;
                float edge = soft <= 0f ? 1f : Math.Clamp((1f - d) / soft, 0f, 1f);
                float a = alpha * edge * edge * (3 - 2 * edge);
                var col = colour * (1f + shade * v * 0.35f);
                int i = y * Width + x;
                Pixels[i] = Vector3.Lerp(Pixels[i], col, a);
            }
    }

    /// <summary>A stroke of dabs from a to b with a radius that tapers from r0 to r1.</summary>
    public void Stroke(Vector2 a, Vector2 b, float r0, float r1, Vector3 colour, float alpha, float soft = 0.5f)
    {
        float len = Vector2.Distance(a, b);
        int n = Math.Max(2, (int)(len / MathF.Max(0.6f, MathF.Min(r0, r1) * 0.5f)));
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            var p = Vector2.Lerp(a, b, t);
            float r = r0 + (r1 - r0) * t;
            Dab(p.X, p.Y, r, r, 0, colour, alpha, soft);
        }
    }

    /// <summary>Tileable value noise in 0..1 with the given period in cells, smooth between lattice points.</summary>
    public static float Noise(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float Hash(int i, int j)
        {
            i = ((i % period) + period) % period; j = ((j % period) + period) % period;
            uint h = (uint)(i * 374761393 + j * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Sum of octaves of <see cref="Noise"/>, tileable over the unit square at <paramref name="period"/> cells.</summary>
    public static float Fractal(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int p = period << o;
            sum += amp * Noise(u * p, v * p, p, seed + o * 31);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    public byte[] ToPng()
    {
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Vector3.Clamp(Pixels[i], Vector3.Zero, Vector3.One);
            rgba[i * 4] = (byte)MathF.Round(p.X * 255);
            rgba[i * 4 + 1] = (byte)MathF.Round(p.Y * 255);
            rgba[i * 4 + 2] = (byte)MathF.Round(p.Z * 255);
            rgba[i * 4 + 3] = 255;
        }
        return Png.Encode(Width, Height, rgba);
    }
}
