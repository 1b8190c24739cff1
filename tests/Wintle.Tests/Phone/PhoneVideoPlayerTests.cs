/*
 * Follows PhoneVideo through the life of a candidate: a load makes a new decoder, the decoder
 * answers with a size, frames arrive, and the candidate is committed as the current video or
 * dropped. The tests play the decoder's part by hand with Answer, Emit, Refuse and FailWith, and
 * each such step takes effect when a rig frame runs. Bring performs the whole successful sequence
 * on the newest decoder, so it must come after the load it is meant to complete. Preferences, the
 * decoder list and the clock are shared, and a new PhoneRig sets up a fresh environment for each
 * test.
 */
using Wintle.Engine.Scene;
using Wintle.Game.Phone;
using Wintle.Tests.Night;
using Wintle.Tests.Video;
using Xunit;

namespace Wintle.Tests.Phone;

/// <summary>Candidates, commits, timeouts, failures and recovery of the phone video.</summary>
[Collection("Video")]
public sealed class PhoneVideoPlayerTests
{
    [Fact]
    public void Start_up_prepares_the_preset_and_commits_only_after_frame_1()
    {
        using var rig = new PhoneRig();
        var phone = rig.Start();
        Assert.Equal(PhoneVideo.Preparing_, phone.Message);
        Assert.True(phone.Preparing);
        Assert.Empty(rig.Changes);   // messages raised inside Initialize are only kept
        var d = rig.Decoder;
        // 1800 frames over 60 seconds make this a long video, for which frame 0 alone is not
        // enough.
        d.Answer(960, 540, 1800, 60);
        rig.Frame();
        d.Emit(0, 0);
        rig.Frames(5);
        Assert.False(phone.Ready);    // frame 0 of a long video does not commit
        d.Emit(1, 1 / 30.0);
        rig.Frame();
        Assert.False(phone.Ready);    // the commit waits for the end of this frame and one more
        rig.Frames(2);
        Assert.True(phone.Ready);
        Assert.Equal(PhoneVideo.ReadyMessage, phone.Message);
        Assert.Equal(PhoneVideo.PresetName, phone.FileName);
        Assert.Equal("960 × 540", phone.MediaInfo);
        // One message is heard, since Start subscribes only after Initialize has returned.
        Assert.Equal(new[] { PhoneVideo.LoadedPrefix + PhoneVideo.PresetName }, rig.Changes);
        // The commit also saves the choice: the preset is stored as a flag of 1 with an empty
        // path, so no file path has to be found again for it.
        Assert.Equal(1, Night.LocalPreferencesProbe.Int(PhoneVideo.KeyDefault));
        Assert.Equal("", Night.LocalPreferencesProbe.Text(PhoneVideo.KeyPath));
        Assert.Equal(PhoneVideo.PresetName, Night.LocalPreferencesProbe.Text(PhoneVideo.KeyName));
    }

    [Fact]
    public void A_one_frame_video_commits_on_frame_0_and_the_texture_is_the_decode_target()
    {
        using var rig = new PhoneRig(preset: false);
        var phone = rig.Start();
        string file = rig.Outside("still.mp4");
        phone.LoadLocal(file, null, 0);
        var d = rig.Decoder;
        // A frame count of 1 means no frame 1 will ever come; waiting for it as a longer video
        // does would end in the timeout.
        d.Answer(3840, 2160, 1, 0.04);
        rig.Frame();
        d.Emit(0, 0);
        rig.Frames(3);
        Assert.True(phone.Ready);
        Assert.Equal("still.mp4", phone.FileName);
        // The decode target is smaller than the source but keeps its 16:9 shape: 3840 × 0.4 = 1536
        // and 2160 × 0.4 = 864. MediaInfo below still gives the source size, and the 2 KB are the
        // 2048 bytes written by Outside.
        Assert.Equal((1536, 864), (phone.DisplayTexture!.Width, phone.DisplayTexture.Height));
        Assert.Equal("3840 × 2160 · 2 KB", phone.MediaInfo);
    }

