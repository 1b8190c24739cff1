using System.Globalization;
using Wintle.Engine.Video;
using Wintle.Engine.Platform;

namespace Wintle.Game.Phone;

/// <summary>Limits and texts for videos brought into the game: which files are usable, size labels, shortened names.</summary>
public static class VideoImportPolicy
{
    public const long MaxBytes = 1073741824;
    public const string Moved = "视频文件已移走，请重新选择";
    public const string Unreadable = "无法读取此视频，请确认文件已下载到本机";
    public const string Empty = "这个视频文件是空的";
    public const string TooLarge = "视频超过 1 GB，请选择小一些的文件";

    /// <summary>The empty text for a usable file, else the message saying why not. Only regular files are usable.</summary>
    public static string Validate(string? path)
    {
        try
        {
            if (string.IsNullOrEmpty(path)) return Moved;
            string full = Path.GetFullPath(path);
            if (!File.Exists(full)) return Directory.Exists(full) ? Unreadable : Moved;
            // A FIFO, socket or device is never a video: opening one could block or never end.
            if (!RegularFile.IsRegular(full, out long length)) return Unreadable;
            return SizeError(length);
        }
        catch (IOException) { return Unreadable; }
        catch (UnauthorizedAccessException) { return Unreadable; }
        catch (ArgumentException) { return Unreadable; }
        catch (NotSupportedException) { return Unreadable; }
    }

    /// <summary>
    /// Whether a file's first bytes open one of the containers the game plays: MP4 and QuickTime boxes, Matroska and
    /// WebM, AVI, MPEG program and transport streams, ASF, Ogg and FLV. Playlists, scripts and text are none of them.
    /// </summary>
    public static bool KnownContainer(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 8 && Mp4Boxes.Contains(System.Text.Encoding.ASCII.GetString(head.Slice(4, 4)))) return true;
        if (head.StartsWith(new byte[] { 0x1A, 0x45, 0xDF, 0xA3 })) return true;
        if (head.Length >= 12 && head.StartsWith("RIFF"u8) && head.Slice(8, 3).SequenceEqual("AVI"u8)) return true;
        if (head.StartsWith(new byte[] { 0x00, 0x00, 0x01, 0xBA })) return true;
        if (head.StartsWith(new byte[] { 0x30, 0x26, 0xB2, 0x75, 0x8E, 0x66, 0xCF, 0x11 })) return true;
        if (head.StartsWith("OggS"u8) || head.StartsWith("FLV\u0001"u8)) return true;
        // Transport streams: a sync byte every 188 bytes (192 with the time codes of .m2ts).
        if (head.Length > 188 && head[0] == 0x47 && head[188] == 0x47) return true;
        return head.Length > 196 && head[4] == 0x47 && head[196] == 0x47;
    }

    // The box types an MP4 or QuickTime file may start with.
    private static readonly HashSet<string> Mp4Boxes = new(StringComparer.Ordinal)
    {
        "ftyp", "styp", "moov", "mdat", "free", "skip", "wide", "pnot", "junk", "uuid", "udta", "sidx",
    };

    public static string SizeError(long bytes) => bytes <= 0 ? Empty : bytes > MaxBytes ? TooLarge : "";

    public static string SizeLabel(long bytes)
    {
        if (bytes < 1048576) return Math.Max(1, (bytes + 1023) / 1024).ToString(CultureInfo.InvariantCulture) + " KB";
        if (bytes < 1073741824) return (bytes / 1048576.0).ToString("0.#", CultureInfo.InvariantCulture) + " MB";
        return (bytes / 1073741824.0).ToString("0.#", CultureInfo.InvariantCulture) + " GB";
    }

    /// <summary>At most <paramref name="limit"/> user-perceived characters, then "…"; shorter names unchanged.</summary>
    public static string ShortName(string? name, int limit)
    {
        name ??= "";
        var e = StringInfo.GetTextElementEnumerator(name);
        int count = 0, cut = -1;
        while (e.MoveNext())
        {
            if (count == limit) cut = e.ElementIndex;
            count++;
        }
        return count > limit && cut >= 0 ? name[..cut] + "…" : count > limit ? "…" : name;
    }
}
