/*
 * Builds a closed ring of twelve hanging chains under one hips node, registers each both as a
 * spring and as part of the sheet, and lets the solver run for two simulated seconds. The largest
 * turn of any joint round the vertical axis, measured from its chain's root, must fall between two
 * bounds.
 */
using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using Xunit;

namespace Wintle.Tests.Models;

/// <summary>A ring of chains stepped as one skirt.</summary>
public sealed class SpringSheetTests
{
    private const int Chains = 12, Levels = 4;

    [Fact]
    public async Task A_pull_round_the_hips_sways_each_chain_only_a_little_way()
    {
        TestEnvironment.Reset();
        _ = new Scene();
        var model = new Node("model").AddComponent<ModelInstance>();
        var hips = new Node("hips", model.Node);
        var joints = new Node[Chains, Levels + 1];
        var sheet = new SpringSheet { Closed = true };
        for (int k = 0; k < Chains; k++)
        {
            // Chains are spaced evenly: k = 3 gives a quarter turn, so outward is +X.
            float a = MathF.Tau * k / Chains;
            var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var chain = new SpringChain { Name = "Skirt " + k, Center = hips };
            Node parent = hips;
            // Positions are relative to the parent, so the last node starts 0.27 out and 0.72
            // down. It carries no SpringJoint and serves as the end of the last segment.
            for (int j = 0; j <= Levels; j++)
            {
                parent = joints[k, j] = new Node($"skirt {k} {j}", parent) { LocalPosition = j == 0 ? outward * 0.15f : outward * 0.03f + new Vector3(0, -0.18f, 0) };
                // A wind across her: the chains at the front and back are drawn sideways, round the hips.
                if (j < Levels) chain.Joints.Add(new SpringJoint(parent) { Stiffness = 1.1f, GravityPower = 4, GravityDirection = Vector3.UnitX, DragForce = 0.48f });
            }
            model.Springs.Add(chain);
            sheet.Chains.Add(chain);
        }
        model.SpringSheets.Add(sheet);
        var solver = new SpringSolver();
        await solver.InitializeAsync(model);
        Assert.True(solver.Rebuild());

        float worst = 0;
        for (int i = 0; i < 120; i++)
        {
            solver.Step(1 / 60f);
            for (int k = 0; k < Chains; k++)
            {
                var root = Vector3.Normalize(joints[k, 0].Position with { Y = 0 });
                for (int j = 1; j <= Levels; j++)
                {
                    var p = joints[k, j].Position with { Y = 0 };
                    // Close to the axis the horizontal direction means nothing, so such joints are
                    // skipped.
                    if (p.Length() < 0.05f) continue;
                    // Rounding can push the dot product past 1, where Acos would return NaN.
                    worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(root, Vector3.Normalize(p)), -1, 1)));
                }
            }
        }
        // Without a lower bound, cloth that never moves would pass.
        Assert.True(worst > 0.2f, $"the cloth hardly sways ({worst:0.000} rad)");
        // Less than the spacing between chains (0.52 rad here), so none swings across its neighbour.
        Assert.True(worst < 0.31f, $"a chain swung {worst:0.00} rad round the hips");
    }
}
