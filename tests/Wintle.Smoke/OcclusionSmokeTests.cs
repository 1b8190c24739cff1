namespace Wintle.Smoke;

/// <summary>
/// The renderer leaves out dense objects a view or a light saw nothing of last frame. Where she can be seen, in the
/// lit doorway and standing on the bed, the picture with that culling must be the picture without it: her figure
/// and the shadow she casts over the duvet and the wall are all still drawn.
/// </summary>
public sealed class OcclusionSmokeTests
{
    public static TheoryData<string, string[], int, int, int, int> Views => new()
    {
        // Scene and frames, then a box across the edge of her figure (the scenes step a fixed 1/30 s a frame with her
        // loaded before the first, so each frame shows the same pose in every run).
        { "visitor-door", new[] { "--frames", "120" }, 610, 320, 670, 480 },
        { "perform-stomp-side", new[] { "--frames", "17", "--shot", "15=" }, 700, 200, 860, 420 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void She_and_her_shadow_are_drawn_the_same_with_occlusion_culling(string scene, string[] frames, int x0, int y0, int x1, int y1)
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        var culled = Shoot(scene, frames, null);
        var plain = Shoot(scene, frames, "0");
        Assert.Equal((plain.Width, plain.Height), (culled.Width, culled.Height));

        long total = 0, changed = 0;
        for (int i = 0; i < plain.Data.Length; i++)
        {
            int d = Math.Abs(plain.Data[i] - culled.Data[i]);
            total += d;
            if (d > 24) changed++;
        }
        double mean = total / (double)plain.Data.Length;
        Assert.True(mean < 0.5 && changed < 300, $"{scene}: the culled picture differs (mean {mean:0.00}, {changed} channels far off)");
        // And she is in it: her dark figure against what stands behind her.
        double figure = GameProcess.LumaSpread(Crop(culled, x0, y0, x1, y1));
        Assert.True(figure > 8, $"{scene}: no figure where she stands (spread {figure:0.0})");
    }

    private static StbImageSharp.ImageResult Shoot(string scene, string[] frames, string? occlusion)
    {
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, scene + ".png");
        var args = new List<string> { "--scene", scene };
        foreach (var a in frames) args.Add(a.EndsWith('=') ? a + shot : a);
        if (!args.Contains("--shot")) { args.Add("--screenshot"); args.Add(shot); }
        // Smoke tests run one at a time, so the child's environment can be set on this process for the run.
        string? before = Environment.GetEnvironmentVariable("WINTLE_OCCLUSION");
        Environment.SetEnvironmentVariable("WINTLE_OCCLUSION", occlusion);
        GameProcess.Result result;
        try { result = GameProcess.Run(home, TimeSpan.FromSeconds(120), args.ToArray()); }
        finally { Environment.SetEnvironmentVariable("WINTLE_OCCLUSION", before); }
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("Visitor load", result.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + result.Output);
        return GameProcess.LoadPng(shot);
    }

    private static StbImageSharp.ImageResult Crop(StbImageSharp.ImageResult img, int x0, int y0, int x1, int y1)
    {
        var data = new byte[(x1 - x0) * (y1 - y0) * 3];
        int at = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                for (int c = 0; c < 3; c++) data[at++] = img.Data[(y * img.Width + x) * 3 + c];
        return new StbImageSharp.ImageResult { Width = x1 - x0, Height = y1 - y0, Comp = StbImageSharp.ColorComponents.RedGreenBlue, Data = data };
    }
}
