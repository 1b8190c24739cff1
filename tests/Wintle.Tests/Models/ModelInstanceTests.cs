/*
 * Builds whole model instances and runs scene frames to check skinning, morph weights, expressions
 * and springs. Build decodes the images and hands them with the model data to VrmLoader; changes
 * made to bones or expressions afterwards show in the posed meshes once scene.RunFrame has run.
 * Each test resets the environment and creates its scene before it builds a model. The generated
 * visitor serves most tests, and the shared fixture files serve the first.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using Wintle.Forge.Visitor;
using Wintle.Game.Visitor;
using Xunit;

namespace Wintle.Tests.Models;

public sealed class ModelInstanceTests
{
    /// <summary>
    /// The container is generated and decoded once, on first use, and its bytes are shared. Each
    /// test reads its own ModelData from them, so edits such as the override flags below stay
    /// within one test.
    /// </summary>
    private static readonly Lazy<byte[]> Zid = new(() => ModelPayload.Decode(ZidGenerator.Container()));

    /// <summary>
    /// Images are decoded in the order of data.Images, so their positions match the indices held in
    /// the model data.
    /// </summary>
    private static ModelInstance Build(ModelData data)
    {
        var images = data.Images.Select(i => i.Decode()).ToArray();
        return VrmLoader.Build(data, images, new VrmLoadOptions());
    }

    [FixtureTheory]
    [MemberData(nameof(ModelFixtures.Files), MemberType = typeof(ModelFixtures))]
    public void Every_fixture_builds_with_its_bones_and_renderers(string file)
    {
        TestEnvironment.Reset();
        var scene = new Scene();
        // The skip covers a missing folder; Load also returns null when just this file is missing.
        var data = ModelReader.Read(ModelFixtures.Load(file)!);
        var model = Build(data);
        Assert.NotNull(model.GetBone(HumanoidBone.Hips));
        Assert.NotNull(model.GetBone(HumanoidBone.Head));
        Assert.NotEmpty(model.Renderers);
        Assert.All(model.Renderers, r => Assert.NotNull(r.Mesh));
        scene.RunFrame(1 / 60f);
        foreach (var s in model.SkinnedRenderers)
            Assert.All(s.PosedMesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
    }

    [Fact]
    public void Skinning_follows_the_bones_and_rest_is_the_bind_pose()
    {
        TestEnvironment.Reset();
        var scene = new Scene();
        var model = Build(ModelReader.Read(Zid.Value));
        scene.RunFrame(1 / 60f);
        var body = model.SkinnedRenderers.First(s => s.Node.Name == "Body");
        var source = body.SharedMesh.Vertices;
        var posed = body.PosedMesh.Vertices;
        // Every 97th vertex is enough of a sample. No bone has moved yet, so skinning must give
        // back the source positions.
        for (int i = 0; i < source.Length; i += 97) Assert.True(Vector3.Distance(source[i], posed[i]) < 1e-4f);

        // Turning the root turns every vertex about it.
        var root = model.Nodes.First(n => n.Name == "Root");
        root.LocalRotation = SpaceMath.Euler(0, 90, 0);
        scene.RunFrame(1 / 60f);
        var turn = SpaceMath.Euler(0, 90, 0);
        // The posed array was fetched before the turn, so this relies on the mesh refilling the
        // same array. The plain rotation without an offset also relies on Root standing at the
        // origin.
        for (int i = 0; i < source.Length; i += 97)
            Assert.True(Vector3.Distance(Vector3.Transform(source[i], turn), posed[i]) < 1e-3f);
    }

    [Fact]
    public void A_frame_without_a_moved_bone_or_a_new_morph_weight_poses_nothing()
    {
        TestEnvironment.Reset();
        var scene = new Scene();
        var model = Build(ModelReader.Read(Zid.Value));
        // The first frame does the initial posing, so the counts below start from a settled mesh.
        scene.RunFrame(1 / 60f);
        var face = model.SkinnedRenderers.First(s => s.Node.Name == "Face");
        // Applies the change, runs one frame and returns how far the posed mesh's version rose,
        // which is the number of times it was posed.
        int Poses(Action change)
        {
            int before = face.PosedMesh.Version;
            change();
            scene.RunFrame(1 / 60f);
            return face.PosedMesh.Version - before;
        }

        Assert.Equal(0, Poses(() => { }));
        // Carrying her whole moves everything alike: nothing to pose again.
        Assert.Equal(0, Poses(() => model.Root.Position += new Vector3(0.7f, 0, 0.2f)));
        Assert.Equal(1, Poses(() => model.Nodes.First(n => n.Name == "Root").LocalRotation = SpaceMath.Euler(0, 30, 0)));
        int blink = model.ExpressionIndex("blink");
        Assert.Equal(1, Poses(() => model.SetExpression(blink, 0.5f)));
        // A bake with a new weight changes the shared working copy, so the drawn mesh is posed again.
        int shape = Array.FindIndex(face.BlendShapeWeights, w => w > 0);
        Assert.Equal(1, Poses(() =>
        {
            model.SetExpression(blink, 1f);
            // Sets the weight by hand to the value the expression will give it in the coming
            // frame. That frame then finds no new weight, and the pose must come from the bake
            // having used the working copy.
            face.BlendShapeWeights[shape] = 1f;
            face.BakeMesh(new Wintle.Engine.Rendering.Mesh());
        }));
        Assert.Equal(1f, face.BlendShapeWeights[shape]);
        Assert.Equal(0, Poses(() => { }));
    }

    [Fact]
    public void Expressions_drive_morph_weights_with_binary_and_override_rules()
    {
        TestEnvironment.Reset();
        var scene = new Scene();
        var data = ModelReader.Read(Zid.Value);
        // The flags are changed on the data before Build, so the instance is made with them.
        data.FindExpression("happy")!.OverrideBlink = ExpressionOverride.Block;
        data.FindExpression("relaxed")!.OverrideBlink = ExpressionOverride.Blend;
        data.FindExpression("aa")!.IsBinary = true;
        var model = Build(data);
        var face = model.SkinnedRenderers.First(s => s.Node.Name == "Face");
        int Shape(string name) => face.SharedMesh.BlendShapes.FindIndex(b => b.Name == name);

        // Columns are four inputs and two expected weights. In the third row blending scales the
        // blink by 1 - 0.25, which gives 0.75; in the last row 0.6 passes one half and the binary
        // mouth opens fully.
        var cases = new (float Blink, float Happy, float Relaxed, float Aa, float WantBlink, float WantAa)[]
        {
            (1, 0, 0, 0, 1, 0),
            (1, 0.3f, 0, 0, 0, 0),        // any happiness blocks the blink
            (1, 0, 0.25f, 0, 0.75f, 0),   // relaxed blends it down
            (0, 0, 0, 0.4f, 0, 0),        // a binary mouth stays shut below one half
            (0, 0, 0, 0.6f, 0, 1),
        };
        // All four expressions are set in each round, so no value carries over from the row
        // before.
        foreach (var c in cases)
        {
            model.SetExpression("blink", c.Blink);
            model.SetExpression("happy", c.Happy);
            model.SetExpression("relaxed", c.Relaxed);
            model.SetExpression("aa", c.Aa);
            scene.RunFrame(1 / 60f);
            Assert.Equal(c.WantBlink, face.BlendShapeWeights[Shape("Blink")], 4);
            Assert.Equal(c.WantAa, face.BlendShapeWeights[Shape("Aa")], 4);
        }
        // A full blink moves the upper lash line down onto the eye.
        var baseV = face.SharedMesh.Vertices;
        var blink = face.SharedMesh.BlendShapes[Shape("Blink")].DeltaVertices;
        // Picks the first vertex that the blink shape lowers by more than 0.01.
        int lash = Array.FindIndex(blink, d => d.Y < -0.01f);
        Assert.True(lash >= 0);
        model.SetExpression("aa", 0);
        model.SetExpression("blink", 1);
        model.SetExpression("happy", 0);
        model.SetExpression("relaxed", 0);
        scene.RunFrame(1 / 60f);
        // With weight 1 and the bones at rest, the posed vertex is simply base plus delta.
        Assert.True(Vector3.Distance(baseV[lash] + blink[lash], face.PosedMesh.Vertices[lash]) < 1e-4f);
    }

    [Fact]
    public void Springs_swing_when_she_moves_and_restore_to_rest()
    {
        TestEnvironment.Reset();
        var scene = new Scene();
        var model = Build(ModelReader.Read(Zid.Value));
        Assert.Equal(ZidSkeleton.SkirtChains + ZidSkeleton.HairChains + ZidSkeleton.SideLocks, model.Springs.Count);
        var runtime = model.SpringRuntime!;
        // Initialisation runs inside the scene's context and is waited for, so the springs are
        // ready before the first frame moves her.
        scene.RunInContext(() => runtime.InitializeAsync(model).Wait());
        var joint = model.Springs[0].Joints[0].Node;
        // Thirty frames of 0.02 each carry the root 0.58 sideways in half a second, enough for the
        // first skirt or hair joint to lag behind.
        for (int i = 0; i < 30; i++)
        {
            model.Root.Position = new Vector3(0.02f * i, 0, 0);
            scene.RunFrame(1 / 60f);
        }
        Assert.True(SpaceMath.Angle(Quaternion.Identity, joint.LocalRotation) > 0.5f);
        runtime.RestoreInitialTransform();
        // No frame runs after the restore, so the joint is back at rest through that call alone.
        Assert.True(SpaceMath.Angle(Quaternion.Identity, joint.LocalRotation) < 0.01f);
    }
}
