using System.Globalization;
using Wintle.Game.Night;

namespace Wintle.Game.Director.Pages;

/// <summary>The ending page's texts, each composed in one place (shown by the director, built by the catalog check).</summary>
public sealed class EndingPage
{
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
