/*
 * Brings a video in as a finished copy and reports every handled outcome as one JSON text. Copy
 * first tests the source's kind and size, then the room in the target folder, and only then opens
 * the streams. Bytes gather under a temporary name, and the final name appears only after the
 * whole copy is flushed and closed. Expected errors and cancellation become answers instead of
 * exceptions, so the caller reads the result from the JSON.
 */
using System.Text.Json;
using Wintle.Engine.Video;

namespace Wintle.Game.Phone;

/// <summary>
/// Copies a chosen video into the import folder as the picker does: regular files only, size and free space checked
/// first, written to "&lt;new GUID&gt;&lt;ext&gt;.part" on the caller's (worker) thread with progress at least once a
/// second, then renamed. The ".part" is deleted on any failure or cancellation. Answers with the picker's JSON.
/// </summary>
public static class VideoFileCopier
{
    public const string NoSpace = "存储空间不足，无法导入这个视频";
    public const string CopyFailed = "无法复制这个视频，请换一个文件";
    private const long SpareBytes = 32L * 1024 * 1024;

    /// <summary>The extension kept for the copy: 1 to 8 letters or digits, lower case, else ".mp4".</summary>
    public static string CleanExtension(string? name)
    {
        string ext;
        try { ext = Path.GetExtension(name ?? ""); }
        catch (ArgumentException) { return ".mp4"; }
        // The length counts the dot: "clip.MP4" gives 4 and ends as ".mp4", while "clip." gives 0
        // and falls back.
        if (ext.Length < 2 || ext.Length > 9) return ".mp4";
        foreach (char c in ext.AsSpan(1)) if (!char.IsAsciiLetterOrDigit(c)) return ".mp4";
        return ext.ToLowerInvariant();
    }

    public static string Answer(string? path = null, string? name = null, string? error = null, bool cancelled = false) =>
        JsonSerializer.Serialize(new PhoneVideo.Selection { Path = path ?? "", Name = name ?? "", Error = error ?? "", Cancelled = cancelled });

    /// <summary>Copies <paramref name="source"/> into <paramref name="folder"/>; runs on a worker, returns the answer.</summary>
    public static string Copy(string source, string folder, CancellationToken cancel, Action progress, Func<string, long>? freeSpace = null)
    {
        string name;
        try { name = Path.GetFileName(source); }
        catch (ArgumentException) { return Answer(error: VideoImportPolicy.Unreadable); }
        // A path that still exists but isn't regular, such as a folder, answers Unreadable; one
        // that is gone answers Moved.
        if (!RegularFile.IsRegular(source, out long length)) return Answer(error: File.Exists(source) || Directory.Exists(source) ? VideoImportPolicy.Unreadable : VideoImportPolicy.Moved);
        string sizeError = VideoImportPolicy.SizeError(length);
        if (sizeError.Length > 0) return Answer(error: sizeError);
        if (!RegularFile.TryGetLength(source, out _)) return Answer(error: VideoImportPolicy.Unreadable);
        // Stays empty until a name is made, so an earlier failure leaves Delete nothing to do.
        string part = "";
        try
        {
            Directory.CreateDirectory(folder);
            long free = (freeSpace ?? FreeSpace)(folder);
            // A negative figure means the space is unknown, and the copy is tried anyway.
            // Otherwise a 100 MiB video needs 132 MiB free.
            if (free >= 0 && free < length + SpareBytes) return Answer(error: NoSpace);
            string final = Path.Combine(folder, Guid.NewGuid().ToString("D") + CleanExtension(name));
            part = final + ".part";
            var buffer = new byte[1 << 20];
            long copied = 0;
            // Ticks at once and then every 500 ms on a pool thread, even while a read blocks, so
            // progress must tolerate running beside the copy.
            using (var timer = new Timer(_ => progress(), null, 0, 500))
            using (var input = new FileStream(source, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, BufferSize = 0 }))
            using (var output = new FileStream(part, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, BufferSize = 0 }))
            {
                while (true)
                {
                    cancel.ThrowIfCancellationRequested();
                    int n = input.Read(buffer, 0, buffer.Length);
                    if (n <= 0) break;
                    copied += n;
                    // The source can grow after the size check, so bytes are counted again, before
                    // they are written.
                    if (copied > VideoImportPolicy.MaxBytes) return Fail(part, VideoImportPolicy.TooLarge);
                    output.Write(buffer, 0, n);
                }
                // Forces the data to disk before the rename gives it the final name.
                output.Flush(true);
            }
            // Catches a cancel that came during the last read or flush; later ones are ignored.
            cancel.ThrowIfCancellationRequested();
            if (copied == 0) return Fail(part, VideoImportPolicy.Empty);
            File.Move(part, final);
            return Answer(final, name);
        }
        catch (OperationCanceledException)
        {
            Delete(part);
            return Answer(cancelled: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(part, CopyFailed);
        }
    }

    private static string Fail(string part, string error)
    {
        Delete(part);
        return Answer(error: error);
    }

    private static void Delete(string part)
    {
        if (part.Length == 0) return;
        try { File.Delete(part); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static long FreeSpace(string folder)
    {
        // -1 keeps "unknown" apart from a full drive's 0.
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return -1; }
    }
}
