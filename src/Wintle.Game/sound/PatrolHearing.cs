using Wintle.Game.Night;

namespace Wintle.Game.Sound;

/// <summary>The live patrol seen through what the night's sound hears of it; one reused instance, no copies.</summary>
internal sealed class PatrolHearing : IPatrolHearing
{
    public VisitorPatrol Patrol = null!;

    public VisitorPatrol.Motion Current => Patrol.Current;
    public VisitorPatrol.Place Point => Patrol.Point;
    public NightDifficulty Difficulty => Patrol.Difficulty;
    public float Speed => Patrol.Speed;
    public int CueSerial => Patrol.CueSerial;
    public float DoorOpen => Patrol.DoorOpen;
    public float CurtainOpen => Patrol.CurtainOpen;
    public bool AtBedside => Patrol.AtBedside;
    public bool CloseInspection => Patrol.CloseInspection;
    public float ApproachProgress => Patrol.ApproachProgress;
}