    /// <summary>
    /// The limit is passed only when more than 30 seconds have gone: exactly 30.0 still prepares,
    /// 30.001 fails.
    /// </summary>
    [Theory]
    [InlineData(29.99, false)]
    [InlineData(30.0, false)]
    [InlineData(30.001, true)]
    public void A_candidate_not_committed_in_30_seconds_fails(double after, bool failed)
    {
        using var rig = new PhoneRig(preset: false);
        var phone = rig.Start();
        phone.LoadLocal(rig.Outside(), "a.mp4", 0);
        rig.Decoder.Answer(640, 480);   // prepared, but no frame ever comes
        // A frame of zero length lets the phone take the answer without using up time, so the
        // whole age of the candidate comes from the Advance below.
        rig.Frame(0);
        rig.Clock.Advance(after);
        rig.Frame(0);
        Assert.Equal(!failed, phone.Preparing);
        if (failed) Assert.Equal(PhoneVideo.Undecodable, phone.Message);
    }

    [Fact]
    public void A_second_choice_replaces_the_first_candidate_whose_reports_then_do_nothing()
    {
        using var rig = new PhoneRig(preset: false);
        var phone = rig.Start();
        phone.LoadLocal(rig.Outside("one.mp4"), null, 0);
        var first = rig.Decoder;
        first.Answer(640, 480);
        rig.Frame();
        first.Emit(0, 0);
        rig.Frame();
        // The first candidate has shown frame 0 and lacks only frame 1 when it is replaced, the
        // point at which a late report could do most harm.
        phone.LoadLocal(rig.Outside("two.mp4"), null, 0);
        var second = rig.Decoder;
        // This frame would have completed the first video's commit. After four frames nothing is
        // ready, so the report was not credited to the second candidate either.
        first.Emit(1, 1 / 30.0);
        rig.Frames(4);
        Assert.False(phone.Ready);
        Assert.True(first.Disposed);
        rig.Bring(320, 240, decoder: second);
        Assert.Equal("two.mp4", phone.FileName);
    }

    [Fact]
    public void With_nothing_ready_a_bad_file_starts_the_preset_silently_and_a_failing_preset_is_not_retried()
    {
        using var rig = new PhoneRig(preset: true);
        LocalPreferencesProbe.Set(PhoneVideo.KeyDefault, 0);
        var phone = rig.Start();
        rig.Decoder.Refuse();
        rig.Frame();
        Assert.Equal(PhoneVideo.Undecodable, phone.Message);
        // Counted after the start-up failure, so the +2 below is one decoder for x.mp4 and one for
        // the preset that follows it.
        int made = Video.FakeVideoDecoder.Made.Count;
        rig.Changes.Clear();
        phone.LoadLocal(rig.Outside("x.mp4"), null, 0);
        rig.Decoder.Refuse();
        rig.Frame();
        // The preset was tried since the last LoadLocal? No: LoadLocal cleared the mark, so the preset starts again once.
        Assert.Equal(made + 2, Video.FakeVideoDecoder.Made.Count);
        // The preset fails in its turn. The count stays at +2, which shows that a failing preset
        // does not start itself again in a loop.
        rig.Decoder.Refuse();
        rig.Frame();
        Assert.Equal(made + 2, Video.FakeVideoDecoder.Made.Count);
        Assert.Equal(PhoneVideo.Undecodable, phone.Message);
    }

    [Fact]
    public void With_a_video_ready_a_bad_new_file_keeps_the_old_one_playing()
    {
        using var rig = new PhoneRig();
        var phone = rig.Start();
        rig.Bring();
        // Kept to show by identity that the same player goes on, rather than an equal one started
        // afresh.
        var player = phone.CurrentPlayer;
        phone.LoadLocal(rig.Outside(), null, 0);
        rig.Decoder.Refuse();
        rig.Frame();
        Assert.True(phone.Ready);
        Assert.Same(player, phone.CurrentPlayer);
        Assert.Equal(PhoneVideo.Undecodable + "；原视频保留", phone.Message);
        // A missing file is turned down inside LoadLocal, so the message can be read without
        // running a frame.
        phone.LoadLocal(Path.Combine(rig.Root, "gone.mp4"), null, 0);
        Assert.Equal(VideoImportPolicy.Moved + "；原视频保留", phone.Message);
    }

