using System.Numerics;
using Wintle.Game.Room;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Game.Caught;

/// <summary>What the caught sequence asks of her body: the walk, her gaze and the performances it steps.</summary>
public interface ICaughtActor
{
    Vector3 HeadPosition { get; }
    void SetIntent(float low, float peek, bool looking);
    void Animate(float dt, float speed, float inspectionIntensity, bool speaking);
    void ResetPerformance();
    void BeginFailureLook(Vector3 pillowEye);
    void PerformBedEntry(float seconds);
    void RememberBedEntry();
    void PrepareFinishing(DuvetSurface? bedding);
    void PerformFinishing(float frame, float weight, DuvetSurface? bedding);
    void PerformStomp(StompPlan.Sample sample, DuvetSurface? bedding);
    void PerformSeatedRestraint(float settle, float push, DuvetSurface? bedding, float seconds);
}

/// <summary>The failure sounds the caught sequence fires.</summary>
public interface ICaughtSound
{
    void BeginFailure();
    void Cloth();
    void BedLoad();
    void FailureImpact(int count, float strength);
    void FailureStep(float distance, Vector3 position);
    void FailureDaze(float value);
    void TickSuffocation(float oxygen, float time);
}

/// <summary>The drag of the second night as the caught sequence steps and reads it.</summary>
public interface ICaughtDrag
{
    float Time { get; }
    bool Done { get; }
    float Black { get; }
    float Daze { get; }
    int ImpactCount { get; }
    float LastImpactAge { get; }
    float ImpactStrength { get; }
    /// <summary>Makes what the drag shows (hidden) ahead of its first step.</summary>
    void Prepare() { }
    void Begin();
    void Tick(float dt);
    void Hide();
    void Dispose();
}

/// <summary>The third night's near view as the caught sequence presents it.</summary>
public interface IRestraintView
{
    void Present(float oxygen, float time, float effort, float coverage);
    void Hide();
    void Dispose();
}
