using System.Numerics;
using Wintle.Engine.Models;

namespace Wintle.Forge.Visitor;

/// <summary>
/// The generated visitor's surfaces: a lathed torso in a fitted bodice, long sleeves, a skirt flaring from the waist,
/// legs, shoes and hands on the body mesh; the head with eyes, brows and mouth (and their morphs) on the face mesh;
/// a hair shell with long strands on the hair mesh. All skinned with smooth weights.
/// </summary>
internal sealed class ZidBody
{
    public const string Skin = "Zid_Body_SKIN";
    public const string Dress = "Zid_Dress_CLOTH";
    public const string SkirtCloth = "Zid_Skirt_CLOTH";
    public const string Collar = "Zid_Collar_CLOTH";
    public const string Shoes = "Zid_Shoes";
    public const string HairMaterial = "Zid_Hair_HAIR";
    public const string EyeWhite = "Zid_EyeWhite_EYE";
    public const string Iris = "Zid_Iris_EYE";
    public const string Lash = "Zid_Lash_FACE";
    public const string Mouth = "Zid_Mouth_FACE";

    public static readonly Vector3 HeadCentre = new(0, 1.50f, 0.005f);
    public static readonly Vector3 HeadRadii = new(0.078f, 0.108f, 0.092f);

    private readonly ZidSkeleton skeleton;
    public CharacterMesh Body { get; } = new("Body");
    public CharacterMesh Face { get; } = new("Face");
    public CharacterMesh HairMesh { get; } = new("Hair");

    public ZidBody()
    {
        skeleton = new ZidSkeleton(SkirtRadius, LockRadius);
        BuildTorso();
        BuildCollar();
        BuildSkirt();
        foreach (float s in new[] { -1f, 1f })
        {
            BuildArm(s);
            BuildHand(s);
            BuildLeg(s);
            BuildShoe(s);
        }
        BuildHead();
        BuildFace();
        BuildHair();
        Body.ComputeNormals();
        Face.ComputeNormals();
        HairMesh.ComputeNormals();
    }

    public ZidSkeleton Skeleton => skeleton;

    private int B(string name) => skeleton[name];
    private static string Side(float s) => s < 0 ? "Left" : "Right";

