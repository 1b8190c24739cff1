/*
 * Runs the render-bench scene once and checks two things from that run: the benchmark line in the
 * log and the picture saved for frame 30. The log shows whether shaders compiled and how much the
 * frame loop allocates. The picture is then sampled in fixed pixel rectangles, one check per
 * rendering feature, so moving the scene's camera or objects means moving the rectangles too.
 * Spread and Luma reduce colours to brightness where hue does not matter.
 */
namespace Wintle.Smoke;

public sealed class RendererSmokeTests
{
    [Fact]
    public void Bench_room_shows_shadows_a_render_texture_and_a_custom_shader_without_allocating()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, "bench.png");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(120), "--scene", "render-bench", "--frames", "200", "--benchmark", "--shot", "30=" + shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("did not compile", result.Output);
        Assert.DoesNotContain("[error]", result.Output);
        var line = System.Text.RegularExpressions.Regex.Match(result.Output, @"benchmark .*alloc_bytes_per_frame=([0-9]+)");
        Assert.True(line.Success, result.Output);
        // The limit is a little slack rather than zero: 1023 bytes per frame passes, 1024 fails.
        Assert.True(int.Parse(line.Groups[1].Value) < 1024, "the frame loop allocates: " + line.Value);

        var img = GameProcess.LoadPng(shot);
        // The red box stands at +x: right of the centre.
        var box = GameProcess.Mean(img, 650, 340, 725, 430);
        Assert.True(box.R > box.B + 30, $"no red box right of centre: {box}");
        // The monitor shows the feed camera's picture, brighter and busier than the wall beside it.
        double monitor = Spread(img, 275, 212, 380, 262), wall = Spread(img, 150, 212, 250, 262);
        Assert.True(monitor > wall + 6, $"no render texture on the monitor: spread {monitor:0.0} against the wall's {wall:0.0}");
        // The custom shader paints cyan stripes.
        var stripes = GameProcess.Mean(img, 590, 220, 665, 262);
        Assert.True(stripes.B > stripes.R + 40, $"no custom-shader stripes: {stripes}");
        // Moonlight through the window falls on the floor; the mullion's shadow splits it.
        var lit = GameProcess.Mean(img, 700, 560, 800, 600);
        var mullion = GameProcess.Mean(img, 500, 640, 540, 690);
        Assert.True(Luma(lit) > Luma(mullion) + 6, $"no window shadow on the floor: lit {lit}, mullion {mullion}");
    }

    /// <summary>
    /// Standard deviation of luma over the rectangle, far edges exclusive, from a running sum and
    /// sum of squares. Two pixels of luma 0 and 100 give mean 50 and 5000 - 2500 = 2500, so 50. Max
    /// keeps a tiny negative rounding error on a flat area from turning the root into NaN.
    /// </summary>
    private static double Spread(StbImageSharp.ImageResult img, int x0, int y0, int x1, int y1)
    {
        double sum = 0, sq = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                double l = 0.2126 * img.Data[i] + 0.7152 * img.Data[i + 1] + 0.0722 * img.Data[i + 2];
                sum += l; sq += l * l; n++;
            }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>
    /// The weights add up to 1, so the result stays on the 0 to 255 scale of the channels.
    /// </summary>
    private static double Luma((double R, double G, double B) c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
}
