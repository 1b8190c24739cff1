using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;

namespace Wintle.Desktop.Rendering;

/// <summary>The six planes of a view volume, taken from a row-vector view-projection matrix (GL clip space).</summary>
public struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { p0 = c4 + c1, p1 = c4 - c1, p2 = c4 + c2, p3 = c4 - c2, p4 = c4 + c3, p5 = c4 - c3 };
    }

    /// <summary>False only when the box lies wholly outside one plane (conservative).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        // The box corner furthest along the plane's normal.
        float x = p.X >= 0 ? b.Max.X : b.Min.X;
        float y = p.Y >= 0 ? b.Max.Y : b.Min.Y;
        float z = p.Z >= 0 ? b.Max.Z : b.Min.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0f;
    }
}

/// <summary>What the per-object light choice needs to know about one light this frame.</summary>
public struct LightInfo
{
    public LightType Type;
    public Vector3 Position;
    public Vector3 Forward;
    public float Range;
    /// <summary>Cosine and sine of half the outer spot angle.</summary>
    public float CosHalf, SinHalf;
    public int CullingMask;
    public LightRenderMode Mode;
    /// <summary>Brightness used to rank lights (intensity × luminance of the linear colour).</summary>
    public float Strength;

    public static LightInfo From(Light l)
    {
        var c = l.Color.Linear;
        float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * SpaceMath.Deg2Rad;
        return new LightInfo
        {
            Type = l.Type,
            Position = l.Node.Position,
            Forward = l.Node.Forward,
            Range = MathF.Max(l.Range, 1e-3f),
            CosHalf = MathF.Cos(half),
            SinHalf = MathF.Sin(half),
            CullingMask = l.CullingMask,
            Mode = l.RenderMode,
            Strength = l.Intensity * (0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z),
        };
    }
}

/// <summary>Which lights can reach an object: by mask, by range against its world bounds, and by the spot cone.</summary>
public static class LightCulling
{
    /// <summary>Brightest linear contribution below which a light is left out of an object.</summary>
    public const float MinContribution = 0.0004f;

    public static bool Reaches(in LightInfo l, in Bounds b)
    {
        if (l.Type == LightType.Directional) return true;
        Vector3 closest = Vector3.Clamp(l.Position, b.Min, b.Max);
        if (Vector3.DistanceSquared(closest, l.Position) > l.Range * l.Range) return false;
        if (l.Type != LightType.Spot) return true;
        // Bounding sphere against the cone.
        Vector3 c = b.Center;
        float r = b.Extents.Length();
        Vector3 v = c - l.Position;
        float along = Vector3.Dot(v, l.Forward);
        if (along < -r) return false;
        float across = (v - along * l.Forward).Length();
        return across * l.CosHalf - along * l.SinHalf <= r;
    }

    /// <summary>
    /// The faces of a box (the unit cube under <paramref name="model"/>) turned to the eye, as centre and outward normal;
    /// returns how many, or -1 when the eye is inside the box, where every face may show.
    /// </summary>
    public static int SeenFaces(in Matrix4x4 model, in Matrix4x4 normalMatrix, Vector3 eye, Span<Vector3> centres, Span<Vector3> normals)
    {
        int n = 0;
        for (int f = 0; f < 6; f++)
        {
            var a = (f >> 1) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * ((f & 1) == 0 ? 1f : -1f);
            var c = Vector3.Transform(a * 0.5f, model);
            var nn = Vector3.TransformNormal(a, normalMatrix);
            if (Vector3.Dot(eye - c, nn) <= 0f) continue;
            centres[n] = c; normals[n] = nn; n++;
        }
        return n == 0 ? -1 : n;
    }

