/*
 * Checks the two-bone leg solver on a skeleton with twisted rests, so that it cannot lean on bone
 * axes lining up. Leg builds the skeleton and measures its bones before anything moves, Solve runs
 * the solver in place, and the tests then read the world positions of hip, knee and foot.
 */
using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Xunit;

namespace Wintle.Tests.Animation;

public sealed class LimbSolverTests
{
    /// <summary>
    /// The lengths come from the world positions: 0.36 m for the upper bone and 0.375 m for the
    /// lower, so the foot can reach from 0.015 to 0.735 m from the hip.
    /// </summary>
    private static (TinySkeleton S, float Upper, float Lower) Leg()
    {
        var s = new TinySkeleton(twistedRests: true);
        float lu = Vector3.Distance(s[HumanoidBone.LeftUpperLeg].Position, s[HumanoidBone.LeftLowerLeg].Position);
        float ll = Vector3.Distance(s[HumanoidBone.LeftLowerLeg].Position, s[HumanoidBone.LeftFoot].Position);
        return (s, lu, ll);
    }

    private static void Solve(TinySkeleton s, Vector3 target, Vector3 pole) =>
        LimbSolver.SolveLeg(s[HumanoidBone.LeftUpperLeg], s[HumanoidBone.LeftLowerLeg], s[HumanoidBone.LeftFoot], target, pole, Vector3.UnitX);

    [Fact]
    public void A_reachable_target_is_met_with_the_knee_toward_the_pole_and_the_foot_kept()
    {
        var (s, _, _) = Leg();
        var foot = s[HumanoidBone.LeftFoot];
        var before = foot.Rotation;
        // About 0.58 m from the hip, well within reach.
        var target = new Vector3(-0.1f, 0.3f, 0.25f);
        Solve(s, target, Vector3.UnitZ);
        Assert.True(Vector3.Distance(foot.Position, target) < 1e-4f);
        Assert.True(SpaceMath.Angle(before, foot.Rotation) < 0.05f);
        // The knee lies on the pole's side of the hip-to-target line.
        var a = s[HumanoidBone.LeftUpperLeg].Position;
        var knee = s[HumanoidBone.LeftLowerLeg].Position;
        var dir = Vector3.Normalize(target - a);
        // Takes away the part of hip-to-knee that runs along the line to the target; what is left
        // is the bend, and it must point to +Z, the pole.
        var off = knee - a - dir * Vector3.Dot(knee - a, dir);
        Assert.True(off.Z > 0.05f);
    }

    [Theory]
    [InlineData(5f)]     // beyond reach: straight, 1 mm short, pointing at the target
    [InlineData(0.01f)]  // at the upper bone: folded to |lu − ll| + 1 mm
    public void Targets_out_of_reach_straighten_or_fold_the_chain(float far)
    {
        var (s, lu, ll) = Leg();
        var a = s[HumanoidBone.LeftUpperLeg].Position;
        var target = a + Vector3.Normalize(new Vector3(0.2f, -1, 0.4f)) * far;
        Solve(s, target, Vector3.UnitZ);
        var end = s[HumanoidBone.LeftFoot].Position;
        // Traced through: a target 5 m away gives 0.734 m, one 1 cm away gives 0.016 m.
        float expected = far > 1 ? lu + ll - 0.001f : MathF.Abs(lu - ll) + 0.001f;
        Assert.Equal(expected, Vector3.Distance(a, end), 3);
        if (far > 1) Assert.True(Vector3.Dot(Vector3.Normalize(end - a), Vector3.Normalize(target - a)) > 0.99999f);
    }

    [Fact]
    public void A_pole_along_the_limb_bends_toward_the_fallback_right()
    {
        var (s, _, _) = Leg();
        var a = s[HumanoidBone.LeftUpperLeg].Position;
        var target = a + new Vector3(0, -0.6f, 0);
        // This pole is parallel to the line to the target and has no sideways part, so the UnitX
        // passed by Solve has to choose the side. At 0.6 m the knee stands about 0.21 m off the
        // line.
        Solve(s, target, new Vector3(0, -1, 0));
        var knee = s[HumanoidBone.LeftLowerLeg].Position;
        Assert.True(knee.X - a.X > 0.05f);
    }

    [Fact]
    public void Missing_bones_leave_everything_alone()
    {
        var (s, _, _) = Leg();
        var upper = s[HumanoidBone.LeftUpperLeg];
        var before = upper.Rotation;
        // The missing knee must make the solver return without throwing and before it turns the
        // hip.
        LimbSolver.SolveLeg(upper, null, s[HumanoidBone.LeftFoot], Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        Assert.Equal(before, upper.Rotation);
    }
}
