using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;
using Wintle.Game.Caught;
using Wintle.Game.Room;
using Wintle.Game.Visitor;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Game.Developer;

/// <summary>
/// Developer scenes that scrub one caught performance in the built bedroom, as the caught sequence would call it:
/// frame N of the scene shows the performance at N / 30 s (so `--shot 30=…` shows it at 1 s), and it holds
/// its last pose once done. Seen from the pillow eye, or with "-side" from beside the bed. Not part of a night.
/// </summary>
public abstract class PerformanceScene : IDemonstrationScene
{
    public enum Kind { Climb, Finish, Stomp, Seat, Drag }

    public const float FrameStep = 1 / 30f;

    private readonly Kind kind;
    private readonly bool side;

    protected PerformanceScene(Kind kind, bool side)
    {
        this.kind = kind;
        this.side = side;
    }

    public string Name => "perform-" + kind.ToString().ToLowerInvariant() + (side ? "-side" : "");

    /// <summary>Her springs and cloth step by the same 1/30 s as the performance, so a frame's picture is the same in every run.</summary>
    public float FrameSeconds => FrameStep;

    public void Build(Scene scene)
    {
        var room = BedroomBuilder.Create();
        room.Lamp.Intensity *= 1.6f;
        var body = room.Visitor.AddComponent<VavEzazuvi>();
        var driver = room.Visitor.AddComponent<PerformanceDriver>();
        driver.Setup(room, body, kind, side);
        VisitorShowcase.LoadBeforeFirstFrame(scene, body, room.Eyes.Node, "Performance visitor");
    }

    /// <summary>Loads her, then poses her each frame at the performance's time, and places the camera.</summary>
    private sealed class PerformanceDriver : Component
    {
        private static readonly Vector3 PillowEye = RoomLayout.Eyes;
        private static readonly Vector3 Bedside = new(1.34f, 0, -0.35f);

        private RoomRig room = null!;
        private VavEzazuvi body = null!;
        private Kind kind;
        private bool side;
        private bool begun;

        public void Setup(RoomRig rig, VavEzazuvi visitor, Kind which, bool fromSide)
        {
            room = rig;
            body = visitor;
            kind = which;
            side = fromSide;
            Node.Position = Bedside;
        }

        private Vector3 BedPosition => new(0, room.Bedding.SurfaceAt(new Vector3(0, 0, -1.85f)) - 0.065f, -1.85f);

        protected override void Update()
        {
            if (!body.Ready) return;
            var duvet = room.Bedding;
            if (!begun) Begin(duvet);
            begun = true;
            // The scene's own frame count, so that a shot of frame N shows the performance at N / 30 s.
            float t = Node.Scene.FrameCount * FrameStep;
            duvet.SetState(1, t, false);
            switch (kind)
            {
                case Kind.Climb:
                    float s = SpaceMath.Ease(t / VavEzazuvi.BedEntryDuration);
                    Node.Position = Vector3.Lerp(Bedside, BedPosition, s);
                    Node.Rotation = SpaceMath.Slerp(SpaceMath.LookRotation((PillowEye - Bedside) with { Y = 0 }), SpaceMath.Euler(0, 180, 0), s);
                    body.PerformBedEntry(t);
                    break;
                case Kind.Finish:
                    float clock = MathF.Min(t, 11 / 3f);
                    body.PerformFinishing(71 + 30 * clock, SpaceMath.Ease(clock / 0.35f), duvet);
                    break;
                case Kind.Stomp:
                    body.PerformStomp(StompPlan.At(t), duvet);
                    break;
                case Kind.Seat:
                    // Past the settling, the player struggles: a press every 0.8 s, its effort rising and falling.
                    float press = t < 3.1f ? 0 : (t - 3.1f) % 0.8f;
                    float effort = press < 0.35f && t >= 3.1f ? press / 0.35f * MathF.Sin(MathF.PI * (1 - press / 0.35f)) : 0;
                    body.PerformSeatedRestraint(t < 3.1f ? SpaceMath.Clamp01((t - 0.45f) / 1.9f) : 1, effort, duvet, t);
                    break;
                case Kind.Drag:
                    float d = MathF.Min(t, DragPlan.Duration);
                    Node.Position = new Vector3(0, 0, DragPlan.Travel(d) - 0.43f - DragPlan.Advance(d));
                    Node.Rotation = SpaceMath.Euler(0, 180, 0);
                    body.PerformDrag(d, DragPlan.Ankle(d, true), DragPlan.Ankle(d, false), DragPlan.Eye(d));
                    break;
            }
            Frame(t);
        }

