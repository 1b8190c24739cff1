using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using EColor = Wintle.Engine.Rendering.Color;
using EMaterial = Wintle.Engine.Rendering.Material;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// The game's forward renderer. Per object it picks at most eight lights that can reach it (mask, range against
/// its world bounds, spot cone), shades the strongest few per pixel and the rest per vertex; shadowed lights render
/// depth into tiles of one atlas, and a tile is drawn again only when the light or one of its casters moved or changed
/// shape by more than a shadow texel. Cameras draw in depth order into the screen or their
/// render texture. Nothing is allocated per frame once every mesh, texture and material has been seen.
/// </summary>
public sealed unsafe partial class ForwardRenderer : IRenderer
{
    public const string ToonShader = "Wintle/Toon";
    private const int AtlasSize = 2048;
    private const int MaxLights = ForwardShaders.MaxLights;
    private const int MaxSlots = ForwardShaders.MaxShadowSlots;

    private enum Kind { Standard, Toon, Unlit, Custom }

    /// <summary>Cached per-frame state of one renderer.</summary>
    private sealed class Item
    {
        public MeshRenderer R = null!;
        public long TransformVersion = -1;
        public int MeshVersion = -1;
        public Matrix4x4 Model, NormalMatrix;
        public Bounds World;
        public GpuMesh? Gpu;
        public int SeenFrame;
        public int ChangedFrame;
        /// <summary>Bumped when the caster moved or changed shape by more than <see cref="ShadowTolerance"/> since its shadow was drawn.</summary>
        public int ShadowVersion;
        public int ShadowChangedFrame;
        public Bounds ShadowBounds;
        public int LightFrame = -1;
        public int LightCount;
        public readonly int[] Lights = new int[MaxLights];
        public int Id;
        /// <summary>The camera pass (frame stamp) in which this item is drawn lit ahead of the depth pass.</summary>
        public int FrontStamp = -1;
        /// <summary>Drawn with the shared cube: its lights can be narrowed to those falling on the faces the eye sees.</summary>
        public bool Box;
        /// <summary>Its occlusion queries, one per view or shadow tile face (dense objects only).</summary>
        public List<OcclusionQuery>? Queries;
    }

    /// <summary>What a material draws with, rebuilt only when the material changes.</summary>
    private sealed class MatState
    {
        public int Version = -1;
        public int LibraryStamp = -1;
        public int Id;
        public Kind Kind;
        public bool TwoSided, Transparent;
        public Vector4 Color, MainST, ShadeColor;
        public Vector3 Emission;
        public float Smoothness, Metallic, BumpScale, Toony, Shift, GiEq;
        public object? MainTex, BumpTex, ShadeTex;
        public bool MainSrgb;
        public int Flags;
        public GpuProgram? Program;
        public readonly List<(int Location, int Type, string Name)> Bindings = new();
    }

    private sealed class LitProgram
    {
        public uint Id;
        public int Mvp, Model, Normal, MainST, BaseColor, MainTex, MainSrgb, Emission, Smoothness, Metallic, BumpMap, BumpScale;
        public int AmbientSky, AmbientEquator, AmbientGround, FogColor, FogDensity, CamPos;
        public int LocalCount, LightPos, LightDir, LightColor, LightCone;
        public int ShadowAtlas, ShadowAtlasSize, ShadowMatrix, ShadowRect, ShadowParams, OwnMatrix, OwnRect, OwnParams;
        public int ShadeColor, ShadeTex, Toony, Shift, GiEq;
        public int VertexPos, VertexDir, VertexColor, VertexCone;
        public int FrameStamp = -1;
        public MatState? LastMaterial;
        public int LastMaterialStamp = -1;
    }

    private sealed class ShadowState
    {
        public Light Light = null!;
        public int Size;
        public int Faces;
        public int FirstSlot = -1;
        public long Key = long.MinValue;
        public long StaticKey = long.MinValue;
        public readonly Matrix4x4[] ViewProj = new Matrix4x4[6];
        public readonly (int X, int Y)[] Tiles = new (int, int)[6];
        /// <summary>Per face, the part of the tile the moving casters were last drawn over (empty when X1 ≤ X0).</summary>
        public readonly (int X0, int Y0, int X1, int Y1)[] Moving = new (int, int, int, int)[6];
        public float TexelParam;
        public bool Perspective;
        public int SeenFrame;
    }

    private readonly GpuResources gpu = new();
    private readonly Dictionary<int, LitProgram> variants = new();
    private readonly uint depthProgram;
    private readonly int depthMvp;
    private readonly uint atlasFbo, atlasDepth, staticFbo, staticDepth;
    private readonly bool hardwareCompare;

    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Item> items = new();
    private readonly Dictionary<MeshRenderer, Item> itemOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> stale = new();
    private readonly Dictionary<EMaterial, MatState> matOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Light, ShadowState> shadowOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<ShadowState> shadowed = new();
    private readonly List<Light> staleLights = new();
    private LightInfo[] lightInfo = new LightInfo[16];
    private Light[] lightRef = new Light[16];
    private int lightN;
    private readonly int[] lightShadowSlot = new int[64];
    private readonly int[] chosen = new int[MaxLights];
    private readonly float[] scores = new float[MaxLights];
    private readonly int[] pixelLights = new int[MaxLights], vertexLights = new int[ForwardShaders.MaxVertexLights];
    private readonly Vector4[] vPos = new Vector4[ForwardShaders.MaxVertexLights], vDir = new Vector4[ForwardShaders.MaxVertexLights],
        vColor = new Vector4[ForwardShaders.MaxVertexLights], vCone = new Vector4[ForwardShaders.MaxVertexLights];
    private int vertexN;
    private readonly Vector4[] uPos = new Vector4[MaxLights], uDir = new Vector4[MaxLights], uColor = new Vector4[MaxLights], uCone = new Vector4[MaxLights];
    private readonly Matrix4x4[] slotMatrix = new Matrix4x4[MaxSlots];
    private readonly Vector4[] slotRect = new Vector4[MaxSlots];
    private readonly Vector4[] slotParams = new Vector4[MaxSlots];
    private int layoutSignature = int.MinValue;
    private readonly List<(float Distance, Item Item, int Sub)> transparent = new();
    private readonly TransparentOrder transparentOrder = new();
    private readonly List<(float Key, Item Item, int Sub)> opaque = new();
    private readonly MaterialOrder materialOrder = new();
    private readonly OpaqueOrder opaqueOrder = new();
    private readonly CameraOrder cameraOrder = new();
    private int frame;
    private int nextId = 1;
    private int frameStamp;
    private readonly HashSet<string> warnedShaders = new(StringComparer.Ordinal);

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

    // The night's states drawn ahead, out of sight, while the title is up (see Anticipate).
    private readonly FirstDrawGate ahead;
    private bool anticipating, drawingAhead;
    private readonly RenderTexture aheadTarget = new(16, 16) { Name = "States drawn ahead" };
    private readonly List<Light> darkLights = new();

    internal static readonly bool TimingLog = Environment.GetEnvironmentVariable("WINTLE_RENDER_TIMING") == "1";
    private long tPrep, tShadow, tCams, tPre;
    /// <summary>Draws left out by occlusion since the last timing line (views, shadow tiles).</summary>
    private int occludedViews, occludedShadows;

