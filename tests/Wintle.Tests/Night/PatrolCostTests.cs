/*
 * Measures what one patrol tick costs and requires that it allocates no memory, for a campaign and
 * an endless night. After a warm-up, the loop ticks the patrol and the night separately, so that
 * only the patrol falls inside the measurement. Times are written to the output and never
 * asserted, since they depend on the machine; the allocation total must be exactly zero.
 */
using System.Diagnostics;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Xunit.Abstractions;

namespace Wintle.Tests.Night;

public sealed class PatrolCostTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tick_with_its_sight_ray_allocates_nothing(bool endless)
    {
        var room = new PatrolRoom();
        var options = endless ? new NightOptions(new EndlessOptions { firstVisit = 5, minInterval = 20, maxInterval = 30 }) : NightOptions.ForStage(3, NightDifficulty.Normal);
        room.StartCovered(options, 3);
        for (int i = 0; i < 1000; i++) room.Step();   // warm-up: visits planned, paths grown, code tiered up

        long allocated = 0, ticks = 0;
        int steps = 0;
        var clock = new Stopwatch();
        for (; steps < 4000 && room.Night.Mode == NightState.Phase.Playing; steps++)
        {
            // Answers each beat from 0.02 s before it, so that breath checks are passed and the
            // night lasts long enough to measure.
            if (room.Night.Breathing && room.Night.BreathTime >= room.Night.NextBeat - 0.02f) room.Night.TapBreath();
            // The counter covers only the current thread, and both readings enclose Patrol.Tick
            // alone. The night's tick comes after them and takes the patrol's fresh sight results.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            room.Patrol.Tick(0.05f, room.Night);
            ticks += Stopwatch.GetTimestamp() - start;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            room.Night.Tick(0.05f, room.Patrol.CanSee, room.Patrol.CloseInspection);
        }
        // Stopwatch ticks times a million over Frequency gives microseconds, then divided by the
        // steps really taken, which may be fewer than 4000.
        double micro = ticks * 1e6 / Stopwatch.Frequency / steps;
        output.WriteLine($"{(endless ? "endless" : "campaign")} patrol tick: {micro:0.00} us mean over {steps} steps, {allocated} bytes allocated, {room.Patrol.ClearedInspections} visits");
        var eye = room.Rig.Visitor.Position + new System.Numerics.Vector3(0, 1.48f, 0);
        long rayStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < 10000; i++)
            Wintle.Engine.Physics.Physics.Raycast(eye, VisitorPatrol.PlayerHead - eye, out _, 20f, Wintle.Engine.Rendering.Layers.RoomMask);
        output.WriteLine($"sight ray alone: {(Stopwatch.GetTimestamp() - rayStart) * 1e6 / Stopwatch.Frequency / 10000:0.00} us against {Wintle.Engine.Physics.Physics.ColliderCount} boxes");
        // Guards the zero below: at least three finished visits show that the patrol was walking
        // and looking, not resting throughout.
        Assert.True(room.Patrol.ClearedInspections >= 3);
        Assert.Equal(0, allocated);
    }
}
