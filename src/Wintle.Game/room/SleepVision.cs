using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;

namespace Wintle.Game.Room;

/// <summary>
/// Softens the first-person view: while active, the camera renders into a screen-sized texture that a full-screen
/// image behind the rest of the interface shows through the sleep-vision shader (blur by the cover; daze and jolt
/// during a caught sequence). While inactive the camera draws straight to the screen. It does not decide the cover.
/// </summary>
public sealed class SleepVision : Component
{
    public const string ShaderName = "Mothvale/SleepVision";
    public const string ObjectName = "Sleep vision";
    public const string TargetName = "Sleep defocus";

    private Camera? eyes;
    private RenderTexture? target;
    private RawImage? output;
    private Material? blur;
    private (float Bottom, float Top) shownBand = (0f, 1f);

    public RenderTexture? Target => target;
    public RawImage? Output => output;
    public Material? Blur => blur;
    public bool Active => output != null && output.Enabled;
    /// <summary>Render textures made so far (one per screen size in use).</summary>
    public int TexturesMade { get; private set; }

    protected override bool WantsUpdate => false;

    /// <summary>Sets up the effect on the night canvas: a full-screen image drawn behind every other element.</summary>
    public void Initialize(Camera camera, Node parent)
    {
        SleepVisionShader.Register();
        eyes = camera;
        var node = new Node(ObjectName, null, parent.Scene);
        node.SetParent(parent, false);
        node.Layer = Layers.Interface;
        node.SetAsFirstSibling();
        var image = node.AddComponent<RawImage>();
        var rect = image.RectTransform;
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        image.RaycastTarget = false;
        blur = new Material(ShaderName) { Name = "Sleep vision" };
        image.ShaderName = ShaderName;
        image.Material = blur;
        image.Enabled = false;
        output = image;
    }

    /// <summary>The cover effect: on above 5 % cover, blurred by the cover and anxiety.</summary>
    public void Set(float concealment, float anxiety)
    {
        float blurPixels = CoveredView.Blur(concealment, anxiety, Screen.Height);
        Apply(concealment > 0.05f, blurPixels, 0f, 0f, 0f);
        if (Active) Band(concealment >= ClosedCover ? OpenBand(anxiety) : (0f, 1f), blurPixels);
    }

    /// <summary>From this cover on the eyelids are opaque (the veil's ignored changes included).</summary>
    private const float ClosedCover = 0.999f;

    /// <summary>
    /// The rows between the closed lids' opaque parts, from the bottom (0..1): everything else lies under them. The
    /// lids reach least at the middle of the screen, and the veil's last band fades, so only the bands before it count.
    /// </summary>
    public static (float Bottom, float Top) OpenBand(float anxiety)
    {
        const float opaque = (SleepVeil.Bands - 1) / (float)SleepVeil.Bands;
        return (opaque * CoveredView.LowerEdge(0.5f, anxiety), 1f - opaque * CoveredView.UpperEdge(0.5f, anxiety));
    }

    /// <summary>The picture is drawn and blurred only in the open band; the camera draws a little more, for the blur's reach.</summary>
    private void Band((float Bottom, float Top) band, float blurPixels)
    {
        if (output == null) return;
        float h = Math.Max(1, Screen.Height);
        // Whole rows, so the band samples the picture exactly where the full screen would.
        band = (MathF.Floor(band.Bottom * h) / h, MathF.Ceiling(band.Top * h) / h);
        // The shader's blur grows to 1.15 times its radius at the corners; two pixels more for rounding.
        float reach = (blurPixels * 1.15f + 2f) / h;
        var rows = band.Bottom <= 0f && band.Top >= 1f ? new Vector2(0f, 1f) : new Vector2(Math.Max(0f, band.Bottom - reach), Math.Min(1f, band.Top + reach));
        if (eyes != null && !eyes.IsDestroyed) eyes.DrawnRows = rows;
        if (band == shownBand) return;
        shownBand = band;
        var rect = output.RectTransform;
        rect.SetAnchors(new Vector2(0f, band.Bottom), new Vector2(1f, band.Top));
        output.UvRect = new UiRect(0f, 1f - band.Top, 1f, band.Top - band.Bottom);
    }

    /// <summary>The caught-sequence effect: daze and impact jolts, muted with reduced motion.</summary>
    public void SetCinematic(float daze, float time, float impact)
    {
        float motion = ExperienceOptions.MotionScale;
        Apply(impact > 0.002f || daze > 0.008f, 4f * daze + 5f * impact, daze * motion, time, impact * motion);
        if (Active) Band((0f, 1f), 0f);
    }

    /// <summary>Makes sure the texture exists at the screen's size, so the first effect frame has it.</summary>
    public void Prepare() => EnsureTarget();

    private void Apply(bool active, float amount, float daze, float time, float impact)
    {
        if (output == null || blur == null) return;
        if (active)
        {
            EnsureTarget();
            if (eyes != null && !eyes.IsDestroyed) eyes.TargetTexture = target;
            output.Enabled = true;
            blur.SetFloat("_Blur", amount);
            blur.SetFloat("_Daze", daze);
            blur.SetFloat("_Phase", time);
            blur.SetFloat("_Impact", impact);
            output.ShaderName = SleepVisionShader.For(amount, daze);
        }
        else
        {
            if (eyes != null && !eyes.IsDestroyed && eyes.TargetTexture == target) eyes.TargetTexture = null;
            if (output.Enabled) Band((0f, 1f), 0f);
            output.Enabled = false;
        }
    }

    private void EnsureTarget()
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        if (target != null && target.Width == w && target.Height == h) return;
        Release();
        target = new RenderTexture(w, h, true) { Name = TargetName };
        TexturesMade++;
        if (output != null) output.Texture = target;
    }

    private void Release()
    {
        if (eyes != null && !eyes.IsDestroyed && eyes.TargetTexture == target) eyes.DrawnRows = new Vector2(0f, 1f);
        if (target == null) return;
        if (eyes != null && !eyes.IsDestroyed && eyes.TargetTexture == target) eyes.TargetTexture = null;
        if (output != null && output.Texture == target) output.Texture = null;
        target.Destroy();
        target = null;
    }

    protected override void OnDestroy()
    {
        Release();
        blur = null;
    }
}
