using System.Globalization;

namespace Wintle.Game.Director.Pages;

/// <summary>
/// The in-night display's texts, each composed in one place: the director shows them and the catalog check builds
/// them through the same methods, so every text a player can see is known to have its translations.
/// </summary>
public sealed class InNightDisplay
{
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
