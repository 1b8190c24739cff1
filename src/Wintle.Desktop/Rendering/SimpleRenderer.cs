/*
 * Draws a scene's enabled cameras to the window through raylib's low-level GL layer. Render
 * gathers cameras, renderers and lights, then DrawCamera sets the per-view uniforms and walks the
 * renderers twice, opaque submeshes first and transparent ones second. DrawRenderer gets its
 * buffers from Upload, picks lights by layer and binds a material per submesh. Meshes and textures
 * are cached by object identity and version, so unchanged ones are not sent again. The GLSL
 * sources share uniform names and array sizes with the C# code, and a GL context must be current
 * from construction to Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using EColor = Wintle.Engine.Rendering.Color;
using EMesh = Wintle.Engine.Rendering.Mesh;
using EMaterial = Wintle.Engine.Rendering.Material;
using Texture2D = Wintle.Engine.Rendering.Texture2D;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// A small forward renderer: per-pixel lighting from up to eight lights (no shadows), hemisphere ambient,
/// squared-exponential fog, a main texture and emission. Meshes upload on first use and again when they change.
/// </summary>
public sealed unsafe class SimpleRenderer : IRenderer
{
    private const int GlFloat = 0x1406;
    /// <summary>
    /// Must equal the array length 8 of the light uniforms in FragmentSource, since SetLights fills
    /// up to this many entries.
    /// </summary>
    private const int MaxLights = 8;
    /// <summary>
    /// Bytes per vertex: three position, three normal and two texture coordinate floats, so 8 * 4 =
    /// 32.
    /// </summary>
    private const int Stride = 8 * sizeof(float);

    private sealed class GpuMesh
    {
        public uint Vao;
        public uint Vbo;
        /// <summary>
        /// The mesh version last processed by Upload; -1 stands for none yet.
        /// </summary>
        public int Version = -1;
        /// <summary>
        /// Float count of the last build. Zero means nothing to draw, and an equal count lets
        /// Upload overwrite the buffer in place.
        /// </summary>
        public int Floats;
        /// <summary>
        /// First vertex and vertex count per submesh, counted in vertices, not floats or bytes, as
        /// DrawVertexArray takes them.
        /// </summary>
        public int[] SubStart = Array.Empty<int>();
        public int[] SubCount = Array.Empty<int>();
    }

    /// <summary>
    /// Keys compare by reference, so two meshes with equal contents keep separate buffers. Entries
    /// stay until Dispose.
    /// </summary>
    private readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (uint Id, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly Vector4[] lightPos = new Vector4[MaxLights];
    private readonly Vector4[] lightDir = new Vector4[MaxLights];
    private readonly Vector4[] lightColor = new Vector4[MaxLights];
    private readonly Vector4[] lightCone = new Vector4[MaxLights];
    /// <summary>
    /// Staging area for Upload, grown when a mesh needs more and kept between calls; floats past
    /// the current mesh are leftovers.
    /// </summary>
    private float[] scratch = new float[1024];
    private Shader shader;
    /// <summary>
    /// Uniform locations by name, filled once in the constructor. A setter given a name missing
    /// from that list throws KeyNotFoundException, so a new uniform has to be added there too.
    /// </summary>
    private readonly Dictionary<string, int> locs = new();
    private uint whiteTexture;

    public SimpleRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        foreach (var n in new[] { "mvp", "matModel", "matNormal", "baseColor", "mainTex", "hasTex", "texScale", "texOffset",
                     "ambientSky", "ambientEquator", "ambientGround", "lightCount", "lightPos", "lightDir", "lightColor", "lightCone",
                     "emission", "fogColor", "fogDensity", "camPos", "smoothness" })
            locs[n] = Raylib.GetShaderLocation(shader, n);
        // One white texel keeps a real texture bound for materials without one; hasTex = 0 then
        // makes the shader skip sampling it.
        byte* white = stackalloc byte[4] { 255, 255, 255, 255 };
        whiteTexture = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    public void Render(Engine.Scene.Scene scene)
    {
        cameras.Clear();
        scene.FindComponents(cameras);
        // Lower Depth is drawn first, so a camera with a higher Depth paints over the earlier
        // ones.
        cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        renderers.Clear();
        scene.FindComponents(renderers);
        lights.Clear();
        scene.FindComponents(lights);

        // Raylib queues its own 2D drawing in a batch. Flushing here sends what was queued earlier
        // to the screen before the GL state below changes under it.
        Rlgl.DrawRenderBatchActive();
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null) continue;
            DrawCamera(cam);
        }
        Rlgl.DrawRenderBatchActive();
        // Hands back the state that 2D drawing expects: no depth test, no culling, and back faces
        // as the cull choice again after DrawRenderer selected front faces.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    private void DrawCamera(Camera cam)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        if (cam.ClearFlags == CameraClearFlags.Color)
        {
            var bg = cam.BackgroundColor;
            // The background skips the shader, which gamma-encodes its output, so its stored
            // values are written without the linear conversion used for the uniforms.
            Rlgl.ClearColor(Texture2D.ToByte(bg.R), Texture2D.ToByte(bg.G), Texture2D.ToByte(bg.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            Rlgl.DrawRenderBatchActive();
        }
        var view = GlMatrices.View(cam.Node.Position, cam.Node.Rotation);
        // Math.Max keeps the aspect ratio finite when the window height is 0.
        var proj = GlMatrices.Perspective(cam.FieldOfView, w / (float)Math.Max(1, h), cam.NearClip, cam.FarClip);
        var viewProj = view * proj;

        Rlgl.EnableShader(shader.Id);
        SetVec3("ambientSky", Lin(RenderSettings.AmbientSky) * RenderSettings.AmbientIntensity);
        SetVec3("ambientEquator", Lin(RenderSettings.AmbientEquator) * RenderSettings.AmbientIntensity);
        SetVec3("ambientGround", Lin(RenderSettings.AmbientGround) * RenderSettings.AmbientIntensity);
        SetVec3("fogColor", Lin(RenderSettings.FogColor));
        // Density 0 switches fog off without a shader branch: exp(-0) is 1, and the mix then
        // returns the surface colour unchanged.
        SetFloat("fogDensity", RenderSettings.Fog ? RenderSettings.FogDensity : 0f);
        SetVec3("camPos", cam.Node.Position);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both passes visit the same renderers, because one mesh can mix opaque and transparent
        // submeshes; DrawRenderer skips those that belong to the other pass.
        for (int pass = 0; pass < 2; pass++)
        {
            // Transparent parts still test against the opaque depth but do not write their own, so
            // one does not cut away another behind it.
            if (pass == 1) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled || r.Mesh == null || !cam.Draws(r.Node.Layer) || r.ShadowsOnly) continue;
                DrawRenderer(r, viewProj, pass == 1);
            }
        }
        // GL's depth clear obeys the depth mask. Left off, the next ClearScreenBuffers call would
        // keep the old depth values.
        Rlgl.EnableDepthMask();
        Rlgl.DisableShader();
    }

    private void DrawRenderer(MeshRenderer r, Matrix4x4 viewProj, bool transparentPass)
    {
        var gpu = Upload(r.Mesh!);
        if (gpu == null) return;
        var model = r.Node.LocalToWorld;
        Matrix4x4.Invert(model, out var inv);
        // The inverse transpose keeps normals perpendicular under uneven scale: a model scaled by
        // (2, 1, 1) scales its normals by (0.5, 1, 1). The vertex shader normalizes the result.
        var normalMatrix = Matrix4x4.Transpose(inv);
        // System.Numerics multiplies row vectors, so the model matrix stands on the left and is
        // applied first.
        var mvp = model * viewProj;
        int layer = r.Node.Layer;
        Rlgl.SetUniformMatrix(locs["mvp"], GlMatrices.ToRaylib(mvp));
        Rlgl.SetUniformMatrix(locs["matModel"], GlMatrices.ToRaylib(model));
        Rlgl.SetUniformMatrix(locs["matNormal"], GlMatrices.ToRaylib(normalMatrix));
        // Set per renderer rather than per camera, because each light can accept or refuse the
        // renderer's layer.
        SetLights(layer);
        Rlgl.EnableVertexArray(gpu.Vao);
        for (int s = 0; s < gpu.SubStart.Length; s++)
        {
            var m = r.MaterialFor(s);
            if (m == null || gpu.SubCount[s] == 0) continue;
            // Either the flag or a queue of 3000 and above sends a submesh to the second pass; the
            // two tests together put it in exactly one pass.
            bool transparent = m.Transparent || m.RenderQueue >= 3000;
            if (transparent != transparentPass) continue;
            // The view mirrors z, which swaps GL's idea of front and back. One-sided materials
            // therefore cull face 0, GL's front, to hide the real back faces.
            if (m.TwoSided) Rlgl.DisableBackfaceCulling();
            else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
            SetMaterial(m);
            Rlgl.DrawVertexArray(gpu.SubStart[s], gpu.SubCount[s]);
        }
        Rlgl.DisableVertexArray();
    }

    private void SetMaterial(EMaterial m)
    {
        var c = m.Color;
        var lin = c.Linear;
        SetVec4("baseColor", lin);
        var tex = m.MainTexture;
        uint id = tex != null ? TextureId(tex) : whiteTexture;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        SetInt("mainTex", 0);
        SetInt("hasTex", tex != null ? 1 : 0);
        var sc = m.GetTextureScale("_MainTex");
        var of = m.GetTextureOffset("_MainTex");
        SetVec2("texScale", sc);
        SetVec2("texOffset", of);
        var e = m.IsKeywordEnabled("_EMISSION") ? m.GetColor("_EmissionColor") : EColor.Black;
        // Colour above 1 is treated as brightness: the part up to 1 is converted to linear and the
        // excess multiplies it. A channel of 3 gives linear(1) * 3 = 3, while 0.5 gives
        // linear(0.5) * 1.
        SetVec3("emission", new Vector3(EColor.SrgbToLinear(Math.Min(e.R, 1f)) * Math.Max(1f, e.R), EColor.SrgbToLinear(Math.Min(e.G, 1f)) * Math.Max(1f, e.G), EColor.SrgbToLinear(Math.Min(e.B, 1f)) * Math.Max(1f, e.B)));
        SetFloat("smoothness", m.GetFloat("_Smoothness", 0.5f));
    }

    private void SetLights(int layer)
    {
        int n = 0;
        foreach (var l in lights)
        {
            // Lights count in the order the scene returned them. Disabled, dark and layer-excluded
            // ones take no slot, so the first eight that pass are used.
            if (n >= MaxLights) break;
            if (!l.IsActiveAndEnabled || !l.Lights(layer) || l.Intensity <= 0f) continue;
            var col = l.Color.Linear;
            // The shader tells the types apart by this w value: below 0.5 is directional, above
            // 1.5 is spot, and between them is point.
            float type = l.Type == LightType.Directional ? 0 : l.Type == LightType.Point ? 1 : 2;
            lightPos[n] = new Vector4(l.Node.Position, type);
            float outer = MathF.Cos(l.SpotAngle * 0.5f * Engine.Mathematics.SpaceMath.Deg2Rad);
            // Clamping the inner angle to the outer keeps inner cosine >= outer cosine. Angles of
            // 60 and 40 degrees give cos 30 = 0.866 and cos 20 = 0.940, and the light fades in
            // between those.
            float inner = MathF.Cos(MathF.Min(l.InnerSpotAngle, l.SpotAngle) * 0.5f * Engine.Mathematics.SpaceMath.Deg2Rad);
            lightDir[n] = new Vector4(l.Node.Forward, 0);
            lightColor[n] = new Vector4(col.X * l.Intensity, col.Y * l.Intensity, col.Z * l.Intensity, l.Range);
            lightCone[n] = new Vector4(outer, inner, 0, 0);
            n++;
        }
        SetInt("lightCount", n);
        // With no lights the arrays keep old values, which is harmless because the shader loop
        // stops at lightCount.
        if (n > 0)
        {
            Raylib.SetShaderValueV(shader, locs["lightPos"], lightPos.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(shader, locs["lightDir"], lightDir.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(shader, locs["lightColor"], lightColor.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(shader, locs["lightCone"], lightCone.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        }
    }

    private GpuMesh? Upload(EMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu)) meshes[mesh] = gpu = new GpuMesh();
        // An unchanged mesh returns here without touching GL; null tells DrawRenderer that there
        // is nothing to draw.
        if (gpu.Version == mesh.Version) return gpu.Floats > 0 ? gpu : null;
        // Stored before the empty check, so an empty mesh is not examined again until its version
        // changes.
        gpu.Version = mesh.Version;
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        int total = mesh.TotalIndexCount;
        if (v.Length == 0 || total == 0) { gpu.Floats = 0; return null; }
        // There is no index buffer: each index becomes a full vertex of 8 floats. A quad with 6
        // indices takes 48 floats, or 192 bytes.
        int floats = total * 8;
        if (scratch.Length < floats) scratch = new float[floats];
        int subs = mesh.SubMeshCount;
        if (gpu.SubStart.Length != subs) { gpu.SubStart = new int[subs]; gpu.SubCount = new int[subs]; }
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            // Turns the float position into a vertex number: after a first submesh of two
            // triangles, at is 48 and the next one starts at vertex 6.
            gpu.SubStart[s] = at / 8;
            int count = 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // The uint cast makes a negative index huge, so one comparison covers both ends of
                // the range. A triangle with any bad index is dropped whole, which is why count
                // can be below tris.Length.
                if ((uint)tris[i] >= (uint)v.Length || (uint)tris[i + 1] >= (uint)v.Length || (uint)tris[i + 2] >= (uint)v.Length) continue;
                for (int k = 0; k < 3; k++)
                {
                    int idx = tris[i + k];
                    var p = v[idx];
                    // Missing or too short normal and texture coordinate arrays fall back to
                    // straight up and (0, 0).
                    var n = nrm != null && idx < nrm.Length ? nrm[idx] : Vector3.UnitY;
                    var t = uv != null && idx < uv.Length ? uv[idx] : Vector2.Zero;
                    scratch[at++] = p.X; scratch[at++] = p.Y; scratch[at++] = p.Z;
                    scratch[at++] = n.X; scratch[at++] = n.Y; scratch[at++] = n.Z;
                    scratch[at++] = t.X; scratch[at++] = t.Y;
                }
                count += 3;
            }
            gpu.SubCount[s] = count;
        }
        fixed (float* data = scratch)
        {
            // Same size: overwrite in place. Otherwise the old buffer pair is freed first and a
            // new one is made, also when an emptied mesh, whose Floats was set to 0, gets content
            // again.
            if (gpu.Vao != 0 && gpu.Floats == at)
            {
                Rlgl.UpdateVertexBuffer(gpu.Vbo, data, at * sizeof(float), 0);
            }
            else
            {
                if (gpu.Vao != 0) { Rlgl.UnloadVertexBuffer(gpu.Vbo); Rlgl.UnloadVertexArray(gpu.Vao); }
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(data, at * sizeof(float), mesh.Dynamic);
                // Raylib binds vertexPosition, vertexTexCoord and vertexNormal to locations 0, 1
                // and 2 by name. The buffer holds the normal before the texture coordinate, hence
                // location 2 at byte 12 and location 1 at byte 24.
                Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(2, 3, GlFloat, false, Stride, 3 * sizeof(float));
                Rlgl.EnableVertexAttribute(2);
                Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, 6 * sizeof(float));
                Rlgl.EnableVertexAttribute(1);
                Rlgl.DisableVertexArray();
            }
        }
        gpu.Floats = at;
        return gpu;
    }

    private uint TextureId(Texture2D tex)
    {
        if (textures.TryGetValue(tex, out var t) && t.Version == tex.Version) return t.Id;
        // After a failed lookup t is the default value with Id 0, so this frees a texture just
        // when an outdated one was found.
        if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        // Engine textures keep row 0 at the top; GL samples v = 0 at the first row, so rows are flipped.
        int rowBytes = tex.Width * 4;
        // Flipping goes into a copy so the engine's own pixels stay as they are. With a height of
        // 4, row 0 lands in row 3.
        var flipped = new byte[tex.Pixels.Length];
        for (int y = 0; y < tex.Height; y++)
            Buffer.BlockCopy(tex.Pixels, y * rowBytes, flipped, (tex.Height - 1 - y) * rowBytes, rowBytes);
        uint id;
        fixed (byte* p = flipped) id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex.MipMaps)
        {
            // The call writes the resulting level count through this pointer; the value is not
            // used afterwards.
            int mips = 1;
            Rlgl.GenTextureMipmaps(id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        }
        Rlgl.TextureParameters(id, 0x2802, tex.Wrap == WrapMode.Repeat ? 0x2901 : 0x812F); // wrap s
        Rlgl.TextureParameters(id, 0x2803, tex.Wrap == WrapMode.Repeat ? 0x2901 : 0x812F); // wrap t
        // Minification uses the mipmapped filter just when levels were generated, because GL
        // treats a texture with missing levels as incomplete. Magnification below has no mipmapped
        // variant.
        Rlgl.TextureParameters(id, 0x2801, tex.Filter == FilterMode.Point ? 0x2600 : tex.MipMaps ? 0x2703 : 0x2601);
        Rlgl.TextureParameters(id, 0x2800, tex.Filter == FilterMode.Point ? 0x2600 : 0x2601);
        textures[tex] = (id, tex.Version);
        return id;
    }

    private static Vector3 Lin(EColor c) { var l = c.Linear; return new Vector3(l.X, l.Y, l.Z); }
    private void SetVec3(string n, Vector3 v) => Raylib.SetShaderValue(shader, locs[n], v, ShaderUniformDataType.Vec3);
    private void SetVec4(string n, Vector4 v) => Raylib.SetShaderValue(shader, locs[n], v, ShaderUniformDataType.Vec4);
    private void SetVec2(string n, Vector2 v) => Raylib.SetShaderValue(shader, locs[n], v, ShaderUniformDataType.Vec2);
    private void SetFloat(string n, float v) => Raylib.SetShaderValue(shader, locs[n], v, ShaderUniformDataType.Float);
    private void SetInt(string n, int v) => Raylib.SetShaderValue(shader, locs[n], v, ShaderUniformDataType.Int);

    public void Dispose()
    {
        // An entry for a mesh that was empty from the start has no GL objects, which Vao 0 shows.
        foreach (var g in meshes.Values) if (g.Vao != 0) { Rlgl.UnloadVertexBuffer(g.Vbo); Rlgl.UnloadVertexArray(g.Vao); }
        meshes.Clear();
        foreach (var t in textures.Values) Rlgl.UnloadTexture(t.Id);
        textures.Clear();
        Raylib.UnloadShader(shader);
    }

    /// <summary>
    /// Passes world position and normal on for per-pixel lighting. The w of 0 on the normal keeps
    /// translation out of it.
    /// </summary>
    private const string VertexSource = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 wPos;
out vec3 wNormal;
out vec2 uv;
void main() {
    wPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    wNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// Lights in linear space: the texture is decoded with power 2.2 and the result encoded with 1
    /// / 2.2, so colour uniforms must arrive linear. Point and spot light falls to exactly 0 at its
    /// range; at half range x is 0.75 and the factor is 0.5625 / 7.25, about 0.078. Specular is
    /// multiplied by ndl, so surfaces facing away from a light get no highlight.
    /// </summary>
    private const string FragmentSource = @"#version 330
in vec3 wPos;
in vec3 wNormal;
in vec2 uv;
uniform vec4 baseColor;
uniform sampler2D mainTex;
uniform int hasTex;
uniform vec2 texScale;
uniform vec2 texOffset;
uniform vec3 ambientSky;
uniform vec3 ambientEquator;
uniform vec3 ambientGround;
uniform int lightCount;
uniform vec4 lightPos[8];
uniform vec4 lightDir[8];
uniform vec4 lightColor[8];
uniform vec4 lightCone[8];
uniform vec3 emission;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 camPos;
uniform float smoothness;
out vec4 finalColor;
void main() {
    vec4 albedo = baseColor;
    if (hasTex == 1) {
        vec4 t = texture(mainTex, uv * texScale + texOffset);
        albedo *= vec4(pow(t.rgb, vec3(2.2)), t.a);
    }
    vec3 n = normalize(wNormal);
    // The view mirrors z, so GL sees our front faces as its back faces.
    if (gl_FrontFacing) n = -n;
    vec3 amb = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
    vec3 light = amb;
    vec3 v = normalize(camPos - wPos);
    vec3 spec = vec3(0.0);
    for (int i = 0; i < lightCount; i++) {
        vec3 l;
        float atten = 1.0;
        if (lightPos[i].w < 0.5) {
            l = -lightDir[i].xyz;
        } else {
            vec3 d = lightPos[i].xyz - wPos;
            float dist = length(d);
            l = d / max(dist, 1e-4);
            float r = max(lightColor[i].w, 1e-3);
            float x = clamp(1.0 - (dist * dist) / (r * r), 0.0, 1.0);
            atten = x * x / (1.0 + 25.0 * dist * dist / (r * r));
            if (lightPos[i].w > 1.5) {
                float c = dot(-l, lightDir[i].xyz);
                atten *= smoothstep(lightCone[i].x, max(lightCone[i].y, lightCone[i].x + 1e-4), c);
            }
        }
        float ndl = max(dot(n, l), 0.0);
        light += lightColor[i].rgb * ndl * atten;
        vec3 h = normalize(l + v);
        spec += lightColor[i].rgb * pow(max(dot(n, h), 0.0), 4.0 + smoothness * 60.0) * smoothness * 0.25 * atten * ndl;
    }
    vec3 color = albedo.rgb * light + spec + emission;
    float dist = length(camPos - wPos);
    float fog = exp(-pow(fogDensity * dist, 2.0));
    color = mix(fogColor, color, fog);
    finalColor = vec4(pow(max(color, vec3(0.0)), vec3(1.0 / 2.2)), albedo.a);
}";
}
