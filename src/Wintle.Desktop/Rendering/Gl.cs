using System.Runtime.InteropServices;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// The GL calls raylib does not expose (or binds wrongly), all found one way, by name: GL's own library export, then
/// the GLX lookup for what it leaves out; raylib's framebuffer blit from raylib's library. A call the driver lacks stays
/// null and its group reports itself unavailable; no GL call is resolved off Linux.
/// </summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int Renderer = 0x1F01, MaxSamples = 0x8D57, MaxTextureSize = 0x0D33;
    public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Rgba8 = 0x8058, Depth24 = 0x81A6, FramebufferComplete = 0x8CD5;
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100, Nearest = 0x2600;
    public const int AnySamplesPassed = 0x8C2F, QueryResult = 0x8866, QueryResultAvailable = 0x8867;

    public static readonly delegate* unmanaged<void> Flush;
    public static readonly delegate* unmanaged<int, byte*> GetString;
    public static readonly delegate* unmanaged<int, int*, void> GetIntegerv;
    public static readonly delegate* unmanaged<int, int, int, void> TexParameteri;

    public static readonly delegate* unmanaged<int, uint*, void> GenFramebuffers, GenRenderbuffers, DeleteFramebuffers, DeleteRenderbuffers;
    public static readonly delegate* unmanaged<int, uint, void> BindFramebuffer, BindRenderbuffer;
    public static readonly delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static readonly delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

    public static readonly delegate* unmanaged<int, uint*, void> GenQueries, DeleteQueries;
    public static readonly delegate* unmanaged<int, uint, void> BeginQuery;
    public static readonly delegate* unmanaged<int, void> EndQuery;
    public static readonly delegate* unmanaged<uint, int, uint*, void> GetQueryObjectuiv;

    /// <summary>raylib's own blit (its managed binding takes no arguments); a nearest-texel blit wherever raylib runs.</summary>
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, void> RaylibBlit;

    /// <summary>The basic calls (flush, strings, integers, texture parameters).</summary>
    public static bool Available => Flush != null && GetString != null && GetIntegerv != null && TexParameteri != null;

    /// <summary>Framebuffer objects, multisampled render buffers and blits.</summary>
    public static bool FramebuffersAvailable =>
        GenFramebuffers != null && GenRenderbuffers != null && DeleteFramebuffers != null && DeleteRenderbuffers != null && BindFramebuffer != null
        && BindRenderbuffer != null && RenderbufferStorageMultisample != null && FramebufferRenderbuffer != null && CheckFramebufferStatus != null && BlitFramebuffer != null;

    /// <summary>Occlusion queries.</summary>
    public static bool QueriesAvailable =>
        GenQueries != null && DeleteQueries != null && BeginQuery != null && EndQuery != null && GetQueryObjectuiv != null;

    static Gl()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) && NativeLibrary.TryGetExport(raylib, "rlBlitFramebuffer", out var rb))
            RaylibBlit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void>)rb;
        if (!OperatingSystem.IsLinux()) return;
        IntPtr lib;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out lib)) return;
        }
        catch (BadImageFormatException)
        {
            return;
        }
        var glx = NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var g) ? (delegate* unmanaged<byte*, IntPtr>)g : null;
        IntPtr P(string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var f)) return f;
            if (glx == null) return IntPtr.Zero;
            Span<byte> bytes = stackalloc byte[name.Length + 1];
            for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
            bytes[name.Length] = 0;
            fixed (byte* b = bytes) return glx(b);
        }
        Flush = (delegate* unmanaged<void>)P("glFlush");
        GetString = (delegate* unmanaged<int, byte*>)P("glGetString");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)P("glGetIntegerv");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)P("glTexParameteri");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)P("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)P("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)P("glRenderbufferStorageMultisample");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)P("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)P("glCheckFramebufferStatus");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)P("glBlitFramebuffer");
        GenQueries = (delegate* unmanaged<int, uint*, void>)P("glGenQueries");
        DeleteQueries = (delegate* unmanaged<int, uint*, void>)P("glDeleteQueries");
        BeginQuery = (delegate* unmanaged<int, uint, void>)P("glBeginQuery");
        EndQuery = (delegate* unmanaged<int, void>)P("glEndQuery");
        GetQueryObjectuiv = (delegate* unmanaged<uint, int, uint*, void>)P("glGetQueryObjectuiv");
    }

    /// <summary>Copies a rectangle (x0, y0 to x1, y1, exclusive) of the bound read framebuffer's buffers to the same place in the draw framebuffer, nearest texel.</summary>
    public static void BlitSame(int x0, int y0, int x1, int y1, int mask)
    {
        if (BlitFramebuffer != null) BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, mask, Nearest);
        else if (RaylibBlit != null) RaylibBlit(x0, y0, x1, y1, x0, y0, x1, y1, mask);
    }

    /// <summary>The renderer's name (empty when it cannot be asked).</summary>
    public static string RendererName()
    {
        if (GetString == null) return "";
        return Marshal.PtrToStringAnsi((IntPtr)GetString(Renderer)) ?? "";
    }

    /// <summary>Sets an integer parameter of a texture (binding it on unit 0 for the call).</summary>
    public static bool TextureParameter(uint texture, int name, int value)
    {
        if (TexParameteri == null) return false;
        Raylib_cs.Rlgl.EnableTexture(texture);
        TexParameteri(Texture2D, name, value);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }
}
