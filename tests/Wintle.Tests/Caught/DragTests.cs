/*
 * Drives the drag, the dragged body's data and the restraint view in a bedroom built by
 * BedroomBuilder, with counting fakes for the actor and the sound. Where a room is needed, the
 * order is TestEnvironment.Reset, a new Scene, then the room. The drag tests step Tick by hand and
 * compare camera, visitor, body and counters with DragPlan's curves. The data tests damage
 * generated JSON and expect TryRead to refuse it. The restraint tests call Present with chosen
 * oxygen, time, effort and coverage, then measure cloth, hands and camera.
 */
using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Forge.Player;
using Wintle.Game.Caught;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Visitor.Performance;
using Xunit;

namespace Wintle.Tests.Caught;

/// <summary>
/// Poses nothing: it gives a fixed head position and counts calls, so a test can tell how often the
/// drag was begun.
/// </summary>
internal sealed class FakeDragActor : IDragActor
{
    public Vector3 HeadPosition => new(0, 1.55f, 0);
    public int Begins, Steps;
    public void BeginDragPose() => Begins++;
    public void PerformDrag(float seconds, Vector3 leftAnkle, Vector3 rightAnkle, Vector3 eye) => Steps++;
}

/// <summary>
/// Counts the one-off cues, so a landing or impact that sounds twice shows up as a 2. The cloth and
/// daze calls are ignored.
/// </summary>
internal sealed class FakeDragSound : IDragSound
{
    public int Steps, Landings, Impacts, Ends;
    public void DragStep(Vector3 position) => Steps++;
    public void DragCloth(float seconds, float distance, Vector3 position) { }
    public void DragLanding(Vector3 position) => Landings++;
    public void DragImpact(Vector3 position) => Impacts++;
    public void EndDrag() => Ends++;
    public void FailureDaze(float value) { }
}

public sealed class DragTests
{
    /// <summary>
    /// Builds a new scene, room and drag for each call. The body is passed as a factory, so
    /// DragExecution decides when to build it and tests read it from drag.Body after Begin.
    /// </summary>
    private static (DragExecution Drag, RoomRig Room, FakeDragActor Actor, FakeDragSound Sound) Rig()
    {
        TestEnvironment.Reset();
        // The scene is not kept in a variable; the body's factory reaches it through
        // room.Node.Scene.
        _ = new Wintle.Engine.Scene.Scene();
        var room = BedroomBuilder.Create();
        var actor = new FakeDragActor();
        var sound = new FakeDragSound();
        // The generated body goes through its JSON form and TryRead, and a refusal puts its reason
        // into the failure message.
        Assert.True(DragBodyData.TryRead(DragBodyGenerator.Build().ToJson(), out var data, out var fault), fault);
        var drag = new DragExecution(room, actor, sound, () => new DraggedBody(data, room.Bedding, room.Node.Scene!));
        return (drag, room, actor, sound);
    }

    [Fact]
    public void The_drag_starts_at_the_pillow_and_its_impacts_fire_once_even_across_long_steps()
    {
        var (drag, room, actor, sound) = Rig();
        // Taken before Begin, because the drag sets its own near plane of 0.04 and Hide must bring
        // this value back.
        float near = room.Eyes.NearClip;
        drag.Begin();
        // A step of zero length applies the pose for time 0 without moving the clock.
        drag.Tick(0f);
        Assert.Equal(0.04f, room.Eyes.NearClip);
        Assert.True(Vector3.Distance(new Vector3(0, 1.12f, -2.6f), room.Eyes.Node.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -0.43f), room.Visitor.Position) < 1e-4f);
        Assert.True(drag.Body!.Visible);

        while (drag.Time < 6.1f) drag.Tick(0.05f);
        // The loop stops at the first step at or past 6.1 s, still short of the landing. The next
        // step of 0.4 s carries the clock to about 6.5 s, so the landing falls inside a step and
        // not on its edge.
        Assert.Equal(0, drag.ImpactCount);
        drag.Tick(0.4f);                       // jumps past the landing
        Assert.True(drag.Impact);
        // The landing counts as impact one with strength 0.48; the chest stamp below is number two
        // with strength 1.
        Assert.Equal((1, 0.48f), (drag.ImpactCount, drag.ImpactStrength));
        while (drag.Time < 9.2f) drag.Tick(0.05f);
        Assert.Equal((2, 1f), (drag.ImpactCount, drag.ImpactStrength));
        while (!drag.Done) drag.Tick(0.05f);
        // Checked after the drag has run to its end, so a cue repeated by a later tick would be
        // caught as well.
        Assert.Equal((1, 1), (sound.Landings, sound.Impacts));
        // One footfall for every 0.28 m she moves, the first index only arming the count.
        int expected = (int)MathF.Floor((DragPlan.Travel(drag.Time) + DragPlan.Advance(drag.Time)) / DragExecution.StepLength + 0.00001f);
        // At the end of the drag DragPlan gives 2.24 m of travel and 1.12 m of advance, together
        // 3.36 m; divided by 0.28 that makes 12 footfalls. The small addend keeps a quotient a
        // hair under 12 from being floored to 11.
        Assert.Equal(expected, sound.Steps);

