namespace Wintle.Game.Phone;

/// <summary>
/// What the video copier does to the disk: the free space of the import folder, opening the chosen file, creating the
/// copy's ".part" (locked while it is written, so a start-up clean-up knows a live copy from a dead one) and how often
/// arriving bytes count as progress. Tests stand in for a full disk or a source that stops sending.
/// </summary>
public sealed class VideoCopyFiles
{
    public static VideoCopyFiles Disk { get; } = new();

    public Func<string, long> FreeSpace { get; init; } = DiskFreeSpace;

    public Func<string, Stream> OpenSource { get; init; } = path =>
        new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, BufferSize = 0 });

    public Func<string, Stream> CreatePart { get; init; } = path =>
        new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 });

    /// <summary>How often the copier looks whether bytes arrived since it last reported progress.</summary>
    public int ProgressMilliseconds { get; init; } = 500;

    /// <summary>Free bytes on the disk of <paramref name="folder"/>, or -1 when that cannot be told.</summary>
    public static long DiskFreeSpace(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return -1; }
    }
}
