/*
 * Drives the visitor's warning light with hand-set patrol snapshots and checks its strength, its
 * position and which of its parts are shown. A test builds a rig around one anchor position, sets
 * patrol fields, calls Tick with an explicit time step and reads the light back. Strength and beam
 * origin carry over from tick to tick, so the order and length of the ticks decide the expected
 * numbers. The anchor's place selects the lamp's own beam inside the room or the door-gap beam
 * outside it.
 */
using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Xunit;
using Motion = Wintle.Game.Night.VisitorPatrol.Motion;
using Place = Wintle.Game.Night.VisitorPatrol.Place;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Room;

public sealed class WarningLightTests
{
    // Incidental is what the patrol reports for her pass-bys; a snapshot holds it as set.
    private sealed class Patrol : PatrolSnapshot { }

    private sealed class Torch : ITorchPoints
    {
        public Vector3 InspectionLampPosition { get; set; } = new(1.5f, 1.0f, 0.5f);
        public Vector3 InspectionLampTarget { get; set; } = new(0f, 0.8f, -2.4f);
    }

    /// <summary>
    /// The static services are reset before the scene is made. The visitor hangs under a root left
    /// at the origin, so the anchor is both its local and its world position.
    /// </summary>
    private static (VisitorWarningLight light, RoomRig rig, Patrol patrol) Build(Vector3 anchor)
    {
        TestEnvironment.Reset();
        var scene = new World();
        var root = new Node(RoomRig.RootName, null, scene);
        var rig = root.AddComponent<RoomRig>();
        rig.Visitor = new Node("Visitor · no combat or damage interactions", root, scene) { LocalPosition = anchor };
        return (new VisitorWarningLight(rig, new Torch()), rig, new Patrol());
    }

    /// <summary>
    /// Steps of 1/600 s make the time fine enough for a two-decimal comparison. The 1e-5 margin
    /// absorbs float rounding near the level, and the 5 s limit ends the loop if the level is not
    /// reached, which then fails the caller's comparison.
    /// </summary>
    private static float TimeToReach(VisitorWarningLight light, Patrol patrol, float level)
    {
        float t = 0;
        while (light.Strength < level - 1e-5f && t < 5) { light.Tick(patrol, true, 1 / 600f); t += 1 / 600f; }
        return t;
    }

    /// <summary>
    /// The times stand for rise rates: 0.78 / 0.3 = 2.6 a second on Normal and 0.78 / 0.13 = 6 a
    /// second on Hard.
    /// </summary>
    [Theory]
    [InlineData(NightDifficulty.Normal, 0.3f)]
    [InlineData(NightDifficulty.Hard, 0.13f)]
    public void Signal_in_an_introduction_rises_to_its_level_at_the_difficulty_rate(NightDifficulty difficulty, float seconds)
    {
        var (light, _, patrol) = Build(new Vector3(1.8f, 0, 3.45f));
        patrol.Current = Motion.Signal;
        patrol.Introduction = true;
        patrol.Difficulty = difficulty;
        Assert.Equal(seconds, TimeToReach(light, patrol, 0.78f), 2);
        for (int i = 0; i < 60; i++) light.Tick(patrol, true, 1 / 60f);
        Assert.Equal(0.78f, light.Strength, 5);
        patrol.Introduction = false;
        // The target drops from 0.78 to 0.7. One tick falls by 3.8 / 60 = 0.063 to about 0.717,
        // still above the new target, so the full fall step is visible.
        light.Tick(patrol, true, 1 / 60f);
        Assert.Equal(0.7f, light.TargetStrength, 5);
        Assert.Equal(0.78f - 3.8f / 60f, light.Strength, 4);
    }

    [Fact]
    public void Stepping_in_fades_the_torch_out_within_a_quarter_second()
    {
        var (light, _, patrol) = Build(new Vector3(1.8f, 0, 3.45f));
        patrol.Current = Motion.Signal;
        for (int i = 0; i < 60; i++) light.Tick(patrol, true, 1 / 60f);
        Assert.Equal(0.7f, light.Strength, 5);
        patrol.Current = Motion.Enter;
        patrol.PhaseTime = 0;
        // At the full fall rate 0.7 takes about 0.184 s, so in 1/60 s steps the twelfth tick, at
        // 0.2 s, is the earliest that can get down to 0.002. The -1 remains if that does not
        // happen and fails the range check.
        float previous = light.Strength, off = -1;
        for (int i = 1; i <= 30; i++)
        {
            patrol.PhaseTime = i / 60f;
            light.Tick(patrol, true, 1 / 60f);
            Assert.True(previous - light.Strength <= 3.8f / 60f + 1e-5f, "never faster than the fall rate");
            previous = light.Strength;
            if (off < 0 && light.Strength <= 0.002f) off = i / 60f;
        }
        Assert.InRange(off, 0.2f, 0.25f);
        Assert.False(light.Beam.Enabled);
    }

