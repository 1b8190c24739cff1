using System.Globalization;
using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// Builds the bedroom, its corridor and its lights in code, once per run, and fills the room handle.
/// Keeps the room root and the seven shared materials for every part of the room; it never rebuilds anything.
/// </summary>
public static partial class BedroomBuilder
{
    public const string RootName = "ROOM 047 · after hours";
    public const string EyesName = "Eyes · first person";
    public const string VisitorName = "Visitor · no combat or damage interactions";
    public const string RaisedClothName = "Cover interaction anchor";

    private static Node? root;

    internal static Material pink = null!;
    internal static Material wood = null!;
    internal static Material trim = null!;
    internal static Material fabric = null!;
    internal static Material brass = null!;
    internal static Material dark = null!;
    internal static Material paper = null!;

    /// <summary>The room root of the last build.</summary>
    public static Node Root => root ?? throw new InvalidOperationException("The room has not been built");

    /// <summary>Builds the whole room into the current scene and returns its handle.</summary>
    public static RoomRig Create()
    {
        root = new Node(RootName);
        var rig = root.AddComponent<RoomRig>();

        pink = Surface("Dusty rose wallpaper", "#D8CFC4", 0f);
        wood = Surface("Dark walnut", "#9B7D67", 0f);
        trim = Surface("Painted moulding", "#E2D9CD", 0f);
        fabric = Surface("Brushed rose cotton", "#D4BABE", 0f);
        brass = Surface("Aged brass", "#C3A57C", 0.55f);
        dark = Surface("Deep plum", "#4B454A", 0f);
        paper = Surface("Archive paper", "#D6C6B3", 0f);
        BedroomDecor.Cotton(fabric, 1f, 0.16f);

        BuildArchitecture();
        BuildBed(rig);
        BuildFurniture();
        BedroomDecor.Dress(root);
        BedroomWallDecor.Dress(root);
        BuildWindows(rig);
        BuildDoor(rig);

        var eyes = new Node(EyesName, root);
        eyes.LocalPosition = RoomLayout.Eyes;
        eyes.LocalRotation = SpaceMath.Euler(0f, RoomLayout.EyesYaw, 0f);
        var camera = eyes.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClip = 0.035f;
        camera.FarClip = 28f;
        camera.ClearFlags = CameraClearFlags.Color;
        camera.BackgroundColor = Hex("#18121F");
        eyes.AddComponent<AudioListener>();
        rig.Eyes = camera;

        var visitor = new Node(VisitorName, root);
        visitor.LocalPosition = new Vector3(1.76f, 0f, RoomLayout.Front(5.15f));
        rig.Visitor = visitor;

        var raised = new Node(RaisedClothName, eyes);
        raised.Position = eyes.Position;
        rig.RaisedCloth = raised;
        HeldPhone.Create(rig);

        BuildLighting(rig);
        return rig;
    }

    /// <summary>An HTML colour text ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA"); transparent black when it is none.</summary>
    public static Color Hex(string? text) => Color.TryParseHex(text) ?? Color.Clear;

    /// <summary>A two-sided lit surface: smoothness 0.30 when metallic, else 0.13.</summary>
    public static Material Surface(string name, string colour, float metal)
    {
        var m = new Material(Material.StandardShader) { Name = name, Color = Hex(colour) };
        m.SetFloat("_Smoothness", metal > 0f ? 0.30f : 0.13f);
        m.SetFloat("_Metallic", metal);
        m.SetFloat("_Cull", 0f);
        return m;
    }

    /// <summary>
    /// A primitive under <paramref name="parent"/> (the room root when null) on the room layer with the shared material.
    /// Every shape carries a box collider: a cube its own, the others one around their mesh.
    /// </summary>
    public static Node Shape(PrimitiveType type, string name, Vector3 position, Vector3 scale, Material material, Node? parent = null)
    {
        var node = Primitives.Create(type, name, parent ?? Root);
        node.LocalPosition = position;
        node.LocalScale = scale;
        node.GetComponent<MeshRenderer>()!.Material = material;
        node.Layer = Layers.Room;
        if (node.GetComponent<BoxCollider>() == null)
        {
            var box = node.AddComponent<BoxCollider>();
            var bounds = node.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            box.Center = bounds.Center;
            box.Size = bounds.Size;
        }
        return node;
    }

    public static Node Box(string name, float x, float y, float z, float width, float height, float depth, Material material, Node? parent = null) =>
        Shape(PrimitiveType.Cube, name, new Vector3(x, y, z), new Vector3(width, height, depth), material, parent);

    public static Node Ball(string name, Vector3 position, Vector3 size, Material material, Node? parent = null) =>
        Shape(PrimitiveType.Sphere, name, position, size, material, parent);

    public static Node Cyl(string name, Vector3 position, float radius, float height, Material material, Node? parent = null) =>
        Shape(PrimitiveType.Cylinder, name, position, new Vector3(2f * radius, height / 2f, 2f * radius), material, parent);

    /// <summary>A light under the room root; everything not given stays at the engine's defaults (no shadows).</summary>
    public static Light LightAt(string name, Vector3 position, LightType kind, string colour, float intensity, float range)
    {
        var node = new Node(name, Root);
        node.LocalPosition = position;
        var light = node.AddComponent<Light>();
        light.Type = kind;
        light.Color = Hex(colour);
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }
}
