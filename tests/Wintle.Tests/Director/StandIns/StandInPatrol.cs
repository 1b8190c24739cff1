/*
 * Runs the visitor's round as a small state machine driven by Tick. Each tick advances the night
 * clock and the age of the current motion, clears the outputs of the last tick, runs either the
 * opening or the case for the current motion, and then moves the door. Enter switches motion and
 * restarts its age, while Place moves and turns the room's shared visitor node. Reset sets the
 * schedule and should come before BeginOpening or BeginRetry, which change only part of the state.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Night;
using static Wintle.Game.Night.VisitorPatrol;

using Wintle.Game.Director;

namespace Wintle.Tests.Director;

/// <summary>
/// A fixed round of visits at the door on the night's interval: she comes along the corridor (the warning rises),
/// signals, looks in, comes to the bedside on every other visit, and leaves. The opening is a look-in while the
/// lamp goes out. A test double for the patrol: no sight rays, no memory, no endless timing.
/// </summary>
public sealed class StandInPatrol : INightPatrol
{
    /// <summary>
    /// A plain visit lasts about 3 + 0.8 + 4 + 2.5 = 10.3 seconds, and one with the full bedside
    /// stay 16.3. Each phase ends on the first tick at or past its limit, and the excess is
    /// dropped.
    /// </summary>
    public const float TravelSeconds = 3f, SignalSeconds = 0.8f, LookSeconds = 4f, BedsideSeconds = 6f, LeaveSeconds = 2.5f;
    public const float OpeningSeconds = 3.2f;

    private static readonly Vector3 Outside = new(1.2f, 0, 5.5f);
    private static readonly Vector3 AtDoor = new(1.2f, 0, 3.0f);
    private static readonly Vector3 Bedside = new(0.9f, 0, -1.5f);

    private readonly INightRoom room;
    private NightOptions options = NightOptions.Default;
    private float clock;
    private float nextVisit;
    private float motionAge;
    private int visits;
    private bool opening;
    /// <summary>
    /// Chosen when a visit sets out and read when the look from the door ends.
    /// </summary>
    private bool bedside;

    public StandInPatrol(INightRoom room) => this.room = room;

    public bool CanSee { get; private set; }
    public bool CloseInspection { get; private set; }
    public float OpeningLight { get; private set; } = 1f;
    public int ClearedInspections { get; private set; }
    public bool Frozen => false;
    public Motion Current { get; private set; } = Motion.Rest;
    public float ApproachProgress { get; private set; }
    public float DoorOpen { get; private set; }
    public float CurtainOpen => 0f;
    public float Warning { get; private set; }
    public Place Point => VisitorPatrol.Place.Door;
    public NightDifficulty Difficulty => options.Difficulty;
    public float Speed => 0f;
    public int CueSerial => 0;
    /// <summary>
    /// True from the first step toward the bed, whereas CloseInspection waits until the 1.5 second
    /// walk is over.
    /// </summary>
    public bool AtBedside => bedside && Current == Motion.Close;
    public float PhaseTime => motionAge;
    public bool Introduction => opening;
    public bool Incidental => false;
    public float DepartureProximity => 0f;
    public float AmbientProximity => 0f;
    public int Stage { get; private set; } = 1;

    /// <summary>Night seconds at which the next visit sets out.</summary>
    public float NextVisit => nextVisit;

    /// <summary>
    /// Null options mean the defaults. The first visit comes after half an interval, so an interval
    /// of 40 seconds sends her out at 20; later visits wait a full one.
    /// </summary>
    public void Reset(NightOptions? options)
    {
        options ??= NightOptions.Default;
        this.options = options;
        clock = 0;
        visits = 0;
        ClearedInspections = 0;
        opening = false;
        OpeningLight = 1f;
        nextVisit = options.InspectionInterval * 0.5f;
        Enter(Motion.Rest);
        DoorOpen = 0;
        Place(Outside);
    }

    /// <summary>
    /// She starts at the door with it already open, without a Travel or Signal phase. The schedule
    /// set by Reset keeps running underneath.
    /// </summary>
    public void BeginOpening(NightOptions? options)
    {
        opening = true;
        Enter(Motion.OpeningWatch);
        Place(AtDoor);
        DoorOpen = 1;
    }

    public void BeginRetry(NightOptions? options)
    {
        OpeningLight = 0f;
        Place(Outside);
    }

    public void ConfigureStage(int stage) => Stage = NightStage.Clamp(stage);
    public void StartDoorShowcase(NightOptions? options) => Reset(options);

    public void Tick(float dt, NightState night)
    {
        clock += dt;
        motionAge += dt;
        // Cleared on every tick, so a motion whose case does not set these values reports nothing
        // seen and no warning.
        CanSee = CloseInspection = false;
        Warning = 0;
        ApproachProgress = 0;
        if (opening)
        {
            // The lamp is at half after 1.25 seconds and out after 2.5, leaving 0.7 seconds of
            // darkness before the opening ends.
            OpeningLight = 1f - SpaceMath.Clamp01(motionAge / 2.5f);
            CanSee = false;
            if (motionAge >= OpeningSeconds)
            {
                opening = false;
                OpeningLight = 0f;
                night.CompleteOpening();
                Enter(Motion.Leave);
            }
            ApplyDoor(dt);
            return;
        }
        switch (Current)
        {
            case Motion.Rest:
                // The parity is read before the count goes up: the first visit sees 0 and stays at
                // the door, the second sees 1 and goes to the bedside.
                if (clock >= nextVisit) { Enter(Motion.Travel); bedside = visits % 2 == 1; visits++; }
                break;
            case Motion.Travel:
                ApproachProgress = SpaceMath.Clamp01(motionAge / TravelSeconds);
                Warning = ApproachProgress;
                // Only 60 percent of the way is covered here, from z = 5.5 to 4.0; she is put at
                // the door when the signal ends.
                Place(Vector3.Lerp(Outside, AtDoor, ApproachProgress * 0.6f));
                if (motionAge >= TravelSeconds) Enter(Motion.Signal);
                break;
            case Motion.Signal:
                Warning = 1f;
                if (motionAge >= SignalSeconds) { Enter(Motion.Watch); Place(AtDoor); }
                break;
            case Motion.Watch:
                Warning = 1f;
                CanSee = true;
                if (motionAge >= LookSeconds) Enter(bedside ? Motion.Close : Motion.Leave);
                break;
            case Motion.Close:
                Warning = 1f;
                Place(Vector3.Lerp(AtDoor, Bedside, SpaceMath.Clamp01(motionAge / 1.5f)));
                CanSee = true;
                CloseInspection = motionAge >= 1.5f;
                // A passed breath check sends her away at once.
                if (motionAge >= BedsideSeconds || (night.BreathChecks > 0 && !night.Breathing && motionAge > 1.5f && breathSeen < night.BreathChecks))
                {
                    // Keeps the count already acted on, so a check that ended this stay cannot cut
                    // the next one short. If the count goes from 0 to 1, this becomes 1 and a
                    // further check is needed to leave early again.
                    breathSeen = night.BreathChecks;
                    Enter(Motion.Leave);
                }
                break;
            case Motion.Leave:
                Warning = 1f - SpaceMath.Clamp01(motionAge / LeaveSeconds);
                // The start is her current position, already moved by earlier ticks, so the path
                // is not an even glide; the fraction reaches 1 on the last tick and puts her
                // exactly outside.
                Place(Vector3.Lerp(Room.Visitor.Position, Outside, SpaceMath.Clamp01(motionAge / LeaveSeconds)));
                if (motionAge >= LeaveSeconds)
                {
                    // The opening also ends in Leave, but with visits still 0, so that departure
                    // is not counted.
                    if (visits > 0) ClearedInspections++;
                    Enter(Motion.Rest);
                    // The interval runs from the end of the departure, not from the start of the
                    // visit.
                    nextVisit = clock + options.InspectionInterval;
                }
                break;
        }
        ApplyDoor(dt);
    }

    private int breathSeen;
    private INightRoom Room => room;

    private void ApplyDoor(float dt)
    {
        // The opening is named separately because its motion, OpeningWatch, is not in the list.
        bool open = Current is Motion.Signal or Motion.Watch or Motion.Close || opening;
        // A full swing takes 1 / 1.6 = 0.625 seconds, so the door is open before the 0.8 second
        // signal ends and she looks in.
        DoorOpen = SpaceMath.MoveTowards(DoorOpen, open ? 1f : 0f, dt * 1.6f);
        room.Door.LocalRotation = SpaceMath.Euler(0, -80f * DoorOpen, 0);
    }

    private void Enter(Motion motion)
    {
        Current = motion;
        motionAge = 0;
    }

    private void Place(Vector3 position)
    {
        room.Visitor.Position = position;
        // Faces the eyes' x and z. Dropping the height keeps her upright, and the length test
        // avoids normalizing a zero vector, which would give NaN.
        var toward = new Vector3(0, 0, -2.6f) - position;
        toward.Y = 0;
        if (toward.LengthSquared() > 1e-4f) room.Visitor.Rotation = SpaceMath.LookRotation(Vector3.Normalize(toward), Vector3.UnitY);
    }
}
