/*
 * Tests the page that edits the list of planned visits one at a time. OnVisits fills the draft
 * with visits at the given seconds and opens page 6, and Press runs the first element of a named
 * row, as a click would. The page shows the visit at VisitIndex; stepping, changing the route or
 * leaving the page first moves the typed inputs into that visit, and bad input stops the step. The
 * list keeps the order in which visits were added, while the preview line shows them by time.
 */
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Xunit;

namespace Wintle.Tests.Menus.Endless;

public sealed class VisitEditorTests
{
    /// <summary>
    /// The visits must be in the draft before ShowPage, which draws the rows from it. With no
    /// arguments the list stays empty.
    /// </summary>
    private static EndlessEditor OnVisits(params int[] times)
    {
        TestEnvironment.Reset();
        Wintle.Game.Localization.I18n.ResetForTests();
        var editor = new EditorHost().Editor();
        editor.Open();
        foreach (int at in times) editor.Draft!.events.Add(new EndlessVisit { at = at });
        editor.ShowPage(6, true);
        return editor;
    }

    private static void Press(EndlessEditor editor, string row) => editor.Row(row)!.Elements[0].Click!();

    [Fact]
    public void Empty_list_steps_nowhere_and_add_makes_a_visit_at_30()
    {
        var editor = OnVisits();
        Assert.Equal(5, editor.Rows.Count);
        Assert.NotNull(editor.Row("Empty events"));
        Press(editor, "下一条");
        // With no visits there is nothing to step to, so the index stays at 0 in both directions.
        Assert.Equal(0, editor.VisitIndex);
        Press(editor, "上一条");
        Assert.Equal(0, editor.VisitIndex);

        Press(editor, "添加查房");
        var visit = Assert.Single(editor.Draft!.events);
        Assert.Equal((30, 0, -1, -1, -1f, -1f, -1f), (visit.at, visit.route, visit.style, visit.lookBack, visit.warning, visit.watch, visit.speed));
        Assert.Equal("查房事件 1 / 1", editor.Row("Event count")!.Elements[0].Text);

        Press(editor, "删除本条");
        Assert.NotNull(editor.Row("Empty events"));
    }

    [Fact]
    public void Add_takes_the_first_free_second_and_the_preview_sorts()
    {
        var editor = OnVisits(30, 31);
        Press(editor, "添加查房");
        // The search starts at 30; 30 and 31 are taken, so the new visit gets 32.
        Assert.Equal(32, editor.Draft!.events[^1].at);

        editor = OnVisits(45, 90);
        Press(editor, "添加查房");
        // The new visit goes to the end of the list although 30 is the earliest time; only the
        // preview sorts.
        Assert.Equal(new[] { 45, 90, 30 }, editor.Draft!.events.Select(v => v.at));
        Assert.StartsWith("30 s / 沿用路线", editor.PreviewLine());
    }

    [Fact]
    public void Add_stops_at_the_cap_and_a_missing_list_is_made()
    {
        var editor = OnVisits();
        editor.Draft!.events = null!;
        Press(editor, "添加查房");
        Assert.Single(editor.Draft!.events);

        // The times start at 100, so second 30 is free and only the cap can stop the addition.
        editor = OnVisits(Enumerable.Range(100, EndlessOptions.MaxEvents).ToArray());
        Press(editor, "添加查房");
        Assert.Equal(EndlessOptions.MaxEvents, editor.Draft!.events.Count);
        Assert.Equal(EndlessEditor.VisitLimit, editor.Note);
    }

    /// <summary>
    /// A visit's time must be a whole number, but spaces around it are allowed. For watch, -1 is
    /// accepted although 0.05 is too small.
    /// </summary>
    [Theory]
    [InlineData("at", "12.5", false)]
    [InlineData("watch", "0.05", false)]
    [InlineData("watch", "-1", true)]
    [InlineData("speed", "NaN", false)]
    [InlineData("warning", "31", false)]
    [InlineData("at", " 40 ", true)]
    public void Visit_inputs_are_checked_before_stepping(string key, string text, bool accepted)
    {
        var editor = OnVisits(30, 60);
        editor.Input(key)!.Text = text;
        Press(editor, "下一条");
        Assert.Equal(accepted ? 1 : 0, editor.VisitIndex);
        if (!accepted) Assert.Equal(EndlessEditor.VisitInvalid, editor.Note);
        // Holds in both cases: refused text stays in the input and does not reach the visit.
        Assert.True(editor.Draft!.events[0].Valid());
    }

    [Fact]
    public void Route_cycles_and_keeps_typed_values()
    {
        var editor = OnVisits(30);
        // Typed but not yet stored; the route press redraws the page, so it has to save this value
        // first or the 2 would be lost.
        editor.Input("speed")!.Text = "2";
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // The row's name is the current route's text and changes with each press, so it has to
            // be found again every time round.
            var route = editor.Rows.First(r => EndlessEditor.RouteTexts.Contains(r.Name));
            seen.Add(route.Name);
            route.Elements[0].Click!();
        }
        // Four routes make the cycle, so the fifth name read is the first one again.
        Assert.Equal(new[] { "沿用路线", "房门", "枕边窗", "帘边", "沿用路线" }, seen);
        Assert.Equal(2f, editor.Draft!.events[0].speed);
        Assert.Equal("2", editor.Input("speed")!.Text);
    }

    [Fact]
    public void Another_page_or_a_loaded_code_leaves_no_visit_inputs_behind()
    {
        var editor = OnVisits(40);
        editor.Input("at")!.Text = "41";
        editor.ShowPage(0, true);
        Assert.Equal(41, editor.Draft!.events[0].at);
        Assert.Null(editor.Input("at"));
        // With the visit inputs gone, reading must still succeed; a leftover input would be
        // checked against a visit that is no longer shown.
        Assert.True(editor.ReadInputs());
        editor.SaveDraft();
        editor.ShowPage(1, true);
        Assert.Equal(1, editor.Page);

        var loaded = new EndlessOptions();
        loaded.events.Add(new EndlessVisit { at = 90 });
        editor.ShowPage(4, true);
        editor.LoadCode(loaded.ToCode());
        Assert.Equal(EndlessEditor.CodeRead, editor.Note);
        // The loaded code replaced the visit list, and the page switch must not be held up by
        // inputs of the old one.
        editor.ShowPage(2, true);
        Assert.Equal(2, editor.Page);
        editor.Close();
        Assert.False(editor.IsOpen);
    }

    [Fact]
    public void Preview_starts_one_before_the_shown_visit()
    {
        var editor = OnVisits(10, 20, 30, 40, 50, 60);
        Press(editor, "下一条");
        Press(editor, "下一条");
        Assert.Equal(2, editor.VisitIndex);
        // Index 2 is the visit at 30 s, so the line starts with the one before it, at 20 s, and
        // leaves out 10 s.
        Assert.Equal("20 s / 沿用路线 · 30 s / 沿用路线 · 40 s / 沿用路线 · 50 s / 沿用路线 · 60 s / 沿用路线", editor.PreviewLine());
    }
}