    /// <summary>
    /// The target jumps to 0.06 as soon as progress leaves zero, then climbs to 0.66. It starts
    /// flatter than a straight line, which would give 0.06006 at 0.0001 and round to 0.0601.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.0001f, 0.06f)]
    [InlineData(1f, 0.66f)]
    public void Travel_target_grows_with_the_approach(float progress, float expected)
    {
        var (light, _, patrol) = Build(new Vector3(1.77f, 0, 3.94f));
        patrol.Current = Motion.Travel;
        patrol.ApproachProgress = progress;
        light.Tick(patrol, true, 1 / 60f);
        Assert.Equal(expected, light.TargetStrength, 4);
    }

    /// <summary>
    /// The 3.09 and 3.11 rows bracket the limit in x; the z rows show that passing a limit on one
    /// axis is enough.
    /// </summary>
    [Theory]
    [InlineData(3.11f, 0f, true)]
    [InlineData(3.09f, 0f, false)]
    [InlineData(0f, 2.86f, true)]
    [InlineData(0f, -4.01f, true)]
    [InlineData(0f, 0f, false)]
    public void Inside_or_outside_by_the_anchor(float x, float z, bool outside)
    {
        var (light, _, patrol) = Build(new Vector3(x, 0, z));
        light.Tick(patrol, true, 1 / 60f);
        Assert.Equal(outside, light.Outside);
    }

    /// <summary>
    /// The shift is 0.18 per unit of x from the gap at 1.77, held within 0.24 either way: 2.77
    /// gives 0.18, 4 would give 0.40 and 0 would give -0.32, so both are capped.
    /// </summary>
    [Theory]
    [InlineData(2.77f, 0.18f)]
    [InlineData(4f, 0.24f)]
    [InlineData(0f, -0.24f)]
    public void Travelling_past_the_door_shifts_the_gap_light(float x, float shift)
    {
        var (light, _, patrol) = Build(new Vector3(x, 0, 3.94f));
        patrol.Current = Motion.Travel;
        patrol.ApproachProgress = 1f;
        light.Tick(patrol, true, 1 / 60f);
        Assert.Equal(1.77f + shift, light.Threshold.LocalPosition.X, 4);
        Assert.Equal(1.77f + shift, light.BeamOrigin.X, 4);
        Assert.Equal(new Vector3(1.47f + shift, 0.005f, 2.45f - 1f), light.BeamTarget);
        Assert.True(light.Threshold.ActiveSelf);
        Assert.Equal(light.Strength * 0.48f, light.ThresholdMaterial.GetFloat("_Intensity"), 6);
        Assert.Equal(light.Strength * 1.15f, light.Beam.Intensity, 6);
        Assert.Equal(0f, light.Spill.Intensity);
        Assert.Equal(Layers.RoomMask, light.Beam.CullingMask);
    }

    [Fact]
    public void Watching_from_the_door_falls_dark_but_keeps_the_torch_in_hand()
    {
        var (light, _, patrol) = Build(new Vector3(1.8f, 0, 3.45f));
        patrol.Current = Motion.Signal;
        for (int i = 0; i < 60; i++) light.Tick(patrol, true, 1 / 60f);
        patrol.Current = Motion.Watch;
        // One tick of 0.1 s takes off 3.8 * 0.1 = 0.38. The thirty that follow cover 3 s, enough
        // to show the strength stopping at exactly zero.
        light.Tick(patrol, true, 0.1f);
        Assert.Equal(0f, light.TargetStrength);
        Assert.Equal(0.7f - 0.38f, light.Strength, 4);
        for (int i = 0; i < 30; i++) light.Tick(patrol, true, 0.1f);
        Assert.Equal(0f, light.Strength);
        Assert.True(light.Torch.ActiveSelf);
        Assert.False(light.Threshold.ActiveSelf);
    }