        /// <summary>Where the sequence would have her when this performance begins.</summary>
        private void Begin(DuvetSurface duvet)
        {
            duvet.Bind(body);
            body.ResetPerformance();
            body.BeginFailureLook(PillowEye);
            if (kind == Kind.Climb) return;
            if (kind == Kind.Drag)
            {
                Node.Position = new Vector3(0, 0, -0.43f);
                Node.Rotation = SpaceMath.Euler(0, 180, 0);
                body.SetIntent(0, 0.2f, true);
                body.Animate(0.05f, 0, 0.65f, false);
                body.BeginDragPose();
                return;
            }
            Node.Position = BedPosition;
            Node.Rotation = SpaceMath.Euler(0, 180, 0);
            body.PerformBedEntry(VavEzazuvi.BedEntryDuration);
            body.RememberBedEntry();
            body.PrepareFinishing(duvet);
        }

        private void Frame(float t)
        {
            var eyes = room.Eyes.Node;
            if (side)
            {
                var at = kind switch
                {
                    Kind.Drag => new Vector3(0, 0.7f, Node.Position.Z - 0.6f),
                    Kind.Seat => new Vector3(0, 1.3f, -2.45f),
                    _ => new Vector3(0, 1.15f, -2.1f),
                };
                // Close beside her for the seat, where her hands rest on her thighs; further back for the rest.
                eyes.Position = at + (kind switch { Kind.Seat => new Vector3(1.5f, 0.45f, 0.5f), Kind.Drag => new Vector3(2.3f, 0.35f, 0), _ => new Vector3(2.3f, 0.35f, 0.2f) });
                eyes.Rotation = SpaceMath.LookRotation(at - eyes.Position);
                room.Eyes.FieldOfView = 55;
                return;
            }
            var eye = kind == Kind.Drag ? DragPlan.Eye(MathF.Min(t, DragPlan.Duration)) : PillowEye;
            var look = kind switch
            {
                Kind.Seat => new Vector3(0, body.HeadPosition.Y + 0.025f, -2.38f),
                Kind.Drag => body.HeadPosition - new Vector3(0, 0.07f, 0),
                Kind.Climb => Vector3.Lerp(body.HeadPosition, new Vector3(0, 1.87f, -1.35f), SpaceMath.Ease(t / VavEzazuvi.BedEntryDuration)),
                _ => new Vector3(0, 1.87f, -1.35f),
            };
            eyes.Position = eye;
            eyes.Rotation = SpaceMath.LookRotation(look - eye);
            room.Eyes.FieldOfView = kind == Kind.Drag ? 74 : 69;
        }
    }
}

/// <summary>"--scene perform-climb": her climb onto the bed, seen from the pillow.</summary>
public sealed class ClimbPerformanceScene : PerformanceScene { public ClimbPerformanceScene() : base(Kind.Climb, false) { } }

/// <summary>"--scene perform-climb-side": her climb, seen from beside the bed.</summary>
public sealed class ClimbSidePerformanceScene : PerformanceScene { public ClimbSidePerformanceScene() : base(Kind.Climb, true) { } }

/// <summary>"--scene perform-finish": standing on the bed over the player (finishing frames 71 to 181).</summary>
public sealed class FinishPerformanceScene : PerformanceScene { public FinishPerformanceScene() : base(Kind.Finish, false) { } }

/// <summary>"--scene perform-finish-side".</summary>
public sealed class FinishSidePerformanceScene : PerformanceScene { public FinishSidePerformanceScene() : base(Kind.Finish, true) { } }

/// <summary>"--scene perform-stomp": the four stamps.</summary>
public sealed class StompPerformanceScene : PerformanceScene { public StompPerformanceScene() : base(Kind.Stomp, false) { } }

/// <summary>"--scene perform-stomp-side".</summary>
public sealed class StompSidePerformanceScene : PerformanceScene { public StompSidePerformanceScene() : base(Kind.Stomp, true) { } }

/// <summary>"--scene perform-seat": the seated restraint, settling, then giving with the struggle.</summary>
public sealed class SeatPerformanceScene : PerformanceScene { public SeatPerformanceScene() : base(Kind.Seat, false) { } }

/// <summary>"--scene perform-seat-side".</summary>
public sealed class SeatSidePerformanceScene : PerformanceScene { public SeatSidePerformanceScene() : base(Kind.Seat, true) { } }

/// <summary>"--scene perform-drag": the drag pose, from the dragged player's eye.</summary>
public sealed class DragPerformanceScene : PerformanceScene { public DragPerformanceScene() : base(Kind.Drag, false) { } }

/// <summary>"--scene perform-drag-side".</summary>
public sealed class DragSidePerformanceScene : PerformanceScene { public DragSidePerformanceScene() : base(Kind.Drag, true) { } }
