/*
 * Checks the duvet's mesh, its rest shape and its motion through the members of DuvetSurface.
 * Build makes a fresh scene and runs one zero-length frame so that the component starts; the tests
 * of motion then feed input with SetState, Bind or ContactImpact, run frames of a chosen length
 * and read back depths or vertices. The grid has 45 columns and 69 rows, so a layer holds 3105
 * vertices, index 22 + 45 * 34 is the middle, and adding 3105 gives the vertex beneath. Feet and
 * SurfaceAt work with world points, which the helper World makes, while the static functions take
 * duvet-space ones.
 */
using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Visitor;
using Xunit;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Room;

public sealed class DuvetSurfaceTests
{
    /// <summary>
    /// Stands in for the visitor's body. The tests steer it through Ready and the two sole points;
    /// the acting and emote methods do nothing, so the sole points stay where a test puts them.
    /// </summary>
    private sealed class Feet : IVisitorBody
    {
        public bool Ready { get; set; } = true;
        /// <summary>
        /// The initializer belongs to Right alone, so Left starts at the origin. Right waits five
        /// metres down, too deep to count as a foot on the duvet, which lets a test press with the
        /// left foot by itself.
        /// </summary>
        public Vector3 Left, Right = new(0, -5, 0);
        public Vector3 HeadPosition => Vector3.Zero;
        public Vector3 FootSolePosition(bool left) => left ? Left : Right;
        public void SetContext(VisitorPatrol.Motion motion) { }
        public void SetIntent(float low, float peek, bool looking) { }
        public void SetInspection(VisitorPatrol.Motion phase, float age, Vector3 phonePosition, bool phoneVisible, float dt, float suspicion, Vector3? surveyTarget = null) { }
        public void Animate(float dt, float speed, float inspectionIntensity, bool speaking) { }
        public void PlayEmote(int index) { }
        public void StopEmote() { }
        public float EmoteDuration(int index) => 0;
        public void AutomaticActing() { }
    }

    /// <summary>
    /// The order matters: the environment is reset before the scene exists, the zero-length frame
    /// runs Start without advancing time, and ResetState comes last so that each test begins with
    /// no cover, dents or gathered time.
    /// </summary>
    private static (World scene, DuvetSurface duvet) Build()
    {
        TestEnvironment.Reset();
        // In a type position World is the alias for the scene class, while World(x, y, z) below is
        // the point helper; the compiler tells them apart by context.
        var scene = new World();
        var root = new Node("ROOM 047 · after hours", null, scene);
        var duvet = DuvetSurface.Create(root, new Material { Name = "cotton" }, new Material { Name = "edging" });
        scene.RunFrame(0f); // Start
        duvet.ResetState();
        return (scene, duvet);
    }

    // World point of a duvet-space point: the duvet hangs at (0, 0, -1.95).
    private static Vector3 World(float x, float y, float z) => new(x, y, z - 1.95f);