    /// <summary>
    /// Whether the light falls on one of the seen faces (from <see cref="SeenFaces"/>; a count below 0 keeps every light).
    /// A closed box seen from outside shows only the faces turned to the eye; a light behind all of them adds nothing.
    /// </summary>
    public static bool LightsAnyFace(in LightInfo l, ReadOnlySpan<Vector3> centres, ReadOnlySpan<Vector3> normals, int count)
    {
        if (count < 0) return true;
        for (int f = 0; f < count; f++)
        {
            float lit = l.Type == LightType.Directional ? -Vector3.Dot(l.Forward, normals[f]) : Vector3.Dot(l.Position - centres[f], normals[f]);
            if (lit > 0f) return true;
        }
        return false;
    }

    /// <summary>
    /// Splits an object's chosen lights (strongest first) into those shaded per pixel — lights forced per pixel, then
    /// ranked ones up to <paramref name="pixelBudget"/> — and those lit per vertex, as many as <paramref name="vertex"/> holds.
    /// </summary>
    public static int Split(ReadOnlySpan<LightInfo> lights, ReadOnlySpan<int> chosen, int pixelBudget, Span<int> pixel, Span<int> vertex, out int vertexCount)
    {
        int p = 0;
        vertexCount = 0;
        foreach (int i in chosen)
        {
            var mode = lights[i].Mode;
            bool perPixel = mode == LightRenderMode.ForcePixel || (mode == LightRenderMode.Auto && p < pixelBudget);
            if (perPixel && p < pixel.Length) pixel[p++] = i;
            else if (!perPixel && vertexCount < vertex.Length) vertex[vertexCount++] = i;
        }
        return p;
    }

    /// <summary>
    /// Picks at most <c>chosen.Length</c> lights that light <paramref name="layer"/> and reach the bounds, strongest first
    /// (lights forced per pixel, directional lights, then by strength over the nearest point of the bounds); returns how many.
    /// </summary>
    public static int Select(ReadOnlySpan<LightInfo> lights, int layer, in Bounds b, Span<int> chosen, Span<float> scores)
    {
        int n = 0;
        if (chosen.Length == 0) return 0;
        int bit = 1 << layer;
        for (int i = 0; i < lights.Length; i++)
        {
            ref readonly var l = ref lights[i];
            if ((l.CullingMask & bit) == 0 || l.Strength <= 0f || !Reaches(l, b)) continue;
            float score;
            if (l.Mode == LightRenderMode.ForcePixel) score = 2e6f + l.Strength;
            else if (l.Type == LightType.Directional) score = 1e6f + l.Strength;
            else
            {
                Vector3 closest = Vector3.Clamp(l.Position, b.Min, b.Max);
                float d2 = Vector3.DistanceSquared(closest, l.Position) / (l.Range * l.Range);
                score = l.Strength * (1f - d2) * (1f - d2) / (1f + 25f * d2);
                // Too faint to change a pixel of an 8-bit frame anywhere on the object.
                if (score < MinContribution) continue;
            }
            int at = n;
            if (n == chosen.Length)
            {
                if (score <= scores[n - 1]) continue;
                at = n - 1;
            }
            else n++;
            while (at > 0 && scores[at - 1] < score) { chosen[at] = chosen[at - 1]; scores[at] = scores[at - 1]; at--; }
            chosen[at] = i; scores[at] = score;
        }
        return n;
    }
}

/// <summary>View and projection of a shadow map (row-vector, GL clip space).</summary>
public static class ShadowProjection
{
    /// <summary>Rotations of the six point-light faces in the order +x, −x, +y, −y, +z, −z (the shader picks by major axis).</summary>
    public static readonly Quaternion[] PointFaces =
    {
        SpaceMath.LookRotation(Vector3.UnitX, Vector3.UnitY),
        SpaceMath.LookRotation(-Vector3.UnitX, Vector3.UnitY),
        SpaceMath.LookRotation(Vector3.UnitY, Vector3.UnitZ),
        SpaceMath.LookRotation(-Vector3.UnitY, Vector3.UnitZ),
        SpaceMath.LookRotation(Vector3.UnitZ, Vector3.UnitY),
        SpaceMath.LookRotation(-Vector3.UnitZ, Vector3.UnitY),
    };

