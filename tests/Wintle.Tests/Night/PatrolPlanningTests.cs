/*
 * Checks how the patrol chooses a visit: its place, style, intent, watch time and schedule. Some
 * cases call StartPlannedInspection directly and read the plan without walking it; others step a
 * PatrolRoom until a visit starts. The choice depends on the night's suspicion, on what the
 * patrol's Memory has observed and on the options in force, so each case sets those up before
 * planning.
 */
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Intent = Wintle.Game.Night.VisitorPatrol.InspectionIntent;
using Motion = Wintle.Game.Night.VisitorPatrol.Motion;
using Place = Wintle.Game.Night.VisitorPatrol.Place;
using Style = Wintle.Game.Night.VisitorPatrol.InspectionStyle;

namespace Wintle.Tests.Night;

public sealed class PatrolPlanningTests
{
    /// <summary>
    /// Unlike StartCovered, this leaves the player uncovered, so that ticks in view raise suspicion
    /// and an open phone can be noticed. ConfigureStage comes after BeginRetry.
    /// </summary>
    private static PatrolRoom Uncovered(int stage)
    {
        var room = new PatrolRoom();
        var options = NightOptions.ForStage(stage, NightDifficulty.Normal);
        room.Night.Start(false, options);
        room.Patrol.BeginRetry(options);
        room.Patrol.ConfigureStage(stage);
        return room;
    }

    [Fact]
    public void A_threatened_door_visit_is_a_bedside_listen_whatever_the_door_count()
    {
        var room = Uncovered(1);
        var p = room.Patrol;
        p.StartPlannedInspection(room.Night, null);
        Assert.True(p.Introduction);
        Assert.Equal(Style.Doorway, p.Style);

        // Seven steps are 0.35 s in view, enough to lift suspicion into the range checked below
        // without ending the night.
        for (int i = 0; i < 7; i++) room.Night.Tick(0.05f, true, false);   // seen uncovered
        Assert.InRange(room.Night.Suspicion, 18.5f, 30f);
        p.StartPlannedInspection(room.Night, null);
        Assert.Equal((Style.Bedside, Intent.Listen), (p.Style, p.Intent));
        // Attention lengthens the listen: a value of 0.4, for example, gives 5.4 + 0.6 = 6.0.
        Assert.Equal(5.4f + 1.5f * p.Memory.Attention, p.WatchTime, 4);
    }

    [Fact]
    public void Once_every_place_is_known_a_remembered_phone_glow_brings_every_visit_to_the_door()
    {
        var room = Uncovered(2);
        var p = room.Patrol;
        room.Night.OpenTask();
        // Half a second of observing the open phone is enough to reach a glow of 0.3. Memory is
        // fed directly, so no patrol step is needed.
        for (int i = 0; i < 10; i++) p.Memory.Observe(0.05f, true, room.Night);
        Assert.True(p.Memory.PhoneGlow >= 0.3f);
        var places = new List<Place>();
        for (int i = 0; i < 6; i++)
        {
            p.StartPlannedInspection(room.Night, null);
            places.Add(p.Point);
        }
        // The glow does not override the first plan, which still goes to PillowWindow. From the
        // second on, it brings each of them to the door.
        Assert.Equal(new[] { Place.PillowWindow, Place.Door, Place.Door, Place.Door, Place.Door, Place.Door }, places);
    }

    [Fact]
    public void The_final_inspection_is_a_door_listen_of_38_s_and_on_night_3_she_looks_back()
    {
        var room = new PatrolRoom();
        room.StartCovered(NightOptions.ForStage(3, NightDifficulty.Normal), 3);
        // Credits 250 s of watching directly to the phone to complete its goal, without running
        // the night's own tick.
        for (int i = 0; i < 5000; i++) room.Night.Phone.Tick(0.05f, true);
        Assert.True(room.Night.Phone.Complete);
        var p = room.Patrol;
        Assert.True(room.StepUntil(() => p.FinalInspection, 300));
        Assert.Equal((Place.Door, Style.Bedside, Intent.Listen), (p.Point, p.Style, p.Intent));
        Assert.Equal(3.8f, p.WatchTime);
        Assert.True(p.LookBackPending);
        Assert.False(p.Introduction);

        bool lookedBack = false;
        // Remembers a LookBack seen along the way, since she is already resting when the
        // inspection counts as cleared.
        Assert.True(room.StepUntil(() => { lookedBack |= p.Current == Motion.LookBack; return room.Night.FinalInspectionCleared; }, 60));
        Assert.True(lookedBack);
        Assert.Equal(1, p.RingIndex);
        Assert.Equal(Motion.Rest, p.Current);
    }

    [Fact]
    public void Live_rule_change_restarts_the_schedule_only_when_the_timing_changed()
    {
        var rules = new EndlessOptions { timing = 1, minInterval = 45, firstVisit = 30 };
        var room = new PatrolRoom();
        room.StartCovered(new NightOptions(rules), 3);
        var p = room.Patrol;
        room.StepUntil(() => room.Night.Elapsed >= 10f, 20);
        var schedule = p.EndlessTiming;

        var calmer = rules.Copy();
        // The watch time is not part of the timing, so the same schedule object must survive and
        // keep its place.
        calmer.watch = 9f;
        p.ApplyEndlessRules(new NightOptions(calmer), room.Night.Elapsed);
        Assert.Same(schedule, p.EndlessTiming);

        // The player starts covered, so this toggle uncovers. The 20 steps give the duvet 1 s to
        // come down before the phone is opened and observed, or there might be no glow to forget.
        room.Night.ToggleCover();
        for (int i = 0; i < 20; i++) room.Night.Tick(0.05f, false, false);   // the duvet comes down
        room.Night.OpenTask();
        p.Memory.Observe(0.05f, true, room.Night);
        Assert.True(p.Memory.PhoneGlow > 0f);
        var retimed = calmer.Copy();
        // A new interval builds a new schedule from the current time: changed at about 11 s, with
        // firstVisit 30, the next visit is due at about 41. Turning learning off also clears the
        // remembered glow.
        retimed.minInterval = 60;
        retimed.learning = false;
        p.ApplyEndlessRules(new NightOptions(retimed), room.Night.Elapsed);
        Assert.NotSame(schedule, p.EndlessTiming);
        Assert.Equal(room.Night.Elapsed, p.EndlessTiming!.Origin, 4);
        Assert.Equal(room.Night.Elapsed + 30, p.EndlessTiming.NextAt, 4);
        Assert.Equal(0f, p.Memory.PhoneGlow);
    }

    [Fact]
    public void A_scripted_visit_overrides_the_place_watch_and_door_style_for_that_visit()
    {
        var rules = new EndlessOptions { timing = 2, timeline = "5,40", useEvents = true };
        // The event's time matches the first timeline entry. Route 3 means the curtain, and its
        // watch of 7 replaces the general rule for this visit.
        rules.events.Add(new EndlessVisit { at = 5, route = 3, watch = 7f });
        var room = new PatrolRoom();
        room.StartCovered(new NightOptions(rules), 3);
        var p = room.Patrol;
        Assert.True(room.StepUntil(() => p.Current == Motion.Travel, 10));
        Assert.Equal(Place.Curtain, p.Point);
        Assert.Equal(7f, p.WatchTime);
    }
}
