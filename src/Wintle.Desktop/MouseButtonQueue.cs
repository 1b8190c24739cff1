using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wintle.Engine.Platform;

namespace Wintle.Desktop;

/// <summary>
/// Every mouse button press and release as the window system delivered it, with where the pointer was. raylib keeps
/// only whether a button is down at each poll, so a click that goes down and up between two polls (xdotool's, a
/// quick tap on a slow frame) leaves no trace there. This listens in front of raylib's own handler in the window
/// library compiled into raylib, which it finds by name in the library's symbol table; where that cannot be done
/// (another build, another system) it stays off and polls alone decide, as before.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    /// <summary>One press (Down) or release of a button, at a point of the window in pixels.</summary>
    public readonly record struct Event(int Button, bool Down, Vector2 Position);

    private const int Capacity = 64;
    private static readonly Event[] events = new Event[Capacity];
    private static int count;
    private static delegate* unmanaged<IntPtr, int, int, int, void> next;

    /// <summary>The presses and releases are being heard.</summary>
    public static bool Listening { get; private set; }

    /// <summary>Puts the listener in front of raylib's; once the window is open, on its thread.</summary>
    public static void Install()
    {
        if (Listening) return;
        try
        {
            if (!OperatingSystem.IsLinux() || LibraryPath() is not { } path) { Log.Info("Mouse clicks are read per frame (no event queue on this system)"); return; }
            var found = ElfSymbols.Find(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (found == null || !NativeLibrary.TryLoad(path, out IntPtr lib) || !NativeLibrary.TryGetExport(lib, "InitWindow", out IntPtr init))
            {
                Log.Info("Mouse clicks are read per frame (the window library's handlers were not found)");
                return;
            }
            long bias = (long)init - found[0];
            var current = (delegate* unmanaged<IntPtr>)(IntPtr)(bias + found[1]);
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(IntPtr)(bias + found[2]);
            IntPtr window = current();
            if (window == IntPtr.Zero) return;
            next = set(window, &Heard);
            Listening = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Mouse clicks are read per frame: " + e.Message);
        }
    }

    [UnmanagedCallersOnly]
    private static void Heard(IntPtr window, int button, int action, int mods)
    {
        // Presses and releases only (0 release, 1 press); a flood past the capacity keeps the oldest.
        if ((action == 0 || action == 1) && count < Capacity)
            events[count++] = new Event(button, action == 1, Raylib.GetMousePosition());
        if (next != null) next(window, button, action, mods);
    }

    /// <summary>The events heard since the last call, oldest first; valid until the next poll.</summary>
    public static ReadOnlySpan<Event> Take()
    {
        var taken = events.AsSpan(0, count);
        count = 0;
        return taken;
    }

    /// <summary>The raylib library this process has loaded, from the process's own map of its files.</summary>
    private static string? LibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string file = line[slash..];
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
        }
        return null;
    }

    /// <summary>Reads the addresses of named functions from an ELF library's full symbol table (local ones too).</summary>
    internal static class ElfSymbols
    {
        /// <summary>The symbols' values in the order asked, or null when the file is no 64-bit little-endian ELF or lacks one.</summary>
        public static long[]? Find(string path, params string[] names)
        {
            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[64];
            if (file.Read(header) != 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F'
                || header[4] != 2 || header[5] != 1)
                return null;
            long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
            int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
            if (entrySize < 64 || sectionCount <= 0 || sectionCount > 4096) return null;
            var table = Read(file, sections, (long)entrySize * sectionCount);
            if (table == null) return null;
            for (int i = 0; i < sectionCount; i++)
            {
                var sh = table.AsSpan(i * entrySize, 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
                long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
                long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
                if (link <= 0 || link >= sectionCount || size > 64L << 20) return null;
                var strings = table.AsSpan(link * entrySize, 64);
                var symbols = Read(file, offset, size);
                var text = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
                return symbols == null || text == null ? null : Lookup(symbols, text, names);
            }
            return null;
        }

        private static long[]? Lookup(byte[] symbols, byte[] text, string[] names)
        {
            var found = new long[names.Length];
            var wanted = new byte[names.Length][];
            for (int k = 0; k < names.Length; k++) wanted[k] = System.Text.Encoding.ASCII.GetBytes(names[k]);
            for (int at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var sym = symbols.AsSpan(at, 24);
                if ((sym[4] & 0xF) != 2) continue; // functions only
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (name <= 0 || name >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, name);
                if (end < 0) continue;
                var s = text.AsSpan(name, end - name);
                for (int k = 0; k < names.Length; k++)
                    if (found[k] == 0 && s.SequenceEqual(wanted[k])) found[k] = (long)BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return Array.IndexOf(found, 0L) >= 0 ? null : found;
        }

        private static byte[]? Read(FileStream file, long offset, long size)
        {
            if (offset < 0 || size <= 0 || size > 64L << 20 || offset + size > file.Length) return null;
            var bytes = new byte[size];
            file.Position = offset;
            file.ReadExactly(bytes);
            return bytes;
        }
    }
}
