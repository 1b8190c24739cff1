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

    private const int Around = 14;
    private const int TextureSize = 256;

    // Right hand: palm in the xy plane facing -z, fingers up +y, thumb on the +x side. Index, middle, ring, little.
    // Long slim fingers that fan a little apart, so each reads on its own around the phone's edge.
    private static readonly Vector3[] Knuckles = { new(0.030f, 0.084f, 0.000f), new(0.010f, 0.082f, 0.001f), new(-0.010f, 0.073f, 0.001f), new(-0.028f, 0.061f, 0.000f) };
    private static readonly float[] FingerLength = { 0.104f, 0.116f, 0.108f, 0.088f };
    private static readonly float[] FingerRadius = { 0.0094f, 0.0097f, 0.0091f, 0.0080f };
    private static readonly float[] FingerSplay = { 10f, 2f, -6f, -14f };
    private static readonly float[] CurlTurn = { 0.6f, -0.3f, -0.35f, -0.4f };
    private static readonly string[] FingerNames = { "Index", "Middle", "Ring", "Little", "Thumb" };
    private static readonly Vector3 ThumbBase = new(0.028f, -0.030f, -0.014f);
    private static readonly Vector3 ThumbDirection = Vector3.Normalize(new Vector3(0.45f, 0.85f, -0.30f));
    private const float ThumbLength = 0.145f;
    private const float ThumbRadius = 0.0128f;
    // Joint boundaries as fractions of a finger's length: proximal, middle, distal.
    private static readonly float[] Segments = { 0f, 0.45f, 0.75f };
    private static readonly float[] ThumbSegments = { 0f, 0.38f, 0.7f };
    private const float PalmTop = 0.080f, WristBottom = -0.100f;

    internal static PlayerHandAsset Build(bool left)
    {
        var bones = new List<PlayerHandAsset.Bone> { new("Hand root", -1, Vector3.Zero, Quaternion.Identity) };
        var fingers = new int[PlayerHandAsset.FingerJoints];
        var axes = new Vector3[PlayerHandAsset.FingerJoints];
        var m = new Builder();

        Palm(m);
        for (int f = 0; f < 5; f++)
        {
            bool thumb = f == 4;
            Vector3 start = thumb ? ThumbBase : Knuckles[f];
            Vector3 dir = thumb ? ThumbDirection : Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -FingerSplay[f] * MathF.PI / 180));
            float length = thumb ? ThumbLength : FingerLength[f];
            var seg = thumb ? ThumbSegments : Segments;
            var rotation = SpaceMath.FromToRotation(Vector3.UnitY, dir);
            int parent = 0;
            for (int k = 0; k < 3; k++)
            {
                Vector3 local = k == 0 ? start : new Vector3(0, (seg[k] - seg[k - 1]) * length, 0);
                bones.Add(new PlayerHandAsset.Bone(FingerNames[f] + " " + (k + 1), parent, local, k == 0 ? rotation : Quaternion.Identity));
                parent = bones.Count - 1;
                fingers[3 * f + k] = parent;
                // Curls the joint's +y toward the palm (-z); the index and middle finger turn their curl toward the
                // thumb's side, so around the phone they fan out in front of one another instead of stacking.
                var curl = Vector3.Normalize(new Vector3(thumb ? 0 : CurlTurn[f], 0, -1));
                axes[3 * f + k] = Vector3.Normalize(Vector3.Cross(curl, Vector3.UnitY));
            }
            Finger(m, start, dir, length, thumb ? ThumbRadius : FingerRadius[f], seg, fingers[3 * f], thumb);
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

    private static void Finger(Builder m, Vector3 start, Vector3 dir, float length, float radius, float[] seg, int firstBone, bool thumb)
    {
        Vector3 side = Vector3.Normalize(new Vector3(dir.Y, -dir.X, 0)); // the joint's local x
        Vector3 back = Vector3.UnitZ;
        const int rings = 20;
        float begin = thumb ? -0.02f : -0.012f;
        float tipRound = radius * 0.85f;
        int first = m.V.Count;
        var axis = new List<Vector3>();
        for (int r = 0; r < rings; r++)
        {
            float t = r / (float)(rings - 1);
            float s = begin + (length - begin) * t;
            float taper = radius * (1f - 0.24f * Math.Clamp(s / length, 0, 1));
            if (thumb) taper *= 1f + 0.18f * Bump(s / (0.35f * length));
            // Round the tip: a quarter circle over the last tipRound of the length.
            float end = s - (length - tipRound);
            float tip = end > 0 ? MathF.Sqrt(MathF.Max(0.02f, 1 - end / tipRound * (end / tipRound))) : 1f;
            // Knuckles swell a little at each joint.
            float joint = 1f + 0.06f * (Bump((s - seg[1] * length) / 0.008f) + Bump((s - seg[2] * length) / 0.007f));
            float rr = taper * tip * joint;
            var centre = start + dir * s;
            axis.Add(centre);
            var weight = ChainWeight(s, length, seg, firstBone);
            for (int k = 0; k <= Around; k++)
            {
                float u = k / (float)Around;
                float a = u * MathF.Tau;
                // Slightly flattened front to back, like a real finger.
                var p = centre + side * (rr * MathF.Sin(a)) + back * (-0.86f * rr * MathF.Cos(a));
                float v = 0.5f + 0.49f * Math.Clamp(s / length, 0, 1);
                m.Add(p, new Vector2(u, v), weight);
            }
        }
        m.Rings(first, rings, axis);
        int cap = m.Add(start + dir * (length + 0.0005f), new Vector2(0.5f, 0.995f), One(firstBone + 2));
        int last = first + (rings - 1) * (Around + 1);
        for (int k = 0; k < Around; k++) m.Tri(last + k, last + k + 1, cap, axis[rings - 1] - dir * 0.005f);
    }

    /// <summary>Root, then the three joints along the finger, blended across each crease.</summary>
    private static BoneWeight ChainWeight(float s, float length, float[] seg, int firstBone)
    {
        const float h = 0.007f;
        if (s < h) return s < -h ? One(0) : Blend(0, firstBone, Smooth((s + h) / (2 * h)));
        for (int k = 1; k < 3; k++)
        {
            float b = seg[k] * length;
            if (MathF.Abs(s - b) < h) return Blend(firstBone + k - 1, firstBone + k, Smooth((s - b + h) / (2 * h)));
            if (s < b) return One(firstBone + k - 1);
        }
        return One(firstBone + 2);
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
        var nail = new Vector3(246, 206, 204);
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
                    float nu = (u - 0.5f) / 0.125f, nv = (f - 0.88f) / 0.095f;
                    float shape = nu * nu + MathF.Pow(MathF.Abs(nv), 3f);
                    if (shape < 1f)
                    {
                        float rim = Smooth((1f - shape) / 0.25f);
                        Vector3 n = f > 0.95f ? edge : Vector3.Lerp(nail, edge, 0.25f * (1 - nu * nu));
                        c = Vector3.Lerp(c - new Vector3(18, 26, 20), n, rim);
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
