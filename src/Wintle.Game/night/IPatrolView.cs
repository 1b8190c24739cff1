namespace Wintle.Game.Night;

/// <summary>
/// The visitor's patrol read only: everything the director, the night's sound and the warning light read of it
/// each step. <see cref="VisitorPatrol"/> answers it in a night; <see cref="PatrolSnapshot"/> holds a state still
/// for the developer scenes and the tests.
/// </summary>
public interface IPatrolView
{
    VisitorPatrol.Motion Current { get; }
    VisitorPatrol.Place Point { get; }
    NightDifficulty Difficulty { get; }

    /// <summary>She sees the player this step.</summary>
    bool CanSee { get; }

    /// <summary>She inspects from close by (the breath check's trigger).</summary>
    bool CloseInspection { get; }

    /// <summary>How fast the anchor moved in the last step, m/s.</summary>
    float Speed { get; }

    /// <summary>Raised at every change of motion.</summary>
    int CueSerial { get; }

    float DoorOpen { get; }
    float CurtainOpen { get; }
    bool AtBedside { get; }

    /// <summary>How far her approach has come, 0..1 (the warning).</summary>
    float ApproachProgress { get; }

    /// <summary>Seconds into the current motion.</summary>
    float PhaseTime { get; }

    /// <summary>The night's first, introducing visit.</summary>
    bool Introduction { get; }

    /// <summary>A pass-by that is no visit.</summary>
    bool Incidental { get; }

    float DepartureProximity { get; }
    float AmbientProximity { get; }

    /// <summary>The room lamp's share during the opening, 0..1.</summary>
    float OpeningLight { get; }

    int ClearedInspections { get; }

    /// <summary>Endless: the player has paused her.</summary>
    bool Frozen { get; }
}

/// <summary>The patrol as the director drives it: the view, plus its step and the night's begin.</summary>
public interface INightPatrol : IPatrolView
{
    void Tick(float dt, NightState night);
    void Reset(NightOptions? options);
    void BeginOpening(NightOptions? options);
    void BeginRetry(NightOptions? options);
    void ConfigureStage(int stage);
    /// <summary>The developer preview of one door visit.</summary>
    void StartDoorShowcase(NightOptions? options);

    /// <summary>What free control may change of her in an endless night; none when she cannot be steered.</summary>
    IFreeControl? FreeControl => null;
}