    /// <summary>
    /// Walks down the whole chain of recovery: b fails and a returns, a fails and the preset comes,
    /// the preset fails and playback stops. Each recovery is a new candidate, so Bring has to
    /// commit it before the next failure.
    /// </summary>
    [Fact]
    public void A_failing_current_video_falls_back_once_then_to_the_preset_then_stops()
    {
        using var rig = new PhoneRig();
        var phone = rig.Start();
        rig.Bring();                                   // the preset
        string a = rig.ImportCopy();
        // The last argument is the player's own quarter turns. The 1 given here must come back
        // with a when it is restored, as the UserTurns check shows.
        phone.LoadLocal(a, "a.mp4", 1);
        rig.Bring();
        string b = rig.ImportCopy();
        phone.LoadLocal(b, "b.mp4", 0);
        rig.Bring();
        // Committing b moves the video it replaces, a, into the fallback.
        Assert.Equal((b, a), (phone.CurrentPath, phone.FallbackPath));

        rig.Decoder.FailWith = "broken";               // b fails while playing: back to a
        rig.Frame();
        Assert.False(phone.Ready);
        rig.Bring();
        Assert.Equal("a.mp4", phone.FileName);
        Assert.Equal(1, phone.UserTurns);
        // The failed import is the fallback now, and still on disk: one decode failure deletes nothing.
        Assert.Equal(b, phone.FallbackPath);
        Assert.True(File.Exists(b));

        // By now b is the fallback, but it has just failed; going back to it could swap two broken
        // files for ever.
        rig.Decoder.FailWith = "broken";               // a fails too: the preset, not the fallback again
        rig.Frame();
        rig.Bring();
        Assert.True(phone.CurrentIsPreset);

        rig.Decoder.FailWith = "broken";               // the preset fails: the interruption message
        // Cleared before the last failure so that the list shows the interruption message alone.
        rig.Changes.Clear();
        rig.Frame();
        Assert.False(phone.Ready);
        Assert.False(phone.Preparing);
        Assert.Equal(PhoneVideo.Interrupted, phone.Message);
        Assert.Equal(new[] { PhoneVideo.Interrupted }, rig.Changes);
    }

    [Fact]
    public void A_decoder_that_turned_the_picture_itself_is_not_turned_again()
    {
        using var rig = new PhoneRig(preset: false);
        var phone = rig.Start();
        // A 1920 x 1080 file stored with a quarter turn and anamorphic pixels, decoded already upright (1080 x 1920).
        byte[] mp4 = Video.Mp4Boxes.File(Video.Mp4Boxes.Track("vide", Video.Mp4Boxes.Tkhd(0, 0, 65536, 1920, 1080), Video.Mp4Boxes.Stsd(1920, 1080, (4, 3))));
        string file = rig.Outside("turned.mp4");
        File.WriteAllBytes(file, mp4);
        phone.LoadLocal(file, null, 0);
        // The decoder reports 1080 × 1920 where the track says 1920 × 1080, so the sides are
        // already swapped and no automatic turn is added.
        rig.Bring(1080, 1920);
        Assert.Equal(0, phone.AutomaticTurns);
        // The 4:3 pixels widen the stored picture to 1920 / 1080 × 4 / 3 ≈ 2.37; upright, the
        // aspect is its inverse, about 0.42.
        Assert.Equal(1f / (1920 / 1080f * 4 / 3f), phone.SourceAspect, 5);
        Assert.True(phone.Portrait);

        // The same file decoded as stored: the metadata's turn is applied.
        phone.LoadLocal(file, null, 0);
        rig.Bring(1920, 1080);
        Assert.Equal(1, phone.AutomaticTurns);
        // Here the aspect is that of the picture before turning, about 2.37. Portrait is still
        // true because the one automatic turn is counted in.
        Assert.Equal(1920 / 1080f * 4 / 3f, phone.SourceAspect, 5);
        Assert.True(phone.Portrait);
        Assert.Equal(1f, phone.ScreenMaterial!.GetFloat("_Quarter"));
    }

