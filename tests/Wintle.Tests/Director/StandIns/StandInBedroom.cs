/*
 * Builds a small bedroom from cubes and a few other primitives and hands back the nodes that the
 * director, the patrol, the visitor and the effects move or hang things on. Create is the way in:
 * it sets the ambient light, adds everything under one root node and fills the properties in a
 * single initializer. Box, Paint and Hex turn a size and a colour string into a painted node. The
 * root is not returned, but it can be reached as the parent of Door, which is how StandInEffects
 * places its light.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

using Wintle.Game.Director;

namespace Wintle.Tests.Director;

/// <summary>
/// A plain bedroom of primitives with the anchors the director needs (eyes, door, curtain, lamp, phone, visitor).
/// A test double for the built room: no decor, no duvet simulation.
/// </summary>
public sealed class StandInBedroom : INightRoom
{
    /// <summary>
    /// The anchors have no usable default; Create's initializer fills them, and one left out there
    /// would stay null without a compiler warning.
    /// </summary>
    public Node Eyes { get; private init; } = null!;
    public Camera EyesCamera { get; private init; } = null!;
    public Node Visitor { get; private init; } = null!;
    public Node Device { get; private init; } = null!;
    public Node DeviceScreen { get; private init; } = null!;
    public Node Door { get; private init; } = null!;
    public Node Curtain { get; private init; } = null!;
    public Light Lamp { get; private init; } = null!;
    /// <summary>
    /// PosePhone moves nothing, so there is never a movement to wait for.
    /// </summary>
    public bool PhoneSettled => true;
    public float PhoneViewHeight => -0.02f;
    /// <summary>
    /// Matches the local Z that Create gives the device under the eyes.
    /// </summary>
    public float PhoneViewDistance => 0.34f;
    public void PosePhone(bool portrait, float dt, bool immediate) { }

    public static INightRoom Create()
    {
        // These are static settings, not part of the node tree, so they stay in force after this
        // room is dropped.
        RenderSettings.AmbientSky = Hex("#1C2233");
        RenderSettings.AmbientEquator = Hex("#14161D");
        RenderSettings.AmbientGround = Hex("#0B0C10");

        var root = new Node("Bedroom");
        // The centre lies half a thickness below zero, which puts the floor's upper face at y = 0,
        // the height at which the door and the visitor stand.
        Box(root, "Floor", new Vector3(0.55f, -0.05f, 0), new Vector3(5.4f, 0.1f, 6.8f), "#3B3029");
        Box(root, "Ceiling", new Vector3(0.55f, 2.6f, 0), new Vector3(5.4f, 0.1f, 6.8f), "#2A2A30");
        Box(root, "Back wall", new Vector3(0.55f, 1.3f, -3.4f), new Vector3(5.4f, 2.6f, 0.1f), "#4A4E5C");
        Box(root, "Left wall", new Vector3(-2.2f, 1.3f, 0), new Vector3(0.1f, 2.6f, 6.8f), "#454957");
        Box(root, "Right wall", new Vector3(3.3f, 1.3f, 0), new Vector3(0.1f, 2.6f, 6.8f), "#454957");
        // The left piece ends at x = -0.75 + 1.45 = 0.7 and the right one starts at 2.55 - 0.8 =
        // 1.75. With the lintel's lower edge at 2.35 - 0.25 = 2.1, they leave a doorway that the
        // 1.1 by 2.1 leaf covers.
        Box(root, "Door wall left", new Vector3(-0.75f, 1.3f, 3.4f), new Vector3(2.9f, 2.6f, 0.1f), "#4A4E5C");
        Box(root, "Door wall right", new Vector3(2.55f, 1.3f, 3.4f), new Vector3(1.6f, 2.6f, 0.1f), "#4A4E5C");
        Box(root, "Door lintel", new Vector3(1.2f, 2.35f, 3.4f), new Vector3(1.1f, 0.5f, 0.1f), "#4A4E5C");
        Box(root, "Corridor", new Vector3(1.2f, 1.05f, 4.6f), new Vector3(1.1f, 0.1f, 0.1f), "#1A1A1E");
        Box(root, "Bed frame", new Vector3(0, 0.25f, -2.0f), new Vector3(1.6f, 0.5f, 2.6f), "#5B4636");
        Box(root, "Duvet", new Vector3(0, 0.6f, -1.7f), new Vector3(1.5f, 0.2f, 2.0f), "#7B8FA8");
        Box(root, "Pillow", new Vector3(0, 0.62f, -3.0f), new Vector3(0.9f, 0.16f, 0.45f), "#D9D2C5");
        Box(root, "Desk", new Vector3(-1.6f, 0.38f, 1.4f), new Vector3(0.9f, 0.76f, 0.6f), "#6A5238");
        Box(root, "Wardrobe", new Vector3(2.8f, 1f, 2.3f), new Vector3(0.8f, 2f, 1.2f), "#5D4A3A");

        // This node is the hinge, not the middle of the door. The leaf is shifted by half its
        // width, so its edge lies on the node and turning the node about Y swings it open.
        var door = new Node("Door", root) { LocalPosition = new Vector3(0.65f, 0, 3.4f) };
        Box(door, "Door leaf", new Vector3(0.55f, 1.05f, 0), new Vector3(1.1f, 2.1f, 0.05f), "#7C6650");

        var curtain = new Node("Curtain", root) { LocalPosition = new Vector3(3.03f, 0, -1.3f) };
        Box(curtain, "Curtain cloth", new Vector3(0, 1.45f, 0), new Vector3(0.06f, 1.8f, 1.4f), "#5E3F4A");

        var lampNode = new Node("Lamp", root) { LocalPosition = new Vector3(-1.4f, 1.1f, -2.9f) };
        var lamp = lampNode.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = Hex("#FFC98A");
        lamp.Intensity = 1.6f;
        lamp.Range = 7f;
        Box(root, "Bedside table", new Vector3(-1.4f, 0.3f, -2.9f), new Vector3(0.5f, 0.6f, 0.5f), "#5B4636");
        var shade = Primitives.Create(PrimitiveType.Cylinder, "Lamp shade", root);
        shade.LocalPosition = new Vector3(-1.4f, 0.8f, -2.9f);
        shade.LocalScale = new Vector3(0.25f, 0.12f, 0.25f);
        Paint(shade, "#F2D9B0");

        var moon = new Node("Moonlight", root) { Rotation = SpaceMath.Euler(50, -60, 0) };
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = Hex("#8EA4D6");
        moonLight.Intensity = 0.18f;

        // StandInPatrol turns the visitor toward this x and z with its own copy of the numbers, so
        // moving the eyes means changing both.
        var eyes = new Node("Eyes", root) { Position = new Vector3(0, 1.12f, -2.6f) };
        var camera = eyes.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClip = 0.03f;
        camera.BackgroundColor = Hex("#05060A");

        // A child of the eyes, so the phone follows the view.
        var device = new Node("Device", eyes) { LocalPosition = new Vector3(0, -0.4f, 0.34f) };
        Box(device, "Phone body", Vector3.Zero, new Vector3(0.16f, 0.085f, 0.01f), "#15161A");
        var screen = Primitives.Create(PrimitiveType.Quad, "Phone screen", device);
        // The body's face toward the eyes is at -0.005; the extra 0.001 keeps the screen from
        // lying in the same plane.
        screen.LocalPosition = new Vector3(0, 0, -0.006f);
        screen.LocalScale = new Vector3(0.148f, 0.075f, 1f);

        // An empty anchor at the patrol's starting point in the corridor; StandInVisitor adds the
        // visible figure in Load.
        var visitor = new Node("Visitor", root) { Position = new Vector3(1.2f, 0, 5.5f) };
        return new StandInBedroom
        {
            Eyes = eyes, EyesCamera = camera, Visitor = visitor, Device = device, DeviceScreen = screen,
            Door = door, Curtain = curtain, Lamp = lamp,
        };
    }

    /// <summary>
    /// Position is the centre in the parent's space, and size is the full edge lengths, applied as
    /// the cube's scale.
    /// </summary>
    private static Node Box(Node parent, string name, Vector3 position, Vector3 size, string colour)
    {
        var node = Primitives.Create(PrimitiveType.Cube, name, parent);
        node.LocalPosition = position;
        node.LocalScale = size;
        Paint(node, colour);
        return node;
    }

    internal static void Paint(Node node, string colour)
    {
        // A node without a mesh renderer or material is left unpainted instead of throwing.
        var material = node.GetComponent<MeshRenderer>()?.Material;
        if (material != null) material.Color = Hex(colour);
    }

    /// <summary>
    /// Text that cannot be parsed gives white, so a mistyped colour shows up as a white object and
    /// not as an exception.
    /// </summary>
    internal static Color Hex(string text) => Color.TryParseHex(text) ?? Color.White;
}
