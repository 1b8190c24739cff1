/*
 * Builds the bedroom's furniture as meshes computed in code and hands them to the resource output
 * as GLB files. Control starts in DecorModelGenerator.Generate, which walks DecorModels.Names, has
 * Build assemble a ModelPart tree for a name and passes that tree to Glb.Write. Build picks one
 * private method per name, and that method makes its own root, adds child parts and draws shapes
 * into their MeshKit, so no tree is shared between calls. Boxes are given as centre and full size,
 * so pieces meet only while the sums on neighbouring lines agree; changing one height usually
 * means changing several.
 */
using System.Numerics;

namespace Wintle.Forge.Room;

/// <summary>
/// The bedroom's furniture models, each a part hierarchy under a unit-scale root named after the model, authored at
/// about its real size (metres, bottom at y 0) with material slots named by what they are made of: "wood",
/// "woodDark", "metal", "white", "plant", "lamp...", "...Darker", "carpet...", so the room can recolour them.
/// Furniture faces +z unless it stands against the door wall (bookcase, coat rack), which faces −z into the room.
/// </summary>
public static class DecorModels
{
    /// <summary>
    /// These names do two jobs: each becomes a file name in the generator and a key in Build. A new
    /// model therefore needs an entry here and an arm in the switch; a name without an arm makes
    /// Build throw.
    /// </summary>
    public static readonly string[] Names =
    {
        "cabinetBedDrawer", "lampRoundTable", "desk", "chairCushion", "bookcaseClosedWide", "books",
        "radio", "plantSmall2", "coatRack", "pillow", "rugRounded",
    };

