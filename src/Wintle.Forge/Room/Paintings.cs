/*
 * Paints four pictures in code and hands them to the resource output as PNG. Each public painter
 * creates a Random from a fixed seed, takes a background from Ground, then builds the picture from
 * back to front with dabs and strokes, largely through the shared helpers Leaf, Rose, Bud and
 * Poppy. Order matters twice: later marks go over earlier ones, and a single Random runs through a
 * whole picture, so adding, removing or moving a draw changes the random values that follow it.
 * Positions are mostly fractions of width and height, but some stroke widths are fixed numbers
 * that do not grow with the canvas.
 */
using System.Numerics;

namespace Wintle.Forge.Room;

/// <summary>
/// The four pictures on the walls, painted from soft dabs: a still life of roses, a butterfly study, pink poppies
/// and a spray of small roses. Deterministic; each has its own seed.
/// </summary>
public static class Paintings
{
    private static Vector3 Rgb(int v) => Canvas.Rgb(v);

    /// <summary>Old varnished paper or canvas: a warm gradient with mottling, a faint weave and a darker rim.</summary>
    private static Canvas Ground(int w, int h, Vector3 centre, Vector3 rim, int seed, float weave)
    {
        var c = new Canvas(w, h, centre);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w, v = y / (float)h;
                // The bright centre sits a little above the middle, at 45% of the height, so the
                // bottom edge darkens more than the top.
                float dx = u - 0.5f, dy = v - 0.45f;
                float r = MathF.Sqrt(dx * dx * 1.4f + dy * dy) * 1.5f;
                float mottle = Canvas.Fractal(u, v, 5, 4, seed) - 0.5f;
                // Squaring r keeps the middle flat and puts the darkening near the edge. At the
                // left edge level with the centre, r is about 0.89 and the colour is 79% rim; in
                // the bottom corners r is about 1.21, so the clamp holds it at pure rim.
                var col = Vector3.Lerp(centre, rim, Math.Clamp(r * r, 0f, 1f));
                // The weave is a checkerboard of 2 by 2 pixel cells. A weave of 0.6 shifts
                // brightness by 1.2% either way, and 0 turns the pattern off.
                col *= 1f + 0.12f * mottle + weave * (((x / 2 + y / 2) & 1) == 0 ? 0.02f : -0.02f);
                c[x, y] = col;
            }
        return c;
    }

    /// <summary>
    /// Grows from its base at the given point towards the angle. The dark blade goes down first,
    /// then a lighter patch pushed 4% of the length to one side so that the leaf seems to catch
    /// light, then the midrib and veins on top.
    /// </summary>
    private static void Leaf(Canvas c, Random rng, Vector2 at, float angle, float length, Vector3 colour)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var mid = at + dir * length * 0.5f;
        c.Dab(mid.X, mid.Y, length * 0.5f, length * 0.2f, angle, colour * 0.75f, 0.95f, 0.25f);
        c.Dab(mid.X - dir.Y * length * 0.04f, mid.Y + dir.X * length * 0.04f, length * 0.42f, length * 0.12f, angle, colour * 1.05f, 0.7f, 0.5f);
        c.Stroke(at, at + dir * length * 0.9f, length * 0.018f, length * 0.008f, colour * 0.55f, 0.6f);
        for (int k = 1; k < 5; k++)
        {
            // Vein pairs start at 18, 36, 54 and 72% of the length, and their sideways reach
            // shrinks from about 11% to 5% of it, following the narrowing blade.
            var p = at + dir * length * (0.18f * k);
            var side = new Vector2(-dir.Y, dir.X) * length * 0.13f * (1f - k * 0.15f);
            c.Stroke(p, p + dir * length * 0.1f + side, 1f, 0.6f, colour * 0.62f, 0.35f);
            c.Stroke(p, p + dir * length * 0.1f - side, 1f, 0.6f, colour * 0.62f, 0.35f);
        }
        _ = rng;
    }

    /// <summary>A full rose: outer cupped petals, a spiral of inner petals and a dark heart.</summary>
    private static void Rose(Canvas c, Random rng, Vector2 at, float r, Vector3 colour, float tilt)
    {
        // Both shades derive from the one colour passed in, so a caller sets the whole flower with
        // a single hue.
        var dark = colour * 0.55f; var light = Vector3.Lerp(colour, Vector3.One, 0.35f);
        c.Dab(at.X, at.Y + r * 0.08f, r * 1.05f, r * 0.92f, tilt, dark, 0.9f, 0.3f);
        for (int k = 0; k < 7; k++)
        {
            // Petals are 2π/7 apart, about 51 degrees, and the jitter adds at most 0.3 radians,
            // about 17 degrees, so neighbours stay in order around the flower. Each rose takes 23
            // draws in total, 7 here and 16 in the spiral.
            float a = tilt + k * MathF.PI * 2f / 7f + (float)rng.NextDouble() * 0.3f;
            var p = at + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.85f) * r * 0.55f;
            // Turning the dab a quarter circle from the petal's direction lays its long side
            // across the radius, which gives a cupped outline instead of spokes.
            c.Dab(p.X, p.Y, r * 0.5f, r * 0.36f, a + MathF.PI / 2, Vector3.Lerp(colour, light, 0.2f), 0.9f, 0.28f, -1f);
            c.Dab(p.X + MathF.Cos(a) * r * 0.12f, p.Y + MathF.Sin(a) * r * 0.1f, r * 0.36f, r * 0.1f, a + MathF.PI / 2, light, 0.35f, 0.7f);
        }
        int n = 16;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)n;
            // 2.39996 radians is the golden angle, about 137.5 degrees, so successive petals
            // spread round the heart without lining up in rows.
            float a = tilt + k * 2.39996f;
            // Size and distance shrink together: rr falls from 0.62r at k = 0 to about 0.15r at k
            // = 15. Going from outside to inside leaves the small petals on top.
            float rr = r * (0.62f - 0.5f * t);
            var p = at + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.8f) * rr * 0.45f;
            var col = Vector3.Lerp(colour, light, 0.5f * (1 - t)) * (0.8f + 0.3f * (float)rng.NextDouble());
            c.Dab(p.X, p.Y, rr * 0.75f, rr * 0.45f, a + MathF.PI / 2, col, 0.85f, 0.32f, 1f);
        }
        // The heart has to follow the spiral, or the inner petals would cover it.
        c.Dab(at.X + r * 0.03f, at.Y - r * 0.02f, r * 0.16f, r * 0.1f, tilt + 0.6f, dark * 0.8f, 0.9f, 0.6f);
        // The highlight ignores tilt and stays at the upper left, so roses turned in different
        // directions still share one light.
        c.Dab(at.X - r * 0.25f, at.Y - r * 0.3f, r * 0.18f, r * 0.08f, -0.5f, light * 1.05f, 0.45f, 0.8f);
    }

    /// <summary>
    /// The angle points from the stem to the tip of the bud. Two green strokes start together
    /// behind the base and part to either side, holding the bud like sepals; they come last so that
    /// they overlap the petals.
    /// </summary>
    private static void Bud(Canvas c, Vector2 at, float r, float angle, Vector3 colour, Vector3 green)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        c.Dab(at.X, at.Y, r, r * 0.62f, angle, colour * 0.8f, 0.95f, 0.3f);
        c.Dab(at.X - dir.X * r * 0.1f, at.Y - dir.Y * r * 0.1f, r * 0.7f, r * 0.4f, angle, Vector3.Lerp(colour, Vector3.One, 0.3f), 0.6f, 0.6f);
        for (int s = -1; s <= 1; s += 2)
        {
            var side = new Vector2(-dir.Y, dir.X) * s * r * 0.35f;
            c.Stroke(at - dir * r * 0.9f, at + side + dir * r * 0.2f, r * 0.16f, r * 0.05f, green, 0.9f);
        }
    }

    /// <summary>A still life of roses in a glass vase on a ledge, lit from the left, on a dark warm ground.</summary>
    public static Canvas Roses(int w = 432, int h = 546)
    {
        var rng = new Random(436534);
        // The ledge, vase and flowers are painted over this ground, whose weave still shows
        // faintly through the ledge because that is blended in at 0.9.
        var c = Ground(w, h, Rgb(0x4A3A2E), Rgb(0x1E1814), 4, 0.6f);
        // Ledge and vase.
        for (int y = (int)(h * 0.82f); y < h; y++)
            for (int x = 0; x < w; x++)
                c[x, y] = Vector3.Lerp(c[x, y], Rgb(0x5E4632) * (1.1f - 0.4f * (y - h * 0.82f) / (h * 0.18f)), 0.9f);
        // The vase centre also anchors the stems below, so moving it moves the stems and leaves
        // but not the roses, which have their own spots.
        var vase = new Vector2(w * 0.5f, h * 0.7f);
        c.Dab(vase.X, vase.Y, w * 0.13f, h * 0.13f, 0, Rgb(0x6E7F78), 0.55f, 0.4f);
        c.Dab(vase.X - w * 0.05f, vase.Y - h * 0.04f, w * 0.025f, h * 0.08f, 0, Rgb(0xD8E2DA), 0.5f, 0.7f);
        c.Dab(vase.X, vase.Y + h * 0.11f, w * 0.12f, h * 0.02f, 0, Rgb(0x2A241E), 0.6f, 0.6f);
        var green = Rgb(0x4F6B3A);
        for (int i = 0; i < 11; i++)
        {
            // Stems fan out around straight up, which is -π/2 because y grows downward, by at most
            // 1.2 radians to either side.
            float a = -MathF.PI / 2 + ((float)rng.NextDouble() - 0.5f) * 2.4f;
            var from = vase + new Vector2(0, -h * 0.05f);
            var to = from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * h * (0.25f + 0.18f * (float)rng.NextDouble());
            c.Stroke(from, to, 3.2f, 2f, green * 0.6f, 0.9f);
            for (int k = 0; k < 2; k++)
            {
                // The two leaves sit at 55% and 90% of the stem and turn to opposite sides of it
                // by 0.7 to 1.2 radians.
                var at = Vector2.Lerp(from, to, 0.55f + 0.35f * k);
                float la = a + (k == 0 ? -1f : 1f) * (0.7f + 0.5f * (float)rng.NextDouble());
                // Arguments are evaluated left to right, so the length is drawn before the shade;
                // swapping the two draws would change the picture.
                Leaf(c, rng, at, la, h * (0.09f + 0.05f * (float)rng.NextDouble()), green * (0.75f + 0.45f * (float)rng.NextDouble()));
            }
        }
        // Needs at least four entries: the fallen petals index 0 to 3 directly and the buds use 0
        // and 2, while the roses wrap round with a modulo.
        Vector3[] hues = { Rgb(0xE6A3AE), Rgb(0xF2D6C8), Rgb(0xC2455A), Rgb(0xF0B9B5), Rgb(0xE9C9A0) };
        // Rose centres as fractions of width and height. The order is also the painting order, so
        // a later rose overlaps an earlier neighbour.
        Vector2[] spots =
        {
            new(0.5f, 0.36f), new(0.3f, 0.42f), new(0.7f, 0.4f), new(0.42f, 0.22f), new(0.62f, 0.23f),
            new(0.22f, 0.28f), new(0.8f, 0.28f), new(0.52f, 0.5f),
        };
        for (int i = 0; i < spots.Length; i++)
            Rose(c, rng, new Vector2(spots[i].X * w, spots[i].Y * h), w * (0.085f + 0.03f * (float)rng.NextDouble()), hues[i % hues.Length], (float)rng.NextDouble() * 6f);
        Bud(c, new Vector2(w * 0.14f, h * 0.16f), w * 0.04f, -2.2f, hues[2], green);
        Bud(c, new Vector2(w * 0.86f, h * 0.14f), w * 0.035f, -0.9f, hues[0], green);
        // Fallen petals on the ledge.
        for (int i = 0; i < 4; i++)
            c.Dab(w * (0.25f + 0.15f * i), h * (0.86f + 0.02f * (i % 2)), w * 0.025f, w * 0.012f, i * 0.8f, hues[i], 0.85f, 0.4f, 1f);
        return c;
    }

    /// <summary>A butterfly with spread wings over two sprigs of blossom on cream paper, as in a naturalist's plate.</summary>
    public static Canvas Butterfly(int w = 420, int h = 502)
    {
        var rng = new Random(400115);
        var c = Ground(w, h, Rgb(0xEDE3CF), Rgb(0xC9B99A), 11, 0f);
        var green = Rgb(0x6E8A5A);
        // Sprigs below.
        for (int s = -1; s <= 1; s += 2)
        {
            // The sign s mirrors the sprigs: the left one runs from 0.4w to 0.2w and the right one
            // from 0.6w to 0.8w.
            var from = new Vector2(w * (0.5f + s * 0.1f), h * 0.95f);
            var to = new Vector2(w * (0.5f + s * 0.3f), h * 0.66f);
            c.Stroke(from, to, 2.2f, 1.2f, Rgb(0x6B5540), 0.9f);
            for (int k = 0; k < 5; k++)
            {
                var p = Vector2.Lerp(from, to, 0.2f + 0.18f * k);
                // Even leaves lean 0.9 radians outward from vertical. Odd ones get 1.2 times -0.6,
                // a lean of 0.72 radians towards the middle, so the leaves alternate.
                Leaf(c, rng, p, -MathF.PI / 2 + s * (0.9f + 0.3f * (k % 2)) * (k % 2 == 0 ? 1 : -0.6f), h * 0.06f, green);
                // Only k = 1 and k = 3 carry a blossom, two per sprig: five petals 72 degrees
                // apart, shifted outward and up to clear the twig.
                if (k % 2 == 1)
                    for (int f = 0; f < 5; f++)
                    {
                        float a = f * MathF.PI * 2 / 5;
                        var q = p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w * 0.018f + new Vector2(s * w * 0.03f, -h * 0.02f);
                        c.Dab(q.X, q.Y, w * 0.017f, w * 0.011f, a, Rgb(0xF2C6CC), 0.9f, 0.4f);
                    }
            }
        }
        // Wings, markings and antennae are offsets from this point, so the whole insect moves with
        // it.
        var body = new Vector2(w * 0.5f, h * 0.42f);
        var wingOuter = Rgb(0x5A3B2A); var wingInner = Rgb(0xD98A4E); var wingMid = Rgb(0xE9B872);
        for (int side = -1; side <= 1; side += 2)
        {
            // Forewing: a long triangle of dabs sweeping up and out; hindwing: a rounder lobe below.
            for (int k = 0; k < 14; k++)
            {
                // Dividing by one less than the count makes t reach exactly 1 on the last dab, so
                // the wing gets its full length.
                float t = k / 13f;
                var p = body + new Vector2(side * w * (0.05f + 0.28f * t), -h * (0.02f + 0.17f * t));
                // The sine makes the wing widest halfway along: 0.07w at both ends and 0.12w in
                // the middle.
                float r = w * (0.07f + 0.05f * MathF.Sin(MathF.PI * t));
                c.Dab(p.X, p.Y, r * 1.1f, r * 0.8f, side * -0.5f, wingOuter, 0.95f, 0.2f);
            }
            for (int k = 0; k < 11; k++)
            {
                float t = k / 10f;
                // The orange pass uses smaller dabs and stops at 0.27w instead of 0.33w, which
                // leaves the dark pass showing as a margin.
                var p = body + new Vector2(side * w * (0.05f + 0.22f * t), -h * (0.02f + 0.13f * t));
                float r = w * (0.05f + 0.035f * MathF.Sin(MathF.PI * t));
                c.Dab(p.X, p.Y, r * 1.05f, r * 0.7f, side * -0.5f, Vector3.Lerp(wingInner, wingMid, t), 0.9f, 0.45f);
            }
            for (int k = 0; k < 9; k++)
            {
                float t = k / 8f;
                // The sine peaks at t = 0.625, so the lobe dips to 0.14h below the body and curls
                // back up to about 0.1h at its outer end.
                var p = body + new Vector2(side * w * (0.04f + 0.17f * t), h * (0.04f + 0.1f * MathF.Sin(MathF.PI * t * 0.8f)));
                c.Dab(p.X, p.Y, w * 0.085f, w * 0.07f, 0, wingOuter, 0.95f, 0.2f);
            }
            for (int k = 0; k < 7; k++)
            {
                float t = k / 6f;
                var p = body + new Vector2(side * w * (0.04f + 0.13f * t), h * (0.04f + 0.08f * MathF.Sin(MathF.PI * t * 0.8f)));
                c.Dab(p.X, p.Y, w * 0.06f, w * 0.05f, 0, wingInner, 0.85f, 0.45f);
            }
            // Eyespot on the hindwing, white dots along the margins, dark veins.
            var eye = body + new Vector2(side * w * 0.15f, h * 0.1f);
            // Dark ring, blue disc and white glint shrink in that order, so each must be painted
            // after the larger one.
            c.Dab(eye.X, eye.Y, w * 0.03f, w * 0.03f, 0, Rgb(0x2A1D18), 1f, 0.2f);
            c.Dab(eye.X, eye.Y, w * 0.018f, w * 0.018f, 0, Rgb(0x5C7FA8), 1f, 0.3f);
            c.Dab(eye.X - w * 0.005f, eye.Y - w * 0.005f, w * 0.006f, w * 0.006f, 0, Vector3.One, 0.9f, 0.3f);
            for (int k = 0; k < 7; k++)
            {
                float t = k / 6f;
                // The squared term bends the row of dots down towards the wing tip: with the 0.02h
                // lift in the dab, it goes from 0.2h above the body to 0.16h.
                var p = body + new Vector2(side * w * (0.2f + 0.17f * t), -h * (0.18f + 0.02f * t) + h * 0.06f * t * t);
                c.Dab(p.X, p.Y - h * 0.02f, 2.2f, 2.2f, 0, Rgb(0xF4EDE0), 0.9f, 0.4f);
            }
            // Veins run from the body along each wing, ending inside its dark margin.
            for (int k = 0; k < 5; k++)
            {
                float t = 0.45f + 0.13f * k;
                // The end point follows the forewing's own line, plus a shift from 0.03h down at k
                // = 0 to 0.03h up at k = 4 that fans the veins out.
                var tip = body + new Vector2(side * w * (0.05f + 0.28f * t), -h * (0.02f + 0.17f * t)) + new Vector2(side * w * 0.02f, h * (0.03f - 0.015f * k));
                c.Stroke(body + new Vector2(side * w * 0.02f, -h * 0.01f), tip, 1.1f, 0.5f, Rgb(0x3A2418), 0.5f);
            }
            for (int k = 0; k < 3; k++)
            {
                var tip = body + new Vector2(side * w * (0.12f + 0.04f * k), h * (0.1f + 0.03f * k));
                c.Stroke(body + new Vector2(side * w * 0.02f, h * 0.02f), tip, 1.1f, 0.5f, Rgb(0x3A2418), 0.45f);
            }
            c.Stroke(body + new Vector2(0, -h * 0.05f), body + new Vector2(side * w * 0.1f, -h * 0.16f), 1f, 0.7f, Rgb(0x2A1D18), 0.9f);
        }
        // Body and head come after both wings, to cover the wing roots and the starts of the veins
        // and antennae.
        c.Dab(body.X, body.Y + h * 0.01f, w * 0.016f, h * 0.075f, 0, Rgb(0x2E2219), 1f, 0.3f);
        c.Dab(body.X, body.Y - h * 0.07f, w * 0.014f, w * 0.014f, 0, Rgb(0x2E2219), 1f, 0.3f);
        return c;
    }

    /// <summary>
    /// Five petals, each taking one draw for its angle, then the centre. The dark dab under each
    /// petal is slightly larger than the coloured one, which outlines petals where they overlap.
    /// </summary>
    private static void Poppy(Canvas c, Random rng, Vector2 at, float r, Vector3 colour)
    {
        var dark = colour * 0.6f; var light = Vector3.Lerp(colour, Vector3.One, 0.4f);
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.PI * 2 / 5 + (float)rng.NextDouble() * 0.4f;
            var p = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.48f;
            c.Dab(p.X, p.Y, r * 0.62f, r * 0.5f, a, dark, 0.95f, 0.2f);
            c.Dab(p.X, p.Y, r * 0.55f, r * 0.43f, a, colour, 0.9f, 0.35f, -1f);
            for (int f = 0; f < 3; f++)
            {
                // The three highlights fan out at -1, 0 and +1 radian from the petal's direction.
                var q = p + new Vector2(MathF.Cos(a + f - 1), MathF.Sin(a + f - 1)) * r * 0.32f;
                c.Dab(q.X, q.Y, r * 0.16f, r * 0.08f, a + f, light, 0.35f, 0.8f);
            }
        }
        // The centre is layered: a dark disc of 0.2r, a ring of 14 dots outside it at 0.27r, and a
        // small green disc over the middle.
        c.Dab(at.X, at.Y, r * 0.2f, r * 0.2f, 0, Rgb(0x2C2630), 1f, 0.3f);
        for (int k = 0; k < 14; k++)
        {
            float a = k * MathF.PI * 2 / 14;
            var p = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.27f;
            c.Dab(p.X, p.Y, r * 0.035f, r * 0.035f, 0, Rgb(0x3B3340), 0.9f, 0.3f);
        }
        c.Dab(at.X, at.Y, r * 0.1f, r * 0.1f, 0, Rgb(0x8FA27A), 1f, 0.4f);
    }

    /// <summary>Pink poppies on tall stems with buds and grey-green leaves, a botanical plate on warm paper.</summary>
    public static Canvas Poppies(int w = 384, int h = 516)
    {
        var rng = new Random(366733);
        var c = Ground(w, h, Rgb(0xF1E6D6), Rgb(0xD7C4A9), 23, 0f);
        var stem = Rgb(0x6F8466);
        var root = new Vector2(w * 0.5f, h * 0.97f);
        (Vector2 Head, float R, int Hue)[] flowers =
        {
            (new(0.36f, 0.28f), 0.17f, 0), (new(0.66f, 0.38f), 0.15f, 1), (new(0.46f, 0.55f), 0.12f, 2),
        };
        // The Hue field of each flower is an index into this array, and the bud uses entry 2.
        Vector3[] hues = { Rgb(0xE68A9E), Rgb(0xF2A7B1), Rgb(0xD9687F) };
        foreach (var f in flowers)
        {
            var head = new Vector2(f.Head.X * w, f.Head.Y * h);
            // The midpoint is pushed 30% of the way sideways towards the head's side. For the head
            // at 0.36w it moves from 0.43w to 0.388w, so the stem leans out early and then rises
            // more steeply.
            var bend = Vector2.Lerp(root, head, 0.5f) + new Vector2((head.X - root.X) * 0.3f, 0);
            c.Stroke(root, bend, 2.6f, 2.2f, stem, 0.95f);
            c.Stroke(bend, head, 2.2f, 1.8f, stem, 0.95f);
        }
        for (int i = 0; i < 7; i++)
        {
            var p = new Vector2(w * (0.4f + 0.2f * (float)rng.NextDouble()), h * (0.75f + 0.2f * (float)rng.NextDouble()));
            float a = -MathF.PI / 2 + (i % 2 == 0 ? -1 : 1) * (0.6f + 0.5f * (float)rng.NextDouble());
            Leaf(c, rng, p, a, h * (0.12f + 0.05f * (float)rng.NextDouble()), Rgb(0x7D9478));
        }
        // Heads wait until all stems and leaves are down, so that they hide the stem ends.
        foreach (var f in flowers) Poppy(c, rng, new Vector2(f.Head.X * w, f.Head.Y * h), f.R * w * 1.4f, hues[f.Hue]);
        Bud(c, new Vector2(w * 0.78f, h * 0.18f), w * 0.05f, -1.2f, hues[2], stem);
        c.Stroke(root, new Vector2(w * 0.78f, h * 0.2f) + new Vector2(0, h * 0.04f), 2f, 1.5f, stem, 0.9f);
        return c;
    }

    /// <summary>A spray of small pale roses and buds on one branching stem, in watercolour on light paper.</summary>
    public static Canvas RoseSpray(int w = 376, int h = 510)
    {
        var rng = new Random(51637);
        var c = Ground(w, h, Rgb(0xF3EEE4), Rgb(0xDCCFBC), 37, 0f);
        var stem = Rgb(0x5E6E45); var leaf = Rgb(0x6F8552);
        var start = new Vector2(w * 0.58f, h * 0.95f);
        var top = new Vector2(w * 0.42f, h * 0.12f);
        var path = new List<Vector2>();
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            // The sway is zero at the start and about -0.015w at the end, so the stem stops
            // slightly left of top; the closing rose there covers the difference.
            path.Add(Vector2.Lerp(start, top, t) + new Vector2(MathF.Sin(t * 3.4f) * w * 0.06f, 0));
        }
        // Eleven points give ten segments, and the stroke thins from 2.6 at the foot to 1.32 at
        // the tip.
        for (int i = 0; i < 10; i++) c.Stroke(path[i], path[i + 1], 2.6f - i * 0.12f, 2.4f - i * 0.12f, stem, 0.9f);
        Vector3[] hues = { Rgb(0xF0BCC4), Rgb(0xF6D7D2), Rgb(0xE79AAE) };
        // Starting at 2 leaves the foot of the stem bare; twigs then alternate right and left.
        for (int i = 2; i < 10; i++)
        {
            int s = i % 2 == 0 ? 1 : -1;
            var at = path[i];
            var tip = at + new Vector2(s * w * (0.16f + 0.06f * (float)rng.NextDouble()), -h * 0.06f);
            c.Stroke(at, tip, 1.8f, 1.1f, stem, 0.9f);
            // Positive angles point downward here, so the leaf hangs below its twig on either
            // side.
            Leaf(c, rng, Vector2.Lerp(at, tip, 0.45f), s > 0 ? 0.6f : MathF.PI - 0.6f, h * 0.065f, leaf * (0.85f + 0.3f * (float)rng.NextDouble()));
            // Twigs 4 and 7 end in buds and the others in roses. A bud takes no draws, so changing
            // this test also shifts the random values of later twigs.
            if (i % 3 == 1) Bud(c, tip, w * 0.028f, -MathF.PI / 2 + s * 0.5f, hues[2], stem);
            else Rose(c, rng, tip, w * (0.05f + 0.015f * (float)rng.NextDouble()), hues[i % 3], (float)rng.NextDouble() * 6);
        }
        Rose(c, rng, top, w * 0.075f, hues[0], 1.2f);
        return c;
    }
}

/// <summary>Writes the four wall pictures.</summary>
public sealed class PaintingGenerator : IResourceGenerator
{
    public string Name => "room paintings";

    public void Generate(ResourceOutput output)
    {
        // Each picture is passed as a delegate, so it is painted only when the output invokes it.
        // The number in each path equals that painter's seed, but they are separate literals and
        // nothing keeps them in step.
        output.Write("Materials/Roses-Met-436534.png", () => Paintings.Roses().ToPng());
        output.Write("WallDecor/Butterfly-Met-400115.png", () => Paintings.Butterfly().ToPng());
        output.Write("WallDecor/Poppy-Met-366733.png", () => Paintings.Poppies().ToPng());
        output.Write("WallDecor/RoseSpray-Met-51637.png", () => Paintings.RoseSpray().ToPng());
    }
}
