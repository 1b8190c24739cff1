using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using EMaterial = Wintle.Engine.Rendering.Material;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// One draw of one sub-mesh with its material: the lit variant its material and lights call for (compiled on first
/// use), its uniforms, its culled faces, and the first-draw gate's say over whether it draws this frame.
/// </summary>
public sealed partial class ForwardRenderer
{
    private LitProgram Variant(int flags)
    {
        if (variants.TryGetValue(flags, out var p)) return p;
        variants[flags] = p = LitProgram.Compile(flags, atlas.HardwareCompare);
        if (TimingLog) Log.Info($"program variant for frame {frame}{(drawingAhead ? " (ahead)" : "")}: {LitProgram.Defines(flags, atlas.HardwareCompare).Replace('\n', ' ').Trim()}");
        return p;
    }

    /// <summary>Two-sided surfaces keep their back faces, unless the mesh is closed and the eye outside it, where back faces never show.</summary>
    private static bool DrawsBackFaces(RenderItem it, MaterialState ms, Vector3 camPos)
    {
        if (!ms.TwoSided) return false;
        if (!it.Gpu!.Closed) return true;
        return Inside(it.World, camPos);
    }

    private static void Cull(bool backFaces)
    {
        if (backFaces) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
    }

    private void DrawSub(RenderItem it, int sub, MaterialState ms, in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 viewProj, Vector3 camPos)
    {
        if (ms.Kind == MaterialKind.Custom && ms.Program != null)
        {
            if (!firstDraws.Admit(DrawState(ms.Program.Id, lit: false), out bool firstCustom)) return;
            long c0 = firstCustom ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Cull(DrawsBackFaces(it, ms, camPos));
            DrawCustom(it, sub, ms, view, proj, viewProj);
            if (firstCustom) firstDraws.Charge(System.Diagnostics.Stopwatch.GetTimestamp() - c0);
            return;
        }
        int key = ms.Flags;
        if (ms.Kind != MaterialKind.Unlit) key |= (GroupLights(it, camPos) & ~0xF000) << 8;
        // Linking a new variant counts toward its first draw.
        if (!firstDraws.Admit(DrawState((uint)key, lit: true), out bool first)) return;
        long f0 = first ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var p = Variant(key);
        Cull(DrawsBackFaces(it, ms, camPos));
        if (currentProgram != p.Id) { Rlgl.EnableShader(p.Id); currentProgram = p.Id; }
        if (p.FrameStamp != frameStamp) { p.SetFrame(camPos, atlas.Slots, ShadowAtlas.Size); p.FrameStamp = frameStamp; }
        Rlgl.SetUniformMatrix(p.Mvp, GlMatrices.ToRaylib(it.Model * viewProj));
        Rlgl.SetUniformMatrix(p.Model, GlMatrices.ToRaylib(it.Model));
        Rlgl.SetUniformMatrix(p.Normal, GlMatrices.ToRaylib(it.NormalMatrix));
        if (ms.Kind != MaterialKind.Unlit) p.SetLights(grouping);
        if (!ReferenceEquals(p.LastMaterial, ms) || p.LastMaterialStamp != frameStamp)
        {
            p.SetMaterial(ms, gpu, atlas.Depth);
            p.LastMaterial = ms;
            p.LastMaterialStamp = frameStamp;
        }
        Rlgl.EnableVertexArray(it.Gpu!.Vao);
        it.Gpu.DrawSub(sub);
        if (first) firstDraws.Charge(System.Diagnostics.Stopwatch.GetTimestamp() - f0);
    }

    /// <summary>A lit variant (by its key) or a custom program (by its id) with the blending and target it is drawn
    /// with now: the rasteriser compiles once for each.</summary>
    private long DrawState(uint program, bool lit) => ((long)program << 3) | (lit ? 4L : 0L) | (blending ? 1L : 0L) | (ownTarget ? 2L : 0L);

    private bool blending, ownTarget;

    private void DrawCustom(RenderItem it, int sub, MaterialState ms, in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 viewProj)
    {
        var p = ms.Program!;
        Rlgl.EnableShader(p.Id);
        currentProgram = p.Id;
        Rlgl.SetUniformMatrix(p.Mvp, GlMatrices.ToRaylib(it.Model * viewProj));
        Rlgl.SetUniformMatrix(p.Model, GlMatrices.ToRaylib(it.Model));
        Rlgl.SetUniformMatrix(p.View, GlMatrices.ToRaylib(view));
        Rlgl.SetUniformMatrix(p.Projection, GlMatrices.ToRaylib(proj));
        Rlgl.SetUniformMatrix(p.Normal, GlMatrices.ToRaylib(it.NormalMatrix));
        Uniform.Float(p.Time, Time.RealtimeSinceStartup);
        Uniform.Vec4(p.Color, ms.Color);
        Uniform.Vec4(p.MainST, ms.MainST);
        Uniform.Bind(0, p.MainTex, gpu.TextureId(ms.MainTex));
        BindCustomProperties(p, ms, it.R.MaterialFor(sub)!, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(it.Gpu!.Vao);
        it.Gpu.DrawSub(sub);
    }

    /// <summary>Sets a material's own floats, colours (linear) and textures on a custom program; returns the next free texture unit.</summary>
    private int BindCustomProperties(GpuProgram p, MaterialState ms, EMaterial m, int unit)
    {
        foreach (var (loc, type, name) in ms.Bindings)
        {
            switch (type)
            {
                case 0: Uniform.Float(loc, m.GetFloat(name)); break;
                case 1: Uniform.Vec4(loc, m.GetColor(name).Linear); break;
                default: Uniform.Bind(unit++, loc, gpu.TextureId(m.GetTexture(name))); break;
            }
        }
        return unit;
    }
}