    /// <summary>Shadow tiles drawn since start (tests and benchmarks read it to see the cache work).</summary>
    public int ShadowRenders { get; private set; }

    public ForwardRenderer()
    {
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
        Variant(FlagUnlit);
        var depth = Raylib.LoadShaderFromMemory(ForwardShaders.DepthVertex, ForwardShaders.DepthFragment);
        depthProgram = depth.Id;
        depthMvp = Raylib.GetShaderLocation(depth, "mvp");
        atlasFbo = Rlgl.LoadFramebuffer();
        atlasDepth = Rlgl.LoadTextureDepth(AtlasSize, AtlasSize, false);
        Rlgl.FramebufferAttach(atlasFbo, atlasDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(atlasFbo)) Log.Warning("The shadow atlas framebuffer is incomplete; shadows may be missing");
        staticFbo = Rlgl.LoadFramebuffer();
        staticDepth = Rlgl.LoadTextureDepth(AtlasSize, AtlasSize, false);
        Rlgl.FramebufferAttach(staticFbo, staticDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(atlasDepth, 0x2802, 0x812F);
        Rlgl.TextureParameters(atlasDepth, 0x2803, 0x812F);
        hardwareCompare = GlCompare.Enable(atlasDepth);
        if (hardwareCompare)
        {
            Rlgl.TextureParameters(atlasDepth, 0x2801, 0x2601);
            Rlgl.TextureParameters(atlasDepth, 0x2800, 0x2601);
        }
    }

    public GpuResources Resources => gpu;


    private const int FlagToon = 1, FlagUnlit = 2, FlagNormalMap = 4, FlagSpecular = 8, FlagMainTex = 16;

    private LitProgram Variant(int flags)
    {
        if (variants.TryGetValue(flags, out var p)) return p;
        string d = hardwareCompare ? "#define SHADOW_COMPARE\n" : "";
        string[] names = { "N_SDIR", "N_SSPOT", "N_DIR", "N_LOCAL", "N_SPOINT", "N_VERT" };
        for (int g = 0; g < 6; g++) if (g != 3) d += "#define " + names[g] + " " + ((flags >> (8 + g * 4)) & 15) + "\n";
        if ((flags & FlagToon) != 0) d += "#define TOON\n";
        if ((flags & FlagUnlit) != 0) d += "#define UNLIT\n";
        if ((flags & FlagNormalMap) != 0) d += "#define NORMALMAP\n";
        if ((flags & FlagSpecular) != 0) d += "#define SPECULAR\n";
        if ((flags & FlagMainTex) != 0) d += "#define MAINTEX\n";
        variants[flags] = p = Compile(d);
        if (TimingLog) Log.Info($"program variant for frame {frame}{(drawingAhead ? " (ahead)" : "")}: {d.Replace('\n', ' ').Trim()}");
        return p;
    }

    private static LitProgram Compile(string defines)
    {
        var s = Raylib.LoadShaderFromMemory("#version 330\n" + defines + ForwardShaders.Vertex, "#version 330\n" + defines + ForwardShaders.Fragment);
        if (s.Id == Rlgl.GetShaderIdDefault()) Log.Error("The forward shader did not compile (" + defines.Trim() + ")");
        int L(string n) => Raylib.GetShaderLocation(s, n);
        return new LitProgram
        {
            Id = s.Id,
            Mvp = L("mvp"), Model = L("matModel"), Normal = L("matNormal"), MainST = L("mainST"), BaseColor = L("baseColor"),
            MainTex = L("mainTex"), MainSrgb = L("mainSrgb"), Emission = L("emission"), Smoothness = L("smoothness"), Metallic = L("metallic"),
            BumpMap = L("bumpMap"), BumpScale = L("bumpScale"),
            AmbientSky = L("ambientSky"), AmbientEquator = L("ambientEquator"), AmbientGround = L("ambientGround"),
            FogColor = L("fogColor"), FogDensity = L("fogDensity"), CamPos = L("camPos"),
 LocalCount = L("localCount"), LightPos = L("lightPos"), LightDir = L("lightDir"), LightColor = L("lightColor"), LightCone = L("lightCone"),
            ShadowAtlas = L("shadowAtlas"), ShadowAtlasSize = L("shadowAtlasSize"), ShadowMatrix = L("shadowMatrix"), ShadowRect = L("shadowRect"), ShadowParams = L("shadowParams"), OwnMatrix = L("ownMatrix"), OwnRect = L("ownRect"), OwnParams = L("ownParams"),
            VertexPos = L("vLightPos"), VertexDir = L("vLightDir"), VertexColor = L("vLightColor"), VertexCone = L("vLightCone"),
            ShadeColor = L("shadeColor"), ShadeTex = L("shadeTex"), Toony = L("toony"), Shift = L("shadeShift"), GiEq = L("giEqualization"),
        };
    }

    public void Render(Engine.Scene.Scene scene)
    {
        frame++;
        cameras.Clear(); scene.FindComponents(cameras);
        InsertionSort(cameras, cameraOrder);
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

    // ---- Items and lights ----

    private void PrepareItems()
    {
        items.Clear();
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            if (!itemOf.TryGetValue(r, out var it)) itemOf[r] = it = new Item { R = r, Id = nextId++, ChangedFrame = frame, ShadowChangedFrame = frame };
            it.SeenFrame = frame;
            var mesh = r.Mesh;
            it.Gpu = gpu.Mesh(mesh);
            if (it.Gpu == null) continue;
            it.Box = ReferenceEquals(mesh, CubeMesh);
            long tv = r.Node.TransformVersion;
            if (tv != it.TransformVersion || mesh.Version != it.MeshVersion)
            {
                bool moved = tv != it.TransformVersion;
                it.TransformVersion = tv;
                it.MeshVersion = mesh.Version;
                it.ChangedFrame = frame;
                it.Model = r.Node.LocalToWorld;
                Matrix4x4.Invert(it.Model, out var inv);
                it.NormalMatrix = Matrix4x4.Transpose(inv);
                it.World = it.Gpu.LocalBounds.Transformed(it.Model);
                // A shape that only stirs in place (a breathing duvet) keeps its cached shadow until it drifts a texel.
                if (moved || !Within(it.World, it.ShadowBounds, ShadowTolerance))
                {
                    it.ShadowVersion++;
                    it.ShadowChangedFrame = frame;
                    it.ShadowBounds = it.World;
                }
            }
            items.Add(it);
        }
    }

    private void PrepareLights()
    {
        lightN = 0;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (lightN == lightInfo.Length) { Array.Resize(ref lightInfo, lightN * 2); Array.Resize(ref lightRef, lightN * 2); }
            lightInfo[lightN] = LightInfo.From(l);
            lightRef[lightN] = l;
            lightN++;
        }
    }

    private void ChooseLights(Item it)
    {
        if (it.LightFrame == frame) return;
        it.LightFrame = frame;
        it.LightCount = LightCulling.Select(lightInfo.AsSpan(0, lightN), it.R.Node.Layer, it.World, chosen, scores);
        Array.Copy(chosen, it.Lights, it.LightCount);
    }

    // ---- Shadows ----

