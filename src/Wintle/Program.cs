using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Wintle.Desktop;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Developer;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle;

/// <summary>The executable: reads the command line, opens storage and the log, and runs a scene in the window or headless.</summary>
public static class Program
{
    private sealed class Options
    {
        public bool Headless;
        public bool Developer;
        public int Frames;
        public string? Screenshot;
        public string? SceneName;
        public bool Benchmark;
        public string? Home;
        public bool Autoplay;
        public int Replay;
        public string? Story;
        public string? Pages;
        public string? EditorPages;
        public readonly List<(int Frame, string Path)> Shots = new();
    }

    public static int Main(string[] args)
    {
        var startup = Stopwatch.StartNew();
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("wintle: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The story and the tours write their pictures as they play: a place they cannot write is refused before
        // anything opens, and so is a home that is a file, where nothing could ever be kept.
        foreach (var (option, folder) in new[] { ("--story", o.Story), ("--pages", o.Pages), ("--editor-pages", o.EditorPages) })
            if (folder != null && PictureFolderProblem(folder) is { } problem)
            {
                Console.Error.WriteLine("wintle: " + option + " " + folder + ": " + problem);
                return 2;
            }
        if (o.Home != null && HomeProblem(o.Home) is { } homeProblem)
        {
            Console.Error.WriteLine("wintle: --home " + o.Home + ": " + homeProblem);
            return 2;
        }
        if (o.Home != null) StoragePaths.Override(o.Home);
        Log.OpenFile(StoragePaths.LogFile);
        Application.Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
#if DEBUG
        Application.IsDeveloperBuild = true;
#endif
        if (o.Developer) Application.IsDeveloperBuild = true;
        LocalPreferences.UseFile(StoragePaths.PreferencesFile);

        var scene = new Scene();
        var demo = FindScene(o.SceneName ?? NightDirectorScene.SceneName);
        if (demo == null)
        {
            Log.Error("No scene named \"" + o.SceneName + "\"; known: " + string.Join(", ", SceneNames()));
            return 2;
        }
        if (!Application.IsDeveloperBuild && demo.DeveloperOnly is { } developerOnly)
        {
            // Refused here rather than opening a window the page leaves black.
            Log.Error(developerOnly);
            return 2;
        }

        long allocStart = 0, allocEnd = 0, nightWorkingSet = 0;
        int warmup = 120;
        var director = demo as NightDirectorScene;
        if (o.Benchmark && o.Frames == 0) o.Frames = 1800;
        // Sized for the measured frames (up to a cap), so recording the times allocates nothing while measuring;
        // frames past the cap still run but are not kept.
        int measured = o.Frames;
        var frameTimes = new List<double>(o.Benchmark ? Math.Clamp(measured, 16, MaxRecordedFrames) : 0);
        int measuredSoFar = 0;
        // With the director, measuring starts a warm-up after its ready line and runs for the asked number of frames.
        int measureFrom = director == null ? warmup : -1;
        if (o.Benchmark && director != null) o.Frames = int.MaxValue / 2;
        void AfterFrame(int frame, double seconds)
        {
            if (!o.Benchmark) return;
            if (measureFrom < 0)
            {
                if (readyMs <= 0) return;
                measureFrom = frame + warmup;
            }
            if (frame == measureFrom) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame < measureFrom) return;
            if (frameTimes.Count < MaxRecordedFrames) frameTimes.Add(seconds * 1000.0);
            bool lastMeasured = director != null ? ++measuredSoFar >= measured : frame + 1 >= o.Frames;
            if (!lastMeasured) return;
            // Read in the night, before the window and its graphics go: what the player's machine holds while playing.
            allocEnd = GC.GetAllocatedBytesForCurrentThread();
            nightWorkingSet = Environment.WorkingSet;
            if (director != null) Application.Quit();
        }

        // The director's ready line is the start-up figure the benchmark reports.
        Log.Written += (_, line) =>
        {
            if (line.StartsWith(NativeNight.ReadyLogLine, StringComparison.Ordinal) && readyMs == 0) readyMs = startup.Elapsed.TotalMilliseconds;
        };
        ScriptedPlayer? player = null;
        void Script(int frame, Action<int, string> shoot)
        {
            var videoStory = demo as PhoneVideoStoryScene;
            if ((videoStory?.Director ?? director?.Director) is not { } night) return;
            player ??= videoStory != null ? (o.Story != null ? new PhoneVideoStory(night, o.Story) : null)
                : o.Story != null ? new NativeNightStory(night, o.Story)
                : o.Pages != null ? new TitlePagesTour(night, o.Pages)
                : o.EditorPages != null ? new EndlessEditorTour(night, o.EditorPages)
                : o.Replay > 0 ? new NativeNightReplays(night, o.Replay)
                : o.Autoplay || o.Benchmark ? new NativeNightAutopilot(night) { RetryAtEnd = true }
                : null;
            player?.BeforeFrame(frame, shoot);
        }

        int rc;
        if (o.Headless)
        {
            demo.Build(scene);
            var host = new HeadlessHost(scene);
            host.BeforeFrame = f => Script(f, static (_, _) => { });
            int frames = o.Frames > 0 ? o.Frames : 600;
            var w = new Stopwatch();
            for (int i = 0; i < frames && !Application.QuitRequested; i++)
            {
                w.Restart();
                host.Step();
                if (i == 0 && firstFrameMs == 0) firstFrameMs = startup.Elapsed.TotalMilliseconds;
                if (i == 0) Log.Info($"WINTLE_FIRST_FRAME ms={startup.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)}");
                AfterFrame(i, w.Elapsed.TotalSeconds);
            }
            rc = 0;
        }
        else
        {
            if (!DesktopHost.TryOpenWindow(1280, 720)) return 3;
            // A played start brings the title up at once and lets the room's shaders compile behind it.
            bool scripted = o.Frames > 0 || o.Screenshot != null || o.Shots.Count > 0 || o.Benchmark || o.Story != null
                || o.Pages != null || o.EditorPages != null || o.Replay > 0 || o.Autoplay;
            var options = new DesktopOptions { Frames = o.Frames, ScreenshotPath = o.Screenshot, HoldFirstDraws = !scripted, FrameSeconds = demo.FrameSeconds };
            foreach (var (f, p) in o.Shots) options.ScreenshotsAt[f] = p;
            if (o.Benchmark) options.AfterFrame = AfterFrame;
            else if (o.Pages != null) options.AfterFrame = (f, seconds) => player?.AfterFrame(f, seconds);
            options.BeforeFrame = f => Script(f, (frame, path) => options.ScreenshotsAt[frame] = path);
            var host = new DesktopHost(scene, options);
            host.WindowReady += () => demo.Build(scene);
            host.FirstFrame += () =>
            {
                if (firstFrameMs == 0) firstFrameMs = startup.Elapsed.TotalMilliseconds;
                Log.Info($"WINTLE_FIRST_FRAME ms={startup.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)}");
            };
            rc = host.Run();
            if (DesktopHost.ScreenshotFailures > 0)
            {
                Log.Error(DesktopHost.ScreenshotFailures + " screenshot(s) could not be written");
                if (rc == 0) rc = 4;
            }
        }

        if (readyMs > 0) firstFrameMs = readyMs;
        if (o.Benchmark) PrintBenchmark(startup, frameTimes, allocStart, allocEnd, nightWorkingSet);
        LocalPreferences.Save();
        Log.CloseFile();
        return rc;
    }

