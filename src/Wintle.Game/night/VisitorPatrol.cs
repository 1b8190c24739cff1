namespace Wintle.Game.Night;

/// <summary>The visitor's patrol: where she is and which motion she runs. The state machine lives in the other parts of this class.</summary>
public sealed partial class VisitorPatrol : INightPatrol, IFreeControl
{
    bool IPatrolView.Frozen => Frozen;

    bool IFreeControl.Frozen { get => Frozen; set => Frozen = value; }

    IFreeControl? INightPatrol.FreeControl => this;

    void IFreeControl.ForgetPlayer() => Memory.Reset();

    /// <summary>The three places she looks in from.</summary>
    public enum Place
    {
        Door = 0,
        PillowWindow = 1,
        Curtain = 2,
    }

    /// <summary>Her motions; other tables are keyed by these numbers, so they never change.</summary>
    public enum Motion
    {
        Rest = 0,
        Travel = 1,
        Signal = 2,
        Enter = 3,
        Watch = 4,
        TurnAway = 5,
        Close = 6,
        Leave = 7,
        Exit = 8,
        Peek = 9,
        PassBy = 10,
        OutsidePause = 11,
        AmbientLeave = 12,
        OpeningWatch = 13,
        OpeningExit = 14,
        OpeningLeave = 15,
        LookBack = 16,
        FinalWalkAway = 17,
        Recede = 18,
        Hesitate = 19,
        ReturnCheck = 20,
    }
}
