/*
 * Plays one staged scene of the game per test in a process of its own and judges the run by exit
 * code, logged text and screenshot. Scene, frame count and picture path go in on the command line,
 * under a fresh home. The exit code is checked before the picture is opened, so a crashed run
 * fails with the game's output and not with a missing file.
 */
namespace Wintle.Smoke;

public sealed class VisitorSmokeTests
{
    /// <summary>
    /// Rec. 709 weights, which add up to 1, so the result stays on the channels' own scale: a grey
    /// of (100, 100, 100) gives 100.
    /// </summary>
    private static double Luma((double R, double G, double B) c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    [Fact]
    public void She_stands_in_the_lit_doorway_seen_from_the_pillow()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, "visitor-door.png");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(90), "--scene", "visitor-door", "--frames", "120", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("Visitor load", result.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + result.Output);

        // Her dark dress stands against the lit hallway behind the open door.
        var img = GameProcess.LoadPng(shot);
        double body = Luma(GameProcess.Mean(img, 625, 350, 655, 440));
        // Same rows as the body's rectangle, 350 to 440, but just left of it, so the comparison is
        // relative and survives a scene that is lit a little brighter or darker overall.
        double beside = Luma(GameProcess.Mean(img, 576, 350, 600, 440));
        Assert.True(beside > body + 12, $"no figure in the doorway: body {body:0}, corridor {beside:0}");
    }

    [Fact]
    public void Her_acting_library_and_springs_load_in_the_window()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, "visitor-acting.png");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(90), "--scene", "visitor-acting", "--frames", "90", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("Visitor load", result.Output);
        Assert.Contains("MOTH_ANIME_IDLE_READY idles=4 walk=Walk avatar=True", result.Output);
        Assert.Contains("MOTH_SECONDARY_MOTION_READY garments=", result.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + result.Output);
    }

    [Fact]
    public void She_stands_on_the_bed_for_the_stamps()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, "perform-stomp-side.png");
        // The shot's value pairs a frame with a path: the picture belongs to frame 15, inside the
        // 17 the run lasts.
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(90), "--scene", "perform-stomp-side", "--frames", "17", "--shot", "15=" + shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("Visitor load", result.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + result.Output);

        // Her dark figure stands on the bed against the lit wall and window behind her.
        var img = GameProcess.LoadPng(shot);
        double body = Luma(GameProcess.Mean(img, 680, 250, 740, 400));
        double wall = Luma(GameProcess.Mean(img, 560, 250, 620, 400));
        Assert.True(wall > body + 25, $"no figure on the bed: body {body:0}, wall {wall:0}");
    }
}
