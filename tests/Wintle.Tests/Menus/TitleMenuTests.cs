/*
 * Plays the title menu as a player would, with key taps and button presses on a director running
 * in the test harness, then checks which page is open, which node has focus and what was stored.
 * Most tests begin with Ready, which steps frames until the night and its video can start; the
 * test of the early title builds its own harness around a pending visitor. Page state is read
 * through IsOpen and focus through Selected. The developer flag, the stored preferences and the
 * language are static state, so the flag is cleared around each test and the language test resets
 * its own changes.
 */
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Localization;
using Wintle.Game.Menus;
using Wintle.Game.Night;
using Wintle.Tests.Director;

namespace Wintle.Tests.Menus;

/// <summary>The title's pages on the real director: what opens them, where Escape steps back to, what they store.</summary>
public sealed class TitleMenuTests : IDisposable
{
    /// <summary>
    /// Cleared before as well as after each test, so a flag left set by another class cannot open
    /// developer pages here.
    /// </summary>
    public TitleMenuTests() => Application.IsDeveloperBuild = false;

    public void Dispose() => Application.IsDeveloperBuild = false;

    private static NativeNightHarness Ready(bool developer = false)
    {
        // A quiet patrol stands in for the usual one, and the loop below waits up to 20 for both
        // conditions, since night starts and replays depend on them.
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        // Set once the harness exists but before the waiting frames run, so those frames already
        // see the chosen kind of build.
        Application.IsDeveloperBuild = developer;
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        return h;
    }

    /// <summary>
    /// Anything that is not a Page, null included, counts as closed.
    /// </summary>
    private static bool IsOpen(IPage page) => page is Page { IsOpen: true };

    /// <summary>
    /// Null when there is no current event system or nothing has focus, so a comparison with a node
    /// then fails instead of throwing.
    /// </summary>
    private static Node? Selected => EventSystem.Current?.CurrentSelected;

    [Fact]
    public void Escape_steps_from_the_developer_page_to_the_credits_and_then_to_the_about_link()
    {
        var h = Ready(developer: true);
        var menu = h.Night.Title;
        h.Tap(Key.F8);
        Assert.True(IsOpen(menu.Developer));
        // Opening a page must also move the focus onto it, or keyboard players would be left on a
        // control behind the page.
        Assert.Same(menu.Developer.View!.PreviewButton.Node, Selected);
        h.Tap(Key.Escape);
        Assert.True(IsOpen(menu.Credits));
        Assert.False(IsOpen(menu.Developer));
        Assert.True(menu.Credits.View!.DeveloperEntry.ActiveInHierarchy);
        h.Tap(Key.Escape);
        Assert.False(menu.AnyTitlePageOpen);
        // Focus returns to the title link that leads to the credits, although F8 had skipped that
        // link on the way in.
        Assert.Equal("关于", Selected?.Name);
        Assert.False(h.Night.IsPaused);

        // On the bare title Escape is consumed and pauses nothing.
        h.Tap(Key.Escape);
        Assert.True(h.Night.TitleShown);
        Assert.False(h.Night.IsPaused);
    }

    [Fact]
    public void A_release_build_has_no_developer_entry_and_F8_does_nothing()
    {
        var h = Ready();
        var menu = h.Night.Title;
        h.Tap(Key.F8);
        Assert.False(menu.AnyTitlePageOpen);
        h.Night.FindDisplay("关于")!.Press();
        Assert.True(IsOpen(menu.Credits));
        Assert.False(menu.Credits.View!.DeveloperEntry.ActiveSelf);
        // With the developer entry inactive, focus falls on the Back button.
        Assert.Same(menu.Credits.View!.Back.Node, Selected);
    }

    [Fact]
    public void Before_the_visitor_is_ready_replays_and_F8_do_nothing_while_settings_and_credits_open()
    {
        var visitor = new PendingVisitor();
        var h = new NativeNightHarness(StandInParts.Create(p => p.Visitor = () => visitor));
        // The build is a developer one on purpose: F8 must then be refused because of the pending
        // visitor, not because of the build.
        Application.IsDeveloperBuild = true;
        h.Frames(2);
        var menu = h.Night.Title;
        // Press returns false for a button that does not react, so the replay link is disabled and
        // not merely without effect.
        Assert.False(h.Night.FindDisplay("演出回放")!.Press());
        // The open methods are also called directly, because keys and other callers can reach them
        // without the disabled button.
        menu.OpenReplays();
        menu.OpenStages();
        h.Tap(Key.F8);
        Assert.False(menu.AnyTitlePageOpen);
        Assert.True(h.Night.FindDisplay("设置")!.Press());
        Assert.True(IsOpen(menu.Settings));
        Assert.Same(menu.Settings.View!.SoundSwitch.Node, Selected);
        // Opening the credits over the settings closes the settings, so the two pages do not
        // stack.
        Assert.True(h.Night.FindDisplay("关于")!.Press());
        Assert.True(IsOpen(menu.Credits));
        Assert.False(IsOpen(menu.Settings));
        Assert.False(menu.Replays.View!.ReplayButton(1).Interactable);
        // The entry can be pressed here, yet the developer page must stay shut and leave the
        // credits open.
        menu.Credits.View!.DeveloperEntry.Press();
        Assert.False(IsOpen(menu.Developer));
        Assert.True(IsOpen(menu.Credits));
    }

