using Wintle.Engine.Mathematics;

namespace Wintle.Game.Night;

/// <summary>
/// Turns a completed visit into one short relief moment once the room is quiet again, fading over 2.8 s.
/// The director feeds it each step; it only reports <see cref="Released"/> and <see cref="Weight"/>.
/// </summary>
public sealed class InspectionRelief
{
    public const float FadeSeconds = 2.8f;
    private const float IdleAge = 10f;

    private int seen;
    private int pending;
    private float age = IdleAge;

    /// <summary>True for exactly the tick in which a relief fires.</summary>
    public bool Released { get; private set; }
    /// <summary>Reliefs fired this night.</summary>
    public int Count { get; private set; }

    /// <summary>1 when a relief fires, fading to 0 over 2.8 s.</summary>
    public float Weight => MathF.Max(0f, 1f - age / FadeSeconds);

    public void Reset()
    {
        Count = seen = pending = 0;
        age = IdleAge;
        Released = false;
    }

    public void Tick(float dt, int cleared, bool safe, bool threatened)
    {
        Released = false;
        age += SpaceMath.ClampFinite(dt, 0f, FrameTime.MaxStep, 0f);
        if (cleared > seen)
        {
            seen = cleared;
            pending = cleared;
        }
        if (threatened)
        {
            // No relief for that visit, and a fading one is cut off.
            pending = 0;
            age = IdleAge;
        }
        else if (pending > 0 && safe)
        {
            pending = 0;
            age = 0;
            Released = true;
            Count++;
        }
    }
}
