/*
 * Builds MP4 boxes in memory as big-endian byte arrays. Each tree is made from the inside out,
 * because Box needs its finished payload to write the length in front of it. Tkhd, Stsd and Hdlr
 * give the boxes a track needs, Track nests them in a trak, and File puts an mvhd and the tracks
 * into a moov behind a 16-byte ftyp. Fields that are not written stay zero.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wintle.Tests.Video;

/// <summary>Builds small MP4 box trees for the metadata reader's tests.</summary>
internal static class Mp4Boxes
{
    public static byte[] Box(string type, params byte[][] payload)
    {
        // The size counts the 8-byte header too, so a box without payload has size 8.
        int size = 8 + payload.Sum(p => p.Length);
        var b = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)size);
        Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        int at = 8;
        foreach (var p in payload) { p.CopyTo(b, at); at += p.Length; }
        return b;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); return b; }
    public static byte[] U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); return b; }

    /// <summary>A track header with the matrix entries a, b (16.16) and the given size (whole pixels).</summary>
    public static byte[] Tkhd(int version, int a, int b, int width, int height, int c = 0, int d = 65536)
    {
        // Version 1 stores its times and duration in 64 bits, which moves the matrix 12 bytes on.
        // The payload is 84 bytes for version 0 and 96 for version 1.
        int m = version == 1 ? 52 : 40;
        var p = new byte[m + 44];
        p[0] = (byte)version;
        BinaryPrimitives.WriteInt32BigEndian(p.AsSpan(m), a);
        BinaryPrimitives.WriteInt32BigEndian(p.AsSpan(m + 4), b);
        BinaryPrimitives.WriteInt32BigEndian(p.AsSpan(m + 12), c);
        BinaryPrimitives.WriteInt32BigEndian(p.AsSpan(m + 16), d);
        // The last matrix entry is 2.30 fixed point, so this is 1.0, unlike the 16.16 entries
        // before it.
        BinaryPrimitives.WriteInt32BigEndian(p.AsSpan(m + 32), 0x40000000);
        BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(m + 36), (uint)width << 16);
        BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(m + 40), (uint)height << 16);
        return Box("tkhd", p);
    }

    public static byte[] Hdlr(string handler)
    {
        // The handler code follows four bytes of version and flags and four reserved bytes.
        var p = new byte[24];
        Encoding.ASCII.GetBytes(handler).CopyTo(p, 8);
        return Box("hdlr", p);
    }

    /// <summary>A visual sample entry of the coded size, with an optional pixel aspect box.</summary>
    public static byte[] Stsd(int codedWidth, int codedHeight, (uint H, uint V)? pasp = null)
    {
        // These 78 bytes are the fixed part of a visual sample entry; child boxes such as pasp can
        // only come after them.
        var entry = new byte[78];
        BinaryPrimitives.WriteUInt16BigEndian(entry.AsSpan(24), (ushort)codedWidth);
        BinaryPrimitives.WriteUInt16BigEndian(entry.AsSpan(26), (ushort)codedHeight);
        byte[] avc1 = pasp is { } p ? Box("avc1", entry, Box("pasp", U32(p.H), U32(p.V))) : Box("avc1", entry);
        return Box("stsd", new byte[4], U32(1), avc1);
    }

    public static byte[] Track(string handler, byte[]? tkhd, byte[]? stsd = null)
    {
        var stbl = stsd == null ? Box("stbl") : Box("stbl", stsd);
        var mdia = Box("mdia", Box("mdhd", new byte[24]), Hdlr(handler), Box("minf", stbl));
        // A null header leaves the tkhd box out altogether, while a null stsd still gives an empty
        // stbl.
        return tkhd == null ? Box("trak", mdia) : Box("trak", tkhd, mdia);
    }

    public static byte[] File(params byte[][] tracks) =>
        Concat(Box("ftyp", Encoding.ASCII.GetBytes("isom"), U32(0)), Box("moov", Concat(Box("mvhd", new byte[100]), Concat(tracks))));
}
