namespace Wintle.Engine.Video;

/// <summary>
/// Tells a regular file from a FIFO, socket or device before anything opens it (opening a FIFO blocks until a writer
/// comes; a device never ends). The desktop back end installs an exact probe of the file's type; without one, a file
/// whose length reads as zero is refused, which covers FIFOs and devices too since they report no length.
/// </summary>
public static class RegularFile
{
    /// <summary>Exact check installed by the platform: true and the length for a regular file (links followed).</summary>
    public delegate bool Probe(string fullPath, out long length);

    public static Probe? Platform { get; set; }

    /// <summary>True when <paramref name="path"/> is a regular file (after links) with a length above zero, and that length: safe to open.</summary>
    public static bool TryGetLength(string? path, out long length) => IsRegular(path, out length) && length > 0;

    /// <summary>
    /// True when <paramref name="path"/> is a regular file (after links), with its length. Without the platform's
    /// probe a FIFO or device also answers true with length 0, which <see cref="TryGetLength"/> refuses to open.
    /// </summary>
    public static bool IsRegular(string? path, out long length)
    {
        length = 0;
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            string full = Path.GetFullPath(path);
            if (Platform is { } probe) return probe(full, out length);
            var info = new FileInfo(full);
            if (!info.Exists) return false;
            if (info.LinkTarget != null && info.ResolveLinkTarget(true) is FileInfo target)
            {
                if (!target.Exists) return false;
                info = target;
            }
            length = info.Length;
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        catch (ArgumentException) { return false; }
        catch (NotSupportedException) { return false; }
    }
}
