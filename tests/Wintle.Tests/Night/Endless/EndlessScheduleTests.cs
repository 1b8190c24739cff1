/*
 * Checks when EndlessSchedule hands out visits and which scripted visit goes with each. The
 * schedule is driven by repeated Take calls with the current time and whether a visit can start; a
 * true result moves NextAt on and sets TakenVisit. Most tests use the default numbers: first visit
 * at 30, intervals of 45 to 90, and a timeline of 30, 75, 120 with a cycle of 180. The closing
 * tests cover EndlessVisit itself, its accepted ranges and how Apply lays it over the rules.
 */
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Xunit;

namespace Wintle.Tests.Night.Endless;

public sealed class EndlessScheduleTests
{
    private const double Step = 0.05;

    /// <summary>Steps night time as the patrol does and records when visits are handed out.</summary>
    private static List<double> Run(EndlessSchedule schedule, double until, Func<double, bool>? available = null)
    {
        var taken = new List<double>();
        // Time is computed from the step index rather than summed, so rounding errors do not build
        // up, and taken times are rounded to let tests compare them with plain numbers.
        for (var i = 0; i * Step <= until; i++)
        {
            var now = i * Step;
            if (schedule.Take(now, available?.Invoke(now) ?? true)) taken.Add(Math.Round(now, 3));
        }
        return taken;
    }

