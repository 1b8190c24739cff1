using Wintle.Engine.Platform;
using Wintle.Game.Night;

namespace Wintle.Tests;

/// <summary>Shared set-up for tests that touch the process-wide services: fresh preferences, clock, input and log.</summary>
public static class TestEnvironment
{
    /// <summary>Resets the static services; returns the manual clock now installed.</summary>
    public static ManualClock Reset()
    {
        LocalPreferences.UseMemory();
        Input.Reset();
        Application.ClearEvents();
        Clipboard.UseMemory();
        Log.ToStandardError = false;
        var clock = new ManualClock();
        clock.Install();
        return clock;
    }
}

