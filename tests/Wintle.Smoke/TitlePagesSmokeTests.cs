using System.Text.RegularExpressions;

namespace Wintle.Smoke;

/// <summary>Every title page in the real window, reached and left with the keyboard alone, pictured in each language and in a tall window.</summary>
public sealed class TitlePagesSmokeTests
{
    private static readonly string[] Pages = { "Choose_stage", "Replays", "Player_settings", "Sound_and_controls", "Credits", "Developer_tools" };
    private static readonly string[] Shots = { "title", "stages", "replays", "settings", "experience", "credits", "developer" };

    [Fact]
    public void Every_page_is_reached_by_the_keyboard_and_pictured_in_three_languages_and_a_tall_window()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        // Night 1 cleared, so the stage picker shows a last clear and the night's sliders can be reached.
        Directory.CreateDirectory(Path.Combine(home, "config"));
        File.WriteAllText(Path.Combine(home, "config", "preferences.json"),
            "{\"version\":1,\"entries\":{\"campaign.completed\":{\"int\":1},\"campaign.unlocked\":{\"int\":2},\"campaign.selected\":{\"int\":1},"
            + "\"campaign.record.v1.1\":{\"string\":\"{\\\"version\\\":1,\\\"watched\\\":151.6,\\\"elapsed\\\":245.9,\\\"difficulty\\\":1}\"}}}");
        string shots = Path.Combine(home, "pages");
        var result = GameProcess.RunOnOwnDisplay(home, TimeSpan.FromSeconds(400), "1280x1280", "--developer", "--pages", shots, "--frames", "30000");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("PAGES_NOT_OPEN", result.Output);
        Assert.DoesNotContain("PAGES_MISSING", result.Output);

        // The arrows reach every usable control of each page, and never one of the page it covers.
        foreach (var page in Pages)
        {
            var m = Regex.Match(result.Output, "PAGES_REACH page=" + page + @" reached=(\d+) of=(\d+) outside=(\d+) missed=\[(.*?)\]");
            Assert.True(m.Success, "no reach check of " + page + ": " + result.Output);
            Assert.True(m.Groups[1].Value == m.Groups[2].Value && m.Groups[3].Value == "0",
                page + ": reached " + m.Groups[1].Value + " of " + m.Groups[2].Value + ", " + m.Groups[3].Value + " outside, missed " + m.Groups[4].Value);
            Assert.True(int.Parse(m.Groups[2].Value) >= 2, page + " has almost nothing to reach");
        }
        // Leaving the credits by Escape hands the focus back to the "关于" link, in every language.
        Assert.Equal(4, Regex.Matches(result.Output, "PAGES_FOCUS \\w+ 关于").Count);

        foreach (var language in new[] { "zh", "ja", "en", "portrait" })
            foreach (var shot in Shots)
            {
                string path = Path.Combine(shots, shot + "-" + language + ".png");
                Assert.True(File.Exists(path), "no picture " + Path.GetFileName(path) + ": " + result.Output);
                var img = GameProcess.LoadPng(path);
                Assert.Equal(language == "portrait" ? (720, 1280) : (1280, 720), (img.Width, img.Height));
                Assert.True(GameProcess.LumaSpread(img) > 3, Path.GetFileName(path) + " is blank");
            }

        // In the night, a tall window lays the pause and sound pages out for portrait, and a wide one puts them back.
        Assert.Matches("PAGES_PORTRAIT layout=portrait[\\s\\S]*PAGES_PORTRAIT layout=landscape", result.Output);
        Assert.True(File.Exists(Path.Combine(shots, "experience-night-portrait.png")));
    }
}
