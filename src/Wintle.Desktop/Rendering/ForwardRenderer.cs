using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using EMaterial = Wintle.Engine.Rendering.Material;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// The game's forward renderer: the frame's orchestration. Per object it picks at most eight lights that can reach it
/// (mask, range against its world bounds, spot cone), shades the strongest few per pixel and the rest per vertex
/// (<see cref="LightGrouping"/>); shadowed lights render depth into tiles of one atlas, cached while nothing moves
/// (ForwardRenderer.Shadows). Cameras draw in depth order into the screen or their render texture. Nothing is
/// allocated per frame once every mesh, texture and material has been seen.
/// </summary>
public sealed unsafe partial class ForwardRenderer : IRenderer
{
    public const string ToonShader = "Wintle/Toon";
    private const int MaxLights = ForwardShaders.MaxLights;

    private readonly GpuResources gpu = new();
    private readonly MaterialStates materials;
    private readonly Dictionary<int, LitProgram> variants = new();
    private readonly uint depthProgram;
    private readonly int depthMvp;

    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<(float Distance, RenderItem Item, int Sub)> transparent = new();
    private readonly DrawOrders.Transparent transparentOrder = new();
    private readonly List<(float Key, RenderItem Item, int Sub)> opaque = new();
    private readonly DrawOrders.ByMaterial materialOrder;
    private readonly DrawOrders.Opaque opaqueOrder = new();
    private readonly DrawOrders.Cameras cameraOrder = new();
    private int frame;
    private int frameStamp;

