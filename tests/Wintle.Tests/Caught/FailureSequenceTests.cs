/*
 * Runs FailureSequence through its three stages with fakes for actor, sound, drag and restraint
 * view, in a room built by BedroomBuilder. Rig wires these together, and Until ticks the sequence
 * up to a wanted beat. The tests then step by hand and compare beats, impact times, subtitles,
 * blackness and camera with the expected timeline. Stage one is checked for its stamps, stage two
 * for following the drag's clock, and stage three for ending with the oxygen. The last tests cover
 * Skip, Reset and reduced motion.
 */
using System.Numerics;
using Wintle.Game.Caught;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Wintle.Game.Visitor.Performance;
using Xunit;

namespace Wintle.Tests.Caught;

/// <summary>
/// One-off calls go into Calls by name, so their order can be checked; calls repeated while a pose
/// runs are only counted.
/// </summary>
internal sealed class FakeActor : ICaughtActor
{
    public readonly List<string> Calls = new();
    public Vector3 HeadPosition { get; set; } = new(0, 1.5f, 0);
    public int Walks, Entries, Finishing, Stomps, Restraints;
    public float LastEntry;
    public void SetIntent(float low, float peek, bool looking) { }
    public void Animate(float dt, float speed, float inspectionIntensity, bool speaking) => Walks++;
    public void ResetPerformance() => Calls.Add("reset");
    public void BeginFailureLook(Vector3 pillowEye) => Calls.Add("look");
    /// <summary>
    /// Keeps the latest time as well, so a test can see that the bed entry was played right to its
    /// end.
    /// </summary>
    public void PerformBedEntry(float seconds) { Entries++; LastEntry = seconds; }
    public void RememberBedEntry() => Calls.Add("remember");
    public void PrepareFinishing(DuvetSurface? bedding) => Calls.Add("prepare");
    public void PerformFinishing(float frame, float weight, DuvetSurface? bedding) => Finishing++;
    public void PerformStomp(StompPlan.Sample sample, DuvetSurface? bedding) => Stomps++;
    public void PerformSeatedRestraint(float settle, float push, DuvetSurface? bedding, float seconds) => Restraints++;
}

internal sealed class FakeSound : ICaughtSound
{
    public readonly List<(int Count, float Strength)> Impacts = new();
    public int Cloths, Loads;
    public void BeginFailure() { }
    public void Cloth() => Cloths++;
    public void BedLoad() => Loads++;
    public void FailureImpact(int count, float strength) => Impacts.Add((count, strength));
    public void FailureStep(float distance, Vector3 position) { }
    public void FailureDaze(float value) { }
    public void TickSuffocation(float oxygen, float time) { }
}

/// <summary>
/// A drag reduced to its clock. Its state follows from Time and DragPlan's own times, so the
/// sequence changes beats as it would on the real plan, with no body or camera involved.
/// </summary>
internal sealed class FakeDrag : ICaughtDrag
{
    public float Time { get; private set; }
    public bool Done => Time >= DragPlan.Duration;
    public float Black => Time >= DragPlan.ChestImpactTime ? 1f : 0f;
    public float Daze => Black;
    /// <summary>
    /// Worked out from Time alone: 0 before the landing, 1 from there on, 2 from the chest impact.
    /// </summary>
    public int ImpactCount => Time >= DragPlan.ChestImpactTime ? 2 : Time >= DragPlan.ImpactTime ? 1 : 0;
    public float LastImpactAge => 0.1f;
    public float ImpactStrength => 0.8f;
    public int Begins, Hides;
    public void Begin() { Begins++; Time = 0; }
    public void Tick(float dt) => Time += dt;
    public void Hide() => Hides++;
    public void Dispose() { }
}

internal sealed class FakeView : IRestraintView
{
    /// <summary>
    /// Starts at -1, which no valid coverage can be, so a negative value means that Present has not
    /// been called yet.
    /// </summary>
    public float Coverage = -1;
    public int Hides;
    public void Present(float oxygen, float time, float effort, float coverage) => Coverage = coverage;
    public void Hide() => Hides++;
    public void Dispose() { }
}

public sealed class FailureSequenceTests
{
    private sealed class Rig
    {
        public readonly RoomRig Room;
        public readonly FakeActor Actor = new();
        public readonly FakeSound Sound = new();
        public readonly FakeDrag Drag = new();
        public readonly FakeView View = new();
        public readonly FailureSequence Sequence;

        /// <summary>
        /// The visitor is placed before the sequence is created. The factories hand out the rig's
        /// own drag and view, so the tests can read the instances the sequence uses.
        /// </summary>
        public Rig(Vector3 start)
        {
            TestEnvironment.Reset();
            _ = new Wintle.Engine.Scene.Scene();
            Room = BedroomBuilder.Create();
            Room.Visitor.Position = start;
            Sequence = new FailureSequence(Room, Actor, Sound, () => Drag, () => View);
        }

