using Wintle.Engine.Platform;
using Wintle.Game.Night;

namespace Wintle.Tests;

/// <summary>Shared set-up for tests that touch the process-wide services: fresh preferences and comfort settings, clock, input, log and language.</summary>
public static class TestEnvironment
{
    /// <summary>Resets the static services; returns the manual clock now installed.</summary>
    public static ManualClock Reset()
    {
        LocalPreferences.UseMemory();
        // The comfort settings are process-wide too: a test that read a stored (or fuzzed) file leaves its volumes
        // and a pending save behind, which would change the next test's mix and allocate in its frames.
        ExperienceOptions.Initialize(false);
        Input.Reset();
        Application.ClearEvents();
        Clipboard.UseMemory();
        Log.ToStandardError = false;
        // A director started by an earlier test picked the machine's language; each test starts from the source texts.
        Wintle.Game.Localization.I18n.ResetForTests();
        var clock = new ManualClock();
        clock.Install();
        return clock;
    }
}