    /// <summary>
    /// Fraction of the window's size the screen cameras draw at (then stretched to the window, before the interface);
    /// 1 draws every pixel. Read from WINTLE_RENDER_SCALE (0.25 to 1) when the renderer starts.
    /// </summary>
    public static float RenderScale { get; set; } =
        float.TryParse(Environment.GetEnvironmentVariable("WINTLE_RENDER_SCALE"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float rs)
            ? Math.Clamp(rs, 0.25f, 1f) : 1f;

    /// <summary>
    /// Ranked lights of an object shaded per pixel (lights forced per pixel may add to it; the next four are lit per
    /// vertex). Read from WINTLE_PIXEL_LIGHTS (1 to 8) when the renderer starts.
    /// </summary>
    public static int PixelLights { get; set; } =
        int.TryParse(Environment.GetEnvironmentVariable("WINTLE_PIXEL_LIGHTS"), out int pl) ? Math.Clamp(pl, 1, MaxLights) : 4;

    private readonly RenderTexture scaledTarget = new(1, 1) { Name = "Scaled view" };
    private bool scaledUsed;
    private readonly MultisampleTarget multisample;
    private readonly EdgeSmoothing? smoothing;
    private bool multisampled;
    private uint resolveTo;

    /// <summary>How the screen cameras are anti-aliased (WINTLE_ANTIALIAS; see <see cref="AntiAliasSetting"/>).</summary>
    public AntiAliasMode AntiAlias { get; }
    /// <summary>
    /// Whether first draws may wait for later frames while the first complete view is being drawn (an interactive
    /// start: the title comes up at once and the room fades in when a software rasteriser has compiled for it).
    /// WINTLE_WARMUP=1 or 0 overrides it. Read when the renderer starts.
    /// </summary>
    public static bool HoldFirstDraws { get; set; }

    /// <summary>What a frame may spend on first draws while they are held back.</summary>
    private const double FirstDrawBudgetMs = 60;

    /// <summary>How long the view takes to fade in once every part of it has been drawn.</summary>
    private const float FadeInSeconds = 0.5f;

    private readonly FirstDrawGate firstDraws;
    private long fadeStart;

    internal static readonly bool TimingLog = Environment.GetEnvironmentVariable("WINTLE_RENDER_TIMING") == "1";
    private long tPrep, tShadow, tCams, tPre;
    /// <summary>Draws left out by occlusion since the last timing line (views, shadow tiles).</summary>
    private int occludedViews, occludedShadows;

    public ForwardRenderer()
    {
        materials = new MaterialStates(gpu);
        materialOrder = new DrawOrders.ByMaterial(materials);
        string? warm = Environment.GetEnvironmentVariable("WINTLE_WARMUP");
        bool hold = warm == "1" || (warm != "0" && HoldFirstDraws);
        long budget = (long)(FirstDrawBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        firstDraws = new FirstDrawGate(hold, budget);
        ahead = new FirstDrawGate(true, budget);
        anticipating = hold;
        var (mode, samples) = AntiAliasSetting.Parse(Environment.GetEnvironmentVariable("WINTLE_ANTIALIAS"), AntiAliasSetting.SoftwareRenderer());
        multisample = new MultisampleTarget(mode == AntiAliasMode.Multisample ? samples : 0);
        if (mode == AntiAliasMode.EdgeSmoothing)
        {
            smoothing = new EdgeSmoothing();
            if (!smoothing.Ready) { Log.Warning("The edge-smoothing shader did not compile; drawing without anti-aliasing"); smoothing = null; }
        }
        AntiAlias = smoothing != null ? AntiAliasMode.EdgeSmoothing : multisample.Samples > 0 ? AntiAliasMode.Multisample : AntiAliasMode.Off;
        Log.Info("Anti-aliasing: " + (AntiAlias == AntiAliasMode.Multisample ? multisample.Samples + "x multisampling" : AntiAlias == AntiAliasMode.EdgeSmoothing ? "edge smoothing" : "off"));
        atlas = new ShadowAtlas();
        Variant(MaterialState.FlagUnlit);
        var depth = Raylib.LoadShaderFromMemory(ForwardShaders.DepthVertex, ForwardShaders.DepthFragment);
        depthProgram = depth.Id;
        depthMvp = Raylib.GetShaderLocation(depth, "mvp");
    }

    public GpuResources Resources => gpu;

    private const float PrepassMinExtent = 0.5f;
    /// <summary>Densest sub-mesh the depth pass takes, in indices per square metre of its bounds' half-diagonal (6,000 triangles).</summary>
    private const float PrepassIndicesPerSquareMetre = 18000f;
    private static readonly bool FlushAfterDepth = Gl.Flush != null && Environment.GetEnvironmentVariable("WINTLE_RENDER_FLUSH") != "0";

    public void Render(Engine.Scene.Scene scene)
    {
        // Under an opaque page nothing of the room shows: no shadows, no cameras. The scene keeps its state, and the
        // first frame after the page closes draws it whole.
        if (RenderSettings.ViewCovered) return;
        frame++;
        cameras.Clear(); scene.FindComponents(cameras);
        DrawOrders.InsertionSort(cameras, cameraOrder);
        renderers.Clear(); scene.FindComponents(renderers);
        lights.Clear(); scene.FindComponents(lights);

        Rlgl.DrawRenderBatchActive();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        firstDraws.BeginFrame();
        PrepareItems();
        PrepareLights();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateShadows();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        // The edge-smoothing pass reads the finished picture from a texture, as the scaled view does.
        bool scaled = RenderScale < 0.999f || smoothing != null;
        float rscale = Math.Min(RenderScale, 1f);
        if (scaled) scaledTarget.Resize(Math.Max(1, (int)(sw * rscale)), Math.Max(1, (int)(sh * rscale)));
        scaledUsed = false;
        multisampled = false;
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            DrawCamera(cam, scaled && cam.TargetTexture == null ? scaledTarget : cam.TargetTexture, cam.TargetTexture == null);
        }
        // Every screen camera drew into the multisampled picture; average it into the window or the scaled view.
        if (multisampled) multisample.Resolve(resolveTo);
        // Drawn ahead only in the format the view itself draws into (a software rasteriser compiles per format).
        if (anticipating && RenderSettings.PrepareAhead && !firstDraws.Holding && scaledUsed && !multisampled) Anticipate();
        // Hand the state back the way raylib's own drawing expects it.
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // An incomplete view stays black; the first complete one fades in.
        bool hidden = firstDraws.Deferred;
        if (firstDraws.EndFrame())
        {
            if (firstDraws.EverDeferred) fadeStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Log.Info($"View ready after {firstDraws.HeldFrames + 1} frames ({Time.RealtimeSinceStartup:0.0} s since start, {firstDraws.Known} drawing states)");
        }
        if (hidden && !scaledUsed) Raylib.DrawRectangle(0, 0, sw, sh, Raylib_cs.Color.Black);
        if (scaledUsed && !hidden)
        {
            // Stretch the smaller picture over the window (GL rows run bottom up, hence the flipped source).
            var t = gpu.Target(scaledTarget);
            var tex = new Raylib_cs.Texture2D { Id = t.Color, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (smoothing != null) smoothing.Draw(tex, sw, sh);
            else Raylib.DrawTexturePro(tex, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
        }
        if (fadeStart != 0)
        {
            float t = (float)((System.Diagnostics.Stopwatch.GetTimestamp() - fadeStart) / (double)System.Diagnostics.Stopwatch.Frequency) / FadeInSeconds;
            if (t >= 1f) fadeStart = 0;
            else
            {
                Raylib.DrawRectangle(0, 0, sw, sh, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(255 * (1f - t * t * (3f - 2f * t)))));
                Rlgl.DrawRenderBatchActive();
            }
        }
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        tPrep += t1 - t0; tShadow += t2 - t1; tCams += t3 - t2;
        if (TimingLog && frame % 120 == 0)
        {
            double k = 1000.0 / System.Diagnostics.Stopwatch.Frequency / 120;
            Log.Info($"render timing prepare={tPrep * k:0.00} shadows={tShadow * k:0.00} cameras={tCams * k:0.00} prepass={tPre * k:0.00} ms items={items.Count} occluded views={occludedViews} shadow casters={occludedShadows}");
            tPrep = tShadow = tCams = tPre = 0;
            occludedViews = occludedShadows = 0;
        }
        if ((frame & 255) == 0) Prune();
    }

    // ---- Cameras ----

    private void DrawCamera(Camera cam, RenderTexture? target, bool screen)
    {
        int w, h;
        if (screen && multisample.Samples > 0)
        {
            uint dest = 0;
            if (target != null)
            {
                var t = gpu.Target(target);
                w = t.Width; h = t.Height; dest = t.Fbo;
            }
            else
            {
                w = Raylib.GetRenderWidth(); h = Raylib.GetRenderHeight();
            }
            if (multisample.Bind(w, h))
            {
                if (target != null) scaledUsed = true;
                multisampled = true;
                resolveTo = dest;
                target = null;
            }
            else DrawTarget(target, out w, out h);
        }
        else DrawTarget(target, out w, out h);
        DrawPass(cam, target, w, h);
    }

    private void DrawTarget(RenderTexture? target, out int w, out int h)
    {
        if (target != null)
        {
            if (ReferenceEquals(target, scaledTarget)) scaledUsed = true;
            var t = gpu.Target(target);
            Rlgl.EnableFramebuffer(t.Fbo);
            w = t.Width; h = t.Height;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            w = Raylib.GetRenderWidth(); h = Raylib.GetRenderHeight();
        }
    }

    private void DrawPass(Camera cam, RenderTexture? target, int w, int h)
    {
        ownTarget = target != null && !ReferenceEquals(target, scaledTarget);
        Rlgl.Viewport(0, 0, w, h);
        // A band of rows: clearing and drawing stay inside it (the rest lies under something opaque).
        var rows = cam.DrawnRows;
        int y0 = Math.Clamp((int)MathF.Floor(rows.X * h), 0, h), y1 = Math.Clamp((int)MathF.Ceiling(rows.Y * h), y0, h);
        bool banded = y0 > 0 || y1 < h;
        if (banded)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, y0, w, y1 - y0);
        }
        Rlgl.EnableDepthMask();
        if (cam.ClearFlags == CameraClearFlags.Color)
        {
            var bg = cam.BackgroundColor;
            Rlgl.ClearColor(Engine.Rendering.Texture2D.ToByte(bg.R), Engine.Rendering.Texture2D.ToByte(bg.G), Engine.Rendering.Texture2D.ToByte(bg.B), Engine.Rendering.Texture2D.ToByte(bg.A));
            Rlgl.ClearScreenBuffers();
        }
        else if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        var camPos = cam.Node.Position;
        var view = GlMatrices.View(camPos, cam.Node.Rotation);
        var proj = GlMatrices.Perspective(cam.FieldOfView, w / (float)Math.Max(1, h), MathF.Max(cam.NearClip, 1e-4f), MathF.Max(cam.FarClip, cam.NearClip + 1e-3f));
        var viewProj = view * proj;
        var frustum = Frustum.FromViewProjection(viewProj);
        frameStamp++;

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        transparent.Clear();
        opaque.Clear();
        Collect(items, cam, camPos, frustum);
        DrawOrders.InsertionSort(opaque, opaqueOrder);

        // The big surfaces right before the eye are shaded first, without a depth pass of their own: nothing hides
        // them, and the software rasteriser can work on them while the rest is sent.
        int passStamp = frameStamp;
        bool front = false;
        foreach (var (_, it, s) in opaque)
        {
            var ms = materials.Get(MaterialOf(it, s)!);
            if (!InPrepass(it, s, ms) || NearDistance(it.World, camPos) > FrontDistance) continue;
            it.FrontStamp = passStamp;
            DrawSub(it, s, ms, view, proj, viewProj, camPos);
            front = true;
        }
        if (front && FlushAfterDepth) Gl.Flush();

        // Depth first: every visible pixel of the lit surfaces is then shaded once.
        long p0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.EnableShader(depthProgram);
        currentProgram = depthProgram;
        Rlgl.ColorMask(false, false, false, false);
        foreach (var (_, it, s) in opaque)
        {
            var ms = materials.Get(MaterialOf(it, s)!);
            if (!InPrepass(it, s, ms) || it.FrontStamp == passStamp) continue;
            Cull(DrawsBackFaces(it, ms, camPos));
            Rlgl.SetUniformMatrix(depthMvp, GlMatrices.ToRaylib(it.Model * viewProj));
            Rlgl.EnableVertexArray(it.Gpu!.Vao);
            it.Gpu.DrawSub(s);
        }
        Rlgl.ColorMask(true, true, true, true);
        tPre += System.Diagnostics.Stopwatch.GetTimestamp() - p0;
        // A software rasteriser starts on what is flushed while the lit draws are still being prepared.
        if (FlushAfterDepth) Gl.Flush();
        DrawOrders.InsertionSort(opaque, materialOrder);
        // One more flush halfway, so the rasteriser shades the first half while the second is sent (each flush
        // also costs it a pass over the tiles: more of them lose more than they overlap).
        int half = opaque.Count / 2, index = 0;
        foreach (var (_, it, s) in opaque)
        {
            if (index++ == half && FlushAfterDepth) Gl.Flush();
            var ms = materials.Get(MaterialOf(it, s)!);
            // Only the sub-meshes the front pass took are done; an object's dense parts are still to draw.
            if (ms.Kind == MaterialKind.Custom || (it.FrontStamp == passStamp && InPrepass(it, s, ms))) continue;
            DrawSub(it, s, ms, view, proj, viewProj, camPos);
        }
        Rlgl.EnableDepthMask();
        frameStamp++; // custom shaders bind their own textures
        foreach (var (_, it, s) in opaque)
        {
            var ms = materials.Get(MaterialOf(it, s)!);
            if (ms.Kind != MaterialKind.Custom) continue;
            DrawSub(it, s, ms, view, proj, viewProj, camPos);
        }
        // Outside a band the depth is stale, so a banded view asks nothing (its old answers age into "seen").
        if (banded) occludees.Clear();
        else QueryOccludees(cam, 0, viewProj, camPos, checkEye: true);
        if (transparent.Count > 0)
        {
            DrawOrders.InsertionSort(transparent, transparentOrder);
            frameStamp++;
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            blending = true;
            foreach (var (_, it, s) in transparent)
            {
                DrawSub(it, s, materials.Get(MaterialOf(it, s)!), view, proj, viewProj, camPos);
            }
            blending = false;
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        currentProgram = 0;
        if (banded) Rlgl.DisableScissorTest();
        if (target != null) Rlgl.DisableFramebuffer();
    }

    private uint currentProgram;

    /// <summary>Big surfaces closer to the eye than this are shaded ahead of the depth pass.</summary>
    private const float FrontDistance = 1f;

    private static float NearDistance(in Bounds b, Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, b.Min, b.Max));

