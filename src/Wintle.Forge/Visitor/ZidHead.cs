using System.Numerics;

namespace Wintle.Forge.Visitor;

/// <summary>
/// Her head: a skull and face shaped from a front and a back profile, with brow, sockets, nose, lips and chin
/// modelled in; eyeballs sitting in the sockets behind lids that the blink closes over them; a lash line; the neck.
/// Heights and offsets are from <see cref="HeadCentre"/> in metres; +z is her front.
/// </summary>
internal sealed partial class ZidBody
{
    public static readonly Vector3 HeadCentre = new(0, 1.50f, 0.005f);
    private const float Crown = 0.107f, ChinBottom = 0.115f;
    /// <summary>Eye height (relative), the eyes' distance from the middle, and the eyeball's centre depth (relative).</summary>
    internal const float EyeY = -0.013f, EyeX = 0.031f, EyeZ = 0.0625f;
    internal static readonly Vector3 EyeRadii = new(0.0134f, 0.0118f, 0.0118f);
    private const float AlmondHalf = 0.0128f;
    internal const float MouthY = -0.0755f, MouthHalf = 0.0205f, NoseTipY = -0.048f;
    private const float LidThickness = 0.0013f;
    /// <summary>How far below the lower lid's edge its slope meets the cheek.</summary>
    private const float UnderEyeRun = 0.018f;

    // Half width, front depth and back depth of the head at each height.
    private static readonly (float Y, float W, float Front)[] FrontRows =
    {
        (-0.115f, 0.000f, 0.000f), (-0.113f, 0.012f, 0.045f), (-0.108f, 0.022f, 0.068f), (-0.100f, 0.034f, 0.0795f), (-0.088f, 0.047f, 0.0845f),
        (-0.072f, 0.056f, 0.0870f), (-0.055f, 0.063f, 0.0862f), (-0.035f, 0.0695f, 0.0868f), (-0.013f, 0.0738f, 0.0885f), (0.010f, 0.0745f, 0.0905f),
        (0.035f, 0.0712f, 0.0850f), (0.060f, 0.064f, 0.0740f), (0.085f, 0.050f, 0.0550f), (0.098f, 0.034f, 0.0360f), (0.107f, 0.000f, 0.000f),
    };
    private static readonly (float Y, float Back, float Unused)[] BackRows =
    {
        (-0.115f, 0.000f, 0f), (-0.108f, 0.025f, 0f), (-0.100f, 0.038f, 0f), (-0.088f, 0.050f, 0f), (-0.072f, 0.065f, 0f), (-0.055f, 0.080f, 0f),
        (-0.035f, 0.092f, 0f), (-0.013f, 0.098f, 0f), (0.010f, 0.099f, 0f), (0.035f, 0.094f, 0f), (0.060f, 0.082f, 0f), (0.085f, 0.062f, 0f),
        (0.098f, 0.040f, 0f), (0.107f, 0.000f, 0f),
    };

    private static float G(float t) => MathF.Exp(-t * t);
    private static float G(float a, float b) => MathF.Exp(-a * a - b * b);
    private static float Pos(float t) => MathF.Max(0, t);

    /// <summary>Height (relative) of a head row from its polar parameter.</summary>
    private static float HeadHeight(float polar) => polar <= MathF.PI / 2 ? Crown * MathF.Cos(polar) : ChinBottom * MathF.Cos(polar);

    /// <summary>The skull's surface, before the face's features, at an angle around (0 front) and a height.</summary>
    private static Vector3 Skull(float around, float y)
    {
        var f = Profile(FrontRows, y);
        float back = Profile(BackRows, y).X;
        float sa = MathF.Sin(around), ca = MathF.Cos(around);
        // A squarer section in front reads as a face, a rounder one behind as a skull.
        float n = ca >= 0 ? 2.5f : 2.0f;
        float x = MathF.Sign(sa) * MathF.Pow(MathF.Abs(sa), 2 / n) * Math.Max(0, f.X);
        float z = MathF.Sign(ca) * MathF.Pow(MathF.Abs(ca), 2 / n) * (ca >= 0 ? Math.Max(0, f.Y) : back);
        return new Vector3(x, y, z);
    }

