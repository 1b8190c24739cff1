/*
 * Runs the visitor's patrol in a PatrolRoom and checks how she moves between motions: travelling,
 * watching, leaving, receding and resting. Most cases set rules that force one route, step the
 * room until a motion or condition is reached, then act on the patrol and check what follows.
 * Predicates given to StepUntil often record what they see as well, which catches motions that
 * would be over by the time the loop returns. Night, patrol, rig and body belong to the same room,
 * so a step moves them together.
 */
using System.Numerics;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Motion = Wintle.Game.Night.VisitorPatrol.Motion;
using Place = Wintle.Game.Night.VisitorPatrol.Place;

namespace Wintle.Tests.Night;

public sealed class PatrolMotionTests
{
    /// <summary>
    /// Starts with the player already covered, so that visits can run their course without
    /// suspicion from an exposed player.
    /// </summary>
    private static PatrolRoom Endless(Action<EndlessOptions> edit)
    {
        var rules = new EndlessOptions();
        edit(rules);
        var room = new PatrolRoom();
        room.StartCovered(new NightOptions(rules), 3);
        return room;
    }

    [Fact]
    public void Recede_waits_for_the_door_to_swing_shut_before_the_visit_counts()
    {
        // A high moveSpeed brings her to the retreat point before the door has closed, which
        // creates the wait under test. The short watch and peek only make the visit brief.
        var room = Endless(r => { r.route = 2; r.doorStyle = 1; r.moveSpeed = 5f; r.firstVisit = 1f; r.watch = 0.5f; r.peek = 0.1f; r.lookBack = false; });
        var p = room.Patrol;
        bool waited = false;
        Assert.True(room.StepUntil(() =>
        {
            // Notes a moment when she is receding, standing still and the door is still open. The
            // final state alone could not show that she waited.
            if (p.Current == Motion.Recede && p.Speed == 0f && p.DoorOpen >= 0.01f) waited = true;
            return p.ClearedInspections == 1;
        }, 60));
        Assert.True(waited, "she should stand at her retreat point while the door is still open");
        Assert.Equal(Motion.Rest, p.Current);
        Assert.True(p.DoorOpen < 0.01f);
    }

    [Fact]
    public void A_breath_check_freezes_her_motion_but_not_her_timers_and_a_passed_check_sends_her_away()
    {
        var room = new PatrolRoom();
        room.StartCovered(NightOptions.ForStage(3, NightDifficulty.Normal), 3);
        var p = room.Patrol;
        Assert.True(room.StepUntil(() => room.Night.Breathing, 300), "a close look at a covered, anxious player starts a check");
        Assert.Equal(Motion.Close, p.Current);
        // Stops the room from tapping, so the check stays open during the ten steps below and is
        // not passed halfway.
        room.AnswerBreaths = false;
        Vector3 at = room.Rig.Visitor.Position;
        float timer = p.Timer, phase = p.PhaseTime;
        for (int i = 0; i < 10; i++) room.Step();
        Assert.True(room.Night.Breathing);
        Assert.Equal(at, room.Rig.Visitor.Position);
        // Ten steps of 0.05 s are 0.5 s: Timer falls and PhaseTime rises by that much although her
        // position does not change.
        Assert.Equal(timer - 0.5f, p.Timer, 3);
        Assert.Equal(phase + 0.5f, p.PhaseTime, 3);
        Assert.Equal(0f, room.Body.LastSpeed);
        Assert.True(room.Body.Looking);

        room.AnswerBreaths = true;
        Assert.True(room.StepUntil(() => !room.Night.Breathing, 30));
        // The patrol reacts to the finished check on its next step, so one more is needed. From
        // the door she goes out through Exit; from any other place she starts with Leave.
        room.Step();
        Assert.Equal(p.Point == Place.Door ? Motion.Exit : Motion.Leave, p.Current);
    }

    [Theory]
    [InlineData(1, 2, false)]   // skip: both due visits are dropped while she is frozen
    [InlineData(0, 0, true)]    // wait: the visit stays due and starts once she is free
    public void Frozen_in_an_endless_night_she_stands_still_and_the_busy_rule_handles_due_visits(int busyPolicy, int skipped, bool startsWhenFree)
    {
        // Visits fall due at 30 and 75 s, so stopping at 80 s covers exactly two of them, with the
        // next not due before 120.
        var room = Endless(r => { r.timing = 1; r.minInterval = 45; r.firstVisit = 30; r.busyPolicy = busyPolicy; });
        var p = room.Patrol;
        p.Frozen = true;
        Vector3 at = room.Rig.Visitor.Position;
        room.StepUntil(() => room.Night.Elapsed >= 80f, 100);
        Assert.Equal(at, room.Rig.Visitor.Position);
        Assert.Equal(Motion.Rest, p.Current);
        Assert.Equal(0f, p.DoorOpen);
        Assert.Equal(0f, p.CurtainOpen);
        Assert.Equal(skipped, p.EndlessTiming!.Skipped);

        p.Frozen = false;
        // One step is enough to tell the policies apart: a waiting visit starts at once, while
        // skipped ones leave her resting until the next due time.
        room.Step();
        Assert.Equal(startsWhenFree, p.Current == Motion.Travel);
    }

