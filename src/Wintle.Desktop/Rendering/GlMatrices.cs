using System.Numerics;
using Wintle.Engine.Mathematics;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed frame meets OpenGL: the view matrix mirrors z, so a triangle wound
/// clockwise in the game stays clockwise on screen and the renderer culls GL's front face instead of its back.
/// Matrices are row-vector (System.Numerics); <see cref="ToRaylib"/> transposes for upload.
/// </summary>
public static class GlMatrices
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to GL eye space for a camera at <paramref name="position"/> facing <paramref name="rotation"/>'s +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4.Invert(Transforms.Trs(position, rotation, Vector3.One), out var inv);
        return inv * MirrorZ;
    }

    /// <summary>GL perspective (eye looks down −z, depth −1..1), row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * SpaceMath.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Orthographic box (GL eye space), row-vector form.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Raylib and GLSL expect column-vector matrices.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
