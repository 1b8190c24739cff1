using Wintle.Engine.Audio;
using Wintle.Engine.Video;

namespace Wintle.Tests.Video;

/// <summary>
/// A decoder the test drives: the probe waits until the test answers it, frames and sound appear when the test
/// emits them, and a failure is whatever the test says. Every decoder made while installed is kept in order.
/// </summary>
internal sealed class FakeVideoDecoder : VideoDecoder
{
    public static readonly List<FakeVideoDecoder> Made = new();

    private Action<VideoStreamInfo>? prepared;
    private Action<string>? failed;
    private VideoFrameQueue? frames;
    private int generation;

    public static void Install()
    {
        Made.Clear();
        VideoBackend.Create = () => { var d = new FakeVideoDecoder(); Made.Add(d); return d; };
    }

    public string Path { get; private set; } = "";
    public int Starts { get; private set; }
    public double StartedAt { get; private set; }
    public bool Stopped { get; private set; }
    public bool Disposed { get; private set; }
    public AudioFeed? Sound { get; private set; }
    public VideoFrameQueue? Frames => frames;
    public string? FailWith { get; set; }
    public override string? Failure => FailWith;

    public override VideoStreamInfo Probe(string path, CancellationToken cancel) => throw new NotSupportedException();

    public override void BeginProbe(string path, CancellationToken cancel, Action<VideoStreamInfo> ok, Action<string> fail)
    {
        Path = path;
        prepared = ok;
        failed = fail;
    }

    public void Answer(int width, int height, long frameCount = 300, double length = 10, bool audio = false, uint parN = 1, uint parD = 1) =>
        prepared?.Invoke(new VideoStreamInfo(width, height, parN, parD, 30, frameCount, length, audio));

    public void Refuse(string why = "not a video") => failed?.Invoke(why);

    public override void Start(double seconds, bool loop, VideoFrameQueue queue, AudioFeed? sound)
    {
        Starts++;
        StartedAt = seconds;
        Stopped = false;
        frames = queue;
        generation = queue.Generation;
        Sound = sound;
    }

    /// <summary>Publishes one frame of the given pass and time, every pixel of it <paramref name="shade"/>.</summary>
    public bool Emit(long index, double seconds, int pass = 0, byte shade = 200)
    {
        if (frames == null || Stopped) return false;
        int slot = frames.Acquire(generation, CancellationToken.None);
        if (slot < 0) return false;
        Array.Fill(frames.Buffer(slot), shade);
        return frames.Publish(generation, slot, pass, seconds, index);
    }

    public override void Stop() => Stopped = true;

    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }
}
