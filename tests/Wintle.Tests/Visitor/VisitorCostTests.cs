/*
 * Measures what the visitor costs per frame in time and managed memory. Times only go to the test
 * output; the assertions cover loading and allocated bytes, which must be exactly zero. Both tests
 * keep one order: load a VisitorRig, run warm-up steps so that first-use allocations fall outside
 * the window, read the allocation counter, loop, and read it again before printing. One test
 * measures whole rig steps, the other separates the acting graph from the garment springs.
 */
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Wintle.Tests.Visitor;

public sealed class VisitorCostTests
{
    private readonly ITestOutputHelper output;

    public VisitorCostTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Steady_walking_steps_allocate_nothing()
    {
        var watch = Stopwatch.StartNew();
        var rig = new VisitorRig();
        rig.Load();
        output.WriteLine($"load to Ready: {watch.Elapsed.TotalMilliseconds:0.0} ms (first in this process)");
        Assert.True(rig.Body.Ready);

        // Four simulated seconds run before the baseline. Speaking is on for 40 of each 90 steps,
        // so the warm-up passes through both states and the changes between them.
        for (int i = 0; i < 240; i++) rig.Step(1 / 60f, 0.72f, 0.3f, i % 90 < 40);
        // The counter covers the calling thread only; allocations made on other threads would not
        // show here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        const int frames = 600;
        for (int i = 0; i < frames; i++) rig.Step(1 / 60f, 0.72f, 0.3f, i % 90 < 40);
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        // Read before the WriteLine below, because building its string allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"step with skinning, morphs and springs: {ms:0.000} ms a frame, {allocated} bytes over {frames} frames");
        Assert.Equal(0, allocated);

        // The late update alone: expressions, springs, then skinning and morphs of every mesh.
        watch.Restart();
        for (int i = 0; i < frames; i++) rig.Scene.RunFrame(1 / 60f);
        output.WriteLine($"frame without the body step (expressions, springs, skinning, morphs): {watch.Elapsed.TotalMilliseconds / frames:0.000} ms; vertices {rig.Body.Avatar!.SkinnedRenderers.Sum(r => r.SharedMesh.VertexCount)}");

        watch.Restart();
        var again = new VisitorRig();
        again.Load();
        output.WriteLine($"load to Ready, warm: {watch.Elapsed.TotalMilliseconds:0.0} ms");
    }
}

public sealed class ActingCostTests
{
    private readonly ITestOutputHelper output;

    public ActingCostTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Acting_and_springs_allocate_nothing_per_step()
    {
        var rig = new VisitorRig();
        rig.Load();
        var body = rig.Body;
        var acting = (Wintle.Game.Visitor.VavEzazuvi.ActingPart)body.Acting;
        var runtime = ((Wintle.Game.Visitor.VavEzazuvi.GarmentsPart)body.Garments).Runtime!;
        var phone = new System.Numerics.Vector3(0, 1, -2.3f);
        rig.Anchor.Position = new System.Numerics.Vector3(0.9f, 0, -0.8f);
        body.PlayEmote(1);
        const int steps = 2000;
        // The three cases share one rig, so each starts from the state the previous one left. The
        // emote is started once, ahead of the first.
        foreach (var (what, speed, inspecting) in new[] { ("idle and emote", 0f, false), ("walking", 0.72f, false), ("inspecting", 0f, true) })
        {
            for (int i = 0; i < 120; i++) Step();
            // Both stopwatches are heap objects, so they are created before the baseline is read.
            var graph = new Stopwatch();
            var springs = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++)
            {
                // ApplyPose and SetInspection lie outside both stopwatches but inside the
                // allocation window, so an allocation in either fails the test.
                body.ApplyPose(i * 0.1f, speed > 0 ? 1 : 0);
                graph.Start();
                acting.Evaluate(1 / 60f, speed, 0.3f, i % 120 < 50);
                graph.Stop();
                springs.Start();
                runtime.Process(1 / 60f);
                springs.Stop();
                if (inspecting) body.SetInspection(Wintle.Game.Night.VisitorPatrol.Motion.Watch, 3 + i / 60f, phone, false, 1 / 60f, 20);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"{what}: graph {graph.Elapsed.TotalMilliseconds / steps:0.0000} ms, springs {springs.Elapsed.TotalMilliseconds / steps:0.0000} ms a step, {allocated} bytes over {steps} steps");
            Assert.Equal(0, allocated);

            void Step()
            {
                if (inspecting) body.SetInspection(Wintle.Game.Night.VisitorPatrol.Motion.Watch, 3, phone, false, 1 / 60f, 20);
                rig.Step(1 / 60f, speed);
            }
        }
    }
}
