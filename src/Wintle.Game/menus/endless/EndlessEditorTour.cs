using System.Diagnostics;
using System.Globalization;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Localization;

namespace Wintle.Game.Menus.Endless;

/// <summary>
/// Walks the endless editor with the keyboard alone in the real window: opens it from the title link, presses each
/// tab with Enter, pictures each page, times a redraw of each page through the real view and counts what an idle
/// open editor allocates per frame; logs the figures and quits. Used by the smoke test.
/// </summary>
public sealed class EndlessEditorTour
{
    private readonly NativeNight night;
    private readonly string folder;
    private IEnumerator<int>? script;
    private int wait;
    private int frame;
    private Action<int, string>? shoot;
    // Wall time between two calls: the whole previous frame (update, layout, render, present).
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameMs, lastCall;

    public EndlessEditorTour(NativeNight night, string folder)
    {
        this.night = night;
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>Before each frame; <paramref name="shot"/> asks for a screenshot of that frame.</summary>
    public void BeforeFrame(int frameIndex, Action<int, string> shot)
    {
        frame = frameIndex;
        shoot = shot;
        double now = clock.Elapsed.TotalMilliseconds;
        lastFrameMs = now - lastCall;
        lastCall = now;
        if (!night.Ready) return;
        if (wait > 0) { wait--; return; }
        script ??= Script().GetEnumerator();
        if (script.MoveNext()) wait = Math.Max(0, script.Current - 1);
        else Application.Quit();
    }

    private const int IdleFrames = 60;

    private static string PerFrame(long bytes) => (bytes / (double)IdleFrames).ToString("0.#", CultureInfo.InvariantCulture);

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private IEnumerable<int> Script()
    {
        yield return 30;
        I18n.SetLanguage(0);
        long titleBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < IdleFrames; i++) yield return 1;
        Log.Info("EDITOR_TITLE_IDLE alloc_bytes_per_frame=" + PerFrame(GC.GetAllocatedBytesForCurrentThread() - titleBefore));
        night.OpenEndless();
        yield return 10;
        var view = night.EndlessView;
        var editor = night.EndlessEditor;
        if (view == null || editor == null || !night.EndlessShown)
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
            shoot?.Invoke(frame, Path.Combine(folder, "page-" + page.ToString(CultureInfo.InvariantCulture) + ".png"));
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
        editor.Close();
        yield return 2;
    }
}
