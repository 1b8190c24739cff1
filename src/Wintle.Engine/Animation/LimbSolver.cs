using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Animation;

/// <summary>
/// The two-bone limb solver (thigh, shin and foot, or upper arm, forearm and hand): turns the upper and lower bones
/// so the end bone's origin reaches the target, the middle joint bending toward the pole, and gives the end bone
/// back its world rotation. Out-of-reach targets straighten the chain to 1 mm short; a target at the upper bone
/// folds it to the bones' difference plus 1 mm. It moves nothing else and allocates nothing.
/// </summary>
public static class LimbSolver
{
    /// <param name="fallbackBend">Bend used when the pole lies along the limb (her right axis, for the game's callers).</param>
    public static void SolveLeg(Node? upper, Node? lower, Node? end, Vector3 target, Vector3 pole, Vector3 fallbackBend)
    {
        if (upper == null || lower == null || end == null) return;
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        float lu = Vector3.Distance(a, b), ll = Vector3.Distance(b, c);
        var toTarget = target - a;
        float dist = toTarget.Length();
        float min = MathF.Abs(lu - ll) + 0.001f, max = lu + ll - 0.001f;
        // The lower bound wins when the two cross.
        float reach = MathF.Max(min, MathF.Min(dist, max));
        var dir = dist > 0.00001f ? toTarget / dist : Vector3.Zero;

        var bend = Perpendicular(pole, dir);
        if (bend.LengthSquared() < 0.01f) bend = Perpendicular(fallbackBend, dir);

        var endRotation = end.Rotation;
        float x = (lu * lu - ll * ll + reach * reach) / (2 * reach);
        float h = MathF.Sqrt(MathF.Max(0, lu * lu - x * x));
        var knee = a + dir * x + bend * h;

        upper.Rotation = SpaceMath.FromToRotation(b - a, knee - a) * upper.Rotation;
        var b2 = lower.Position;
        var c2 = end.Position;
        lower.Rotation = SpaceMath.FromToRotation(c2 - b2, a + dir * reach - b2) * lower.Rotation;
        end.Rotation = endRotation;
    }

    /// <summary>The part of <paramref name="v"/> across <paramref name="axis"/> (unit or zero), normalised; zero when too short.</summary>
    private static Vector3 Perpendicular(Vector3 v, Vector3 axis)
    {
        if (axis != Vector3.Zero) v -= axis * Vector3.Dot(v, axis);
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
