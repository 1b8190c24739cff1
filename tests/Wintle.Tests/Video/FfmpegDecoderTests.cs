/*
 * Plays shared fixtures and freshly generated clips through a VideoPlayer in a scene, with real
 * ffmpeg processes behind it. Most tests go through PlayUntilFirstFrame, which prepares a player
 * and runs scene frames until a picture or an error arrives, then inspect the texture, the sizes
 * or the error. Others call the probe parser, the argument builder or the file checks directly.
 * The back end, the shared mixer and the clock are static, so the constructor sets them up for
 * each test and Dispose resets the back end once the players are gone.
 */
using System.Diagnostics;
using System.Numerics;
using Wintle.Desktop.Video;
using Wintle.Engine.Audio;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Engine.Video;
using Xunit;
using World = Wintle.Engine.Scene.Scene;
using Wintle.Engine.Platform;

namespace Wintle.Tests.Video;

/// <summary>The ffmpeg back end on real files: what the first picture shows, sizes and aspects, and refusals.</summary>
[Collection("Video")]
public sealed class FfmpegDecoderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wintle-video-").FullName;
    private readonly World scene;

    public FfmpegDecoderTests()
    {
        TestEnvironment.Reset();
        // This has to follow Reset, which installs a manual clock; these tests wait for outside
        // processes and need real time to pass.
        Wintle.Engine.Platform.Time.UseRealtimeSource(null);
        AudioMixer.Shared = new AudioMixer();
        scene = new World();
        Assert.True(VideoDesktopPlugin.Install(), "ffmpeg is needed for these tests");
    }

    /// <summary>
    /// The order matters: players go first, while their back end is still installed, and the folder
    /// last, when their processes no longer need its files. The roots are copied because destroying
    /// nodes changes the collection.
    /// </summary>
    public void Dispose()
    {
        // Destroying the players ends their ffmpeg runs now rather than when the test host exits.
        foreach (var n in scene.Roots.ToArray()) scene.DestroyImmediate(n);
        VideoBackend.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static string Fixture(string name) => SharedFixtures.PathOf("mp4", name);

    /// <summary>Prepares and plays <paramref name="path"/> in real time until its first picture or an error.</summary>
    private (VideoPlayer Player, string? Error) PlayUntilFirstFrame(string path, bool withSound = true)
    {
        var node = new Node("player", null, scene);
        var p = node.AddComponent<VideoPlayer>();
        p.Source = path;
        p.SendFrameReadyEvents = true;
        if (withSound) p.AudioTarget = node.AddComponent<AudioSource>();
        string? error = null;
        bool framed = false;
        // The handlers are attached before Prepare so that an early answer is not missed. The
        // texture can be made only here, since its size comes from the width and height that
        // preparing finds.
        p.Prepared += v =>
        {
            var (w, h) = VideoLayout.DecodeTarget(v.Width, v.Height, 1536);
            v.TargetTexture = new Texture2D(w, h);
            v.Play();
        };
        p.FrameReady += (_, _) => framed = true;
        p.ErrorReceived += (_, why) => error = why;
        p.Prepare();
        // The wait ends at the first picture or error, or after 15 s, when the assertion below
        // fails. Callers can therefore read a null error as proof that a picture was shown.
        var watch = Stopwatch.StartNew();
        while (!framed && error == null && watch.Elapsed.TotalSeconds < 15)
        {
            scene.RunFrame(1 / 60f);
            Thread.Sleep(5);
        }
        Assert.True(framed || error != null, "neither a frame nor an error in 15 s");
        return (p, error);
    }

    /// <summary>
    /// Takes fractions of the picture with v pointing up, while pixel rows count down from the top.
    /// On a 100 x 60 texture, (0.05, 0.95) reads column 4, row 2.
    /// </summary>
    private static Color At(Texture2D t, float u, float v) =>
        t.GetPixel((int)(u * (t.Width - 1)), (int)((1 - v) * (t.Height - 1)));

    [FixtureFact("mp4")]
    public void First_pictures_sizes_and_aspects()
    {
        var (white, e1) = PlayUntilFirstFrame(Fixture("white.mp4"));
        Assert.Null(e1);
        Assert.Equal((320u, 240u), (white.Width, white.Height));
        Assert.True(At(white.TargetTexture!, 0.5f, 0.5f).R > 0.9f);

        var (sar, e2) = PlayUntilFirstFrame(Fixture("h264_white_frame_sar_16_9.mp4"));
        Assert.Null(e2);
        Assert.Equal((16u, 9u), (sar.PixelAspectRatioNumerator, sar.PixelAspectRatioDenominator));

        // No sound track: the picture's own clock runs it.
        var (silent, e3) = PlayUntilFirstFrame(Fixture("bbb_sunflower_QCIF_30fps_mp4v_noaudio_1f.mp4"));
        Assert.Null(e3);
        Assert.False(silent.HasAudio);
        Assert.Equal(1ul, silent.FrameCount);
    }

    [FixtureFact("mp4")]
    public void A_turned_file_decodes_unturned_and_shows_upright_once_turned_by_its_metadata()
    {
        string path = Fixture("video_rotation_90.mp4");
        var (p, error) = PlayUntilFirstFrame(path);
        Assert.Null(error);
        // The decoder leaves the turn alone: the stored picture is 100 x 60, its white bar at the left.
        Assert.Equal((100u, 60u), (p.Width, p.Height));
        var t = p.TargetTexture!;
        Assert.True(At(t, 0.05f, 0.5f).R > 0.8f && At(t, 0.9f, 0.5f).R < 0.2f);
        // Turned as the file asks, the bar is at the top of the screen: upright.
        var meta = VideoFileMetadata.Read(path);
        float aspect = VideoLayout.Aspect(p.Width, p.Height, 1, 1);
        // Sample goes from a point on the screen back to a point in the stored picture, so the
        // turn is tested without drawing. Its result is nullable, and Value throws if the point
        // falls on no picture.
        var top = VideoLayout.Sample(new Vector2(0.5f, 0.95f), meta.Rotation, aspect, 0.5625f, false)!.Value;
        var bottom = VideoLayout.Sample(new Vector2(0.5f, 0.1f), meta.Rotation, aspect, 0.5625f, false)!.Value;
        Assert.True(At(t, top.X, top.Y).R > 0.8f);
        Assert.True(At(t, bottom.X, bottom.Y).R < 0.2f);
    }

    [FixtureTheory("mp4")]
    [InlineData("chunk_out_of_range.mp4")]
    [InlineData("zero_empty_stsc.mp4")]
    public void Damaged_files_report_an_error(string name)
    {
        var (_, error) = PlayUntilFirstFrame(Fixture(name));
        Assert.NotNull(error);
    }

    [FixtureFact("mp4")]
    public void Names_that_look_like_options_or_protocols_are_only_file_names()
    {
        // Relative names, as a caller may hand them, resolved against the current folder: each must reach ffmpeg as a
        // plain file, never as an option or a protocol ("concat:" would read the name after the colon, "http:" the network).
        string stem = "wintle-" + Guid.NewGuid().ToString("N")[..8] + ".mp4";
        string[] names = { "-" + stem, "concat:" + stem, "http:" + stem };
        try
        {
            foreach (string name in names)
            {
                File.Copy(Fixture("white.mp4"), name);
                var (p, error) = PlayUntilFirstFrame(name);
                Assert.True(error == null, name + ": " + error);
                Assert.Equal(320u, p.Width);
            }
        }
        finally
        {
            // Deleting a file that does not exist is no error, so this also cleans up when the
            // loop stops before the last name.
            foreach (string name in names) File.Delete(name);
        }
        var args = FfmpegArguments.Video(Path.Combine(folder, "-x.mp4"), 1.5, 64, 36, 30);
        int input = args.IndexOf("-i");
        // Autorotation and the protocol list are input options and must stand before -i to affect
        // this file. The list itself is inspected here, so the path need not exist.
        Assert.True(args.IndexOf("-nostdin") >= 0 && args.IndexOf("-noautorotate") < input && args.IndexOf("-protocol_whitelist") < input);
        Assert.Equal("file", args[args.IndexOf("-protocol_whitelist") + 1]);
    }

    [Fact]
    public void A_fifo_and_a_link_to_a_device_are_refused_without_blocking()
    {
        string fifo = Path.Combine(folder, "pipe.mp4");
        using (var mk = Process.Start("mkfifo", new[] { fifo })) Assert.True(mk.WaitForExit(5000) && mk.ExitCode == 0);
        string link = Path.Combine(folder, "zero.mp4");
        File.CreateSymbolicLink(link, "/dev/zero");
        // Opening a pipe with no writer blocks, and /dev/zero has no end, so a refusal has to come
        // before any reading. The link shows that the target's kind counts, not the link's. The 2
        // s cover all the checks on one path, playback included.
        foreach (string path in new[] { fifo, link, "/dev/zero" })
        {
            var watch = Stopwatch.StartNew();
            Assert.False(RegularFile.TryGetLength(path, out _));
            Assert.Equal(default, VideoFileMetadata.Read(path));
            Assert.Throws<VideoDecodeException>(() => new FfmpegVideoDecoder().Probe(path, CancellationToken.None));
            var (_, error) = PlayUntilFirstFrame(path);
            Assert.NotNull(error);
            Assert.True(watch.Elapsed.TotalSeconds < 2, path + " took " + watch.Elapsed);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_shorter_than_a_second_loops_with_or_without_sound(bool withSound)
    {
        // Half a second of 10 pictures a second with a tone, or one picture alone.
        string path = Path.Combine(folder, withSound ? "short-tone.mp4" : "short-still.mp4");
        var args = new List<string> { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=64x48:rate=10" };
        if (withSound) args.AddRange(new[] { "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000", "-c:a", "aac" });
        // The generated sources have no end, so -t sets the length: 0.5 s at 10 a second gives
        // five pictures, 0.1 s gives one.
        args.AddRange(new[] { "-t", withSound ? "0.5" : "0.1", "-c:v", "libx264", "-pix_fmt", "yuv420p", path });
        using (var make = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true })!)
        {
            string err = make.StandardError.ReadToEnd();
            Assert.True(make.WaitForExit(20_000) && make.ExitCode == 0, "ffmpeg: " + err);
        }
        var (p, error) = PlayUntilFirstFrame(path, withSound);
        Assert.Null(error);
        Assert.True(p.Length < 1.0, "not a short file: " + p.Length);
        var shown = new List<long>();
        // This is attached after the first picture has been shown, so the list starts with a later
        // one.
        p.FrameReady += (_, index) => shown.Add(index);
        // The sound is the clock: a silent output takes it at the pace of real time.
        var output = new NullAudioOutput(AudioMixer.Shared);
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.Elapsed.TotalSeconds < 3)
        {
            double now = watch.Elapsed.TotalSeconds;
            output.Pump((float)(now - last));
            last = now;
            scene.RunFrame(1 / 60f);
            Thread.Sleep(15);
        }
        // Three seconds hold six passes or more: pictures keep coming, and the index starts again each pass.
        int restarts = shown.Zip(shown.Skip(1)).Count(x => x.Second <= x.First);
        // With sound, 3 s hold about six passes of five pictures, 30 in all, and half of that is
        // enough. A restart is an index no higher than the one before: 3, 4, 0 counts one.
        // Equality must count too, because a single-picture file repeats the same index.
        Assert.True(shown.Count >= (withSound ? 15 : 6), "pictures shown in 3 s: " + shown.Count);
        Assert.True(restarts >= 3, "passes begun again: " + restarts + " of " + string.Join(",", shown));
        Assert.True(p.IsPlaying);
        Assert.InRange(p.Time, 0, p.Length + 0.05);
    }

    [Fact]
    public void Probe_answers_are_read_with_care()
    {
        // The audio stream comes first, so the video must be found by type. The unusable 0:1
        // aspect becomes 1:1, and 0/0 gives way to 24000/1001, about 23.976 a second. The stream's
        // 12.5 s is taken over the container's 13, and 12.5 * 23.976 = 299.7 is rounded to 300
        // frames.
        var info = FfmpegVideoDecoder.Parse("""{"streams":[{"codec_type":"audio"},{"codec_type":"video","width":1920,"height":1080,"sample_aspect_ratio":"0:1","avg_frame_rate":"0/0","r_frame_rate":"24000/1001","duration":"12.5"}],"format":{"duration":"13"}}"""u8.ToArray());
        Assert.Equal(new VideoStreamInfo(1920, 1080, 1, 1, 24000 / 1001.0, 300, 12.5, true), info);
        // No video stream, text that is not JSON and a zero width end in the same exception type,
        // so a caller has one kind of failure to handle.
        Assert.Throws<VideoDecodeException>(() => FfmpegVideoDecoder.Parse("""{"streams":[{"codec_type":"audio"}]}"""u8.ToArray()));
        Assert.Throws<VideoDecodeException>(() => FfmpegVideoDecoder.Parse("not json"u8.ToArray()));
        Assert.Throws<VideoDecodeException>(() => FfmpegVideoDecoder.Parse("""{"streams":[{"codec_type":"video","width":0,"height":5}]}"""u8.ToArray()));
    }
}