    [Fact]
    public void Builds_the_closed_shell_and_the_piping_tube()
    {
        var (_, duvet) = Build();
        var shell = duvet.Shell!;
        Assert.Equal("Closed padded cotton shell", shell.Name);
        // Two layers of 45 * 69 vertices. Each layer has 44 * 68 cells of two triangles, and the
        // seam adds two for each of the 224 border edges: 11968 + 448 = 12416 triangles, or 37248
        // indices.
        Assert.Equal(6210, shell.VertexCount);
        Assert.Equal(37248, shell.TotalIndexCount);
        Assert.Empty(shell.GetTriangles(1));
        Assert.True(shell.Dynamic);
        // Six vertices round each of 224 border points give 1344, and six quads between
        // neighbouring rings give 224 * 36 = 8064 indices.
        Assert.Equal(1344, duvet.Piping!.VertexCount);
        Assert.Equal(8064, duvet.Piping.TotalIndexCount);
        Assert.Equal(224, duvet.Border.Length);
        // The border runs along the first row to its corner at 44, then down the last column,
        // where one row further is 44 + 45 = 89.
        Assert.Equal(new[] { 0, 43, 44, 89 }, new[] { duvet.Border[0], duvet.Border[43], duvet.Border[44], duvet.Border[45] });
        // Entry 112 is the far corner, 68 * 45 + 44 = 3104. From there the loop goes back along
        // the last row to 3060 and up the first column, ending at 45, one row short of its start,
        // so no vertex appears twice.
        Assert.Equal(new[] { 3104, 3061, 3060, 3015, 45 }, new[] { duvet.Border[112], duvet.Border[155], duvet.Border[156], duvet.Border[157], duvet.Border[223] });
        Assert.Equal(224, duvet.Border.ToArray().Distinct().Count());
        // The bottom layer lies straight below the top by the thickness.
        var v = duvet.RestVertices;
        Assert.Equal(DuvetSurface.Thickness(v[1600].X, v[1600].Z), v[1600].Y - v[1600 + 3105].Y, 5);
        Assert.Equal(new Vector2(3 * v[1600].X, 3 * v[1600].Z), shell.UV![1600 + 3105]);
        // The shell is closed: every edge is shared by exactly two triangles.
        var edges = new Dictionary<(int, int), int>();
        var t = shell.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = t[i + e], b = t[i + (e + 1) % 3];
                // Neighbouring triangles walk a shared edge in opposite directions, so the smaller
                // index goes first to make both land on one key. A count of 1 would mean a hole.
                var key = (Math.Min(a, b), Math.Max(a, b));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges.Values, c => Assert.Equal(2, c));
        // The top faces up: its normal at the middle points up.
        Assert.True(shell.Normals![22 + 45 * 34].Y > 0.9f);
        Assert.True(shell.Normals![22 + 45 * 34 + 3105].Y < -0.9f);
    }

    /// <summary>
    /// The padding thins from 68 mm in the middle to 22 mm at the side and at the head end.
    /// </summary>
    [Fact]
    public void Heights_thickness_and_weights_at_their_landmarks()
    {
        Assert.Equal(0.022f, DuvetSurface.Thickness(1.14f, 0), 5);
        Assert.Equal(0.022f, DuvetSurface.Thickness(0, -1.3f), 5);
        Assert.Equal(0.068f, DuvetSurface.Thickness(0, 0), 5);
        Assert.Equal(0.18f, DuvetSurface.LiftWeight(0, -0.42f), 5);
        // The sides roll off by 0.27 m beyond |x| 1.14; the head end does not drop.
        float mid = DuvetSurface.RestHeight(0.9f, 0.3f);
        Assert.InRange(mid - DuvetSurface.RestHeight(1.14f, 0.3f), 0.2f, 0.3f);
        Assert.InRange(DuvetSurface.RestHeight(0, -1.3f), 0.69f, 0.75f);
        Assert.InRange(DuvetSurface.RestHeight(0, -0.24f), 0.77f, 0.8f);
    }

    [Fact]
    public void Rest_shape_is_exact_with_no_cover_dents_or_clock()
    {
        var (scene, duvet) = Build();
        duvet.SetState(0, 0, false);
        scene.RunFrame(0.04f);
        Assert.True(duvet.Vertices.SequenceEqual(duvet.RestVertices));
    }

    [Fact]
    public void Gathers_frame_time_into_steps_of_at_most_a_twentieth()
    {
        var (scene, duvet) = Build();
        duvet.SetState(1, 0, false);
        scene.RunFrame(0.02f);
        // 0.02 s is too short for a step, so it stays in Pending; the second frame brings the sum
        // to 0.04 s, which is spent whole and leaves zero.
        Assert.Equal(0.02f, duvet.Pending, 5);
        Assert.True(duvet.Vertices.SequenceEqual(duvet.RestVertices), "no step yet");
        scene.RunFrame(0.02f);
        Assert.Equal(0f, duvet.Pending);
        int face = 22 + 45 * 34;
        Assert.True(duvet.Vertices[face].Y > duvet.RestVertices[face].Y + 0.05f, "lifted by the cover");
        // The layers rise by the same amount, so the cover lifts the duvet without changing its
        // thickness.
        Assert.Equal(duvet.Vertices[face].Y - duvet.RestVertices[face].Y, duvet.Vertices[face + 3105].Y - duvet.RestVertices[face + 3105].Y, 6);

        // A long frame gathers only 0.05 s: the spring moves as after one 0.05 s step.
        var (scene2, d2) = Build();
        d2.ContactImpact(1);
        scene2.RunFrame(0.2f);
        // The dent starts at depth 0, where the spring does not pull yet, so only damping acts:
        // 0.48 * e^-0.85 is about 0.205 m/s. The depth then moves with the damped velocity, 0.205
        // * 0.05, or about 0.0103 m.
        Assert.Equal(0.48f * MathF.Exp(-17 * 0.05f), d2.Velocity(0), 4);
        Assert.Equal(0.48f * MathF.Exp(-17 * 0.05f) * 0.05f, d2.Depth(0), 4);
    }

    /// <summary>
    /// The 0.02 s gathered before the freeze must be dropped, or it would count towards a step once
    /// the duvet thaws. Lift still follows the cover at once, although the vertices stay at rest.
    /// </summary>
    [Fact]
    public void Frozen_drops_gathered_time_and_never_steps()
    {
        var (scene, duvet) = Build();
        duvet.SetState(1, 0, false);
        scene.RunFrame(0.02f);
        duvet.SetState(1, 0, true);
        scene.RunFrame(0.04f);
        Assert.Equal(0f, duvet.Pending);
        Assert.True(duvet.Vertices.SequenceEqual(duvet.RestVertices));
        Assert.Equal(1f, duvet.Lift);
    }

    /// <summary>
    /// A sole 5 cm under the rest surface dents it by 5 cm, one at 10 cm is held to 8.5 cm, and one
    /// at 20 cm is too deep to count as standing on the duvet. A sole above the surface presses
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(-0.05f, 0.05f)]
    [InlineData(-0.1f, 0.085f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.01f, 0f)]
    public void Foot_soles_drive_the_dent_toward_their_depth(float below, float expected)
    {
        var (scene, duvet) = Build();
        var feet = new Feet();
        feet.Left = World(0.3f, DuvetSurface.RestHeight(0.3f, 0.5f) + below, 0.5f);
        duvet.Bind(feet);
        // Four seconds let the damped spring settle, so the depth can be compared with its target.
        for (int i = 0; i < 120; i++) scene.RunFrame(1 / 30f);
        Assert.Equal(expected, duvet.Depth(0), 3);
        Assert.Equal(0f, duvet.Depth(1));
        // The foot was given in world space; a contact at z 0.5 shows that the duvet's offset of
        // -1.95 was taken out again.
        Assert.Equal(0.5f, duvet.Contact(0).Z, 4);
        if (expected > 0)
        {
            // Turns the point into the nearest grid vertex: z 0.5 gives row 47 and x 0.3 gives
            // column 28, so the index is 45 * 47 + 28 = 2143.
            int at = 45 * (int)MathF.Round((0.5f + 1.3f) / 2.6f * 68) + (int)MathF.Round((0.3f + 1.14f) / 2.28f * 44);
            Assert.True(duvet.Vertices[at].Y < duvet.RestVertices[at].Y + 0.01f - expected * 0.8f, "pressed in under the foot");
        }
    }

    /// <summary>
    /// Both points lie 2 cm under the surface and would dent it if they were on the footprint: the
    /// first is too near the side, the second past the end at z 1.3. A body that is not ready
    /// leaves even the contact point untouched.
    /// </summary>
    [Fact]
    public void Off_the_footprint_or_without_a_ready_visitor_nothing_is_pressed()
    {
        Assert.Equal(0f, DuvetSurface.DentTarget(new Vector3(0.99f, DuvetSurface.RestHeight(0.99f, 0) - 0.02f, 0)));
        Assert.Equal(0f, DuvetSurface.DentTarget(new Vector3(0, DuvetSurface.RestHeight(0, 1.5f) - 0.02f, 1.5f)));
        var (scene, duvet) = Build();
        var feet = new Feet { Ready = false, Left = World(0, 0.6f, 0) };
        duvet.Bind(feet);
        scene.RunFrame(0.05f);
        Assert.Equal(Vector3.Zero, duvet.Contact(0));
        Assert.Equal(0f, duvet.Depth(0));
    }

    [Fact]
    public void Impacts_are_clamped_and_the_depth_stays_in_range()
    {
        var (scene, duvet) = Build();
        // The strength is clamped to 0..1 before it is scaled: -1 adds no speed and 2 counts as 1,
        // giving 0.48 m/s.
        duvet.ContactImpact(-1);
        Assert.Equal(0f, duvet.Velocity(0));
        duvet.ContactImpact(2);
        Assert.Equal(0.48f, duvet.Velocity(0), 6);
        // Piles up far more speed than the dent can use, so the depth has to run into its limit of
        // 0.1 m and must not pass it or swing below zero.
        for (int i = 0; i < 20; i++) duvet.ContactImpact(2);
        float deepest = 0;
        for (int i = 0; i < 60; i++)
        {
            scene.RunFrame(0.05f);
            Assert.InRange(duvet.Depth(0), 0f, 0.1f);
            deepest = MathF.Max(deepest, duvet.Depth(0));
        }
        Assert.Equal(0.1f, deepest, 5);
    }

    [Fact]
    public void Surface_height_ignores_cover_and_matches_the_rest_function()
    {
        var (scene, duvet) = Build();
        duvet.SetState(1, 3, false);
        scene.RunFrame(0.05f);
        // The height comes from x and z alone, so points above and below the duvet get the same
        // answer, and the raised cover does not change it. Beyond the edge the rest function still
        // answers.
        Assert.Equal(DuvetSurface.RestHeight(0, 0), duvet.SurfaceAt(World(0, 5, 0)), 5);
        Assert.Equal(DuvetSurface.RestHeight(0, 0), duvet.SurfaceAt(World(0, -3, 0)), 5);
        Assert.Equal(DuvetSurface.RestHeight(2.5f, 3), duvet.SurfaceAt(World(2.5f, 0, 3)), 5);
    }

    [Fact]
    public void Piping_follows_the_rim_eight_millimetres_round()
    {
        var (scene, duvet) = Build();
        duvet.SetState(1, 0, false);
        scene.RunFrame(0.05f);
        var rim = duvet.Vertices[duvet.Border[30]];
        var ring = duvet.PipeVertices.Slice(30 * 6, 6).ToArray();
        // The tube's centre runs 1 cm below the rim vertex. It is checked with the cover raised,
        // so the piping must have been moved together with the shell.
        var centre = rim - new Vector3(0, 0.01f, 0);
        Assert.All(ring, p => Assert.Equal(0.008f, Vector3.Distance(p, centre), 5));
    }

    [Fact]
    public void Reset_returns_to_rest_and_a_step_allocates_nothing()
    {
        var (scene, duvet) = Build();
        var feet = new Feet { Left = World(0.2f, DuvetSurface.RestHeight(0.2f, 0.4f) - 0.04f, 0.4f), Right = World(-0.2f, DuvetSurface.RestHeight(-0.2f, 0.2f) - 0.03f, 0.2f) };
        duvet.Bind(feet);
        duvet.SetState(0.7f, 2, false);
        // Runs some frames first, so that one-time allocations are over before the measurement
        // starts.
        for (int i = 0; i < 10; i++) scene.RunFrame(1 / 30f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls Step directly, which keeps whatever the scene loop allocates out of the count.
        for (int i = 0; i < 10; i++) duvet.Step(1 / 30f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Unbinds the feet before the reset, so they cannot press new dents afterwards.
        duvet.Bind(null);
        duvet.ResetState();
        Assert.Equal(0f, duvet.Depth(0));
        Assert.Equal(0f, duvet.Cover);
        Assert.True(duvet.Vertices.SequenceEqual(duvet.RestVertices));
    }

    [Fact]
    public void A_scene_supplied_duvet_adopts_its_mesh_and_one_without_a_mesh_stays_still()
    {
        TestEnvironment.Reset();
        var scene = new World();
        var root = new Node("room", null, scene);
        var built = DuvetSurface.Create(root, new Material(), new Material());
        var mesh = built.Shell!;
        var supplied = new Node("supplied", null, scene);
        // The mesh must be in place before the first frame, because the duvet looks for it when it
        // starts. The empty node has none, so its duvet keeps a null shell and gathers no time.
        supplied.AddComponent<MeshRenderer>().Mesh = mesh;
        var adopted = supplied.AddComponent<DuvetSurface>();
        var empty = new Node("empty", null, scene).AddComponent<DuvetSurface>();
        scene.RunFrame(0f);
        adopted.SetState(1, 0, false);
        empty.SetState(1, 0, false);
        scene.RunFrame(0.05f);
        Assert.Same(mesh, adopted.Shell);
        Assert.True(adopted.Vertices[22 + 45 * 34].Y > adopted.RestVertices[22 + 45 * 34].Y + 0.05f);
        Assert.Null(empty.Shell);
        Assert.Equal(0f, empty.Pending);
    }
}