    [Fact]
    public void Committing_the_preset_after_a_local_video_keeps_it_as_fallback_and_a_recovery_clears_the_fallback()
    {
        using var rig = new PhoneRig();
        var phone = rig.Start();
        rig.Bring();
        Assert.Equal("", phone.FallbackPath);          // the preset's empty path is never a fallback file
        string a = rig.ImportCopy();
        phone.LoadLocal(a, "a.mp4", 0);
        rig.Bring();
        phone.UseDefault();
        rig.Bring();
        Assert.Equal(a, phone.FallbackPath);
        // A file in the import folder is saved as a mark and its name, not as a full path, so the
        // entry does not depend on where that folder lies.
        Assert.Equal("@import/" + Path.GetFileName(a), LocalPreferencesProbe.Text(PhoneVideo.KeyFallbackPath));
        // Loading the fallback itself makes it current. The preset it replaces has no path to
        // offer, so the fallback ends empty instead of naming the file now playing.
        phone.LoadLocal(a, "a.mp4", 0);
        rig.Bring();
        Assert.Equal("", phone.FallbackPath);
    }

    [Fact]
    public void A_saved_file_that_has_gone_starts_the_preset_without_a_message()
    {
        // The preferences must be written inside beforeStart: the rig's constructor resets the
        // environment first, and Initialize reads them later.
        using var rig = new PhoneRig(beforeStart: () =>
        {
            LocalPreferencesProbe.Set(PhoneVideo.KeyPath, "/nowhere/video.mp4");
            LocalPreferencesProbe.Set(PhoneVideo.KeyDefault, 0);
        });
        // Listening from before Initialize: a word about the gone file would be overwritten in Message at once.
        var phone = new Node("Moth phone media", null, rig.Scene).AddComponent<PhoneVideo>();
        // Built by hand instead of through rig.Start, which subscribes only after Initialize and
        // would miss the messages raised inside it.
        var heard = new List<string>();
        phone.Changed += heard.Add;
        phone.Initialize(rig.Screen, null);
        Assert.Equal(new[] { PhoneVideo.Preparing_ }, heard);
        // A single decoder, opened on the preset, shows that the missing file was found out before
        // any decoder was made for it.
        var preset = Assert.Single(FakeVideoDecoder.Made);
        Assert.EndsWith("Default.mp4", preset.Path);

        rig.Bring();
        Assert.True(phone.Ready);
        Assert.Equal(PhoneVideo.ReadyMessage, phone.Message);
        Assert.Equal(new[] { PhoneVideo.Preparing_, PhoneVideo.LoadedPrefix + PhoneVideo.PresetName }, heard);
        Assert.Single(FakeVideoDecoder.Made);
    }

