/*
 * Checks screen effects by running the game on a named scene and comparing mean colours of pixel
 * rectangles in its screenshot. Every test gets its picture from Shoot, and the rectangles are
 * fixed for a 1280 by 720 image.
 */
using StbImageSharp;

namespace Wintle.Smoke;

public sealed class EffectsSmokeTests
{
    /// <summary>
    /// The new home folder ensures that the picture found comes from this run. A run over 90
    /// seconds throws from GameProcess.Run before the checks here.
    /// </summary>
    private static ImageResult Shoot(string scene)
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, scene + ".png");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(90), "--scene", scene, "--frames", "40", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + result.Output);
        return GameProcess.LoadPng(shot);
    }

    [Theory]
    [InlineData("effects", 450, 360, 830, 580)]
    [InlineData("effects-portrait", 560, 280, 720, 600)]
    public void The_raised_phone_lights_the_middle_of_the_view(string scene, int x0, int y0, int x1, int y1)
    {
        var img = Shoot(scene);
        var screen = GameProcess.Mean(img, x0, y0, x1, y1);
        var corner = GameProcess.Mean(img, 0, 0, 200, 120);
        // Sums three channels of 0 to 255, so 150 means 50 per channel on average.
        Assert.True(screen.R + screen.G + screen.B > corner.R + corner.G + corner.B + 150, $"screen {screen} corner {corner}");
    }

    [Fact]
    public void Pulling_the_duvet_up_closes_dark_lids_from_top_and_bottom()
    {
        var img = Shoot("effects-covered");
        var top = GameProcess.Mean(img, 0, 0, 1280, 100);
        var bottom = GameProcess.Mean(img, 0, 640, 1280, 720);
        var middle = GameProcess.Mean(img, 400, 330, 880, 390);
        Assert.True(top.R + top.G + top.B < 30, $"upper lid {top}");
        Assert.True(bottom.R + bottom.G + bottom.B < 30, $"lower lid {bottom}");
        // Rules out a wholly black frame, which would pass both lid checks.
        Assert.True(middle.R + middle.G + middle.B > top.R + top.G + top.B + 20, $"open middle {middle}");
    }

    [Fact]
    public void Her_torch_reddens_the_floor_by_the_door()
    {
        var img = Shoot("effects-torch");
        var gap = GameProcess.Mean(img, 560, 470, 760, 500);
        // Compares channels within one patch, so brightness alone cannot pass: (60, 50, 30) fails,
        // (60, 40, 30) passes.
        Assert.True(gap.R > gap.G + 15 && gap.R > gap.B + 20, $"no red at the door gap: {gap}");
    }
}
