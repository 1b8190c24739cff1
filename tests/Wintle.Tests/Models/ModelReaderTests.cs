/*
 * Checks what ModelReader makes of model bytes, from valid fixtures to damaged copies. The fixture
 * tests compare versions, bone maps, materials and skin data with known values. The rejection
 * tests require ModelFormatException for unusable input. CheckDamaged cuts or flips bytes from a
 * fixed seed, and carries every copy that still reads through VrmLoader and one scene frame.
 */
using System.Numerics;
using Wintle.Engine.Models;
using Xunit;

namespace Wintle.Tests.Models;

public sealed class ModelReaderTests
{
    /// <summary>
    /// Starts at the node's own origin and climbs to the root, applying scale, rotation and then
    /// position at each level, until a parent index below zero ends the walk. Without rotation or
    /// scaling, a node at (0, 1, 0) under a parent at (1, 0, 0) gives (0, 1, 0) and then (1, 1, 0).
    /// </summary>
    private static Vector3 WorldPosition(ModelData m, int node)
    {
        var p = Vector3.Zero;
        for (int n = node; n >= 0; n = m.Nodes[n].Parent)
            p = m.Nodes[n].Position + Vector3.Transform(p * m.Nodes[n].Scale, m.Nodes[n].Rotation);
        return p;
    }

    [FixtureTheory]
    [InlineData("VRMC_materials_mtoon_UV_Animation_Test.vrm", 1, 53)]
    [InlineData("VRMC_vrm_expressions_isBinary_Overridden.vrm", 1, 22)]
    [InlineData("VRMC_vrm_expressions_isBinary_Overrides.vrm", 1, 22)]
    [InlineData("sphere-vrm0.vrm", 0, 22)]
    public void Reads_every_fixture_with_its_bone_map_in_the_game_frame(string file, int version, int bones)
    {
        var bytes = ModelFixtures.Load(file);
        var model = ModelReader.Read(bytes!);
        Assert.Equal(version, model.VrmVersion);
        // The map has a slot for each bone and a negative index for a bone the model lacks, so
        // this counts the bones that are present.
        Assert.Equal(bones, model.Humanoid.Count(n => n >= 0));
        Assert.True(model.HumanoidNode(HumanoidBone.Hips) >= 0);
        // Facing +z with right = +x, her left side lies toward −x (0.x files are turned round by their migration).
        int leftLeg = model.HumanoidNode(HumanoidBone.LeftUpperLeg), rightLeg = model.HumanoidNode(HumanoidBone.RightUpperLeg);
        // The side check is made only when both bones exist, since a negative index has no
        // position to compare.
        if (leftLeg >= 0 && rightLeg >= 0)
            Assert.True(WorldPosition(model, leftLeg).X < WorldPosition(model, rightLeg).X);
        int leftHand = model.HumanoidNode(HumanoidBone.LeftHand), rightHand = model.HumanoidNode(HumanoidBone.RightHand);
        if (leftHand >= 0 && rightHand >= 0)
            Assert.True(WorldPosition(model, leftHand).X < WorldPosition(model, rightHand).X);
        Assert.NotEmpty(model.Meshes);
    }

    [FixtureFact]
    public void Reads_expression_flags_and_toon_materials()
    {
        var overridden = ModelFixtures.Load("VRMC_vrm_expressions_isBinary_Overridden.vrm");
        var overrides = ModelFixtures.Load("VRMC_vrm_expressions_isBinary_Overrides.vrm");
        var toon = ModelFixtures.Load("VRMC_materials_mtoon_UV_Animation_Test.vrm");

        var a = ModelReader.Read(overridden!);
        Assert.True(a.FindExpression("blink")!.IsBinary);
        Assert.Equal(ExpressionOverride.Blend, a.FindExpression("happy")!.OverrideBlink);
        var b = ModelReader.Read(overrides!);
        Assert.True(b.FindExpression("happy")!.IsBinary);
        Assert.False(b.FindExpression("blink")!.IsBinary);

        var t = ModelReader.Read(toon!);
        Assert.All(t.Materials, m => Assert.NotNull(m.Toon));
        Assert.Equal(new Vector3(1, 1, 1), t.Materials[0].Toon!.ShadeColor);
        Assert.True(t.Materials[0].Toon!.ShadeTexture >= 0);
        // Two lookups lead to the picture: the material names a texture, and the texture names an
        // image.
        var image = t.Images[t.Textures[t.Materials[0].BaseColorTexture]].Decode();
        Assert.NotNull(image);
        // Four bytes per pixel, with no padding between rows.
        Assert.Equal(image.Value.Width * image.Value.Height * 4, image.Value.Rgba.Length);
    }

