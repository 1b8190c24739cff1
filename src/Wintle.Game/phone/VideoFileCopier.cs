using System.Text.Json;
using Wintle.Engine.Platform;
using Wintle.Engine.Video;

namespace Wintle.Game.Phone;

/// <summary>
/// Copies a chosen video into the import folder as the picker does: regular files only, size checked, and only a file
/// that opens as one of the containers the game plays; written to "&lt;new GUID&gt;&lt;ext&gt;.part" (locked while it is
/// written) on the caller's (worker) thread, then renamed. Progress is reported only while bytes arrive, so a source
/// that stops sending times out. The ".part" is deleted on any failure or cancellation, and one left by a copy that
/// was killed is removed at the next start. Answers with the picker's JSON; a full disk and a folder the game may not
/// write are told apart from a file that cannot be copied.
/// </summary>
public static class VideoFileCopier
{
    public const string NoSpace = "存储空间不足，无法导入这个视频";
    public const string CopyFailed = "无法复制这个视频，请换一个文件";
    public const string FolderUnwritable = "无法写入导入视频的文件夹，请检查它的权限";
    public const string PartExtension = ".part";
    private const long SpareBytes = 32L * 1024 * 1024;
    // Enough of the file's start to tell its container, a transport stream's second packet included.
    private const int HeadBytes = 512;

    // What a full disk and a read-only disk answer, on Linux and on Windows.
    private const int NoSpaceLeft = 28, QuotaExceeded = 122, ReadOnlyFileSystem = 30;
    private const int WindowsDiskFull = unchecked((int)0x80070070), WindowsHandleDiskFull = unchecked((int)0x80070027), WindowsWriteProtect = unchecked((int)0x80070013);

    /// <summary>The extension kept for the copy: a video extension the chooser lists, in lower case, else ".mp4".</summary>
    public static string CleanExtension(string? name)
    {
        string ext;
        try { ext = Path.GetExtension(name ?? ""); }
        catch (ArgumentException) { return ".mp4"; }
        return VideoFileChooser.IsVideo("x" + ext) ? ext.ToLowerInvariant() : ".mp4";
    }

    public static string Answer(string? path = null, string? name = null, string? error = null, bool cancelled = false) =>
        JsonSerializer.Serialize(new PhoneVideo.Selection { Path = path ?? "", Name = name ?? "", Error = error ?? "", Cancelled = cancelled });

    /// <summary>Copies <paramref name="source"/> into <paramref name="folder"/>; runs on a worker, returns the answer.</summary>
    public static string Copy(string source, string folder, CancellationToken cancel, Action progress, VideoCopyFiles? files = null)
    {
        files ??= VideoCopyFiles.Disk;
        string name;
        try { name = Path.GetFileName(source); }
        catch (ArgumentException) { return Answer(error: VideoImportPolicy.Unreadable); }
        if (!RegularFile.IsRegular(source, out long length)) return Answer(error: File.Exists(source) || Directory.Exists(source) ? VideoImportPolicy.Unreadable : VideoImportPolicy.Moved);
        string sizeError = VideoImportPolicy.SizeError(length);
        if (sizeError.Length > 0) return Answer(error: sizeError);
        if (!RegularFile.TryGetLength(source, out _)) return Answer(error: VideoImportPolicy.Unreadable);

        string final = "", part = "";
        Stream? input = null, output = null;
        Timer? ticks = null;
        long copied = 0, reported = 0;
        try
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Answer(error: WriteError(e, FolderUnwritable)); }
            try { input = files.OpenSource(source); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Answer(error: VideoImportPolicy.Unreadable); }
            final = Path.Combine(folder, Guid.NewGuid().ToString("D") + CleanExtension(name));
            try { output = files.CreatePart(final + PartExtension); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Answer(error: WriteError(e, FolderUnwritable)); }
            part = final + PartExtension;
            long free = files.FreeSpace(folder);
            if (free >= 0 && free < length + SpareBytes) return Answer(error: NoSpace);

            // Only bytes that arrived count as progress: a source that blocks lets the import's wait run out.
            ticks = new Timer(_ =>
            {
                long now = Interlocked.Read(ref copied);
                if (now == Interlocked.Exchange(ref reported, now)) return;
                progress();
            }, null, files.ProgressMilliseconds, files.ProgressMilliseconds);

