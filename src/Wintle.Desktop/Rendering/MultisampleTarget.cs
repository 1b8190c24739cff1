/*
 * Renders into an off-screen OpenGL framebuffer with several samples per pixel, then copies the
 * averaged image to another framebuffer. The constructor loads the GL entry points and settles the
 * sample count, so a GL context must be current by then. For each frame, Bind comes before drawing
 * and Resolve after it; Bind also builds the buffers lazily and rebuilds them when the size
 * changes. Samples is the shared switch: once it is 0, Bind returns false without touching GL and
 * the caller draws to its usual target.
 */
using System.Runtime.InteropServices;
using Wintle.Engine.Platform;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// The multisampled framebuffer the screen cameras draw into, resolved into the window (or the scaled view) once they
/// are all done: smooth silhouettes without a blur. The samples asked for (<see cref="AntiAliasSetting"/>) are capped by
/// what the driver offers. Where the GL entry points or the framebuffer are missing it turns itself off and the cameras
/// draw straight to the screen as before.
/// </summary>
internal sealed unsafe class MultisampleTarget
{
    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Rgba8 = 0x8058, Depth24 = 0x81A6;
    private const int Complete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GetProcAddress(byte* name);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GetIntegerv(int name, int* value);

    /// <summary>
    /// Called directly with no marshalling, so each signature must match the C prototype exactly.
    /// They stay null when the constructor returns early, which is harmless only because Samples is
    /// then 0 and Bind stops before using them.
    /// </summary>
    private readonly delegate* unmanaged<int, uint*, void> genFramebuffers, genRenderbuffers, deleteFramebuffers, deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> bindFramebuffer, bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> storageMultisample;
    private readonly delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, int> checkStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blit;

    /// <summary>
    /// GL names, where 0 means not created. The three are made and released together, so fbo alone
    /// tells whether buffers exist.
    /// </summary>
    private uint fbo, color, depth;
    private int width, height;

    /// <summary>Samples per pixel; 0 when off.</summary>
    public int Samples { get; private set; }

    public MultisampleTarget(int requested)
    {
        // One sample is ordinary rendering, so a request below 2 counts as off. The lookup goes
        // through GLX, hence Linux only.
        if (requested < 2 || !OperatingSystem.IsLinux()) return;
        try
        {
            IntPtr P(string name)
            {
                // The native side expects a C string, so the terminating zero is added by hand;
                // the array is pinned just for the call.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes) return GetProcAddress(b);
            }
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
            deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
            bindFramebuffer = (delegate* unmanaged<int, uint, void>)P("glBindFramebuffer");
            bindRenderbuffer = (delegate* unmanaged<int, uint, void>)P("glBindRenderbuffer");
            storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)P("glRenderbufferStorageMultisample");
            framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)P("glFramebufferRenderbuffer");
            checkStatus = (delegate* unmanaged<int, int>)P("glCheckFramebufferStatus");
            blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)P("glBlitFramebuffer");
            // Calling a null function pointer would crash the process rather than throw something
            // the catch below could handle.
            if (genFramebuffers == null || genRenderbuffers == null || deleteFramebuffers == null || deleteRenderbuffers == null || bindFramebuffer == null
                || bindRenderbuffer == null || storageMultisample == null || framebufferRenderbuffer == null || checkStatus == null || blit == null)
            {
                Log.Warning("Anti-aliasing is off: the driver lacks multisampled framebuffers");
                return;
            }
            int max = 0;
            GetIntegerv(MaxSamples, &max);
            // Samples ends up as 0 or at least 2: a request of 8 with a driver limit of 4 gives 4,
            // while a limit of 1 gives 1, which the next line turns into 0.
            Samples = Math.Min(requested, max);
            if (Samples < 2) { Samples = 0; Log.Warning("Anti-aliasing is off: the driver offers no multisampling"); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Samples = 0;
        }
    }

    /// <summary>Binds the multisampled framebuffer at the given size (made or remade as needed); false when it is off.</summary>
    public bool Bind(int w, int h)
    {
        if (Samples == 0) return false;
        // Renderbuffer storage has a fixed size, so a new width or height means new buffers; an
        // unchanged size skips straight to the bind at the end.
        if (fbo == 0 || w != width || h != height)
        {
            Free();
            width = w; height = h;
            // A local receives each name because the address of a class field can't be taken
            // without pinning the object.
            uint id;
            genFramebuffers(1, &id); fbo = id;
            genRenderbuffers(1, &id); color = id;
            genRenderbuffers(1, &id); depth = id;
            bindRenderbuffer(Renderbuffer, color);
            storageMultisample(Renderbuffer, Samples, Rgba8, w, h);
            bindRenderbuffer(Renderbuffer, depth);
            // Depth needs the same sample count and size as colour, or the framebuffer would be
            // incomplete.
            storageMultisample(Renderbuffer, Samples, Depth24, w, h);
            bindRenderbuffer(Renderbuffer, 0);
            bindFramebuffer(Framebuffer, fbo);
            framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
            framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, depth);
            if (checkStatus(Framebuffer) != Complete)
            {
                Log.Warning("Anti-aliasing is off: the multisampled framebuffer is incomplete");
                // Framebuffer 0 is bound again so that the caller can draw normally, and zeroing
                // Samples stops later frames from retrying.
                bindFramebuffer(Framebuffer, 0);
                Free();
                Samples = 0;
                return false;
            }
        }
        // Needed even when nothing was rebuilt, since Resolve leaves framebuffer 0 bound.
        bindFramebuffer(Framebuffer, fbo);
        return true;
    }

    /// <summary>Averages the samples into <paramref name="target"/> (0 is the window), same size.</summary>
    public void Resolve(uint target)
    {
        if (fbo == 0) return;
        bindFramebuffer(ReadFramebuffer, fbo);
        bindFramebuffer(DrawFramebuffer, target);
        // A multisample resolve requires source and destination rectangles of equal size. Only
        // colour is copied, so the target's depth buffer receives nothing from this pass.
        blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    private void Free()
    {
        if (fbo == 0) return;
        uint id = fbo; deleteFramebuffers(1, &id);
        id = color; deleteRenderbuffers(1, &id);
        id = depth; deleteRenderbuffers(1, &id);
        // Zeroing the names makes the next Bind create new buffers and turns a repeated Free into
        // a no-op.
        fbo = color = depth = 0;
    }
}
