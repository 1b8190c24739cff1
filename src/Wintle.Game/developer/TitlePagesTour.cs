using System.Diagnostics;
using System.Globalization;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Localization;
using Wintle.Game.Menus;

namespace Wintle.Game.Developer;

/// <summary>
/// Walks every title page with the keyboard alone, in each language and then in a 720 × 1280 window: opens each
/// page from its link with the arrows and Enter, checks that the arrows reach every control of the page (and none
/// behind it), pictures it, and leaves with Escape. Logs what it found and how long the pages took to open, then
/// quits. Used by the smoke test in the real window.
/// </summary>
public sealed class TitlePagesTour : ScriptedPlayer
{
    private static readonly Key[] Arrows = { Key.Up, Key.Down, Key.Left, Key.Right };
    private static readonly string[] LanguageCodes = { "zh", "ja", "en" };

    private readonly Dictionary<int, string> openedAt = new();
    private readonly Dictionary<string, List<double>> openTimes = new();
    private double steadyMs;

    public TitlePagesTour(NativeNight night, string folder) : base(night, folder) { }

    /// <summary>After each frame with its measured time: the frames in which a page opened are timed.</summary>
    public override void AfterFrame(int frameIndex, double seconds)
    {
        if (openedAt.Remove(frameIndex, out var page))
        {
            if (!openTimes.TryGetValue(page, out var list)) openTimes[page] = list = new List<double>();
            list.Add(seconds * 1000.0);
        }
        else if (frameIndex % 20 == 0) steadyMs = seconds * 1000.0;
    }

    private void Shot(string name)
    {
        Picture(name);
        Log.Info("PAGES_SHOT " + name);
    }

    private static Node? Selected => EventSystem.Current?.CurrentSelected;

