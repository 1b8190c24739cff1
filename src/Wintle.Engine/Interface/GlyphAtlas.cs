using Wintle.Engine.Rendering;

namespace Wintle.Engine.Interface;

/// <summary>Where one rasterised glyph sits in the atlas: page, pixel box and its offset from the pen.</summary>
public readonly struct AtlasGlyph
{
    public AtlasGlyph(int page, int x, int y, int width, int height, int offsetX, int offsetY)
    {
        Page = page; X = x; Y = y; Width = width; Height = height; OffsetX = offsetX; OffsetY = offsetY;
    }

    public int Page { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public int OffsetX { get; }
    public int OffsetY { get; }
}

/// <summary>
/// Shared pages of rasterised glyphs (white RGBA with coverage in alpha, 1024 × 1024), filled on first use of a glyph
/// at a pixel size and packed in shelves. When the page limit is reached every page is cleared and
/// <see cref="Generation"/> grows, so texts fetch their glyphs again.
/// </summary>
public static class GlyphAtlas
{
    public const int PageSize = 1024;
    public const int MaxPages = 8;
    private const int Padding = 1;

    private static readonly List<Texture2D> pages = new();
    private static readonly Dictionary<long, AtlasGlyph> glyphs = new();
    private static int shelfX, shelfY, shelfHeight;

    public static IReadOnlyList<Texture2D> Pages => pages;

    /// <summary>The texture coordinate of an opaque white block kept in the first page: flat colours are drawn from
    /// it, so panels and text share one texture and the back end switches textures less.</summary>
    public const float WhiteUv = 1.5f / PageSize;

    /// <summary>The first page, made on demand (flat colours sample its white block).</summary>
    public static Texture2D SolidPage
    {
        get
        {
            if (pages.Count == 0) NewPage();
            return pages[0];
        }
    }
    public static int Generation { get; private set; }
    public static int GlyphCount => glyphs.Count;

    private static long Key(Font font, int codepoint, int pixelSize) => ((long)font.Id << 40) | ((long)pixelSize << 24) | (uint)codepoint;

    /// <summary>The glyph at a pixel size, rasterised now if it is new.</summary>
    public static AtlasGlyph Get(Font font, int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        long key = Key(font, codepoint, pixelSize);
        if (glyphs.TryGetValue(key, out var found)) return found;
        var bitmap = font.Source.Rasterize(codepoint, pixelSize);
        var placed = Place(bitmap);
        glyphs[key] = placed;
        return placed;
    }

    private static AtlasGlyph Place(GlyphBitmap bitmap)
    {
        int w = Math.Min(bitmap.Width, PageSize - 2 * Padding), h = Math.Min(bitmap.Height, PageSize - 2 * Padding);
        if (w == 0 || h == 0) return new AtlasGlyph(-1, 0, 0, 0, 0, bitmap.OffsetX, bitmap.OffsetY);
        if (pages.Count == 0) NewPage();
        if (shelfX + w + Padding > PageSize) { shelfY += shelfHeight + Padding; shelfX = Padding; shelfHeight = 0; }
        if (shelfY + h + Padding > PageSize)
        {
            if (pages.Count >= MaxPages) Reset();
            else NewPage();
        }
        var page = pages[^1];
        int x = shelfX, y = shelfY;
        byte[] px = page.Pixels;
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * PageSize + x) * 4;
            int src = row * bitmap.Width;
            for (int col = 0; col < w; col++, dst += 4) px[dst + 3] = bitmap.Coverage[src + col];
        }
        page.Apply();
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return new AtlasGlyph(pages.Count - 1, x, y, w, h, bitmap.OffsetX, bitmap.OffsetY);
    }

    private static void NewPage()
    {
        var t = new Texture2D(PageSize, PageSize, linear: true)
        {
            Name = "Glyph atlas " + pages.Count,
            MipMaps = false,
            Filter = FilterMode.Bilinear,
            Wrap = WrapMode.Clamp,
        };
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        pages.Add(t);
        shelfX = Padding; shelfY = Padding; shelfHeight = 0;
        if (pages.Count == 1) ReserveWhite(t);
    }

    private static void ReserveWhite(Texture2D page)
    {
        var px = page.Pixels;
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) px[(y * PageSize + x) * 4 + 3] = 255;
        page.Apply();
        shelfX = 5;
    }

    /// <summary>Empties every page and starts over (page limit reached, or tests).</summary>
    public static void Reset()
    {
        glyphs.Clear();
        foreach (var p in pages)
        {
            var px = p.Pixels;
            for (int i = 3; i < px.Length; i += 4) px[i] = 0;
            p.Apply();
        }
        while (pages.Count > 1) pages.RemoveAt(pages.Count - 1);
        shelfX = Padding; shelfY = Padding; shelfHeight = 0;
        if (pages.Count == 1) ReserveWhite(pages[0]);
        Generation++;
    }
}
