using System.Globalization;
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Game.Menus;

/// <summary>
/// The sound-and-controls page's rules without a window: its value labels, toggle texts and note, where it was opened
/// from, and what each control stores (through <see cref="ExperienceOptions"/>, which clamps and saves shortly after).
/// Applies the frame-rate cap on every refresh. Whether the page is open is the page stack's.
/// </summary>
public sealed class ExperienceModel
{
    public const string OpenNote = "调好音量，别漏听门外的脚步。";
    public const string EffectsCaption = "环境与动作音量";
    public const string VideoCaption = "视频音量";
    public const string SensitivityCaption = "视角灵敏度";

    private readonly INightControl night;
    private readonly IVideoSettings? video;

    public ExperienceModel(INightControl night, IVideoSettings? video)
    {
        this.night = night;
        this.video = video;
    }

    public bool FromPause { get; private set; }
    public string Note { get; set; } = "";
    public string EffectsText { get; private set; } = "";
    public string VideoText { get; private set; } = "";
    public string SensitivityText { get; private set; } = "";
    public string MotionText { get; private set; } = "";
    public string FrameText { get; private set; } = "";
    public int Version { get; private set; }

    /// <summary>A 0..1 slider's label: the whole percentage, halves to even (0.125 reads 12%).</summary>
    public static string Percent(float value)
    {
        double v = float.IsFinite(value) ? value : 0;
        return ((long)Math.Round(v * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture) + "%";
    }

    /// <summary>A wider slider's label: two decimals and "×".</summary>
    public static string Factor(float value)
    {
        double v = float.IsFinite(value) ? value : 0;
        return Math.Round(v, 2, MidpointRounding.ToEven).ToString("0.00", CultureInfo.CurrentCulture) + "×";
    }

    /// <summary>A slider's label by its range, as the rows show it.</summary>
    public static string SliderLabel(float value, float max) => max == 1f ? Percent(value) : Factor(value);

    /// <summary>Opens the page; from the pause page a running night is paused first.</summary>
    public void Open(bool fromPause)
    {
        FromPause = fromPause;
        if (fromPause && !night.NightPaused) night.Pause();
        Note = OpenNote;
        Refresh();
    }

    public void Refresh()
    {
        EffectsText = Percent(ExperienceOptions.Effects);
        VideoText = Percent(ExperienceOptions.Video);
        SensitivityText = Factor(ExperienceOptions.Sensitivity);
        MotionText = ExperienceOptions.ReducedMotion ? "减少晃动：开" : "减少晃动：关";
        FrameText = "目标帧率：" + ExperienceOptions.FrameRate.ToString(CultureInfo.CurrentCulture);
        Application.TargetFrameRate = ExperienceOptions.FrameRate;
        video?.RefreshVideoVolume();
        Version++;
    }

    /// <summary>The effects or sensitivity slider moved.</summary>
    public void Change(float effects, float sensitivity)
    {
        ExperienceOptions.Set(effects, ExperienceOptions.Video, sensitivity, ExperienceOptions.ReducedMotion, ExperienceOptions.FrameRate);
        night.SoundVolumeChanged();
        Refresh();
    }

    public void ChangeVideo(float value)
    {
        video?.ChangeVideoVolume(value);
        Refresh();
    }

    public void ToggleMotion()
    {
        ExperienceOptions.Set(ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity,
            !ExperienceOptions.ReducedMotion, ExperienceOptions.FrameRate);
        Refresh();
    }

    public void ToggleFrameRate()
    {
        ExperienceOptions.Set(ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity,
            ExperienceOptions.ReducedMotion, ExperienceOptions.FrameRate == 60 ? 30 : 60);
        Refresh();
    }

    /// <summary>Writes a pending change now and closes; true when the settings page should take the focus back.</summary>
    public bool Close()
    {
        ExperienceOptions.Flush();
        return !FromPause;
    }
}
