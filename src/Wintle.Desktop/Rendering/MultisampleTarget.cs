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
        if (requested < 2 || !OperatingSystem.IsLinux()) return;
        if (!Gl.FramebuffersAvailable || Gl.GetIntegerv == null)
        {
            Log.Warning("Anti-aliasing is off: the driver lacks multisampled framebuffers");
            return;
        }
        int max = 0;
        Gl.GetIntegerv(Gl.MaxSamples, &max);
        Samples = Math.Min(requested, max);
        if (Samples < 2) { Samples = 0; Log.Warning("Anti-aliasing is off: the driver offers no multisampling"); }
    }

    /// <summary>Binds the multisampled framebuffer at the given size (made or remade as needed); false when it is off.</summary>
    public bool Bind(int w, int h)
    {
        if (Samples == 0) return false;
        if (fbo == 0 || w != width || h != height)
        {
            Free();
            width = w; height = h;
            uint id;
            Gl.GenFramebuffers(1, &id); fbo = id;
            Gl.GenRenderbuffers(1, &id); color = id;
            Gl.GenRenderbuffers(1, &id); depth = id;
            Gl.BindRenderbuffer(Gl.Renderbuffer, color);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, Samples, Gl.Rgba8, w, h);
            Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, Samples, Gl.Depth24, w, h);
            Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
            Gl.BindFramebuffer(Gl.Framebuffer, fbo);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, color);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, depth);
            if (Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete)
            {
                Log.Warning("Anti-aliasing is off: the multisampled framebuffer is incomplete");
                Gl.BindFramebuffer(Gl.Framebuffer, 0);
                Free();
                Samples = 0;
                return false;
            }
        }
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        return true;
    }

    /// <summary>Averages the samples into <paramref name="target"/> (0 is the window), same size.</summary>
    public void Resolve(uint target)
    {
        if (fbo == 0) return;
        Gl.BindFramebuffer(Gl.ReadFramebuffer, fbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, target);
        Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private void Free()
    {
        if (fbo == 0) return;
        uint id = fbo; Gl.DeleteFramebuffers(1, &id);
        id = color; Gl.DeleteRenderbuffers(1, &id);
        id = depth; Gl.DeleteRenderbuffers(1, &id);
        fbo = color = depth = 0;
    }
}
