using System.Runtime.InteropServices;

namespace Wintle.Desktop.Rendering;

/// <summary>Limits of the current GL context, asked of the system's GL library (raylib does not pass them on).</summary>
internal static unsafe class GlLimits
{
    private const int MaxTextureSizeParameter = 0x0D33;

    private static readonly string[] Libraries = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };

    /// <summary>The largest texture side the device takes, or null when it cannot be asked (no context, no library).</summary>
    public static int? MaxTextureSize()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetIntegerv", out IntPtr get)) continue;
            int value = 0;
            ((delegate* unmanaged<int, int*, void>)get)(MaxTextureSizeParameter, &value);
            return value > 0 ? value : null;
        }
        return null;
    }
}
