using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using EColor = Wintle.Engine.Rendering.Color;

namespace Wintle.Desktop.Rendering;

/// <summary>One compiled variant of the forward shader, the locations of its uniforms and their uploads.</summary>
internal sealed unsafe class LitProgram
{
    public uint Id;
    public int Mvp, Model, Normal, MainST, BaseColor, MainTex, MainSrgb, Emission, Smoothness, Metallic, BumpMap, BumpScale;
    public int AmbientSky, AmbientEquator, AmbientGround, FogColor, FogDensity, CamPos;
    public int LocalCount, LightPos, LightDir, LightColor, LightCone;
    public int ShadowAtlas, ShadowAtlasSize, ShadowMatrix, ShadowRect, ShadowParams, OwnMatrix, OwnRect, OwnParams;
    public int ShadeColor, ShadeTex, Toony, Shift, GiEq;
    public int VertexPos, VertexDir, VertexColor, VertexCone;
    /// <summary>The frame stamp its frame uniforms were last set for.</summary>
    public int FrameStamp = -1;
    public MaterialState? LastMaterial;
    public int LastMaterialStamp = -1;

    /// <summary>Compiles the forward shader with the given defines (a failure logs and leaves raylib's default program).</summary>
    public static LitProgram Compile(string defines)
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

    /// <summary>What is the same for every object of a pass: ambient, fog, the eye, the atlas's tiles.</summary>
    public void SetFrame(Vector3 camPos, ShadowSlots slots, int atlasSize)
    {
        float amb = RenderSettings.AmbientIntensity;
        Uniform.Vec3(AmbientSky, Lin(RenderSettings.AmbientSky) * amb);
        Uniform.Vec3(AmbientEquator, Lin(RenderSettings.AmbientEquator) * amb);
        Uniform.Vec3(AmbientGround, Lin(RenderSettings.AmbientGround) * amb);
        Uniform.Vec3(FogColor, Lin(RenderSettings.FogColor));
        Uniform.Float(FogDensity, RenderSettings.Fog ? RenderSettings.FogDensity : 0f);
        Uniform.Vec3(CamPos, camPos);
        Uniform.Float(ShadowAtlasSize, atlasSize);
        fixed (Matrix4x4* m = slots.Matrix) Rlgl.SetUniformMatrices(ShadowMatrix, m, slots.Matrix.Length);
        fixed (Vector4* r = slots.Rect) Rlgl.SetUniform(ShadowRect, r, (int)ShaderUniformDataType.Vec4, slots.Rect.Length);
        fixed (Vector4* q = slots.Params) Rlgl.SetUniform(ShadowParams, q, (int)ShaderUniformDataType.Vec4, slots.Params.Length);
    }

    /// <summary>One object's lights, as grouped for it.</summary>
    public void SetLights(LightGrouping g)
    {
        int vn = g.VertexCount;
        if (vn > 0)
        {
            fixed (Vector4* q = g.VertexPosition) Rlgl.SetUniform(VertexPos, q, (int)ShaderUniformDataType.Vec4, vn);
            fixed (Vector4* q = g.VertexDirection) Rlgl.SetUniform(VertexDir, q, (int)ShaderUniformDataType.Vec4, vn);
            fixed (Vector4* q = g.VertexColor) Rlgl.SetUniform(VertexColor, q, (int)ShaderUniformDataType.Vec4, vn);
            fixed (Vector4* q = g.VertexCone) Rlgl.SetUniform(VertexCone, q, (int)ShaderUniformDataType.Vec4, vn);
        }
        Uniform.Int(LocalCount, g.LocalCount);
        int own = g.OwnCount;
        if (own > 0)
        {
            fixed (Matrix4x4* m = g.OwnMatrix) Rlgl.SetUniformMatrices(OwnMatrix, m, own);
            fixed (Vector4* r = g.OwnRect) Rlgl.SetUniform(OwnRect, r, (int)ShaderUniformDataType.Vec4, own);
            fixed (Vector4* q = g.OwnParams) Rlgl.SetUniform(OwnParams, q, (int)ShaderUniformDataType.Vec4, own);
        }
        int n = g.Count;
        if (n == 0) return;
        fixed (Vector4* q = g.Position) Rlgl.SetUniform(LightPos, q, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* q = g.Direction) Rlgl.SetUniform(LightDir, q, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* q = g.Color) Rlgl.SetUniform(LightColor, q, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* q = g.Cone) Rlgl.SetUniform(LightCone, q, (int)ShaderUniformDataType.Vec4, n);
    }

    /// <summary>A material's colours, factors and textures (the atlas on unit 2).</summary>
    public void SetMaterial(MaterialState ms, GpuResources gpu, uint shadowAtlas)
    {
        Uniform.Vec4(BaseColor, ms.Color);
        Uniform.Vec4(MainST, ms.MainST);
        if (ms.MainTex != null) Uniform.Bind(0, MainTex, gpu.TextureId(ms.MainTex));
        Uniform.Int(MainSrgb, ms.MainSrgb ? 1 : 0);
        Uniform.Vec3(Emission, ms.Emission);
        Uniform.Float(Smoothness, ms.Smoothness);
        Uniform.Float(Metallic, ms.Metallic);
        if (ms.BumpTex != null)
        {
            Uniform.Float(BumpScale, ms.BumpScale);
            Uniform.Bind(1, BumpMap, gpu.TextureId(ms.BumpTex));
        }
        Uniform.Bind(2, ShadowAtlas, shadowAtlas);
        if (ms.Kind == MaterialKind.Toon)
        {
            Uniform.Vec4(ShadeColor, ms.ShadeColor);
            Uniform.Bind(3, ShadeTex, gpu.TextureId(ms.ShadeTex ?? ms.MainTex));
            Uniform.Float(Toony, ms.Toony);
            Uniform.Float(Shift, ms.Shift);
            Uniform.Float(GiEq, ms.GiEq);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static Vector3 Lin(EColor c) { var l = c.Linear; return new Vector3(l.X, l.Y, l.Z); }
}

/// <summary>Uniform uploads of the bound program; a location below 0 (optimised away) is skipped.</summary>
internal static unsafe class Uniform
{
    public static void Bind(int unit, int loc, uint tex)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(tex);
        Int(loc, unit);
    }
    public static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Vec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Float(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Int(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
}
