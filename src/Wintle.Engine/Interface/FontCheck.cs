/*
 * Decides from the raw big-endian bytes whether a font face may go to stb_truetype, and records
 * where its parts lie. Check starts Run, which finds the face and its tables, tests the metrics
 * and the character map, then follows either the glyf and loca tables or, through CffWalk, the CFF
 * table. In these steps a returned text is a problem and null is a pass, so the first text ends
 * the run. GlyphSound comes later, one glyph at a time, and uses the offsets Run stored, so it
 * must be given the same bytes that Check saw.
 */
using System.Buffers.Binary;

namespace Wintle.Engine.Interface;

/// <summary>
/// Checks a font file against its own size before the TrueType rasteriser sees it. The rasteriser trusts every
/// offset and count in the file, so a truncated or damaged font makes it read outside the file, which kills the
/// process where no handler can catch it. This walks exactly what the rasteriser will read (the collection header,
/// the table directory, head, hhea, maxp, hmtx, the cmap subtable it picks, loca, the CFF header and indexes, and
/// each glyf outline before it is drawn) and refuses the font, or the glyph, when any of it lies outside.
/// It is not a general font validator: what the rasteriser never reads is not looked at.
/// </summary>
internal sealed class FontCheck
{
    // The rasteriser gives its CFF reader this size instead of the table's; reads inside it are "in bounds" to it.
    private const int RasteriserCffSize = 512 * 1024 * 1024;
    /// <summary>
    /// The top glyph has depth 0 and a composite met at depth 8 is refused, so a glyph that names
    /// itself as a component ends here and not in a stack overflow.
    /// </summary>
    private const int MaxCompositeDepth = 8;
    /// <summary>
    /// Component records allowed for one drawn glyph over its whole tree; the depth limit alone
    /// would still let a wide tree grow exponentially.
    /// </summary>
    private const int MaxComponents = 256;

    /// <summary>
    /// Instances leave the class through Check alone, so a caller that holds one knows the load
    /// checks passed.
    /// </summary>
    private FontCheck() { }

    /// <summary>
    /// Offset of the face's header from the start of the file: 0 for a single font, taken from the
    /// collection header otherwise.
    /// </summary>
    public int FaceStart { get; private set; }
    /// <summary>
    /// From maxp, at least 1 once Check has passed; it bounds the glyph indexes that may be looked
    /// up in loca.
    /// </summary>
    public int NumGlyphs { get; private set; }
    /// <summary>
    /// Set when the face has no glyf table and its CFF table passed the bounds test.
    /// </summary>
    public bool IsCff { get; private set; }
    /// <summary>The CFF table's place and real length, and where its FDSelect starts (−1 when there is none).</summary>
    public int Cff { get; private set; }
    public int CffLength { get; private set; }
    /// <summary>
    /// Counted from the start of the CFF table, not of the file, so a reader adds Cff to it.
    /// </summary>
    public int FdSelect { get; private set; } = -1;
    /// <summary>Where the CFF outlines' index lies in the file (a fuzz aims its damage there).</summary>
    public (long Start, int Length) OutlineIndex { get; private set; }

    /// <summary>
    /// Set on the glyf path alone. glyf and loca are offsets from the start of the file, while the
    /// values stored inside loca count from glyf.
    /// </summary>
    private int glyf, glyfLength, loca, locaFormat;

    /// <summary>The face's layout when everything the rasteriser reads at load lies inside the file; else null and why.</summary>
    public static FontCheck? Check(ReadOnlySpan<byte> d, int index, out string problem)
    {
        var check = new FontCheck();
        // Run's null becomes an empty text, which means a pass on the next line; a refusal
        // therefore needs a non-empty text.
        problem = check.Run(d, index) ?? "";
        return problem.Length == 0 ? check : null;
    }