    private void UpdateShadows()
    {
        // Which lights cast shadows this frame, and where their tiles go.
        shadowed.Clear();
        int signature = 17;
        for (int i = 0; i < lightN; i++)
        {
            lightShadowSlot[Math.Min(i, lightShadowSlot.Length - 1)] = -1;
            var l = lightRef[i];
            if (l.Shadows == LightShadows.None || l.ShadowStrength <= 0f || i >= lightShadowSlot.Length) continue;
            if (!shadowOf.TryGetValue(l, out var s)) shadowOf[l] = s = new ShadowState { Light = l };
            s.SeenFrame = frame;
            s.Size = ShadowProjection.Size(l.ShadowResolution, l.Type);
            s.Faces = l.Type == LightType.Point ? 6 : 1;
            shadowed.Add(s);
            signature = signature * 31 + s.Size * 7 + s.Faces + (int)l.Type;
            signature = signature * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(l);
        }
        if (signature != layoutSignature) { layoutSignature = signature; Layout(); }
        movingRefreshed = false;
        movingTurn++;

        for (int i = 0; i < lightN; i++)
        {
            var l = lightRef[i];
            if (i >= lightShadowSlot.Length) break;
            if (!shadowOf.TryGetValue(l, out var s) || s.SeenFrame != frame || s.FirstSlot < 0) { lightShadowSlot[i] = -1; continue; }
            lightShadowSlot[i] = s.FirstSlot;
            RefreshShadow(s, lightInfo[i]);
        }
    }

