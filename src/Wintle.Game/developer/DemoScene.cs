/*
 * Fills a scene with fixed content in a single pass: ambient colours, one directional light, a
 * floor, three coloured primitives and a camera at RoomLayout.Eyes. Build keeps no references and
 * adds no behaviour of its own, so nothing here runs after it returns. It does not touch its scene
 * argument; the nodes are created without naming a parent or a scene.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Room;

namespace Wintle.Game.Developer;

/// <summary>A few lit primitives seen from the pillow eye: the first thing the window shows until the game proper starts.</summary>
public sealed class DemoScene : IDemonstrationScene
{
    public string Name => "demo";

    public void Build(Scene scene)
    {
        // TryParseHex returns a nullable colour, and reading Value on a failed parse throws, so a
        // mistyped hex string stops Build here instead of giving a wrong colour.
        RenderSettings.AmbientSky = Color.TryParseHex("#3A4458")!.Value;
        RenderSettings.AmbientEquator = Color.TryParseHex("#262A33")!.Value;
        RenderSettings.AmbientGround = Color.TryParseHex("#15161A")!.Value;

        var sun = new Node("Demo · light from above");
        sun.Rotation = SpaceMath.Euler(60, 20, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Color = Color.TryParseHex("#FFF1DC")!.Value;

        var floor = Primitives.Create(PrimitiveType.Plane, "Demo · floor");
        floor.LocalScale = new Vector3(0.6f, 1, 0.6f);
        // Relies on Create giving the node a MeshRenderer that already has a material; the
        // null-forgiving marks only silence the compiler, and a missing one throws.
        floor.GetComponent<MeshRenderer>()!.Material!.Color = Color.TryParseHex("#6B5A4A")!.Value;

        var right = Primitives.Create(PrimitiveType.Cube, "Demo · cube at +x");
        right.Position = new Vector3(1.2f, 0.5f, 1.2f);
        right.Rotation = SpaceMath.Euler(0, 30, 0);
        right.GetComponent<MeshRenderer>()!.Material!.Color = Color.TryParseHex("#C24A45")!.Value;

        var ball = Primitives.Create(PrimitiveType.Sphere, "Demo · sphere");
        ball.Position = new Vector3(-1.1f, 0.5f, 1.6f);
        ball.GetComponent<MeshRenderer>()!.Material!.Color = Color.TryParseHex("#4C79B8")!.Value;

        var column = Primitives.Create(PrimitiveType.Cylinder, "Demo · cylinder");
        column.Position = new Vector3(0f, 0.6f, 2.6f);
        column.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        column.GetComponent<MeshRenderer>()!.Material!.Color = Color.TryParseHex("#D8C8A0")!.Value;

        var eye = new Node("Eyes · first person");
        eye.Position = RoomLayout.Eyes;
        eye.Rotation = SpaceMath.Euler(12, 0, 0);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = Color.TryParseHex("#0B0D14")!.Value;
    }
}
