namespace Wintle.Game.Night;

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
}
