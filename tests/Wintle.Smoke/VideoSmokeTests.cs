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

        Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_FOLDER", browse);
        Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_FILE", turned);
        GameProcess.Result result;
        try { result = GameProcess.Run(home, TimeSpan.FromSeconds(240), "--scene", "video-story", "--story", shots); }
        finally
        {
            Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_FOLDER", null);
            Environment.SetEnvironmentVariable("WINTLE_VIDEO_STORY_FILE", null);
        }
        Assert.True(result.ExitCode == 0, result.Output);
        foreach (var name in new[] { "preset-landscape", "drawer", "fullscreen", "chooser", "portrait" })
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