        /// <summary>Steps until the beat is reached; fails past the limit.</summary>
        public void Until(FailureSequence.Beat beat, float dt = 0.01f, float limit = 40f)
        {
            while (Sequence.Current != beat && Sequence.Elapsed < limit) Sequence.Tick(dt);
            // A beat that begins and ends within one tick would never be seen, so dt must be
            // shorter than the beat. If it is missed, the loop runs to the limit and this line
            // reports where the sequence stands.
            Assert.Equal(beat, Sequence.Current);
        }
    }

    private static readonly Vector3 InRoom = new(1.6f, 0, 0.85f);

    [Fact]
    public void Stage_one_stamps_four_times_with_hit_stops_then_blacks_out()
    {
        var rig = new Rig(InRoom);
        var s = rig.Sequence;
        s.Begin(1);
        Assert.False(rig.Room.Device.ActiveSelf);
        rig.Until(FailureSequence.Beat.Notice);
        Assert.Equal(FailureSequence.NoticeLine, s.Subtitle);
        rig.Until(FailureSequence.Beat.Step);
        Assert.Equal(FailureSequence.SleepLine, s.Subtitle);
        rig.Until(FailureSequence.Beat.Still);
        Assert.Equal(FailureSequence.BedEntrySeconds, rig.Actor.LastEntry);
        // The first two calls are passed over. What counts is that the bed entry is remembered
        // before the finishing is prepared.
        Assert.Equal(new[] { "remember", "prepare" }, rig.Actor.Calls.Skip(2).Take(2));
        rig.Until(FailureSequence.Beat.Strike);

        var contacts = new List<float>();
        // Start of each stroke on the beat's clock. Stroke.Time counts from its own stroke, so the
        // two are added: the second contact, expected at 2.04, comes 0.85 s into the stroke that
        // starts at 1.19.
        float[] starts = { 0f, 1.19f, 2.67f, 3.62f };
        while (s.Current == FailureSequence.Beat.Strike)
        {
            int before = s.ImpactCount;
            // Read before the tick that makes contact. After one more tick 0.02 s have passed, and
            // the check for more than 0.015 leaves room for rounding.
            float elapsed = s.Elapsed;
            s.Tick(0.01f);
            if (s.ImpactCount > before)
            {
                var stroke = s.Stroke;
                contacts.Add(starts[stroke.Index] + stroke.Time);
                // The hit-stop: the beat clock stands while the sequence's time runs on.
                var sample = s.Stroke;
                // This extra tick falls inside the hit-stop, so the stroke must come out
                // unchanged, in its index and in its time.
                s.Tick(0.01f);
                Assert.Equal(sample, s.Stroke);
                Assert.True(s.Elapsed > elapsed + 0.015f);
                if (s.ImpactCount == FailureSequence.TotalImpacts)
                {
                    // With the tick above, this makes 24 steps, or 0.24 s, after the last contact;
                    // by then black and daze must both be full.
                    for (int i = 0; i < 23; i++) s.Tick(0.01f);
                    Assert.Equal((1f, 1f), (s.Black, s.Daze));
                }
            }
        }
        // Each contact falls on the first step at or past its time.
        Assert.Equal(4, contacts.Count);
        // With steps of 0.01 a contact may be seen up to one step late but not early; the 1e-4
        // covers the rounding of summed floats.
        foreach (var (at, expected) in contacts.Zip(new[] { 0.67f, 2.04f, 3.14f, 5.04f })) Assert.InRange(at, expected - 1e-4f, expected + 0.0101f);
        Assert.Equal(4, rig.Sound.Impacts.Count);
        Assert.Equal(FailureSequence.Beat.Blackout, s.Current);
        rig.Until(FailureSequence.Beat.Done);
        Assert.True(s.Done);
        Assert.Equal(0f, s.ImpactPulse);
    }

    [Fact]
    public void Stage_three_blacks_out_on_the_step_the_oxygen_runs_out()
    {
        var rig = new Rig(RoomLayout.Gallery[2]);
        var s = rig.Sequence;
        s.Begin(3);
        rig.Until(FailureSequence.Beat.Still, 0.05f);
        while (rig.View.Coverage < 0 && s.Current == FailureSequence.Beat.Still) s.Tick(0.05f);
        // This is the first coverage presented. It has to be small, so that the cloth slides in
        // and does not appear all at once.
        Assert.InRange(rig.View.Coverage, 0f, 0.3f);
        rig.Until(FailureSequence.Beat.Strike, 0.05f);
        Assert.True(s.CanStruggle);
        Assert.Equal(1, rig.Sound.Loads);
        while (s.Current == FailureSequence.Beat.Strike)
        {
            // State is read after each single tick, so the blackout must come in the very tick
            // that empties the oxygen; a tick later would fail. Until then the daze stays between
            // 0.035 and 0.6.
            s.Tick(0.05f);
            if (s.Struggle.Oxygen <= 0f) Assert.Equal(FailureSequence.Beat.Blackout, s.Current);
            else Assert.InRange(s.Daze, 0.035f, 0.6f);
        }
        // No struggle is pressed before this point, so this is how long the oxygen lasts without
        // resistance.
        Assert.InRange(s.Struggle.Elapsed, 8.9f, 9.0f);
        // Once the blackout has begun, a press is refused.
        Assert.False(s.PressStruggle());
        Assert.True(rig.Actor.Restraints > 0);
        rig.Until(FailureSequence.Beat.Done, 0.05f);
        // This stage has no stamps, so the impact count stays at 0 to the end.
        Assert.Equal(0, s.ImpactCount);
    }

