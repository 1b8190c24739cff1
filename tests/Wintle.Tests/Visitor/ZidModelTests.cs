/*
 * Checks the generated visitor as model data, without a scene or a rig. Most tests decode the
 * wrapped container, parse it with ModelReader and then examine the skeleton, springs, skin
 * weights, face shapes, hair or materials; the proportions test builds plain models of its own,
 * and the last two tests exercise the wrapper. Positions are in the file's coordinates, which
 * FaceSkin mirrors to her own left and right. World and IsUnder climb the parent links until a
 * negative index marks the root.
 */
using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Forge.Visitor;
using Wintle.Game.Visitor;
using Xunit;

namespace Wintle.Tests.Visitor;

public sealed class ZidModelTests
{
    /// <summary>
    /// Generated on first use and then shared by the tests, so the array must not be written to.
    /// Tests parse their own model from it, and changes to a parsed model stay within that test.
    /// </summary>
    private static readonly Lazy<byte[]> Container = new(ZidGenerator.Container);

    [Fact]
    public void Generated_visitor_is_a_wrapped_humanoid_with_what_the_game_looks_for()
    {
        var model = ModelReader.Read(ModelPayload.Decode(Container.Value));
        Assert.Equal(1, model.VrmVersion);
        int hips = model.HumanoidNode(HumanoidBone.Hips);
        Assert.Equal("Root", model.Nodes[model.Nodes[hips].Parent].Name);
        // A negative entry means the model has no such bone, so it is skipped here and left out of
        // the count of fifty below.
        for (int b = 0; b < HumanoidBoneNames.Count; b++)
            if (model.Humanoid[b] >= 0) Assert.Equal(Quaternion.Identity, model.Nodes[model.Humanoid[b]].Rotation);
        Assert.True(model.Humanoid.Count(n => n >= 0) >= 50);
        foreach (var name in new[] { "blink", "happy", "relaxed", "aa" })
            Assert.NotEmpty(model.FindExpression(name)!.Binds);
        Assert.Contains(model.Materials, m => m.Name.Contains("_Body_") && m.Name.Contains("_SKIN") && m.Toon != null);
        Assert.Contains(model.Springs, s => s.Joints.All(j => model.Nodes[j.Node].Name.Contains("Skirt")));
        int head = model.HumanoidNode(HumanoidBone.Head);
        // The spring's first joint stands for the whole chain; it is enough that one chain starts
        // somewhere below the head.
        Assert.Contains(model.Springs, s => IsUnder(model, s.Joints[0].Node, head));

        // Her rendered height, feet to the top of the hair.
        float lo = float.MaxValue, hi = float.MinValue;
        // Positions are taken as stored, with no node transform, skinning or morph applied, so
        // this is the height of the rest mesh.
        foreach (var mesh in model.Meshes)
            foreach (var p in mesh.Primitives)
                foreach (var v in p.Positions) { lo = Math.Min(lo, v.Y); hi = Math.Max(hi, v.Y); }
        Assert.InRange(hi - lo, 1.55f, 1.65f);
        // Within the frame budget: no heavier than the figure she replaced, and every mesh small enough for 16-bit indices.
        Assert.InRange(model.Meshes.Sum(m => m.Primitives.Sum(p => p.Indices.Length / 3)), 20000, 40000);
        Assert.All(model.Meshes, m => Assert.True(m.Primitives.Sum(p => p.Positions.Length) < 65536, m.Name));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1.3f, 0.85f, 0.8f)]
    public void Her_legs_are_the_clips_reference_and_other_proportions_stretch_only_their_limbs(float legs, float torso, float arms)
    {
        // This call gives the plain model, not the container, so it goes to the reader without
        // decoding.
        var model = ModelReader.Read(ZidGenerator.Model(new ZidProportions(legs, torso, arms)));
        Vector3 At(HumanoidBone b) => World(model, model.HumanoidNode(b));
        float Length(HumanoidBone a, HumanoidBone b) => Vector3.Distance(At(a), At(b));
        float thigh = Length(HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg), shin = Length(HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot);
        // The leg is thigh plus shin, and the clips' reference length is multiplied by the leg
        // factor. Unstretched legs must match to five decimals, stretched ones to three.
        Assert.Equal(Wintle.Engine.Animation.HumanoidRig.ReferenceLegLength * legs, thigh + shin, legs == 1 ? 5 : 3);
        // With the second row's factors the upper arm is 0.25 × 0.8 = 0.2 and the spine to chest
        // 0.12 × 0.85 = 0.102, so a leg factor leaking into either would show.
        Assert.Equal(0.25f * arms, Length(HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm), 4);
        Assert.Equal(0.12f * torso, Length(HumanoidBone.Spine, HumanoidBone.Chest), 4);
    }

    /// <summary>
    /// Finds a node's rest position in model space by carrying the origin up through its ancestors.
    /// </summary>
    private static Vector3 World(ModelData model, int node)
    {
        var p = Vector3.Zero;
        // At each level the point is scaled, then rotated, then moved, and another order would
        // misplace it under a turned or scaled parent. A node 1 up from a parent that is itself
        // 0.5 up, both unturned and unscaled, gives 1 and then 1.5.
        for (int n = node; n >= 0; n = model.Nodes[n].Parent) p = Vector3.Transform(p * model.Nodes[n].Scale, model.Nodes[n].Rotation) + model.Nodes[n].Position;
        return p;
    }

    [Fact]
    public void Every_skirt_chain_hangs_from_the_hips_and_carries_the_cloth()
    {
        var model = ModelReader.Read(ModelPayload.Decode(Container.Value));
        int hips = model.HumanoidNode(HumanoidBone.Hips);
        // A chain counts as skirt as soon as one joint carries the name; the checks in the loop
        // then hold for the whole chain.
        var skirts = model.Springs.Where(s => s.Joints.Any(j => model.Nodes[j.Node].Name.Contains("Skirt"))).ToList();
        Assert.Equal(ZidSkeleton.SkirtChains, skirts.Count);
        foreach (var spring in skirts)
        {
            Assert.Equal(ZidSkeleton.SkirtHeights.Length, spring.Joints.Count);
            Assert.All(spring.Joints, j => Assert.True(IsUnder(model, j.Node, hips)));
            // All but the hem's end joint have a child: the ones the garments count.
            Assert.Equal(ZidSkeleton.SkirtHeights.Length - 1, spring.Joints.Count(j => model.Nodes[j.Node].Children.Count > 0));
        }
        // The skirt's cloth below the hips rides the skirt joints, so the springs swing it.
        var body = model.Meshes.First(m => m.Name == "Body");
        // The node that carries the mesh names the skin. The joint numbers stored with the
        // vertices are places in that skin's joint list, not node numbers.
        var skin = model.Skins[model.Nodes.First(n => n.Mesh == model.Meshes.IndexOf(body)).Skin];
        var cloth = body.Primitives.First(p => model.Materials[p.Material].Name.Contains("Skirt"));
        int low = 0, swung = 0;
        for (int v = 0; v < cloth.Positions.Length; v++)
        {
            // Cloth above 0.8 m is left out, since near the waist it may follow the hips and not
            // the chains.
            if (cloth.Positions[v].Y > 0.8f) continue;
            low++;
            float w = 0;
            // Each vertex has four joint and weight pairs in flat arrays: slot 2 of vertex 10 is
            // entry 42. The weights on skirt joints are added up, so cloth shared between
            // neighbouring chains still counts in full.
            for (int k = 0; k < 4; k++)
                if (model.Nodes[skin.Joints[cloth.Joints![v * 4 + k]]].Name.Contains("Skirt")) w += cloth.Weights![v * 4 + k];
            if (w > 0.9f) swung++;
        }
        // The floor of 500 matters because with no low vertices at all the two counts would be
        // equal and the test would prove nothing.
        Assert.True(low > 500 && swung == low, $"{swung} of {low} skirt vertices below the hips follow the skirt chains");
    }

    /// <summary>The face's skin vertices and each expression's deltas, with x as she sees it (her left is −x in the file's mirror).</summary>
    private static (Vector3[] Positions, Dictionary<string, Vector3[]> Deltas) FaceSkin()
    {
        var model = ModelReader.Read(ModelPayload.Decode(Container.Value));
        var face = model.Meshes.First(m => m.Name == "Face");
        var skin = face.Primitives.First(p => model.Materials[p.Material].Name == "Zid_Body_SKIN");
        // Positions and offsets pass through the same mirror; flipping one without the other would
        // send sideways movements the wrong way.
        static Vector3 Game(Vector3 v) => new(-v.X, v.Y, v.Z);
        var deltas = new Dictionary<string, Vector3[]>();
        // Names and targets share an index, and the offsets keep the vertex order, so one vertex
        // number serves the rest positions and every expression.
        for (int t = 0; t < face.TargetNames.Count; t++)
            deltas[face.TargetNames[t]] = skin.Targets[t].Positions!.Select(Game).ToArray();
        return (skin.Positions.Select(Game).ToArray(), deltas);
    }

    [Fact]
    public void The_lids_close_over_the_eyes_and_the_mouth_opens_and_smiles()
    {
        var (rest, d) = FaceSkin();
        const float eyeY = 1.487f, eyeZ = 0.0675f, radius = 0.0118f, mouthY = 1.4245f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Skin over the middle of each eye: behind the eyeball when open, in front of it when shut.
            var middle = Enumerable.Range(0, rest.Length)
                .Where(i => MathF.Abs(rest[i].X - 0.031f * side) < 0.002f && MathF.Abs(rest[i].Y - eyeY) < 0.0025f && rest[i].Z > 0.05f).ToArray();
            // Assert.All passes on an empty set, so the selection has to be shown to hold vertices
            // first; the same goes for the upper lid below.
            Assert.NotEmpty(middle);
            // The front of the eyeball lies at 0.0675 + 0.0118 = 0.0793. Open skin must stay at
            // least 1 mm behind that, and shut skin must come past it.
            float front = eyeZ + radius;
            Assert.All(middle, i => Assert.True(rest[i].Z < front - 0.001f, "the open eye shows the eyeball"));
            Assert.All(middle, i => Assert.True(rest[i].Z + d["Blink"][i].Z > front, "the shut lid covers it"));
            // Relaxed and happy lower the upper lid part of the way, never as far as a blink.
            var upperLid = middle.Where(i => rest[i].Y > eyeY).ToArray();
            Assert.NotEmpty(upperLid);
            // The limit is set vertex by vertex: where a blink brings the skin 10 mm forward,
            // these two may bring it 0 to 8 mm.
            foreach (var name in new[] { "Relaxed", "Happy" })
                Assert.All(upperLid, i => Assert.InRange(d[name][i].Z, 0, d["Blink"][i].Z * 0.8f));
        }
        // The mouth opens between the two rows that meet along the lips.
        int Nearest(float y) => Enumerable.Range(0, rest.Length).Where(i => rest[i].Z > 0.05f).OrderBy(i => MathF.Abs(rest[i].X) + MathF.Abs(rest[i].Y - y)).First();
        // The searches aim 0.3 mm above and below the lip line and take the front vertex with the
        // smallest sum of sideways and vertical distance.
        int upper = Nearest(mouthY + 0.0003f), lower = Nearest(mouthY - 0.0003f);
        // Both searches could land on the same vertex, and the gap would then compare a point with
        // itself; this shows they found two rows.
        Assert.True(rest[upper].Y > rest[lower].Y);
        // The gap is taken after both lips have moved, so it counts the upper one rising as well
        // as the lower one dropping; it must come to 8 to 20 mm.
        float gap = (rest[upper].Y + d["Aa"][upper].Y) - (rest[lower].Y + d["Aa"][lower].Y);
        Assert.InRange(gap, 0.008f, 0.02f);
        // A smile lifts the corners of the mouth, more than it moves its middle.
        int corner = Enumerable.Range(0, rest.Length).Where(i => rest[i].Z > 0.05f).OrderBy(i => MathF.Abs(MathF.Abs(rest[i].X) - 0.0205f) + MathF.Abs(rest[i].Y - mouthY)).First();
        // The corner has to rise more than 2 mm and more than twice as far as the middle moves: if
        // the middle shifts 1.5 mm, the corner needs over 3 mm.
        Assert.True(d["Happy"][corner].Y > 0.002f && d["Happy"][corner].Y > 2 * MathF.Abs(d["Happy"][upper].Y));
    }

    [Fact]
    public void Below_the_eyes_the_skin_slopes_out_gently_so_no_ledge_catches_the_light_from_above()
    {
        var model = ModelReader.Read(ModelPayload.Decode(Container.Value));
        var skin = model.Meshes.First(m => m.Name == "Face").Primitives.First(p => model.Materials[p.Material].Name == "Zid_Body_SKIN");
        const float eyeY = 1.487f;
        // Starting from zero leaves out normals that are level or point down, since just the
        // upward ones catch light from above.
        float steepest = 0;
        var where = Vector3.Zero;
        int seen = 0;
        for (int i = 0; i < skin.Positions.Length; i++)
        {
            var p = skin.Positions[i];
            // Under either eye, from just below the lower lid's edge down to the cheek, and beside the inner corner.
            if (MathF.Abs(MathF.Abs(p.X) - 0.031f) > 0.014f || p.Y > eyeY - 0.006f || p.Y < eyeY - 0.026f || p.Z < 0.06f) continue;
            seen++;
            // For a normal of unit length, Y is the sine of its tilt above the horizontal, so the
            // limit of 0.8 below is about 53°. The place is kept for the failure message.
            if (skin.Normals![i].Y > steepest) { steepest = skin.Normals[i].Y; where = p; }
        }
        // Without enough vertices in the region the steepest value would stay near zero and the
        // limit would hold for no reason.
        Assert.True(seen > 200, $"{seen} vertices under the eyes");
        // At most about 50° toward the ceiling (beside the inner corner, by the nose); a short step under the lid
        // turned 67° up and lit as a pale crescent.
        Assert.True(steepest < 0.8f, $"a normal under the eyes turns {MathF.Asin(steepest) * 180 / MathF.PI:0}° up at {where}");
    }

    [Fact]
    public void The_top_of_her_head_is_covered_by_strands_combed_from_the_parting_not_bare_cap()
    {
        var model = ModelReader.Read(ModelPayload.Decode(Container.Value));
        var hair = model.Meshes.First(m => m.Name == "Hair");
        var cap = hair.Primitives.First(p => model.Materials[p.Material].Name == "Zid_HairCap_HAIR");
        var cards = hair.Primitives.First(p => model.Materials[p.Material].Name == "Zid_Hair_HAIR");
        // The point from which inside and outside are told apart: of two nearby points, the one
        // farther from here is the outer one.
        var head = new Vector3(0, 1.50f, 0.005f);
        // The cap over the top and the front of the crown, where the close-ups see it.
        var top = cap.Positions.Where(p => p.Y > head.Y + 0.04f && p.Z > head.Z - 0.03f).ToArray();
        Assert.True(top.Length > 50);
        // A cap point is covered when some card vertex lies within 12 mm of it and farther out
        // from the head's centre. Vertices are compared, not surfaces, so cards with widely spaced
        // vertices could fail although they cover the cap.
        int covered = top.Count(p => cards.Positions.Any(c => Vector3.Distance(c, p) < 0.012f && (c - head).Length() > (p - head).Length()));
        Assert.True(covered > top.Length * 0.9f, $"{covered} of {top.Length} points of the cap's top lie under a card");
    }

    [Fact]
    public void Skin_eyes_and_hair_are_painted_and_the_hair_cards_fade_at_their_edges()
    {
        var model = ModelReader.Read(ModelPayload.Decode(Container.Value));
        ModelMaterial M(string name) => model.Materials.First(m => m.Name == name);
        // A negative texture index means the material has no picture, just a plain colour.
        foreach (var name in new[] { "Zid_Body_SKIN", "Zid_EyeWhite_EYE", "Zid_Hair_HAIR", "Zid_HairCap_HAIR" })
            Assert.True(M(name).BaseColorTexture >= 0, name);
        var cards = M("Zid_Hair_HAIR");
        // The cards blend so that their edges can fade, while the cap under them stays opaque and
        // closes the view between strands.
        Assert.Equal(ModelAlphaMode.Blend, cards.AlphaMode);
        Assert.Equal(ModelAlphaMode.Opaque, M("Zid_HairCap_HAIR").AlphaMode);
        // The material gives a texture number and the texture an image number, so two lookups lead
        // to the picture.
        var image = model.Images[model.Textures[cards.BaseColorTexture]].Decode()!.Value;
        int soft = 0, solid = 0;
        // Pixels are four bytes with alpha last, hence the start at 3. Alpha 21 to 234 counts as
        // soft and 235 or more as solid; 20 or less is in neither count. In a picture of 100 by
        // 100, both need more than 1000 pixels.
        for (int i = 3; i < image.Rgba.Length; i += 4)
        {
            if (image.Rgba[i] is > 20 and < 235) soft++;
            if (image.Rgba[i] >= 235) solid++;
        }
        Assert.True(soft > image.Width * image.Height / 10 && solid > image.Width * image.Height / 10, $"soft {soft}, solid {solid}");
    }

    /// <summary>
    /// The climb starts at the parent, so a node is not under itself, and it ends with false once
    /// the root is passed.
    /// </summary>
    private static bool IsUnder(ModelData model, int node, int ancestor)
    {
        for (int p = model.Nodes[node].Parent; p >= 0; p = model.Nodes[p].Parent)
            if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void Container_unwraps_and_plain_or_short_data_passes_through()
    {
        byte[] wrapped = Container.Value;
        Assert.Equal("MOTHVRM1", System.Text.Encoding.ASCII.GetString(wrapped, 0, 8));
        byte[] plain = ModelPayload.Decode(wrapped);
        // These are the letters glTF read as a little-endian number, the mark at the start of a
        // binary glTF file, so the decoded bytes are a model the reader can take.
        Assert.Equal(0x46546C67u, BitConverter.ToUInt32(plain, 0));
        // Data without the wrapper's mark comes back as the very same array, so decoding a second
        // time does no harm.
        Assert.Same(plain, ModelPayload.Decode(plain));
        // This text starts with the wrapper's mark but is 18 bytes long, so the mark alone is not
        // enough to have it decrypted.
        var shortData = System.Text.Encoding.ASCII.GetBytes("MOTHVRM1 too short");
        Assert.Same(shortData, ModelPayload.Decode(shortData));
    }

    [Fact]
    public void Damaged_ciphertext_is_told_as_a_damaged_model_with_the_cipher_error_inside()
    {
        // The slice is a new array, so the shared container stays whole. The mark at the front
        // survives the cut, so the data still goes to decryption and fails there.
        byte[] cut = Container.Value[..(Container.Value.Length - 5)];
        var damaged = Assert.Throws<InvalidDataException>(() => ModelPayload.Decode(cut));
        Assert.Equal(ModelPayload.DamagedMessage, damaged.Message);
        // The platform may throw a type derived from CryptographicException, so the check accepts
        // subclasses as well.
        Assert.IsAssignableFrom<System.Security.Cryptography.CryptographicException>(damaged.InnerException);
        string before = ModelPayload.Passphrase;
        try
        {
            // The container is complete this time and the key is wrong; that too must surface as
            // InvalidDataException with the cipher's error inside.
            ModelPayload.Passphrase = "another key";
            var other = Assert.Throws<InvalidDataException>(() => ModelPayload.Decode(Container.Value));
            Assert.IsAssignableFrom<System.Security.Cryptography.CryptographicException>(other.InnerException);
        }
        finally { ModelPayload.Passphrase = before; }
    }
}
