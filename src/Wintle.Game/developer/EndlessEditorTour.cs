using System.Diagnostics;
using System.Globalization;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Wintle.Game.Menus;
using Wintle.Game.Menus.Endless;

namespace Wintle.Game.Developer;

/// <summary>
/// Walks the endless editor with the keyboard alone in the real window: opens it from the title link, presses each
/// tab with Enter, pictures each page, times a redraw of each page through the real view and counts what an idle
/// open editor allocates per frame; then adds a visit, changes tabs and leaves with Escape, shows a field's help in
/// Japanese and English, and ends an endless night from free control to see its ending lead back to the editor;
/// logs what it saw and quits. Used by the smoke test.
/// </summary>
public sealed class EndlessEditorTour : ScriptedPlayer
{
    // Wall time between two calls: the whole previous frame (update, layout, render, present).
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameMs, lastCall;

    public EndlessEditorTour(NativeNight night, string folder) : base(night, folder) { }

    protected override void EveryFrame()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        lastFrameMs = now - lastCall;
        lastCall = now;
    }

    private const int IdleFrames = 60;

    private static string PerFrame(long bytes) => (bytes / (double)IdleFrames).ToString("0.#", CultureInfo.InvariantCulture);

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    protected override IEnumerable<int> Script()
    {
        yield return 30;
        I18n.SetLanguage(0);
        long titleBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < IdleFrames; i++) yield return 1;
        Log.Info("EDITOR_TITLE_IDLE alloc_bytes_per_frame=" + PerFrame(GC.GetAllocatedBytesForCurrentThread() - titleBefore));
        Night.OpenEndless();
        yield return 10;
        var view = Night.EndlessView;
        var editor = Night.EndlessEditor;
        if (view == null || editor == null || !Night.EndlessShown)
        {
            Log.Info("EDITOR_NOT_OPEN");
            yield break;
        }
        for (int page = 0; page < EndlessEditor.Pages; page++)
        {
            EventSystem.Current?.SetSelected(view.Tabs[page].Node);
            yield return 2;
            Input.Tap(Key.Enter);
            yield return 6;
            Picture("page-" + page.ToString(CultureInfo.InvariantCulture));
            Log.Info("EDITOR_PAGE page=" + page.ToString(CultureInfo.InvariantCulture) + " shown=" + editor.Page.ToString(CultureInfo.InvariantCulture)
                + " rows=" + view.RowNodes.Count(n => !n.IsDestroyed).ToString(CultureInfo.InvariantCulture));
            yield return 2;
        }

        // A page drawn again: the model's rows and the kit's objects (timed around the call), and the whole frame that
        // lays out and renders it against an idle frame of the open editor (the median of several each).
        var watch = new Stopwatch();
        var idle = new List<double>();
        for (int i = 0; i < 9; i++)
        {
            yield return 1;
            idle.Add(lastFrameMs);
        }
        double idleMs = Median(idle);
        for (int page = 0; page < EndlessEditor.Pages; page++)
        {
            var calls = new List<double>();
            var frames = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                watch.Restart();
                editor.ShowPage(page, false);
                calls.Add(watch.Elapsed.TotalMilliseconds);
                yield return 1;
                frames.Add(lastFrameMs);
            }
            Log.Info("EDITOR_REDRAW page=" + page.ToString(CultureInfo.InvariantCulture) + " ms=" + Median(calls).ToString("0.000", CultureInfo.InvariantCulture)
                + " frame_ms=" + Median(frames).ToString("0.00", CultureInfo.InvariantCulture) + " idle_frame_ms=" + idleMs.ToString("0.00", CultureInfo.InvariantCulture));
        }

        editor.ShowPage(0, false);
        yield return 20;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < IdleFrames; i++) yield return 1;
        Log.Info("EDITOR_IDLE alloc_bytes_per_frame=" + PerFrame(GC.GetAllocatedBytesForCurrentThread() - before));

        foreach (int w in VisitThenOtherTab(view, editor)) yield return w;
        foreach (var (language, code) in new[] { (1, "ja"), (2, "en") })
            foreach (int w in FieldHelp(view, editor, language, code)) yield return w;
        I18n.SetLanguage(0);
        foreach (int w in EndlessEnding(view)) yield return w;
    }

    private static void Focus(Node? node) => EventSystem.Current?.SetSelected(node);

    private static Node? RowButton(EndlessEditorView view, string row) =>
        view.RowNodes.FirstOrDefault(n => n.Name == row && !n.IsDestroyed)?.GetComponentsInChildren<Button>().FirstOrDefault()?.Node;

    private IEnumerable<int> Press(Node? node)
    {
        Focus(node);
        yield return 2;
        Input.Tap(Key.Enter);
        yield return 4;
    }

    /// <summary>The way that once locked the editor: a visit added, another tab, then Escape.</summary>
    private IEnumerable<int> VisitThenOtherTab(EndlessEditorView view, EndlessEditor editor)
    {
        foreach (int w in Press(view.Tabs[6].Node)) yield return w;
        foreach (int w in Press(RowButton(view, "添加查房"))) yield return w;
        Picture("visit-added");
        yield return 2;
        foreach (int w in Press(view.Tabs[1].Node)) yield return w;
        yield return 60;                                  // past an autosave
        Picture("visit-then-tab");
        Log.Info("EDITOR_AFTER_VISIT page=" + editor.Page.ToString(CultureInfo.InvariantCulture) + " visits=" + (editor.Draft?.events?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        yield return 2;
        Input.Tap(Key.Escape);
        yield return 6;
        Picture("visit-escape");
        Log.Info("EDITOR_ESCAPE editor=" + (Night.EndlessShown ? "open" : "closed") + " title=" + (Night.TitleShown && Night.Pages.Count == 1 ? "bare" : "covered"));
        yield return 2;
    }

    /// <summary>The first field's help, pressed on its label, in a language.</summary>
    private IEnumerable<int> FieldHelp(EndlessEditorView view, EndlessEditor editor, int language, string code)
    {
        I18n.SetLanguage(language);
        Night.OpenEndless();
        yield return 6;
        var label = view.RowNodes.FirstOrDefault(n => n.Name == "首次查房（秒）" && !n.IsDestroyed)?.GetComponentsInChildren<Button>().FirstOrDefault()?.Node;
        foreach (int w in Press(label)) yield return w;
        Picture("help-" + code);
        Log.Info("EDITOR_HELP " + code + " " + I18n.T(editor.Note).Replace("\n", " | "));
        yield return 2;
        Input.Tap(Key.Escape);
        yield return 4;
    }

    /// <summary>An endless night started from the editor and ended from free control: its ending leads back to the editor.</summary>
    private IEnumerable<int> EndlessEnding(EndlessEditorView view)
    {
        Night.OpenEndless();
        yield return 6;
        foreach (int w in Press(view.Apply.Node)) yield return w;
        yield return 30;
        Input.Tap(Key.Escape);
        yield return 6;
        foreach (int w in Press(Night.FindDisplay("自由控制")?.Node)) yield return w;
        foreach (int w in Press(RowButton(view, "结束本局并查看统计"))) yield return w;
        yield return 10;
        Picture("endless-ending");
        Log.Info("EDITOR_ENDING shown=" + (Night.EndingShown ? "yes" : "no"));
        yield return 2;
        foreach (int w in Press(EndingBack())) yield return w;
        yield return 10;
        Picture("endless-ending-back");
        Log.Info("EDITOR_AFTER_ENDING top=" + (Night.Pages.Top?.Name ?? "none"));
        yield return 2;
        Input.Tap(Key.Escape);
        yield return 4;
    }

    // The ending page's back button (the pause page has one of the same name).
    private static Node? EndingBack()
    {
        var ending = Engine.Scene.Scene.Current?.Find(Director.Pages.EndingPage.PanelName);
        return ending?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Node.Name == "返回主菜单")?.Node;
    }
}
