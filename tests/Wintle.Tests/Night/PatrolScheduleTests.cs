/*
 * Checks which places the patrol visits, in what order and when, and the basic test of whether she
 * can see. Trace plays a whole covered night through PatrolRoom and turns each new cue into text,
 * so that a night can be compared with a stored string. The other tests ask PatrolSchedule
 * directly, with no room or night, using the fixed seed 47 where a seed is needed.
 */
using System.Text;
using Wintle.Game.Night;
using Motion = Wintle.Game.Night.VisitorPatrol.Motion;
using Place = Wintle.Game.Night.VisitorPatrol.Place;

namespace Wintle.Tests.Night;

public sealed class PatrolScheduleTests
{
    /// <summary>
    /// Every planned visit of a covered night (place, * for an introduction, watch time, seconds to the next visit),
    /// every pass-by ("pass", "pause" when she stops outside), and how the night ended.
    /// Along the way: a window visit never opens the door and a door visit never moves the curtain.
    /// </summary>
    private static string Trace(int stage)
    {
        var room = new PatrolRoom();
        room.StartCovered(NightOptions.ForStage(stage, NightDifficulty.Normal), stage);
        var trace = new StringBuilder();
        int serial = -1;
        // The cap of 8000 steps is 400 s, more than the 300 s these nights last, so it only stops
        // a night that fails to end.
        for (int i = 0; i < 8000 && room.Night.Mode == NightState.Phase.Playing; i++)
        {
            room.Step();
            var p = room.Patrol;
            // Both checks come before the cue filter below, so they hold for every step and not
            // just for those that add to the trace.
            if (p.Point != Place.Door) Assert.Equal(0f, p.DoorOpen);
            if (p.Point != Place.Curtain) Assert.Equal(0f, p.CurtainOpen);
            // The serial changes with each new cue, so a motion lasting many steps is written
            // once.
            if (p.CueSerial == serial) continue;
            serial = p.CueSerial;
            if (p.Current == Motion.Travel)
                trace.Append($"{p.Point}{(p.Introduction ? "*" : "")} {p.WatchTime:0.00} {p.NextInspectionAt - room.Night.Elapsed:0.00}; ");
            else if (p.Current == Motion.PassBy) trace.Append("pass; ");
            else if (p.Current == Motion.OutsidePause) trace.Append("pause; ");
        }
        trace.Append($"{room.Night.Ending} {room.Night.Elapsed:0.0} breaths {room.Night.BreathChecks}");
        return trace.ToString();
    }

    /// <summary>
    /// In the stored text, "Door* 2.20 62.58" means an introduction at the door, watched for 2.20
    /// s, with the next planned visit 62.58 s away.
    /// </summary>
    [Theory]
    [InlineData(1, "Door* 2.20 62.58; pass; Door 5.50 55.65; pass; pause; Door 5.40 76.75; pass; Door 3.40 50.85; pass; pause; Door 5.50 58.76; time 300.0 breaths 4")]
    [InlineData(3, "PillowWindow* 2.00 62.58; pass; Curtain* 2.00 55.65; pass; pause; Door* 2.20 76.75; pass; Curtain 4.65 55.84; pass; pause; PillowWindow 6.62 55.67; time 300.0 breaths 2")]
    public void Seed_47_night_replays_the_same_places_watch_times_and_intervals(int stage, string golden)
    {
        // Two fresh nights are compared before the stored text, so a failure shows whether the
        // night varies between runs or has changed as a whole.
        string first = Trace(stage);
        Assert.Equal(first, Trace(stage));
        Assert.Equal(golden, first);
    }

    [Theory]
    [InlineData(1, "Door Door Door")]
    [InlineData(2, "PillowWindow Door")]
    [InlineData(3, "PillowWindow Curtain Door")]
    public void Each_night_visits_its_places_in_order_then_never_the_same_twice_running(int stage, string firstPlaces)
    {
        var schedule = new PatrolSchedule(47);
        schedule.ConfigureStage(stage);
        var seen = new List<Place>();
        for (int i = 0; i < 40; i++) seen.Add(schedule.Next(0));
        int known = NightStage.Places(stage);
        Assert.Equal(firstPlaces, string.Join(" ", seen.Take(Math.Max(known, 3)).Take(firstPlaces.Split(' ').Length)));
        // Stage 1 is left out because the door is its only place and has to repeat. Starting at
        // known also compares the last introduction with the first free choice.
        for (int i = known; i < seen.Count && stage > 1; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        Assert.True(schedule.AllPlacesVisited);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(16f, 2)]
    [InlineData(45f, 3)]
    public void Without_a_stage_the_watch_progress_opens_more_places(float progress, int places)
    {
        var schedule = new PatrolSchedule(47);
        var seen = new HashSet<Place>();
        // Progress stays fixed over 30 draws, so the number of different places seen is the number
        // open at that progress.
        for (int i = 0; i < 30; i++) seen.Add(schedule.Next(progress));
        Assert.Equal(places, seen.Count);
    }

    /// <summary>
    /// Facing is the cosine of the angle off her line of sight: 0.6 is about 53° and passes.
    /// Distance 13 or a blocked line fails even when she faces straight ahead.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 10f, false, true)]
    [InlineData(0.48f, 10f, false, false)]   // about 61° off is the edge
    [InlineData(0.342f, 2f, false, false)]   // 70° away
    [InlineData(1f, 13f, false, false)]
    [InlineData(1f, 2f, true, false)]
    public void Static_sight_test(float facing, float distance, bool blocked, bool visible) =>
        Assert.Equal(visible, PatrolSchedule.Visible(facing, distance, blocked));
}