    protected override IEnumerable<int> Script()
    {
        yield return 30;
        for (int language = 0; language < 3; language++)
        {
            I18n.SetLanguage(language);
            string lang = LanguageCodes[language];
            foreach (int wait in Walk(lang, language == 0)) yield return wait;
        }

        // The same pages in a window taller than wide, then a night's pause and sound pages in the portrait layout.
        I18n.SetLanguage(2);
        Screen.RequestWindow(false, 720, 1280);
        yield return 20;
        foreach (int wait in Walk("portrait", false)) yield return wait;
        Tap(Key.Enter);                                  // the start link: the stage picker
        yield return 3;
        Tap(Key.Enter);                                  // the selected night
        yield return 150;
        if (Night.IsPaused) { Tap(Key.Escape); yield return 3; }
        Tap(Key.Escape);
        yield return 5;
        Log.Info("PAGES_PORTRAIT layout=" + (Night.PortraitLayoutShown ? "portrait" : "landscape"));
        Shot("pause-portrait");
        yield return 2;
        var button = Night.FindDisplay("声音与操作");
        if (button != null) { EventSystem.Current?.SetSelected(button.Node); yield return 2; Tap(Key.Enter); yield return 5; }
        Shot("experience-night-portrait");
        yield return 2;
        Tap(Key.Escape);
        yield return 3;
        Screen.RequestWindow(false, 1280, 720);
        yield return 10;
        Log.Info("PAGES_PORTRAIT layout=" + (Night.PortraitLayoutShown ? "portrait" : "landscape"));

        // The developer previews as they look: her first emote, then the door visit.
        if (TitlePage.DeveloperToolsAvailable)
        {
            Night.Preview();
            yield return 90;
            Log.Info("PAGES_PREVIEW " + Night.Previews.PreviewLabel);
            Shot("preview-acting");
            yield return 2;
            Night.DoorShowcase();
            yield return 240;
            Log.Info("PAGES_PREVIEW " + Night.Previews.PreviewLabel);
            Shot("preview-showcase");
            yield return 2;
        }
        foreach (var (page, times) in openTimes)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PAGES_OPEN page={0} first_ms={1:0.0} later_ms={2:0.0} steady_ms={3:0.0}",
                page.Replace(' ', '_'), times[0], times.Count > 1 ? times.Skip(1).Average() : 0, steadyMs));
    }

    /// <summary>Every page from the title's links, keyboard only; optionally checks the arrows' reach on each.</summary>
    private IEnumerable<int> Walk(string lang, bool reach)
    {
        Shot("title-" + lang);
        yield return 2;
        // The start link has the focus: Enter opens the stage picker.
        foreach (int w in OnPage(StagePickerPage.PanelName, "stages-" + lang, reach)) yield return w;
        Tap(Key.Down); yield return 2;                   // "自由 · 无尽"
        Tap(Key.Down); yield return 2;                   // "演出回放"
        foreach (int w in OnPage(ReplaysPage.PanelName, "replays-" + lang, reach)) yield return w;
        Tap(Key.Down); yield return 2;                   // "设置"
        foreach (int w in OnPage(SettingsPage.PanelName, "settings-" + lang, reach, stay: true)) yield return w;
        foreach (int w in Select("声音与操作")) yield return w;
        foreach (int w in OnPage(ExperiencePage.PanelName, "experience-" + lang, reach)) yield return w;
        Tap(Key.Escape); yield return 3;                 // the settings page, then the title
        Tap(Key.Down); yield return 2;                   // "关于"
        foreach (int w in OnPage(CreditsPage.PanelName, "credits-" + lang, reach, stay: true)) yield return w;
        if (TitlePage.DeveloperToolsAvailable)
        {
            foreach (int w in Select("开发工具")) yield return w;
            foreach (int w in OnPage(DeveloperPage.PanelName, "developer-" + lang, reach)) yield return w;
        }
        Tap(Key.Escape); yield return 3;
        Log.Info("PAGES_FOCUS " + lang + " " + (Selected?.Name ?? "none"));
        for (int i = 0; i < 4; i++) { Tap(Key.Up); yield return 2; }   // back up to the start link
    }

    /// <summary>Gives the focus to a control that the arrows reach (the reach check shows they do).</summary>
    private IEnumerable<int> Select(string name)
    {
        var node = Night.FindDisplay(name);
        if (node == null || !node.ActiveInHierarchy) { Log.Error("PAGES_MISSING " + name); yield break; }
        EventSystem.Current?.SetSelected(node.Node);
        yield return 2;
    }

    /// <summary>Enter on the focused link opens the page: it is timed, pictured, its reach checked, and left with Escape unless it stays.</summary>
    private IEnumerable<int> OnPage(string page, string shot, bool reach, bool stay = false)
    {
        Tap(Key.Enter);
        openedAt[Frame] = page;
        yield return 4;
        var top = Night.Pages.Top;
        if (top == null || top.Name != page) Log.Error("PAGES_NOT_OPEN " + page + " top=" + (top?.Name ?? "none"));
        Shot(shot);
        yield return 2;
        if (reach)
            foreach (int w in Reach(page)) yield return w;
        if (!stay)
        {
            Tap(Key.Escape);
            yield return 3;
        }
    }

    /// <summary>From the focused control, the arrows reach every usable control of the page and nothing outside it.</summary>
    private IEnumerable<int> Reach(string page)
    {
        var panel = Night.FindDisplay(page)?.Node;
        var start = Selected;
        if (panel == null || start == null) { Log.Error("PAGES_REACH " + page + " no focus"); yield break; }
        var all = new HashSet<Node>();
        foreach (var s in panel.GetComponentsInChildren<Selectable>())
            if (s.IsUsable && s.Navigable) all.Add(s.Node);
        var seen = new HashSet<Node> { start };
        var queue = new Queue<Node>();
        queue.Enqueue(start);
        int outside = 0;
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in Arrows)
            {
                EventSystem.Current?.SetSelected(from);
                Tap(key);
                yield return 1;
                var to = Selected;
                if (to == null || to == from) continue;
                if (!all.Contains(to)) { outside++; continue; }
                if (seen.Add(to)) queue.Enqueue(to);
            }
        }
        EventSystem.Current?.SetSelected(start);
        var missed = all.Where(n => !seen.Contains(n)).Select(n => n.Name);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "PAGES_REACH page={0} reached={1} of={2} outside={3} missed=[{4}]",
            page.Replace(' ', '_'), seen.Count, all.Count, outside, string.Join("|", missed)));
        yield return 1;
    }
}
