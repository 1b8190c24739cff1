namespace Wintle.Game.Night.Endless;

/// <summary>
/// The endless rule set the player edits: visit timing, the visitor's behaviour, detection and breath checks.
/// Its compact JSON text is the rule code (stored, kept in slots, copied). Field names are the code's keys and
/// their order is the key order, so they stay lower-case and must not be reordered.
/// Plain mutable data: it checks nothing itself until <see cref="Validate"/> is called.
/// </summary>
public sealed partial class EndlessOptions
{
    public int timing = 0;
    public int afterTimeline = 0;
    public int busyPolicy = 0;
    public int seed = 47;
    public int route = 0;
    public int doorStyle = 0;
    public int execution = 3;
    public int randomMode = 0;
    public float firstVisit = 30f;
    public float minInterval = 45f;
    public float maxInterval = 90f;
    public float cycle = 180f;
    public float rest = 3f;
    public string timeline = "30,75,120";
    public bool useEvents = false;
    public List<EndlessVisit> events = new();
    public string ruleName = "";
    public float warning = 1.7f;
    public float watch = 5f;
    public float moveSpeed = 1f;
    public float approachDistance = 1.4f;
    public float peek = 1.35f;
    public float close = 8f;
    public float lookBackHold = 1.65f;
    public bool lookBack = true;
    public bool recheck = true;
    public bool learning = true;
    public bool breathing = true;
    public bool invincible = false;
    public float phoneExposure = 2.94f;
    public float bodyExposure = 4.16f;
    public float coverTime = 0.455f;
    public float suspicionDecay = 5f;
    public float uncoveredDecay = 10f;
    public float anxietyRise = 2.8f;
    public float anxietyFall = 6f;
    public float anxietyThreshold = 45f;
    public float suspicionThreshold = 18f;
    public float breathCooldown = 22f;
    public float breathFirst = 1.4f;
    public float breathInterval = 2f;
    public float breathWindow = 0.36f;
    public float anxietyDelay = 4f;
    public float breathAnxietyRelief = 30f;
    public float breathInputGap = 0.25f;
    public int breathHits = 3;
    public int breathMistakes = 2;

    /// <summary>The preference key of the stored rules.</summary>
    public const string PreferenceKey = "endless.rules";

    /// <summary>The rule code: compact JSON, keys in field order; the same rules always give the same text.</summary>
    public string ToCode() => EndlessCode.Write(this);

    /// <summary>A deep copy, made by writing the rule code and reading it back.</summary>
    public EndlessOptions Copy()
    {
        if (EndlessCode.TryRead(ToCode(), out var copy)) return copy;
        throw new InvalidOperationException("Endless rules could not be copied");
    }

    /// <summary>The stored rules when they read and validate; otherwise the defaults. Never throws for bad text.</summary>
    public static EndlessOptions Load()
    {
        var text = LocalPreferences.GetString(PreferenceKey, "");
        return EndlessCode.TryImport(text, out var rules, out _) ? rules : new EndlessOptions();
    }

    /// <summary>True when the two rule sets would schedule visits identically (a live change then keeps the schedule).</summary>
    public bool SameTiming(EndlessOptions other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return timing == other.timing
            && randomMode == other.randomMode
            && afterTimeline == other.afterTimeline
            && busyPolicy == other.busyPolicy
            && seed == other.seed
            && firstVisit.Equals(other.firstVisit)
            && minInterval.Equals(other.minInterval)
            && maxInterval.Equals(other.maxInterval)
            && cycle.Equals(other.cycle)
            && (timeline ?? "") == (other.timeline ?? "")
            && useEvents == other.useEvents
            && EventSignature() == other.EventSignature();
    }

    /// <summary>Every scripted visit's JSON joined with "|".</summary>
    public string EventSignature()
    {
        if (events is null || events.Count == 0) return "";
        var parts = new string[events.Count];
        for (var i = 0; i < parts.Length; i++) parts[i] = events[i] is { } e ? EndlessCode.Write(e) : "null";
        return string.Join("|", parts);
    }
}
