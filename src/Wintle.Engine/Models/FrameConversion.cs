using System.Numerics;

namespace Wintle.Engine.Models;

/// <summary>
/// Brings glTF's right-handed values into the game's left-handed frame by mirroring one axis: x for 1.0 models
/// (which already face +z), z for 0.x models (which face −z, so the mirror also turns them round).
/// </summary>
internal readonly struct FrameConversion
{
    private readonly bool mirrorZ;

    public FrameConversion(bool mirrorZ) => this.mirrorZ = mirrorZ;

    public Vector3 Point(Vector3 v) => mirrorZ ? new Vector3(v.X, v.Y, -v.Z) : new Vector3(-v.X, v.Y, v.Z);

    public Quaternion Rotation(Quaternion q) =>
        mirrorZ ? new Quaternion(-q.X, -q.Y, q.Z, q.W) : new Quaternion(q.X, -q.Y, -q.Z, q.W);

    public Vector4 Tangent(Vector4 t)
    {
        var p = Point(new Vector3(t.X, t.Y, t.Z));
        return new Vector4(p, -t.W);
    }

    /// <summary>S·M·S with S the mirror: the same transform expressed in the mirrored frame.</summary>
    public Matrix4x4 Matrix(Matrix4x4 m)
    {
        var s = mirrorZ ? Matrix4x4.CreateScale(1, 1, -1) : Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }
}
