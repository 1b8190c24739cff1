using System.Numerics;
using Wintle.Forge.Room;

namespace Wintle.Forge.Visitor;

/// <summary>
/// Her painted textures, as RGBA rows top first: the skin (her face's colour in the left three quarters, laid out as
/// the face is seen from the front, and a plain strip for hands and neck), the eyes (sclera, iris, pupil, catch-light),
/// the hair cards (strands whose edges and tips fade out) and the hair cap. Texture v runs up from the bottom row.
/// </summary>
internal static class ZidTextures
{
    private static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }
    private static float G(float a, float b) => MathF.Exp(-a * a - b * b);

    private static byte[] Paint(int width, int height, Func<float, float, Vector4> colour)
    {
        var rgba = new byte[width * height * 4];
        for (int py = 0; py < height; py++)
            for (int px = 0; px < width; px++)
            {
                var c = Vector4.Clamp(colour((px + 0.5f) / width, 1 - (py + 0.5f) / height), Vector4.Zero, Vector4.One);
                int i = (py * width + px) * 4;
                rgba[i] = (byte)MathF.Round(c.X * 255); rgba[i + 1] = (byte)MathF.Round(c.Y * 255);
                rgba[i + 2] = (byte)MathF.Round(c.Z * 255); rgba[i + 3] = (byte)MathF.Round(c.W * 255);
            }
        return rgba;
    }

    private static Vector3 Rgb(int rgb) => Canvas.Rgb(rgb);
    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0, 1));

    public const int SkinSize = 512;

    /// <summary>Skin: pale and cool, warmer on the cheeks, nose and lids; brows, lips and the line of the lashes painted.</summary>
    public static byte[] Skin() => Paint(SkinSize, SkinSize, (u, v) =>
    {
        var skin = Rgb(0xEDD3C6);
        float grain = Canvas.Fractal(u, v, 16, 3, 71) - 0.5f;
        var c = skin * (1 + 0.035f * grain);
        if (u > 0.79f) return new Vector4(c, 1);
        float x = (u - 0.04f) / 0.72f * 0.2f - 0.1f, y = v * 0.26f - 0.135f;
        float ax = MathF.Abs(x);
        // Warmth: cheeks, the tip of the nose, the chin; cooler shadow round the eyes.
        c = Mix(c, Rgb(0xE4A9A6), 0.22f * G((ax - 0.043f) / 0.018f, (y + 0.048f) / 0.016f));
        c = Mix(c, Rgb(0xE6B0AA), 0.16f * G(x / 0.008f, (y - ZidBody.NoseTipY) / 0.008f));
        c = Mix(c, Rgb(0xE2B3AE), 0.10f * G(x / 0.015f, (y + 0.100f) / 0.008f));
        float eyeDx = ax - ZidBody.EyeX, eyeDy = y - ZidBody.EyeY;
        c = Mix(c, Rgb(0xB89298), 0.30f * G(eyeDx / 0.017f, (eyeDy - 0.004f) / 0.009f));
        c = Mix(c, Rgb(0x9E8286), 0.16f * G(eyeDx / 0.016f, (eyeDy + 0.0085f) / 0.0045f));
        // The eyelid's crease and the rim of the lashes.
        float lx = eyeDx / 0.0128f;
        if (MathF.Abs(lx) < 1.1f)
        {
            float l = Math.Clamp(lx, -1, 1);
            float upper = ZidBody.EyeY + 0.0010f + 0.0012f * l + 0.0068f * MathF.Pow(MathF.Max(0, 1 - l * l), 0.7f);
            float lower = ZidBody.EyeY + 0.0010f + 0.0012f * l - 0.0044f * MathF.Pow(MathF.Max(0, 1 - l * l), 0.85f);
            float crease = upper + 0.0008f + 0.0040f * MathF.Sqrt(MathF.Max(0, 1 - l * l));
            float fade = 1 - Smooth((MathF.Abs(lx) - 0.9f) / 0.2f);
            c = Mix(c, Rgb(0x8E6A70), 0.55f * fade * G((y - crease) / 0.0008f, 0));
            c = Mix(c, Rgb(0x2A1C1E), 0.95f * fade * G((y - upper) / 0.0009f, 0));
            c = Mix(c, Rgb(0x6E4E52), 0.45f * fade * G((y - lower) / 0.0007f, 0) * Smooth((lx + 0.6f) / 0.8f));
            if (y > lower && y < upper) c = Rgb(0x3A2628);
        }
        // Brows: a soft arch of short strokes, fuller at the inner end.
        {
            float bx = (ax - 0.012f) / 0.040f;
            if (bx > -0.1f && bx < 1.08f)
            {
                float b = Math.Clamp(bx, 0, 1);
                float centre = 0.0125f + 0.0075f * MathF.Sin(MathF.PI * MathF.Pow(b, 0.8f)) - 0.002f * b;
                float half = 0.0026f * (1 - 0.62f * b);
                float d = (y - centre) / half;
                float hair = 0.75f + 0.25f * MathF.Sin(ax * 5200 + y * 1900) * MathF.Sin(ax * 2300 - y * 700);
                float ends = Smooth((bx + 0.1f) / 0.15f) * (1 - Smooth((bx - 0.92f) / 0.16f));
                c = Mix(c, Rgb(0x3B2A26), 0.85f * MathF.Exp(-MathF.Pow(MathF.Abs(d), 2.5f)) * hair * ends);
            }
        }
        // Nostrils.
        c = Mix(c, Rgb(0x70484A), 0.85f * G((ax - 0.0056f) / 0.0024f, (y - ZidBody.NoseTipY + 0.0078f) / 0.0013f));
        c = Mix(c, Rgb(0xC99A98), 0.35f * G(x / 0.006f, (y - ZidBody.NoseTipY + 0.0082f) / 0.0022f));
        // Lips: a muted rose, the lower one fuller and lit; the parting between them dark.
        float wm = ZidBody.MouthHalf, my = ZidBody.MouthY;
        float across = MathF.Max(0, 1 - (x / wm) * (x / wm));
        float top = my + 0.0062f * MathF.Pow(across, 0.45f) - 0.0012f * G(x / 0.0035f, 0) + 0.0008f * G((ax - 0.006f) / 0.004f, 0);
        float bottom = my - 0.0075f * MathF.Pow(across, 0.6f);
        float inLip = Smooth((top - y) / 0.0009f) * Smooth((y - bottom) / 0.0012f) * Smooth((wm - ax) / 0.0025f);
        var lip = Mix(Rgb(0xB9787A), Rgb(0xC98C8C), Smooth((my - y) / 0.004f) * 0.8f);
        lip = Mix(lip, Rgb(0xD9A4A2), 0.45f * G(x / 0.010f, (y - my + 0.0042f) / 0.0016f));
        c = Mix(c, lip, 0.85f * inLip);
        c = Mix(c, Rgb(0x3E1C20), 0.95f * G((y - my) / 0.00045f, 0) * Smooth((wm * 0.98f - ax) / 0.003f));
        c = Mix(c, Rgb(0x9C6466), 0.5f * G((ax - wm) / 0.0018f, (y - my) / 0.0016f));
        // Where hair meets the forehead, a little darker.
        c = Mix(c, Rgb(0x8C7470), 0.5f * Smooth((y - 0.05f) / 0.03f));
        return new Vector4(c, 1);
    });

    /// <summary>Eye: sclera, a brown-grey iris with fibres and a dark rim, the pupil, a catch-light, and the lid's shadow above.</summary>
    public static byte[] Eye() => Paint(128, 128, (u, v) =>
    {
        float x = (u - 0.5f) * 2 * ZidBody.EyeRadii.X, y = (v - 0.5f) * 2 * ZidBody.EyeRadii.Y;
        float r = MathF.Sqrt(x * x + y * y);
        var c = Mix(Rgb(0xE9E3DD), Rgb(0xC9B8B6), Smooth((r - 0.006f) / 0.006f));
        const float iris = 0.0054f, pupil = 0.0020f;
        if (r < iris + 0.0004f)
        {
            float a = MathF.Atan2(y, x);
            float fibres = 0.5f + 0.5f * MathF.Sin(a * 37) * MathF.Sin(a * 13 + r * 900);
            var ic = Mix(Rgb(0x5A4034), Rgb(0x7A5C48), fibres * 0.6f);
            ic = Mix(ic, Rgb(0x8A6E52), 0.5f * G((r - 0.0032f) / 0.0009f, 0));
            ic = Mix(ic, Rgb(0x221612), Smooth((r - iris + 0.0012f) / 0.0012f));
            if (r < pupil + 0.0003f) ic = Mix(ic, Rgb(0x0A0707), Smooth((pupil + 0.0003f - r) / 0.0004f));
            c = Mix(ic, c, Smooth((r - iris) / 0.0004f));
        }
        // The upper lid's shadow on the eyeball.
        c *= 1 - 0.25f * Smooth((y - 0.004f) / 0.005f);
        c = Mix(c, Vector3.One, 0.95f * G((x - 0.0018f) / 0.0008f, (y - 0.0021f) / 0.0008f));
        return new Vector4(c, 1);
    });

    /// <summary>Hair card: dark strands along v with lighter ones among them, fading out at the sides and ragged at the tips.</summary>
    public static byte[] HairCard() => Paint(128, 512, (u, v) =>
    {
        float s = 1 - v; // 0 at the root, 1 at the tip
        float strands = 0, light = 0;
        for (int k = 0; k < 4; k++)
        {
            float f = 9 + k * 7.3f;
            float phase = k * 1.7f + 2.1f * MathF.Sin(s * (3 + k) + k);
            float w = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * f + phase);
            strands += MathF.Pow(w, 3) / 4;
            if (k == 2) light = MathF.Pow(w, 8);
        }
        float edge = Smooth(u / 0.22f) * Smooth((1 - u) / 0.22f);
        // Tips: each strand ends at its own length.
        float end = 0.82f + 0.16f * Canvas.Noise(u * 40, 0.5f, 40, 5);
        float tip = 1 - Smooth((s - end) / 0.05f);
        float alpha = edge * tip * (0.55f + 0.45f * strands);
        alpha *= Smooth(s / 0.02f + 0.4f);
        var c = Mix(Rgb(0x1A1311), Rgb(0x3A2A25), strands * 0.6f + light * 0.4f);
        // A soft band of sheen near the crown.
        c = Mix(c, Rgb(0x5A463E), 0.35f * G((s - 0.16f) / 0.05f, 0) * (0.4f + 0.6f * strands));
        return new Vector4(c, Math.Clamp(alpha * 1.25f, 0, 1));
    });

    public const int CapWidth = 512, CapHeight = 128;

    /// <summary>Hair cap: strands combed away from the parting (the top row), opaque; along the parting's stretch from
    /// the hairline to the crown a thin line of scalp shows between them.</summary>
    public static byte[] HairCap() => Paint(CapWidth, CapHeight, (u, v) =>
    {
        float s = 1 - v; // 0 at the parting, 1 by the ear
        float bend = 1.3f * MathF.Sin(s * 5) + 0.4f * MathF.Sin(s * 13 + u * 40);
        float w = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * 96 + bend);
        float w2 = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * 244 + 0.7f + 0.6f * bend);
        float clump = Canvas.Fractal(u * 4, s, 12, 3, 53);
        var c = Mix(Rgb(0x1B1412), Rgb(0x36271F), 0.5f * MathF.Pow(w, 3) + 0.3f * MathF.Pow(w2, 4) + 0.25f * (clump - 0.5f));
        c = Mix(c, Rgb(0x54423A), 0.12f * G((s - 0.45f) / 0.2f, 0) * w);
        // The parting: u runs over the head from behind (0) through the top (0.5) to the front (1).
        float along = u * MathF.Tau - MathF.PI;
        float onParting = Smooth((along + 0.35f) / 0.3f) * Smooth((0.95f - along) / 0.12f);
        float scalp = onParting * (1 - Smooth((s - 0.01f) / 0.018f)) * (0.7f + 0.3f * w2);
        c = Mix(c, Rgb(0x6E5650), 0.75f * scalp);
        return new Vector4(c, 1);
    });

    /// <summary>Dress cloth: a fine, slightly uneven weave that keeps the dark fabric from reading as plastic.</summary>
    public static byte[] Cloth() => Paint(128, 128, (u, v) =>
    {
        float weave = 0.5f + 0.25f * MathF.Sin(u * MathF.Tau * 32) + 0.25f * MathF.Sin(v * MathF.Tau * 32);
        float slub = Canvas.Fractal(u, v, 8, 3, 19);
        float k = 0.9f + 0.08f * weave + 0.1f * (slub - 0.5f);
        return new Vector4(k, k, k, 1);
    });
}
