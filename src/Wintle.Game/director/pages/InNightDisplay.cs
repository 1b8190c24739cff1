using System.Globalization;
using Wintle.Game.Localization;
using Wintle.Game.Night;

namespace Wintle.Game.Director.Pages;

/// <summary>
/// The in-night display's model: which controls show, the clock, the watch progress, the status and whisper lines
/// and the breath check's widget, worked out from the night each frame without allocating. Its texts are composed
/// here only (the catalog check builds them through the same methods). Open while a night is on screen and not
/// covered by the pause, the ending or a caught sequence; Escape passes through it (the night pauses).
/// </summary>
public sealed class InNightDisplay : Page<InNightDisplayView>
{
    public const string PanelName = "Game controls";
    /// <summary>Seconds the night's name shows at its opening.</summary>
    public const float ChapterSeconds = 2.1f;

    public InNightDisplay() : base(PanelName) { }

    public bool TaskControlsShown { get; private set; }
    public bool LookControlsShown { get; private set; }
    public bool PostureShown { get; private set; }
    public bool ChapterShown { get; private set; }
    public bool BreathShown { get; private set; }
    public bool Endless { get; private set; }
    public string ChapterText { get; private set; } = "第一夜";
    public string HideLabel { get; private set; } = "拉起被子";
    public string TaskLabel { get; private set; } = "拿出手机";
    /// <summary>The clock in source text, and in the shown language when a table has it ready (else null: the label translates).</summary>
    public string ClockText { get; private set; } = "剩余 05:00";
    public string? ClockShown { get; private set; }
    public string ProgressText { get; private set; } = "观看 0 / 90 秒";
    public string? ProgressShown { get; private set; }
    /// <summary>Share of the watch goal done, 0..1, and whether the goal is reached.</summary>
    public float Progress { get; private set; }
    public bool GoalComplete { get; private set; }
    public string StatusText { get; private set; } = "";
    public string Whisper { get; private set; } = "";
    public float WhisperUntil { get; private set; }
    /// <summary>The breath widget: the target's anchor and width, the marker's x, the feedback and the beats.</summary>
    public float BreathTargetAnchor { get; private set; } = 0.7f;
    public float BreathTargetWidth { get; private set; } = 172f;
    public float BreathMarkerX { get; private set; } = -240f;
    public bool BreathFeedback { get; private set; }
    public int BreathHits { get; private set; }
    public int RequiredBreaths { get; private set; }
    public string BreathText { get; private set; } = "放轻呼吸";

    // Values last worked out (-1: nothing yet), so texts are looked up only on a change.
    private int shownClock = -1, shownWatched = -1, shownGoal = -1, shownHits = -1, shownRequired = -1;
    private bool shownFeedback;

    // Texts that change every second are made once, so a night's frames allocate nothing; with their translations.
    private readonly string[] remainingTexts = new string[NightOptions.MaxDuration + 1];
    private readonly string[] endlessTexts = new string[3600];
    private string[] watchTexts = Array.Empty<string>();
    private int watchTextsGoal = -1;
    private readonly string[] remainingShown = new string[NightOptions.MaxDuration + 1];
    private string[] watchShown = Array.Empty<string>();
    private GameLanguage shownTextsLanguage = GameLanguage.Chinese;

    /// <summary>A phone or page message on the whisper line until the world clock passes <paramref name="until"/>.</summary>
    public void ShowWhisper(string text, float until)
    {
        Whisper = text;
        WhisperUntil = until;
    }

    public void ClearWhisper() => Whisper = "";

    public void SetChapter(string text) => ChapterText = text;

    /// <summary>A night begins: its tables of texts (made once per watch goal, translated for the seconds it can show).</summary>
    public void BeginNight(NightOptions options)
    {
        if (remainingTexts[0] == null)
            for (int i = 0; i < remainingTexts.Length; i++) remainingTexts[i] = Remaining(i);
        int goal = options.WatchSeconds;
        if (goal != watchTextsGoal)
        {
            watchTextsGoal = goal;
            watchTexts = new string[NightOptions.MaxWatch + 1];
            for (int i = 0; i < watchTexts.Length; i++) watchTexts[i] = WatchProgress(i, goal);
            watchShown = new string[watchTexts.Length];
        }
        var language = I18n.Language;
        if (language != shownTextsLanguage)
        {
            shownTextsLanguage = language;
            Array.Clear(remainingShown);
            Array.Clear(watchShown);
        }
        if (language != GameLanguage.Chinese && !options.IsEndless)
        {
            int last = Math.Min(options.DurationSeconds, remainingShown.Length - 1);
            for (int i = 0; i <= last; i++) remainingShown[i] ??= I18n.TranslateUncached(remainingTexts[i]);
            for (int i = 0; i < watchShown.Length; i++) watchShown[i] ??= I18n.TranslateUncached(watchTexts[i]);
        }
        Whisper = "";
        shownClock = shownWatched = shownGoal = shownHits = shownRequired = -1;
    }

