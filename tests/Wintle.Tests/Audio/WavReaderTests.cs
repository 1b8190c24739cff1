/*
 * Checks the path from WAV bytes to AudioClip: a round trip through WavReader.Write16 and
 * AudioClip.FromWav, then damaged input, then playback. Pcm lays out a header by hand, so that the
 * body bytes are known exactly and 8-bit data can be covered too. The playback test decodes the
 * same bytes to floats itself and compares both clips, first through the getters and then through
 * a mix rendered by MixerRig.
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
        // Samples are interleaved: i / 2 is the frame and i % 2 the channel. Three decimals leave
        // room for 16-bit rounding, whose step is about 0.00003.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Sample(i / 2, i % 2), 3);
    }

    [Fact]
    public void Damaged_files_are_refused_or_cut_short_never_crash()
    {
        var good = WavReader.Write16(new float[1000], 1, 48000);
        Assert.Null(AudioClip.FromWav("x", good.AsSpan(0, 20), out _));
        Assert.Null(AudioClip.FromWav("x", "RIFF0000WAVEjunk"u8, out _));
        // After the 44 header bytes come 101 bytes: 50 whole 16-bit samples and one odd byte,
        // which must be dropped.
        var truncated = AudioClip.FromWav("x", good.AsSpan(0, 44 + 101), out _);
        Assert.Equal(50, truncated!.Samples);
        var lying = (byte[])good.Clone();
        lying[40] = lying[41] = lying[42] = lying[43] = 0xFF; // data size far past the end
        Assert.Equal(1000, AudioClip.FromWav("x", lying, out _)!.Samples);
        // The fixed seed makes a failure repeatable. Nothing is asserted on the results: an
        // exception is what fails the test. Damage lands in the first 60 bytes, so mostly in the
        // header.
        var rng = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var b = (byte[])good.Clone();
            for (int k = 0; k < 4; k++) b[rng.Next(60)] = (byte)rng.Next(256);
            AudioClip.FromWav("x", b.AsSpan(0, rng.Next(b.Length)), out _);
        }
    }

    /// <summary>A RIFF/WAVE file of raw PCM bytes (8 or 16 bits).</summary>
    private static byte[] Pcm(byte[] body, int bits, int channels, int rate)
    {
        // The header takes 12 bytes for RIFF, 24 for the format and 8 for the data chunk. The RIFF
        // size leaves out its own first 8 bytes, hence 36 plus the body.
        var o = new byte[44 + body.Length];
        var w = new BinaryWriter(new MemoryStream(o));
        w.Write("RIFF"u8); w.Write(36 + body.Length); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(body.Length); w.Write(body);
        return o;
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(16, 1)]
    [InlineData(16, 2)]
    public void Clips_kept_as_their_file_values_sound_the_same_as_floats(int bits, int channels)
    {
        // A file's clip keeps its 8- or 16-bit values; every path that reads it (the mixer's fast mono run, its
        // careful stereo and pitched path, the clip's own getters) must give what the floats would.
        var rng = new Random(3);
        int frames = 4000;
        var body = new byte[frames * channels * bits / 8];
        rng.NextBytes(body);
        var clip = AudioClip.FromWav("file", Pcm(body, bits, channels, 44100), out string? error)!;
        Assert.Null(error);
        var values = new float[frames * channels];
        // Eight-bit samples are unsigned around 128, so byte 0 gives -1 and 255 gives 0.9921875;
        // 16-bit ones are signed.
        for (int i = 0; i < values.Length; i++)
            values[i] = bits == 8 ? (body[i] - 128) / 128f : BitConverter.ToInt16(body, i * 2) / 32768f;
        var floats = AudioClip.Create("floats", values, channels, 44100);

        var read = new float[values.Length];
        Assert.Equal(values.Length, clip.GetData(read));
        Assert.Equal(values, read);
        Assert.Equal(values[7 * channels + channels - 1], clip.Sample(7, channels - 1));

        foreach (float pitch in new[] { 1f, 0.73f })
        {
            // Each call builds a new rig, so both mixes start from the same state and can be
            // compared exactly.
            float[] Mix(AudioClip c)
            {
                var rig = new MixerRig();
                var s = rig.Source(System.Numerics.Vector3.Zero, blend: 0f);
                s.Clip = c;
                s.Loop = true;
                s.Pitch = pitch;
                s.Play();
                return rig.Render(9000);
            }
            Assert.Equal(Mix(floats), Mix(clip));
        }
    }
}
