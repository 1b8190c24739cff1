using Wintle.Engine.Scene;

namespace Wintle.Engine.Audio;

/// <summary>Low-pass on the audio source of the same node; the mixer retunes it whenever the cut-off changes. Holds no samples.</summary>
public sealed class AudioLowPassFilter : Component
{
    public const float DefaultCutoff = 5000f;

    private volatile float cutoff = DefaultCutoff;

    /// <summary>Cut-off in Hz (clamped by the mixer to 10 Hz .. 0.45 × its rate).</summary>
    public float CutoffFrequency
    {
        get => cutoff;
        set => cutoff = float.IsFinite(value) ? value : cutoff;
    }

    protected override bool WantsUpdate => false;
}
