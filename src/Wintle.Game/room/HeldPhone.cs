using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// The phone held in both hands in front of the eyes: a rounded 150 mm phone with a 9:16 screen quad, two hands in
/// sleeves and a faint screen bounce, turned between landscape and portrait with the video. It does not place itself
/// in front of the camera (the director does) nor draw the video (the phone video player does).
/// </summary>
public sealed partial class HeldPhone : Component
{
    public const float ScreenWidth = 0.073f;
    public const float ScreenHeight = 0.1297778f;
    public const float TurnSeconds = 0.68f;
    public const string RootName = "Player phone and hands";
    public const string ScreenName = "Phone video screen";

    private static readonly Vector2[] LandscapeUv = { new(0, 1), new(0, 0), new(1, 0), new(1, 1) };
    private static readonly Vector2[] PortraitUv = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    private bool portrait;
    private int appliedUV = -1;
    private float appliedPose = -1f;
    private Mesh? screenMesh;

    public Node Body { get; private set; } = null!;
    public Node Screen { get; private set; } = null!;
    public PlayerHand Left { get; private set; } = null!;
    public PlayerHand Right { get; private set; } = null!;
    public Light? Bounce { get; private set; }

    /// <summary>0 landscape, 1 portrait.</summary>
    public float Orientation { get; private set; }
    /// <summary>The screen mapping last applied: −1 none yet, 0 landscape, 1 portrait.</summary>
    public int AppliedUV => appliedUV;
    public bool Portrait => portrait;

    private float Eased
    {
        get { float c = Math.Clamp(Orientation, 0f, 1f); return c * c * (3 - 2 * c); }
    }

    /// <summary>How far in front of the eyes the phone is held: 0.16 m landscape, 0.22 m portrait.</summary>
    public float ViewDistance => 0.16f + 0.06f * Eased;
    /// <summary>Height offset at full raise.</summary>
    public float ViewHeight => -0.028f + 0.002f * Eased;
    public bool Settled => MathF.Abs(Orientation - (portrait ? 1f : 0f)) < 0.002f;

    protected override bool WantsUpdate => false;

    /// <summary>Builds the phone and hands under the eyes and fills the room handle's phone fields.</summary>
    public static HeldPhone Create(RoomRig room) => Create(room, room.Eyes.Node);

    /// <summary>The same under any parent (previews and tests without a full room).</summary>
    public static HeldPhone Create(RoomRig? room, Node eyes)
    {
        var root = new Node(RootName, null, eyes.Scene);
        root.SetParent(eyes, false);
        root.LocalPosition = new Vector3(0, -0.4f, 0.16f);
        var phone = root.AddComponent<HeldPhone>();
        if (room != null)
        {
            room.HeldPhone = phone;
            room.Device = root;
        }

        var body = new Node("Smartphone · 150 mm", null, eyes.Scene);
        body.SetParent(root, false);
        phone.Body = body;

        var titanium = Surface("Rose titanium", "#51474C", 0.32f, 0.65f);
        var rim = Surface("Case rim", "#9F8C89", 0.38f, 0.6f);
        var glass = Surface("Black glass", "#090B10", 0.24f, 0f);
        var lens = Surface("Lens glass", "#22303C", 0.65f, 0.4f);

        Part("Rounded metal case", body, 0.081f, 0.15f, 0.009f, 0.009f, titanium);
        Part("Glass surround", body, 0.0785f, 0.1468f, 0.0015f, 0.008f, glass).LocalPosition = new Vector3(0, 0, -0.0049f);
        Part("Fine case edge", body, 0.0813f, 0.1503f, 0.0011f, 0.009f, rim).LocalPosition = new Vector3(0, 0, 0.0026f);

        var screen = new Node(ScreenName, null, eyes.Scene);
        screen.SetParent(body, false);
        screen.LocalPosition = new Vector3(0, 0, -0.006f);
        float hw = ScreenWidth / 2, hh = ScreenHeight / 2;
        var mesh = new Mesh
        {
            Name = "Physical 9 to 16 screen",
            Vertices = new[] { new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0) },
            UV = (Vector2[])LandscapeUv.Clone(),
        };
        mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var screenRenderer = screen.AddComponent<MeshRenderer>();
        screenRenderer.Mesh = mesh;
        screenRenderer.Material = glass;
        phone.screenMesh = mesh;
        phone.Screen = screen;
        if (room != null) room.DeviceScreen = screen;

