namespace Wintle.Smoke;

/// <summary>
/// The built bedroom in the real window, from the pillow and from the title camera. Set WINTLE_SCREENSHOTS to a
/// folder to keep the pictures: `WINTLE_SCREENSHOTS=/tmp/shots xvfb-run -a -s "-screen 0 1280x720x24"
/// dotnet test tests/Wintle.Smoke -c Release --filter FullyQualifiedName~RoomSmokeTests`.
/// </summary>
public sealed class RoomSmokeTests
{
    [Theory]
    [InlineData("room")]
    [InlineData("room-title")]
    public void Bedroom_is_drawn_dim_and_lit_at_night(string scene)
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, scene + ".png");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(120), "--scene", scene, "--frames", "12", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("Exception", result.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + result.Output);
        string? keep = Environment.GetEnvironmentVariable("WINTLE_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, scene + ".png"), true);
        }

        var img = GameProcess.LoadPng(shot);
        Assert.Equal(1280, img.Width);
        Assert.True(GameProcess.LumaSpread(img) > 10, "the frame is blank");
        var all = GameProcess.Mean(img, 0, 0, img.Width, img.Height);
        double luma = 0.2126 * all.R + 0.7152 * all.G + 0.0722 * all.B;
        Assert.InRange(luma, 6, 140);
    }
}
