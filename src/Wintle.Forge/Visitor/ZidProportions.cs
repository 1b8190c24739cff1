using System.Numerics;

namespace Wintle.Forge.Visitor;

/// <summary>
/// Other limb lengths for the generated visitor: legs (below the hip joints), trunk (above the hips) and arms (past
/// the shoulders) each stretched by a factor, the same way for her bones and her skin, so the model stays a
/// coherent humanoid of other proportions. The default (all 1) is her own.
/// </summary>
public readonly record struct ZidProportions(float Legs = 1, float Torso = 1, float Arms = 1)
{
    public static readonly ZidProportions Hers = new(1, 1, 1);

    private const float HipJoint = 0.82f, Hips = 0.86f, Shoulder = 0.135f;

    public bool IsHers => Legs == 1 && Torso == 1 && Arms == 1;

    /// <summary>Where a point of the T-pose goes; <paramref name="arm"/> is how much of it hangs from the arms (0..1).</summary>
    public Vector3 Warp(Vector3 p, float arm)
    {
        float y = p.Y <= HipJoint ? p.Y * Legs
            : p.Y <= Hips ? HipJoint * Legs + (p.Y - HipJoint)
            : HipJoint * Legs + (Hips - HipJoint) + (p.Y - Hips) * Torso;
        float x = p.X;
        float beyond = MathF.Abs(x) - Shoulder;
        if (beyond > 0 && arm > 0) x += MathF.Sign(x) * beyond * (Arms - 1) * Math.Clamp(arm, 0, 1);
        return new Vector3(x, y, p.Z);
    }
}
