using System.Globalization;
using System.Text.RegularExpressions;

namespace Wintle.Smoke;

/// <summary>
/// The endless editor in the real window: each tab pressed with the keyboard, pictured, redrawn and timed; then a
/// visit added and another tab, a field's help in Japanese and English, and an endless night's ending back to it.
/// </summary>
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

        // A visit added, another tab, Escape: the editor follows each key and leaves the bare title.
        Assert.Contains("EDITOR_AFTER_VISIT page=1 visits=1", result.Output);
        Assert.Contains("EDITOR_ESCAPE editor=closed title=bare", result.Output);
        // A field's help reads whole in Japanese and English.
        var ja = Regex.Match(result.Output, "EDITOR_HELP ja (.*)");
        var en = Regex.Match(result.Output, "EDITOR_HELP en (.*)");
        Assert.True(ja.Success && en.Success, result.Output);
        Assert.Contains("入力できる範囲：0～86400", ja.Groups[1].Value);
        Assert.Equal("First Visit (s) | ", en.Groups[1].Value[..18]);
        Assert.DoesNotMatch("[\u4e00-\u9fff]", en.Groups[1].Value);
        // The endless night's ending leads back to the editor.
        Assert.Contains("EDITOR_ENDING shown=yes", result.Output);
        Assert.Contains("EDITOR_AFTER_ENDING top=Endless rules", result.Output);
        foreach (var name in new[] { "visit-added", "visit-then-tab", "visit-escape", "help-ja", "help-en", "endless-ending", "endless-ending-back" })
            Assert.True(File.Exists(Path.Combine(shots, name + ".png")), "no picture " + name);
    }
}
