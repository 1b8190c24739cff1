using System.Globalization;
using System.Text.RegularExpressions;

namespace Wintle.Smoke;

/// <summary>The endless editor in the real window: each tab pressed with the keyboard, pictured, redrawn and timed.</summary>
public sealed class EndlessEditorSmokeTests
{
    [Fact]
    public void Every_tab_is_pressed_by_the_keyboard_and_pictured()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shots = Path.Combine(home, "editor");
        var result = GameProcess.RunOnOwnDisplay(home, TimeSpan.FromSeconds(180), "1280x720", "--editor-pages", shots, "--frames", "3000");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("EDITOR_NOT_OPEN", result.Output);

        // Page 0 has ten rows and the timeline, page 3 fourteen; every tab shows its own page.
        int[] rows = { 11, 10, 10, 14 };
        for (int page = 0; page < 7; page++)
        {
            var m = Regex.Match(result.Output, "EDITOR_PAGE page=" + page + @" shown=(\d+) rows=(\d+)");
            Assert.True(m.Success, "page " + page + " was not reached: " + result.Output);
            Assert.Equal(page.ToString(CultureInfo.InvariantCulture), m.Groups[1].Value);
            if (page < rows.Length) Assert.Equal(rows[page], int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            Assert.Matches("EDITOR_REDRAW page=" + page + @" ms=\d", result.Output);

            string path = Path.Combine(shots, "page-" + page + ".png");
            Assert.True(File.Exists(path), "no picture of page " + page + ": " + result.Output);
            var img = GameProcess.LoadPng(path);
            Assert.True(GameProcess.LumaSpread(img) > 3, "page " + page + " is blank");
            // The rows' band (below the tabs, above the note) holds drawn text, not just the panel's colour.
            var band = GameProcess.Mean(img, 100, 150, 1180, 480);
            Assert.True(band.R + band.G + band.B > 3 * 12, "page " + page + " shows no rows");
        }
        Assert.Matches(@"EDITOR_IDLE alloc_bytes_per_frame=\d", result.Output);
    }
}
