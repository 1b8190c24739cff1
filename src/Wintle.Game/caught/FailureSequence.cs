/*
 * Steps a scripted scene as a state machine over Beat. Begin picks the variant, captures the
 * camera's pose and builds the walking route. Each Tick then advances the beat, poses the actor
 * for the beat it lands on, and feeds the sounds, the camera and the near view. The beats share
 * one clock, which restarts when the sequence itself changes beat. In the second stage an
 * ICaughtDrag takes over after Notice: its own time decides the beat, and its darkness and impact
 * values are copied into this object's properties.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Game.Caught;

/// <summary>
/// The caught sequence after a lost night: she walks to the bed, stops and looks, then by the night's stage climbs on
/// and stamps (1), drags the player out by the ankles (2) or sits on the player while they fight for air (3). It moves
/// her anchor, the door and the camera, steps her performances and the failure sounds, and exposes what the
/// director's display reads. It keeps no clock of its own: the director steps it, and a suspended sequence simply
/// is not stepped.
/// </summary>
public sealed class FailureSequence
{
    /// <summary>
    /// The numeric order matters: Tick and FrameCamera test Current &gt;= Beat.Step, so a beat
    /// placed out of playing order would change who drives the scene and where the camera looks.
    /// </summary>
    public enum Beat
    {
        Approach = 0,
        Notice = 1,
        Step = 2,
        Still = 3,
        Strike = 4,
        Blackout = 5,
        Done = 6,
    }

    public const float CaughtWalkSpeed = 2.15f;
    public const float CaughtNoticeDuration = 0.55f;
    /// <summary>
    /// Also added to Struggle.Elapsed during the seated strike, so the pose time handed to the
    /// actor carries on from the end of Still instead of starting over.
    /// </summary>
    public const float RestraintSettleDuration = 3.1f;
    /// <summary>
    /// Sets how far the finishing pose runs: its argument is 71 + 30 · clock, so it goes from 71 to
    /// 181 over this beat.
    /// </summary>
    public const float StillDuration = 11f / 3f;
    public const int TotalImpacts = 4;
    public const float BedEntrySeconds = 1.85f;
    public const float BlackoutSeconds = 0.65f;
    public const string NoticeLine = "“还没睡吗？”";
    public const string SleepLine = "“该睡了。”";

    public static readonly Vector3 PillowEye = RoomLayout.Eyes;
    private static readonly Vector3 DragEnd = new(0f, 0f, -0.43f);
    /// <summary>
    /// Only X and Z are a real target; Next replaces the height with one taken from the bedding.
    /// </summary>
    private static readonly Vector3 BedStand = new(0f, 0f, -1.85f);
    private static readonly Quaternion FacingBed = SpaceMath.Euler(0, 180, 0);
    private static readonly Quaternion DoorOpen = SpaceMath.Euler(0, 105, 0);

    private readonly RoomRig room;
    private readonly ICaughtActor actor;
    private readonly ICaughtSound audio;
    private readonly Func<ICaughtDrag> makeDrag;
    private readonly Func<IRestraintView> makeView;
    private readonly List<Vector3> route = new(12);
    private IRestraintView? pressureView;
    private int waypoint;
    /// <summary>
    /// clock is the time within the current beat less any hit-stop, and contactHold is the hit-stop
    /// still to be served, in seconds.
    /// </summary>
    private float clock, contactHold, approachSpeed;
    private Vector3 startRoot, bedPosition, initialEye;
    /// <summary>
    /// framing is the smoothed look before any impact jolt. The jolt is applied on top when writing
    /// to the camera and never stored back, so shocks do not pile up from step to step.
    /// </summary>
    private Quaternion stepRotation, initialLook, framing;
    private float framingFov;

    /// <param name="makeDrag">Makes the drag the first time the second night's sequence reaches its grip.</param>
    /// <param name="makeView">Makes the third night's near view the first time it is needed.</param>
    public FailureSequence(RoomRig room, ICaughtActor actor, ICaughtSound audio, Func<ICaughtDrag> makeDrag, Func<IRestraintView> makeView)
    {
        this.room = room ?? throw new ArgumentNullException(nameof(room));
        this.actor = actor ?? throw new ArgumentNullException(nameof(actor));
        this.audio = audio ?? throw new ArgumentNullException(nameof(audio));
        this.makeDrag = makeDrag;
        this.makeView = makeView;
        Struggle.Reset();
    }

    public Beat Current { get; private set; }
    public bool Active { get; private set; }
    public bool Seated { get; private set; }
    public bool Dragged { get; private set; }
    public float Black { get; private set; }
    public float Daze { get; private set; }
    public float Elapsed { get; private set; }
    public int ImpactCount { get; private set; }
    /// <summary>
    /// 99 lies far outside ImpactFeedback.Window (0.34), so it reads as "no recent impact".
    /// </summary>
    public float LastImpactAge { get; private set; } = 99f;
    public ExecutionStruggle Struggle { get; } = new();
    public ICaughtDrag? Drag { get; private set; }

    /// <summary>
    /// Reset leaves Current as it was, so the Active test is what keeps a finished sequence from
    /// still reading as done.
    /// </summary>
    public bool Done => Active && Current == Beat.Done;
    public bool CanStruggle => Active && Seated && Current == Beat.Strike;

    /// <summary>A short rise and fall after each successful press.</summary>
    public float Effort
    {
        get
        {
            // With x = f / 0.35 this is x · sin(π(1 − x)): 0 at x = 1, 0.5 at x = 0.5 and 0 again
            // at x = 0. The peak is about 0.58, the figure RestraintView divides by to bring the
            // hands closest to the cloth.
            float f = Struggle.Feedback;
            return Struggle.LastHit && f > 0f ? f / 0.35f * MathF.Sin(MathF.PI * (1f - f / 0.35f)) : 0f;
        }
    }

    public static float StrikeDuration => StompPlan.Duration;

    /// <summary>
    /// Outside Strike this gives the plan's last sample, so she holds the end of the final stomp
    /// through the blackout.
    /// </summary>
    public StompPlan.Sample Stroke => StompPlan.At(Current == Beat.Strike ? clock : StrikeDuration);

    public float ImpactStrength =>
        ImpactCount <= 0 ? 0f : Dragged && Drag != null ? Drag.ImpactStrength : StompPlan.Get(ImpactCount - 1).Strength;

    public float ImpactPulse => !Active || Done || ImpactCount <= 0 ? 0f : ImpactFeedback.Pulse(LastImpactAge, ImpactStrength);

    /// <summary>
    /// The guard covers both Step and Still. In the second stage the line therefore disappears at
    /// the grip, which is also when TickDrag turns Step into Still.
    /// </summary>
    public string Subtitle => Current switch
    {
        Beat.Notice => NoticeLine,
        Beat.Step or Beat.Still when !(Dragged && Drag != null && Drag.Time >= DragPlan.GripTime) => SleepLine,
        _ => "",
    };

    /// <summary>Starts the sequence of execution stage 1, 2 or 3 (anything else plays the first).</summary>
    public void Begin(int stage)
    {
        Seated = stage == 3;
        Dragged = stage == 2;
        Struggle.Reset();
        Drag?.Hide();
        pressureView?.Hide();
        // What this stage will show is made now, before it plays: made mid-sequence, it stalls a frame and fills the heap.
        if (Dragged) (Drag ??= makeDrag()).Prepare();
        if (Seated) pressureView ??= makeView();
        Current = Beat.Approach;
        Active = true;
        approachSpeed = Black = Elapsed = clock = Daze = contactHold = 0f;
        ImpactCount = waypoint = 0;
        LastImpactAge = 99f;
        // The route starts from wherever she stands now, so her anchor must be in place before
        // Begin. For the drag, DragEnd is appended and becomes the last waypoint, the one she
        // slows down for.
        FailureRoute.Build(room.Visitor.Position, route);
        if (Dragged) route.Add(DragEnd);
        var eyes = room.Eyes.Node;
        initialEye = eyes.Position;
        initialLook = framing = eyes.Rotation;
        framingFov = room.Eyes.FieldOfView;
        room.Device.SetActive(false);
        room.RaisedCloth.SetActive(false);
        actor.ResetPerformance();
        actor.BeginFailureLook(PillowEye);
        audio.BeginFailure();
    }

    /// <summary>
    /// Active stays true so that Done reads true afterwards; Black goes to 1 at once because no
    /// further step will raise it.
    /// </summary>
    public void Skip()
    {
        if (!Active) return;
        Drag?.Hide();
        pressureView?.Hide();
        Current = Beat.Done;
        Black = 1f;
    }

    /// <summary>
    /// Clears this object's state and the actor's performance. The door, the camera pose and the
    /// props hidden by Begin are not put back here.
    /// </summary>
    public void Reset()
    {
        Drag?.Hide();
        pressureView?.Hide();
        Active = Seated = Dragged = false;
        Struggle.Reset();
        clock = Black = Elapsed = Daze = contactHold = 0f;
        ImpactCount = 0;
        LastImpactAge = 99f;
        actor.ResetPerformance();
    }

    public void Dispose()
    {
        pressureView?.Dispose();
        Drag?.Dispose();
    }

    /// <summary>A press of the struggle: true for a hit (a press outside the seated strike does nothing).</summary>
    public bool PressStruggle()
    {
        if (!CanStruggle || !Struggle.Press()) return false;
        audio.Cloth();
        return true;
    }

    public void Tick(float seconds)
    {
        if (!Active || Current == Beat.Done) return;
        // NaN needs its own test because Math.Clamp would pass it through. A long frame counts as
        // 0.05 s at most, so a stall slows the scene down instead of skipping contacts.
        float dt = float.IsNaN(seconds) ? 0f : Math.Clamp(seconds, 0f, 0.05f);
        // The hit-stop is paid out of the step first: with 0.062 held and a step of 0.05, the
        // clock stands still and 0.012 remains; the next step moves it by 0.038. LastImpactAge and
        // Elapsed keep running, so the camera shock fades while the stomp is frozen.
        float h = MathF.Min(contactHold, dt);
        contactHold -= h;
        clock += dt - h;
        LastImpactAge += dt;
        Elapsed += dt;

        var door = room.Door;
        door.LocalRotation = SpaceMath.RotateTowards(door.LocalRotation, DoorOpen, 100f * dt);

        // From here the drag owns the beat, and TickDrag never sets one earlier than Step, so the
        // code below is not reached again in this run.
        if (Dragged && Current >= Beat.Step)
        {
            TickDrag(dt);
            return;
        }

        var anchor = room.Visitor;
        Vector3 p0 = anchor.Position;
        AdvanceBeat(dt, anchor);

        // AdvanceBeat has just begun the drag. Zero time is passed because this step's time was
        // already spent on Notice; the call just copies the drag's opening state.
        if (Dragged && Current == Beat.Step)
        {
            // The drag takes over from its first step.
            TickDrag(0f);
            return;
        }

        actor.SetIntent(0f, 0.2f, true);
        var duvet = room.Bedding;
        switch (Current)
        {
            case Beat.Approach or Beat.Notice:
                // Her walking speed is measured from the distance really covered, so the gait
                // matches the slowdown at the end. The floor of 0.001 avoids dividing by zero on
                // an empty step.
                actor.Animate(dt, Vector3.Distance(anchor.Position, p0) / MathF.Max(dt, 0.001f), 0.65f, false);
                break;
            case Beat.Step:
                actor.PerformBedEntry(clock);
                break;
            default:
                if (Seated)
                {
                    bool still = Current == Beat.Still;
                    // The settle starts 0.45 s into Still, is half done at 1.4 s and complete at
                    // 2.35 s, before the beat ends at 3.1 s.
                    float settle = still ? SpaceMath.Clamp01((clock - 0.45f) / 1.9f) : 1f;
                    actor.PerformSeatedRestraint(settle, Effort, duvet, still ? clock : Struggle.Elapsed + RestraintSettleDuration);
                    if (still) Black = Daze = 0f;
                }
                else if (Current == Beat.Still) actor.PerformFinishing(71f + 30f * clock, SpaceMath.Ease(clock / 0.35f), duvet);
                else actor.PerformStomp(Stroke, duvet);
                break;
        }

        // The slide onto the bed moves her anchor too, but it is reported as zero so that it does
        // not count as walking.
        float moved = Current is Beat.Approach or Beat.Notice ? Vector3.Distance(anchor.Position, p0) : 0f;
        audio.FailureStep(moved, anchor.Position);
        audio.FailureDaze(Daze);
        FrameCamera(dt);
        PresentRestraint();
    }

    private void AdvanceBeat(float dt, Engine.Scene.Node anchor)
    {
        Vector3 p0 = anchor.Position;
        switch (Current)
        {
            case Beat.Approach:
                if (waypoint < route.Count)
                {
                    Vector3 target = route[waypoint];
                    float distance = Vector3.Distance(target, p0);
                    // On the last leg the speed falls with distance: the cap holds down to 0.4
                    // away, and at 0.1 it is 0.95. The added 0.55 keeps her from creeping ever
                    // more slowly without arriving.
                    float wanted = waypoint == route.Count - 1 ? MathF.Min(CaughtWalkSpeed, 4f * distance + 0.55f) : CaughtWalkSpeed;
                    approachSpeed = SpaceMath.MoveTowards(approachSpeed, wanted, 12f * dt);
                    anchor.Position = SpaceMath.MoveTowards(p0, target, approachSpeed * dt);
                    if ((target - p0).LengthSquared() > 0.0001f) Face(anchor, target - p0, 12f * dt);
                    if (Vector3.Distance(anchor.Position, target) <= 0.001f) waypoint++;
                }
                // Not an else: the step that reaches the last waypoint also starts Notice, and an
                // empty route goes straight there.
                if (waypoint >= route.Count)
                {
                    startRoot = anchor.Position;
                    Current = Beat.Notice;
                    clock = 0f;
                }
                break;
            case Beat.Notice:
                Face(anchor, PillowEye - anchor.Position, 4f * dt);
                if (clock >= CaughtNoticeDuration) Next(Beat.Step, anchor);
                break;
            case Beat.Step:
            {
                float s = SpaceMath.Ease(clock / BedEntrySeconds);
                anchor.Position = startRoot + (bedPosition - startRoot) * s;
                anchor.Rotation = SpaceMath.Slerp(stepRotation, FacingBed, s);
                if (clock >= BedEntrySeconds)
                {
                    anchor.Position = bedPosition;
                    anchor.Rotation = FacingBed;
                    Next(Beat.Still, anchor);
                }
                break;
            }
            case Beat.Still:
                if (clock >= (Seated ? RestraintSettleDuration : StillDuration))
                {
                    Current = Beat.Strike;
                    clock = 0f;
                    if (Seated) Struggle.Start();
                    audio.Cloth();
                    audio.BedLoad();
                    room.Bedding?.ContactImpact(0.55f);
                }
                break;
            // Must stand before the plain Strike case, which then serves the stomps alone; the
            // drag never gets this far.
            case Beat.Strike when Seated:
            {
                Struggle.Tick(dt);
                // b is the share of oxygen lost. At 50 left, Daze is about 0.22; at 0 it is 0.595.
                // Oxygen must not exceed 100, since MathF.Pow of a negative b gives NaN.
                float o = Struggle.Oxygen, b = 1f - o / 100f;
                Daze = 0.56f * MathF.Pow(b, 1.6f) + 0.035f;
                Black = 0.02f + 0.1f * b + 0.48f * SpaceMath.Ease((18f - o) / 18f);
                audio.TickSuffocation(o, Struggle.Elapsed);
                if (Struggle.Dead)
                {
                    // The near view goes with this step: the screen goes wholly dark now, not a step later, or
                    // the frame that ends here would show the room from under her.
                    Current = Beat.Blackout;
                    clock = 0f;
                    Black = Daze = 1f;
                }
                break;
            }
            case Beat.Strike:
            {
                // ImpactCount is the index of the next stomp before the increment and the number
                // of the latest one after it. The hold set here takes effect from the next Tick.
                if (ImpactCount < TotalImpacts && clock >= StompPlan.ContactTime(ImpactCount))
                {
                    float strength = StompPlan.Get(ImpactCount).Strength;
                    ImpactCount++;
                    LastImpactAge = 0f;
                    contactHold = ImpactFeedback.Hold(strength);
                    audio.FailureImpact(ImpactCount, strength);
                    room.Bedding?.ContactImpact(strength);
                }
                float a = LastImpactAge;
                // The last stomp fades to full dark over 0.22 s. Earlier ones flash and decay: at
                // strength 1, Black starts at 0.14 and is about 0.04 after 0.1 s.
                if (ImpactCount == 0) Black = Daze = 0f;
                else if (ImpactCount >= TotalImpacts) Black = Daze = SpaceMath.Ease(a / 0.22f);
                else
                {
                    float latest = StompPlan.Get(ImpactCount - 1).Strength;
                    Black = 0.14f * latest * MathF.Exp(-12f * a);
                    Daze = 0.24f * latest * MathF.Exp(-7f * a);
                }
                if (clock >= StrikeDuration) { Current = Beat.Blackout; clock = 0f; }
                break;
            }
            case Beat.Blackout:
                Black = Daze = 1f;
                if (clock >= BlackoutSeconds) { Current = Beat.Done; clock = 0f; }
                break;
        }
    }

    /// <summary>
    /// Enters Step or Still and does the one-time setup each needs; the other beat changes set
    /// Current and clock directly.
    /// </summary>
    private void Next(Beat beat, Engine.Scene.Node anchor)
    {
        Current = beat;
        clock = 0f;
        if (beat == Beat.Step && Dragged)
        {
            Drag ??= makeDrag();
            Drag.Begin();
        }
        else if (beat == Beat.Step)
        {
            audio.Cloth();
            stepRotation = anchor.Rotation;
            float surface = room.Bedding != null ? room.Bedding.SurfaceAt(BedStand) : 0.6f;
            bedPosition = new Vector3(0f, surface - 0.065f, BedStand.Z);
        }
        else if (beat == Beat.Still && !Dragged)
        {
            // The finished entry pose is applied before it is remembered and the finishing
            // prepared, so both work from her final place on the bed. AdvanceBeat has already
            // snapped the anchor there.
            actor.PerformBedEntry(BedEntrySeconds);
            actor.RememberBedEntry();
            actor.PrepareFinishing(room.Bedding);
        }
    }

    private void TickDrag(float dt)
    {
        var drag = Drag!;
        drag.Tick(dt);
        Black = drag.Black;
        Daze = drag.Daze;
        ImpactCount = drag.ImpactCount;
        LastImpactAge = drag.LastImpactAge;
        float t = drag.Time;
        // Tested from the latest moment back to the earliest, so the first match is the furthest
        // beat reached. This relies on GripTime, PullStart and ChestImpactTime being in ascending
        // order.
        Current = drag.Done ? Beat.Done
            : t >= DragPlan.ChestImpactTime ? Beat.Blackout
            : t >= DragPlan.PullStart ? Beat.Strike
            : t >= DragPlan.GripTime ? Beat.Still
            : Beat.Step;
    }

    private static void Face(Engine.Scene.Node anchor, Vector3 direction, float rate)
    {
        if (direction.X * direction.X + direction.Z * direction.Z <= 0.001f) return;
        var look = SpaceMath.LookRotation(new Vector3(direction.X, 0f, direction.Z), Vector3.UnitY);
        // An exponential turn: a rate of 0.2 covers about 18% of the remaining angle. Because
        // callers pass speed times dt, the turn hardly depends on the step length.
        anchor.Rotation = SpaceMath.Slerp(anchor.Rotation, look, 1f - MathF.Exp(-rate));
    }

    private void FrameCamera(float dt)
    {
        var eyes = room.Eyes.Node;
        float m = ExperienceOptions.MotionScale;
        Vector3 position = initialEye + (PillowEye - initialEye) * SpaceMath.Ease(Elapsed / 0.7f);
        eyes.Position = position;

        Vector3 head = actor.HeadPosition + new Vector3(0f, 0.025f, 0f);
        Vector3 look = head;
        if (Current >= Beat.Step)
        {
            Vector3 settled = Seated ? new Vector3(0f, head.Y, -2.38f) : new Vector3(0f, 1.87f, -1.35f);
            look = Current == Beat.Step ? Vector3.Lerp(head, settled, SpaceMath.Ease(clock / BedEntrySeconds)) : settled;
        }

        // While she walks, the look blends from the captured one over 1.1 s; afterwards it chases
        // its target from wherever framing stands, so the change of beat causes no jump.
        if (Current == Beat.Approach)
        {
            var toHer = SpaceMath.LookRotation(room.Visitor.Position + new Vector3(0f, 1.4f, 0f) - PillowEye, Vector3.UnitY);
            framing = SpaceMath.Slerp(initialLook, toHer, SpaceMath.Ease(Elapsed / 1.1f));
        }
        else if ((look - position).LengthSquared() > 1e-8f)
        {
            framing = SpaceMath.Slerp(framing, SpaceMath.LookRotation(look - position, Vector3.UnitY), 1f - MathF.Exp(-8f * dt));
        }
        eyes.Rotation = framing;

        float targetFov = Current is Beat.Approach or Beat.Notice ? 60f : 88f;
        framingFov += SpaceMath.Clamp01(1f - MathF.Exp(-6f * dt)) * (targetFov - framingFov);
        room.Eyes.FieldOfView = framingFov;

        // The seated stage counts no impacts, so it stops here, without jolt or final tilt.
        if (ImpactCount < 1) return;
        float age = LastImpactAge, strength = ImpactStrength;
        // Rebuilt from PillowEye, which is sound because the 0.7 s glide to the pillow is long
        // over by the first stomp. A MotionScale of 0 removes the jolt and the widening, but not
        // the sinking below.
        eyes.Position = PillowEye + m * ImpactFeedback.Offset(age, strength, ImpactCount);
        eyes.Rotation = framing * SpaceMath.Euler(m * ImpactFeedback.Rotation(age, strength, ImpactCount));
        room.Eyes.FieldOfView = framingFov + ImpactPulse * 4.5f * m;
        if (Current is Beat.Blackout or Beat.Done)
        {
            float c = SpaceMath.Ease(clock / 1.1f);
            eyes.Position -= new Vector3(0f, 0.055f * c, 0f);
            eyes.Rotation = framing * SpaceMath.Euler(7f * c, 0f, -12f * c);
        }
    }

    private void PresentRestraint()
    {
        // The cloth comes in 0.95 s into Still and its coverage reaches the end of its ease at 1.2
        // s. Until coverage is nearly full, RestraintView keeps the room drawn behind it.
        bool near = Seated && (Current == Beat.Strike || (Current == Beat.Still && clock >= 0.95f));
        if (!near)
        {
            pressureView?.Hide();
            return;
        }
        pressureView ??= makeView();
        if (Current == Beat.Still) pressureView.Present(Struggle.Oxygen, 0f, Effort, SpaceMath.Ease(4f * (clock - 0.95f)));
        else pressureView.Present(Struggle.Oxygen, Struggle.Elapsed, Effort, 1f);
    }
}
