namespace Wintle.Game.Night;

// The breath check: a sub-machine of the night that lives in the breath fields and is advanced by Tick.
public sealed partial class NightState
{
    private const float CampaignBreathFirst = 1.4f;
    private const float CampaignBreathInterval = 2f;
    private const float CampaignBreathWindow = 0.36f;
    // Later than the window on purpose: a tap 0.36..0.4 s late is a miss by tap, no tap misses at 0.4 s.
    private const float CampaignBreathLateLimit = 0.4f;
    private const float CampaignBreathInputGap = 0.25f;
    private const int CampaignBreathHits = 3;
    private const int CampaignBreathMistakes = 2;
    private const float CampaignBreathCooldown = 22f;
    private const float CampaignBreathRelief = 30f;
    public const float MissFeedbackSeconds = 0.9f;

    public bool Breathing { get; private set; }
    /// <summary>Seconds since the check began.</summary>
    public float BreathTime { get; private set; }
    public int BreathHits { get; private set; }
    public int BreathMisses { get; private set; }
    /// <summary>Index of the beat now awaited, from 0.</summary>
    public int BreathBeat { get; private set; }
    /// <summary>0.9 on every miss, counting down to 0 (the display's miss flash).</summary>
    public float BreathFeedback { get; private set; }
    /// <summary>Checks passed this night; the patrol ends her visit when it grows.</summary>
    public int BreathChecks { get; private set; }

    private float breathCooldown;
    private float lastBreathInput = -1;

    internal float BreathCooldownLeft => breathCooldown;
    internal float LastBreathInput => lastBreathInput;

    /// <summary>Breath time of the beat now awaited.</summary>
    public float NextBeat => BreathFirst + BreathInterval * BreathBeat;

    public float BreathInterval => rules?.breathInterval ?? CampaignBreathInterval;

    public int RequiredBreaths => rules?.breathHits ?? CampaignBreathHits;

    private float BreathFirst => rules?.breathFirst ?? CampaignBreathFirst;
    private float BreathWindow => rules?.breathWindow ?? CampaignBreathWindow;
    // The endless rules use one value for the window and the late limit.
    private float BreathLateLimit => rules?.breathWindow ?? CampaignBreathLateLimit;
    private float BreathInputGap => rules?.breathInputGap ?? CampaignBreathInputGap;
    private int BreathMistakes => rules?.breathMistakes ?? CampaignBreathMistakes;
    private float BreathCooldownRule => rules?.breathCooldown ?? CampaignBreathCooldown;
    private float BreathRelief => rules?.breathAnxietyRelief ?? CampaignBreathRelief;
    private bool BreathingAllowed => rules?.breathing ?? true;

    /// <summary>Starts a check when the player lies fully covered, no check runs and the cooldown is over.</summary>
    public void BeginBreathing()
    {
        if (Mode != Phase.Playing || Opening || Breathing || !Covered || Concealment < SeenConcealment
            || breathCooldown > 0f || !BreathingAllowed) return;
        ClearBreathFields();
        TaskOpen = false;
        Breathing = true;
    }

    /// <summary>The player's tap.</summary>
    public void TapBreath()
    {
        if (Mode != Phase.Playing || !Breathing) return;
        if (BreathTime - lastBreathInput < BreathInputGap) return;
        lastBreathInput = BreathTime;
        if (MathF.Abs(BreathTime - NextBeat) > BreathWindow)
        {
            // Far off the beat: a miss that also uses up the awaited beat.
            MissBreath();
            return;
        }
        BreathHits++;
        BreathBeat++;
        if (BreathHits < RequiredBreaths) return;
        Breathing = false;
        breathCooldown = BreathCooldownRule;
        BreathChecks++;
        Suspicion = 0;
        Anxiety = MathF.Max(0f, Anxiety - BreathRelief);
    }

    /// <summary>Records a miss; enough of them lose the night (or, when invincible, end the check).</summary>
    public void MissBreath()
    {
        if (Mode != Phase.Playing || !Breathing) return;
        BreathFeedback = MissFeedbackSeconds;
        BreathMisses++;
        BreathBeat++;
        if (BreathMisses < BreathMistakes) return;
        if (Invincible)
        {
            Breathing = false;
            BreathTime = 0;
            breathCooldown = BreathCooldownRule;
            return;
        }
        Cause = FailureCause.Breath;
        Finish(CaughtEnding, PlayerCopy.FailureHint(FailureCause.Breath));
    }

    /// <summary>Stops a running check without a verdict and starts the cooldown.</summary>
    public void CancelBreathing()
    {
        Breathing = false;
        BreathTime = 0;
        breathCooldown = BreathCooldownRule;
    }

    /// <summary>Free control of an endless night: starts a check at once, whatever the cooldown and the rules.</summary>
    public void ForceSandboxBreathing()
    {
        if (!Options.IsEndless) return;
        Covered = true;
        TaskOpen = false;
        Concealment = 1f;
        ClearBreathFields();
        Breathing = true;
    }

    // Once per step while a check runs; at most one late miss per step.
    private void AdvanceBreathClock(float dt)
    {
        BreathTime += dt;
        if (BreathTime > NextBeat + BreathLateLimit) MissBreath();
    }

    private void ClearBreathFields()
    {
        BreathMisses = BreathBeat = BreathHits = 0;
        BreathTime = BreathFeedback = 0;
        lastBreathInput = -1;
    }
}
