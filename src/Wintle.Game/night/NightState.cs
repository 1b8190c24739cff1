using Wintle.Engine.Mathematics;
using Wintle.Game.Night.Endless;

namespace Wintle.Game.Night;

/// <summary>
/// The rules engine of one night, campaign or endless: time, duvet cover, anxiety, suspicion, the watch goal,
/// the breath check and the endings. Knows nothing of the room, the visitor's body or the screen; the director
/// feeds it each step with what the patrol saw. Calls in the wrong state are ignored; nothing throws during a night.
/// </summary>
public sealed partial class NightState
{
    public enum Phase
    {
        Title = 0,
        Playing = 1,
        Paused = 2,
        Finished = 3,
    }

    public enum NightBeat
    {
        Opening = 0,
        Watching = 1,
        FinalInspection = 2,
        Settling = 3,
    }

    public enum FailureCause
    {
        None = 0,
        PhoneGlow = 1,
        Uncovered = 2,
        LateCover = 3,
        Breath = 4,
        Timeout = 5,
    }

    public const string SafeEnding = "safe";
    public const string TimeEnding = "time";
    public const string CaughtEnding = "caught";
    public const string EndedEnding = "ended";
    public const string SafeReason = "你熬过了这一夜。";
    public const string EndedReason = "本次自由模式已结束。";

    // Campaign constants that the endless rules replace.
    private const float CampaignCoverRate = 2.2f;
    private const float CampaignAnxietyRise = 2.8f;
    private const float CampaignAnxietyRiseEarly = 0.25f;
    private const float CampaignAnxietyDelay = 4f;
    private const float CampaignAnxietyFall = 6f;
    private const float CampaignSuspicionDecay = 5f;
    private const float CampaignUncoveredDecay = 10f;
    private const float CampaignSuspicionThreshold = 18f;
    private const float CampaignAnxietyThreshold = 45f;
    // Share of the full anxiety rise that applies before the delay (0.25 of 2.8 in the campaign).
    private const float EarlyRiseShare = 0.08928572f;
    private const float SeenConcealment = 0.9f;
    private const float MaxPhoneEvidence = 3f;

    public FailureCause Cause { get; private set; }
    public NightBeat Beat { get; private set; }
    public bool FinalInspectionStarted { get; private set; }
    public bool FinalInspectionCleared { get; private set; }
    public Phase Mode { get; private set; } = Phase.Title;
    public float Elapsed { get; private set; }
    public float Suspicion { get; private set; }
    public float Anxiety { get; private set; }
    public float Concealment { get; private set; }
    public bool Covered { get; private set; }
    public bool TaskOpen { get; private set; }
    public string? Ending { get; private set; }
    public string? Reason { get; private set; }
    public PhoneWatchState Phone { get; } = new();
    public NightOptions Options { get; private set; }
    /// <summary>The phone's video is playing this step; the director sets it before each tick.</summary>
    public bool VideoPlaying { get; set; }

    private float sleepTime;
    private float phoneEvidence;
    // The endless rules of this night (the options' own copy), none in a campaign night.
    private EndlessOptions? rules;

    public NightState()
    {
        Options = NightOptions.Default;
    }

    internal float SleepTime => sleepTime;
    internal float PhoneEvidence => phoneEvidence;

    public bool Opening => Beat == NightBeat.Opening;

    /// <summary>The player is watching the phone.</summary>
    public bool Working => Mode == Phase.Playing && Beat != NightBeat.Opening && TaskOpen && !Covered && !Breathing;

    public float NightProgress => Options.IsEndless ? 0f : MathF.Min(1f, Elapsed / Options.DurationSeconds);

    public float SecondsRemaining => MathF.Max(0f, Options.DurationSeconds - Elapsed);

    public float Progress => Phone.Progress;

    public bool FinalInspectionDue =>
        !Options.IsEndless && Phone.Complete && Elapsed >= Options.DurationSeconds - NightOptions.FinalInspectionLeadSeconds;

