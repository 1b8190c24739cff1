using Wintle.Game.Night;

namespace Wintle.Game.Sound;

/// <summary>What the night's sound needs to know of the visitor's patrol each step; read only.</summary>
public interface IPatrolHearing
{
    VisitorPatrol.Motion Current { get; }
    VisitorPatrol.Place Point { get; }
    NightDifficulty Difficulty { get; }

    /// <summary>How fast the anchor moved in the last step, m/s.</summary>
    float Speed { get; }

    /// <summary>Raised at every change of motion.</summary>
    int CueSerial { get; }

    float DoorOpen { get; }
    float CurtainOpen { get; }
    bool AtBedside { get; }
    bool CloseInspection { get; }
    float ApproachProgress { get; }
}
