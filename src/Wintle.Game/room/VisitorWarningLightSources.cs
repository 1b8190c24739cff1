using System.Numerics;
using Wintle.Game.Night;

namespace Wintle.Game.Room;

/// <summary>What the warning light reads of the patrol each step; read only.</summary>
public interface IWarningLightPatrol
{
    VisitorPatrol.Motion Current { get; }
    VisitorPatrol.Place Point { get; }
    NightDifficulty Difficulty { get; }
    float ApproachProgress { get; }
    float PhaseTime { get; }
    bool Introduction { get; }
    bool Incidental { get; }
    float DoorOpen { get; }
    float DepartureProximity { get; }
    float AmbientProximity { get; }
}

/// <summary>Where the visitor's torch is and what it points at, in world space.</summary>
public interface ITorchPoints
{
    Vector3 InspectionLampPosition { get; }
    Vector3 InspectionLampTarget { get; }
}

/// <summary>The patrol seen through <see cref="IWarningLightPatrol"/>; no copies, no allocation per read.</summary>
public sealed class PatrolWarningView : IWarningLightPatrol
{
    private readonly VisitorPatrol patrol;
    public PatrolWarningView(VisitorPatrol patrol) => this.patrol = patrol;
    public VisitorPatrol Patrol => patrol;
    public VisitorPatrol.Motion Current => patrol.Current;
    public VisitorPatrol.Place Point => patrol.Point;
    public NightDifficulty Difficulty => patrol.Difficulty;
    public float ApproachProgress => patrol.ApproachProgress;
    public float PhaseTime => patrol.PhaseTime;
    public bool Introduction => patrol.Introduction;
    public bool Incidental => patrol.Incidental;
    public float DoorOpen => patrol.DoorOpen;
    public float DepartureProximity => patrol.DepartureProximity;
    public float AmbientProximity => patrol.AmbientProximity;
}
