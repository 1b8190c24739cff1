using System.Numerics;
using Wintle.Game.Caught;
using Wintle.Game.Visitor.Performance;

namespace Wintle.Game.Visitor;

/// <summary>The drag pose of the second night's ending: her stepping soles, her grip on the ankles, her blink.</summary>
public sealed partial class VavEzazuvi
{
    private const float DragStride = 0.56f;
    private const float DragStepEvery = 0.28f;

    /// <summary>
    /// Where a sole stands at drag time <paramref name="t"/>, in room metres: feet taking turns, one 0.56 m step per
    /// 0.28 m she moves, backward while she pulls and forward from 7.1 s, the right foot then carried onto the chest.
    /// </summary>
    public static Vector3 DragSole(float t, bool left)
    {
        float x = left ? 0.18f : -0.18f;
        bool backward = t < DragPlan.StepInTime;
        float p = (backward ? DragPlan.Travel(t) : DragPlan.Advance(t)) / DragStepEvery;
        int n = (int)MathF.Floor(p + 0.00001f);
        int half = n / 2;
        int r = n - 2 * half;
        float a = Math.Clamp(p - n, 0, 1);
        float z;
        bool stepping;
        if (backward)
        {
            stepping = left ? r == 0 : r == 1;
            float baseZ = DragStride * half - 0.43f + (left && r == 1 ? DragStride : 0);
            z = stepping ? baseZ + DragStride * DragPlan.Ease(a) : baseZ;
        }
        else
        {
            stepping = left ? r == 1 : r == 0;
            float baseZ = 1.81f - DragStride * half - (!left && r == 1 ? DragStride : 0);
            z = stepping ? baseZ - DragStride * DragPlan.Ease(a) : baseZ;
        }
        var sole = new Vector3(x, stepping ? 0.018f + 0.065f * MathF.Sin(MathF.PI * a) : 0.018f, z);
        return !backward && !left ? DragPlan.ChestSole(t, sole) : sole;
    }

    /// <summary>Her blink during the drag: one 0.16 s blink every 3.6 s, the first at 2.4 s.</summary>
    public static float DragBlink(float t)
    {
        float b = Math.Clamp((t + 1.2f) - 3.6f * MathF.Floor((t + 1.2f) / 3.6f), 0, 3.6f);
        return b < 0.16f ? MathF.Sin(MathF.PI * b / 0.16f) : 0;
    }
}
