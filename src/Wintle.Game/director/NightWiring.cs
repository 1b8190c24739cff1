using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Sound;
using Wintle.Game.Visitor;

namespace Wintle.Game.Director;

/// <summary>
/// The game composed from its real pieces, the one place that names them: the built room, the visitor's model,
/// her patrol, the night audio, the duvet and the warning light, and the caught sequence. Each factory keeps what
/// it made, and the later ones build on those concrete pieces rather than on the director's views of them.
/// </summary>
public sealed class NightWiring
{
    private RoomRig? rig;
    private VavEzazuvi? body;
    private NightAudio? audio;

    private NightWiring() { }

    /// <summary>A fresh composition for one director.</summary>
    public static NightParts Parts()
    {
        var w = new NightWiring();
        return new NightParts
        {
            Room = w.BuildRoom,
            Sound = node => new AudioHandle(w.audio = node.AddComponent<NightAudio>()),
            Visitor = () => w.body = w.rig!.Visitor.AddComponent<VavEzazuvi>(),
            Effects = () => new RoomEffects(w.rig!, w.body!),
            Patrol = () => new VisitorPatrol(w.rig!, w.body!),
            Failure = () => new CaughtSequence(w.rig!, w.body!, w.audio!),
        };
    }

    private INightRoom BuildRoom()
    {
        rig = BedroomBuilder.Create();
        return new BedroomHandle(rig);
    }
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

/// <summary>The night audio component as the director drives it; the output pause is the shared mixer's.</summary>
public sealed class AudioHandle : INightSound
{
    public AudioHandle(NightAudio audio) => Audio = audio;

    public NightAudio Audio { get; }
    public bool Enabled => Audio.Enabled;
    public void Initialize(bool remember) => Audio.Initialize(remember);
    public void Tick(float dt, NightState night, IPatrolView patrol, Vector3 visitor) => Audio.Tick(dt, night, patrol, visitor);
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

/// <summary>The built room's duvet, bound to the visitor, and the warning light on the room and her torch.</summary>
public sealed class RoomEffects : INightEffects
{
    private readonly DuvetSurface duvet;
    private readonly VisitorWarningLight light;

    public RoomEffects(RoomRig rig, VavEzazuvi visitor)
    {
        duvet = rig.Bedding;
        duvet.Bind(visitor);
        light = new VisitorWarningLight(rig, visitor);
    }

    public float WarningStrength => light.Strength;
    public void SetDuvet(float concealment, float clock, bool paused) => duvet.SetState(concealment, clock, paused);
    public void ResetDuvet() => duvet.ResetState();
    public void TickWarningLight(IPatrolView patrol, bool active, float dt) => light.Tick(patrol, active, dt);
    public void ClearWarningLight() => light.Clear();
}