    /// <summary>The eyeball's front surface depth (relative) over a point, for one eye (side −1 left, +1 right).</summary>
    private static float EyeFront(float x, float y, float side)
    {
        float dx = (x - EyeX * side) / EyeRadii.X, dy = (y - EyeY) / EyeRadii.Y;
        return EyeZ + EyeRadii.Z * MathF.Sqrt(MathF.Max(0, 1 - dx * dx - dy * dy));
    }

    private static float Upper(float lx) => EyeY + 0.0010f + 0.0012f * lx + 0.0068f * MathF.Pow(Pos(1 - lx * lx), 0.7f);
    private static float Lower(float lx) => EyeY + 0.0010f + 0.0012f * lx - 0.0044f * MathF.Pow(Pos(1 - lx * lx), 0.85f);
    private static float Crease(float lx) => Upper(lx) + 0.0008f + 0.0040f * MathF.Sqrt(Pos(1 - lx * lx));

    /// <summary>Which eye a point is near (−1 or +1) and its almond coordinate (0 at the middle, 1 at the outer corner, −1 inner).</summary>
    private static (float Side, float Lx) EyeLocal(float x)
    {
        float side = x < 0 ? -1 : 1;
        return (side, (x - EyeX * side) * side / AlmondHalf);
    }

    /// <summary>How far inside the eye opening a point is (negative outside).</summary>
    private static float Opening(float x, float y)
    {
        var (_, lx) = EyeLocal(x);
        if (MathF.Abs(lx) >= 1) return -(MathF.Abs(lx) - 1) * AlmondHalf - 0.0005f;
        return MathF.Min(y - Lower(lx), Upper(lx) - y);
    }

    /// <summary>How much of a point's depth the lids decide: 1 around the eye, 0 beyond the socket's rim.</summary>
    private static float LidWeight(float x, float y)
    {
        var (side, _) = EyeLocal(x);
        float qx = (x - EyeX * side) / 0.0205f, qy = (y - EyeY - 0.0015f) / (y > EyeY ? 0.0150f : 0.0215f);
        return 1 - SmoothStep((qx * qx + qy * qy - 0.45f) / 0.75f);
    }

    /// <summary>Depth of the open lids over a point (relative): on the eyeball outside the opening, behind it inside;
    /// below the eye the lower lid rolls off the eyeball and runs out onto the cheek at <paramref name="face"/>.</summary>
    private static float LidDepth(float x, float y, float face)
    {
        var (side, lx) = EyeLocal(x);
        float e = EyeFront(x, y, side);
        float d = Opening(x, y);
        if (d > 0) return e + LidThickness - Math.Clamp(d / 0.0013f, 0, 1) * 0.0065f;
        float lc = Math.Clamp(lx, -1, 1);
        float z = e + LidThickness + 0.0012f * SmoothStep(-d / 0.005f);
        // Below the eye and beside its corners the lids leave the eyeball at the rim of the opening and slope out to the
        // cheek and the side of the nose over a long run: a short steep wall there faces the light and reads as a
        // pale crescent or streak.
        float under = Lower(lc) - y, beside = (MathF.Abs(lx) - 1) * AlmondHalf;
        float w = MathF.Max(SmoothStep(under / 0.0015f), SmoothStep(beside / 0.0015f));
        if (w > 0)
        {
            float rimX = (EyeX + lc * AlmondHalf) * side, rimY = Math.Clamp(y, Lower(lc), Upper(lc));
            float rim = EyeFront(rimX, rimY, side) + LidThickness + 0.0012f;
            float t = Math.Clamp(MathF.Max(under, beside) / UnderEyeRun, 0, 1);
            z = Lerp(z, Lerp(rim, MathF.Max(rim, face), 1 - MathF.Pow(1 - t, 1.6f)), w);
        }
        // The fold of the upper lid, and the soft roll of the lower one.
        z -= 0.0008f * G((y - Crease(lc)) / 0.0009f) * Pos(1 - lc * lc) * (y > EyeY ? 1 : 0);
        z += 0.0003f * G((y - (Lower(lc) - 0.0018f)) / 0.0012f) * Pos(1 - lc * lc);
        return z;
    }

