/*
 * Runs a scripted performance on a freshly built rig and measures, at each time it yields, how far
 * the end segment of every head-centred hair strand leans from straight down, then bounds both the
 * average and the peak.
 */
using System.Numerics;
using Wintle.Engine.Models;
using Xunit;
using Xunit.Abstractions;

namespace Wintle.Tests.Visitor;

public sealed class HairTests
{
    private readonly ITestOutputHelper output;

    public HairTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Bent over the bed, seated or stamping, her hair falls toward the bed rather than streaming out from her head.</summary>
    [Theory]
    [InlineData("seat")]
    [InlineData("stomp")]
    public void Bent_over_the_bed_her_hair_hangs_down(string piece)
    {
        var rig = new PerformanceRig();
        var head = rig.Bone(HumanoidBone.Head);
        var strands = rig.Body.Avatar!.Springs.Where(s => s.Center == head).ToList();
        Assert.NotEmpty(strands);
        float worst = 0, sum = 0;
        int n = 0;
        foreach (float t in PerformanceScript.Run(rig, piece))
        {
            // The first 2.5 s are left out of both figures. If nothing came after them, n would
            // stay 0, sum / n would be NaN and the average check would fail.
            if (t < 2.5f) continue;
            foreach (var strand in strands)
            {
                // The last swinging segment of each strand, against straight down.
                var tip = strand.Joints[^1].Node;
                var from = strand.Joints[^2].Node;
                var along = Vector3.Normalize(tip.Position - from.Position);
                // The dot product with straight down is -along.Y: 1 gives 0°, 0.5 gives 60°. The
                // clamp keeps rounding just past 1 from making Acos return NaN.
                float angle = MathF.Acos(Math.Clamp(-along.Y, -1, 1)) * 180 / MathF.PI;
                worst = MathF.Max(worst, angle);
                sum += angle;
                n++;
            }
        }
        output.WriteLine($"{piece}: hair tips {sum / n:0} degrees from straight down on average, {worst:0} at most");
        Assert.True(sum / n < 30, $"{piece}: her hair tips stream {sum / n:0} degrees from straight down on average");
        Assert.True(worst < 60, $"{piece}: a strand streams {worst:0} degrees from straight down");
    }
}
