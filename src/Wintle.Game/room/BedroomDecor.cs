/*
 * Furnishes the room from loaded models and supplies the cotton finish that other builders also
 * apply to their materials. Dress lists the placements and hands each to Place, which measures the
 * model, scales and turns it, then gives every material slot a new material. Tint picks the slot
 * colour from the model name, its position and the old material name, falling back on the Palette
 * table.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// The furniture models: each loaded, fitted into its box, turned, recoloured to the room's palette and optionally
/// given a collider; and the cotton finish shared by every soft surface of the game.
/// </summary>
public static class BedroomDecor
{
    public const string MissingAsset = "Missing licensed room asset: ";

    /// <summary>Gives <paramref name="material"/> the woven cotton texture and its normal map; missing images leave slots empty.</summary>
    public static void Cotton(Material material, float tiling, float normal)
    {
        material.MainTexture = RoomTextures.Load("Materials/CottonDiffuse");
        material.MainTextureScale = new Vector2(tiling, tiling);
        // Loaded as linear because a normal map holds directions, not colours; the keyword below
        // switches the shader to use it.
        material.SetTexture("_BumpMap", RoomTextures.Load("Materials/CottonNormal", linear: true));
        material.SetFloat("_BumpScale", normal);
        material.EnableKeyword("_NORMALMAP");
        // Replaces the smoothness set when the material was made, so Cotton has to come after that
        // step.
        material.SetFloat("_Smoothness", 0.06f);
    }

    /// <summary>The sixteen placements, in order.</summary>
    public static void Dress(Node root)
    {
        // Sizes below are measured before the turn: the desk, turned 90 degrees, has its 1.2 m
        // along z and its 0.64 m along x. Heights stack by hand: the desk top is at 0.01 + 0.78 =
        // 0.79, so the things on it start at 0.8 or 0.81. A changed support needs its load moved
        // too.
        float F(float z) => RoomLayout.Front(z);
        Place(root, "cabinetBedDrawer", new(-1.37f, 0.03f, -3.25f), new(0.66f, 0.73f, 0.62f), 0f, true);
        Place(root, "lampRoundTable", new(-1.4f, 0.79f, -3.25f), new(0.39f, 0.54f, 0.39f), 0f, true);
        Place(root, "desk", new(-2.55f, 0.01f, 0.34f), new(1.2f, 0.78f, 0.64f), 90f, true);
        Place(root, "chairCushion", new(-1.98f, 0.01f, 0.22f), new(0.48f, 0.92f, 0.48f), -83f, true);
        Place(root, "bookcaseClosedWide", new(-2.12f, 0.01f, F(3.6f)), new(1.4f, 1.9f, 0.5f), 0f, true);
        Place(root, "books", new(-2.54f, 0.15f, F(3.58f)), new(0.32f, 0.32f, 0.21f), 180f, false);
        Place(root, "books", new(-1.74f, 0.15f, F(3.58f)), new(0.2f, 0.24f, 0.18f), 174f, false);
        Place(root, "books", new(-2.37f, 0.7f, F(3.58f)), new(0.37f, 0.27f, 0.2f), 182f, false);
        Place(root, "books", new(-1.72f, 1.25f, F(3.58f)), new(0.28f, 0.34f, 0.2f), 180f, false);
        Place(root, "books", new(-2.31f, 0.8f, 0.64f), new(0.28f, 0.25f, 0.22f), 12f, false);
        Place(root, "radio", new(-2.67f, 0.81f, 0.66f), new(0.28f, 0.18f, 0.13f), 88f, false);
        Place(root, "plantSmall2", new(-2.65f, 0.81f, -0.06f), new(0.21f, 0.32f, 0.21f), -12f, false);
        Place(root, "coatRack", new(2.79f, 1.38f, F(4.11f)), new(0.48f, 0.48f, 0.12f), 0f, false);
        Place(root, "pillow", new(-0.43f, 0.65f, -3.42f), new(0.82f, 0.19f, 0.58f), 6f, false);
        Place(root, "pillow", new(0.43f, 0.65f, -3.42f), new(0.82f, 0.19f, 0.58f), -5f, false);
        Place(root, "rugRounded", new(0.2f, 0.008f, 0.9f), new(2.65f, 0.018f, 2f), 0f, false);
    }

    /// <summary>
    /// Loads "Decor/<paramref name="name"/>", fits its bounds to <paramref name="size"/> with the bottom centre at
    /// <paramref name="position"/>, turns it by <paramref name="yaw"/> and recolours every slot. Throws when the model is missing.
    /// </summary>
    public static Node Place(Node parent, string name, Vector3 position, Vector3 size, float yaw, bool collide)
    {
        var template = DecorModel.Load("Decor/" + name) ?? throw new InvalidOperationException(MissingAsset + name);
        var instance = template.Instantiate(parent, name);
        instance.Name = "Ambrel · " + name;
        // The bounds are read in world space with the instance at zero, so they serve as local
        // bounds only under a parent with no offset, turn or scale of its own.
        instance.LocalPosition = Vector3.Zero;

        var renderers = instance.GetComponentsInChildren<MeshRenderer>();
        // With no mesh there is nothing to fit, so the instance is returned at the parent's
        // origin, unscaled and without a collider.
        if (renderers.Count == 0) return instance;
        var b = renderers[0].WorldBounds;
        for (int i = 1; i < renderers.Count; i++)
        {
            var next = renderers[i].WorldBounds;
            b.Encapsulate(next.Min);
            b.Encapsulate(next.Max);
        }

        var bs = b.Size;
        // Each axis gets its own factor, so the model fills the box even if its proportions
        // change. A model 2 m wide asked to be 0.66 m gets 0.33. The floor of 0.001 prevents
        // division by zero for a flat model.
        var s = new Vector3(size.X / MathF.Max(0.001f, bs.X), size.Y / MathF.Max(0.001f, bs.Y), size.Z / MathF.Max(0.001f, bs.Z));
        instance.LocalScale *= s;
        var rotation = SpaceMath.Euler(0f, yaw, 0f);
        instance.LocalRotation = rotation;
        // Finds where the bottom centre lands after scaling and turning, then moves the instance
        // by the difference. If x bounds run from 0 to 2 and the factor is 0.33, the centre lands
        // at 0.33, so an unturned model asked for at x −1.37 is put at −1.70.
        var bottom = Vector3.Transform(new Vector3(b.Center.X * s.X, (b.Center.Y - b.Extents.Y) * s.Y, b.Center.Z * s.Z), rotation);
        instance.LocalPosition = position - bottom;

        foreach (var r in renderers)
        {
            var slots = r.Materials;
            var fresh = new Material[slots.Length];
            for (int i = 0; i < slots.Length; i++)
            {
                // An unnamed or empty slot becomes an empty name, which matches no keyword and
                // takes the fallback colour, unless the model's own name decides it.
                string material = (slots[i]?.Name ?? "").ToLowerInvariant();
                var m = HeldPhone.Surface("Moth room · " + name + " · " + material, Tint(name, position, material),
                    material.Contains("metal", StringComparison.Ordinal) ? 0.28f : 0.07f, 0f);
                if (name.Contains("pillow", StringComparison.Ordinal) || name.Contains("rug", StringComparison.Ordinal)
                    || material.Contains("carpet", StringComparison.Ordinal)
                    || (name == "chairCushion" && material.Contains("darker", StringComparison.Ordinal)))
                    Cotton(m, name.Contains("rug", StringComparison.Ordinal) ? 1.5f : 1f, 0.12f);
                // Comes after Cotton so that oak wins the main texture; a slot matching both tests
                // would still keep the cotton normal map.
                if (material.Contains("wood", StringComparison.Ordinal))
                {
                    m.MainTexture = RoomTextures.Load("Materials/OakFloor");
                    m.MainTextureScale = new Vector2(0.28f, 0.28f);
                }
                fresh[i] = m;
            }
            r.Materials = fresh;
            r.Node.Layer = Layers.Room;
        }

        if (collide)
        {
            // Uses the bounds from before scaling, because the collider sits on the instance and
            // is scaled and turned with it; passing size here would apply the factor twice.
            var box = instance.AddComponent<BoxCollider>();
            box.Center = b.Center;
            box.Size = b.Size;
            instance.Layer = Layers.Room;
        }
        return instance;
    }

    /// <summary>The palette colour of one slot of a placed model, from its lower-case material name.</summary>
    public static string Tint(string model, Vector3 position, string material)
    {
        material = material.ToLowerInvariant();
        // Books are coloured by where they stand, so moving a stack can recolour it. White slots
        // always get the page colour. Otherwise the stack at x −2.54 is green-grey, the one at y
        // 1.25 grey-violet, those at y 0.7 and 0.8 reddish, and the remaining low one tan.
        if (model == "books")
        {
            bool white = material.Contains("white", StringComparison.Ordinal);
            if (position.X < -2.45f || position.Y > 1f || white)
                return white ? "#DBD1BF" : position.Y > 1f ? "#777381" : "#7D8C7D";
            return position.Y > 0.6f ? "#9B7770" : "#B29D86";
        }
        if (model.Contains("rug", StringComparison.Ordinal)) return "#A3908A";
        if (model.Contains("pillow", StringComparison.Ordinal)) return "#E6D9CE";
        foreach (var (keyword, colour) in Palette)
            if (material.Contains(keyword, StringComparison.Ordinal)) return colour;
        return "#C0AA98";
    }

    /// <summary>
    /// The first keyword found wins, so order matters: "wooddark" must precede "wood", and a name
    /// holding both "darker" and "carpet" takes the "darker" colour.
    /// </summary>
    private static readonly (string Keyword, string Colour)[] Palette =
    {
        ("wooddark", "#665246"), ("wood", "#9B7D67"), ("plant", "#677D60"), ("lamp", "#E8D2AD"),
        ("metal", "#665B55"), ("white", "#E4DCD0"), ("darker", "#876F7A"), ("carpet", "#AF969D"),
    };
}