            var buffer = new byte[1 << 20];
            int head = 0;
            while (head < HeadBytes)
            {
                cancel.ThrowIfCancellationRequested();
                int n = input.Read(buffer, head, HeadBytes - head);
                if (n <= 0) break;
                head += n;
            }
            if (head == 0) return Answer(error: VideoImportPolicy.Empty);
            // A playlist or a script named as a video would open other files when played: not a video of ours.
            if (!VideoImportPolicy.KnownContainer(buffer.AsSpan(0, head))) return Answer(error: VideoImportPolicy.Unreadable);
            // The first bytes are progress too: an import that starts tells so at once.
            Interlocked.Exchange(ref reported, head);
            progress();
            int count = head;
            while (count > 0)
            {
                cancel.ThrowIfCancellationRequested();
                long total = Interlocked.Add(ref copied, count);
                if (total > VideoImportPolicy.MaxBytes) return Answer(error: VideoImportPolicy.TooLarge);
                Write(output, buffer, count);
                count = input.Read(buffer, 0, buffer.Length);
            }
            try
            {
                if (output is FileStream onDisk) onDisk.Flush(true);
                else output.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CopyWriteException(e); }
            cancel.ThrowIfCancellationRequested();
            ticks.Dispose();
            ticks = null;
            output.Dispose();
            output = null;
            try { File.Move(part, final); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CopyWriteException(e); }
            part = "";
            return Answer(final, name);
        }
        catch (OperationCanceledException)
        {
            return Answer(cancelled: true);
        }
        catch (CopyWriteException e)
        {
            return Answer(error: WriteError(e.InnerException!, CopyFailed));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Answer(error: CopyFailed);
        }
        finally
        {
            ticks?.Dispose();
            Close(input);
            Close(output);
            Delete(part);
        }
    }

    /// <summary>A failure of writing the copy, told apart from one of reading the source.</summary>
    private sealed class CopyWriteException(Exception inner) : Exception(inner.Message, inner);

    private static void Write(Stream output, byte[] buffer, int count)
    {
        try { output.Write(buffer, 0, count); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CopyWriteException(e); }
    }

    /// <summary>What the player is told when writing into the import folder failed.</summary>
    private static string WriteError(Exception e, string otherwise) => e switch
    {
        UnauthorizedAccessException => FolderUnwritable,
        IOException { HResult: NoSpaceLeft or QuotaExceeded or WindowsDiskFull or WindowsHandleDiskFull } => NoSpace,
        IOException { HResult: ReadOnlyFileSystem or WindowsWriteProtect } => FolderUnwritable,
        _ => otherwise,
    };

    private static void Close(Stream? stream)
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Delete(string part)
    {
        if (part.Length == 0) return;
        try { File.Delete(part); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>True for "&lt;GUID&gt;&lt;ext&gt;.part", the name of a copy being written.</summary>
    public static bool PartName(string name) =>
        name.EndsWith(PartExtension, StringComparison.OrdinalIgnoreCase) && PhoneImportFiles.ImportName(name[..^PartExtension.Length]);

    /// <summary>
    /// Deletes the ".part" files of copies that were killed mid-way, directly in <paramref name="folder"/>. A copy
    /// still being written, by this run or another, holds its file's lock and is left alone; so are links and files
    /// not named as copies. Returns how many went.
    /// </summary>
    public static int RemoveStale(string folder)
    {
        int removed = 0;
        long bytes = 0;
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists || (dir.Attributes & FileAttributes.ReparsePoint) != 0) return 0;
            foreach (var file in dir.GetFiles())
            {
                if (!PartName(file.Name) || (file.Attributes & FileAttributes.ReparsePoint) != 0) continue;
                try
                {
                    // Taking the lock a live copy holds: refused while one writes the file.
                    using (new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.None)) { }
                    long size = file.Length;
                    file.Delete();
                    removed++;
                    bytes += size;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Log.Info("Removed " + removed + " unfinished video cop" + (removed == 1 ? "y" : "ies") + " (" + VideoImportPolicy.SizeLabel(bytes) + ") left by an import that did not end");
        return removed;
    }
}
