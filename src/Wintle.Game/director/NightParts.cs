using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

/// <summary>
/// The room as the director uses it: the eyes, the anchors it moves or hides, the lamp and the held phone's pose.
/// Stands in for the room handle until the room builder's handle is wired in; does not build anything itself.
/// </summary>
public interface INightRoom
{
    Node Eyes { get; }
    Camera EyesCamera { get; }
    Node Visitor { get; }
    Node Device { get; }
    Node DeviceScreen { get; }
    Node Door { get; }
    Node Curtain { get; }
    Light Lamp { get; }
    /// <summary>The held phone has come to rest in the hands.</summary>
    bool PhoneSettled { get; }
    float PhoneViewHeight { get; }
    float PhoneViewDistance { get; }
    void PosePhone(bool portrait, float dt, bool immediate);
}

/// <summary>What the director asks of the visitor's patrol each step and at each night's begin.</summary>
public interface INightPatrol
{
    bool CanSee { get; }
    bool CloseInspection { get; }
    float OpeningLight { get; }
    int ClearedInspections { get; }
    bool Frozen { get; }
    VisitorPatrol.Motion Current { get; }
    float ApproachProgress { get; }
    float DoorOpen { get; }
    float CurtainOpen { get; }
    /// <summary>How close a visit is, 0..1, for the warning light.</summary>
    float Warning { get; }
    void Tick(float dt, NightState night);
    void Reset(NightOptions options);
    void BeginOpening(NightOptions options);
    void BeginRetry(NightOptions options);
    void ConfigureStage(int stage);
}

/// <summary>The visitor's body as the director sees it: an asynchronous load, its outcome and its spring motion.</summary>
public interface INightVisitor
{
    bool Ready { get; }
    string Error { get; }
    Task Load(Node eyes);
    void SuspendSecondaryMotion(bool suspended);
}

/// <summary>The night's sound calls the director makes.</summary>
public interface INightSound
{
    bool Enabled { get; }
    void Initialize(bool remember);
    void Tick(float dt, NightState night, INightPatrol patrol, Vector3 visitor);
    void Reset();
    void Posture(bool covered);
    void PhoneHandling();
    void Breath();
    void WatchBackground(bool watching, float phase, bool nearby);
    void StopWoodfish();
    void Relief(float weight, bool released);
    void SetSleepFade(float level);
    /// <summary>Pauses or resumes the whole audio output.</summary>
    void PauseOutput(bool paused);
    /// <summary>The player's sound switch (remembered).</summary>
    void Mute();
    /// <summary>The sources follow the effects volume.</summary>
    void RefreshVolume();
}

/// <summary>The duvet, the eyelids, the sleep vision and the warning light, as the director drives them.</summary>
public interface INightEffects
{
    void BindDuvet(INightVisitor visitor);
    void SetDuvet(float concealment, float clock, bool paused);
    void ResetDuvet();
    void SetEyelids(float cover, float anxiety);
    void SetVision(float cover, float anxiety);
    void PrepareVision();
    void CreateWarningLight(INightRoom room, INightVisitor visitor);
    void TickWarningLight(INightPatrol patrol, bool active, float dt);
    void ClearWarningLight();
    float WarningStrength { get; }
}

/// <summary>The caught sequence as the director reads it.</summary>
public interface INightFailure
{
    bool Active { get; }
    bool Done { get; }
    float Black { get; }
    float Elapsed { get; }
    string Subtitle { get; }
    void Begin(int stage);
    void Tick(float dt);
    void Skip();
    void Reset();
}

/// <summary>
/// Everything the director is built from besides its own interface. Each property starts as the stand-in of this
/// folder; the composition root swaps in the real pieces as they exist.
/// </summary>
public sealed class NightParts
{
    public Func<INightRoom> Room { get; set; } = StandInBedroom.Create;
    public Func<INightRoom, INightVisitor> Visitor { get; set; } = room => new StandInVisitor(room);
    public Func<INightRoom, INightVisitor, INightPatrol> Patrol { get; set; } = (room, visitor) => new StandInPatrol(room);
    public Func<Node, INightSound> Sound { get; set; } = _ => new SilentNightSound();
    public Func<INightEffects> Effects { get; set; } = () => new StandInEffects();
    public Func<INightRoom, INightVisitor, INightSound, INightFailure> Failure { get; set; } = (_, _, _) => new CaughtEndingSeam();
}
