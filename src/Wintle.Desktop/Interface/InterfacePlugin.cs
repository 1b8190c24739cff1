using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Wintle.Engine.Interface;
using Wintle.Desktop.Rendering;
using Wintle.Engine.Platform;
using ETexture = Wintle.Engine.Rendering.Texture2D;
using ERenderTexture = Wintle.Engine.Rendering.RenderTexture;

namespace Wintle.Desktop.Interface;

/// <summary>
/// Draws the interface after the 3D pass: every canvas's draw list through rlgl with alpha blending and scissors,
/// its textures (glyph atlas pages, sprites) uploaded through the renderer's <see cref="GpuResources"/> on first use and
/// again when they change. Installs the font discovery and the built-in font at start.
/// </summary>
public sealed unsafe class InterfacePlugin : IDesktopPlugin
{
    // The night under closed lids draws about 3,500 vertices; sized above it, the list never grows mid-night.
    private readonly DrawList list = new(8192);
    private readonly List<Canvas> scratch = new();
    private readonly HashSet<string> missingShaders = new(StringComparer.Ordinal);
    private double totalMs, worstMs, buildMs;
    private int frames;

    public int Order => 100;

    /// <summary>A named custom shader for raw images: the renderer's compiled program of that name, or null.</summary>
    public static Func<string, GpuProgram?> ShaderResolver { get; set; } = static name => GpuResources.Current?.Program(name);

    /// <summary>The GPU colour texture of a render target (the renderer owns them), or null.</summary>
    public static Func<ERenderTexture, uint?> RenderTextureResolver { get; set; } = static rt => GpuResources.Current?.Target(rt).Color;

    private readonly Dictionary<uint, IntPtr> shaderLocations = new();

    /// <summary>Milliseconds spent building and drawing the interface last frame.</summary>
    public static double LastMilliseconds { get; private set; }

    /// <summary>Made once the window is open and before the scene is built, so fonts resolve from the first page on.</summary>
    public InterfacePlugin()
    {
        FontDiscovery.Install();
        try { Engine.Interface.Font.BuiltinSource = new RaylibBuiltinGlyphs(); }
        catch (Exception e) { Log.Warning("Built-in font unavailable: " + e.Message); }
    }

    public void Start(Engine.Scene.Scene scene) { }

    public void BeforeFrame(Engine.Scene.Scene scene) { }

    public void AfterRender(Engine.Scene.Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        Canvas.BuildAll(scene, list, scratch);
        buildMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (list.BatchCount > 0) Draw(list, Raylib.GetRenderHeight(), false);
        LastMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // After a warm-up (fonts, first glyphs), for the summary at the end.
        if (++frames > 60) { totalMs += LastMilliseconds; worstMs = Math.Max(worstMs, LastMilliseconds); }
    }

