using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using Wintle.Engine.Platform;

namespace Wintle.Engine.Interface;

/// <summary>A glyph's coverage bitmap at one pixel size: offsets from the pen on the baseline, y down.</summary>
public readonly struct GlyphBitmap
{
    public GlyphBitmap(int width, int height, int offsetX, int offsetY, byte[] coverage)
    {
        Width = width; Height = height; OffsetX = offsetX; OffsetY = offsetY; Coverage = coverage;
    }

    public int Width { get; }
    public int Height { get; }
    public int OffsetX { get; }
    public int OffsetY { get; }
    /// <summary>Width × Height bytes, rows top to bottom.</summary>
    public byte[] Coverage { get; }
}

/// <summary>Where glyph shapes come from: metrics per unit of font size, and bitmaps at a pixel size.</summary>
public interface IGlyphSource
{
    /// <summary>Ascent, descent (negative) and line gap for a font size of 1.</summary>
    float Ascent { get; }
    float Descent { get; }
    float LineGap { get; }
    bool HasGlyph(int codepoint);
    /// <summary>The pen advance for a font size of 1.</summary>
    float Advance(int codepoint);
    GlyphBitmap Rasterize(int codepoint, int pixelSize);
}

/// <summary>
/// An interface font: a face of a TrueType/OpenType file or collection read through stb_truetype, or the built-in
/// font. Glyphs are rasterised on first use into the shared <see cref="GlyphAtlas"/>.
/// </summary>
public sealed class Font
{
    private static int nextId;
    private static readonly Dictionary<string, Font?> loaded = new(StringComparer.Ordinal);
    private static Font? builtin;
    private readonly Dictionary<int, float> advances = new();

    public Font(string name, IGlyphSource source)
    {
        Name = name;
        Source = source;
        Id = Interlocked.Increment(ref nextId) & 0x3FF;
    }

    public string Name { get; }
    public IGlyphSource Source { get; }
    internal int Id { get; }

    /// <summary>Maps a font resource name ("Fonts/MothSansSC") to a font file and face index; the desktop installs one.</summary>
    public static Func<string, (string File, int Index)?>? Resolver { get; set; }

    /// <summary>The glyph source of the built-in font; the desktop installs its own, headless runs use plain boxes.</summary>
    public static IGlyphSource BuiltinSource { get; set; } = new BoxGlyphSource();

    public static Font Builtin => builtin != null && ReferenceEquals(builtin.Source, BuiltinSource) ? builtin : builtin = new Font("Builtin", BuiltinSource);

    public float Ascent => Source.Ascent;
    public float Descent => Source.Descent;
    public float LineHeight => Source.Ascent - Source.Descent + Source.LineGap;

    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out float a)) return a;
        a = Source.Advance(codepoint);
        advances[codepoint] = a;
        return a;
    }

    public bool HasGlyph(int codepoint) => Source.HasGlyph(codepoint);

    /// <summary>
    /// The font resource of this name: a shipped font file under resources, else (when that is missing or damaged)
    /// the resolver's system face. Null (logged once) when neither serves; the answer is kept, so callers may ask
    /// every time.
    /// </summary>
    public static Font? Load(string resourcePath)
    {
        if (loaded.TryGetValue(resourcePath, out var known)) return known;
        Font? font = null;
        try
        {
            string? file = Resources.Locate(resourcePath);
            if (file != null) font = FromFile(file, 0, resourcePath);
            if (font == null && Resolver?.Invoke(resourcePath) is { } found) font = FromFile(found.File, found.Index, resourcePath);
        }
        catch (Exception e)
        {
            Log.Warning("Font " + resourcePath + " unreadable: " + e.Message);
            font = null;
        }
        if (font == null) Log.Warning("Font " + resourcePath + " not found; text uses the built-in font");
        else Log.Info("Font " + resourcePath + " loaded");
        loaded[resourcePath] = font;
        return font;
    }

    /// <summary>Forgets loaded fonts (tests, a changed resolver).</summary>
    public static void ClearLoaded() => loaded.Clear();

    private static readonly Dictionary<(string, int), Font?> faces = new();

    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Face <paramref name="index"/> of a font file or collection, read once per file and face (a CJK collection is
    /// tens of megabytes, and the sans face serves several font names); null, with a log line, when it is no font
    /// or a damaged one.
    /// </summary>
    public static Font? FromFile(string path, int index, string? name = null)
    {
        string full = Path.GetFullPath(path);
        if (faces.TryGetValue((full, index), out var known)) return known;
        Font? font = null;
        var read = StbGlyphSource.Map(full, MaxFileBytes, index, out var source, out string? problem);
        if (source != null) font = new Font(name ?? Path.GetFileName(full), source);
        if (font == null && read != FileReadResult.Missing)
            Log.Warning("Font file " + full + " (face " + index + ") refused: " + (problem ?? read.ToString()) + "; the next font is used");
        faces[(full, index)] = font;
        return font;
    }
}

