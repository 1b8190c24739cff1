/*
 * Runs the audio recipes and measures their samples, without playing anything. One test writes all
 * clips to a temporary folder and reads them back as WAV; the others call the recipes directly and
 * compare loudness between time windows or frequency bands. Band, Energy and Rms do the measuring,
 * and most checks are ratios within a clip or between clips, so they test the shape of a sound
 * more than its absolute level.
 */
using Wintle.Engine.Audio;
using Wintle.Forge;
using Wintle.Forge.Audio;

namespace Wintle.Tests.Sound;

/// <summary>The generated recordings: every file the sets load exists, and each has the shape of what it is named.</summary>
public sealed class ForgedFoleyTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Takes sample indices, with -1 meaning the end of the clip. Dividing the magnitude by the
    /// length makes long and short clips comparable: a steady sine of amplitude A comes out near A
    /// / 2.
    /// </summary>
    private static float Band(float[] x, float hz, int from = 0, int to = -1)
    {
        // Goertzel power at one frequency, normalised by length.
        if (to < 0) to = x.Length;
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < to; i++) { double s = x[i] + c * s1 - s2; s2 = s1; s1 = s; }
        return (float)Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) / (to - from);
    }

    /// <summary>RMS of the part of <paramref name="x"/> between two frequencies (second-order edges).</summary>
    private static float Energy(float[] x, float low, float high, double from = 0, double to = 10)
    {
        // The filters work in place, so they get a copy and the caller can measure the same clip
        // again. A low edge of zero skips the high-pass.
        var y = (float[])x.Clone();
        if (low > 0) Filter.HighPass(low).Run(y);
        Filter.LowPass(high).Run(y);
        return Rms(y, from, to);
    }

    private static float Rms(float[] x, double from, double to)
    {
        // The end is clamped to the clip, so the default of 10 s means "to the end". A window that
        // starts past the end sums nothing, and the divisor of at least 1 makes the result 0.
        int a = (int)(from * Rate), b = Math.Min(x.Length, (int)(to * Rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += x[i] * (double)x[i];
        return (float)Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Fact]
    public void The_forge_writes_every_clip_the_sets_load_as_readable_wav()
    {
        string root = Path.Combine(Path.GetTempPath(), "wintle-forge-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new ResourceOutput(root);
            new ContactFoleyGenerator().Generate(output);
            new VisitorFoleyGenerator().Generate(output);
            new MokugyoGenerator().Generate(output);
            var paths = Wintle.Game.Sound.ContactFoley.FileNames.Select(f => "Audio/ContactFoley/" + f)
                .Concat(Wintle.Game.Sound.VisitorFoley.FileNames().Select(f => "Audio/VisitorFoley/" + f))
                .Append("Audio/Mokugyo").ToList();
            // The fixed counts make a clip added to or dropped from a set show up here, even when
            // its file reads well.
            Assert.Equal(9 + 13 + 1, paths.Count);
            foreach (var p in paths)
            {
                var clip = AudioClip.FromWav(p, File.ReadAllBytes(output.PathOf(p + ".wav")), out string? error);
                Assert.True(clip != null, p + ": " + error);
                Assert.Equal(Rate, clip!.Frequency);
                Assert.InRange(clip.Length, 0.2f, 3f);
            }
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Recipes_are_deterministic_and_finite()
    {
        foreach (var (name, make) in ContactFoleyGenerator.Clips.Concat(VisitorFoleyGenerator.Clips()))
        {
            var a = make();
            // Each recipe is run twice, so one that drew on state left over from an earlier call
            // would give different samples and fail.
            Assert.Equal(a, make());
            Assert.All(a, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 0.8f, name));
            Assert.True(Math.Abs(a[0]) < 0.01f && Math.Abs(a[^1]) < 0.01f, name + " starts and ends quietly");
        }
    }

    [Fact]
    public void Wooden_fish_is_one_hollow_strike_that_dies_before_the_shortest_loop()
    {
        var x = MokugyoRecipe.Strike();
        Assert.True(Rms(x, 0, 0.03) > 0.1f, "the hit is at the very start");
        // A factor of 1e-3 is 60 dB down. Half a second is one beat at 120 BPM, the shortest loop
        // cut from this strike.
        Assert.True(Rms(x, 0.45, 0.5) < 1e-3f * Rms(x, 0, 0.03), "silent by the 0.5 s loop point");
        Assert.True(Band(x, 486) > 3 * Band(x, 300) && Band(x, 486) > 3 * Band(x, 700), "a clear hollow tone");
    }

    [Fact]
    public void Steps_thud_low_on_boards_and_lower_on_the_rug()
    {
        for (int i = 0; i < 5; i++)
        {
            var wood = VisitorFoleyRecipes.Wood(i);
            // The first 5 ms are left out, and the same step's last part serves as the reference
            // for "died away".
            Assert.True(Rms(wood, 0.005, 0.06) > 5 * Rms(wood, 0.45, 0.6), "a heel strike that dies away");
            Assert.True(Energy(wood, 0, 300) > 2 * Energy(wood, 3000, 20000), "the board's low ring carries the step");
        }
        foreach (int i in new[] { 0, 1, 2 })
        {
            var carpet = VisitorFoleyRecipes.Carpet(i);
            Assert.True(Energy(carpet, 0, 300) > 8 * Energy(carpet, 3000, 20000), "the rug swallows the highs");
        }
        // The creaking boards have friction energy long after the heel, the plain ones do not.
        var creaky = VisitorFoleyRecipes.Wood(1);
        var plain = VisitorFoleyRecipes.Wood(2);
        Assert.True(Energy(creaky, 500, 2500, 0.25, 0.32) > 4 * Energy(plain, 500, 2500, 0.25, 0.32));
    }

    [Fact]
    public void Door_opens_with_a_latch_then_a_long_creak_and_closes_with_a_thud()
    {
        var open = VisitorFoleyRecipes.DoorOpen();
        // The stretch from 0.05 to 0.1 s is the quiet before the latch and serves as its
        // reference.
        Assert.True(Rms(open, 0.15, 0.2) > 3 * Rms(open, 0.05, 0.1), "the latch springs");
        Assert.True(Rms(open, 0.5, 1.2) > 0.02f, "the hinge creaks while it swings");
        var close = VisitorFoleyRecipes.DoorClose();
        Assert.True(Rms(close, 0.52, 0.6) > 2 * Rms(close, 0.2, 0.45), "the leaf meets the frame");
        // Band wants sample indices where Rms takes seconds, hence the multiplication by Rate:
        // 0.52 s is sample 24960.
        Assert.True(Band(close, 96, (int)(0.52 * Rate), (int)(0.7 * Rate)) > 0.01f);
    }

    [Fact]
    public void Breaths_are_slow_and_breathy_cloth_is_textured_not_steady()
    {
        var breath = ContactFoleyRecipes.PlayerBreath();
        Assert.InRange(breath.Length / (float)Rate, 1.5f, 2.6f);
        Assert.True(Rms(breath, 0.3, 0.5) > 0.02f && Rms(breath, 1.1, 1.4) > 0.02f, "in, then out");
        Assert.True(Energy(breath, 300, 4000) > 8 * Energy(breath, 8000, 20000), "air, not hiss");

        // Rustle is many small grains: its short-time level swings far more than steady noise would.
        var cloth = VisitorFoleyRecipes.Cloth(0);
        // Forty windows of 5 ms (240 samples) cover 0.1 to 0.3 s.
        var levels = Enumerable.Range(0, 40).Select(k => Rms(cloth, 0.1 + k * 0.005, 0.105 + k * 0.005)).ToArray();
        float mean = levels.Average();
        // Standard deviation over mean, so loudness cancels out. Steady white noise in windows of
        // 240 samples would give about 0.05, well under the 0.25 asked for.
        double spread = Math.Sqrt(levels.Select(v => (v - mean) * (v - mean)).Average()) / mean;
        Assert.True(spread > 0.25, $"level spread {spread:0.00}");
    }
}
