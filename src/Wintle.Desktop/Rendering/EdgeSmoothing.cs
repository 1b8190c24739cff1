using System.Numerics;
using Raylib_cs;

namespace Wintle.Desktop.Rendering;

/// <summary>How the window's 3D picture is anti-aliased.</summary>
public enum AntiAliasMode { Off, EdgeSmoothing, Multisample }

/// <summary>
/// WINTLE_ANTIALIAS: "0" (or "off") turns anti-aliasing off; "smooth" runs the edge-smoothing pass after the 3D pass;
/// "2", "4" or "8" multisample with that many samples. Unset, a graphics card multisamples 4 times and a software
/// renderer (which pays for every sample) smooths edges after the pass instead.
/// </summary>
public static class AntiAliasSetting
{
    public static (AntiAliasMode Mode, int Samples) Parse(string? setting, bool softwareRenderer)
    {
        string s = (setting ?? "").Trim().ToLowerInvariant();
        if (s is "0" or "off" or "false" or "no") return (AntiAliasMode.Off, 0);
        if (s is "1" or "smooth" or "fxaa" or "edges") return (AntiAliasMode.EdgeSmoothing, 0);
        if (int.TryParse(s, out int n) && n >= 2) return (AntiAliasMode.Multisample, n >= 8 ? 8 : n >= 4 ? 4 : 2);
        return softwareRenderer ? (AntiAliasMode.EdgeSmoothing, 0) : (AntiAliasMode.Multisample, 4);
    }

    /// <summary>Whether the GL renderer is one of Mesa's software rasterisers.</summary>
    public static bool SoftwareRenderer()
    {
        string name = Gl.RendererName();
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// The edge-smoothing pass: draws the finished 3D picture to the window through a shader that finds where the
/// brightness steps across an edge and blends along it. Flat areas pass through untouched. In two passes: the first
/// copies every pixel and marks the edges in the window's depth; the second blends, and the depth test leaves out
/// the flat areas before they are shaded, so a software rasteriser pays for the blend only near edges.
/// </summary>
internal sealed unsafe class EdgeSmoothing
{
    // The five taps that tell an edge: the pixel and its diagonal neighbours. Drawn one texel to one pixel (FETCH),
    // they are whole texels read without filtering; a scaled view samples between them.
    private const string Taps = @"
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform sampler2D texture0;
uniform vec2 texel;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
vec3 m, nw, ne, sw, se;
float lm, lnw, lne, lsw, lse, lo, hi;
bool flatHere(vec2 uv) {
#ifdef FETCH
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 p = ivec2(uv * vec2(last + 1));
    m = texelFetch(texture0, p, 0).rgb;
    nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
    ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
    sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
    se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;
#else
    m = texture(texture0, uv).rgb;
    nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
    ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
    sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
    se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
#endif
    lm = luma(m); lnw = luma(nw); lne = luma(ne); lsw = luma(sw); lse = luma(se);
    lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    // The night is dark: even a small step is an edge worth softening.
    return hi - lo < max(0.02, hi * 0.1);
}
";

    // First pass: the pixel as it is, and in the depth whether it lies on an edge (far) or not (near).
    private const string Mark = @"
void main() {
    gl_FragDepth = flatHere(fragTexCoord) ? 0.0 : 1.0;
    finalColor = vec4(m, 1.0);
}";

    // Second pass, on the edges only: blend along the edge.
    private const string Blend = @"
void main() {
    vec2 uv = fragTexCoord;
    if (flatHere(uv)) { finalColor = vec4(m, 1.0); return; }
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
    vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lb = luma(b);
    finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}";

    /// <summary>The two programs, one texel to one pixel (0) and scaled (1).</summary>
    private readonly Shader[] mark = new Shader[2], blend = new Shader[2];
    private readonly int[] markTexel = new int[2], blendTexel = new int[2];

    public EdgeSmoothing()
    {
        Ready = true;
        for (int k = 0; k < 2; k++)
        {
            string head = "#version 330\n" + (k == 0 ? "#define FETCH\n" : "") + Taps;
            mark[k] = Raylib.LoadShaderFromMemory(null, head + Mark);
            blend[k] = Raylib.LoadShaderFromMemory(null, head + Blend);
            markTexel[k] = Raylib.GetShaderLocation(mark[k], "texel");
            blendTexel[k] = Raylib.GetShaderLocation(blend[k], "texel");
            Ready &= mark[k].Id != Rlgl.GetShaderIdDefault() && blend[k].Id != Rlgl.GetShaderIdDefault();
        }
    }

    public bool Ready { get; }

    /// <summary>
    /// Draws <paramref name="texture"/> (a render target, rows bottom up) over the window's <paramref name="width"/> ×
    /// <paramref name="height"/>. Uses and leaves the window's depth (cleared at the frame's start; nothing else there reads it).
    /// </summary>
    public void Draw(Raylib_cs.Texture2D texture, int width, int height)
    {
        int k = texture.Width == width && texture.Height == height ? 0 : 1;
        var texel = new Vector2(1f / texture.Width, 1f / texture.Height);
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        var dest = new Rectangle(0, 0, width, height);
        Rlgl.DrawRenderBatchActive();
        // Every pixel is copied (its depth, at 0 or 1, passes against the cleared 1)...
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Raylib.BeginShaderMode(mark[k]);
        Raylib.SetShaderValue(mark[k], markTexel[k], &texel, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        // ...then the quad, at the far end of raylib's 2D depth, passes only over the edges' far marks.
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(blend[k]);
        Raylib.SetShaderValue(blend[k], blendTexel[k], &texel, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }
}
