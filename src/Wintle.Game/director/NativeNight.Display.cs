using System.Globalization;
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Localization;
using Wintle.Game.Director.Pages;
using Wintle.Game.Menus;
using Wintle.Game.Night;
using Wintle.Game.Room;

namespace Wintle.Game.Director;

// The code-built interface: the canvas layers, the title, and the views of the in-night display, the caught layer,
// the ending and the pause page (their models are in pages/), built once in drawing order.
public sealed partial class NativeNight
{
    public static readonly Color Ink = new(0.945f, 0.918f, 0.878f, 1f);      // "#F1EAE0"
    public static readonly Color Accent = new(0.765f, 0.604f, 0.624f, 1f);   // "#C39A9F"

    private Canvas? canvas;
    private SleepVeil? veil;
    private SleepVision? vision;
    private ResponsiveDisplay? display;
    private readonly DisplayBuilder ui = new();
    private DisplayNode risk = null!, safe = null!;
    private readonly InNightDisplay nightDisplay = new();
    private InNightDisplayView displayView = null!;
    private DisplayNode title = null!, loading = null!;
    private readonly PageStack pages = new();
    private PausePage? pausePage;
    private PausePageView? pauseView;
    private CaughtDisplay? caught;
    private CaughtDisplayView? caughtView;
    private EndingPage? endingPage;
    private EndingPageView? endingView;

    public bool TitleShown => titlePage.IsOpen;
    public bool EndingShown => endingPage is { IsOpen: true };
    /// <summary>The title and the pages it opens (stage picker, settings, replays, credits, developer tools, sound and controls).</summary>
    public TitlePage Title => titlePage;
    /// <summary>The pages open now; Escape and "back" go through it (<see cref="HandleMenuBack"/>).</summary>
    public PageStack Pages => pages;
    public InNightDisplay NightDisplay => nightDisplay;
    public PausePage? PausePage => pausePage;
    public EndingPage? EndingPage => endingPage;
    /// <summary>The caught sequence's layer (also the sleep ending's blackout).</summary>
    public CaughtDisplay? Caught => caught;

    /// <summary>A named node of the interface (tests and the smoke script press buttons by name).</summary>
    public DisplayNode? FindDisplay(string name) => ui.Find(name);

    private void BuildUI()
    {
        InterfaceKit.LoadFonts();
        canvas = InterfaceKit.CreateCanvas();
        var canvasRect = canvas.Node.GetComponent<RectTransform>() ?? canvas.Node.AddComponent<RectTransform>();
        var root = new DisplayNode(canvasRect);
        // The sleep vision sits first on the canvas, under the eyelids and every control.
        vision = canvas.Node.AddComponent<SleepVision>();
        vision.Initialize(Room!.EyesCamera, canvas.Node);
        var drag = ui.FillPanel(root, "Drag to look", new Color(0, 0, 0, 0.001f), true);
        drag.Node.AddComponent<NightTouch>().Game = this;
        risk = ui.FillPanel(root, "Unease", new Color(0, 0, 0, 0), false);
        veil = ui.Fill(root, "Soft eyelids").Node.AddComponent<SleepVeil>();
        safe = ui.Fill(root, "Safe area");
        display = canvas.Node.GetComponent<ResponsiveDisplay>();
        display?.Configure(safe.Rect);

        displayView = new InNightDisplayView(nightDisplay, ui, safe, Pause, Task, Cover, Breath);
        nightDisplay.View = displayView;

        BuildTitle();

        caught = new CaughtDisplay(() => failure?.Skip(), RestartFromEnding);
        caughtView = new CaughtDisplayView(caught, ui, safe);
        caught.View = caughtView;
        strugglePanel = new StrugglePanel(ui, caughtView.Layer, PressExecutionStruggle);

        endingPage = new EndingPage(RestartFromEnding, LeaveEnding, NextStage);
        endingView = new EndingPageView(endingPage, ui, safe);
        endingPage.View = endingView;

        pausePage = new PausePage(Pause, ToTitle);
        pauseView = new PausePageView(pausePage, ui, safe);
        pausePage.View = pauseView;
        pausePage.NavigationRoot = pauseView.Panel.Node;
        caught.NavigationRoot = caughtView.Layer.Node;
        endingPage.NavigationRoot = endingView.Panel.Node;
        BuildPhoneInterface(root);
        BuildTitlePages();
        Previews.BuildTools(ui, displayView.Layer);
        BuildEndless();
        pages.Changed += FollowTopPage;
        FollowTopPage(titlePage);
    }

    // The arrows stay on the page on top: a page that covers the screen keeps them, and the focus, from the controls
    // behind it (Enter would press a hidden button). A page that gave no control the focus starts on its first.
    private void FollowTopPage(IPage _)
    {
        var root = (pages.Top as Page)?.NavigationRoot;
        Selectable.NavigationRoot = root;
        var events = EventSystem.Current;
        if (root == null || events == null) return;
        for (var n = events.CurrentSelected; n != null; n = n.Parent)
            if (n == root) return;
        events.SetSelected(Selectable.First(root.Scene)?.Node);
    }

    // The title layer, the bottom page while no night runs; its pages open over it.
    private void BuildTitle()
    {
        var view = new TitlePageView(ui, safe, titlePage.OpenStages, titlePage.OpenEndless, titlePage.OpenReplays, () => titlePage.OpenSettings(false),
            () => titlePage.OpenSettings(true), QuitGame);
        title = view.Layer;
        loading = view.Loading;
        titlePage.View = view;
        titlePage.NavigationRoot = title.Node;
        pages.Open(titlePage);
    }

    // The title's pages in drawing order: the five over the title, then the sound-and-controls page over everything
    // (with its button on the pause page); the links that wait for the visitor start disabled.
    private void BuildTitlePages()
    {
        new StagePickerView(titlePage.Stages, ui, title);
        new SettingsView(titlePage.Settings, ui, title);
        new ReplaysView(titlePage.Replays, ui, title);
        new CreditsView(titlePage.Credits, ui, title);
        new DeveloperView(titlePage.Developer, ui, title);
        new ExperienceView(titlePage.Experience, ui, safe, pauseView!.Panel);
        titlePage.SetMenuReady(false);
    }


    /// <summary>Escape outside a caught sequence: the open pages answer first, topmost down; false when none handled it
    /// (then the night pauses or resumes).</summary>
    public bool HandleMenuBack() => pages.Back();

    // The eyelids and the sleep vision live on the night canvas.
    private void Eyelids(float cover, float anxiety) => veil?.Set(cover, anxiety);

    private void Vision(float cover, float anxiety) => vision?.Set(cover, anxiety);

    private void PrepareVision() => vision?.Prepare();

    // The in-night display after the world step.
    private void RefreshDisplay()
    {
        nightDisplay.Refresh(State, paused, Previews.Runs, Previews.Bedding, EndingShown, life);
        displayView.Apply();
    }

    private void PrepareNightTexts()
    {
        nightDisplay.BeginNight(State.Options);
        displayView.ApplyLines();
        RefreshPauseHelp();
    }

    // The pause page's help: written when a night begins and whenever the page opens.
    private void RefreshPauseHelp() =>
        pausePage?.Refresh(State.Options, patrol?.ClearedInspections ?? 0, patrol is { Frozen: true }, State.Phone.Seconds);

    /// <summary>Seconds as mm:ss (minutes may pass 99): 3725 reads 62:05.</summary>
    public static string Clock(double seconds)
    {
        long s = (long)Math.Max(0, seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