    /// <summary>Depth added by the modelled features of the face over a point (relative to the skull).</summary>
    private static float Features(float x, float y)
    {
        float ax = MathF.Abs(x);
        float z = 0;
        z += 0.0025f * G((y - 0.013f) / 0.008f) * MathF.Exp(-MathF.Pow(x / 0.05f, 4)); // brow
        // Nose: bridge from between the brows to the tip, then the underside to the lip.
        if (y <= 0.002f)
        {
            float along = Math.Clamp((0.002f - y) / (0.002f - NoseTipY), 0, 1);
            float h = 0.003f + 0.0145f * MathF.Pow(along, 1.5f);
            if (y < NoseTipY) h *= 1 - MathF.Pow(Math.Clamp((NoseTipY - y) / 0.0095f, 0, 1), 1.4f);
            float w = 0.0055f + 0.0042f * along;
            z += h * G(x / w);
            z += 0.0022f * G(x / 0.0070f, (y - NoseTipY - 0.001f) / 0.0055f); // the bulb of the tip
        }
        z += 0.0068f * G((ax - 0.0105f) / 0.0052f, (y - NoseTipY + 0.0035f) / 0.0052f); // the wings
        z -= 0.0016f * G((ax - 0.0055f) / 0.0028f, (y - NoseTipY + 0.0078f) / 0.0020f); // nostrils
        z += 0.0035f * G((ax - 0.046f) / 0.016f, (y + 0.034f) / 0.016f); // cheekbones
        z -= 0.0007f * G(x / 0.0028f) * SmoothStep((y - (MouthY + 0.006f)) / 0.004f) * (1 - SmoothStep((y - (NoseTipY - 0.010f)) / 0.004f)); // philtrum
        // Lips, the line between them and the soft corners.
        float upper = MathF.Pow(Pos(1 - (x / MouthHalf) * (x / MouthHalf)), 0.7f);
        float lower = MathF.Pow(Pos(1 - (x / (MouthHalf * 0.9f)) * (x / (MouthHalf * 0.9f))), 0.8f);
        z += 0.0042f * upper * G((y - MouthY - 0.0036f) / 0.0034f);
        z += 0.0050f * lower * G((y - MouthY + 0.0048f) / 0.0040f);
        z -= 0.0024f * MathF.Sqrt(Pos(1 - (x / MouthHalf) * (x / MouthHalf))) * G((y - MouthY) / 0.0011f);
        z -= 0.0012f * G((ax - MouthHalf) / 0.003f, (y - MouthY) / 0.003f);
        z -= 0.0020f * G(x / 0.018f, (y - MouthY + 0.0125f) / 0.0040f); // under the lower lip
        z += 0.0050f * G(x / 0.017f, (y + 0.100f) / 0.009f); // chin
        return z;
    }

    /// <summary>Her head's surface at an angle around (0 front) and a height (relative), in the open-eyed rest.</summary>
    internal static Vector3 HeadSurface(float around, float y)
    {
        var p = Skull(around, y);
        float front = SmoothStep((MathF.Cos(around) - 0.30f) / 0.45f);
        if (front > 0)
        {
            float z = p.Z + Features(p.X, y) * front;
            float lid = LidWeight(p.X, y) * front;
            if (lid > 0) z = Lerp(z, LidDepth(p.X, y, z), lid);
            p.Z = z;
        }
        return HeadCentre + p;
    }

    /// <summary>Rows of the head grid as polar parameters (0 crown, 1 under the chin): fine through the eyes and lips.</summary>
    private static float[] HeadRows()
    {
        static float Spacing(float y) =>
            y > 0.05f ? 0.012f : y > 0.016f ? 0.0045f : y > -0.022f ? 0.0013f : y > -0.058f ? 0.0026f : y > -0.090f ? 0.0014f : 0.004f;
        var heights = new List<float>();
        for (float y = Crown; y > -ChinBottom; y -= Spacing(y)) heights.Add(y);
        // Two rows hug the line between the lips, so the mouth opens between them.
        heights.RemoveAll(h => MathF.Abs(h - MouthY) < 0.0008f);
        heights.Add(MouthY + 0.0003f);
        heights.Add(MouthY - 0.0003f);
        heights.Add(-ChinBottom);
        heights.Sort((a, b) => b.CompareTo(a));
        return heights.Select(h => h >= 0 ? MathF.Acos(Math.Min(1, h / Crown)) / MathF.PI : MathF.Acos(Math.Max(-1, h / ChinBottom)) / MathF.PI).ToArray();
    }