    [FixtureFact]
    public void Migrates_the_legacy_skinned_mesh()
    {
        var bytes = ModelFixtures.Load("sphere-vrm0.vrm");
        var model = ModelReader.Read(bytes!);
        var node = model.Nodes.First(n => n.Mesh >= 0 && n.Skin >= 0);
        var prim = model.Meshes[node.Mesh].Primitives[0];
        Assert.NotNull(prim.Joints);
        // Weights lie in one flat array, four to a vertex, so vertex v owns entries v * 4 to v * 4
        // + 3. The loop below needs them to sum to one, or skinning would scale the vertex.
        Assert.Equal(prim.Positions.Length * 4, prim.Weights!.Length);
        for (int v = 0; v < prim.Positions.Length; v++)
            Assert.InRange(prim.Weights[v * 4] + prim.Weights[v * 4 + 1] + prim.Weights[v * 4 + 2] + prim.Weights[v * 4 + 3], 0.999f, 1.001f);
        // Joints and inverse bind matrices are paired by index, so their counts must agree.
        Assert.Equal(model.Skins[node.Skin].Joints.Length, model.Skins[node.Skin].InverseBindMatrices.Length);
    }

    /// <summary>
    /// The empty array fails on its length. The second has 20 bytes, enough to get past that check,
    /// and fails on its content instead.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "too short")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, "not a glTF binary")]
    public void Rejects_what_is_not_a_model(byte[] data, string message)
    {
        // Assert.Throws accepts this exact type only, so even a derived exception fails the test.
        var e = Assert.Throws<ModelFormatException>(() => ModelReader.Read(data));
        Assert.Contains(message, e.Message);
    }

    /// <summary>Cut-short and bit-flipped copies either read or fail with the reader's own error; nothing else escapes.</summary>
    [FixtureTheory]
    [MemberData(nameof(ModelFixtures.Files), MemberType = typeof(ModelFixtures))]
    public void Damaged_copies_fail_cleanly(string file) => CheckDamaged(ModelFixtures.Load(file)!, file.Length * 7919, 160);

    /// <summary>
    /// Needs no shared files, so damage is still tested where the fixture tests are skipped.
    /// </summary>
    [Fact]
    public void Damaged_copies_of_the_generated_visitor_fail_cleanly() =>
        CheckDamaged(Wintle.Game.Visitor.ModelPayload.Decode(Wintle.Forge.Visitor.ZidGenerator.Container()), 4242, 50);

    /// <summary>
    /// The first quarter of the copies are cut short and the rest have bits flipped. Other
    /// exceptions than ModelFormatException are not caught, so they fail the test, also when they
    /// come from building or posing.
    /// </summary>
    private static void CheckDamaged(byte[] bytes, int seed, int count)
    {
        // A fixed seed gives the same damage on each run, so a failing copy can be produced again.
        var random = new Random(seed);
        // With 160 copies, 40 are cut and 120 flipped; with 50, whole division gives 12 and 38.
        int cut = count / 4, failures = 0;
        for (int i = 0; i < count; i++)
        {
            byte[] copy;
            if (i < cut)
            {
                // The length runs from 0 to one less than the full size, so a cut copy always
                // lacks at least one byte and may be empty.
                copy = bytes.AsSpan(0, random.Next(bytes.Length)).ToArray();
            }
            else
            {
                copy = (byte[])bytes.Clone();
                // Half the flips land in the header and description, where they matter most.
                int flips = 1 + random.Next(8);
                for (int f = 0; f < flips; f++)
                {
                    // Even rounds stay within the first 4096 bytes, or the whole copy if it is
                    // smaller; odd rounds may hit any byte.
                    int at = i % 2 == 0 ? random.Next(Math.Min(copy.Length, 4096)) : random.Next(copy.Length);
                    // Flips one bit. Two flips can meet on the same bit and cancel out, so a
                    // flipped copy is allowed to read successfully.
                    copy[at] ^= (byte)(1 << random.Next(8));
                }
            }
            try
            {
                var model = ModelReader.Read(copy);
                // Whatever reads must also show and pose without error.
                TestEnvironment.Reset();
                var scene = new Wintle.Engine.Scene.Scene();
                var instance = VrmLoader.Build(model, model.Images.Select(im => im.Decode()).ToArray(), new VrmLoadOptions());
                scene.RunFrame(1 / 60f);
                Assert.NotNull(instance.Root);
            }
            catch (ModelFormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                failures++;
            }
        }
        Assert.True(failures >= cut, "every cut-short copy should fail");
    }
}
