using System.Numerics;
using System.Text;
using Wintle.Game.Caught;

namespace Wintle.Forge.Player;

/// <summary>
/// Writes "Player/DragBody": the player's lower body in loose cotton sleepwear, lying on the back with the pelvis at
/// the origin and the legs toward +z: hips, thighs, knees, shins, sock-covered feet and the torso up to the chest,
/// lofted as rings along the eight joints, with soft creases at the hip, knees and cuffs, and weights that blend
/// across each joint.
/// </summary>
public sealed class DragBodyGenerator : IResourceGenerator
{
    public const string Resource = "Player/DragBody";
    private const int Around = 22;

    public string Name => "dragged body";

    public void Generate(ResourceOutput output) => output.Write(Resource + ".json", () => Encoding.UTF8.GetBytes(Build().ToJson()));

    /// <summary>The joints in bone order: pelvis, left thigh, knee, ankle, right thigh, knee, ankle, torso.</summary>
    public static readonly Vector3[] Joints =
    {
        new(0f, 0f, 0f),
        new(0.095f, -0.005f, 0.05f), new(0.105f, 0.015f, 0.485f), new(0.1f, -0.01f, 0.91f),
        new(-0.095f, -0.005f, 0.05f), new(-0.105f, 0.015f, 0.485f), new(-0.1f, -0.01f, 0.91f),
        new(0f, 0.05f, -0.5f),
    };

    private sealed class Loft
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Triangles = new();
        public readonly List<DragBodyData.Weight> Weights = new();

