namespace Wintle.Engine.Rendering;

/// <summary>GLSL 330 source of a custom shader, kept as data; the desktop back end compiles it on first use.</summary>
public sealed record ShaderSource(string Name, string Vertex, string Fragment, int Version);

/// <summary>
/// Custom shaders by name. A material whose <see cref="Material.Shader"/> names one is drawn with it.
/// What such a shader receives:
/// attributes `vertexPosition` (vec3), `vertexTexCoord` (vec2), `vertexNormal` (vec3), `vertexColor` (vec4),
/// `vertexTangent` (vec4); uniforms `mvp`, `matModel`, `matView`, `matProjection`, `matNormal` (mat4), `time`
/// (seconds, float), `_MainTex` (sampler2D, unit 0, white when unset), `_MainTex_ST` (vec4: scale xy, offset zw),
/// `_Color` (vec4), and every float (float), colour (vec4) and texture (sampler2D) of the material under its property
/// name. Colours arrive in linear light; the shader writes the final display colour (sRGB encoded).
/// </summary>
public static class ShaderLibrary
{
    /// <summary>
    /// The vertex stage of the shaders that work per pixel of a quad or a surface: the position through `mvp`, the
    /// texture coordinate as `fragUv` and the vertex colour as `fragColor`, passed through unchanged.
    /// </summary>
    public const string PassThroughVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private static readonly Dictionary<string, ShaderSource> Shaders = new(StringComparer.Ordinal);
    private static int version;

    /// <summary>Adds or replaces a shader; a replaced one is compiled again.</summary>
    public static void Register(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        lock (Shaders) Shaders[name] = new ShaderSource(name, vertexSource, fragmentSource, ++version);
    }

    public static bool TryGet(string? name, out ShaderSource source)
    {
        lock (Shaders)
        {
            if (name != null && Shaders.TryGetValue(name, out var s)) { source = s; return true; }
        }
        source = null!;
        return false;
    }

    public static bool Contains(string? name) { lock (Shaders) return name != null && Shaders.ContainsKey(name); }

    public static void Unregister(string name) { lock (Shaders) Shaders.Remove(name); }
}