    [Fact]
    public void Every_texture_a_change_of_video_drops_is_destroyed_and_destruction_frees_the_rest()
    {
        using var rig = new PhoneRig();
        var phone = rig.Start();
        rig.Bring();
        var shown = new List<Wintle.Engine.Rendering.Texture2D>();
        var dropped = new List<Wintle.Engine.Rendering.Texture2D>();
        // Twenty rounds mix three cases by i % 4: 0 and 2 change the video plainly, 1 replaces a
        // candidate midway, and 3 lets a candidate fail after its size is known.
        for (int i = 0; i < 20; i++)
        {
            shown.Add(phone.DisplayTexture!);
            phone.LoadLocal(rig.Outside("change-" + i + ".mp4"), null, 0);
            if (i % 4 == 1)
            {
                // Replaced while still preparing: its decode texture goes with it.
                rig.Decoder.Answer(1280, 720);
                // The frame lets the candidate take the answer; its decode texture is read right
                // after, while the candidate still exists.
                rig.Frame();
                dropped.Add(phone.CandidatePlayer!.TargetTexture!);
                phone.LoadLocal(rig.Outside("instead-" + i + ".mp4"), null, 0);
            }
            else if (i % 4 == 3)
            {
                // A candidate that cannot decode past its size leaves its texture behind no more than a replaced one.
                rig.Decoder.Answer(1280, 720);
                rig.Frame();
                dropped.Add(phone.CandidatePlayer!.TargetTexture!);
                rig.Decoder.FailWith = "broken";
                rig.Frames(2);
                Assert.False(phone.Preparing);
                // A failed round commits nothing, so it skips Bring, and the next round records
                // the same displayed texture again.
                continue;
            }
            rig.Bring();
            Assert.True(phone.Ready, "change " + i);
        }
        // Round 19 is a failing one, so the texture shown at its start is still on display and is
        // in the list; the filter leaves it out, and all others must be destroyed.
        Assert.All(shown.Concat(dropped).Where(t => t != phone.DisplayTexture), t => Assert.True(t.IsDestroyed, t.Name));
        var current = phone.DisplayTexture!;
        var screen = phone.ScreenMaterial!;
        Assert.False(current.IsDestroyed);
        Assert.False(screen.IsDestroyed);

        // Removing the phone's node has to free what is still in use, the displayed texture and
        // the screen material.
        rig.Scene.DestroyImmediate(phone.Node);
        Assert.True(current.IsDestroyed);
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void The_empty_screen_shows_its_text_in_the_room_on_the_phone_glass_until_a_video_is_ready()
    {
        using var rig = new PhoneRig(preset: false);
        // Set before Start, because the placeholder is expected to take over the screen's layer
        // when it is made.
        rig.Screen.Layer = 9;
        var phone = rig.Start();
        var placeholder = phone.Placeholder!;
        var canvas = placeholder.GetComponent<Wintle.Engine.Interface.Canvas>()!;
        var surface = placeholder.GetComponent<Wintle.Engine.Interface.WorldCanvasSurface>()!;
        rig.Frame();
        Assert.Equal(Wintle.Engine.Interface.CanvasRenderMode.WorldSpace, canvas.RenderMode);
        Assert.True(placeholder.ActiveInHierarchy);
        Assert.Equal(9, placeholder.Layer);

        // Its own texture, on a quad covering the phone's glass just in front of it; never an overlay on the window.
        Assert.Equal((600, 338), (surface.Target!.Width, surface.Target.Height));
        Assert.Same(surface.Target, surface.Renderer!.Material!.GetTexture("_MainTex"));
        var box = surface.Renderer.WorldBounds;
        // The quad is taller than wide, 0.1298 / 0.073 ≈ 1.78, so the long side of the landscape
        // texture runs along the height of the phone.
        Assert.Equal(0.073f, box.Size.X, 3);
        Assert.Equal(0.1298f, box.Size.Y, 3);
        Assert.Equal(-0.0007f, box.Center.Z, 4);
        var overlays = new List<Wintle.Engine.Interface.Canvas>();
        Wintle.Engine.Interface.Canvas.Collect(rig.Scene, overlays);
        Assert.DoesNotContain(canvas, overlays);
        canvas.Layout();
        var text = Assert.Single(canvas.DrawOrder.OfType<Wintle.Engine.Interface.TextLabel>());
        Assert.Equal(PhoneVideo.PlaceholderText, text.Text);
        Assert.Equal((800f, 450f), (text.RectTransform.WorldRect.Width, text.RectTransform.WorldRect.Height));

        phone.SetScreenOrientation(true);
        rig.Frame();
        // Turning the screen swaps the texture's sides, so the text is drawn for the new shape and
        // not stretched into it.
        Assert.Equal((338, 600), (surface.Target.Width, surface.Target.Height));
        phone.SetScreenOrientation(false);

        phone.LoadLocal(rig.Outside(), null, 0);
        rig.Bring();
        Assert.True(phone.Ready);
        Assert.False(placeholder.ActiveSelf);

        // The target is held in a local so that it can still be asked whether it was destroyed
        // once the phone's node has gone.
        var target = surface.Target;
        rig.Scene.DestroyImmediate(phone.Node);
        rig.Frame();
        Assert.True(placeholder.IsDestroyed);
        Assert.True(target.IsDestroyed);
    }
}
