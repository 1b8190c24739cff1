using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;

namespace Wintle.Game.Menus;

/// <summary>
/// The title's pages and the frame they share: the stage picker, settings, replays, credits and the developer page
/// (one at a time, over the title), the sound-and-controls page (over everything, also from the pause page), which
/// buttons wait for the visitor, where Escape steps back to and which button then takes the focus. Built once and
/// afterwards only shown and hidden; every page opens and closes through the director's page stack.
/// </summary>
public sealed partial class TitleMenu
{
    public const string StagesName = "Choose stage";
    public const string SettingsName = "Player settings";
    public const string ReplaysName = "Replays";
    public const string CreditsName = "Credits";
    public const string DeveloperName = "Developer tools";
    public const string ExperienceName = "Sound and controls";

    private readonly ITitleMenuHost host;
    private readonly PageStack pages;
    private readonly DisplayBuilder ui;
    private readonly MenuPage stagesPage, settingsPage, replaysPage, creditsPage, developerPage, experiencePage;
    private DisplayNode startButton = null!, endlessButton = null!, replayButton = null!, settingsButton = null!, aboutButton = null!;

    public TitleMenu(ITitleMenuHost host, PageStack pages, DisplayBuilder ui)
    {
        this.host = host;
        this.pages = pages;
        this.ui = ui;
        Experience = new ExperienceModel(host);
        stagesPage = new MenuPage(StagesName, () => CloseMenuPage(startButton));
        settingsPage = new MenuPage(SettingsName, () => CloseMenuPage(settingsButton));
        replaysPage = new MenuPage(ReplaysName, () => CloseMenuPage(replayButton));
        creditsPage = new MenuPage(CreditsName, () => CloseMenuPage(aboutButton));
        // Escape on the developer page steps back to the credits, not to the title.
        developerPage = new MenuPage(DeveloperName, () => { OpenCredits(); return true; });
        experiencePage = new MenuPage(ExperienceName, () => { CloseExperience(); return true; }, modal: true)
        {
            // Hidden with the other pages (a night begins, the title comes back): the comfort settings are written all the same.
            Closing = () => { if (Experience.IsOpen) Experience.Close(); },
        };
    }

    internal ITitleMenuHost Host => host;

    public NightSettingsModel NightSettings { get; } = new();
    public StagePickerModel StagePicker { get; } = new();
    public ExperienceModel Experience { get; }

    public IPage StagesPage => stagesPage;
    public IPage SettingsPage => settingsPage;
    public IPage ReplaysPage => replaysPage;
    public IPage CreditsPage => creditsPage;
    public IPage DeveloperPage => developerPage;
    public IPage ExperiencePage => experiencePage;

    /// <summary>A title page (not the sound-and-controls page) is open.</summary>
    public bool AnyTitlePageOpen => stagesPage.IsOpen || settingsPage.IsOpen || replaysPage.IsOpen || creditsPage.IsOpen || developerPage.IsOpen;

    /// <summary>The developer page and previews: development builds only.</summary>
    public static bool DeveloperToolsAvailable => Application.IsDeveloperBuild;

    /// <summary>
    /// Builds every page, hidden: the title's pages under <paramref name="title"/>, the sound-and-controls page on
    /// <paramref name="safeArea"/>, and its button on the pause page. The five links are the title's own.
    /// </summary>
    public void Build(DisplayNode title, DisplayNode safeArea, DisplayNode? pausePanel,
        DisplayNode start, DisplayNode endless, DisplayNode replay, DisplayNode settings, DisplayNode about)
    {
        (startButton, endlessButton, replayButton, settingsButton, aboutButton) = (start, endless, replay, settings, about);
        BuildStages(title);
        BuildSettings(title);
        BuildReplays(title);
        BuildCredits(title);
        BuildDeveloper(title);
        BuildExperience(safeArea);
        if (pausePanel != null)
            ui.Button(pausePanel, "声音与操作", new(1, 1), new(-160, -48), new(270, 50), 19, () => OpenExperience(true));
        SetMenuReady(false);
    }

