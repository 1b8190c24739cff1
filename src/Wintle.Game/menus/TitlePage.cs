using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Menus.Endless;

namespace Wintle.Game.Menus;

/// <summary>
/// The title as a page, the bottom of the stack while no night runs, and the frame its pages share: the stage
/// picker, settings, replays, credits and the developer page (one at a time, over the title), the sound-and-controls
/// page (over everything, also from the pause page) and the endless editor; which links wait for the visitor, and
/// where Escape steps back to and which link then takes the focus. Escape on the bare title does nothing, and does
/// not pause. It holds the per-night settings the settings page edits.
/// </summary>
public sealed class TitlePage : Page<TitlePageView>
{
    public const string PanelName = "Title";

    private readonly INightControl night;

    public TitlePage(PageStack pages, INightControl night, IVideoSettings? video = null) : base(PanelName)
    {
        Pages = pages;
        this.night = night;
        Stages = new StagePickerPage(this, night);
        Settings = new SettingsPage(this, night, video);
        Replays = new ReplaysPage(this, night);
        Credits = new CreditsPage(this, night);
        Developer = new DeveloperPage(this, night);
        Experience = new ExperiencePage(pages, night, video, () => Settings.View?.SoundSwitch);
    }

    public PageStack Pages { get; }

    /// <summary>The three nights' stored profiles, the settings page's tab and what a night plays with.</summary>
    public NightSettingsModel NightSettings { get; } = new();

    public StagePickerPage Stages { get; }
    public SettingsPage Settings { get; }
    public ReplaysPage Replays { get; }
    public CreditsPage Credits { get; }
    public DeveloperPage Developer { get; }
    public ExperiencePage Experience { get; }

    /// <summary>The endless editor, which the title's pages hide with them (set once the editor is built).</summary>
    public EndlessEditor? EndlessEditor { get; set; }

    /// <summary>The developer page and previews: development builds only.</summary>
    public static bool DeveloperToolsAvailable => Application.IsDeveloperBuild;

    /// <summary>A title page (not the sound-and-controls page) is open.</summary>
    public bool AnyTitlePageOpen => Stages.IsOpen || Settings.IsOpen || Replays.IsOpen || Credits.IsOpen || Developer.IsOpen;

    public override bool Back() => true;

    /// <summary>The bottom line while it shows (loading, a failed load, saves that fail), else empty; empty before the title is built.</summary>
    public string LoadingText => View?.LoadingText ?? "";

    /// <summary>The start, endless, replay and preview buttons wait for the visitor; settings, credits and quit never do.</summary>
    public void SetMenuReady(bool value)
    {
        View?.SetReady(value);
        Developer.View?.SetReady(value);
        Replays.View?.SetReady(value);
        if (value && night.TitleShown) InterfaceKit.FocusMenu(View?.Start.Button);
    }

    /// <summary>Hides the sound-and-controls page, every title page and the endless editor (whose rules stay in memory).</summary>
    public void HideMenuPages()
    {
        Pages.Close(Experience);
        Pages.Close(Stages);
        Pages.Close(Settings);
        Pages.Close(Replays);
        Pages.Close(Credits);
        Pages.Close(Developer);
        if (EndlessEditor != null) Pages.Close(EndlessEditor);
    }

    /// <summary>Leaves a page: writes a pending per-night change, hides the pages and gives the link its focus back.</summary>
    public bool CloseMenuPage(DisplayNode? link)
    {
        NightSettings.Save();
        HideMenuPages();
        InterfaceKit.FocusMenu(link?.Button);
        return true;
    }

    /// <summary>"开始游戏", and the way back from the video gate before a campaign night.</summary>
    public void OpenStages() => Stages.Open();

    /// <summary>"自由 · 无尽", and where an endless night's ending and the video gate lead back: only once the visitor is there.</summary>
    public void OpenEndless()
    {
        if (!night.Ready || EndlessEditor == null) return;
        HideMenuPages();
        EndlessEditor.Open();
    }

    public void OpenReplays() => Replays.Open();

    public void OpenCredits() => Credits.Open();

    /// <summary>The credits page's entry, and F8 on the title: development builds only, once the visitor is there.</summary>
    public void OpenDeveloperTools() => Developer.Open();

    /// <summary>"设置" (false) or "关于" (true).</summary>
    public void OpenSettings(bool credits)
    {
        if (credits) Credits.Open();
        else Settings.Open();
    }

    public void CloseSettings() => CloseMenuPage(View?.Settings);
}
