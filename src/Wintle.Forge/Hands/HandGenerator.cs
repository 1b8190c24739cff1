using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Game.Room;

namespace Wintle.Forge.Hands;

/// <summary>
/// Writes "Player/LeftHand" and "Player/RightHand": slim young hands as skinned tubes over 16 bones (the root and
/// three joints per finger, thumb last), with a painted skin texture with nails. The right hand is modelled; the
/// left is its mirror. Units are the asset's own: the hand object shows them at 0.7 scale.
/// </summary>
public sealed class HandGenerator : IResourceGenerator
{
    public string Name => "hands";

    public void Generate(ResourceOutput output)
    {
        output.Write(PlayerHandAsset.PathFor(true) + ".hand", () => Build(true).Write());
        output.Write(PlayerHandAsset.PathFor(false) + ".hand", () => Build(false).Write());
    }

    private const int Around = 16;
    private const int TextureSize = 256;

    // Right hand: palm in the xy plane facing -z, fingers up +y, thumb on the +x side. Index, middle, ring, little.
    // Long slim fingers that fan a little apart, so each reads on its own around the phone's edge.
    private static readonly Vector3[] Knuckles = { new(0.033f, 0.084f, 0.000f), new(0.010f, 0.082f, 0.001f), new(-0.010f, 0.073f, 0.001f), new(-0.028f, 0.061f, 0.000f) };
    private static readonly float[] FingerLength = { 0.112f, 0.116f, 0.108f, 0.088f };
    private static readonly float[] FingerRadius = { 0.0086f, 0.0090f, 0.0085f, 0.0075f };
    private static readonly float[] FingerSplay = { 12f, 2f, -6f, -14f };
    // How far each finger's curl leans toward the little finger, at the knuckle and at the two outer joints. The hands
    // hold the phone turned well in toward it, so a curl straight toward the palm would also run at the eyes and the
    // index's tip would stop short of the phone beside its long edge: the index's outer joints lean much further,
    // so past the middle joint it runs in across the phone's back, parallel to it, and meets either edge.
    private static readonly float[] CurlTurn = { -0.2f, -0.3f, -0.35f, -0.4f };
    private static readonly float[] OuterTurn = { -0.7f, -0.3f, -0.35f, -0.4f };
    // The open hand's own bend at each joint, knuckle out (degrees; below zero the joint is drawn back): the index rests
    // drawn back at its knuckle and fanned toward the thumb, so the grip raises it beside the edge and hooks it over
    // onto the back, where it shows in both orientations, instead of curling toward the eyes.
    private static readonly float[][] OpenBend = { new[] { -26f, 0f, 0f }, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f } };
    private static readonly string[] FingerNames = { "Index", "Middle", "Ring", "Little", "Thumb" };
    // Joint boundaries as fractions of a finger's length: proximal, middle, distal.
    private static readonly float[] Segments = { 0f, 0.45f, 0.75f };
    private const float PalmTop = 0.080f, WristBottom = -0.100f;

    // How the grip closes each joint (degrees, knuckle out): the game's fixed curl, undone here to find the open hand.
    private static readonly float[] ThumbCurl = { 17f, 23f, 13f };

    // Where the phone sits in this hand's frame (the asset's units) when it is held in landscape: the point the
    // thumb's pad is aimed at, the phone's up along its short edge, its inward direction and the side facing the eyes.
    private static readonly Vector3 HeldPad = new(0.0545f, 0.1063f, -0.0536f);
    private static readonly Vector3 PhoneUp = Vector3.Normalize(new Vector3(0.139f, 0.990f, 0f));
    private static readonly Vector3 PhoneInward = Vector3.Normalize(new Vector3(-0.568f, 0.080f, -0.819f));
    private static readonly Vector3 PhoneFront = Vector3.Normalize(new Vector3(0.811f, -0.114f, -0.574f));
    // The thumb, wrist to pad: its root at the thenar, the metacarpal, the first phalanx, then the pad 0.024 m out
    // (the point the game aims) and the rounded tip a little past it.
    private static readonly Vector3 ThumbBase = new(0.010f, -0.004f, 0.014f);
    private const float ThumbFirst = 0.062f, ThumbPad = 0.024f / 0.7f, ThumbTipLength = 0.044f;
    private const float ThumbRadius = 0.0112f;
    private static readonly Vector3 OpenThumb = Vector3.Normalize(new Vector3(0.55f, 0.75f, -0.35f));

    /// <summary>One digit's three joints as built (the open hand): where the first sits, each joint's local rest
    /// rotation, the two bone lengths and the length of the last segment's flesh.</summary>
    private readonly record struct Digit(Vector3 Start, Quaternion[] Rest, Vector3[] Axes, float[] Lengths, float Radius, bool Thumb);

    internal static PlayerHandAsset Build(bool left)
    {
        var bones = new List<PlayerHandAsset.Bone> { new("Hand root", -1, Vector3.Zero, Quaternion.Identity) };
        var fingers = new int[PlayerHandAsset.FingerJoints];
        var axes = new Vector3[PlayerHandAsset.FingerJoints];
        var m = new Builder();

        Palm(m);
        for (int f = 0; f < 5; f++)
        {
            var digit = f == 4 ? Thumb() : Finger(f);
            int parent = 0;
            for (int k = 0; k < 3; k++)
            {
                Vector3 local = k == 0 ? digit.Start : new Vector3(0, digit.Lengths[k - 1], 0);
                bones.Add(new PlayerHandAsset.Bone(FingerNames[f] + " " + (k + 1), parent, local, digit.Rest[k]));
                parent = bones.Count - 1;
                fingers[3 * f + k] = parent;
                axes[3 * f + k] = digit.Axes[k];
            }
            Tube(m, digit, fingers[3 * f]);
        }

        // Rest transforms of every bone in root space, for the bind poses.
        var world = new Matrix4x4[bones.Count];
        for (int b = 0; b < bones.Count; b++)
        {
            var local = Transforms.Trs(bones[b].Position, bones[b].Rotation, Vector3.One);
            world[b] = bones[b].Parent < 0 ? local : local * world[bones[b].Parent];
        }

        if (left)
        {
            // Mirror across x: positions, normals, bone offsets and the thumb's turn; the winding flips.
            for (int i = 0; i < m.V.Count; i++) { m.V[i] = m.V[i] * new Vector3(-1, 1, 1); }
            for (int i = 0; i < m.T.Count; i += 3) (m.T[i + 1], m.T[i + 2]) = (m.T[i + 2], m.T[i + 1]);
            for (int i = 0; i < axes.Length; i++) axes[i] = new Vector3(axes[i].X, -axes[i].Y, -axes[i].Z);
            for (int b = 0; b < bones.Count; b++)
            {
                var bone = bones[b];
                var q = bone.Rotation;
                bones[b] = bone with { Position = bone.Position * new Vector3(-1, 1, 1), Rotation = new Quaternion(q.X, -q.Y, -q.Z, q.W) };
            }
            for (int b = 0; b < bones.Count; b++)
            {
                var local = Transforms.Trs(bones[b].Position, bones[b].Rotation, Vector3.One);
                world[b] = bones[b].Parent < 0 ? local : local * world[bones[b].Parent];
            }
        }

        var binds = new Matrix4x4[bones.Count];
        for (int b = 0; b < bones.Count; b++) { Matrix4x4.Invert(world[b], out binds[b]); }

        var mesh = new Mesh { Name = left ? "Nerin · left hand" : "Nerin · right hand", Vertices = m.V.ToArray(), UV = m.UV.ToArray() };
        mesh.Triangles = m.T.ToArray();
        mesh.RecalculateNormals();
        WeldNormals(mesh);
        mesh.BoneWeights = m.W.ToArray();
        mesh.BindPoses = binds;
        mesh.RecalculateBounds();
        return new PlayerHandAsset(mesh, SkinTexture(), bones.ToArray(), fingers, axes);
    }

    /// <summary>
    /// The axis a finger's joints curl about: the joint's +y turns toward the palm (-z), leaning by <paramref name="turn"/>
    /// toward the little finger's side, so around the phone the fingers fan behind one another instead of stacking.
    /// </summary>
    private static Vector3 CurlAxis(float turn) => Vector3.Normalize(Vector3.Cross(Vector3.Normalize(new Vector3(turn, 0, -1)), Vector3.UnitY));

    /// <summary>A straight open finger from its knuckle, fanned by its splay.</summary>
    private static Digit Finger(int f)
    {
        var dir = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -FingerSplay[f] * MathF.PI / 180));
        float length = FingerLength[f];
        var axis = CurlAxis(CurlTurn[f]);
        var outer = CurlAxis(OuterTurn[f]);
        var rest = new[] { SpaceMath.FromToRotation(Vector3.UnitY, dir) * SpaceMath.AngleAxis(-OpenBend[f][0], axis), SpaceMath.AngleAxis(-OpenBend[f][1], outer), SpaceMath.AngleAxis(-OpenBend[f][2], outer) };
        var lengths = new[] { Segments[1] * length, (Segments[2] - Segments[1]) * length, (1 - Segments[2]) * length };
        return new Digit(Knuckles[f], rest, new[] { axis, outer, outer }, lengths, FingerRadius[f], false);
    }

    /// <summary>
    /// The thumb is modelled as it holds the phone, lying on the glass by the short edge with its pad on the aimed
    /// point and its nail to the eyes, angled a little inward; the grip's curl is then undone to give the open hand,
    /// so the grip closes it back onto the phone and the game's aim only trims it.
    /// </summary>
    private static Digit Thumb()
    {
        Vector3 Lean(float degrees, float lift) => Vector3.Normalize(PhoneUp * MathF.Cos(degrees * MathF.PI / 180) + PhoneInward * MathF.Sin(degrees * MathF.PI / 180) + PhoneFront * lift);
        Vector3 distal = Lean(34f, -0.25f), first = Lean(-10f, 0.35f);
        Vector3 ip = HeldPad - ThumbPad * distal;
        Vector3 mcp = ip - ThumbFirst * first;
        Vector3 metacarpal = mcp - ThumbBase;
        // Each joint's frame: y along the bone, z the nail's side (toward the eyes).
        Quaternion Frame(Vector3 along)
        {
            var y = Vector3.Normalize(along);
            var z = Vector3.Normalize(PhoneFront - Vector3.Dot(PhoneFront, y) * y);
            var x = Vector3.Cross(y, z);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)));
        }
        var held = new[] { Frame(metacarpal), Frame(first), Frame(distal) };
        var rest = new Quaternion[3];
        var axes = new Vector3[3];
        for (int k = 0; k < 3; k++)
        {
            // Each joint opens toward a relaxed thumb beside the index, so the open hand's thumb rests up and a little
            // out rather than swinging wide: its curl axis turns the bone toward that direction.
            var toward = Vector3.Transform(OpenThumb, Quaternion.Conjugate(held[k]));
            axes[k] = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toward));
            var local = k == 0 ? held[0] : Quaternion.Conjugate(held[k - 1]) * held[k];
            rest[k] = Quaternion.Normalize(local * SpaceMath.AngleAxis(ThumbCurl[k], axes[k]));
        }
        return new Digit(ThumbBase, rest, axes, new[] { metacarpal.Length(), ThumbFirst, ThumbTipLength }, ThumbRadius, true);
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector2> UV = new();
        public readonly List<BoneWeight> W = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector2 uv, BoneWeight w) { V.Add(p); UV.Add(uv); W.Add(w); return V.Count - 1; }

        /// <summary>Quads between consecutive rings of Around + 1 vertices, wound outward from the axis points.</summary>
        public void Rings(int first, int rings, IReadOnlyList<Vector3> axis)
        {
            int stride = Around + 1;
            for (int r = 0; r + 1 < rings; r++)
            {
                for (int k = 0; k < Around; k++)
                {
                    int a = first + r * stride + k, b = a + 1, c = a + stride, d = c + 1;
                    Tri(a, b, d, axis[r]);
                    Tri(a, d, c, axis[r]);
                }
            }
        }

        public void Tri(int a, int b, int c, Vector3 inside)
        {
            Vector3 face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            Vector3 centre = (V[a] + V[b] + V[c]) / 3f;
            if (Vector3.Dot(face, centre - inside) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }
    }

    private static BoneWeight One(int bone) => new() { Bone0 = bone, Weight0 = 1 };
    private static BoneWeight Blend(int a, int b, float t) => new() { Bone0 = a, Bone1 = b, Weight0 = 1 - t, Weight1 = t };

    private static void Palm(Builder m)
    {
        const int rings = 22;
        int first = m.V.Count;
        var axis = new List<Vector3>();
        for (int r = 0; r < rings; r++)
        {
            float t = r / (float)(rings - 1);
            float y = WristBottom + (PalmTop - WristBottom) * t;
            // A slim wrist widening to the knuckles; a soft cup on the palm side, knuckles raised on the back.
            float wrist = Smooth((y + 0.066f) / 0.055f);
            float halfWidth = 0.025f + 0.017f * wrist - 0.005f * Smooth((y - 0.05f) / 0.018f);
            float halfDepth = 0.0135f + 0.0025f * wrist - 0.0045f * Smooth((y - 0.045f) / 0.025f);
            var centre = new Vector3(0.001f * wrist, y, 0.002f);
            axis.Add(centre);
            for (int k = 0; k <= Around; k++)
            {
                float u = k / (float)Around;
                float a = u * MathF.Tau;
                float sx = MathF.Sin(a), sz = -MathF.Cos(a);
                // A rounder-than-ellipse section (superellipse) reads as a flat palm.
                float px = MathF.Sign(sx) * MathF.Pow(MathF.Abs(sx), 0.7f), pz = MathF.Sign(sz) * MathF.Pow(MathF.Abs(sz), 0.8f);
                // The thenar pad bulges on the palm side toward the thumb; tendons and knuckles on the back.
                float pad = sz < 0 && sx > 0 ? 0.005f * sx * -sz * Bump((y + 0.012f) / 0.035f) : 0f;
                float knuckle = sz > 0 ? 0.0018f * sz * Bump((y - 0.060f) / 0.010f) * (0.6f + 0.4f * MathF.Cos(sx * 9f)) : 0f;
                var p = centre + new Vector3(halfWidth * px, 0, (halfDepth + pad + knuckle) * pz);
                // Below the wrist the forearm runs into the sleeve's cuff.
                m.Add(p, new Vector2(u, y < -0.085f ? 0.008f : 0.02f + 0.44f * t), One(0));
            }
        }
        m.Rings(first, rings, axis);
        // Close the knuckle end; the fingers start inside it.
        int cap = m.Add(new Vector3(0, PalmTop + 0.004f, 0.002f), new Vector2(0.5f, 0.47f), One(0));
        int last = first + (rings - 1) * (Around + 1);
        for (int k = 0; k < Around; k++) m.Tri(last + k, last + k + 1, cap, axis[rings - 1] - new Vector3(0, 0.01f, 0));
        Cuff(m);
    }

    /// <summary>The pyjama sleeve's soft cuff around the wrist, painted with the cotton's colour.</summary>
    private static void Cuff(Builder m)
    {
        const int rings = 6;
        int first = m.V.Count;
        var axis = new List<Vector3>();
        for (int r = 0; r < rings; r++)
        {
            float t = r / (float)(rings - 1);
            float y = WristBottom - 0.012f + 0.046f * t;
            // A rolled hem: full in the middle, turned in at the ends.
            float roll = MathF.Sin(MathF.PI * Math.Clamp(t * 1.1f, 0, 1));
            float halfWidth = 0.031f + 0.006f * roll, halfDepth = 0.022f + 0.005f * roll;
            var centre = new Vector3(0, y, 0.003f);
            axis.Add(centre);
            for (int k = 0; k <= Around; k++)
            {
                float u = k / (float)Around;
                float a = u * MathF.Tau;
                float fold = 1 + 0.05f * MathF.Sin(a * 5 + 0.8f) * (1 - roll * 0.5f);
                var p = centre + new Vector3(halfWidth * MathF.Sin(a) * fold, 0, -halfDepth * MathF.Cos(a) * fold);
                m.Add(p, new Vector2(u, 0.004f + 0.008f * t), One(0));
            }
        }
        m.Rings(first, rings, axis);
    }

    /// <summary>
    /// A digit's flesh: rings built along a straight line and bent into the open pose by the same joint blend the
    /// skin uses, so the bind pose is the open hand and every crease folds smoothly. The thumb's flesh sits on the
    /// nail side of its bones, so the aimed pad point lies on its skin.
    /// </summary>
    private static void Tube(Builder m, Digit digit, int firstBone)
    {
        const int rings = 30;
        var q0 = digit.Rest[0];
        float b1 = digit.Lengths[0], b2 = b1 + digit.Lengths[1], length = b2 + digit.Lengths[2];
        var worlds = new Matrix4x4[3];
        worlds[0] = Transforms.Trs(digit.Start, q0, Vector3.One);
        worlds[1] = Transforms.Trs(new Vector3(0, b1, 0), digit.Rest[1], Vector3.One) * worlds[0];
        worlds[2] = Transforms.Trs(new Vector3(0, digit.Lengths[1], 0), digit.Rest[2], Vector3.One) * worlds[1];
        var bend = new Matrix4x4[3];
        float[] at = { 0, b1, b2 };
        for (int k = 0; k < 3; k++)
        {
            Matrix4x4.Invert(Transforms.Trs(digit.Start + Vector3.Transform(new Vector3(0, at[k], 0), q0), q0, Vector3.One), out var straight);
            bend[k] = straight * worlds[k];
        }
        Vector3 side = Vector3.Transform(Vector3.UnitX, q0), back = Vector3.Transform(Vector3.UnitZ, q0), along = Vector3.Transform(Vector3.UnitY, q0);

        float radius = digit.Radius;
        float begin = digit.Thumb ? -0.02f : -0.012f;
        float tipRound = radius * 0.85f;
        int first = m.V.Count;
        var axis = new List<Vector3>();
        Vector3 endCentre = default;
        for (int r = 0; r < rings; r++)
        {
            float t = r / (float)(rings - 1);
            // Rings crowd toward the tip, where the nail and the rounding need them.
            float s = begin + (length - begin) * t * (1.6f - 0.6f * t);
            float taper = radius * (1f - 0.24f * Math.Clamp(s / length, 0, 1));
            if (digit.Thumb) taper *= 1f + 0.16f * Bump(s / (0.3f * length));
            float end = s - (length - tipRound);
            float tip = end > 0 ? MathF.Sqrt(MathF.Max(0.02f, 1 - end / tipRound * (end / tipRound))) : 1f;
            float joint = 1f + 0.06f * (Bump((s - b1) / 0.008f) + Bump((s - b2) / 0.007f));
            float rr = taper * tip * joint;
            // Offsets follow the unrounded radius, so the tip stays on the thumb's line instead of drooping.
            float nailSide = digit.Thumb ? 1.0f * taper * Smooth((s - 0.3f * b1) / (b2 - 0.3f * b1)) : 0f;
            float inward = digit.Thumb ? 0.6f * taper * Smooth((s - b2 + 0.02f) / 0.045f) : 0f;
            var centre = digit.Start + along * s + back * nailSide + side * inward;
            var weight = ChainWeight(s, b1, b2, firstBone, digit.Thumb ? 0.012f : 0.010f);
            axis.Add(Pose(centre, weight, bend, firstBone));
            endCentre = centre;
            float v = 0.5f + 0.49f * TextureFraction(s, b1, b2, length);
            for (int k = 0; k <= Around; k++)
            {
                float u = k / (float)Around;
                float a = u * MathF.Tau;
                // Slightly flattened front to back, like a real finger.
                var p = centre + side * (rr * MathF.Sin(a)) + back * (-0.86f * rr * MathF.Cos(a));
                m.Add(Pose(p, weight, bend, firstBone), new Vector2(u, v), weight);
            }
        }
        m.Rings(first, rings, axis);
        int cap = m.Add(Pose(endCentre + along * 0.0005f, One(firstBone + 2), bend, firstBone), new Vector2(0.5f, 0.995f), One(firstBone + 2));
        int last = first + (rings - 1) * (Around + 1);
        Vector3 inside = Pose(endCentre - along * 0.005f, One(firstBone + 2), bend, firstBone);
        for (int k = 0; k < Around; k++) m.Tri(last + k, last + k + 1, cap, inside);
    }

    /// <summary>A point of the straight digit moved into the open pose by its joint weights (bone 0 stays put).</summary>
    private static Vector3 Pose(Vector3 p, BoneWeight w, Matrix4x4[] bend, int firstBone)
    {
        Vector3 Moved(int bone) => bone == 0 ? p : Vector3.Transform(p, bend[bone - firstBone]);
        return Moved(w.Bone0) * w.Weight0 + (w.Weight1 > 0 ? Moved(w.Bone1) * w.Weight1 : Vector3.Zero);
    }

    /// <summary>Where along the painted finger a point falls, so creases and nail land on every digit's joints.</summary>
    private static float TextureFraction(float s, float b1, float b2, float length)
    {
        if (s < b1) return Segments[1] * Math.Clamp(s / b1, 0, 1);
        if (s < b2) return Segments[1] + (Segments[2] - Segments[1]) * (s - b1) / (b2 - b1);
        return Segments[2] + (1 - Segments[2]) * Math.Clamp((s - b2) / (length - b2), 0, 1);
    }

    /// <summary>Root, then the three joints along the finger, blended across each crease.</summary>
    private static BoneWeight ChainWeight(float s, float b1, float b2, int firstBone, float h)
    {
        if (s < h) return s < -h ? One(0) : Blend(0, firstBone, Smooth((s + h) / (2 * h)));
        if (MathF.Abs(s - b1) < h) return Blend(firstBone, firstBone + 1, Smooth((s - b1 + h) / (2 * h)));
        if (s < b1) return One(firstBone);
        if (MathF.Abs(s - b2) < h) return Blend(firstBone + 1, firstBone + 2, Smooth((s - b2 + h) / (2 * h)));
        return s < b2 ? One(firstBone + 1) : One(firstBone + 2);
    }

    private static void WeldNormals(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        var groups = new Dictionary<(int, int, int), Vector3>();
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
        for (int i = 0; i < v.Length; i++) groups[Key(v[i])] = groups.GetValueOrDefault(Key(v[i])) + n[i];
        for (int i = 0; i < v.Length; i++)
        {
            var sum = groups[Key(v[i])];
            n[i] = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : n[i];
        }
        mesh.Normals = n;
    }

    private static float Smooth(float t) { float c = Math.Clamp(t, 0, 1); return c * c * (3 - 2 * c); }
    private static float Bump(float t) => MathF.Exp(-t * t);

    /// <summary>Skin with a warmer palm side, faint creases and pale pink nails with lighter free edges.</summary>
    internal static Texture2D SkinTexture()
    {
        var tex = new Texture2D(TextureSize, TextureSize);
        var skin = new Vector3(247, 219, 203);
        var palm = new Vector3(244, 203, 190);
        var nail = new Vector3(250, 208, 210);
        var edge = new Vector3(253, 240, 232);
        for (int py = 0; py < TextureSize; py++)
        {
            float v = 1f - (py + 0.5f) / TextureSize; // row 0 is the top, v = 1
            for (int px = 0; px < TextureSize; px++)
            {
                float u = (px + 0.5f) / TextureSize;
                float backness = 0.5f - 0.5f * MathF.Cos(u * MathF.Tau); // 0 palm side, 1 back
                if (v < 0.016f)
                {
                    // The sleeve's cotton, with its weave.
                    float weave = 0.5f + 0.5f * MathF.Sin(px * 1.9f) * MathF.Sin(py * 2.3f);
                    var cotton = new Vector3(164, 154, 158) * (0.92f + 0.08f * weave);
                    tex.SetPixel(px, py, new Color(Clamp(cotton.X), Clamp(cotton.Y), Clamp(cotton.Z)));
                    continue;
                }
                Vector3 c = Vector3.Lerp(palm, skin, Smooth(backness * 1.6f - 0.2f));
                // A little blotchy warmth so the toon ramp does not read as plastic.
                float grain = 0.5f + 0.5f * MathF.Sin(px * 0.37f + py * 0.23f) * MathF.Sin(px * 0.11f - py * 0.41f);
                c -= new Vector3(2, 4, 4) * grain;
                if (v >= 0.5f)
                {
                    float f = (v - 0.5f) / 0.49f; // fraction along the finger
                    // Creases at the two joints, on the palm side mostly.
                    float crease = Bump((f - 0.45f) / 0.012f) + Bump((f - 0.75f) / 0.01f);
                    c -= new Vector3(22, 30, 26) * crease * (0.35f + 0.65f * (1 - backness));
                    // Knuckle tint on the back.
                    c -= new Vector3(0, 10, 8) * Bump((f - 0.03f) / 0.05f) * backness;
                    // The nail: a rounded patch on the back of the last joint.
                    float nu = (u - 0.5f) / 0.14f, nv = (f - 0.88f) / 0.095f;
                    float shape = nu * nu + MathF.Pow(MathF.Abs(nv), 3f);
                    if (shape < 1.25f)
                    {
                        // The fold of skin round the nail reads as a soft darker line; inside it the nail is pinker,
                        // with a pale half-moon at its root and a whiter free edge at the tip.
                        float fold = Bump((shape - 1f) / 0.12f);
                        c -= new Vector3(26, 38, 32) * fold;
                        if (shape < 1f)
                        {
                            float rim = Smooth((1f - shape) / 0.2f);
                            Vector3 n = f > 0.955f ? edge : Vector3.Lerp(nail, edge, 0.2f * (1 - nu * nu) + 0.5f * Bump((nv + 0.8f) / 0.15f));
                            c = Vector3.Lerp(c, n, rim);
                        }
                    }
                }
                else
                {
                    // Palm lines.
                    float line = Bump((v - 0.33f + 0.06f * (u - 0.1f)) / 0.006f) + Bump((v - 0.26f - 0.05f * (u - 0.1f)) / 0.006f);
                    c -= new Vector3(16, 24, 20) * line * (1 - backness);
                }
                tex.SetPixel(px, py, new Color(Clamp(c.X), Clamp(c.Y), Clamp(c.Z)));
            }
        }
        return tex;
    }

    private static float Clamp(float byteValue) => Math.Clamp(byteValue, 0, 255) / 255f;
}
