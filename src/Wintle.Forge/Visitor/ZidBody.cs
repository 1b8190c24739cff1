/*
 * Generates the visitor's skinned meshes in code, with all the work done in the ZidBody
 * constructor. The skeleton comes first, because the builders look up bone indices in it; then the
 * builders append grids and caps to material parts, and normals are computed last. A surface is
 * given as two functions: one maps grid parameters to a point, the other reads that finished point
 * back and returns its bone weights. Points are in one shared rest pose with y up, z to the front
 * and arms stretched along x, so joint positions appear both in the profiles and in the weight
 * boundaries and must be changed together.
 */
using System.Numerics;
using Wintle.Engine.Models;

namespace Wintle.Forge.Visitor;

/// <summary>
/// The generated visitor's surfaces: a lathed torso in a fitted bodice, long sleeves, a skirt flaring from the waist,
/// legs, shoes and hands on the body mesh; the head with eyes, brows and mouth (and their morphs) on the face mesh;
/// a hair shell with long strands on the hair mesh. All skinned with smooth weights.
/// </summary>
internal sealed partial class ZidBody
{
    /// <summary>
    /// These strings are keys: CharacterMesh.Part finds or creates a sub-mesh by name, so builders
    /// using the same constant append to one part. Torso and sleeves share Dress, hands and legs
    /// share Skin.
    /// </summary>
    public const string Skin = "Zid_Body_SKIN";
    public const string Dress = "Zid_Dress_CLOTH";
    public const string SkirtCloth = "Zid_Skirt_CLOTH";
    public const string Collar = "Zid_Collar_CLOTH";
    public const string Shoes = "Zid_Shoes";
    public const string HairMaterial = "Zid_Hair_HAIR";
    public const string HairCap = "Zid_HairCap_HAIR";
    public const string EyeWhite = "Zid_EyeWhite_EYE";
    public const string Catchlight = "Zid_Catchlight_EYE";
    public const string Lash = "Zid_Lash_FACE";

    private readonly ZidSkeleton skeleton;
    public CharacterMesh Body { get; } = new("Body");
    public CharacterMesh Face { get; } = new("Face");
    public CharacterMesh HairMesh { get; } = new("Hair");

    public ZidBody()
    {
        // The skeleton receives the same SkirtRadius function that shapes the skirt surface, so an
        // edit to SkirtRows reaches both.
        skeleton = new ZidSkeleton(SkirtRadius, LockRadius);
        BuildTorso();
        BuildCollar();
        BuildSkirt();
        // The sign mirrors x: -1 builds at negative x and binds to the Left bones. Mirroring also
        // reverses the winding, which Grid and Cap put right by testing against the inside point,
        // so that point must be mirrored too.
        foreach (float s in new[] { -1f, 1f })
        {
            BuildArm(s);
            BuildHand(s);
            BuildLeg(s);
            BuildShoe(s);
        }
        BuildHead();
        BuildHair();
        // Grids and caps store zero normals, and this pass fills them from the finished triangles.
        // Geometry added to a part after it would keep its zero normals.
        Body.ComputeNormals();
        Face.ComputeNormals();
        HairMesh.ComputeNormals();
    }

    public ZidSkeleton Skeleton => skeleton;

    private int B(string name) => skeleton[name];
    private static string Side(float s) => s < 0 ? "Left" : "Right";