    [Fact]
    public void Leaving_the_settings_page_writes_a_pending_difficulty_at_once()
    {
        var h = Ready();
        var menu = h.Night.Title;
        h.Night.FindDisplay("设置")!.Press();
        menu.Settings.View!.DifficultyButton(2).Press();
        // No key yet right after the press: the choice is still pending, and leaving the page is
        // what writes it.
        Assert.False(LocalPreferences.HasKey(NightPreferences.Key(1, NightPreferences.Difficulty)));
        h.Tap(Key.Escape);
        // The fallback of -1 is no valid choice, so a missing key cannot pass for a stored value.
        Assert.Equal(2, LocalPreferences.GetInt(NightPreferences.Key(1, NightPreferences.Difficulty), -1));
        Assert.Equal("设置", Selected?.Name);
        Assert.Equal(NightDifficulty.Hard, h.Night.EffectiveProfile(1).Difficulty);
    }

    [Fact]
    public void Leaving_a_replays_ending_comes_back_to_the_replay_page_with_its_first_button_focused()
    {
        var h = Ready();
        var menu = h.Night.Title;
        h.Night.FindDisplay("演出回放")!.Press();
        Assert.True(IsOpen(menu.Replays));
        Assert.Same(menu.Replays.View!.ReplayButton(1).Node, Selected);
        menu.Replays.View!.ReplayButton(2).Press();
        Assert.False(h.Night.TitleShown);
        // The replay is played through to its ending, hence the far larger limit than the one used
        // for start-up.
        h.Until(() => h.Night.EndingShown, 600, "the replay's ending");
        h.Night.FindDisplay("返回主菜单")!.Press();
        Assert.True(h.Night.TitleShown);
        Assert.True(IsOpen(menu.Replays));
        // Button 2 started the replay, but focus returns to button 1: the page opens afresh and
        // does not remember the last choice.
        Assert.Same(menu.Replays.View!.ReplayButton(1).Node, Selected);
    }

    [Fact]
    public void The_sound_page_from_the_pause_page_keeps_the_night_paused_and_from_settings_returns_to_the_switch()
    {
        var h = Ready();
        var menu = h.Night.Title;
        h.Night.RequestNightStart(false, null);
        h.Frames(3);
        h.Tap(Key.Escape);
        Assert.True(h.Night.PausePage!.IsOpen);
        Assert.True(h.Night.FindDisplay("声音与操作")!.Press());
        Assert.True(IsOpen(menu.Experience));
        // Exact equality after ten frames is intended, since a paused night must not add even a
        // fraction to its clock.
        float elapsed = h.State.Elapsed;
        h.Frames(10);
        Assert.Equal(elapsed, h.State.Elapsed);
        // Escape closes only the sound page; the pause page beneath must survive this same key
        // press.
        h.Tap(Key.Escape);
        Assert.False(IsOpen(menu.Experience));
        Assert.True(h.Night.IsPaused);
        Assert.True(h.Night.PausePage!.IsOpen);

        h.Night.ToTitle();
        // Same page and same key as above, but opened from the settings, so Escape must lead back
        // there and not to the pause page.
        menu.OpenSettings(false);
        h.Night.FindDisplay("声音与操作")!.Press();
        Assert.True(IsOpen(menu.Experience));
        h.Tap(Key.Escape);
        Assert.True(IsOpen(menu.Settings));
        Assert.Same(menu.Settings.View!.SoundSwitch.Node, Selected);
    }

    [Fact]
    public void The_sound_switch_turns_the_sound_off_and_says_so()
    {
        var h = Ready();
        var menu = h.Night.Title;
        menu.OpenSettings(false);
        Assert.Equal(SettingsPage.SoundOn, menu.Settings.View!.SoundSwitch.Label!.Text);
        menu.Settings.View!.SoundSwitch.Press();
        Assert.Equal(SettingsPage.SoundOff, menu.Settings.View!.SoundSwitch.Label!.Text);
        Assert.False(h.Night.Sound!.Enabled);
    }

    [Fact]
    public void A_language_button_relabels_every_shown_text_and_is_stored()
    {
        var h = Ready();
        // The shipped catalog is read first and then handed to the reset, so the test translates
        // with the real texts.
        string catalog = Resources.LoadText(I18n.CatalogPath)!;
        I18n.ResetForTests(() => catalog);
        I18n.Initialize(true);
        try
        {
            var menu = h.Night.Title;
            menu.OpenSettings(false);
            h.Night.FindDisplay("English")!.Press();
            // English is stored as 2; the -1 fallback would reveal a missing key.
            Assert.Equal(2, LocalPreferences.GetInt(I18n.PreferenceKey, -1));
            var labels = new List<LocalizedText>();
            h.Night.FindDisplay(SettingsPage.PanelName)!.Node.GetComponentsInChildren(labels);
            // Characters from U+3000 up cover kana, Chinese characters and full-width signs, so
            // one left in a label means it was not translated. The two skipped sources are
            // language names, which stay in their own script.
            foreach (var label in labels.Where(l => l.Source is not ("简体中文" or "日本語")))
                Assert.False(label.Text.Any(c => c >= 0x3000 && c != '·'), "untranslated on the settings page: " + label.Text);
            Assert.Equal("Night One", menu.Settings.View!.ProfileButton(1).Label!.TextLabel!.Text);
        }
        finally { I18n.ResetForTests(); }
    }

    [Fact]
    public void A_night_started_on_the_stage_picker_plays_its_effective_profile()
    {
        var h = Ready();
        h.Night.SetStageDifficulty(1, NightDifficulty.Easy);
        h.StartFromTitle();
        Assert.Equal(1, h.Night.ActiveStage);
        Assert.Equal((300, NightDifficulty.Easy), (h.State.Options.DurationSeconds, h.State.Options.Difficulty));
        // Easy is stored as 0, the usual default of an integer, so the fallback is -1 to tell a
        // stored 0 from no key.
        Assert.Equal(0, LocalPreferences.GetInt(NightPreferences.Key(1, NightPreferences.Difficulty), -1));
    }
}
