using System.Diagnostics;
using Xunit.Abstractions;

namespace Wintle.Smoke;

/// <summary>
/// The real game killed (SIGKILL) while it copies a chosen video into its import folder: the unfinished copy is gone
/// after the next start, so dead copies never pile up on the disk or count against the free-space check.
/// </summary>
public sealed class ImportKillSmokeTests
{
    private readonly ITestOutputHelper output;

    public ImportKillSmokeTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_kill_during_an_import_leaves_no_part_file_after_the_next_start()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        try
        {
            string imports = Path.Combine(home, "data", "PhoneVideos");
            // The largest video the game takes, sparse on disk, so its copy lasts long enough to be killed in.
            string big = Path.Combine(home, "videos", "long night.mp4");
            Directory.CreateDirectory(Path.GetDirectoryName(big)!);
            using (var f = new FileStream(big, FileMode.CreateNew))
            {
                f.Write(new byte[] { 0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p' });
                f.SetLength(1L << 30);
            }

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { GameProcess.ExecutablePath(), "--scene", "video-story", "--story", Path.Combine(home, "shots") }) psi.ArgumentList.Add(a);
            psi.Environment["WINTLE_HOME"] = home;
            psi.Environment["WINTLE_AUDIO"] = "null";
            psi.Environment["WINTLE_VIDEO_STORY_FILE"] = big;
            string? part = null;
            var watch = Stopwatch.StartNew();
            using (var p = Process.Start(psi)!)
            {
                p.StandardOutput.ReadToEndAsync();
                p.StandardError.ReadToEndAsync();
                // Killed mid-copy: once the unfinished copy holds a good part of the file.
                while (!p.HasExited && watch.Elapsed.TotalSeconds < 200)
                {
                    part ??= Directory.Exists(imports) ? Directory.GetFiles(imports, "*.part").FirstOrDefault() : null;
                    if (part != null && (!File.Exists(part) || new FileInfo(part).Length >= 64L << 20)) break;
                    Thread.Sleep(2);
                }
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit(10_000);
            }
            Assert.True(part != null, "the import never started copying");
            Assert.True(File.Exists(part), "the kill came after the copy ended");
            output.WriteLine($"killed {watch.Elapsed.TotalSeconds:0.0} s in, with {new FileInfo(part).Length / (1024 * 1024)} MB of {Path.GetFileName(part)} written");

            var next = GameProcess.Run(home, TimeSpan.FromSeconds(120), "--headless", "--frames", "30");
            Assert.True(next.ExitCode == 0, next.Output);
            Assert.Contains("unfinished video cop", next.Output);
            Assert.Empty(Directory.GetFiles(imports, "*.part"));
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
