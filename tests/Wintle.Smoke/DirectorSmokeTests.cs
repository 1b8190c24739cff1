namespace Wintle.Smoke;

/// <summary>The real game in the window: the start of night 1 played with key presses, pictured at each moment.</summary>
public sealed class DirectorSmokeTests
{
    [Fact]
    public void Night_one_plays_from_the_title_to_the_ending_page()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shots = Path.Combine(home, "story");
        var result = RunOwnDisplay(home, TimeSpan.FromSeconds(300), "--story", shots);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Matches(@"MOTH_PLAYER_READY \d+\.\d+\.\d+", result.Output);

        var spread = new Dictionary<string, double>();
        foreach (var name in new[] { "title", "opening", "watching", "covered", "ending" })
        {
            string path = Path.Combine(shots, name + ".png");
            Assert.True(File.Exists(path), "no picture of " + name + ": " + result.Output);
            var img = GameProcess.LoadPng(path);
            Assert.Equal(1280, img.Width);
            spread[name] = GameProcess.LumaSpread(img);
            Assert.True(spread[name] > 3, name + " is blank");
        }

        // Watching, the phone fills the middle of the view; under the duvet it is gone and the view is darker.
        var watching = GameProcess.Mean(GameProcess.LoadPng(Path.Combine(shots, "watching.png")), 520, 320, 760, 460);
        var covered = GameProcess.Mean(GameProcess.LoadPng(Path.Combine(shots, "covered.png")), 520, 320, 760, 460);
        double difference = Math.Abs(watching.R - covered.R) + Math.Abs(watching.G - covered.G) + Math.Abs(watching.B - covered.B);
        Assert.True(difference > 6, $"the phone looks the same out and put away: {watching} vs {covered}");

        // The ending page darkens the whole room behind its texts.
        var ending = GameProcess.LoadPng(Path.Combine(shots, "ending.png"));
        var back = GameProcess.Mean(ending, 0, 600, 300, 720);
        Assert.True(back.R < 40 && back.G < 40 && back.B < 50, $"no ending page: {back}");
    }

    // Other smoke tests open windows on the same display and take the focus, which pauses a night; the story
    // gets a display of its own when xvfb-run is there.
    private static GameProcess.Result RunOwnDisplay(string home, TimeSpan timeout, params string[] args) =>
        GameProcess.RunOnOwnDisplay(home, timeout, "1280x720", args);
}
