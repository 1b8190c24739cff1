using Wintle.Engine.Platform;
using Wintle.Game.Developer;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>The real director's night, played by the autopilot, allocates nothing per frame once warmed up.</summary>
public sealed class NightAllocationTests
{
    [Theory]
    [InlineData(GameLanguage.Chinese)]
    [InlineData(GameLanguage.English)]
    public void A_played_night_allocates_nothing_per_frame(GameLanguage language)
    {
        var h = new NativeNightHarness(NightWiring.Parts());
        Assert.True(h.UntilReal(() => h.Night.Ready && h.Night.VideoReadyForNight, 60), "the visitor never loaded: " + h.Night.Title.LoadingText);
        I18n.SetLanguage(language);
        try { PlayAndMeasure(h); }
        finally { I18n.ResetForTests(); }
    }

    private static void PlayAndMeasure(NativeNightHarness h)
    {
        var pilot = new NativeNightAutopilot(h.Night) { RetryAtEnd = true };
        h.Host.BeforeFrame = _ => pilot.BeforeFrame();
        h.Frames(20 * 60);                     // the title, the opening and her first rounds: every path and glyph warm

        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(20 * 60);                     // the clock and the watch count change every second of these
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(NightState.Phase.Playing, h.State.Mode);
        Assert.True(pilot.Presses > 0);
        Assert.Equal(0, allocated);
    }
}
