/*
 * Checks the generated sound clips against numbers and formulas written out again here, so a
 * change to a formula in SynthClips has to be repeated in these tests. One theory covers name,
 * channel count, rate and length for each clip; the facts then probe single samples, peak ratios
 * and the seeded noise. Nothing is shared between tests, as each builds its own clips.
 */
using Wintle.Game.Night;
using Wintle.Game.Sound;

namespace Wintle.Tests.Sound;

public sealed class SynthClipsTests
{
    public static IEnumerable<object[]> Clips() => new[]
    {
        new object[] { SynthClips.GlassName, 5513 },
        new object[] { SynthClips.ClockName, 993 },
        new object[] { SynthClips.HeartbeatName, 4851 },
        new object[] { SynthClips.ImpactName, 9261 },
        new object[] { SynthClips.RingingName, 37485 },
    };

    /// <summary>
    /// An unlisted name falls through to the ringing clip; the name assertion in the theory then
    /// exposes the mismatch.
    /// </summary>
    private static Wintle.Engine.Audio.AudioClip Make(string name) => name switch
    {
        SynthClips.GlassName => SynthClips.Glass(),
        SynthClips.ClockName => SynthClips.Clock(),
        SynthClips.HeartbeatName => SynthClips.Heartbeat(),
        SynthClips.ImpactName => SynthClips.Impact(),
        _ => SynthClips.Ringing(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_one_channel_at_22050_with_its_sample_count(string name, int samples)
    {
        var clip = Make(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(samples, clip.Samples);
    }

    [Fact]
    public void Values_follow_the_formulas_with_the_rounded_constant()
    {
        var glass = SynthClips.Glass();
        float t = 100 / 22050f;
        // The constant has to be 6.283f here too: a full 2π would shift this sample by about
        // 0.00002, which a comparison to six decimals notices.
        Assert.Equal(MathF.Exp(-22 * t) * (0.15f * MathF.Sin(6.283f * 690 * t) + 0.08f * MathF.Sin(6.283f * 1210 * t)), glass.Sample(100), 6);
        Assert.Equal(0f, SynthClips.Clock().Sample(0));

        // The ringing rises linearly for its first 0.02 s, then decays slowly.
        var ring = SynthClips.Ringing();
        float Peak(int from, int to) { float m = 0; for (int i = from; i < to; i++) m = Math.Max(m, Math.Abs(ring.Sample(i))); return m; }
        // The rise peaks at sample 441 (0.02 s × 22050), inside the second window; the first tops
        // out near 230 / 441 = 0.52, which rounds to 0.5.
        Assert.Equal(0.5f, Peak(200, 230) / Peak(430, 460), 1);
        Assert.InRange(Peak(22050, 22100) / Peak(441, 700), 0.15f, 0.2f);

        // The heartbeat is a 48 Hz thump gone within a fifth of a second.
        var heart = SynthClips.Heartbeat();
        Assert.True(Math.Abs(heart.Sample(4400)) < 0.002f);
        int crossing = 1;
        while (!(heart.Sample(crossing - 1) > 0 && heart.Sample(crossing) <= 0)) crossing++;
        Assert.InRange(crossing, 227, 232); // half a period of 48 Hz
    }

    [Fact]
    public void Noise_comes_from_a_generator_seeded_by_the_name_length()
    {
        var impact = SynthClips.Impact();
        // The impact draws one number per sample from the start, so this generator must step from
        // k = 0 without skipping.
        var random = new SeededRandom(47 * SynthClips.ImpactName.Length);
        for (int k = 0; k < 50; k++)
        {
            float n = (float)(2 * random.NextDouble() - 1);
            float t = k / 22050f;
            float expected = MathF.Exp(-18 * t) * (0.14f * n + 0.42f * MathF.Sin(6.283f * (56 - 22 * t) * t));
            Assert.Equal(expected, impact.Sample(k), 6);
        }
        Assert.Equal(impact.Sample(3000), SynthClips.Impact().Sample(3000));
    }
}
