using System.Buffers.Binary;
using System.Diagnostics;

namespace Wintle.Smoke;

/// <summary>The phone's video in the real window: the preset, the drawer, the full-screen view, the chooser and a turned portrait video.</summary>
public sealed class VideoSmokeTests
{
    [Fact]
    public void The_phone_plays_the_preset_and_a_turned_portrait_video_upright()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shots = Path.Combine(home, "shots");
        string browse = Path.Combine(home, "videos");
        Directory.CreateDirectory(Path.Combine(browse, "Holiday"));
        // Other videos beside it in the chooser, where the shared ones are there.
        if (Wintle.Tests.SharedFixtures.Folder("mp4") != null)
            foreach (var f in new[] { "white.mp4", "video_rotation_90.mp4" })
                File.Copy(Wintle.Tests.SharedFixtures.PathOf("mp4", f), Path.Combine(browse, f));
        string turned = Path.Combine(browse, "turned-portrait.mp4");
        MakeTurnedVideo(turned);
        // The shared quarter-turned file, where it is there, is turned through all four quarters in both views.
        string? quarter = Wintle.Tests.SharedFixtures.Folder("mp4") != null ? Path.Combine(browse, "video_rotation_90.mp4") : null;

        Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_FOLDER", browse);
        Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_FILE", turned);
        Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_TURNS", quarter);
        GameProcess.Result result;
        // A screen tall enough for the story's last picture, in a window 720 × 1280.
        try { result = GameProcess.RunOnOwnDisplay(home, TimeSpan.FromSeconds(240), "1280x1280", "--scene", "video-story", "--story", shots); }
        finally
        {
            Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_FOLDER", null);
            Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_FILE", null);
            Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_TURNS", null);
        }
        Assert.True(result.ExitCode == 0, result.Output);
        foreach (var name in new[] { "preset-landscape", "drawer", "fullscreen", "chooser", "chooser-not-found", "portrait", "chooser-portrait" })
            Assert.True(File.Exists(Path.Combine(shots, name + ".png")), "no picture of " + name + ": " + result.Output);
        Assert.Contains("VIDEO_SHOT portrait t=", result.Output);
        Assert.Contains("portrait=True turns=1", result.Output);

        // The preset is on the phone's screen: the middle of the view is lit by it, not the black of an empty screen.
        var preset = GameProcess.Mean(GameProcess.LoadPng(Path.Combine(shots, "preset-landscape.png")), 420, 360, 860, 560);
        Assert.True(preset.R + preset.G + preset.B > 60, $"the phone's screen looks empty: {preset}");

        // The turned video stands upright in portrait: its red band (the stored picture's left) is at the top of the
        // phone's screen, its cyan band (the stored right) at the bottom.
        var portrait = GameProcess.LoadPng(Path.Combine(shots, "portrait.png"));
        var top = GameProcess.Mean(portrait, 560, 250, 700, 290);
        var bottom = GameProcess.Mean(portrait, 580, 575, 700, 615);
        Assert.True(top.R > 150 && top.G < 90 && top.B < 90, $"the top of the portrait picture is not red: {top}");
        Assert.True(bottom.G > 150 && bottom.B > 150 && bottom.R < 90, $"the bottom of the portrait picture is not cyan: {bottom}");

