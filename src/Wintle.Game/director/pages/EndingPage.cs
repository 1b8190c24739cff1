using System.Globalization;
using Wintle.Game.Night;

namespace Wintle.Game.Director.Pages;

/// <summary>
/// The ending page's model: the headline, details and stats of the night just ended, whether the next night is
/// offered, and the labels that change during a replay; retry, back and next night are the director's to do. Its
/// texts are composed here only (the catalog check builds them through the same methods). Escape does nothing on it.
/// </summary>
public sealed class EndingPage : Page<EndingPageView>
{
    public const string PanelName = "Ending";

    private readonly Action retry, back, nextNight;

    public EndingPage(Action retry, Action back, Action nextNight) : base(PanelName)
    {
        this.retry = retry;
        this.back = back;
        this.nextNight = nextNight;
    }

    public string HeadlineText { get; private set; } = "";
    public string DetailsText { get; private set; } = "";
    public string StatsText { get; private set; } = "";
    public bool NextNightOffered { get; private set; }
    /// <summary>The night ended was a replay of a caught sequence.</summary>
    public bool Replay { get; private set; }
    public string RetryLabel => Retry(Replay);
    public string BackLabel => Back(Replay);

    /// <summary>"再试一次" (a replay: "重播").</summary>
    public void PressRetry() => retry();

    /// <summary>"返回主菜单" (a replay: "返回回放").</summary>
    public void PressBack() => back();

    /// <summary>"下一夜".</summary>
    public void PressNextNight() => nextNight();

    public override bool Back() => true;

    /// <summary>A campaign night's ending; <paramref name="nextNight"/> when a safe night leaves a later one unlocked.</summary>
    public void ShowCampaign(string? ending, string? reason, int stage, double watched, int goal, double elapsed, bool nextNight)
    {
        Replay = false;
        HeadlineText = Headline(false, ending, stage);
        DetailsText = Details(ending == NightState.SafeEnding, stage, reason);
        StatsText = CampaignStats(stage, watched, goal, elapsed);
        NextNightOffered = nextNight;
    }

    public void ShowEndless(string? ending, string? reason, int stage, double elapsed, double watched, int cleared)
    {
        Replay = false;
        HeadlineText = Headline(true, ending, stage);
        DetailsText = Details(ending == NightState.SafeEnding, stage, reason);
        StatsText = EndlessStats(elapsed, watched, cleared);
        NextNightOffered = false;
    }

    /// <summary>After a replay of night <paramref name="stage"/>'s caught sequence: no details, the replay's name, no next night.</summary>
    public void ShowReplay(int stage)
    {
        Replay = true;
        DetailsText = "";
        StatsText = PlayerCopy.Replay(stage);
        NextNightOffered = false;
    }

    public static string Headline(bool endless, string? ending, int stage) => endless
        ? (ending == NightState.EndedEnding ? "本局结束" : PlayerCopy.Death)
        : ending == NightState.SafeEnding ? PlayerCopy.Victory(stage)
        : ending == NightState.TimeEnding ? PlayerCopy.TimeUp : PlayerCopy.Death;

    public static string Details(bool safe, int stage, string? reason) => safe
        ? (stage >= 3 ? "三个夜晚都过去了。闭上眼，天就要亮了。" : "门外静了下来。闭上眼，等天亮。")
        : reason ?? "";

    /// <summary>A campaign night's line: the night's title, then what was watched and how long it took.</summary>
    public static string CampaignStats(int stage, double watched, int goal, double elapsed) =>
        NightStage.Title(stage) + "  ·  " + string.Format(CultureInfo.CurrentCulture, "观看 {0:0} / {1:0} 秒  ·  用时 {2}",
            watched, goal, NativeNight.Clock(elapsed));

    public static string EndlessStats(double elapsed, double watched, int cleared) =>
        "无尽模式 · 存活 " + NativeNight.Clock(elapsed) + " · 观看 " + NativeNight.Clock(watched)
        + " · 完成查房 " + cleared.ToString(CultureInfo.CurrentCulture) + " 次";

    public static string Retry(bool replay) => replay ? "重播" : "再试一次";

    public static string Back(bool replay) => replay ? "返回回放" : "返回主菜单";
}
