using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Game.Night;
using Wintle.Game.Visitor;
using Xunit;
using Xunit.Abstractions;

namespace Wintle.Tests.Visitor;

public sealed class ActingTests
{
    private readonly ITestOutputHelper output;
    public ActingTests(ITestOutputHelper output) => this.output = output;

    private static VisitorRig Loaded()
    {
        var rig = new VisitorRig();
        rig.Load();
        Assert.True(rig.Body.Ready, rig.Body.Error);
        Assert.True(rig.Body.HasImportedIdle);
        return rig;
    }

    [Fact]
    public void Walking_at_the_patrol_pace_her_planted_soles_stay_put_on_the_floor()
    {
        var rig = Loaded();
        const float speed = 0.72f, dt = 1 / 120f;
        var forward = rig.Anchor.Forward;
        // Up to full walk first.
        for (int i = 0; i < 60; i++)
        {
            rig.Anchor.Position += forward * speed * dt;
            rig.Step(dt, speed);
        }
        int frames = (int)(2 * 1.1f / dt);
        var soles = new Vector3[2][];
        soles[0] = new Vector3[frames];
        soles[1] = new Vector3[frames];
        for (int i = 0; i < frames; i++)
        {
            rig.Anchor.Position += forward * speed * dt;
            rig.Step(dt, speed);
            soles[0][i] = rig.Body.FootSolePosition(true);
            soles[1][i] = rig.Body.FootSolePosition(false);
        }
        for (int foot = 0; foot < 2; foot++)
        {
            var track = soles[foot];
            float floor = track.Min(p => p.Y);
            // Planted: the sole within 5 mm of its lowest; each planted stretch is measured against its first frame.
            int plants = 0;
            float worst = 0;
            for (int i = 0; i < frames; i++)
            {
                if (track[i].Y > floor + 0.005f) continue;
                int start = i;
                while (i + 1 < frames && track[i + 1].Y <= floor + 0.005f) i++;
                if (i - start < 12) continue; // a touch, not a stance
                plants++;
                for (int k = start; k <= i; k++)
                    worst = MathF.Max(worst, Vector2.Distance(new Vector2(track[k].X, track[k].Z), new Vector2(track[start].X, track[start].Z)));
            }
            output.WriteLine($"foot {foot}: floor {floor:0.0000} m, {plants} stances, worst slide {worst * 1000:0.0} mm");
            Assert.InRange(plants, 2, 3);
            Assert.True(worst < 0.01f, $"the planted sole slid {worst * 1000:0.0} mm");
            Assert.InRange(floor, -0.03f, 0.03f);
        }
    }
}
