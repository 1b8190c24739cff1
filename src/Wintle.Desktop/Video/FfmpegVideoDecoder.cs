/*
 * Turns a video file into pictures in a VideoFrameQueue and samples in an AudioFeed by reading the
 * output pipes of child processes. Probe has to succeed first, because Start returns without doing
 * anything until stream info is stored. Start then replaces the current Session with a new one,
 * and Stop ends it. Inside a Session the picture thread and the sound thread get their processes
 * through Run, which lists them so that End can kill them and so release a blocked read. Neither
 * Start nor Stop waits for the threads to finish.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Wintle.Engine.Audio;
using Wintle.Engine.Video;
using Wintle.Engine.Platform;

namespace Wintle.Desktop.Video;

/// <summary>
/// Decodes with the ffprobe and ffmpeg programs: the probe reads the streams as JSON; playing runs one ffmpeg for the
/// pictures (raw RGBA at the queue's size and a constant rate) and one for the sound (48 kHz stereo floats), each on its
/// own thread. At the end of the file each starts its next pass at once, so a loop has no gap; a seek is a new start.
/// A file shorter than a second keeps its decoded pass (pictures within a memory budget, and its sound) and loops
/// from memory, rather than starting ffmpeg again many times a second.
/// </summary>
public sealed class FfmpegVideoDecoder : VideoDecoder
{
    /// <summary>
    /// Applied once to reading the answer and again to waiting for the exit, so a probe may take
    /// about twice this before it gives up.
    /// </summary>
    public const int ProbeTimeoutMilliseconds = 10_000;
    /// <summary>Below this length a loop replays the pass it kept in memory.</summary>
    private const double ShortLoopSeconds = 1.0;
    /// <summary>The most a short file's pictures may keep; past it they are decoded again each pass.</summary>
    private const long KeptPicturesBudget = 64L << 20;
    /// <summary>A short file's kept sound, at most (a sound track far longer than its pictures is decoded again).</summary>
    private const int KeptSoundSamples = AudioMixer.SampleRate * AudioFeed.Channels * 4;

    /// <summary>
    /// Guards the session field and the check in Fail that a failure comes from the current
    /// session.
    /// </summary>
    private readonly object gate = new();
    private Session? session;
    /// <summary>
    /// Volatile because Failure reads it without the lock while a decoding thread may set it.
    /// </summary>
    private volatile string? failure;
    private string path = "";
    private VideoStreamInfo? info;

    public override string? Failure => failure;

    public override VideoStreamInfo Probe(string file, CancellationToken cancel)
    {
        if (!RegularFile.TryGetLength(file, out _)) throw new VideoDecodeException("not a regular file");
        path = Path.GetFullPath(file);
        var run = FfmpegProcess.Start(FfmpegProcess.FfprobeProgram, FfmpegArguments.Probe(path));
        try
        {
            using var text = new MemoryStream();
            // The output is drained before the exit is waited for: ffprobe would block on a full
            // pipe and never end. Copying asynchronously lets the wait time out.
            var read = run.Output.CopyToAsync(text, cancel);
            // A cancel surfaces here either directly or wrapped in an AggregateException; the
            // catch below unwraps the second, so the caller sees an OperationCanceledException
            // both ways.
            if (!read.Wait(ProbeTimeoutMilliseconds, cancel)) throw new VideoDecodeException("probe timed out");
            if (!run.WaitForExit(ProbeTimeoutMilliseconds)) throw new VideoDecodeException("probe did not end");
            if (run.ExitCode != 0) throw new VideoDecodeException("probe failed: " + run.LastError);
            info = Parse(text.ToArray());
            return info;
        }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException) { throw e.InnerException; }
        finally { run.EndLater(); }
    }

    /// <summary>The first picture stream of ffprobe's JSON; throws when there is none with a size.</summary>
    public static VideoStreamInfo Parse(byte[] json)
    {
        try
        {
            // JSON nested deeper than 16 levels throws a JsonException, which leaves this method
            // as a VideoDecodeException like other malformed JSON.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            JsonElement? video = null;
            bool audio = false;
            if (doc.RootElement.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
                foreach (var s in streams.EnumerateArray())
                {
                    string type = Text(s, "codec_type");
                    if (type == "audio") audio = true;
                    // Cover art is listed as a video stream with attached_pic set to 1; without
                    // this test a single still could be taken for the film.
                    bool still = s.TryGetProperty("disposition", out var d) && d.ValueKind == JsonValueKind.Object
                        && d.TryGetProperty("attached_pic", out var ap) && ap.ValueKind == JsonValueKind.Number && ap.GetInt32() == 1;
                    if (type == "video" && !still && video == null) video = s;
                }
            if (video is not { } v) throw new VideoDecodeException("no picture stream");
            int width = Int(v, "width"), height = Int(v, "height");
            if (width <= 0 || height <= 0) throw new VideoDecodeException("no picture size");
            (uint n, uint dn) = Ratio(Text(v, "sample_aspect_ratio"));
            // A missing or unknown ratio, such as "0:1", becomes square pixels.
            if (n == 0 || dn == 0) (n, dn) = (1, 1);
            (uint fn, uint fd) = Ratio(Text(v, "avg_frame_rate"));
            // An average of "0/0" means ffprobe could not tell, so the stream's base rate is
            // tried, and after that 30. For example "30000/1001" gives about 29.97.
            if (fn == 0 || fd == 0) (fn, fd) = Ratio(Text(v, "r_frame_rate"));
            double rate = fn > 0 && fd > 0 ? fn / (double)fd : 30;
            // The result is also the rate ffmpeg is told to output, so a 120 per second file is
            // decoded at 60 and one at 0.5 is decoded at 1.
            if (!double.IsFinite(rate) || rate < 1 || rate > 60) rate = Math.Clamp(double.IsFinite(rate) ? rate : 30, 1, 60);
            double length = Number(v, "duration");
            // Some containers give a length only for the whole file. The negated comparison also
            // catches NaN, which a plain "<= 0" would let through.
            if (!(length > 0) && doc.RootElement.TryGetProperty("format", out var format)) length = Number(format, "duration");
            // Zero stands for an unknown length from here on.
            if (!(length > 0) || !double.IsFinite(length)) length = 0;
            long frames = (long)Number(v, "nb_frames");
            // Without a stored count it is estimated: 10 s at 25 per second gives 250, and an
            // unknown length gives 1.
            if (frames <= 0) frames = Math.Max(1, (long)Math.Round(length * rate));
            return new VideoStreamInfo(width, height, n, dn, rate, frames, length, audio);
        }
        catch (JsonException) { throw new VideoDecodeException("probe answer unreadable"); }
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int v) ? v : 0;

    /// <summary>
    /// Accepts numbers and numeric strings, since ffprobe writes durations and frame counts as
    /// strings. Anything else reads as 0, which Parse treats as absent.
    /// </summary>
    private static double Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var p)) return 0;
        if (p.ValueKind == JsonValueKind.Number) return p.GetDouble();
        return p.ValueKind == JsonValueKind.String && double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
    }

    /// <summary>
    /// Splits "16:15" or "30000/1001" into its two parts. Text without a separator, or with a sign,
    /// a space or a non-digit such as "N/A", gives (0, 0), which callers take as unknown.
    /// </summary>
    private static (uint, uint) Ratio(string text)
    {
        int colon = text.IndexOfAny(new[] { ':', '/' });
        if (colon <= 0) return (0, 0);
        return uint.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out uint a)
            && uint.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out uint b) ? (a, b) : (0, 0);
    }

    public override void Start(double seconds, bool loop, VideoFrameQueue frames, AudioFeed? sound)
    {
        if (info == null) return;
        var s = new Session(this, path, info, seconds, loop, frames, sound);
        lock (gate)
        {
            // The old session is ended under the same lock that installs the new one, so two
            // sessions are never current together.
            session?.End();
            session = s;
        }
        // Begins only after the session is stored, or an early failure would not pass the check in
        // Fail. If Stop comes in between, the token is already cancelled and the threads leave
        // without starting a process.
        s.Begin();
    }

    public override void Stop()
    {
        lock (gate)
        {
            session?.End();
            session = null;
        }
    }

    private void Fail(Session s, string why)
    {
        lock (gate)
        {
            // A replaced or stopped session may still hit errors while its processes are being
            // killed; those must not be reported against the current one.
            if (session == s) failure = why;
        }
    }

    /// <summary>One start of decoding: the two threads and their processes, ended together.</summary>
    private sealed class Session
    {
        private readonly FfmpegVideoDecoder owner;
        private readonly string path;
        private readonly VideoStreamInfo info;
        private readonly double start;
        private readonly bool loop;
        private readonly VideoFrameQueue frames;
        private readonly AudioFeed? sound;
        /// <summary>
        /// Taken once at construction and passed with each Acquire and Publish, so the queue can
        /// tell this session's pictures from those of another start.
        /// </summary>
        private readonly int generation;
        private readonly CancellationTokenSource cancel = new();
        private readonly object runs = new();
        private readonly List<FfmpegProcess> live = new();

        public Session(FfmpegVideoDecoder owner, string path, VideoStreamInfo info, double start, bool loop, VideoFrameQueue frames, AudioFeed? sound)
        {
            this.owner = owner; this.path = path; this.info = info; this.start = start; this.loop = loop;
            this.frames = frames; this.sound = sound;
            generation = frames.Generation;
        }

        public void Begin()
        {
            new Thread(Pictures) { IsBackground = true, Name = "Video pictures" }.Start();
            if (sound != null) new Thread(Sound) { IsBackground = true, Name = "Video sound" }.Start();
        }

        public void End()
        {
            // Cancel comes before the lock: a Run already holding it has its process listed and
            // killed below, and a later Run sees the token and starts nothing.
            cancel.Cancel();
            lock (runs)
            {
                foreach (var p in live) p.EndLater();
                live.Clear();
            }
        }

        private FfmpegProcess? Run(List<string> args)
        {
            lock (runs)
            {
                if (cancel.IsCancellationRequested) return null;
                var p = FfmpegProcess.Start(FfmpegProcess.FfmpegProgram, args);
                live.Add(p);
                return p;
            }
        }

        /// <summary>
        /// For a pass that is over: unlisting the process first keeps End from ending it a second
        /// time.
        /// </summary>
        private void Done(FfmpegProcess p)
        {
            lock (runs) live.Remove(p);
            p.EndLater();
        }

        // The next pass starts this long before the current one ends, so its start-up never shows as a gap.
        private const double PrefetchSeconds = 2.0;

        private void Pictures()
        {
            try
            {
                double rate = info.FrameRate;
                double at = start;
                FfmpegProcess? next = null;
                // An unknown length is 0 and so counts as short too, until the memory budget is
                // exceeded and this is switched off.
                bool shortLoop = loop && info.Length < ShortLoopSeconds;
                for (int pass = 0; !cancel.IsCancellationRequested; pass++)
                {
                    if (kept != null) { Replay(pass); return; }
                    // A short file's pass from its start is kept, while it fits the budget.
                    var keeping = shortLoop && at == 0 ? new List<(byte[] Pixels, double Seconds, long Index)>() : null;
                    // A process started ahead always begins at 0, which matches the position set
                    // at the end of the previous pass.
                    var p = next ?? Run(FfmpegArguments.Video(path, at, frames.Width, frames.Height, rate));
                    next = null;
                    if (p == null) return;
                    long n = 0;
                    while (!cancel.IsCancellationRequested)
                    {
                        int slot = frames.Acquire(generation, cancel.Token);
                        if (slot < 0) return;
                        int got = p.ReadFully(frames.Buffer(slot), 0, frames.FrameBytes, cancel.Token);
                        // Fewer bytes than a whole picture means the output ended or the session
                        // was cancelled; the partial picture is dropped and its slot handed back.
                        if (got < frames.FrameBytes) { frames.Release(slot); break; }
                        // Time and index count from the start of the file, not of the run:
                        // starting at 2.0 s with 25 per second, picture 10 is at 2.4 s with index
                        // 60.
                        double t = at + n / rate;
                        long index = (long)Math.Round(t * rate);
                        if (keeping != null)
                        {
                            // The pixels are cloned because the slot's buffer goes back to the
                            // queue. With pictures of 1,000,000 bytes 67 fit; the 68th drops the
                            // list, and looping then relies on ffmpeg passes started ahead.
                            if ((keeping.Count + 1L) * frames.FrameBytes > KeptPicturesBudget) { keeping = null; shortLoop = false; }
                            else keeping.Add(((byte[])frames.Buffer(slot).Clone(), t, index));
                        }
                        if (!frames.Publish(generation, slot, pass, t, index)) return;
                        n++;
                        // For a 10 s file the next pass starts at the first picture from 8 s on; a
                        // file under 2 s starts it after its first picture.
                        if (loop && !shortLoop && next == null && t >= info.Length - PrefetchSeconds)
                            next = Run(FfmpegArguments.Video(path, 0, frames.Width, frames.Height, rate));
                    }
                    if (cancel.IsCancellationRequested) return;
                    p.WaitForExit(1000);
                    if (n == 0)
                    {
                        // Nothing decodable from here: on the first pass that is the file's failure.
                        if (pass == 0) owner.Fail(this, "no picture decoded: " + p.LastError);
                        if (next != null) Done(next);
                        return;
                    }
                    Done(p);
                    if (!loop) return;
                    // Reached only when the pass ran to its end, so a cancelled, partial pass is
                    // never replayed.
                    if (keeping != null) kept = keeping;
                    at = 0;
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException)
            {
                if (!cancel.IsCancellationRequested) owner.Fail(this, "picture decoding: " + e.Message);
            }
        }

        /// <summary>
        /// Touched by the picture thread alone, so it needs no lock.
        /// </summary>
        private List<(byte[] Pixels, double Seconds, long Index)>? kept;

        /// <summary>The kept pass, over and over from <paramref name="pass"/> on, at the pace the player takes it.</summary>
        private void Replay(int pass)
        {
            // The pass number keeps rising across replays, as it does for decoded passes. Acquire
            // sets the pace.
            for (; !cancel.IsCancellationRequested; pass++)
            {
                foreach (var (pixels, seconds, index) in kept!)
                {
                    int slot = frames.Acquire(generation, cancel.Token);
                    if (slot < 0) return;
                    Buffer.BlockCopy(pixels, 0, frames.Buffer(slot), 0, frames.FrameBytes);
                    if (!frames.Publish(generation, slot, pass, seconds, index)) return;
                }
            }
        }

        private void Sound()
        {
            var feed = sound!;
            // Room for 4096 stereo frames of two 4-byte floats each.
            var bytes = new byte[4096 * 8];
            try
            {
                double at = start;
                FfmpegProcess? next = null;
                bool shortLoop = loop && info.Length < ShortLoopSeconds;
                while (!cancel.IsCancellationRequested)
                {
                    // A short file's sound from its start is kept and looped from memory.
                    var keeping = shortLoop && at == 0 ? new List<float>() : null;
                    var p = next ?? Run(FfmpegArguments.Sound(path, at));
                    next = null;
                    if (p == null) return;
                    long total = 0;
                    while (!cancel.IsCancellationRequested)
                    {
                        int got = p.ReadFully(bytes, 0, bytes.Length, cancel.Token);
                        // Cuts to whole stereo frames, so left and right cannot swap: 32,767 bytes
                        // become 32,760. ReadFully fills the buffer except at the end of a pass.
                        int whole = got / 8 * 8;
                        var floats = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole));
                        if (keeping != null && keeping.Count + floats.Length > KeptSoundSamples) { keeping = null; shortLoop = false; }
                        keeping?.AddRange(floats);
                        Feed(feed, floats);
                        total += whole;
                        // Bytes become seconds through 8 bytes a frame: at 48 kHz, 384,000 bytes
                        // are one second. A 10 s file starts its next pass once 8 s have been fed.
                        if (loop && !shortLoop && next == null && at + total / (8.0 * AudioMixer.SampleRate) >= info.Length - PrefetchSeconds)
                            next = Run(FfmpegArguments.Sound(path, 0));
                        if (got < bytes.Length) break;
                    }
                    if (cancel.IsCancellationRequested) return;
                    Done(p);
                    // No sound from this file (or one pass only): the picture's clock carries on alone.
                    if (total == 0 || !loop)
                    {
                        // With a length under 2 s the next pass may have been started even though
                        // this one gave no sound.
                        if (next != null) Done(next);
                        feed.Ended = true;
                        return;
                    }
                    // Feed returns only when its samples are written or the session is cancelled,
                    // so the mark falls right after the pass's last sample.
                    feed.MarkLoop();
                    if (keeping != null)
                    {
                        // The span views the list's own storage, so the list must not change from
                        // here on. It cannot be empty, as a silent pass has already returned.
                        var pass = CollectionsMarshal.AsSpan(keeping);
                        while (!cancel.IsCancellationRequested)
                        {
                            Feed(feed, pass);
                            feed.MarkLoop();
                        }
                        return;
                    }
                    at = 0;
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException)
            {
                // A sound error ends the feed without setting Failure, so the pictures play on.
                feed.Ended = true;
            }
        }

        /// <summary>Writes interleaved samples into the feed as it makes room, until they are in or the session ends.</summary>
        private void Feed(AudioFeed feed, ReadOnlySpan<float> floats)
        {
            while (floats.Length > 0 && !cancel.IsCancellationRequested)
            {
                int wrote = feed.Write(floats);
                // Write counts stereo frames while the span counts single floats, hence the
                // multiplication.
                floats = floats[(wrote * AudioFeed.Channels)..];
                // A full feed is retried every 5 ms; this wait is what holds decoding, and the
                // replay from memory, to playing speed.
                if (wrote == 0) Thread.Sleep(5);
            }
        }
    }
}
