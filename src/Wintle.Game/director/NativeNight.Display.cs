using System.Globalization;
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Localization;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;
using Wintle.Game.Room;

namespace Wintle.Game.Director;

// The code-built interface: the in-night display, the title, the caught-sequence layer, the ending and pause pages,
// and their per-frame refresh (written only on a change).
public sealed partial class NativeNight
{
    public static readonly Color Ink = new(0.945f, 0.918f, 0.878f, 1f);      // "#F1EAE0"
    public static readonly Color Accent = new(0.765f, 0.604f, 0.624f, 1f);   // "#C39A9F"
    private static readonly Color DotIdle = new(0.35f, 0.25f, 0.32f, 1f);
    private static readonly Color GoalDone = new(0.96f, 0.9f, 0.86f, 0.95f);

    private Canvas? canvas;
    private SleepVeil? veil;
    private SleepVision? vision;
    private ResponsiveDisplay? display;
    private readonly DisplayBuilder ui = new();
    private DisplayNode risk = null!, safe = null!, hud = null!, nightClock = null!, progress = null!, progressBar = null!, progressFill = null!;
    private DisplayNode whisper = null!, status = null!, chapterTitle = null!, postureControls = null!, taskLabel = null!, hideLabel = null!;
    private DisplayNode taskControls = null!, lookControls = null!, breathPanel = null!, breathLabel = null!, breathTarget = null!, breathMarker = null!;
    private readonly DisplayNode[] breathDots = new DisplayNode[3];
    private DisplayNode title = null!, startButton = null!, endlessMenuButton = null!, replayMenuButton = null!, loading = null!;
    private readonly PageStack pages = new();
    private readonly TitlePage titlePage = new();
    private PausePage? pausePage;
    private PausePageView? pauseView;
    private CaughtDisplay? caught;
    private CaughtDisplayView? caughtView;
    private EndingPage? endingPage;
    private EndingPageView? endingView;

    // Values last shown (-1: nothing yet), so the refresh writes only on a change.
    private int shownClock = -1, shownWatched = -1, shownGoal = -1, shownHits = -1, shownRequired = -1;
    private bool shownFeedback;

    public bool TitleShown => title != null && title.ActiveSelf;
    public bool EndingShown => endingPage is { IsOpen: true };
    public EndingPage? EndingPage => endingPage;
    public bool PauseShown => pausePage is { IsOpen: true };
    /// <summary>The pages open now; Escape and "back" go through it (<see cref="HandleMenuBack"/>).</summary>
    public PageStack Pages => pages;
    public PausePage? PausePage => pausePage;
    public bool HudShown => hud != null && hud.ActiveSelf;
    public bool BreathShown => breathPanel != null && breathPanel.ActiveInHierarchy;
    public string ClockText => nightClock.Text;
    public string ProgressText => progress.Text;
    public string StatusText => status.Text;
    public string WhisperText => whisper.Text;
    public string LoadingLine => loading != null && loading.ActiveSelf ? loading.Text : "";
    public string EndingHeadline => endingView!.HeadlineText;
    public string EndingDetailsText => endingView!.DetailsText;
    public string EndingStatsText => endingView!.StatsText;
    public string BreathText => breathLabel.Text;
    public float BreathMarkerX => breathMarker.Position.X;
    public bool NextNightShown => endingView!.NextNightButton.ActiveSelf;
    public string EndingRetryText => endingView!.RetryButton.Label?.Text ?? "";
    public string EndingBackText => endingView!.BackButton.Label?.Text ?? "";
    public bool ChapterTitleShown => chapterTitle.ActiveInHierarchy;
    public float BlackoutAlpha => caughtView!.BlackoutColor.A;
    public Color BlackoutColor => caughtView!.BlackoutColor;
    public bool CinemaShown => caught is { IsOpen: true };
    public bool SkipShown => caughtView!.Skip.ActiveInHierarchy;
    public float UneaseAlpha => risk.Color.A;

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