    [Fact]
    public void The_first_endless_visit_does_not_wait_for_a_long_rest_rule()
    {
        // With a rest of 150 s and a first visit at 30 s, she must set out at about 30. The rest
        // rule does not hold back the first visit.
        var room = Endless(r => { r.rest = 150; r.firstVisit = 30; });
        Assert.True(room.StepUntil(() => room.Patrol.Current == Motion.Travel, 40));
        Assert.InRange(room.Night.Elapsed, 29.9f, 30.2f);
    }

    [Fact]
    public void Dismissed_while_walking_there_she_arrives_and_turns_back_without_signalling()
    {
        var room = Endless(r => { r.route = 3; r.firstVisit = 1; });
        var p = room.Patrol;
        Assert.True(room.StepUntil(() => p.Current == Motion.Travel, 5));
        p.DismissCustomInspection(room.Night);
        bool signalled = false;
        // Collects any Signal on the way, because the motion is already Leave when the loop ends.
        Assert.True(room.StepUntil(() => { signalled |= p.Current == Motion.Signal; return p.Current == Motion.Leave; }, 30));
        Assert.False(signalled);
        Assert.Equal(0, p.Inspections);
        // She still walks to the gallery point for the curtain before turning back, and the visit
        // is not counted as an inspection.
        Assert.True(Vector3.Distance(room.Rig.Visitor.Position, Wintle.Game.Room.RoomLayout.Gallery[2]) < 0.03f);
    }

    [Theory]
    [InlineData(Motion.Watch, Motion.Exit)]
    [InlineData(Motion.Leave, Motion.Leave)]
    [InlineData(Motion.Recede, Motion.Recede)]
    public void Dismissed_at_the_door_she_goes_out_and_never_reopens_the_door_once_leaving(Motion when, Motion then)
    {
        var room = Endless(r => { r.route = 2; r.doorStyle = 1; r.firstVisit = 1; r.watch = 3f; r.lookBack = false; });
        var p = room.Patrol;
        Assert.True(room.StepUntil(() => p.Current == when, 60));
        float door = p.DoorOpen;
        p.DismissCustomInspection(room.Night);
        Assert.Equal(then, p.Current);
        // Only the Leave and Recede cases go on to the door check. Dismissed while watching, she
        // still has to pass through Exit.
        if (when == Motion.Watch) return;
        // Compares with the previous step over 2 s, so even a brief reopening fails.
        for (int i = 0; i < 40; i++)
        {
            room.Step();
            Assert.True(p.DoorOpen <= door, "the door only closes");
            door = p.DoorOpen;
        }
    }

    [Fact]
    public void Endless_route_in_turn_cycles_and_a_manual_request_wins_once()
    {
        var room = Endless(r => r.route = 1);
        var p = room.Patrol;
        var seen = new List<Place> { p.CustomPlace(), p.CustomPlace(), p.CustomPlace(), p.CustomPlace() };
        p.RequestCustomInspection(Place.Curtain);
        seen.Add(p.CustomPlace());
        seen.Add(p.CustomPlace());
        // Three places repeat in order, and the request takes the fifth call only. The sixth is
        // Door, which follows the requested Curtain, and not PillowWindow, which would have
        // followed the fourth call.
        Assert.Equal(new[] { Place.Door, Place.PillowWindow, Place.Curtain, Place.Door, Place.Curtain, Place.Door }, seen);
    }

    [Fact]
    public void The_body_is_driven_in_order_and_rests_with_an_emote_after_a_look_in()
    {
        var room = new PatrolRoom();
        room.StartCovered(NightOptions.ForStage(1, NightDifficulty.Normal), 1);
        var p = room.Patrol;
        // A non-null list makes the body record its calls; it is set back to null after one step,
        // so later steps are not recorded.
        room.Body.Calls = new List<string>();
        room.Step();
        // The order is part of the check: context, emote, intent and inspection are all set before
        // Animate runs.
        Assert.Equal(new[] { "SetContext", "StopEmote", "SetIntent", "SetInspection", "Animate" }, room.Body.Calls);
        room.Body.Calls = null;

        Assert.True(room.StepUntil(() => p.Current == Motion.Hesitate || p.Current == Motion.Signal, 30));
        Assert.True(room.StepUntil(() => p.ClearedInspections == 1, 60));
        Assert.Equal(Motion.Rest, p.Current);
        Assert.Equal(1, room.Body.Emotes);
    }

    [Fact]
    public void Opening_looks_in_with_the_lamp_fading_then_walks_away_and_rests()
    {
        var room = new PatrolRoom();
        var options = NightOptions.ForStage(1, NightDifficulty.Normal);
        room.Night.Start(true, options);
        // The night and the patrol are started separately and must get the same options. The
        // patrol begins with the door and the opening light both at 1.
        room.Patrol.BeginOpening(options);
        var p = room.Patrol;
        Assert.Equal(1f, p.DoorOpen);
        Assert.Equal(1f, p.OpeningLight);
        // At 1.3 s the light must be partway down, which rules out both a sudden switch and a fade
        // that has not begun.
        room.StepUntil(() => p.PhaseTime >= 1.3f, 5);
        Assert.InRange(p.OpeningLight, 0.3f, 0.7f);
        Assert.True(room.StepUntil(() => p.Current == Motion.Rest, 30));
        // Nothing here calls CompleteOpening, so the room's own steps must have ended the night's
        // opening by the time she rests.
        Assert.False(room.Night.Opening);
        Assert.Equal(1, p.RingIndex);
        Assert.Equal(4.5f, p.Timer, 2);
    }
}
