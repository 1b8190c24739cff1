using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Room;

namespace Wintle.Game.Caught;

/// <summary>
/// What the player sees while she sits on them on the third night: the white cloth of her leggings pressing close
/// over the eyes, the player's two hands pushing against it, lit by a faint bounce. A small rig on the camera; at
/// full coverage the camera draws only this rig and the interface. It gives the camera's mask and near plane back
/// on <see cref="Hide"/>.
/// </summary>
public sealed class RestraintView : IRestraintView
{
    public const string RootName = "Pressure contact and player hands";
    public const int NearOnlyMask = 544;
    private const int Rows = 17, Columns = 25;
    private static readonly Quaternion PalmAhead = SpaceMath.Euler(0f, 180f, 0f);
    // A point on the line a pushing hand's thumb lies along, in the right hand model's own units (palm toward -z,
    // thumb toward +x): up beside the index and a little toward the palm.
    private static readonly Vector3 ThumbRest = new(0.045f, 0.1f, -0.008f);

    private readonly Camera eyes;
    private readonly Node root, cloth;
    private readonly PlayerHand left, right;
    private readonly Mesh mesh;
    private readonly Material material;
    private int previousMask;
    private float previousNear;
    private bool ownsView;

    public RestraintView(Camera eyes)
    {
        this.eyes = eyes;
        var scene = eyes.Node.Scene;
        root = new Node(RootName, null, scene) { Layer = Layers.Near };
        root.SetParent(eyes.Node, false);
        root.LocalScale = new Vector3(0.35f);

        mesh = BuildCloth();
        material = HeldPhone.Surface("Opaque white leggings · contact fabric", "#EEEFF2", 0.015f, 0f);
        BedroomDecor.Cotton(material, 0.7f, 0.12f);
        cloth = new Node("Shadowed cotton contact", null, scene) { Layer = Layers.Near };
        cloth.SetParent(root, false);
        var renderer = cloth.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Materials = new[] { material };

        left = PlayerHand.Create(root, true);
        right = PlayerHand.Create(root, false);

        var bounce = new Node("Contact bounce", null, scene) { Layer = Layers.Near };
        bounce.SetParent(root, false);
        bounce.LocalPosition = new Vector3(0.09f, 0.1f, -0.18f);
        var light = bounce.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 0.65f;
        light.Intensity = 0.032f;
        light.Color = new Color(0.88f, 0.90f, 0.94f, 1f);
        light.CullingMask = 1 << Layers.Near;
        light.Shadows = LightShadows.None;

        foreach (var n in root.Descendants()) n.Layer = Layers.Near;
        root.SetActive(false);
    }

    public bool Visible => root.ActiveSelf;
    public Node Root => root;
    public Node Cloth => cloth;
    public PlayerHand LeftHand => left;
    public PlayerHand RightHand => right;
    public Mesh Mesh => mesh;

    /// <summary>A 1.2 by 0.8 sheet 0.26 in front of the eye, rippled by at most 0.006.</summary>
    public static Mesh BuildCloth()
    {
        var vertices = new Vector3[Rows * Columns];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i < Rows; i++)
            for (int j = 0; j < Columns; j++)
            {
                float b = i / 16f, d = j / 24f;
                vertices[i * Columns + j] = new Vector3(1.2f * (d - 0.5f), 0.8f * (b - 0.5f), SurfaceZ(d, b));
                uv[i * Columns + j] = new Vector2(3 * d, 2 * b);
            }
        var triangles = new int[(Rows - 1) * (Columns - 1) * 6];
        int k = 0;
        for (int i = 0; i < Rows - 1; i++)
            for (int j = 0; j < Columns - 1; j++)
            {
                int v = Columns * i + j;
                triangles[k++] = v; triangles[k++] = v + Columns; triangles[k++] = v + 1;
                triangles[k++] = v + 1; triangles[k++] = v + Columns; triangles[k++] = v + Columns + 1;
            }
        var mesh = new Mesh { Name = "Folded contact cloth", Vertices = vertices, UV = uv };
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    // The sheet's depth at (u across, v up), both 0..1.
    private static float SurfaceZ(float u, float v) => 0.26f + 0.006f * MathF.Sin(17f * v) * MathF.Cos(9f * v + 24f * u);

