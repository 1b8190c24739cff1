/*
 * Copies the default font's atlas alpha and glyph rectangles into managed memory once, in the
 * constructor, which needs raylib's window and GL context to exist already. Metrics and
 * rasterising then read only those copies. Metrics are fractions of the font size, while bitmaps
 * are in pixels.
 */
using Raylib_cs;
using Wintle.Engine.Interface;

namespace Wintle.Desktop.Interface;

/// <summary>raylib's built-in 10-pixel bitmap font as a glyph source, scaled by whole-pixel nearest sampling.</summary>
internal sealed unsafe class RaylibBuiltinGlyphs : IGlyphSource
{
    private const float Base = 10f;
    private readonly Dictionary<int, (int X, int Y, int W, int H, int Advance)> glyphs = new();
    private readonly byte[] alpha;
    private readonly int width;

    public RaylibBuiltinGlyphs()
    {
        var font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        width = image.Width;
        var colors = Raylib.LoadImageColors(image);
        alpha = new byte[image.Width * image.Height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = colors[i].A;
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            // A glyph without a positive advance gets its width plus one pixel.
            int advance = g.AdvanceX > 0 ? g.AdvanceX : (int)r.Width + 1;
            glyphs[g.Value] = ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, advance);
        }
    }

    public float Ascent => 0.9f;
    public float Descent => -0.2f;
    public float LineGap => 0.1f;

    public bool HasGlyph(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>
    /// An advance of 5 gives (5 + 1) / 10 = 0.6 em, the same as the fallback for unknown
    /// codepoints.
    /// </summary>
    public float Advance(int codepoint) => glyphs.TryGetValue(codepoint, out var g) ? (g.Advance + 1) / Base : 0.6f;

    public GlyphBitmap Rasterize(int codepoint, int pixelSize)
    {
        // If '?' is missing too, g stays all zero and the bitmap is empty.
        if (!glyphs.TryGetValue(codepoint, out var g)) glyphs.TryGetValue('?', out g);
        // Size 4 rounds to 0 and is raised to 1; size 25 gives 2, since 2.5 rounds to even.
        int k = Math.Max(1, (int)MathF.Round(pixelSize / Base));
        int w = g.W * k, h = g.H * k;
        var c = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                c[y * w + x] = alpha[(g.Y + y / k) * width + g.X + x / k];
        return new GlyphBitmap(w, h, 0, -(int)MathF.Round(Ascent * pixelSize), c);
    }
}