    /// <summary>Columns of the head grid (0..1 around, the face at 0.5): fine across the face, coarse behind.</summary>
    private static float[] HeadColumns()
    {
        var angles = new List<float>();
        for (float a = -MathF.PI; a < MathF.PI - 1e-4f;)
        {
            angles.Add(a);
            float aa = MathF.Abs(a);
            a += aa < 0.64f ? 0.030f : aa < 0.98f ? 0.06f : 0.26f;
        }
        angles.Add(MathF.PI);
        return angles.Select(a => (a + MathF.PI) / MathF.Tau).ToArray();
    }

    private static float Around(float u) => u * MathF.Tau - MathF.PI;

    /// <summary>Where a point of the face lies on the skin texture (the face region; the rest of the body uses a plain strip).</summary>
    internal static Vector2 FaceUV(Vector3 world)
    {
        float x = world.X - HeadCentre.X, y = world.Y - HeadCentre.Y;
        return new Vector2(0.04f + (x + 0.1f) / 0.2f * 0.72f, (y + 0.135f) / 0.26f);
    }

    /// <summary>The plain skin strip of the texture, for hands, legs and neck.</summary>
    internal static Vector2 PlainUV(Vector3 world) => new(0.82f + 0.16f * (0.5f + 0.5f * MathF.Sin(world.X * 40 + world.Z * 25)), 0.05f + 0.9f * Math.Clamp(world.Y / 1.6f, 0, 1));

    private void BuildHead()
    {
        var skin = Face.Part(Skin);
        var head = Influence.One(B("Head"));
        int start = Face.Grid(skin, HeadRows(), HeadColumns(), true,
            (v, u) => HeadSurface(Around(u), HeadHeight(v * MathF.PI)), _ => head, HeadCentre, uv: (_, _, p) => FaceUV(p));
        HeadMorphs(skin, start);
        var neck = B("Neck");
        Face.Grid(skin, 12, 28, true, (v, u) =>
        {
            float y = Lerp(1.295f, 1.445f, v);
            float a = u * MathF.Tau;
            // Leaning a little forward into the jaw, slimmer under it.
            float rx = Lerp(0.049f, 0.044f, SmoothStep((y - 1.33f) / 0.08f)), rz = Lerp(0.047f, 0.043f, SmoothStep((y - 1.33f) / 0.08f));
            float cz = -0.014f + 0.07f * (y - 1.30f);
            return new Vector3(MathF.Sin(a) * rx, y, cz + MathF.Cos(a) * rz);
        }, p => Influence.Of(Chain(p.Y, new[] { B("UpperChest"), neck, B("Head") }, new[] { 1.335f, 1.41f }, 0.025f)), new Vector3(0, 1.37f, -0.008f),
            uv: (_, _, p) => PlainUV(p));
        BuildEyes();
    }

    // ---- Expressions on the skin ----

    /// <summary>Where a vertex of the upper lid goes when the eye is shut (relative x, y, z), or null when the blink leaves it.</summary>
    private static Vector3? Shut(Vector3 rel)
    {
        var (side, lx) = EyeLocal(rel.X);
        float fade = 1 - SmoothStep((MathF.Abs(lx) - 0.92f) / 0.30f);
        if (fade <= 0) return null;
        float lc = Math.Clamp(lx, -0.999f, 0.999f);
        float yl = Lower(lc), yu = Upper(lc), top = Crease(lc) + 0.004f;
        float y = rel.Y;
        if (y < yl - 0.0003f || y > top) return null;
        float ny, nz;
        if (y <= yu)
        {
            ny = yl + 0.0010f * Math.Clamp((y - yl) / Math.Max(1e-4f, yu - yl), 0, 1);
            nz = EyeFront(rel.X, ny, side) + LidThickness + 0.0002f;
        }
        else
        {
            float f = (y - yu) / (top - yu);
            ny = yl + 0.0010f + (top - yl - 0.0010f) * f;
            nz = Lerp(EyeFront(rel.X, ny, side) + LidThickness + 0.0002f, rel.Z, f * f);
        }
        var shut = new Vector3(rel.X, ny, nz);
        return Vector3.Lerp(rel, shut, fade);
    }

