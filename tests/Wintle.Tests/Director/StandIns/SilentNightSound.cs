using System.Numerics;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>A silent night sound: every call is accepted and nothing plays; counts what tests ask about.</summary>
public sealed class SilentNightSound : INightSound
{
    public bool Enabled { get; private set; } = true;
    public bool OutputPaused { get; private set; }
    public int BreathSounds { get; private set; }
    /// <summary>Whether the watching rhythm was last asked to sound.</summary>
    public bool Watching { get; private set; }
    public void Initialize(bool remember) { }
    public void Tick(float dt, NightState night, IPatrolView patrol, Vector3 visitor) { }
    public void Reset() { }
    public void Posture(bool covered) { }
    public void PhoneHandling() { }
    public void Breath() => BreathSounds++;
    public void WatchBackground(bool watching, float phase, bool nearby) => Watching = watching;
    public void StopWoodfish() => Watching = false;
    public void Relief(float weight, bool released) { }
    public void SetSleepFade(float level) { }
    public void PauseOutput(bool paused) => OutputPaused = paused;
    public void Mute() => Enabled = !Enabled;
    public void RefreshVolume() { }
}
