/*
 * Checks the visitor's spring-driven hair and skirt, her leggings and her skin shading. Most tests
 * load a whole rig through Loaded and drive the spring runtime, either directly with Process or
 * through the rig's scene, reading its counters for steps and restores. A reset is pending after
 * loading, so the tests that count restores run one Process first. The cone, wild-value and
 * triangle-splitting checks work on small hand-made objects, and the last test follows the springs
 * through title, night and pause in the full game harness.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Visitor;
using Xunit;

namespace Wintle.Tests.Visitor;

public sealed class GarmentTests
{
    /// <summary>
    /// Loads a rig and asserts that it is ready first, so a failed load shows its own error instead
    /// of a failed cast or a null runtime later.
    /// </summary>
    private static (VisitorRig Rig, VavEzazuvi.GarmentsPart Part, VisitorSpringRuntime Runtime) Loaded()
    {
        var rig = new VisitorRig();
        rig.Load();
        Assert.True(rig.Body.Ready, rig.Body.Error);
        var part = (VavEzazuvi.GarmentsPart)rig.Body.Garments;
        return (rig, part, part.Runtime!);
    }

    [Fact]
    public void Springs_step_at_sixty_hertz_at_most_three_times_a_frame()
    {
        var (_, _, runtime) = Loaded();
        runtime.Process(0); // the pending reset
        long before = runtime.StepsTaken;
        runtime.Process(0.1f);
        // A frame of 0.1 s is cut to 0.05 s, which is exactly three steps of 1/60 s. The time
        // above that is dropped and not carried over, so a long stall cannot cause a burst of
        // catch-up steps.
        Assert.Equal(3, runtime.StepsTaken - before);
        Assert.Equal(0f, runtime.Pending, 5); // the frame counted as 0.05 s
        // Ten frames of two steps each show that rounding in the leftover time does not build up
        // to a missing or an extra step.
        for (int i = 0; i < 10; i++)
        {
            before = runtime.StepsTaken;
            runtime.Process(1 / 30f);
            Assert.Equal(2, runtime.StepsTaken - before);
        }
        before = runtime.StepsTaken;
        runtime.Process(1 / 120f);
        runtime.Process(1 / 120f);
        Assert.Equal(1, runtime.StepsTaken - before); // two half steps make one
    }

    /// <summary>
    /// The cases bracket the limits from both sides: a move between 0.5 and 0.7 in one frame, or a
    /// turn between 90° and 110°, is where following gives way to a reset.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0f, 110f, true)]
    [InlineData(0f, 90f, false)]
    public void A_jump_or_sharp_turn_puts_the_springs_back_to_rest(float move, float turn, bool resets)
    {
        var (rig, _, runtime) = Loaded();
        // Uses up the reset pending since the load and lets the runtime see the starting pose;
        // otherwise a restore would be counted in the cases that expect none.
        runtime.Process(1 / 60f);
        long restores = runtime.Restores;
        rig.Anchor.Position += new Vector3(move, 0, 0);
        rig.Anchor.Rotation = SpaceMath.Euler(0, turn, 0) * rig.Anchor.Rotation;
        runtime.Process(1 / 60f);
        Assert.Equal(resets, runtime.Restores > restores);
    }

    [Fact]
    public void Suspended_springs_freeze_her_hair_and_skirt_and_resume_from_rest()
    {
        var (rig, _, runtime) = Loaded();
        var body = rig.Body;
        var joints = body.Avatar!.Springs.SelectMany(s => s.Joints).Select(j => j.Node).ToArray();
        body.SetIntent(0, 0, false);
        // Twenty moving frames swing the joints away from rest, so that the frozen pose compared
        // below is not simply the rest pose.
        for (int i = 0; i < 20; i++)
        {
            rig.Anchor.Position += new Vector3(0.02f, 0, 0);
            rig.Step(1 / 60f, 1.2f);
        }
        body.SuspendSecondaryMotion(true);
        Assert.True(runtime.Suspended);
        long steps = runtime.StepsTaken;
        var frozen = joints.Select(j => j.LocalRotation).ToArray();
        // The anchor keeps moving while suspended, which would swing the joints if a single step
        // still ran.
        for (int i = 0; i < 20; i++)
        {
            rig.Anchor.Position += new Vector3(0.02f, 0, 0);
            rig.Scene.RunFrame(1 / 60f);
        }
        Assert.Equal(steps, runtime.StepsTaken);
        // Compared exactly: nothing may write to these rotations while the springs are suspended.
        Assert.Equal(frozen, joints.Select(j => j.LocalRotation).ToArray());

        // Resuming only marks a reset; the restore itself happens in the next Process, and just
        // once. Without it the springs would start from a pose that is out of date with where she
        // now stands.
        body.SuspendSecondaryMotion(false);
        Assert.True(runtime.ResetPending);
        long restores = runtime.Restores;
        runtime.Process(1 / 60f);
        Assert.Equal(restores + 1, runtime.Restores);
    }

    [Fact]
    public void Skirt_and_hair_springs_get_the_game_settings()
    {
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, line) => lines.Add(line);
        // Listens before the load, because the line looked for at the end is written during it.
        Log.Written += listen;
        VisitorRig rig;
        try { (rig, _, _) = Loaded(); }
        finally { Log.Written -= listen; }
        var avatar = rig.Body.Avatar!;
        var hips = rig.Body.Bone(HumanoidBone.Hips);
        var head = rig.Body.Bone(HumanoidBone.Head);
        int skirts = 0, hair = 0;
        foreach (var spring in avatar.Springs)
        {
            // One joint with Skirt in its name makes the whole chain a skirt chain; the others are
            // held to the hair's rules.
            if (spring.Joints.Any(j => j.Node.Name.Contains("Skirt")))
            {
                skirts++;
                Assert.Same(hips, spring.Center);
                // Skirt joints get fixed values that replace the file's.
                foreach (var j in spring.Joints)
                    Assert.Equal((1.1f, 0.28f, new Vector3(0, -1, 0), 0.48f, SpringAngleLimit.Cone, 0.96f),
                        (j.Stiffness, j.GravityPower, j.GravityDirection, j.DragForce, j.AngleLimit, j.AngleLimitRadians));
            }
            else
            {
                hair++;
                Assert.Same(head, spring.Center);
                // Hair keeps the file's drag and gravity where they are higher; these are lower
                // bounds, so the test does not ask for exact values.
                Assert.All(spring.Joints, j => Assert.True(j.DragForce >= 0.32f && j.GravityPower >= 0.12f && j.GravityDirection == new Vector3(0, -1, 0)));
            }
        }
        // Without this the loop would pass on a model with no skirt or no hair at all.
        Assert.True(skirts > 0 && hair > 0);
        // The logged count leaves out end joints, those without a child node, since they have no
        // segment of their own to swing.
        int garments = avatar.Springs.SelectMany(s => s.Joints).Count(j => j.Node.Name.Contains("Skirt") && j.Node.ChildCount > 0);
        Assert.Contains($"MOTH_SECONDARY_MOTION_READY garments={garments} fixedHz=60", lines);
    }

    /// <summary>
    /// Not a number, infinite, negative and huge: each has to be caught by a different comparison,
    /// and NaN in particular slips through a plain range check.
    /// </summary>
    public static IEnumerable<object[]> Wild() => new[]
    {
        new object[] { float.NaN }, new object[] { float.PositiveInfinity }, new object[] { -5f }, new object[] { 1e9f },
    };

    [Theory]
    [MemberData(nameof(Wild))]
    public void Spring_settings_from_a_file_stay_finite(float value)
    {
        // The nodes below are made without naming a scene, so one has to exist first.
        new Scene();
        var joint = new SpringJoint(new Node("joint"))
        {
            Stiffness = value, GravityPower = value, DragForce = value, HitRadius = value, AngleLimitRadians = value,
            GravityDirection = new Vector3(value, value, 0),
        };
        // Whatever the file says, the five numbers must land between 0 and 16.
        foreach (float v in new[] { joint.Stiffness, joint.GravityPower, joint.DragForce, joint.HitRadius, joint.AngleLimitRadians })
            Assert.True(float.IsFinite(v) && v >= 0 && v <= 16, v.ToString());
        // The direction must have unit length even where value is NaN or infinite and normalising
        // it directly would give NaN.
        Assert.Equal(1f, joint.GravityDirection.Length(), 4);
        var collider = new SpringCollider(new Node("collider")) { Radius = value, Offset = new Vector3(value) };
        Assert.True(float.IsFinite(collider.Radius) && collider.Radius <= 4 && float.IsFinite(collider.Offset.X));
    }

    [Fact]
    public async Task A_cone_holds_a_joint_near_its_rest_direction_whatever_pulls_it()
    {
        var scene = new Scene();
        var model = new Node("model").AddComponent<ModelInstance>();
        var root = new Node("root", model.Node);
        var joint = new Node("joint", root);
        var tip = new Node("tip", joint) { LocalPosition = new Vector3(0, -0.3f, 0) };
        var chain = new SpringChain();
        // Gravity pulls hard sideways and a stiffness of 0 gives nothing to pull back, so the cone
        // of 0.5 rad is what stops the joint.
        chain.Joints.Add(new SpringJoint(joint) { GravityPower = 8, GravityDirection = new Vector3(1, 0, 0), Stiffness = 0, DragForce = 0.1f, AngleLimit = SpringAngleLimit.Cone, AngleLimitRadians = 0.5f });
        model.Springs.Add(chain);
        var solver = new SpringSolver();
        await solver.InitializeAsync(model);
        // The solver is set up in this order: initialise with the model, rebuild, then step. The
        // chain is added to the model before that so that the solver finds it.
        Assert.True(solver.Rebuild());
        // Two seconds of steps, enough for the joint to come to rest against its limit.
        for (int i = 0; i < 120; i++) solver.Step(1 / 60f);
        var dir = Vector3.Normalize(tip.Position - joint.Position);
        float angle = MathF.Acos(Vector3.Dot(dir, -Vector3.UnitY));
        // The lower bound shows that the pull really reached the limit, as a joint that never
        // moved would also be inside the cone; the upper one leaves 0.001 for rounding.
        Assert.InRange(angle, 0.45f, 0.501f);
        solver.Restore();
        Assert.True(Vector3.Distance(tip.Position, new Vector3(0, -0.3f, 0)) < 1e-5f);
    }

    [Fact]
    public void Leggings_take_only_triangles_wholly_below_the_hips()
    {
        // The flags are per vertex. Triangle 0, 1, 2 has all three set and moves to the leggings;
        // the other two both use vertex 3, which is not set, and stay.
        var (kept, leggings) = VavEzazuvi.GarmentsPart.Split(new[] { 0, 1, 2, 1, 2, 3, 2, 3, 4 }, new[] { true, true, true, false, true });
        Assert.Equal(new[] { 0, 1, 2 }, leggings);
        Assert.Equal(new[] { 1, 2, 3, 2, 3, 4 }, kept); // two selected corners are not enough

        var (rig, part, _) = Loaded();
        var mesh = Assert.Single(part.LeggingsMeshes);
        Assert.EndsWith(" · opaque white lower garment", mesh.Name);
        var skinned = rig.Body.Avatar!.SkinnedRenderers.Single(s => s.SharedMesh == mesh);
        // The leggings are the last submesh and use the last material, so the two counts must
        // match or the triangles would be drawn with another material.
        Assert.Equal("Opaque white leggings", skinned.Materials[^1].Name);
        Assert.Equal(mesh.SubMeshCount, skinned.Materials.Length);
        Assert.NotEmpty(mesh.GetTriangles(mesh.SubMeshCount - 1));
        Assert.Equal(2000, skinned.Materials[^1].RenderQueue);

        rig.Scene.Destroy(rig.Anchor);
        // The destruction is checked after one more frame, by which time the part must have let go
        // of the mesh it made.
        rig.Scene.RunFrame(1 / 60f);
        Assert.Empty(part.LeggingsMeshes);
    }

    [Theory]
    [InlineData(0.95f, 0.9f, 0.72f, 0.65f)]   // a file shaded harder than the bounds is brought down to them
    [InlineData(0.4f, 0.3f, 0.4f, 0.3f)]      // a softer one is left as it is
    public void Her_skin_is_shaded_softer_and_its_shade_drawn_toward_its_colour(float toony, float gi, float toonyAfter, float giAfter)
    {
        var rig = new VisitorRig();
        // Keeps the loader already in place, which the replacement below calls before it changes
        // the materials.
        var load = rig.Body.ModelLoader;
        var shade = new Color(0.2f, 0.1f, 0.3f, 0.5f);
        var given = new Dictionary<Material, Color>();
        rig.Body.ModelLoader = async (bytes, runtime) =>
        {
            var model = await load(bytes, runtime);
            // Changes the skin materials before the model is handed back, so the body finds these
            // values as if they had come from the file. One without the toony property is not a
            // material this shading applies to.
            foreach (var m in model!.Renderers.SelectMany(r => r.Materials).Where(m => m.Name.Contains("_SKIN") && m.HasProperty("_ShadingToonyFactor")))
            {
                m.SetFloat("_ShadingToonyFactor", toony);
                m.SetFloat("_GiEqualization", gi);
                m.SetColor("_ShadeColor", shade);
                // Notes the skin's colour before the body works on the material. Keyed by
                // material, so one shared by several meshes is checked once.
                given[m] = m.GetColor("_Color");
            }
            return model;
        };
        rig.Load();
        Assert.True(rig.Body.Ready, rig.Body.Error);
        // Guards against a model with no matching material, where the loop below would check
        // nothing.
        Assert.NotEmpty(given);
        foreach (var (m, main) in given)
        {
            Assert.Equal((toonyAfter, giAfter), (m.GetFloat("_ShadingToonyFactor"), m.GetFloat("_GiEqualization")));
            // 12 % of the way from the file's shade to the skin's colour, once for a material shared by meshes.
            Assert.True(Vector4.Distance(ToVector(main), ToVector(shade)) > 0.2f, "the skin's colour is its shade: the blend shows nothing");
            // A channel with shade 0.2 and colour 1 ends at 0.2 + 0.12 × 0.8 = 0.296; blended
            // twice it would reach about 0.380 and fail.
            var expected = Vector4.Lerp(ToVector(shade), ToVector(main), 0.12f);
            Assert.True(Vector4.Distance(expected, ToVector(m.GetColor("_ShadeColor"))) < 1e-4f, $"{m.Name}: shade {m.GetColor("_ShadeColor")}, expected {expected}");
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    [Fact]
    public void The_director_freezes_her_springs_on_the_title_and_while_paused()
    {
        var h = Wintle.Tests.Director.NativeNightHarness.Wired();
        // Waits until the night is ready, since the room and its visitor are used right after; the
        // loading text tells where a stuck load stopped.
        Assert.True(h.UntilReal(() => h.Night.Ready, 60), h.Night.Title.LoadingText);
        var body = h.Night.Room!.Visitor.GetComponent<VavEzazuvi>()!;
        var runtime = ((VavEzazuvi.GarmentsPart)body.Garments).Runtime!;
        h.Frames(5);
        Assert.True(runtime.Suspended, "on the title");

        h.Night.RequestNightStart(false, new Wintle.Game.Night.NightOptions(180, 60, 15, Wintle.Game.Night.NightDifficulty.Normal));
        h.Frames(30);
        Assert.False(runtime.Suspended);
        // Counts from here, after thirty frames of the night, so the rise below comes from springs
        // that are running and not from the start itself.
        long steps = runtime.StepsTaken;
        h.Frames(30);
        Assert.True(runtime.StepsTaken > steps, "her springs run in a night");

        h.Night.Pause();
        // Gives the director two frames to pass the pause on before the suspension is checked.
        h.Frames(2);
        Assert.True(runtime.Suspended, "paused");
        steps = runtime.StepsTaken;
        // The flag alone is not enough: the step count must also stand still over thirty frames.
        h.Frames(30);
        Assert.Equal(steps, runtime.StepsTaken);
    }
}
