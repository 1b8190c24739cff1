namespace Wintle.Engine.Animation;

/// <summary>
/// A hand-driven animation graph: one source node posing one humanoid rig through a named output. Each
/// <see cref="Evaluate"/> advances every clock by dt, blends over the bones as they stand (the procedural pose) and
/// writes only the bones some clip animates, so procedural fingers or toes a clip leaves alone survive. A stopped
/// or destroyed graph writes nothing. There is no root motion: the hips offset stays in place.
/// </summary>
public sealed class AnimationGraph
{
    private readonly HumanoidPose basePose = new();

    public AnimationGraph(string name, string outputName, HumanoidRig rig, AnimationNode source)
    {
        Name = name;
        OutputName = outputName;
        Rig = rig ?? throw new ArgumentNullException(nameof(rig));
        Source = source ?? throw new ArgumentNullException(nameof(source));
    }

    public string Name { get; }
    public string OutputName { get; }
    public HumanoidRig Rig { get; }
    public AnimationNode Source { get; }
    public bool IsPlaying { get; private set; }
    public bool IsDestroyed { get; private set; }

    public void Play() { if (!IsDestroyed) IsPlaying = true; }
    public void Stop() => IsPlaying = false;

    public void Destroy()
    {
        IsPlaying = false;
        IsDestroyed = true;
    }

    /// <summary>The pose last written (its set bones are those the clips animate).</summary>
    public HumanoidPose LastPose => Source.Output;

    /// <summary>Advances by <paramref name="dt"/> and writes the blended pose over the rig's bones.</summary>
    public void Evaluate(float dt)
    {
        if (!IsPlaying) return;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        Source.Advance(dt);
        Rig.Capture(basePose);
        Source.Evaluate(basePose);
        Rig.Apply(Source.Output);
    }
}
