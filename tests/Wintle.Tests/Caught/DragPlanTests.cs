using System.Numerics;
using Wintle.Game.Caught;
using Wintle.Game.Visitor;
using Xunit;

namespace Wintle.Tests.Caught;

public sealed class DragPlanTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_drag_starts_at_the_pillow_and_ends_two_metres_on()
    {
        Near(new Vector3(0, 1.12f, -2.6f), DragPlan.Eye(0));
        Assert.Equal(2.24f, DragPlan.Travel(DragPlan.Duration), 4);
        Assert.Equal(1.12f, DragPlan.Advance(DragPlan.Duration), 4);
        Near(DragPlan.Eye(6.15f) + new Vector3(-0.04f, -0.06f, 0.29f), DragPlan.Chest);
        Assert.Equal(0, DragPlan.Black(9.7f));
        Assert.Equal(1, DragPlan.Black(10.7f));
    }

    [Fact]
    public void Soles_take_turns_backward_then_forward_onto_the_chest()
    {
        Near(new Vector3(0.18f, 0.018f, -0.43f), VavEzazuvi.DragSole(0, true));
        Near(new Vector3(-0.18f, 0.018f, -0.43f), VavEzazuvi.DragSole(0, false));

        // Pulling: after the walk both feet stand together at her end point, 1.81 m.
        Assert.Equal(1.81f, VavEzazuvi.DragSole(7.09f, true).Z, 3);
        Assert.Equal(1.81f, VavEzazuvi.DragSole(7.09f, false).Z, 3);
        // Stepping in: at 7.1 s nothing has advanced; the right sole is the chest stamp's standing point.
        Near(new Vector3(0.18f, 0.018f, 1.81f), VavEzazuvi.DragSole(7.1f, true));
        Near(DragPlan.ChestSole(7.1f, new Vector3(-0.18f, 0.018f, 1.81f)), VavEzazuvi.DragSole(7.1f, false));
        // At the stamp the right sole sits on the chest, pressed 18 mm in.
        Near(DragPlan.Chest + new Vector3(0, -0.018f, 0), VavEzazuvi.DragSole(9.5f, false), 1e-3f);

        // Only one foot is ever in the air, and a lifted foot never leaves its lane.
        for (float t = 0; t < DragPlan.Duration; t += 0.01f)
        {
            var l = VavEzazuvi.DragSole(t, true);
            var r = VavEzazuvi.DragSole(t, false);
            Assert.False(l.Y > 0.0185f && r.Y > 0.0185f && t < 8.2f, $"both feet up at {t}");
            Assert.Equal(0.18f, l.X);
            Assert.InRange(l.Y, 0.018f, 0.0831f);
        }
    }

    [Fact]
    public void Soles_never_jump_between_steps()
    {
        for (int side = 0; side < 2; side++)
        {
            var last = VavEzazuvi.DragSole(0, side == 0);
            for (float t = 0.002f; t < DragPlan.Duration; t += 0.002f)
            {
                var now = VavEzazuvi.DragSole(t, side == 0);
                Assert.True(Vector3.Distance(last, now) < 0.02f, $"{(side == 0 ? "left" : "right")} jumps at {t}: {last} → {now}");
                last = now;
            }
        }
    }

    [Theory]
    [InlineData(2.4f, 0f)]
    [InlineData(2.48f, 1f)]
    [InlineData(2.56f, 0f)]
    [InlineData(4.0f, 0f)]
    [InlineData(6.0f, 0f)]
    [InlineData(6.08f, 1f)]
    public void Blinks_once_every_three_point_six_seconds(float t, float weight)
    {
        Assert.Equal(weight, VavEzazuvi.DragBlink(t), 3);
    }
}
