using Wintle.Engine.Mathematics;

namespace Wintle.Game.Night;

/// <summary>
/// What the visitor remembers across the visits of one night: the phone's glow and whether the player seemed awake.
/// Updated by the patrol each step, read by the inspection planner; it does not decide anything itself.
/// </summary>
public sealed class InspectionMemory
{
    private const float SeenConcealment = 0.9f;
    private const float GlowPerSecond = 0.9f;
    private const float AwakePerSecond = 0.55f;
    private const float AwakeSuspicion = 8f;
    private const float HeardMiss = 0.18f;
    private const float GlowForgotten = 0.32f;
    private const float AwakeForgotten = 0.28f;

    public float PhoneGlow { get; private set; }
    public float Awake { get; private set; }
    /// <summary>Something was noticed during the current visit.</summary>
    public bool EvidenceThisVisit { get; private set; }

    private int breathMisses;

    public float Attention => MathF.Max(PhoneGlow, Awake);

    public void Reset()
    {
        PhoneGlow = Awake = 0;
        EvidenceThisVisit = false;
        breathMisses = 0;
    }

    public void BeginVisit(NightState state)
    {
        EvidenceThisVisit = false;
        breathMisses = state?.BreathMisses ?? 0;
    }

    /// <summary>One patrol step: what she saw (and heard) of the player.</summary>
    public void Observe(float seconds, bool canSee, NightState state)
    {
        if (state == null || state.Mode != NightState.Phase.Playing || state.Opening) return;
        seconds = SpaceMath.ClampFinite(seconds, 0f, FrameTime.MaxStep, 0f);
        if (canSee)
        {
            if (state.Concealment < SeenConcealment)
            {
                if (state.TaskOpen)
                {
                    PhoneGlow = MathF.Min(1f, PhoneGlow + GlowPerSecond * seconds);
                    EvidenceThisVisit = true;
                }
                else if (state.Suspicion >= AwakeSuspicion)
                {
                    Awake = MathF.Min(1f, Awake + AwakePerSecond * seconds);
                    EvidenceThisVisit = true;
                }
            }
            if (state.Breathing && state.BreathMisses > breathMisses)
            {
                Awake = MathF.Min(1f, Awake + HeardMiss);
                EvidenceThisVisit = true;
            }
        }
        breathMisses = state.BreathMisses;
    }

    /// <summary>A quiet visit lets her forget a little; a visit with evidence changes nothing.</summary>
    public void CompleteVisit()
    {
        if (EvidenceThisVisit) return;
        PhoneGlow = MathF.Max(0f, PhoneGlow - GlowForgotten);
        Awake = MathF.Max(0f, Awake - AwakeForgotten);
    }
}