    /// <summary>
    /// The sum is made in long, so a damaged 32-bit offset cannot wrap: 0xFFFFFFFF + 16 stays
    /// 4294967311 and fails, where 32-bit arithmetic would give 15 and pass.
    /// </summary>
    private static bool Has(ReadOnlySpan<byte> d, long at, long count) => at >= 0 && count >= 0 && at + count <= d.Length;
    /// <summary>
    /// The readers make no test of their own and narrow the offset to int, so callers establish the
    /// range with Has first; an offset that passed it fits, since a span's length is an int.
    /// </summary>
    private static uint U16(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadUInt16BigEndian(d[(int)at..]);
    private static short S16(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadInt16BigEndian(d[(int)at..]);
    private static uint U32(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadUInt32BigEndian(d[(int)at..]);
    private static bool Tag(ReadOnlySpan<byte> d, long at, string tag) =>
        d[(int)at] == tag[0] && d[(int)at + 1] == tag[1] && d[(int)at + 2] == tag[2] && d[(int)at + 3] == tag[3];

    /// <summary>
    /// Reads the first four bytes untested, so it must follow Run's test for 12 bytes.
    /// </summary>
    private static bool IsFont(ReadOnlySpan<byte> d) =>
        (d[0] == '1' && d[1] == 0 && d[2] == 0 && d[3] == 0) || Tag(d, 0, "typ1") || Tag(d, 0, "OTTO")
        || (d[0] == 0 && d[1] == 1 && d[2] == 0 && d[3] == 0) || Tag(d, 0, "true");

    /// <summary>
    /// Fills the fields as it goes and returns the first problem, or null. The order matters: each
    /// step reads places that an earlier step proved to be inside the file.
    /// </summary>
    private string? Run(ReadOnlySpan<byte> d, int index)
    {
        if (d.Length < 12) return "shorter than a font header";
        long face;
        if (IsFont(d))
        {
            if (index != 0) return "a single font has no face " + index;
            face = 0;
        }
        else if (Tag(d, 0, "ttcf"))
        {
            uint version = U32(d, 4);
            if (version != 0x10000 && version != 0x20000) return "unknown collection version";
            // A count above int.MaxValue turns negative here, and the next test then refuses any
            // index.
            int faces = (int)U32(d, 8);
            if (index < 0 || index >= faces) return "the collection has no face " + index;
            // The face offsets follow a 12-byte header, 4 bytes each, so the one for face 2 is at
            // byte 20.
            if (!Has(d, 12 + 4L * index, 4)) return "the collection header runs past the end";
            face = U32(d, 12 + 4L * index);
        }
        else return "not a TrueType or OpenType font";
        if (!Has(d, face, 12)) return "the face starts past the end";
        FaceStart = (int)face;
        long tables = U16(d, face + 4);
        // A 12-byte face header, then 16 bytes per table: 10 tables need 172 bytes from the face's
        // start. Table relies on this and reads entries without a test.
        if (!Has(d, face + 12, 16 * tables)) return "the table directory runs past the end";

        // The first entry of a tag is the one the rasteriser takes; an offset of 0 counts as missing to it.
        (long At, long Length) Table(ReadOnlySpan<byte> d, string tag)
        {
            for (long i = 0; i < tables; i++)
            {
                long entry = face + 12 + 16 * i;
                // An entry holds the tag, a checksum, the offset at byte 8 and the length at byte
                // 12. The offset counts from the start of the file, also inside a collection.
                if (Tag(d, entry, tag)) return (U32(d, entry + 8), U32(d, entry + 12));
            }
            return (0, 0);
        }
        // Once this returns null, the first bytes of the table, as many as least, can be read
        // without another test. The span is a parameter because a local function cannot capture a
        // ref struct.
        string? Outside(ReadOnlySpan<byte> d, string tag, (long At, long Length) t, long least) =>
            t.At == 0 ? "no " + tag.Trim() + " table" : !Has(d, t.At, t.Length) ? "the " + tag.Trim() + " table runs past the end" : t.Length < least ? "the " + tag.Trim() + " table is too short" : null;

        var cmap = Table(d, "cmap");
        var head = Table(d, "head");
        var hhea = Table(d, "hhea");
        var hmtx = Table(d, "hmtx");
        var maxp = Table(d, "maxp");
        var glyfTable = Table(d, "glyf");
        // The least lengths cover the fixed fields read below, such as head's loca format at byte
        // 50 and hhea's metric count at byte 34. hmtx gets 0 here because its needed length
        // depends on counts not read yet.
        if ((Outside(d, "cmap", cmap, 4) ?? Outside(d, "head", head, 54) ?? Outside(d, "hhea", hhea, 36) ?? Outside(d, "hmtx", hmtx, 0) ?? Outside(d, "maxp", maxp, 6)) is { } missing)
            return missing;

        uint unitsPerEm = U16(d, head.At + 18);
        // Font sizes are divided by this value to get the scale, so zero must not get through.
        if (unitsPerEm < 16 || unitsPerEm > 16384) return "units per em out of range";
        NumGlyphs = (int)U16(d, maxp.At + 4);
        if (NumGlyphs == 0) return "no glyphs";
        // Ascent and descent are signed, and the descent is normally negative: 800 and -200 pass,
        // while two equal values would leave no height.
        if (S16(d, hhea.At + 4) <= S16(d, hhea.At + 6)) return "no line height";
        long longMetrics = U16(d, hhea.At + 34);
        if (longMetrics == 0) return "no horizontal metrics";
        // The first longMetrics glyphs take 4 bytes each and the rest 2: with 100 glyphs and 80
        // long metrics that is 4 * 80 + 2 * 20 = 360 bytes. Min and Max cover a font that declares
        // more long metrics than glyphs.
        if (hmtx.Length < 4 * Math.Min(longMetrics, NumGlyphs) + 2 * Math.Max(0, NumGlyphs - longMetrics)) return "the hmtx table is too short for its glyphs";

        if (CheckCmap(d, cmap.At, cmap.Length) is { } cmapProblem) return cmapProblem;

        // A glyf table decides the outline kind: when there is one, a CFF table in the same face
        // is not looked at.
        if (glyfTable.At != 0)
        {
            var locaTable = Table(d, "loca");
            if ((Outside(d, "glyf", glyfTable, 0) ?? Outside(d, "loca", locaTable, 0)) is { } glyfProblem) return glyfProblem;
            locaFormat = (int)U16(d, head.At + 50);
            if (locaFormat > 1) return "unknown loca format";
            glyf = (int)glyfTable.At; glyfLength = (int)glyfTable.Length; loca = (int)locaTable.At;
            // One entry more than there are glyphs, because a glyph ends where the next one
            // starts: 100 glyphs need 202 bytes in format 0 and 404 in format 1.
            if (locaTable.Length < (NumGlyphs + 1L) * (locaFormat == 0 ? 2 : 4)) return "the loca table is too short for its glyphs";
            // Includes the extra last entry. This bounds the entries but not their order; Outline
            // tests the order when a glyph is drawn.
            for (int g = 0; g <= NumGlyphs; g++)
                if (Loca(d, g) > glyfLength) return "a glyph lies past the glyf table";
            return null;
        }
        var cff = Table(d, "CFF ");
        if (Outside(d, "CFF ", cff, 4) is { } cffProblem) return cffProblem;
        IsCff = true;
        Cff = (int)cff.At;
        CffLength = (int)cff.Length;
        if (new CffWalk(d, Cff, CffLength).Run(out int fdSelect, out var outlines) is { } walk) return walk;
        FdSelect = fdSelect;
        OutlineIndex = outlines;
        return null;
    }

    /// <summary>The cmap subtable the rasteriser picks (the last Unicode one) and every read its lookup can make.</summary>
    private static string? CheckCmap(ReadOnlySpan<byte> d, long cmap, long length)
    {
        long records = U16(d, cmap + 2);
        if (4 + 8 * records > length) return "the cmap table's records run past it";
        long map = 0;
        for (long i = 0; i < records; i++)
        {
            long record = cmap + 4 + 8 * i;
            uint platform = U16(d, record), encoding = U16(d, record + 2);
            // There is no break, so a later matching record replaces an earlier one. The
            // subtable's offset counts from the start of cmap.
            if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10))) map = cmap + U32(d, record + 4);
        }
        if (map == 0) return "no Unicode character map";
        if (!Has(d, map, 2)) return "the character map lies past the end";
        switch (U16(d, map))
        {
            case 0:
                if (!Has(d, map, 4) || !Has(d, map, Math.Max(4, U16(d, map + 2)))) return "the character map runs past the end";
                return null;
            case 6:
                // A 10-byte header with the entry count at byte 8, then 2 bytes per entry.
                if (!Has(d, map, 10) || !Has(d, map + 10, 2L * U16(d, map + 8))) return "the character map runs past the end";
                return null;
            case 4:
                {
                    if (!Has(d, map, 14)) return "the character map runs past the end";
                    // The file stores these three values doubled, as byte distances; halving turns
                    // them into counts of segments.
                    long segments = U16(d, map + 6) >> 1, searchRange = U16(d, map + 8) >> 1, rangeShift = U16(d, map + 12) >> 1;
                    // The lookup's binary search can land on any segment up to rangeShift + searchRange.
                    long items = rangeShift + searchRange + 1;
                    // The end codes start at byte 14, then after 2 bytes of padding come start
                    // codes, deltas and range offsets, 2 bytes per segment each. With 3 segments
                    // they start at 14, 22, 28 and 34.
                    long ranges = map + 16 + 6 * segments;
                    if (!Has(d, map, 16 + 6 * segments + 2 * items)) return "the character map runs past the end";
                    for (long item = 0; item < items; item++)
                    {
                        uint first = U16(d, map + 16 + 2 * segments + 2 * item), last = U16(d, map + 14 + 2 * item);
                        uint offset = U16(d, ranges + 2 * item);
                        // A range offset counts from its own slot, and the segment's last
                        // character reads furthest. For characters 65 to 90 with offset 8, that
                        // read is 8 + 50 bytes after the slot. Offset 0 means the glyph comes from
                        // the delta, with no such read.
                        if (offset != 0 && first <= last && !Has(d, ranges + 2 * item + offset + 2L * (last - first), 2))
                            return "the character map's glyph ranges run past the end";
                    }
                    return null;
                }
            case 12:
            case 13:
                {
                    if (!Has(d, map, 16)) return "the character map runs past the end";
                    uint groups = U32(d, map + 12);
                    // A 16-byte header and 12 bytes per group, so 100 groups need 1216 bytes. A
                    // count above int.MaxValue skips the size test; as a signed int it is
                    // negative.
                    if (groups <= int.MaxValue && !Has(d, map + 16, 12L * groups)) return "the character map runs past the end";
                    return null;
                }
            default:
                return null;
        }
    }

