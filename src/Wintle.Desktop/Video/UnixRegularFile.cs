using System.Runtime.InteropServices;
using Wintle.Engine.Video;

namespace Wintle.Desktop.Video;

/// <summary>
/// The exact regular-file test on Linux: statx of the path (links followed) gives the file's type and size without
/// opening it, so a FIFO, socket or device is never touched. Elsewhere the engine's own test stays in use.
/// </summary>
public static unsafe class UnixRegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int TypeMask = 0xF000, Regular = 0x8000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    /// <summary>Installs the probe when this system answers it; false otherwise.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            Probe("/", out _);
            RegularFile.Platform = Probe;
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }

    public static bool Probe(string fullPath, out long length)
    {
        length = 0;
        byte* buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, fullPath, 0, StatxType | StatxSize, buffer) != 0) return false;
        int mode = *(ushort*)(buffer + 28);
        if ((mode & TypeMask) != Regular) return false;
        length = (long)*(ulong*)(buffer + 40);
        return true;
    }
}
