/*
 * Tests the editor's control page, which acts on a night in progress, by calling the Click and
 * EndEdit handlers of its elements without any view. LiveNight starts a night in a PatrolRoom,
 * hands its state and patrol to an EditorHost and calls OpenLive; Control then picks the element
 * to act on. Results are read from three places: the editor's note and texts, the room's night and
 * patrol, and what the host recorded, such as its pause flag and whispers. Rows are addressed by
 * index, so a change in their order on the page means changing the numbers here.
 */
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Wintle.Tests.Night;
using Xunit;

namespace Wintle.Tests.Menus.Endless;

public sealed class FreeControlTests
{
    // A running endless night in the built room with the real patrol.
    private static (EndlessEditor Editor, EditorHost Host, PatrolRoom Room) LiveNight(bool endless = true)
    {
        var room = new PatrolRoom();
        Wintle.Game.Localization.I18n.ResetForTests();
        var options = endless ? new NightOptions(new EndlessOptions()) : NightOptions.Default;
        room.StartCovered(options, 1);
        var host = new EditorHost { State = room.Night, Patrol = room.Patrol };
        var editor = host.Editor();
        // Called for a campaign night too; there it must leave the editor closed and the night
        // unpaused.
        editor.OpenLive();
        return (editor, host, room);
    }

    /// <summary>
    /// A row's control is its last element, after any label. It is fetched anew on each call, so it
    /// stays right after a redraw.
    /// </summary>
    private static EditorElement Control(EndlessEditor editor, int index) => editor.Rows[index].Elements[^1];

    [Fact]
    public void From_the_title_every_control_is_disabled()
    {
        TestEnvironment.Reset();
        Wintle.Game.Localization.I18n.ResetForTests();
        var editor = new EditorHost().Editor();
        editor.Open();
        editor.ShowPage(5, true);
        Assert.Equal(11, editor.Rows.Count);
        Assert.All(editor.Rows, r => Assert.False(r.Elements[^1].Interactable));
        Assert.Equal(EndlessEditor.ControlNoteTitle, editor.Note);
        // Row 10 is on the sixth line, which fits two rows to a line: -176 - 64 × 5 = -496.
        Assert.Equal(-176f - 64f * 5, editor.Rows[10].Position.Y);
    }

    [Fact]
    public void A_campaign_night_has_no_free_control()
    {
        var (editor, host, _) = LiveNight(endless: false);
        Assert.False(editor.IsOpen);
        Assert.False(host.Paused);
    }

    [Fact]
    public void Opening_pauses_and_state_inputs_check_their_range()
    {
        var (editor, host, room) = LiveNight();
        Assert.True(editor.IsOpen && editor.Live && host.Paused);
        Assert.Equal(EndlessEditor.LiveApplyText, editor.ApplyText);
        room.Night.SetSandboxState(20, 33);
        // The state was set behind the editor's back, so the page is drawn again to show 20.
        editor.ShowPage(5, false);

        var suspicion = Control(editor, 6);
        suspicion.Text = "150";
        // Setting Text alone does not apply the value; the test calls EndEdit itself, as the end
        // of typing would.
        suspicion.EndEdit!(suspicion.Text);
        Assert.Equal("20", suspicion.Text);
        Assert.Equal(EndlessEditor.StateRange, editor.Note);

        // Both parse as floats, and NaN compares false with every bound, so a check for "below 0
        // or above 100" alone would let it through.
        foreach (var bad in new[] { "NaN", "Infinity" })
        {
            suspicion.EndEdit!(bad);
            Assert.Equal(EndlessEditor.StateRange, editor.Note);
        }

        // With a decimal comma as the device's culture, "42.5" must still read as 42.5. Anxiety
        // keeps its 33, since only suspicion was entered.
        using (DeviceCulture.DecimalComma()) suspicion.EndEdit!("42.5");
        Assert.Equal((42.5f, 33f), (room.Night.Suspicion, room.Night.Anxiety));
        Assert.Equal(EndlessEditor.StateAdjusted, editor.Note);
    }

    /// <summary>
    /// The first three values are exact in binary and so are true halves: 42.125 goes down to the
    /// even 42.12, 10.375 up to 10.38. The last two show that trailing zeros are dropped.
    /// </summary>
    [Theory]
    [InlineData(42.125f, "42.12")]
    [InlineData(10.375f, "10.38")]
    [InlineData(0.625f, "0.62")]
    [InlineData(99.5f, "99.5")]
    [InlineData(20f, "20")]
    public void State_inputs_show_two_decimals_with_halves_to_even(float suspicion, string shown)
    {
        var (editor, _, room) = LiveNight();
        room.Night.SetSandboxState(suspicion, 0);
        editor.ShowPage(5, false);
        Assert.Equal(shown, Control(editor, 6).Text);
    }

    [Fact]
    public void Freeze_toggles_its_text_and_the_note_follows_each_press()
    {
        var (editor, _, room) = LiveNight();
        // OpenLive already shows the control page, so row 4 can be pressed without ShowPage.
        Control(editor, 4).Click!();
        Assert.True(room.Patrol.Frozen);
        Assert.Equal(EndlessEditor.UnfreezeText, Control(editor, 4).Text);
        Assert.Equal(EndlessEditor.ControlDone, editor.Note);
        Control(editor, 4).Click!();
        Assert.False(room.Patrol.Frozen);
        Assert.Equal(EndlessEditor.FreezeText, Control(editor, 4).Text);
        Assert.Equal(EndlessEditor.ControlDone, editor.Note);
    }

    [Fact]
    public void Ending_the_session_finishes_the_endless_night()
    {
        var (editor, host, room) = LiveNight();
        Control(editor, 10).Click!();
        Assert.False(editor.IsOpen);
        Assert.Equal(NightState.Phase.Finished, room.Night.Mode);
        Assert.Equal(NightState.EndedEnding, room.Night.Ending);
        Assert.Contains("finish", host.Calls);
    }

    [Fact]
    public void Live_apply_says_whether_the_schedule_restarts_and_resumes()
    {
        var (editor, host, room) = LiveNight();
        editor.ShowPage(1, true);
        editor.Input("watch")!.Text = "7";
        editor.Apply();
        // A new watch time leaves the visit schedule as it was, while the new firstVisit below
        // moves it, so the two whispers differ.
        Assert.Equal(EndlessEditor.AppliedSame, host.Whispered);
        Assert.Equal(5f, host.WhisperSeconds);
        Assert.False(host.Paused);
        Assert.Equal(7f, room.Night.Options.Endless!.watch);

        // Apply has resumed the night, so the editor must be opened live again for the second
        // change.
        editor.OpenLive();
        editor.ShowPage(0, true);
        editor.Input("firstVisit")!.Text = "99";
        editor.Apply();
        Assert.Equal(EndlessEditor.AppliedRetimed, host.Whispered);
    }
}
