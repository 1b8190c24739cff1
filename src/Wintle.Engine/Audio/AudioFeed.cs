namespace Wintle.Engine.Audio;

/// <summary>
/// Sound that arrives while it plays (a video's track): a ring of stereo frames at the mixer's rate, written by one
/// decoder thread and read by the mix. What the mix has taken so far is the clock the video follows; a gap in the
/// data is heard as silence and does not move that clock. Loop marks tell where one pass of the track ends.
/// </summary>
public sealed class AudioFeed
{
    public const int Channels = 2;

    private readonly float[] ring;
    private readonly int capacity;
    private long written;
    private long read;
    private readonly long[] marks = new long[64];
    private int markHead, markTail;
    private volatile bool ended;

    public AudioFeed(int capacityFrames = AudioMixer.SampleRate)
    {
        capacity = Math.Max(AudioMixer.BlockFrames * 2, capacityFrames);
        ring = new float[capacity * Channels];
    }

    public int CapacityFrames => capacity;

    /// <summary>Frames the mix has taken (or skipped in silence) since the stream began.</summary>
    public long FramesRead => Interlocked.Read(ref read);

    public long FramesWritten => Interlocked.Read(ref written);

    /// <summary>Frames that fit without overwriting what the mix has not taken yet.</summary>
    public int FreeFrames => capacity - (int)(FramesWritten - FramesRead);

    /// <summary>Set by the writer when no more data will come (the track ended and does not loop).</summary>
    public bool Ended { get => ended; set => ended = value; }

    /// <summary>True when the writer has ended and the mix has taken everything.</summary>
    public bool Drained => ended && FramesRead >= FramesWritten;

    /// <summary>Writer thread: copies as many whole frames as fit; returns how many.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        int frames = Math.Min(interleaved.Length / Channels, FreeFrames);
        if (frames <= 0) return 0;
        long w = FramesWritten;
        int at = (int)(w % capacity);
        int first = Math.Min(frames, capacity - at);
        interleaved[..(first * Channels)].CopyTo(ring.AsSpan(at * Channels));
        if (frames > first) interleaved.Slice(first * Channels, (frames - first) * Channels).CopyTo(ring);
        Interlocked.Add(ref written, frames);
        return frames;
    }

    /// <summary>Writer thread: the frames written so far end one pass of the track.</summary>
    public void MarkLoop()
    {
        int next = (markHead + 1) % marks.Length;
        if (next == Volatile.Read(ref markTail)) return;
        marks[markHead] = FramesWritten;
        Volatile.Write(ref markHead, next);
    }

    /// <summary>The oldest loop mark not yet dropped (a frame count of <see cref="FramesRead"/>'s kind).</summary>
    public bool TryPeekLoop(out long at)
    {
        int tail = Volatile.Read(ref markTail);
        if (tail == Volatile.Read(ref markHead)) { at = 0; return false; }
        at = marks[tail];
        return true;
    }

    public void DropLoop()
    {
        int tail = Volatile.Read(ref markTail);
        if (tail != Volatile.Read(ref markHead)) Volatile.Write(ref markTail, (tail + 1) % marks.Length);
    }

    /// <summary>Mix thread: adds up to <paramref name="stereo"/>'s frames into it; returns the frames taken.</summary>
    internal int MixInto(Span<float> stereo)
    {
        int want = stereo.Length / Channels;
        long r = FramesRead;
        int frames = (int)Math.Min(want, FramesWritten - r);
        if (frames <= 0) return 0;
        int at = (int)(r % capacity);
        for (int i = 0; i < frames; i++)
        {
            int k = ((at + i) % capacity) * Channels;
            stereo[2 * i] += ring[k];
            stereo[2 * i + 1] += ring[k + 1];
        }
        Interlocked.Add(ref read, frames);
        return frames;
    }

    /// <summary>Silent output: takes up to <paramref name="frames"/> frames unheard, so the clock still runs.</summary>
    internal void Discard(int frames)
    {
        long r = FramesRead;
        int n = (int)Math.Min(frames, FramesWritten - r);
        if (n > 0) Interlocked.Add(ref read, n);
    }
}