    private static void PrintBenchmark(Stopwatch startup, List<double> frameTimes, long allocStart, long allocEnd, long nightWorkingSet)
    {
        // A run cut short (the window closed) reads both now.
        long alloc = (allocEnd > 0 ? allocEnd : GC.GetAllocatedBytesForCurrentThread()) - allocStart;
        frameTimes.Sort();
        double P(double q) => frameTimes.Count == 0 ? 0 : frameTimes[Math.Clamp((int)Math.Ceiling(q * frameTimes.Count) - 1, 0, frameTimes.Count - 1)];
        var inv = CultureInfo.InvariantCulture;
        double mb = (nightWorkingSet > 0 ? nightWorkingSet : Environment.WorkingSet) / (1024.0 * 1024.0);
        Console.WriteLine(string.Format(inv, "benchmark startup_ms={0:0.0} frames={1} p50_ms={2:0.0} p95_ms={3:0.0} p99_ms={4:0.0} alloc_bytes_per_frame={5} working_set_mb={6:0}",
            firstFrameMs, frameTimes.Count, P(0.5), P(0.95), P(0.99), frameTimes.Count == 0 ? 0 : alloc / frameTimes.Count, mb));
    }

    private const string Usage = "usage: Wintle [--headless] [--frames N] [--screenshot FILE] [--shot FRAME=FILE] [--scene NAME] [--developer] [--benchmark] [--home DIR] [--autoplay] [--replay NIGHT] [--story DIR] [--pages DIR] [--editor-pages DIR]";

