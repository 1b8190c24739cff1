/*
 * Pins down the conventions of SpaceMath and Transforms with cases small enough to check by hand:
 * degrees, +y up, +z forward, and Euler angles applied in the order z, x, y. Results are compared
 * by Near or by the angle between rotations, because floating point seldom gives the exact value.
 * Exact comparison is kept for results that must be returned as they are, such as the identity for
 * a zero direction.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;

namespace Wintle.Tests.Mathematics;

public sealed class SpaceMathTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The fourth and fifth rows fix the order. Rolling +x by 90 gives +y, and the pitch then turns
    /// that to +z; with pitch first the result would be +y. In the same way, up pitched and then
    /// yawed ends at +x, while yaw first would end at +z.
    /// </summary>
    public static IEnumerable<object[]> Rotations() => new[]
    {
        // name, euler (x, y, z), input, expected
        new object[] { "a positive pitch turns forward down", new Vector3(90, 0, 0), SpaceMath.Forward, new Vector3(0, -1, 0) },
        new object[] { "+yaw turns +z toward +x", new Vector3(0, 90, 0), SpaceMath.Forward, new Vector3(1, 0, 0) },
        new object[] { "+roll turns +x toward +y", new Vector3(0, 0, 90), SpaceMath.Right, new Vector3(0, 1, 0) },
        new object[] { "z before x: roll then pitch", new Vector3(90, 0, 90), SpaceMath.Right, new Vector3(0, 0, 1) },
        new object[] { "x before y: pitch then yaw", new Vector3(90, 90, 0), SpaceMath.Up, new Vector3(1, 0, 0) },
        new object[] { "yaw 45", new Vector3(0, 45, 0), SpaceMath.Forward, new Vector3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_applies_z_then_x_then_y(string name, Vector3 euler, Vector3 input, Vector3 expected)
    {
        Near(expected, SpaceMath.Rotate(SpaceMath.Euler(euler), input));
        Assert.NotNull(name);
    }

    [Fact]
    public void ToEuler_round_trips()
    {
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(-40, 170, 5), new Vector3(80, -90, 0) })
        {
            var q = SpaceMath.Euler(e);
            var back = SpaceMath.Euler(SpaceMath.ToEuler(q));
            // Compares the rotations and not the angles, since different Euler triples can
            // describe the same rotation.
            Assert.True(SpaceMath.Angle(q, back) < 0.05f);
        }
    }

    [Fact]
    public void LookRotation_points_forward_with_right_as_up_cross_forward()
    {
        var q = SpaceMath.LookRotation(new Vector3(1, 0, 0), SpaceMath.Up);
        Near(new Vector3(1, 0, 0), SpaceMath.Rotate(q, SpaceMath.Forward));
        Near(new Vector3(0, 1, 0), SpaceMath.Rotate(q, SpaceMath.Up));
        // Up × (1, 0, 0) is (0, 0, -1), the value that the next line states outright.
        Near(Vector3.Cross(SpaceMath.Up, new Vector3(1, 0, 0)), SpaceMath.Rotate(q, SpaceMath.Right));
        Near(new Vector3(0, 0, -1), SpaceMath.Rotate(q, SpaceMath.Right));
        // Looking down still gives a valid rotation.
        var down = SpaceMath.LookRotation(new Vector3(0, -1, 0), SpaceMath.Up);
        // Here forward is parallel to up and their cross product is zero, so the right axis has to
        // come from elsewhere. Only the forward direction is checked.
        Near(new Vector3(0, -1, 0), SpaceMath.Rotate(down, SpaceMath.Forward));
        Assert.Equal(Quaternion.Identity, SpaceMath.LookRotation(Vector3.Zero, SpaceMath.Up));
    }

    [Fact]
    public void FromToRotation_AngleAxis_and_slerps()
    {
        Near(new Vector3(0, 1, 0), SpaceMath.Rotate(SpaceMath.FromToRotation(SpaceMath.Forward, SpaceMath.Up), SpaceMath.Forward));
        // Opposite vectors fix no single axis of rotation, so only the place where forward ends up
        // is checked.
        Near(new Vector3(0, 0, -1), SpaceMath.Rotate(SpaceMath.FromToRotation(SpaceMath.Forward, -SpaceMath.Forward), SpaceMath.Forward));
        Near(new Vector3(1, 0, 0), SpaceMath.Rotate(SpaceMath.AngleAxis(90, SpaceMath.Up), SpaceMath.Forward));
        var a = Quaternion.Identity;
        var b = SpaceMath.AngleAxis(90, SpaceMath.Up);
        Assert.Equal(45f, SpaceMath.Angle(a, SpaceMath.Slerp(a, b, 0.5f)), 2);
        // Slerp clamps 3 to 1 and stops at b; SlerpUnclamped goes on past it, to 1.5 × 90 = 135.
        Assert.Equal(90f, SpaceMath.Angle(a, SpaceMath.Slerp(a, b, 3f)), 2);
        Assert.Equal(135f, SpaceMath.Angle(a, SpaceMath.SlerpUnclamped(a, b, 1.5f)), 1);
    }

    /// <summary>
    /// The step is a size without a sign, so going from 1 to 0 by 0.25 gives 0.75. In the last row
    /// 0.95 + 0.1 would overshoot and must give the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.3f, 0.3f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(1f, 0f, 0.25f, 0.75f)]
    [InlineData(0.95f, 1f, 0.1f, 1f)]
    public void MoveTowards_stops_exactly_on_target(float from, float to, float delta, float expected) =>
        Assert.Equal(expected, SpaceMath.MoveTowards(from, to, delta), 5);

    [Fact]
    public void Angles_vectors_ease_and_smoothing()
    {
        Assert.Equal(-10f, SpaceMath.DeltaAngle(5, 355), 4);
        // The short way from 350 to 10 is +20, through 360. A step of 10 reaches 360, which the
        // remainder turns into 0.
        Assert.Equal(0f, SpaceMath.MoveTowardsAngle(350, 10, 10) % 360f, 3);
        // A step of 30 is longer than the way left, so the target itself comes back: 10, not 370.
        Assert.Equal(10f, SpaceMath.MoveTowardsAngle(350, 10, 30), 3);
        Near(new Vector3(0, 0, 1), SpaceMath.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 1));
        Near(new Vector3(0, 0, 5), SpaceMath.MoveTowards(new Vector3(0, 0, 4.5f), new Vector3(0, 0, 5), 1));
        Assert.Equal(0.5f, SpaceMath.Ease(0.5f), 5);
        // Follows 3t² - 2t³: 0.1875 - 0.03125. Input above 1 is clamped, and NaN gives 0.
        Assert.Equal(0.15625f, SpaceMath.Ease(0.25f), 5);
        Assert.Equal(1f, SpaceMath.Ease(4f));
        Assert.Equal(0f, SpaceMath.Ease(float.NaN));
        // The share covered in a step is 1 - e^(-rate × time), here with 10 × 0.05 = 0.5.
        Assert.Equal(1f - MathF.Exp(-0.5f), SpaceMath.Smoothing(10f, 0.05f), 6);
    }

    [Fact]
    public void Transform_point_and_inverse()
    {
        var pos = new Vector3(1, 2, 3);
        var rot = SpaceMath.Euler(0, 90, 0);
        var scale = new Vector3(2, 2, 2);
        // Scale, then rotate, then move: (0, 0, 1) becomes (0, 0, 2), the yaw turns it to (2, 0,
        // 0), and the position makes it (3, 2, 3).
        var world = Transforms.TransformPoint(pos, rot, scale, new Vector3(0, 0, 1));
        Near(new Vector3(3, 2, 3), world);
        Near(new Vector3(0, 0, 1), Transforms.InverseTransformPoint(pos, rot, scale, world));
        // A vector takes no position: undoing the yaw gives (0, 0, 1), and dividing by the scale
        // leaves 0.5.
        Near(new Vector3(0, 0, 0.5f), Transforms.InverseTransformVector(rot, scale, new Vector3(1, 0, 0)));
    }
}
