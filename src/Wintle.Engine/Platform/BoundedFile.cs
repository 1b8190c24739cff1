namespace Wintle.Engine.Platform;

/// <summary>What reading a file from outside came to.</summary>
public enum FileReadResult { Read, Missing, NotRegular, TooLarge, Denied, Failed }

/// <summary>
/// Reads a whole file that the game does not control (preferences, fonts): only what <see cref="RegularFile"/>
/// finds a regular file is opened, and the read stops at a limit counted in bytes actually read, never trusting the
/// size the file system reports. Never throws.
/// </summary>
public static class BoundedFile
{
    /// <summary>Reads at most <paramref name="maxBytes"/> of a regular file; more than that is <see cref="FileReadResult.TooLarge"/>.</summary>
    public static FileReadResult Read(string path, long maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        var kind = RegularFile.Kind(path);
        if (kind != FileReadResult.Read) { problem = kind == FileReadResult.NotRegular ? "not a regular file" : null; return kind; }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            long hint = 0;
            try { hint = stream.Length; } catch (IOException) { }
            var buffer = new byte[(int)Math.Clamp(hint + 1, 4096, maxBytes + 1)];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > maxBytes) { problem = "larger than " + maxBytes + " bytes"; return FileReadResult.TooLarge; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n <= 0) break;
                filled += n;
            }
            if (filled > maxBytes) { problem = "larger than " + maxBytes + " bytes"; return FileReadResult.TooLarge; }
            Array.Resize(ref buffer, filled);
            bytes = buffer;
            return FileReadResult.Read;
        }
        catch (UnauthorizedAccessException e) { problem = e.Message; return FileReadResult.Denied; }
        catch (FileNotFoundException) { return FileReadResult.Missing; }
        catch (DirectoryNotFoundException) { return FileReadResult.Missing; }
        catch (Exception e) { problem = e.Message; return FileReadResult.Failed; }
    }
}
