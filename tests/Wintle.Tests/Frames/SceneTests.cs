/*
 * Pins down the frame contract of the scene: lifecycle order, activity, error containment,
 * routines, async continuations, transforms and allocation. Small private components record what
 * the scene calls on them, and tests step time by hand with RunFrame, then compare the record. A
 * World is constructed before the nodes, which join it without naming it. Recorder's list is
 * static and shared, so a test clears it before the calls it wants to judge.
 */
using System.Collections;
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Frames;

public sealed class SceneTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static so that several recorders write into one sequence, which is what makes order
        /// between components visible.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        public int Order;
        public override int UpdateOrder => Order;
        protected override void Awake() => Calls.Add(Tag + ".awake");
        protected override void OnEnable() => Calls.Add(Tag + ".enable");
        protected override void Start() => Calls.Add(Tag + ".start");
        protected override void Update() => Calls.Add(Tag + ".update");
        protected override void LateUpdate() => Calls.Add(Tag + ".late");
        protected override void OnDisable() => Calls.Add(Tag + ".disable");
        protected override void OnDestroy() => Calls.Add(Tag + ".destroy");
    }

    private sealed class Counter : Component
    {
        public int N;
        protected override void Update() => N++;
        protected override void LateUpdate() => N++;
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so Updates shows how often the scene still called a component
        /// that fails.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    private sealed class RoutineHost : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Yields once for the end of the frame and once for the next frame; the frame numbers in
        /// the log show where it resumed.
        /// </summary>
        public IEnumerator Body()
        {
            Log.Add("start");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end of frame " + Time.FrameCount);
            yield return null;
            Log.Add("next frame " + Time.FrameCount);
        }
        protected override void LateUpdate() => Log.Add("late " + Time.FrameCount);
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        TestEnvironment.Reset();
        Recorder.Calls.Clear();
        var scene = new World();
        var a = new Node("a").AddComponent(new Recorder { Tag = "a", Order = 5 });
        var b = new Node("b").AddComponent(new Recorder { Tag = "b", Order = -5 });
        // Awake and enable run inside AddComponent, before any frame. The initialisers have
        // already set Tag by then, so the entries carry the right name.
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        scene.RunFrame(0.016f);
        // Start follows creation order here, while Update and LateUpdate follow UpdateOrder: b at
        // -5 goes before a at 5 although a was added first.
        Assert.Equal(new[] { "a.start", "b.start", "b.update", "a.update", "b.late", "a.late" }, Recorder.Calls);

        Recorder.Calls.Clear();
        scene.Destroy(a.Node);
        // Destroy disables at once and hides the node from Find, but OnDestroy is held back until
        // the next frame has finished its late updates.
        Assert.Equal(new[] { "a.disable" }, Recorder.Calls);
        Assert.Null(scene.Find("a"));
        Recorder.Calls.Clear();
        scene.RunFrame(0.016f);
        Assert.Equal(new[] { "b.update", "b.late", "a.destroy" }, Recorder.Calls);
    }

    [Fact]
    public void Activity_propagates_to_children_and_components()
    {
        TestEnvironment.Reset();
        Recorder.Calls.Clear();
        var scene = new World();
        var parent = new Node("parent");
        var child = new Node("child", parent);
        child.AddComponent(new Recorder { Tag = "c" });
        // Drops the awake and enable entries from setup, so the later checks see just what
        // SetActive causes.
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent leaves the child's own flag alone; only the combined state
        // changes, which is why the child comes back when the parent does.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c.disable" }, Recorder.Calls);
        scene.RunFrame(0.016f);
        Assert.DoesNotContain("c.update", Recorder.Calls);
        parent.SetActive(true);
        Assert.Contains("c.enable", Recorder.Calls);
        Assert.Same(child, scene.Find("child"));
        Assert.Same(child, parent.Find("child"));
    }

    [Fact]
    public void An_escaping_error_is_logged_and_the_frame_goes_on()
    {
        TestEnvironment.Reset();
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Log.Written is static, so the listener is removed in the finally block; otherwise it
        // would go on collecting errors from later tests.
        Log.Written += Listen;
        try
        {
            var scene = new World();
            var t = new Node("bad").AddComponent<Thrower>();
            Recorder.Calls.Clear();
            new Node("good").AddComponent(new Recorder { Tag = "g", Order = 10 });
            for (int i = 0; i < 30; i++) scene.RunFrame(0.016f);
            // Throwing neither removes nor disables the component: all 30 frames call it again,
            // and the healthy neighbour gets its 30 updates too.
            Assert.Equal(30, t.Updates);
            Assert.Equal(30, Recorder.Calls.Count(c => c == "g.update"));
            // Once with its reason and where it escaped, not once a frame.
            var line = Assert.Single(errors);
            Assert.True(line.Contains("boom") && line.Contains("Update of Thrower") && line.Contains("at "), line);
            // The caught count keeps rising with repeats even though the log line appears once.
            Assert.Equal(30, scene.Faults.Caught);
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void The_guard_logs_each_place_and_reason_once_and_tells_whether_the_piece_ran()
    {
        TestEnvironment.Reset();
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += Listen;
        try
        {
            var guard = new FaultGuard();
            int ran = 0;
            for (int i = 0; i < 5; i++)
            {
                Assert.False(guard.Run("Autosave", i, static n => throw new KeyNotFoundException("at")));
                // Run returns true when the piece finished. Alternating it with the failing one
                // shows that a fault does not block other work.
                Assert.True(guard.Run("Escape", 0, _ => ran++));
            }
            // Same place with a new reason, then a known reason at a new place: both count as new
            // and are logged.
            Assert.False(guard.Run("Autosave", 0, static _ => throw new InvalidOperationException("full")));
            Assert.False(guard.Run("World step", 0, static _ => throw new KeyNotFoundException("at")));
            Assert.Equal(5, ran);
            // Three distinct pairs of place and reason: Autosave with KeyNotFoundException,
            // Autosave with InvalidOperationException, and World step with KeyNotFoundException.
            Assert.Equal(3, errors.Count);
            Assert.StartsWith("Autosave: System.Collections.Generic.KeyNotFoundException: at", errors[0]);
            // Five from the loop plus the two single failures; repeats count here.
            Assert.Equal(7, guard.Caught);
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void Routines_resume_at_the_end_of_the_frame_and_one_frame_later()
    {
        TestEnvironment.Reset();
        var scene = new World();
        var host = new Node("r").AddComponent<RoutineHost>();
        // One frame runs before the routine starts, so the log opens with "late 1" and the
        // routine's frames are 2 and 3.
        scene.RunFrame(0.016f);
        host.StartRoutine(host.Body());
        scene.RunFrame(0.016f);
        scene.RunFrame(0.016f);
        // The end-of-frame wait resumes after LateUpdate of frame 2, whereas yielding null resumes
        // before LateUpdate of frame 3.
        Assert.Equal(new[] { "late 1", "start", "late 2", "end of frame 2", "next frame 3", "late 3" }, host.Log);
    }

    [Fact]
    public void Async_work_resumes_on_the_frame_thread_when_the_context_is_pumped()
    {
        TestEnvironment.Reset();
        var scene = new World();
        int thread = Environment.CurrentManagedThreadId;
        var steps = new List<string>();
        var gate = new TaskCompletionSource();
        async Task Load()
        {
            steps.Add("before");
            await gate.Task;
            steps.Add(Environment.CurrentManagedThreadId == thread ? "after on main" : "after elsewhere");
        }
        Task load = Task.CompletedTask;
        // Starting Load inside the scene's context lets its await capture that context, which is
        // what brings the continuation back to this thread.
        scene.RunInContext(() => load = Load());
        var setter = new Thread(() => gate.SetResult());
        setter.Start();
        // After Join the gate is certainly set, yet the step list is unchanged: the continuation
        // was queued and did not run on the setter's thread.
        setter.Join();
        Assert.Equal(new[] { "before" }, steps);
        scene.RunFrame(0.016f);
        Assert.Equal(new[] { "before", "after on main" }, steps);
        Assert.True(load.IsCompleted);
    }

    [Fact]
    public void World_transforms_follow_parents()
    {
        TestEnvironment.Reset();
        _ = new World();
        var p = new Node("p") { LocalPosition = new Vector3(1, 0, 0), LocalRotation = SpaceMath.Euler(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var c = new Node("c", p) { LocalPosition = new Vector3(0, 0, 1) };
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees about y to (2, 0, 0), then
        // moved by the parent's (1, 0, 0), giving (3, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Position) < 1e-4f);
        c.Position = new Vector3(1, 1, 0);
        // The inverse path: (1, 1, 0) less the parent's (1, 0, 0) is (0, 1, 0), which the turn
        // about y leaves alone and the scale of 2 halves.
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0), c.LocalPosition) < 1e-4f);
        p.LocalPosition = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), c.Position) < 1e-4f);
        c.Rotation = Quaternion.Identity;
        Assert.True(SpaceMath.Angle(Quaternion.Identity, c.Rotation) < 0.01f);
        // With world rotation now identity, the inherited scale of 2 still turns a world offset of
        // 2 into a local 1.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), c.InverseTransformPoint(c.Position + new Vector3(0, 0, 2))) < 1e-4f);
        var d = new Node("d");
        d.SetParent(p, true);
        // Passing true keeps the world position, so the local values must absorb the parent's
        // rotation and scale.
        Assert.True(Vector3.Distance(Vector3.Zero, d.Position) < 1e-4f);
        Assert.Equal(1, d.SiblingIndex);
        d.SetAsFirstSibling();
        Assert.Same(d, p.GetChild(0));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        TestEnvironment.Reset();
        var scene = new World();
        for (int i = 0; i < 50; i++) new Node("n" + i).AddComponent<Counter>();
        var host = new HeadlessHost(scene);
        // Warm-up frames take first-time costs, such as Start calls and buffers growing, out of
        // the measurement.
        host.Run(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The limit is a total for 100 frames of 50 components, about 10 bytes a frame, so even
        // one small object per frame would exceed it.
        Assert.True(after - before < 1024, $"{after - before} bytes over 100 frames");
    }
}
