using System.Globalization;
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Localization;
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
    private readonly List<DisplayNode> nodes = new();
    private DisplayNode risk = null!, safe = null!, hud = null!, nightClock = null!, progress = null!, progressBar = null!, progressFill = null!;
    private DisplayNode whisper = null!, status = null!, chapterTitle = null!, postureControls = null!, taskLabel = null!, hideLabel = null!;
    private DisplayNode taskControls = null!, lookControls = null!, breathPanel = null!, breathLabel = null!, breathTarget = null!, breathMarker = null!;
    private readonly DisplayNode[] breathDots = new DisplayNode[3];
    private DisplayNode title = null!, startButton = null!, endlessMenuButton = null!, replayMenuButton = null!, loading = null!;
    private DisplayNode cinema = null!, cinemaBlack = null!, cinemaSubtitle = null!, skipFailure = null!, instantRetry = null!;
    private DisplayNode ending = null!, endingText = null!, endingDetails = null!, endingStats = null!, endingRetry = null!, endingBack = null!, nextStageButton = null!;
    private DisplayNode pausePanel = null!, pauseHelp = null!;

    // Values last shown (-1: nothing yet), so the refresh writes only on a change.
    private int shownClock = -1, shownWatched = -1, shownGoal = -1, shownHits = -1, shownRequired = -1;
    private bool shownFeedback;

    public bool TitleShown => title != null && title.ActiveSelf;
    public bool EndingShown => ending != null && ending.ActiveSelf;
    public bool PauseShown => pausePanel != null && pausePanel.ActiveSelf;
    public bool HudShown => hud != null && hud.ActiveSelf;
    public bool BreathShown => breathPanel != null && breathPanel.ActiveInHierarchy;
    public string ClockText => nightClock.Text;
    public string ProgressText => progress.Text;
    public string StatusText => status.Text;
    public string WhisperText => whisper.Text;
    public string LoadingLine => loading != null && loading.ActiveSelf ? loading.Text : "";
    public string EndingHeadline => endingText.Text;
    public string EndingDetailsText => endingDetails.Text;
    public string EndingStatsText => endingStats.Text;
    public string BreathText => breathLabel.Text;
    public float BreathMarkerX => breathMarker.Position.X;
    public bool NextNightShown => nextStageButton.ActiveSelf;
    public string EndingRetryText => endingRetry.Label?.Text ?? "";
    public string EndingBackText => endingBack.Label?.Text ?? "";
    public bool ChapterTitleShown => chapterTitle.ActiveInHierarchy;
    public float BlackoutAlpha => cinemaBlack.Color.A;
    public bool CinemaShown => cinema.ActiveSelf;
    public bool SkipShown => skipFailure.ActiveSelf;
    public float UneaseAlpha => risk.Color.A;

    /// <summary>A named node of the interface (tests and the smoke script press buttons by name).</summary>
    public DisplayNode? FindDisplay(string name) => nodes.Find(n => n.Name == name && n.ActiveInHierarchy) ?? nodes.Find(n => n.Name == name);

    private DisplayNode Keep(DisplayNode node)
    {
        nodes.Add(node);
        return node;
    }

    private DisplayNode Rect(DisplayNode parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        Keep(new DisplayNode(InterfaceKit.Rect(name, parent.Node, anchorMin, anchorMax, position, size)));

    private DisplayNode Fill(DisplayNode parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    private DisplayNode FillPanel(DisplayNode parent, string name, Color colour, bool target)
    {
        var image = InterfaceKit.Panel(name, parent.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, colour);
        image.RaycastTarget = target;
        return Keep(new DisplayNode(image.RectTransform, image));
    }

    private DisplayNode Panel(DisplayNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, bool target = true)
    {
        var image = InterfaceKit.Panel(name, parent.Node, anchor, anchor, position, size, colour);
        image.RaycastTarget = target;
        return Keep(new DisplayNode(image.RectTransform, image));
    }

    private DisplayNode Label(DisplayNode parent, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize,
        Color? colour = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool titleFont = false)
    {
        var label = InterfaceKit.Label(text, parent.Node, anchor, position, size, fontSize, alignment);
        if (colour != null) label.Color = colour.Value;
        if (titleFont) label.Font = InterfaceKit.TitleFont;
        return Keep(new DisplayNode(label.RectTransform, null, label));
    }

    private DisplayNode Button(DisplayNode parent, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Action click) =>
        WrapButton(InterfaceKit.Button(text, parent.Node, anchor, position, size, click, fontSize));

    private DisplayNode WrapButton(Button button)
    {
        var label = InterfaceKit.LabelOf(button);
        var node = Keep(new DisplayNode(button.Node.GetComponent<RectTransform>()!, button.TargetGraphic as Image, null, button));
        if (label != null) node.Label = Keep(new DisplayNode(label.RectTransform, null, label));
        return node;
    }

    private void BuildUI()
    {
        InterfaceKit.LoadFonts();
        canvas = InterfaceKit.CreateCanvas();
        var canvasRect = canvas.Node.GetComponent<RectTransform>() ?? canvas.Node.AddComponent<RectTransform>();
        var root = new DisplayNode(canvasRect);
        // The sleep vision sits first on the canvas, under the eyelids and every control.
        vision = canvas.Node.AddComponent<SleepVision>();
        vision.Initialize(Room!.EyesCamera, canvas.Node);
        var drag = FillPanel(root, "Drag to look", new Color(0, 0, 0, 0.001f), true);
        drag.Node.AddComponent<NightTouch>().Game = this;
        risk = FillPanel(root, "Unease", new Color(0, 0, 0, 0), false);
        veil = Fill(root, "Soft eyelids").Node.AddComponent<SleepVeil>();
        safe = Fill(root, "Safe area");
        display = canvas.Node.GetComponent<ResponsiveDisplay>();
        display?.Configure(safe.Rect);

        hud = Fill(safe, "Game controls");
        var topLeft = new Vector2(0, 1);
        nightClock = Label(hud, "剩余 05:00", topLeft, new(145, -39), new(210, 32), 19, new Color(0.87f, 0.85f, 0.82f, 0.85f), TextAnchor.MiddleLeft);
        progress = Label(hud, "观看 0 / 90 秒", topLeft, new(142, -72), new(205, 28), 16, null, TextAnchor.MiddleLeft);
        progressBar = Panel(hud, "Night progress", topLeft, new(141, -94), new(202, 4), new Color(1, 1, 1, 0.16f), false);
        var fill = InterfaceKit.Panel("Completed", progressBar.Node, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Accent);
        fill.RaycastTarget = false;
        progressFill = Keep(new DisplayNode(fill.RectTransform, fill));
        whisper = Label(hud, "", new(0.5f, 1), new(0, -55), new(640, 64), 20);
        status = Label(hud, "", new(0.5f, 0), new(0, 27), new(780, 30), 16);
        chapterTitle = Label(hud, "第一夜", new(0.5f, 1), new(0, -62), new(300, 60), 30, titleFont: true);
        chapterTitle.SetActive(false);
        Button(hud, "暂停", new(1, 1), new(-74, -43), new(100, 54), 18, Pause);
        postureControls = Fill(hud, "Posture controls");
        var taskButton = Button(postureControls, "拿出手机", Vector2.Zero, new(139, 80), new(206, 64), 21, Task);
        var hideButton = Button(postureControls, "拉起被子", new(1, 0), new(-139, 80), new(206, 64), 21, Cover);
        taskLabel = taskButton.Label!;
        hideLabel = hideButton.Label!;
        // The posture acts on the press, not the release, like a held hand.
        PostureButton.Bind(taskButton.Button);
        PostureButton.Bind(hideButton.Button);
        taskControls = Fill(hud, "Phone actions");
        lookControls = Fill(hud, "Look shortcuts");
        breathPanel = Panel(hud, "Breath check", new(0.5f, 0), new(0, 169), new(560, 220), new Color(0.035f, 0.045f, 0.06f, 0.87f));
        breathLabel = Label(breathPanel, "放轻呼吸", new(0.5f, 1), new(0, -37), new(530, 54), 19);
        var timeline = Panel(breathPanel, "Breath timeline", new(0.5f, 0.5f), new(0, 7), new(480, 3), new Color(0.38f, 0.39f, 0.43f, 1), false);
        breathTarget = Panel(timeline, "Breath target", new(0.7f, 0.5f), Vector2.Zero, new(172, 15), new Color(0.7f, 0.57f, 0.6f, 0.75f), false);
        breathMarker = Panel(timeline, "Moving breath", new(0.5f, 0.5f), new(-240, 0), new(5, 24), Ink, false);
        Button(breathPanel, "轻轻呼吸", new(0.5f, 0), new(0, 48), new(480, 56), 20, Breath);
        for (int i = 0; i < 3; i++)
            breathDots[i] = Panel(breathPanel, "Beat " + i.ToString(CultureInfo.InvariantCulture), new(0.5f, 0), new(-24 + 24 * i, 13), new(12, 3), Accent, false);
        breathPanel.SetActive(false);
        hud.SetActive(false);

        BuildTitle();

        cinema = Fill(safe, "Caught sequence");
        cinemaBlack = FillPanel(cinema, "Blackout", new Color(0, 0, 0, 0), false);
        cinemaSubtitle = Label(cinema, "", new(0.5f, 0), new(0, 76), new(950, 64), 25);
        skipFailure = Button(cinema, "跳过演出", new(1, 1), new(-105, -39), new(170, 54), 17, () => failure?.Skip());
        cinema.SetActive(false);
        instantRetry = Button(cinema, "立即重试", new(1, 1), new(-295, -39), new(170, 54), 17, RestartFromEnding);
        instantRetry.SetActive(false);

        ending = FillPanel(safe, "Ending", new Color(0.035f, 0.04f, 0.055f, 0.91f), true);
        var centre = new Vector2(0.5f, 0.5f);
        endingText = Label(ending, "", centre, new(0, 155), new(860, 70), 38, titleFont: true);
        endingDetails = Label(ending, "", centre, new(0, 44), new(860, 90), 22);
        endingStats = Label(ending, "", centre, new(0, -58), new(860, 32), 17, new Color(0.8f, 0.78f, 0.76f, 1));
        endingRetry = Button(ending, "再试一次", centre, new(-180, -160), new(320, 68), 22, RestartFromEnding);
        endingBack = Button(ending, "返回主菜单", centre, new(180, -160), new(320, 68), 22, LeaveEnding);
        nextStageButton = Button(ending, "下一夜", centre, new(0, -258), new(320, 60), 22, NextStage);
        nextStageButton.SetActive(false);
        ending.SetActive(false);

        pausePanel = FillPanel(safe, "Paused", new Color(0.035f, 0.04f, 0.055f, 0.94f), true);
        Label(pausePanel, "已暂停", centre, new(0, 190), new(720, 70), 36, titleFont: true);
        pauseHelp = Label(pausePanel, "", centre, new(0, 75), new(900, 140), 21);
        Button(pausePanel, "继续游戏", centre, new(0, -65), new(320, 60), 22, Pause);
        Button(pausePanel, "返回主菜单", centre, new(0, -205), new(320, 54), 20, ToTitle);
        Button(pausePanel, "简体中文 / 日本語 / English", Vector2.Zero, new(234, 52), new(400, 48), 17,
            () => Localization.I18n.SetLanguage(((int)Localization.I18n.Language + 1) % 3));
        pausePanel.SetActive(false);
    }

    // The title page with the buttons a night needs; the stage picker, settings, replays and credits join it later.
    private void BuildTitle()
    {
        title = Fill(safe, "Title");
        var shade = Fill(title, "Nightfall shade");
        shade.Node.AddComponent<MenuShade>();
        var topLeft = new Vector2(0, 1);
        Label(title, "W I N T L E   C O N T R O L", topLeft, new(259, -107), new(330, 28), 16, Accent, TextAnchor.MiddleLeft);
        Label(title, "Wintle大人的", topLeft, new(314, -189), new(440, 110), 64, null, TextAnchor.MiddleLeft, true);
        Label(title, "控制", topLeft, new(259, -273), new(330, 90), 62, null, TextAnchor.MiddleLeft, true);
        Panel(title, "Title hairline", topLeft, new(123, -344), new(58, 2), Accent, false);
        startButton = MenuLink("开始游戏", 248, () => StartStage(stages.Selected));
        endlessMenuButton = MenuLink("自由 · 无尽", 198, StartEndless);
        replayMenuButton = MenuLink("演出回放", 148, () => PlayFailurePreview(stages.Selected));
        Button(title, "退出游戏", new(1, 1), new(-132, -48), new(216, 48), 20, QuitGame);
        loading = Label(title, LoadingText, new(0.5f, 0), new(0, 28), new(700, 32), 17);
        Label(title, "v" + Application.Version, new(1, 0), new(-77, 28), new(100, 26), 14, new Color(0.74f, 0.74f, 0.74f, 0.78f));
        SetMenuReady(false);
    }

    private DisplayNode MenuLink(string text, float bottom, Action click)
    {
        var link = WrapButton(InterfaceKit.MenuLink(text, title.Node, bottom, click));
        link.Size = new Vector2(300, 46);
        return link;
    }

    private void SetMenuReady(bool value)
    {
        startButton.Interactable = value;
        endlessMenuButton.Interactable = value;
        replayMenuButton.Interactable = value;
    }

    // The endless editor is not built yet: its start button plays the standard endless rules.
    private void StartEndless()
    {
        if (!ready) return;
        RequestNightStart(false, new NightOptions(new EndlessOptions()));
    }

    // Closes the topmost title page; none of them exist yet, so nothing is ever closed.
    private static bool HandleMenuBack() => false;

    // The eyelids and the sleep vision: the built effects, and the effects seam for what tests watch.
    private void Eyelids(float cover, float anxiety)
    {
        veil?.Set(cover, anxiety);
        effects?.SetEyelids(cover, anxiety);
    }

    private void Vision(float cover, float anxiety)
    {
        vision?.Set(cover, anxiety);
        effects?.SetVision(cover, anxiety);
    }

    private void PrepareVision()
    {
        vision?.Prepare();
        effects?.PrepareVision();
    }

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
        breathPanel.SetActive(breathing && !ending.ActiveSelf);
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
            breathLabel.Text = (feedback ? "跟上下一拍" : "按节奏呼吸")
                + string.Format(CultureInfo.CurrentCulture, "  {0} / {1}\n光点进入浅色区域时点击", hits, required);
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
            for (int i = 0; i < remainingTexts.Length; i++) remainingTexts[i] = "剩余 " + Clock(i);
        int goal = State.Options.WatchSeconds;
        if (goal != watchTextsGoal)
        {
            watchTextsGoal = goal;
            watchTexts = new string[NightOptions.MaxWatch + 1];
            for (int i = 0; i < watchTexts.Length; i++)
                watchTexts[i] = string.Format(CultureInfo.CurrentCulture, "观看 {0:0} / {1:0} 秒", i, goal);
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
            if (shown < endlessTexts.Length) nightClock.Text = endlessTexts[shown] ??= "无尽 " + Clock(shown);
            else nightClock.Text = "无尽 " + Clock(shown);
        }
        else
        {
            ShowFromTable(nightClock, remainingTexts, remainingShown, shownTextsLanguage, Math.Clamp(shown, 0, remainingTexts.Length - 1));
        }
    }

    // The pause page's help: written when a night begins and whenever the page opens.
    private void RefreshPauseHelp()
    {
        if (State.Options.IsEndless)
        {
            pauseHelp.Text = "无尽模式 · 已完成查房 " + (patrol?.ClearedInspections ?? 0).ToString(CultureInfo.CurrentCulture) + " 次\n累计观看 "
                + Clock(State.Phone.Seconds) + "\n点击「自由控制」调整规则或结束本局。\n"
                + (patrol is { Frozen: true } ? "她的行动已暂停，游戏计时仍在继续。" : "红光熄灭后，她也可能还在。留意脚步和人影。");
        }
        else
        {
            var o = State.Options;
            pauseHelp.Text = string.Format(CultureInfo.CurrentCulture,
                "本夜 {0} 分钟 · 需要观看 {1:0} 秒\n{2} · 预警约 {3:0.0} 秒\n看够后，撑到倒计时结束。\n红光熄灭后，她也可能还在。留意脚步和人影。",
                o.DurationSeconds / 60, o.WatchSeconds, DifficultyRules.Name(o.Difficulty), DifficultyRules.Warning(o.Difficulty));
        }
    }

    private void UpdateWatchProgress()
    {
        bool endless = State.Options.IsEndless;
        int watched = (int)MathF.Round(State.Phone.Seconds, MidpointRounding.ToEven);
        int goal = endless ? -2 : State.Options.WatchSeconds;
        if (watched == shownWatched && goal == shownGoal) return;
        shownWatched = watched;
        shownGoal = goal;
        if (endless) progress.Text = "已观看 " + Clock(State.Phone.Seconds);
        else if (watched >= 0 && watched < watchTexts.Length)
            ShowFromTable(progress, watchTexts, watchShown, shownTextsLanguage, watched);
        else progress.Text = string.Format(CultureInfo.CurrentCulture, "观看 {0:0} / {1:0} 秒", watched, goal);
    }

    private string Status()
    {
        if (preview) return beddingPreview ? "拖动查看床铺 · 盖被或掀被 · 暂停可回标题" : "拖动转头 · 切换动作或观看查房 · 暂停可回标题";
        if (State.Breathing) return "";
        return State.Phone.Complete ? PlayerCopy.WatchComplete : "";
    }

    /// <summary>Seconds as mm:ss (minutes may pass 99): 3725 reads 62:05.</summary>
    public static string Clock(double seconds)
    {
        long s = (long)Math.Max(0, seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
