namespace Wintle.Smoke;

public sealed class StartupSmokeTests
{
    [Fact]
    public void Window_draws_the_demonstration_scene_unmirrored()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, "demo.png");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(60), "--scene", "demo", "--frames", "20", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("WINTLE_FIRST_FRAME", result.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + result.Output);

        var img = GameProcess.LoadPng(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        Assert.True(GameProcess.LumaSpread(img) > 10, "the frame is blank");
        // The red cube stands at +x: it must be on the right half, where red dominates.
        var right = GameProcess.Mean(img, 700, 250, 940, 420);
        var left = GameProcess.Mean(img, 340, 250, 580, 420);
        Assert.True(right.R > right.B + 30, $"no red on the right: {right}");
        Assert.True(left.B > left.R, $"the left should hold the blue sphere: {left}");
        Assert.True(File.Exists(Path.Combine(home, "state", "game.log")));
    }

    [Fact]
    public void Headless_run_reports_its_first_frame_and_a_benchmark_line()
    {
        string home = GameProcess.NewHome();
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(60), "--headless", "--scene", "demo", "--frames", "300", "--benchmark");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("WINTLE_FIRST_FRAME", result.Output);
        Assert.Matches(@"benchmark startup_ms=[0-9.]+ frames=[0-9]+ p50_ms=[0-9.]+ p95_ms=[0-9.]+ p99_ms=[0-9.]+ alloc_bytes_per_frame=[0-9]+ working_set_mb=[0-9]+", result.Output);
    }
}
