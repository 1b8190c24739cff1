/*
 * Checks WAV decoding by writing 16-bit files in memory with WavReader.Write16 and reading them
 * back through AudioClip.FromWav. One test covers a clean round trip; the other damages a good
 * file by cutting, lying and random edits.
 */
using Wintle.Engine.Audio;

namespace Wintle.Tests.Audio;

public sealed class WavReaderTests
{
    [Fact]
    public void Sixteen_bit_round_trip_keeps_channels_rate_and_values()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var bytes = WavReader.Write16(samples, 2, 22050);
        var clip = AudioClip.FromWav("x", bytes, out string? error);
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal(2, clip!.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(3, clip.Samples);
        // Interleaved index i is frame i / 2, channel i % 2; three decimals absorb the 16-bit
        // rounding.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Sample(i / 2, i % 2), 3);
    }

    [Fact]
    public void Damaged_files_are_refused_or_cut_short_never_crash()
    {
        var good = WavReader.Write16(new float[1000], 1, 48000);
        Assert.Null(AudioClip.FromWav("x", good.AsSpan(0, 20), out _));
        Assert.Null(AudioClip.FromWav("x", "RIFF0000WAVEjunk"u8, out _));
        // The 101 bytes after the 44-byte header hold 50 whole samples; the odd byte is dropped.
        var truncated = AudioClip.FromWav("x", good.AsSpan(0, 44 + 101), out _);
        Assert.Equal(50, truncated!.Samples);
        var lying = (byte[])good.Clone();
        lying[40] = lying[41] = lying[42] = lying[43] = 0xFF; // data size far past the end
        Assert.Equal(1000, AudioClip.FromWav("x", lying, out _)!.Samples);
        var rng = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var b = (byte[])good.Clone();
            // Edits land in the first 60 bytes, so mostly in the header. Nothing is asserted: an
            // exception fails the test, and the fixed seed makes it repeatable.
            for (int k = 0; k < 4; k++) b[rng.Next(60)] = (byte)rng.Next(256);
            AudioClip.FromWav("x", b.AsSpan(0, rng.Next(b.Length)), out _);
        }
    }
}
