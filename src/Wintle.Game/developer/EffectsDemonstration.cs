/*
 * Builds the bedroom and adds a private driver component that holds one chosen situation in place.
 * Build reads the virtual properties once and passes them to Setup, so a variant is only a
 * subclass that overrides a name and one setting. Setup creates just the objects its variant needs
 * and leaves the other fields null. Update then feeds those objects each frame, with null checks
 * deciding which effects run. Setup has to run before the first Update, because the rig is unset
 * until then.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Visitor;
using Wintle.Game.Room;

namespace Wintle.Game.Developer;

/// <summary>
/// Screenshot scenes of the near effects in the built bedroom, seen from the pillow: "effects" (phone raised in
/// landscape), "effects-portrait", "effects-covered" (duvet pulled up: eyelids and blur) and "effects-torch" (her red
/// torch at the door at night). A stand-in driver does the director's per-frame calls; not part of a night.
/// </summary>
public class EffectsDemonstration : IDemonstrationScene
{
    public virtual string Name => "effects";
    protected virtual bool Portrait => false;
    protected virtual float Cover => 0f;
    protected virtual bool Torch => false;

    public void Build(Scene scene)
    {
        var rig = BedroomBuilder.Create();
        // AddComponent cannot pass arguments, so Setup follows at once; Update dereferences the
        // rig without a check.
        var driver = rig.Node.AddComponent<EffectsDriver>();
        driver.Setup(rig, Portrait, Cover, Torch);
    }

    /// <summary>Holds the phone, the cover and the torch where the director would put them.</summary>
    private sealed class EffectsDriver : Component
    {
        private RoomRig rig = null!;
        private bool portrait;
        /// <summary>
        /// Runs from 0 (uncovered) to 1 (fully covered); it scales the head tilt and feeds the
        /// bedding, veil and vision.
        /// </summary>
        private float cover;
        private SleepVeil? veil;
        private SleepVision? vision;
        private VisitorWarningLight? warning;
        private VavEzazuvi? visitor;
        /// <summary>
        /// One snapshot is reused for every frame. Its phase stays fixed at Signal, and only
        /// PhaseTime moves, advanced by Update.
        /// </summary>
        private readonly PatrolSnapshot signal = new()
        {
            Current = VisitorPatrol.Motion.Signal, ApproachProgress = 1f, Introduction = true, DoorOpen = 0.9f, DepartureProximity = 1f,
        };
        private float clock;

        public void Setup(RoomRig room, bool upright, float concealment, bool torch)
        {
            rig = room;
            portrait = upright;
            cover = concealment;
            var phone = rig.HeldPhone;
            phone.Pose(portrait, 0, true);
            var video = new Material(Material.StandardShader) { Name = "Demo · video frame" };
            video.MainTexture = VideoStill();
            video.EnableKeyword("_EMISSION");
            video.SetColor("_EmissionColor", new Color(0.5f, 0.5f, 0.55f));
            phone.Screen.GetComponent<MeshRenderer>()!.Material = video;
            // The phone shows only in the uncovered scenes without the torch: cover 0 passes the
            // test, while cover 1 or the torch hides the device.
            rig.Device.SetActive(cover < 0.5f && !torch);
            // Pitch, then yaw. Plain scenes get 6 and 15 degrees, the covered one DownwardAngle +
            // 6 and 15, and the torch scene a level 0 and 22, turned further to the side.
            rig.Eyes.Node.LocalRotation = SpaceMath.Euler(CoveredView.DownwardAngle * cover + (torch ? 0f : 6f), torch ? 22f : 15f, 0);

            // Without cover, no canvas is made and veil and vision stay null, so the conditional
            // calls in Update do nothing.
            if (cover > 0)
            {
                var canvasNode = new Node("Night canvas", null, Node.Scene) { Layer = Layers.Interface };
                canvasNode.AddComponent<Canvas>();
                canvasNode.AddComponent<CanvasScaler>();
                vision = canvasNode.AddComponent<SleepVision>();
                vision.Initialize(rig.Eyes, canvasNode);
                var veilNode = new Node("Sleep veil", canvasNode, Node.Scene) { Layer = Layers.Interface };
                veil = veilNode.AddComponent<SleepVeil>();
                // Anchors from corner to corner with no extra size make the veil fill its parent
                // canvas.
                veil.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
                veil.RectTransform.SizeDelta = Vector2.Zero;
            }

            if (torch)
            {
                rig.Door.LocalRotation = SpaceMath.Euler(0, signal.DoorOpen * RoomLayout.DoorSwingDegrees, 0);
                rig.Visitor.Position = new Vector3(1.86f, 0, 3.02f);
                // The direction is target minus position, about (-1.86, 0, -5.62). It has no
                // vertical part, so she stands upright while facing the point.
                rig.Visitor.Rotation = SpaceMath.LookRotation(new Vector3(0, 0, -2.6f) - rig.Visitor.Position);
                visitor = rig.Visitor.AddComponent<VavEzazuvi>();
                // Loading may outlast Setup, so Update leaves her alone until Ready is true.
                MainThreadContext.Run(() => visitor.Load(rig.Eyes.Node), "Effects visitor");
                warning = new VisitorWarningLight(rig, null);
            }
        }

        protected override void Update()
        {
            // Unscaled time ignores any time scale, and the cap keeps a slow frame from making a
            // jump: a 0.2 s frame advances the effects by 0.05 s.
            float dt = Math.Min(Time.UnscaledDeltaTime, 0.05f);
            clock += dt;
            var phone = rig.HeldPhone;
            phone.Pose(portrait, dt, false);
            rig.Device.LocalPosition = new Vector3(0, phone.ViewHeight, phone.ViewDistance);
            rig.Bedding.SetState(cover, clock, false);
            veil?.Set(cover, 20f);
            vision?.Set(cover, 20f);
            if (warning != null)
            {
                signal.PhaseTime += dt;
                warning.Tick(signal, true, dt);
            }
            // The pattern also fails on null, which covers the scenes that have no visitor.
            if (visitor is { Ready: true })
            {
                visitor.SetContext(VisitorPatrol.Motion.Signal);
                visitor.SetIntent(0, 0.3f, true);
                visitor.Animate(dt, 0, 0.6f, false);
            }
        }
    }

    // A soft sunset-and-figure frame, so the screen reads as a video and its orientation shows.
    private static Texture2D VideoStill()
    {
        const int w = 96, h = 54;
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = y / (float)h, u = x / (float)w;
                var sky = Color.Lerp(new Color(0.98f, 0.62f, 0.42f), new Color(0.32f, 0.28f, 0.55f), v);
                // A glow centred at u 0.7, v 0.55, with strength 1 in the middle, falling to about
                // 0.41 at a distance of 0.1.
                float sun = MathF.Exp(-((u - 0.7f) * (u - 0.7f) + (v - 0.55f) * (v - 0.55f)) * 90f);
                var c = Color.Lerp(sky, new Color(1f, 0.93f, 0.7f), sun);
                // Rows 37 to 53 are mixed 85% towards a dark tone, so a little sky and sun still
                // shows through.
                if (v > 0.68f) c = Color.Lerp(c, new Color(0.18f, 0.14f, 0.22f), 0.85f);
                // Drawn last and without blending, so the figure covers both sky and dark band:
                // columns 25 to 32, from row 21 on.
                if (MathF.Abs(u - 0.3f) < 0.04f && v > 0.38f) c = new Color(0.12f, 0.1f, 0.16f);
                t.SetPixel(x, y, c);
            }
        return t;
    }
}

public sealed class EffectsPortraitDemonstration : EffectsDemonstration
{
    public override string Name => "effects-portrait";
    protected override bool Portrait => true;
}

public sealed class EffectsCoveredDemonstration : EffectsDemonstration
{
    public override string Name => "effects-covered";
    /// <summary>
    /// Full cover hides the phone, tilts the head by the whole DownwardAngle and is the one setting
    /// here that creates the canvas with its veil and vision.
    /// </summary>
    protected override float Cover => 1f;
}

public sealed class EffectsTorchDemonstration : EffectsDemonstration
{
    public override string Name => "effects-torch";
    protected override bool Torch => true;
}
