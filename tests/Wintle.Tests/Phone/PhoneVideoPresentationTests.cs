/*
 * Drives a PhoneVideo through a PhoneRig and checks what the viewer would hear and see. Start
 * comes first, then Bring completes the pending load with a chosen size or length, so the later
 * volume, seek and rotation checks act on a committed video. Mute, rotation and fit are also read
 * back from the saved preferences, and messages are compared through rig.Changes. The class
 * belongs to the "Video" collection, whose tests xUnit does not run in parallel with one another.
 */
using Wintle.Game.Night;
using Wintle.Game.Phone;
using Wintle.Tests.Night;
using Xunit;

namespace Wintle.Tests.Phone;

/// <summary>Loudness, ducking, the preset's own sound track, seeks, fit and turns of a committed video.</summary>
[Collection("Video")]
public sealed class PhoneVideoPresentationTests
{
    private static PhoneRig ReadyRig(bool presetAudio = false, double length = 10)
    {
        var rig = new PhoneRig(presetAudio: presetAudio);
        rig.Start();
        rig.Bring(length: length);
        return rig;
    }

    /// <summary>
    /// The two sounds are alternatives: when the preset's track is in use the video's own is held
    /// at zero, so reading a fixed one would miss the audible level.
    /// </summary>
    private static float Gain(PhoneVideo p) => p.PresetSoundInUse ? p.PresetSound!.Volume : p.VideoSound!.Volume;

    [Fact]
    public void Volume_follows_master_mute_full_screen_setting_and_ducking()
    {
        using var rig = ReadyRig();
        var p = rig.Phone;
        Assert.True(p.Muted);                                   // muted on a first run
        p.SetPresentation(true, true);
        Assert.Equal(0f, Gain(p));
        p.ToggleMute();
        Assert.Equal(0, LocalPreferencesProbe.Int(PhoneVideo.KeyMuted));
        ExperienceOptions.SetVideo(0.5f);
        p.SetPresentation(true, true);
        // Windowed base 0.35 times the 0.5 setting gives 0.175; full screen raises the base to 0.7
        // and so gives 0.35.
        Assert.Equal(0.35f * 0.5f, Gain(p), 5);
        p.SetFullscreen(true);
        Assert.Equal(0.7f * 0.5f, Gain(p), 5);
        p.SetPresentation(true, false);
        Assert.Equal(0f, Gain(p));
        p.SetPresentation(true, true);
        p.SetFullscreen(false);

        // Ducking: quickly toward -8 dB while she is near, slowly back after.
        p.SetCueDucking(true, 0.1f);
        // The approach is exponential at 12 per second: a 0.1 s step covers 1 - e^-1.2, about 70%
        // of the way, and lands near -5.59 dB.
        Assert.Equal(-8f * (1 - MathF.Exp(-1.2f)), p.CueDuckDb, 4);
        for (int i = 0; i < 100; i++) p.SetCueDucking(true, 0.05f);
        Assert.Equal(-8f, p.CueDuckDb, 3);
        // Decibels become an amplitude factor of 10^(-8/20), about 0.398, so 0.175 falls to
        // roughly 0.070.
        Assert.Equal(0.35f * 0.5f * MathF.Pow(10, -0.4f), Gain(p), 4);
        p.SetCueDucking(false, 0.1f);
        // Release runs at 3 per second, four times slower than the attack: 0.1 s only brings -8 dB
        // back to about -5.93.
        Assert.Equal(-8f * MathF.Exp(-0.3f), p.CueDuckDb, 3);
        p.ResetCueDucking();
        Assert.Equal(0f, p.CueDuckDb);
        Assert.Equal(0.35f * 0.5f, Gain(p), 5);
        p.ToggleMute();
        // Ducking recomputes the gain, so this guards against a cue step making a muted phone
        // audible.
        p.SetCueDucking(true, 1f);
        Assert.Equal(0f, Gain(p));
    }