    /// <summary>Begins a night afresh, in any mode.</summary>
    public void Start(bool withOpening, NightOptions? options)
    {
        Options = options ?? NightOptions.Default;
        rules = Options.Endless;
        Mode = Phase.Playing;
        Cause = FailureCause.None;
        Beat = withOpening ? NightBeat.Opening : NightBeat.Watching;
        Elapsed = Suspicion = Anxiety = Concealment = 0;
        sleepTime = breathCooldown = phoneEvidence = 0;
        ClearBreathFields();
        BreathChecks = 0;
        FinalInspectionStarted = FinalInspectionCleared = VideoPlaying = Breathing = Covered = TaskOpen = false;
        lastBreathInput = -1;
        Ending = Reason = null;
        Phone.Reset(Options.WatchSeconds, Options.IsEndless);
    }

    public void CompleteOpening()
    {
        if (Mode == Phase.Playing && Beat == NightBeat.Opening) Beat = NightBeat.Watching;
    }

    public void BeginFinalInspection()
    {
        if (Mode != Phase.Playing || Opening || !FinalInspectionDue || FinalInspectionStarted) return;
        FinalInspectionStarted = true;
        Beat = NightBeat.FinalInspection;
    }

    public void CompleteFinalInspection()
    {
        if (Mode != Phase.Playing || !FinalInspectionStarted) return;
        FinalInspectionCleared = true;
        Beat = NightBeat.Settling;
    }

    /// <summary>Takes the phone out or puts it away.</summary>
    public void OpenTask()
    {
        if (Mode != Phase.Playing || Opening || Breathing || Covered) return;
        TaskOpen = !TaskOpen;
    }

    /// <summary>Pulls the duvet up or down; either way the phone goes away.</summary>
    public void ToggleCover()
    {
        if (Mode != Phase.Playing || Opening || Breathing) return;
        TaskOpen = false;
        Covered = !Covered;
    }

    public void Pause()
    {
        if (Mode == Phase.Playing) Mode = Phase.Paused;
    }

    public void Resume()
    {
        if (Mode == Phase.Paused) Mode = Phase.Playing;
    }

    /// <summary>The common end of every ending.</summary>
    public void Finish(string ending, string reason)
    {
        Ending = ending;
        Reason = reason;
        TaskOpen = false;
        Breathing = false;
        Mode = Phase.Finished;
    }

    /// <summary>Closes a running or paused endless night.</summary>
    public void EndEndless()
    {
        if (!Options.IsEndless || (Mode != Phase.Playing && Mode != Phase.Paused)) return;
        Finish(EndedEnding, EndedReason);
    }

    /// <summary>Free control of an endless night: sets suspicion and anxiety (each 0..100).</summary>
    public void SetSandboxState(float suspicion, float anxiety)
    {
        if (!Options.IsEndless) return;
        Suspicion = SpaceMath.ClampFinite(suspicion, 0f, 100f, 0f);
        Anxiety = SpaceMath.ClampFinite(anxiety, 0f, 100f, 0f);
    }

    /// <summary>
    /// A live change of a running endless night's rules. A change of the rules that shape a breath check stops any
    /// running check; the others take effect at once.
    /// </summary>
    /// <exception cref="ArgumentException">"Invalid endless rules"; the state is then unchanged.</exception>
    public void UpdateEndlessRules(EndlessOptions rules)
    {
        if (!Options.IsEndless) return;
        var options = new NightOptions(rules);
        EndlessOptions old = this.rules!;
        EndlessOptions next = options.Endless!;
        Options = options;
        this.rules = next;
        if (old.breathing != next.breathing || old.breathFirst != next.breathFirst || old.breathInterval != next.breathInterval
            || old.breathWindow != next.breathWindow || old.breathHits != next.breathHits || old.breathMistakes != next.breathMistakes)
        {
            Breathing = false;
            BreathTime = 0;
            breathCooldown = next.breathCooldown;
        }
    }

    /// <summary>One simulation step with what the patrol decided this step.</summary>
    public void Tick(float seconds, bool canSee, bool closeInspection)
    {
        if (Mode != Phase.Playing) return;
        bool endless = Options.IsEndless;

        float dt = SpaceMath.ClampFinite(seconds, 0f, FrameTime.MaxStep, 0f);
        if (!endless) dt = MathF.Max(0f, MathF.Min(dt, Options.DurationSeconds - Elapsed));
        Elapsed += dt;
        if (!endless && Elapsed > Options.DurationSeconds) Elapsed = Options.DurationSeconds;

        if (Beat != NightBeat.Opening)
        {
            if (StepWorld(dt, canSee, closeInspection)) return;
        }
        ResolveDeadline();
    }

