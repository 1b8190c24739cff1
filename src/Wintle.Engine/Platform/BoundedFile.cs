using System.Runtime.InteropServices;

namespace Wintle.Engine.Platform;

/// <summary>What reading a file from outside came to.</summary>
public enum FileReadResult { Read, Missing, NotRegular, TooLarge, Denied, Failed }

/// <summary>
/// Reads a whole file that the game does not control (preferences, fonts): only a regular file is opened (a FIFO
/// would block the open for ever, a device would never end), and the read stops at a limit counted in bytes
/// actually read, never trusting the size the file system reports. Never throws.
/// </summary>
public static class BoundedFile
{
    private const int TypeMask = 0xF000, RegularType = 0x8000;

    // The runtime's own portable stat shim; its record starts with flags and a mode whose file-type bits are the
    // same on every Unix it runs on. Only those first eight bytes are read.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    private static bool statUnavailable;

    /// <summary>The kind of what <paramref name="path"/> names, following symbolic links.</summary>
    public static FileReadResult Kind(string path)
    {
        try
        {
            if (Directory.Exists(path)) return FileReadResult.NotRegular;
            if (!File.Exists(path)) return FileReadResult.Missing;
            if (OperatingSystem.IsWindows() || statUnavailable) return FileReadResult.Read;
            var status = new byte[512];
            int rc;
            try { rc = Stat(path, status); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                statUnavailable = true;
                // Without the shim a special file still shows a length of 0: such a path is never opened.
                return new FileInfo(path).Length == 0 ? FileReadResult.NotRegular : FileReadResult.Read;
            }
            if (rc != 0) return FileReadResult.Missing;
            int type = BitConverter.ToInt32(status, 4) & TypeMask;
            return type == RegularType ? FileReadResult.Read : FileReadResult.NotRegular;
        }
        catch (Exception)
        {
            return FileReadResult.Failed;
        }
    }

    /// <summary>Reads at most <paramref name="maxBytes"/> of a regular file; more than that is <see cref="FileReadResult.TooLarge"/>.</summary>
    public static FileReadResult Read(string path, long maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        var kind = Kind(path);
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
