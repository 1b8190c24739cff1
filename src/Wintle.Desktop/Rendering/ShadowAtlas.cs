using Raylib_cs;
using Wintle.Engine.Platform;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// The one depth texture every shadowed light draws its tiles into, with a second one that caches the static casters'
/// depth per tile, and the packing of the lights' tiles into it (biggest first, a light that does not fit casts no
/// shadow). The per-frame refresh of the tiles is the renderer's.
/// </summary>
internal sealed class ShadowAtlas : IDisposable
{
    /// <summary>Texels a side of both textures.</summary>
    public const int Size = 2048;

    public readonly uint Fbo, Depth, StaticFbo, StaticDepth;
    /// <summary>Whether the sampler compares depths itself (GL's compare mode); otherwise the shader compares one texel.</summary>
    public readonly bool HardwareCompare;
    public readonly ShadowSlots Slots = new();

    public ShadowAtlas()
    {
        Fbo = Rlgl.LoadFramebuffer();
        Depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(Fbo, Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(Fbo)) Log.Warning("The shadow atlas framebuffer is incomplete; shadows may be missing");
        StaticFbo = Rlgl.LoadFramebuffer();
        StaticDepth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(StaticFbo, StaticDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(Depth, 0x2802, 0x812F);
        Rlgl.TextureParameters(Depth, 0x2803, 0x812F);
        HardwareCompare = Gl.TextureParameter(Depth, Gl.TextureCompareMode, Gl.CompareRefToTexture)
            && Gl.TextureParameter(Depth, Gl.TextureCompareFunc, Gl.Lequal);
        if (HardwareCompare)
        {
            Rlgl.TextureParameters(Depth, 0x2801, 0x2601);
            Rlgl.TextureParameters(Depth, 0x2800, 0x2601);
        }
    }

    /// <summary>Places each light's faces into a quadtree of the atlas, biggest first; a light that does not fit gets no slot.</summary>
    public static void Layout(List<ShadowState> shadowed)
    {
        Span<int> order = stackalloc int[shadowed.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        for (int i = 1; i < order.Length; i++)
            for (int j = i; j > 0 && shadowed[order[j]].Size > shadowed[order[j - 1]].Size; j--) (order[j], order[j - 1]) = (order[j - 1], order[j]);
        Span<(int X, int Y, int S)> free = stackalloc (int, int, int)[64];
        int freeN = 1;
        free[0] = (0, 0, Size);
        int slot = 0;
        foreach (var s in shadowed) { s.FirstSlot = -1; s.Key = long.MinValue; s.StaticKey = long.MinValue; }
        foreach (int oi in order)
        {
            var s = shadowed[oi];
            if (slot + s.Faces > ForwardShaders.MaxShadowSlots) continue;
            bool ok = true;
            for (int f = 0; f < s.Faces && ok; f++)
            {
                int best = -1;
                for (int k = 0; k < freeN; k++)
                    if (free[k].S >= s.Size && (best < 0 || free[k].S < free[best].S)) best = k;
                if (best < 0) { ok = false; break; }
                var b = free[best];
                free[best] = free[--freeN];
                while (b.S > s.Size && freeN + 3 <= free.Length)
                {
                    int h = b.S / 2;
                    free[freeN++] = (b.X + h, b.Y, h);
                    free[freeN++] = (b.X, b.Y + h, h);
                    free[freeN++] = (b.X + h, b.Y + h, h);
                    b = (b.X, b.Y, h);
                }
                s.Tiles[f] = (b.X, b.Y);
            }
            if (!ok) { Log.Warning("Shadow atlas is full; \"" + s.Light.Node.Name + "\" casts no shadow"); continue; }
            s.FirstSlot = slot;
            slot += s.Faces;
        }
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Fbo);
        Rlgl.UnloadFramebuffer(StaticFbo);
    }
}
