using System.Globalization;
using Wintle.Engine.Video;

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