/// <summary>
/// A face read with stb_truetype, after <see cref="FontCheck"/> found everything it reads inside the file; each
/// outline is checked again before its first drawing, and one that fails is drawn blank. A font file is mapped
/// read-only rather than read whole: a CJK collection is tens of megabytes of which a night touches a few pages.
/// Bytes handed in stay pinned for the font's life.
/// </summary>
internal sealed unsafe class StbGlyphSource : IGlyphSource
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private GCHandle pin;
    private MemoryMappedViewAccessor? view;
    private readonly byte* data;
    private readonly int length;
    private readonly FontCheck layout;
    private readonly float unitScale;
    private readonly Dictionary<int, int> glyphs = new();
    private readonly Dictionary<int, bool> soundOutlines = new();
    private byte[]? flagScratch;
    private bool damageLogged;

    private StbGlyphSource(StbTrueType.stbtt_fontinfo info, GCHandle pin, byte* data, int length, FontCheck layout)
    {
        this.info = info;
        this.pin = pin;
        this.data = data;
        this.length = length;
        this.layout = layout;
        unitScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
        Ascent = ascent * unitScale; Descent = descent * unitScale; LineGap = gap * unitScale;
    }

    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }

    /// <summary>How long the last font check took, in milliseconds (start-up figures).</summary>
    public static double LastCheckMilliseconds { get; private set; }

    public static StbGlyphSource? Create(byte[] bytes, int index, out string? problem)
    {
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        var source = Create((byte*)pin.AddrOfPinnedObject(), bytes.Length, index, pin, out problem);
        if (source == null) pin.Free();
        return source;
    }

    /// <summary>
    /// Face <paramref name="index"/> of a regular file of at most <paramref name="maxBytes"/>, mapped read-only; the
    /// mapping lives as long as the face.
    /// </summary>
    public static FileReadResult Map(string path, long maxBytes, int index, out StbGlyphSource? source, out string? problem)
    {
        source = null;
        problem = null;
        var kind = RegularFile.Kind(path);
        if (kind != FileReadResult.Read) { problem = kind == FileReadResult.NotRegular ? "not a regular file" : null; return kind; }
        MemoryMappedFile? map = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            long length = stream.Length;
            if (length > maxBytes) { stream.Dispose(); problem = "larger than " + maxBytes + " bytes"; return FileReadResult.TooLarge; }
            if (length == 0) { stream.Dispose(); problem = "empty"; return FileReadResult.Read; }
            map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* at = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            source = Create(at + view.PointerOffset, (int)length, index, default, out problem);
            if (source == null) { view.SafeMemoryMappedViewHandle.ReleasePointer(); view.Dispose(); }
            else source.view = view;
            return FileReadResult.Read;
        }
        catch (UnauthorizedAccessException e) { view?.Dispose(); problem = e.Message; return FileReadResult.Denied; }
        catch (FileNotFoundException) { view?.Dispose(); return FileReadResult.Missing; }
        catch (DirectoryNotFoundException) { view?.Dispose(); return FileReadResult.Missing; }
        catch (Exception e) { view?.Dispose(); problem = e.Message; return FileReadResult.Failed; }
        finally { map?.Dispose(); }
    }

    /// <summary>A face over memory the caller keeps alive (tests place it against a guard page).</summary>
    internal static StbGlyphSource? Create(byte* bytes, int length, int index, GCHandle pin, out string? problem)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var layout = FontCheck.Check(new ReadOnlySpan<byte>(bytes, length), Math.Max(0, index), out string why);
        LastCheckMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        problem = why;
        if (layout == null) return null;
        var info = new StbTrueType.stbtt_fontinfo();
        if (StbTrueType.stbtt_InitFont(info, bytes, layout.FaceStart) == 0) { problem = "not a font the rasteriser reads"; return null; }
        if (layout.IsCff && !Bound(info, bytes, layout)) { problem = "the CFF table's indexes run past it"; return null; }
        problem = null;
        return new StbGlyphSource(info, pin, bytes, length, layout);
    }

    /// <summary>Gives the rasteriser's CFF reader the table's real length in place of its 512 MB guess.</summary>
    private static bool Bound(StbTrueType.stbtt_fontinfo info, byte* bytes, FontCheck layout)
    {
        byte* start = bytes + layout.Cff, end = start + layout.CffLength;
        bool Inside(in StbTrueType.stbtt__buf b) => b.size == 0 || (b.data >= start && b.data + b.size <= end);
        info.cff.size = layout.CffLength;
        if (info.fdselect.size != 0)
        {
            if (layout.FdSelect < 0 || info.fdselect.data != start + layout.FdSelect) return false;
            info.fdselect.size = layout.CffLength - layout.FdSelect;
        }
        return info.cff.data == start && Inside(info.charstrings) && Inside(info.gsubrs) && Inside(info.subrs) && Inside(info.fontdicts) && Inside(info.fdselect);
    }

    /// <summary>The glyph of a character; a map entry naming a glyph the face does not have counts as none.</summary>
    internal int Glyph(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out int g)) return g;
        g = codepoint < 0 ? 0 : StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        if (g < 0 || g >= layout.NumGlyphs) g = 0;
        glyphs[codepoint] = g;
        return g;
    }

    private bool Sound(int glyph)
    {
        if (soundOutlines.TryGetValue(glyph, out bool sound)) return sound;
        sound = layout.GlyphSound(new ReadOnlySpan<byte>(data, length), glyph, flagScratch ??= new byte[65536]);
        soundOutlines[glyph] = sound;
        if (!sound && !damageLogged)
        {
            damageLogged = true;
            Log.Warning("Font glyph " + glyph + " is damaged; such glyphs are drawn blank");
        }
        return sound;
    }

    public bool HasGlyph(int codepoint) => Glyph(codepoint) != 0;

    public float Advance(int codepoint)
    {
        int advance, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(info, Glyph(codepoint), &advance, &lsb);
        return advance * unitScale;
    }

    public GlyphBitmap Rasterize(int codepoint, int pixelSize)
    {
        int g = Glyph(codepoint);
        if (!Sound(g)) return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>());
        float scale = unitScale * pixelSize;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, g, scale, scale, &x0, &y0, &x1, &y1);
        long wide = (long)x1 - x0, high = (long)y1 - y0;
        // No real glyph is many times its em; a damaged box would ask for gigabytes.
        long most = 8L * pixelSize + 64;
        if (wide > most || high > most) return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>());
        int w = (int)Math.Max(0, wide), h = (int)Math.Max(0, high);
        var coverage = new byte[w * h];
        if (w > 0 && h > 0)
            fixed (byte* dst = coverage) StbTrueType.stbtt_MakeGlyphBitmap(info, dst, w, h, w, scale, scale, g);
        return new GlyphBitmap(w, h, x0, y0, coverage);
    }

    ~StbGlyphSource()
    {
        if (pin.IsAllocated) pin.Free();
        if (view != null)
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
        }
    }
}

/// <summary>The headless built-in font: every visible character is a hollow box of fixed advance.</summary>
public sealed class BoxGlyphSource : IGlyphSource
{
    public float Ascent => 0.8f;
    public float Descent => -0.2f;
    public float LineGap => 0.1f;
    public bool HasGlyph(int codepoint) => true;

    public float Advance(int codepoint) => codepoint == ' ' ? 0.3f : codepoint > 0x2E7F ? 1f : 0.55f;

    public GlyphBitmap Rasterize(int codepoint, int pixelSize)
    {
        if (codepoint == ' ' || codepoint == '\u3000') return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>());
        int w = Math.Max(1, (int)(Advance(codepoint) * pixelSize) - 1), h = Math.Max(1, (int)(0.7f * pixelSize));
        var c = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) c[y * w + x] = 255;
        return new GlyphBitmap(w, h, 0, -h, c);
    }
}
