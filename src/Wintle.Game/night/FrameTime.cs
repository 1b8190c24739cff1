namespace Wintle.Game.Night;

/// <summary>Cuts a frame's time into simulation steps of at most 0.05 s; the last step takes what is left.</summary>
public static class FrameTime
{
    public const float MaxStep = 0.05f;

    // Less than this left after a step is rounding residue from the single-precision steps, not time to simulate.
    private const double Residue = 1e-6;

    /// <summary>Takes the next step out of <paramref name="remaining"/>; 0 when the frame is used up (or its time was not finite or positive).</summary>
    public static float TakeStep(ref double remaining)
    {
        if (!double.IsFinite(remaining) || remaining <= 0)
        {
            remaining = 0;
            return 0f;
        }
        if (remaining <= MaxStep)
        {
            float last = (float)remaining;
            remaining = 0;
            return last;
        }
        float step = MaxStep;
        remaining = Math.Max(0, remaining - step);
        if (remaining < Residue) remaining = 0;
        return step;
    }
}