    /// <summary>
    /// These colours seed the material slots. A slot keeps the colour it was first given, so
    /// reusing a slot name within one part with another colour changes nothing.
    /// </summary>
    private static readonly Vector4 Wood = C(0x9B7D67), WoodDark = C(0x665246), Metal = C(0x8C7A5E), White = C(0xE4DCD0),
        Plant = C(0x677D60), Lamp = C(0xE8D2AD), Fabric = C(0x876F7A), Carpet = C(0xAF969D), Clay = C(0xB7775A);

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1 with alpha 1. For example 0x9B7D67 gives 155/255,
    /// 125/255 and 103/255, about 0.61, 0.49 and 0.40. No gamma conversion is applied here.
    /// </summary>
    private static Vector4 C(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
    /// <summary>
    /// A positive angle carries +y towards +z, so Pitch(90) lays an upright cylinder along z.
    /// Pitch(-90) carries local +z up to +y, which stands a flat cushion on its edge.
    /// </summary>
    private static Quaternion Pitch(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);
    /// <summary>
    /// A positive angle carries +y towards −x, a negative one towards +x.
    /// </summary>
    private static Quaternion Roll(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);

    /// <summary>
    /// Each call builds a new tree, so a caller may change the result without affecting later
    /// calls. Matching is exact and case-sensitive, and an unknown name throws.
    /// </summary>
    public static ModelPart Build(string name) => name switch
    {
        "cabinetBedDrawer" => Cabinet(),
        "lampRoundTable" => TableLamp(),
        "desk" => Desk(),
        "chairCushion" => Chair(),
        "bookcaseClosedWide" => Bookcase(),
        "books" => Books(),
        "radio" => Radio(),
        "plantSmall2" => Plant2(),
        "coatRack" => CoatRack(),
        "pillow" => Pillow(),
        "rugRounded" => Rug(),
        _ => throw new ArgumentException("No such decor model: " + name),
    };

    private static ModelPart Cabinet()
    {
        var root = new ModelPart("cabinetBedDrawer");
        const float w = 0.66f, d = 0.62f;
        // The heights stack without gaps: plinth 0 to 0.08, side panels 0.08 to 0.70, top 0.70 to
        // 0.73. The small z shift keeps the top's front edge at d / 2, flush with the drawer
        // fronts.
        root.Add("Top").Mesh.Box("wood", Wood, V(0, 0.715f, 0.005f), V(w, 0.03f, d - 0.01f), 0.008f);
        var body = root.Add("Carcass");
        // The sides stand at the outer edges, and the back and the dark core fit between them at w
        // - 0.05, which is w less two 0.025 panels. The dark core fills the gaps seen around the
        // drawers. The last box is the thin rail between the two drawers, from 0.385 to 0.399.
        body.Mesh
            .Box("wood", Wood, V(-w / 2 + 0.0125f, 0.39f, 0), V(0.025f, 0.62f, d - 0.02f), 0.003f)
            .Box("wood", Wood, V(w / 2 - 0.0125f, 0.39f, 0), V(0.025f, 0.62f, d - 0.02f), 0.003f)
            .Box("woodDark", WoodDark, V(0, 0.39f, -d / 2 + 0.02f), V(w - 0.05f, 0.62f, 0.012f), 0.001f)
            .Box("woodDark", WoodDark, V(0, 0.39f, 0.0f), V(w - 0.05f, 0.59f, d - 0.08f), 0.001f)
            .Box("wood", Wood, V(0, 0.392f, d / 2 - 0.03f), V(w - 0.05f, 0.014f, 0.03f), 0.002f);
        root.Add("Plinth").Mesh.Box("woodDark", WoodDark, V(0, 0.04f, -0.01f), V(w - 0.06f, 0.08f, d - 0.08f), 0.004f);
        for (int i = 0; i < 2; i++)
        {
            // With fronts 0.27 high, the lower drawer spans 0.105 to 0.375 and the upper one 0.41
            // to 0.68, which leaves the rail at 0.392 showing between them.
            float y = i == 0 ? 0.24f : 0.545f;
            // The offset goes into the part's position, so the drawer's shapes are drawn around
            // its own centre and its knob moves with it. Half the 0.022 front is 0.011, which puts
            // the front face exactly at d / 2.
            var drawer = root.Add(i == 0 ? "Lower drawer" : "Upper drawer", V(0, y, d / 2 - 0.011f));
            drawer.Mesh
                .Box("wood", Wood, V(0, 0, 0), V(w - 0.07f, 0.27f, 0.022f), 0.006f)
                .Box("wood", Wood, V(0, 0, 0.012f), V(w - 0.15f, 0.2f, 0.006f), 0.003f);
            // The stem reaches from 0.010 to 0.034 in front of the drawer's centre and the knob
            // starts at 0.029, so the pieces overlap and no gap shows.
            drawer.Add("Knob").Mesh
                .Cylinder("metal", Metal, V(0, 0, 0.022f), 0.007f, 0.024f, 12, Pitch(90))
                .Ellipsoid("metal", Metal, V(0, 0, 0.038f), V(0.03f, 0.03f, 0.018f), 14);
        }
        return root;
    }

    private static ModelPart TableLamp()
    {
        var root = new ModelPart("lampRoundTable");
        // The profile starts and ends at radius 0, which closes the foot underneath and on top.
        root.Add("Foot").Mesh.Lathe("metal", Metal, Vector3.Zero, new[]
        {
            new Vector2(0, 0), new Vector2(0.085f, 0), new Vector2(0.09f, 0.006f), new Vector2(0.086f, 0.016f),
            new Vector2(0.06f, 0.022f), new Vector2(0.05f, 0.026f), new Vector2(0, 0.026f),
        }, 40);
        // Starting at 0.024 sinks the body 2 mm into the foot, whose top is at 0.026.
        var body = new List<Vector2> { new(0, 0.024f) };
        for (int i = 0; i <= 14; i++)
        {
            float t = i / 14f;
            // The radius is 0.035 at both ends and swells to 0.09 in between. The power 0.85 moves
            // the widest point below the middle: t to the power 0.85 reaches 0.5 at t of about
            // 0.44, a height near 0.115, where the body's middle is 0.126.
            float r = 0.035f + 0.055f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.85f));
            body.Add(new Vector2(r, 0.026f + t * 0.2f));
        }
        body.Add(new Vector2(0.022f, 0.232f));
        body.Add(new Vector2(0, 0.232f));
        root.Add("Glazed body").Mesh.Lathe("white", White, Vector3.Zero, body, 40);
        // Each piece starts slightly inside the one below: the rod at 0.23 under the body's top of
        // 0.232, the socket at 0.2875 under the rod's end of 0.29, and the bulb at 0.315 under the
        // socket's end of 0.3225.
        root.Add("Neck").Mesh
            .Cylinder("metal", Metal, V(0, 0.26f, 0), 0.012f, 0.06f, 16)
            .Cylinder("metal", Metal, V(0, 0.305f, 0), 0.022f, 0.035f, 20)
            .Ellipsoid("white", White, V(0, 0.35f, 0), V(0.055f, 0.07f, 0.055f), 16);
        var shade = root.Add("Shade");
        var profile = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            // The wall narrows from radius 0.195 at height 0.30 to 0.13 at 0.54, and the sine term
            // draws it in by up to 6 mm halfway up. Neither end reaches radius 0, so the shade
            // stays open at the top and bottom.
            profile.Add(new Vector2(0.195f - 0.065f * t - 0.006f * MathF.Sin(MathF.PI * t), 0.3f + 0.24f * t));
        }
        shade.Mesh.Lathe("lampShade", Lamp, Vector3.Zero, profile, 48);
        // The two trim bands sit 3 to 4 mm outside the wall's end radii, so they don't coincide
        // with its surface and flicker against it. They share the shade's slot and are recoloured
        // with it.
        shade.Mesh
            .Lathe("lampShade", Lamp, Vector3.Zero, new[] { new Vector2(0.199f, 0.296f), new Vector2(0.199f, 0.31f) }, 48)
            .Lathe("lampShade", Lamp, Vector3.Zero, new[] { new Vector2(0.133f, 0.528f), new Vector2(0.133f, 0.54f) }, 48);
        return root;
    }

    private static ModelPart Desk()
    {
        var root = new ModelPart("desk");
        const float w = 1.2f, d = 0.64f, h = 0.78f;
        // Subtracting half the thickness puts the upper face at h, with the underside at 0.745,
        // where the legs and apron end.
        root.Add("Desk top").Mesh.Box("wood", Wood, V(0, h - 0.0175f, 0), V(w, 0.035f, d), 0.01f);
        var legs = root.Add("Legs");
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                // Each leg's centre lies 5 cm in from both edges. The upper block spans 0.255 to
                // 0.745 and the foot 0 to 0.26, so they overlap by 5 mm.
                var at = V(sx * (w / 2 - 0.05f), 0, sz * (d / 2 - 0.05f));
                // Slightly tapered: a wider upper block over a slimmer foot.
                legs.Mesh.Box("wood", Wood, at + V(0, 0.5f, 0), V(0.048f, 0.49f, 0.048f), 0.006f)
                    .Box("wood", Wood, at + V(0, 0.13f, 0), V(0.04f, 0.26f, 0.04f), 0.006f);
            }
        // The back and side boards run between the legs. The front board covers only x from -0.53
        // to -0.11, because the drawer takes 0 to 0.5 on that side.
        root.Add("Apron").Mesh
            .Box("wood", Wood, V(0, h - 0.085f, -d / 2 + 0.05f), V(w - 0.14f, 0.1f, 0.02f), 0.003f)
            .Box("wood", Wood, V(-w / 2 + 0.05f, h - 0.085f, 0), V(0.02f, 0.1f, d - 0.14f), 0.003f)
            .Box("wood", Wood, V(w / 2 - 0.05f, h - 0.085f, 0), V(0.02f, 0.1f, d - 0.14f), 0.003f)
            .Box("wood", Wood, V(-0.32f, h - 0.085f, d / 2 - 0.05f), V(0.42f, 0.1f, 0.02f), 0.003f);
        // The drawer is a part of its own with its origin at the front panel's centre. The two
        // short metal blocks run from inside the panel into the bar, which would otherwise float
        // in front of it.
        var drawer = root.Add("Drawer", V(0.25f, h - 0.09f, d / 2 - 0.04f));
        drawer.Mesh.Box("woodDark", WoodDark, Vector3.Zero, V(0.5f, 0.095f, 0.022f), 0.005f)
            .Box("metal", Metal, V(0, 0, 0.02f), V(0.1f, 0.012f, 0.012f), 0.004f)
            .Box("metal", Metal, V(-0.045f, 0, 0.012f), V(0.01f, 0.012f, 0.016f), 0.002f)
            .Box("metal", Metal, V(0.045f, 0, 0.012f), V(0.01f, 0.012f, 0.016f), 0.002f);
        root.Add("Foot rail").Mesh.Box("wood", Wood, V(0, 0.12f, -d / 2 + 0.05f), V(w - 0.14f, 0.03f, 0.02f), 0.004f);
        return root;
    }

    private static ModelPart Chair()
    {
        var root = new ModelPart("chairCushion");
        const float w = 0.48f, d = 0.48f, seat = 0.45f;
        var frame = root.Add("Frame");
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * (w / 2 - 0.03f);
            // A box centred at seat / 2 with height seat stands on the floor and ends at seat
            // height.
            frame.Mesh.Box("wood", Wood, V(x, seat / 2, d / 2 - 0.03f), V(0.036f, seat, 0.036f), 0.006f);
            // Back legs rise into the back posts, leaning back a little.
            frame.Mesh.Tube("wood", Wood, new[] { V(x, 0, -d / 2 + 0.035f), V(x, seat, -d / 2 + 0.04f), V(x, 0.92f - 0.02f, -d / 2 + 0.005f) }, 0.019f, 10);
            frame.Mesh.Box("wood", Wood, V(x, 0.16f, 0), V(0.022f, 0.03f, d - 0.08f), 0.004f);
        }
        // Four rails under the seat tie the legs together, the fifth box is the seat board, and
        // the last two are the back slats, tilted 4 degrees so that their tops lean backwards like
        // the posts.
        frame.Mesh
            .Box("wood", Wood, V(0, seat - 0.04f, d / 2 - 0.03f), V(w - 0.06f, 0.06f, 0.024f), 0.004f)
            .Box("wood", Wood, V(0, seat - 0.04f, -d / 2 + 0.035f), V(w - 0.06f, 0.06f, 0.024f), 0.004f)
            .Box("wood", Wood, V(-w / 2 + 0.03f, seat - 0.04f, 0), V(0.024f, 0.06f, d - 0.06f), 0.004f)
            .Box("wood", Wood, V(w / 2 - 0.03f, seat - 0.04f, 0), V(0.024f, 0.06f, d - 0.06f), 0.004f)
            .Box("wood", Wood, V(0, seat - 0.005f, 0), V(w - 0.03f, 0.018f, d - 0.03f), 0.005f)
            .Box("wood", Wood, V(0, 0.86f, -d / 2 + 0.01f), V(w - 0.03f, 0.075f, 0.026f), 0.012f, Pitch(-4))
            .Box("wood", Wood, V(0, 0.66f, -d / 2 + 0.025f), V(w - 0.05f, 0.035f, 0.02f), 0.008f, Pitch(-4));
        // The cushion's crown reaches 0.0375 either side of 0.485, so its underside at 0.4475
        // sinks into the seat board, whose top is at 0.454.
        root.Add("Seat cushion").Mesh.Cushion("cushionDarker", Fabric, V(0, seat + 0.035f, 0.01f), V(w - 0.02f, 0.075f, d - 0.04f), 4f, 0.05f, 20);
        // Pitch(-86) stands the cushion nearly upright: its 0.26 depth becomes height, from about
        // 0.60 to 0.86, and its 0.05 thickness points front to back.
        root.Add("Back cushion").Mesh.Cushion("cushionDarker", Fabric, V(0, 0.73f, -d / 2 + 0.07f), V(w - 0.09f, 0.05f, 0.26f), 4f, 0.05f, 16, Pitch(-86));
        return root;
    }

    private static ModelPart Bookcase()
    {
        var root = new ModelPart("bookcaseClosedWide");
        const float w = 1.4f, h = 1.9f, d = 0.5f, t = 0.025f;
        var carcass = root.Add("Carcass");
        // The open front is at −z, so the dark back panel sits at +d / 2 and the plinth at −d / 2.
        // The last box is the middle divider; its centre of 0.965 and height of 1.65 make it run
        // from the lowest shelf's top at 0.14 to the highest one's at 1.79.
        carcass.Mesh
            .Box("wood", Wood, V(-w / 2 + t / 2, h / 2, 0), V(t, h, d), 0.004f)
            .Box("wood", Wood, V(w / 2 - t / 2, h / 2, 0), V(t, h, d), 0.004f)
            .Box("wood", Wood, V(0, h - 0.015f, -0.005f), V(w + 0.02f, 0.03f, d + 0.01f), 0.008f)
            .Box("woodDark", WoodDark, V(0, h / 2, d / 2 - 0.006f), V(w - 2 * t, h - 0.03f, 0.012f), 0.001f)
            .Box("wood", Wood, V(0, 0.05f, -d / 2 + 0.03f), V(w - 2 * t, 0.1f, 0.02f), 0.003f)
            .Box("wood", Wood, V(0, 0.7f * 0 + (0.14f + 1.79f) / 2, 0.005f), V(t, 1.79f - 0.14f, d - 0.03f), 0.003f);
        var shelves = root.Add("Shelves");
        // These are the heights of the upper faces, where things would stand, and the board's
        // centre lies t / 2 lower. They are 0.55 apart and must agree with the divider's ends. The
        // second box is a lip that hangs from the shelf's underside along the front.
        foreach (float top in new[] { 0.14f, 0.69f, 1.24f, 1.79f })
            shelves.Mesh.Box("wood", Wood, V(0, top - t / 2, 0.003f), V(w - 2 * t, t, d - 0.02f), 0.004f)
                .Box("wood", Wood, V(0, top - t - 0.012f, -d / 2 + 0.025f), V(w - 2 * t, 0.024f, 0.018f), 0.003f);
        root.Add("Crown").Mesh.Box("wood", Wood, V(0, h - 0.04f, -d / 2 + 0.01f), V(w + 0.01f, 0.03f, 0.03f), 0.01f);
        return root;
    }

    private static ModelPart Books()
    {
        var root = new ModelPart("books");
        // A row of books standing on edge with their spines to +z, the last one leaning on the others.
        float[] thick = { 0.032f, 0.045f, 0.028f, 0.05f, 0.036f, 0.042f };
        // This array and the next run parallel to the thicknesses and must keep the same length,
        // because the loop counts by thickness alone.
        float[] tall = { 0.27f, 0.3f, 0.25f, 0.31f, 0.26f, 0.29f };
        float[] deep = { 0.2f, 0.21f, 0.18f, 0.21f, 0.19f, 0.2f };
        var row = root.Add("Standing books");
        float x = -0.15f;
        for (int i = 0; i < thick.Length; i++)
        {
            AddBook(row.Mesh, V(x + thick[i] / 2, 0, 0), thick[i], tall[i], deep[i], Quaternion.Identity, i % 2 == 0 ? "cover" : "coverCloth");
            // The extra 2 mm leaves a gap so neighbouring covers don't coincide. The six books
            // take 0.245 in all, so x ends at 0.095.
            x += thick[i] + 0.002f;
        }
        var leaning = root.Add("Leaning book");
        AddBook(leaning.Mesh, V(x + 0.07f, 0, 0), 0.035f, 0.26f, 0.19f, Roll(-18), "cover");
        return root;
    }

    /// <summary>
    /// Draws one book standing on the given point, which is also the pivot of its rotation.
    /// </summary>
    private static void AddBook(MeshKit m, Vector3 bottom, float thick, float tall, float deep, Quaternion q, string cover)
    {
        // Turns a point about the book's bottom and then moves it into place. Box turns each piece
        // only about its own centre, so the same q has to be used both here and in each call, or a
        // tilted book would come apart.
        Vector3 P(float x, float y, float z) => bottom + Vector3.Transform(V(x, y, z), q);
        // Boards wrap the page block; the spine (at +z) is rounded; pale bands run round the spine.
        m.Box(cover, Wood, P(-thick / 2 + 0.002f, tall / 2, 0), V(0.004f, tall, deep), 0f, q)
         .Box(cover, Wood, P(thick / 2 - 0.002f, tall / 2, 0), V(0.004f, tall, deep), 0f, q)
         .Box(cover, Wood, P(0, tall / 2, deep / 2 - 0.004f), V(thick, tall, 0.01f), 0.0035f, q)
         .Box("whitePages", White, P(0, tall / 2, -0.004f), V(thick - 0.006f, tall - 0.008f, deep - 0.012f), 0f, q)
         .Box("whiteLabel", White, P(0, tall * 0.8f, deep / 2 + 0.0005f), V(thick * 0.9f, 0.012f, 0.004f), 0f, q)
         .Box("whiteLabel", White, P(0, tall * 0.18f, deep / 2 + 0.0005f), V(thick * 0.9f, 0.008f, 0.004f), 0f, q);
    }

    private static ModelPart Radio()
    {
        var root = new ModelPart("radio");
        const float w = 0.28f, h = 0.16f, d = 0.13f;
        root.Add("Cabinet").Mesh.Box("wood", Wood, V(0, 0.01f + h / 2, 0), V(w, h, d), 0.022f);
        // Everything on the front is drawn relative to the centre of the cabinet's front face, so
        // z is the distance by which a piece stands out.
        var front = root.Add("Front", V(0, 0.01f + h / 2, d / 2));
        front.Mesh.Box("metal", Metal, V(-0.045f, 0, 0), V(0.15f, 0.11f, 0.006f), 0.004f);
        // Seven slats 15 mm apart run from −0.045 to +0.045, centred on the metal plate and
        // standing 2.5 mm proud of its face at 0.003.
        for (int i = 0; i < 7; i++)
            front.Mesh.Box("woodDark", WoodDark, V(-0.045f, -0.045f + i * 0.015f, 0.004f), V(0.14f, 0.004f, 0.003f), 0.001f);
        front.Mesh.Box("white", White, V(0.08f, 0.025f, 0.002f), V(0.08f, 0.04f, 0.004f), 0.004f)
            .Box("woodDark", WoodDark, V(0.075f, 0.025f, 0.0045f), V(0.002f, 0.032f, 0.001f), 0.0004f);
        foreach (float kx in new[] { 0.06f, 0.1f })
            front.Mesh.Cylinder("woodDark", WoodDark, V(kx, -0.03f, 0.008f), 0.012f, 0.014f, 16, Pitch(90));
        // Both ends stop at 0.17, the cabinet's top, which is the 0.01 height of the feet plus h.
        root.Add("Handle").Mesh.Tube("metal", Metal, new[]
        {
            V(-0.1f, 0.17f, 0), V(-0.095f, 0.19f, 0), V(-0.07f, 0.2f, 0), V(0.07f, 0.2f, 0), V(0.095f, 0.19f, 0), V(0.1f, 0.17f, 0),
        }, 0.005f, 8);
        root.Add("Feet").Mesh
            .Box("woodDark", WoodDark, V(-0.11f, 0.005f, 0), V(0.03f, 0.01f, d - 0.03f), 0.003f)
            .Box("woodDark", WoodDark, V(0.11f, 0.005f, 0), V(0.03f, 0.01f, d - 0.03f), 0.003f);
        return root;
    }

    private static ModelPart Plant2()
    {
        var root = new ModelPart("plantSmall2");
        var pot = root.Add("Pot");
        // After the rim at 0.128 the profile turns inwards and drops to 0.115 on the axis. That
        // closes the pot with a surface just below the rim, from which the leaves grow.
        pot.Mesh.Lathe("pot", Clay, Vector3.Zero, new[]
        {
            new Vector2(0, 0), new Vector2(0.055f, 0), new Vector2(0.058f, 0.004f), new Vector2(0.07f, 0.1f),
            new Vector2(0.078f, 0.102f), new Vector2(0.08f, 0.125f), new Vector2(0.074f, 0.128f), new Vector2(0.07f, 0.118f),
            new Vector2(0.0f, 0.115f),
        }, 36);
        var leaves = root.Add("Leaves");
        // The fixed seed gives the same plant on each run. Every leaf draws twice, length first
        // and then width, so an added or reordered draw changes all the leaves after it.
        var rng = new Random(7);
        for (int i = 0; i < 13; i++)
        {
            // A step of 2.4 radians is close to the golden angle of 137.5 degrees, so successive
            // leaves spread round the pot without lining up.
            float a = i * 2.4f;
            // Cycles through 0.35, 0.52, 0.68 and 0.85. Higher values make a leaf steeper,
            // slightly longer and less drooping, and pull it in towards the middle.
            float lift = 0.35f + 0.5f * (i % 4) / 3f;
            var dir = V(MathF.Sin(a) * (1 - lift * 0.6f), lift, MathF.Cos(a) * (1 - lift * 0.6f));
            float len = 0.1f + 0.06f * (float)rng.NextDouble() + 0.04f * lift;
            var basePoint = V(MathF.Sin(a) * 0.01f, 0.115f, MathF.Cos(a) * 0.01f);
            // The stem starts 1 cm below the pot's surface, and the leaf begins before the stem
            // ends, so neither join shows. Here dir isn't of unit length, so the stem is a little
            // shorter than 3 cm; Leaf normalises it for itself.
            leaves.Mesh.Tube("plantStem", Plant, new[] { basePoint - V(0, 0.01f, 0), basePoint + dir * 0.03f }, 0.003f, 6);
            leaves.Mesh.Leaf("plant", Plant, basePoint + dir * 0.02f, dir, len, 0.045f + 0.015f * (float)rng.NextDouble(), 0.03f + 0.04f * (1 - lift));
        }
        return root;
    }

    private static ModelPart CoatRack()
    {
        var root = new ModelPart("coatRack");
        // The rack faces −z, so subtracting from this depth brings a piece further out into the
        // room.
        const float back = 0.05f;
        var board = root.Add("Board");
        board.Mesh.Box("wood", Wood, V(0, 0.42f, back), V(0.48f, 0.11f, 0.02f), 0.008f)
            .Box("wood", Wood, V(0, 0.478f, back - 0.02f), V(0.48f, 0.014f, 0.06f), 0.005f);
        var hooks = root.Add("Hooks");
        for (int i = 0; i < 4; i++)
        {
            // The hooks stand at x of −0.18, −0.06, 0.06 and 0.18. The scarf and the bag below
            // repeat the second and fourth values as plain numbers, so moving the hooks means
            // moving those too.
            float x = -0.18f + i * 0.12f;
            hooks.Mesh.Tube("metal", Metal, new[]
            {
                V(x, 0.42f, back - 0.01f), V(x, 0.41f, back - 0.05f), V(x, 0.4f, back - 0.085f), V(x, 0.405f, back - 0.11f), V(x, 0.425f, back - 0.118f), V(x, 0.44f, back - 0.112f),
            }, 0.005f, 8);
            hooks.Mesh.Cylinder("metal", Metal, V(x, 0.42f, back - 0.012f), 0.012f, 0.006f, 14, Pitch(90));
        }
        // A knitted scarf hangs folded over the second hook, a cloth bag from the fourth.
        var scarf = root.Add("Scarf");
        float sx = -0.06f;
        // Two tails, rolled opposite ways so they don't hang parallel, are joined by the ellipsoid
        // that forms the fold over the hook at height 0.4.
        scarf.Mesh.Box("scarfCarpet", Carpet, V(sx - 0.025f, 0.26f, back - 0.085f), V(0.07f, 0.3f, 0.012f), 0.005f, Roll(3))
            .Box("scarfCarpet", Carpet, V(sx + 0.03f, 0.23f, back - 0.075f), V(0.07f, 0.34f, 0.012f), 0.005f, Roll(-4))
            .Ellipsoid("scarfCarpet", Carpet, V(sx, 0.4f, back - 0.085f), V(0.13f, 0.035f, 0.03f), 14);
        var bag = root.Add("Cloth bag");
        float bx = 0.18f;
        // Pitch(-90) turns the cushion's 0.22 depth into height, so the bag spans 0.01 to 0.23.
        // Both straps start at that upper edge and meet at the hook.
        bag.Mesh.Cushion("bagCarpet", Carpet, V(bx, 0.12f, back - 0.07f), V(0.17f, 0.025f, 0.22f), 3f, 0.08f, 12, Pitch(-90))
            .Tube("bagCarpet", Carpet, new[] { V(bx - 0.05f, 0.23f, back - 0.07f), V(bx - 0.02f, 0.37f, back - 0.1f), V(bx, 0.4f, back - 0.11f) }, 0.005f, 6)
            .Tube("bagCarpet", Carpet, new[] { V(bx + 0.05f, 0.23f, back - 0.07f), V(bx + 0.02f, 0.37f, back - 0.1f), V(bx, 0.4f, back - 0.11f) }, 0.005f, 6);
        return root;
    }

    private static ModelPart Pillow()
    {
        var root = new ModelPart("pillow");
        // The centre is half the height of 0.19, which rests the pillow on y 0.
        root.Add("Pillow case").Mesh.Cushion("pillowCotton", White, V(0, 0.095f, 0), V(0.82f, 0.19f, 0.58f), 2.6f, 0.07f, 28);
        return root;
    }

    private static ModelPart Rug()
    {
        var root = new ModelPart("rugRounded");
        // Stretches the circle along x only: an outer radius of 1 becomes 1.325, which gives a rug
        // of 2.65 by 2 metres.
        var squash = new Vector2(1.325f, 1f);
        root.Add("Field").Mesh.Lathe("carpet", Carpet, Vector3.Zero, new[]
        {
            new Vector2(0, 0.0f), new Vector2(0.86f, 0.0f), new Vector2(0.86f, 0.015f), new Vector2(0.6f, 0.0155f), new Vector2(0, 0.0158f),
        }, 72, squash, 1.5f);
        // A closed ring: the profile goes out along the floor, over the top and back to its first
        // point. Its inner edge meets the field at 0.86, so both lathes need the same squash and
        // segment count. The planar texture scale also matches, which lets the pattern run on
        // across the join.
        root.Add("Border").Mesh.Lathe("carpetBorder", Carpet, Vector3.Zero, new[]
        {
            new Vector2(0.86f, 0.0f), new Vector2(0.995f, 0f), new Vector2(1f, 0.006f), new Vector2(0.995f, 0.016f), new Vector2(0.97f, 0.018f),
            new Vector2(0.89f, 0.018f), new Vector2(0.862f, 0.016f), new Vector2(0.86f, 0.0f),
        }, 72, squash, 1.5f);
        return root;
    }
}

/// <summary>Writes the eleven furniture models as "Decor/NAME.glb".</summary>
public sealed class DecorModelGenerator : IResourceGenerator
{
    public string Name => "room decor models";

    public void Generate(ResourceOutput output)
    {
        // The loop variable is new on each pass, so every callback builds its own model whenever
        // it is invoked.
        foreach (string name in DecorModels.Names)
            output.Write("Decor/" + name + ".glb", () => Glb.Write(DecorModels.Build(name)));
    }
}
