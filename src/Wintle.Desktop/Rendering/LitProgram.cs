/*
 * Builds and feeds one variant of the lit shader, chosen by a flag word of light counts and
 * material features. Compile turns the word into a block of defines with Head, joins it to the
 * shared shader bodies, and stores the location of each uniform in the new instance. SetFrame,
 * SetLights and SetMaterial then send values to those locations, partly through the Uniform
 * helper. They write to whichever program is bound and do not bind this one, so the caller must
 * bind Id first. Values stay in the program between draws, which is why some uploads can be
 * skipped and others cannot.
 */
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
    /// <summary>
    /// Compile must assign each of these location fields. A field left out would keep 0, which is a
    /// valid location, and its uploads would overwrite another uniform; a name the program lacks
    /// gives -1 instead.
    /// </summary>
    public int Mvp, Model, Normal, MainST, BaseColor, MainTex, MainSrgb, Emission, Smoothness, Metallic, BumpMap, BumpScale;
    public int AmbientSky, AmbientEquator, AmbientGround, FogColor, FogDensity, CamPos;
    public int LocalCount, LightPos, LightDir, LightColor, LightCone;
    public int ShadowAtlas, ShadowAtlasSize, ShadowMatrix, ShadowRect, ShadowParams, OwnMatrix, OwnRect, OwnParams;
    public int ShadeColor, ShadeTex, Toony, Shift, GiEq;
    public int VertexPos, VertexDir, VertexColor, VertexCone, VertexCount;
    /// <summary>The frame stamp its frame uniforms were last set for.</summary>
    public int FrameStamp = -1;
    /// <summary>
    /// MaterialStates.Get refills the same MaterialState object when a material changes, so an
    /// equal reference alone does not prove that the uploaded values are current.
    /// </summary>
    public MaterialState? LastMaterial;
    public int LastMaterialStamp = -1;

    /// <summary>
    /// The position in this array is the position in the flag word: entry g sits in the four bits
    /// from 8 + 4g, so N_SDIR is bits 8 to 11 and N_VERT bits 28 to 31. Reordering the names
    /// changes the meaning of existing keys.
    /// </summary>
    private static readonly string[] CountNames = { "N_SDIR", "N_SSPOT", "N_DIR", "N_LOCAL", "N_SPOINT", "N_VERT" };

    /// <summary>The defines of a variant: the light counts packed four bits each from bit 8, then the material's flags.</summary>
    public static string Defines(int flags, bool compare)
    {
        // Compile logs this text but compiles the bytes from Head, so the two must list the same
        // defines. For example, flags 0x10000211 gives N_SDIR 2, N_VERT 1, the other counts 0,
        // then TOON (1) and MAINTEX (16).
        var d = new System.Text.StringBuilder();
        if (compare) d.Append("#define SHADOW_COMPARE\n");
        // Group 3, N_LOCAL, gets no define, so its bits leave the source unchanged. The mask also
        // strips the sign: an N_VERT of 9 makes flags negative, the shift by 28 gives -7, and -7 &
        // 15 is 9 again.
        for (int g = 0; g < 6; g++) if (g != 3) d.Append("#define ").Append(CountNames[g]).Append(' ').Append((flags >> (8 + g * 4)) & 15).Append('\n');
        if ((flags & MaterialState.FlagToon) != 0) d.Append("#define TOON\n");
        if ((flags & MaterialState.FlagUnlit) != 0) d.Append("#define UNLIT\n");
        if ((flags & MaterialState.FlagNormalMap) != 0) d.Append("#define NORMALMAP\n");
        if ((flags & MaterialState.FlagSpecular) != 0) d.Append("#define SPECULAR\n");
        if ((flags & MaterialState.FlagMainTex) != 0) d.Append("#define MAINTEX\n");
        return d.ToString();
    }

    // The shader's body as UTF-8, made once: a variant met mid-night (a light reaching a surface for the first time)
    // is then compiled from native memory without filling the heap with copies of the source.
    private static byte[]? vertexBody, fragmentBody;

    /// <summary>Compiles a variant (a failure logs and leaves raylib's default program).</summary>
    public static LitProgram Compile(int flags, bool compare)
    {
        vertexBody ??= System.Text.Encoding.UTF8.GetBytes(ForwardShaders.Vertex);
        fragmentBody ??= System.Text.Encoding.UTF8.GetBytes(ForwardShaders.Fragment);
        // The longest head, with each define present and each count in two digits, is 206 bytes,
        // so 512 leaves room for a few more defines.
        Span<byte> head = stackalloc byte[512];
        int n = Head(head, flags, compare);
        // The extra byte holds the terminating zero that Join writes, as raylib reads both sources
        // as C strings.
        byte* vs = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n + vertexBody.Length + 1));
        byte* fs = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n + fragmentBody.Length + 1));
        Shader s;
        try
        {
            Join(vs, head[..n], vertexBody);
            Join(fs, head[..n], fragmentBody);
            s = Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        }
        finally
        {
            // The buffers can go as soon as the load returns, because GL copies shader source when
            // it is handed over.
            System.Runtime.InteropServices.NativeMemory.Free(vs);
            System.Runtime.InteropServices.NativeMemory.Free(fs);
        }
        // On failure raylib hands back its default program, so comparing ids detects it. The
        // locations below are then looked up in that program, and names it lacks come back as -1.
        if (s.Id == Rlgl.GetShaderIdDefault()) Log.Error("The forward shader did not compile (" + Defines(flags, compare).Trim() + ")");
        int L(ReadOnlySpan<byte> name)
        {
            // UTF-8 literals end in a zero the span leaves out.
            fixed (byte* b = name) return Raylib.GetShaderLocation(s, (sbyte*)b);
        }
        // For an array uniform the bare name gives the location of element 0, from which SetFrame
        // and SetLights upload a run of elements.
        return new LitProgram
        {
            Id = s.Id,
            Mvp = L("mvp"u8), Model = L("matModel"u8), Normal = L("matNormal"u8), MainST = L("mainST"u8), BaseColor = L("baseColor"u8),
            MainTex = L("mainTex"u8), MainSrgb = L("mainSrgb"u8), Emission = L("emission"u8), Smoothness = L("smoothness"u8), Metallic = L("metallic"u8),
            BumpMap = L("bumpMap"u8), BumpScale = L("bumpScale"u8),
            AmbientSky = L("ambientSky"u8), AmbientEquator = L("ambientEquator"u8), AmbientGround = L("ambientGround"u8),
            FogColor = L("fogColor"u8), FogDensity = L("fogDensity"u8), CamPos = L("camPos"u8),
            LocalCount = L("localCount"u8), LightPos = L("lightPos"u8), LightDir = L("lightDir"u8), LightColor = L("lightColor"u8), LightCone = L("lightCone"u8),
            ShadowAtlas = L("shadowAtlas"u8), ShadowAtlasSize = L("shadowAtlasSize"u8), ShadowMatrix = L("shadowMatrix"u8), ShadowRect = L("shadowRect"u8), ShadowParams = L("shadowParams"u8), OwnMatrix = L("ownMatrix"u8), OwnRect = L("ownRect"u8), OwnParams = L("ownParams"u8),
            VertexPos = L("vLightPos"u8), VertexDir = L("vLightDir"u8), VertexColor = L("vLightColor"u8), VertexCone = L("vLightCone"u8), VertexCount = L("vertexCount"u8),
            ShadeColor = L("shadeColor"u8), ShadeTex = L("shadeTex"u8), Toony = L("toony"u8), Shift = L("shadeShift"u8), GiEq = L("giEqualization"u8),
        };
    }

    /// <summary>Writes "#version 330" and the defines into <paramref name="to"/> as ASCII; returns the length.</summary>
    private static int Head(Span<byte> to, int flags, bool compare)
    {
        // GLSL wants the version directive ahead of the defines and code, so it is written here
        // and the shader bodies must not carry their own.
        int n = Put(to, 0, "#version 330\n"u8);
        if (compare) n = Put(to, n, "#define SHADOW_COMPARE\n"u8);
        for (int g = 0; g < 6; g++)
        {
            if (g == 3) continue;
            n = Put(to, n, "#define "u8);
            foreach (char c in CountNames[g]) to[n++] = (byte)c;
            to[n++] = (byte)' ';
            int count = (flags >> (8 + g * 4)) & 15;
            // A four-bit count reaches 15, so it may need two digits: 12 writes '1' then '2',
            // while 5 skips this line and writes only '5'.
            if (count >= 10) to[n++] = (byte)('0' + count / 10);
            to[n++] = (byte)('0' + count % 10);
            to[n++] = (byte)'\n';
        }
        if ((flags & MaterialState.FlagToon) != 0) n = Put(to, n, "#define TOON\n"u8);
        if ((flags & MaterialState.FlagUnlit) != 0) n = Put(to, n, "#define UNLIT\n"u8);
        if ((flags & MaterialState.FlagNormalMap) != 0) n = Put(to, n, "#define NORMALMAP\n"u8);
        if ((flags & MaterialState.FlagSpecular) != 0) n = Put(to, n, "#define SPECULAR\n"u8);
        if ((flags & MaterialState.FlagMainTex) != 0) n = Put(to, n, "#define MAINTEX\n"u8);
        return n;
    }

    /// <summary>
    /// Returns the offset just past the copied text, to be passed to the next call. Slicing and
    /// CopyTo throw if the text does not fit, so a head that outgrows its buffer fails instead of
    /// overrunning it.
    /// </summary>
    private static int Put(Span<byte> to, int at, ReadOnlySpan<byte> text)
    {
        text.CopyTo(to[at..]);
        return at + text.Length;
    }

    /// <summary>
    /// The spans are made from a raw pointer and cannot check the allocation: the caller must
    /// provide head + body + 1 bytes.
    /// </summary>
    private static void Join(byte* to, ReadOnlySpan<byte> head, byte[] body)
    {
        head.CopyTo(new Span<byte>(to, head.Length));
        body.CopyTo(new Span<byte>(to + head.Length, body.Length));
        to[head.Length + body.Length] = 0;
    }

    /// <summary>What is the same for every object of a pass: ambient, fog, the eye, the atlas's tiles.</summary>
    public void SetFrame(Vector3 camPos, ShadowSlots slots, int atlasSize)
    {
        float amb = RenderSettings.AmbientIntensity;
        // Colours are made linear first and scaled afterwards; scaling the sRGB value would not
        // change the light in proportion to the intensity.
        Uniform.Vec3(AmbientSky, Lin(RenderSettings.AmbientSky) * amb);
        Uniform.Vec3(AmbientEquator, Lin(RenderSettings.AmbientEquator) * amb);
        Uniform.Vec3(AmbientGround, Lin(RenderSettings.AmbientGround) * amb);
        Uniform.Vec3(FogColor, Lin(RenderSettings.FogColor));
        // Fog has no define of its own: switching it off sends a density of 0 to the same program.
        Uniform.Float(FogDensity, RenderSettings.Fog ? RenderSettings.FogDensity : 0f);
        Uniform.Vec3(CamPos, camPos);
        Uniform.Float(ShadowAtlasSize, atlasSize);
        // The slot arrays are sent at full length, whatever number of slots is in use.
        fixed (Matrix4x4* m = slots.Matrix) Rlgl.SetUniformMatrices(ShadowMatrix, m, slots.Matrix.Length);
        fixed (Vector4* r = slots.Rect) Rlgl.SetUniform(ShadowRect, r, (int)ShaderUniformDataType.Vec4, slots.Rect.Length);
        fixed (Vector4* q = slots.Params) Rlgl.SetUniform(ShadowParams, q, (int)ShaderUniformDataType.Vec4, slots.Params.Length);
    }

    /// <summary>One object's lights, as grouped for it.</summary>
    public void SetLights(LightGrouping g)
    {
        int vn = g.VertexCount;
        // With no vertex lights nothing is sent here, not even the count, so these uniforms keep
        // their earlier values.
        if (vn > 0)
        {
            fixed (Vector4* q = g.VertexPosition) Rlgl.SetUniform(VertexPos, q, (int)ShaderUniformDataType.Vec4, vn);
            fixed (Vector4* q = g.VertexDirection) Rlgl.SetUniform(VertexDir, q, (int)ShaderUniformDataType.Vec4, vn);
            fixed (Vector4* q = g.VertexColor) Rlgl.SetUniform(VertexColor, q, (int)ShaderUniformDataType.Vec4, vn);
            fixed (Vector4* q = g.VertexCone) Rlgl.SetUniform(VertexCone, q, (int)ShaderUniformDataType.Vec4, vn);
            Uniform.Int(VertexCount, vn);
        }
        // Sent even when 0, and before the early return below; otherwise the count of the object
        // drawn before would stay in force.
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
        // Only the first n entries are uploaded; later array elements keep whatever an earlier
        // object left there.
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
        // Without a main texture unit 0 keeps its previous binding. MaterialStates sets
        // FlagMainTex under the same null test, so such a material's variant has no MAINTEX
        // define.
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
            // A toon material without a shade texture uses its main texture for the shade as well.
            Uniform.Bind(3, ShadeTex, gpu.TextureId(ms.ShadeTex ?? ms.MainTex));
            Uniform.Float(Toony, ms.Toony);
            Uniform.Float(Shift, ms.Shift);
            Uniform.Float(GiEq, ms.GiEq);
        }
        // Bind leaves its last unit active, here 2 or 3. Going back to 0 keeps later texture calls
        // that choose no unit from replacing the atlas or the shade texture.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Drops the fourth component of the linear colour, as the uniforms it feeds are Vec3.
    /// </summary>
    private static Vector3 Lin(EColor c) { var l = c.Linear; return new Vector3(l.X, l.Y, l.Z); }
}

/// <summary>Uniform uploads of the bound program; a location below 0 (optimised away) is skipped.</summary>
internal static unsafe class Uniform
{
    /// <summary>
    /// The unit must be made active before the texture is enabled, since enabling binds to the
    /// active unit. The texture is bound even when loc is below 0; only the sampler upload is
    /// skipped.
    /// </summary>
    public static void Bind(int unit, int loc, uint tex)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(tex);
        Int(loc, unit);
    }
    /// <summary>
    /// Taking the address needs no pinning, because v is a by-value parameter on the stack.
    /// </summary>
    public static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Vec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Float(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Int(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
}
