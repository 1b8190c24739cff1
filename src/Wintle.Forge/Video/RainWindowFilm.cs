/*
 * Draws the frames of a looping film in linear light and converts them to RGBA bytes. The
 * constructor picks the lights, drops, runners and streaks from a seeded random sequence, then
 * PaintStill fills the unchanging background and marks which pixels are glass. Render copies that
 * background into a work buffer, adds the moving layers from back to front through Glow, Line and
 * Bead, and encodes the result row by row. The work buffer belongs to the instance, so one
 * instance can render one frame at a time.
 */
namespace Wintle.Forge.Video;

/// <summary>
/// The preset video's pictures: a rainy window at night, seen from a lamp-lit room. Soft city lights glow behind the
/// wet glass, drops cling and now and then run down, fine rain falls beyond. Every motion repeats exactly over the
/// loop, so the last frame runs into the first without a seam.
/// </summary>
internal sealed class RainWindowFilm
{
    public const int Width = 960, Height = 540, Rate = 30;
    public const double Seconds = 60;
    /// <summary>
    /// 60 s at 30 frames a second gives 1800 frames, numbered 0 to 1799; frame 1800 would repeat
    /// frame 0.
    /// </summary>
    public const int Frames = (int)(Seconds * Rate);

    /// <summary>
    /// Linear RGB, three floats to a pixel. Bead also reads it as the scene seen through a drop, so
    /// it must stay unchanged after construction.
    /// </summary>
    private readonly float[] still = new float[Width * Height * 3];
    private readonly Bokeh[] lights;
    private readonly Drop[] clinging;
    private readonly Runner[] runners;
    private readonly Streak[] streaks;
    private readonly float[] work = new float[Width * Height * 3];
    /// <summary>
    /// True for pane pixels. Glow, Line and Bead skip the others, which keeps light and water off
    /// the wooden frame.
    /// </summary>
    private readonly bool[] glass = new bool[Width * Height];

    private readonly record struct Bokeh(float X, float Y, float Radius, float R, float G, float B, float Level, int Cycles, float Phase);
    private readonly record struct Drop(float X, float Y, float Radius);
    /// <summary>
    /// Laps is a whole number of falls in one loop, so a runner ends where it began; a fraction
    /// would make it jump at the seam.
    /// </summary>
    private readonly record struct Runner(float X, float Start, int Laps, float Radius, float Sway);
    private readonly record struct Streak(float X, float Phase, int Laps, float Length);

    public RainWindowFilm(int seed = 1188)
    {
        // Everything below draws from this one sequence, so adding, removing or moving a draw
        // changes whatever is drawn after it.
        var random = new Random(seed);
        lights = new Bokeh[90];
        for (int i = 0; i < lights.Length; i++)
        {
            // Most lights sit low, in the street and the houses across it; a few high windows.
            bool warm = random.NextDouble() < 0.75;
            // Every fifth light lies between 0.15 and 0.50 of the height, the others between 0.55
            // and 0.95, where the square root favours the lower end of the picture.
            float v = i % 5 == 0 ? 0.15f + 0.35f * (float)random.NextDouble() : 0.55f + 0.4f * (float)Math.Sqrt(random.NextDouble());
            // The power favours small lights within the range 5 to 27 pixels: a draw of 0.5 gives
            // about 11.8 rather than 16.
            float r = 5 + (float)Math.Pow(random.NextDouble(), 1.7) * 22;
            lights[i] = new Bokeh(
                (float)random.NextDouble() * Width, Height * v, r,
                warm ? 1.0f : 0.35f, warm ? 0.55f + 0.15f * (float)random.NextDouble() : 0.55f, warm ? 0.18f : 1.0f,
                (0.03f + 0.07f * (float)random.NextDouble()) * (warm ? 1f : 0.7f), 1 + random.Next(4), (float)(random.NextDouble() * Math.Tau));
        }
        clinging = new Drop[520];
        for (int i = 0; i < clinging.Length; i++)
            clinging[i] = new Drop((float)random.NextDouble() * Width, (float)random.NextDouble() * Height, 1.2f + (float)Math.Pow(random.NextDouble(), 3) * 4.5f);
        runners = new Runner[14];
        for (int i = 0; i < runners.Length; i++)
            runners[i] = new Runner((float)random.NextDouble() * Width, (float)random.NextDouble(), 1 + random.Next(3), 2.6f + 1.8f * (float)random.NextDouble(), 3 + 6 * (float)random.NextDouble());
        // Streaks drift left by a quarter of their fall, so they start up to 200 pixels beyond the
        // right edge to keep that side covered lower down.
        streaks = new Streak[170];
        for (int i = 0; i < streaks.Length; i++)
            streaks[i] = new Streak((float)random.NextDouble() * (Width + 200), (float)random.NextDouble(), 20 + random.Next(25), 18 + 30 * (float)random.NextDouble());
        PaintStill();
    }