    /// <summary>Index of the point-light face that sees direction <paramref name="d"/> (from the light).</summary>
    public static int PointFace(Vector3 d)
    {
        Vector3 a = Vector3.Abs(d);
        if (a.X >= a.Y && a.X >= a.Z) return d.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return d.Y >= 0 ? 2 : 3;
        return d.Z >= 0 ? 4 : 5;
    }

    /// <summary>
    /// The atlas pixels (x0, y0, x1, y1; x1 exclusive) that a box covers in a tile of <paramref name="size"/> at
    /// (<paramref name="tx"/>, <paramref name="ty"/>), two texels wider for filtering; the whole tile when the box reaches behind the light.
    /// </summary>
    public static (int, int, int, int) TileRect(in Bounds b, in Matrix4x4 viewProj, int tx, int ty, int size)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var c = Vector4.Transform(new Vector4((k & 1) != 0 ? b.Max.X : b.Min.X, (k & 2) != 0 ? b.Max.Y : b.Min.Y, (k & 4) != 0 ? b.Max.Z : b.Min.Z, 1f), viewProj);
            if (!(c.W > 1e-4f)) return (tx, ty, tx + size, ty + size);
            float x = c.X / c.W, y = c.Y / c.W;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        int Px(float ndc, int origin) => origin + (int)MathF.Floor((Math.Clamp(ndc, -1f, 1f) * 0.5f + 0.5f) * size);
        return (Math.Max(tx, Px(x0, tx) - 2), Math.Max(ty, Px(y0, ty) - 2), Math.Min(tx + size, Px(x1, tx) + 3), Math.Min(ty + size, Px(y1, ty) + 3));
    }

    /// <summary>The smallest rectangle holding both (an empty one, x1 ≤ x0, holds nothing).</summary>
    public static (int, int, int, int) Union((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b)
    {
        if (a.X1 <= a.X0) return b;
        if (b.X1 <= b.X0) return a;
        return (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
    }

    public static Matrix4x4 Spot(Vector3 position, Quaternion rotation, float spotAngle, float near, float range) =>
        GlMatrices.View(position, rotation) * GlMatrices.Perspective(Math.Clamp(spotAngle, 1f, 170f), 1f, MathF.Max(near, 0.01f), MathF.Max(range, near + 0.1f));

    public static Matrix4x4 PointFace(Vector3 position, int face, float near, float range) =>
        GlMatrices.View(position, PointFaces[face]) * GlMatrices.Perspective(90f, 1f, MathF.Max(near, 0.01f), MathF.Max(range, near + 0.1f));

    /// <summary>An orthographic box along the light's +z that holds <paramref name="casters"/>; the half size in x/y is returned for bias scaling.</summary>
    public static Matrix4x4 Directional(Quaternion rotation, in Bounds casters, out float halfSize)
    {
        Vector3 c = casters.Center, e = casters.Extents;
        var inv = Quaternion.Inverse(rotation);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z);
            var p = Vector3.Transform(corner - c, inv);
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
        }
        halfSize = MathF.Max(MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f, 0.5f);
        Vector3 mid = (lo + hi) * 0.5f;
        float depth = hi.Z - lo.Z;
        // The eye sits behind the box's near face, looking along +z through it.
        Vector3 eye = c + Vector3.Transform(new Vector3(mid.X, mid.Y, lo.Z - 1f), rotation);
        return GlMatrices.View(eye, rotation) * GlMatrices.Orthographic(halfSize, halfSize, 0.5f, depth + 1.5f);
    }

    /// <summary>Texels a side for a light's shadow map; directional maps are twice as wide (they cover the whole room).</summary>
    public static int Size(LightShadowResolution r, LightType type)
    {
        int s = r switch
        {
            LightShadowResolution.Low => 256,
            LightShadowResolution.Medium => 512,
            LightShadowResolution.VeryHigh => 1024,
            _ => 512,
        };
        if (type == LightType.Directional) s *= 2;
        else if (type == LightType.Point) s /= 2;
        return s;
    }
}