        /// <summary>
        /// One tube: rings at the given centres, each an ellipse (half-widths across and up) perpendicular to the
        /// path, with the ring's weights. Rings are joined in order; an end is closed to a point when asked.
        /// </summary>
        public void Tube(IReadOnlyList<(Vector3 Centre, float Across, float Up, float Crease, (int Bone, float Weight)[] Skin)> rings, bool capStart, bool capEnd)
        {
            int first = Vertices.Count;
            Vector3 tangent = Vector3.UnitZ;
            for (int r = 0; r < rings.Count; r++)
            {
                var ring = rings[r];
                Vector3 span = rings[Math.Min(r + 1, rings.Count - 1)].Centre - rings[Math.Max(r - 1, 0)].Centre;
                if (span.LengthSquared() > 1e-10f) tangent = Vector3.Normalize(span);
                Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tangent));
                if (!float.IsFinite(side.X) || side.LengthSquared() < 0.5f) side = Vector3.UnitX;
                Vector3 up = Vector3.Normalize(Vector3.Cross(tangent, side));
                for (int k = 0; k < Around; k++)
                {
                    float a = MathF.Tau * k / Around;
                    // Cloth sags toward the floor and creases in a few soft folds.
                    float fold = 1f + ring.Crease * (0.6f * MathF.Sin(3f * a + 0.7f * r) + 0.4f * MathF.Sin(5f * a - 1.3f * r));
                    float sag = MathF.Sin(a) < 0 ? 1.06f : 1f;
                    Vector3 p = ring.Centre + side * (MathF.Cos(a) * ring.Across * fold) + up * (MathF.Sin(a) * ring.Up * fold * sag);
                    Vertices.Add(p);
                    Weights.Add(Skin(ring.Skin));
                }
            }
            for (int r = 0; r + 1 < rings.Count; r++)
                for (int k = 0; k < Around; k++)
                {
                    int a = first + r * Around + k, b = first + r * Around + (k + 1) % Around;
                    int c = a + Around, d = b + Around;
                    Triangles.AddRange(new[] { a, c, b, b, c, d });
                }
            if (capStart) Cap(first, rings[0], true);
            if (capEnd) Cap(first + (rings.Count - 1) * Around, rings[^1], false);
        }

        private void Cap(int ring, (Vector3 Centre, float Across, float Up, float Crease, (int Bone, float Weight)[] Skin) at, bool start)
        {
            int centre = Vertices.Count;
            Vertices.Add(at.Centre);
            Weights.Add(Skin(at.Skin));
            for (int k = 0; k < Around; k++)
            {
                int a = ring + k, b = ring + (k + 1) % Around;
                if (start) Triangles.AddRange(new[] { centre, a, b });
                else Triangles.AddRange(new[] { centre, b, a });
            }
        }

        private static DragBodyData.Weight Skin((int Bone, float Weight)[] skin)
        {
            var w = new DragBodyData.Weight { indices = new int[4], weights = new float[4] };
            for (int i = 0; i < skin.Length && i < 4; i++)
            {
                w.indices[i] = skin[i].Bone;
                w.weights[i] = skin[i].Weight;
            }
            return w;
        }
    }

    private static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Weights across a joint: all <paramref name="a"/> before it, all <paramref name="b"/> after it, blended over the width.</summary>
    private static (int, float)[] Across(int a, int b, float distanceFromJoint, float width)
    {
        float t = Ease(0.5f + distanceFromJoint / width);
        return new[] { (a, 1f - t), (b, t) };
    }

    public static DragBodyData Build()
    {
        var loft = new Loft();
        var rings = new List<(Vector3, float, float, float, (int, float)[])>();

        // The torso: from beyond the eye (its end stays behind the camera) down to the hips, a soft ribcage and belly.
        for (int i = 0; i <= 16; i++)
        {
            float s = i / 16f;
            float z = -0.86f + 0.86f * s;
            float chest = 1f - Ease((z + 0.55f) / 0.25f);
            float across = 0.155f + 0.015f * chest - 0.012f * MathF.Sin(MathF.PI * Ease((z + 0.35f) / 0.3f)) + 0.02f * Ease((z + 0.12f) / 0.12f);
            float up = 0.095f + 0.012f * chest - 0.01f * MathF.Sin(MathF.PI * Ease((z + 0.35f) / 0.3f));
            float y = 0.05f * (1f - Ease((z + 0.25f) / 0.25f)) + 0.01f;
            rings.Add((new Vector3(0f, y, z), across, up, 0.012f, Across(7, 0, z + 0.22f, 0.22f)));
        }
        // Hips, widening into the seat of the trousers.
        rings.Add((new Vector3(0f, 0.005f, 0.06f), 0.185f, 0.105f, 0.02f, new[] { (0, 1f), (0, 0f) }));
        loft.Tube(rings, true, false);

        foreach (int side in new[] { 1, -1 })
        {
            int thigh = side > 0 ? 1 : 4, knee = thigh + 1, ankle = thigh + 2;
            Vector3 hip = Joints[thigh], k = Joints[knee], a = Joints[ankle];
            rings.Clear();
            // The leg starts inside the hips, so the seam hides under the cloth.
            for (int i = 0; i <= 28; i++)
            {
                float s = i / 28f;
                Vector3 centre;
                float across, up, crease;
                (int, float)[] skin;
                float along = s * 0.82f;
                if (along < 0.42f)
                {
                    float u = along / 0.42f;
                    centre = Vector3.Lerp(hip - new Vector3(0, 0, 0.06f), k, u);
                    across = 0.094f - 0.03f * u;
                    up = 0.088f - 0.03f * u;
                    crease = 0.018f * (1f - u) + 0.02f * Ease((u - 0.8f) / 0.2f);
                    skin = u < 0.2f ? Across(0, thigh, u * 0.42f - 0.06f, 0.12f) : Across(thigh, knee, (u - 1f) * 0.42f, 0.1f);
                }
                else
                {
                    float u = Math.Min(1f, (along - 0.42f) / 0.4f);
                    centre = Vector3.Lerp(k, a, u);
                    float calf = MathF.Sin(MathF.PI * Math.Clamp(u / 0.7f, 0f, 1f));
                    across = 0.062f - 0.018f * u + 0.008f * calf;
                    up = 0.06f - 0.016f * u + 0.012f * calf;
                    // Loose cuffs gather over the ankle.
                    float cuff = Ease((u - 0.82f) / 0.18f);
                    across += 0.012f * cuff;
                    up += 0.01f * cuff;
                    crease = 0.02f * Ease((0.2f - u) / 0.2f) + 0.03f * cuff;
                    skin = Across(knee, ankle, (u - 1f) * 0.4f, 0.08f);
                }
                rings.Add((centre, across, up, crease, skin));
            }
            loft.Tube(rings, false, false);

            // The foot in a cotton sock, toes toward the ceiling.
            rings.Clear();
            for (int i = 0; i <= 10; i++)
            {
                float s = i / 10f;
                Vector3 centre = a + new Vector3(0f, -0.04f + 0.22f * s, 0.035f + 0.03f * s);
                float heel = Ease((0.25f - s) / 0.25f);
                float across = 0.034f + 0.012f * Ease(s / 0.7f) - 0.02f * Ease((s - 0.8f) / 0.2f);
                float up = 0.045f + 0.012f * heel - 0.022f * Ease((s - 0.55f) / 0.45f);
                rings.Add((centre, across, up, 0.004f, new[] { (ankle, 1f), (ankle, 0f) }));
            }
            loft.Tube(rings, true, true);
        }

        return new DragBodyData
        {
            vertices = loft.Vertices.Select(DragBodyData.Point.Of).ToArray(),
            joints = Joints.Select(DragBodyData.Point.Of).ToArray(),
            triangles = loft.Triangles.ToArray(),
            weights = loft.Weights.ToArray(),
        };
    }
}