    /// <summary>
    /// Format 0 stores half the offset, so a stored 300 means byte 600. The glyph may equal
    /// NumGlyphs, which gives the end of the last outline.
    /// </summary>
    private long Loca(ReadOnlySpan<byte> d, int glyph) =>
        locaFormat == 0 ? 2L * U16(d, loca + 2L * glyph) : U32(d, loca + 4L * glyph);

    /// <summary>Whether the rasteriser can draw this glyph of a glyf font without reading outside its outline.</summary>
    public bool GlyphSound(ReadOnlySpan<byte> d, int glyph, byte[] scratch)
    {
        // CFF outlines get no walk per glyph: StbGlyphSource gives the rasteriser's CFF reader the
        // table's real length at load.
        if (IsCff) return true;
        int budget = MaxComponents;
        // The scratch array needs a byte per point. An end point is 16 bits wide, so a glyph has
        // at most 65536 points. Components share the array, which works because a simple outline
        // is finished with its flags before it returns.
        return Outline(d, glyph, 0, ref budget, scratch);
    }

    private bool Outline(ReadOnlySpan<byte> d, int glyph, int depth, ref int budget, byte[] flags)
    {
        // Must come before Loca, whose table was measured for NumGlyphs + 1 entries. The
        // rasteriser finds no outline for such an index, so there is nothing to misread.
        if (glyph >= NumGlyphs) return true;
        long start = Loca(d, glyph), end = Loca(d, glyph + 1);
        // Equal offsets mean a glyph without an outline, as a space usually is.
        if (start == end) return true;
        if (end < start || end - start < 10) return false;
        // From here on positions count from the glyph's start and g.Length is the limit. The slice
        // fits because Run held the loca entries to the glyf table's length.
        var g = d.Slice(glyf + (int)start, (int)(end - start));
        // Signed: a negative count marks a composite glyph, handled after the simple case.
        int contours = S16(g, 0);
        if (contours == 0) return true;
        if (contours > 0)
        {
            int at = 10 + 2 * contours;
            if (at + 2 > g.Length) return false;
            int previous = -1;
            for (int c = 0; c < contours; c++)
            {
                int endPoint = (int)U16(g, 10 + 2 * c);
                // End points must rise strictly. Starting from -1 allows a first end point of 0,
                // and the rule makes the last one plus 1 the number of points.
                if (endPoint <= previous) return false;
                previous = endPoint;
            }
            int points = previous + 1;
            // Steps over the 2-byte instruction length and the instructions themselves, to the
            // first flag.
            at += 2 + (int)U16(g, at);
            if (at > g.Length) return false;
            int repeat = 0;
            byte flag = 0;
            for (int i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    if (at >= g.Length) return false;
                    flag = g[at++];
                    // Bit 8 says that the next byte repeats this flag: flag 9 followed by 3 covers
                    // four points. A run longer than the points left is cut off by the loop.
                    if ((flag & 8) != 0)
                    {
                        if (at >= g.Length) return false;
                        repeat = g[at++];
                    }
                }
                else repeat--;
                flags[i] = flag;
            }
            long coordinates = 0;
            for (int i = 0; i < points; i++)
            {
                byte f = flags[i];
                // Bit 2 means a one-byte x. Without it, bit 16 means x is unchanged and takes no
                // bytes, and otherwise x takes two. The next line does the same for y with bits 4
                // and 32.
                coordinates += (f & 2) != 0 ? 1 : (f & 16) == 0 ? 2 : 0;
                coordinates += (f & 4) != 0 ? 1 : (f & 32) == 0 ? 2 : 0;
            }
            if (at + coordinates > g.Length) return false;
            // A last contour of one off-curve point makes the rasteriser look one point past its outline.
            int lastStart = contours == 1 ? 0 : (int)U16(g, 10 + 2 * (contours - 2)) + 1;
            // With end points 3 and 4 there are 5 points and the last contour starts at point 4,
            // the last one; the glyph is refused when that point is off the curve (bit 1 clear).
            return !(lastStart == points - 1 && (flags[points - 1] & 1) == 0);
        }
        if (depth >= MaxCompositeDepth) return false;
        int p = 10;
        while (true)
        {
            // The budget is passed by reference, so nested components draw on the same 256. The 4
            // bytes are the record's flags and glyph index.
            if (--budget < 0 || p + 4 > g.Length) return false;
            uint componentFlags = U16(g, p);
            int component = (int)U16(g, p + 2);
            p += 4;
            // Bit 2 announces offsets, 4 bytes with bit 1 and otherwise 2. Then at most one
            // transform follows: 2 bytes for bit 8, 4 for bit 64, 8 for bit 128. Flags 0x23 make a
            // record of 4 + 4 bytes, with another after it because bit 32 is set.
            if ((componentFlags & 2) != 0) p += (componentFlags & 1) != 0 ? 4 : 2;
            if ((componentFlags & 8) != 0) p += 2;
            else if ((componentFlags & 64) != 0) p += 4;
            else if ((componentFlags & 128) != 0) p += 8;
            if (p > g.Length) return false;
            if (!Outline(d, component, depth + 1, ref budget, flags)) return false;
            if ((componentFlags & 32) == 0) return true;
        }
    }

    /// <summary>
    /// The rasteriser's CFF set-up step for step, on the table's real length: its reader clamps reads to 512 MB, so
    /// every read it would make past the table is found here first.
    /// </summary>
    private ref struct CffWalk
    {
        private readonly ReadOnlySpan<byte> d;
        private readonly long cff, end;
        /// <summary>
        /// Stays set once a read falls past the table, so the walk can go on with zeros and Run
        /// needs to test it just once, at the end.
        /// </summary>
        private bool outside;

        public CffWalk(ReadOnlySpan<byte> data, int cff, int length)
        {
            d = data; this.cff = cff; end = (long)cff + length; outside = false;
        }

        /// <summary>
        /// A window on the file: Base is a file offset and Cursor counts from it. The default value
        /// has Size 0, so reads from it give 0.
        /// </summary>
        private struct Buf
        {
            public long Base;
            public int Cursor, Size;
        }

        private byte Get8(ref Buf b)
        {
            // Two different limits: past the window's Size the rasteriser itself would get 0, so
            // that is no problem, while inside the window but past the real table it would read
            // foreign memory, so that is recorded.
            if (b.Cursor >= b.Size) return 0;
            long at = b.Base + b.Cursor++;
            if (at >= end) { outside = true; return 0; }
            return d[(int)at];
        }

        private byte Peek8(ref Buf b)
        {
            if (b.Cursor >= b.Size) return 0;
            long at = b.Base + b.Cursor;
            if (at >= end) { outside = true; return 0; }
            return d[(int)at];
        }

        /// <summary>
        /// Big-endian. A damaged file can ask for up to 255 bytes; the cursor then moves past them
        /// all and the last four remain in the result.
        /// </summary>
        private uint Get(ref Buf b, int n)
        {
            uint v = 0;
            for (int i = 0; i < n; i++) v = (v << 8) | Get8(ref b);
            return v;
        }

        /// <summary>
        /// A target outside the window puts the cursor at its end, where further reads give 0.
        /// </summary>
        private static void Seek(ref Buf b, int o) => b.Cursor = o > b.Size || o < 0 ? b.Size : o;
        private static void Skip(ref Buf b, int o) => Seek(ref b, b.Cursor + o);

        /// <summary>
        /// A part of a window, empty when it does not fit. Subtracting o from Size, not adding s to
        /// o, keeps the test from overflowing.
        /// </summary>
        private static Buf Range(ref Buf b, int o, int s) =>
            o < 0 || s < 0 || o > b.Size || s > b.Size - o ? default : new Buf { Base = b.Base + o, Size = s };

        /// <summary>
        /// Leaves the cursor after the index and returns the whole index. The last offset gives the
        /// data's length plus 1, as offsets start at 1. Count 2 with 1-byte offsets 1, 4, 9 gives 2
        /// + 1 + 3 + 8 = 14 bytes. An index with count 0 is just its 2 bytes.
        /// </summary>
        private Buf GetIndex(ref Buf b)
        {
            int start = b.Cursor;
            int count = (int)Get(ref b, 2);
            if (count != 0)
            {
                int offsize = Get8(ref b);
                Skip(ref b, offsize * count);
                Skip(ref b, (int)(Get(ref b, offsize) - 1));
            }
            return Range(ref b, start, b.Cursor - start);
        }

        /// <summary>
        /// The window is a copy, so the caller's cursor stays put. In the index with offsets 1, 4,
        /// 9, entry 1 starts at 2 + 3 * 1 + 4 = 9 and is 9 - 4 = 5 bytes long.
        /// </summary>
        private Buf IndexGet(Buf b, int i)
        {
            Seek(ref b, 0);
            int count = (int)Get(ref b, 2);
            int offsize = Get8(ref b);
            Skip(ref b, i * offsize);
            int start = (int)Get(ref b, offsize);
            int stop = (int)Get(ref b, offsize);
            return Range(ref b, 2 + (count + 1) * offsize + start, stop - start);
        }

        /// <summary>
        /// The first byte picks the form: 139 is 0, and 248 followed by 5 is 256 + 5 + 108 = 369.
        /// Negative values wrap in the uint and come back when cast to int.
        /// </summary>
        private uint Int(ref Buf b)
        {
            int b0 = Get8(ref b);
            if (b0 >= 32 && b0 <= 246) return (uint)(b0 - 139);
            if (b0 >= 247 && b0 <= 250) return (uint)((b0 - 247) * 256 + Get8(ref b) + 108);
            if (b0 >= 251 && b0 <= 254) return (uint)(-(b0 - 251) * 256 - Get8(ref b) - 108);
            if (b0 == 28) return Get(ref b, 2);
            if (b0 == 29) return Get(ref b, 4);
            return 0;
        }

        private void SkipOperand(ref Buf b)
        {
            int b0 = Peek8(ref b);
            // 30 starts a real number, packed two digits to a byte and ended by a half-byte of
            // 0xF; its length is unknown until that is met.
            if (b0 == 30)
            {
                Skip(ref b, 1);
                while (b.Cursor < b.Size)
                {
                    int v = Get8(ref b);
                    if ((v & 0xF) == 0xF || v >> 4 == 0xF) break;
                }
            }
            else Int(ref b);
        }

        /// <summary>
        /// Operands stand before their operator, so the bytes since the last operator are what the
        /// key owns. The first match wins, and a missing key gives an empty window.
        /// </summary>
        private Buf DictGet(ref Buf b, int key)
        {
            Seek(ref b, 0);
            while (b.Cursor < b.Size)
            {
                int start = b.Cursor;
                while (Peek8(ref b) >= 28) SkipOperand(ref b);
                int stop = b.Cursor;
                int op = Get8(ref b);
                // 12 announces a two-byte operator, kept apart by 0x100: bytes 12 and 36 match the
                // key 0x100 | 36.
                if (op == 12) op = Get8(ref b) | 0x100;
                if (op == key) return Range(ref b, start, stop - start);
            }
            return Range(ref b, 0, 0);
        }

        private uint DictInt(ref Buf b, int key, uint fallback)
        {
            var operands = DictGet(ref b, key);
            return operands.Cursor < operands.Size ? Int(ref operands) : fallback;
        }

        /// <summary>
        /// Key 18 holds the private dictionary's size and then its offset in the table. Key 19
        /// inside it counts from that dictionary: private data at 2000 with 150 there puts the
        /// index at 2150. The windows are copies, so Run's cursor does not move.
        /// </summary>
        private Buf Subrs(Buf cffBuf, Buf fontDict)
        {
            var operands = DictGet(ref fontDict, 18);
            uint size = 0, offset = 0;
            if (operands.Cursor < operands.Size) size = Int(ref operands);
            if (operands.Cursor < operands.Size) offset = Int(ref operands);
            if (offset == 0 || size == 0) return default;
            var privateDict = Range(ref cffBuf, (int)offset, (int)size);
            uint subrs = DictInt(ref privateDict, 19, 0);
            if (subrs == 0) return default;
            Seek(ref cffBuf, (int)(offset + subrs));
            return GetIndex(ref cffBuf);
        }

        /// <summary>
        /// Needed beside the outside flag because GetIndex skips over an index's data without
        /// reading it, so a too long index would otherwise go unnoticed.
        /// </summary>
        private readonly bool Inside(Buf b) => b.Size == 0 || (b.Base >= cff && b.Base + b.Size <= end);

        public string? Run(out int fdSelect, out (long, int) outlineIndex)
        {
            fdSelect = -1;
            outlineIndex = default;
            var b = new Buf { Base = cff, Size = RasteriserCffSize };
            Skip(ref b, 2);
            // The third header byte is the header's size, where the first index starts.
            Seek(ref b, Get8(ref b));
            // The indexes follow one another without a directory, so this one and the one after
            // the top dictionary are read just to move the cursor past them.
            GetIndex(ref b);
            var topIndex = GetIndex(ref b);
            var top = IndexGet(topIndex, 0);
            GetIndex(ref b);
            var globalSubrs = GetIndex(ref b);
            uint charStrings = DictInt(ref top, 17, 0);
            // A missing entry means type 2, hence the fallback.
            uint type = DictInt(ref top, 0x100 | 6, 2);
            uint fdArray = DictInt(ref top, 0x100 | 36, 0);
            uint fdSelectAt = DictInt(ref top, 0x100 | 37, 0);
            var subrs = Subrs(b, top);
            if (type != 2) return "the CFF outlines are not of type 2";
            if (charStrings == 0) return "the CFF table has no outlines";
            var fontDicts = default(Buf);
            if (fdArray != 0)
            {
                if (fdSelectAt == 0) return "the CFF table has font dictionaries and no selector";
                // The selector is not read in this walk, so its position is tested directly;
                // StbGlyphSource later takes the rest of the table as its size.
                if (fdSelectAt >= end - cff) return "the CFF font selector lies past the table";
                Seek(ref b, (int)fdArray);
                fontDicts = GetIndex(ref b);
                fdSelect = (int)fdSelectAt;
            }
            Seek(ref b, (int)charStrings);
            var outlines = GetIndex(ref b);
            // Judged last, when the walk is complete. Values read after a stray read may be
            // meaningless zeros, but the flag still refuses the font here unless an earlier test
            // already did.
            if (outside || !Inside(globalSubrs) || !Inside(subrs) || !Inside(fontDicts) || !Inside(outlines))
                return "the CFF table's indexes run past it";
            outlineIndex = (outlines.Base, outlines.Size);
            return null;
        }
    }
}
