/*
 * Assembles a small fixed room around the pillow camera, with a duvet, a held phone, a visitor
 * marker and one lamp, for still pictures of the near effects. Build does all the work and reads
 * the virtual Portrait, Cover and Torch values, so a variant overrides those instead of repeating
 * the scene. The rig collects the parts as they are made; the duvet's state is set near the end,
 * and the TorchScene hook runs last, on a filled rig.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// Screenshot scenes of the near effects seen from the pillow: "effects" (phone raised in landscape),
/// "effects-portrait", "effects-covered" (duvet pulled up) and "effects-torch" (her red torch at the door at night).
/// A plain stand-in room, not the built bedroom.
/// </summary>
public class EffectsDemonstration : IDemonstrationScene
{
    public virtual string Name => "effects";
    protected virtual bool Portrait => false;
    /// <summary>
    /// Drives three things in Build: the duvet's lift, the steeper eye pitch for anything above 0,
    /// and the phone, which is hidden from 0.5 up.
    /// </summary>
    protected virtual float Cover => 0f;
    protected virtual bool Torch => false;

    public void Build(Scene scene)
    {
        RenderSettings.AmbientSky = HeldPhone.Hex("#8FA2BE") * 0.16f;
        RenderSettings.AmbientEquator = HeldPhone.Hex("#9095AA") * 0.1f;
        RenderSettings.AmbientGround = HeldPhone.Hex("#726B71") * 0.06f;

        var root = new Node(RoomRig.RootName, null, scene);
        var rig = root.AddComponent<RoomRig>();
        var wall = HeldPhone.Surface("Demo · plaster", "#6F6470", 0.1f, 0f);
        Box(root, "Floor", new Vector3(0, -0.05f, -0.6f), new Vector3(6.4f, 0.1f, 7.2f), HeldPhone.Surface("Demo · oak", "#5A4636", 0.2f, 0f));
        // The two wall pieces leave a doorway from x = 1.20 to 2.32, and the lintel spans exactly
        // that gap. Moving one piece means recomputing the others and the door leaf; the visitor
        // stands on the gap's centre line, x = 1.76.
        Box(root, "Front wall left", new Vector3(-0.99f, 1.4f, 3.04f), new Vector3(4.38f, 2.8f, 0.12f), wall);
        Box(root, "Front wall right", new Vector3(2.76f, 1.4f, 3.04f), new Vector3(0.88f, 2.8f, 0.12f), wall);
        Box(root, "Door lintel", new Vector3(1.76f, 2.55f, 3.04f), new Vector3(1.12f, 0.54f, 0.12f), wall);
        Box(root, "Right wall", new Vector3(3.24f, 1.4f, -0.6f), new Vector3(0.12f, 2.8f, 7.2f), wall);
        Box(root, "Left wall", new Vector3(-3.24f, 1.4f, -0.6f), new Vector3(0.12f, 2.8f, 7.2f), wall);
        Box(root, "Door leaf", new Vector3(1.79f, 1.14f, 3.0f), new Vector3(1.1f, 2.24f, 0.04f), HeldPhone.Surface("Demo · door", "#4B3B3A", 0.2f, 0f))
            .SetActive(!Torch);
        Box(root, "Corridor floor", new Vector3(0, -0.05f, 3.95f), new Vector3(9.7f, 0.1f, 1.8f), HeldPhone.Surface("Demo · corridor", "#3A3338", 0.1f, 0f));
        Box(root, "Mattress", new Vector3(0, 0.3f, -2.3f), new Vector3(2.0f, 0.6f, 3f), HeldPhone.Surface("Demo · mattress", "#B9AEB2", 0.1f, 0f));

        var cotton = HeldPhone.Surface("Brushed rose cotton", "#D4BABE", 0f, 0f);
        BedroomDecor.Cotton(cotton, 1f, 0.16f);
        // Copied after the Cotton call so that the edging starts from the finished cotton
        // material.
        var edging = new Material(cotton) { Name = "Brushed rose cotton · edging" };
        rig.Bedding = DuvetSurface.Create(root, cotton, edging);

        var eyes = new Node("Eyes · first person", root, scene);
        eyes.Position = new Vector3(0, 1.12f, -2.6f);
        // The covered pitch of 11 degrees equals CoveredView.DownwardAngle but is written out
        // here, so the two must be changed together.
        eyes.Rotation = SpaceMath.Euler(Cover > 0 ? 11f : 4f, 15, 0);
        var camera = eyes.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClip = 0.035f;
        camera.FarClip = 28f;
        camera.BackgroundColor = HeldPhone.Hex("#18121F");
        rig.Eyes = camera;
        rig.Visitor = new Node("Visitor · no combat or damage interactions", root, scene) { LocalPosition = new Vector3(1.76f, 0, 3.95f) };

        var phone = HeldPhone.Create(rig);
        phone.Pose(Portrait, 0, true);
        rig.Device.LocalPosition = new Vector3(0, phone.ViewHeight, phone.ViewDistance);
        // With the duvet up or the torch at the door the phone is switched off but still built, so
        // the screen material below can be set in every variant.
        rig.Device.SetActive(Cover < 0.5f && !Torch);
        var video = new Material(Material.StandardShader) { Name = "Demo · video frame" };
        video.MainTexture = VideoStill();
        video.EnableKeyword("_EMISSION");
        video.SetColor("_EmissionColor", new Color(0.55f, 0.55f, 0.6f));
        phone.Screen.GetComponent<MeshRenderer>()!.Material = video;

        var lamp = new Node("Bedside warmth", root, scene) { LocalPosition = new Vector3(-1.35f, 0.95f, -3.3f) };
        var bulb = lamp.AddComponent<Light>();
        bulb.Type = LightType.Point;
        bulb.Color = HeldPhone.Hex("#FFB877");
        bulb.Intensity = Torch ? 0.12f : 0.9f;
        bulb.Range = 4.5f;
        // The lamp lights only the room and near layers; the boxes and the duvet are on the room
        // layer.
        bulb.CullingMask = Layers.RoomMask | Layers.NearMask;
        rig.Lamp = bulb;

        rig.Bedding.SetState(Cover, 1.2f, false);
        rig.Bedding.ResetState();
        // ResetState zeroes cover and clock and steps the mesh to its rest shape, so the state
        // must be given again after it. The lift then appears with the first LateUpdate step. The
        // clock stays at 1.2, which holds the breath at sin(1.98), about 0.92 of its peak, and
        // keeps the picture repeatable.
        rig.Bedding.SetState(Cover, 1.2f, false);

        if (Torch) TorchScene(scene, rig);
    }

    /// <summary>Hook for the torch variant; the warning light is added there.</summary>
    protected virtual void TorchScene(Scene scene, RoomRig rig) { }

    /// <summary>
    /// Returns the node so that a caller can go on with it, as the door leaf does to hide itself in
    /// the torch variant.
    /// </summary>
    private static Node Box(Node parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var n = Primitives.Create(PrimitiveType.Cube, "Demo · " + name, parent);
        n.LocalPosition = at;
        n.LocalScale = size;
        n.Layer = Layers.Room;
        n.GetComponent<MeshRenderer>()!.Material = material;
        return n;
    }

    // A soft sunset-and-figure frame, so the screen reads as a video and its orientation shows.
    private static Texture2D VideoStill()
    {
        // 96 × 54 is a 16:9 frame. The sun at u = 0.7 and the figure at u = 0.3 make it lopsided,
        // so a turned or mirrored screen is easy to spot.
        const int w = 96, h = 54;
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = y / (float)h, u = x / (float)w;
                var sky = Color.Lerp(new Color(0.98f, 0.62f, 0.42f), new Color(0.32f, 0.28f, 0.55f), v);
                // The glow falls to 37% at a distance of about 0.105. Distance is measured in
                // fractions of each side, so it reaches about 10 pixels across but under 6 in y.
                float sun = MathF.Exp(-((u - 0.7f) * (u - 0.7f) + (v - 0.55f) * (v - 0.55f)) * 90f);
                var c = Color.Lerp(sky, new Color(1f, 0.93f, 0.7f), sun);
                // Rows 37 to 53 are blended 85% toward the dark colour, which leaves a trace of
                // sky and sun in them.
                if (v > 0.68f) c = Color.Lerp(c, new Color(0.18f, 0.14f, 0.22f), 0.85f);
                // Covers columns 25 to 32 from row 21 on. It comes last and replaces the colour
                // outright, so it stands in front of both sky and dark band.
                float figure = MathF.Abs(u - 0.3f) < 0.04f && v > 0.38f ? 1 : 0;
                if (figure > 0) c = new Color(0.12f, 0.1f, 0.16f);
                t.SetPixel(x, y, c);
            }
        return t;
    }
}

/// <summary>
/// Only the flag passed to HeldPhone.Pose differs from the base scene.
/// </summary>
public sealed class EffectsPortraitDemonstration : EffectsDemonstration
{
    public override string Name => "effects-portrait";
    protected override bool Portrait => true;
}

/// <summary>
/// Full cover pitches the eyes down, hides the phone and raises the duvet by up to 18 cm.
/// </summary>
public sealed class EffectsCoveredDemonstration : EffectsDemonstration
{
    public override string Name => "effects-covered";
    protected override float Cover => 1f;
}
