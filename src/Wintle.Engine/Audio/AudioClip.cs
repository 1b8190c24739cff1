namespace Wintle.Engine.Audio;

/// <summary>
/// Sound data held in memory as interleaved samples at the clip's own rate: floats, or the 16-bit values a PCM file
/// holds (half the memory, the same sound). Built from arrays or read from WAV files; never streamed. Immutable once
/// made, so the mixer may read it from the audio thread.
/// </summary>
public sealed class AudioClip
{
    private const float ShortScale = 1f / 32768f;

    private readonly float[]? floats;
    private readonly short[]? shorts;

    private AudioClip(string name, float[]? floats, short[]? shorts, int channels, int frequency)
    {
        Name = name;
        this.floats = floats;
        this.shorts = shorts;
        Channels = channels;
        Frequency = frequency;
        Samples = (floats?.Length ?? shorts!.Length) / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames (per channel).</summary>
    public int Samples { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Interleaved value <paramref name="index"/> (frame times channels plus channel), which must lie inside the clip.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal float At(int index) => shorts != null ? shorts[index] * ShortScale : floats![index];

    /// <summary>A clip from interleaved samples; the data is copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1 || channels > WavReader.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1000 || frequency > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency));
        int frames = interleaved.Length / channels;
        var data = new float[frames * channels];
        interleaved[..data.Length].CopyTo(data);
        return new AudioClip(name, data, null, channels, frequency);
    }

    /// <summary>Copies the interleaved samples starting at frame <paramref name="offsetFrames"/> into <paramref name="into"/>.</summary>
    public int GetData(Span<float> into, int offsetFrames = 0)
    {
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        int count = Math.Min(into.Length, Samples * Channels - start);
        if (floats != null) floats.AsSpan(start, count).CopyTo(into);
        else for (int i = 0; i < count; i++) into[i] = shorts![start + i] * ShortScale;
        return count;
    }

    /// <summary>Sample <paramref name="frame"/> of channel <paramref name="channel"/>; zero outside the clip.</summary>
    public float Sample(int frame, int channel = 0) =>
        frame < 0 || frame >= Samples || channel < 0 || channel >= Channels ? 0f : At(frame * Channels + channel);

    /// <summary>Reads a WAV file's bytes; null (with <paramref name="error"/>) when they are not a readable WAV.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> bytes, out string? error)
    {
        if (!WavReader.TryRead(bytes, out float[]? data, out short[]? pcm, out int channels, out int rate, out error)) return null;
        return new AudioClip(name, data, pcm, channels, rate);
    }

    /// <summary>Loads a resource by path ("Audio/VisitorFoley/wood-0"); null when it is missing or unreadable (logged).</summary>
    public static AudioClip? Load(string resourcePath)
    {
        byte[]? bytes = Platform.Resources.LoadBytes(resourcePath);
        if (bytes == null) return null;
        int slash = resourcePath.LastIndexOf('/');
        var clip = FromWav(slash >= 0 ? resourcePath[(slash + 1)..] : resourcePath, bytes, out string? error);
        if (clip == null) Platform.Log.Warning("Audio clip unreadable: " + resourcePath + ": " + error);
        return clip;
    }
}
