/*
 * Checks NightAudio's sources, filters, gains and schedules on a NightAudioRig, mostly without
 * rendering any sound. A test sets the scripted patrol or the night state, or calls an audio
 * method directly, then reads the source's start count, last clip, last gain and pitch, or a
 * filter's cutoff. Time moves in steps of 0.05 s, so measured gaps are whole steps and the ranges
 * allow for one of them. Tests that need missing or damaged recordings point the rig at a
 * temporary resource folder.
 */
using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Physics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Sound;

namespace Wintle.Tests.Sound;

public sealed class NightAudioTests
{
    /// <summary>
    /// Lets the expected levels be written in decibels and compared with the linear gains the
    /// sources report.
    /// </summary>
    private static float Db(float x) => NightAudio.Db(x);

    [Fact]
    public void Initialize_builds_every_source_and_loads_the_recordings()
    {
        var rig = new NightAudioRig();
        // Looks only for the messages about missing recordings; other log lines are allowed.
        Assert.DoesNotContain(rig.Logged, m => m.Contains("incomplete") || m.Contains("Mokugyo"));
        foreach (var name in new[] { "Visitor footsteps and contact", "Visitor clothing and quiet breath", "Door and aperture hardware",
                     "Cloth and breath", "Clock", "Subjective ringing", "Bed frame contact", "Player quiet breathing", "Watching rhythm · wooden fish" })
            Assert.False(rig.Source(name).IsPlaying, name);
        Assert.Equal(0f, rig.Source("Subjective ringing").SpatialBlend);
        Assert.Equal(1f, rig.Source("Clock").SpatialBlend);
        Assert.Equal(0.6f, rig.Source("Visitor clothing and quiet breath").MinDistance);
        Assert.Equal(18f, rig.Source("Cloth and breath").MaxDistance);
        Assert.Equal(11000f, rig.Filter("Cloth and breath").CutoffFrequency);
        Assert.Equal(8000f, rig.Filter("Bed frame contact").CutoffFrequency);
        Assert.Null(rig.Audio.Node.Find("Clock")!.GetComponent<AudioLowPassFilter>());
        Assert.True(rig.Source("Watching rhythm · wooden fish").Loop);
    }

