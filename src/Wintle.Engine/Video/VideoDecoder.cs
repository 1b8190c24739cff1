using Wintle.Engine.Audio;

namespace Wintle.Engine.Video;

/// <summary>What a probe learns of a video file before it plays.</summary>
public sealed record VideoStreamInfo(int Width, int Height, uint PixelAspectNumerator, uint PixelAspectDenominator,
    double FrameRate, long FrameCount, double Length, bool HasAudio);

/// <summary>A video the back end cannot read or decode; the message is for the log only.</summary>
public sealed class VideoDecodeException(string message) : Exception(message);

/// <summary>
/// One back end's decoding of one file for a <see cref="VideoPlayer"/>. Probe runs on a worker thread and may block;
/// Start and Stop return at once: decoding runs on the back end's own threads, filling the frame queue and the sound
/// stream, and a failure while decoding is reported through <see cref="Failure"/>. Dispose never blocks.
/// </summary>
public abstract class VideoDecoder : IDisposable
{
    /// <summary>Reads the file's streams; throws <see cref="VideoDecodeException"/> when it is not a playable video.</summary>
    public abstract VideoStreamInfo Probe(string path, CancellationToken cancel);

    /// <summary>
    /// Runs <see cref="Probe"/> off the main thread and answers through one of the two callbacks (from any thread);
    /// nothing is answered once <paramref name="cancel"/> is set.
    /// </summary>
    public virtual void BeginProbe(string path, CancellationToken cancel, Action<VideoStreamInfo> prepared, Action<string> failed)
    {
        Task.Run(() =>
        {
            try
            {
                var found = Probe(path, cancel);
                if (!cancel.IsCancellationRequested) prepared(found);
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                if (!cancel.IsCancellationRequested) failed(e.Message);
            }
        }, CancellationToken.None);
    }

    /// <summary>
    /// Decodes from <paramref name="seconds"/> into frames of the queue's size, each marked with its pass over the file
    /// (a loop starts the next pass at once) and its time in the pass; the sound goes to <paramref name="sound"/> when given.
    /// </summary>
    public abstract void Start(double seconds, bool loop, VideoFrameQueue frames, AudioFeed? sound);

    /// <summary>Ends the running decode without waiting for it.</summary>
    public abstract void Stop();

    /// <summary>Why decoding failed, once it has (set from a decoding thread); null while all is well.</summary>
    public abstract string? Failure { get; }

    public virtual void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Chooses the decoder that new players use: the desktop installs its own; without one nothing decodes.</summary>
public static class VideoBackend
{
    public static Func<VideoDecoder> Create { get; set; } = () => new NullVideoDecoder();

    /// <summary>Puts back the decoder that decodes nothing (tests between cases).</summary>
    public static void Reset() => Create = () => new NullVideoDecoder();
}

/// <summary>
/// The decoder of a host without video decoding (the headless host): a file with an MP4 video track "plays" as dark
/// pictures of its size on the frame clock, so a night runs the same; anything else fails to prepare.
/// </summary>
public sealed class NullVideoDecoder : VideoDecoder
{
    public const double Length = 60;

    // Reading a few box headers is quick and never blocks on a special file: answered at once, for steady headless runs.
    public override void BeginProbe(string path, CancellationToken cancel, Action<VideoStreamInfo> prepared, Action<string> failed)
    {
        try { prepared(Probe(path, cancel)); }
        catch (VideoDecodeException e) { failed(e.Message); }
    }

    public override VideoStreamInfo Probe(string path, CancellationToken cancel)
    {
        var m = VideoFileMetadata.Read(path);
        if (m.CodedWidth <= 0 || m.CodedHeight <= 0) throw new VideoDecodeException("no video track");
        return new VideoStreamInfo(m.CodedWidth, m.CodedHeight, 1, 1, 30, (long)(Length * 30), Length, false);
    }

    public override void Start(double seconds, bool loop, VideoFrameQueue frames, AudioFeed? sound)
    {
        int generation = frames.Generation;
        for (int i = 0; i < 2; i++)
        {
            int slot = frames.Acquire(generation, CancellationToken.None);
            if (slot < 0) return;
            var b = frames.Buffer(slot);
            for (int k = 0; k < b.Length; k += 4) { b[k] = 10; b[k + 1] = 8; b[k + 2] = 14; b[k + 3] = 255; }
            // Both pictures are due at once, so the commit's second frame comes on the next frame.
            double t = seconds;
            frames.Publish(generation, slot, 0, t, (long)Math.Round(t * 30) + i);
        }
    }

    public override void Stop() { }
    public override string? Failure => null;
}