        drag.Hide();
        Assert.Equal(near, room.Eyes.NearClip);
        Assert.False(drag.Body!.Visible);

        var body = drag.Body;
        // A second Begin after Hide must restart the clock and reuse the body already built, which
        // is why the instance is compared and not only its state.
        drag.Begin();
        Assert.Same(body, drag.Body);
        Assert.Equal(0f, drag.Time);
        Assert.Equal(2, actor.Begins);
    }

    [Fact]
    public void Reduced_motion_removes_the_shake_but_keeps_the_roll()
    {
        foreach (bool reduced in new[] { false, true })
        {
            var (drag, room, _, _) = Rig();
            // Set takes all the options together, so the current values are passed back and only
            // reduced motion changes.
            ExperienceOptions.Set(ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity, reduced, ExperienceOptions.FrameRate);
            drag.Begin();
            while (drag.Time < DragPlan.ImpactTime + 0.02f) drag.Tick(0.02f);
            // DragPlan.Eye is the planned path without shake, so what is left after subtracting it
            // is the shake alone. The loop has stopped just past the impact, 0.02 s or slightly
            // more, while the shake is still strong.
            var offset = room.Eyes.Node.Position - DragPlan.Eye(drag.Time);
            if (reduced) Assert.True(offset.Length() < 1e-5f);
            else Assert.True(offset.Length() > 1e-3f);
            var roll = Wintle.Engine.Mathematics.SpaceMath.ToEuler(room.Eyes.Node.Rotation).Z;
            // Checked in both passes, outside the branch above: reduced motion may take away the
            // displacement but not the roll.
            Assert.True(MathF.Abs(Wintle.Engine.Mathematics.SpaceMath.DeltaAngle(0, roll)) > 5f, "roll " + roll);
            // The options are process-wide, so reduced motion is switched off again for the tests
            // that follow.
            ExperienceOptions.Set(ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity, false, ExperienceOptions.FrameRate);
        }
    }

    [Fact]
    public void The_body_keeps_its_legs_joined_to_the_ankle_targets()
    {
        var (drag, _, _, _) = Rig();
        drag.Begin();
        // The times must rise, because one drag runs through all of them and Tick only moves it
        // forward.
        foreach (float t in new[] { 0.5f, 3f, 6.5f, 9.5f })
        {
            while (drag.Time < t) drag.Tick(0.05f);
            foreach (bool left in new[] { true, false })
                Assert.True(Vector3.Distance(DragPlan.Ankle(drag.Time, left), drag.Body!.Ankle(left)) < 0.02f, $"ankle at {t}");
        }
    }
}

public sealed class DragBodyDataTests
{
    /// <summary>
    /// Builds a new body for each case, so one kind of damage cannot leak into another. ToJson
    /// writes the changed data out, and the refusal is left to TryRead.
    /// </summary>
    private static string Mutate(Action<DragBodyData> change)
    {
        var data = DragBodyGenerator.Build();
        change(data);
        return data.ToJson();
    }

    [Fact]
    public void The_forged_body_reads_and_lies_as_the_drag_expects()
    {
        Assert.True(DragBodyData.TryRead(DragBodyGenerator.Build().ToJson(), out var data, out var fault), fault);
        Assert.Equal(DragBodyData.JointCount, data.joints.Length);
        // Joint 0 is the origin. Joints 3 and 6 lie on the two legs, told apart by the sign of x.
        Assert.Equal(Vector3.Zero, data.joints[0].ToVector());
        Assert.True(data.joints[3].z > 0.7f && data.joints[6].z > 0.7f, "legs toward +z");
        Assert.True(data.joints[3].x > 0 && data.joints[6].x < 0, "the left leg on +x");
        Assert.InRange(data.vertices.Length, 500, 20000);
    }

