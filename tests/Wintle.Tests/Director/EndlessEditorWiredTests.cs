/*
 * Exercises the endless mode's editor and its live control page on the real director, from the
 * title and from a paused night. Ready builds the director and waits for the visitor. The tests
 * then press displays found by their text, edit rules, and read the result from the director's
 * state and the stored preferences. An endless night has to be started through the editor before
 * the pause page offers live control.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Xunit;

namespace Wintle.Tests.Director;

/// <summary>The endless editor and free control in the wired director over the built room, her model and patrol.</summary>
public sealed class EndlessEditorWiredTests
{
    /// <summary>
    /// Waits on the wall clock instead of a frame count, because the model loads on another thread
    /// and takes real time however many frames are stepped.
    /// </summary>
    private static NativeNightHarness Ready()
    {
        var h = new NativeNightHarness(NightWiring.Parts());
        Wintle.Game.Localization.I18n.ResetForTests();
        Assert.True(h.UntilReal(() => h.Night.Ready, 60), "the visitor never loaded: " + h.Night.Title.LoadingText);
        return h;
    }

    [Fact]
    public void Escape_closes_the_editor_storing_its_rules_and_the_world_waits_while_it_is_open()
    {
        var h = Ready();
        Assert.True(h.Night.FindDisplay("自由 · 无尽")!.Press());
        var editor = h.Night.EndlessEditor!;
        editor.Input("firstVisit")!.Text = "42";
        h.Frames(3);
        Assert.True(h.Night.EndlessShown);
        // The editor lies over the title and does not replace it, so both report shown.
        Assert.True(h.Night.TitleShown);
        h.Tap(Key.Escape);
        Assert.False(h.Night.EndlessShown);
        Assert.False(h.Night.IsPaused);
        // Escape alone stores the rules: the typed 42 reaches the preferences without Apply being
        // pressed.
        Assert.Contains("\"firstVisit\":42", LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));
        h.Tap(Key.Escape);
        Assert.True(h.Night.TitleShown);   // the bare title swallows Escape
    }

    [Fact]
    public void Free_control_opens_from_the_pause_page_only_in_endless_nights_and_ends_the_session()
    {
        var h = Ready();
        h.StartNightOne();
        h.Frames(10);
        h.Night.Pause();
        Assert.True(h.Night.PausePage!.IsOpen);
        Assert.False(h.Night.EndlessPauseControlShown);
        // Calling the entry directly must be refused as well, so hiding the pause page's button is
        // not the only guard in a campaign night.
        h.Night.OpenEndlessLive();
        Assert.False(h.Night.EndlessShown);
        // Pause toggles, so this second call resumes the night.
        h.Night.Pause();

        h.Night.ToTitle();
        h.Frames(2);
        Assert.True(h.Night.FindDisplay("自由 · 无尽")!.Press());
        // Apply starts the endless night, which is what makes the control appear on the next
        // pause.
        h.Night.EndlessView!.Apply.OnClick.Invoke();
        h.Frames(30);
        h.Tap(Key.Escape);
        Assert.True(h.Night.PausePage!.IsOpen);
        Assert.True(h.Night.EndlessPauseControlShown);
        Assert.True(h.Night.FindDisplay("自由控制")!.Press());
        var editor = h.Night.EndlessEditor!;
        Assert.True(h.Night.EndlessShown && editor.Live && editor.Page == 5);

        // Rows are found by position and [^1] takes the last element of the row, so reordering the
        // control page changes what these two clicks do.
        editor.Rows[4].Elements[^1].Click!();            // freeze her
        Assert.True(h.Night.EndlessView!.Model.Note == EndlessEditor.ControlDone);
        editor.Rows[10].Elements[^1].Click!();           // end the session
        Assert.False(h.Night.EndlessShown);
        Assert.False(h.Night.IsPaused);
        Assert.True(h.Night.EndingShown);
        Assert.Equal(NightState.EndedEnding, h.State.Ending);
    }
}
