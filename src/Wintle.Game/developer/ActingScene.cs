using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Visitor;

namespace Wintle.Game.Developer;

/// <summary>
/// "--scene visitor-acting" (seen from the pillow), "--scene visitor-acting-door" (seen from the doorway) and
/// "--scene visitor-acting-torch" (close on her torch hand, for the inspection piece): she
/// stands by the bed and plays her acting one piece after another on a fixed 1/30 s step, so a frame number always
/// shows the same moment: each idle, each emote, the inspection lean with her torch, the walk in place, the look-away and the nod. Piece k
/// runs from frame 120·k; <see cref="Pieces"/> lists them. A developer's view, not part of a night.
/// </summary>
public abstract class ActingSceneBase : IDemonstrationScene
{
    public const int FramesPerPiece = 120;
    public const float Step = 1 / 30f;

    /// <summary>The pieces in order: idles 0 to 3, emotes 0 to 2, the inspection lean, the walk, the look-away and the nod.</summary>
    public static readonly string[] Pieces = { "idle 0", "idle 1", "idle 2", "idle 3", "emote 0", "emote 1", "emote 2", "inspection", "walk", "look-away", "nod" };

    public abstract string Name { get; }
    protected abstract bool FromDoor { get; }
    /// <summary>The camera follows her right hand from a forearm's length away.</summary>
    protected virtual bool OnTorch => false;

    public void Build(Scene scene)
    {
        var room = BedroomBuilder.Create();
        room.Door.LocalRotation = SpaceMath.Euler(0, RoomLayout.DoorSwingDegrees, 0);
        var eyes = room.Eyes.Node;
        var stand = new Vector3(1.3f, 0, -0.35f);
        if (FromDoor)
        {
            eyes.Position = new Vector3(-0.6f, 1.45f, 1.7f);
            eyes.Rotation = SpaceMath.LookRotation(stand + new Vector3(0, 0.9f, 0) - eyes.Position);
            room.Eyes.FieldOfView = 50;
        }
        else
        {
            eyes.Position = RoomLayout.Eyes;
            eyes.Rotation = SpaceMath.LookRotation(stand + new Vector3(0, 0.95f, 0) - eyes.Position);
            room.Eyes.FieldOfView = 55;
        }
        var body = room.Visitor.AddComponent<VavEzazuvi>();
        var light = new VisitorWarningLight(room, body);
        room.Visitor.AddComponent<Driver>().Setup(body, eyes, light, stand, OnTorch);
    }

    /// <summary>Steps her through the pieces on a fixed clock once she has loaded.</summary>
    private sealed class Driver : Component
    {
        private VavEzazuvi body = null!;
        private Node eyes = null!;
        private VisitorWarningLight light = null!;
        private Vector3 stand;
        private int frame;
        private int piece = -1;
        private bool onTorch;
        // What the warning light reads while she checks the bed: the torch lit as at her signal.
        private readonly PatrolSnapshot torch = new() { Current = VisitorPatrol.Motion.Signal, ApproachProgress = 1, PhaseTime = 1, DoorOpen = 1 };

        public void Setup(VavEzazuvi visitor, Node viewer, VisitorWarningLight warning, Vector3 place, bool handView)
        {
            onTorch = handView;
            body = visitor;
            eyes = viewer;
            light = warning;
            stand = place;
            Place(false);
            MainThreadContext.Run(() => body.Load(viewer), "Acting scene visitor");
        }

        private void Place(bool bedside, bool walking = false)
        {
            // Facing the pillow; for the lean she steps in to the bedside; she walks across the pillow's view.
            var at = bedside ? new Vector3(1.05f, 0, -1.85f) : stand;
            Node.Position = at;
            var toPillow = (RoomLayout.Eyes - at) with { Y = 0 };
            var seen = (at - eyes.Position) with { Y = 0 };
            Node.Rotation = SpaceMath.LookRotation(walking ? new Vector3(-seen.Z, 0, seen.X) : toPillow);
        }

        protected override void Update()
        {
            if (!body.Ready) return;
            int k = Math.Min(frame / FramesPerPiece, Pieces.Length - 1);
            float age = (frame - k * FramesPerPiece) * Step;
            bool inspection = Pieces[k] == "inspection", walking = Pieces[k] == "walk";
            bool signal = Pieces[k] == "look-away", speaking = Pieces[k] == "nod";
            if (k != piece)
            {
                piece = k;
                body.ResetPerformance();
                Place(inspection, walking);
                if (k < 4) body.SelectIdle(k);
                else body.SelectIdle(0);
                if (k is >= 4 and < 7) body.PlayEmote(k - 4);
            }
            if (inspection)
            {
                body.SetContext(VisitorPatrol.Motion.Watch);
                body.SetIntent(0, 1, true);
                body.SetInspection(VisitorPatrol.Motion.Watch, 2 + age, RoomLayout.Eyes, false, Step, 20);
                body.Animate(Step, 0, 0.6f, false);
                light.Tick(torch, true, Step);
            }
            else
            {
                body.SetContext(signal ? VisitorPatrol.Motion.Signal : VisitorPatrol.Motion.Rest);
                body.SetIntent(0, 0, true);
                body.Animate(Step, walking ? 0.72f : 0, 0.2f, speaking);
                light.Tick(torch, false, Step);
            }
            if (onTorch && body.Bone(Wintle.Engine.Models.HumanoidBone.RightHand) is { } hand)
            {
                // From her right, a little ahead and above, looking at the hand and the torch in it.
                var at = (hand.Position + body.InspectionLampPosition) * 0.5f;
                eyes.Position = at + Node.Right * 0.32f + Node.Forward * 0.2f + Vector3.UnitY * 0.12f;
                eyes.Rotation = SpaceMath.LookRotation(at - eyes.Position);
            }
            frame++;
        }
    }
}

/// <summary>"--scene visitor-acting": her acting pieces seen from the pillow.</summary>
public sealed class ActingPillowScene : ActingSceneBase
{
    public override string Name => "visitor-acting";
    protected override bool FromDoor => false;
}

/// <summary>"--scene visitor-acting-door": her acting pieces seen from the doorway.</summary>
public sealed class ActingDoorScene : ActingSceneBase
{
    public override string Name => "visitor-acting-door";
    protected override bool FromDoor => true;
}

/// <summary>"--scene visitor-acting-torch": her acting pieces, the camera close on her torch hand.</summary>
public sealed class ActingTorchScene : ActingSceneBase
{
    public override string Name => "visitor-acting-torch";
    protected override bool FromDoor => false;
    protected override bool OnTorch => true;
}
