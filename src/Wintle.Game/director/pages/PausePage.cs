using System.Globalization;
using Wintle.Game.Localization;
using Wintle.Game.Night;

namespace Wintle.Game.Director.Pages;

/// <summary>
/// The pause page's model: its help text for the night being played and its three choices (resume, back to the
/// title, the next language). Escape resumes. The director opens it on the player's pause and closes it on resume;
/// it pauses nothing itself.
/// </summary>
public sealed class PausePage : Page<PausePageView>
{
    public const string PanelName = "Paused";

    private readonly Action resume;
    private readonly Action toTitle;

    public PausePage(Action resume, Action toTitle) : base(PanelName)
    {
        this.resume = resume;
        this.toTitle = toTitle;
    }

    /// <summary>The help under the heading (Chinese source; the label translates it).</summary>
    public string Help { get; private set; } = "";

    /// <summary>"继续游戏".</summary>
    public void Resume() => resume();

    /// <summary>"返回主菜单".</summary>
    public void ToTitle() => toTitle();

    /// <summary>The language button: Chinese, Japanese, English, then round again.</summary>
    public static void NextLanguage() => I18n.SetLanguage(((int)I18n.Language + 1) % 3);

    public override bool Back()
    {
        resume();
        return true;
    }

    /// <summary>Writes the help for the night's rules; the endless night tells its count and whether she is frozen.</summary>
    public void Refresh(NightOptions options, int clearedInspections, bool frozen, double watchedSeconds) =>
        Help = ComposeHelp(options, clearedInspections, frozen, watchedSeconds);

    public static string ComposeHelp(NightOptions options, int clearedInspections, bool frozen, double watchedSeconds)
    {
        if (options.IsEndless)
            return "无尽模式 · 已完成查房 " + clearedInspections.ToString(CultureInfo.CurrentCulture) + " 次\n累计观看 "
                + NativeNight.Clock(watchedSeconds) + "\n点击「自由控制」调整规则或结束本局。\n"
                + (frozen ? "她的行动已暂停，游戏计时仍在继续。" : "红光熄灭后，她也可能还在。留意脚步和人影。");
        return string.Format(CultureInfo.CurrentCulture,
            "本夜 {0} 分钟 · 需要观看 {1:0} 秒\n{2} · 预警约 {3:0.0} 秒\n看够后，撑到倒计时结束。\n红光熄灭后，她也可能还在。留意脚步和人影。",
            options.DurationSeconds / 60, options.WatchSeconds, DifficultyRules.Name(options.Difficulty), DifficultyRules.Warning(options.Difficulty));
    }
}
