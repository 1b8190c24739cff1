using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wintle.Desktop.Rendering;
using Wintle.Engine.Platform;

namespace Wintle.Desktop;

/// <summary>Options of one desktop run.</summary>
public sealed class DesktopOptions
{
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Called after each frame with its index and measured seconds (benchmarks, smoke scripts).</summary>
    public Action<int, double>? AfterFrame { get; set; }
    /// <summary>Scripted input before a frame's update (smoke scripts); runs after the real input is polled.</summary>
    public Action<int>? BeforeFrame { get; set; }
    /// <summary>Screenshots to take at given frames (frame index → file).</summary>
    public Dictionary<int, string> ScreenshotsAt { get; } = new();
    /// <summary>Whether the window may show its pages before the view's shaders are ready (a played start; scripted
    /// runs draw every frame whole).</summary>
    public bool HoldFirstDraws { get; set; }
    /// <summary>Seconds each frame advances the scene by, whatever it took (a scene that scrubs frame by frame); 0 for the real time.</summary>
    public float FrameSeconds { get; set; }
}

/// <summary>
/// The real window: a resizable window titled "Wintle Control", 16:9 at the largest size up to 1280 × 720 that fits the
/// screen's work area, whose Escape never closes it, which keeps
/// running unfocused and turns focus and minimise into the app's focus and pause events. Runs the scene's frames,
/// draws its cameras, then the plugins' overlays.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Wintle Control";

    private readonly Engine.Scene.Scene scene;
    private readonly DesktopOptions options;
    private readonly List<IDesktopPlugin> plugins = new();
    private IRenderer? renderer;

    public DesktopHost(Engine.Scene.Scene scene, DesktopOptions options)
    {
        this.scene = scene;
        this.options = options;
    }

    /// <summary>Replaces the renderer (made after the window opens).</summary>
    public static Func<IRenderer> RendererFactory { get; set; } = () => new ForwardRenderer();

    /// <summary>Raised once the window and GL are ready (the composition root builds the scene here).</summary>
    public event Action? WindowReady;

    /// <summary>Raised after the first frame is presented.</summary>
    public event Action? FirstFrame;

    public const string NoDisplayMessage = "The window could not be opened (is there a display? try xvfb-run)";

    /// <summary>
    /// Whether a window can be opened here. The window library goes on after failing to reach the X server and
    /// then crashes inside the window's creation, so the display is tried first, the same way it would try it.
    /// </summary>
    public static bool DisplayAvailable(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { problem = "DISPLAY is not set"; return false; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            problem = "the X11 client library (libX11.so.6) is missing; install libx11-6";
            return false;
        }
        // The library stays loaded: the window library loads the same one next.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
            return true;
        unsafe
        {
            IntPtr connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero) { problem = "the display " + display + " cannot be reached"; return false; }
            // Held until the window is open: an X server resets when its last client leaves, and refuses the
            // window's connection while it does.
            closeProbe = () => ((delegate* unmanaged<IntPtr, int>)close)(connection);
            workArea = ReadWorkArea(x11, connection);
        }
        return true;
    }

    private static Action? closeProbe;

    /// <summary>The desktop's work area (the screen less its panels) as the window manager gives it, or null without one.</summary>
    private static (int X, int Y, int Width, int Height)? workArea;

    private static unsafe (int, int, int, int)? ReadWorkArea(IntPtr x11, IntPtr display)
    {
        if (!NativeLibrary.TryGetExport(x11, "XInternAtom", out IntPtr internAtom)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out IntPtr rootWindow)
            || !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out IntPtr getProperty)
            || !NativeLibrary.TryGetExport(x11, "XFree", out IntPtr free))
            return null;
        IntPtr name = Marshal.StringToHGlobalAnsi("_NET_WORKAREA");
        try
        {
            nuint atom = ((delegate* unmanaged<IntPtr, IntPtr, int, nuint>)internAtom)(display, name, 1);
            if (atom == 0) return null;
            nuint root = ((delegate* unmanaged<IntPtr, nuint>)rootWindow)(display);
            nuint type;
            int format;
            nuint count, after;
            IntPtr data;
            const nuint Cardinal = 6;
            int status = ((delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, IntPtr*, int>)getProperty)(
                display, root, atom, 0, 4, 0, Cardinal, &type, &format, &count, &after, &data);
            if (status != 0 || data == IntPtr.Zero) return null;
            try
            {
                // Format 32 arrives as C longs: x, y, width and height of the first desktop.
                if (format != 32 || count < 4) return null;
                var v = (nint*)data;
                return ((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
            }
            finally { ((delegate* unmanaged<IntPtr, int>)free)(data); }
        }
        finally { Marshal.FreeHGlobal(name); }
    }

    /// <summary>Room a window frame takes around its picture (title bar, borders) where a window manager draws one.</summary>
    private const int FrameWidth = 16, FrameHeight = 48;

    /// <summary>
    /// The largest 16:9 picture at most <paramref name="maxWidth"/> × <paramref name="maxHeight"/> that fits in the
    /// room given (never below 320 × 180).
    /// </summary>
    internal static (int Width, int Height) FitWindow(int roomWidth, int roomHeight, int maxWidth, int maxHeight)
    {
        if (roomWidth <= 0 || roomHeight <= 0) return (maxWidth, maxHeight);
        int width = Math.Min(Math.Min(maxWidth, maxHeight * 16 / 9), Math.Min(roomWidth, roomHeight * 16 / 9));
        width = Math.Max(320, width);
        return (width, width * 9 / 16);
    }

    /// <summary>Shrinks the just-opened window to fit its monitor's work area, centred in it.</summary>
    private static void FitToScreen(int maxWidth, int maxHeight)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int x = (int)origin.X, y = (int)origin.Y, w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        int roomW = w, roomH = h;
        if (workArea is { } area)
        {
            // The work area spans every monitor; keep the part on this one, less the window's frame.
            int left = Math.Max(x, area.X), top = Math.Max(y, area.Y);
            int right = Math.Min(x + w, area.X + area.Width), bottom = Math.Min(y + h, area.Y + area.Height);
            if (right > left && bottom > top) { x = left; y = top; roomW = right - left; roomH = bottom - top; }
            roomW -= FrameWidth;
            roomH -= FrameHeight;
        }
        var (fitW, fitH) = FitWindow(roomW, roomH, maxWidth, maxHeight);
        if (fitW == Raylib.GetScreenWidth() && fitH == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(fitW, fitH);
        // The position is the picture's: below the title bar and inside the border where a frame is drawn.
        int frameX = workArea != null ? FrameWidth / 2 : 0, frameY = workArea != null ? FrameHeight - FrameWidth / 2 : 0;
        Raylib.SetWindowPosition(x + frameX + Math.Max(0, (roomW - fitW) / 2), y + frameY + Math.Max(0, (roomH - fitH) / 2));
        Log.Info($"Window {fitW}x{fitH} to fit the screen ({roomW}x{roomH} free)");
    }

    private static void CloseProbe()
    {
        var close = closeProbe;
        closeProbe = null;
        close?.Invoke();
    }

    /// <summary>Opens the window; false with a log line when the native library or display is missing.</summary>
    public static bool TryOpenWindow(int width, int height)
    {
        if (!DisplayAvailable(out string? problem))
        {
            Log.Error(NoDisplayMessage + ": " + problem);
            return false;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(width, height, Title);
            CloseProbe();
            if (!Raylib.IsWindowReady())
            {
                Log.Error(NoDisplayMessage);
                return false;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            FitToScreen(width, height);
            return true;
        }
        catch (DllNotFoundException e)
        {
            CloseProbe();
            Log.Error("The raylib native library could not be loaded: " + e.Message + ". Install the OpenGL and X11 libraries (Debian: libgl1 libx11-6) and try again.");
            return false;
        }
    }

    public int Run()
    {
        Clipboard.Backend = new RaylibClipboard();
        MouseButtonQueue.Install();
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        ReportDisplay();
        if (Screen.TakeWindowRequest() is { } first) ApplyWindow(first);
        Rendering.ForwardRenderer.HoldFirstDraws = options.HoldFirstDraws;
        renderer = RendererFactory();
        foreach (var t in typeof(DesktopHost).Assembly.GetTypes())
        {
            if (!typeof(IDesktopPlugin).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface || t.GetConstructor(Type.EmptyTypes) == null) continue;
            try { plugins.Add((IDesktopPlugin)Activator.CreateInstance(t)!); }
            catch (Exception e) { Log.Exception(e, "Desktop plugin " + t.Name); }
        }
        plugins.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        WindowReady?.Invoke();
        foreach (var p in plugins) Guard(() => p.Start(scene), "plugin start");

        bool focused = true, minimised = false;
        int frame = 0;
        int fps = -1;
        var watch = new Stopwatch();
        while (!Application.QuitRequested)
        {
            watch.Restart();
            if (Raylib.WindowShouldClose()) break;
            if (Application.TargetFrameRate != fps) { fps = Application.TargetFrameRate; Raylib.SetTargetFPS(options.Frames > 0 && options.AfterFrame != null ? 0 : fps); }

            // Platform events first: focus, minimise, resize, dropped files.
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; if (!focused) Input.Reset(); Application.RaiseFocus(focused); }
            bool nowMin = Raylib.IsWindowMinimized();
            if (nowMin != minimised) { minimised = nowMin; Application.RaisePaused(minimised); }
            if (Screen.TakeWindowRequest() is { } request) ApplyWindow(request);
            Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            if (Raylib.IsFileDropped()) DeliverDroppedFiles();

            Input.BeginFrame();
            RaylibInput.Poll();
            options.BeforeFrame?.Invoke(frame);
            for (int i = 0; i < plugins.Count; i++)
            {
                try { plugins[i].BeforeFrame(scene); } catch (Exception e) { Log.Exception(e, "plugin frame"); }
            }

            float dt = frame == 0 ? 0f : options.FrameSeconds > 0f ? options.FrameSeconds : Raylib.GetFrameTime();
            long s0 = Stopwatch.GetTimestamp();
            scene.RunFrame(dt);
            long s1 = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            GpuResources.Current?.FreeDestroyed();
            for (int i = 0; i < plugins.Count; i++)
            {
                try { plugins[i].BeforeRender(scene); } catch (Exception e) { Log.Exception(e, "plugin drawing ahead"); }
            }
            try { renderer.Render(scene); } catch (Exception e) { Log.Exception(e, "Render"); }
            for (int i = 0; i < plugins.Count; i++)
            {
                try { plugins[i].AfterRender(scene); } catch (Exception e) { Log.Exception(e, "plugin overlay"); }
            }
            long s2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (Application.TakeSettleRequest()) SettleMemory();
            if (Rendering.ForwardRenderer.TimingLog) FrameSplit(frame, s0, s1, s2, Stopwatch.GetTimestamp());

            bool last = options.Frames > 0 && frame + 1 >= options.Frames;
            if (options.ScreenshotsAt.TryGetValue(frame, out var shotAt)) Screenshot(shotAt);
            if (last && options.ScreenshotPath != null) Screenshot(options.ScreenshotPath);
            if (frame == 0) FirstFrame?.Invoke();
            options.AfterFrame?.Invoke(frame, watch.Elapsed.TotalSeconds);
            frame++;
            if (last) break;
        }
        Application.RaiseQuitting();
        foreach (var p in plugins) Guard(p.Stop, "plugin stop");
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Compacts the managed heap and hands the native heap's free pages back to the system: what loading the room,
    /// her model and the night's programs allocated and dropped otherwise stays in the working set for the run.
    /// </summary>
    private static void SettleMemory()
    {
        long before = Environment.WorkingSet;
        long started = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Log.Info($"Memory settled: working set {before / 1048576} MB to {Environment.WorkingSet / 1048576} MB in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
    }

    /// <summary>Logs where the working set goes: the managed heap, the native heap's chunks in use and free, and mapped blocks.</summary>
    private static void MemorySplit()
    {
        var gc = GC.GetGCMemoryInfo();
        string native = "";
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var m = MallInfo2();
                native = $" native_used_mb={(m.Uordblks + m.Hblkhd) / 1048576.0:0.0} native_free_mb={m.Fordblks / 1048576.0:0.0} native_mapped_mb={m.Hblkhd / 1048576.0:0.0} native_arena_mb={m.Arena / 1048576.0:0.0}";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Log.Info($"memory working_set_mb={Environment.WorkingSet / 1048576} managed_heap_mb={gc.HeapSizeBytes / 1048576.0:0.0} managed_committed_mb={gc.TotalCommittedBytes / 1048576.0:0.0}{native}");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static void ReportDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        Screen.DisplayWidth = Raylib.GetMonitorWidth(monitor);
        Screen.DisplayHeight = Raylib.GetMonitorHeight(monitor);
        Screen.FullScreen = Raylib.IsWindowFullscreen();
    }

    /// <summary>Full screen at the display's native size, or a plain window of the asked size.</summary>
    private static void ApplyWindow(WindowRequest request)
    {
        ReportDisplay();
        if (request.FullScreen)
        {
            int w = Screen.DisplayWidth > 0 ? Screen.DisplayWidth : request.Width;
            int h = Screen.DisplayHeight > 0 ? Screen.DisplayHeight : request.Height;
            if (!Raylib.IsWindowFullscreen())
            {
                Raylib.SetWindowSize(w, h);
                Raylib.ToggleFullscreen();
            }
        }
        else
        {
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(request.Width, request.Height);
        }
        Screen.FullScreen = Raylib.IsWindowFullscreen();
        Log.Info("Window " + (Screen.FullScreen ? "full screen " : "") + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight());
    }

    private static long splitStart, splitUpdate, splitDraw, splitPresent;

    /// <summary>Logs where the main thread's frame went (scene update, drawing, presenting), averaged over 120 frames.</summary>
    private static void FrameSplit(long frame, long start, long updated, long drawn, long presented)
    {
        splitUpdate += updated - start; splitDraw += drawn - updated; splitPresent += presented - drawn;
        double ms = 1000.0 / Stopwatch.Frequency;
        // Stalls (a program compiled at its first draw) are lost in the averages.
        if ((presented - start) * ms > 120) Log.Info($"slow frame {frame} update={(updated - start) * ms:0.0} draw={(drawn - updated) * ms:0.0} present={(presented - drawn) * ms:0.0} ms");
        if (splitStart == 0) splitStart = start;
        if (frame % 120 != 119) return;
        double k = 1000.0 / Stopwatch.Frequency / 120;
        Log.Info($"frame timing update={splitUpdate * k:0.00} draw={splitDraw * k:0.00} present={splitPresent * k:0.00} whole={(presented - splitStart) * k:0.00} ms");
        if (GpuResources.Current?.Census() is { } held)
            Log.Info($"gpu resources meshes={held.Meshes} textures={held.Textures} targets={held.Targets} mb={held.Bytes / 1048576.0:0.0}");
        MemorySplit();
        splitStart = splitUpdate = splitDraw = splitPresent = 0;
    }

    /// <summary>How many screenshots asked for could not be written this run.</summary>
    public static int ScreenshotFailures { get; private set; }

    /// <summary>Writes what the window shows now as a PNG; a failure is logged and counted, never reported as done.</summary>
    public static bool Screenshot(string path)
    {
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            bool written = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (written && File.Exists(full))
            {
                Log.Info("Screenshot " + full);
                return true;
            }
            Log.Error("Screenshot " + full + " could not be written");
        }
        catch (Exception e)
        {
            Log.Error("Screenshot " + full + " could not be written: " + e.Message);
        }
        ScreenshotFailures++;
        return false;
    }

    private static unsafe void DeliverDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        var files = new string[list.Count];
        for (int i = 0; i < list.Count; i++) files[i] = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? string.Empty;
        Raylib.UnloadDroppedFiles(list);
        Application.RaiseFilesDropped(files);
    }

    private static void Guard(Action a, string what)
    {
        try { a(); } catch (Exception e) { Log.Exception(e, what); }
    }
}
