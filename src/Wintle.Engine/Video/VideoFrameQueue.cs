namespace Wintle.Engine.Video;

/// <summary>
/// Decoded pictures between a decoding thread and the main thread: a few RGBA buffers of one size, reused for ever.
/// The writer fills a free buffer and publishes it with its pass and time; the reader takes the newest one that is due
/// and hands the older ones back. A new generation (after a seek) drops every frame of the old one.
/// </summary>
public sealed class VideoFrameQueue
{
    private readonly object gate = new();
    private readonly byte[][] buffers;
    private readonly Slot[] slots;
    private readonly int[] order;
    private int count;
    private int generation;
    private bool closed;

    private struct Slot
    {
        public bool Busy;
        public int Pass;
        public double Seconds;
        public long Index;
    }

    public VideoFrameQueue(int width, int height, int depth = 4)
    {
        Width = width;
        Height = height;
        depth = Math.Max(2, depth);
        buffers = new byte[depth][];
        for (int i = 0; i < depth; i++) buffers[i] = new byte[width * height * 4];
        slots = new Slot[depth];
        order = new int[depth];
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameBytes => Width * Height * 4;

    /// <summary>Frames published and not yet taken.</summary>
    public int Count { get { lock (gate) return count; } }

    public int Generation { get { lock (gate) return generation; } }

    /// <summary>Drops every frame and starts a new generation; writers of the old one are refused from now on.</summary>
    public int Reset()
    {
        lock (gate)
        {
            for (int i = 0; i < slots.Length; i++) slots[i] = default;
            count = 0;
            generation++;
            Monitor.PulseAll(gate);
            return generation;
        }
    }

    /// <summary>Wakes every waiting writer and refuses them from now on.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Writer: waits for a free buffer of <paramref name="gen"/>; -1 when the generation is over or the queue closed.</summary>
    public int Acquire(int gen, CancellationToken cancel)
    {
        lock (gate)
        {
            while (true)
            {
                if (closed || gen != generation || cancel.IsCancellationRequested) return -1;
                for (int i = 0; i < slots.Length; i++)
                    if (!slots[i].Busy && !IsReserved(i)) { reserved |= 1 << i; return i; }
                Monitor.Wait(gate, 50);
            }
        }
    }

    private int reserved;
    private bool IsReserved(int i) => (reserved & (1 << i)) != 0;

    public byte[] Buffer(int slot) => buffers[slot];

    /// <summary>Writer: publishes a filled buffer; false (and the buffer freed) when its generation is over.</summary>
    public bool Publish(int gen, int slot, int pass, double seconds, long index)
    {
        lock (gate)
        {
            reserved &= ~(1 << slot);
            if (closed || gen != generation) return false;
            slots[slot] = new Slot { Busy = true, Pass = pass, Seconds = seconds, Index = index };
            order[count++] = slot;
            return true;
        }
    }

    /// <summary>Writer: gives back a buffer it will not publish.</summary>
    public void Release(int slot)
    {
        lock (gate)
        {
            reserved &= ~(1 << slot);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Reader: the newest frame due at <paramref name="seconds"/> of pass <paramref name="pass"/> (frames of earlier
    /// passes are due at once), copied into <paramref name="into"/>; older due frames are dropped. False when none is due.
    /// </summary>
    public bool TakeDue(int pass, double seconds, byte[] into, out int framePass, out double frameSeconds, out long index) =>
        Take(pass, seconds, false, into, out framePass, out frameSeconds, out index);

    /// <summary>Reader: the oldest waiting frame, whatever its time (the first picture after a start).</summary>
    public bool TakeOldest(byte[] into, out int framePass, out double frameSeconds, out long index) =>
        Take(0, 0, true, into, out framePass, out frameSeconds, out index);

    private bool Take(int pass, double seconds, bool oldest, byte[] into, out int framePass, out double frameSeconds, out long index)
    {
        framePass = 0; frameSeconds = 0; index = -1;
        lock (gate)
        {
            int due = oldest ? Math.Min(1, count) : 0;
            while (!oldest && due < count)
            {
                ref var s = ref slots[order[due]];
                if (s.Pass > pass || (s.Pass == pass && s.Seconds > seconds)) break;
                due++;
            }
            if (due == 0) return false;
            int pick = order[due - 1];
            var slot = slots[pick];
            System.Buffer.BlockCopy(buffers[pick], 0, into, 0, Math.Min(into.Length, FrameBytes));
            framePass = slot.Pass; frameSeconds = slot.Seconds; index = slot.Index;
            for (int i = 0; i < due; i++) slots[order[i]].Busy = false;
            Array.Copy(order, due, order, 0, count - due);
            count -= due;
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Reader: the pass and time of the oldest waiting frame.</summary>
    public bool PeekOldest(out int pass, out double seconds)
    {
        lock (gate)
        {
            if (count == 0) { pass = 0; seconds = 0; return false; }
            var s = slots[order[0]];
            pass = s.Pass; seconds = s.Seconds;
            return true;
        }
    }
}
