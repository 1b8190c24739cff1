using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Wintle.Smoke;

/// <summary>
/// The real game killed at random moments, half of them inside one of its saves: after every kill both the
/// preferences file and its backup are whole and hold the player's progress. A few kills by default;
/// WINTLE_KILLS=N for more.
/// </summary>
public sealed class PreferencesKillSmokeTests
{
    private readonly ITestOutputHelper output;

    public PreferencesKillSmokeTests(ITestOutputHelper output) => this.output = output;

    // Large enough that each save takes tens of milliseconds, so random kills land inside saves.
    private static readonly string Padding = new('p', 6 * 1024 * 1024);

    private static string? Problem(string file)
    {
        if (!File.Exists(file)) return "missing";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var entries = doc.RootElement.GetProperty("entries");
            if (entries.GetProperty("campaign.unlocked").GetProperty("int").GetInt32() != 3) return "progress lost";
            if (entries.GetProperty("test.padding").GetProperty("string").GetString() != Padding) return "padding lost";
            return null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return "unreadable: " + e.Message;
        }
    }

    [Fact]
    public void Kills_at_random_moments_never_lose_or_cut_the_file_or_its_backup()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("WINTLE_KILLS"), out int asked) && asked > 0 ? asked : 8;
        string home = GameProcess.NewHome();
        string config = Path.Combine(home, "config");
        Directory.CreateDirectory(config);
        string main = Path.Combine(config, "preferences.json");
        string backup = main + ".bak";
        File.WriteAllText(main, JsonSerializer.Serialize(new
        {
            version = 1,
            entries = new Dictionary<string, object>
            {
                ["campaign.unlocked"] = new { @int = 3 },
                ["test.padding"] = new { @string = Padding },
            },
        }));
        File.Copy(main, backup);

        var random = new Random(5150);
        int interrupted = 0;
        var watch = Stopwatch.StartNew();
        for (int kill = 0; kill < kills; kill++)
        {
            // Leftovers of the last kill go, so a temporary file seen after this one was left by this one.
            File.Delete(main + ".tmp");
            File.Delete(backup + ".tmp");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameProcess.ExecutablePath());
            foreach (var a in new[] { "--headless", "--autoplay", "--frames", "100000000" }) psi.ArgumentList.Add(a);
            psi.Environment["WINTLE_HOME"] = home;
            psi.Environment["WINTLE_AUDIO"] = "null";
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            // Every other kill lands inside a save: a random moment after its first temporary file shows up.
            if (kill % 2 == 0) Thread.Sleep(random.Next(200, 2000));
            else
            {
                var wait = Stopwatch.StartNew();
                while (wait.ElapsedMilliseconds < 5000 && !File.Exists(main + ".tmp") && !File.Exists(backup + ".tmp")) Thread.Sleep(1);
                Thread.Sleep(random.Next(0, 15));
            }
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
            if (File.Exists(main + ".tmp") || File.Exists(backup + ".tmp")) interrupted++;
            Assert.True(Problem(main) == null, $"kill {kill + 1}: preferences.json {Problem(main)}");
            Assert.True(Problem(backup) == null, $"kill {kill + 1}: preferences.json.bak {Problem(backup)}");
        }
        output.WriteLine($"{kills} kills in {watch.Elapsed.TotalSeconds:0} s, {interrupted} left a save half done; the file and its backup whole after every one");
    }
}