    [Fact]
    public void The_preset_plays_its_own_track_which_follows_pauses_and_seeks()
    {
        using var rig = ReadyRig(presetAudio: true);
        var p = rig.Phone;
        p.ToggleMute();
        p.SetPresentation(true, true);
        rig.Frame();
        Assert.True(p.PresetSoundInUse);
        Assert.Equal(0f, p.VideoSound!.Volume);
        Assert.True(p.PresetSound!.Volume > 0);
        Assert.True(p.PresetSound.IsPlaying);
        p.TogglePause();
        Assert.True(p.UserPaused);
        Assert.False(p.PresetSound.IsPlaying);
        p.TogglePause();
        Assert.True(p.PresetSound.IsPlaying);
        p.PresetSound.TimeSamples = 1000;
        p.Seek(p.Seconds + 0.5);
        // The track ends 24,000 samples past the 1000 planted above, which is the half-second jump
        // at 48,000 samples per second.
        Assert.Equal(25000, p.PresetSound.TimeSamples);
    }

    [Fact]
    public void Seeks_are_clamped_and_need_a_finite_length()
    {
        using var rig = ReadyRig();
        var p = rig.Phone;
        p.Seek(99);
        // A seek past the end stops 0.05 s short of the 10 s length, so there is still something
        // left to decode.
        Assert.Equal(9.95, rig.Decoder.StartedAt, 6);
        p.Seek(-3);
        Assert.Equal(0, rig.Decoder.StartedAt, 6);
        // A seek restarts the decoder, so an unchanged start count shows that NaN was dropped
        // before reaching it.
        int starts = rig.Decoder.Starts;
        p.Seek(double.NaN);
        Assert.Equal(starts, rig.Decoder.Starts);

        using var endless = new PhoneRig();
        endless.Start();
        // A length of 0 gives the clamp no upper end, so the seek has to be ignored. The count is
        // taken after Bring because loading starts the decoder as well.
        endless.Bring(length: 0);
        int before = endless.Decoder.Starts;
        endless.Phone.Seek(5);
        Assert.Equal(before, endless.Decoder.Starts);
    }

    [Fact]
    public void Portrait_fit_and_turns()
    {
        using var rig = new PhoneRig();
        var p = rig.Start();
        rig.Bring(1000, 1000);
        Assert.False(p.Portrait);                           // square counts as landscape
        p.LoadLocal(rig.Outside(), null, 0);
        rig.Bring(1080, 1920);
        Assert.True(p.Portrait);
        p.LoadLocal(rig.Outside(), null, 0);
        rig.Bring(1920, 1080);
        Assert.False(p.Portrait);
        p.Rotate();
        Assert.True(p.Portrait);
        Assert.Equal(1, LocalPreferencesProbe.Int(PhoneVideo.KeyRotation));
        // One turn makes the 1920 × 1080 picture portrait, and the screen is then told to match,
        // so the material carries both the tall aspect and a single quarter turn.
        p.SetScreenOrientation(p.Portrait);
        Assert.Equal(PhoneVideo.PortraitAspect, p.ScreenMaterial!.GetFloat("_ScreenAspect"));
        Assert.Equal(1f, p.ScreenMaterial.GetFloat("_Quarter"));

        // Loading and rotating may already have reported messages; clearing them leaves only the
        // two fit toggles to compare.
        rig.Changes.Clear();
        p.ToggleFit();
        Assert.Equal(1f, p.ScreenMaterial.GetFloat("_Fill"));
        Assert.Equal(1, LocalPreferencesProbe.Int(PhoneVideo.KeyFill));
        p.ToggleFit();
        Assert.Equal(new[] { PhoneVideo.FillMessage, PhoneVideo.FitMessage }, rig.Changes);
    }

    [Fact]
    public void Fit_is_told_even_without_a_video_and_turns_need_one()
    {
        using var rig = new PhoneRig(preset: false);
        var p = rig.Start();
        p.ToggleFit();
        Assert.Equal(new[] { PhoneVideo.FillMessage }, rig.Changes);
        p.Rotate();
        Assert.Equal(0, p.UserTurns);
        Assert.Equal(PhoneVideo.NoVideo, p.Message);
    }

    [Fact]
    public void Selection_label_names_the_preset_in_the_language_and_shortens_file_names()
    {
        using var rig = ReadyRig();
        Assert.Equal("已选择：预设视频  1280 × 720", rig.Phone.SelectionLabel());
        string file = rig.Outside("一二三四五六七八九十一二三四五六七八九十一二三四五.mp4");
        rig.Phone.LoadLocal(file, null, 0);
        rig.Bring(640, 360);
        // The name has 29 characters with its extension; the label keeps the first 24 and adds an
        // ellipsis.
        Assert.Equal("已选择：一二三四五六七八九十一二三四五六七八九十一二三四…  640 × 360 · 2 KB", rig.Phone.SelectionLabel());
    }
}