    /// <summary>
    /// Goes from 0 at (at - blend) through 0.5 at the boundary to 1 at (at + blend). The blend is a
    /// half-width and must be above zero, since it divides.
    /// </summary>
    private static float Ramp(float u, float at, float blend) => SmoothStep((u - at + blend) / (2 * blend));
    private static float SmoothStep(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Weights along a chain of bones owning the stretches between the given boundaries of one coordinate.</summary>
    private static (int, float)[] Chain(float u, int[] bones, float[] boundaries, float blend)
    {
        // Needs one boundary fewer than bones, in rising order, with u growing from the first bone
        // to the last; callers working downward negate y. Each weight is the difference of two
        // neighbouring ramps, so the sum is 1. With the torso's boundaries, y = 1.04 lies on the
        // second one: Spine and Chest get 0.5 each and the rest 0.
        var result = new (int, float)[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            // The end bones have no outer boundary, so points beyond either end of the chain stay
            // fully bound to them.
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
        // Heights outside the table take the nearest end row unchanged, without extrapolation.
        // SkirtRadius adds its own flare for that reason.
        if (y <= rows[0].Y) return new(rows[0].Rx, rows[0].Rz);
        for (int i = 1; i < rows.Length; i++)
            if (y <= rows[i].Y)
            {
                // Rows must be strictly ascending; two rows at one height would divide by zero
                // here.
                float t = (y - rows[i - 1].Y) / (rows[i].Y - rows[i - 1].Y);
                // At the first and last spans the missing neighbour is replaced by the end row
                // itself.
                var p0 = rows[Math.Max(0, i - 2)]; var p1 = rows[i - 1]; var p2 = rows[i]; var p3 = rows[Math.Min(rows.Length - 1, i + 1)];
                return new(CatmullRom(p0.Rx, p1.Rx, p2.Rx, p3.Rx, t), CatmullRom(p0.Rz, p1.Rz, p2.Rz, p3.Rz, t));
            }
        return new(rows[^1].Rx, rows[^1].Rz);
    }

    /// <summary>
    /// Yields b at t = 0 and c at t = 1; a and d merely set the slopes, so the curve can bulge
    /// slightly past the row values in between.
    /// </summary>
    private static float CatmullRom(float a, float b, float c, float d, float t) =>
        0.5f * (2 * b + (c - a) * t + (2 * a - 5 * b + 4 * c - d) * t * t + (3 * b - a - 3 * c + d) * t * t * t);

    // ---- Torso ----

    private static readonly (float Y, float Rx, float Rz)[] TorsoRows =
    {
        (0.78f, 0.150f, 0.105f), (0.88f, 0.160f, 0.112f), (0.95f, 0.138f, 0.098f), (1.01f, 0.118f, 0.086f),
        (1.08f, 0.128f, 0.092f), (1.16f, 0.142f, 0.100f), (1.24f, 0.150f, 0.092f), (1.285f, 0.150f, 0.084f),
        (1.312f, 0.128f, 0.074f), (1.334f, 0.088f, 0.060f), (1.35f, 0.050f, 0.046f),
    };

    /// <summary>
    /// Angle 0 faces the front (+z) and a quarter turn faces +x. The grow amount is added to both
    /// radii, leaving the bust and back offsets as they are.
    /// </summary>
    private Vector3 TorsoPoint(float y, float angle, float grow = 0)
    {
        var r = Profile(TorsoRows, y);
        float sx = MathF.Sin(angle), cz = MathF.Cos(angle);
        // A slightly boxy cross-section reads as shoulders and ribs rather than a tube.
        float ex = MathF.Sign(sx) * MathF.Pow(MathF.Abs(sx), 0.85f);
        // A negative base with a fractional exponent gives NaN, so the power is taken of the
        // magnitude and the sign put back. At 45 degrees 0.707 becomes about 0.745, which fills
        // out the corners.
        float ez = MathF.Sign(cz) * MathF.Pow(MathF.Abs(cz), 0.85f);
        float front = MathF.Max(0, cz);
        // The bump is centred at height 1.165 and fades to zero at the sides. The cosine factor
        // peaks where |sx| is about 0.34, some 20 degrees either side of the middle, and falls to
        // about 0.75 at the centre line, giving two rises with a dip between.
        float bust = 0.028f * MathF.Exp(-MathF.Pow((y - 1.165f) / 0.045f, 2)) * MathF.Pow(front, 1.5f)
                     * (0.55f + 0.45f * MathF.Cos(MathF.Abs(sx) * 3.2f - 1.1f));
        float back = cz < 0 ? 0.006f * MathF.Exp(-MathF.Pow((y - 1.20f) / 0.06f, 2)) : 0f;
        // Subtracted from z, so it pushes backward, and the -cz factor fades it out toward the
        // sides. The back term above is added instead and hollows the back around height 1.20.
        float seat = cz < 0 ? 0.012f * MathF.Exp(-MathF.Pow((y - 0.86f) / 0.05f, 2)) * -cz : 0f;
        return new Vector3(ex * (r.X + grow), y, ez * (r.Y + grow) + (cz > 0 ? bust : back - seat));
    }

    private Influence TorsoWeight(Vector3 p)
    {
        // Height alone spreads the weight from Hips to Neck; the shoulder share s is then taken
        // out of that chain and divided by a between Shoulder and UpperArm, so the total stays 1.
        // At |x| = 0.115 and y = 1.28, s is 0.5 and a is 0: half stays on the chain and half goes
        // to Shoulder.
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
        Body.Grid(dress, 32, 36, true, (v, u) => TorsoPoint(Lerp(0.78f, 1.35f, v), u * MathF.Tau), TorsoWeight, new Vector3(0, 1.05f, 0));
    }

    private void BuildCollar()
    {
        // A pale band at the neckline: it catches what little light there is and frames the face.
        var part = Body.Part(Collar);
        Body.Grid(part, 6, 40, true, (v, u) =>
        {
            // The band narrows as it rises by 0.02 and dips 0.01 at the front. Its weights are
            // constant, so it moves as one piece instead of stretching between chest and neck.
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

    private const float Hem = 0.17f;

    /// <summary>The skirt's radii at a height; below the last chain joint it carries on flaring at the same slope to the hem.</summary>
    public static Vector2 SkirtRadius(float y, float angle)
    {
        if (y >= 0.30f) return Profile(SkirtRows, y);
        var at = Profile(SkirtRows, 0.30f);
        // These slopes are those of the two lowest SkirtRows: (0.300 - 0.272) / 0.2 = 0.14 and
        // (0.272 - 0.242) / 0.2 = 0.15. Change them with those rows, or the flare kinks at 0.30.
        // At the hem, 0.13 lower, the radii reach about 0.318 and 0.292.
        return at + (0.30f - y) * new Vector2(0.14f, 0.15f);
    }

    /// <summary>Folds that deepen toward the hem, irregular in spacing as cloth falls, with a slightly uneven hem.</summary>
    private Vector3 SkirtPoint(float v, float angle)
    {
        float y = Lerp(1.03f, Hem, v);
        var r = SkirtRadius(y, angle);
        float depth = MathF.Pow(v, 1.3f);
        // Shifts the angle back and forth so the folds are unevenly spaced. The multipliers of the
        // angle here and below must be whole numbers, so that the surface meets itself after a
        // full turn.
        float wander = angle + 0.12f * MathF.Sin(angle * 3 + 0.7f);
        float folds = 0.040f * MathF.Sin(wander * 9 + 0.6f * MathF.Sin(angle * 2))
                      + 0.022f * MathF.Sin(wander * 15 + 1.1f)
                      + 0.010f * MathF.Sin(angle * 27 + 2.3f);
        // Gathered at the waist: fine pleats that open into the folds below.
        float gather = 0.012f * (1 - SmoothStep(v / 0.25f)) * MathF.Sin(angle * 36);
        // Scales the radius rather than adding to it. The three fold amplitudes sum to 0.072, so
        // at the hem the radius varies by at most about 7 percent, while at the waist depth is 0
        // and just the pleats remain.
        float k = 1 + depth * folds + gather;
        float hem = 0.012f * MathF.Sin(angle * 5 + 0.4f) * SmoothStep((v - 0.8f) / 0.2f);
        return new Vector3(MathF.Sin(angle) * r.X * k, y + hem, MathF.Cos(angle) * r.Y * k);
    }

    private Influence SkirtWeight(Vector3 p)
    {
        // Matches SkirtPoint, where x follows the sine and z the cosine; the shift below brings
        // the result into one positive turn.
        float angle = MathF.Atan2(p.X, p.Z);
        if (angle < 0) angle += MathF.Tau;
        // A fractional chain index: 3.25 means three quarters chain 3 and one quarter chain 4. The
        // remainders below wrap the last chain round to chain 0, and also catch an angle that
        // rounds up to a full turn.
        float k = angle / MathF.Tau * ZidSkeleton.SkirtChains;
        int k0 = (int)MathF.Floor(k) % ZidSkeleton.SkirtChains;
        int k1 = (k0 + 1) % ZidSkeleton.SkirtChains;
        float f = k - MathF.Floor(k);
        // Each segment of the chain carries its stretch, the last to the hem; the waistband, a hand's breadth above the
        // first joint, rides it too (a lever too short to lift it off the bodice), so a knee drawn up to the waist pushes
        // the band out of its way rather than through it.
        var h = ZidSkeleton.SkirtHeights;
        // Heights are negated because Chain needs boundaries that rise, while the skirt runs
        // downward.
        float[] bounds = { -(h[0] + 0.045f), -h[1], -h[2], -h[3] };
        int[] Bones(int chain) => new[] { B("Hips"), skeleton.Skirt[chain, 0], skeleton.Skirt[chain, 1], skeleton.Skirt[chain, 2], skeleton.Skirt[chain, 3] };
        var c0 = Chain(-p.Y, Bones(k0), bounds, 0.03f);
        var c1 = Chain(-p.Y, Bones(k1), bounds, 0.03f);
        var items = new List<(int, float)>(Scale(c0, 1 - f));
        // Influence.Of merges the Hips share of both chains and keeps four bones. While boundaries
        // lie at least 0.06 apart, twice the blend, a point touches at most two bones per chain,
        // so nothing is cut off.
        items.AddRange(Scale(c1, f));
        return Influence.Of(items.ToArray());
    }

    private void BuildSkirt()
    {
        var part = Body.Part(SkirtCloth);
        // The 96 columns give the 36 waist pleats fewer than three samples each, so a lower count
        // would soon lose their shape.
        Body.Grid(part, 26, 96, true, (v, u) => SkirtPoint(v, u * MathF.Tau), SkirtWeight, new Vector3(0, 0.7f, 0));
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
        Body.Grid(part, 30, 18, true, (v, u) =>
        {
            // Here the profile's first value is the distance from the midline along the arm, not a
            // height.
            float x = Lerp(0.06f, 0.615f, v);
            var r = Profile(SleeveRows, x);
            float a = u * MathF.Tau;
            // The inner end dips into the shoulder so no rim shows above it.
            float drop = -0.004f * SmoothStep((x - 0.1f) / 0.5f) - 0.02f * (1 - SmoothStep((x - 0.06f) / 0.08f));
            // The drop is -0.02 at the inner end and settles to -0.004 by x = 0.6, which centres
            // the cuff at 1.296, the height BuildHand uses.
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
            // The palm starts at 0.600 while the sleeve ends at 0.615, so the wrist begins inside
            // the cuff and the open edge is covered.
            float x = Lerp(0.600f, 0.712f, v);
            float a = u * MathF.Tau;
            float w = Lerp(0.024f, 0.037f, SmoothStep(v * 1.6f)) * (v > 0.85f ? Lerp(1f, 0.9f, (v - 0.85f) / 0.15f) : 1f);
            float t = Lerp(0.019f, 0.013f, SmoothStep(v * 1.4f));
            return new Vector3(x * s, 1.296f + MathF.Cos(a) * t, 0.0f + MathF.Sin(a) * w);
        }, p => Influence.Of(Chain(MathF.Abs(p.X), new[] { B(side + "LowerArm"), hand }, new[] { 0.62f }, 0.02f)), new Vector3(0.66f * s, 1.296f, 0), uv: (_, _, p) => PlainUV(p));
        // A grid of 12 rows has 13 rings, so 12 * 20 skips to the last one. Both numbers must
        // follow the grid's row and column counts.
        Body.Cap(skin, palm + 12 * 20, 20, new Vector3(0.716f * s, 1.296f, 0), Influence.One(hand), new Vector3(0.66f * s, 1.296f, 0));
        foreach (var (finger, z, length) in new[] { ("Index", 0.026f, 0.075f), ("Middle", 0.008f, 0.08f), ("Ring", -0.010f, 0.074f), ("Little", -0.027f, 0.062f) })
        {
            var bones = new[] { hand, B($"{side}{finger}Proximal"), B($"{side}{finger}Intermediate"), B($"{side}{finger}Distal") };
            // The root starts inside the palm, which ends at 0.712, so the two overlap without
            // sharing vertices. The index finger runs from 0.695 to 0.780 and bends around 0.705,
            // 0.739 and 0.761.
            float x0 = 0.695f, x1 = 0.705f + length;
            int start = Body.Grid(skin, 10, 10, true, (v, u) =>
            {
                float x = Lerp(x0, x1, v);
                float a = u * MathF.Tau;
                // Slim fingers that fan apart a little and hang relaxed toward the palm.
                float r = Lerp(0.0086f, 0.0062f, v) * (v > 0.9f ? MathF.Sqrt(Math.Max(0.05f, 1 - (v - 0.9f) / 0.1f)) : 1f);
                // The fan is proportional to z, so fingers spread away from the middle of the
                // hand.
                float fan = z * 0.28f * v, droop = -0.007f * v * v;
                return new Vector3(x * s, 1.296f + droop + MathF.Cos(a) * r * 0.85f, z + fan + MathF.Sin(a) * r);
            }, p => Influence.Of(Chain(MathF.Abs(p.X), bones, new[] { 0.705f, 0.705f + length * 0.45f, 0.705f + length * 0.75f }, 0.008f)),
                new Vector3((x0 + x1) * 0.5f * s, 1.296f, z), uv: (_, _, p) => PlainUV(p));
            // The centre repeats the finger's end values, a droop of 0.007 and z * (1 + 0.28), so
            // changes to droop or fan belong here as well.
            Body.Cap(skin, start + 10 * 10, 10, new Vector3((x1 + 0.002f) * s, 1.296f - 0.007f, z * 1.28f), Influence.One(bones[3]), new Vector3((x0 + x1) * 0.5f * s, 1.296f, z));
        }
        var thumb = new[] { hand, B(side + "ThumbProximal"), B(side + "ThumbIntermediate"), B(side + "ThumbDistal") };
        var t0 = new Vector3(0.625f * s, 1.290f, 0.020f);
        var t1 = new Vector3(0.700f * s, 1.284f, 0.072f);
        var axis = Vector3.Normalize(t1 - t0);
        // A sideways direction square to the thumb, which together with the vertical spans its
        // cross-section. It needs an axis that is not vertical, or the cross product vanishes.
        var side1 = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
        int ts = Body.Grid(skin, 10, 10, true, (v, u) =>
        {
            var c = Vector3.Lerp(t0, t1, v);
            float a = u * MathF.Tau;
            float r = Lerp(0.012f, 0.008f, v);
            return c + Vector3.UnitY * MathF.Cos(a) * r * 0.85f + side1 * MathF.Sin(a) * r;
        }, p =>
        {
            // The thumb runs at a slant, so |x| would not measure its length. Projecting onto the
            // axis gives 0 at the root and 1 at the tip.
            float v = Vector3.Dot(p - t0, axis) / Vector3.Distance(t0, t1);
            return Influence.Of(Chain(v, thumb, new[] { 0.1f, 0.45f, 0.75f }, 0.08f));
        }, Vector3.Lerp(t0, t1, 0.5f), uv: (_, _, p) => PlainUV(p));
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
        Body.Grid(part, 24, 14, true, (v, u) =>
        {
            float y = Lerp(0.84f, 0.07f, v);
            var r = Profile(LegRows, y);
            float a = u * MathF.Tau;
            // Draws the leg 0.006 toward the midline around the knee, from 0.083 to 0.077 at
            // height 0.46.
            float x = 0.083f * s - 0.006f * s * MathF.Exp(-MathF.Pow((y - 0.46f) / 0.1f, 2));
            float calf = MathF.Cos(a) < 0 ? 0.006f * MathF.Exp(-MathF.Pow((y - 0.32f) / 0.07f, 2)) * -MathF.Cos(a) : 0;
            return new Vector3(x + MathF.Sin(a) * r.X, y, 0.003f + MathF.Cos(a) * (r.Y + calf));
        }, p =>
        {
            var chain = Chain(-p.Y, bones, new[] { -0.46f, -0.10f }, 0.045f);
            // Hips take over gradually at the top of the thigh: nothing below 0.76, a quarter at
            // 0.80 and half at 0.84. The chain is scaled by the remainder.
            float h = SmoothStep((p.Y - 0.76f) / 0.08f) * 0.5f;
            var items = new List<(int, float)>(Scale(chain, 1 - h)) { (B("Hips"), h) };
            return Influence.Of(items.ToArray());
        }, new Vector3(0.083f * s, 0.45f, 0), uv: (_, _, p) => PlainUV(p));
    }

    private void BuildShoe(float s)
    {
        string side = Side(s);
        var part = Body.Part(Shoes);
        var foot = B(side + "Foot");
        var toes = B(side + "Toes");
        var centre = new Vector3(0.082f * s, 0.045f, 0.035f);
        Body.Grid(part, 14, 18, true, (v, u) =>
        {
            // A lathe along z: heel at the back, rounded toe at the front, flat sole.
            float z = Lerp(-0.055f, 0.13f, v);
            // Maps the shoe's length to -1 at the heel and 1 at the toe, so the centre 0.0375 and
            // half-length 0.0925 must match the z range above.
            float t = (z - 0.0375f) / 0.0925f;
            float prof = MathF.Sqrt(Math.Max(0.0f, 1 - MathF.Pow(Math.Abs(t), 2.6f)));
            // Rounding in t could leave a small radius at the ends. Forcing zero leaves rings of
            // 0.001, which close the shoe without caps.
            if (v == 0 || v == 1) prof = 0;
            float a = u * MathF.Tau;
            float rx = 0.034f * prof + 0.001f;
            float ry = Lerp(0.05f, 0.026f, SmoothStep((z + 0.02f) / 0.13f)) * prof + 0.001f;
            float y = 0.03f + MathF.Cos(a) * ry;
            // The heel's lower half would reach about -0.02; clamping it to 0.003 makes the flat
            // sole.
            if (y < 0.003f) y = 0.003f;
            return new Vector3(centre.X + MathF.Sin(a) * rx, y, z);
        }, p =>
        {
            // Toes take over between z = 0.07 and 0.12, with an even split at 0.095, so the front
            // of the shoe bends with them.
            float t = SmoothStep((p.Z - 0.07f) / 0.05f);
            return Influence.Of((foot, 1 - t), (toes, t));
        }, centre);
    }
}
