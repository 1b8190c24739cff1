/*
 * Opens each menu page twice in a fully wired night, times both openings, and counts the bytes
 * allocated while the page stays open. The same count is then made for the acting preview, whose
 * caption changes as the emote plays. In both parts frames run before the measurement, so that
 * one-time work is over when counting starts. The times are only written to the test output; the
 * allocation counts decide the result.
 */
using System.Diagnostics;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Menus;
using Wintle.Tests.Director;
using Xunit.Abstractions;

namespace Wintle.Tests.Menus;

/// <summary>What an open page costs: the time to open it, first and again, and nothing allocated per frame while it shows.</summary>
public sealed class PageCostTests(ITestOutputHelper output)
{
    [Fact]
    public void Open_pages_allocate_nothing_per_frame_and_open_again_quickly()
    {
        var h = NativeNightHarness.Wired();
        var menu = h.Night.Title;
        // Each entry pairs the call that opens a page with the page itself, so the loop can check
        // that the right one opened.
        var openers = new (string Name, Action Open, IPage Page)[]
        {
            (StagePickerPage.PanelName, menu.OpenStages, menu.Stages),
            (SettingsPage.PanelName, () => menu.OpenSettings(false), menu.Settings),
            (ReplaysPage.PanelName, menu.OpenReplays, menu.Replays),
            (CreditsPage.PanelName, menu.OpenCredits, menu.Credits),
            (ExperiencePage.PanelName, () => menu.Experience.Open(false), menu.Experience),
        };
        foreach (var (name, open, page) in openers)
        {
            double first = Time(open);
            Assert.True(page is Page { IsOpen: true }, name + " did not open");
            h.Frames(30);
            // Hidden and given two frames, so the second time is that of opening a page that
            // already exists.
            menu.HideMenuPages();
            h.Frames(2);
            double again = Time(open);
            h.Frames(60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(120);
            // The division drops the remainder: 24 bytes in each frame gives 24, but a total below
            // 120 bytes counts as 0.
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
            output.WriteLine($"{name}: first open {first:0.00} ms, again {again:0.00} ms, {perFrame} bytes a frame");
            Assert.Equal(0, perFrame);
            menu.HideMenuPages();
            h.Frames(2);
        }

        // The acting preview's caption is remade only when what it says changes: a replayed emote makes no text again.
        h.Night.Preview();
        h.Frames(600);                                      // the first emote through once: its captions made
        Assert.True(h.Night.PreviewRuns && h.Night.Previews.PreviewToolsShown, "the acting preview did not start");
        // Selecting the action already shown starts it again from the beginning, this time with
        // its captions made.
        h.Night.Previews.SelectPreview(h.Night.Previews.PreviewAction);       // replayed
        h.Frames(10);
        string from = h.Night.Previews.PreviewLabel;
        long start = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(120);
        long previewPerFrame = (GC.GetAllocatedBytesForCurrentThread() - start) / 120;
        string to = h.Night.Previews.PreviewLabel;
        output.WriteLine($"acting preview: {previewPerFrame} bytes a frame, caption \"{from}\" to \"{to}\"");
        // A caption that stood still would allocate nothing and prove nothing, so the percentage
        // must have changed between the two readings.
        Assert.True(to.EndsWith('%') && to != from, $"the emote's caption did not move on while measured: \"{from}\" to \"{to}\"");
        Assert.Equal(0, previewPerFrame);
    }

    /// <summary>
    /// Measures only the call itself; no frame runs inside it, so later layout or drawing is not in
    /// the figure.
    /// </summary>
    private static double Time(Action open)
    {
        var watch = Stopwatch.StartNew();
        open();
        return watch.Elapsed.TotalMilliseconds;
    }
}