    // Steps 4 to 10 of a tick; true when the night was lost and the tick ends at once.
    private bool StepWorld(float dt, bool canSee, bool closeInspection)
    {
        Concealment = SpaceMath.MoveTowards(Concealment, Covered ? 1f : 0f, dt * CoverRate);

        breathCooldown = MathF.Max(0f, breathCooldown - dt);
        BreathFeedback = MathF.Max(0f, BreathFeedback - dt);

        if (Covered)
        {
            sleepTime += dt;
            float rise = sleepTime > AnxietyDelay ? AnxietyRise : AnxietyRiseEarly;
            Anxiety = MathF.Min(100f, Anxiety + dt * rise);
        }
        else
        {
            sleepTime = 0;
            Anxiety = MathF.Max(0f, Anxiety - dt * AnxietyFall);
        }

        if (Breathing)
        {
            AdvanceBreathClock(dt);
            return false;
        }

        Phone.Tick(dt, Mode == Phase.Playing && !Opening && TaskOpen && !Covered && VideoPlaying);

        if (canSee && Concealment < SeenConcealment)
        {
            phoneEvidence = Math.Clamp(phoneEvidence + dt * (TaskOpen ? 1f : -0.4f), 0f, MaxPhoneEvidence);
            Suspicion = MathF.Min(100f, Suspicion + dt * 100f / Exposure(TaskOpen));
        }
        else
        {
            Suspicion = MathF.Max(0f, Suspicion - dt * (Covered ? SuspicionDecay : UncoveredDecay));
            phoneEvidence = MathF.Max(0f, phoneEvidence - dt);
        }

        if (Suspicion >= 100f && !Invincible)
        {
            Cause = phoneEvidence > MathF.Min(0.6f, 0.5f * Exposure(true)) ? FailureCause.PhoneGlow
                : Covered ? FailureCause.LateCover
                : FailureCause.Uncovered;
            Finish(CaughtEnding, PlayerCopy.FailureHint(Cause));
            return true;
        }

        if (canSee && closeInspection && Covered && (Suspicion > SuspicionThreshold || Anxiety > AnxietyThreshold))
            BeginBreathing();
        return false;
    }

    private void ResolveDeadline()
    {
        if (Options.IsEndless || Mode != Phase.Playing || Elapsed < Options.DurationSeconds) return;
        if (Phone.Complete)
        {
            Finish(SafeEnding, SafeReason);
        }
        else
        {
            Cause = FailureCause.Timeout;
            Finish(TimeEnding, PlayerCopy.FailureHint(FailureCause.Timeout));
        }
    }

    // The rule values of this night: campaign constants, or the endless rules in an endless night.
    private float CoverRate => rules == null ? CampaignCoverRate : 1f / rules.coverTime;
    private float AnxietyRise => rules?.anxietyRise ?? CampaignAnxietyRise;
    private float AnxietyRiseEarly => rules == null ? CampaignAnxietyRiseEarly : rules.anxietyRise * EarlyRiseShare;
    private float AnxietyDelay => rules?.anxietyDelay ?? CampaignAnxietyDelay;
    private float AnxietyFall => rules?.anxietyFall ?? CampaignAnxietyFall;
    private float SuspicionDecay => rules?.suspicionDecay ?? CampaignSuspicionDecay;
    private float UncoveredDecay => rules?.uncoveredDecay ?? CampaignUncoveredDecay;
    private float SuspicionThreshold => rules?.suspicionThreshold ?? CampaignSuspicionThreshold;
    private float AnxietyThreshold => rules?.anxietyThreshold ?? CampaignAnxietyThreshold;
    private bool Invincible => rules?.invincible ?? false;

    private float Exposure(bool phoneOpen) => rules == null
        ? DifficultyRules.ExposureSeconds(Options.Difficulty, phoneOpen)
        : phoneOpen ? rules.phoneExposure : rules.bodyExposure;
}
