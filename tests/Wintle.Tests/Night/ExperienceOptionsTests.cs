/*
 * Checks how the player's comfort settings are read, limited and saved. ExperienceOptions and
 * LocalPreferences hold process-wide state, so tests that store values call TestEnvironment.Reset
 * first, then Initialize(true) to load what is stored. Changes reach the preference values at
 * once, while the costlier Save waits for a quiet spell tracked by UpdateSave or for Flush.
 * Initialize(false) cuts the link to storage, and Dispose uses it to stop one test's settings from
 * leaking into the next.
 */
using Wintle.Game.Night;

namespace Wintle.Tests.Night;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so the clean-up
/// below also runs between rows of a theory.
/// </summary>
public sealed class ExperienceOptionsTests : IDisposable
{
    // Leave the process-wide settings as a fresh game has them, remembering nothing.
    public void Dispose() => ExperienceOptions.Initialize(false);

    /// <summary>
    /// Only a stored 30 gives 30; anything else becomes 60, so 45 is not rounded to the nearer
    /// choice and -30 is not read by its size.
    /// </summary>
    [Theory]
    [InlineData(45, 60)]
    [InlineData(30, 30)]
    [InlineData(60, 60)]
    [InlineData(-30, 60)]
    public void StoredFrameRateIsThirtyOrSixty(int stored, int expected)
    {
        TestEnvironment.Reset();
        LocalPreferences.SetInt("experience.fps", stored);
        ExperienceOptions.Initialize(true);
        Assert.Equal(expected, ExperienceOptions.FrameRate);
    }

    [Fact]
    public void StoredValuesAreClampedAndBadOnesReadAsDefaults()
    {
        TestEnvironment.Reset();
        LocalPreferences.SetFloat("experience.sensitivity", 10f);
        LocalPreferences.SetFloat("experience.effects", float.NaN);
        LocalPreferences.SetFloat("experience.video", -2f);
        LocalPreferences.SetInt("experience.motion", 2);
        ExperienceOptions.Initialize(true);
        // In Read's order: NaN effects fall back to 1, video -2 rises to 0 and sensitivity 10
        // drops to 3. A stored motion of 2 counts as off; only 1 turns it on.
        Assert.Equal((1f, 0f, 3f, false, 1f), Read());
        LocalPreferences.SetFloat("experience.sensitivity", float.PositiveInfinity);
        LocalPreferences.SetString("experience.effects", "0.5");
        LocalPreferences.SetFloat("experience.video", 0.25f);
        LocalPreferences.SetInt("experience.motion", 1);
        ExperienceOptions.Initialize(true);
        // Infinity falls back to the default 1 rather than the upper limit 3, and text stored
        // under a number's key also reads as the default.
        Assert.Equal((1f, 0.25f, 1f, true, 0f), Read());
        // Without saving, the defaults hold whatever is stored.
        ExperienceOptions.Initialize(false);
        Assert.Equal((1f, 1f, 1f, false, 1f), Read());
    }

    private static (float, float, float, bool, float) Read() =>
        (ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity, ExperienceOptions.ReducedMotion, ExperienceOptions.MotionScale);

    [Fact]
    public void ABurstOfChangesSavesOnceAfterTheLast()
    {
        var clock = TestEnvironment.Reset();
        ExperienceOptions.Initialize(true);
        // Counted after Initialize, so only saves caused by the burst show up.
        int saves = LocalPreferences.Store.SaveCount;
        for (int i = 0; i < 10; i++)
        {
            ExperienceOptions.Set(i / 10f, 0.5f, 2f, i % 2 == 1, 30);
            clock.Advance(0.1);
            ExperienceOptions.UpdateSave();
        }
        // The burst lasts a full second without a save, so each Set restarts the delay. The last
        // Set is 0.1 s old here: 0.34 s is still too soon and 0.36 s is enough.
        Assert.Equal(saves, LocalPreferences.Store.SaveCount);
        clock.Advance(0.24);
        ExperienceOptions.UpdateSave();
        Assert.Equal(saves, LocalPreferences.Store.SaveCount);
        clock.Advance(0.02);
        ExperienceOptions.UpdateSave();
        // A second call finds nothing pending, so the count rises by one only. The stored values
        // are those of the last round, i = 9: effects 0.9 and motion on.
        ExperienceOptions.UpdateSave();
        Assert.Equal(saves + 1, LocalPreferences.Store.SaveCount);
        Assert.Equal(0.9f, LocalPreferences.GetFloat("experience.effects", -1f));
        Assert.Equal(0.5f, LocalPreferences.GetFloat("experience.video", -1f));
        Assert.Equal(2f, LocalPreferences.GetFloat("experience.sensitivity", -1f));
        Assert.Equal(1, LocalPreferences.GetInt("experience.motion", -1));
        Assert.Equal(30, LocalPreferences.GetInt("experience.fps", -1));
    }

    [Fact]
    public void SetClampsAndFlushWritesOnlyWhatIsPending()
    {
        TestEnvironment.Reset();
        ExperienceOptions.Initialize(true);
        ExperienceOptions.Flush();
        Assert.Equal(0, LocalPreferences.Store.SaveCount);
        ExperienceOptions.Set(float.NaN, 7f, 0.01f, false, 144);
        Assert.Equal((1f, 1f, 0.25f), (ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity));
        // The preference already holds the corrected 60 although nothing has been saved yet; only
        // the Save is delayed.
        Assert.Equal(60, LocalPreferences.GetInt("experience.fps", -1));
        ExperienceOptions.SetVideo(0.4f);
        Assert.Equal((1f, 0.4f, 0.25f, 60), (ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity, ExperienceOptions.FrameRate));
        ExperienceOptions.Flush();
        ExperienceOptions.Flush();
        // Set and SetVideo share one pending save: the first Flush writes both and the second does
        // nothing.
        Assert.Equal(1, LocalPreferences.Store.SaveCount);
        // Not remembered: changes stay in memory and nothing is saved.
        ExperienceOptions.Initialize(false);
        ExperienceOptions.Set(0.3f, 0.3f, 1f, true, 30);
        Assert.False(ExperienceOptions.PendingSave);
        // Still the 0.4 from SetVideo; had the unremembered change been stored, this would read
        // 0.3.
        Assert.Equal(0.4f, LocalPreferences.GetFloat("experience.video", -1f));
        Assert.Equal(0f, ExperienceOptions.MotionScale);
    }
}
