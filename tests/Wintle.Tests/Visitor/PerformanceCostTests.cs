/*
 * Plays each kind of performance pose 400 times over its length on one shared rig and asserts that
 * the calling thread allocates no managed memory; the time per step is only reported. The kinds
 * run in sequence on the same body, after Enter has prepared the pose they start from.
 */
using System.Diagnostics;
using Wintle.Game.Caught;
using Wintle.Game.Visitor;
using Wintle.Game.Visitor.Performance;
using Xunit;
using Xunit.Abstractions;

namespace Wintle.Tests.Visitor;

public sealed class PerformanceCostTests : IClassFixture<PerformanceRigFixture>
{
    private readonly PerformanceRig rig;
    private readonly ITestOutputHelper output;

    public PerformanceCostTests(PerformanceRigFixture fixture, ITestOutputHelper output)
    {
        rig = fixture.Rig;
        rig.Scene.MakeCurrent();
        this.output = output;
    }

    [Fact]
    public void Every_performance_step_allocates_nothing()
    {
        rig.Enter();
        var body = rig.Body;
        var duvet = rig.Duvet;
        var kinds = new (string Name, Action<float> Step, float Length)[]
        {
            ("bed entry", t => body.PerformBedEntry(t), VavEzazuvi.BedEntryDuration),
            ("finishing", t => body.PerformFinishing(71 + 30 * t, Math.Min(1, t / 0.35f), duvet), 11 / 3f),
            ("stomp", t => body.PerformStomp(StompPlan.At(t), duvet), StompPlan.Duration),
            ("seated restraint", t => body.PerformSeatedRestraint(Math.Min(1, t / 2), t > 3 ? 0.5f : 0, duvet, t), 6f),
            ("drag", t => body.PerformDrag(t, DragPlan.Ankle(t, true), DragPlan.Ankle(t, false), DragPlan.Eye(t)), DragPlan.Duration),
        };
        foreach (var (name, step, length) in kinds)
        {
            // The drag needs its starting pose taken once, so this stays outside the measured
            // loop.
            if (name == "drag") body.BeginDragPose();
            // Three unmeasured passes let one-time costs, such as JIT compilation, happen before
            // the counting starts.
            for (int warm = 0; warm < 3; warm++)
                for (float t = 0; t < length; t += 0.05f) step(t);
            const int steps = 400;
            var watch = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            for (int i = 0; i < steps; i++) step(length * i / steps);
            double ms = watch.Elapsed.TotalMilliseconds / steps;
            // The counter is read before the interpolated WriteLine, whose strings would otherwise
            // be counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"{name}: {ms:0.000} ms a step, {bytes / (double)steps:0.#} bytes a step");
            Assert.Equal(0, bytes);
        }
    }
}
