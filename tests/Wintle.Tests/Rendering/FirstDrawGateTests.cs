using Wintle.Desktop.Rendering;

namespace Wintle.Tests.Rendering;

public sealed class FirstDrawGateTests
{
    /// <summary>Runs one frame: each key is drawn if admitted, a first draw costing <paramref name="cost"/> ticks.</summary>
    private static (List<long> Drawn, bool Opened) Frame(FirstDrawGate gate, long cost, params long[] keys)
    {
        gate.BeginFrame();
        var drawn = new List<long>();
        foreach (long k in keys)
        {
            if (!gate.Admit(k, out bool first)) continue;
            drawn.Add(k);
            if (first) gate.Charge(cost);
        }
        return (drawn, gate.EndFrame());
    }

    [Fact]
    public void A_cold_view_comes_in_over_frames_within_the_budget_then_the_gate_stays_open()
    {
        var gate = new FirstDrawGate(hold: true, budgetTicks: 100);
        // Each first draw costs more than half the budget: two per frame, the second crossing it.
        var f1 = Frame(gate, 60, 1, 2, 3, 4, 5);
        Assert.Equal(new long[] { 1, 2 }, f1.Drawn);
        Assert.True(gate.Deferred);
        Assert.False(f1.Opened);
        // Known states always draw; only new ones wait.
        var f2 = Frame(gate, 60, 1, 2, 3, 4, 5);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, f2.Drawn);
        var f3 = Frame(gate, 60, 1, 2, 3, 4, 5);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, f3.Drawn);
        Assert.False(gate.Deferred);
        Assert.True(f3.Opened);
        Assert.True(gate.EverDeferred);
        Assert.Equal(2, gate.HeldFrames);
        // Open: the night's new states draw at once whatever they cost, and the opening is reported once.
        var f4 = Frame(gate, 500, 6, 7, 8);
        Assert.Equal(new long[] { 6, 7, 8 }, f4.Drawn);
        Assert.False(f4.Opened);
        Assert.False(gate.Holding);
    }

    [Fact]
    public void A_warm_view_opens_on_its_first_frame_with_nothing_held_and_a_frame_without_draws_keeps_it_holding()
    {
        var gate = new FirstDrawGate(hold: true, budgetTicks: 100);
        var empty = Frame(gate, 5);
        Assert.False(empty.Opened);
        Assert.True(gate.Holding);
        var first = Frame(gate, 5, 1, 2, 3);
        Assert.Equal(3, first.Drawn.Count);
        Assert.True(first.Opened);
        Assert.False(gate.Holding);
        Assert.False(gate.EverDeferred); // nothing ever waited: no fade-in
    }

    [Fact]
    public void Scripted_runs_never_hold_a_draw()
    {
        var gate = new FirstDrawGate(hold: false, budgetTicks: 0);
        var f = Frame(gate, 1000, 1, 2, 3);
        Assert.Equal(3, f.Drawn.Count);
        Assert.False(gate.Deferred);
        Assert.False(f.Opened);
    }
}
