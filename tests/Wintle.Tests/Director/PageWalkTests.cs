/*
 * Drives the director through PageWalk, mostly with one Walk call per page: a label, a route that
 * presses its way to the page, and a table saying where certain controls must land. Routes are
 * bool functions chained with &&, so the first press or wait that fails ends the route with false,
 * and longer routes are built from shorter ones such as Editor, EndlessNight and PhoneOut. What
 * goes wrong gathers in the walk's Findings and is asserted once at the end of each test, so one
 * run can report many faults. Both tests start from the preferences and clipboard that Game sets
 * up.
 */
using Wintle.Engine.Platform;
using Wintle.Engine.Video;
using Wintle.Game.Developer;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;

namespace Wintle.Tests.Director;

/// <summary>
/// Every way through the pages, by keyboard, in each language, on the director with its real pages (the room, her
/// figure, her round of visits and the caught sequence are stand-ins, so a night's ending comes in a fraction of a
/// second): every control on every page pressed once, and after each press no error, pages and stack in step, and
/// the title a few presses away.
/// </summary>
public sealed class PageWalkTests
{
    private const string Bare = "bare title", EditorPage = EndlessEditor.PanelName, HudPage = "Game controls";

    /// <summary>A player who has survived night 1 once and set it to three minutes with a 15-second goal.</summary>
    private static NativeNightHarness Game(GameLanguage language)
    {
        var h = new NativeNightHarness(StandInParts.Create());
        // Unlocked 2 and completed 1 agree with the StageProgress(2, 1, 1) given to Save below;
        // change them together.
        LocalPreferences.SetInt(StageProgress.UnlockedKey, 2);
        LocalPreferences.SetInt(StageProgress.CompletedKey, 1);
        NightPreferences.Save(1, new NightOptions(180, 60, 15, NightDifficulty.Normal), new StageProgress(2, 1, 1));
        LocalPreferences.SetInt("ui.language", (int)language);
        // The walk that presses 从剪贴板读取 on the archive tab needs a valid code here to load.
        Clipboard.Text = CodeWithVisits();
        return h;
    }

    /// <summary>
    /// Two visits, one at 40 with the default route and watch, one at 95 with both set, so the
    /// loaded list holds both kinds.
    /// </summary>
    private static string CodeWithVisits()
    {
        var rules = new EndlessOptions { ruleName = "两次来访" };
        rules.events.Add(new EndlessVisit { at = 40 });
        rules.events.Add(new EndlessVisit { at = 95, route = 2, watch = 3 });
        return rules.ToCode();
    }

    /// <summary>
    /// Tab 0 counts as reached once the editor is open, so no tab is pressed; tab 6 presses
    /// PageNames[6] after opening.
    /// </summary>
    private static bool Editor(PageWalk w, int tab = 0) =>
        w.Press("自由 · 无尽", "title") && (tab == 0 || w.Press(EndlessEditor.PageNames[tab], "editor"));

    /// <summary>
    /// The wait matters: until Opening turns false the night is still in its opening, and the
    /// controls walked next belong to the night itself.
    /// </summary>
    private static bool CampaignNight(PageWalk w) => w.Press("开始游戏", "title") && w.Press("Stage 1/开始", "stage picker")
        && w.Until(() => !w.Night.State.Opening, 200);

    private static bool EndlessNight(PageWalk w) => Editor(w) && w.Press("开始无尽", "editor") && w.Until(() => w.Night.NightDisplay.View!.Shown, 5);

    private static bool PhoneOut(PageWalk w)
    {
        w.Tap(Key.Tab);
        // Focus is tested against 0.98 rather than 1, so the wait ends as soon as the phone is all
        // but fully raised.
        return w.Until(() => w.Night.Player.Focus > 0.98f, 100);
    }

    /// <summary>
    /// The autopilot acts through BeforeFrame while Until waits, and careless chooses between the
    /// loss and the clear. False means no ending was shown within the limit of 8000.
    /// </summary>
    private static bool Played(PageWalk w, bool careless)
    {
        var pilot = new NativeNightAutopilot(w.Night) { Careless = careless };
        return w.Until(() => w.Night.EndingShown, 400 * 20, pilot.BeforeFrame);
    }

