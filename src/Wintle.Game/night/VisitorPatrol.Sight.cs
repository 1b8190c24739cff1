using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Room;
using PhysicsWorld = Wintle.Engine.Physics.Physics;

namespace Wintle.Game.Night;

public sealed partial class VisitorPatrol
{
    private const float DoorRate = 0.65f;
    private const float CurtainRate = 0.5f;
    private const float PeekRate = 0.7f;
    private const float HeadHeight = 1.48f;
    private const float CrouchDrop = 0.53f;

    /// <summary>Motions in which she can see the player at all.</summary>
    public static bool Seeing(Motion motion) => motion is Motion.Enter or Motion.Watch or Motion.TurnAway or Motion.Close
        or Motion.Exit or Motion.Peek or Motion.LookBack or Motion.ReturnCheck;

    /// <summary>Motions in which the door stands open on a door visit.</summary>
    public static bool DoorOpenIn(Motion motion) => motion is Motion.Enter or Motion.Watch or Motion.TurnAway or Motion.Close
        or Motion.Exit or Motion.Peek or Motion.OpeningWatch or Motion.OpeningExit or Motion.LookBack or Motion.Hesitate
        or Motion.ReturnCheck;

    /// <summary>Whether she sees the player's head this step: facing it, in range and with a clear line through the room.</summary>
    public void UpdateVision(float dt)
    {
        // Colliders read their nodes' transforms directly, so this step's door and anchor are already in place.
        var anchor = Anchor;
        Vector3 eye = model.Ready ? model.HeadPosition : anchor.Position + SpaceMath.Up * (HeadHeight - CrouchDrop * Crouch);
        Vector3 forward = anchor.Forward;
        eye += forward * 0.1f;

        Vector3 v = PlayerHead - eye;
        float d = v.Length();
        Vector3 direction = d > 0.00001f ? v / d : Vector3.Zero;
        bool blocked = PhysicsWorld.Raycast(eye, direction, out _, d, RoomLayout.RoomMask);

        Vector3 flat = new(v.X, 0f, v.Z);
        float flatLength = flat.Length();
        flat = flatLength > 0.00001f ? flat / flatLength : Vector3.Zero;
        float facing = Vector3.Dot(flat, forward);

        if (Seeing(Current) && PatrolSchedule.Visible(facing, d, blocked))
        {
            CanSee = NoticeGrace <= 0f;
            if (NoticeGrace > 0f) NoticeGrace = MathF.Max(0f, NoticeGrace - dt);
        }
        else CanSee = false;
    }

    /// <summary>Door, curtain and lean-in follow the motion, then the room's door and curtain are set from them.</summary>
    private void EaseOpenings(float dt)
    {
        float doorTarget = Point == Place.Door && DoorOpenIn(Current) ? 1f : 0f;
        float curtainTarget = Point == Place.Curtain && Current is Motion.Watch or Motion.Close ? 1f : 0f;
        float peekTarget = Current switch
        {
            Motion.Close => 0.85f,
            Motion.Watch => Point != Place.Door || AtBedside ? 0.5f : 0f,
            _ => 0f,
        };
        DoorOpen = SpaceMath.MoveTowards(DoorOpen, doorTarget, DoorRate * dt);
        CurtainOpen = SpaceMath.MoveTowards(CurtainOpen, curtainTarget, CurtainRate * dt);
        Peek = SpaceMath.MoveTowards(Peek, peekTarget, PeekRate * dt);
        room.Door.LocalRotation = SpaceMath.Euler(0f, DoorOpen * RoomLayout.DoorSwingDegrees, 0f);
        room.Curtain.LocalPosition = new Vector3(RoomLayout.CurtainClosed.X, RoomLayout.CurtainClosed.Y,
            RoomLayout.CurtainClosed.Z + CurtainOpen * RoomLayout.CurtainTravel);
    }

    /// <summary>Hands this step's motion, intent and inspection to her body and lets it animate.</summary>
    private void Animate(float dt, float speed, NightState state)
    {
        Motion shown = Current switch
        {
            Motion.Hesitate => Motion.TurnAway,
            Motion.ReturnCheck => Motion.Watch,
            _ => Current,
        };
        model.SetContext(shown);

        if (CueSerial != actingCue)
        {
            actingCue = CueSerial;
            model.StopEmote();
            if (Current == Motion.Rest && inspection > 0 && timer >= model.EmoteDuration(RestingEmote) + 0.3f)
                model.PlayEmote(RestingEmote);
        }
        if (state.Breathing) model.StopEmote();

        bool looking = state.Breathing || Current is Motion.Watch or Motion.Close or Motion.Peek or Motion.ReturnCheck;
        model.SetIntent(Crouch, Peek, looking);
        // A room built without the phone puts it at the player's eyes.
        Vector3 phone = room.Device is { } device ? device.Position : room.Eyes.Node.Position;
        model.SetInspection(shown, PhaseTime, phone, state.TaskOpen, dt, state.Suspicion, SurveyTarget());
        float bodySpeed = Current is Motion.Peek or Motion.Rest ? 0f : speed;
        model.Animate(dt, bodySpeed, Peek, state.Breathing);
    }

    private const int RestingEmote = 2;
}
