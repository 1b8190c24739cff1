/*
 * Drives the endless-rules editor through its rows, inputs and buttons, and checks the draft, the
 * note line, the stored preference and the calls its host receives. Typed text stays in the inputs
 * until it is read into the draft, which happens on a page switch, a save, a close or an apply;
 * invalid text is never stored. Most tests start from Opened(), which resets the shared test state
 * and opens a fresh editor on an EditorHost that records what it is asked to do.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Wintle.Tests.Director;
using Xunit;

namespace Wintle.Tests.Menus.Endless;

/// <summary>A director stand-in for the editor: a real night state, an optional real patrol, and what it was asked.</summary>
/// <summary>The night as the editor sees it; where the focus goes back on close is recorded with the rest.</summary>
internal sealed class EditorHost : NightControlDouble
{
    /// <summary>
    /// Handed to the editor by Editor() as its close callback, so a close can be checked through
    /// the same Calls list as the other requests.
    /// </summary>
    public void FocusAfterClose(bool live) => Calls.Add(live ? "focus free control" : "focus endless link");

    /// <summary>An editor of this night on a stack of its own.</summary>
    public EndlessEditor Editor() => new(this, null, FocusAfterClose);
}

public sealed class EndlessEditorTests
{
    /// <summary>
    /// The resets come before the host and editor are built, so that stored rules or a language
    /// left by another test do not leak in. The tests find rows by their Chinese labels and compare
    /// Chinese notes, so they need the texts untranslated.
    /// </summary>
    private static (EndlessEditor Editor, EditorHost Host) Opened()
    {
        TestEnvironment.Reset();
        Wintle.Game.Localization.I18n.ResetForTests();
        var host = new EditorHost();
        var editor = host.Editor();
        editor.Open();
        return (editor, host);
    }

    [Fact]
    public void Pages_lay_out_their_rows_in_two_columns()
    {
        var (editor, _) = Opened();
        Assert.Equal(11, editor.Rows.Count);
        // The first ten rows share the two columns; the eleventh, the timetable, has a line of its
        // own beneath them at -490.
        Assert.Equal(-406f, editor.Rows.Take(10).Min(r => r.Position.Y));
        var timeline = editor.Row("指定时间表")!;
        Assert.Equal(-490f, timeline.Position.Y);
        Assert.Equal("30,75,120", editor.Input("timeline")!.Text);

        editor.ShowPage(3, true);
        Assert.Equal(14, editor.Rows.Count);
        // Fourteen rows in two columns make seven lines. Starting at -166 with a step of 52, the
        // last is at -166 - 6 × 52 = -478.
        Assert.Equal(-478f, editor.Rows.Min(r => r.Position.Y));
        // Rows fill left then right, so index 2 opens the second line, at -218.
        Assert.Equal(-166f - 52f, editor.Rows[2].Position.Y);
        Assert.Equal(new[] { -276f, 276f }, editor.Rows.Take(2).Select(r => r.Position.X));
    }

    /// <summary>
    /// The refused cases cover a decimal comma, non-finite words, 1e39, which is beyond the float
    /// range, a fraction typed into an integer field, and 2147483648, one more than an int can
    /// hold. Blanks around a number are accepted.
    /// </summary>
    [Theory]
    [InlineData("firstVisit", "1e3", true, 1000f)]
    [InlineData("firstVisit", "  12.5 ", true, 12.5f)]
    [InlineData("firstVisit", "1,5", false, 0f)]
    [InlineData("firstVisit", "Infinity", false, 0f)]
    [InlineData("firstVisit", "NaN", false, 0f)]
    [InlineData("firstVisit", "1e39", false, 0f)]
    [InlineData("seed", "12.0", false, 0f)]
    [InlineData("seed", "2147483648", false, 0f)]
    [InlineData("seed", " -5 ", true, -5f)]
    public void Typed_numbers_are_read_in_the_invariant_culture(string name, string text, bool accepted, float expected)
    {
        // Set before the editor opens and kept until the test ends: with a decimal-comma device
        // culture, a culture-dependent parse would accept "1,5" and misread "12.5".
        using var device = DeviceCulture.DecimalComma();
        var (editor, _) = Opened();
        var field = EndlessFields.Find(name)!;
        editor.Input(name)!.Text = text;
        Assert.Equal(accepted, editor.ReadInputs());
        // A refusal names the field in the note, after a prefix that depends on whether it takes
        // integers or any number.
        if (accepted) Assert.Equal(expected, (float)field.GetValue(editor.Draft!));
        else Assert.Equal((field.IsInteger ? EndlessEditor.IntegerError : EndlessEditor.NumberError) + field.Label, editor.Note);
    }

    [Fact]
    public void A_bad_number_blocks_the_tab_switch_until_it_is_fixed()
    {
        var (editor, _) = Opened();
        editor.Input("cycle")!.Text = "abc";
        // The switch reads the current page's inputs first; when one fails, the page stays at 0
        // and the note says why.
        editor.ShowPage(2, true);
        Assert.Equal(0, editor.Page);
        Assert.StartsWith(EndlessEditor.NumberError, editor.Note);
        editor.Input("cycle")!.Text = "200";
        editor.ShowPage(2, true);
        Assert.Equal(2, editor.Page);
        // The successful switch has also carried the typed 200 into the draft.
        Assert.Equal(200f, editor.Draft!.cycle);
    }

    [Fact]
    public void Label_shows_help_and_choices_cycle_at_once()
    {
        var (editor, _) = Opened();
        // In a row, Elements[0] is the label, whose click shows the help, and Elements[1] is the
        // control that changes the value.
        var label = editor.Row("首次查房（秒）")!.Elements[0];
        label.Click!();
        Assert.Equal("首次查房（秒）\n查房时间表示开始靠近；暂停不计时。忙时可顺延或跳过。\n允许范围：0～86400", editor.Note);

        var after = editor.Choice("afterTimeline")!;
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Recorded before the click, so the list shows 0, 1, 2 and the wrap to 0. The fourth
            // click then leaves the value at 1, which is the text checked below.
            seen.Add(editor.Draft!.afterTimeline);
            editor.Row("时间表结束后")!.Elements[1].Click!();
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
        Assert.Equal("转为随机", after.Text);

        editor.Row("使用逐次编排")!.Elements[1].Click!();
        Assert.True(editor.Draft!.useEvents);
        Assert.Equal("开启", editor.Choice("useEvents")!.Text);
    }

    [Fact]
    public void Escape_stores_valid_rules_and_the_next_opening_shows_them()
    {
        var (editor, host) = Opened();
        editor.Input("firstVisit")!.Text = "44";
        editor.Close();
        Assert.False(editor.IsOpen);
        Assert.Contains("focus endless link", host.Calls);
        editor.Open();
        Assert.Equal("44", editor.Input("firstVisit")!.Text);

        // Invalid input on close stores nothing.
        editor.Input("firstVisit")!.Text = "oops";
        // The editor still closes on bad input, but drops the typed text, so the next opening
        // shows the last valid 44.
        editor.Close();
        editor.Open();
        Assert.Equal("44", editor.Input("firstVisit")!.Text);
    }

    [Fact]
    public void Apply_starts_an_endless_night_and_refuses_invalid_rules()
    {
        var (editor, host) = Opened();
        // Both numbers are valid on their own; it is the pair, a minimum above the maximum, that
        // the rules refuse. The editor stays open so the player can correct it.
        editor.Input("minInterval")!.Text = "100";
        editor.Input("maxInterval")!.Text = "50";
        editor.Apply();
        Assert.Null(host.Started);
        Assert.True(editor.IsOpen);
        Assert.NotEqual("", editor.Note);

        // Only the maximum is changed: the 100 typed before the refusal must still be in its
        // input.
        editor.Input("maxInterval")!.Text = "150";
        editor.Apply();
        Assert.NotNull(host.Started);
        Assert.True(host.Started!.IsEndless);
        Assert.Equal(100f, host.Started.Endless!.minInterval);
        Assert.False(editor.IsOpen);
        // Applying also stores the rules, not just starts the night with them.
        Assert.Contains("\"minInterval\":100", LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));
    }

    [Fact]
    public void Autosave_writes_only_a_change_and_keeps_the_note()
    {
        var (editor, _) = Opened();
        // With nothing edited, the first save writes the default rules.
        editor.SaveDraft();
        string first = LocalPreferences.GetString(EndlessOptions.PreferenceKey, "");
        Assert.Equal(new EndlessOptions().ToCode(), first);

        // Stands for a message the player is still reading; a background save must not replace it,
        // whether the input is bad or good.
        editor.Note = "已保存到规则槽 2";
        editor.Input("firstVisit")!.Text = "bad";
        editor.SaveDraft();
        Assert.Equal("已保存到规则槽 2", editor.Note);
        Assert.Equal(first, LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));

        editor.Input("firstVisit")!.Text = "61";
        editor.SaveDraft();
        Assert.Equal("已保存到规则槽 2", editor.Note);
        Assert.Contains("\"firstVisit\":61", LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));

        // Idle ticks of unchanged rules write no code at all; a visit's value or a cycled choice changed in place is still seen.
        editor.SaveDraft();
        // Measured after a save has already stored these rules, so the twenty further calls only
        // compare. An exact zero means the comparison itself may not build the rules' code.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) editor.SaveDraft();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        editor.CycleChoice(EndlessFields.Find("timing")!);
        editor.SaveDraft();
        Assert.Contains("\"timing\":1", LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));
        editor.Draft!.events.Add(new EndlessVisit { at = 44 });
        editor.SaveDraft();
        Assert.Contains("\"at\":44", LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));
        // Changes a visit already in the list. A comparison by list length or object reference
        // would miss it, so the save has to compare the visits' values.
        editor.Draft!.events[0].speed = 2f;
        editor.SaveDraft();
        Assert.Contains("\"speed\":2", LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));
        editor.ShowPage(6, false);
        editor.Input("watch")!.Text = "7";
        editor.SaveDraft();
        Assert.Contains("\"watch\":7", LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));
        // Repeats the measurement with a visit in the list and another page open, since comparing
        // visits must not allocate either.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) editor.SaveDraft();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_long_pasted_timeline_is_shown_whole()
    {
        var (editor, _) = Opened();
        // The 150 times run from 60 to 9000, inside the cycle of 10000, so the rules are valid.
        // The 30 blanks after each comma only add length: 583 digits and 149 separators of 31
        // characters make 5202.
        var rules = new EndlessOptions { timing = 2, cycle = 10000, timeline = string.Join("," + new string(' ', 30), Enumerable.Range(1, 150).Select(i => (i * 60).ToString())) };
        Assert.True(rules.timeline.Length > EndlessEditor.TimelineLimit);
        Assert.True(rules.Validate(out var error), error);
        editor.LoadCode(rules.ToCode());
        Assert.Equal(rules.timeline, editor.Input("timeline")!.Text);
        // Reading the input back must return the same text; a field cut at TimelineLimit would
        // silently shorten the stored timetable.
        Assert.True(editor.ReadInputs());
        Assert.Equal(rules.timeline, editor.Draft!.timeline);
    }

    [Fact]
    public void Closed_editor_before_ready_does_not_open()
    {
        TestEnvironment.Reset();
        Wintle.Game.Localization.I18n.ResetForTests();
        // Built by hand because Opened() uses a default host and opens at once. While the host is
        // not ready, Open() must do nothing, not even call the host.
        var host = new EditorHost { Ready = false };
        var editor = host.Editor();
        editor.Open();
        Assert.False(editor.IsOpen);
        Assert.Empty(host.Calls);
    }
}