        // The full-screen view covers the room with the picture and its controls.
        var full = GameProcess.LoadPng(Path.Combine(shots, "fullscreen.png"));
        Assert.True(GameProcess.LumaSpread(full) > 3, "the full-screen view is blank");
        var chooser = GameProcess.LoadPng(Path.Combine(shots, "chooser.png"));
        Assert.True(GameProcess.LumaSpread(chooser) > 3, "the chooser is blank");
        // In the tall window the night's canvas is 720 across, and the chooser is laid out for it.
        Assert.Matches(@"VIDEO_CHOOSER window=720x1280 canvas=720 note=\S", result.Output);
        var tall = GameProcess.LoadPng(Path.Combine(shots, "chooser-portrait.png"));
        Assert.Equal((720, 1280), (tall.Width, tall.Height));
        Assert.True(GameProcess.LumaSpread(tall) > 3, "the tall chooser is blank");
        if (quarter != null) QuarterTurnsAreUpright(shots, result.Output);
    }

    /// <summary>
    /// The quarter-turned file's white band is the stored picture's left fifth: turned clockwise t times it lies left,
    /// top, right or bottom, on the phone and full screen alike, with black on the opposite side.
    /// </summary>
    private static void QuarterTurnsAreUpright(string shots, string output)
    {
        for (int t = 0; t < 4; t++)
        {
            var phone = GameProcess.LoadPng(Path.Combine(shots, "turn-" + t + "-phone.png"));
            var rect = System.Text.RegularExpressions.Regex.Match(output, "VIDEO_SCREEN turn-" + t + @"-phone (-?\d+) (-?\d+) (-?\d+) (-?\d+)");
            Assert.True(rect.Success, "no screen place for turn " + t + ": " + output);
            int x0 = int.Parse(rect.Groups[1].Value), y0 = int.Parse(rect.Groups[2].Value), x1 = int.Parse(rect.Groups[3].Value), y1 = int.Parse(rect.Groups[4].Value);
            (int, int, int, int) Part(float u0, float v0, float u1, float v1) =>
                ((int)(x0 + u0 * (x1 - x0)), (int)(y0 + v0 * (y1 - y0)), (int)(x0 + u1 * (x1 - x0)), (int)(y0 + v1 * (y1 - y0)));
            // Across the screen: from the band's edge 8 to 18 % in, along it the middle half (v down, as pixels run).
            var (band, opposite) = t switch
            {
                0 => (Part(0.08f, 0.25f, 0.18f, 0.75f), Part(0.82f, 0.25f, 0.92f, 0.75f)),
                1 => (Part(0.25f, 0.08f, 0.75f, 0.18f), Part(0.25f, 0.82f, 0.75f, 0.92f)),
                2 => (Part(0.82f, 0.25f, 0.92f, 0.75f), Part(0.08f, 0.25f, 0.18f, 0.75f)),
                _ => (Part(0.25f, 0.82f, 0.75f, 0.92f), Part(0.25f, 0.08f, 0.75f, 0.18f)),
            };
            Bright(phone, band, opposite, "phone, turn " + t);

            // Full screen, 1280 × 720: a turned (portrait) picture is 432 wide in the middle, a landscape one 1200; the
            // samples stay between the control buttons.
            var full = GameProcess.LoadPng(Path.Combine(shots, "turn-" + t + "-fullscreen.png"));
            var (fb, fo) = t switch
            {
                0 => ((80, 300, 260, 420), (1020, 300, 1200, 420)),
                1 => ((428, 20, 446, 75), (428, 645, 446, 700)),
                2 => ((1020, 300, 1200, 420), (80, 300, 260, 420)),
                _ => ((428, 645, 446, 700), (428, 20, 446, 75)),
            };
            Bright(full, fb, fo, "full screen, turn " + t);
            if (t == 1)
            {
                // Over the white band the hint under the top controls still reads: it sits on the controls' dark face.
                var hint = GameProcess.Mean(full, 560, 90, 720, 120);
                Assert.True(hint.R + hint.G + hint.B < 450, $"the full-screen hint has no dark face over a bright picture: {hint}");
            }
        }

        static void Bright(StbImageSharp.ImageResult img, (int, int, int, int) band, (int, int, int, int) opposite, string what)
        {
            var a = GameProcess.Mean(img, band.Item1, band.Item2, band.Item3, band.Item4);
            var b = GameProcess.Mean(img, opposite.Item1, opposite.Item2, opposite.Item3, opposite.Item4);
            Assert.True(a.R + a.G + a.B > 450 && b.R + b.G + b.B < 120, $"{what}: the white band is not where the turn puts it (band side {a}, opposite {b})");
        }
    }

    [Fact]
    public void The_empty_phone_screen_shows_its_text_on_the_glass()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome(), shot = Path.Combine(home, "empty.png");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(120), "--scene", "phone-empty", "--frames", "40", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        // The phone is raised in landscape over the middle of the view: its glass is dark, its text light in the middle.
        var img = GameProcess.LoadPng(shot);
        var glass = GameProcess.Mean(img, 420, 350, 540, 420);
        int lit = 0;
        for (int y = 450; y < 495; y++)
            for (int x = 540; x < 740; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (img.Data[i] > 150 && img.Data[i + 1] > 130 && img.Data[i + 2] > 140) lit++;
            }
        Assert.True(glass.R + glass.G + glass.B < 60, $"the phone's glass is not where it should be: {glass}");
        Assert.True(lit > 300, "no text on the empty screen: " + lit + " light pixels");
    }

    // Colour bars stored landscape with a track matrix asking for a clockwise quarter turn.
    private static void MakeTurnedVideo(string path)
    {
        string plain = path + ".plain.mp4";
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=30", "-t", "4",
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", plain })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
        }
        byte[] b = File.ReadAllBytes(plain);
        int at = b.AsSpan().IndexOf("tkhd"u8);
        Assert.True(at > 0);
        int m = at + 4 + (b[at + 4] == 1 ? 52 : 40);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(m), 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(m + 4), 65536);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(m + 12), -65536);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(m + 16), 0);
        File.WriteAllBytes(path, b);
        File.Delete(plain);
    }
}
