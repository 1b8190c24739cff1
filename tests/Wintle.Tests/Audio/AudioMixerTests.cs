/*
 * Runs the audio mixer without a device, rendering into arrays and measuring the samples. Output
 * is interleaved stereo at 48 kHz: frame n has its left sample at 2n and its right one at 2n + 1.
 * Successive Render calls on a rig continue one timeline, so a test changes a source, the listener
 * or the mixer between two calls and looks at what follows. Clicks are sought as the largest step
 * between samples, often with two blocks joined so that the seam is measured too.
 */
using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Mathematics;
using Xunit.Abstractions;

namespace Wintle.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Used by the cost test to report its figure; the null-output test hides the name with a local
    /// of its own.
    /// </summary>
    private readonly ITestOutputHelper output;

    public AudioMixerTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(0.5f, 1f)]   // inside the minimum distance: full level
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(6f, 1f / 6)]
    [InlineData(18f, 1f / 18)]
    [InlineData(40f, 1f / 18)] // past the maximum the level holds
    public void Logarithmic_rolloff_between_min_and_max_distance(float distance, float expected)
    {
        var rig = new MixerRig();
        // Straight ahead of the listener, so panning does not enter: both channels carry the same
        // level, 0.25 at 2 m.
        var s = rig.Source(new Vector3(0, 0, distance));
        s.Clip = MixerRig.Constant(0.5f, 48000);
        s.Play();
        var o = rig.Render(4800);
        Assert.Equal(0.5f * expected, o[2 * 4000], 3);
        Assert.Equal(o[2 * 4000], o[2 * 4000 + 1], 5);
    }

    [Fact]
    public void Panning_follows_the_listeners_right_and_turns_with_it()
    {
        var rig = new MixerRig();
        var s = rig.Source(new Vector3(2, 0, 0));
        // Two seconds of clip outlast the three renders of 0.1 s, so the level cannot drop because
        // the clip ran out.
        s.Clip = MixerRig.Constant(0.5f, 96000);
        s.Play();
        var o = rig.Render(4800);
        float l = o[2 * 4000], r = o[2 * 4000 + 1];
        Assert.True(r > 3 * l, $"right {r} left {l}");

        // The source stays at +X; half a turn about the vertical axis puts it on the listener's
        // other side.
        rig.Ears.Rotation = SpaceMath.Euler(new Vector3(0, 180, 0));
        o = rig.Render(4800);
        Assert.True(o[2 * 4000] > 3 * o[2 * 4000 + 1], "turned round, the source is on the left");

        // Without spatial blend neither distance nor direction counts, so both channels get the
        // clip's full 0.5 even at 2 m.
        s.SpatialBlend = 0f;
        o = rig.Render(4800);
        Assert.Equal(0.5f, o[2 * 4000], 4);
        Assert.Equal(0.5f, o[2 * 4000 + 1], 4);
    }

    /// <summary>
    /// Counts sign changes in the left channel, with zero taken as positive. A sine has two per
    /// period, so 1 kHz over 0.1 s gives about 200.
    /// </summary>
    private static int Crossings(float[] o, int from, int to)
    {
        int c = 0;
        for (int i = from + 1; i < to; i++) if (o[2 * (i - 1)] < 0 != o[2 * i] < 0) c++;
        return c;
    }

    [Fact]
    public void Pitch_changes_rate_and_length_also_on_a_playing_one_shot()
    {
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero, blend: 0f);
        var clip = MixerRig.Sine(1000, 0.5f, 24000); // a clip at half the mixer's rate is resampled
        s.PlayOneShot(clip);
        var o = rig.Render(4800);
        Assert.InRange(Crossings(o, 0, 4800), 198, 202); // 1 kHz over 0.1 s

        // Set on the source while its one-shot is sounding, and it must reach that voice: 2 kHz
        // over 0.1 s gives about 400 crossings.
        s.Pitch = 2f;
        o = rig.Render(4800);
        Assert.InRange(Crossings(o, 0, 4800), 398, 402);
        // 0.1 s of clip at pitch 1 and 0.2 s at pitch 2 are gone: the last 0.2 s take 0.1 s.
        Assert.True(s.IsPlaying);
        // Stops 48 frames short of the expected end, and the next 96 frames run 48 past it, so the
        // end is pinned to within 1 ms.
        rig.Render(4800 - 48);
        Assert.True(s.IsPlaying);
        rig.Render(96);
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(1234, 512)]
    [InlineData(512, 512)]
    [InlineData(47_999, 800)]   // 60 frames per second
    [InlineData(3_001, 1600)]   // 30 frames per second
    [InlineData(10_007, 4800)]  // a 100 ms frame
    public void Scheduled_start_lands_on_the_exact_sample(int frame, int chunk)
    {
        // The start may fall anywhere in a chunk: frame 1234 is 210 frames into the third chunk of
        // 512, while frame 512 is the very first of the second.
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero, blend: 0f);
        s.Clip = MixerRig.Constant(1f, 4800);
        s.PlayScheduled(frame / (double)AudioMixer.SampleRate);
        Assert.True(s.IsPlaying, "a scheduled clip counts as playing");
        var o = rig.Render(frame + 2000, chunk);
        // The clip is a constant 1, so the first sample that is not zero marks the start.
        Assert.Equal(frame, MixerRig.FirstNonZero(o));
        Assert.Equal((frame + 2000) / (double)AudioMixer.SampleRate, rig.Mixer.DspTime, 9);
    }

    [Fact]
    public void Render_chunking_does_not_change_the_mix()
    {
        // Builds a new rig for every chunk size, so no clock or filter state carries over between
        // runs.
        float[] Run(int chunk)
        {
            var rig = new MixerRig();
            var s = rig.Source(new Vector3(1, 0, 2));
            s.Loop = true;
            // 440 × 0.137 is 60.28 periods, not a whole number, which makes the loop point a hard
            // case for the step check below.
            s.Clip = MixerRig.Sine(440, 0.137f);
            s.Node.AddComponent<AudioLowPassFilter>().CutoffFrequency = 2000;
            s.Play();
            s.PlayOneShot(MixerRig.Sine(660, 0.3f));
            return rig.Render(48000, chunk);
        }
        var reference = Run(512);
        // Compared without tolerance. 333 does not divide 48000, so that run also ends on a
        // shorter chunk.
        foreach (int chunk in new[] { 800, 1600, 4800, 333 })
            Assert.Equal(reference, Run(chunk));
        // A looping clip wraps without a jump.
        Assert.True(MixerRig.MaxStep(reference) < 0.08f);
    }

    [Theory]
    [InlineData(1000f, 250f, 0.97f, 1.01f)]
    [InlineData(1000f, 1000f, 0.68f, 0.74f)]  // -3 dB at the cut-off
    [InlineData(1000f, 4000f, 0.05f, 0.075f)] // about -24 dB two octaves up
    [InlineData(11000f, 2000f, 0.98f, 1.02f)]
    public void Low_pass_response(float cutoff, float tone, float low, float high)
    {
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero, blend: 0f);
        s.Node.AddComponent<AudioLowPassFilter>().CutoffFrequency = cutoff;
        s.Clip = MixerRig.Sine(tone, 1f);
        s.Play();
        var o = rig.Render(24000);
        // The divisor is the RMS of an unfiltered sine of amplitude 0.5, about 0.354, so the ratio
        // is the filter's gain: −3 dB is 0.708 and −24 dB is 0.063.
        float ratio = MixerRig.Rms(o, 0, 12000) / (0.5f / MathF.Sqrt(2));
        Assert.InRange(ratio, low, high);
    }

    [Fact]
    public void Low_pass_is_retuned_while_playing()
    {
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero, blend: 0f);
        var lp = s.Node.AddComponent<AudioLowPassFilter>();
        lp.CutoffFrequency = 12000;
        s.Clip = MixerRig.Sine(3000, 2f);
        s.Play();
        var open = rig.Render(9600);
        // Moves the cut-off from two octaves above the 3 kHz tone to about two below it, so a
        // filter that kept its old tuning would stay loud.
        lp.CutoffFrequency = 700;
        var shut = rig.Render(9600);
        Assert.True(MixerRig.Rms(shut, 0, 4800) < 0.1f * MixerRig.Rms(open, 0, 4800));
    }

    [Fact]
    public void Pause_fades_out_holds_the_clock_and_resumes_where_it_was()
    {
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero, blend: 0f);
        s.Clip = MixerRig.Sine(200, 2f);
        s.Play();
        var before = rig.Render(4800);
        rig.Mixer.Paused = true;
        var fading = rig.Render(4800);
        // Read after the block that holds the fade, so the clock is compared across a stretch that
        // is wholly silent.
        double held = rig.Mixer.DspTime;
        var silent = rig.Render(4800);
        Assert.All(silent, v => Assert.Equal(0f, v));
        Assert.Equal(held, rig.Mixer.DspTime);
        Assert.True(s.IsPlaying);
        rig.Mixer.Paused = false;
        var after = rig.Render(4800);
        // A full sine of amplitude 0.5 has an RMS of 0.354, so 0.3 asks for nearly the whole level
        // back.
        Assert.True(MixerRig.Rms(after, 0, 1000) > 0.3f);
        foreach (var o in new[] { before.Concat(fading).ToArray(), after })
            Assert.True(MixerRig.MaxStep(o) < 0.02f, "no click at pause or resume");
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_playing_until_the_last_ends()
    {
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero, blend: 0f);
        Assert.False(s.IsPlaying);
        s.PlayOneShot(MixerRig.Constant(0.25f, 960), 1f);
        s.PlayOneShot(MixerRig.Constant(0.25f, 1920), 0.5f);
        Assert.True(s.IsPlaying);
        var o = rig.Render(480);
        // Both shots sound at frame 100: 0.25 × 1 + 0.25 × 0.5 = 0.375.
        Assert.Equal(0.375f, o[2 * 100], 5);
        // Now at frame 1440: the first shot ended at 960, the second runs to 1920.
        rig.Render(960);
        Assert.True(s.IsPlaying);
        rig.Render(960);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Stop_ends_every_voice_without_a_click()
    {
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero, blend: 0f);
        s.Clip = MixerRig.Constant(0.5f, 48000);
        s.Play();
        s.PlayOneShot(MixerRig.Constant(0.3f, 48000));
        var a = rig.Render(960);
        s.Stop();
        // The source counts as stopped at once, although its voices still fade out in the next
        // block.
        Assert.False(s.IsPlaying);
        var b = rig.Render(960);
        // Clip and one-shot add up to 0.8, so steps under 0.01 mean the fall is spread over more
        // than 80 samples.
        Assert.True(MixerRig.MaxStep(a.Concat(b).ToArray()) < 0.01f);
        // Second from the end is the left sample of the last frame.
        Assert.Equal(0f, b[^2]);
    }

    [Theory]
    [InlineData(800)]   // 60 frames per second
    [InlineData(1600)]  // 30 frames per second
    [InlineData(4800)]  // a 100 ms frame
    public void A_source_crossing_the_listener_at_any_frame_rate_moves_without_clicks(int framesPerFrame)
    {
        var rig = new MixerRig();
        var s = rig.Source(new Vector3(-3, 0, 0.5f));
        s.Loop = true;
        s.Clip = MixerRig.Sine(200, 0.25f);
        s.Play();
        var all = new List<float>();
        for (int frame = 0; frame * framesPerFrame < 96000; frame++)
        {
            float t = frame * framesPerFrame / 48000f;
            s.Node.Position = new Vector3(-3 + 3 * t, 0, 0.5f); // 6 m in 2 s, through the listener's side
            // The node moves once per picture frame, at 3 m/s: 0.3 m at a time for 100 ms frames.
            // The mixer has to spread that change over the samples, or each move would click.
            all.AddRange(rig.Render(framesPerFrame, 512));
        }
        var o = all.ToArray();
        // A 200 Hz sine at 0.5 moves at most 0.013 a sample; a jump in gain would add far more.
        Assert.True(MixerRig.MaxStep(o) < 0.02f, $"largest step {MixerRig.MaxStep(o)}");
        Assert.True(MixerRig.Rms(o, 0, 0, 9600) > 2 * MixerRig.Rms(o, 1, 0, 9600), "heard on the left first");
        Assert.True(MixerRig.Rms(o, 1, 86400, 96000) > 2 * MixerRig.Rms(o, 0, 86400, 96000), "and on the right at the end");
    }

    [Fact]
    public void Restarting_a_sounding_clip_fades_the_old_one_out()
    {
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero, blend: 0f);
        s.Clip = MixerRig.Constant(0.5f, 48000);
        s.Play();
        var a = rig.Render(1000);
        s.Clip = MixerRig.Sine(300, 1f);
        // 0.08 s is 3840 frames into the next block. The old voice must be gone by frame 3000, and
        // the new one is measured from 4000.
        s.PlayScheduled(rig.Mixer.DspTime + 0.08);
        var b = rig.Render(6000);
        // A 300 Hz sine at 0.5 steps by up to 0.02 a sample, so the limit leaves room for the tone
        // but not for a cut.
        Assert.True(MixerRig.MaxStep(a.Concat(b).ToArray()) < 0.03f);
        Assert.True(MixerRig.Rms(b, 0, 3000, 3800) < 1e-6f, "silence until the scheduled start");
        Assert.True(MixerRig.Rms(b, 0, 4000, 6000) > 0.2f);
    }

    [Fact]
    public void Null_output_advances_the_clock_so_one_shots_end()
    {
        var rig = new MixerRig();
        var s = rig.Source(Vector3.Zero);
        var output = new NullAudioOutput(rig.Mixer);
        s.PlayOneShot(MixerRig.Constant(0.5f, 4800)); // 0.1 s
        // Five pumps make 0.083 s, short of the 0.1 s clip; two more make 0.117 s and pass its
        // end.
        for (int i = 0; i < 5; i++) output.Pump(1 / 60f);
        Assert.True(s.IsPlaying);
        for (int i = 0; i < 2; i++) output.Pump(1 / 60f);
        Assert.False(s.IsPlaying);
        Assert.Equal(7 / 60.0, rig.Mixer.DspTime, 4);
    }

    [Fact]
    public void Sixteen_voices_mix_without_allocating_and_cheaply()
    {
        var rig = new MixerRig();
        // Positions, cut-offs, tones and the clip rate of 22050 differ from the simple case on
        // purpose: panning, rolloff, filtering and resampling are all part of the measured cost.
        for (int i = 0; i < 16; i++)
        {
            var s = rig.Source(new Vector3(i - 8, 1, 3));
            s.Node.AddComponent<AudioLowPassFilter>().CutoffFrequency = 1000 + 500 * i;
            s.Loop = true;
            s.Clip = MixerRig.Sine(100 + 37 * i, 0.5f, 22050);
            s.Play();
        }
        // Allocated before the byte count is taken, like the stopwatch, so neither shows up as the
        // mixer's own allocation.
        var buffer = new float[800 * 2];
        // Warm up past tiered compilation before timing.
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 60; i++) rig.Mixer.Render(buffer);
            Thread.Sleep(60);
        }
        // The machine is shared: the best of several rounds is the mixer's own cost.
        var watch = new System.Diagnostics.Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double best = double.MaxValue;
        for (int round = 0; round < 10; round++)
        {
            watch.Restart();
            for (int i = 0; i < 100; i++) rig.Mixer.Render(buffer);
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Runs Sync untimed first, so one-time allocations of its early calls stay out of the
        // second count.
        for (int i = 0; i < 60; i++) rig.Mixer.Sync();
        bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) rig.Mixer.Sync();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // A round renders 100 × 800 frames, 1.67 s of sound, so this is the part of real time that
        // mixing takes: a best round of 16.7 ms would be 1%.
        double share = best / (100 * 800 / 48000.0);
        output.WriteLine($"16 voices: {share * 100:0.000}% of one core");
        Assert.True(share < 0.2, "mixing is far too slow");
    }
}
