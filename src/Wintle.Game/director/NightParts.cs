using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

/// <summary>
/// The room as the director uses it: the eyes, the anchors it moves or hides, the lamp and the held phone's pose.
/// Builds nothing itself.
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

/// <summary>The visitor's body as the director sees it: an asynchronous load, its outcome and its spring motion.</summary>
public interface INightVisitor
{
    bool Ready { get; }
    string Error { get; }
    Task Load(Node eyes);
    void SuspendSecondaryMotion(bool suspended);
    /// <summary>Her acting as the developer previews drive it; none when she has no acting.</summary>
    Menus.IPreviewActor? Acting { get; }
}

/// <summary>The night's sound calls the director makes.</summary>
public interface INightSound
{
    bool Enabled { get; }
    void Initialize(bool remember);
    void Tick(float dt, NightState night, IPatrolView patrol, Vector3 visitor);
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

/// <summary>
/// The duvet and the warning light as the director drives them, made after the visitor's load (whatever its
/// outcome) with the duvet bound to her and the light created; the eyelids and the sleep vision are the canvas's.
/// </summary>
public interface INightEffects
{
    void SetDuvet(float concealment, float clock, bool paused);
    void ResetDuvet();
    void TickWarningLight(IPatrolView patrol, bool active, float dt);
    void ClearWarningLight();
    float WarningStrength { get; }
}

/// <summary>The caught sequence as the director reads it.</summary>
public interface ICaughtSequence
{
    bool Active { get; }
    bool Done { get; }
    float Black { get; }
    float Elapsed { get; }
    string Subtitle { get; }
    float Daze { get; }
    float ImpactPulse { get; }
    bool CanStruggle { get; }
    Caught.ExecutionStruggle Struggle { get; }
    void Begin(int stage);
    void Tick(float dt);
    void Skip();
    void Reset();
    /// <summary>A press of the struggle; true for a hit.</summary>
    bool PressStruggle();
    /// <summary>Frees what the sequence built (the director is destroyed).</summary>
    void Dispose();
}

/// <summary>
/// Everything the director is built from besides its own interface, each made once at start-up in this order: the
/// room, the sound, the visitor, then after her load the effects and, when she loaded, her patrol and the caught
/// sequence. A composition keeps what its earlier factories made and builds the later pieces on them. The game's
/// composition is <see cref="NightWiring"/>; tests compose their own. No part has a default.
/// </summary>
public sealed class NightParts
{
    public required Func<INightRoom> Room { get; set; }
    public required Func<Node, INightSound> Sound { get; set; }
    public required Func<INightVisitor> Visitor { get; set; }
    public required Func<INightEffects> Effects { get; set; }
    public required Func<INightPatrol> Patrol { get; set; }
    public required Func<ICaughtSequence> Failure { get; set; }
}
