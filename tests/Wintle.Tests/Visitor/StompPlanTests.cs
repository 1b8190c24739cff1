/*
 * Checks the stomp timetable as plain arithmetic, with no scene or body. It covers how a time in
 * seconds is mapped to a stroke and a time within it, then what a sample derives from that:
 * height, travel, source frame, drive and whether the foot is returning. The last stroke has its
 * own test because it stays down.
 */
using Wintle.Game.Visitor.Performance;
using Xunit;

namespace Wintle.Tests.Visitor;

public sealed class StompPlanTests
{
    [Fact]
    public void Strokes_follow_each_other_on_the_timetable()
    {
        float start = 0;
        var starts = new List<float>();
        for (int i = 0; i < StompPlan.Count; i++) { starts.Add(start); start += StompPlan.Get(i).Duration; }
        Assert.Equal(new[] { 0f, 1.19f, 2.67f, 3.62f }, starts.Select(s => MathF.Round(s, 4)));
        // Contact times are counted from the start of the plan: stroke 1 starts at 1.19 s and
        // lands 0.85 s later, at 2.04 s.
        Assert.Equal(new[] { 0.67f, 2.04f, 3.14f, 5.04f }, Enumerable.Range(0, 4).Select(i => MathF.Round(StompPlan.ContactTime(i), 4)));
        Assert.Equal(6.4733333f, StompPlan.Duration, 5);
        Assert.Equal(StompPlan.Get(3), StompPlan.Get(7));
        // Indexes are held to the ends, not wrapped: wrapping −1 over four strokes would give the
        // last one.
        Assert.Equal(StompPlan.Get(0), StompPlan.Get(-1));
    }

    [Theory]
    [InlineData(0.67f, 0, 0.67f)]
    [InlineData(1.2f, 1, 0.01f)]
    [InlineData(-3f, 0, 0f)]
    [InlineData(10f, 3, 2.8533333f)]
    [InlineData(float.NaN, 0, 0f)]
    public void At_finds_the_stroke_under_way(float seconds, int index, float time)
    {
        // At 1.2 s stroke 1 is 0.01 s old. Times past the end stay on the last stroke at its full
        // length, 6.4733 − 3.62 = 2.8533 s; negative times and NaN give the start.
        var s = StompPlan.At(seconds);
        Assert.Equal(index, s.Index);
        Assert.Equal(time, s.Time, 4);
    }

    [Fact]
    public void An_ordinary_stroke_lands_presses_and_returns_to_the_stance()
    {
        var st = StompPlan.Get(1);
        var press = new StompPlan.Sample(1, st.Contact + st.Press * 0.5f);
        Assert.Equal(-st.Depth, press.Height, 5);
        Assert.Equal(1, press.Travel);
        Assert.Equal(214, press.SourceFrame);
        Assert.False(press.Returning);

        var home = new StompPlan.Sample(1, st.Duration);
        Assert.True(home.Returning);
        Assert.Equal(-0.018f, home.Height, 5);
        Assert.Equal(0, home.Travel, 5);
        Assert.Equal(180, home.SourceFrame, 4);

        // Rising from the stance the foot leaves 18 mm in and tops out at the stroke's height, then hangs.
        Assert.Equal(-0.018f, new StompPlan.Sample(1, 0).Height, 5);
        Assert.Equal(st.Height, new StompPlan.Sample(1, st.Raise + st.Hold * 0.5f).Height, 5);
        Assert.Equal(181, new StompPlan.Sample(1, 0).SourceFrame);
        // Stopping 0.00001 s short keeps the sample inside the hold, where the motion has just
        // reached frame 206.
        Assert.Equal(206, new StompPlan.Sample(1, st.Raise + st.Hold - 1e-5f).SourceFrame, 2);
    }

    [Fact]
    public void The_final_stroke_never_returns_and_runs_the_motion_to_its_end()
    {
        var st = StompPlan.Get(3);
        // From contact to the end the foot stays 55 mm deep, while the source frame runs on from
        // 214 to 257.
        for (float t = st.Contact; t <= st.Duration; t += 0.05f)
        {
            var s = new StompPlan.Sample(3, t);
            Assert.False(s.Returning);
            Assert.Equal(-0.055f, s.Height, 5);
        }
        Assert.Equal(214, new StompPlan.Sample(3, st.Contact).SourceFrame, 4);
        Assert.Equal(257, StompPlan.At(10).SourceFrame, 4);
        Assert.True(StompPlan.At(10).Final);
    }

    [Fact]
    public void Drive_rises_to_the_contact_and_falls_away()
    {
        var st = StompPlan.Get(0);
        Assert.Equal(0, new StompPlan.Sample(0, 0).Drive);
        Assert.Equal(1, new StompPlan.Sample(0, st.Contact).Drive, 5);
        Assert.Equal(0, new StompPlan.Sample(0, st.Duration).Drive, 5);
        Assert.Equal(1, new StompPlan.Sample(3, 0.2f).Blend);
    }
}