    [Fact]
    public void Random_intervals_start_at_first_visit_and_repeat_on_every_run()
    {
        var first = new EndlessSchedule(new EndlessOptions(), 0);
        var second = new EndlessSchedule(new EndlessOptions(), 0);

        var taken = Run(first, 1000);

        Assert.Equal(30, taken[0]);
        Assert.True(taken.Count > 8);
        // The next visit counts from the moment the last was taken, and a due time between two
        // steps is noticed at the later one, so a gap can exceed 90 by up to one step.
        foreach (var (a, b) in taken.Zip(taken.Skip(1))) Assert.InRange(b - a, 45 - 1e-6, 90 + Step);
        Assert.Equal(taken, Run(second, 1000));

        // The draws are the seeded generator's, in order.
        var schedule = new EndlessSchedule(new EndlessOptions(), 0);
        // The default seed is 47. The expected value is taken time plus minimum plus draw times
        // 45, the width of the range, so building the schedule must not use up a draw.
        var random = new Random(47);
        Assert.True(schedule.Take(30, true));
        Assert.Equal(30 + 45 + random.NextDouble() * 45, schedule.NextAt, 9);
    }

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(1, 1.0 / 3)]
    [InlineData(2, 2.0 / 3)]
    public void Random_modes_lean_toward_short_or_long_intervals(int mode, double expectedMean)
    {
        // A range of 1 to 101 lets each interval be scaled to 0 to 1 by taking off 1 and dividing
        // by 100. With 4000 draws the average strays by roughly 0.005, well within the 0.03
        // allowed.
        var rules = new EndlessOptions { randomMode = mode, minInterval = 1, maxInterval = 101 };
        var schedule = new EndlessSchedule(rules, 0);

        var mean = Enumerable.Range(0, 4000).Select(_ => (schedule.Interval() - 1) / 100).Average();

        Assert.InRange(mean, expectedMean - 0.03, expectedMean + 0.03);
    }

    [Fact]
    public void Fixed_interval_visits_come_every_min_interval()
    {
        var schedule = new EndlessSchedule(new EndlessOptions { timing = 1 }, 0);

        Assert.Equal(new double[] { 30, 75, 120, 165 }, Run(schedule, 180));
    }

    [Fact]
    public void Repeating_timeline_adds_a_cycle_each_round_and_counts_from_the_start_time()
    {
        var rules = new EndlessOptions { timing = 2 };

        Assert.Equal(new double[] { 30, 75, 120, 210, 255, 300, 390 }, Run(new EndlessSchedule(rules, 0), 400));

        // Timeline times are relative to the start: 100 + 30 gives 130, and the second round
        // begins at 100 + 180, so its first visit is at 310.
        var late = new EndlessSchedule(rules, 100);
        Assert.Equal(130, late.NextAt);
        Assert.Equal(new double[] { 130, 175, 220, 310 }, Run(late, 320));
        Assert.Equal(1, late.Cycle);
    }

    [Fact]
    public void Stopping_timeline_has_no_visit_after_its_last_time()
    {
        var schedule = new EndlessSchedule(new EndlessOptions { timing = 2, afterTimeline = 2 }, 0);

        Assert.Equal(new double[] { 30, 75, 120 }, Run(schedule, 2000));
        // Infinity stands for no further visit, since no finite time reaches it.
        Assert.Equal(double.PositiveInfinity, schedule.NextAt);
    }

    [Fact]
    public void Timeline_turning_random_draws_intervals_from_the_last_visit()
    {
        var rules = new EndlessOptions { timing = 2, afterTimeline = 1, useEvents = true };
        rules.events.Add(new EndlessVisit { at = 10, watch = 2 });
        var schedule = new EndlessSchedule(rules, 0);

        Assert.True(schedule.Take(10, true));
        Assert.NotNull(schedule.TakenVisit);
        // The switch happens as the last scripted time is taken, not when the next visit falls
        // due. The following visit is therefore 45 to 90 after 10, which is 55 to 100.
        Assert.True(schedule.RandomTail);
        Assert.InRange(schedule.NextAt, 55, 100);

        // After the timeline no scripted visit is handed out, even at a time equal to an event's.
        Assert.True(schedule.Take(schedule.NextAt, true));
        Assert.Null(schedule.TakenVisit);
    }

    [Fact]
    public void Manual_only_is_never_due()
    {
        var schedule = new EndlessSchedule(new EndlessOptions { timing = 3 }, 0);

        Assert.Empty(Run(schedule, 5000));
        // Even the largest finite time does not make a manual-only schedule due.
        Assert.False(schedule.Take(double.MaxValue, true));
    }

    [Fact]
    public void Busy_skip_drops_the_due_visit_and_counts_the_next_from_its_due_time()
    {
        var rules = new EndlessOptions { timing = 1, busyPolicy = 1 };
        var schedule = new EndlessSchedule(rules, 0);
        Assert.True(schedule.Take(30, true));

        // The visit due at 75 is dropped at 80, yet the next counts from 75 and not from 80,
        // giving 120.
        Assert.False(schedule.Take(80, false));

        Assert.Equal(1, schedule.Skipped);
        Assert.Equal(120, schedule.NextAt);

        // A long busy spell drops every visit that fell due in it.
        Assert.False(schedule.Take(260, false));
        Assert.Equal(5, schedule.Skipped);
        Assert.Equal(300, schedule.NextAt);
    }

    [Fact]
    public void Busy_wait_keeps_the_visit_due_until_she_is_free()
    {
        var schedule = new EndlessSchedule(new EndlessOptions { timing = 1 }, 0);
        Assert.True(schedule.Take(30, true));

        Assert.False(schedule.Take(75, false));
        Assert.False(schedule.Take(79, false));
        Assert.Equal(75, schedule.NextAt);
        // A waiting visit is taken late and not counted as skipped. The next interval starts from
        // the actual time, so 80 + 45 gives 125, unlike the skip policy.
        Assert.True(schedule.Take(80, true));

        Assert.Equal(0, schedule.Skipped);
        Assert.Equal(125, schedule.NextAt);
    }

    [Fact]
    public void Busy_skip_on_a_timeline_moves_to_its_next_time()
    {
        var schedule = new EndlessSchedule(new EndlessOptions { timing = 2, busyPolicy = 1 }, 0);

        // She is busy from 70 to 80, so only the 75 of the first round is lost. The same slot in
        // the second round, 255, is taken.
        var taken = Run(schedule, 400, now => now is < 70 or > 80);

        Assert.Equal(new double[] { 30, 120, 210, 255, 300, 390 }, taken);
        Assert.Equal(1, schedule.Skipped);
    }

    [Fact]
    public void Scripted_visit_is_handed_out_at_its_time_and_overrides_the_rules()
    {
        var rules = new EndlessOptions { timing = 2, useEvents = true, route = 0, watch = 5 };
        // The visits are added out of order on purpose: the schedule must match them by time, not
        // by list position.
        rules.events.Add(new EndlessVisit { at = 120 });
        rules.events.Add(new EndlessVisit { at = 75, route = 3, watch = 10 });
        rules.events.Add(new EndlessVisit { at = 30 });
        var schedule = new EndlessSchedule(rules, 0);

        Assert.True(schedule.Take(30, true));
        Assert.Equal(30, schedule.TakenVisit!.at);
        Assert.True(schedule.Take(75, true));
        var visit = schedule.TakenVisit!;
        Assert.Equal(75, visit.at);

        // A visit's route is numbered one below the rules' route, so 3 becomes 4. Apply returns a
        // changed copy and leaves the rules it was given as they were.
        var applied = visit.Apply(rules);
        Assert.Equal((4, 10f), (applied.route, applied.watch));
        Assert.Equal((0, 5f), (rules.route, rules.watch));

        // A repeated round hands the same visits out again.
        Assert.Equal(new double[] { 120, 210, 255 }, Run(schedule, 260));
        Assert.Equal(1, schedule.Cycle);
        Assert.Equal(75, schedule.TakenVisit!.at);
    }

    [Fact]
    public void Schedule_keeps_its_own_copy_and_refuses_invalid_rules()
    {
        var rules = new EndlessOptions { timing = 1 };
        var schedule = new EndlessSchedule(rules, 0);
        // The schedule copied the rules when it was built, so this edit has no effect and the next
        // visit stays at 30 + 45.
        rules.minInterval = 1;
        Assert.True(schedule.Take(30, true));
        Assert.Equal(75, schedule.NextAt);

        // The constructor validates and throws with the validation message at the front, so
        // callers holding unchecked rules should call Validate first.
        var error = Assert.Throws<ArgumentException>(() => new EndlessSchedule(new EndlessOptions { watch = 0 }, 0));
        Assert.StartsWith("观察停留（秒）范围：0.1～120", error.Message);
        // A NaN time counts as not due.
        Assert.False(new EndlessSchedule(new EndlessOptions(), 0).Take(double.NaN, true));
    }

    /// <summary>
    /// The default visit is valid although its unset overrides are -1, which lies outside the
    /// normal ranges. Other negatives such as -0.5 for warning are refused, as are NaN and
    /// infinity.
    /// </summary>
    public static TheoryData<EndlessVisit, bool> Visits => new()
    {
        { new EndlessVisit(), true },
        { new EndlessVisit { at = 86400, route = 3, style = 3, lookBack = 1, warning = 30, watch = 120, speed = 5 }, true },
        { new EndlessVisit { at = 0, warning = 0, watch = 0.1f, speed = 0.1f }, true },
        { new EndlessVisit { at = -1 }, false },
        { new EndlessVisit { at = 86401 }, false },
        { new EndlessVisit { route = 4 }, false },
        { new EndlessVisit { style = -2 }, false },
        { new EndlessVisit { lookBack = 2 }, false },
        { new EndlessVisit { warning = -0.5f }, false },
        { new EndlessVisit { warning = 30.01f }, false },
        { new EndlessVisit { watch = 0 }, false },
        { new EndlessVisit { speed = 5.5f }, false },
        { new EndlessVisit { speed = float.NaN }, false },
        { new EndlessVisit { watch = float.PositiveInfinity }, false },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void Visit_validity(EndlessVisit visit, bool valid) => Assert.Equal(valid, visit.Valid());

    [Fact]
    public void Apply_overrides_only_what_the_visit_sets()
    {
        var rules = new EndlessOptions { route = 1, doorStyle = 2, warning = 3, watch = 4, moveSpeed = 2, lookBack = true };

        // The rules above differ from a visit's own values on purpose, so a default visit that
        // wrongly wrote something would show in the code.
        Assert.Equal(rules.ToCode(), new EndlessVisit().Apply(rules).ToCode());

        // Zero is a real override for style, lookBack and warning, so a test for "greater than
        // zero" in Apply would lose these.
        var all = new EndlessVisit { route = 1, style = 0, lookBack = 0, warning = 0, watch = 9, speed = 0.5f }.Apply(rules);
        Assert.Equal((2, 0, false, 0f, 9f, 0.5f), (all.route, all.doorStyle, all.lookBack, all.warning, all.watch, all.moveSpeed));
        Assert.Equal(3, new EndlessVisit { route = 2 }.Apply(rules).route);
        Assert.True(new EndlessVisit { lookBack = 1 }.Apply(new EndlessOptions { lookBack = false }).lookBack);
    }
}
