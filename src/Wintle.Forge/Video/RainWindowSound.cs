namespace Wintle.Forge.Video;

/// <summary>
/// The preset video's sound: steady rain on the glass and the sill, a soft wash of it further off, drips tapping now
/// and then. Stereo at 48 kHz; the end is cross-faded into the start, so it loops as the picture does.
/// </summary>
internal static class RainWindowSound
{
    public const int Rate = 48000;

    /// <summary>Interleaved stereo samples of exactly <paramref name="seconds"/>.</summary>
    public static float[] Make(double seconds, int seed = 4711)
    {
        int n = (int)(seconds * Rate), fade = Rate * 2, total = n + fade;
        var left = new float[total];
        var right = new float[total];
        var random = new Random(seed);

        // The wash: brownish noise, a little different in each ear, breathing slowly.
        float bl = 0, br = 0, pl = 0, pr = 0;
        for (int i = 0; i < total; i++)
        {
            float wl = (float)(random.NextDouble() * 2 - 1), wr = (float)(random.NextDouble() * 2 - 1);
            bl = bl * 0.985f + wl * 0.06f; br = br * 0.985f + wr * 0.06f;
            pl += (wl - pl) * 0.25f; pr += (wr - pr) * 0.25f;
            float swell = 0.85f + 0.15f * MathF.Sin((float)(i / (double)Rate * Math.Tau / 20.0));
            left[i] = (bl * 0.9f + pl * 0.22f) * swell;
            right[i] = (br * 0.9f + pr * 0.22f) * swell;
        }

        // Drops on the glass: tiny bright ticks, thousands of them, spread across the window.
        int ticks = (int)(seconds * 90);
        for (int k = 0; k < ticks; k++)
        {
            int at = random.Next(total);
            float pan = (float)random.NextDouble(), level = 0.02f + 0.06f * (float)Math.Pow(random.NextDouble(), 2);
            float hz = 2500 + 3500 * (float)random.NextDouble();
            Ping(left, right, at, hz, 0.004f + 0.01f * (float)random.NextDouble(), level, pan);
        }
        // Drips on the sill: a few rounder taps.
        int drips = (int)(seconds / 2.3);
        for (int k = 0; k < drips; k++)
        {
            int at = random.Next(total);
            Ping(left, right, at, 500 + 500 * (float)random.NextDouble(), 0.06f, 0.08f, 0.2f + 0.6f * (float)random.NextDouble());
        }

        var stereo = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float l = left[i], r = right[i];
            if (i < fade)
            {
                // Equal-power cross-fade of the tail into the start: the loop point is inaudible.
                float a = i / (float)fade, keep = MathF.Sin(a * MathF.PI / 2), tail = MathF.Cos(a * MathF.PI / 2);
                l = l * keep + left[n + i] * tail;
                r = r * keep + right[n + i] * tail;
            }
            stereo[2 * i] = l;
            stereo[2 * i + 1] = r;
        }
        float peak = 1e-6f;
        foreach (float s in stereo) peak = MathF.Max(peak, MathF.Abs(s));
        float gain = 0.5f / peak;
        for (int i = 0; i < stereo.Length; i++) stereo[i] *= gain;
        return stereo;
    }

    private static void Ping(float[] left, float[] right, int at, float hz, float decay, float level, float pan)
    {
        int len = Math.Min(left.Length - at, (int)(decay * 6 * Rate));
        double w = Math.Tau * hz / Rate;
        float gl = level * MathF.Sqrt(1 - pan), gr = level * MathF.Sqrt(pan);
        for (int i = 0; i < len; i++)
        {
            float env = MathF.Exp(-i / (decay * Rate)) * MathF.Min(1f, i / 24f);
            float s = (float)Math.Sin(w * i) * env;
            left[at + i] += s * gl;
            right[at + i] += s * gr;
        }
    }

    /// <summary>16-bit PCM WAV bytes of interleaved stereo samples.</summary>
    public static byte[] Wav(float[] stereo)
    {
        int frames = stereo.Length / 2;
        var b = new byte[44 + frames * 4];
        void U32(int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
        void U16(int at, ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
        "RIFF"u8.CopyTo(b); U32(4, (uint)(36 + frames * 4)); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); U32(16, 16); U16(20, 1); U16(22, 2); U32(24, Rate); U32(28, Rate * 4); U16(32, 4); U16(34, 16);
        "data"u8.CopyTo(b.AsSpan(36)); U32(40, (uint)(frames * 4));
        for (int i = 0; i < stereo.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp((int)MathF.Round(stereo[i] * 32767f), -32768, 32767));
        return b;
    }
}
