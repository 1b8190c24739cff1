using Wintle.Engine.Rendering;

namespace Wintle.Game.Phone;

/// <summary>
/// GLSL 330 of "Mothvale/PhoneVideoFit" (the phone's screen) and "Mothvale/PhoneVideoFullscreen" (the full-screen
/// view): the decoded frame turned clockwise by `_Quarter` quarter turns, then fitted whole (`_Fill` 0, black around
/// it) or filled and cropped (`_Fill` 1) into a target of `_ScreenAspect`, from a picture of `_SourceAspect` before
/// turning. Never stretched. The same mapping as <see cref="Wintle.Engine.Video.VideoLayout.Sample"/>. The room's
/// pass counts texture v from the bottom and the interface's from the top, so the full-screen view flips v on the way
/// in and out: the same turn comes out the same way up in both.
/// </summary>
public static class PhoneVideoShaders
{
    public const string FullscreenShader = "Mothvale/PhoneVideoFullscreen";

    /// <summary>Puts both shaders in the renderer's library, once.</summary>
    public static void Register()
    {
        if (!ShaderLibrary.Contains(PhoneVideo.FitShader)) ShaderLibrary.Register(PhoneVideo.FitShader, ShaderLibrary.PassThroughVertex, Fragment);
        if (!ShaderLibrary.Contains(FullscreenShader)) ShaderLibrary.Register(FullscreenShader, ShaderLibrary.PassThroughVertex, FullscreenFragment);
    }

    /// <summary>The phone's screen: its texture coordinates and the decoded frame both count v from the bottom.</summary>
    public static readonly string Fragment = Build("fragUv", "p");

    /// <summary>The full-screen view's raw image: the interface counts v from the top, in its coordinates and its copy of the frame.</summary>
    public static readonly string FullscreenFragment = Build("vec2(fragUv.x, 1.0 - fragUv.y)", "vec2(p.x, 1.0 - p.y)");

    private static string Build(string screen, string frame) => """
        #version 330
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        uniform float _SourceAspect;
        uniform float _ScreenAspect;
        uniform float _Quarter;
        uniform float _Fill;
        out vec4 finalColor;
        void main()
        {
            vec2 screen = SCREEN;
            int quarter = int(mod(floor(_Quarter + 0.5), 4.0));
            float source = max(_SourceAspect, 0.01);
            float a = (quarter == 1 || quarter == 3) ? 1.0 / source : source;
            float s = max(_ScreenAspect, 0.01);
            vec2 scale = _Fill > 0.5 ? (a > s ? vec2(a / s, 1.0) : vec2(1.0, s / a))
                                     : (a <= s ? vec2(a / s, 1.0) : vec2(1.0, s / a));
            vec2 p = (screen - 0.5) / scale + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
            for (int i = 0; i < quarter; i++) p = vec2(1.0 - p.y, p.x);
            finalColor = vec4(texture(_MainTex, FRAME).rgb, 1.0);
        }
        """.Replace("SCREEN", screen, StringComparison.Ordinal).Replace("FRAME", frame, StringComparison.Ordinal);
}
