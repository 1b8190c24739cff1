/*
 * Builds two lights, a torch model and a floor quad under the room root once, then drives them all
 * from a single smoothed strength. Each Tick takes a target from TargetFor, moves the strength
 * toward it at a limited rate, and places the lights according to where the visitor's anchor
 * stands. Inside the room the beam leaves the torch itself; outside, it starts from a fixed point
 * at the door gap, pillow window or curtain. Tick reads the anchor and torch points as they are at
 * that moment, so the visitor should be moved first. Clear returns everything to dark and makes
 * the next Tick place the beam without smoothing.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;

namespace Wintle.Game.Room;

/// <summary>
/// The visitor's small red torch as the player's warning: the torch model in her hand, a red spot beam, a red point
/// spill and a red glow on the floor under the door, set each simulation step from her patrol and torch points.
/// It does not move her or decide when she comes; the director ticks it and reads <see cref="Strength"/>.
/// </summary>
public sealed class VisitorWarningLight
{
    public const string ThresholdShader = "Mothvale/ThresholdSpill";
    /// <summary>
    /// Rates are strength per second: reaching 0.7 from dark takes about 0.27 s, or 0.12 s on Hard,
    /// and fading from it about 0.18 s.
    /// </summary>
    public const float RiseRate = 2.6f;
    public const float HardRiseRate = 6f;
    public const float FallRate = 3.8f;
    /// <summary>
    /// At or below this strength the lights and the floor glow are switched off instead of being
    /// drawn almost black.
    /// </summary>
    private const float Visible = 0.002f;

    private static readonly Color Red = BedroomBuilder.Hex("#FF263A");
    private static readonly Color LensGlow = BedroomBuilder.Hex("#FF4056");

    private readonly RoomRig room;
    private readonly ITorchPoints? actor;
    private readonly Light beam;
    private readonly Light spill;
    private readonly Node lamp;
    private readonly Node threshold;
    private readonly Material thresholdMaterial;
    private readonly Material lensMaterial;
    private float strength;
    private Vector3 position;
    private Vector3 target;
    /// <summary>
    /// False until the first Tick after Clear; it keeps the beam from sweeping across the room from
    /// a stale position.
    /// </summary>
    private bool positioned;

    public VisitorWarningLight(RoomRig room, ITorchPoints? visitor)
    {
        this.room = room;
        actor = visitor;
        var root = room.Node;

        beam = MakeLight(root, "Inspection · red torch beam", LightType.Spot, 8f);
        beam.SpotAngle = 58f;
        beam.InnerSpotAngle = 23f;
        beam.Shadows = LightShadows.Soft;
        beam.ShadowBias = 0.015f;
        beam.ShadowNormalBias = 0.055f;
        spill = MakeLight(root, "Inspection · red reflected light", LightType.Point, 1.35f);

        lamp = new Node("Visitor · red inspection torch", null, root.Scene);
        lamp.SetParent(root, false);
        var enamel = HeldPhone.Surface("Inspection torch · dark enamel", "#29252B", 0.3f, 0f);
        var metal = HeldPhone.Surface("Inspection torch · muted metal", "#746975", 0.5f, 0f);
        lensMaterial = HeldPhone.Surface("Inspection torch · red glass", "#B61F34", 0.2f, 0f);
        lensMaterial.EnableKeyword("_EMISSION");
        lensMaterial.SetColor("_EmissionColor", Scaled(LensGlow, 1.1f));
        // The parts overlap along z so no gap shows: the barrel ends at 0.0675, the bezel spans
        // 0.062 to 0.086 and the lens 0.084 to 0.092.
        TorchPart("Enamel barrel", 0f, 0.04f, 0.135f, enamel);
        TorchPart("Lamp bezel", 0.074f, 0.053f, 0.024f, metal);
        TorchPart("Red filter lens", 0.088f, 0.044f, 0.008f, lensMaterial);
        foreach (float z in new[] { -0.044f, -0.022f, 0f, 0.022f }) TorchPart("Grip ring", z, 0.043f, 0.007f, enamel);

        ThresholdSpillShader.Register();
        thresholdMaterial = new Material(ThresholdShader) { Name = "Door · red gap spill", Transparent = true, RenderQueue = 3000 };
        thresholdMaterial.SetColor("_Color", BedroomBuilder.Hex("#DF132A"));
        thresholdMaterial.SetFloat("_Intensity", 0f);
        threshold = new Node("Door · diffuse red gap spill", null, root.Scene);
        threshold.SetParent(root, false);
        threshold.LocalPosition = new Vector3(1.77f, 0.009f, RoomLayout.Front(4.12f));
        threshold.Layer = Layers.Room;
        // A trapezoid lying flat, 1.06 wide at the door and 1.84 wide 1.97 further into the room.
        // Its v runs from 0 at the gap to 1 at the far edge, the direction in which the threshold
        // shader fades.
        var quad = new Mesh
        {
            Name = "Red light through door gap",
            Vertices = new[] { new Vector3(-0.53f, 0, 0), new Vector3(0.53f, 0, 0), new Vector3(0.95f, 0, -1.97f), new Vector3(-0.89f, 0, -1.97f) },
            UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        };
        quad.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        quad.RecalculateBounds();
        var quadRenderer = threshold.AddComponent<MeshRenderer>();
        quadRenderer.Mesh = quad;
        quadRenderer.Material = thresholdMaterial;
        quadRenderer.CastShadows = false;

        // Must come last, since it touches both lights, both nodes and both materials made above.
        Clear();
    }

    /// <summary>The warning's current strength, 0..1.</summary>
    public float Strength => strength;
    /// <summary>The target strength of the last tick.</summary>
    public float TargetStrength { get; private set; }
    public bool Positioned => positioned;
    public Vector3 BeamOrigin => position;
    public Vector3 BeamTarget => target;
    public Light Beam => beam;
    public Light Spill => spill;
    public Node Torch => lamp;
    public Node Threshold => threshold;
    public Material ThresholdMaterial => thresholdMaterial;
    /// <summary>Whether the visitor counted as outside the room at the last tick.</summary>
    public bool Outside { get; private set; }

    /// <summary>Dark and hidden; the next tick snaps the beam to its new origin and aim.</summary>
    public void Clear()
    {
        strength = 0;
        TargetStrength = 0;
        positioned = false;
        beam.Enabled = false;
        beam.Intensity = 0;
        spill.Enabled = false;
        spill.Intensity = 0;
        lamp.SetActive(false);
        threshold.SetActive(false);
        lensMaterial.SetColor("_EmissionColor", Color.Black);
        thresholdMaterial.SetFloat("_Intensity", 0f);
    }

    /// <summary>One step with the patrol (the director passes active = true and the step's length).</summary>
    public void Tick(IPatrolView patrol, bool active, float seconds)
    {
        if (!active)
        {
            Clear();
            return;
        }
        // A zero, negative, NaN or infinite step becomes 0: strength and smoothing then stand
        // still, but the torch and lights are still placed.
        if (!(seconds > 0) || !float.IsFinite(seconds)) seconds = 0;
        var m = patrol.Current;
        var place = patrol.Point;
        float approach = Ease(patrol.ApproachProgress);
        bool incidental = patrol.Incidental;

        float t = TargetFor(patrol, approach);
        TargetStrength = t;
        // Only the rise depends on difficulty; the fall has one rate.
        float rate = t > strength ? (patrol.Difficulty == NightDifficulty.Hard ? HardRiseRate : RiseRate) : FallRate;
        strength = SpaceMath.MoveTowards(strength, t, rate * seconds);

        Vector3 lampAt = LampPosition, lampAim = LampTarget;
        lamp.Position = lampAt;
        // With the two points within 0.01 of each other there is no usable direction, so the torch
        // keeps its last rotation.
        if (Vector3.DistanceSquared(lampAim, lampAt) > 1e-4f) lamp.LookAt(lampAim, Vector3.UnitY);
        var anchorNode = room.Visitor;
        bool anchorActive = anchorNode != null && anchorNode.ActiveInHierarchy;
        // The model can be seen unlit: in the motions ShowsTorch lists it stays in her hand after
        // the strength has dropped to zero.
        lamp.SetActive(anchorActive && (strength > Visible || ShowsTorch(m)));
        lensMaterial.SetColor("_EmissionColor", Scaled(LensGlow, 1.1f * strength));

        // Without an anchor the zero point is used, which the next test counts as inside the room.
        Vector3 anchor = anchorNode?.Position ?? Vector3.Zero;
        bool outside = MathF.Abs(anchor.X) > 3.1f || anchor.Z > RoomLayout.InsideFrontZ || anchor.Z < -4f;
        Outside = outside;
        bool shifted = m == VisitorPatrol.Motion.Travel || incidental;
        // Slides the door light sideways with her as she passes: an anchor at x 2.77 gives 0.18,
        // and the far corridor at x -4.05 is held at -0.24.
        float shift = shifted ? Math.Clamp((anchor.X - 1.77f) * 0.18f, -0.24f, 0.24f) : 0f;
        Vector3 origin, aim;
        // The fixed origins lie just within the room's bounds, so the beam starts on the player's
        // side of the wall rather than at the torch behind it.
        if (!outside) { origin = lampAt; aim = lampAim; }
        else if (place == VisitorPatrol.Place.PillowWindow) { origin = new Vector3(-3.02f, 1.08f, -2.88f); aim = new Vector3(-0.7f, 0.76f, -2.48f); }
        else if (place == VisitorPatrol.Place.Curtain) { origin = new Vector3(3.02f, 1.05f, -1.3f); aim = new Vector3(0.6f, 0.78f, -1.6f); }
        else
        {
            // The aim point creeps inward as she comes nearer: its z goes from 2.45 at reach 0 to
            // 1.45 at reach 1, while an incidental pass stays at 2.33.
            float reach = incidental ? 0.12f : m == VisitorPatrol.Motion.Travel ? approach : 1f;
            origin = new Vector3(1.77f + shift, 0.085f, RoomLayout.Front(4.025f));
            aim = new Vector3(1.47f + shift, 0.005f, RoomLayout.Front(3.65f) - Clamp01(reach));
        }

        if (!positioned)
        {
            position = origin;
            target = aim;
            positioned = true;
        }
        // The exponential form gives the same glide whatever the step length; a step of 0.02 s
        // covers about 24 % of the remaining distance. Inside, the beam locks to the torch so it
        // cannot trail behind her hand.
        if (outside) position = Vector3.Lerp(position, origin, 1f - MathF.Exp(-14f * seconds));
        else position = origin;
        // The aim is smoothed inside and outside alike and more slowly than the origin, about 10 %
        // per 0.02 s, so the beam swings after her.
        target = Vector3.Lerp(target, aim, 1f - MathF.Exp(-5f * seconds));

        beam.Node.Position = position;
        beam.Node.LookAt(target, Vector3.UnitY);
        spill.Node.Position = outside ? origin : position - new Vector3(0, 0.15f, 0);
        bool atDoor = outside && place == VisitorPatrol.Place.Door;
        beam.Intensity = strength * (atDoor ? 1.15f : 2f);
        spill.Intensity = outside ? 0f : strength * 0.085f;
        beam.Enabled = spill.Enabled = strength > Visible;

        // Later cases override earlier ones, so an incidental pass keeps the glow at 0.12 or less
        // even while she travels.
        float spread = 1f;
        if (m == VisitorPatrol.Motion.Travel) spread = approach;
        if (m is VisitorPatrol.Motion.Leave or VisitorPatrol.Motion.FinalWalkAway or VisitorPatrol.Motion.Recede)
            spread = MathF.Max(patrol.DoorOpen, patrol.DepartureProximity);
        if (incidental) spread = 0.12f * patrol.AmbientProximity;
        spread = Clamp01(spread);
        threshold.LocalPosition = new Vector3(1.77f + shift, 0.009f, RoomLayout.Front(4.12f));
        // The glow never shrinks to nothing: spread 0 leaves 0.38 of the width and 0.28 of the
        // depth, and 0.5 gives 0.69 and 0.64.
        threshold.LocalScale = new Vector3(0.38f + 0.62f * spread, 1f, 0.28f + 0.72f * spread);
        threshold.SetActive(atDoor && strength > Visible);
        thresholdMaterial.SetFloat("_Intensity", strength * 0.48f);
    }

    /// <summary>
    /// Gives the strength to move toward, at most 0.78. Motions without a case here return 0, so
    /// the warning fades at FallRate.
    /// </summary>
    private static float TargetFor(IPatrolView patrol, float approach)
    {
        var m = patrol.Current;
        bool windowWatch = m == VisitorPatrol.Motion.Watch && patrol.Point != VisitorPatrol.Place.Door;
        if (m == VisitorPatrol.Motion.Enter || windowWatch)
        {
            // Starts at 0.7 and eases out as the phase begins: 0.35 at phase time 0.12 and 0 from
            // 0.24 on.
            float u = Clamp01(patrol.PhaseTime / 0.24f);
            return 0.7f * (1f - 3f * u * u + 2f * u * u * u);
        }
        // Jumps to 0.06 as soon as the approach starts, then grows to 0.66; halfway gives 0.36.
        if (m == VisitorPatrol.Motion.Travel && patrol.ApproachProgress > 0f) return 0.06f + 0.6f * approach;
        if (m == VisitorPatrol.Motion.Signal) return patrol.Introduction ? 0.78f : 0.7f;
        return 0f;
    }

    /// <summary>
    /// Travel and Signal are absent, so in those motions the torch model shows only while the
    /// strength is above Visible.
    /// </summary>
    private static bool ShowsTorch(VisitorPatrol.Motion m) => m is VisitorPatrol.Motion.Enter or VisitorPatrol.Motion.Watch
        or VisitorPatrol.Motion.Close or VisitorPatrol.Motion.Leave or VisitorPatrol.Motion.Exit or VisitorPatrol.Motion.Peek
        or VisitorPatrol.Motion.LookBack or VisitorPatrol.Motion.FinalWalkAway or VisitorPatrol.Motion.Recede
        or VisitorPatrol.Motion.Hesitate or VisitorPatrol.Motion.ReturnCheck;

    // Without her torch points (a failed load) the torch rides at her right hand and points ahead and down.
    private Vector3 LampPosition => actor?.InspectionLampPosition ?? AnchorPoint(new Vector3(0.24f, 1.02f, 0.3f));
    private Vector3 LampTarget => actor?.InspectionLampTarget ?? AnchorPoint(new Vector3(0f, 0.2f, 2.4f));

    /// <summary>
    /// Without an anchor the local point is used directly as a world point.
    /// </summary>
    private Vector3 AnchorPoint(Vector3 local) => room.Visitor != null ? room.Visitor.TransformPoint(local) : local;

    private Light MakeLight(Node root, string name, LightType type, float range)
    {
        var node = new Node(name, null, root.Scene);
        node.SetParent(root, false);
        var light = node.AddComponent<Light>();
        light.Type = type;
        light.Color = Red;
        light.Range = range;
        light.Intensity = 0f;
        light.CullingMask = Layers.RoomMask;
        light.RenderMode = LightRenderMode.ForcePixel;
        return light;
    }

    private void TorchPart(string name, float z, float diameter, float length, Material material)
    {
        var part = Primitives.Create(PrimitiveType.Cylinder, name, lamp);
        part.LocalPosition = new Vector3(0, 0, z);
        // Turns the cylinder's long axis from y to the torch's z. The length is halved in the
        // scale below because the cylinder is taken to be two units tall.
        part.LocalRotation = SpaceMath.Euler(90f, 0f, 0f);
        part.LocalScale = new Vector3(diameter, length / 2f, diameter);
        // The torch is only for show, so its collider is removed to keep it out of physics
        // queries.
        if (part.GetComponent<BoxCollider>() is { } collider) part.Scene.Destroy(collider);
        part.GetComponent<MeshRenderer>()!.Material = material;
        part.Layer = Layers.Default;
    }

    private static Color Scaled(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    /// <summary>
    /// NaN fails the first comparison and gives 0, so a bad progress value cannot spread into the
    /// strength.
    /// </summary>
    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;
    /// <summary>
    /// Smoothstep, flat at both ends: 0.25 becomes about 0.16 and 0.5 stays 0.5.
    /// </summary>
    private static float Ease(float v) { float c = Clamp01(v); return c * c * (3 - 2 * c); }
}
