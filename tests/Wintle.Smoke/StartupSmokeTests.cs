/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * printed text and the pixels of the pictures it saves. Runs that end by themselves go through
 * GameProcess.Run, or through RunWith when the environment has to change. DriveColdWindow instead
 * keeps the process running while xdotool sends it keys and clicks, and the frame-count test
 * starts and kills its own process. Each run gets a new home folder, so settings and logs do not
 * carry over from one test to the next. The pixel rectangles are tied to the window's 1280 by 720
 * layout and have to move with it.
 */
namespace Wintle.Smoke;

public sealed class StartupSmokeTests
{
    [Fact]
    public void Window_draws_the_demonstration_scene_unmirrored()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string shot = Path.Combine(home, "demo.png");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(60), "--scene", "demo", "--frames", "20", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("WINTLE_FIRST_FRAME", result.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + result.Output);

        var img = GameProcess.LoadPng(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        Assert.True(GameProcess.LumaSpread(img) > 10, "the frame is blank");
        // The red cube stands at +x: it must be on the right half, where red dominates.
        var right = GameProcess.Mean(img, 700, 250, 940, 420);
        // The two rectangles mirror each other about the middle, x = 640: 700 to 940 on the right,
        // 340 to 580 on the left. A mirrored frame would swap their colours and fail the checks
        // below.
        var left = GameProcess.Mean(img, 340, 250, 580, 420);
        Assert.True(right.R > right.B + 30, $"no red on the right: {right}");
        Assert.True(left.B > left.R, $"the left should hold the blue sphere: {left}");
        Assert.True(File.Exists(Path.Combine(home, "state", "game.log")));
    }