        hud = ui.Fill(safe, "Game controls");
        var topLeft = new Vector2(0, 1);
        nightClock = ui.Label(hud, "剩余 05:00", topLeft, new(145, -39), new(210, 32), 19, new Color(0.87f, 0.85f, 0.82f, 0.85f), TextAnchor.MiddleLeft);
        progress = ui.Label(hud, "观看 0 / 90 秒", topLeft, new(142, -72), new(205, 28), 16, null, TextAnchor.MiddleLeft);
        progressBar = ui.Panel(hud, "Night progress", topLeft, new(141, -94), new(202, 4), new Color(1, 1, 1, 0.16f), false);
        var fill = InterfaceKit.Panel("Completed", progressBar.Node, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Accent);
        fill.RaycastTarget = false;
        progressFill = ui.Keep(new DisplayNode(fill.RectTransform, fill));
        whisper = ui.Label(hud, "", new(0.5f, 1), new(0, -55), new(640, 64), 20);
        status = ui.Label(hud, "", new(0.5f, 0), new(0, 27), new(780, 30), 16);
        chapterTitle = ui.Label(hud, "第一夜", new(0.5f, 1), new(0, -62), new(300, 60), 30, titleFont: true);
        chapterTitle.SetActive(false);
        ui.Button(hud, "暂停", new(1, 1), new(-74, -43), new(100, 54), 18, Pause);
        postureControls = ui.Fill(hud, "Posture controls");
        var taskButton = ui.Button(postureControls, "拿出手机", Vector2.Zero, new(139, 80), new(206, 64), 21, Task);
        var hideButton = ui.Button(postureControls, "拉起被子", new(1, 0), new(-139, 80), new(206, 64), 21, Cover);
        taskLabel = taskButton.Label!;
        hideLabel = hideButton.Label!;
        // The posture acts on the press, not the release, like a held hand.
        PostureButton.Bind(taskButton.Button);
        PostureButton.Bind(hideButton.Button);
        taskControls = ui.Fill(hud, "Phone actions");
        lookControls = ui.Fill(hud, "Look shortcuts");
        breathPanel = ui.Panel(hud, "Breath check", new(0.5f, 0), new(0, 169), new(560, 220), new Color(0.035f, 0.045f, 0.06f, 0.87f));
        breathLabel = ui.Label(breathPanel, "放轻呼吸", new(0.5f, 1), new(0, -37), new(530, 54), 19);
        var timeline = ui.Panel(breathPanel, "Breath timeline", new(0.5f, 0.5f), new(0, 7), new(480, 3), new Color(0.38f, 0.39f, 0.43f, 1), false);
        breathTarget = ui.Panel(timeline, "Breath target", new(0.7f, 0.5f), Vector2.Zero, new(172, 15), new Color(0.7f, 0.57f, 0.6f, 0.75f), false);
        breathMarker = ui.Panel(timeline, "Moving breath", new(0.5f, 0.5f), new(-240, 0), new(5, 24), Ink, false);
        ui.Button(breathPanel, "轻轻呼吸", new(0.5f, 0), new(0, 48), new(480, 56), 20, Breath);
        for (int i = 0; i < 3; i++)
            breathDots[i] = ui.Panel(breathPanel, "Beat " + i.ToString(CultureInfo.InvariantCulture), new(0.5f, 0), new(-24 + 24 * i, 13), new(12, 3), Accent, false);
        breathPanel.SetActive(false);
        hud.SetActive(false);

        BuildTitle();

        caught = new CaughtDisplay(() => failure?.Skip(), RestartFromEnding);
        caughtView = new CaughtDisplayView(caught, ui, safe);
        caught.View = caughtView;

        endingPage = new EndingPage(RestartFromEnding, LeaveEnding, NextStage);
        endingView = new EndingPageView(endingPage, ui, safe);
        endingPage.View = endingView;

