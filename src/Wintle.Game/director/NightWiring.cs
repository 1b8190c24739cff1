using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Sound;
using Wintle.Game.Visitor;

namespace Wintle.Game.Director;

/// <summary>Which real pieces the director is built from; whatever is not listed here is still its stand-in.</summary>
public static class NightWiring
{
    /// <summary>The built room, the visitor's model, her patrol, the night audio, the duvet and the warning light.</summary>
    public static NightParts Parts() => new()
    {
        Room = () => new BedroomHandle(BedroomBuilder.Create()),
        Visitor = room => room.Visitor.AddComponent<VavEzazuvi>(),
        Patrol = (room, visitor) => new PatrolHandle(new VisitorPatrol(((BedroomHandle)room).Rig, (VavEzazuvi)visitor)),
        Sound = node => new AudioHandle(node.AddComponent<NightAudio>()),
        Effects = () => new RoomEffects(),
    };
}

/// <summary>The built room's handle as the director reads it.</summary>
public sealed class BedroomHandle : INightRoom
{
    public BedroomHandle(RoomRig rig) => Rig = rig;

    public RoomRig Rig { get; }
    public Node Eyes => Rig.Eyes.Node;
    public Camera EyesCamera => Rig.Eyes;
    public Node Visitor => Rig.Visitor;
    public Node Device => Rig.Device;
    public Node DeviceScreen => Rig.DeviceScreen;
    public Node Door => Rig.Door;
    public Node Curtain => Rig.Curtain;
    public Light Lamp => Rig.Lamp;
    public bool PhoneSettled => Rig.HeldPhone == null || Rig.HeldPhone.Settled;
    public float PhoneViewHeight => Rig.HeldPhone?.ViewHeight ?? -0.028f;
    public float PhoneViewDistance => Rig.HeldPhone?.ViewDistance ?? 0.16f;
    public void PosePhone(bool portrait, float dt, bool immediate) => Rig.HeldPhone?.Pose(portrait, dt, immediate);
}

/// <summary>The visitor's patrol as the director and the night audio read it.</summary>
public sealed class PatrolHandle : INightPatrol, IPatrolHearing
{
    public PatrolHandle(VisitorPatrol patrol) => Patrol = patrol;

    public VisitorPatrol Patrol { get; }
    public bool CanSee => Patrol.CanSee;
    public bool CloseInspection => Patrol.CloseInspection;
    public float OpeningLight => Patrol.OpeningLight;
    public int ClearedInspections => Patrol.ClearedInspections;
    public bool Frozen => Patrol.Frozen;
    public VisitorPatrol.Motion Current => Patrol.Current;
    public VisitorPatrol.Place Point => Patrol.Point;
    public NightDifficulty Difficulty => Patrol.Difficulty;
    public float Speed => Patrol.Speed;
    public int CueSerial => Patrol.CueSerial;
    public bool AtBedside => Patrol.AtBedside;
    public float ApproachProgress => Patrol.ApproachProgress;
    public float DoorOpen => Patrol.DoorOpen;
    public float CurtainOpen => Patrol.CurtainOpen;
    public float Warning => Patrol.ApproachProgress;
    public void Tick(float dt, NightState night) => Patrol.Tick(dt, night);
    public void Reset(NightOptions options) => Patrol.Reset(options);
    public void BeginOpening(NightOptions options) => Patrol.BeginOpening(options);
    public void BeginRetry(NightOptions options) => Patrol.BeginRetry(options);
    public void ConfigureStage(int stage) => Patrol.ConfigureStage(stage);
}

/// <summary>The night audio component as the director drives it; the output pause is the shared mixer's.</summary>
public sealed class AudioHandle : INightSound
{
    public AudioHandle(NightAudio audio) => Audio = audio;

    public NightAudio Audio { get; }
    public bool Enabled => Audio.Enabled;
    public void Initialize(bool remember) => Audio.Initialize(remember);
    public void Tick(float dt, NightState night, INightPatrol patrol, Vector3 visitor)
    {
        if (patrol is IPatrolHearing hearing) Audio.Tick(dt, night, hearing, visitor);
    }
    public void Reset() => Audio.Reset();
    public void Posture(bool covered) => Audio.Posture(covered);
    public void PhoneHandling() => Audio.PhoneHandling();
    public void Breath() => Audio.Breath();
    public void WatchBackground(bool watching, float phase, bool nearby) => Audio.WatchBackground(watching, phase, nearby);
    public void StopWoodfish() => Audio.StopWoodfish();
    public void Relief(float weight, bool released) => Audio.Relief(weight, released);
    public void SetSleepFade(float level) => Audio.SetSleepFade(level);
    public void PauseOutput(bool paused) => AudioMixer.Shared.Paused = paused;
    public void Mute() => Audio.Mute();
    public void RefreshVolume() => Audio.RefreshVolume();
}

/// <summary>
/// The duvet and the warning light of the built room. The eyelids and the sleep vision live on the night canvas,
/// which the director drives itself; here they only record nothing.
/// </summary>
public sealed class RoomEffects : INightEffects
{
    private DuvetSurface? duvet;
    private VisitorWarningLight? light;

    public float Cover { get; private set; }
    public float WarningStrength => light?.Strength ?? 0f;

    public void BindDuvet(INightVisitor visitor)
    {
        if (visitor is not VavEzazuvi body) return;
        duvet = body.Node.Parent?.GetComponent<RoomRig>()?.Bedding;
        duvet?.Bind(body);
    }

    public void SetDuvet(float concealment, float clock, bool paused) => duvet?.SetState(concealment, clock, paused);
    public void ResetDuvet() => duvet?.ResetState();
    public void SetEyelids(float cover, float anxiety) => Cover = cover;
    public void SetVision(float cover, float anxiety) { }
    public void PrepareVision() { }

    public void CreateWarningLight(INightRoom room, INightVisitor visitor)
    {
        if (room is BedroomHandle b) light = new VisitorWarningLight(b.Rig, visitor as ITorchPoints);
    }

    public void TickWarningLight(INightPatrol patrol, bool active, float dt)
    {
        if (light != null && patrol is PatrolHandle p) light.Tick(p.Patrol, active, dt);
    }

    public void ClearWarningLight() => light?.Clear();
}
