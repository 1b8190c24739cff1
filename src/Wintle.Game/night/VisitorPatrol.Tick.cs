/*
 * Advances the visitor by one step for each call of Tick while the night is being played. Tick
 * counts timer down, then StepMotion runs the one case for Current, which moves the anchor through
 * MoveTo and Face and switches motion through Change when a target is reached or the timer runs
 * out. A visit starts from Rest, where RestCampaign or RestEndless decides when, and usually runs
 * from Travel and Signal through a watch to Leave and Recede, whose end calls CompleteVisit and
 * returns to Rest. Route and StartAmbient fill path, and the walking cases consume it through
 * waypoint.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Game.Room;

namespace Wintle.Game.Night;

public sealed partial class VisitorPatrol
{
    private const float ArriveDistance = 0.025f;

    /// <summary>One simulation step: her motion, the door and curtain, her body and what she can see.</summary>
    public void Tick(float dt, NightState state)
    {
        if (state == null || state.Mode != NightState.Phase.Playing) return;
        // Written as a negated comparison so that NaN is caught along with negative values. A bad
        // step becomes zero, so the tick still runs but no time passes.
        if (!(dt >= 0f) || !float.IsFinite(dt)) dt = 0f;
        bool endless = rules.IsEndless && endlessSchedule != null;
        if (endless && Frozen)
        {
            // The schedule keeps receiving the elapsed time with false, where RestEndless passes
            // restOver, and the result is ignored. The return comes before the countdown, so her
            // timer and position stand still.
            endlessSchedule!.Take(state.Elapsed, false);
            CanSee = false;
            Speed = 0f;
            return;
        }
        if (endless && Current != Motion.Rest) endlessSchedule!.Take(state.Elapsed, false);

        Vector3 before = Anchor.Position;
        // Runs before StepMotion, so a case that must hold its countdown while she walks adds the
        // same dt back.
        timer -= dt;
        PhaseTime += dt;
        // Warning time already gathered on the approach is later subtracted from the length of
        // Signal.
        if (Current == Motion.Signal || (Current == Motion.Travel && ApproachProgress > 0f)) WarningElapsed += dt;

        if (state.Breathing)
        {
            // Everything holds still while the player breathes; only her eyes and gaze keep working.
            Speed = 0f;
            FaceEyes(dt);
            Animate(dt, 0f, state);
            UpdateVision(dt);
            Observe(dt, state);
            return;
        }

        // Reached only once Breathing is off, because the branch above returns first. Each rise of
        // the counter ends the visit once, and clearing lookBackPending makes Exit go straight
        // outside instead of stopping at the door frame.
        if (state.BreathChecks > breaths)
        {
            breaths = state.BreathChecks;
            lookBackPending = false;
            Change(Point == Place.Door ? Motion.Exit : Motion.Leave, 0f);
        }

        StepMotion(dt, state);
        EaseOpenings(dt);

        // Measured from the distance really covered, so it drops to zero on arrival. The 0.001
        // floor avoids dividing by zero when dt is 0.
        Speed = Vector3.Distance(Anchor.Position, before) / MathF.Max(dt, 0.001f);
        Animate(dt, Speed, state);
        UpdateVision(dt);
        Observe(dt, state);
    }

    private void Observe(float dt, NightState state)
    {
        var endless = Endless;
        // Without endless rules she observes on every call; with them only when learning is on.
        if (endless == null || endless.learning) Memory.Observe(dt, CanSee, state);
    }

    private void StepMotion(float dt, NightState state)
    {
        switch (Current)
        {
            case Motion.Rest:
                if (rules.IsEndless) RestEndless(state);
                else RestCampaign(state);
                break;

            case Motion.Travel:
                // At most one waypoint is passed per tick. Route puts her ring point first, and
                // reaching the last point ends the walk in the same tick.
                if (waypoint < path.Count && MoveTo(path[waypoint], 1.12f, dt)) waypoint++;
                if (waypoint >= path.Count)
                {
                    if (customDismiss) Change(Motion.Leave, 0f);
                    else Change(Motion.Signal, MathF.Max(0.1f, RequiredWarningSeconds - WarningElapsed));
                }
                break;

            case Motion.Signal:
                FaceEyes(dt);
                if (timer <= 0f)
                {
                    // Counted when the warning ends, not when the visit completes. RestCampaign
                    // offers no pass-by until this is at least 1.
                    inspection++;
                    Change(Point == Place.Door ? Motion.Enter : Motion.Watch, watchTime);
                }
                break;

            case Motion.Enter:
                if (MoveTo(DoorFramePosition, 0.72f, dt)) Change(Motion.Peek, ActiveRules?.peek ?? 1.35f);
                break;

            case Motion.Peek:
                FaceEyes(dt);
                if (timer <= 0f) Change(Motion.Watch, watchTime);
                break;

            case Motion.Watch:
                StepWatch(dt, state);
                break;

            case Motion.Close:
                if (Point == Place.Door) MoveTo(ClosePosition, 0.45f, dt);
                FaceEyes(dt);
                if (timer <= 0f && !state.Breathing) Change(Point == Place.Door ? Motion.Exit : Motion.Leave, 0f);
                break;

            case Motion.Exit:
                // The first pass stops at the door frame and goes through Hesitate and LookBack.
                // The flag is cleared there, so the second entry into Exit takes the other branch
                // and leaves.
                if (lookBackPending)
                {
                    if (MoveTo(DoorFramePosition, 0.8f, dt))
                    {
                        lookBackPending = false;
                        Change(Motion.Hesitate, 0.55f);
                    }
                }
                else if (MoveTo(RoomLayout.DoorOutside, 0.8f, dt)) Change(Motion.Leave, 0f);
                break;

            case Motion.Hesitate:
                Face(SpaceMath.Forward, dt);
                if (timer <= 0f) Change(Motion.LookBack, ActiveRules?.lookBackHold ?? 1.65f);
                break;

            case Motion.LookBack:
                FaceEyes(dt);
                if (timer <= 0f)
                    Change(Intent == InspectionIntent.Recheck && !finalActive ? Motion.ReturnCheck : Motion.Exit, 3.2f);
                break;

            case Motion.ReturnCheck:
                // Adding dt back cancels Tick's countdown, so the hold is spent only at the
                // bedside and not on the way there.
                if (!MoveTo(Bedside, 0.86f, dt)) timer += dt;
                FaceEyes(dt);
                if (timer <= 0f) Change(Motion.Exit, 0f);
                break;

            case Motion.Leave:
                // Route has already set ringIndex to the destination, so this is the ring point of
                // the place she is visiting.
                if (MoveTo(RoomLayout.Gallery[ringIndex], 0.95f, dt))
                {
                    if (finalActive) Change(Motion.FinalWalkAway, 0f);
                    else
                    {
                        Vector3 p = RoomLayout.Gallery[ringIndex];
                        Vector3 towards = RoomLayout.Gallery[(ringIndex + 1) % RoomLayout.Gallery.Count] - p;
                        float length = towards.Length();
                        // Steps back towards the next ring point, by 2 m at most. A neighbour 5 m
                        // away gives a factor of 0.4, and a nearer one is used as it is.
                        retreatTarget = length <= 2f ? p + towards : p + towards * (2f / length);
                        Change(Motion.Recede, 0f);
                    }
                }
                break;

            case Motion.Recede:
                // MoveTo stays true while she stands on the target, so she waits here until both
                // openings are almost shut before the visit counts as complete.
                if (MoveTo(retreatTarget, 0.95f, dt) && DoorOpen < 0.01f && CurtainOpen < 0.01f)
                {
                    CompleteVisit(state);
                    bool finalWaiting = state.FinalInspectionDue && !state.FinalInspectionStarted;
                    // With nextInspectionAt 130 and 100 s elapsed she rests 30 s; at 125 s the
                    // minimum of 8 applies. A waiting final inspection shortens the rest to 2 s.
                    Change(Motion.Rest, finalWaiting ? 2f : MathF.Max(8f, nextInspectionAt - state.Elapsed));
                }
                break;

            case Motion.FinalWalkAway:
                if (MoveTo(RoomLayout.Gallery[1], 1.05f, dt) && DoorOpen < 0.01f)
                {
                    CompleteVisit(state);
                    finalActive = false;
                    // She walked directly to this point without Route, so the index must be set to
                    // match or the next route would start from the wrong place.
                    ringIndex = 1;
                    state.CompleteFinalInspection();
                    Change(Motion.Rest, MathF.Max(8f, nextInspectionAt - state.Elapsed));
                }
                break;

            case Motion.PassBy:
                if (waypoint < path.Count && MoveTo(path[waypoint], 1.05f, dt))
                {
                    waypoint++;
                    // StartAmbient lays out three points, so 2 means the middle one was just
                    // reached. AmbientLeave later goes on from this same waypoint.
                    if (waypoint == 2 && ambientPauses)
                    {
                        Change(Motion.OutsidePause, 1.05f);
                        break;
                    }
                }
                if (waypoint >= path.Count) Change(Motion.Rest, MathF.Max(1.1f, nextInspectionAt - state.Elapsed));
                break;

            case Motion.OutsidePause:
                if (timer <= 0f) Change(Motion.AmbientLeave, 0f);
                break;

            case Motion.AmbientLeave:
                if (waypoint >= path.Count || MoveTo(path[waypoint], 1.05f, dt))
                    Change(Motion.Rest, MathF.Max(1.1f, nextInspectionAt - state.Elapsed));
                break;

            case Motion.OpeningWatch:
                FaceEyes(dt);
                if (timer <= 0f) Change(Motion.OpeningExit, 0f);
                break;

            case Motion.OpeningExit:
                if (MoveTo(RoomLayout.DoorOutside, 0.8f, dt)) Change(Motion.OpeningLeave, 0f);
                break;

            case Motion.OpeningLeave:
                if (MoveTo(RoomLayout.Gallery[1], 1.05f, dt))
                {
                    ringIndex = 1;
                    state.CompleteOpening();
                    Change(Motion.Rest, 4.5f);
                }
                break;
        }
    }

    private void StepWatch(float dt, NightState state)
    {
        // At a window the watch time runs while she moves; at the door it is held until she
        // reaches WatchPoint.
        if (Point != Place.Door) MoveTo(PeekPosition(Point), 0.45f, dt);
        else if (!MoveTo(WatchPoint, 0.82f, dt)) timer += dt;

        if (SurveyTarget() is Vector3 gaze) Face(gaze - Anchor.Position, dt);
        else FaceEyes(dt);

        if (timer > 0f) return;
        if (WantsCloseLook(state))
        {
            Style = InspectionStyle.Bedside;
            Change(Motion.Close, ActiveRules?.close ?? (Point == Place.Door ? 12f : 6.5f));
        }
        else Change(Point == Place.Door ? Motion.Exit : Motion.Leave, 0f);
    }

    private bool WantsCloseLook(NightState state)
    {
        if (Introduction || finalActive || !state.Covered) return false;
        var endless = Endless;
        if (endless == null) return state.Anxiety > 45f || state.Suspicion > 18f;
        // Both thresholds must be strictly exceeded to count, but either one is enough. Endless
        // rules with breathing off never lead to a close look.
        return endless.breathing && (state.Anxiety > endless.anxietyThreshold || state.Suspicion > endless.suspicionThreshold);
    }

    private Vector3 WatchPoint => Style switch
    {
        InspectionStyle.Doorway => DoorFramePosition,
        InspectionStyle.RoomSurvey => SurveyPosition,
        _ => Bedside,
    };

    /// <summary>The gaze point of a room survey once she stands at the survey point, by the time already watched.</summary>
    private Vector3? SurveyTarget()
    {
        if (Point != Place.Door || Style != InspectionStyle.RoomSurvey || Current != Motion.Watch) return null;
        if (Vector3.Distance(Anchor.Position, SurveyPosition) > 0.08f) return null;
        // StepWatch holds the timer during the walk, so this counts only time spent at the survey
        // point. With watchTime 5 and timer 3.5 it is 1.5, which selects the second gaze point.
        float watched = watchTime - timer;
        if (watched < 1.2f) return new Vector3(-2.4f, 1.2f, 0.4f);
        if (watched < 2.8f) return new Vector3(-0.4f, 1.7f, 2.9f);
        return RoomLayout.Eyes;
    }

    private void RestCampaign(NightState state)
    {
        if (state.FinalInspectionCleared) return;
        bool finalWaiting = state.FinalInspectionDue && !state.FinalInspectionStarted;
        // Only ever shortens the rest, so a final inspection falling due midway does not wait out
        // a long countdown.
        if (finalWaiting) timer = MathF.Min(timer, 2f);
        if (inspection >= 1 && !ambientOffered && !finalWaiting && timer > 0f && timer <= 8f && state.Elapsed - lastClearedAt > 3.5f)
        {
            // Pass-bys alternate: count 0 walks through, count 1 pauses, count 2 walks through
            // again.
            bool pause = ambientCount % 2 == 1;
            ambientCount++;
            StartAmbient(pause);
            return;
        }
        if (timer <= 0f) StartPlannedInspection(state, null);
    }

    private void RestEndless(NightState state)
    {
        var endless = Endless!;
        // The first visit of a night waits for the schedule only, not for a rest after a visit that never happened.
        bool restOver = ClearedInspections == 0 || state.Elapsed - lastClearedAt >= endless.rest;
        // A manually chosen place goes ahead of the schedule, which is not asked in that tick.
        if (restOver && manualPlace >= 0)
        {
            StartPlannedInspection(state, null);
            return;
        }
        if (endlessSchedule != null && endlessSchedule.Take(state.Elapsed, restOver))
            StartPlannedInspection(state, endlessSchedule.TakenVisit);
    }

    private void CompleteVisit(NightState state)
    {
        Memory.CompleteVisit();
        lastClearedAt = state.Elapsed;
        ClearedInspections++;
    }

    /// <summary>Walks the anchor toward a target; true once within 2.5 cm of it.</summary>
    private bool MoveTo(Vector3 target, float speed, float dt)
    {
        float m = ActiveRules?.moveSpeed ?? 1f;
        Vector3 position = Anchor.Position;
        Vector3 offset = target - position;
        // Within about 4.5 cm horizontally she keeps her heading, so tiny remaining offsets do not
        // turn her.
        if (offset.X * offset.X + offset.Z * offset.Z > 0.002f) Face(offset, dt);
        position = SpaceMath.MoveTowards(position, target, speed * dt * m);
        Anchor.Position = position;
        return Vector3.DistanceSquared(position, target) <= ArriveDistance * ArriveDistance;
    }

    private void Face(Vector3 direction, float dt)
    {
        Vector3 flat = Horizontal(direction);
        // A nearly vertical or zero direction has no usable heading, and normalizing a zero vector
        // would give NaN.
        if (flat.LengthSquared() <= 0.001f) return;
        var look = SpaceMath.LookRotation(Vector3.Normalize(flat), SpaceMath.Up);
        Anchor.Rotation = SpaceMath.Slerp(Anchor.Rotation, look, SpaceMath.Smoothing(3.8f, dt));
    }

    private void FaceEyes(float dt) => Face(room.Eyes.Node.Position - Anchor.Position, dt);

    /// <summary>Plans the walk along the ring to a destination, the shorter way round.</summary>
    private void Route(int destination)
    {
        path.Clear();
        waypoint = 0;
        WarningElapsed = 0f;
        int count = RoomLayout.Gallery.Count;
        // The remainder keeps the sign of its left side in C#, hence the added count. On a ring of
        // 8, going from 6 to 1 gives 3 forward and 5 backward, so the path is 6, 7, 0, 1. Ties go
        // forward. The destination must be a valid ring index, or the loop below would not end.
        int forward = ((destination - ringIndex) % count + count) % count;
        int backward = (count - forward) % count;
        int step = forward <= backward ? 1 : -1;
        int i = ringIndex;
        path.Add(RoomLayout.Gallery[i]);
        while (i != destination)
        {
            i = ((i + step) % count + count) % count;
            path.Add(RoomLayout.Gallery[i]);
        }
        ringIndex = destination;
        Change(Motion.Travel, 0f);
    }

    /// <summary>A pass-by outside her ring point, without looking in.</summary>
    private void StartAmbient(bool pause)
    {
        int count = RoomLayout.Gallery.Count;
        Vector3 p = RoomLayout.Gallery[ringIndex];
        Vector3 a = Toward(p, RoomLayout.Gallery[(ringIndex + count - 1) % count], 1.5f);
        // A pausing pass-by returns the way it came; otherwise she carries on towards the next
        // ring point.
        Vector3 b = pause ? a : Toward(p, RoomLayout.Gallery[(ringIndex + 1) % count], 1.5f);
        path.Clear();
        path.Add(a);
        path.Add(p);
        path.Add(b);
        ambientPauses = pause;
        ambientOffered = true;
        Introduction = false;
        NoticeGrace = 0f;
        WarningElapsed = 0f;
        waypoint = 0;
        Change(Motion.PassBy, 0f);
    }

    private static Vector3 Toward(Vector3 from, Vector3 to, float most)
    {
        Vector3 d = to - from;
        float length = d.Length();
        // Coinciding points take the first branch for any non-negative limit, so the division
        // never sees a zero length.
        return length <= most ? to : from + d * (most / length);
    }
}
