/*
 * Drives VideoPlayer inside a scene with FakeVideoDecoder behind it, so a test decides when the
 * decoder answers, which pictures arrive and how much sound the mix takes. Prepared brings a
 * player past preparation; the tests then emit frames, call scene.RunFrame and look at the player
 * and its reports, which are delivered during that call. The shared mixer and the video backend
 * are static, so the constructor sets them for each test, Dispose resets the backend, and the
 * "Video" collection keeps its tests from running side by side.
 */
using Wintle.Engine.Audio;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Engine.Video;
using Xunit;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Video;

[Collection("Video")]
public sealed class VideoPlayerTests : IDisposable
{
    private readonly World scene;
    private readonly AudioMixer mixer = new();

    public VideoPlayerTests()
    {
        TestEnvironment.Reset();
        AudioMixer.Shared = mixer;
        scene = new World();
        FakeVideoDecoder.Install();
    }

    public void Dispose() => VideoBackend.Reset();

    /// <summary>
    /// The returned list stays subscribed: it already holds "prepared" and grows as the test runs
    /// on.
    /// </summary>
    private (VideoPlayer Player, FakeVideoDecoder Decoder, List<string> Reports) Prepared(int w = 64, int h = 36, bool audio = false, AudioSource? sound = null)
    {
        var node = new Node("player", null, scene);
        var p = node.AddComponent<VideoPlayer>();
        p.Source = "/videos/a.mp4";
        p.SendFrameReadyEvents = true;
        p.AudioTarget = sound;
        var reports = new List<string>();
        p.Prepared += _ => reports.Add("prepared");
        p.FrameReady += (_, i) => reports.Add("frame " + i);
        p.ErrorReceived += (_, why) => reports.Add("error " + why);
        p.Prepare();
        // Prepare has just made this decoder, so it is the last in the list.
        var d = FakeVideoDecoder.Made[^1];
        d.Answer(w, h, audio: audio);
        // The answer alone must not raise an event; the report waits for the next scene frame.
        Assert.Empty(reports);
        scene.RunFrame(1 / 60f);
        Assert.Equal(new[] { "prepared" }, reports);
        p.TargetTexture = new Texture2D(w, h);
        return (p, d, reports);
    }

    [Fact]
    public void Reports_wait_for_the_frame_and_a_handler_may_destroy_the_player()
    {
        var node = new Node("player", null, scene);
        var p = node.AddComponent<VideoPlayer>();
        int errors = 0;
        // Destroying the node from inside its own event checks that the player can go away while a
        // report is being delivered.
        p.ErrorReceived += (player, _) => { errors++; scene.Destroy(player.Node); };
        p.Prepare();
        FakeVideoDecoder.Made[0].Refuse();
        // A second refusal before the frame must not lead to a second report, and the extra
        // RunFrame below shows that none is left over.
        FakeVideoDecoder.Made[0].Refuse();
        Assert.Equal(0, errors);
        scene.RunFrame(1 / 60f);
        scene.RunFrame(1 / 60f);
        Assert.Equal(1, errors);
        Assert.True(FakeVideoDecoder.Made[0].Disposed);
    }

    [Fact]
    public void Playback_waits_for_the_first_picture_then_shows_the_newest_due_one()
    {
        var (p, d, reports) = Prepared();
        p.Play();
        Assert.Equal(1, d.Starts);
        scene.RunFrame(1 / 60f);
        // -1 means that no picture has been shown yet.
        Assert.Equal(-1, p.Frame);
        d.Emit(0, 0.0, shade: 10);
        d.Emit(1, 1 / 30.0, shade: 20);
        d.Emit(2, 2 / 30.0, shade: 30);
        scene.RunFrame(1 / 60f);
        Assert.Equal(0, p.Frame);
        Assert.Equal(10, p.TargetTexture!.Pixels[0]);
        // The clock starts with the first picture. Neither the frame run while waiting nor the
        // step that showed the picture counts as playing time.
        Assert.Equal(0.0, p.Time);
        // 0.1 s later both waiting frames are due: only the newest is shown.
        scene.RunFrame(0.1f);
        Assert.Equal(2, p.Frame);
        Assert.Equal(30, p.TargetTexture.Pixels[0]);
        Assert.Equal(new[] { "prepared", "frame 0", "frame 2" }, reports);
    }

    [Fact]
    public void Sound_taken_by_the_mix_is_the_clock_and_loop_marks_start_the_next_pass()
    {
        var sound = new Node("sound", null, scene).AddComponent<AudioSource>();
        var (p, d, _) = Prepared(audio: true, sound: sound);
        p.Play();
        Assert.Same(d.Sound, sound.Feed);
        d.Emit(0, 0.0);
        scene.RunFrame(0);
        Assert.True(sound.IsPlaying);
        // The buffer holds interleaved stereo, so 24000 * 2 floats are half a second at 48 kHz.
        // The loop mark therefore falls at 0.5 s.
        d.Sound!.Write(new float[24000 * 2]);
        d.Sound.MarkLoop();
        d.Sound.Write(new float[24000 * 2]);
        // 36000 samples per channel are 0.75 s, which is 0.25 s past the loop mark.
        mixer.Skip(36000);
        d.Emit(5, 0.4, pass: 0);
        d.Emit(6, 0.2, pass: 1);
        // The 5 s passed here must not count, because the sound is the clock. Frame 5 belongs to
        // the finished pass and frame 6, at 0.2 s, is due in the new one, so 6 is shown.
        scene.RunFrame(5f);
        Assert.Equal(0.25, p.Time, 6);
        Assert.Equal(6, p.Frame);
        // Paused: the mix takes nothing and the clock stands.
        p.Pause();
        mixer.Skip(4800);
        scene.RunFrame(1f);
        Assert.Equal(0.25, p.Time, 6);
    }

    [Fact]
    public void Seeking_restarts_the_decoder_at_the_time_and_drops_old_frames()
    {
        var (p, d, _) = Prepared();
        p.Play();
        d.Emit(0, 0);
        scene.RunFrame(0);
        d.Emit(1, 1 / 30.0);
        // Frame 1 is still waiting here. Setting the time starts the decoder a second time, after
        // the start made by Play, and empties the queue so that no picture from the old position
        // can follow.
        p.Time = 4.5;
        Assert.Equal((2, 4.5), (d.Starts, d.StartedAt));
        Assert.Equal(0, d.Frames!.Count);
        // A time past the end is held to 10 s before the decoder is started.
        p.Time = 99;
        Assert.Equal(10, d.StartedAt);
    }

    [Fact]
    public void A_decoding_failure_is_reported_once()
    {
        var (p, d, reports) = Prepared();
        p.Play();
        d.FailWith = "broken stream";
        scene.RunFrame(0);
        // The second frame shows that the failure isn't reported again.
        scene.RunFrame(0);
        Assert.Equal(new[] { "prepared", "error broken stream" }, reports);
        Assert.False(p.IsPlaying);
    }
}
