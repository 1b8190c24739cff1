/*
 * Pins the impact feedback curves by literal values: full at age zero, nothing outside the window,
 * strength clamped. Vectors compare by distance under 1e-5, single pulses exactly.
 */
using System.Numerics;
using Wintle.Game.Caught;
using Xunit;

namespace Wintle.Tests.Caught;

public sealed class ImpactFeedbackTests
{
    [Fact]
    public void Fresh_full_impact_and_its_alternating_side()
    {
        Assert.Equal(1f, ImpactFeedback.Pulse(0, 1));
        AssertNear(new Vector3(0.012f, -0.024f, -0.022f), ImpactFeedback.Offset(0, 1, 1));
        AssertNear(new Vector3(-0.012f, -0.024f, -0.022f), ImpactFeedback.Offset(0, 1, 2));
        AssertNear(new Vector3(-5.5f, 0.9f, 2.1f), ImpactFeedback.Rotation(0, 1, 1));
        // Strength 5 yields the same sizes as strength 1, and going from 1 to 2 in the last
        // argument flips Y and Z but not X.
        AssertNear(new Vector3(-5.5f, -0.9f, -2.1f), ImpactFeedback.Rotation(0, 5, 2));
    }

    /// <summary>
    /// Age 0.35 already counts as over. NaN fails every ordered comparison, so a plain "below zero
    /// or past the end" guard would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.35f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void Outside_the_window_nothing_moves(float age)
    {
        Assert.Equal(0f, ImpactFeedback.Pulse(age, 1));
        Assert.Equal(Vector3.Zero, ImpactFeedback.Offset(age, 1, 1));
        Assert.Equal(Vector3.Zero, ImpactFeedback.Rotation(age, 1, 3));
    }

    [Fact]
    public void Hold_spans_its_range_and_strength_is_clamped()
    {
        Assert.Equal(0.032f, ImpactFeedback.Hold(0), 5);
        Assert.Equal(0.062f, ImpactFeedback.Hold(3), 5);
        Assert.Equal(ImpactFeedback.Pulse(0.1f, 1), ImpactFeedback.Pulse(0.1f, 7));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} != {actual}");
}
