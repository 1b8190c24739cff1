/*
 * Builds a small 0.x model in memory, reads it with ModelReader and checks what the values have
 * become in the current model form. LegacyFile writes the nodes, one mesh with two morph targets
 * and the old extension block. The single test then compares the result with those inputs, so a
 * number changed in the builder must be changed in the assertions as well.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Wintle.Engine.Models;
using Wintle.Forge.Gltf;
using Wintle.Forge.Visitor;
using Xunit;

namespace Wintle.Tests.Models;

/// <summary>The 0.x extension's parts that the shared legacy fixture leaves empty: presets, weights, springs, toon values.</summary>
public sealed class LegacyMigrationTests
{
    /// <summary>
    /// Node numbers returned by the writer are used again as references in the extension block, so
    /// the nodes have to be added before that block is written.
    /// </summary>
    private static byte[] LegacyFile()
    {
        var w = new GlbWriter();
        int hips = w.Node("hips", new Vector3(0, 1, 0));
        int spine = w.Node("spine", new Vector3(0, 0.1f, 0), hips);
        int head = w.Node("head", new Vector3(0, 0.5f, 0), spine);
        int hair0 = w.Node("hair0", new Vector3(0, 0, -0.1f), head);
        int hair1 = w.Node("hair1", new Vector3(0, -0.1f, 0), hair0);
        // This index is not kept because the spring lists hair0 alone. The reader has to follow
        // the children down to find hair1 and hair2, which the joint list in the test confirms.
        w.Node("hair2", new Vector3(0, -0.1f, 0), hair1);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) };
        // Only the first vertex moves, by 0.1 upwards. Both morph targets use this same delta, so
        // the tests tell them apart by index and weight and not by shape.
        var delta = new[] { new Vector3(0, 0.1f, 0), Vector3.Zero, Vector3.Zero };
        w.Materials.Add(new JsonObject { ["name"] = "Face_SKIN" });
        w.Meshes.Add(new JsonObject
        {
            ["name"] = "face",
            ["primitives"] = new JsonArray(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = w.Points(points, true) },
                ["indices"] = w.Indices(new[] { 0, 1, 2 }),
                ["material"] = 0,
                ["targets"] = new JsonArray(new JsonObject { ["POSITION"] = w.Points(delta) }, new JsonObject { ["POSITION"] = w.Points(delta) }),
            }),
        });
        int faceNode = w.Node("face", Vector3.Zero);
        w.Nodes[faceNode]!["mesh"] = 0;
        w.ExtensionsUsed.Add("VRM");
        JsonObject Bone(string name, int node) => new() { ["bone"] = name, ["node"] = node };
        // Weights here run from 0 to 100, while the migrated binds run from 0 to 1: the 40 given
        // to "a" must come out as 0.4. The name is the preset in capitals, so a lookup by the new
        // name succeeds only through presetName.
        JsonObject Group(string preset, int index, float weight) => new()
        {
            ["name"] = preset.ToUpperInvariant(), ["presetName"] = preset,
            ["binds"] = new JsonArray(new JsonObject { ["mesh"] = 0, ["index"] = index, ["weight"] = weight }),
        };
        w.Extensions["VRM"] = new JsonObject
        {
            ["specVersion"] = "0.0",
            ["meta"] = new JsonObject { ["title"] = "legacy" },
            ["humanoid"] = new JsonObject { ["humanBones"] = new JsonArray(Bone("hips", hips), Bone("spine", spine), Bone("head", head), Bone("leftThumbIntermediate", hair1)) },
            ["blendShapeMaster"] = new JsonObject { ["blendShapeGroups"] = new JsonArray(Group("joy", 0, 100), Group("a", 1, 40), Group("blink_l", 1, 100), Group("fun", 0, 50)) },
            ["firstPerson"] = new JsonObject { ["firstPersonBoneOffset"] = new JsonObject { ["x"] = 0, ["y"] = 0.07, ["z"] = 0.02 }, ["lookAtTypeName"] = "BlendShape" },
            ["secondaryAnimation"] = new JsonObject
            {
                ["boneGroups"] = new JsonArray(new JsonObject
                {
                    ["stiffiness"] = 0.7, ["gravityPower"] = 0.2, ["gravityDir"] = new JsonObject { ["x"] = 0, ["y"] = -1, ["z"] = 0 },
                    ["dragForce"] = 0.3, ["center"] = head, ["hitRadius"] = 0.02, ["bones"] = new JsonArray(hair0), ["colliderGroups"] = new JsonArray(0),
                }),
                ["colliderGroups"] = new JsonArray(new JsonObject { ["node"] = head, ["colliders"] = new JsonArray(new JsonObject { ["offset"] = new JsonObject { ["x"] = 0, ["y"] = 0.1, ["z"] = 0 }, ["radius"] = 0.12 }) }),
            },
            ["materialProperties"] = new JsonArray(new JsonObject
            {
                ["name"] = "Face_SKIN", ["shader"] = "VRM/MToon",
                ["floatProperties"] = new JsonObject { ["_ShadeToony"] = 0.5, ["_ShadeShift"] = -0.2, ["_CullMode"] = 0 },
                ["vectorProperties"] = new JsonObject { ["_Color"] = new JsonArray(1, 1, 1, 1), ["_ShadeColor"] = new JsonArray(0.5, 0.5, 0.5, 1) },
            }),
        };
        // The face node has no parent, so it has to be listed as a root next to the hips.
        return w.Build(new[] { hips, faceNode });
    }

    [Fact]
    public void Presets_weights_springs_and_toon_values_are_migrated()
    {
        var model = ModelReader.Read(LegacyFile());
        Assert.Equal(0, model.VrmVersion);
        Assert.Equal("legacy", model.Title);
        // The thumb's middle joint of 0.x is the game's thumb intermediate.
        Assert.True(model.HumanoidNode(HumanoidBone.LeftThumbIntermediate) >= 0);

        var happy = model.FindExpression("happy")!;
        Assert.True(happy.IsPreset);
        Assert.Equal(1f, happy.Binds.Single().Weight, 4);
        // The legacy group holds no override setting, so Block is supplied by the migration of
        // "joy" to "happy".
        Assert.Equal(ExpressionOverride.Block, happy.OverrideBlink);
        Assert.Equal(0.4f, model.FindExpression("aa")!.Binds.Single().Weight, 4);
        // "blink_l" becomes "blinkLeft" and, below, "fun" becomes "relaxed".
        Assert.NotNull(model.FindExpression("blinkLeft"));
        Assert.NotNull(model.FindExpression("relaxed"));
        Assert.Equal(LookAtKind.Expression, model.LookAt.Kind);
        Assert.Equal(new Vector3(0, 0.07f, 0.02f), model.LookAt.OffsetFromHead);

        var spring = model.Springs.Single();
        // One listed root bone gives one spring with three joints, in order from root to tip.
        Assert.Equal(new[] { "hair0", "hair1", "hair2" }, spring.Joints.Select(j => model.Nodes[j.Node].Name));
        Assert.Equal(0.7f, spring.Joints[0].Stiffness, 4);
        Assert.Equal("head", model.Nodes[spring.Center].Name);
        // Follows the references from spring to collider group to collider, so a wrong index at
        // either step fails here or picks another radius.
        Assert.Equal(0.12f, model.Colliders[model.ColliderGroups[spring.ColliderGroups.Single()].Colliders.Single()].Radius, 4);

        var toon = model.Materials[0].Toon!;
        // Comes from _CullMode 0 in the material's float properties.
        Assert.True(model.Materials[0].DoubleSided);
        // 0.x shades between shift and shift + (1 − toony) of N·L: −0.2 to 0.3, so the 1.0 edges are the same.
        Assert.Equal(-0.2f, -1 + toon.ShadingToony - toon.ShadingShift, 4);
        // Together the two edges fix both values: adding them gives -2 × shift = 0.1, so shift is
        // -0.05, and their distance of 0.5 gives 2 - 2 × toony, so toony is 0.75.
        Assert.Equal(0.3f, 1 - toon.ShadingToony - toon.ShadingShift, 4);
        // The sRGB curve takes 0.5 to about 0.214, so a colour left unconverted falls outside this
        // range.
        Assert.InRange(toon.ShadeColor.X, 0.2f, 0.23f); // sRGB 0.5 in linear
    }
}