    /// <summary>
    /// Each row is a label, used as the failure message, and the text to refuse. Joint indices run
    /// from 0 to 7, so 8 is the first one out of range, just as vertices.Length is for a triangle;
    /// dropping one triangle index leaves a count that three does not divide. The patterns replace
    /// each plain number behind a "y" key. A bare NaN is not valid JSON, while the quoted one is
    /// well formed and has to be refused for its value.
    /// </summary>
    public static IEnumerable<object[]> Damaged() => new[]
    {
        new object[] { "a missing joint", Mutate(d => d.joints = d.joints[..7]) },
        new object[] { "weight index 8", Mutate(d => d.weights[5].indices[0] = 8) },
        new object[] { "a NaN vertex", System.Text.RegularExpressions.Regex.Replace(Mutate(_ => { }), "\"y\":[-0-9.eE+]+", "\"y\":NaN") },
        new object[] { "a named NaN", System.Text.RegularExpressions.Regex.Replace(Mutate(_ => { }), "\"y\":[-0-9.eE+]+", "\"y\":\"NaN\"") },
        new object[] { "a triangle past the end", Mutate(d => d.triangles[0] = d.vertices.Length) },
        new object[] { "a stray index", Mutate(d => d.triangles = d.triangles[..^1]) },
        new object[] { "too few weights", Mutate(d => d.weights = d.weights[..^1]) },
        new object[] { "not JSON", "{\"vertices\":[" },
        new object[] { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_bodies_are_refused_with_a_reason(string what, string text)
    {
        // Refusal means a false return and a reason in fault; an exception from TryRead would fail
        // the test too.
        Assert.False(DragBodyData.TryRead(text, out _, out var fault), what);
        Assert.False(string.IsNullOrEmpty(fault));
    }
}

public sealed class RestraintViewTests
{
    [Fact]
    public void Disposing_the_dragged_body_and_the_restraint_view_destroys_their_meshes_materials_and_posed_copies()
    {
        TestEnvironment.Reset();
        _ = new Wintle.Engine.Scene.Scene();
        var room = BedroomBuilder.Create();
        Assert.True(DragBodyData.TryRead(DragBodyGenerator.Build().ToJson(), out var data, out var fault), fault);
        var body = new DraggedBody(data, room.Bedding, room.Node.Scene!);
        var view = new RestraintView(room.Eyes);
        // The body and the view own the same kinds of resources, so one loop runs the same checks
        // on both pairs of root and Dispose.
        foreach (var (root, dispose) in new (Wintle.Engine.Scene.Node, Action)[] { (body.Root, body.Dispose), (view.Root, view.Dispose) })
        {
            // Everything is collected into lists before Dispose, because the checks below need the
            // objects after their root has been destroyed.
            var renderers = root.GetComponentsInChildren<Wintle.Engine.Rendering.MeshRenderer>();
            var materials = renderers.SelectMany(r => r.Materials).Distinct().ToList();
            var posed = root.GetComponentsInChildren<Wintle.Engine.Models.SkinnedMeshRenderer>().Select(s => s.PosedMesh).ToList();
            // Assert.All passes on an empty list, so this makes sure that there are posed copies
            // to check.
            Assert.NotEmpty(posed);
            dispose();
            Assert.True(root.IsDestroyed);
            Assert.All(materials, m => Assert.True(m.IsDestroyed, m.Name));
            Assert.All(posed, m => Assert.True(m.IsDestroyed, m.Name));
        }
        Assert.True(body.Mesh.IsDestroyed);
        Assert.True(view.Mesh.IsDestroyed);
    }

    [Fact]
    public void Coverage_slides_the_cloth_in_and_full_coverage_draws_only_the_near_layer()
    {
        TestEnvironment.Reset();
        _ = new Wintle.Engine.Scene.Scene();
        var room = BedroomBuilder.Create();
        var eyes = room.Eyes;
        int mask = eyes.CullingMask;
        float near = eyes.NearClip;
        var view = new RestraintView(eyes);
        // Hide before any Present must leave the camera's mask and near plane as they were.
        view.Hide();
        Assert.Equal((mask, near), (eyes.CullingMask, eyes.NearClip));
        Assert.Equal(425, view.Mesh.VertexCount);
        Assert.Equal(2304, view.Mesh.Triangles.Length);

        // At coverage 0 the view is already visible: the cloth waits 0.68 below its final place,
        // the near plane is drawn in to 0.012, and the room is still rendered.
        view.Present(100, 0, 0, 0);
        Assert.True(view.Visible);
        Assert.Equal(-0.68f, view.Cloth.LocalPosition.Y, 4);
        Assert.Equal(mask, eyes.CullingMask);
        Assert.Equal(0.012f, eyes.NearClip);
        float lowHand = view.LeftHand.Node.LocalPosition.Y;

        // Just short of full coverage the camera must still draw the room, since the cloth has not
        // quite arrived. Only the next call, with exactly 1, may switch to the near layer.
        view.Present(100, 0, 0, 0.994f);
        Assert.Equal(mask, eyes.CullingMask);
        view.Present(100, 0, 0, 1f);
        Assert.Equal(RestraintView.NearOnlyMask, eyes.CullingMask);
        Assert.Equal(0f, view.Cloth.LocalPosition.Y, 3);
        Assert.True(view.LeftHand.Node.LocalPosition.Y > lowHand + 0.25f);

        // A press closes the gap between the fingertips and the cloth.
        view.Present(50, 1, 0f, 1f);
        // Both calls use the same oxygen, time and coverage, so effort alone accounts for the
        // change in the gap.
        float resting = Gap(view);
        view.Present(50, 1, 1f, 1f);
        float pressing = Gap(view);
        Assert.InRange(resting, 0.01f, 0.04f);
        // Pressing must close the gap by at least 0.01, and the fingertips may pass the cloth by
        // no more than 0.005.
        Assert.InRange(pressing, -0.005f, resting - 0.01f);

        view.Hide();
        Assert.Equal((mask, near), (eyes.CullingMask, eyes.NearClip));
        Assert.False(view.Visible);
    }

    /// <summary>
    /// Distance along the view's z axis from the foremost of five fingertips to the cloth. With the
    /// cloth node at z 0 and that tip at 0.24, the gap is 0.02; a negative result means the tip is
    /// through the cloth.
    /// </summary>
    private static float Gap(RestraintView view)
    {
        var toRoot = Inverse(view.Root);
        float tip = Enumerable.Range(0, 5).Max(f => Vector3.Transform(view.LeftHand.FingerTip(f), toRoot).Z);
        return 0.26f + view.Cloth.LocalPosition.Z - tip;
    }

    /// <summary>
    /// Turns world points, such as the fingertips, into the node's own space, so that the camera's
    /// position and rotation drop out of the measurement.
    /// </summary>
    private static System.Numerics.Matrix4x4 Inverse(Wintle.Engine.Scene.Node node)
    {
        System.Numerics.Matrix4x4.Invert(node.LocalToWorld, out var m);
        return m;
    }
}

public sealed class RestraintHandTests
{
    /// <summary>
    /// The rows cover rest, full effort and empty oxygen, because the hands must keep this attitude
    /// in each of these states.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(40f, 1f)]
    [InlineData(0f, 0.3f)]
    public void Pushing_hands_show_their_backs_with_the_thumbs_beside_the_index(float oxygen, float effort)
    {
        TestEnvironment.Reset();
        _ = new Wintle.Engine.Scene.Scene();
        var room = BedroomBuilder.Create();
        var view = new RestraintView(room.Eyes);
        view.Present(oxygen, 1, effort, 1f);
        var ahead = room.Eyes.Node.Forward;
        foreach (var hand in new[] { view.LeftHand, view.RightHand })
        {
            // The hand models hold their palms toward -z.
            var palm = Vector3.Normalize(hand.MeshObject!.TransformDirection(-Vector3.UnitZ));
            // A dot product of 0.8 allows the palm to turn about 37 degrees away from straight
            // ahead.
            Assert.True(Vector3.Dot(palm, ahead) > 0.8f, $"{hand.Node.Name}: the palm faces {palm}, not the cloth ahead");
            // ... and point their fingers along +y: the thumb runs up beside them.
            var fingers = Vector3.Normalize(hand.MeshObject.TransformDirection(Vector3.UnitY));
            // The thumb's direction is taken from joint 12 to joint 14.
            var thumb = Vector3.Normalize(hand.Joints[14].Position - hand.Joints[12].Position);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // returns NaN and the comparison below would fail; hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(fingers, thumb), -1, 1)) * 180 / MathF.PI;
            Assert.True(angle < 35, $"{hand.Node.Name}: the thumb stands {angle:0} degrees off the fingers");
        }
    }
}
