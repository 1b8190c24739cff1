using System.Diagnostics;
using StbImageSharp;

namespace Wintle.Smoke;

/// <summary>Starts the real executable (under the caller's display) with its own storage folder and collects its log.</summary>
public sealed class GameProcess
{
    public static string ExecutablePath()
    {
        string? env = Environment.GetEnvironmentVariable("WINTLE_EXE");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        string dir = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && dir != null; i++, dir = Path.GetDirectoryName(dir)!)
        {
            foreach (var cfg in new[] { "Release", "Debug" })
            {
                string candidate = Path.Combine(dir, "src", "Wintle", "bin", cfg, "net10.0", "Wintle.dll");
                if (File.Exists(candidate)) return candidate;
            }
        }
        throw new FileNotFoundException("Wintle.dll not found; build the solution or set WINTLE_EXE");
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public sealed record Result(int ExitCode, string Output, string Home);

    /// <summary>Runs the game to completion with the given arguments; fails the test when it exceeds the timeout.</summary>
    public static Result Run(string home, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Execute(psi, home, timeout);
    }

    /// <summary>Starts the game with its home and without sound, waits for it and collects what it printed.</summary>
    private static Result Execute(ProcessStartInfo psi, string home, TimeSpan timeout)
    {
        psi.Environment["WINTLE_HOME"] = home;
        psi.Environment["WINTLE_AUDIO"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            try { p.Kill(true); } catch { }
            throw new TimeoutException("the game did not finish in " + timeout + ": " + stderr.Result);
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result, home);
    }

    /// <summary>
    /// Runs the game on a virtual display of its own (a screen of the given size) when xvfb-run is there, so no other
    /// window takes its focus; else on the caller's display.
    /// </summary>
    public static Result RunOnOwnDisplay(string home, TimeSpan timeout, string screen, params string[] args)
    {
        // Several virtual displays start on this machine at once: a display number taken in the meantime is tried again.
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnOwnDisplayOnce(home, timeout, screen, args);
            if (attempt >= 3 || result.ExitCode == 0 || !result.Output.Contains("Failed to open display", StringComparison.Ordinal)) return result;
            Thread.Sleep(1000 * attempt);
        }
    }

    private static Result RunOnOwnDisplayOnce(string home, TimeSpan timeout, string screen, string[] args)
    {
        string? xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(':')
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        if (xvfb == null) return Run(home, timeout, args);
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen + "x24", "dotnet", ExecutablePath() }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Execute(psi, home, timeout);
    }

    public static string NewHome()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wintle-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static ImageResult LoadPng(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }

    /// <summary>Mean of (r, g, b) over a rectangle of the image.</summary>
    public static (double R, double G, double B) Mean(ImageResult img, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0; long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2]; n++;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>Standard deviation of luminance, a cheap "is anything drawn" measure.</summary>
    public static double LumaSpread(ImageResult img)
    {
        double sum = 0, sq = 0; long n = 0;
        for (int i = 0; i + 2 < img.Data.Length; i += 3 * 7)
        {
            double l = 0.2126 * img.Data[i] + 0.7152 * img.Data[i + 1] + 0.0722 * img.Data[i + 2];
            sum += l; sq += l * l; n++;
        }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }
}
