using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>
/// Saves that never reach the disk, as with a read-only configuration folder or a full disk: the player is told,
/// once, on the title's bottom line or the whisper line, and hears nothing more until a save works and fails again.
/// </summary>
public sealed class SaveFailureWiredTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wintle-saves-").FullName;
    private string Blocker => Path.Combine(root, "config");

    /// <summary>A store whose folder is, for now, a plain file: every save fails until <see cref="Unblock"/>.</summary>
    private void FailingStore()
    {
        Block();
        LocalPreferences.Store = new PreferenceStore(Path.Combine(Blocker, "preferences.json"));
    }

    private void Block()
    {
        if (Directory.Exists(Blocker)) Directory.Delete(Blocker, true);
        File.WriteAllText(Blocker, "not a folder");
    }

    private void Unblock() => File.Delete(Blocker);

    public void Dispose()
    {
        LocalPreferences.UseMemory();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>A change on the comfort page, saved by the game shortly after.</summary>
    private static void ChangeComfort(NativeNightHarness h, float effects)
    {
        ExperienceOptions.Set(effects, 1, 1, false, 60);
        h.Frames(40);
    }

    [Fact]
    public void A_failing_save_is_told_once_on_the_title_and_in_the_night_until_one_succeeds()
    {
        var h = NativeNightHarness.Wired();
        FailingStore();
        Assert.Equal("", h.Night.Title.LoadingText);

        // "on the title": its bottom line says so while saves fail, and goes once one gets through.
        ChangeComfort(h, 0.5f);
        Assert.True(LocalPreferences.SavesFailing);
        Assert.Equal(NativeNight.SaveFailedText, h.Night.Title.LoadingText);
        Unblock();
        ChangeComfort(h, 0.6f);
        Assert.False(LocalPreferences.SavesFailing);
        Assert.Equal("", h.Night.Title.LoadingText);

        // "in the night": a new failure is whispered once; more failures say nothing more.
        h.StartNightOne();
        Block();
        ChangeComfort(h, 0.7f);
        Assert.Equal(NativeNight.SaveFailedText, h.Night.NightDisplay.View!.WhisperText);
        h.Frames((int)(NativeNight.SaveFailedSeconds * 60) + 30);
        Assert.Equal("", h.Night.NightDisplay.View!.WhisperText);
        ChangeComfort(h, 0.8f);
        ChangeComfort(h, 0.9f);
        Assert.Equal("", h.Night.NightDisplay.View!.WhisperText);

        // A save that works ends the run; the next failure is a new one, told again.
        Unblock();
        ChangeComfort(h, 0.4f);
        Block();
        ChangeComfort(h, 0.3f);
        Assert.Equal(NativeNight.SaveFailedText, h.Night.NightDisplay.View!.WhisperText);
    }

    [Fact]
    public void A_rule_slot_that_did_not_reach_the_disk_says_so()
    {
        TestEnvironment.Reset();
        FailingStore();
        var editor = new Wintle.Tests.Menus.Endless.EditorHost().Editor();
        editor.Open();
        editor.ShowPage(4, true);
        editor.Row("Rule slot 0")!.Elements[1].Click!();
        Assert.Equal("未能保存到规则槽 1：存档无法写入", editor.Note);
        Unblock();
        editor.Row("Rule slot 0")!.Elements[1].Click!();
        Assert.Equal("已保存到规则槽 1", editor.Note);

        // The notes read in each language.
        I18n.ResetForTests(() => Resources.LoadText(I18n.CatalogPath)!);
        I18n.SetLanguage(GameLanguage.English);
        Assert.Equal("Couldn't save to slot 1: the save file can't be written", I18n.T("未能保存到规则槽 1：存档无法写入"));
        Assert.Equal("Settings and progress can't be saved: the save file can't be written", I18n.T(NativeNight.SaveFailedText));
        I18n.ResetForTests();
    }
}