    private static float Ramp(float u, float at, float blend) => SmoothStep((u - at + blend) / (2 * blend));
    private static float SmoothStep(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Weights along a chain of bones owning the stretches between the given boundaries of one coordinate.</summary>
    private static (int, float)[] Chain(float u, int[] bones, float[] boundaries, float blend)
    {
        var result = new (int, float)[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            float up = i == 0 ? 1f : Ramp(u, boundaries[i - 1], blend);
            float down = i == bones.Length - 1 ? 0f : Ramp(u, boundaries[i], blend);
            result[i] = (bones[i], Math.Max(0, up - down));
        }
        return result;
    }

    private static (int, float)[] Scale((int, float)[] items, float k) => items.Select(p => (p.Item1, p.Item2 * k)).ToArray();

    /// <summary>Interpolates a profile of (height, x radius, z radius) rows sorted by height, smoothly through every row.</summary>
    private static Vector2 Profile((float Y, float Rx, float Rz)[] rows, float y)
    {
        if (y <= rows[0].Y) return new(rows[0].Rx, rows[0].Rz);
        for (int i = 1; i < rows.Length; i++)
            if (y <= rows[i].Y)
            {
                float t = (y - rows[i - 1].Y) / (rows[i].Y - rows[i - 1].Y);
                var p0 = rows[Math.Max(0, i - 2)]; var p1 = rows[i - 1]; var p2 = rows[i]; var p3 = rows[Math.Min(rows.Length - 1, i + 1)];
                return new(CatmullRom(p0.Rx, p1.Rx, p2.Rx, p3.Rx, t), CatmullRom(p0.Rz, p1.Rz, p2.Rz, p3.Rz, t));
            }
        return new(rows[^1].Rx, rows[^1].Rz);
    }

    private static float CatmullRom(float a, float b, float c, float d, float t) =>
        0.5f * (2 * b + (c - a) * t + (2 * a - 5 * b + 4 * c - d) * t * t + (3 * b - a - 3 * c + d) * t * t * t);

    // ---- Torso ----

    private static readonly (float Y, float Rx, float Rz)[] TorsoRows =
    {
        (0.78f, 0.150f, 0.105f), (0.88f, 0.160f, 0.112f), (0.95f, 0.138f, 0.098f), (1.01f, 0.118f, 0.086f),
        (1.08f, 0.128f, 0.092f), (1.16f, 0.142f, 0.100f), (1.24f, 0.150f, 0.092f), (1.285f, 0.150f, 0.084f),
        (1.312f, 0.128f, 0.074f), (1.334f, 0.088f, 0.060f), (1.35f, 0.050f, 0.046f),
    };

    private Vector3 TorsoPoint(float y, float angle, float grow = 0)
    {
        var r = Profile(TorsoRows, y);
        float sx = MathF.Sin(angle), cz = MathF.Cos(angle);
        // A slightly boxy cross-section reads as shoulders and ribs rather than a tube.
        float ex = MathF.Sign(sx) * MathF.Pow(MathF.Abs(sx), 0.85f);
        float ez = MathF.Sign(cz) * MathF.Pow(MathF.Abs(cz), 0.85f);
        float front = MathF.Max(0, cz);
        float bust = 0.028f * MathF.Exp(-MathF.Pow((y - 1.165f) / 0.045f, 2)) * MathF.Pow(front, 1.5f)
                     * (0.55f + 0.45f * MathF.Cos(MathF.Abs(sx) * 3.2f - 1.1f));
        float back = cz < 0 ? 0.006f * MathF.Exp(-MathF.Pow((y - 1.20f) / 0.06f, 2)) : 0f;
        float seat = cz < 0 ? 0.012f * MathF.Exp(-MathF.Pow((y - 0.86f) / 0.05f, 2)) * -cz : 0f;
        return new Vector3(ex * (r.X + grow), y, ez * (r.Y + grow) + (cz > 0 ? bust : back - seat));
    }

    private Influence TorsoWeight(Vector3 p)
    {
        var chain = Chain(p.Y, new[] { B("Hips"), B("Spine"), B("Chest"), B("UpperChest"), B("Neck") }, new[] { 0.93f, 1.04f, 1.15f, 1.34f }, 0.04f);
        float side = MathF.Sign(p.X);
        float s = SmoothStep((MathF.Abs(p.X) - 0.08f) / 0.07f) * SmoothStep((p.Y - 1.20f) / 0.08f);
        float a = SmoothStep((MathF.Abs(p.X) - 0.125f) / 0.04f) * SmoothStep((p.Y - 1.24f) / 0.05f);
        string sideName = side < 0 ? "Left" : "Right";
        var items = new List<(int, float)>(Scale(chain, 1 - s));
        items.Add((B(sideName + "Shoulder"), s * (1 - a)));
        items.Add((B(sideName + "UpperArm"), s * a));
        return Influence.Of(items.ToArray());
    }

    private void BuildTorso()
    {
        var dress = Body.Part(Dress);
        Body.Grid(dress, 40, 40, true, (v, u) => TorsoPoint(Lerp(0.78f, 1.35f, v), u * MathF.Tau), TorsoWeight, new Vector3(0, 1.05f, 0));
    }

    private void BuildCollar()
    {
        // A pale band at the neckline: it catches what little light there is and frames the face.
        var part = Body.Part(Collar);
        Body.Grid(part, 6, 40, true, (v, u) =>
        {
            float a = u * MathF.Tau;
            float y = 1.332f + 0.02f * v;
            float r = Lerp(0.080f, 0.047f, v);
            float rz = Lerp(0.064f, 0.049f, v);
            return new Vector3(MathF.Sin(a) * r, y - 0.01f * MathF.Max(0, MathF.Cos(a)), MathF.Cos(a) * rz - 0.004f);
        }, p => Influence.Of((B("UpperChest"), 0.6f), (B("Neck"), 0.4f)), new Vector3(0, 1.33f, -0.004f));
    }

    // ---- Skirt ----

    private static readonly (float Y, float Rx, float Rz)[] SkirtRows =
    {
        (0.30f, 0.300f, 0.272f), (0.50f, 0.272f, 0.242f), (0.70f, 0.238f, 0.206f), (0.86f, 0.196f, 0.160f), (0.95f, 0.160f, 0.124f), (1.03f, 0.124f, 0.092f),
    };

    public static Vector2 SkirtRadius(float y, float angle) => Profile(SkirtRows, y);

    private Vector3 SkirtPoint(float v, float angle)
    {
        float y = Lerp(1.03f, 0.30f, v);
        var r = SkirtRadius(y, angle);
        float fold = 1 + 0.05f * v * v * MathF.Sin(angle * 12) + 0.015f * v * MathF.Sin(angle * 5 + 1.3f);
        float hem = v > 0.96f ? -0.01f * (v - 0.96f) / 0.04f : 0;
        return new Vector3(MathF.Sin(angle) * r.X * fold, y + hem * 0, MathF.Cos(angle) * r.Y * fold);
    }

    private Influence SkirtWeight(Vector3 p)
    {
        float angle = MathF.Atan2(p.X, p.Z);
        if (angle < 0) angle += MathF.Tau;
        float k = angle / MathF.Tau * ZidSkeleton.SkirtChains;
        int k0 = (int)MathF.Floor(k) % ZidSkeleton.SkirtChains;
        int k1 = (k0 + 1) % ZidSkeleton.SkirtChains;
        float f = k - MathF.Floor(k);
        var h = ZidSkeleton.SkirtHeights;
        float[] bounds = { -h[0], -h[1], -h[2] };
        var c0 = Chain(-p.Y, new[] { B("Hips"), skeleton.Skirt[k0, 0], skeleton.Skirt[k0, 1], skeleton.Skirt[k0, 2] }, bounds, 0.05f);
        var c1 = Chain(-p.Y, new[] { B("Hips"), skeleton.Skirt[k1, 0], skeleton.Skirt[k1, 1], skeleton.Skirt[k1, 2] }, bounds, 0.05f);
        var items = new List<(int, float)>(Scale(c0, 1 - f));
        items.AddRange(Scale(c1, f));
        return Influence.Of(items.ToArray());
    }

    private void BuildSkirt()
    {
        var part = Body.Part(SkirtCloth);
        Body.Grid(part, 30, 96, true, (v, u) => SkirtPoint(v, u * MathF.Tau), SkirtWeight, new Vector3(0, 0.7f, 0));
    }

    // ---- Arms and hands ----

    private static readonly (float Y, float Rx, float Rz)[] SleeveRows =
    {
        (0.06f, 0.030f, 0.034f), (0.11f, 0.042f, 0.046f), (0.16f, 0.046f, 0.049f), (0.24f, 0.042f, 0.044f), (0.33f, 0.039f, 0.040f), (0.39f, 0.035f, 0.036f),
        (0.47f, 0.034f, 0.035f), (0.57f, 0.029f, 0.030f), (0.60f, 0.031f, 0.033f), (0.615f, 0.034f, 0.036f),
    };

    private void BuildArm(float s)
    {
        string side = Side(s);
        var part = Body.Part(Dress);
        var bones = new[] { B(side + "Shoulder"), B(side + "UpperArm"), B(side + "LowerArm"), B(side + "Hand") };
        Body.Grid(part, 40, 24, true, (v, u) =>
        {
            float x = Lerp(0.06f, 0.615f, v);
            var r = Profile(SleeveRows, x);
            float a = u * MathF.Tau;
            // The inner end dips into the shoulder so no rim shows above it.
            float drop = -0.004f * SmoothStep((x - 0.1f) / 0.5f) - 0.02f * (1 - SmoothStep((x - 0.06f) / 0.08f));
            return new Vector3(x * s, 1.30f + drop + MathF.Cos(a) * r.X, MathF.Sin(a) * r.Y);
        }, p => Influence.Of(Chain(MathF.Abs(p.X), bones, new[] { 0.14f, 0.385f, 0.62f }, 0.035f)), new Vector3(0.35f * s, 1.30f, 0));
    }

    private void BuildHand(float s)
    {
        string side = Side(s);
        var skin = Body.Part(Skin);
        var hand = B(side + "Hand");
        // Wrist and palm: a flattened loft from the cuff to the knuckles.
        int palm = Body.Grid(skin, 12, 20, true, (v, u) =>
        {
            float x = Lerp(0.600f, 0.712f, v);
            float a = u * MathF.Tau;
            float w = Lerp(0.026f, 0.042f, SmoothStep(v * 1.6f)) * (v > 0.85f ? Lerp(1f, 0.9f, (v - 0.85f) / 0.15f) : 1f);
            float t = Lerp(0.022f, 0.015f, SmoothStep(v * 1.4f));
            return new Vector3(x * s, 1.296f + MathF.Cos(a) * t, 0.0f + MathF.Sin(a) * w);
        }, p => Influence.Of(Chain(MathF.Abs(p.X), new[] { B(side + "LowerArm"), hand }, new[] { 0.62f }, 0.02f)), new Vector3(0.66f * s, 1.296f, 0));
        Body.Cap(skin, palm + 12 * 20, 20, new Vector3(0.716f * s, 1.296f, 0), Influence.One(hand), new Vector3(0.66f * s, 1.296f, 0));
        foreach (var (finger, z, length) in new[] { ("Index", 0.026f, 0.075f), ("Middle", 0.008f, 0.08f), ("Ring", -0.010f, 0.074f), ("Little", -0.027f, 0.062f) })
        {
            var bones = new[] { hand, B($"{side}{finger}Proximal"), B($"{side}{finger}Intermediate"), B($"{side}{finger}Distal") };
            float x0 = 0.695f, x1 = 0.705f + length;
            int start = Body.Grid(skin, 10, 10, true, (v, u) =>
            {
                float x = Lerp(x0, x1, v);
                float a = u * MathF.Tau;
                float r = Lerp(0.0105f, 0.0082f, v) * (v > 0.9f ? MathF.Sqrt(Math.Max(0.05f, 1 - (v - 0.9f) / 0.1f)) : 1f);
                return new Vector3(x * s, 1.296f + MathF.Cos(a) * r * 0.85f, z + MathF.Sin(a) * r);
            }, p => Influence.Of(Chain(MathF.Abs(p.X), bones, new[] { 0.705f, 0.705f + length * 0.45f, 0.705f + length * 0.75f }, 0.008f)),
                new Vector3((x0 + x1) * 0.5f * s, 1.296f, z));
            Body.Cap(skin, start + 10 * 10, 10, new Vector3((x1 + 0.002f) * s, 1.296f, z), Influence.One(bones[3]), new Vector3((x0 + x1) * 0.5f * s, 1.296f, z));
        }
        var thumb = new[] { hand, B(side + "ThumbProximal"), B(side + "ThumbIntermediate"), B(side + "ThumbDistal") };
        var t0 = new Vector3(0.625f * s, 1.290f, 0.020f);
        var t1 = new Vector3(0.700f * s, 1.284f, 0.072f);
        var axis = Vector3.Normalize(t1 - t0);
        var side1 = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
        int ts = Body.Grid(skin, 10, 10, true, (v, u) =>
        {
            var c = Vector3.Lerp(t0, t1, v);
            float a = u * MathF.Tau;
            float r = Lerp(0.012f, 0.008f, v);
            return c + Vector3.UnitY * MathF.Cos(a) * r * 0.85f + side1 * MathF.Sin(a) * r;
        }, p =>
        {
            float v = Vector3.Dot(p - t0, axis) / Vector3.Distance(t0, t1);
            return Influence.Of(Chain(v, thumb, new[] { 0.1f, 0.45f, 0.75f }, 0.08f));
        }, Vector3.Lerp(t0, t1, 0.5f));
        Body.Cap(skin, ts + 10 * 10, 10, t1 + axis * 0.003f, Influence.One(thumb[3]), Vector3.Lerp(t0, t1, 0.5f));
    }

    // ---- Legs and shoes ----

    private static readonly (float Y, float Rx, float Rz)[] LegRows =
    {
        (0.07f, 0.030f, 0.034f), (0.12f, 0.034f, 0.036f), (0.24f, 0.046f, 0.050f), (0.33f, 0.052f, 0.056f), (0.44f, 0.047f, 0.050f),
        (0.52f, 0.055f, 0.058f), (0.66f, 0.066f, 0.070f), (0.84f, 0.076f, 0.080f),
    };

    private void BuildLeg(float s)
    {
        string side = Side(s);
        var part = Body.Part(Skin);
        var bones = new[] { B(side + "UpperLeg"), B(side + "LowerLeg"), B(side + "Foot") };
        Body.Grid(part, 40, 20, true, (v, u) =>
        {
            float y = Lerp(0.84f, 0.07f, v);
            var r = Profile(LegRows, y);
            float a = u * MathF.Tau;
            float x = 0.083f * s - 0.006f * s * MathF.Exp(-MathF.Pow((y - 0.46f) / 0.1f, 2));
            float calf = MathF.Cos(a) < 0 ? 0.006f * MathF.Exp(-MathF.Pow((y - 0.32f) / 0.07f, 2)) * -MathF.Cos(a) : 0;
            return new Vector3(x + MathF.Sin(a) * r.X, y, 0.003f + MathF.Cos(a) * (r.Y + calf));
        }, p =>
        {
            var chain = Chain(-p.Y, bones, new[] { -0.46f, -0.10f }, 0.045f);
            float h = SmoothStep((p.Y - 0.76f) / 0.08f) * 0.5f;
            var items = new List<(int, float)>(Scale(chain, 1 - h)) { (B("Hips"), h) };
            return Influence.Of(items.ToArray());
        }, new Vector3(0.083f * s, 0.45f, 0));
    }

    private void BuildShoe(float s)
    {
        string side = Side(s);
        var part = Body.Part(Shoes);
        var foot = B(side + "Foot");
        var toes = B(side + "Toes");
        var centre = new Vector3(0.082f * s, 0.045f, 0.035f);
        Body.Grid(part, 16, 24, true, (v, u) =>
        {
            // A lathe along z: heel at the back, rounded toe at the front, flat sole.
            float z = Lerp(-0.055f, 0.13f, v);
            float t = (z - 0.0375f) / 0.0925f;
            float prof = MathF.Sqrt(Math.Max(0.0f, 1 - MathF.Pow(Math.Abs(t), 2.6f)));
            if (v == 0 || v == 1) prof = 0;
            float a = u * MathF.Tau;
            float rx = 0.034f * prof + 0.001f;
            float ry = Lerp(0.05f, 0.026f, SmoothStep((z + 0.02f) / 0.13f)) * prof + 0.001f;
            float y = 0.03f + MathF.Cos(a) * ry;
            if (y < 0.003f) y = 0.003f;
            return new Vector3(centre.X + MathF.Sin(a) * rx, y, z);
        }, p =>
        {
            float t = SmoothStep((p.Z - 0.07f) / 0.05f);
            return Influence.Of((foot, 1 - t), (toes, t));
        }, centre);
    }

    // ---- Head and face ----

    /// <summary>The head's surface point in a direction from its centre (angle around y from +z, polar angle from the top).</summary>
    public static Vector3 HeadPoint(float around, float polar)
    {
        var r = HeadRadii;
        float sy = MathF.Cos(polar), sr = MathF.Sin(polar);
        float x = MathF.Sin(around) * sr * r.X, y = sy * r.Y, z = MathF.Cos(around) * sr * r.Z;
        if (y < 0)
        {
            float t = MathF.Pow(-y / r.Y, 1.5f);
            x *= Lerp(1f, 0.55f, t);
            z *= Lerp(1f, 0.80f, t);
            z += 0.014f * t * MathF.Max(0, MathF.Cos(around));
        }
        float front = MathF.Max(0, MathF.Cos(around));
        // A small nose and a flatter face front.
        float nose = 0.013f * MathF.Exp(-(x * x) / (0.011f * 0.011f) - MathF.Pow((y + 0.030f) / 0.022f, 2)) * front;
        return HeadCentre + new Vector3(x, y, z + nose);
    }

    /// <summary>The face's front surface under (x, y), found by bisection on the head surface, with its outward normal.</summary>
    public static (Vector3 Point, Vector3 Normal) FaceSurface(float x, float y)
    {
        // Solve for the (around, polar) that lands at x, y on the front of the head.
        float around = MathF.Asin(Math.Clamp(x / HeadRadii.X, -0.95f, 0.95f)) * 0.9f, polar = MathF.Acos(Math.Clamp((y - HeadCentre.Y) / HeadRadii.Y, -0.95f, 0.95f));
        for (int i = 0; i < 40; i++)
        {
            var p = HeadPoint(around, polar);
            around += (x - p.X) * 8f;
            polar -= (y - p.Y) * 7f;
        }
        var at = HeadPoint(around, polar);
        var du = HeadPoint(around + 0.01f, polar) - at;
        var dv = HeadPoint(around, polar + 0.01f) - at;
        var n = Vector3.Normalize(Vector3.Cross(dv, du));
        if (n.Z < 0) n = -n;
        return (at, n);
    }

    private void BuildHead()
    {
        var skin = Face.Part(Skin);
        var head = B("Head");
        Face.Grid(skin, 36, 40, true, (v, u) =>
        {
            float polar = Lerp(0.0f, MathF.PI * 0.94f, v);
            return HeadPoint(u * MathF.Tau, polar);
        }, p => Influence.One(head), HeadCentre);
        var neck = B("Neck");
        Face.Grid(skin, 10, 24, true, (v, u) =>
        {
            float y = Lerp(1.30f, 1.46f, v);
            float a = u * MathF.Tau;
            return new Vector3(MathF.Sin(a) * 0.039f, y, -0.008f + MathF.Cos(a) * 0.042f);
        }, p => Influence.Of(Chain(p.Y, new[] { B("UpperChest"), neck, head }, new[] { 1.335f, 1.41f }, 0.025f)), new Vector3(0, 1.38f, -0.008f));
    }

    /// <summary>A patch lying on the face: an ellipse of radii (rx, ry) around (cx, cy), lifted <paramref name="lift"/> off the skin.</summary>
    private int Decal(CharacterPart part, float cx, float cy, float rx, float ry, float lift, Func<float, float, Vector2>? shape = null)
    {
        var head = Influence.One(B("Head"));
        int rings = 6, segments = 24;
        int start = part.Positions.Count;
        for (int r = 0; r <= rings; r++)
            for (int c = 0; c < segments; c++)
            {
                float k = r / (float)rings, a = c / (float)segments * MathF.Tau;
                var offset = new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k);
                if (shape != null) offset = shape(offset.X, offset.Y);
                var (p, n) = FaceSurface(cx + offset.X, cy + offset.Y);
                part.Positions.Add(p + n * lift);
                part.Normals.Add(n);
                part.Influences.Add(head);
                if (r == 0) break;
            }
        // Triangles: a fan from the centre, then rings.
        for (int c = 0; c < segments; c++)
            part.Triangles.AddRange(new[] { start, start + 1 + c, start + 1 + (c + 1) % segments });
        for (int r = 1; r < rings; r++)
            for (int c = 0; c < segments; c++)
            {
                int a = start + 1 + (r - 1) * segments + c, b = start + 1 + (r - 1) * segments + (c + 1) % segments;
                int d = start + 1 + r * segments + c, e = start + 1 + r * segments + (c + 1) % segments;
                part.Triangles.AddRange(new[] { a, d, b, b, d, e });
            }
        // Face the decal outward (toward +z).
        int triStart = part.Triangles.Count - (segments * 3 + (rings - 1) * segments * 6);
        var t = part.Triangles;
        var p0 = part.Positions[t[triStart]]; var p1 = part.Positions[t[triStart + 1]]; var p2 = part.Positions[t[triStart + 2]];
        if (Vector3.Cross(p1 - p0, p2 - p0).Z < 0)
            for (int i = triStart; i < t.Count; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return start;
    }

    private void BuildFace()
    {
        int blink = Face.Target("Blink"), happy = Face.Target("Happy"), relaxed = Face.Target("Relaxed"), aa = Face.Target("Aa");
        var white = Face.Part(EyeWhite);
        var iris = Face.Part(Iris);
        var lash = Face.Part(Lash);
        var mouth = Face.Part(Mouth);
        const float eyeY = 1.488f;
        foreach (float s in new[] { -1f, 1f })
        {
            float ex = 0.031f * s;
            // Slightly almond-shaped, the outer corner a little higher.
            Vector2 Almond(float x, float y) => new(x, y * (1 - 0.25f * MathF.Abs(x) / 0.017f) + 0.0025f * (x * s) / 0.017f);
            void EyeMorphs(CharacterPart part, int start)
            {
                for (int i = start; i < part.Positions.Count; i++)
                {
                    var p = part.Positions[i];
                    float dy = p.Y - eyeY;
                    float lid = eyeY + 0.0065f;
                    Face.Delta(blink, part, i, new Vector3(0, (eyeY - 0.003f + dy * 0.08f) - p.Y, 0.0008f));
                    Face.Delta(happy, part, i, new Vector3(0, (eyeY + 0.001f + dy * 0.32f + 0.002f * (1 - MathF.Pow((p.X - ex) / 0.017f, 2))) - p.Y, 0.0006f));
                    Face.Delta(relaxed, part, i, new Vector3(0, dy > 0 ? (eyeY + dy * 0.5f) - p.Y : 0, 0.0003f));
                    _ = lid;
                }
            }
            int w = Decal(white, ex, eyeY, 0.0165f, 0.0105f, 0.0012f, Almond);
            EyeMorphs(white, w);
            int ir = Decal(iris, ex + 0.001f * s, eyeY - 0.0008f, 0.0088f, 0.0098f, 0.0022f);
            EyeMorphs(iris, ir);
            // The irises ride on the eye bones, so the look-at turns them.
            var eyeBone = Influence.One(B(s < 0 ? "LeftEye" : "RightEye"));
            for (int i = ir; i < iris.Positions.Count; i++) iris.Influences[i] = eyeBone;
            // Upper lash line: a thin dark arc over the eye, which the blink lowers with the lid.
            int l = Decal(lash, ex, eyeY + 0.0095f, 0.0185f, 0.0022f, 0.0030f, (x, y) => new(x, y - 0.006f * MathF.Pow(x / 0.0185f, 2)));
            for (int i = l; i < lash.Positions.Count; i++)
            {
                var p = lash.Positions[i];
                Face.Delta(blink, lash, i, new Vector3(0, -0.0115f, 0.0008f));
                Face.Delta(happy, lash, i, new Vector3(0, -0.0065f, 0.0006f));
                Face.Delta(relaxed, lash, i, new Vector3(0, -0.0045f, 0.0003f));
            }
            // Brows.
            Decal(lash, ex + 0.002f * s, 1.518f, 0.017f, 0.0022f, 0.0025f, (x, y) => new(x, y - 0.004f * MathF.Pow(x / 0.017f, 2) + 0.0015f * x * s / 0.017f));
        }
        const float mouthY = 1.428f;
        int m = Decal(mouth, 0, mouthY, 0.0140f, 0.0030f, 0.0020f, (x, y) => new(x, y - 0.0015f * (1 - MathF.Pow(x / 0.014f, 2))));
        for (int i = m; i < mouth.Positions.Count; i++)
        {
            var p = mouth.Positions[i];
            float dy = p.Y - mouthY;
            float edge = MathF.Pow(p.X / 0.014f, 2);
            Face.Delta(aa, mouth, i, new Vector3(-p.X * 0.15f, dy * 3.6f - 0.004f * (1 - edge) - 0.0015f, 0.0006f));
            Face.Delta(happy, mouth, i, new Vector3(p.X * 0.12f, 0.0028f * edge, 0.0003f));
            Face.Delta(relaxed, mouth, i, new Vector3(0, 0.0012f * edge, 0));
        }
    }

    // ---- Hair ----

    private static readonly Vector3 ShellRadii = HeadRadii + new Vector3(0.014f, 0.014f, 0.016f);

    /// <summary>How far down the hair shell reaches at an angle around the head (polar angle of its lower edge).</summary>
    private static float ShellEdge(float around)
    {
        float a = MathF.Abs(MathF.IEEERemainder(around, MathF.Tau)); // 0 front, π back
        float front = 1.30f + 0.06f * MathF.Sin(around * 14); // bangs, in a light zigzag of locks
        float side = 2.45f;
        float back = 2.75f;
        float t = SmoothStep((a - 0.45f) / 0.55f);
        return Lerp(Lerp(front, side, t), back, SmoothStep((a - 1.9f) / 0.8f));
    }

    private static Vector3 ShellPoint(float around, float v)
    {
        float polar = v * ShellEdge(around);
        float s = MathF.Sin(Math.Min(polar, MathF.PI / 2)), c = MathF.Cos(Math.Min(polar, MathF.PI / 2));
        var p = new Vector3(MathF.Sin(around) * s * ShellRadii.X, c * ShellRadii.Y, MathF.Cos(around) * s * ShellRadii.Z);
        if (polar > MathF.PI / 2)
        {
            // Below the equator the hair falls straight, flaring a little.
            float drop = (polar - MathF.PI / 2) / (MathF.PI / 2);
            p = new Vector3(p.X * (1 + 0.25f * drop), -drop * 0.17f, p.Z * (1 + 0.2f * drop));
        }
        return HeadCentre + p + new Vector3(0, 0.004f, -0.006f);
    }

    private static readonly (float Y, float Rx, float Rz)[] LockRows =
    {
        (1.10f, 0.145f, 0f), (1.20f, 0.150f, 0f), (1.30f, 0.160f, 0f), (1.38f, 0.118f, 0f), (1.45f, 0.102f, 0f), (1.54f, 0.094f, 0f),
    };

    /// <summary>How far a front lock hangs from the body's axis at a height: past the cheek, over the shoulder, down the chest.</summary>
    public static float LockRadius(float y) => Profile(LockRows, y).X;

    private void BuildHair()
    {
        var part = HairMesh.Part(HairMaterial);
        var head = B("Head");
        // The shell is closed by a second, slightly smaller layer so its edge has thickness.
        HairMesh.Grid(part, 26, 72, true, (v, u) => ShellPoint(u * MathF.Tau, v), p => Influence.One(head), HeadCentre);
        HairMesh.Grid(part, 26, 72, true, (v, u) =>
        {
            var o = ShellPoint(u * MathF.Tau, v);
            return HeadCentre + (o - HeadCentre) * 0.93f;
        }, p => Influence.One(head), HeadCentre, inward: true);
        // Long strands down the back, each on its own chain.
        for (int m = 0; m < ZidSkeleton.HairChains; m++)
        {
            float angle = ZidSkeleton.HairAngle(m);
            var chain = new[] { head, skeleton.Hair[m, 0], skeleton.Hair[m, 1], skeleton.Hair[m, 2] };
            var h = ZidSkeleton.HairHeights;
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            float width = 0.052f, thick = 0.016f;
            HairMesh.Grid(part, 30, 12, true, (v, u) =>
            {
                float y = Lerp(1.56f, 0.95f, v);
                float r = y > 1.40f ? Lerp(0.070f, 0.112f, SmoothStep((1.56f - y) / 0.16f)) : Lerp(0.112f, 0.136f, SmoothStep((1.40f - y) / 0.15f));
                r -= 0.012f * SmoothStep((1.15f - y) / 0.2f);
                float a = u * MathF.Tau;
                float taper = v > 0.8f ? Lerp(1f, 0.25f, (v - 0.8f) / 0.2f) : 1f;
                var centre = new Vector3(dir.X * r, y, dir.Z * r - 0.01f);
                return centre + tangent * MathF.Cos(a) * width * taper + dir * MathF.Sin(a) * thick * taper;
            }, p => Influence.Of(Chain(-p.Y, chain, new[] { -h[0], -h[1], -h[2] }, 0.05f)), null);
        }
        // Two locks in front of the shoulders frame the face.
        for (int k = 0; k < ZidSkeleton.SideLocks; k++)
        {
            float angle = ZidSkeleton.SideAngle(k);
            var chain = new[] { head, skeleton.Side[k, 0], skeleton.Side[k, 1], skeleton.Side[k, 2] };
            var h = ZidSkeleton.SideHeights;
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            HairMesh.Grid(part, 26, 10, true, (v, u) =>
            {
                float y = Lerp(1.54f, 1.10f, v);
                float r = LockRadius(y);
                float a = u * MathF.Tau;
                float taper = v > 0.75f ? Lerp(1f, 0.2f, (v - 0.75f) / 0.25f) : 1f;
                var centre = new Vector3(dir.X * r, y, dir.Z * r - 0.01f);
                return centre + tangent * MathF.Cos(a) * 0.02f * taper + dir * MathF.Sin(a) * 0.009f * taper;
            }, p => Influence.Of(Chain(-p.Y, chain, new[] { -h[0], -h[1], -h[2] }, 0.04f)), null);
        }
    }
}
