/*
 * Converts between WAV bytes and interleaved samples, holding no state between calls. Reading
 * walks the chunks in file order, keeps the format chunk's fields in locals and hands the first
 * data chunk to Decode, so the format must come before the data. Decode checks those fields before
 * it sizes an array from them, then fills either the 16-bit or the float result. A refusal is a
 * false return with an error text, and channels and rate may already hold the file's values by
 * then. Write16 goes the other way, with a fixed 44-byte header ahead of the samples.
 */
using System.Buffers.Binary;

namespace Wintle.Engine.Audio;

/// <summary>
/// Bounded RIFF/WAVE reader for PCM 8/16/24/32-bit and IEEE float 32/64-bit. Trusts no size field: every chunk is
/// checked against the bytes present, and a truncated data chunk is read as far as it goes.
/// </summary>
public static class WavReader
{
    public const int MaxChannels = 8;
    /// <summary>
    /// Counts frames, not time: 57,600,000 is 20 minutes at 48 kHz but 10 at 96 kHz. With at most 8
    /// channels the sample count stays within an int, which the decoding loops index by.
    /// </summary>
    public const long MaxFrames = 48_000L * 60 * 20;

    /// <summary>
    /// Reads the samples: 8- and 16-bit PCM comes back as 16-bit values in <paramref name="pcm"/> (a sample is the
    /// value over 32768), every other encoding as floats in <paramref name="data"/>; the other is null.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> b, out float[]? data, out short[]? pcm, out int channels, out int rate, out string? error)
    {
        data = null; pcm = null; channels = 0; rate = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int format = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared as unsigned, so a declared size above int.MaxValue is cut to the bytes left
            // before the cast: 1000 declared with 600 left gives 600.
            int available = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) { error = "format chunk too short"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // 0xFFFE is the extensible format, whose actual encoding is in the first two bytes
                // of the sub-format at offset 24. A chunk too short for it keeps 0xFFFE, which
                // Decode refuses.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "data before format"; return false; }
                return Decode(b.Slice(body, available), format, channels, rate, bits, blockAlign, out data, out pcm, out error);
            }
            // Chunks are padded to an even length, so a size of 5 puts the next header 14 bytes
            // after this one. The sum is a long because a 32-bit size could overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }

    private static bool Decode(ReadOnlySpan<byte> d, int format, int channels, int rate, int bits, int blockAlign,
        out float[]? data, out short[]? values16, out string? error)
    {
        data = null; values16 = null;
        if (channels < 1 || channels > MaxChannels) { error = "unsupported channel count " + channels; return false; }
        if (rate < 1000 || rate > 384_000) { error = "unsupported sample rate " + rate; return false; }
        bool pcm = format == 1, flt = format == 3;
        if (!(pcm && bits is 8 or 16 or 24 or 32) && !(flt && bits is 32 or 64)) { error = $"unsupported encoding {format}/{bits}"; return false; }
        int bytesPer = bits / 8;
        // Channels and bits have passed their checks, so equality also proves blockAlign is above
        // zero for the division below. 24-bit stereo needs 3 * 2 = 6.
        if (blockAlign != bytesPer * channels) { error = "inconsistent block alignment"; return false; }
        // Whole frames only: 10 bytes at 4 per frame give 2, and an empty chunk succeeds with an
        // empty array.
        long frames = d.Length / blockAlign;
        if (frames > MaxFrames) { error = "too long"; return false; }
        if (pcm && bits <= 16)
        {
            var values = new short[frames * channels];
            // 8-bit samples are unsigned around 128, so 0 becomes -32768, 128 becomes 0 and 255
            // becomes 32512.
            for (int i = 0; i < values.Length; i++)
                values[i] = bits == 8 ? (short)((d[i] - 128) << 8) : BinaryPrimitives.ReadInt16LittleEndian(d.Slice(i * 2, 2));
            values16 = values;
            error = null;
            return true;
        }
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = d.Slice(i * bytesPer, bytesPer);
            // In the 24-bit case the sbyte cast on the top byte carries the sign: bytes 00 00 80
            // give -8388608, hence -1.
            samples[i] = (pcm, bits) switch
            {
                (true, 8) => (s[0] - 128) / 128f,
                (true, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (true, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (true, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (false, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        data = samples;
        error = null;
        return true;
    }

    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -4f, 4f) : 0f;

    /// <summary>16-bit PCM WAV bytes of interleaved float samples (clipped to [-1, 1]).</summary>
    public static byte[] Write16(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        int dataBytes = interleaved.Length * 2;
        var o = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(o);
        // The RIFF size leaves out its own 8 leading bytes: 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(o.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(34), 16);
        "data"u8.CopyTo(o.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(40), dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamp passes NaN through, so non-finite samples are silenced first.
            float v = Math.Clamp(float.IsFinite(interleaved[i]) ? interleaved[i] : 0f, -1f, 1f);
            // Scaling by 32767 keeps +1 within a short; TryRead's 32768 scale then reads it back
            // slightly under 1.
            BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(44 + i * 2), (short)Math.Round(v * 32767f));
        }
        return o;
    }
}