    [Fact]
    public void Headless_run_reports_its_first_frame_and_a_benchmark_line()
    {
        string home = GameProcess.NewHome();
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(60), "--headless", "--scene", "demo", "--frames", "300", "--benchmark");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("WINTLE_FIRST_FRAME", result.Output);
        // Only the form of the line is held, with no limit on speed. A decimal comma, a minus sign
        // or NaN in a value breaks the match, and the allocation and memory figures must be whole
        // numbers.
        Assert.Matches(@"benchmark startup_ms=[0-9.]+ frames=[0-9]+ p50_ms=[0-9.]+ p95_ms=[0-9.]+ p99_ms=[0-9.]+ alloc_bytes_per_frame=[0-9]+ working_set_mb=[0-9]+", result.Output);
    }

    /// <summary>Runs the game with changes to its environment (null removes a variable), without xvfb.</summary>
    private static GameProcess.Result RunWith(Dictionary<string, string?> env, params string[] args)
    {
        // Redirected streams and a changed environment both need UseShellExecute off.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The dll path has to come first: dotnet takes it as the program to run and hands
        // everything after it to the game.
        psi.ArgumentList.Add(GameProcess.ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        string home = GameProcess.NewHome();
        psi.Environment["WINTLE_HOME"] = home;
        psi.Environment["WINTLE_AUDIO"] = "null";
        // Applied after the two defaults above, so a caller can override or remove even those.
        // Variables not named here are inherited from the test run.
        foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read from the start, because a child that fills an unread pipe blocks
        // on its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The kill takes child processes too, and it may fail if the game ends at that very
        // moment, which is ignored. Once the game is gone its pipes close, so the error text can
        // be read to its end for the message.
        if (!p.WaitForExit(60_000)) { try { p.Kill(true); } catch { } throw new TimeoutException("the game did not finish: " + stderr.Result); }
        // Output is the whole of stdout followed by the whole of stderr, so the order of two lines
        // in it is their order in time only when both came from the same stream.
        return new GameProcess.Result(p.ExitCode, stdout.Result + stderr.Result, home);
    }

    [Fact]
    public void With_a_cold_shader_cache_the_title_comes_up_first_and_the_room_fades_in_behind_it()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string dir = GameProcess.NewHome();
        // first.png is asked for with --shot as frame 0, last.png with --screenshot at the end of
        // the 90 frames.
        string first = Path.Combine(dir, "first.png"), last = Path.Combine(dir, "last.png");
        // A played start holds first draws back; the cache switched off makes every program compile as on a first start.
        var result = RunWith(new() { ["WINTLE_WARMUP"] = "1", ["MESA_SHADER_CACHE_DISABLE"] = "true" },
            "--frames", "90", "--shot", "0=" + first, "--screenshot", last);
        Assert.True(result.ExitCode == 0, result.Output);
        var ready = System.Text.RegularExpressions.Regex.Match(result.Output, @"View ready after (\d+) frames");
        Assert.True(ready.Success, "no view-ready line: " + result.Output);
        // A view ready after a single frame would mean that no draw had waited for its program, so
        // the count must be at least 2.
        Assert.True(int.Parse(ready.Groups[1].Value) > 1, "nothing was held back on a cold cache: " + ready.Value);

        // The first frame is the title over black where the room will be; the last one shows the room.
        var a = GameProcess.Mean(GameProcess.LoadPng(first), 700, 200, 1200, 650);
        // Measured over the same rectangle as the first frame, so the two sums compare directly:
        // if the first sums to 9, the last must exceed 29.
        var b = GameProcess.Mean(GameProcess.LoadPng(last), 700, 200, 1200, 650);
        Assert.True(a.R + a.G + a.B < 15, $"the first frame already shows a half-drawn room: {a}");
        Assert.True(b.R + b.G + b.B > a.R + a.G + a.B + 20, $"the room never came in: {b}");
        var title = GameProcess.LoadPng(first);
        // A wholly black frame would also pass the darkness check above; the spread of brightness
        // shows that the title is really there.
        Assert.True(GameProcess.LumaSpread(title) > 10, "the first frame has no title on it");
    }

    [Fact]
    public void Behind_the_title_the_programs_the_warning_light_will_need_are_compiled_ahead()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        var result = RunWith(new() { ["WINTLE_WARMUP"] = "1", ["WINTLE_RENDER_TIMING"] = "1" }, "--frames", "90");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Night states drawn ahead:", result.Output);
        // The room lit by the moon, the doorway and the warning light: three shadowed spots.
        Assert.Matches(@"program variant for frame \d+ \(ahead\): .*N_SSPOT 3", result.Output);
        // Nothing is drawn ahead before the title's own view is whole.
        int ready = result.Output.IndexOf("View ready after", StringComparison.Ordinal), ahead = result.Output.IndexOf("(ahead)", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. Without the first condition a missing ready line
        // would count as coming before everything; a missing ahead line fails the second, as -1 is
        // never above a found position.
        Assert.True(ready >= 0 && ahead > ready, "states were drawn ahead before the view was ready");
    }

    /// <summary>
    /// The frame count must keep the game running through the settling wait in DriveColdWindow and
    /// both taps, since the picture is the last frame.
    /// </summary>
    [Fact]
    public async Task Key_taps_that_go_down_and_up_within_one_slow_frame_still_move_the_title_selection()
    {
        // The cold start's frames take a few hundred milliseconds each: a tap falls inside one.
        string shot = await DriveColdWindow(60, "title.png", async (xdotool, window) =>
        {
            Xdotool(xdotool, "windowfocus", window);
            // The pause of 900 ms is longer than one slow frame, so the two taps land in different
            // frames and each has to be noticed by itself.
            for (int i = 0; i < 2; i++) { Xdotool(xdotool, "key", "--window", window, "Down"); await Task.Delay(900); }
        });

        // The selected entry carries the accent bar at its left: two taps down from Play is the third entry.
        var img = GameProcess.LoadPng(shot);
        // Samples a strip 5 pixels wide beside each of five entries, 50 pixels apart, and takes
        // the reddest; entry 2 is sampled at y 560 to 586. On a tie MaxBy keeps the first, so a
        // picture without any bar gives 0 and fails.
        int selected = Enumerable.Range(0, 5).MaxBy(k => GameProcess.Mean(img, 92, 460 + 50 * k, 97, 486 + 50 * k).R);
        Assert.True(selected == 2, $"the selection stands on entry {selected} after two taps down");
    }

    [Fact]
    public async Task A_plain_click_on_a_title_button_opens_its_page_the_first_time()
    {
        // Slow cold-start frames: xdotool's press and release (12 ms apart) fall between two polls.
        string shot = await DriveColdWindow(150, "after-click.png", async (xdotool, window) =>
        {
            // "Settings" on the title, then one plain click: no hold, no second try.
            Xdotool(xdotool, "mousemove", "--window", window, "244", "622");
            // Lets the game see the pointer over the button before the press arrives, so that only
            // the short click is under test.
            await Task.Delay(500);
            Xdotool(xdotool, "click", "--window", window, "1");
        });

        // The settings page's backdrop covers the room: the bed at the lower right goes dark.
        var bed = GameProcess.Mean(GameProcess.LoadPng(shot), 1000, 600, 1270, 715);
        Assert.True(bed.R + bed.G + bed.B < 60, $"the click did not open the settings page (the room still shows: {bed})");
    }

    /// <summary>Starts the game cold (no shader cache, drawn ahead), lets <paramref name="drive"/> work its window with
    /// xdotool a few seconds in, waits for it to quit after <paramref name="frames"/> frames and returns its last picture.</summary>
    private static async Task<string> DriveColdWindow(int frames, string shotName, Func<string, string, Task> drive)
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        // Looks through the PATH folders in order, splitting at the Unix colon, and takes the
        // first that holds xdotool. The result is null if PATH is unset or none does, and the test
        // then fails instead of being skipped.
        string? xdotool = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);
        Assert.True(xdotool != null, "this test works the window with xdotool");
        string home = GameProcess.NewHome(), shot = Path.Combine(home, shotName);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ExecutablePath(), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot }) psi.ArgumentList.Add(a);
        psi.Environment["WINTLE_HOME"] = home;
        psi.Environment["WINTLE_AUDIO"] = "null";
        psi.Environment["WINTLE_WARMUP"] = "1";
        psi.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        string window = "";
        // Polls for up to 40 rounds of 250 ms, about ten seconds plus xdotool's own time, and
        // gives up early if the game has already exited.
        for (int i = 0; i < 40 && window.Length == 0 && !p.HasExited; i++)
        {
            await Task.Delay(250);
            // xdotool prints one window id per line; the first is used, and no match leaves the
            // string empty so the loop goes on.
            window = Xdotool(xdotool!, "search", "--name", "Wintle Control").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        Assert.True(window.Length > 0, "no game window appeared");
        // The window exists before the title can take input, so the game gets time to draw its
        // first frames.
        await Task.Delay(2500);
        await drive(xdotool!, window);
        // The 90 seconds start only after the input has been sent, so the time spent in drive does
        // not count against them.
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
        {
            // Cancelling ends only the waiting, not the game, so the process has to be killed here
            // before the timeout is reported.
            try { await p.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException) { try { p.Kill(true); } catch { } throw new TimeoutException("the game did not finish: " + await stderr); }
        }
        string output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);
        return shot;
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns what it printed. The exit code is not
    /// consulted: a search without a match simply comes back as empty text, which the polling loop
    /// in DriveColdWindow relies on.
    /// </summary>
    private static string Xdotool(string exe, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return o;
    }

    /// <summary>
    /// Null removes DISPLAY altogether, while :4097 names a display that nothing is expected to
    /// serve, so both the missing and the unreachable case are covered.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4097")]
    public void Without_a_display_it_says_so_and_exits_with_an_error(string? display)
    {
        var result = RunWith(new() { ["DISPLAY"] = display }, "--frames", "5");
        // A process ended by a signal reports 128 plus the signal's number: 139 is a segmentation
        // fault, 134 the abort after an unhandled exception. A code from 1 to 127 shows that the
        // game chose to exit.
        Assert.True(result.ExitCode is not 0 and not 139 and < 128, "exit " + result.ExitCode + ": " + result.Output);
        Assert.Contains("is there a display? try xvfb-run", result.Output);
        Assert.DoesNotContain("WINTLE_FIRST_FRAME", result.Output);
    }

    /// <summary>
    /// No display is asked for, since the refusal has to come before any window. FILE in a value
    /// stands for the path of an existing plain file.
    /// </summary>
    [Theory]
    [InlineData("home empty", "--home", "")]
    [InlineData("story a file", "--story", "FILE")]
    [InlineData("story under a file", "--story", "FILE/pictures")]
    [InlineData("story in /proc", "--story", "/proc/wintle-story")]
    [InlineData("pages in a folder nobody may write in", "--pages", "/proc")]
    [InlineData("pages in a file", "--pages", "FILE")]
    [InlineData("editor pages in a folder nobody may write in", "--editor-pages", "/sys")]
    [InlineData("editor pages under a file", "--editor-pages", "FILE/pictures")]
    [InlineData("home a file", "--home", "FILE")]
    [InlineData("home under a file", "--home", "FILE/home")]
    [InlineData("screenshot empty", "--screenshot", "")]
    public void A_bad_command_line_is_refused_before_the_window_opens(string what, string option, string value)
    {
        string file = Path.Combine(GameProcess.NewHome(), "plain-file");
        File.WriteAllText(file, "x");
        string cwd = Directory.GetCurrentDirectory();
        // FILE/pictures becomes a path below a plain file, where no folder can be created; values
        // without FILE pass through unchanged.
        var result = RunWith(new(), option, value.Replace("FILE", file), "--frames", "5");
        // Exactly 2 is the code for a refused command line, which tells it apart from a crash or a
        // failure later in the run.
        Assert.True(result.ExitCode == 2, what + ": exit " + result.ExitCode + ": " + result.Output);
        Assert.Contains("wintle: " + option, result.Output);
        Assert.DoesNotContain("Unhandled exception", result.Output);
        Assert.DoesNotContain("WINTLE_FIRST_FRAME", result.Output);
        // The refused option must not have overwritten or replaced the file it pointed at.
        Assert.Equal("x", File.ReadAllText(file));
        if (what == "home empty")
        {
            Assert.Contains("usage:", result.Output);
            // The game inherits the test's working directory, so a config path resolved against an
            // empty home would appear here. The check needs a working directory that has no config
            // folder beforehand.
            Assert.False(Directory.Exists(Path.Combine(cwd, "config")), "config written into the current folder");
        }
    }

    [Theory]
    [InlineData("gallery", "The interface gallery is a developer page; start it with --developer")]
    [InlineData("labels", "The label page is a developer page; start it with --developer")]
    public void A_developer_scene_without_developer_is_refused_with_why(string name, string message)
    {
        var result = RunWith(new(), "--scene", name, "--frames", "5");
        Assert.True(result.ExitCode == 2, name + ": exit " + result.ExitCode + ": " + result.Output);
        Assert.Contains(message, result.Output);
        Assert.DoesNotContain("WINTLE_FIRST_FRAME", result.Output);
    }

    /// <summary>
    /// 2147483647 is the largest int, so memory reserved per frame in advance would show at once: 8
    /// bytes for each frame come to about 17 GB. RunWith does not fit, as it waits for the game to
    /// exit.
    /// </summary>
    [Fact]
    public void A_huge_frame_count_runs_instead_of_running_out_of_memory()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.ExecutablePath());
        foreach (var a in new[] { "--headless", "--scene", "demo", "--frames", "2147483647" }) psi.ArgumentList.Add(a);
        psi.Environment["WINTLE_HOME"] = GameProcess.NewHome();
        psi.Environment["WINTLE_AUDIO"] = "null";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var started = new ManualResetEventSlim();
        // The handlers run on other threads, hence the lock around the shared builder. Null data
        // marks the end of the stream, and the first-frame marker is looked for on stderr.
        p.ErrorDataReceived += (_, e) => { if (e.Data == null) return; lock (output) output.AppendLine(e.Data); if (e.Data.Contains("WINTLE_FIRST_FRAME")) started.Set(); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // A timeout gives false instead of throwing, so the game is still killed below before any
        // assertion can end the test.
        bool ran = started.Wait(TimeSpan.FromSeconds(60));
        // Past its first frame, a few hundred more, then it is stopped: it would run for days.
        Thread.Sleep(1000);
        // Must be read before the kill, which would make every run look as if it had ended.
        bool alive = !p.HasExited;
        try { p.Kill(true); } catch { }
        p.WaitForExit(10_000);
        // The timed WaitForExit does not wait for the output handlers to finish, so lines may
        // still be arriving and the lock is still needed.
        lock (output)
        {
            Assert.True(ran && alive, output.ToString());
            Assert.DoesNotContain("OutOfMemory", output.ToString());
        }
    }

    /// <summary>
    /// Both pictures are aimed below a plain file, where nothing can be written. The one at the end
    /// and the one at frame 2 must each be reported by path, and the run must not exit with 0.
    /// </summary>
    [Fact]
    public void A_screenshot_that_cannot_be_written_is_reported_as_a_failure()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        string file = Path.Combine(home, "plain-file");
        File.WriteAllText(file, "x");
        var result = GameProcess.Run(home, TimeSpan.FromSeconds(60), "--scene", "demo", "--frames", "5",
            "--screenshot", Path.Combine(file, "last.png"), "--shot", "2=" + Path.Combine(file, "second.png"));
        Assert.True(result.ExitCode != 0, result.Output);
        Assert.Contains("Screenshot " + Path.Combine(file, "last.png") + " could not be written", result.Output);
        Assert.Contains("Screenshot " + Path.Combine(file, "second.png") + " could not be written", result.Output);
        // A line that ends right after .png would report a saved picture; the failure lines go on
        // after the name and do not match. The pattern expects paths without spaces.
        Assert.DoesNotMatch(@"Screenshot \S+\.png\r?\n", result.Output);
    }

    /// <summary>
    /// The order matters: the font is copied, listed by fc-cache and only then cut to its first
    /// 100,000 bytes. Cut any earlier, fontconfig might leave it out, and the game would never be
    /// offered the damaged file.
    /// </summary>
    [Fact]
    public void A_damaged_system_font_that_fontconfig_still_lists_gives_way_to_the_next_face()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        const string cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        Assert.True(File.Exists(cjk), cjk + " is missing (test.sh installs fonts-noto-cjk)");
        string root = GameProcess.NewHome();
        string fonts = Path.Combine(root, "fonts");
        Directory.CreateDirectory(fonts);
        string copy = Path.Combine(fonts, "NotoSansCJK-Regular.ttc");
        File.Copy(cjk, copy);
        string conf = Path.Combine(root, "fonts.conf");
        // The private folder is listed beside the system fonts, which remain available as the next
        // choice. The cache folder lies under the test's home, so the machine's own font cache is
        // left alone.
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?><fontconfig><dir>{fonts}</dir><dir>/usr/share/fonts</dir><cachedir>{Path.Combine(root, "cache")}</cachedir></fontconfig>");
        var cache = new System.Diagnostics.ProcessStartInfo("fc-cache") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        cache.ArgumentList.Add(fonts);
        cache.Environment["FONTCONFIG_FILE"] = conf;
        using (var p = System.Diagnostics.Process.Start(cache)!) p.WaitForExit(60_000);
        // Damaged after it was listed: the cache still names it first for the Chinese sans face.
        using (var f = new FileStream(copy, FileMode.Open, FileAccess.Write)) f.SetLength(100_000);

        string shot = Path.Combine(root, "title.png");
        var result = RunWith(new() { ["FONTCONFIG_FILE"] = conf }, "--frames", "40", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        // The full path matters, because the intact system font has the same file name. Together
        // the three checks show that the copy was tried and refused, that another face was loaded,
        // and that the built-in font was not needed.
        Assert.Contains("Font file " + copy + " (face 2) refused", result.Output);
        Assert.Contains("Font Fonts/MothSansSC loaded", result.Output);
        Assert.DoesNotContain("text uses the built-in font", result.Output);
        Assert.True(GameProcess.LumaSpread(GameProcess.LoadPng(shot)) > 3, "the title is blank");
    }
}