    private void Layout()
    {
        // Biggest first into a quadtree of the atlas; a light that does not fit casts no shadow.
        Span<int> order = stackalloc int[shadowed.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        for (int i = 1; i < order.Length; i++)
            for (int j = i; j > 0 && shadowed[order[j]].Size > shadowed[order[j - 1]].Size; j--) (order[j], order[j - 1]) = (order[j - 1], order[j]);
        Span<(int X, int Y, int S)> free = stackalloc (int, int, int)[64];
        int freeN = 1;
        free[0] = (0, 0, AtlasSize);
        int slot = 0;
        foreach (var s in shadowed) { s.FirstSlot = -1; s.Key = long.MinValue; s.StaticKey = long.MinValue; }
        foreach (int oi in order)
        {
            var s = shadowed[oi];
            if (slot + s.Faces > MaxSlots) continue;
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

    /// <summary>Frames a caster must stay unchanged before it counts as static and lives in the cached map.</summary>
    private const int StaticAfterFrames = 30;
    private bool movingRefreshed;
    private int movingTurn;

    private const float PrepassMinExtent = 0.5f;
    /// <summary>Densest sub-mesh the depth pass takes, in indices per square metre of its bounds' half-diagonal (6,000 triangles).</summary>
    private const float PrepassIndicesPerSquareMetre = 18000f;
    /// <summary>Half-diagonal (metres) above which an object counts as a large surface for its light budget.</summary>
    private const float LargeExtent = 1.5f;
    /// <summary>Vertices per square metre of its box from which a surface's vertices are close enough (about 10 cm
    /// apart) to carry a light's falloff.</summary>
    private const float DenseVerticesPerSquareMetre = 100f;

    private static bool Dense(Item it)
    {
        var size = it.World.Size;
        float area = 2f * (size.X * size.Y + size.Y * size.Z + size.X * size.Z);
        return it.R.Mesh!.VertexCount >= DenseVerticesPerSquareMetre * area;
    }
    private static readonly bool FlushAfterDepth = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("WINTLE_RENDER_FLUSH") != "0";

    private bool IsStatic(Item it) => frame - it.ShadowChangedFrame > StaticAfterFrames;

    /// <summary>How far (metres) a caster's bounds may stir without its shadow being drawn again: under a shadow texel of the room's maps.</summary>
    private const float ShadowTolerance = 0.01f;

    private static bool Within(in Bounds a, in Bounds b, float tolerance)
    {
        var d = Vector3.Max(Vector3.Abs(a.Min - b.Min), Vector3.Abs(a.Max - b.Max));
        return d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance;
    }

    private void RefreshShadow(ShadowState s, in LightInfo info)
    {
        var l = s.Light;
        // Two keys: the light with its static casters (the cached map), and the casters that moved lately (drawn
        // over a copy of the cached map each time one of them changes).
        long staticKey = l.Node.TransformVersion * 1_000_003L + (long)(l.Range * 1000f) * 31 + (long)(l.SpotAngle * 100f) * 17 + s.Size + (int)l.Type * 7 + (long)(l.ShadowNearPlane * 1000f);
        long dynamicKey = 17;
        bool anyStatic = false, anyDynamic = false;
        Bounds casters = default, all = default;
        int mask = l.CullingMask;
        foreach (var it in items)
        {
            if (!CastsFor(it, info, mask)) continue;
            long h = it.Id * 7919L + it.ShadowVersion * 31L;
            if (!anyStatic && !anyDynamic) all = it.World;
            else { all.Encapsulate(it.World.Min); all.Encapsulate(it.World.Max); }
            if (IsStatic(it))
            {
                staticKey = staticKey * 1_000_003L + h;
                if (!anyStatic) casters = it.World;
                else { casters.Encapsulate(it.World.Min); casters.Encapsulate(it.World.Max); }
                anyStatic = true;
            }
            else
            {
                dynamicKey = dynamicKey * 1_000_003L + h;
                anyDynamic = true;
            }
        }
        if (!anyStatic) casters = all;
        bool staticChanged = staticKey != s.StaticKey;
        long key = staticKey * 31 + dynamicKey;
        if (!staticChanged && key == s.Key) return;
        // Moving casters redraw one light a frame, in turn: a shadow a frame or two late is not seen, three maps a frame are.
        if (!staticChanged && s.Key != long.MinValue)
        {
            if (movingRefreshed || (movingTurn % Math.Max(1, shadowed.Count)) != shadowed.IndexOf(s)) return;
            movingRefreshed = true;
        }
        s.Key = key;

        if (staticChanged)
        {
            s.StaticKey = staticKey;
            var pos = l.Node.Position;
            var rot = l.Node.Rotation;
            float near = MathF.Max(l.ShadowNearPlane, 0.02f);
            switch (l.Type)
            {
                case LightType.Spot:
                    s.ViewProj[0] = ShadowProjection.Spot(pos, rot, l.SpotAngle, near, l.Range);
                    s.TexelParam = 2f * MathF.Tan(Math.Clamp(l.SpotAngle, 1f, 170f) * 0.5f * Engine.Mathematics.SpaceMath.Deg2Rad) / s.Size;
                    s.Perspective = true;
                    break;
                case LightType.Point:
                    for (int f = 0; f < 6; f++) s.ViewProj[f] = ShadowProjection.PointFace(pos, f, near, l.Range);
                    s.TexelParam = 2f / s.Size;
                    s.Perspective = true;
                    break;
                default:
                    // Fitted to the static casters, so a moving one does not move the whole map.
                    if (!anyStatic && !anyDynamic) casters = new Bounds(pos - Vector3.One, pos + Vector3.One);
                    s.ViewProj[0] = ShadowProjection.Directional(rot, casters, out float half);
                    s.TexelParam = 2f * half / s.Size;
                    s.Perspective = false;
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(depthProgram);
        currentProgram = depthProgram;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        float inv = 1f / AtlasSize;
        float strength = Math.Clamp(l.ShadowStrength, 0f, 1f);
        for (int f = 0; f < s.Faces; f++)
        {
            var (tx, ty) = s.Tiles[f];
            var vp = s.ViewProj[f];
            var frustum = Frustum.FromViewProjection(vp);
            Rlgl.Viewport(tx, ty, s.Size, s.Size);
            Rlgl.Scissor(tx, ty, s.Size, s.Size);
            if (staticChanged)
            {
                Rlgl.EnableFramebuffer(staticFbo);
                Rlgl.ClearScreenBuffers();
                DrawCasters(info, mask, vp, frustum, wantStatic: true, s, f);
                ShadowRenders++;
            }
            // The live map: the cached static depth, then whatever is moving. Only the part where the moving casters
            // were or are now is copied again, so a small caster does not cost a whole tile.
            var now = anyDynamic ? MovingRect(info, mask, vp, frustum, tx, ty, s.Size) : (0, 0, 0, 0);
            var dirty = staticChanged ? (tx, ty, tx + s.Size, ty + s.Size) : ShadowProjection.Union(now, s.Moving[f]);
            s.Moving[f] = now;
            if (dirty.Item3 > dirty.Item1 && dirty.Item4 > dirty.Item2)
            {
                Rlgl.Scissor(dirty.Item1, dirty.Item2, dirty.Item3 - dirty.Item1, dirty.Item4 - dirty.Item2);
                Rlgl.BindFramebuffer(0x8CA8, staticFbo);
                Rlgl.BindFramebuffer(0x8CA9, atlasFbo);
                NativeRlgl.BlitFramebuffer(dirty.Item1, dirty.Item2, dirty.Item3, dirty.Item4, dirty.Item1, dirty.Item2, dirty.Item3, dirty.Item4, 0x100);
                Rlgl.EnableFramebuffer(atlasFbo);
                if (anyDynamic)
                {
                    DrawCasters(info, mask, vp, frustum, wantStatic: false, s, f);
                    QueryOccludees(s, f, vp, default, checkEye: false);
                }
            }

            // Clip space to this tile's part of the atlas.
            float sc = s.Size * inv;
            var toTile = new Matrix4x4(
                0.5f * sc, 0, 0, 0,
                0, 0.5f * sc, 0, 0,
                0, 0, 0.5f, 0,
                (tx + s.Size * 0.5f) * inv, (ty + s.Size * 0.5f) * inv, 0.5f, 1);
            int slot = s.FirstSlot + f;
            slotMatrix[slot] = GlMatrices.ToRaylib(vp * toTile);
            slotRect[slot] = new Vector4((tx + 0.5f) * inv, (ty + 0.5f) * inv, (tx + s.Size - 0.5f) * inv, (ty + s.Size - 0.5f) * inv);
            slotParams[slot] = new Vector4(s.TexelParam, s.Perspective ? 1 : 0, l.Shadows == LightShadows.Soft ? 1 : 0, strength);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        frameStamp++; // shadow uniforms changed
    }

    /// <summary>The tile pixels the moving casters' bounds cover (with a margin for filtering), or the whole tile when one reaches behind the light.</summary>
    private (int, int, int, int) MovingRect(in LightInfo info, int mask, in Matrix4x4 vp, in Frustum frustum, int tx, int ty, int size)
    {
        var rect = (0, 0, 0, 0);
        foreach (var it in items)
        {
            if (IsStatic(it) || !CastsFor(it, info, mask) || !frustum.Intersects(it.World)) continue;
            rect = ShadowProjection.Union(rect, ShadowProjection.TileRect(it.World, vp, tx, ty, size));
        }
        return rect;
    }

    private void DrawCasters(in LightInfo info, int mask, in Matrix4x4 vp, in Frustum frustum, bool wantStatic, ShadowState tile, int face)
    {
        occludees.Clear();
        foreach (var it in items)
        {
            if (IsStatic(it) != wantStatic || !CastsFor(it, info, mask) || !frustum.Intersects(it.World)) continue;
            // A moving caster the tile's static casters hid from the light the last time casts nothing new.
            if (!wantStatic && OcclusionCandidate(it))
            {
                occludees.Add(it);
                if (Occluded(it, tile, face, ShadowAnswerAge)) { occludedShadows++; continue; }
            }
            Rlgl.SetUniformMatrix(depthMvp, GlMatrices.ToRaylib(it.Model * vp));
            Rlgl.EnableVertexArray(it.Gpu!.Vao);
            it.Gpu.DrawAll();
        }
    }

    private static bool CastsFor(Item it, in LightInfo info, int mask)
    {
        var r = it.R;
        if (!r.CastShadows || (mask & (1 << r.Node.Layer)) == 0) return false;
        if (info.Type != LightType.Directional && !LightCulling.Reaches(info, it.World)) return false;
        // Transparent-only objects cast nothing.
        var m = r.MaterialFor(0);
        return m != null && !(m.Transparent || m.RenderQueue >= 3000);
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

    /// <summary>
    /// Lights that are off now but come on in the night (the warning light before she comes) add a shadowed light to
    /// whatever they reach, and so a new program for it: compiled at that moment, a cold software rasteriser stalls
    /// for seconds just as she looks in. While the title is up, each such light alone and all of them together are
    /// taken as reaching every object of the view's layers, and every state that gives is drawn once into a small
    /// target nobody sees, within the same per-frame budget as the first view.
    /// </summary>
    private void Anticipate()
    {
        Camera? cam = null;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && c.TargetTexture == null) { cam = c; break; }
        if (cam == null) return;
        // Shadowed ones first: they are the ones that change programs (an unshadowed light only moves another to the
        // vertices, or counts in a uniform).
        darkLights.Clear();
        for (int pass = 0; pass < 2; pass++)
            foreach (var l in lights)
                if (l.Node.ActiveInHierarchy && (!l.Enabled || l.Intensity <= 0f) && Shadowed(l) == (pass == 0) && darkLights.Count < 4) darkLights.Add(l);
        int shadowedDark = 0;
        foreach (var l in darkLights) if (Shadowed(l)) shadowedDark++;
        if (shadowedDark == 0) { anticipating = false; return; }

        ahead.BeginFrame();
        drawingAhead = true;
        var t = gpu.Target(aheadTarget);
        Rlgl.EnableFramebuffer(t.Fbo);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.ClearScreenBuffers();
        blending = ownTarget = false;
        var camPos = cam.Node.Position;
        var view = GlMatrices.View(camPos, cam.Node.Rotation);
        var proj = GlMatrices.Perspective(cam.FieldOfView, 16f / 9f, MathF.Max(cam.NearClip, 1e-4f), MathF.Max(cam.FarClip, cam.NearClip + 1e-3f));
        var viewProj = view * proj;
        int lit = lightN, anySlot = -1;
        for (int i = 0; i < lit && i < lightShadowSlot.Length; i++) if (lightShadowSlot[i] >= 0) { anySlot = lightShadowSlot[i]; break; }
        int sets = shadowedDark + (darkLights.Count > 1 ? 1 : 0);
        for (int set = 0; set < sets; set++)
        {
            // Each shadowed dark light alone, then all of them.
            lightN = lit;
            for (int d = 0; d < darkLights.Count; d++)
            {
                if (set < shadowedDark && d != set) continue;
                var l = darkLights[d];
                if (lightN == lightInfo.Length || lightN >= lightShadowSlot.Length) break;
                var info = LightInfo.From(l);
                info.Strength = MathF.Max(info.Strength, 1f);
                info.Range = 1e4f;
                lightInfo[lightN] = info;
                lightRef[lightN] = l;
                lightShadowSlot[lightN] = Shadowed(l) ? anySlot : -1;
                lightN++;
            }
            frameStamp++;
            foreach (var it in items)
            {
                var r = it.R;
                if (r.ShadowsOnly || !cam.Draws(r.Node.Layer)) continue;
                // Every dark light at the eye, turned to the object: it reaches it whatever its cone, and lights the
                // faces of a wall the eye sees.
                var toward = it.World.Center - camPos;
                toward = toward.LengthSquared() > 1e-8f ? Vector3.Normalize(toward) : Vector3.UnitZ;
                for (int i = lit; i < lightN; i++) { lightInfo[i].Position = camPos; lightInfo[i].Forward = toward; }
                var g = it.Gpu!;
                for (int sub = 0; sub < g.SubStart.Length; sub++)
                {
                    var m = MaterialOf(it, sub);
                    if (m == null || g.SubCount[sub] == 0) continue;
                    var ms = State(m);
                    if (ms.Transparent || ms.Kind is Kind.Custom or Kind.Unlit) continue;
                    it.LightFrame = -1;
                    int key = ms.Flags | ((GroupLights(it, camPos) & ~0xF000) << 8);
                    if (!ahead.Admit(DrawState((uint)key, lit: true), out bool first) || !first) continue;
                    long a0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    DrawSub(it, sub, ms, view, proj, viewProj, camPos);
                    ahead.Charge(System.Diagnostics.Stopwatch.GetTimestamp() - a0);
                }
                it.LightFrame = -1;
            }
        }
        for (int i = lit; i < lightN; i++) lightShadowSlot[i] = -1;
        lightN = lit;
        drawingAhead = false;
        frameStamp++;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        currentProgram = 0;
        Rlgl.DisableFramebuffer();
        if (!ahead.Deferred)
        {
            anticipating = false;
            Log.Info($"Night states drawn ahead: {ahead.Known} ({shadowedDark} shadowed and {darkLights.Count - shadowedDark} other lights now off, {ahead.HeldFrames + 1} frames)");
        }
        else ahead.EndFrame();
    }

    private static bool Shadowed(Light l) => l.Shadows != LightShadows.None && l.ShadowStrength > 0f;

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
        InsertionSort(opaque, opaqueOrder);

        // The big surfaces right before the eye are shaded first, without a depth pass of their own: nothing hides
        // them, and the software rasteriser can work on them while the rest is sent.
        int passStamp = frameStamp;
        bool front = false;
        foreach (var (_, it, s) in opaque)
        {
            var ms = State(MaterialOf(it, s)!);
            if (!InPrepass(it, s, ms) || NearDistance(it.World, camPos) > FrontDistance) continue;
            it.FrontStamp = passStamp;
            DrawSub(it, s, ms, view, proj, viewProj, camPos);
            front = true;
        }
        if (front && FlushAfterDepth) NativeRlgl.Flush();

        // Depth first: every visible pixel of the lit surfaces is then shaded once.
        long p0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.EnableShader(depthProgram);
        currentProgram = depthProgram;
        Rlgl.ColorMask(false, false, false, false);
        foreach (var (_, it, s) in opaque)
        {
            var ms = State(MaterialOf(it, s)!);
            if (!InPrepass(it, s, ms) || it.FrontStamp == passStamp) continue;
            Cull(DrawsBackFaces(it, ms, camPos));
            Rlgl.SetUniformMatrix(depthMvp, GlMatrices.ToRaylib(it.Model * viewProj));
            Rlgl.EnableVertexArray(it.Gpu!.Vao);
            it.Gpu.DrawSub(s);
        }
        Rlgl.ColorMask(true, true, true, true);
        tPre += System.Diagnostics.Stopwatch.GetTimestamp() - p0;
        // A software rasteriser starts on what is flushed while the lit draws are still being prepared.
        if (FlushAfterDepth) NativeRlgl.Flush();
        materialOrder.Owner = this;
        InsertionSort(opaque, materialOrder);
        // One more flush halfway, so the rasteriser shades the first half while the second is sent (each flush
        // also costs it a pass over the tiles: more of them lose more than they overlap).
        int half = opaque.Count / 2, index = 0;
        foreach (var (_, it, s) in opaque)
        {
            if (index++ == half && FlushAfterDepth) NativeRlgl.Flush();
            var ms = State(MaterialOf(it, s)!);
            // Only the sub-meshes the front pass took are done; an object's dense parts are still to draw.
            if (ms.Kind == Kind.Custom || (it.FrontStamp == passStamp && InPrepass(it, s, ms))) continue;
            DrawSub(it, s, ms, view, proj, viewProj, camPos);
        }
        Rlgl.EnableDepthMask();
        frameStamp++; // custom shaders bind their own textures
        foreach (var (_, it, s) in opaque)
        {
            var ms = State(MaterialOf(it, s)!);
            if (ms.Kind != Kind.Custom) continue;
            DrawSub(it, s, ms, view, proj, viewProj, camPos);
        }
        // Outside a band the depth is stale, so a banded view asks nothing (its old answers age into "seen").
        if (banded) occludees.Clear();
        else QueryOccludees(cam, 0, viewProj, camPos, checkEye: true);
        if (transparent.Count > 0)
        {
            InsertionSort(transparent, transparentOrder);
            frameStamp++;
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            blending = true;
            foreach (var (_, it, s) in transparent)
            {
                DrawSub(it, s, State(MaterialOf(it, s)!), view, proj, viewProj, camPos);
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
    private bool InPrepass(Item it, int s, MatState ms)
    {
        float e2 = it.World.Extents.LengthSquared();
        return ms.Kind != Kind.Custom && e2 >= PrepassMinExtent * PrepassMinExtent && it.Gpu!.SubCount[s] <= PrepassIndicesPerSquareMetre * e2;
    }

    private void Collect(List<Item> list, Camera cam, Vector3 camPos, in Frustum frustum)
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
                if (Occluded(it, cam, 0, 1)) { occludedViews++; continue; }
            }
            var g = it.Gpu!;
            // Near and small first, so the depth test rejects what they hide before it is shaded.
            float key = Vector3.Distance(camPos, it.World.Center) + it.World.Extents.Length();
            for (int s = 0; s < g.SubStart.Length; s++)
            {
                var m = MaterialOf(it, s);
                if (m == null || g.SubCount[s] == 0) continue;
                var ms = State(m);
                if (ms.Transparent) transparent.Add((Vector3.DistanceSquared(camPos, it.World.Center), it, s));
                else opaque.Add((key, it, s));
            }
        }
    }

    /// <summary>Two-sided surfaces keep their back faces, unless the mesh is closed and the eye outside it, where back faces never show.</summary>
    private static EMaterial? MaterialOf(Item it, int sub) => it.R.MaterialFor(sub);

    private static bool DrawsBackFaces(Item it, MatState ms, Vector3 camPos)
    {
        if (!ms.TwoSided) return false;
        if (!it.Gpu!.Closed) return true;
        return Inside(it.World, camPos);
    }

    private static bool Inside(in Bounds b, Vector3 camPos)
    {
        return camPos.X >= b.Min.X && camPos.X <= b.Max.X && camPos.Y >= b.Min.Y && camPos.Y <= b.Max.Y && camPos.Z >= b.Min.Z && camPos.Z <= b.Max.Z;
    }

    private static void Cull(bool backFaces)
    {
        if (backFaces) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
    }

    private void DrawSub(Item it, int sub, MatState ms, in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 viewProj, Vector3 camPos)
    {
        if (ms.Kind == Kind.Custom && ms.Program != null)
        {
            if (!firstDraws.Admit(DrawState(ms.Program.Id, lit: false), out bool firstCustom)) return;
            long c0 = firstCustom ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Cull(DrawsBackFaces(it, ms, camPos));
            DrawCustom(it, sub, ms, view, proj, viewProj);
            if (firstCustom) firstDraws.Charge(System.Diagnostics.Stopwatch.GetTimestamp() - c0);
            return;
        }
        int key = ms.Flags;
        if (ms.Kind != Kind.Unlit) key |= (GroupLights(it, camPos) & ~0xF000) << 8;
        // Linking a new variant counts toward its first draw.
        if (!firstDraws.Admit(DrawState((uint)key, lit: true), out bool first)) return;
        long f0 = first ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var p = Variant(key);
        Cull(DrawsBackFaces(it, ms, camPos));
        if (currentProgram != p.Id) { Rlgl.EnableShader(p.Id); currentProgram = p.Id; }
        if (p.FrameStamp != frameStamp) { FrameUniforms(p, camPos); p.FrameStamp = frameStamp; }
        Rlgl.SetUniformMatrix(p.Mvp, GlMatrices.ToRaylib(it.Model * viewProj));
        Rlgl.SetUniformMatrix(p.Model, GlMatrices.ToRaylib(it.Model));
        Rlgl.SetUniformMatrix(p.Normal, GlMatrices.ToRaylib(it.NormalMatrix));
        if (ms.Kind != Kind.Unlit) LightUniforms(p);
        if (!ReferenceEquals(p.LastMaterial, ms) || p.LastMaterialStamp != frameStamp)
        {
            MaterialUniforms(p, ms);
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

    private void FrameUniforms(LitProgram p, Vector3 camPos)
    {
        float amb = RenderSettings.AmbientIntensity;
        Vec3(p.AmbientSky, Lin(RenderSettings.AmbientSky) * amb);
        Vec3(p.AmbientEquator, Lin(RenderSettings.AmbientEquator) * amb);
        Vec3(p.AmbientGround, Lin(RenderSettings.AmbientGround) * amb);
        Vec3(p.FogColor, Lin(RenderSettings.FogColor));
        Float(p.FogDensity, RenderSettings.Fog ? RenderSettings.FogDensity : 0f);
        Vec3(p.CamPos, camPos);
        Float(p.ShadowAtlasSize, AtlasSize);
        fixed (Matrix4x4* m = slotMatrix) Rlgl.SetUniformMatrices(p.ShadowMatrix, m, MaxSlots);
        fixed (Vector4* r = slotRect) Rlgl.SetUniform(p.ShadowRect, r, (int)ShaderUniformDataType.Vec4, MaxSlots);
        fixed (Vector4* q = slotParams) Rlgl.SetUniform(p.ShadowParams, q, (int)ShaderUniformDataType.Vec4, MaxSlots);
    }

    private int groupedCount, localCount, own;
    private readonly Matrix4x4[] ownMatrix = new Matrix4x4[4];
    private readonly Vector4[] ownRect = new Vector4[4], ownParams = new Vector4[4];

    private static readonly Wintle.Engine.Rendering.Mesh CubeMesh = Primitives.SharedMesh(PrimitiveType.Cube);
    private readonly int[] facing = new int[MaxLights];
    private readonly Vector3[] faceCentre = new Vector3[6], faceNormal = new Vector3[6];

    /// <summary>Orders the object's lights as the shader's loops expect (shadowed directional and spot, directional,
    /// point and spot, shadowed point) into the upload arrays; returns the six counts packed four bits each.</summary>
    private int GroupLights(Item it, Vector3 camPos)
    {
        ChooseLights(it);
        var chosenLights = it.Lights.AsSpan(0, it.LightCount);
        if (it.Box)
        {
            // A wall seen from the room gets nothing from the lights behind it (the corridor's, the doorway's).
            int faces = LightCulling.SeenFaces(it.Model, it.NormalMatrix, camPos, faceCentre, faceNormal), m = 0;
            foreach (int i in chosenLights)
                if (LightCulling.LightsAnyFace(lightInfo[i], faceCentre, faceNormal, faces)) facing[m++] = i;
            chosenLights = facing.AsSpan(0, m);
        }
        // Walls, floor and ceiling have too few vertices to carry a light's falloff: they keep two more per pixel. A
        // surface as big but dense (the duvet) carries it in its vertices like any small object.
        int budget = PixelLights + (it.World.Extents.LengthSquared() > LargeExtent * LargeExtent && !Dense(it) ? 2 : 0);
        int pixelN = LightCulling.Split(lightInfo, chosenLights, budget, pixelLights, vertexLights, out int vertical);
        vertexN = 0;
        for (int k = 0; k < vertical; k++) VertexLight(vertexLights[k]);
        int n = 0, packed = 0;
        own = 0;
        for (int g = 0; g < 5; g++)
        {
            int count = 0;
            for (int k = 0; k < pixelN; k++)
            {
                int i = pixelLights[k];
                ref readonly var info = ref lightInfo[i];
                int slot = it.R.ReceiveShadows && i < lightShadowSlot.Length ? lightShadowSlot[i] : -1;
                int group = slot < 0
                    ? (info.Type == LightType.Directional ? 2 : 3)
                    : (info.Type == LightType.Directional ? 0 : info.Type == LightType.Spot ? 1 : 4);
                if (group != g) continue;
                var l = lightRef[i];
                var c = l.Color.Linear;
                // A point light in the shared loop passes its cone test everywhere.
                float cosOuter = info.Type == LightType.Point ? -2f : info.CosHalf;
                float cosInner = MathF.Cos(Math.Clamp(MathF.Min(l.InnerSpotAngle, l.SpotAngle), 0f, 179f) * 0.5f * Engine.Mathematics.SpaceMath.Deg2Rad);
                uPos[n] = new Vector4(info.Position, 0);
                uDir[n] = new Vector4(info.Forward, info.Type == LightType.Point ? 1f : 1f / MathF.Max(cosInner - cosOuter, 1e-3f));
                uColor[n] = new Vector4(c.X * l.Intensity, c.Y * l.Intensity, c.Z * l.Intensity, 1f / (info.Range * info.Range));
                uCone[n] = new Vector4(cosOuter, slot, l.ShadowBias, l.ShadowNormalBias);
                if ((g == 0 || g == 1) && own < 4)
                {
                    ownMatrix[own] = slotMatrix[slot]; ownRect[own] = slotRect[slot]; ownParams[own] = slotParams[slot];
                    own++;
                }
                else if (g == 0 || g == 1) { count--; n--; } // more shadowed lights than the shader takes
                count++;
                n++;
            }
            packed |= count << (g * 4);
            if (g == 3) localCount = count;
        }
        groupedCount = n;
        return packed | vertexN << 20;
    }

    /// <summary>Adds light i to the vertex-lit ones; a directional light becomes a far point light that never fades.</summary>
    private void VertexLight(int i)
    {
        ref readonly var info = ref lightInfo[i];
        var l = lightRef[i];
        var c = l.Color.Linear * l.Intensity;
        int k = vertexN++;
        bool dir = info.Type == LightType.Directional;
        float cosOuter = info.Type == LightType.Spot ? info.CosHalf : -2f;
        float cosInner = MathF.Cos(Math.Clamp(MathF.Min(l.InnerSpotAngle, l.SpotAngle), 0f, 179f) * 0.5f * Engine.Mathematics.SpaceMath.Deg2Rad);
        vPos[k] = new Vector4(dir ? info.Position - info.Forward * 1e5f : info.Position, 0);
        vDir[k] = new Vector4(info.Forward, info.Type == LightType.Spot ? 1f / MathF.Max(cosInner - cosOuter, 1e-3f) : 1f);
        vColor[k] = new Vector4(c.X, c.Y, c.Z, dir ? 0f : 1f / (info.Range * info.Range));
        vCone[k] = new Vector4(cosOuter, 0, 0, 0);
    }

    private void LightUniforms(LitProgram p)
    {
        int n = groupedCount;
        if (vertexN > 0)
        {
            fixed (Vector4* q = vPos) Rlgl.SetUniform(p.VertexPos, q, (int)ShaderUniformDataType.Vec4, vertexN);
            fixed (Vector4* q = vDir) Rlgl.SetUniform(p.VertexDir, q, (int)ShaderUniformDataType.Vec4, vertexN);
            fixed (Vector4* q = vColor) Rlgl.SetUniform(p.VertexColor, q, (int)ShaderUniformDataType.Vec4, vertexN);
            fixed (Vector4* q = vCone) Rlgl.SetUniform(p.VertexCone, q, (int)ShaderUniformDataType.Vec4, vertexN);
        }
        Int(p.LocalCount, localCount);
        if (own > 0)
        {
            fixed (Matrix4x4* m = ownMatrix) Rlgl.SetUniformMatrices(p.OwnMatrix, m, own);
            fixed (Vector4* r = ownRect) Rlgl.SetUniform(p.OwnRect, r, (int)ShaderUniformDataType.Vec4, own);
            fixed (Vector4* q = ownParams) Rlgl.SetUniform(p.OwnParams, q, (int)ShaderUniformDataType.Vec4, own);
        }
        if (n == 0) return;
        fixed (Vector4* q = uPos) Rlgl.SetUniform(p.LightPos, q, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* q = uDir) Rlgl.SetUniform(p.LightDir, q, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* q = uColor) Rlgl.SetUniform(p.LightColor, q, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* q = uCone) Rlgl.SetUniform(p.LightCone, q, (int)ShaderUniformDataType.Vec4, n);
    }

    private void MaterialUniforms(LitProgram p, MatState ms)
    {
        Vec4(p.BaseColor, ms.Color);
        Vec4(p.MainST, ms.MainST);
        if (ms.MainTex != null) Bind(0, p.MainTex, gpu.TextureId(ms.MainTex));
        Int(p.MainSrgb, ms.MainSrgb ? 1 : 0);
        Vec3(p.Emission, ms.Emission);
        Float(p.Smoothness, ms.Smoothness);
        Float(p.Metallic, ms.Metallic);
        if (ms.BumpTex != null)
        {
            Float(p.BumpScale, ms.BumpScale);
            Bind(1, p.BumpMap, gpu.TextureId(ms.BumpTex));
        }
        Bind(2, p.ShadowAtlas, atlasDepth);
        if (ms.Kind == Kind.Toon)
        {
            Vec4(p.ShadeColor, ms.ShadeColor);
            Bind(3, p.ShadeTex, gpu.TextureId(ms.ShadeTex ?? ms.MainTex));
            Float(p.Toony, ms.Toony);
            Float(p.Shift, ms.Shift);
            Float(p.GiEq, ms.GiEq);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawCustom(Item it, int sub, MatState ms, in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 viewProj)
    {
        var p = ms.Program!;
        Rlgl.EnableShader(p.Id);
        currentProgram = p.Id;
        Rlgl.SetUniformMatrix(p.Mvp, GlMatrices.ToRaylib(it.Model * viewProj));
        Rlgl.SetUniformMatrix(p.Model, GlMatrices.ToRaylib(it.Model));
        Rlgl.SetUniformMatrix(p.View, GlMatrices.ToRaylib(view));
        Rlgl.SetUniformMatrix(p.Projection, GlMatrices.ToRaylib(proj));
        Rlgl.SetUniformMatrix(p.Normal, GlMatrices.ToRaylib(it.NormalMatrix));
        Float(p.Time, Time.RealtimeSinceStartup);
        Vec4(p.Color, ms.Color);
        Vec4(p.MainST, ms.MainST);
        Bind(0, p.MainTex, gpu.TextureId(ms.MainTex));
        BindCustomProperties(p, ms, it.R.MaterialFor(sub)!, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(it.Gpu!.Vao);
        it.Gpu.DrawSub(sub);
    }

    /// <summary>Sets a material's own floats, colours (linear) and textures on a custom program; returns the next free texture unit.</summary>
    private int BindCustomProperties(GpuProgram p, MatState ms, EMaterial m, int unit)
    {
        foreach (var (loc, type, name) in ms.Bindings)
        {
            switch (type)
            {
                case 0: Float(loc, m.GetFloat(name)); break;
                case 1: Vec4(loc, m.GetColor(name).Linear); break;
                default: Bind(unit++, loc, gpu.TextureId(m.GetTexture(name))); break;
            }
        }
        return unit;
    }

    private MatState State(EMaterial m)
    {
        if (!matOf.TryGetValue(m, out var s)) matOf[m] = s = new MatState { Id = matOf.Count };
        if (s.Version == m.Version && (s.Kind != Kind.Custom || s.LibraryStamp == LibraryStamp(m.Shader))) return s;
        s.Version = m.Version;
        string shader = m.Shader ?? EMaterial.StandardShader;
        s.Program = null;
        s.Bindings.Clear();
        if (shader == ToonShader || shader.Contains("Toon", StringComparison.OrdinalIgnoreCase)) s.Kind = Kind.Toon;
        else if (shader == EMaterial.UnlitShader || shader.StartsWith("Unlit/", StringComparison.Ordinal)) s.Kind = Kind.Unlit;
        else if (shader == EMaterial.StandardShader) s.Kind = Kind.Standard;
        else
        {
            s.Program = gpu.Program(shader);
            s.LibraryStamp = LibraryStamp(shader);
            if (s.Program != null)
            {
                s.Kind = Kind.Custom;
                // The material's own dictionaries, walked with their struct enumerators: a material that changes every frame
                // comes through here every frame.
                if (m.Floats is Dictionary<string, float> floats) foreach (var kv in floats) Add(s, kv.Key, 0);
                else foreach (var kv in m.Floats) Add(s, kv.Key, 0);
                if (m.Colors is Dictionary<string, EColor> colors) { foreach (var kv in colors) if (kv.Key != "_Color") Add(s, kv.Key, 1); }
                else foreach (var kv in m.Colors) if (kv.Key != "_Color") Add(s, kv.Key, 1);
                if (m.Textures is Dictionary<string, object?> textures) { foreach (var kv in textures) if (kv.Key != "_MainTex") Add(s, kv.Key, 2); }
                else foreach (var kv in m.Textures) if (kv.Key != "_MainTex") Add(s, kv.Key, 2);
            }
            else
            {
                s.Kind = Kind.Standard;
                if (warnedShaders.Add(shader)) Log.Warning("Shader \"" + shader + "\" is not registered; drawing with the standard one");
            }
        }
        s.TwoSided = m.TwoSided;
        s.Transparent = m.Transparent || m.RenderQueue >= 3000;
        s.Color = m.Color.Linear;
        var sc = m.GetTextureScale("_MainTex");
        var of = m.GetTextureOffset("_MainTex");
        s.MainST = new Vector4(sc.X, sc.Y, of.X, of.Y);
        s.MainTex = m.GetTexture("_MainTex");
        s.MainSrgb = s.MainTex is not Engine.Rendering.Texture2D { Linear: true };
        bool emissive = s.Kind == Kind.Toon ? m.TryGetColor("_EmissionColor", out _) : m.IsKeywordEnabled("_EMISSION");
        s.Emission = emissive ? Hdr(m.GetColor("_EmissionColor")) : Vector3.Zero;
        s.Smoothness = Math.Clamp(m.GetFloat("_Smoothness", m.GetFloat("_Glossiness", 0.5f)), 0f, 1f);
        s.Metallic = Math.Clamp(m.GetFloat("_Metallic", 0f), 0f, 1f);
        bool bump = s.Kind == Kind.Toon || m.IsKeywordEnabled("_NORMALMAP");
        s.BumpTex = bump ? m.GetTexture("_BumpMap") : null;
        s.BumpScale = m.GetFloat("_BumpScale", 1f);
        s.ShadeColor = m.TryGetColor("_ShadeColor", out var shade) ? shade.Linear : s.Color;
        s.ShadeTex = m.GetTexture("_ShadeTex");
        s.Toony = Math.Clamp(m.GetFloat("_ShadingToonyFactor", 0.9f), 0f, 1f);
        s.Shift = Math.Clamp(m.GetFloat("_ShadingShiftFactor", 0f), -1f, 1f);
        s.GiEq = Math.Clamp(m.GetFloat("_GiEqualization", 0.9f), 0f, 1f);
        s.Flags = s.Kind switch { Kind.Toon => FlagToon, Kind.Unlit => FlagUnlit, _ => 0 };
        if (s.Kind != Kind.Unlit && s.BumpTex != null) s.Flags |= FlagNormalMap;
        if (s.Kind == Kind.Standard && (s.Smoothness > 0.2f || s.Metallic > 0.05f)) s.Flags |= FlagSpecular;
        if (s.MainTex != null) s.Flags |= FlagMainTex;
        return s;

        static void Add(MatState s, string name, int type)
        {
            int loc = s.Program!.Location(name);
            if (loc >= 0) s.Bindings.Add((loc, type, name));
        }
    }

    private static int LibraryStamp(string? name) => ShaderLibrary.TryGet(name, out var src) ? src.Version : -1;

    /// <summary>Linear light of an sRGB colour whose channels may run above 1 (HDR emission keeps its overshoot).</summary>
    private static Vector3 Hdr(EColor e) => new(
        EColor.SrgbToLinear(Math.Min(e.R, 1f)) * Math.Max(1f, e.R),
        EColor.SrgbToLinear(Math.Min(e.G, 1f)) * Math.Max(1f, e.G),
        EColor.SrgbToLinear(Math.Min(e.B, 1f)) * Math.Max(1f, e.B));

    private void Prune()
    {
        stale.Clear();
        foreach (var kv in itemOf) if (kv.Value.SeenFrame < frame - 200) stale.Add(kv.Key);
        foreach (var r in stale) { FreeQueries(itemOf[r]); itemOf.Remove(r); }
        staleLights.Clear();
        foreach (var kv in shadowOf) if (kv.Value.SeenFrame < frame - 200) staleLights.Add(kv.Key);
        foreach (var l in staleLights) shadowOf.Remove(l);
    }

    private static Vector3 Lin(EColor c) { var l = c.Linear; return new Vector3(l.X, l.Y, l.Z); }
    private static void Bind(int unit, int loc, uint tex)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(tex);
        Int(loc, unit);
    }
    private static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void Vec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    private static void Float(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    private static void Int(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }

    /// <summary>Stable, allocation-free sort (List.Sort with a comparer makes a delegate each call); the lists arrive nearly sorted.</summary>
    private static void InsertionSort<T>(List<T> list, IComparer<T> order)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(span[j], x) > 0) { span[j + 1] = span[j]; j--; }
            span[j + 1] = x;
        }
    }

    private sealed class TransparentOrder : IComparer<(float Distance, Item Item, int Sub)>
    {
        public int Compare((float Distance, Item Item, int Sub) a, (float Distance, Item Item, int Sub) b)
        {
            int qa = MaterialOf(a.Item, a.Sub)?.RenderQueue ?? 3000, qb = MaterialOf(b.Item, b.Sub)?.RenderQueue ?? 3000;
            if (qa != qb) return qa.CompareTo(qb);
            return b.Distance.CompareTo(a.Distance);
        }
    }

    /// <summary>The lit pass runs material by material (fewer state changes); the depth is already laid down.</summary>
    private sealed class MaterialOrder : IComparer<(float Key, Item Item, int Sub)>
    {
        public ForwardRenderer Owner = null!;
        public int Compare((float Key, Item Item, int Sub) a, (float Key, Item Item, int Sub) b)
        {
            int ia = Owner.State(MaterialOf(a.Item, a.Sub)!).Id, ib = Owner.State(MaterialOf(b.Item, b.Sub)!).Id;
            return ia != ib ? ia.CompareTo(ib) : a.Key.CompareTo(b.Key);
        }
    }

    private sealed class OpaqueOrder : IComparer<(float Key, Item Item, int Sub)>
    {
        public int Compare((float Key, Item Item, int Sub) a, (float Key, Item Item, int Sub) b) => a.Key.CompareTo(b.Key);
    }

    private sealed class CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b) => a!.Depth.CompareTo(b!.Depth);
    }

    public void Dispose()
    {
        gpu.Dispose();
        foreach (var v in variants.Values) Rlgl.UnloadShaderProgram(v.Id);
        Rlgl.UnloadShaderProgram(depthProgram);
        Rlgl.UnloadFramebuffer(atlasFbo);
        Rlgl.UnloadFramebuffer(staticFbo);
    }
}

/// <summary>Depth comparison in the sampler, which raylib does not expose; without it the shader compares one texel itself.</summary>
internal static class GlCompare
{
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void TexParameteri(int target, int pname, int param);

    public static bool Enable(uint texture)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            Rlgl.EnableTexture(texture);
            TexParameteri(0x0DE1, 0x884C, 0x884E); // compare mode: reference to texture
            TexParameteri(0x0DE1, 0x884D, 0x0203); // compare function: less or equal
            Rlgl.DisableTexture();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

/// <summary>raylib calls whose managed binding is missing or wrong.</summary>
internal static class NativeRlgl
{
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    public static extern void Flush();

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
