namespace Wintle.Game.Night;

/// <summary>
/// A patrol's outward state held still and set by hand: what the developer scenes show the warning light and the
/// sound without a patrol running, and what tests script. It moves nothing and decides nothing.
/// </summary>
public class PatrolSnapshot : IPatrolView
{
    public VisitorPatrol.Motion Current { get; set; } = VisitorPatrol.Motion.Rest;
    public VisitorPatrol.Place Point { get; set; } = VisitorPatrol.Place.Door;
    public NightDifficulty Difficulty { get; set; } = NightDifficulty.Normal;
    public bool CanSee { get; set; }
    public bool CloseInspection { get; set; }
    public float Speed { get; set; }
    public int CueSerial { get; set; }
    public float DoorOpen { get; set; }
    public float CurtainOpen { get; set; }
    public bool AtBedside { get; set; }
    public float ApproachProgress { get; set; }
    public float PhaseTime { get; set; }
    public bool Introduction { get; set; }
    public bool Incidental { get; set; }
    public float DepartureProximity { get; set; }
    public float AmbientProximity { get; set; }
    public float OpeningLight { get; set; }
    public int ClearedInspections { get; set; }
    public bool Frozen { get; set; }
}