    [Fact]
    public void Stage_two_maps_the_drag_onto_its_beats()
    {
        var rig = new Rig(RoomLayout.Gallery[0]);
        var s = rig.Sequence;
        s.Begin(2);
        rig.Until(FailureSequence.Beat.Step, 0.05f);
        // Entering Step begins the drag once and does not advance it in the same tick.
        Assert.Equal(1, rig.Drag.Begins);
        Assert.Equal(0f, rig.Drag.Time);
        var seen = new List<(FailureSequence.Beat, float)>();
        var last = s.Current;
        while (!s.Done)
        {
            s.Tick(0.05f);
            // Notes the drag's clock at each change of beat, since in this stage the beats are
            // meant to follow that clock.
            if (s.Current != last) { seen.Add((s.Current, rig.Drag.Time)); last = s.Current; }
            if (rig.Drag.Time < DragPlan.GripTime) Assert.Equal(FailureSequence.SleepLine, s.Subtitle);
            else if (s.Current == FailureSequence.Beat.Still) Assert.Equal("", s.Subtitle);
        }
        Assert.Equal(new[] { FailureSequence.Beat.Still, FailureSequence.Beat.Strike, FailureSequence.Beat.Blackout, FailureSequence.Beat.Done }, seen.Select(b => b.Item1));
        // Each change must come on the first step of 0.05 at or past its time, with a little room
        // for rounding.
        foreach (var (at, expected) in seen.Select(b => b.Item2).Zip(new[] { 1.35f, 2.05f, 9.0f, 10.85f })) Assert.InRange(at, expected - 1e-4f, expected + 0.0501f);
        // The drag takes the place of the bed entry, so the actor is never asked to perform one.
        Assert.Equal(0, rig.Actor.Entries);
    }

    [Fact]
    public void Skip_and_reset()
    {
        var rig = new Rig(InRoom);
        var s = rig.Sequence;
        // Before Begin there is nothing to skip: the sequence must be neither active nor done, and
        // the picture must not go black.
        s.Skip();
        Assert.False(s.Active || s.Done);
        Assert.Equal(0f, s.Black);
        s.Begin(1);
        s.Tick(0.05f);
        // In the middle of a run, Skip goes straight to the end state, done and fully black.
        s.Skip();
        Assert.True(s.Done);
        Assert.Equal(1f, s.Black);
        s.Reset();
        Assert.False(s.Done);
        Assert.Equal(99f, s.LastImpactAge);
    }

    [Fact]
    public void Reduced_motion_removes_the_shake_but_keeps_the_sinking_tilt()
    {
        foreach (bool reduced in new[] { false, true })
        {
            var rig = new Rig(InRoom);
            ExperienceOptions.Set(ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity, reduced, ExperienceOptions.FrameRate);
            var s = rig.Sequence;
            s.Begin(1);
            rig.Until(FailureSequence.Beat.Strike);
            while (s.ImpactCount == 0) s.Tick(0.01f);
            var eye = rig.Room.Eyes.Node.Position;
            // On the tick of the first contact the eye must be exactly at the pillow with reduced
            // motion, and more than 5 mm away from it without.
            if (reduced) Assert.Equal(FailureSequence.PillowEye, eye);
            else Assert.True(Vector3.Distance(FailureSequence.PillowEye, eye) > 0.005f);
            rig.Until(FailureSequence.Beat.Blackout);
            for (int i = 0; i < 60; i++) s.Tick(0.01f);
            // Makes sure that the 0.6 s just stepped have not left the blackout, so the eye height
            // below is measured within that beat.
            Assert.Equal(FailureSequence.Beat.Blackout, s.Current);
            // Asked of both passes: the sinking is not part of the shake, and reduced motion must
            // leave it in place.
            Assert.True(rig.Room.Eyes.Node.Position.Y < FailureSequence.PillowEye.Y - 0.02f, "no sinking tilt");
            ExperienceOptions.Set(ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity, false, ExperienceOptions.FrameRate);
        }
    }
}
