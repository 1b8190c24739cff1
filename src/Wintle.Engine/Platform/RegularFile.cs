using System.Runtime.InteropServices;

namespace Wintle.Engine.Platform;

/// <summary>
/// The one test of a path from outside before anything opens it: a regular file (links followed) is safe to read,
/// a FIFO would block the open for ever and a device would never end. It asks the runtime's own portable stat shim
/// for the type and size without opening the file; where the shim is missing, a file whose length reads as zero is
/// never opened, which covers FIFOs and devices too since they report no length. Never throws.
/// </summary>
public static class RegularFile
{
    private const int TypeMask = 0xF000, RegularType = 0x8000;

    // The shim's record starts with flags, the mode (whose file-type bits are the same on every Unix it runs on),
    // the owner and group, then the size; only those first 24 bytes are read.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    private static bool statUnavailable;

    /// <summary>The kind of what <paramref name="path"/> names: <see cref="FileReadResult.Read"/> for a regular file.</summary>
    public static FileReadResult Kind(string path) => Probe(path, out _);

    /// <summary>True when <paramref name="path"/> is a regular file (after links), with its length.</summary>
    public static bool IsRegular(string? path, out long length)
    {
        length = 0;
        return !string.IsNullOrEmpty(path) && Probe(path, out length) == FileReadResult.Read;
    }

    /// <summary>True when <paramref name="path"/> is a regular file (after links) with a length above zero: safe to open.</summary>
    public static bool TryGetLength(string? path, out long length) => IsRegular(path, out length) && length > 0;

    private static FileReadResult Probe(string path, out long length)
    {
        length = 0;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return FileReadResult.NotRegular;
            if (!File.Exists(full)) return FileReadResult.Missing;
            if (OperatingSystem.IsWindows() || statUnavailable) return Fallback(full, out length);
            var status = new byte[512];
            int rc;
            try { rc = Stat(full, status); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                statUnavailable = true;
                return Fallback(full, out length);
            }
            if (rc != 0) return FileReadResult.Missing;
            if ((BitConverter.ToInt32(status, 4) & TypeMask) != RegularType) return FileReadResult.NotRegular;
            length = BitConverter.ToInt64(status, 16);
            return FileReadResult.Read;
        }
        catch (Exception)
        {
            return FileReadResult.Failed;
        }
    }

    // Without the shim a special file still shows a length of 0: such a path is never taken for a regular file.
    private static FileReadResult Fallback(string full, out long length)
    {
        var info = new FileInfo(full);
        if (info.LinkTarget != null && info.ResolveLinkTarget(true) is FileInfo target)
        {
            if (!target.Exists) { length = 0; return FileReadResult.Missing; }
            info = target;
        }
        length = info.Length;
        return length == 0 && !OperatingSystem.IsWindows() ? FileReadResult.NotRegular : FileReadResult.Read;
    }
}
