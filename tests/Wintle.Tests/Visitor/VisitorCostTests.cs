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

        for (int i = 0; i < 240; i++) rig.Step(1 / 60f, 0.72f, 0.3f, i % 90 < 40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        const int frames = 600;
        for (int i = 0; i < frames; i++) rig.Step(1 / 60f, 0.72f, 0.3f, i % 90 < 40);
        double ms = watch.Elapsed.TotalMilliseconds / frames;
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