    // The window: four panes between a dark frame; a night sky with a faint horizon; the lamp's warmth from the left.
    private void PaintStill()
    {
        for (int y = 0; y < Height; y++)
        {
            float v = y / (float)Height;
            for (int x = 0; x < Width; x++)
            {
                float u = x / (float)Width;
                bool frame = x < 70 || x > Width - 70 || y < 46 || y > Height - 60 || Math.Abs(x - Width / 2) < 14 || Math.Abs(y - Height * 0.45f) < 10;
                int i = (y * Width + x) * 3;
                // The glow's centre lies outside the picture, left of and just below the bottom
                // left corner, so it fades upward and to the right.
                float lamp = MathF.Exp(-((u + 0.15f) * (u + 0.15f) * 2.2f + (v - 1.05f) * (v - 1.05f) * 3.0f));
                if (frame)
                {
                    // Painted wood, caught by the lamp on its left-hand faces.
                    float edge = MathF.Max(0, 1 - MathF.Abs(x - Width / 2 + 14) / 4f) * 0.5f;
                    still[i] = 0.006f + 0.075f * lamp + 0.01f * edge;
                    still[i + 1] = 0.004f + 0.042f * lamp + 0.006f * edge;
                    still[i + 2] = 0.003f + 0.020f * lamp + 0.004f * edge;
                    // Skipping the rest leaves the glass flag false for this pixel.
                    continue;
                }
                glass[y * Width + x] = true;
                float sky = 0.35f + 0.65f * v;
                float horizon = MathF.Exp(-(v - 0.78f) * (v - 0.78f) * 30f);
                // The lamp behind the player shows faintly in the glass, low on the left.
                float mirror = MathF.Exp(-((u - 0.22f) * (u - 0.22f) * 40f + (v - 0.7f) * (v - 0.7f) * 30f));
                still[i] = 0.0020f * sky + 0.020f * horizon + 0.012f * lamp + 0.030f * mirror;
                still[i + 1] = 0.0030f * sky + 0.011f * horizon + 0.008f * lamp + 0.018f * mirror;
                still[i + 2] = 0.0085f * sky + 0.010f * horizon + 0.004f * lamp + 0.007f * mirror;
            }
        }
    }

