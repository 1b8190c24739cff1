using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

/// <summary>
/// GLSL 330 source of "Mothvale/SleepVision": draws the camera's texture across the screen, blurred by `_Blur`
/// pixels, swayed and split by `_Daze` over `_Phase`, and jolted by `_Impact`. Source only; the back end compiles it.
/// Beside the whole shader it registers its paths one by one (<see cref="For"/>): a software rasteriser runs every
/// branch of a shader for every pixel, so a frame drawn with the path its uniforms take pays for that path alone,
/// and draws the same picture.
/// </summary>
public static class SleepVisionShader
{
    private static bool registered;

    /// <summary>The plain copy: no daze, and a blur under a third of a pixel everywhere.</summary>
    public const string PlainPath = SleepVision.ShaderName + " (plain)";
    /// <summary>The blur without the daze, with 5, 12 or 20 taps.</summary>
    public const string NarrowBlurPath = SleepVision.ShaderName + " (narrow blur)", BlurPath = SleepVision.ShaderName + " (blur)", WideBlurPath = SleepVision.ShaderName + " (wide blur)";
    /// <summary>The blur with the daze's colour split, with 5, 12 or 20 taps.</summary>
    public const string NarrowDazePath = SleepVision.ShaderName + " (narrow daze)", DazePath = SleepVision.ShaderName + " (daze)", WideDazePath = SleepVision.ShaderName + " (wide daze)";

    /// <summary>
    /// Widest blur (screen pixels at the centre) drawn with five taps: its disc, at most a pixel and a half across
    /// in the corners, is covered as smoothly by five filtered taps as by twelve, at under half the reads (the
    /// daze reads its taps three times over, for its colour split).
    /// </summary>
    public const float NarrowBlur = 1.15f;

    /// <summary>Puts the shader and its paths in the renderer's library, once.</summary>
    public static void Register()
    {
        if (registered && ShaderLibrary.Contains(SleepVision.ShaderName) && ShaderLibrary.Contains(WideDazePath)) return;
        registered = true;
        ShaderLibrary.Register(SleepVision.ShaderName, ShaderLibrary.PassThroughVertex, Fragment);
        ShaderLibrary.Register(PlainPath, ShaderLibrary.PassThroughVertex, Path("#define PLAIN\n"));
        ShaderLibrary.Register(NarrowBlurPath, ShaderLibrary.PassThroughVertex, Path("#define TAPS 5\n#define STILL\n"));
        ShaderLibrary.Register(BlurPath, ShaderLibrary.PassThroughVertex, Path("#define TAPS 12\n#define STILL\n"));
        ShaderLibrary.Register(WideBlurPath, ShaderLibrary.PassThroughVertex, Path("#define TAPS 20\n#define STILL\n"));
        ShaderLibrary.Register(NarrowDazePath, ShaderLibrary.PassThroughVertex, Path("#define TAPS 5\n#define DAZED\n"));
        ShaderLibrary.Register(DazePath, ShaderLibrary.PassThroughVertex, Path("#define TAPS 12\n#define DAZED\n"));
        ShaderLibrary.Register(WideDazePath, ShaderLibrary.PassThroughVertex, Path("#define TAPS 20\n#define DAZED\n"));
    }

    /// <summary>The registered path the whole shader takes at every pixel for these values of `_Blur` and `_Daze`.</summary>
    public static string For(float blur, float daze)
    {
        daze = Math.Clamp(daze, 0f, 2f);
        bool wide = blur > 6f, narrow = blur <= NarrowBlur;
        if (daze > 0.001f) return wide ? WideDazePath : narrow ? NarrowDazePath : DazePath;
        // The blur radius grows to 1.3 times `_Blur` in the corners (the centre offset's square reaches 0.5).
        if (daze < 0.001f && Math.Max(blur, 0f) * 1.3f < 0.35f) return PlainPath;
        return wide ? WideBlurPath : narrow ? NarrowBlurPath : BlurPath;
    }

    private static string Path(string defines) => Fragment.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);

    public const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform float _Blur;
        uniform float _Daze;
        uniform float _Phase;
        uniform float _Impact;
        out vec4 finalColor;

        // A golden-angle spiral of taps: even coverage of the blur disc without a second pass. Twelve taps are
        // already smooth at the cover's few pixels of blur; a larger blur (a tall screen, a daze) takes twenty.
        vec3 taps(vec2 uv, vec2 texel, float radius)
        {
        #ifdef TAPS
            const int count = TAPS;
        #else
            int count = _Blur > 6.0 ? 20 : 12;
        #endif
            vec3 sum = texture(_MainTex, uv).rgb;
            float weight = 1.0;
            for (int i = 1; i < count; i++)
            {
                float r = sqrt(float(i) / float(count));
                float a = float(i) * 2.39996;
                vec2 offset = vec2(cos(a), sin(a)) * r * radius * texel;
                float w = 1.0 - 0.5 * r;
                sum += texture(_MainTex, uv + offset).rgb * w;
                weight += w;
            }
            return sum / weight;
        }

        void main()
        {
            vec2 uv = fragUv;
            vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
            vec2 centre = uv - 0.5;

            // Jolt: a short shove and a slight zoom with each impact.
            float impact = clamp(_Impact, 0.0, 2.0);
            uv += vec2(sin(_Phase * 53.0), cos(_Phase * 41.0)) * 0.014 * impact;
            uv = 0.5 + (uv - 0.5) * (1.0 - 0.035 * impact);

            // Daze: a slow sway that bends the picture and splits its colours.
            float daze = clamp(_Daze, 0.0, 2.0);
            uv += vec2(sin(_Phase * 1.3 + uv.y * 3.1), cos(_Phase * 0.9 + uv.x * 2.3)) * 0.007 * daze;
            vec2 split = centre * 0.012 * daze;

            float radius = max(_Blur, 0.0) * (1.0 + 0.6 * dot(centre, centre));
            vec3 colour;
        #if defined(PLAIN)
            colour = texture(_MainTex, uv).rgb;
        #elif defined(DAZED)
            colour = taps(uv, texel, radius);
            colour.r = mix(colour.r, taps(uv + split, texel, radius).r, 0.8);
            colour.b = mix(colour.b, taps(uv - split, texel, radius).b, 0.8);
        #else
            if (radius < 0.35 && daze < 0.001)
            {
                colour = texture(_MainTex, uv).rgb;
            }
            else
            {
                colour = taps(uv, texel, radius);
        #ifndef STILL
                if (daze > 0.001)
                {
                    colour.r = mix(colour.r, taps(uv + split, texel, radius).r, 0.8);
                    colour.b = mix(colour.b, taps(uv - split, texel, radius).b, 0.8);
                }
        #endif
            }
        #endif

            // The cover and the daze close in on the edges.
            float vignette = 1.0 - smoothstep(0.25, 0.75, length(centre)) * clamp(0.05 * _Blur + 0.45 * daze, 0.0, 0.6);
            float grey = dot(colour, vec3(0.299, 0.587, 0.114));
            colour = mix(colour, vec3(grey), clamp(0.3 * daze, 0.0, 0.5));
            finalColor = vec4(colour * vignette, 1.0) * vec4(1.0, 1.0, 1.0, fragColor.a);
        }
        """;
}
