using System.Numerics;

namespace Wintle.Engine.Mathematics;

/// <summary>Point and vector mapping through a position, rotation and scale (the local frame of a node).</summary>
public static class Transforms
{
    public static Vector3 TransformPoint(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 local) =>
        position + Vector3.Transform(local * scale, rotation);

    public static Vector3 InverseTransformPoint(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 world)
    {
        Vector3 v = Vector3.Transform(world - position, Quaternion.Conjugate(rotation));
        return new Vector3(SafeDiv(v.X, scale.X), SafeDiv(v.Y, scale.Y), SafeDiv(v.Z, scale.Z));
    }

    /// <summary>World direction into local space, ignoring position but honouring scale.</summary>
    public static Vector3 InverseTransformVector(Quaternion rotation, Vector3 scale, Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, Quaternion.Conjugate(rotation));
        return new Vector3(SafeDiv(v.X, scale.X), SafeDiv(v.Y, scale.Y), SafeDiv(v.Z, scale.Z));
    }

    public static Vector3 InverseTransformDirection(Quaternion rotation, Vector3 world) =>
        Vector3.Transform(world, Quaternion.Conjugate(rotation));

    /// <summary>Row-vector TRS matrix (System.Numerics convention: v * M).</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
