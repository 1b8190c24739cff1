/*
 * Decides what a visit will be before she sets out. StartPlannedInspection settles the place
 * first, then has PlanStaging pick style and intent, and only then works out the watch time and
 * look-back that depend on them. Later assignments overrule earlier ones, so the order of the
 * lines is the order of precedence, with endless rules last. CustomPlace replaces the campaign's
 * choice of place on endless nights.
 */
using Wintle.Game.Night.Endless;
using Wintle.Game.Room;

namespace Wintle.Game.Night;

public sealed partial class VisitorPatrol
{
    /// <summary>Plans a visit (place, staging, watch time, look-back, next due time) and sets her walking there.</summary>
    public void StartPlannedInspection(NightState state, EndlessVisit? visit)
    {
        if (state == null) return;
        var endless = Endless;
        activeVisit = visit;
        visitRules = visit != null && endless != null ? visit.Apply(endless) : null;
        ambientOffered = false;
        if (endless != null) customDismiss = false;

        Place place;
        if (state.FinalInspectionDue && !state.FinalInspectionStarted)
        {
            finalActive = true;
            state.BeginFinalInspection();
            place = Place.Door;
        }
        else
        {
            finalActive = false;
            place = schedule.Next(state.Progress);
        }

        // Next has already recorded its own pick, so swapping in the door leaves the schedule's
        // last place and visit count as drawn.
        if (!finalActive && Memory.PhoneGlow >= 0.3f && schedule.AllPlacesVisited) place = Place.Door;
        if (endless != null) place = CustomPlace();
        Point = place;

        if (finalActive || endless != null)
        {
            Introduction = false;
            NoticeGrace = 0f;
        }
        else
        {
            Introduction = schedule.LastWasIntroduction;
            NoticeGrace = Introduction ? DifficultyRules.NoticeGrace(rules.Difficulty) : 0f;
        }

        PlanStaging(state, place);
        Memory.BeginVisit(state);

        // Whichever is further along counts: 30 % watched at NightProgress 0.59 gives 59, which is
        // late but short of Watch's extra second above 60.
        float progress = MathF.Max(state.Progress, state.NightProgress * 100f);
        late = progress >= 58f;
        watchTime = schedule.Watch(progress);
        Route(RingPoint(place));
        // Counted from this planning moment, not from the visit's end. Interval reads the visit
        // count that Next raised and draws after Watch from the same generator, so reordering the
        // calls changes the night.
        nextInspectionAt = state.Elapsed + schedule.Interval(state.NightProgress);

        bool window = place != Place.Door;
        // The last matching line wins: a calm first door visit staged as Doorway goes from 3.2 to
        // 2.2 s, while a Listen visit at Attention 0.5 lasts 5.4 + 0.75 = 6.15 s.
        if (Introduction) watchTime = window ? 2f : 3.2f;
        if (finalActive) watchTime = 3.8f;
        if (!window && Style == InspectionStyle.RoomSurvey) watchTime = 5.5f;
        if (!window && Style == InspectionStyle.Doorway) watchTime = Introduction ? 2.2f : 3.4f;
        if (!Introduction && !finalActive && Intent == InspectionIntent.Listen) watchTime = 5.4f + 1.5f * Memory.Attention;
        if (Intent == InspectionIntent.Recheck) watchTime = 3.6f;
        if (window && !Introduction) watchTime += 1.8f * Memory.Attention;

        if (window) lookBackPending = false;
        else if (stage > 0) lookBackPending = NightStage.AllowsLookBack(stage) && (finalActive || !Introduction);
        else lookBackPending = !Introduction && (finalActive || (late && inspection % 2 == 1));

        var active = ActiveRules;
        if (active != null)
        {
            watchTime = active.watch;
            lookBackPending = !window && active.lookBack;
        }
    }

    private void PlanStaging(NightState state, Place place)
    {
        bool threatened = state.Suspicion > 18f || Memory.Attention >= 0.28f;
        Style = InspectionStyle.Bedside;
        if (place != Place.Door)
        {
            Intent = InspectionIntent.Survey;
            return;
        }
        if (finalActive)
        {
            Intent = InspectionIntent.Listen;
            return;
        }

        // Window and final visits returned above, so only ordinary door visits advance the rota; a
        // threatened one uses up its turn too.
        int k = doorVisits++;
        if (threatened) Intent = InspectionIntent.Listen;
        else
        {
            switch (k % 3)
            {
                case 0: Style = InspectionStyle.Doorway; Intent = InspectionIntent.Glance; break;
                case 1: Style = InspectionStyle.RoomSurvey; Intent = InspectionIntent.Survey; break;
                default: Intent = InspectionIntent.Listen; break;
            }
        }
        // A gap above 1 prevents rechecks on consecutive inspections: after one at 4, 5 is refused
        // and 6 may pass.
        if (!Introduction && stage == 3 && Memory.Attention >= 0.3f && inspection - lastRecheck > 1)
        {
            Style = InspectionStyle.Bedside;
            Intent = InspectionIntent.Recheck;
            lastRecheck = inspection;
        }

        var active = ActiveRules;
        if (active == null) return;
        switch (active.doorStyle)
        {
            case 1: Style = InspectionStyle.Doorway; Intent = InspectionIntent.Glance; break;
            case 2: Style = InspectionStyle.RoomSurvey; Intent = InspectionIntent.Survey; break;
            case 3: Style = InspectionStyle.Bedside; Intent = InspectionIntent.Listen; break;
        }
        if (!(Endless?.recheck ?? true) && Intent == InspectionIntent.Recheck) Intent = InspectionIntent.Listen;
    }

    /// <summary>The endless place choice: the player's request, a fixed route, in turn, or at random.</summary>
    public Place CustomPlace()
    {
        var active = ActiveRules;
        int route = active?.route ?? 0;
        int place;
        if (manualPlace >= 0) place = manualPlace;
        else if (route is 2 or 3 or 4) place = route - 2;
        else if (route == 1) place = (endlessLast + 1) % 3;
        else
        {
            place = endlessRandom.Next(3);
            // Adding 1 or 2 modulo 3 always leaves the last place: a repeated 1 becomes 2 or 0.
            // Only route 0 avoids repeats here.
            if (route == 0 && place == endlessLast) place = (place + 1 + endlessRandom.Next(2)) % 3;
        }
        endlessLast = place;
        manualPlace = -1;
        return (Place)place;
    }
}