        Part("Earpiece", body, 0.017f, 0.0013f, 0.0006f, 0.0006f, rim).LocalPosition = new Vector3(0.001f, 0.0698f, -0.006f);
        Part("Front camera", body, 0.0024f, 0.0024f, 0.0006f, 0.0012f, lens).LocalPosition = new Vector3(-0.016f, 0.0697f, -0.006f);
        Part("Side key", body, 0.0013f, 0.013f, 0.003f, 0.0006f, rim).LocalPosition = new Vector3(0.0407f, 0.015f, 0);

        phone.Left = PlayerHand.Create(root, true);
        phone.Right = PlayerHand.Create(root, false);

        var bounce = new Node("Phone · soft local bounce", null, eyes.Scene);
        bounce.SetParent(root, false);
        bounce.LocalPosition = new Vector3(0, 0.014f, -0.022f);
        var light = bounce.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 0.24f;
        light.Intensity = 0.003f;
        light.Color = BedroomBuilder.Hex("#D1DBE9");
        light.CullingMask = Layers.NearMask;
        light.Shadows = LightShadows.None;
        phone.Bounce = light;

        phone.Pose(false, 0f, true);
        root.Layer = Layers.Near;
        foreach (var n in root.Descendants()) n.Layer = Layers.Near;
        return phone;
    }

    /// <summary>Turns toward landscape or portrait and poses the hands; called every frame with the video's orientation.</summary>
    public void Pose(bool isPortrait, float dt, bool immediate)
    {
        portrait = isPortrait;
        float target = isPortrait ? 1f : 0f;
        if (immediate) Orientation = target;
        else
        {
            float step = float.IsFinite(dt) && dt > 0 ? dt / TurnSeconds : 0f;
            Orientation = SpaceMath.MoveTowards(Orientation, target, step);
            if (MathF.Abs(appliedPose - Orientation) < 1e-4f) return;
        }
        appliedPose = Orientation;
        float s = Eased;
        Body.LocalRotation = SpaceMath.Euler(0, 0, 90f * s - 90f);
        Body.LocalScale = Vector3.One;
        bool settled = Settled;
        float turn = settled ? 0f : MathF.Sin(MathF.PI * Orientation);

        for (int h = 0; h < 2; h++)
        {
            var hand = h == 0 ? Left : Right;
            if (hand == null) continue;
            float side = h == 0 ? -1f : 1f;
            float x = side * (0.09f - 0.032f * s + (h == 1 ? 0.008f * turn : 0f));
            hand.Node.LocalPosition = new Vector3(x, -0.095f - 0.02f * s, 0.036f);
            hand.Node.LocalRotation = SpaceMath.Euler(0, 55f * side, (8f - 6f * s) * side);
            hand.Grip(1f - turn * (h == 0 ? 0.12f : 0.42f));
            hand.AlignThumb(Node.TransformPoint(new Vector3(side * (0.075f - 0.034f * s), -0.016f - 0.009f * s, -0.008f)));
        }

        int mapping = portrait ? 1 : 0;
        if (settled && mapping != appliedUV && screenMesh != null)
        {
            appliedUV = mapping;
            screenMesh.UV = (Vector2[])(portrait ? PortraitUv : LandscapeUv).Clone();
            screenMesh.MarkChanged();
        }
        Screen?.SetActive(settled);
    }
}
