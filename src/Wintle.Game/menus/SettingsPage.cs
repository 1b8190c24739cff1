using Wintle.Game.Director;

namespace Wintle.Game.Menus;

/// <summary>
/// The settings page as a page: the sound switch, the choice of the phone's video, the per-night group (the tab
/// shown, its difficulty and, once survived, its length, interval and goal) and the three languages. It opens on the
/// campaign's selected night; leaving it writes a pending per-night change.
/// </summary>
public sealed class SettingsPage : MenuPage<SettingsView>
{
    public const string PanelName = "Player settings";
    public const string SoundOn = "声音 · 开";
    public const string SoundOff = "声音 · 关";

    public SettingsPage(TitlePage title, INightControl night, IVideoSettings? video) : base(PanelName, title, night) => Video = video;

    public IVideoSettings? Video { get; }

    public override bool CoversScreen => true;

    public NightSettingsModel NightSettings => Title.NightSettings;

    protected override DisplayNode? Link => Title.View?.Settings;

    /// <summary>The switch reads "声音 · 开" while the sound is on.</summary>
    public string SoundText => Night.SoundEnabled ? SoundOn : SoundOff;

    /// <summary>"设置": the selected campaign night's tab, the sound switch focused.</summary>
    public void Open()
    {
        Title.HideMenuPages();
        NightSettings.Select(Night.Stages.Selected);
        Title.Pages.Open(this);
    }

    public void ToggleSound()
    {
        Night.ToggleSound();
        View?.RefreshAudioLabel();
    }

    /// <summary>"声音与操作": the sound-and-controls page over this one.</summary>
    public void OpenExperience() => Title.Experience.Open(false);

    public void ImportVideo() => Video?.ImportPhoneVideo();
}
