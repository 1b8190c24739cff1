namespace Wintle.Engine.Platform;

/// <summary>The frame clocks: unscaled frame delta, real time since start-up and the frame count. Set by the host each frame.</summary>
public static class Time
{
    private static Func<double>? realtimeSource;
    private static readonly System.Diagnostics.Stopwatch Watch = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds the last frame took, as the host measured it (zero on the first frame).</summary>
    public static float UnscaledDeltaTime { get; set; }

    public static int FrameCount { get; set; }

    /// <summary>Real seconds since start-up; simulated in headless hosts and tests.</summary>
    public static float RealtimeSinceStartup => (float)(realtimeSource?.Invoke() ?? Watch.Elapsed.TotalSeconds);

    public static double RealtimeSinceStartupAsDouble => realtimeSource?.Invoke() ?? Watch.Elapsed.TotalSeconds;

    /// <summary>Replaces the real-time clock (headless hosts and tests); null restores the wall clock.</summary>
    public static void UseRealtimeSource(Func<double>? source) => realtimeSource = source;
}

/// <summary>A settable real-time clock for tests and the headless host.</summary>
public sealed class ManualClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
    public void Install() => Time.UseRealtimeSource(() => Now);
}
