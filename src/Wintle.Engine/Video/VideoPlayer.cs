using System.Collections.Concurrent;
using Wintle.Engine.Audio;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Video;

/// <summary>
/// Plays one video file into a texture, its sound into an <see cref="AudioSource"/>'s stream. Prepare probes the file
/// on a worker; Play decodes through the back end's <see cref="VideoDecoder"/>. The sound the mix has taken is the
/// clock (without sound, the frame time is): each frame the newest due picture is copied into the texture. Reports
/// (prepared, frame ready, error) are queued and delivered from this component's update on the main thread, so a
/// handler may destroy the player; destroying it never waits for the decoder.
/// </summary>
public sealed class VideoPlayer : Component
{
    private const int QueueDepth = 4;

    private readonly ConcurrentQueue<(int Kind, string Text)> reports = new();
    private VideoDecoder? decoder;
    private CancellationTokenSource? probeCancel;
    private VideoStreamInfo? info;
    private VideoFrameQueue? frames;
    private AudioFeed? stream;
    private Texture2D? target;
    private bool playing;
    private bool decoding;
    private bool waitingFirst;
    private bool failed;
    private int pass;
    private double segmentStart;
    private long segmentBase;
    private double seconds;
    private bool wallClock;

    /// <summary>Full path of the file to play.</summary>
    public string Source { get; set; } = "";

    public bool IsLooping { get; set; } = true;

    /// <summary>Whether <see cref="FrameReady"/> is raised for each picture put on the texture.</summary>
    public bool SendFrameReadyEvents { get; set; }

    /// <summary>Where the sound goes: the player plays it as that source's stream.</summary>
    public AudioSource? AudioTarget { get; set; }

    /// <summary>The texture the pictures are copied into (its size is the decode size); set it before Play.</summary>
    public Texture2D? TargetTexture
    {
        get => target;
        set
        {
            if (target == value) return;
            target = value;
            if (decoding) Restart(Time);
        }
    }

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer, long>? FrameReady;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public bool IsPrepared => info != null;
    public bool IsPlaying => playing;
    public uint Width => (uint)(info?.Width ?? 0);
    public uint Height => (uint)(info?.Height ?? 0);
    public uint PixelAspectRatioNumerator => info?.PixelAspectNumerator ?? 1;
    public uint PixelAspectRatioDenominator => info?.PixelAspectDenominator ?? 1;
    public ulong FrameCount => (ulong)Math.Max(0, info?.FrameCount ?? 0);
    public double Length => info?.Length ?? 0;
    public double FrameRate => info?.FrameRate ?? 0;
    public bool HasAudio => info?.HasAudio ?? false;
    public bool CanSetTime => info != null && Length > 0;

    /// <summary>Index of the picture on the texture; -1 until the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Seconds into the video; setting it restarts decoding there.</summary>
    public double Time
    {
        get => seconds;
        set
        {
            if (!CanSetTime || !double.IsFinite(value)) return;
            double t = Math.Clamp(value, 0, Length);
            seconds = t;
            if (decoding) Restart(t);
        }
    }

    /// <summary>Probes the source on a worker; Prepared or ErrorReceived follows on a later frame.</summary>
    public void Prepare()
    {
        if (decoder != null || failed) return;
        decoder = VideoBackend.Create();
        probeCancel = new CancellationTokenSource();
        decoder.BeginProbe(Source, probeCancel.Token, found =>
        {
            probed = found;
            reports.Enqueue((0, ""));
        }, why => reports.Enqueue((2, why)));
    }

    private volatile VideoStreamInfo? probed;

    public void Play()
    {
        if (info == null || failed) return;
        playing = true;
        if (!decoding) Restart(seconds);
        else if (!waitingFirst) AudioTarget?.Play();
    }

    public void Pause()
    {
        playing = false;
        AudioTarget?.Pause();
    }

    /// <summary>Stops decoding and goes back to the start; the texture keeps its last picture.</summary>
    public void Stop()
    {
        playing = false;
        StopDecoding();
        seconds = 0;
    }

    private void StopDecoding()
    {
        decoding = false;
        decoder?.Stop();
        frames?.Reset();
        if (AudioTarget != null && !AudioTarget.IsDestroyed)
        {
            AudioTarget.Stop();
            AudioTarget.Feed = null;
        }
        stream = null;
    }

    private void Restart(double at)
    {
        StopDecoding();
        if (decoder == null || info == null || target == null) return;
        if (frames == null || frames.Width != target.Width || frames.Height != target.Height)
        {
            frames?.Close();
            frames = new VideoFrameQueue(target.Width, target.Height, QueueDepth);
        }
        bool sound = info.HasAudio && AudioTarget != null && !AudioTarget.IsDestroyed;
        stream = sound ? new AudioFeed() : null;
        if (sound) AudioTarget!.Feed = stream;
        wallClock = !sound;
        pass = 0;
        segmentStart = at;
        segmentBase = 0;
        seconds = at;
        decoding = true;
        waitingFirst = true;
        decoder.Start(at, IsLooping, frames, stream);
    }

    protected override void Update()
    {
        while (reports.TryDequeue(out var r))
        {
            if (IsDestroyed || failed) return;
            if (r.Kind == 0)
            {
                var found = probed;
                if (found == null || found.Width <= 0 || found.Height <= 0) { Fail("no picture size"); return; }
                info = found;
                Prepared?.Invoke(this);
            }
            else Fail(r.Text);
        }
        if (!decoding || failed || frames == null || target == null) return;
        if (decoder?.Failure is { } why) { Fail(why); return; }
        Advance();
    }

    private void Advance()
    {
        if (waitingFirst)
        {
            // Playback waits for the first picture; the clock and the sound start with it.
            if (!frames!.TakeOldest(target!.Pixels, out int p, out _, out long index)) return;
            waitingFirst = false;
            pass = p;
            Show(index);
            if (playing) AudioTarget?.Play();
            return;
        }
        if (!playing) return;
        AdvanceClock();
        if (frames!.TakeDue(pass, seconds + 0.002, target!.Pixels, out _, out _, out long due)) Show(due);
        if (!IsLooping && Length > 0 && seconds >= Length && frames.Count == 0) playing = false;
    }

    private void AdvanceClock()
    {
        var s = stream;
        if (!wallClock && s != null)
        {
            long taken = s.FramesRead;
            while (s.TryPeekLoop(out long mark) && mark <= taken)
            {
                s.DropLoop();
                pass++;
                segmentBase = mark;
                segmentStart = 0;
            }
            seconds = segmentStart + (taken - segmentBase) / (double)AudioMixer.SampleRate;
            // The sound has ended before the picture: the frame time carries the clock from here.
            if (s.Drained) wallClock = true;
            return;
        }
        seconds += Platform.Time.UnscaledDeltaTime;
        if (IsLooping && Length > 0 && seconds >= Length && frames!.PeekOldest(out int next, out _) && next > pass)
        {
            pass = next;
            seconds -= Length;
            if (seconds >= Length) seconds = 0;
        }
        else if (Length > 0 && seconds > Length) seconds = Length;
    }

    private void Show(long index)
    {
        target!.Apply();
        Frame = index;
        if (SendFrameReadyEvents) FrameReady?.Invoke(this, index);
    }

    private void Fail(string why)
    {
        if (failed) return;
        failed = true;
        playing = false;
        StopDecoding();
        ErrorReceived?.Invoke(this, why);
    }

    protected override void OnDestroy()
    {
        probeCancel?.Cancel();
        StopDecoding();
        frames?.Close();
        decoder?.Dispose();
        decoder = null;
    }
}
