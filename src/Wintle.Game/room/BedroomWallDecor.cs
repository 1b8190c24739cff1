/*
 * Builds the framed prints and the ribbon memo board from plain cubes and textured quads. Dress
 * fills the static materials and images first, because Border, Band, Postcard and the others read
 * them, then hangs each piece under one group node. Every piece is a Group whose parts are layered
 * by small steps along local −z, and Picture fits each image into the space its mount leaves.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// Three framed prints and a fabric memo board with three postcards, hung on the walls from four images.
/// Wall decorations carry no colliders; each faces into the room along its local −z.
/// </summary>
public static class BedroomWallDecor
{
    public const string RootName = "Wall decor · flowers and keepsakes";
    public const string MissingImage = "Missing sourced wall decoration image";

    /// <summary>
    /// Set by Dress and shared by the helpers below, which must not run before it. Three of the
    /// four images are used twice, once as a framed print and once as a postcard.
    /// </summary>
    private static Material Frame = null!, Paper = null!, Ribbon = null!, Cloth = null!, Pin = null!;
    private static Texture2D Butterfly = null!, Poppy = null!, Roses = null!, RoseSpray = null!;

    /// <summary>A lit surface for the wall decorations (smoothness 0.12; culling and metal left to the shader).</summary>
    public static Material Surface(string name, string colour)
    {
        var m = new Material(Material.StandardShader) { Name = name, Color = BedroomBuilder.Hex(colour) };
        m.SetFloat("_Smoothness", 0.12f);
        return m;
    }

    /// <summary>Hangs the decorations; throws before hanging anything when an image is missing.</summary>
    public static void Dress(Node root)
    {
        var group = new Node(RootName, root);
        Frame = Surface("Wall decor · walnut frame", "#735B50");
        Paper = Surface("Wall decor · warm paper mat", "#D5C8B7");
        Ribbon = Surface("Wall decor · dusty satin ribbon", "#C2A5AA");
        Cloth = Surface("Wall decor · rose fabric board", "#92747D");
        Cloth.MainTexture = RoomTextures.Load("Materials/CottonDiffuse");
        Cloth.MainTextureScale = new Vector2(2f, 1.2f);
        Pin = Surface("Wall decor · aged clip", "#A28D70");
        Pin.SetFloat("_Metallic", 0.35f);
        var butterfly = RoomTextures.Load("WallDecor/Butterfly-Met-400115");
        var poppy = RoomTextures.Load("WallDecor/Poppy-Met-366733");
        var roses = RoomTextures.Load("Materials/Roses-Met-436534");
        var spray = RoomTextures.Load("WallDecor/RoseSpray-Met-51637");
        // Only these four images are required; the cotton texture of the board is not checked
        // here.
        if (butterfly == null || poppy == null || roses == null || spray == null) throw new InvalidOperationException(MissingImage);
        (Butterfly, Poppy, Roses, RoseSpray) = (butterfly, poppy, roses, spray);

        FramedPrint(group, "Butterfly print", new Vector3(0.67f, 1.94f, 2.93f), 0f, new Vector2(0.46f, 0.55f), Butterfly);
        MemoBoard(group, new Vector3(-0.54f, 1.08f, 2.93f));
        // On the left wall a yaw of −90 turns local −z towards +x, into the room; the right wall
        // needs +90 for the same reason.
        FramedPrint(group, "Pink botanical print", new Vector3(-3.13f, 1.84f, 0.39f), -90f, new Vector2(0.64f, 0.86f), Poppy);
        FramedPrint(group, "Rose spray print", new Vector3(3.13f, 1.84f, 1.35f), 90f, new Vector2(0.48f, 0.65f), RoseSpray);
    }

    private static Node Group(Node parent, string name, Vector3 position, float yaw)
    {
        var node = new Node(name, parent) { Layer = Layers.Room };
        node.LocalPosition = position;
        node.LocalRotation = SpaceMath.Euler(0f, yaw, 0f);
        return node;
    }

    /// <summary>
    /// Unlike BedroomBuilder.Box this adds no collider. The size is the node's scale on a shared
    /// unit cube, so anything parented to the result would be stretched; parts are therefore
    /// siblings under a group.
    /// </summary>
    private static Node Box(Node parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var node = new Node(name, parent) { Layer = Layers.Room };
        node.LocalPosition = position;
        node.LocalScale = size;
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.SharedMesh(PrimitiveType.Cube);
        r.Material = material;
        return node;
    }

    /// <summary>
    /// Sides run the full height and rails fit between them, so the corners do not overlap. For
    /// 0.46 × 0.55 with width 0.025 the sides sit at x ±0.2175 and the rails are 0.41 long at y
    /// ±0.2625.
    /// </summary>
    private static void Border(Node parent, Vector2 size, float width)
    {
        for (int k = -1; k <= 1; k += 2)
        {
            Box(parent, "Frame side", new Vector3((size.X - width) * k / 2f, 0f, -0.012f), new Vector3(width, size.Y, 0.04f), Frame);
            Box(parent, "Frame rail", new Vector3(0f, (size.Y - width) * k / 2f, -0.012f), new Vector3(size.X - 2f * width, width, 0.04f), Frame);
        }
    }

    /// <summary>The image at its own aspect, as large as fits the available width and height.</summary>
    internal static Node Picture(Node parent, Texture2D texture, Vector2 available, Vector3 position)
    {
        float a = texture.Width / (float)texture.Height;
        var group = Group(parent, texture.Name, position, 0f);
        // When the space is wider in proportion than the image, height is the limit, otherwise
        // width is. In a space of 0.37 × 0.46, an image of aspect 0.75 becomes 0.345 × 0.46, and a
        // square one 0.37 × 0.37.
        group.LocalScale = available.X / available.Y > a
            ? new Vector3(available.Y * a, available.Y, 1f)
            : new Vector3(available.X, available.X / a, 1f);
        var mesh = new Mesh
        {
            Name = "Wall art · correct aspect quad",
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) },
            UV = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) },
        };
        // Wound so that the normal points along −z, out of the wall; this material leaves culling
        // to the shader, so the order matters.
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var r = group.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Each picture needs a material of its own because the texture is stored in it.
        var m = Surface("Wall art · " + texture.Name, "#E2D6CA");
        m.MainTexture = texture;
        r.Material = m;
        r.CastShadows = false;
        return group;
    }

    private static void FramedPrint(Node parent, string name, Vector3 position, float yaw, Vector2 size, Texture2D image)
    {
        var g = Group(parent, name, position, yaw);
        // The mat's front is at −0.009, the picture lies 0.002 before it at −0.011, and the frame
        // reaches −0.032, so the print sits recessed. The mat's edges end behind the frame, and
        // 0.045 is kept free around the picture's space on each side.
        Box(g, "Mat backing", Vector3.Zero, new Vector3(size.X - 0.018f, size.Y - 0.018f, 0.018f), Paper);
        Border(g, size, 0.025f);
        Picture(g, image, new Vector2(size.X - 0.09f, size.Y - 0.09f), new Vector3(0f, 0f, -0.011f));
    }

    private static void MemoBoard(Node parent, Vector3 position)
    {
        var g = Group(parent, "Ribbon keepsake board", position, 0f);
        Box(g, "Fabric covered backing", Vector3.Zero, new Vector3(1.22f, 0.64f, 0.026f), Cloth);
        Border(g, new Vector2(1.24f, 0.66f), 0.025f);
        // The four ribbons form two crosses, centred at x −0.24 and 0.24. They lie at depth
        // −0.025, before the cloth front at −0.013 and behind the postcards at −0.035.
        Band(g, new Vector2(-0.58f, -0.27f), new Vector2(0.1f, 0.27f));
        Band(g, new Vector2(-0.58f, 0.27f), new Vector2(0.1f, -0.27f));
        Band(g, new Vector2(-0.1f, -0.27f), new Vector2(0.58f, 0.27f));
        Band(g, new Vector2(-0.1f, 0.27f), new Vector2(0.58f, -0.27f));
        Postcard(g, "Rose postcard", Roses, new Vector2(-0.37f, 0.015f), new Vector2(0.25f, 0.34f), -7f);
        Postcard(g, "Pink flower postcard", Poppy, new Vector2(0f, -0.012f), new Vector2(0.25f, 0.34f), 5f);
        Postcard(g, "Butterfly postcard", Butterfly, new Vector2(0.37f, 0.025f), new Vector2(0.25f, 0.31f), -4f);
    }

    private static void Band(Node parent, Vector2 a, Vector2 b)
    {
        var mid = (a + b) / 2f;
        // A thin box as long as the distance between the ends, centred between them and rolled to
        // their slope; Atan2 gives radians, hence the conversion to degrees. From (−0.58, −0.27)
        // to (0.1, 0.27) it is about 0.87 long at about 38 degrees.
        var band = Box(parent, "Satin retaining ribbon", new Vector3(mid.X, mid.Y, -0.025f), new Vector3(Vector2.Distance(a, b), 0.014f, 0.005f), Ribbon);
        band.LocalRotation = SpaceMath.Euler(0f, 0f, MathF.Atan2(b.Y - a.Y, b.X - a.X) * SpaceMath.Rad2Deg);
    }

    private static void Postcard(Node parent, string name, Texture2D image, Vector2 position, Vector2 size, float roll)
    {
        var g = Group(parent, name, new Vector3(position.X, position.Y, -0.035f), 0f);
        // The roll is set on the group, so paper, picture and clip tilt together.
        g.LocalRotation = SpaceMath.Euler(0f, 0f, roll);
        Box(g, "Postcard paper", Vector3.Zero, new Vector3(size.X, size.Y, 0.004f), Paper);
        Picture(g, image, new Vector2(size.X - 0.024f, size.Y - 0.035f), new Vector3(0f, 0.004f, -0.003f));
        // Centred 0.008 below the top edge and 0.042 tall, the clip stands 0.013 above the card
        // and overlaps it by 0.029.
        Box(g, "Small paper clip", new Vector3(0f, size.Y / 2f - 0.008f, -0.009f), new Vector3(0.016f, 0.042f, 0.012f), Pin);
    }
}