    /// <summary>
    /// Before the room's pass: each world canvas whose picture changed is drawn into its texture, with premultiplied
    /// alpha so its edges blend right when the room shows it.
    /// </summary>
    public void BeforeRender(Engine.Scene.Scene scene)
    {
        Canvas.CollectWorld(scene, worldScratch);
        if (worldScratch.Count == 0 && drawnWorld.Count == 0) return;
        foreach (var c in drawnWorld.Keys) if (c.IsDestroyed) goneWorld.Add(c);
        foreach (var c in goneWorld) drawnWorld.Remove(c);
        goneWorld.Clear();
        var gpu = GpuResources.Current;
        if (gpu == null) return;
        foreach (var canvas in worldScratch)
        {
            var surface = canvas.Node.GetComponent<WorldCanvasSurface>();
            if (surface == null) continue;
            surface.Fit();
            var rt = surface.Target;
            if (rt == null || rt.IsDestroyed) continue;
            canvas.Layout();
            worldList.Clear();
            canvas.Build(worldList);
            long signature = Signature(worldList, rt);
            if (drawnWorld.TryGetValue(canvas, out long drawn) && drawn == signature) continue;
            drawnWorld[canvas] = signature;
            var target = gpu.Target(rt);
            Raylib.BeginTextureMode(new RenderTexture2D
            {
                Id = target.Fbo,
                Texture = new Raylib_cs.Texture2D { Id = target.Color, Width = target.Width, Height = target.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            });
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            if (worldList.BatchCount > 0) Draw(worldList, target.Height, true);
            Raylib.EndTextureMode();
        }
        worldList.Clear();
    }

    private readonly List<Canvas> worldScratch = new(), goneWorld = new();
    private readonly DrawList worldList = new();
    private readonly Dictionary<Canvas, long> drawnWorld = new(ReferenceEqualityComparer.Instance);

    /// <summary>What a draw list shows, folded into one number: its vertices, batches and the versions of their textures.</summary>
    private static long Signature(DrawList list, ERenderTexture target)
    {
        var hash = new HashCode();
        hash.Add(target.Width);
        hash.Add(target.Height);
        hash.Add(target.Version);
        foreach (ref readonly var v in list.Vertices)
        {
            hash.Add(v.X); hash.Add(v.Y); hash.Add(v.U); hash.Add(v.V);
            hash.Add(v.R | v.G << 8 | v.B << 16 | v.A << 24);
        }
        foreach (ref readonly var b in list.Batches)
        {
            hash.Add(b.IndexCount);
            hash.Add(b.ClipX); hash.Add(b.ClipY); hash.Add(b.ClipW); hash.Add(b.ClipH);
            if (b.Texture is ETexture t) { hash.Add(RuntimeHelpers.GetHashCode(t)); hash.Add(t.Version); }
        }
        return ((long)hash.ToHashCode() << 32) | (uint)list.VertexCount;
    }

    private void Draw(DrawList list, int targetHeight, bool premultiply)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        if (premultiply)
        {
            // Colour over the texture's own: the alpha adds up as coverage, the colour is kept premultiplied.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        else Rlgl.SetBlendMode(BlendMode.Alpha);
        var vertices = list.Vertices;
        var indices = list.Indices;
        bool scissor = false;
        foreach (ref readonly var b in list.Batches)
        {
            if (b.ClipW >= 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(b.ClipX, targetHeight - (b.ClipY + b.ClipH), b.ClipW, b.ClipH);
                scissor = true;
            }
            else if (scissor)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                scissor = false;
            }
            bool flipV = false;
            uint id = Rlgl.GetTextureIdDefault();
            if (b.Texture is ETexture t) id = Upload(t);
            else if (b.Texture is ERenderTexture rt && RenderTextureResolver(rt) is uint rid) { id = rid; flipV = true; }
            GpuProgram? program = null;
            string? shaderName = b.Shader ?? (b.Material is { Shader: var ms } && ms != Engine.Rendering.Material.StandardShader && ms != Engine.Rendering.Material.UnlitShader ? ms : null);
            if (shaderName != null)
            {
                program = ShaderResolver(shaderName);
                if (program == null && missingShaders.Add(shaderName)) Log.Warning("Interface shader " + shaderName + " not found; drawn plain");
            }
            if (program != null) BeginProgram(program, b.Material);
            // Quads, as raylib's own textured drawing uses, so the bound texture is kept; a triangle is a quad
            // whose last corner repeats.
            Rlgl.SetTexture(id);
            const int chunk = 3 * 1000;
            for (int at = 0; at < b.IndexCount; at += chunk)
            {
                int count = Math.Min(chunk, b.IndexCount - at);
                Rlgl.CheckRenderBatchLimit(count / 3 * 4);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = 0; i + 2 < count; i += 3)
                {
                    int k = b.FirstIndex + at + i;
                    // A quad written by AddQuad (two triangles over four vertices) goes as one quad.
                    if (i + 5 < count && indices[k + 3] == indices[k] && indices[k + 1] == indices[k] + 3
                        && indices[k + 2] == indices[k] + 2 && indices[k + 4] == indices[k] + 2 && indices[k + 5] == indices[k] + 1)
                    {
                        int q = indices[k];
                        Corner(vertices[q], flipV);
                        Corner(vertices[q + 3], flipV);
                        Corner(vertices[q + 2], flipV);
                        Corner(vertices[q + 1], flipV);
                        i += 3;
                        continue;
                    }
                    Corner(vertices[indices[k]], flipV);
                    Corner(vertices[indices[k + 1]], flipV);
                    Corner(vertices[indices[k + 2]], flipV);
                    Corner(vertices[indices[k + 2]], flipV);
                }
                Rlgl.End();
            }
            if (program != null)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws the next triangles with a custom program: the batch's screen projection as `mvp`, the batch texture as
    /// `_MainTex` (unit 0), `_Color` (linear), `_MainTex_ST`, `time`, and the material's own floats, colours and
    /// textures by name. Vertex colours arrive as they are (sRGB).
    /// </summary>
    private void BeginProgram(GpuProgram p, Engine.Rendering.Material? material)
    {
        Rlgl.DrawRenderBatchActive();
        if (!shaderLocations.TryGetValue(p.Id, out var locs))
        {
            locs = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc(32, sizeof(int));
            int* l = (int*)locs;
            for (int i = 0; i < 32; i++) l[i] = -1;
            l[(int)ShaderLocationIndex.MatrixMvp] = p.Mvp;
            l[(int)ShaderLocationIndex.MapAlbedo] = p.MainTex;
            shaderLocations[p.Id] = locs;
        }
        Rlgl.SetShader(p.Id, (int*)locs);
        Rlgl.EnableShader(p.Id);
        var color = material?.Color.Linear ?? System.Numerics.Vector4.One;
        Vec4(p.Color, color);
        var st = material == null ? new System.Numerics.Vector4(1, 1, 0, 0)
            : new System.Numerics.Vector4(material.GetTextureScale("_MainTex").X, material.GetTextureScale("_MainTex").Y, material.GetTextureOffset("_MainTex").X, material.GetTextureOffset("_MainTex").Y);
        Vec4(p.MainST, st);
        float now = Time.RealtimeSinceStartup;
        if (p.Time >= 0) Rlgl.SetUniform(p.Time, &now, (int)ShaderUniformDataType.Float, 1);
        if (material != null)
        {
            // The material's own dictionaries, walked with their struct enumerators (an interface's would be boxed every batch).
            if (material.Floats is Dictionary<string, float> floats) foreach (var (name, value) in floats) SetFloat(p, name, value);
            else foreach (var (name, value) in material.Floats) SetFloat(p, name, value);
            if (material.Colors is Dictionary<string, Engine.Rendering.Color> colors) { foreach (var (name, value) in colors) if (name != "_Color") Vec4(p.Location(name), value.Linear); }
            else foreach (var (name, value) in material.Colors) if (name != "_Color") Vec4(p.Location(name), value.Linear);
            if (material.Textures is Dictionary<string, object?> textures) foreach (var (name, value) in textures) SetSampler(p, name, value);
            else foreach (var (name, value) in material.Textures) SetSampler(p, name, value);
        }
    }

    private static void SetFloat(GpuProgram p, string name, float value)
    {
        int loc = p.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    private void SetSampler(GpuProgram p, string name, object? value)
    {
        if (name == "_MainTex") return;
        int loc = p.Location(name);
        uint id = value is ETexture t ? Upload(t) : value is ERenderTexture rt ? RenderTextureResolver(rt) ?? Rlgl.GetTextureIdDefault() : Rlgl.GetTextureIdDefault();
        if (loc >= 0) Rlgl.SetUniformSampler(loc, id);
    }

    private static void Vec4(int loc, System.Numerics.Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void Corner(in UiVertex v, bool flipV)
    {
        Rlgl.Color4ub(v.R, v.G, v.B, v.A);
        Rlgl.TexCoord2f(v.U, flipV ? 1f - v.V : v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    private static uint Upload(ETexture t)
    {
        var gpu = GpuResources.Current;
        if (gpu == null) return Rlgl.GetTextureIdDefault();
        uint id = gpu.InterfaceTextureId(t);
        if (id != 0) return id;
        // The batch drawn so far may sample the texture's old pixels.
        Rlgl.DrawRenderBatchActive();
        return gpu.UploadInterfaceTexture(t);
    }

    public void Stop()
    {
        if (frames > 60)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Interface pass: mean {totalMs / (frames - 60):0.000} ms (layout and build {buildMs / frames:0.000} ms), worst {worstMs:0.000} ms over {frames - 60} frames, {list.VertexCount} vertices, {list.BatchCount} batches"));
        foreach (var locs in shaderLocations.Values) System.Runtime.InteropServices.NativeMemory.Free((void*)locs);
        shaderLocations.Clear();
    }
}
