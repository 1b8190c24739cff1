using Wintle.Engine.Platform;

namespace Wintle.Engine.Video;

/// <summary>
/// What a video file says about its picture, read straight from its MP4 boxes: the video track's display size and
/// quarter turns (track header), its coded size (first sample entry) and display aspect (pixel aspect box).
/// All zero when nothing is known. Reads box headers and a few fields only; never throws.
/// </summary>
public readonly record struct VideoFileMetadata(int Width, int Height, int Rotation, int CodedWidth, int CodedHeight, float DisplayAspect)
{
    private const int MaxSiblings = 4096;
    private const int MaxMovieChildren = 256;

    /// <summary>A box inside the file: payload start, the offset just past it, and its four-character type.</summary>
    public readonly record struct Box(long Data, long End, string Type);

    /// <summary>Reads the file at <paramref name="path"/>; all zero when it cannot be read or has no usable video track.</summary>
    public static VideoFileMetadata Read(string? path)
    {
        try
        {
            // Regular files only: a FIFO or a device named here must never be opened (it could block or never end).
            if (!RegularFile.TryGetLength(path, out _)) return default;
            using var stream = new FileStream(path!, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, BufferSize = 4096 });
            return Read(stream);
        }
        catch (IOException) { return default; }
        catch (UnauthorizedAccessException) { return default; }
        catch (ArgumentException) { return default; }
        catch (NotSupportedException) { return default; }
    }

    /// <summary>Reads an open, seekable stream of an MP4 file; all zero on any damage.</summary>
    public static VideoFileMetadata Read(Stream stream)
    {
        try
        {
            using var reader = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
            return Walk(reader, stream.Length);
        }
        catch (IOException) { return default; }
        catch (UnauthorizedAccessException) { return default; }
        catch (ArgumentException) { return default; }
    }

    private static VideoFileMetadata Walk(BinaryReader r, long length)
    {
        if (!Find(r, 0, length, "moov", out var moov)) return default;
        r.BaseStream.Position = moov.Data;
        Box track = default, media = default, header = default;
        bool found = false;
        for (int i = 0; i < MaxMovieChildren && !found; i++)
        {
            if (!Next(r, moov.End, out var child)) return default;
            if (child.Type == "trak" && IsVideoTrack(r, child, out media) && Find(r, child.Data, child.End, "tkhd", out header))
            {
                track = child;
                found = true;
                break;
            }
            r.BaseStream.Position = child.End;
        }
        if (!found) return default;
        _ = track;

        r.BaseStream.Position = header.Data;
        int version = r.ReadByte();
        int m = version == 1 ? 52 : 40;
        if (header.End - header.Data < m + 44) return default;
        r.BaseStream.Position = header.Data + m;
        int a = (int)U32(r), b = (int)U32(r);
        r.BaseStream.Position = header.Data + m + 36;
        uint widthWord = U32(r), heightWord = U32(r);
        int width = (int)(widthWord >> 16), height = (int)(heightWord >> 16);
        double turns = Math.Atan2(b / 65536.0, a / 65536.0) * 2 / Math.PI;
        int rotation = (int)Math.Round(turns, MidpointRounding.ToEven) % 4;
        if (rotation < 0) rotation += 4;
        float aspect = heightWord >= 65536 ? width / (float)height : 0f;

        var result = new VideoFileMetadata(width, height, rotation, width, height, aspect);
        if (!Find(r, media.Data, media.End, "minf", out var minf)
            || !Find(r, minf.Data, minf.End, "stbl", out var stbl)
            || !Find(r, stbl.Data, stbl.End, "stsd", out var stsd)
            || stsd.End - stsd.Data < 16)
            return result;
        r.BaseStream.Position = stsd.Data + 8;
        if (!Next(r, stsd.End, out var entry) || entry.End - entry.Data < 78) return result;
        r.BaseStream.Position = entry.Data + 24;
        int codedWidth = U16(r), codedHeight = U16(r);
        result = result with { CodedWidth = codedWidth, CodedHeight = codedHeight };
        if (Find(r, entry.Data + 78, entry.End, "pasp", out var pasp) && pasp.End - pasp.Data >= 8)
        {
            r.BaseStream.Position = pasp.Data;
            uint h = U32(r), v = U32(r);
            if (codedWidth != 0 && codedHeight != 0 && h != 0 && v != 0)
                result = result with { DisplayAspect = VideoLayout.Aspect((uint)codedWidth, (uint)codedHeight, h, v) };
        }
        return result;
    }

    private static bool IsVideoTrack(BinaryReader r, Box track, out Box media)
    {
        if (!Find(r, track.Data, track.End, "mdia", out media)) return false;
        if (!Find(r, media.Data, media.End, "hdlr", out var handler) || handler.End - handler.Data < 12) return false;
        r.BaseStream.Position = handler.Data + 8;
        return Type(r) == "vide";
    }

    /// <summary>Reads the box header at the reader's position, bounded by <paramref name="end"/>.</summary>
    public static bool Next(BinaryReader r, long end, out Box box)
    {
        box = default;
        long start = r.BaseStream.Position;
        long remaining = end - start;
        if (remaining < 8) return false;
        long size = U32(r);
        string type = Type(r);
        if (size == 1)
        {
            if (remaining < 16) return false;
            uint high = U32(r), low = U32(r);
            if ((high & 0x8000_0000u) != 0) return false;
            size = ((long)high << 32) | low;
        }
        else if (size == 0)
        {
            size = remaining;
        }
        long header = r.BaseStream.Position - start;
        if (size > remaining || size < header) return false;
        box = new Box(start + header, start + size, type);
        return true;
    }

    /// <summary>The first box of <paramref name="type"/> among the siblings in [start, end), looking at 4096 at most.</summary>
    public static bool Find(BinaryReader r, long start, long end, string type, out Box box)
    {
        r.BaseStream.Position = start;
        for (int i = 0; i < MaxSiblings; i++)
        {
            if (!Next(r, end, out box)) return false;
            if (box.Type == type) return true;
            r.BaseStream.Position = box.End;
        }
        box = default;
        return false;
    }

    private static uint U32(BinaryReader r)
    {
        Span<byte> b = stackalloc byte[4];
        if (r.Read(b) != 4) throw new EndOfStreamException();
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b);
    }

    private static int U16(BinaryReader r)
    {
        Span<byte> b = stackalloc byte[2];
        if (r.Read(b) != 2) throw new EndOfStreamException();
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(b);
    }

    private static string Type(BinaryReader r)
    {
        Span<byte> b = stackalloc byte[4];
        if (r.Read(b) != 4) throw new EndOfStreamException();
        return string.Create(4, b.ToArray(), static (dst, src) => { for (int i = 0; i < 4; i++) dst[i] = (char)src[i]; });
    }
}
