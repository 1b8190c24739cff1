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
    public void Set(float concealment, float anxiety) =>
        Apply(concealment > 0.05f, CoveredView.Blur(concealment, anxiety, Screen.Height), 0f, 0f, 0f);

    /// <summary>The caught-sequence effect: daze and impact jolts, muted with reduced motion.</summary>
    public void SetCinematic(float daze, float time, float impact)
    {
        float motion = ExperienceOptions.MotionScale;
        Apply(impact > 0.002f || daze > 0.008f, 4f * daze + 5f * impact, daze * motion, time, impact * motion);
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
        }
        else
        {
            if (eyes != null && !eyes.IsDestroyed && eyes.TargetTexture == target) eyes.TargetTexture = null;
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
        if (target == null) return;
        if (eyes != null && !eyes.IsDestroyed && eyes.TargetTexture == target) eyes.TargetTexture = null;
        if (output != null && output.Texture == target) output.Texture = null;
        target = null;
    }

    protected override void OnDestroy()
    {
        Release();
        blur = null;
    }
}