    [Fact]
    public void Without_an_active_anchor_the_torch_is_hidden()
    {
        var (light, rig, patrol) = Build(new Vector3(1.5f, 0, 0.5f));
        patrol.Current = Motion.Signal;
        light.Tick(patrol, true, 0.5f);
        Assert.True(light.Torch.ActiveSelf);
        rig.Visitor.SetActive(false);
        // Hiding the anchor hides the torch model but leaves the strength running, so the two must
        // be tested apart.
        light.Tick(patrol, true, 0.5f);
        Assert.False(light.Torch.ActiveSelf);
        Assert.True(light.Strength > 0.5f);
    }

    [Fact]
    public void Inside_the_beam_comes_from_her_hand_and_a_clear_snaps_the_next_tick()
    {
        var (light, _, patrol) = Build(new Vector3(1.5f, 0, 0.5f));
        patrol.Current = Motion.Signal;
        light.Tick(patrol, true, 0.5f);
        var torch = new Torch();
        Assert.Equal(torch.InspectionLampPosition, light.BeamOrigin);
        Assert.Equal(torch.InspectionLampTarget, light.BeamTarget);
        Assert.Equal(torch.InspectionLampPosition - new Vector3(0, 0.15f, 0), light.Spill.Node.Position);
        Assert.Equal(light.Strength * 2f, light.Beam.Intensity, 6);
        Assert.Equal(light.Strength * 0.085f, light.Spill.Intensity, 6);
        Assert.Equal(torch.InspectionLampPosition, light.Torch.Position);
        Assert.True(Vector3.Dot(light.Torch.Forward, Vector3.Normalize(torch.InspectionLampTarget - torch.InspectionLampPosition)) > 0.999f);

        // Passing false clears at once: falling at the usual rate, 0.1 s would take off no more
        // than 0.38.
        light.Tick(patrol, false, 0.1f);
        Assert.Equal(0f, light.Strength);
        Assert.False(light.Positioned);
        Assert.False(light.Torch.ActiveSelf);
        Assert.False(light.Beam.Enabled);
    }

    [Fact]
    public void Outside_the_origin_eases_and_the_floor_spread_follows_her_departure()
    {
        var (light, rig, patrol) = Build(new Vector3(1.8f, 0, 3.45f));
        patrol.Current = Motion.Signal;
        light.Tick(patrol, true, 0.5f);
        // The first tick puts the origin straight at the gap; easing shows only from a later tick,
        // as the last assertion checks.
        Assert.Equal(new Vector3(1.77f, 0.085f, 2.825f), light.BeamOrigin);
        patrol.Current = Motion.Leave;
        patrol.DoorOpen = 0.2f;
        patrol.DepartureProximity = 0.5f;
        light.Tick(patrol, true, 0.01f);
        Assert.Equal(new Vector3(0.38f + 0.62f * 0.5f, 1, 0.28f + 0.72f * 0.5f), light.Threshold.LocalScale);
        // Incidental: a faint spread by her ambient proximity, and the gap follows her along x.
        patrol.Current = Motion.PassBy;
        patrol.Incidental = true;
        patrol.AmbientProximity = 1f;
        rig.Visitor.Position = new Vector3(2.77f, 0, 3.94f);
        light.Tick(patrol, true, 1 / 60f);
        Assert.Equal(new Vector3(0.38f + 0.62f * 0.12f, 1, 0.28f + 0.72f * 0.12f), light.Threshold.LocalScale);
        // The easing closes 1 - exp(-14 * dt) of the distance, about 0.208 for 1/60 s, so x moves
        // from 1.77 to about 1.807 on its way to 1.95.
        float k = 1f - MathF.Exp(-14f / 60f);
        Assert.Equal(1.77f + 0.18f * k, light.BeamOrigin.X, 4);
    }

    [Fact]
    public void A_tick_allocates_nothing()
    {
        var (light, _, patrol) = Build(new Vector3(1.8f, 0, 3.45f));
        patrol.Current = Motion.Signal;
        // This tick runs before the count starts, so one-time allocations on first use stay out of
        // it. The counter is per thread, which keeps tests on other threads from disturbing the
        // result.
        light.Tick(patrol, true, 1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) light.Tick(patrol, true, 1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