    /// <summary>The endless editor's page, which the title's pages hide with them (set once the editor is built).</summary>
    public IPage? EndlessPage { get; set; }

    /// <summary>Hides the sound-and-controls page, every title page and the endless editor (whose rules stay in memory).</summary>
    public void HideMenuPages()
    {
        pages.Close(experiencePage);
        pages.Close(stagesPage);
        pages.Close(settingsPage);
        pages.Close(replaysPage);
        pages.Close(creditsPage);
        pages.Close(developerPage);
        if (EndlessPage != null) pages.Close(EndlessPage);
    }

    /// <summary>Leaves a page: writes a pending per-night change, hides the pages and gives the link its focus back.</summary>
    public bool CloseMenuPage(DisplayNode button)
    {
        NightSettings.Save();
        HideMenuPages();
        InterfaceKit.FocusMenu(button.Button);
        return true;
    }

    /// <summary>The start, endless, replay and preview buttons wait for the visitor; settings, credits and quit never do.</summary>
    public void SetMenuReady(bool value)
    {
        startButton.Interactable = value;
        endlessButton.Interactable = value;
        replayButton.Interactable = value;
        if (previewButton != null) previewButton.Interactable = value;
        foreach (var b in replayButtons) if (b != null) b.Interactable = value;
        if (value && host.TitleShown) InterfaceKit.FocusMenu(startButton.Button);
    }

    public void OpenReplays()
    {
        if (!host.Ready) return;
        HideMenuPages();
        pages.Open(replaysPage);
        InterfaceKit.FocusMenu(replayButtons[0].Button);
    }

    public void OpenCredits()
    {
        HideMenuPages();
        developerEntry.SetActive(DeveloperToolsAvailable);
        pages.Open(creditsPage);
        InterfaceKit.FocusMenu(creditsBack.Button);
    }

    /// <summary>The credits page's entry, and F8 on the title: development builds only, once the visitor is there.</summary>
    public void OpenDeveloperTools()
    {
        if (!host.Ready || !DeveloperToolsAvailable) return;
        HideMenuPages();
        pages.Open(developerPage);
        InterfaceKit.FocusMenu(previewButton!.Button);
    }

    /// <summary>"设置" (false) or "关于" (true).</summary>
    public void OpenSettings(bool credits)
    {
        if (credits)
        {
            OpenCredits();
            return;
        }
        HideMenuPages();
        NightSettings.Select(host.Stages.Selected);
        pages.Open(settingsPage);
        InterfaceKit.FocusMenu(soundSwitch.Button);
    }

    public void CloseSettings() => CloseMenuPage(settingsButton);

    /// <summary>The sound-and-controls page, over everything; from the pause page a running night pauses first.</summary>
    public void OpenExperience(bool fromPause)
    {
        experienceOpener = EventSystem.Current?.CurrentSelected;
        Experience.Open(fromPause);
        pages.Open(experiencePage);
        SyncExperience();
        // The keys start on the page's first control, not on the button behind it that opened the page.
        EventSystem.Current?.SetSelected(effectsSetting.Node);
    }

    public void CloseExperience()
    {
        bool focusBack = Experience.Close();
        pages.Close(experiencePage);
        if (focusBack) InterfaceKit.FocusMenu(soundSwitch.Button);
        else if (experienceOpener is { IsDestroyed: false, ActiveInHierarchy: true } opener) EventSystem.Current?.SetSelected(opener);
        experienceOpener = null;
    }

    private Node? experienceOpener;

    /// <summary>The phone's messages also show on the sound-and-controls page while it is open.</summary>
    public void PhoneMessage(string message)
    {
        if (!Experience.IsOpen) return;
        Experience.Note = message;
        SyncExperience();
    }
}