    /// <summary>One frame after the world step.</summary>
    public void Refresh(NightState s, bool paused, bool preview, bool beddingPreview, bool endingShown, float life)
    {
        bool working = s.Working, breathing = s.Breathing;
        TaskControlsShown = working && !paused;
        LookControlsShown = !working && !breathing && !s.Covered;
        PostureShown = !s.Opening && !breathing && (!preview || beddingPreview);
        ChapterShown = !preview && s.Opening && s.Elapsed < ChapterSeconds;
        BreathShown = breathing && !endingShown;
        HideLabel = s.Covered ? "掀开被子" : "拉起被子";
        TaskLabel = working ? "收起手机" : "拿出手机";
        Endless = s.Options.IsEndless;
        RefreshClock(s);
        RefreshWatch(s);
        Progress = s.Progress / 100f;
        GoalComplete = s.Phone.Complete;
        StatusText = Status(preview, beddingPreview, breathing, s.Phone.Complete);
        if (life > WhisperUntil) Whisper = "";
        if (breathing) RefreshBreath(s);
    }

    private void RefreshClock(NightState s)
    {
        int shown = Endless ? (int)MathF.Max(0, s.Elapsed) : (int)MathF.Ceiling(s.SecondsRemaining);
        if (shown == shownClock) return;
        shownClock = shown;
        if (Endless)
        {
            ClockText = shown < endlessTexts.Length ? endlessTexts[shown] ??= EndlessClock(shown) : EndlessClock(shown);
            ClockShown = null;
        }
        else
        {
            int i = Math.Clamp(shown, 0, remainingTexts.Length - 1);
            ClockText = remainingTexts[i];
            ClockShown = Ready(remainingTexts, remainingShown, i);
        }
    }

    private void RefreshWatch(NightState s)
    {
        int watched = (int)MathF.Round(s.Phone.Seconds, MidpointRounding.ToEven);
        int goal = Endless ? -2 : s.Options.WatchSeconds;
        if (watched == shownWatched && goal == shownGoal) return;
        shownWatched = watched;
        shownGoal = goal;
        ProgressShown = null;
        if (Endless) ProgressText = WatchedTotal(s.Phone.Seconds);
        else if (watched >= 0 && watched < watchTexts.Length)
        {
            ProgressText = watchTexts[watched];
            ProgressShown = Ready(watchTexts, watchShown, watched);
        }
        else ProgressText = WatchProgress(watched, goal);
    }

    // The ready translation of a table's text, when the table is in the shown language.
    private string? Ready(string[] sources, string[] shown, int i) =>
        shownTextsLanguage == I18n.Language ? (shownTextsLanguage == GameLanguage.Chinese ? sources[i] : shown[i]) : null;

    private void RefreshBreath(NightState s)
    {
        float t = Endless ? 0.5f : 0.7f;
        float interval = s.BreathInterval;
        BreathTargetAnchor = t;
        BreathTargetWidth = Endless ? s.Options.Endless!.breathWindow * 960f / interval : 172f;
        BreathMarkerX = Engine.Mathematics.SpaceMath.Clamp01((s.BreathTime - (s.NextBeat - t * interval)) / interval) * 480f - 240f;
        BreathFeedback = s.BreathFeedback > 0;
        RequiredBreaths = s.RequiredBreaths;
        BreathHits = s.BreathHits;
        if (BreathHits != shownHits || RequiredBreaths != shownRequired || BreathFeedback != shownFeedback)
        {
            shownHits = BreathHits;
            shownRequired = RequiredBreaths;
            shownFeedback = BreathFeedback;
            BreathText = Breath(BreathFeedback, BreathHits, RequiredBreaths);
        }
    }

    /// <summary>The campaign clock: "剩余 " and the seconds left.</summary>
    public static string Remaining(int seconds) => "剩余 " + NativeNight.Clock(seconds);

    /// <summary>The endless clock: "无尽 " and the seconds played.</summary>
    public static string EndlessClock(int seconds) => "无尽 " + NativeNight.Clock(seconds);

    /// <summary>A campaign night's watch progress, both numbers whole.</summary>
    public static string WatchProgress(int watched, int goal) =>
        string.Format(CultureInfo.CurrentCulture, "观看 {0:0} / {1:0} 秒", watched, goal);

    /// <summary>An endless night's watch total.</summary>
    public static string WatchedTotal(double seconds) => "已观看 " + NativeNight.Clock(seconds);

    /// <summary>The breath check's two lines: the beat and the count, then how to tap.</summary>
    public static string Breath(bool feedback, int hits, int required) =>
        (feedback ? "跟上下一拍" : "按节奏呼吸") + string.Format(CultureInfo.CurrentCulture, "  {0} / {1}\n光点进入浅色区域时点击", hits, required);

    /// <summary>The status line at the bottom.</summary>
    public static string Status(bool preview, bool beddingPreview, bool breathing, bool watchComplete)
    {
        if (preview) return beddingPreview ? "拖动查看床铺 · 盖被或掀被 · 暂停可回标题" : "拖动转头 · 切换动作或观看查房 · 暂停可回标题";
        if (breathing) return "";
        return watchComplete ? Night.PlayerCopy.WatchComplete : "";
    }
}