        pausePage = new PausePage(Pause, ToTitle);
        pauseView = new PausePageView(pausePage, ui, safe);
        pausePage.View = pauseView;
        BuildPhoneInterface(root);
        Menu.Build(titlePage, title, safe, ui.Find(PausePage.PanelName), startButton, endlessMenuButton, replayMenuButton, titleLinks.Settings, titleLinks.About);
        BuildPreviewTools();
        BuildEndless();
    }

    // The title page with the buttons a night needs; the stage picker, settings, replays and credits join it later.
    private void BuildTitle()
    {
        title = ui.Fill(safe, "Title");
        var shade = ui.Fill(title, "Nightfall shade");
        shade.Node.AddComponent<MenuShade>();
        var topLeft = new Vector2(0, 1);
        ui.Label(title, "W I N T L E   C O N T R O L", topLeft, new(259, -107), new(330, 28), 16, Accent, TextAnchor.MiddleLeft);
        ui.Label(title, "Wintle大人的", topLeft, new(314, -189), new(440, 110), 64, null, TextAnchor.MiddleLeft, true);
        ui.Label(title, "控制", topLeft, new(259, -273), new(330, 90), 62, null, TextAnchor.MiddleLeft, true);
        ui.Panel(title, "Title hairline", topLeft, new(123, -344), new(58, 2), Accent, false);
        startButton = MenuLink("开始游戏", 248, Menu.OpenStages);
        endlessMenuButton = MenuLink("自由 · 无尽", 198, OpenEndless);
        replayMenuButton = MenuLink("演出回放", 148, Menu.OpenReplays);
        var settingsMenuButton = MenuLink("设置", 98, () => Menu.OpenSettings(false));
        var aboutMenuButton = MenuLink("关于", 48, () => Menu.OpenSettings(true));
        ui.Button(title, "退出游戏", new(1, 1), new(-132, -48), new(216, 48), 20, QuitGame);
        loading = ui.Label(title, LoadingText, new(0.5f, 0), new(0, 28), new(700, 32), 17);
        ui.Label(title, "v" + Application.Version, new(1, 0), new(-77, 28), new(100, 26), 14, new Color(0.74f, 0.74f, 0.74f, 0.78f));
        titlePage.View = new PanelView(title);
        pages.Open(titlePage);
        titleLinks = (settingsMenuButton, aboutMenuButton);
    }

    private (DisplayNode Settings, DisplayNode About) titleLinks;

    private DisplayNode MenuLink(string text, float bottom, Action click)
    {
        var link = ui.WrapButton(InterfaceKit.MenuLink(text, title.Node, bottom, click));
        link.Size = new Vector2(300, 46);
        return link;
    }

    private void SetMenuReady(bool value) => Menu.SetMenuReady(value);


    /// <summary>Escape outside a caught sequence: the open pages answer first, topmost down; false when none handled it
    /// (then the night pauses or resumes).</summary>
    public bool HandleMenuBack() => pages.Back();

    // The eyelids and the sleep vision live on the night canvas.
    private void Eyelids(float cover, float anxiety) => veil?.Set(cover, anxiety);

    private void Vision(float cover, float anxiety) => vision?.Set(cover, anxiety);

    private void PrepareVision() => vision?.Prepare();

    private void ResetShownValues()
    {
        shownClock = shownWatched = shownGoal = shownHits = shownRequired = -1;
    }

    private void RefreshDisplay()
    {
        bool working = State.Working, breathing = State.Breathing;
        taskControls.SetActive(working && !paused);
        lookControls.SetActive(!working && !breathing && !State.Covered);
        postureControls.SetActive(!State.Opening && !breathing && (!preview || beddingPreview));
        chapterTitle.SetActive(!preview && State.Opening && State.Elapsed < 2.1f);
        breathPanel.SetActive(breathing && !EndingShown);
        hideLabel.Text = State.Covered ? "掀开被子" : "拉起被子";
        taskLabel.Text = working ? "收起手机" : "拿出手机";
        UpdateNightClock();
        UpdateWatchProgress();
        bool endless = State.Options.IsEndless;
        progressBar.SetActive(!endless);
        progressFill.AnchorMax = new Vector2(State.Progress / 100f, 1);
        progressFill.Color = State.Phone.Complete ? GoalDone : Accent;
        status.Text = Status();
        if (life > messageUntil) whisper.Text = "";
        if (breathing) RefreshBreath(endless);
    }

    private void RefreshBreath(bool endless)
    {
        float t = endless ? 0.5f : 0.7f;
        float interval = State.BreathInterval;
        breathTarget.AnchorMin = breathTarget.AnchorMax = new Vector2(t, 0.5f);
        breathTarget.Size = endless ? new Vector2(State.Options.Endless!.breathWindow * 960f / interval, 15) : new Vector2(172, 15);
        float x = Engine.Mathematics.SpaceMath.Clamp01((State.BreathTime - (State.NextBeat - t * interval)) / interval) * 480f - 240f;
        breathMarker.Position = new Vector2(x, 0);
        bool feedback = State.BreathFeedback > 0;
        breathMarker.Color = feedback ? Accent : Ink;
        int required = State.RequiredBreaths, hits = State.BreathHits;
        for (int i = 0; i < 3; i++)
        {
            breathDots[i].SetActive(required == 3);
            breathDots[i].Color = i < hits ? Accent : DotIdle;
        }
        if (hits != shownHits || required != shownRequired || feedback != shownFeedback)
        {
            shownHits = hits;
            shownRequired = required;
            shownFeedback = feedback;
            breathLabel.Text = InNightDisplay.Breath(feedback, hits, required);
        }
    }

    // Texts that change every second are made once, so a night's frames allocate nothing.
    private readonly string[] remainingTexts = new string[NightOptions.MaxDuration + 1];
    private readonly string[] endlessTexts = new string[3600];
    private string[] watchTexts = Array.Empty<string>();
    private int watchTextsGoal = -1;

    private void PrepareNightTexts()
    {
        if (remainingTexts[0] == null)
            for (int i = 0; i < remainingTexts.Length; i++) remainingTexts[i] = InNightDisplay.Remaining(i);
        int goal = State.Options.WatchSeconds;
        if (goal != watchTextsGoal)
        {
            watchTextsGoal = goal;
            watchTexts = new string[NightOptions.MaxWatch + 1];
            for (int i = 0; i < watchTexts.Length; i++)
                watchTexts[i] = InNightDisplay.WatchProgress(i, goal);
            watchShown = new string[watchTexts.Length];
        }
        PrepareShownTexts();
        RefreshPauseHelp();
    }

    // The same texts in the shown language, translated when the night begins for the seconds it can show.
    private string[] remainingShown = new string[NightOptions.MaxDuration + 1];
    private string[] watchShown = Array.Empty<string>();
    private GameLanguage shownTextsLanguage = GameLanguage.Chinese;

    private void PrepareShownTexts()
    {
        var language = I18n.Language;
        if (language != shownTextsLanguage)
        {
            shownTextsLanguage = language;
            Array.Clear(remainingShown);
            Array.Clear(watchShown);
        }
        if (language == GameLanguage.Chinese || State.Options.IsEndless) return;
        int last = Math.Min(State.Options.DurationSeconds, remainingShown.Length - 1);
        for (int i = 0; i <= last; i++) remainingShown[i] ??= I18n.TranslateUncached(remainingTexts[i]);
        for (int i = 0; i < watchShown.Length; i++) watchShown[i] ??= I18n.TranslateUncached(watchTexts[i]);
    }

    private static void ShowFromTable(DisplayNode node, string[] sources, string[] shown, GameLanguage tableLanguage, int i)
    {
        string? ready = tableLanguage == I18n.Language ? (tableLanguage == GameLanguage.Chinese ? sources[i] : shown[i]) : null;
        if (ready != null) node.SetText(sources[i], ready);
        else node.Text = sources[i];
    }

    private void UpdateNightClock()
    {
        bool endless = State.Options.IsEndless;
        int shown = endless ? (int)MathF.Max(0, State.Elapsed) : (int)MathF.Ceiling(State.SecondsRemaining);
        if (shown == shownClock) return;
        shownClock = shown;
        if (endless)
        {
            if (shown < endlessTexts.Length) nightClock.Text = endlessTexts[shown] ??= InNightDisplay.EndlessClock(shown);
            else nightClock.Text = InNightDisplay.EndlessClock(shown);
        }
        else
        {
            ShowFromTable(nightClock, remainingTexts, remainingShown, shownTextsLanguage, Math.Clamp(shown, 0, remainingTexts.Length - 1));
        }
    }

    // The pause page's help: written when a night begins and whenever the page opens.
    private void RefreshPauseHelp() =>
        pausePage?.Refresh(State.Options, patrol?.ClearedInspections ?? 0, patrol is { Frozen: true }, State.Phone.Seconds);

    private void UpdateWatchProgress()
    {
        bool endless = State.Options.IsEndless;
        int watched = (int)MathF.Round(State.Phone.Seconds, MidpointRounding.ToEven);
        int goal = endless ? -2 : State.Options.WatchSeconds;
        if (watched == shownWatched && goal == shownGoal) return;
        shownWatched = watched;
        shownGoal = goal;
        if (endless) progress.Text = InNightDisplay.WatchedTotal(State.Phone.Seconds);
        else if (watched >= 0 && watched < watchTexts.Length)
            ShowFromTable(progress, watchTexts, watchShown, shownTextsLanguage, watched);
        else progress.Text = InNightDisplay.WatchProgress(watched, goal);
    }

    private string Status() => InNightDisplay.Status(preview, beddingPreview, State.Breathing, State.Phone.Complete);

    /// <summary>Seconds as mm:ss (minutes may pass 99): 3725 reads 62:05.</summary>
    public static string Clock(double seconds)
    {
        long s = (long)Math.Max(0, seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
