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
/// brightness steps across an edge and blends along it. Flat areas pass through untouched.
/// </summary>
internal sealed unsafe class EdgeSmoothing
{
    private const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform sampler2D texture0;
uniform vec2 texel;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main() {
    vec2 uv = fragTexCoord;
    vec3 m = texture(texture0, uv).rgb;
    vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
    vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
    vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
    vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
    float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    // The night is dark: even a small step is an edge worth softening.
    if (hi - lo < max(0.02, hi * 0.1)) { finalColor = vec4(m, 1.0); return; }
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
    vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lb = luma(b);
    finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}";

    private readonly Shader shader;
    private readonly int texelLocation;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        texelLocation = Raylib.GetShaderLocation(shader, "texel");
        Ready = shader.Id != Rlgl.GetShaderIdDefault();
    }

    public bool Ready { get; }

    /// <summary>Draws <paramref name="texture"/> (a render target, rows bottom up) over the window's <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Draw(Raylib_cs.Texture2D texture, int width, int height)
    {
        Raylib.BeginShaderMode(shader);
        var texel = new Vector2(1f / texture.Width, 1f / texture.Height);
        Raylib.SetShaderValue(shader, texelLocation, &texel, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }
}
