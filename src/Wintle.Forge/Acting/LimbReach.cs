/*
 * Finds the knee by the law of cosines, then swings the upper bone onto it and the lower bone
 * toward the target, in that order.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Scene;

namespace Wintle.Forge.Acting;

/// <summary>Authoring-time two-bone reach: turns thigh and shin so the foot bone's origin lands on a target, knee toward a pole.</summary>
internal static class LimbReach
{
    public static void Solve(Node upper, Node lower, Node end, Vector3 target, Vector3 pole)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float lu = Vector3.Distance(a, b), ll = Vector3.Distance(b, c);
        var toTarget = target - a;
        float dist = toTarget.Length();
        // Keeps the triangle solvable: bones of 0.5 and 0.4 with a target 2 away give 0.899, so
        // the foot stops short.
        float reach = MathF.Max(MathF.Min(dist, lu + ll - 0.001f), MathF.Abs(lu - ll) + 0.001f);
        var dir = dist > 1e-5f ? toTarget / dist : Vector3.Zero;
        // The pole is a direction, not a point; only its part perpendicular to the reach counts.
        var bend = pole - dir * Vector3.Dot(pole, dir);
        bend = bend.Length() > 1e-5f ? Vector3.Normalize(bend) : Vector3.UnitZ;
        var keep = end.Rotation;
        // Bones of 0.5 each at reach 0.8 give x = 0.4 and h = 0.3.
        float x = (lu * lu - ll * ll + reach * reach) / (2 * reach);
        float h = MathF.Sqrt(MathF.Max(0, lu * lu - x * x));
        var knee = a + dir * x + bend * h;
        upper.Rotation = SpaceMath.FromToRotation(b - a, knee - a) * upper.Rotation;
        // Read again, since turning the upper bone moved it.
        var b2 = lower.Position;
        lower.Rotation = SpaceMath.FromToRotation(end.Position - b2, a + dir * reach - b2) * lower.Rotation;
        end.Rotation = keep;
    }
}
