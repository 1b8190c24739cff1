using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

/// <summary>
/// GLSL 330 source of "Mothvale/ThresholdSpill": the soft red glow on the floor under the door. Brightest at the gap
/// (v = 0), fading into the room (v = 1) and toward both sides, scaled by `_Intensity`. Source only.
/// </summary>
public static class ThresholdSpillShader
{
    private static bool registered;

    /// <summary>Puts the shader in the renderer's library under its name, once.</summary>
    public static void Register()
    {
        if (registered && ShaderLibrary.Contains(VisitorWarningLight.ThresholdShader)) return;
        registered = true;
        ShaderLibrary.Register(VisitorWarningLight.ThresholdShader, ShaderLibrary.PassThroughVertex, Fragment);
    }

    public const string Fragment = """
        #version 330
        in vec2 fragUv;
        uniform vec4 _Color;
        uniform float _Intensity;
        out vec4 finalColor;
        void main()
        {
            float across = sin(3.14159265 * clamp(fragUv.x, 0.0, 1.0));
            float along = pow(1.0 - clamp(fragUv.y, 0.0, 1.0), 1.7);
            // A brighter line right at the gap, then the wide soft spread.
            float gap = exp(-fragUv.y * 26.0) * 0.6;
            float glow = clamp(_Intensity, 0.0, 1.0) * (along * pow(across, 0.8) + gap * across);
            vec3 linear = _Color.rgb * (0.6 + 0.8 * glow);
            finalColor = vec4(pow(linear, vec3(1.0 / 2.2)), clamp(glow, 0.0, 1.0));
        }
        """;
}
