/*
 * Drives the endless editor's view through a simulated screen: clicks, key taps and typed
 * characters go in, and the tests look at row nodes, focus and the model behind them. Shown builds
 * the view and opens the editor on a new host; ButtonIn then finds a control by the name of its
 * row. A redraw replaces the row nodes, so controls are looked up again after it instead of being
 * kept. FreeControlViewTests does the same for a running night, which has to be started before
 * OpenLive.
 */
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Wintle.Tests.Interface;
using Xunit;

namespace Wintle.Tests.Menus.Endless;

public sealed class EndlessEditorViewTests
{
    /// <summary>
    /// The view is built while the editor is still closed, so it is Open that brings the panel up.
    /// One frame runs before returning, so callers can use the rows at once.
    /// </summary>
    private static (UiHarness Ui, EndlessEditorView View, EndlessEditor Editor) Shown()
    {
        var ui = new UiHarness();
        Wintle.Game.Localization.I18n.ResetForTests();
        var editor = new EditorHost().Editor();
        var view = EndlessEditorView.Build(ui.Root, editor);
        editor.Open();
        ui.Frame();
        return (ui, view, editor);
    }

    private static Button ButtonIn(EndlessEditorView view, string row) =>
        view.RowNodes.First(n => n.Name == row).GetComponentsInChildren<Button>().First();

    [Fact]
    public void A_row_rebuilt_from_its_own_click_is_replaced_safely()
    {
        var (ui, view, editor) = Shown();
        editor.Draft!.events.Add(new EndlessVisit());
        editor.ShowPage(6, false);
        ui.Frame();
        var route = ButtonIn(view, "沿用路线");
        // Copied because the click refills RowNodes; the old nodes are needed afterwards to check
        // that they were destroyed.
        var before = view.RowNodes.ToList();

        ui.Click(ui.CenterOf(route));
        ui.Frame();

        Assert.Equal(1, editor.Draft!.events[0].route);
        Assert.All(before, n => Assert.True(n.IsDestroyed));
        // A route row is named after the route it shows, so going from route 0 to 1 turns "沿用路线"
        // into "房门".
        Assert.Contains(view.RowNodes, n => n.Name == "房门" && !n.IsDestroyed);
        Assert.Equal(editor.Rows.Count, view.RowNodes.Count);
    }

    [Fact]
    public void Keyboard_focus_survives_a_redraw_and_stays_on_the_tab_row()
    {
        var (ui, view, editor) = Shown();
        editor.Draft!.events.Add(new EndlessVisit { at = 40 });
        editor.Draft!.events.Add(new EndlessVisit { at = 50 });
        editor.ShowPage(6, false);
        ui.Frame();
        var selected = () => ui.Events.CurrentSelected;

        // "下一条" and the route button each rebuild the page from inside their own press.
        ui.Events.SetSelected(ButtonIn(view, "下一条").Node);
        ui.Frame(() => Input.Tap(Key.Enter));
        Assert.Equal(1, editor.VisitIndex);
        Assert.Same(ButtonIn(view, "下一条").Node, selected());
        ui.Events.SetSelected(ButtonIn(view, "沿用路线").Node);
        ui.Frame(() => Input.Tap(Key.Enter));
        Assert.Equal(1, editor.Draft!.events[1].route);
        // The press renamed its own row, so looking for the old name would lose the focus here; it
        // has to land on the row that took its place.
        Assert.Same(ButtonIn(view, "房门").Node, selected());

        // Left and right walk the tabs instead of slipping diagonally into the rows below.
        ui.Events.SetSelected(view.Tabs[1].Node);
        ui.Frame();
        ui.Frame(() => Input.Tap(Key.Left));
        Assert.Same(view.Tabs[0].Node, selected());
        // The walk starts on tab 0, so after each press of Right the focus must be on tab i, up to
        // the last page.
        for (int i = 1; i < EndlessEditor.Pages; i++)
        {
            ui.Frame(() => Input.Tap(Key.Right));
            Assert.Same(view.Tabs[i].Node, selected());
        }
    }

