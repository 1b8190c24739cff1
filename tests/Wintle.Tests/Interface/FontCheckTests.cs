/*
 * Tests the check that stands between font files and the native-style glyph rasteriser, by
 * damaging copies of real system fonts in memory. Table finds a table in the font's directory,
 * Put16 and Put32 overwrite big-endian fields, and Damaged builds one broken file per named case.
 * The first tests expect refusal, fallback or a blank glyph, with a matching log line collected in
 * lines. The fuzz then goes through Prepare, which lists the byte ranges worth hitting, Fuzz,
 * which damages and restores one guarded copy, and Exercise, which checks and draws it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Xunit.Abstractions;

namespace Wintle.Tests.Interface;

/// <summary>
/// Damaged fonts never reach the rasteriser: a broken file is refused with a log line and the next font serves,
/// a broken outline is drawn blank. The fuzz places each damaged copy against unmapped memory, so any read the
/// rasteriser makes outside the file kills the run instead of passing unseen.
/// </summary>
public sealed unsafe class FontCheckTests : IDisposable
{
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    /// <summary>
    /// Index of the face inside the collection file. Table reads a collection offset only for a
    /// face above 0, so this must not be 0.
    /// </summary>
    private const int CjkFace = 2;

    private readonly ITestOutputHelper output;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wintle-fonts-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();
    /// <summary>
    /// Kept in a field so that the same delegate added in the constructor can be removed again
    /// later.
    /// </summary>
    private readonly Action<LogLevel, string> listen;

    public FontCheckTests(ITestOutputHelper output)
    {
        this.output = output;
        TestEnvironment.Reset();
        Directory.CreateDirectory(dir);
        listen = (_, line) => { lock (lines) lines.Add(line); };
        Log.Written += listen;
    }

    /// <summary>
    /// Undoes the static changes a test may have made to Log and Font. Removing a listener that is
    /// already gone does nothing, which the fuzz test relies on, and a folder that can't be deleted
    /// is ignored.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= listen;
        Font.Resolver = null;
        Font.ClearLoaded();
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// Walks the table directory: 12 header bytes, then 16-byte records with the tag at 0, the
    /// offset at 8 and the length at 12. Face 0 is taken to start at byte 0, so it suits a plain
    /// font, not a collection; higher faces are found through the collection's offset list at byte
    /// 12. Entry is the position of the record itself, so callers can damage the offset or length
    /// in it. A missing tag throws, which Prepare catches.
    /// </summary>
    private static (uint At, uint Length, int Entry) Table(byte[] d, int face, string tag)
    {
        int start = face == 0 ? 0 : (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(12 + 4 * face));
        int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(start + 4));
        for (int i = 0; i < count; i++)
        {
            int e = start + 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(d, e, 4) == tag)
                return (BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(e + 8)), BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(e + 12)), e);
        }
        throw new InvalidOperationException("no " + tag);
    }

    /// <summary>
    /// Keeps only the low 16 bits of v, so callers can pass a plain int expression.
    /// </summary>
    private static void Put16(byte[] d, long at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan((int)at), (ushort)v);
    private static void Put32(byte[] d, long at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan((int)at), v);

    /// <summary>Offset and length of a glyf glyph of DejaVu Sans (long loca).</summary>
    private static (long At, long Length) GlyfGlyph(byte[] d, int glyph)
    {
        var loca = Table(d, 0, "loca");
        var glyf = Table(d, 0, "glyf");
        short format = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan((int)Table(d, 0, "head").At + 50));
        // Short loca entries hold half the offset, so a stored 50 means byte 100; long entries
        // hold the offset itself. A glyph's length is the next entry minus its own, which gives 0
        // for an empty glyph.
        long Entry(int g) => format == 0 ? 2L * BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)loca.At + 2 * g)) : BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)loca.At + 4 * g));
        return (glyf.At + Entry(glyph), Entry(glyph + 1) - Entry(glyph));
    }

    private static StbGlyphSource? Source(byte[] d, int face, out string? problem) => StbGlyphSource.Create(d, face, out problem);

    /// <summary>
    /// Asks for at least one strongly covered pixel, so an empty bitmap or one with only faint
    /// pixels counts as not drawn.
    /// </summary>
    private static bool Draws(IGlyphSource s, int codepoint) => s.Rasterize(codepoint, 32).Coverage.Any(c => c > 128);

    [Fact]
    public void Every_installed_font_passes_and_draws()
    {
        int faces = 0;
        var watch = Stopwatch.StartNew();
        double slowest = 0;
        // Without the folder the loop runs over nothing and the test passes with zero faces.
        foreach (var file in Directory.Exists("/usr/share/fonts") ? Directory.EnumerateFiles("/usr/share/fonts", "*.*", SearchOption.AllDirectories) : Array.Empty<string>())
        {
            if (!file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) continue;
            byte[] d = File.ReadAllBytes(file);
            // A collection starts with "ttcf" and has its face count at byte 8; anything else is
            // treated as one face.
            int count = System.Text.Encoding.ASCII.GetString(d, 0, 4) == "ttcf" ? (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(8)) : 1;
            for (int face = 0; face < count; face++)
            {
                var source = Source(d, face, out string? problem);
                Assert.True(source != null, file + " face " + face + ": " + problem);
                slowest = Math.Max(slowest, StbGlyphSource.LastCheckMilliseconds);
                // Not all faces have Latin letters, so the test character falls back to a Chinese
                // one and then to a symbol.
                Assert.True(Draws(source, source.HasGlyph('A') ? 'A' : source.HasGlyph('夜') ? '夜' : '∑'), file + " face " + face + " draws nothing");
                faces++;
            }
        }
        output.WriteLine($"{faces} faces checked and drawn in {watch.ElapsedMilliseconds} ms; slowest check {slowest:0.000} ms");
    }

    /// <summary>Copies of a real font, each damaged in one place the rasteriser trusts.</summary>
    public static TheoryData<string> FileDamage() => new()
    {
        "sans cut inside the header", "sans cut inside the table directory", "sans cut inside cmap", "sans cut inside hmtx",
        "sans cut inside glyf", "sans cut one byte short of what it reads", "sans with 65535 tables", "sans cmap placed past the end",
        "sans cmap record pointing past the end", "sans character map searched past its end", "sans loca past glyf", "sans loca table too short",
        "sans no line metrics", "sans zero units per em",
        "cjk cut inside the collection header", "cjk with a face table past the end", "cjk cut inside CFF", "cjk CFF length cut short",
    };

    /// <summary>
    /// Reads the font afresh for each case, so the damage can be done in place. Names starting with
    /// "cjk" use the collection and its face, the others the plain font. Offsets are looked up
    /// while the copy is still whole, before it is cut.
    /// </summary>
    private (byte[] Bytes, int Face) Damaged(string how)
    {
        bool cjk = how.StartsWith("cjk", StringComparison.Ordinal);
        byte[] d = File.ReadAllBytes(cjk ? Cjk : Sans);
        int face = cjk ? CjkFace : 0;
        byte[] Cut(long length) => d[..(int)length];
        switch (how)
        {
            // The header is 12 bytes long, so 8 bytes end in the middle of it.
            case "sans cut inside the header": return (Cut(8), 0);
            // 12 + 16 * 3 + 5 = 65 bytes: the header, three whole records and five bytes of the
            // fourth.
            case "sans cut inside the table directory": return (Cut(12 + 16 * 3 + 5), 0);
            case "sans cut inside cmap": return (Cut(Table(d, 0, "cmap").At + 40), 0);
            case "sans cut inside hmtx": return (Cut(Table(d, 0, "hmtx").At + 100), 0);
            case "sans cut inside glyf": return (Cut(Table(d, 0, "glyf").At + Table(d, 0, "glyf").Length / 2), 0);
            case "sans cut one byte short of what it reads":
                {
                    // Takes the furthest end among the tables listed here, so removing one more
                    // byte cuts into one of them and not into some later table that isn't in the
                    // list.
                    long last = new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" }.Max(t => (long)Table(d, 0, t).At + Table(d, 0, t).Length);
                    return (Cut(last - 1), 0);
                }
            // The table count is at byte 4; 65535 records would need a directory of about 1 MB.
            case "sans with 65535 tables": Put16(d, 4, 0xFFFF); return (d, 0);
            case "sans cmap placed past the end": Put32(d, Table(d, 0, "cmap").Entry + 8, (uint)d.Length + 16); return (d, 0);
            case "sans cmap record pointing past the end":
                {
                    uint cmap = Table(d, 0, "cmap").At;
                    int records = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)cmap + 2));
                    // Each cmap record is 8 bytes, after a 4-byte header, with its offset in the
                    // second half. The new offset is far past the end but still positive as a
                    // signed 32-bit number.
                    for (int i = 0; i < records; i++) Put32(d, cmap + 4 + 8 * i + 4, 0x7FFFFFF0);
                    return (d, 0);
                }
            case "sans character map searched past its end":
                {
                    // The last Unicode map is the one read.
                    uint cmap = Table(d, 0, "cmap").At;
                    int records = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)cmap + 2));
                    long map = 0;
                    for (int i = 0; i < records; i++)
                    {
                        int platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)cmap + 4 + 8 * i));
                        int encoding = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)cmap + 6 + 8 * i));
                        if (platform == 0 || (platform == 3 && encoding is 1 or 10)) map = cmap + BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)cmap + 8 + 8 * i));
                    }
                    // In a format 4 map, bytes 8 and 12 hold the search range and range shift,
                    // which steer the binary search over the segments. Otherwise byte 12 is
                    // written as the 32-bit group count of a format 12 map.
                    if (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)map)) == 4) { Put16(d, map + 8, 0xFFFE); Put16(d, map + 12, 0xFFFE); }
                    else Put32(d, map + 12, 0x0FFFFFFF);
                    return (d, 0);
                }
            case "sans loca past glyf":
                {
                    var loca = Table(d, 0, "loca");
                    // Changes the start of glyph 40, which is also the end of glyph 39. The factor
                    // 4 holds for the long loca form only.
                    Put32(d, loca.At + 4 * 40, 0x7FFFFFF0);
                    return (d, 0);
                }
            case "sans loca table too short": Put32(d, Table(d, 0, "loca").Entry + 12, 10); return (d, 0);
            // Byte 34 of hhea is the number of horizontal metrics, so hmtx is left with no full
            // entry to read.
            case "sans no line metrics": Put16(d, Table(d, 0, "hhea").At + 34, 0); return (d, 0);
            // Byte 18 of head is the units per em, which glyph scaling divides by.
            case "sans zero units per em": Put16(d, Table(d, 0, "head").At + 18, 0); return (d, 0);
            // 12 + 4 * 2 + 2 = 22 bytes, which ends halfway through the offset of face 2.
            case "cjk cut inside the collection header": return (Cut(12 + 4 * CjkFace + 2), face);
            // hhea is 36 bytes long, so starting 10 bytes before the end makes it begin inside the
            // file and run out of it.
            case "cjk with a face table past the end": Put32(d, Table(d, face, "hhea").Entry + 8, (uint)d.Length - 10); return (d, face);
            case "cjk cut inside CFF": return (Cut(Table(d, face, "CFF ").At + 3000), face);
            case "cjk CFF length cut short": Put32(d, Table(d, face, "CFF ").Entry + 12, 300); return (d, face);
            // A name added to FileDamage without a case here fails its test instead of passing on
            // an undamaged font.
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// Both fonts are named, so the whole theory is skipped when either is absent, even the cases
    /// that need just one.
    /// </summary>
    [SystemFontTheory(Sans, Cjk)]
    [MemberData(nameof(FileDamage))]
    public void A_damaged_font_file_is_refused_with_a_reason(string how)
    {
        var (bytes, face) = Damaged(how);
        // The direct call yields the reason, and loading the same bytes from disk must then log
        // that reason along with the file path.
        Assert.Null(Source(bytes, face, out string? problem));
        Assert.False(string.IsNullOrEmpty(problem));

        string file = Path.Combine(dir, "damaged.ttf");
        File.WriteAllBytes(file, bytes);
        Assert.Null(Font.FromFile(file, face));
        Assert.Contains(lines, l => l.Contains(file) && l.Contains("refused") && l.Contains(problem!));
    }

    [SystemFontFact(Sans)]
    public void A_damaged_shipped_font_falls_back_to_the_system_face_then_to_the_built_in_one()
    {
        string root = Path.Combine(dir, "resources");
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        // The first 5000 bytes of a real font: a readable start with the rest missing.
        File.WriteAllBytes(Path.Combine(root, "Fonts", "MothSansSC.ttf"), File.ReadAllBytes(Sans)[..5000]);
        string oldRoot = Resources.Root;
        try
        {
            Resources.Root = root;
            // The resolver answers any name with the intact system font, so Load can still succeed
            // after refusing the shipped file.
            Font.Resolver = name => (Sans, 0);
            var font = Font.Load("Fonts/MothSansSC");
            Assert.NotNull(font);
            Assert.True(Draws(font.Source, 'A'));
            Assert.Contains(lines, l => l.Contains("MothSansSC.ttf") && l.Contains("refused"));

            // Drops the font from the first half, so that the next Load goes through the shipped
            // file and the resolver again.
            Font.ClearLoaded();
            string broken = Path.Combine(dir, "broken-system.ttf");
            File.WriteAllBytes(broken, File.ReadAllBytes(Sans)[..7000]);
            Font.Resolver = name => (broken, 0);
            // With both files refused Load returns null, and the log says that the built-in font
            // is used.
            Assert.Null(Font.Load("Fonts/MothSansSC"));
            Assert.Contains(lines, l => l.Contains("Fonts/MothSansSC") && l.Contains("built-in font"));
        }
        finally
        {
            Resources.Root = oldRoot;
        }
    }

    /// <summary>Outlines damaged so the rasteriser would read past them or never stop: drawn blank, one log line.</summary>
    public static TheoryData<string> OutlineDamage() => new()
    {
        "contour ends out of order", "points run past the outline", "a composite that holds itself", "a composite cut short",
        "a last contour of one off-curve point",
    };

    [SystemFontTheory(Sans)]
    [MemberData(nameof(OutlineDamage))]
    public void A_damaged_outline_is_drawn_blank_and_the_rest_of_the_font_still_draws(string how)
    {
        byte[] d = File.ReadAllBytes(Sans);
        var probe = Source(d, 0, out _)!;
        // Glyph numbers come from the undamaged font: O is a simple outline with two contours, and
        // Ä is built from other glyphs.
        int simple = probe.Glyph('O'), composite = probe.Glyph('Ä');
        var (at, length) = GlyfGlyph(d, how.Contains("composite") ? composite : simple);
        // A glyph starts with its contour count, negative for a composite. The header takes 10
        // bytes, so contour ends or components begin at byte 10.
        short contours = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan((int)at));
        switch (how)
        {
            // The first contour now ends at point 65520, after the end of the one that follows it.
            case "contour ends out of order": Assert.True(contours >= 2); Put16(d, at + 10, 0xFFF0); break;
            // The last contour end sets the point count, so this asks for 65521 points from a
            // short outline.
            case "points run past the outline": Put16(d, at + 10 + 2 * (contours - 1), 0xFFF0); break;
            // The first component's glyph number is at byte 12; pointing it back at the composite
            // would make the expansion endless.
            case "a composite that holds itself": Assert.True(contours < 0); Put16(d, at + 12, composite); break;
            case "a composite cut short": Assert.True(contours < 0); Put16(d, at + 10, 0x0020); Put16(d, at + 14, 0x0020); Put16(d, at + 18, 0x0020);
                // 0x0020 says that another component follows, and 0x0002 and 0x0001 mark the
                // arguments as 16-bit offsets, which makes a component 8 bytes. A write each 4
                // bytes puts this in the flags of each component, so none is the last and the list
                // runs off the glyph's end.
                for (long p = at + 10; p + 4 <= at + length; p += 4) Put16(d, p, 0x0020 | 0x0002 | 0x0001);
                break;
            default:
                // The last contour becomes a single point, marked off the curve.
                Put16(d, at + 10 + 2 * (contours - 2), BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)at + 10 + 2 * (contours - 1))) - 1);
                // The instruction length follows the contour ends, and the point flags begin after
                // the instructions.
                int instructions = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)at + 10 + 2 * contours));
                long flags = at + 10 + 2 * contours + 2 + instructions;
                int points = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)at + 10 + 2 * (contours - 1))) + 1;
                // Flags written out one per point, the last one off the curve, coordinates left as they were read.
                bool repeats = false;
                // Bit 8 makes a flag repeat for later points. If it is set anywhere, flag bytes
                // and points no longer match one to one, and the last point's flag can't be found
                // by counting.
                for (int i = 0; i < points; i++) repeats |= (d[flags + i] & 8) != 0;
                if (repeats) return; // this build of the font packs its flags; the other cases cover the outline walk
                // Bit 1 of a flag marks a point on the curve; clearing it leaves the single point
                // as a control point only.
                d[flags + points - 1] &= 0xFE;
                break;
        }
        var source = Source(d, 0, out string? problem);
        // Outline damage must not refuse the font: the file check passes, and the fault is dealt
        // with when the glyph is drawn.
        Assert.True(source != null, problem);
        int damaged = how.Contains("composite") ? 'Ä' : 'O';
        Assert.Empty(source.Rasterize(damaged, 32).Coverage);
        // Drawn a second time because the single log line asserted below must hold for repeated
        // draws as well.
        Assert.Empty(source.Rasterize(damaged, 32).Coverage);
        Assert.True(Draws(source, 'A'));
        Assert.Single(lines, l => l.Contains("damaged") && l.Contains("drawn blank"));
    }

    // ---- fuzz --------------------------------------------------------------------------------------------------

    [DllImport("libc", SetLastError = true)] private static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc")] private static extern int munmap(IntPtr addr, nuint length);
    [DllImport("libc")] private static extern int mprotect(IntPtr addr, nuint length, int prot);

    /// <summary>Memory whose last byte lies right before 600 MB of unmapped pages (and 64 MB before its first).</summary>
    private sealed class Guarded : IDisposable
    {
        /// <summary>
        /// These sizes bound how far a stray read can go and still fault: 64 MB before the usable
        /// pages and 600 MB after them.
        /// </summary>
        private const long Before = 64L << 20, After = 600L << 20;
        private readonly IntPtr region;
        private readonly nuint size;
        /// <summary>
        /// One past the last usable byte. Data must be placed so that it ends exactly here;
        /// otherwise a small overrun would land in readable memory.
        /// </summary>
        public readonly byte* End;

        public Guarded(long capacity)
        {
            // Rounds up to whole 4096-byte pages, since protection works by page: 5000 bytes
            // become 8192.
            long pages = (capacity + 4095) / 4096 * 4096;
            size = (nuint)(Before + pages + After);
            // Reserves the whole range with no access. The flags are the Linux values for private,
            // anonymous and no swap reservation, so the large guard areas cost address space and
            // not memory.
            region = mmap(IntPtr.Zero, size, 0, 0x02 | 0x20 | 0x4000, -1, 0);
            if (region == new IntPtr(-1)) throw new InvalidOperationException("mmap failed");
            // Opens only the middle pages for reading and writing; the areas on both sides stay
            // closed.
            if (mprotect(region + (nint)Before, (nuint)pages, 1 | 2) != 0) throw new InvalidOperationException("mprotect failed");
            End = (byte*)region + Before + pages;
        }

        public void Dispose() => munmap(region, size);
    }

    /// <summary>
    /// One font to fuzz. Hot lists ranges as absolute offsets in the file, which Pick draws from,
    /// and Original stays unchanged so that Fuzz can restore its copy from it.
    /// </summary>
    private sealed class Subject
    {
        public required string Name;
        public required byte[] Original;
        public required int Face;
        public required List<(long Start, long Length)> Hot;
        public required int[] Codepoints;
    }

    /// <summary>
    /// Returns null when the font isn't installed. The file must be a good one, since the results
    /// of the check and of Source are used without a null test.
    /// </summary>
    private static Subject? Prepare(string path, int face)
    {
        if (!File.Exists(path)) return null;
        byte[] d = File.ReadAllBytes(path);
        var layout = FontCheck.Check(d, face, out _)!;
        var source = Source(d, face, out _)!;
        int[] codepoints = { 'A', 'g', '%', '夜', 'を', 'あ', '中', 'Ä', 0x1F600 };
        // Covers the header up to this face's entry in a collection's offset list, then the face's
        // own header and 20 directory records.
        var hot = new List<(long, long)> { (0, 12 + 4 * (face + 1)), (layout.FaceStart, 12 + 16 * 20) };
        foreach (var tag in new[] { "cmap", "head", "hhea", "maxp", "hmtx", "loca", "CFF " })
        {
            // Adds the directory record and the start of the table, up to 64 KB for CFF and 4 KB
            // for the rest. A tag the font lacks is skipped, as loca and CFF belong to different
            // outline kinds.
            try { var t = Table(d, face, tag); hot.Add((t.Entry, 16)); hot.Add((t.At, Math.Min(t.Length, tag == "CFF " ? 65536u : 4096u))); }
            catch (InvalidOperationException) { }
        }
        var cmapTable = Table(d, face, "cmap");
        int records = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)cmapTable.At + 2));
        for (int i = 0; i < records; i++) hot.Add((cmapTable.At + BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)cmapTable.At + 8 + 8 * i)), 4096));
        foreach (int cp in codepoints)
        {
            int g = source.Glyph(cp);
            // Glyph 0 means that the font has no such character, so there is no outline to aim at.
            if (g == 0) continue;
            if (!layout.IsCff)
            {
                var loca = Table(d, face, "loca");
                // Two 4-byte loca entries, the start and the end of the glyph.
                hot.Add((loca.At + 4 * g, 8));
                var (at, length) = GlyfGlyph(d, g);
                hot.Add((at, length));
            }
            else
            {
                var (start, _) = layout.OutlineIndex;
                int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)start));
                int offsize = d[start + 2];
                long Offset(int i) { long v = 0; for (int k = 0; k < offsize; k++) v = (v << 8) | d[start + 3 + (long)i * offsize + k]; return v; }
                // A CFF index has a 2-byte count, a 1-byte offset size, count + 1 offsets and then
                // the data. Offsets count from 1, hence the - 1: with 2 entries of 3-byte offsets,
                // data is start + 11, and offset 1 leads to start + 12, the first byte after the
                // offsets.
                long data = start + 3 + (long)(count + 1) * offsize - 1;
                hot.Add((start + 3 + (long)g * offsize, 2 * offsize));
                hot.Add((data + Offset(g), Offset(g + 1) - Offset(g)));
                // A negative FdSelect means there is none; otherwise it is relative to the start
                // of the CFF table.
                if (layout.FdSelect >= 0) hot.Add((layout.Cff + layout.FdSelect, 64));
            }
        }
        return new Subject { Name = Path.GetFileName(path), Original = d, Face = face, Hot = hot, Codepoints = codepoints };
    }

    /// <summary>Checks and, when accepted, draws every test character of one damaged copy. Returns whether it was accepted.</summary>
    private static bool Exercise(byte* data, int length, Subject s, Random random)
    {
        var source = StbGlyphSource.Create(data, length, s.Face, default, out _);
        if (source == null) return false;
        foreach (int cp in s.Codepoints)
        {
            // The results are dropped on purpose. What counts is that the calls return without
            // touching a closed page.
            source.HasGlyph(cp);
            source.Advance(cp);
            source.Rasterize(cp, 20);
        }
        // One random character, up to 0x2FFFF and at a larger size, reaches glyphs outside the
        // fixed list.
        int any = random.Next(0x30000);
        source.Advance(any);
        source.Rasterize(any, 48);
        return true;
    }

    /// <summary>
    /// Works on one guarded copy and restores it after each input, so that damage doesn't add up
    /// and the whole font isn't copied each time. The fixed seed makes a run repeatable for the
    /// same font and input count.
    /// </summary>
    private (int Inputs, int Accepted, double Seconds) Fuzz(Subject s, int inputs, int seed)
    {
        using var memory = new Guarded(s.Original.Length);
        int n = s.Original.Length;
        // The copy ends exactly at the guard, so the first byte read past it faults.
        byte* base0 = memory.End - n;
        fixed (byte* original = s.Original) Buffer.MemoryCopy(original, base0, n, n);
        var random = new Random(seed);
        int accepted = 0;
        var watch = Stopwatch.StartNew();
        var changed = new List<(long At, byte Was)>();
        for (int input = 0; input < inputs; input++)
        {
            if (random.Next(20) == 0)
            {
                // About one input in 20 is a truncation, half of them at any length and half
                // within 64 bytes of a hot spot. The clamp keeps at least one byte off.
                long cut = random.Next(2) == 0 ? random.NextInt64(n) : Math.Clamp(Pick(s, random) + random.Next(-64, 64), 0, n - 1);
                // The shorter copy is moved up to end at the guard as well; cutting it in place
                // would leave readable bytes behind it.
                byte* at = memory.End - cut;
                fixed (byte* original = s.Original) Buffer.MemoryCopy(original, at, cut, cut);
                if (Exercise(at, (int)cut, s, random)) accepted++;
                // Puts back the tail that the shorter copy overwrote. With n = 1000 and cut = 300,
                // it lies over bytes 700 to 999, so these are copied from the original again.
                fixed (byte* original = s.Original) Buffer.MemoryCopy(original + n - cut, at, cut, cut);
                continue;
            }
            changed.Clear();
            int damage = 1 + random.Next(4);
            for (int k = 0; k < damage; k++)
            {
                // Seven in ten changes go to a hot range, the rest anywhere in the file. Pick can
                // land past the end, hence the clamp.
                long at = random.Next(10) < 7 ? Math.Clamp(Pick(s, random), 0, n - 1) : random.NextInt64(n);
                changed.Add((at, base0[at]));
                // Flips one bit, writes 0 or 255, or writes a random byte. The old value is saved
                // just before, and the new one may happen to equal it.
                base0[at] = random.Next(3) switch { 0 => (byte)(base0[at] ^ (1 << random.Next(8))), 1 => (byte)(random.Next(2) * 255), _ => (byte)random.Next(256) };
            }
            if (Exercise(base0, n, s, random)) accepted++;
            // Undone in reverse because one offset can be hit twice: the later entry then holds an
            // already damaged byte, and only the first holds the true one.
            for (int k = changed.Count - 1; k >= 0; k--) base0[changed[k].At] = changed[k].Was;
        }
        return (inputs, accepted, watch.Elapsed.TotalSeconds);
    }

    private static long Pick(Subject s, Random random)
    {
        // Ranges are chosen with equal chance whatever their length, so an 8-byte loca pair is hit
        // as often as a 64 KB table. An empty range gives its start.
        var (start, length) = s.Hot[random.Next(s.Hot.Count)];
        return start + (length <= 1 ? 0 : random.NextInt64(length));
    }

    /// <summary>
    /// Truncated and bit-flipped copies of the installed fonts, damage aimed mostly at what the rasteriser reads.
    /// A short pass by default; WINTLE_FONT_FUZZ=N runs N inputs per font.
    /// </summary>
    [Fact]
    public void Damaged_copies_of_the_installed_fonts_never_read_outside_the_file()
    {
        // The guard memory uses Linux values for mmap, so other systems leave the test here.
        if (!OperatingSystem.IsLinux()) return;
        // A missing, unreadable, zero or negative setting gives 1500.
        int inputs = int.TryParse(Environment.GetEnvironmentVariable("WINTLE_FONT_FUZZ"), out int asked) && asked > 0 ? asked : 1500;
        // Stops collecting log lines, which thousands of refused fonts would pile up in memory.
        Log.Written -= listen;
        foreach (var (path, face, seed) in new[] { (Sans, 0, 11), (Cjk, CjkFace, 23) })
        {
            var subject = Prepare(path, face);
            if (subject == null) { output.WriteLine(path + " is not installed"); continue; }
            var (count, accepted, seconds) = Fuzz(subject, inputs, seed);
            output.WriteLine($"{subject.Name}: {count} damaged copies, {accepted} accepted and drawn, none read outside, {seconds:0.0} s");
            // Demands at least one accepted and one refused copy. If all were refused nothing
            // would be drawn, and if all passed the check would have caught nothing.
            Assert.InRange(accepted, 1, count - 1);
        }
    }
}

/// <summary>A fact that is skipped when a system font it damages copies of is not installed.</summary>
public sealed class SystemFontFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks for the files when the attribute is constructed and names the first missing one in the
    /// skip reason; with all present, Skip stays unset and the test runs.
    /// </summary>
    public SystemFontFactAttribute(params string[] files)
    {
        var missing = files.FirstOrDefault(f => !File.Exists(f));
        if (missing != null) Skip = "system font absent: " + missing;
    }
}

/// <summary>A theory that is skipped when a system font it damages copies of is not installed.</summary>
public sealed class SystemFontTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The skip applies to the theory as a whole, so one missing file leaves out all its data rows.
    /// </summary>
    public SystemFontTheoryAttribute(params string[] files)
    {
        var missing = files.FirstOrDefault(f => !File.Exists(f));
        if (missing != null) Skip = "system font absent: " + missing;
    }
}
