/*
 * Computes the floor and cotton textures pixel by pixel. Oak first draws a tone, two joints and
 * noise seeds for the boards, then shades every pixel from them. Both cotton maps sample the same
 * Weave height at the same coordinates, one as brightness and the other as slope, so they line up
 * only while size and sampling agree. RoomSurfaceGenerator passes each one to the output as a
 * delegate.
 */
using System.Numerics;

namespace Wintle.Forge.Room;

/// <summary>
/// The room's surface textures: tileable oak floor boards, a woven cotton colour map and its tangent-space normal map.
/// </summary>
public static class RoomSurfaces
{
    /// <summary>Ten oak boards across one tile, running along v, with staggered end joints and drawn grain.</summary>
    public static Canvas Oak(int size = 1024)
    {
        const int boards = 10;
        var c = new Canvas(size, size, Vector3.Zero);
        var rng = new Random(51);
        var tone = new Vector3[boards];
        var joints = new float[boards, 2];
        var seeds = new int[boards * 3];
        for (int b = 0; b < boards; b++)
        {
            float k = (float)rng.NextDouble();
            tone[b] = Vector3.Lerp(Canvas.Rgb(0xB48A5E), Canvas.Rgb(0xD2AE80), k) * (0.94f + 0.1f * (float)rng.NextDouble());
            joints[b, 0] = (float)rng.NextDouble();
            // The second joint lies 0.35 to 0.65 of the tile after the first, wrapping past the
            // end, so neither piece of a board becomes very short.
            joints[b, 1] = (joints[b, 0] + 0.35f + 0.3f * (float)rng.NextDouble()) % 1f;
        }
        for (int i = 0; i < seeds.Length; i++) seeds[i] = rng.Next(1000);
        for (int y = 0; y < size; y++)
        {
            float v = y / (float)size;
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size;
                float bu = u * boards;
                int b = Math.Min(boards - 1, (int)bu);
                float across = bu - b;
                // Which piece of the board (between joints) this is, for its own grain and tone.
                float j0 = joints[b, 0], j1 = joints[b, 1];
                // When the second joint has wrapped, the piece spans the tile edge. With j0 = 0.8
                // and j1 = 0.3, both v = 0.9 and v = 0.1 belong to it.
                bool second = j0 < j1 ? v >= j0 && v < j1 : v >= j0 || v < j1;
                int piece = b * 2 + (second ? 1 : 0);
                var col = tone[b] * (second ? 1.04f : 0.97f);
                float warp = Canvas.Fractal(u * 2f, v, 4, 3, seeds[piece % seeds.Length]);
                float rings = MathF.Sin((across * 3.2f + warp * 5f + piece * 0.37f) * MathF.PI * 2f);
                float fine = Canvas.Fractal(u * 0.5f, v * 0.5f, 64, 2, 17 + piece);
                float streak = Canvas.Fractal(u, v * 0.06f, 160, 2, 5 + piece);
                col *= 0.9f + 0.07f * rings + 0.1f * (fine - 0.5f) + 0.16f * (streak - 0.5f);
                // Dark seams between boards and at the board ends.
                float seamU = MathF.Min(across, 1 - across) * size / boards;
                float dj = MathF.Min(Wrapped(v - j0), Wrapped(v - j1)) * size;
                float seam = MathF.Min(seamU, dj);
                // Brightness rises from 0.45 on the seam to 0.8 at 1.6 pixels, then a faint outer
                // band goes from 0.92 to 1 at 3.5.
                if (seam < 1.6f) col *= 0.45f + 0.35f * seam / 1.6f;
                else if (seam < 3.5f) col *= 0.92f + 0.08f * (seam - 1.6f) / 1.9f;
                c[x, y] = col;
            }
        }
        return c;
    }

    /// <summary>
    /// Distance on a circle of length 1, so a joint near one end also darkens the other: 0.95 gives
    /// 0.05.
    /// </summary>
    private static float Wrapped(float d)
    {
        d = MathF.Abs(d) % 1f;
        return MathF.Min(d, 1f - d);
    }

    /// <summary>
    /// Must stay even, or the over and under pattern would not match across the tile edge.
    /// </summary>
    private const int Threads = 48;

    /// <summary>Height of a plain weave at (u, v) in 0..1, threads alternating over and under.</summary>
    private static float Weave(float u, float v)
    {
        float tu = u * Threads, tv = v * Threads;
        int iu = (int)MathF.Floor(tu), iv = (int)MathF.Floor(tv);
        float fu = tu - iu, fv = tv - iv;
        bool warpUp = ((iu + iv) & 1) == 0;
        float slubU = Canvas.Fractal(u, v * 0.1f, 24, 2, 3) - 0.5f;
        float slubV = Canvas.Fractal(u * 0.1f, v, 24, 2, 9) - 0.5f;
        float warp = MathF.Sin(MathF.PI * fu) * (0.85f + 0.4f * slubU);
        float weft = MathF.Sin(MathF.PI * fv) * (0.85f + 0.4f * slubV);
        // The upper thread is highest halfway between its crossings and dips to 55% where it goes
        // under.
        float arch = MathF.Sin(MathF.PI * (warpUp ? fv : fu));
        return warpUp ? warp * (0.55f + 0.45f * arch) : weft * (0.55f + 0.45f * arch);
    }

    public static Canvas CottonDiffuse(int size = 512)
    {
        var c = new Canvas(size, size, Vector3.Zero);
        var baseColour = Canvas.Rgb(0xF4EEE8);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples pixel centres, with v flipped because rows run downward.
                float u = (x + 0.5f) / size, v = 1f - (y + 0.5f) / size;
                float h = Weave(u, v);
                float mottle = Canvas.Fractal(u, v, 6, 3, 21) - 0.5f;
                c[x, y] = baseColour * (0.8f + 0.2f * h + 0.06f * mottle);
            }
        return c;
    }

    public static Canvas CottonNormal(int size = 512)
    {
        var c = new Canvas(size, size, Vector3.Zero);
        // Heights are computed first because each normal reads four neighbours.
        var height = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                height[y * size + x] = Weave((x + 0.5f) / size, 1f - (y + 0.5f) / size);
        // Wraps at the borders, so edge normals use pixels from the opposite side and the map
        // tiles.
        float H(int x, int y) => height[((y + size) % size) * size + (x + size) % size];
        const float strength = 2.2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float du = (H(x + 1, y) - H(x - 1, y)) * 0.5f;
                float dv = (H(x, y - 1) - H(x, y + 1)) * 0.5f; // rows run downward, v upward
                var n = Vector3.Normalize(new Vector3(-du * strength, -dv * strength, 1f));
                // Moves components from -1..1 to 0..1; a flat spot becomes (0.5, 0.5, 1).
                c[x, y] = n * 0.5f + new Vector3(0.5f);
            }
        return c;
    }
}

/// <summary>Writes the oak floor and the cotton textures.</summary>
public sealed class RoomSurfaceGenerator : IResourceGenerator
{
    public string Name => "room surface textures";

    public void Generate(ResourceOutput output)
    {
        output.Write("Materials/OakFloor.png", () => RoomSurfaces.Oak().ToPng());
        output.Write("Materials/CottonDiffuse.png", () => RoomSurfaces.CottonDiffuse().ToPng());
        output.Write("Materials/CottonNormal.png", () => RoomSurfaces.CottonNormal().ToPng());
    }
}