    /// <summary>Frame <paramref name="frame"/> as RGBA bytes into <paramref name="rgba"/>.</summary>
    public void Render(int frame, byte[] rgba)
    {
        double t = frame / (double)Rate;
        // Runs from 0 to just under 1. Motions below multiply it by whole numbers, which is what
        // closes the loop.
        double loop = t / Seconds;
        Array.Copy(still, work, work.Length);
        foreach (var b in lights)
        {
            // Swings between 0.6 and 1.0 of the light's own level.
            float level = b.Level * (0.8f + 0.2f * MathF.Sin((float)(loop * Math.Tau * b.Cycles) + b.Phase));
            Glow(b.X, b.Y, b.Radius, b.R * level, b.G * level, b.B * level);
        }
        foreach (var s in streaks)
        {
            // Runs from -60 to 600, so the jump back to the top happens outside the picture, even
            // for the longest streak of under 48 pixels.
            float y = (float)((s.Phase + loop * s.Laps) % 1.0) * (Height + 120) - 60;
            Line(s.X - 0.25f * y, y, s.Length, 0.006f);
        }
        foreach (var d in clinging) Bead(d.X, d.Y, d.Radius, 1f);
        foreach (var r in runners)
        {
            // Wraps at 580, when the last trail bead is at 502. The glass ends at 480, so the jump
            // is hidden by the frame.
            float y = (float)((r.Start + loop * r.Laps) % 1.0) * (Height + 80) - 40;
            float x = r.X + r.Sway * MathF.Sin(y * 0.03f);
            // Sway depends on height and not on time, so these 13 smaller beads lie on the path
            // the head has just taken. They fade upward and are drawn first, leaving the head on
            // top.
            for (int k = 1; k < 14; k++) Bead(r.X + r.Sway * MathF.Sin((y - k * 6) * 0.03f), y - k * 6, r.Radius * 0.35f, 0.5f * (1 - k / 14f));
            Bead(x, y, r.Radius, 1.2f);
        }
        // Rows can run in parallel because the work buffer is finished by now and each row writes
        // its own bytes.
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3, o = (y * Width + x) * 4;
                float du = x / (float)Width - 0.5f, dv = y / (float)Height - 0.5f;
                // Falls from 1 at the centre to 0.45 in the corners.
                float vignette = 1f - 0.55f * (du * du + dv * dv) * 2f;
                rgba[o] = Encode(work[i] * vignette);
                rgba[o + 1] = Encode(work[i + 1] * vignette);
                rgba[o + 2] = Encode(work[i + 2] * vignette);
                rgba[o + 3] = 255;
            }
        });
    }

    // Gentle film grain-free tone curve: linear light to display values.
    private static byte Encode(float linear)
    {
        // Clamping comes first, so Pow gets no negative base. As an example, 0.2 becomes about
        // 0.481 and then byte 123.
        float c = linear <= 0 ? 0 : linear >= 1 ? 1 : MathF.Pow(linear, 1 / 2.2f);
        return (byte)(c * 255f + 0.5f);
    }

    private void Glow(float cx, float cy, float radius, float r, float g, float b)
    {
        int x0 = Math.Max(0, (int)(cx - radius)), x1 = Math.Min(Width - 1, (int)(cx + radius));
        int y0 = Math.Max(0, (int)(cy - radius)), y1 = Math.Min(Height - 1, (int)(cy + radius));
        float inv = 1f / (radius * radius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (!glass[y * Width + x]) continue;
                // Squared distance as a share of the squared radius. The weight below is 0.7 at
                // the centre, climbs to 0.9 where this is two thirds, and drops to 0 at the edge.
                float d = ((x - cx) * (x - cx) + (y - cy) * (y - cy)) * inv;
                if (d >= 1f) continue;
                // An out-of-focus light: a soft disc with a faintly brighter rim.
                float w = (0.7f + 0.3f * d) * MathF.Min(1f, (1f - d) * 3f);
                int i = (y * Width + x) * 3;
                work[i] += r * w; work[i + 1] += g * w; work[i + 2] += b * w;
            }
    }

    private void Line(float x, float y, float length, float level)
    {
        for (int k = 0; k < (int)length; k++)
        {
            int px = (int)(x - 0.25f * k), py = (int)(y - k);
            // The cast to uint turns a negative coordinate into a huge one, so one comparison
            // covers both ends of the range.
            if ((uint)px >= Width || (uint)py >= Height || !glass[py * Width + px]) continue;
            int i = (py * Width + px) * 3;
            float w = level * (1 - k / length);
            work[i] += w * 0.7f; work[i + 1] += w * 0.75f; work[i + 2] += w;
        }
    }

    // A water bead: it shows the light from above it turned over, dark at the rim, with a small highlight.
    private void Bead(float cx, float cy, float radius, float strength)
    {
        int x0 = Math.Max(0, (int)(cx - radius - 1)), x1 = Math.Min(Width - 1, (int)(cx + radius + 1));
        int y0 = Math.Max(0, (int)(cy - radius - 1)), y1 = Math.Min(Height - 1, (int)(cy + radius + 1));
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (!glass[y * Width + x]) continue;
                float dx = x - cx, dy = y - cy, d = (dx * dx + dy * dy) / r2;
                if (d >= 1f) continue;
                int i = (y * Width + x) * 3;
                // The offset from the centre is reversed and tripled, which turns the view over.
                // In a drop of radius 4, a pixel 2 below the centre samples 22 above it, and a
                // pixel 2 above samples 10 above.
                int sy = Math.Clamp((int)(cy - dy * 3 - radius * 4), 0, Height - 1), sx = Math.Clamp((int)(cx - dx * 3), 0, Width - 1);
                int s = (sy * Width + sx) * 3;
                float rim = d * d * 0.6f;
                // 0.55 for clinging drops and 0.66 for a runner's head. Strength must stay below
                // about 1.8, or the background's share turns negative.
                float k = strength * 0.55f;
                work[i] = work[i] * (1 - k) + (still[s] * 1.5f + 0.002f) * k * (1 - rim);
                work[i + 1] = work[i + 1] * (1 - k) + (still[s + 1] * 1.5f + 0.002f) * k * (1 - rim);
                work[i + 2] = work[i + 2] * (1 - k) + (still[s + 2] * 1.5f + 0.004f) * k * (1 - rim);
                // The highlight is centred up and to the left of the middle and reaches a third of
                // the drop's radius.
                float hx = dx / radius + 0.35f, hy = dy / radius + 0.4f;
                float h = MathF.Max(0, 1 - (hx * hx + hy * hy) * 9f) * 0.08f * strength;
                work[i] += h * 1.0f; work[i + 1] += h * 0.85f; work[i + 2] += h * 0.7f;
            }
    }
}