    public void Present(float oxygen, float time, float effort, float coverage)
    {
        if (!ownsView)
        {
            previousMask = eyes.CullingMask;
            previousNear = eyes.NearClip;
            ownsView = true;
            eyes.NearClip = 0.012f;
        }
        eyes.CullingMask = coverage >= 0.995f ? NearOnlyMask : previousMask;
        root.SetActive(true);

        float s = SpaceMath.Ease(SpaceMath.Clamp01(oxygen / 35f)), q = 1f - s;
        float w = 0.0015f * MathF.Sin(6.2f * time) * s;
        cloth.LocalPosition = new Vector3(w, 0.68f * SpaceMath.Clamp01(coverage) - 0.68f, 0.004f * effort);
        float gap = 0.004f + 0.018f * (1f - SpaceMath.Clamp01(effort / 0.58f));
        PoseHand(left, -1f, w, effort, q, coverage, gap);
        PoseHand(right, 1f, w, effort, q, coverage, gap);
    }

    private void PoseHand(PlayerHand hand, float o, float w, float effort, float q, float coverage, float gap)
    {
        var node = hand.Node;
        node.LocalPosition = new Vector3(o * (0.108f + 0.012f * effort), w + 0.035f * effort - 0.12f * q - 0.125f - 0.3f * (1f - coverage), 0.155f + 0.025f * effort);
        // The hand models face their palms toward the eye (they hold the phone); pushing, the palms face the cloth:
        // each hand is turned about its fingers' line, and turned in toward the other by the yaw.
        var lean = SpaceMath.Euler(-12f - 8f * effort, -o * 24f, o * (12f + 16f * q));
        node.LocalRotation = lean * PalmAhead;
        hand.Grip(0.22f + 0.48f * q - 0.1f * effort);
        LayThumb(hand, o);

        // Push the hand along its forward axis until its frontmost fingertip sits just short of the cloth.
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        Vector3 tip = default;
        float best = float.MinValue;
        for (int f = 0; f < 5; f++)
        {
            var local = Vector3.Transform(hand.FingerTip(f), toRoot);
            if (local.Z > best) { best = local.Z; tip = local; }
        }
        Vector3 c = cloth.LocalPosition;
        float u = (tip.X - c.X) / 1.2f + 0.5f, v = (tip.Y - c.Y) / 0.8f + 0.5f;
        float surface = 0.26f + 0.006f * MathF.Sin(17f * v) * MathF.Cos(24f * u + 9f * v) + c.Z;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, lean);
        node.LocalPosition += forward * (surface - tip.Z - gap);
    }

    /// <summary>
    /// The open thumb lies straight beside the index, a little apart and toward the palm, not out at a right angle.
    /// The hand's aim point sits a fixed 2.4 cm past its last joint whatever the hand's size, so the aim is laid
    /// that far along the wanted line.
    /// </summary>
    private static void LayThumb(PlayerHand hand, float o)
    {
        if (hand.MeshObject is not { } model || hand.Joints.Length < 15) return;
        Vector3 a = hand.Joints[12].Position, b = hand.Joints[13].Position, c = hand.Joints[14].Position;
        var line = model.TransformPoint(ThumbRest with { X = o * ThumbRest.X }) - a;
        if (line.LengthSquared() < 1e-12f) return;
        float reach = Vector3.Distance(a, b) + Vector3.Distance(b, c) + 0.024f;
        hand.AlignThumb(a + Vector3.Normalize(line) * reach);
    }

    public void Hide()
    {
        root.SetActive(false);
        if (!ownsView || eyes.IsDestroyed) return;
        eyes.CullingMask = previousMask;
        eyes.NearClip = previousNear;
        ownsView = false;
    }

    /// <summary>Gives the view back, frees the hands' materials and the objects, then the cloth's mesh and material.</summary>
    public void Dispose()
    {
        if (root.IsDestroyed) return;
        Hide();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            foreach (var m in r.Materials)
                if (m != null && m != material) m.Destroy();
        root.Scene?.DestroyImmediate(root);
        mesh.Destroy();
        material.Destroy();
    }
}