    /// <summary>
    /// The duvet's 1150 Hz holds with or without the wall, so the two are not added together.
    /// </summary>
    [Theory]
    [InlineData(false, false, 12000f)]
    [InlineData(true, false, 2700f)]
    [InlineData(false, true, 1150f)]
    [InlineData(true, true, 1150f)]
    public void Walls_and_the_duvet_cut_the_visitors_sound(bool wall, bool covered, float expected)
    {
        var rig = new NightAudioRig();
        Node? box = null, other = null;
        try
        {
            if (wall)
            {
                // The box stands midway between the pillow, near (0, -2.6) in x and z, and the
                // visitor at (1.8, 3.8), so it cuts the line between them. Layer 8 is the one that
                // muffles.
                box = new Node("Wall") { Position = new Vector3(0.9f, 1f, 0.6f), Layer = 8 };
                box.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.2f);
            }
            // A box on another layer is not part of the room and never muffles.
            other = new Node("Phone") { Position = new Vector3(0.9f, 1f, 0f), Layer = 9 };
            other.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.2f);
            if (covered) rig.State.ToggleCover();
            // Long enough for the duvet to arrive and the cutoff to settle.
            rig.Run(3f);
            Assert.Equal(expected, rig.Filter("Visitor footsteps and contact").CutoffFrequency, 0);
            Assert.Equal(rig.Filter("Visitor footsteps and contact").CutoffFrequency, rig.Filter("Visitor clothing and quiet breath").CutoffFrequency);
            // Clothing and breath come from 1.25 above the visitor's floor position.
            Assert.Equal(new Vector3(1.8f, 1.25f, 3.8f), rig.Source("Visitor clothing and quiet breath").Node.Position);
        }
        finally
        {
            if (box != null) rig.Scene.DestroyImmediate(box);
            rig.Scene.DestroyImmediate(other!);
        }
    }

    [Fact]
    public void The_hardware_opens_up_with_the_door_and_is_muffled_by_the_duvet()
    {
        var rig = new NightAudioRig();
        var hardware = rig.Filter("Door and aperture hardware");
        rig.Patrol.DoorOpen = 0.5f;
        rig.Tick();
        // The cutoff runs from 2700 Hz with the door shut to 11000 Hz with it fully open, so half
        // open is 6850 Hz. It follows the door within a tick.
        Assert.Equal(2700f + 8300f * 0.5f, hardware.CutoffFrequency, 1);
        rig.Patrol.Point = VisitorPatrol.Place.PillowWindow;
        rig.Tick();
        // At the pillow window the door no longer counts: it is still half open, yet the cutoff is
        // at its upper end.
        Assert.Equal(11000f, hardware.CutoffFrequency, 1);
        rig.State.ToggleCover();
        rig.Run(3f);
        Assert.Equal(1250f, hardware.CutoffFrequency, 1);
    }

    [Fact]
    public void Footsteps_every_step_length_with_the_remainder_carried()
    {
        var rig = new NightAudioRig();
        var visitor = rig.Source("Visitor footsteps and contact");
        // At this speed a tick covers 0.036 m, so a step of 0.384 m takes 10.67 ticks.
        rig.Patrol.Speed = 0.72f;
        var starts = rig.Run(10f, visitor);
        Assert.Equal(18, starts.Count); // 7.2 m / 0.384 m
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // Single gaps are 10 or 11 ticks, 0.5 or 0.55 s, and only their mean comes to 0.533 s. If
        // the remainder were dropped at each step, every gap would be 11 ticks and the mean check
        // would fail.
        Assert.All(gaps, g => Assert.InRange(g, 0.499f, 0.551f));
        Assert.Equal(0.5333f, (starts[^1] - starts[0]) / (starts.Count - 1), 2);
        Assert.StartsWith("wood-", visitor.LastClip!.Name);
        // A random spread of 0.7 dB either side of -8 dB.
        Assert.InRange(visitor.LastGain, Db(-8.7f), Db(-7.3f));
        Assert.InRange(visitor.Pitch, 0.985f, 1.02f);

        // On the rug the steps are soft and quieter.
        rig.VisitorAt = new Vector3(0.2f, 0f, 1f);
        // One second covers 0.72 m, enough for at least one step on the rug. Its gain centres on
        // -13 dB, 5 dB below the boards.
        rig.Run(1f);
        Assert.StartsWith("carpet-", visitor.LastClip!.Name);
        Assert.InRange(visitor.LastGain, Db(-13.7f), Db(-12.3f));
    }

    [Fact]
    public void Hard_nights_make_the_entering_steps_louder()
    {
        var rig = new NightAudioRig();
        var visitor = rig.Source("Visitor footsteps and contact");
        rig.Patrol.Difficulty = NightDifficulty.Hard;
        rig.Patrol.Cue(VisitorPatrol.Motion.Enter);
        rig.Patrol.Speed = 1f;
        rig.Run(1f);
        // Centred on -2 dB, 6 dB above an ordinary step on the boards. The door sound of the same
        // cue plays on another source and does not disturb this reading.
        Assert.InRange(visitor.LastGain, Db(-2.7f), Db(-1.3f));
    }

    /// <summary>
    /// A null source marks a cue that must stay silent on all four sources; its clip and level are
    /// not read.
    /// </summary>
    [Theory]
    [InlineData(VisitorPatrol.Motion.Signal, VisitorPatrol.Place.Door, null, null, 0f)]
    [InlineData(VisitorPatrol.Motion.Signal, VisitorPatrol.Place.PillowWindow, "Visitor clothing and quiet breath", "Finger on glass", -10f)]
    [InlineData(VisitorPatrol.Motion.Signal, VisitorPatrol.Place.Curtain, "Visitor clothing and quiet breath", "cloth-", -10f)]
    [InlineData(VisitorPatrol.Motion.Enter, VisitorPatrol.Place.Door, "Door and aperture hardware", "door-open", -12f)]
    [InlineData(VisitorPatrol.Motion.Close, VisitorPatrol.Place.Door, "Visitor clothing and quiet breath", "cloth-", -21f)]
    [InlineData(VisitorPatrol.Motion.Watch, VisitorPatrol.Place.Door, null, null, 0f)]
    public void Each_cue_plays_its_sound(VisitorPatrol.Motion motion, VisitorPatrol.Place place, string? source, string? clip, float db)
    {
        var rig = new NightAudioRig();
        rig.Tick(); // the first clock tick
        var sources = new[] { "Visitor clothing and quiet breath", "Door and aperture hardware", "Visitor footsteps and contact", "Cloth and breath" };
        // Counts are compared with this baseline, so anything started by the first tick is left
        // out.
        var before = sources.ToDictionary(n => n, n => rig.Source(n).Starts);
        rig.Patrol.Point = place;
        rig.Patrol.Cue(motion);
        rig.Tick();
        foreach (var n in sources)
        {
            int started = rig.Source(n).Starts - before[n];
            // The sources that should stay quiet are checked as well, so a sound on the wrong one
            // fails.
            Assert.Equal(n == source ? 1 : 0, started);
        }
        if (source == null) return;
        Assert.StartsWith(clip!, rig.Source(source).LastClip!.Name);
        Assert.Equal(Db(db), rig.Source(source).LastGain, 4);
        rig.Tick(); // the same cue is heard once
        Assert.Equal(before[source] + 1, rig.Source(source).Starts);
    }

    [Fact]
    public void Close_after_close_is_silent()
    {
        var rig = new NightAudioRig();
        var details = rig.Source("Visitor clothing and quiet breath");
        rig.Patrol.Cue(VisitorPatrol.Motion.Close);
        rig.Tick();
        // The second cue has a new serial, so it is silent because the motion before it was
        // already Close, not because the cue was missed.
        rig.Patrol.Cue(VisitorPatrol.Motion.Close);
        rig.Tick();
        Assert.Equal(1, details.Starts);
    }

    [Fact]
    public void The_door_shutting_and_the_curtain_falling_are_heard_once_each()
    {
        var rig = new NightAudioRig();
        var hardware = rig.Source("Door and aperture hardware");
        // Starts fully open, closes in stages and then stays at zero. Only one start may come from
        // the whole run, so neither the movement nor the repeated zeros may add another.
        foreach (float open in new[] { 1f, 1f, 0.6f, 0.2f, 0.05f, 0.005f, 0f, 0f })
        {
            rig.Patrol.DoorOpen = open;
            rig.Tick();
        }
        Assert.Equal(1, hardware.Starts);
        Assert.Equal("door-close", hardware.LastClip!.Name);
        Assert.Equal(Db(-15f), hardware.LastGain, 4);

        var gains = new List<float>();
        foreach (float open in new[] { 1f, 0.7f, 0.4f, 0.1f, 0.005f, 0f })
        {
            rig.Patrol.CurtainOpen = open;
            int before = hardware.Starts;
            rig.Tick();
            // Gains are collected as they occur because the curtain sounds twice, first at -16 dB
            // and then at -23 dB, and LastGain keeps only the later one.
            if (hardware.Starts > before) gains.Add(hardware.LastGain);
        }
        Assert.Equal(new[] { Db(-16f), Db(-23f) }, gains);
        // The door and the curtain share this source, so it has to move to the curtain before
        // playing.
        Assert.Equal(new Vector3(3.03f, 1.2f, -1.3f), hardware.Node.Position);
    }

    [Fact]
    public void Standing_at_the_bed_she_rustles_then_breathes_when_near()
    {
        var rig = new NightAudioRig();
        var details = rig.Source("Visitor clothing and quiet breath");
        rig.Patrol.AtBedside = true;
        rig.VisitorAt = new Vector3(0.6f, 0f, -1.6f);
        var starts = rig.Run(2f, details);
        Assert.Equal(2, starts.Count);
        // The rustle is due at about 0.5 s and the breath 0.8 s later, each with one step of
        // tolerance.
        Assert.InRange(starts[0], 0.45f, 0.55f);
        Assert.InRange(starts[1], 1.25f, 1.35f);
        Assert.Equal("visitor-breath", details.LastClip!.Name);

        // Far from the pillow she only rustles.
        var far = new NightAudioRig();
        // Close inspection starts the rustle just as standing at the bed does; from this distance
        // the breath is left out.
        far.Patrol.CloseInspection = true;
        far.VisitorAt = new Vector3(1.8f, 0f, 1f);
        Assert.Single(far.Run(2f, far.Source("Visitor clothing and quiet breath")));
    }

    [Fact]
    public void The_clock_ticks_at_once_after_reset_then_every_second_quieter_as_she_nears()
    {
        var rig = new NightAudioRig();
        var clock = rig.Source("Clock");
        rig.Audio.Reset();
        rig.Tick();
        Assert.Equal(1, clock.Starts);
        Assert.Equal("Clock tick", clock.LastClip!.Name);
        Assert.Equal(0.5f, clock.LastGain, 4);
        rig.Patrol.ApproachProgress = 1f;
        // A little over three seconds, so a third tick that lands one step late is still counted.
        var ticks = rig.Run(3.1f, clock);
        Assert.Equal(3, ticks.Count);
        Assert.Equal(0.24f, clock.LastGain, 4);
        // Being at the bedside lowers the clock further, from 0.24 to 0.16, although the approach
        // was already complete.
        rig.Patrol.AtBedside = true;
        rig.Run(1.05f);
        Assert.Equal(0.16f, clock.LastGain, 4);
    }

    [Fact]
    public void Heartbeats_start_above_the_thresholds_and_quicken()
    {
        var rig = new NightAudioRig(endless: true);
        var bed = rig.Source("Cloth and breath");
        float suspicion = 12f, anxiety = 30f;
        // Called before every step, since the night's rules would otherwise move both values. It
        // reads the variables afresh each time, so changing them below changes what is held.
        void Hold() => rig.State.SetSandboxState(suspicion, anxiety);
        // At 12 and 30 the heart is still silent; further down, suspicion of 13 alone is enough to
        // start it.
        Assert.Empty(rig.Run(3f, bed, Hold));

        suspicion = 100f;
        var beats = rig.Run(5f, bed, Hold);
        Assert.True(beats.Count >= 9);
        // At full suspicion the interval is 1.15 - 0.63 = 0.52 s, which the next step boundary
        // stretches to at most 0.55 s. Five seconds therefore hold at least nine beats.
        Assert.All(beats.Zip(beats.Skip(1), (a, b) => b - a), g => Assert.InRange(g, 0.52f - 0.001f, 0.55f + 0.001f));
        Assert.Equal("Heartbeat", bed.LastClip!.Name);
        Assert.Equal(0.25f + 0.003f * anxiety, bed.LastGain, 2);

        suspicion = 13f;
        anxiety = 0f;
        rig.Audio.Relief(0.5f, false);
        beats = rig.Run(6f, bed, Hold);
        float expected = 1.15f - 0.63f * 0.13f;
        // The first gap is skipped because it may still belong to the faster rhythm before. After
        // that the interval is 1.15 - 0.63 × 0.13, about 1.068 s.
        Assert.All(beats.Skip(1).Zip(beats.Skip(2), (a, b) => b - a), g => Assert.InRange(g, expected - 0.001f, expected + 0.05f));
        // Relief of 0.5 takes 32.5 % off the base gain: 0.25 × 0.675 is about 0.169.
        Assert.Equal(0.25f * (1f - 0.65f * 0.5f), bed.LastGain, 2);
    }

    [Fact]
    public void Nothing_plays_while_sound_is_off_and_the_switch_is_remembered()
    {
        var rig = new NightAudioRig(remember: true);
        Assert.True(rig.Audio.Enabled);
        rig.Audio.Mute();
        Assert.False(rig.Audio.Enabled);
        // The fallback is the opposite of the expected value, so a preference that was never
        // written would fail the check. The same holds for the last assertion.
        Assert.Equal(0, LocalPreferences.GetInt(NightAudio.SoundPreferenceKey, 1));
        rig.Patrol.Speed = 1f;
        // Direct calls as well as the walking steps and clock in Run must all leave every source
        // unstarted.
        rig.Audio.Posture(true);
        rig.Audio.Breath();
        rig.Audio.FailureImpact(1, 1f);
        rig.Run(2f);
        foreach (var s in rig.Audio.Node.Children.Select(c => c.GetComponent<AudioSource>()!)) Assert.Equal(0, s.Starts);

        // A new start reads the stored switch.
        var again = new NightAudio();
        new Node("again").AddComponent(again);
        again.Initialize(true);
        Assert.False(again.Enabled);
        // Mute is a switch: this second call turns the sound on again and stores 1.
        rig.Audio.Mute();
        Assert.Equal(1, LocalPreferences.GetInt(NightAudio.SoundPreferenceKey, 0));
    }

    [Fact]
    public void The_duvet_rustles_as_it_moves_and_settles_once_it_arrives()
    {
        var rig = new NightAudioRig();
        var bed = rig.Source("Cloth and breath");
        rig.State.ToggleCover();
        // ToggleCover moves the duvet in the night state, while Posture only plays the sound, so
        // the test calls both.
        rig.Audio.Posture(true);
        Assert.Equal("cover-up", bed.LastClip!.Name);
        Assert.Equal(Db(-14f), bed.LastGain, 4);
        // Run counts only starts after Posture, so the single one is the settling sound when the
        // duvet arrives.
        var starts = rig.Run(3f, bed);
        Assert.Single(starts);
        Assert.Equal("soft-contact", bed.LastClip!.Name);
        Assert.Equal(Db(-28f), bed.LastGain, 4);
    }

    [Fact]
    public void Stomps_dull_the_visitor_pitch_the_bed_and_load_the_frame_once()
    {
        var rig = new NightAudioRig();
        rig.Audio.BeginFailure();
        Assert.Equal(10000f, rig.Filter("Visitor footsteps and contact").CutoffFrequency);
        rig.Audio.FailureImpact(1, 1f);
        Assert.Equal(550f, rig.Filter("Visitor footsteps and contact").CutoffFrequency, 1);
        // The pitch starts at 1.08, drops by 0.22 times the strength and shifts slightly with the
        // impact's number: 0.875 for the first. With zero strength the second gives 1.055.
        Assert.Equal(1.08f - 0.22f + 0.015f, rig.Source("Cloth and breath").Pitch, 4);
        Assert.Equal("Muffled impact", rig.Source("Cloth and breath").LastClip!.Name);
        Assert.Equal(0.72f, rig.Source("Cloth and breath").LastGain, 4);
        Assert.Equal("Quiet transient ringing", rig.Source("Subjective ringing").LastClip!.Name);
        Assert.Equal(1, rig.Source("Bed frame contact").Starts);
        rig.Audio.FailureImpact(2, 0f);
        Assert.Equal(1.08f - 0.025f, rig.Source("Cloth and breath").Pitch, 4);
        // The frame's clip is still playing, so neither the second impact nor this call may start
        // it again.
        rig.Audio.BedLoad(); // still creaking
        Assert.Equal(1, rig.Source("Bed frame contact").Starts);

        rig.Audio.FailureDaze(1f);
        Assert.Equal(750f, rig.Filter("Cloth and breath").CutoffFrequency, 1);
        Assert.Equal(750f, rig.Filter("Bed frame contact").CutoffFrequency, 1);

        var visitor = rig.Source("Visitor footsteps and contact");
        // Earlier calls may have used this source, so steps are counted from here.
        int before = visitor.Starts;
        for (int i = 0; i < 10; i++) rig.Audio.FailureStep(0.1f, new Vector3(1, 0, 1));
        Assert.Equal(before + 2, visitor.Starts); // 1.0 m is two steps and a remainder
        Assert.Equal(Db(-7f), visitor.LastGain, 4);
        Assert.Equal(new Vector3(1f, 0.3f, 1f), visitor.Node.Position);
    }

    [Fact]
    public void Suffocation_schedules_restart_with_a_new_struggle_and_stop_at_no_oxygen()
    {
        var rig = new NightAudioRig();
        var inner = rig.Source("Subjective ringing");
        var voice = rig.Source("Player quiet breathing");
        var beats = new List<float>();
        for (float t = 0; t < 3f; t += 0.05f)
        {
            int b = inner.Starts;
            // Called directly with the oxygen level and the time since the struggle began; the
            // rig's own ticks are not involved.
            rig.Audio.TickSuffocation(100f, t);
            if (inner.Starts > b) beats.Add(t);
        }
        Assert.Equal(0f, beats[0]);
        // The interval of 0.42 s falls between two calls, so the second beat is heard at the next
        // one, near 0.45 s.
        Assert.InRange(beats[1], 0.42f, 0.47f); // 0.85 − 0.43 at full oxygen
        Assert.Equal(1, voice.Starts); // the breath lasts longer than three seconds with its gap
        Assert.Equal(Db(-20f), voice.LastGain, 4);

        int before = inner.Starts;
        // The time jumps back from nearly 3 s to 0.1 s, and that is what marks a new struggle and
        // clears the old schedule.
        rig.Audio.TickSuffocation(50f, 0.1f); // a new struggle: the heart beats again at once
        Assert.Equal(before + 1, inner.Starts);
        Assert.Equal(0.175f, inner.LastGain, 4);

        rig.Audio.TickSuffocation(0f, 0.2f);
        Assert.False(inner.IsPlaying || voice.IsPlaying);
    }

    [Fact]
    public void Without_the_breath_recording_the_pressure_schedule_keeps_its_gap()
    {
        string root = Path.Combine(Path.GetTempPath(), "wintle-nobreath-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(NightAudioRig.DefaultResources + "/Audio", root + "/Audio");
        // Only this clip is removed; the heart still has its sound, which the last assertion
        // relies on.
        File.Delete(root + "/Audio/ContactFoley/player-breath.wav");
        try
        {
            var rig = new NightAudioRig(resources: root);
            Assert.Contains("Contact Foley is incomplete", rig.Logged);
            var voice = rig.Source("Player quiet breathing");
            var inner = rig.Source("Subjective ringing");
            // Times are computed from the index, not summed, so they do not drift away from the
            // multiples of 0.65 s.
            for (int i = 0; i < 40; i++) rig.Audio.TickSuffocation(80f, i / 20f);
            Assert.Equal(0, voice.Starts);
            // With no clip there is no length to wait for, so only the 0.65 s gap is left. The
            // breath due at 1.95 s sets the next one to 2.6 s.
            Assert.Equal(1.95f + 0.65f, rig.Audio.PressureBreathAt, 4); // breaths at 0, 0.65, 1.3, 1.95: silent, evenly spaced
            Assert.True(inner.Starts >= 3, "the heart goes on");
        }
        finally { Directory.Delete(root, true); }
    }

    private static void CopyDirectory(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. The target itself follows
        // on its own, for a source without subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    [Fact]
    public void The_drag_grips_then_slides_alternating_and_ends_clean()
    {
        var rig = new NightAudioRig();
        var bed = rig.Source("Cloth and breath");
        var clips = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            float t = i / 20f;
            int b = bed.Starts;
            // The cloth moves 0.01 per call for two seconds and then a tenth of that, so the last
            // slides are slow ones.
            rig.Audio.DragCloth(t, t < 2f ? 0.01f : 0.001f, new Vector3(0, 0.5f, -1));
            // The invariant culture keeps the decimal point, so the expected strings match on
            // machines that write a comma.
            if (bed.Starts > b) clips.Add(bed.LastClip!.Name + "@" + t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal("drag-a@0.00", clips[0]);
        Assert.Equal("drag-b@0.55", clips[1]);
        Assert.Contains("cover-down@1.35", clips);
        // The cover-down clip comes in between without upsetting the order: the slides around it
        // still alternate between a and b.
        Assert.Equal(new[] { "drag-a", "drag-b", "drag-a", "cover-down", "drag-b", "drag-a", "drag-b" }, clips.Select(c => c.Split('@')[0]).Take(7));
        Assert.Equal(Db(-23f), bed.LastGain, 4); // slow slide
        // The sound sits 0.2 below and 0.4 further along z than the point passed in.
        Assert.Equal(new Vector3(0, 0.3f, -0.6f), bed.Node.Position);
        rig.Audio.EndDrag();
        Assert.False(bed.IsPlaying);
        // A new drag after EndDrag opens with drag-a at once.
        rig.Audio.DragCloth(0f, 0.01f, Vector3.Zero);
        Assert.Equal("drag-a", bed.LastClip!.Name);

        rig.Audio.DragImpact(new Vector3(0, 0.1f, 0));
        Assert.Equal("Quiet transient ringing", rig.Source("Subjective ringing").LastClip!.Name);
        Assert.Equal(0.45f, rig.Source("Subjective ringing").LastGain, 4);
    }

    [Fact]
    public void Wooden_fish_loops_are_cut_from_the_start_averaged_and_padded()
    {
        // 0.7 s of stereo, about 30870 frames: longer than the 90 and 120 BPM loops but shorter
        // than the 60 BPM one.
        var data = new float[(int)(0.7 * 44100) * 2];
        for (int i = 0; i < data.Length / 2; i++) { data[2 * i] = 0.2f; data[2 * i + 1] = 0.6f; }
        var loops = NightAudio.CutLoops(AudioClip.Create("rec", data, 2, 44100));
        Assert.Equal(new[] { "Mokugyo 60 BPM", "Mokugyo 90 BPM", "Mokugyo 120 BPM" }, loops.Select(l => l.Name));
        // One beat each at 44100 Hz: 44100 × 60 / 90 is 29400, and × 60 / 120 is 22050.
        Assert.Equal(new[] { 44100, 29400, 22050 }, loops.Select(l => l.Samples));
        Assert.All(loops, l => Assert.Equal(1, l.Channels));
        // The channels are averaged: (0.2 + 0.6) / 2 is 0.4. Sample 40000 lies past the end of the
        // recording, so it must be zero padding.
        Assert.Equal(0.4f, loops[0].Sample(100), 5);
        Assert.Equal(0f, loops[0].Sample(40000));
    }

    [Fact]
    public void A_missing_or_damaged_wooden_fish_is_logged_and_left_out()
    {
        string root = Path.Combine(Path.GetTempPath(), "wintle-nofish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root + "/Audio");
        try
        {
            var rig = new NightAudioRig(resources: root);
            Assert.Contains("Missing CC0 Mokugyo recording", rig.Logged);
            Assert.Contains("Visitor recorded Foley is incomplete", rig.Logged);
            // Without a recording the source is not created at all, so the calls below have to
            // cope with its absence.
            Assert.Null(rig.Audio.Node.Find("Watching rhythm · wooden fish"));
            rig.Audio.WatchBackground(true, 0.5f, false); // nothing to play, nothing breaks
            rig.Patrol.Speed = 1f;
            rig.Run(1f);

            // The file now exists but is not a WAV, which must give a different message from a
            // missing one.
            File.WriteAllText(root + "/Audio/Mokugyo.wav", "not a recording");
            var damaged = new NightAudioRig(resources: root);
            Assert.Contains("Cannot read Mokugyo sample data", damaged.Logged);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Watching_rhythm_switches_loops_on_the_audio_clock_and_fades_in()
    {
        var rig = new NightAudioRig();
        var fish = rig.Source("Watching rhythm · wooden fish");
        // The fade reads this frame time, so it is fixed by hand: 1.8 × 0.01 gives the 0.018
        // expected below.
        Time.UnscaledDeltaTime = 0.01f;
        rig.Audio.WatchBackground(true, 0.1f, true);
        Assert.Equal("Mokugyo 60 BPM", fish.Clip!.Name);
        Assert.Equal(Db(-28f), fish.Volume, 4);
        // The mixer takes over the scheduled start in Sync, so it comes before Render.
        rig.Mixer.Sync();
        var o = new float[9600];
        rig.Mixer.Render(o);
        Assert.Equal(3840, fish.Main.StartFrame); // 0.08 s ahead on the audio clock
        // The buffer is interleaved stereo, so the index is halved to get a frame. Its 4800 frames
        // last 0.1 s, just past the start at 0.08 s.
        int first = Array.FindIndex(o, v => v != 0f) / 2;
        Assert.InRange(first, 3840, 3840 + 120); // the strike opens the loop

        // Drops the volume to zero, so the next call shows a single fade step, still below the
        // full -28 dB (about 0.04).
        rig.Audio.RefreshVolume();
        Assert.Equal(0f, fish.Volume);
        rig.Audio.WatchBackground(true, 0.2f, true);
        Assert.Equal(0.018f, fish.Volume, 4); // 1.8 per second of frame time
        rig.Audio.WatchBackground(true, 0.7f, false);
        Assert.Equal("Mokugyo 120 BPM", fish.Clip!.Name);

        rig.Audio.WatchBackground(false, 0.7f, false);
        Assert.False(fish.IsPlaying);
        // Two calls switch the sound off and on again.
        rig.Audio.Mute();
        rig.Audio.Mute();
        Assert.False(fish.IsPlaying); // not until the next call switches a loop in
        rig.Audio.WatchBackground(true, 0.7f, false);
        Assert.True(fish.IsPlaying);
    }

    [Fact]
    public void A_walking_night_steps_without_allocating()
    {
        var rig = new NightAudioRig(endless: true);
        var wall = new Node("Wall") { Position = new Vector3(0.9f, 1f, 0.6f), Layer = 8 };
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.2f);
        try
        {
            rig.Patrol.Speed = 1f;
            rig.State.SetSandboxState(60f, 60f);
            var output = new NullAudioOutput(rig.Mixer);
            for (int i = 0; i < 200; i++) { rig.Tick(); output.Pump(NightAudioRig.Step); }
            void Walk()
            {
                for (int i = 0; i < 400; i++)
                {
                    // The door changes over every 40 steps, or two seconds, so opening and
                    // shutting both fall within the measured pass.
                    rig.Patrol.DoorOpen = (i / 40) % 2 == 0 ? 1f : 0f;
                    if (i % 50 == 0) rig.Patrol.Cue(VisitorPatrol.Motion.Close);
                    // Holding both values keeps the heartbeat going through the whole walk.
                    rig.State.SetSandboxState(60f, 60f);
                    rig.Tick();
                    output.Pump(NightAudioRig.Step);
                }
            }
            // The first pass may grow pools to their working size; the steady state is the second.
            Walk();
            // This counter covers only the current thread, so work on other threads does not
            // affect it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Walk();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally { rig.Scene.DestroyImmediate(wall); }
    }

    [Fact]
    public void Sleep_fade_and_effects_volume_set_the_eight_sources()
    {
        var rig = new NightAudioRig();
        rig.Audio.SetSleepFade(0.25f);
        Assert.Equal(0.25f * ExperienceOptions.Effects, rig.Source("Clock").Volume, 4);
        // Values above 1 are limited to 1, so the volume is the plain effects level and not seven
        // times that.
        rig.Audio.SetSleepFade(7f);
        Assert.Equal(ExperienceOptions.Effects, rig.Source("Player quiet breathing").Volume, 4);
        // Faded out completely first, so the full volume afterwards can only come from Reset.
        rig.Audio.SetSleepFade(0f);
        rig.Audio.Reset();
        Assert.Equal(ExperienceOptions.Effects, rig.Source("Cloth and breath").Volume, 4);
        Assert.Equal(new Vector3(0, 1, -2.6f), rig.Source("Cloth and breath").Node.Position);
    }
}
