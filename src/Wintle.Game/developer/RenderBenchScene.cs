/*
 * Assembles one static test room in a single call to Build; nothing here runs per frame, so what
 * is drawn later follows from the nodes, materials and lights left behind. Build first sets the
 * global render settings, then adds geometry, special materials, a second camera's feed, lights
 * and finally the viewing camera. Boxes go through Box into Shape, which creates and places the
 * mesh, while LightAt creates lights that Build then aims and may pass to Shadow. The stripe
 * shader's source sits in two constants at the end and reaches its material through the registered
 * name.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Room;

namespace Wintle.Game.Developer;

/// <summary>
/// A lit box room that exercises the renderer: a window wall that a shadowed spot shines through, a shadowed
/// directional light, a shadowed point lamp, nine lights in all, a mirror-like monitor fed by a second camera's render
/// texture, a custom-shader panel and a toon sphere. The left half is lit through the window; +x is on the right.
/// </summary>
public sealed class RenderBenchScene : IDemonstrationScene
{
    public const string ShaderName = "Wintle/BenchStripes";

    public string Name => "render-bench";

    public void Build(Scene scene)
    {
        // These are static settings, not properties of the scene passed in, so building this room
        // overwrites whatever ambient light and fog were set before.
        RenderSettings.AmbientSky = new Color(0.09f, 0.1f, 0.13f);
        RenderSettings.AmbientEquator = new Color(0.06f, 0.06f, 0.07f);
        RenderSettings.AmbientGround = new Color(0.03f, 0.03f, 0.03f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.TryParseHex("#171924")!.Value;
        RenderSettings.FogDensity = 0.012f;

        var root = new Node("Bench");
        var wall = Mat("#D8CFC4");
        var floorMat = Mat("#9B7D67");
        // Centred at -0.05 with a thickness of 0.1, the floor has its top at y = 0; the ceiling's
        // underside is likewise at 2.8, which is the height of the walls.
        Box(root, "Floor", new Vector3(0, -0.05f, 0), new Vector3(6.4f, 0.1f, 8f), floorMat);
        Box(root, "Ceiling", new Vector3(0, 2.85f, 0), new Vector3(6.4f, 0.1f, 8f), wall);
        Box(root, "Front wall", new Vector3(0, 1.4f, 4f), new Vector3(6.4f, 2.8f, 0.12f), wall);
        Box(root, "Rear wall", new Vector3(0, 1.4f, -4f), new Vector3(6.4f, 2.8f, 0.12f), wall);
        Box(root, "Right wall", new Vector3(3.2f, 1.4f, 0), new Vector3(0.12f, 2.8f, 8f), wall);
        // Left wall with a window opening z -1.6..0, y 0.9..2.3, and a mullion.
        Box(root, "Left wall rear", new Vector3(-3.2f, 1.4f, -2.8f), new Vector3(0.12f, 2.8f, 2.4f), wall);
        Box(root, "Left wall front", new Vector3(-3.2f, 1.4f, 2f), new Vector3(0.12f, 2.8f, 4f), wall);
        Box(root, "Left wall sill", new Vector3(-3.2f, 0.45f, -0.8f), new Vector3(0.12f, 0.9f, 1.6f), wall);
        Box(root, "Left wall lintel", new Vector3(-3.2f, 2.55f, -0.8f), new Vector3(0.12f, 0.5f, 1.6f), wall);
        Box(root, "Mullion", new Vector3(-3.2f, 1.6f, -0.8f), new Vector3(0.1f, 1.4f, 0.08f), Mat("#4B454A"));
        Box(root, "Transom", new Vector3(-3.2f, 1.6f, -0.8f), new Vector3(0.1f, 0.08f, 1.6f), Mat("#4B454A"));

        // Half its 0.8 height puts the base at y = 0, and the turn is about the vertical axis
        // only, so it stays flat on the floor.
        var red = Box(root, "Box at +x", new Vector3(1.4f, 0.4f, 1.5f), new Vector3(0.8f, 0.8f, 0.8f), Mat("#C24A45"));
        red.Node.Rotation = SpaceMath.Euler(0, 25, 0);
        var shiny = Mat("#C3A57C");
        shiny.SetFloat("_Metallic", 0.55f);
        // Replaces the 0.13 that Mat gives its materials.
        shiny.SetFloat("_Smoothness", 0.6f);
        Shape(root, PrimitiveType.Sphere, "Brass ball", new Vector3(-0.6f, 0.35f, 1.2f), new Vector3(0.7f, 0.7f, 0.7f), shiny);
        var glow = Mat("#202020");
        glow.EnableKeyword("_EMISSION");
        glow.SetColor("_EmissionColor", Color.TryParseHex("#FF9A3C")!.Value);
        Shape(root, PrimitiveType.Cylinder, "Glowing post", new Vector3(2.2f, 0.5f, 3.2f), new Vector3(0.2f, 0.5f, 0.2f), glow);

        var toon = new Material(Material.StandardShader) { Shader = "Wintle/Toon" };
        toon.Color = Color.TryParseHex("#F2D7C9")!.Value;
        toon.SetColor("_ShadeColor", Color.TryParseHex("#9A6F86")!.Value);
        toon.SetFloat("_ShadingToonyFactor", 0.9f);
        toon.SetFloat("_ShadingShiftFactor", -0.1f);
        toon.SetFloat("_GiEqualization", 0.9f);
        Shape(root, PrimitiveType.Sphere, "Toon ball", new Vector3(0.4f, 1.0f, 2.6f), new Vector3(0.6f, 0.6f, 0.6f), toon);

        // Registration and material share ShaderName, so the material finds the source registered
        // just before it.
        ShaderLibrary.Register(ShaderName, StripesVertex, StripesFragment);
        var stripes = new Material(ShaderName);
        stripes.Color = Color.TryParseHex("#5AC8FA")!.Value;
        stripes.SetFloat("_Bands", 12f);
        // The front wall's inner face is at z = 4 - 0.06 = 3.94. The panel and the monitor sit
        // 0.01 in front of it; at the same depth they would flicker against the wall.
        var panel = Shape(root, PrimitiveType.Quad, "Custom shader panel", new Vector3(1.6f, 1.5f, 3.93f), new Vector3(1f, 0.6f, 1f), stripes);

        // A monitor showing what a second camera sees.
        var feed = new RenderTexture(256, 144) { Name = "Bench feed" };
        var feedCamNode = new Node("Feed camera", root) { LocalPosition = new Vector3(0, 2.2f, -3.5f) };
        feedCamNode.LookAt(new Vector3(0, 0.5f, 1.5f));
        var feedCam = feedCamNode.AddComponent<Camera>();
        // The texture is the link between camera and monitor: this camera draws into it instead of
        // the window, and the monitor's material reads it as _MainTex. Its 256 by 144 pixels and
        // the monitor's 1.12 by 0.63 are both 16:9, so changing one shape alone stretches the
        // picture.
        feedCam.TargetTexture = feed;
        feedCam.Depth = -1;
        feedCam.BackgroundColor = Color.TryParseHex("#203040")!.Value;
        var screen = new Material(Material.UnlitShader);
        screen.SetTexture("_MainTex", feed);
        var monitor = Shape(root, PrimitiveType.Quad, "Monitor", new Vector3(-1.4f, 1.5f, 3.93f), new Vector3(1.12f, 0.63f, 1f), screen);

        // Nine lights, three of them shadowed.
        var moon = LightAt(root, "Moon through window", new Vector3(-4.6f, 2.4f, -0.8f), LightType.Spot, "#B3C8E8", 4f, 9f);
        // The aim must pass through the window opening. From x = -4.6 the beam's axis crosses the
        // wall at x = -3.2 with y = 1.7 and z about -0.65, inside the opening and just above the
        // transom, so the bars cast shadows into the room.
        moon.Node.LookAt(new Vector3(0.2f, 0f, -0.3f));
        moon.SpotAngle = 60f;
        Shadow(moon, 0.025f, 0.12f);
        // A directional light is aimed by its rotation alone, so the zero position has no effect
        // on the lighting.
        var sun = LightAt(root, "Moonlight", Vector3.Zero, LightType.Directional, "#B2C9E8", 0.14f, 12f);
        sun.Node.Rotation = SpaceMath.Euler(25, 95, 0);
        Shadow(sun, 0.025f, 0.12f);
        var lamp = LightAt(root, "Lamp", new Vector3(1.8f, 1.3f, 0.2f), LightType.Point, "#FFE0B9", 0.9f, 4f);
        Shadow(lamp, 0.05f, 0.4f);
        LightAt(root, "Fill 1", new Vector3(-2f, 2.4f, 3f), LightType.Point, "#AFBBE9", 0.3f, 4f);
        LightAt(root, "Fill 2", new Vector3(2.5f, 2.4f, -3f), LightType.Point, "#E4BDCA", 0.3f, 4f);
        LightAt(root, "Fill 3", new Vector3(0f, 2.5f, 0f), LightType.Point, "#B7A6CE", 0.2f, 5f);
        LightAt(root, "Fill 4", new Vector3(-2.5f, 0.5f, -3f), LightType.Point, "#BCCAE0", 0.3f, 3f);
        // The room's nearest corner, at x 3.26 and z 4.06, is about 3.4 away, beyond this light's
        // range of 2. It raises the light count without reaching the room.
        LightAt(root, "Outside", new Vector3(6f, 2f, 6f), LightType.Point, "#FFFFFF", 1f, 2f);
        var desk = LightAt(root, "Desk spot", new Vector3(2.6f, 2.6f, 3.4f), LightType.Spot, "#FFDAAA", 2f, 6f);
        desk.Node.LookAt(new Vector3(1.4f, 0f, 1.5f));
        desk.SpotAngle = 50f;

        var eye = new Node("Eyes · first person") { Position = RoomLayout.Eyes, Rotation = SpaceMath.Euler(8, 15, 0) };
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.NearClip = 0.035f;
        // The room's longest diagonal is about 10.6, so 28 leaves the far walls well inside the
        // view.
        cam.FarClip = 28f;
        cam.BackgroundColor = Color.TryParseHex("#18121F")!.Value;
    }

    private static Material Mat(string hex)
    {
        var m = new Material(Material.StandardShader);
        // A colour that does not parse comes back as null, and reading Value then throws, so a
        // mistyped constant stops the build here.
        m.Color = Color.TryParseHex(hex)!.Value;
        m.SetFloat("_Smoothness", 0.13f);
        return m;
    }

    private static MeshRenderer Box(Node root, string name, Vector3 at, Vector3 size, Material m) =>
        Shape(root, PrimitiveType.Cube, name, at, size, m);

    private static MeshRenderer Shape(Node root, PrimitiveType type, string name, Vector3 at, Vector3 size, Material m)
    {
        var n = Primitives.Create(type, name, root);
        // Local placement equals world placement because the root is never moved, turned or
        // scaled.
        n.LocalPosition = at;
        n.LocalScale = size;
        n.Layer = Layers.Room;
        var r = n.GetComponent<MeshRenderer>()!;
        r.Material = m;
        return r;
    }

    private static Light LightAt(Node root, string name, Vector3 at, LightType type, string hex, float intensity, float range)
    {
        // The spot angle and shadows are not set here; the caller sets them on the returned light.
        var n = new Node(name, root) { LocalPosition = at };
        var l = n.AddComponent<Light>();
        l.Type = type;
        l.Color = Color.TryParseHex(hex)!.Value;
        l.Intensity = intensity;
        l.Range = range;
        return l;
    }

    /// <summary>
    /// The biases offset the shadow test to keep surfaces from shadowing themselves; too much
    /// detaches a shadow from its caster.
    /// </summary>
    private static void Shadow(Light l, float bias, float normalBias)
    {
        l.Shadows = LightShadows.Soft;
        l.ShadowBias = bias;
        l.ShadowNormalBias = normalBias;
    }

    /// <summary>
    /// The output uv must keep the same name and type as the fragment shader's input, or the two
    /// will not link.
    /// </summary>
    private const string StripesVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
out vec2 uv;
void main() { uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw; gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    /// <summary>
    /// With _Bands at 12, uv.x = 0.02 gives fract 0.24 and the dark colour at 15 percent, while
    /// 0.06 gives 0.72 and the full colour. The final power of 1 / 2.2 gamma-encodes the result in
    /// the shader itself.
    /// </summary>
    private const string StripesFragment = @"#version 330
in vec2 uv;
uniform vec4 _Color;
uniform float _Bands;
out vec4 finalColor;
void main() {
    float s = step(0.5, fract(uv.x * _Bands));
    vec3 c = mix(_Color.rgb * 0.15, _Color.rgb, s);
    finalColor = vec4(pow(c, vec3(1.0 / 2.2)), 1.0);
}";
}
