/*
 * Keeps the state a patrol runs on, derives the readings others take from it, and starts or
 * redirects a night. Reset is the common base: BeginRetry, BeginOpening and StartDoorShowcase call
 * it first and then override her place, timer or motion. It also clears the stage, so
 * ConfigureStage has to follow it. On endless nights the rules come from the night's options,
 * overlaid by those of the current visit, and ApplyEndlessRules can replace them while the night
 * runs.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Night.Endless;
using Wintle.Game.Room;
using Wintle.Game.Visitor;

namespace Wintle.Game.Night;

public sealed partial class VisitorPatrol
{
    /// <summary>How a door visit is staged.</summary>
    public enum InspectionStyle { Bedside = 0, Doorway = 1, RoomSurvey = 2 }

    /// <summary>What she means to do on this visit.</summary>
    public enum InspectionIntent { Glance = 0, Survey = 1, Listen = 2, Recheck = 3 }

    public const float ArrivalWarningSeconds = 1.7f;

    public static readonly Vector3 Bedside = new(1.34f, 0f, -1.25f);
    public static readonly Vector3 DoorFramePosition = new(1.94f, 0f, 2.82f);
    public static readonly Vector3 SurveyPosition = new(1.7f, 0f, 0.55f);
    public static readonly Vector3 ClosePosition = new(1.34f, 0f, -1.65f);
    /// <summary>
    /// Directly above BedPoint, 1.1 higher. UpdateVision aims its sight ray here, while distances
    /// to the bed are measured to the floor point.
    /// </summary>
    public static readonly Vector3 PlayerHead = new(0f, 1.1f, -2.6f);
    public static readonly Vector3 BedPoint = new(0f, 0f, -2.6f);

    private const int CampaignSeed = 47;
    private const int CampaignPlaceSeed = 7872;
    /// <summary>
    /// Mixed into the endless seed by both Reset and ApplyEndlessRules; they must agree, or the
    /// same seed would give different places after a live change.
    /// </summary>
    private const int EndlessPlaceSalt = 0x1EEF;

    public InspectionIntent Intent { get; private set; }
    public InspectionMemory Memory { get; } = new();
    public InspectionStyle Style { get; private set; }
    public int ClearedInspections { get; private set; }
    public Place Point { get; private set; }
    public Motion Current { get; private set; }
    public bool CanSee { get; private set; }
    public float Speed { get; private set; }
    public float Crouch { get; private set; }
    public float Peek { get; private set; }
    public float PhaseTime { get; private set; }
    private NightOptions rules = NightOptions.Default;
    /// <summary>
    /// The night's endless rules as altered by the current visit; null in the campaign or when the
    /// visit brings no changes.
    /// </summary>
    private EndlessOptions? visitRules;
    /// <summary>
    /// Kept so that ApplyEndlessRules can rebuild visitRules on top of new rules in the middle of a
    /// visit.
    /// </summary>
    private EndlessVisit? activeVisit;
    public float WarningElapsed { get; private set; }
    public bool Introduction { get; private set; }
    /// <summary>
    /// Seconds she may look at the player before noticing. UpdateVision runs it down only while her
    /// line of sight holds, and CanSee stays false until it is spent.
    /// </summary>
    public float NoticeGrace { get; private set; }
    private Vector3 retreatTarget;
    /// <summary>
    /// Goes up with each Change, so Animate, comparing it with actingCue, notices a motion that is
    /// entered again.
    /// </summary>
    public int CueSerial { get; private set; }
    public float DoorOpen { get; private set; }
    public float CurtainOpen { get; private set; }
    private readonly PatrolSchedule schedule = new(CampaignSeed);
    private readonly RoomRig room;
    private readonly IVisitorBody model;
    private readonly List<Vector3> path = new(8);
    private int stage;
    private int lastRecheck;
    private EndlessSchedule? endlessSchedule;
    private readonly SeededRandom endlessRandom = new(CampaignPlaceSeed);
    /// <summary>
    /// Both hold a Place number, or −1 for none; with endlessLast at −1 the in-turn route begins at
    /// place 0.
    /// </summary>
    private int endlessLast, manualPlace;
    private bool customDismiss;

    /// <summary>Endless: the player paused her; set and cleared by the free-control page.</summary>
    public bool Frozen;

    /// <summary>
    /// ringIndex points into RoomLayout.Gallery; waypoint is the entry of path she is heading for,
    /// and equals path.Count once none is left.
    /// </summary>
    private int ringIndex, waypoint;
    private int inspection;
    private int breaths;
    private int actingCue;
    private int ambientCount;
    private int doorVisits;
    private float timer;
    private float watchTime;
    private float nextInspectionAt;
    private float lastClearedAt;
    private bool late;
    private bool ambientOffered, ambientPauses;
    private bool finalActive;
    private bool lookBackPending;

    /// <summary>
    /// Both references must be set before Reset, which writes to the room's nodes and calls the
    /// body.
    /// </summary>
    public VisitorPatrol(RoomRig room, IVisitorBody model)
    {
        this.room = room ?? throw new ArgumentNullException(nameof(room));
        this.model = model ?? throw new ArgumentNullException(nameof(model));
        Reset(null);
    }

    public NightDifficulty Difficulty => rules.Difficulty;
    public PatrolSchedule Schedule => schedule;
    public EndlessSchedule? EndlessTiming => endlessSchedule;
    public float WatchTime => watchTime;
    public float NextInspectionAt => nextInspectionAt;
    public float Timer => timer;
    public int Inspections => inspection;
    public int RingIndex => ringIndex;
    public bool LookBackPending => lookBackPending;
    public bool FinalInspection => finalActive;
    public bool Late => late;

    private EndlessOptions? Endless => rules.Endless;
    /// <summary>
    /// Null only in the campaign, which is how callers tell that the difficulty rules apply.
    /// </summary>
    private EndlessOptions? ActiveRules => visitRules ?? rules.Endless;
    private Wintle.Engine.Scene.Node Anchor => room.Visitor;

    /// <summary>She is over the bed closely enough for a breath check.</summary>
    public bool CloseInspection =>
        Current == Motion.Close && (Point != Place.Door || Vector3.Distance(Anchor.Position, BedPoint) <= 2.2f);

    public float ApproachDistance => ActiveRules?.approachDistance ?? DifficultyRules.ApproachDistance(rules.Difficulty);

    /// <summary>
    /// The ?? takes in the whole sum, so the first-visit extra is added only to the campaign's
    /// warning, not to an endless one.
    /// </summary>
    public float RequiredWarningSeconds =>
        ActiveRules?.warning ?? DifficultyRules.Warning(rules.Difficulty) + (Introduction ? DifficultyRules.FirstVisitExtra(rules.Difficulty) : 0f);

    /// <summary>
    /// Nearness along the remaining path, not in a straight line: with an approach distance of 4
    /// and 3 left to walk it is 0.25, and anything beyond 4 gives 0.
    /// </summary>
    public float ApproachProgress
    {
        get
        {
            if (Current == Motion.Signal) return 1f;
            if (Current != Motion.Travel) return 0f;
            float remaining = 0f;
            if (waypoint < path.Count)
            {
                remaining = Vector3.Distance(Anchor.Position, path[waypoint]);
                for (int i = waypoint + 1; i < path.Count; i++) remaining += Vector3.Distance(path[i - 1], path[i]);
            }
            float distance = ApproachDistance;
            // A distance of zero would divide by zero, so progress then jumps from 0 to 1 on
            // arrival.
            return distance > 0f ? Math.Clamp(1f - remaining / distance, 0f, 1f) : (remaining <= 0f ? 1f : 0f);
        }
    }

    /// <summary>Lamp factor during the opening look-in: full for 0.7 s, then a 1.2 s fade.</summary>
    public float OpeningLight =>
        Current == Motion.OpeningWatch ? 1f - SpaceMath.Ease(Math.Clamp((PhaseTime - 0.7f) / 1.2f, 0f, 1f)) : 0f;

    public bool Incidental => Current is Motion.PassBy or Motion.OutsidePause or Motion.AmbientLeave;

    /// <summary>
    /// Stays 0 until she has passed the first waypoint, then fades with distance from her ring
    /// point: 0.75 away gives 0.5, 1.5 or more gives 0.
    /// </summary>
    public float AmbientProximity =>
        Incidental && waypoint > 0 ? Math.Clamp(1f - Vector3.Distance(Anchor.Position, RoomLayout.Gallery[ringIndex]) / 1.5f, 0f, 1f) : 0f;

    /// <summary>
    /// Depends on position alone, whatever her motion: 1 at the way out, 0 from 1.35 away.
    /// </summary>
    public float DepartureProximity =>
        Math.Clamp(1f - Vector3.Distance(Anchor.Position, Point == Place.Door ? RoomLayout.DoorOutside : PeekPosition(Point)) / 1.35f, 0f, 1f);

    /// <summary>
    /// The 0.08 tolerance absorbs small position errors; EaseOpenings relies on this to let her
    /// lean in while watching on a door visit.
    /// </summary>
    public bool AtBedside => Point == Place.Door && Vector3.Distance(Anchor.Position, Bedside) <= 0.08f;

    public static Vector3 PeekPosition(Place place) => place switch
    {
        Place.PillowWindow => new Vector3(-3.67f, 0f, -3.12f),
        Place.Curtain => new Vector3(3.68f, 0f, -1.3f),
        _ => new Vector3(1.8f, 0f, 3.4f),
    };

    public static int RingPoint(Place place) => place switch
    {
        Place.PillowWindow => RoomLayout.GalleryPillowWindow,
        Place.Curtain => RoomLayout.GalleryCurtain,
        _ => RoomLayout.GalleryDoor,
    };

    /// <summary>Prepares a night: she rests at the last ring point, door shut, curtain closed.</summary>
    public void Reset(NightOptions? options)
    {
        rules = options ?? NightOptions.Default;
        stage = 0;
        // Far enough back that the gap test in PlanStaging passes from the first inspection.
        lastRecheck = -10;
        Memory.Reset();
        Intent = InspectionIntent.Glance;
        // The same seed each time, so every campaign night repeats its sequence. This also sets
        // the schedule's stage to 0, matching the field above.
        schedule.Reset(CampaignSeed);
        schedule.Configure(options);
        nextInspectionAt = 0f;

        ringIndex = RoomLayout.Gallery.Count - 1;
        Anchor.Position = RoomLayout.Gallery[ringIndex];
        Anchor.Rotation = SpaceMath.Euler(0f, 270f, 0f);

        var endless = rules.Endless;
        endlessSchedule = endless != null ? new EndlessSchedule(endless, 0) : null;
        endlessRandom.Reseed(endless != null ? endless.seed ^ EndlessPlaceSalt : CampaignPlaceSeed);

        Frozen = customDismiss = false;
        endlessLast = manualPlace = -1;
        visitRules = null;
        activeVisit = null;

        Current = Motion.Rest;
        timer = 8f;
        WarningElapsed = CurtainOpen = DoorOpen = Peek = PhaseTime = Speed = Crouch = NoticeGrace = 0f;
        inspection = breaths = CueSerial = ambientCount = ClearedInspections = doorVisits = 0;
        CanSee = Introduction = ambientOffered = finalActive = lookBackPending = false;
        path.Clear();
        waypoint = 0;
        // Differs from the zeroed CueSerial, so the next Animate treats the resting motion as new.
        actingCue = -1;
        Style = InspectionStyle.Bedside;
        lastClearedAt = -100f;

        model.AutomaticActing();
        // Set directly, because EaseOpenings would otherwise only move them at its next step.
        room.Door.LocalRotation = Quaternion.Identity;
        room.Curtain.LocalPosition = RoomLayout.CurtainClosed;
    }

    /// <summary>A night without the opening: she rests at the front-left corner, the first campaign visit 5.5 s away.</summary>
    public void BeginRetry(NightOptions? options)
    {
        Reset(options);
        ringIndex = 1;
        Anchor.Position = RoomLayout.Gallery[1];
        timer = 5.5f;
    }

    /// <summary>The opening: she stands in the open door looking at the bed.</summary>
    public void BeginOpening(NightOptions? options)
    {
        Reset(options);
        // Reset leaves Point as it was, and EaseOpenings holds the door open only when Point is
        // the door.
        Point = Place.Door;
        ringIndex = 0;
        Anchor.Position = DoorFramePosition;
        Anchor.Rotation = SpaceMath.LookRotation(Horizontal(BedPoint - DoorFramePosition));
        // Value and node are set together so the door starts open; easing from shut would take
        // about 1.5 s at DoorRate.
        DoorOpen = 1f;
        room.Door.LocalRotation = SpaceMath.Euler(0f, RoomLayout.DoorSwingDegrees, 0f);
        // The 2.1 s outlast OpeningLight's hold and fade, which end at 1.9 s.
        Change(Motion.OpeningWatch, 2.1f);
    }

    /// <summary>Developer preview of a door visit.</summary>
    public void StartDoorShowcase(NightOptions? options)
    {
        Reset(options);
        Point = Place.Door;
        late = false;
        watchTime = 5.6f;
        Route(RoomLayout.GalleryDoor);
    }

    public void ConfigureStage(int value)
    {
        // The schedule keeps its own copy for choosing places, so the two are set together, after
        // any Reset.
        stage = NightStage.Clamp(value);
        schedule.ConfigureStage(stage);
    }

    /// <summary>Endless only: the free-control page asks for a visit at a place.</summary>
    public void RequestCustomInspection(Place place)
    {
        // Only stored here: CustomPlace uses it at the next planned visit and then clears it, and
        // a later request replaces an earlier one.
        if (rules.IsEndless) manualPlace = (int)place;
    }

    /// <summary>Endless only: the player sends her away.</summary>
    public void DismissCustomInspection(NightState state)
    {
        if (!rules.IsEndless || state == null) return;
        state.CancelBreathing();
        lookBackPending = false;
        // Drops a request that has not been used yet, even when she is resting and nothing else
        // changes.
        manualPlace = -1;
        switch (Current)
        {
            case Motion.Rest:
                break;
            case Motion.Signal:
                Change(Motion.Leave, 0f);
                break;
            case Motion.Travel:
                // She keeps her motion for now; the flag records the dismissal, and planning the
                // next endless visit clears it.
                customDismiss = true;
                break;
            // Already on her way out: sending her back to the door would swing it open again.
            case Motion.Leave or Motion.Recede or Motion.FinalWalkAway
                or Motion.PassBy or Motion.OutsidePause or Motion.AmbientLeave
                or Motion.OpeningExit or Motion.OpeningLeave:
                break;
            default:
                // On a door visit she has to walk out of the room first; at a window she can leave
                // straight away.
                Change(Point == Place.Door ? Motion.Exit : Motion.Leave, 0f);
                break;
        }
    }

    /// <summary>Live rule change in a running endless night; restarts the timing only when it changed.</summary>
    public void ApplyEndlessRules(NightOptions value, float elapsed)
    {
        if (value == null) return;
        var old = rules.Endless;
        var next = value.Endless;
        // With unchanged timing, the running schedule and the place sequence carry on undisturbed
        // while the other rules still take effect.
        bool same = old != null && next != null && old.SameTiming(next);
        rules = value;
        visitRules = activeVisit != null && next != null ? activeVisit.Apply(next) : null;
        if (!same && next != null)
        {
            // Starts from the present moment, where Reset starts from 0.
            endlessSchedule = new EndlessSchedule(next, elapsed);
            endlessRandom.Reseed(next.seed ^ EndlessPlaceSalt);
            endlessLast = -1;
        }
        // Runs on each call, so applying rules without learning wipes her memory even when the
        // timing is the same.
        if (next != null && !next.learning) Memory.Reset();
    }

    /// <summary>
    /// The way to switch motion in play: it restarts PhaseTime, which OpeningLight and the body's
    /// animation read, and raises the cue.
    /// </summary>
    private void Change(Motion motion, float seconds)
    {
        Current = motion;
        timer = seconds;
        PhaseTime = 0f;
        CueSerial++;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
