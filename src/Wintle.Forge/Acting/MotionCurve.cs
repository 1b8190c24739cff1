using System.Numerics;

namespace Wintle.Forge.Acting;

/// <summary>
/// A keyed 3-vector over frames: one <see cref="Track"/> per component, so it is smooth through its keys, flat at a
/// key that is a turning point and never overshoots between two keys (a planted foot stays planted, a hold holds).
/// </summary>
internal sealed class MotionCurve
{
    private readonly List<(float Frame, Vector3 Value)> keys = new();
    private Track? x, y, z;

    public MotionCurve Key(float frame, float kx, float ky, float kz)
    {
        if (keys.Count > 0 && frame <= keys[^1].Frame) throw new ArgumentException("keys must rise in frame order");
        keys.Add((frame, new Vector3(kx, ky, kz)));
        x = y = z = null;
        return this;
    }

    public Vector3 At(float frame)
    {
        x ??= new Track(keys.Select(k => (k.Frame, k.Value.X)).ToArray());
        y ??= new Track(keys.Select(k => (k.Frame, k.Value.Y)).ToArray());
        z ??= new Track(keys.Select(k => (k.Frame, k.Value.Z)).ToArray());
        return new Vector3(x[frame], y[frame], z[frame]);
    }
}
