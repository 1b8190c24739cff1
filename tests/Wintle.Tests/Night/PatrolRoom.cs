/*
 * Builds a bedroom, a patrol and a night that tests can run without a screen, and steps them
 * together at a fixed rate. The constructor makes the rig first, because the patrol is given the
 * rig and a RecordingBody. A test then starts the night, usually with StartCovered, and advances
 * it with Step or StepUntil, which pass what the patrol saw into the night's rules. The shell
 * variant makes its blocking boxes by hand through Child, Box and Cloth, so they can be compared
 * with the real builder's.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Visitor;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Night;

/// <summary>
/// A headless night in the built bedroom with a recording body; or, for checking the builder, only the blocking boxes
/// of the shell that sight meets (walls with their openings, the door on its hinge, window frames, curtains).
/// </summary>
internal sealed class PatrolRoom
{
    public readonly World World;
    public readonly RoomRig Rig;
    public readonly RecordingBody Body = new();
    public readonly VisitorPatrol Patrol;
    public readonly NightState Night = new();

    /// <param name="built">The real built room; else only the shell's blocking boxes, to check the builder against.</param>
    public PatrolRoom(bool built = true)
    {
        TestEnvironment.Reset();
        World = new World();
        Rig = built ? BedroomBuilder.Create() : BuildShellOnly();
        Patrol = new VisitorPatrol(Rig, Body);
    }

    private static RoomRig BuildShellOnly()
    {
        var root = new Node(RoomRig.RootName);
        var rig = root.AddComponent<RoomRig>();

        var eyes = Child(root, "Eyes · first person", RoomLayout.Eyes);
        eyes.LocalRotation = SpaceMath.Euler(0, RoomLayout.EyesYaw, 0);
        rig.Eyes = eyes.AddComponent<Camera>();
        rig.RaisedCloth = Child(eyes, "Cover interaction anchor", Vector3.Zero);
        rig.Device = Child(eyes, "Player phone and hands", new Vector3(0, -0.2f, 0.35f));
        rig.DeviceScreen = Child(rig.Device, "Phone video screen", Vector3.Zero);
        rig.Lamp = Child(root, "Bedside warmth", new Vector3(-1.2f, 1.2f, -3.4f)).AddComponent<Light>();

        BuildShell(root);

        rig.Door = Child(root, "Door hinge", RoomLayout.DoorHinge);
        // The box is centred 0.54 from the hinge and is 1.08 wide, so one edge lies on the hinge
        // and turning the hinge node swings the whole panel.
        Box(rig.Door, "Panelled door", new Vector3(0.54f, 1.07f, 0), new Vector3(1.08f, 2.14f, 0.065f));

        rig.Curtain = Child(root, "Sliding privacy curtain", RoomLayout.CurtainClosed);
        // The cloth hangs under the curtain node, so sliding that node moves the blocking box with
        // it.
        Cloth(rig.Curtain, "Privacy cloth", new Vector3(0, 0.78f, 0), 1.8f, 1.64f);

        // The visitor node gets no collider here, so it cannot block a sight ray that starts at
        // its own eye.
        rig.Visitor = Child(root, "Visitor · no combat or damage interactions", RoomLayout.VisitorStart);
        return rig;
    }

    /// <summary>A retry-style night (no opening) with the player under the duvet and the phone away.</summary>
    public void StartCovered(NightOptions options, int stage)
    {
        // Starting, the retry and the stage come before ToggleCover, which flips the current state
        // and so counts on a fresh night beginning uncovered.
        Night.Start(false, options);
        Patrol.BeginRetry(options);
        Patrol.ConfigureStage(stage);
        Night.ToggleCover();
    }

    /// <summary>Taps every breath beat on time.</summary>
    public bool AnswerBreaths { get; set; } = true;

    /// <summary>One director step: the patrol first, then the night's rules with what she saw.</summary>
    public void Step(float dt = 0.05f)
    {
        // The 0.02 s slack stops a coarse step from missing the beat: with a beat at 2.00 and a
        // breath time of 1.98 the tap goes in now, not a step later at 2.03.
        if (AnswerBreaths && Night.Breathing && Night.BreathTime >= Night.NextBeat - 0.02f) Night.TapBreath();
        // The patrol has to tick first, because CanSee and CloseInspection are read straight after
        // it; the other way round the night would judge the previous step's sight.
        Patrol.Tick(dt, Night);
        Night.Tick(dt, Patrol.CanSee, Patrol.CloseInspection);
    }

    /// <summary>Steps until the condition holds; false when it never did within the limit.</summary>
    public bool StepUntil(Func<bool> done, float seconds)
    {
        // The limit becomes a number of default steps, so 10 s allows 200 of them.
        for (int i = 0, n = (int)(seconds / 0.05f); i < n; i++)
        {
            // The condition is tested before the mode, so one met by the very step that ended the
            // night still returns true. A condition that already holds costs no step.
            if (done()) return true;
            if (Night.Mode != NightState.Phase.Playing) return false;
            Step();
        }
        // The last step has not been tested inside the loop, so it is tested here.
        return done();
    }

    private static void BuildShell(Node root)
    {
        Box(root, "Headboard wall", new Vector3(0, 1.4f, -4.24f), new Vector3(6.4f, 2.8f, 0.12f));
        // This wall covers x -3.2 to 1.2 and the next one 2.32 to 3.2, which leaves a doorway 1.12
        // wide between them.
        Box(root, "Front wall · sealed plaster", new Vector3(-1, 1.4f, RoomLayout.FrontWallZ), new Vector3(4.4f, 2.8f, 0.12f));
        Box(root, "Door wall right", new Vector3(2.76f, 1.4f, RoomLayout.FrontWallZ), new Vector3(0.88f, 2.8f, 0.12f));
        // The built room widens the lintel to the whole opening (x 1.2 to 2.32) so no slit is left beside it.
        Box(root, "Door wall lintel", new Vector3(1.76f, 2.54f, RoomLayout.FrontWallZ), new Vector3(1.12f, 0.52f, 0.12f));
        // Each wall and the window set into it must get the same side, centre and width, or the
        // frame would not line up with the opening.
        SideWall(root, -1, -2.6f, 1.6f);
        SideWall(root, 1, -1.3f, 1.8f);
        Window(root, -1, -2.6f, 1.6f);
        Window(root, 1, -1.3f, 1.8f);
        float jambZ = RoomLayout.Front(4.17f);
        Box(root, "Door jamb", new Vector3(1.18f, 1.12f, jambZ), new Vector3(0.1f, 2.25f, 0.2f));
        Box(root, "Door jamb", new Vector3(2.36f, 1.12f, jambZ), new Vector3(0.1f, 2.25f, 0.2f));
        Box(root, "Door lintel", new Vector3(1.77f, 2.26f, jambZ), new Vector3(1.3f, 0.1f, 0.2f));
    }

    /// <summary>
    /// Leaves a window opening of width w around z = c by placing four boxes about it. For c = -2.6
    /// and w = 1.6 the rear piece runs from -4.2 to -3.4, so its centre is -3.8 and its length 0.8.
    /// The pieces under and over end at heights 0.85 and 2.38.
    /// </summary>
    private static void SideWall(Node root, int side, float c, float w)
    {
        float x = side * 3.24f, f = RoomLayout.Front(4.2f);
        Box(root, "Side wall front", new Vector3(x, 1.4f, (c + w / 2 + f) / 2), new Vector3(0.12f, 2.8f, f - (c + w / 2)));
        Box(root, "Side wall rear", new Vector3(x, 1.4f, (c - w / 2 - 4.2f) / 2), new Vector3(0.12f, 2.8f, c - w / 2 + 4.2f));
        Box(root, "Under window", new Vector3(x, 0.425f, c), new Vector3(0.12f, 0.85f, w));
        Box(root, "Over window", new Vector3(x, 2.59f, c), new Vector3(0.12f, 0.42f, w));
    }

    /// <summary>
    /// The rails sit at 0.85 and 2.38, the edges that SideWall leaves open; s is -1 or 1 and picks
    /// the wall.
    /// </summary>
    private static void Window(Node root, int s, float c, float w)
    {
        Box(root, "Window jamb", new Vector3(s * 3.15f, 1.61f, c - w / 2), new Vector3(0.18f, 1.65f, 0.065f));
        Box(root, "Window jamb", new Vector3(s * 3.15f, 1.61f, c + w / 2), new Vector3(0.18f, 1.65f, 0.065f));
        Box(root, "Window rail", new Vector3(s * 3.15f, 0.85f, c), new Vector3(0.18f, 0.065f, w + 0.16f));
        Box(root, "Window rail", new Vector3(s * 3.15f, 2.38f, c), new Vector3(0.18f, 0.065f, w + 0.16f));
        Box(root, "Window sill", new Vector3(s * 3.08f, 0.83f, c), new Vector3(0.36f, 0.055f, w + 0.26f));
        Box(root, "Window mullion", new Vector3(s * 3.14f, 1.6f, c), new Vector3(0.1f, 1.48f, 0.035f));
        // One gathered curtain goes on each side. Its centre is 0.09 outside the opening and it is
        // 0.4 wide, so it covers 0.11 of the opening at that side.
        for (int k = -1; k <= 1; k += 2)
            Cloth(root, "Gathered linen curtain", new Vector3(s * 2.99f, 0.52f, c + k * (w / 2 + 0.09f)), 0.4f, 1.94f);
    }

    private static Node Child(Node parent, string name, Vector3 local)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = local;
        // Sight rays are cast with Layers.RoomMask and the box comparison skips other layers, so a
        // node without this layer would drop out of both.
        n.Layer = Layers.Room;
        return n;
    }

    private static void Box(Node parent, string name, Vector3 centre, Vector3 size)
    {
        var c = Child(parent, name, centre).AddComponent<BoxCollider>();
        c.Size = size;
    }

    /// <summary>
    /// The origin is the bottom edge, so the box is raised by half its height. Width runs along z
    /// and the thin side along x, as suits cloth beside the side walls.
    /// </summary>
    private static void Cloth(Node parent, string name, Vector3 origin, float width, float height)
    {
        var c = Child(parent, name, origin).AddComponent<BoxCollider>();
        c.Center = new Vector3(0, height / 2, 0);
        c.Size = new Vector3(0.12f, height, width);
    }
}

/// <summary>A visitor body that only remembers what the patrol told it.</summary>
internal sealed class RecordingBody : IVisitorBody
{
    /// <summary>
    /// False until a test sets it, and the patrol then looks from a fixed height instead of from
    /// HeadPosition.
    /// </summary>
    public bool Ready { get; set; }
    public Vector3 HeadPosition { get; set; }
    public Vector3 FootSolePosition(bool left) => default;

    /// <summary>
    /// Stays null unless a test supplies a list; from then on the recording methods add their names
    /// in call order.
    /// </summary>
    public List<string>? Calls { get; set; }
    public VisitorPatrol.Motion Context;
    public float Low, PeekAmount, LastSpeed, Intensity;
    public bool Looking, Speaking;
    public Vector3? SurveyTarget;
    /// <summary>
    /// Running totals over the body's life, while the other recorded fields hold only the latest
    /// value.
    /// </summary>
    public int Emotes, Stops, AutomaticResets, Animations;

    public void SetContext(VisitorPatrol.Motion motion) { Context = motion; Calls?.Add("SetContext"); }
    public void SetIntent(float low, float peek, bool looking) { Low = low; PeekAmount = peek; Looking = looking; Calls?.Add("SetIntent"); }

    /// <summary>
    /// Keeps just the survey target and drops the other arguments; a call without a target sets it
    /// back to null.
    /// </summary>
    public void SetInspection(VisitorPatrol.Motion phase, float age, Vector3 phonePosition, bool phoneVisible, float dt, float suspicion, Vector3? surveyTarget = null)
    {
        SurveyTarget = surveyTarget;
        Calls?.Add("SetInspection");
    }

    public void Animate(float dt, float speed, float inspectionIntensity, bool speaking)
    {
        LastSpeed = speed; Intensity = inspectionIntensity; Speaking = speaking; Animations++;
        Calls?.Add("Animate");
    }

    public void PlayEmote(int index) { Emotes++; Calls?.Add("PlayEmote"); }
    public void StopEmote() { Stops++; Calls?.Add("StopEmote"); }
    /// <summary>
    /// Index 2 lasts 2 s and any other index 0 s, which gives tests one emote with a length and
    /// others without.
    /// </summary>
    public float EmoteDuration(int index) { Calls?.Add("EmoteDuration"); return index == 2 ? 2f : 0f; }
    public void AutomaticActing() { AutomaticResets++; Calls?.Add("AutomaticActing"); }
}