    [Fact]
    public void Up_and_down_go_line_by_line_and_reach_the_wide_rule_name()
    {
        var (ui, view, editor) = Shown();
        editor.ShowPage(4, false);
        ui.Frame();
        var nameInput = view.RowNodes.First(n => n.Name == "Rule name").GetComponentsInChildren<InputField>().First().Node;
        ui.Events.SetSelected(ButtonIn(view, "Preset 1").Node);
        ui.Frame();
        ui.Frame(() => Input.Tap(Key.Down));
        Assert.Same(nameInput, ui.Events.CurrentSelected);
        ui.Frame(() => Input.Tap(Key.Down));
        // Focus rests on a control inside the row, so it is the control's parent that is compared
        // with the row node.
        Assert.Same(view.RowNodes.First(n => n.Name == "Rule slot 0"), ui.Events.CurrentSelected!.Parent);
        ui.Frame(() => Input.Tap(Key.Up));
        Assert.Same(nameInput, ui.Events.CurrentSelected);

        // Right from "复制规则码" is its neighbour on the line, not the slot button diagonally above.
        var copy = ButtonIn(view, "Share rules");
        ui.Events.SetSelected(copy.Node);
        ui.Frame();
        ui.Frame(() => Input.Tap(Key.Right));
        Assert.Same(view.RowNodes.First(n => n.Name == "Share rules"), ui.Events.CurrentSelected!.Parent);
        // The copy button is in the same row, so the parent check alone would also pass if Right
        // had not moved at all.
        Assert.NotSame(copy.Node, ui.Events.CurrentSelected);
    }

    [Fact]
    public void Typed_text_reaches_the_model_and_tabs_switch_pages()
    {
        var (ui, view, editor) = Shown();
        var field = view.RowNodes.First(n => n.Name == "首次查房（秒）").GetComponentsInChildren<InputField>().First();
        field.Text = "77";
        ui.Click(ui.CenterOf(view.Tabs[3]));
        Assert.Equal(3, editor.Page);
        // No Enter is pressed: the text typed on the first page must already be in the draft once
        // the tab click has changed the page.
        Assert.Equal(77f, editor.Draft!.firstVisit);
        Assert.Equal(14, view.RowNodes.Count(n => !n.IsDestroyed));

        editor.Note = "规则码已复制";
        ui.Frame();
        Assert.Equal("规则码已复制", view.NoteText);
    }

    [Fact]
    public void Escape_path_hides_the_panel_and_steady_frames_allocate_nothing()
    {
        var (ui, view, editor) = Shown();
        Assert.True(view.Node.ActiveSelf);
        // Thirty frames let one-time work after opening finish, so that only the steady state is
        // measured.
        for (int i = 0; i < 30; i++) ui.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ui.Frame();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // 2048 bytes over 100 frames is about 20 a frame, less than the smallest object on a
        // 64-bit runtime (24 bytes), so one new object per frame fails the test.
        Assert.True(spent < 2048, spent + " bytes");
        editor.Close();
        Assert.False(view.Node.ActiveSelf);
        // Closing leaves the rules in the preferences as a code; the draft was not edited, so it
        // equals the code of new options.
        Assert.Equal(new EndlessOptions().ToCode(), LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));
    }
}

public sealed class FreeControlViewTests
{
    [Fact]
    public void Typing_a_state_and_pressing_enter_applies_or_restores_it()
    {
        var room = new Wintle.Tests.Night.PatrolRoom();
        var ui = new UiHarness();
        Wintle.Game.Localization.I18n.ResetForTests();
        room.StartCovered(new NightOptions(new EndlessOptions()), 1);
        var editor = new EditorHost { State = room.Night, Patrol = room.Patrol }.Editor();
        var view = EndlessEditorView.Build(ui.Root, editor);
        editor.OpenLive();
        ui.Frame();
        var field = view.RowNodes.First(n => n.Name == "当前疑心（0～100）").GetComponentsInChildren<InputField>().First();
        EventSystem.Current!.SetSelected(field.Node);
        ui.Frame(() => Input.AddChar('1'));
        ui.Frame(() => { Input.AddChar('5'); Input.AddChar('0'); });
        Assert.Equal("150", field.Text);     // selecting a field selects its text
        ui.Frame(() => Input.Tap(Key.Enter));
        // 150 is outside 0 to 100, so Enter puts the night's present value, 0, back into the field
        // and the note names the range.
        Assert.Equal("0", field.Text);
        Assert.Equal(EndlessEditor.StateRange, editor.Note);

        // Dropping the selection first makes the next call a new selection, so the field's text is
        // selected again and 42 replaces the 0.
        EventSystem.Current!.SetSelected(null);
        EventSystem.Current!.SetSelected(field.Node);
        ui.Frame(() => { Input.AddChar('4'); Input.AddChar('2'); });
        ui.Frame(() => Input.Tap(Key.Enter));
        Assert.Equal(42f, room.Night.Suspicion);
        Assert.Equal(EndlessEditor.StateAdjusted, editor.Note);
    }
}