    /// <summary>Only big surfaces of few triangles go through the depth pass: a small object hides little, and a dense
    /// one (a figure, its hair) costs more to send twice than its hidden pixels save.</summary>
    private bool InPrepass(RenderItem it, int s, MaterialState ms)
    {
        float e2 = it.World.Extents.LengthSquared();
        return ms.Kind != MaterialKind.Custom && e2 >= PrepassMinExtent * PrepassMinExtent && it.Gpu!.SubCount[s] <= PrepassIndicesPerSquareMetre * e2;
    }

    private void Collect(List<RenderItem> list, Camera cam, Vector3 camPos, in Frustum frustum)
    {
        occludees.Clear();
        foreach (var it in list)
        {
            var r = it.R;
            if (r.ShadowsOnly || !cam.Draws(r.Node.Layer) || !frustum.Intersects(it.World)) continue;
            // A dense object whose box this view saw nothing of last frame (behind the closed door) is left out.
            // Objects within reach of the eye (the duvet, the hands) are never hidden, and their boxes fill the view.
            if (OcclusionCandidate(it) && NearDistance(it.World, camPos) > FrontDistance)
            {
                occludees.Add(it);
                if (Occluded(it, cam, 0, 1, camPos)) { occludedViews++; continue; }
            }
            var g = it.Gpu!;
            // Near and small first, so the depth test rejects what they hide before it is shaded.
            float key = Vector3.Distance(camPos, it.World.Center) + it.World.Extents.Length();
            for (int s = 0; s < g.SubStart.Length; s++)
            {
                var m = MaterialOf(it, s);
                if (m == null || g.SubCount[s] == 0) continue;
                var ms = materials.Get(m);
                if (ms.Transparent) transparent.Add((Vector3.DistanceSquared(camPos, it.World.Center), it, s));
                else opaque.Add((key, it, s));
            }
        }
    }

    private static EMaterial? MaterialOf(RenderItem it, int sub) => it.R.MaterialFor(sub);

    private static bool Inside(in Bounds b, Vector3 camPos)
    {
        return camPos.X >= b.Min.X && camPos.X <= b.Max.X && camPos.Y >= b.Min.Y && camPos.Y <= b.Max.Y && camPos.Z >= b.Min.Z && camPos.Z <= b.Max.Z;
    }

    public void Dispose()
    {
        gpu.Dispose();
        foreach (var v in variants.Values) Rlgl.UnloadShaderProgram(v.Id);
        Rlgl.UnloadShaderProgram(depthProgram);
        atlas.Dispose();
    }
}
