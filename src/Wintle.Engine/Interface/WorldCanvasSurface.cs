using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Interface;

/// <summary>
/// Where a world canvas shows: a texture of its rectangle's size (the back end draws the canvas into it whenever what
/// it shows changes) on a quad over that rectangle, in the canvas node's own space, facing −z like any screen in the
/// room and drawn by the room's pass on the node's layer with the room's depth. Follows the rectangle's size; frees
/// its texture, quad and material when destroyed.
/// </summary>
public sealed class WorldCanvasSurface : Component
{
    public const string ShaderName = "Interface/World canvas";
    private Mesh? quad;
    private Material? material;
    private MeshRenderer? output;
    private Vector2 fittedSize = new(-1);
    private Vector2 fittedPivot;
    private float fittedScale = -1;

    /// <summary>The texture the canvas is drawn into (premultiplied alpha), made at the first fit.</summary>
    public RenderTexture? Target { get; private set; }

    /// <summary>The quad's renderer (made at the first fit).</summary>
    public MeshRenderer? Renderer => output;

    /// <summary>Texture pixels for a rectangle of canvas units at a resolution, each side at least 1 and at most 4096.</summary>
    public static (int Width, int Height) PixelSize(Vector2 size, float pixelsPerUnit)
    {
        float k = float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        int w = (int)Math.Clamp(MathF.Round(MathF.Max(1f, size.X) * k), 1, 4096);
        int h = (int)Math.Clamp(MathF.Round(MathF.Max(1f, size.Y) * k), 1, 4096);
        return (w, h);
    }

    protected override void Awake()
    {
        Register();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Matches the texture and the quad to the canvas rectangle (nothing when unchanged).</summary>
    public void Fit()
    {
        var rect = Node.GetComponent<RectTransform>();
        var canvas = Node.GetComponent<Canvas>();
        if (rect == null || canvas == null) return;
        var size = rect.SizeDelta;
        float scale = canvas.WorldPixelsPerUnit;
        if (size == fittedSize && rect.Pivot == fittedPivot && scale == fittedScale && Target != null) return;
        fittedSize = size;
        fittedPivot = rect.Pivot;
        fittedScale = scale;
        var (w, h) = PixelSize(size, scale);
        if (Target == null) Target = new RenderTexture(w, h, false) { Name = "World canvas · " + Node.Name };
        else Target.Resize(w, h);

        float x0 = -rect.Pivot.X * size.X, y0 = -rect.Pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        quad ??= new Mesh { Name = "World canvas quad" };
        quad.Vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0) };
        quad.UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        // Clockwise seen from −z, where the viewer of a screen in the room stands.
        quad.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        quad.RecalculateNormals();
        quad.RecalculateBounds();

        if (material == null)
        {
            material = new Material(ShaderName) { Name = "World canvas", Transparent = true, RenderQueue = 3000 };
            material.SetTexture("_MainTex", Target);
        }
        output ??= Node.GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        output.Mesh = quad;
        output.Material = material;
        output.CastShadows = false;
        output.ReceiveShadows = false;
    }

    protected override void OnDestroy()
    {
        Target?.Destroy();
        quad?.Destroy();
        material?.Destroy();
        Target = null;
        quad = null;
        material = null;
    }

    /// <summary>Puts the quad's shader in the library, once: the canvas's premultiplied colours, as they are.</summary>
    public static void Register()
    {
        if (ShaderLibrary.Contains(ShaderName)) return;
        ShaderLibrary.Register(ShaderName, ShaderLibrary.PassThroughVertex, """
            #version 330
            in vec2 fragUv;
            uniform sampler2D _MainTex;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(_MainTex, fragUv);
                if (c.a < 0.004) discard;
                finalColor = vec4(c.rgb / c.a, c.a);
            }
            """);
    }
}
