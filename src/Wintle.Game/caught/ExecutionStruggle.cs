namespace Wintle.Game.Caught;

/// <summary>
/// The timing game of the seated caught sequence: a dot runs along a bar once a cycle and a press inside the light
/// part slows the loss of oxygen for a moment. Oxygen always runs out, at the latest after <see cref="MaxSeconds"/>.
/// It keeps no clock of its own beyond what <see cref="Tick"/> is given.
/// </summary>
public sealed class ExecutionStruggle
{
    public const float Cycle = 1.1f;
    public const float WindowStart = 0.48f;
    public const float WindowEnd = 0.88f;
    public const float FeedbackSeconds = 0.35f;
    public const float ReliefSeconds = 0.55f;
    public const float DrainPerSecond = 11.2f;
    public const float MaxSeconds = 14f;

    private float relief;
    private int attemptedBeat = -1;

    public float Oxygen { get; private set; } = 100f;
    public float Elapsed { get; private set; }
    public int Hits { get; private set; }
    public int Attempts { get; private set; }
    public bool Active { get; private set; }
    /// <summary>Seconds left of the feedback after the last counted press.</summary>
    public float Feedback { get; private set; }
    public bool LastHit { get; private set; }

    /// <summary>The dot's place along the bar, 0..1.</summary>
    public float Phase => Elapsed % Cycle / Cycle;
    public bool Dead => Active && Oxygen <= 0f;

    public void Reset()
    {
        Active = false;
        Feedback = relief = Elapsed = 0f;
        Hits = Attempts = 0;
        LastHit = false;
        attemptedBeat = -1;
        Oxygen = 100f;
    }

    public void Start()
    {
        Reset();
        Active = true;
    }

    /// <summary>One press; true for a hit. Only the first press of a cycle counts.</summary>
    public bool Press()
    {
        if (!Active || Oxygen <= 0f) return false;
        int beat = (int)(Elapsed / Cycle);
        if (beat == attemptedBeat) return false;
        attemptedBeat = beat;
        Attempts++;
        Feedback = FeedbackSeconds;
        float phase = Phase;
        LastHit = phase >= WindowStart && phase <= WindowEnd;
        if (!LastHit) return false;
        relief = ReliefSeconds;
        Hits++;
        return true;
    }

    public void Tick(float seconds)
    {
        if (!Active || Oxygen <= 0f || float.IsNaN(seconds)) return;
        float dt = Math.Clamp(seconds, 0f, 0.05f);
        Elapsed += dt;
        float r = MathF.Min(dt, relief);
        relief = MathF.Max(0f, relief - dt);
        Oxygen = MathF.Max(0f, Oxygen - DrainPerSecond * (dt - 0.65f * r));
        Feedback = MathF.Max(0f, Feedback - dt);
        if (Elapsed >= MaxSeconds) Oxygen = 0f;
    }
}