    /// <summary>The most frame times a benchmark keeps (8 MB); a longer run measures its first ones.</summary>
    private const int MaxRecordedFrames = 1_000_000;

    /// <summary>Why a folder for pictures cannot be used, or null: it must be a folder the game can write in.</summary>
    private static string? PictureFolderProblem(string folder)
    {
        try
        {
            if (File.Exists(folder)) return "is a file, not a folder";
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".wintle-write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e)
        {
            return "cannot be written (" + e.Message + ")";
        }
    }

    /// <summary>
    /// Why the home folder cannot hold the game's folders, or null. A folder the game may not write is no reason: the
    /// game starts, and tells the player that settings are not being kept.
    /// </summary>
    private static string? HomeProblem(string home)
    {
        try
        {
            string full = Path.GetFullPath(home);
            if (File.Exists(full)) return "is a file, not a folder";
            for (string? up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
                if (File.Exists(up)) return "lies inside " + up + ", which is a file";
            return null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "is not a usable folder (" + e.Message + ")";
        }
    }

    private static double firstFrameMs;
    private static double readyMs;

    /// <summary>Records the start-up figure the benchmark line reports (the director calls this when it is ready).</summary>
    public static void ReportStartup(double ms) => firstFrameMs = ms;

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--developer": o.Developer = true; break;
                case "--benchmark": o.Benchmark = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0) throw new ArgumentException("--frames takes a positive whole number");
                    break;
                case "--screenshot": o.Screenshot = NonEmpty(Next(), "--screenshot needs a file"); break;
                case "--shot":
                    {
                        string v = Next();
                        int eq = v.IndexOf('=');
                        if (eq <= 0 || !int.TryParse(v[..eq], NumberStyles.None, CultureInfo.InvariantCulture, out int f)) throw new ArgumentException("--shot takes FRAME=FILE");
                        o.Shots.Add((f, NonEmpty(v[(eq + 1)..], "--shot takes FRAME=FILE")));
                        break;
                    }
                case "--scene": o.SceneName = Next(); break;
                case "--home": o.Home = NonEmpty(Next(), "--home needs a folder (an empty one would mean the current folder)"); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--replay":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Replay) || o.Replay < 1 || o.Replay > 3) throw new ArgumentException("--replay takes a night, 1 to 3");
                    break;
                case "--story": o.Story = NonEmpty(Next(), "--story needs a folder"); break;
                case "--pages": o.Pages = NonEmpty(Next(), "--pages needs a folder"); break;
                case "--editor-pages": o.EditorPages = NonEmpty(Next(), "--editor-pages needs a folder"); break;
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        return o;
    }

    private static string NonEmpty(string value, string problem) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException(problem) : value;

    private static IEnumerable<Type> SceneTypes()
    {
        var assemblies = new[] { typeof(Program).Assembly, typeof(LocalPreferences).Assembly };
        return assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(IDemonstrationScene).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null);
    }

    private static IEnumerable<string> SceneNames() =>
        SceneTypes().Select(t => ((IDemonstrationScene)Activator.CreateInstance(t)!).Name).OrderBy(n => n, StringComparer.Ordinal);

    private static IDemonstrationScene? FindScene(string name) =>
        SceneTypes().Select(t => (IDemonstrationScene)Activator.CreateInstance(t)!).FirstOrDefault(s => s.Name == name);
}
