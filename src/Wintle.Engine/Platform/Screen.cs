namespace Wintle.Engine.Platform;

/// <summary>The window's size in pixels, its safe area (the whole window on the desktop) and window-mode requests.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;

    /// <summary>The window covers the whole display (the host reports it).</summary>
    public static bool FullScreen { get; set; }

    /// <summary>The main display's native size in pixels (the host reports it; 0 when unknown).</summary>
    public static int DisplayWidth { get; set; }
    public static int DisplayHeight { get; set; }

    /// <summary>A window change the game asked for and the host has not applied yet.</summary>
    public static WindowRequest? PendingWindow { get; private set; }

    /// <summary>Asks for a full-screen window at the display's native size, or a window of the given size.</summary>
    public static void RequestWindow(bool fullScreen, int width, int height) =>
        PendingWindow = new WindowRequest(fullScreen, Math.Max(1, width), Math.Max(1, height));

    /// <summary>The host takes the request to apply it.</summary>
    public static WindowRequest? TakeWindowRequest()
    {
        var r = PendingWindow;
        PendingWindow = null;
        return r;
    }

    public static System.Numerics.Vector4 SafeArea => new(0, 0, Width, Height);

    /// <summary>A window taller than wide is the portrait layout on the desktop.</summary>
    public static bool Portrait => Height > Width;
}

/// <summary>A requested window mode: full screen at the display's size, or a window of this size.</summary>
public readonly record struct WindowRequest(bool FullScreen, int Width, int Height);

/// <summary>Application-level facts and requests: version, developer build, focus, frame-rate cap, quit.</summary>
public static class Application
{
    public static string Version { get; set; } = "0.1.0";
    public static bool IsDeveloperBuild { get; set; }
    public static bool IsFocused { get; set; } = true;
    public static bool RunInBackground { get; set; } = true;
    public static int TargetFrameRate { get; set; } = 60;
    public static bool QuitRequested { get; private set; }
    public static string SystemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.Name;

    public static void Quit() => QuitRequested = true;

    /// <summary>A load just ended (the night is ready, a night begins): the host gives back, after the frame, the memory the load left behind.</summary>
    public static void SettleMemory() => SettleRequested = true;

    public static bool SettleRequested { get; private set; }

    /// <summary>The host takes the request (true once per request).</summary>
    public static bool TakeSettleRequest()
    {
        bool asked = SettleRequested;
        SettleRequested = false;
        return asked;
    }
    public static void ResetQuit() => QuitRequested = false;

    /// <summary>App pause (minimised) and focus changes, raised by the host.</summary>
    public static event Action<bool>? Paused;
    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;
    /// <summary>Files dropped on the window.</summary>
    public static event Action<string[]>? FilesDropped;

    // Each listener on its own: one that throws is logged and the others (the saves among them) still run.
    public static void RaisePaused(bool paused) => Each(Paused, paused, "App pause");
    public static void RaiseFocus(bool focused) { IsFocused = focused; Each(FocusChanged, focused, "App focus"); }
    public static void RaiseQuitting()
    {
        if (Quitting == null) return;
        foreach (var listener in Quitting.GetInvocationList())
        {
            try { ((Action)listener)(); }
            catch (Exception e) { Log.Exception(e, "App quit"); }
        }
    }
    public static void RaiseFilesDropped(string[] files) => Each(FilesDropped, files, "Dropped files");

    private static void Each<T>(Action<T>? listeners, T value, string where)
    {
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action<T>)listener)(value); }
            catch (Exception e) { Log.Exception(e, where); }
        }
    }

    /// <summary>Drops every subscriber (tests between cases).</summary>
    public static void ClearEvents()
    {
        Paused = null; FocusChanged = null; Quitting = null; FilesDropped = null;
    }
}