    /// <summary>The lower lid pushed up by a smile (relative), or null.</summary>
    private static Vector3? LowerLidUp(Vector3 rel, float amount)
    {
        var (side, lx) = EyeLocal(rel.X);
        float fade = 1 - SmoothStep((MathF.Abs(lx) - 0.9f) / 0.3f);
        if (fade <= 0) return null;
        float lc = Math.Clamp(lx, -0.999f, 0.999f);
        float yl = Lower(lc);
        float below = (yl - rel.Y) / 0.008f;
        if (below > 1 || rel.Y > yl + 0.003f) return null;
        float lift = amount * (below > 0 ? 1 - below : 1) * fade;
        float ny = rel.Y + lift;
        float nz = rel.Z + (EyeFront(rel.X, ny, side) - EyeFront(rel.X, rel.Y, side)) * (below > 0 ? 1 - below : 1);
        if (rel.Y > yl) nz = Math.Max(nz, EyeFront(rel.X, ny, side) + LidThickness);
        return new Vector3(rel.X, ny, nz);
    }

    private void HeadMorphs(CharacterPart skin, int start)
    {
        int blink = Face.Target("Blink"), happy = Face.Target("Happy"), relaxed = Face.Target("Relaxed"), aa = Face.Target("Aa");
        for (int i = start; i < skin.Positions.Count; i++)
        {
            var p = skin.Positions[i];
            var rel = p - HeadCentre;
            if (rel.Z < 0.03f) continue;
            float front = SmoothStep((rel.Z / MathF.Max(0.01f, Profile(FrontRows, rel.Y).Y) - 0.55f) / 0.3f);
            Vector3 b = Vector3.Zero, h = Vector3.Zero, r = Vector3.Zero, a = Vector3.Zero;
            if (Shut(rel) is { } shut)
            {
                b = (shut - rel) * front;
                h += b * 0.40f;
                r += b * 0.50f;
            }
            if (LowerLidUp(rel, 0.0022f) is { } up) h += (up - rel) * front;
            // The mouth: the jaw drops below the line of the lips; the corners lift for a smile.
            float ax = MathF.Abs(rel.X);
            float across = 1 - SmoothStep((ax - 0.010f) / 0.030f);
            if (rel.Y < MouthY && rel.Y > -ChinBottom - 0.01f)
            {
                float depth = Math.Clamp((MouthY - rel.Y) / 0.012f, 0, 1);
                float jaw = across * (0.55f + 0.45f * depth) * front;
                a += new Vector3(-rel.X * 0.10f * jaw, -0.0115f * jaw, -0.0034f * jaw);
            }
            else if (rel.Y >= MouthY && rel.Y < MouthY + 0.012f)
            {
                float lip = across * (1 - (rel.Y - MouthY) / 0.012f) * front;
                a += new Vector3(-rel.X * 0.05f * lip, 0.0014f * lip, -0.0006f * lip);
            }
            float corner = G((ax - MouthHalf) / 0.0075f, (rel.Y - MouthY) / 0.0085f) * front;
            h += new Vector3(MathF.Sign(rel.X) * 0.0018f, 0.0030f, -0.0008f) * corner;
            r += new Vector3(MathF.Sign(rel.X) * 0.0008f, 0.0013f, -0.0003f) * corner;
            float cheek = G((ax - 0.040f) / 0.014f, (rel.Y + 0.045f) / 0.014f) * front;
            h += new Vector3(0, 0.0016f, 0.0010f) * cheek;
            if (b != Vector3.Zero) Face.Delta(blink, skin, i, b);
            if (h != Vector3.Zero) Face.Delta(happy, skin, i, h);
            if (r != Vector3.Zero) Face.Delta(relaxed, skin, i, r);
            if (a != Vector3.Zero) Face.Delta(aa, skin, i, a);
        }
    }

    // ---- Eyes and lashes ----

