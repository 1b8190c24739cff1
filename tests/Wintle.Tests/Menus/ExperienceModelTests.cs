/*
 * Tests the model behind the experience page: its labels, its toggles and sliders, and how it
 * pauses the night. The nested Host stands in for both the night and the video settings and counts
 * the calls it gets. Settings live in the static ExperienceOptions, shared by all tests, so each
 * test that opens the model first calls Reset and then Initialize.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Menus;
using Wintle.Game.Director;
using Wintle.Game.Night;
using Wintle.Tests.Director;

namespace Wintle.Tests.Menus;

public sealed class ExperienceModelTests
{
    private sealed class Host : NightControlDouble, INightControl, IVideoSettings
    {
        public bool NightPaused { get; set; }
        public int Pauses, VolumeChanges, VideoRefreshes;
        public float? Video;
        /// <summary>
        /// A toggle, not a one-way switch: a second call would set the night running again, which
        /// the pause test relies on.
        /// </summary>
        public override void Pause() { Pauses++; NightPaused = !NightPaused; }
        /// <summary>
        /// Implemented explicitly, so only calls made through INightControl are counted.
        /// </summary>
        void INightControl.SoundVolumeChanged() => VolumeChanges++;
        public void ChangeVideoVolume(float value) { Video = value; ExperienceOptions.SetVideo(value); }
        public void RefreshVideoVolume() => VideoRefreshes++;
        public Wintle.Game.Phone.PhoneVideo? Phone => null;
        public void ImportPhoneVideo() { }
        public void UsePresetVideo() { }
    }

    private static ExperienceModel Model(Host host) => new(host, host);

    /// <summary>
    /// The maximum picks the format: 1 gives whole per cent, 3 gives a factor with two decimals. So
    /// 0.125 reads as 12% on one slider and 0.12× on the other.
    /// </summary>
    [Theory]
    [InlineData(0.555f, 1f, "56%")]
    [InlineData(0.125f, 1f, "12%")]   // halves to the even neighbour
    [InlineData(0.135f, 1f, "14%")]
    [InlineData(1f, 3f, "1.00×")]
    [InlineData(0.125f, 3f, "0.12×")]
    [InlineData(2.5f, 3f, "2.50×")]
    public void Slider_labels(float value, float max, string text)
    {
        Assert.Equal(text, ExperienceModel.SliderLabel(value, max));
    }

    [Fact]
    public void Frame_rate_toggle_caps_the_frame_rate_at_once_and_back()
    {
        TestEnvironment.Reset();
        ExperienceOptions.Initialize(true);
        var model = Model(new Host());
        model.Open(false);
        Assert.Equal("目标帧率：60", model.FrameText);
        model.ToggleFrameRate();
        // The option, the application's own target and the label must all change in the same call,
        // with no frame between.
        Assert.Equal((30, 30, "目标帧率：30"), (ExperienceOptions.FrameRate, Application.TargetFrameRate, model.FrameText));
        model.ToggleFrameRate();
        Assert.Equal((60, 60), (ExperienceOptions.FrameRate, Application.TargetFrameRate));
        model.ToggleMotion();
        Assert.Equal("减少晃动：开", model.MotionText);
        model.Close();
        // Read from the preferences after Close, to show that the choices were stored and not just
        // held in memory.
        Assert.Equal(1, LocalPreferences.GetInt(ExperienceOptions.MotionKey, 0));
        Assert.Equal(60, LocalPreferences.GetInt(ExperienceOptions.FrameRateKey, 0));
    }

    [Fact]
    public void Opened_from_the_pause_page_it_pauses_a_running_night_and_hands_no_focus_back()
    {
        TestEnvironment.Reset();
        ExperienceOptions.Initialize(false);
        var host = new Host();
        var model = Model(host);
        model.Open(true);
        Assert.Equal(1, host.Pauses);
        Assert.Equal(ExperienceModel.OpenNote, model.Note);
        // False means that the caller gets no focus back. Closing also leaves the night paused,
        // since the pause page is still behind it.
        Assert.False(model.Close());
        Assert.True(host.NightPaused);

        // Already paused: no second toggle; from the settings page the sound switch takes the focus back.
        model.Open(true);
        Assert.Equal(1, host.Pauses);
        model.Open(false);
        Assert.True(model.Close());
    }

    [Fact]
    public void Moving_a_slider_stores_the_value_clamped_and_tells_the_sound()
    {
        TestEnvironment.Reset();
        ExperienceOptions.Initialize(true);
        var host = new Host();
        var model = Model(host);
        model.Open(false);
        model.Change(0.4f, 9f);
        // Effects keeps 0.4, while a sensitivity of 9 is held to its maximum of 3.
        Assert.Equal((0.4f, 3f), (ExperienceOptions.Effects, ExperienceOptions.Sensitivity));
        Assert.Equal(("40%", "3.00×"), (model.EffectsText, model.SensitivityText));
        Assert.Equal(1, host.VolumeChanges);
        model.ChangeVideo(0.25f);
        Assert.Equal(("25%", 0.25f), (model.VideoText, host.Video));
        // A lower bound on the refreshes over the whole test, so additional ones do no harm.
        Assert.True(host.VideoRefreshes >= 3);
    }
}