    private static Dictionary<string, string> Lands(params string[] pairs)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        // Pairs are control, then landing page. An odd last string is dropped (three strings give
        // one entry), and a repeated control keeps its later page.
        for (int i = 0; i + 1 < pairs.Length; i += 2) d[pairs[i]] = pairs[i + 1];
        return d;
    }

    // The chooser's rows are the files of a folder on this machine, not controls of the page.
    private static bool FileRow(Wintle.Engine.Interface.Selectable s) => s.Node.Name.Length == 0;

    [Theory]
    [InlineData(GameLanguage.Chinese)]
    [InlineData(GameLanguage.Japanese)]
    [InlineData(GameLanguage.English)]
    public void Every_control_of_every_page_can_be_pressed_and_left_by_keyboard(GameLanguage language)
    {
        // The walk gets a factory rather than a finished harness, so it decides when a game is
        // built.
        using var w = new PageWalk(language, () => Game(language));

        w.Walk("title", _ => true, Lands("开始游戏", "Choose stage", "自由 · 无尽", EditorPage, "演出回放", "Replays", "设置", "Player settings", "关于", "Credits"));
        // A key such as "Choose stage/返回" names the panel before the control, because 返回 stands on
        // several pages.
        w.Walk("stage picker", w => w.Press("开始游戏", "title"), Lands("Stage 1/开始", HudPage, "Choose stage/返回", Bare));
        w.Walk("settings", w => w.Press("设置", "title"), Lands("声音与操作", "Sound and controls", "Player settings/返回", Bare), FileRow);
        w.Walk("sound and controls", w => w.Press("设置", "title") && w.Press("声音与操作", "settings"), skip: FileRow);
        // The chooser opens where it was last; each time here it is shown a folder of its own with one folder in it.
        var folder = Directory.CreateTempSubdirectory("wintle-walk-");
        Directory.CreateDirectory(Path.Combine(folder.FullName, "Clips"));
        w.Walk("video chooser", w => w.Press("设置", "title") && w.Press("Player settings/选择本机视频", "settings") && Show(w, folder.FullName),
            Lands("取消", "Player settings"), FileRow);
        w.Walk("replays", w => w.Press("演出回放", "title"), Lands("Replay 1/播放", "Ending", "Replays/返回", Bare));
        w.Walk("credits", w => w.Press("关于", "title"), Lands("Credits/返回", Bare));

        for (int tab = 0; tab < EndlessEditor.Pages; tab++)
        {
            // A for loop shares one variable between its rounds, so the route captures a copy;
            // otherwise a route run after the loop moved on would open another tab.
            int t = tab;
            w.Walk("editor, " + EndlessEditor.PageNames[t], w => Editor(w, t), Lands("Endless rules/返回", Bare, "开始无尽", HudPage));
        }
        // Tabs 6 and 4 are positions in PageNames and must follow it if the editor's pages are
        // reordered.
        w.Walk("editor, a visit added", w => Editor(w, 6) && w.Press("添加查房", "visits"));
        w.Walk("editor, a code with visits loaded", w => Editor(w, 4) && w.Press("从剪贴板读取", "archive") && w.Press("逐次编排", "archive"));

        w.Walk("campaign night", CampaignNight, Lands("暂停", "Paused"));
        w.Walk("campaign pause", w => CampaignNight(w) && TapEscape(w), Lands("继续游戏", HudPage, "Paused/返回主菜单", Bare, "声音与操作", "Sound and controls"), FileRow);
        w.Walk("endless night, phone out", w => EndlessNight(w) && PhoneOut(w));
        w.Walk("phone's drawer", w => EndlessNight(w) && PhoneOut(w) && w.Press("选择视频", "night"), skip: FileRow);
        w.Walk("full-screen video", w => EndlessNight(w) && PhoneOut(w) && w.Press("选择视频", "night") && w.Press("全屏观看", "drawer"),
            Lands("退出全屏", HudPage, "暂停游戏", "Paused"));
        w.Walk("endless pause", w => EndlessNight(w) && TapEscape(w), Lands("自由控制", EditorPage, "Paused/返回主菜单", Bare), FileRow);
        // The same editor back control lands on Paused here but on the bare title when the editor
        // was opened from there.
        w.Walk("free control", w => EndlessNight(w) && TapEscape(w) && w.Press("自由控制", "pause"),
            Lands("结束本局并查看统计", "Ending", "Endless rules/返回", "Paused"));

        w.Walk("ending after a loss", w => CampaignNight(w) && Played(w, careless: true), Lands("Ending/返回主菜单", Bare, "再试一次", HudPage));
        // Only the clear expects 下一夜 to lead into a night; the loss above lists no landing for it.
        w.Walk("ending after a clear", w => CampaignNight(w) && Played(w, careless: false), Lands("Ending/返回主菜单", Bare, "再试一次", HudPage, "下一夜", HudPage));
        w.Walk("ending of an endless night", w => EndlessNight(w) && TapEscape(w) && w.Press("自由控制", "pause") && w.Press("结束本局并查看统计", "free control"),
            Lands("Ending/返回主菜单", EditorPage, "再试一次", HudPage));
        // Leaving an ending returns to where the night began: the bare title for a campaign night,
        // the editor for an endless one, and the replay list here.
        w.Walk("ending of a replay", w => w.Press("演出回放", "title") && w.Press("Replay 1/播放", "replays"), Lands("Ending/返回主菜单", "Replays", "再试一次", "Ending"));

        // Deleted before the assertion, so a run with findings still removes its folder.
        folder.Delete(true);
        // The count includes repeats, while the list shows at most 40 distinct findings.
        Assert.True(w.Findings.Count == 0, w.Findings.Count + " found in " + w.Presses + " presses:\n" + string.Join("\n", w.Findings.Distinct().Take(40)));
    }

    private static bool Show(PageWalk w, string folder)
    {
        w.Night.PhoneUi.Chooser.ShowFolder(folder);
        // Steps the game twice after the folder changes, before asking whether the chooser is
        // open.
        w.Step(2);
        return w.Night.PhoneUi.Chooser.IsOpen;
    }

    private static bool TapEscape(PageWalk w)
    {
        w.Tap(Key.Escape);
        return w.Until(() => w.Night.PausePage!.IsOpen, 3);
    }

    /// <summary>A video that never plays: every night waits at the video gate.</summary>
    private sealed class UnplayableDecoder : VideoDecoder
    {
        /// <summary>
        /// Both ways of probing fail, one by throwing and the other by calling failed at once, and
        /// prepared is never called, so no video becomes ready.
        /// </summary>
        public override VideoStreamInfo Probe(string path, CancellationToken cancel) => throw new VideoDecodeException("unplayable");
        public override void BeginProbe(string path, CancellationToken cancel, Action<VideoStreamInfo> prepared, Action<string> failed) => failed("unplayable");
        public override void Start(double seconds, bool loop, VideoFrameQueue frames, Wintle.Engine.Audio.AudioFeed? sound) { }
        public override void Stop() { }
        public override string? Failure => null;
    }

    [Theory]
    [InlineData(GameLanguage.Chinese)]
    [InlineData(GameLanguage.Japanese)]
    [InlineData(GameLanguage.English)]
    public void The_video_gate_leads_back_where_the_night_was_asked_for(GameLanguage language)
    {
        // The backend is static, so it is replaced before any game is built and reset in finally,
        // even after a failed assertion. The walk is disposed first, as its using lies inside the
        // try.
        VideoBackend.Create = () => new UnplayableDecoder();
        try
        {
            using var w = new PageWalk(language, () => Game(language));
            // These routes stop at the start press, as CampaignNight and EndlessNight go on to
            // wait for a night that the gate holds back.
            Func<PageWalk, bool> campaign = w => w.Press("开始游戏", "title") && w.Press("Stage 1/开始", "stage picker");
            Func<PageWalk, bool> endless = w => Editor(w) && w.Press("开始无尽", "editor");
            // The preset video cannot be probed either, so pressing 使用预设视频 must stay on the gate.
            w.Walk("video gate before a campaign night", campaign, Lands("Prepare video/返回", "Choose stage", "使用预设视频", "Prepare video"), FileRow);
            w.Walk("video gate before an endless night", endless, Lands("Prepare video/返回", EditorPage), FileRow);
            // Escape must land on the same page as the gate's 返回 control.
            w.EscapeLands("video gate before a campaign night", campaign, "Choose stage");
            w.EscapeLands("video gate before an endless night", endless, EditorPage);
            Assert.True(w.Findings.Count == 0, w.Findings.Count + " found:\n" + string.Join("\n", w.Findings.Distinct().Take(40)));
        }
        finally { VideoBackend.Reset(); }
    }
}