    private void BuildEyes()
    {
        int blink = Face.Target("Blink"), happy = Face.Target("Happy"), relaxed = Face.Target("Relaxed");
        var white = Face.Part(EyeWhite);
        var glint = Face.Part(Catchlight);
        var lash = Face.Part(Lash);
        foreach (float side in new[] { -1f, 1f })
        {
            var centre = HeadCentre + new Vector3(EyeX * side, EyeY, EyeZ);
            var eye = Influence.One(B(side < 0 ? "LeftEye" : "RightEye"));
            // The eyeball, its pole toward the front; the iris is painted around the pole.
            Face.Grid(white, 10, 18, true, (v, u) =>
            {
                float t = v * MathF.PI * 0.8f, a = u * MathF.Tau;
                return centre + new Vector3(MathF.Sin(t) * MathF.Cos(a) * EyeRadii.X, MathF.Sin(t) * MathF.Sin(a) * EyeRadii.Y, MathF.Cos(t) * EyeRadii.Z);
            }, _ => eye, centre, uv: (v, u, p) =>
            {
                var d = p - centre;
                return new Vector2(0.5f + 0.5f * d.X / EyeRadii.X, 0.5f + 0.5f * d.Y / EyeRadii.Y);
            });
            // A small bright catch-light on the cornea, up and toward the light of the door.
            var glintAt = centre + new Vector3(0.0020f - 0.0005f * side, 0.0022f, 0);
            glintAt.Z = HeadCentre.Z + EyeFront(glintAt.X - HeadCentre.X, glintAt.Y - HeadCentre.Y, side) + 0.0003f;
            int g0 = glint.Positions.Count;
            CharacterMesh.Vertex(glint, glintAt, new Vector2(0.5f, 0.5f), eye);
            for (int k = 0; k < 8; k++)
            {
                float a = k / 8f * MathF.Tau;
                CharacterMesh.Vertex(glint, glintAt + new Vector3(MathF.Cos(a) * 0.0009f, MathF.Sin(a) * 0.0007f, -0.0001f), new Vector2(0.5f, 0.5f), eye);
            }
            for (int k = 0; k < 8; k++) glint.Triangles.AddRange(new[] { g0, g0 + 1 + k, g0 + 1 + (k + 1) % 8 });

            // The upper lash line: a ribbon along the lid's edge that sweeps out at the outer corner.
            var head = Influence.One(B("Head"));
            const int segments = 18;
            int l0 = lash.Positions.Count;
            for (int k = 0; k <= segments; k++)
            {
                float lx = -0.98f + 1.96f * k / segments;
                float x = EyeX * side + lx * AlmondHalf * side;
                float yu = Upper(lx), yl = Lower(lx);
                float outer = SmoothStep((lx + 0.2f) / 1.2f);
                float length = 0.0008f + 0.0016f * outer * (1 - 0.3f * lx * lx);
                var root = new Vector3(x, yu + 0.0001f, EyeFront(x, yu, side) + LidThickness + 0.0002f);
                var tip = root + new Vector3(side * 0.0012f * outer * outer, length * 0.75f, length);
                var shutRoot = new Vector3(x, yl + 0.0011f, EyeFront(x, yl + 0.0011f, side) + LidThickness + 0.0004f);
                var shutTip = shutRoot + new Vector3(side * 0.0010f * outer * outer, -length * 0.8f, length * 0.7f);
                int ir = CharacterMesh.Vertex(lash, HeadCentre + root, new Vector2(k / (float)segments, 0), head);
                int it = CharacterMesh.Vertex(lash, HeadCentre + tip, new Vector2(k / (float)segments, 1), head);
                float fade = 1 - SmoothStep((MathF.Abs(lx) - 0.85f) / 0.2f);
                var db = (shutRoot - root) * fade;
                var dt = (shutTip - tip) * fade;
                Face.Delta(blink, lash, ir, db); Face.Delta(blink, lash, it, dt);
                Face.Delta(happy, lash, ir, db * 0.40f); Face.Delta(happy, lash, it, dt * 0.40f);
                Face.Delta(relaxed, lash, ir, db * 0.50f); Face.Delta(relaxed, lash, it, dt * 0.50f);
            }
            for (int k = 0; k < segments; k++)
            {
                int a = l0 + 2 * k, b = a + 1, c = a + 2, d = a + 3;
                lash.Triangles.AddRange(side < 0 ? new[] { a, b, c, c, b, d } : new[] { a, c, b, c, d, b });
            }
        }
    }
}
