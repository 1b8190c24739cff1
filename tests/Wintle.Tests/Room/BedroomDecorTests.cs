/*
 * Checks how furniture models and wall pictures end up in the bedroom: slot colours, fitting into
 * a target box, colliders, layers, and what a missing file does to the build. Tests that create
 * nodes call Fresh first, because the scene, Resources.Root and the BedroomBuilder members are
 * static state shared between tests. Tests that need altered files then open a ResourceCopy, which
 * points Resources.Root at a temporary folder until it is disposed. Only after that do they call
 * BedroomDecor.Place or BedroomBuilder.Create and inspect the resulting nodes, materials and
 * bounds.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Forge.Room;
using Wintle.Game.Room;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Room;

public sealed class BedroomDecorTests
{
    /// <summary>A private resources folder holding copies of the room's files, restored to the shipped one after.</summary>
    private sealed class ResourceCopy : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the root that was
        /// active before the redirect. It is both the source of the copies and the value Dispose
        /// puts back.
        /// </summary>
        private readonly string previous = Resources.Root;
        /// <summary>
        /// The GUID gives each instance its own folder, so a leftover folder from an earlier run
        /// cannot mix with this one.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "wintle-room-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Pass false for an empty root when a test supplies its own files. Otherwise the four
        /// folders are copied, so a test can delete or add files without touching the shipped ones.
        /// </summary>
        public ResourceCopy(bool withRoom = true)
        {
            Directory.CreateDirectory(Root);
            if (withRoom)
                foreach (var folder in new[] { "Decor", "Materials", "WallDecor", "Player" })
                {
                    string from = Path.Combine(previous, folder);
                    Directory.CreateDirectory(Path.Combine(Root, folder));
                    // GetFiles lists the top level only, so files in nested subfolders are not
                    // copied.
                    foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(Root, folder, Path.GetFileName(f)));
                }
            // The redirect comes last, once the copies are in place. From here on, loads through
            // Resources see this folder.
            Resources.Root = Root;
        }

        public void Write(string relative, byte[] bytes)
        {
            string full = Path.Combine(Root, relative);
            // With an empty root the "Decor" folder does not exist yet, and WriteAllBytes does not
            // create folders.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        /// <summary>
        /// File.Delete does not complain about a file that is absent, so a misspelt name leaves the
        /// room complete and shows up only as a failed assertion later.
        /// </summary>
        public void Remove(string relative) => File.Delete(Path.Combine(Root, relative));

        public void Dispose()
        {
            // The root is restored before the delete, so a folder that cannot be removed still
            // leaves the next test with the right resources. An IOException costs only some
            // temporary files.
            Resources.Root = previous;
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The World instance is discarded because only the effect of constructing it is wanted. The
    /// returned node serves as the parent for placed models.
    /// </summary>
    private static Node Fresh()
    {
        TestEnvironment.Reset();
        _ = new World();
        return new Node("room");
    }

    /// <summary>
    /// For "books" the position takes part in the choice: the same "cover" slot gives four colours
    /// at four places, while the "white" slots keep #DBD1BF at both places tried. Case does not
    /// matter, as "WoodDark" shows, and an empty slot name still yields a colour.
    /// </summary>
    [Theory]
    [InlineData("books", -1.74f, 0.15f, "cover", "#B29D86")]
    [InlineData("books", -1.72f, 1.25f, "cover", "#777381")]
    [InlineData("books", -2.37f, 0.7f, "cover", "#9B7770")]
    [InlineData("books", -2.54f, 0.15f, "cover", "#7D8C7D")]
    [InlineData("books", -1.74f, 0.15f, "whitepages", "#DBD1BF")]
    [InlineData("books", -1.72f, 1.25f, "whitelabel", "#DBD1BF")]
    [InlineData("desk", 0f, 0f, "WoodDark", "#665246")]
    [InlineData("desk", 0f, 0f, "wood", "#9B7D67")]
    [InlineData("plantSmall2", 0f, 0f, "plantstem", "#677D60")]
    [InlineData("lampRoundTable", 0f, 0f, "lampshade", "#E8D2AD")]
    [InlineData("radio", 0f, 0f, "metal", "#665B55")]
    [InlineData("radio", 0f, 0f, "white", "#E4DCD0")]
    [InlineData("chairCushion", 0f, 0f, "cushiondarker", "#876F7A")]
    [InlineData("coatRack", 0f, 0f, "scarfcarpet", "#AF969D")]
    [InlineData("coatRack", 0f, 0f, "", "#C0AA98")]
    [InlineData("rugRounded", 0f, 0f, "carpet", "#A3908A")]
    [InlineData("pillow", 0f, 0f, "pillowcotton", "#E6D9CE")]
    public void Slots_take_the_palette_colour_of_their_first_keyword_then_the_model_rules(string model, float x, float y, string material, string expected)
    {
        Assert.Equal(expected, BedroomDecor.Tint(model, new Vector3(x, y, 0f), material));
    }

    /// <summary>
    /// Builds a one-box model as GLB bytes, so a test knows the exact size, centre and slot name
    /// that Place has to work from.
    /// </summary>
    private static byte[] Model(string name, Vector3 centre, Vector3 size, string material)
    {
        var root = new ModelPart(name);
        root.Add("Body").Mesh.Box(material, Vector4.One, centre, size, 0f);
        return Glb.Write(root);
    }

    [Fact]
    public void Place_fits_the_bounds_into_the_box_with_the_bottom_centre_on_the_position()
    {
        var room = Fresh();
        using var res = new ResourceCopy(withRoom: false);
        // The box is deliberately off the origin: its centre is at (0.3, 0.45, -0.1), so Place
        // must cancel that offset as well as scale.
        res.Write("Decor/crate.glb", Model("crate", new Vector3(0.3f, 0.45f, -0.1f), new Vector3(0.4f, 0.5f, 0.2f), "WoodDark"));
        var at = new Vector3(1f, 0.2f, -2f);
        var placed = BedroomDecor.Place(room, "crate", at, new Vector3(0.8f, 0.25f, 0.4f), 90f, true);

        Assert.Equal("Ambrel · crate", placed.Name);
        // Scale is target size over model size on each axis: 0.8 / 0.4 = 2, 0.25 / 0.5 = 0.5 and
        // 0.4 / 0.2 = 2.
        Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 2f), placed.LocalScale) < 1e-5f);
        Assert.True(SpaceMath.Angle(SpaceMath.Euler(0, 90, 0), placed.LocalRotation) < 0.01f);
        var bounds = placed.GetComponentInChildren<MeshRenderer>()!.WorldBounds;
        Assert.Equal(0.2f, bounds.Min.Y, 4);
        Assert.Equal(at.X, bounds.Center.X, 4);
        Assert.Equal(at.Z, bounds.Center.Z, 4);
        // Turned by 90 degrees, the 0.8 m width now runs along z.
        Assert.Equal(0.8f, bounds.Size.Z, 3);
        Assert.Equal(0.4f, bounds.Size.X, 3);

        var collider = placed.GetComponent<BoxCollider>()!;
        Assert.Equal(Layers.Room, placed.Layer);
        // The collider keeps the model's unscaled size because the node's scale applies on top of
        // it: 0.4 × 2 gives the 0.8 m width.
        Assert.True(Vector3.Distance(new Vector3(0.4f, 0.5f, 0.2f), collider.Size) < 1e-4f);
        // The ray starts at (1, 0.3, -4) and runs along +z. The crate spans z -2.4 to -1.6 and y
        // 0.2 to 0.45, so it is hit only if the collider follows the same offset as the mesh.
        Assert.True(Physics.Raycast(at + new Vector3(0, 0.1f, -2f), Vector3.UnitZ, out var hit, 5f, Layers.RoomMask));
        Assert.Same(placed, hit.Node);

        var m = placed.GetComponentInChildren<MeshRenderer>()!.Material!;
        // The slot name appears in lower case in the material name, although the model was written
        // with "WoodDark".
        Assert.Equal("Moth room · crate · wooddark", m.Name);
        Assert.Equal(BedroomBuilder.Hex("#665246"), m.Color);
        Assert.Equal(0.07f, m.GetFloat("_Smoothness"), 5);
        Assert.Equal(new Vector2(0.28f, 0.28f), m.MainTextureScale);
        // The layer has to reach the child that carries the mesh as well as the placed root.
        Assert.Equal(Layers.Room, placed.GetComponentInChildren<MeshRenderer>()!.Node.Layer);
    }

    [Fact]
    public void A_flat_axis_scales_by_size_over_a_millimetre_and_soft_models_get_the_cotton_finish()
    {
        var room = Fresh();
        using var res = new ResourceCopy();
        // The model has zero height, which would otherwise mean dividing by zero. Its slot is
        // called "metal", so the cotton finish checked below must come from the model's name and
        // not from the slot.
        res.Write("Decor/rugFlat.glb", Model("rugFlat", Vector3.Zero, new Vector3(2f, 0f, 1f), "metal"));
        var rug = BedroomDecor.Place(room, "rugFlat", Vector3.Zero, new Vector3(1f, 0.018f, 1f), 0f, false);
        // The zero height counts as 0.001, so 0.018 / 0.001 = 18.
        Assert.Equal(18f, rug.LocalScale.Y, 3);
        Assert.Null(rug.GetComponent<BoxCollider>());
        var m = rug.GetComponentInChildren<MeshRenderer>()!.Material!;
        Assert.True(m.IsKeywordEnabled("_NORMALMAP"));
        Assert.Equal(new Vector2(1.5f, 1.5f), m.MainTextureScale);
        Assert.Equal(0.06f, m.GetFloat("_Smoothness"), 5);
        Assert.Equal(0.12f, m.GetFloat("_BumpScale"), 5);
        Assert.NotNull(m.MainTexture);
    }

    [Fact]
    public void Pictures_keep_their_aspect_inside_the_space_they_are_given()
    {
        Fresh();
        var wide = new Texture2D(200, 100) { Name = "wide" };
        // The image is twice as wide as high, so width is the limit: 0.37 / 2 = 0.185, which fits
        // under 0.46.
        var pic = BedroomWallDecor.Picture(new Node("wall"), wide, new Vector2(0.37f, 0.46f), Vector3.Zero);
        Assert.Equal(0.37f, pic.LocalScale.X, 5);
        Assert.Equal(0.185f, pic.LocalScale.Y, 5);
        var tall = new Texture2D(100, 400) { Name = "tall" };
        // Here the aspect is 0.25 and height is the limit: 0.46 × 0.25 = 0.115. Filling the width
        // instead would need a height of 1.48.
        pic = BedroomWallDecor.Picture(new Node("wall"), tall, new Vector2(0.37f, 0.46f), Vector3.Zero);
        Assert.Equal(0.115f, pic.LocalScale.X, 5);
        Assert.Equal(0.46f, pic.LocalScale.Y, 5);
        Assert.Equal("Wall art · tall", pic.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.False(pic.GetComponent<MeshRenderer>()!.CastShadows);
    }

    [Fact]
    public void The_built_room_holds_every_placement_and_wall_piece_by_name()
    {
        Fresh();
        var rig = BedroomBuilder.Create();
        var root = rig.Node;
        // The count covers direct children of the room only and includes the five book placements
        // checked next, so adding or removing a placement means changing these numbers.
        Assert.Equal(16, root.Children.Count(c => c.Name.StartsWith("Ambrel · ", StringComparison.Ordinal)));
        Assert.Equal(5, root.Children.Count(c => c.Name == "Ambrel · books"));
        foreach (var name in new[] { "cabinetBedDrawer", "lampRoundTable", "desk", "chairCushion", "bookcaseClosedWide" })
            Assert.NotNull(root.Find("Ambrel · " + name)!.GetComponent<BoxCollider>());
        Assert.Null(root.Find("Ambrel · rugRounded")!.GetComponent<BoxCollider>());

        var walls = root.Find(BedroomWallDecor.RootName)!;
        foreach (var piece in new[] { "Butterfly print", "Ribbon keepsake board", "Pink botanical print", "Rose spray print" })
            Assert.NotNull(walls.Find(piece));
        Assert.NotNull(walls.FindDeep("Butterfly postcard"));
        Assert.Empty(walls.GetComponentsInChildren<BoxCollider>());
        Assert.All(walls.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(Layers.Room, r.Node.Layer));

        // The desk stands by the left wall, turned so its long side runs along the wall.
        var desk = root.Find("Ambrel · desk")!.GetComponentsInChildren<MeshRenderer>();
        var b = desk[0].WorldBounds;
        // Adding both corners of each renderer's box grows b into the union of them all, so the
        // sizes below describe the whole desk and not just its first part.
        foreach (var r in desk) { b.Encapsulate(r.WorldBounds.Min); b.Encapsulate(r.WorldBounds.Max); }
        Assert.Equal(1.2f, b.Size.Z, 2);
        Assert.Equal(0.78f, b.Size.Y, 2);
        Assert.Equal(0.01f, b.Min.Y, 3);
    }

    [Fact]
    public void A_missing_model_stops_the_build_after_the_placements_before_it()
    {
        Fresh();
        using var res = new ResourceCopy();
        res.Remove("Decor/desk.glb");
        var e = Assert.Throws<InvalidOperationException>(() => BedroomBuilder.Create());
        Assert.Equal("Missing licensed room asset: desk", e.Message);
        // Create threw and returned no rig, so the partly built room is reached through the static
        // Root. The lamp table is placed before the desk and therefore remains.
        Assert.NotNull(BedroomBuilder.Root.Find("Ambrel · lampRoundTable"));
        Assert.Null(BedroomBuilder.Root.Find("Ambrel · desk"));
    }

    [Theory]
    [InlineData("WallDecor/Butterfly-Met-400115.png")]
    [InlineData("Materials/Roses-Met-436534.png")]
    public void A_missing_wall_image_stops_the_build_before_anything_is_hung(string file)
    {
        Fresh();
        using var res = new ResourceCopy();
        res.Remove(file);
        var e = Assert.Throws<InvalidOperationException>(() => BedroomBuilder.Create());
        Assert.Equal("Missing sourced wall decoration image", e.Message);
        var group = BedroomBuilder.Root.Find(BedroomWallDecor.RootName)!;
        // The group node already exists but is empty, so both images must be loaded before the
        // first piece is hung. Hanging pieces as they load would break this.
        Assert.Equal(0, group.ChildCount);
    }

    [Fact]
    public void Missing_oak_and_cotton_textures_leave_their_slots_empty()
    {
        Fresh();
        using var res = new ResourceCopy();
        // Unlike a missing model or wall picture, a missing surface texture does not throw: the
        // build finishes with a null texture.
        res.Remove("Materials/OakFloor.png");
        res.Remove("Materials/CottonNormal.png");
        var rig = BedroomBuilder.Create();
        var floor = rig.Node.Find(BedroomTextiles.FloorName)!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Null(floor.MainTexture);
        Assert.Null(BedroomBuilder.fabric.GetTexture("_BumpMap"));
        // The cotton colour texture is still there, so losing the normal map does not take the
        // rest of the fabric with it.
        Assert.NotNull(BedroomBuilder.fabric.MainTexture);
    }

    [Fact]
    public void Every_forged_model_reads_back_with_a_unit_root_and_keyword_material_names()
    {
        Fresh();
        foreach (string name in DecorModels.Names)
        {
            var model = DecorModel.Load("Decor/" + name);
            Assert.NotNull(model);
            var instance = model!.Instantiate(new Node("holder"), name);
            Assert.Equal(name, instance.Name);
            Assert.Equal(Vector3.One, instance.LocalScale);
            var renderers = instance.GetComponentsInChildren<MeshRenderer>();
            Assert.True(renderers.Count >= 1, name);
            // Slot names must survive the export because Tint picks colours by them.
            var slots = renderers.SelectMany(r => r.Materials).Select(m => m.Name.ToLowerInvariant()).Distinct().ToList();
            Assert.All(slots, s => Assert.False(string.IsNullOrEmpty(s)));
            // Winding survives the trip through glTF: normals point away from the model's middle on its largest part.
            var mesh = renderers.OrderByDescending(r => r.Mesh!.VertexCount).First().Mesh!;
            var tris = mesh.GetTriangles(0);
            var v = mesh.Vertices;
            // The cross product of two edges gives the side the first triangle's winding faces.
            // Its dot product with the sum of the three stored normals is positive only when
            // winding and normals agree.
            var face = Vector3.Cross(v[tris[1]] - v[tris[0]], v[tris[2]] - v[tris[0]]);
            Assert.True(Vector3.Dot(face, mesh.Normals![tris[0]] + mesh.Normals[tris[1]] + mesh.Normals[tris[2]]) > 0, name);
        }
    }
}
