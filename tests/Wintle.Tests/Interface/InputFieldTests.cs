/*
 * Drives InputField the way a player would, through scripted mouse clicks, typed text and key
 * taps, and checks the text, selection, events and drawing that come out. Make builds a 200 × 40
 * field with a label inside a UiHarness; most tests click the field to focus it, then feed one
 * step per frame and read the result. Input, RaylibInput and Clipboard are static, so a key set
 * down in one frame stays down until a later frame releases it, and the order of the frames
 * matters. The caret test builds its own field and compares vertex counts before and after
 * selection.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Desktop;

namespace Wintle.Tests.Interface;

public sealed class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit. The OnEndEdit listener is added after the starting text is set,
    /// so the ended list holds only what the test itself causes.
    /// </summary>
    private static (UiHarness ui, InputField input, List<string> ended) Make(int limit = 0, string text = "")
    {
        var ui = new UiHarness();
        var body = ui.Rect("Input", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40));
        body.Node.AddComponent<Image>();
        var input = body.Node.AddComponent<InputField>();
        var labelRect = ui.Rect("Text", body.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 36));
        var label = labelRect.Node.AddComponent<TextLabel>();
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleLeft;
        input.TextComponent = label;
        input.CharacterLimit = limit;
        input.Text = text;
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        return (ui, input, ended);
    }

    [Fact]
    public void Typing_paste_selection_and_enter()
    {
        var (ui, input, ended) = Make();
        var submitted = new List<string>();
        input.OnSubmit.AddListener(submitted.Add);
        ui.Click(ui.CenterOf(input));
        Assert.True(input.IsFocused);
        ui.Frame(() => Input.AddText("hello world"));
        Assert.Equal("hello world", input.Text);
        // Shift+Left five times selects "world"; copy, then paste at the start.
        for (int i = 0; i < 5; i++) ui.Frame(() => { Input.SetKey(Key.LeftShift, true); Input.Tap(Key.Left); });
        ui.Frame(() => Input.SetKey(Key.LeftShift, false));
        // The caret stood at 11, behind the typed text; five steps left put it at 6, so characters
        // 6 to 10 are selected.
        Assert.Equal("world", input.SelectedText);
        // Control goes down here and stays down through the Home and V frames, which is what makes
        // the later V a paste. It is released only after that.
        ui.Frame(() => { Input.SetKey(Key.LeftControl, true); Input.Tap(Key.C); });
        ui.Frame(() => Input.Tap(Key.Home));
        ui.Frame(() => Input.Tap(Key.V));
        ui.Frame(() => Input.SetKey(Key.LeftControl, false));
        Assert.Equal("worldhello world", input.Text);
        // Space is typed text, never a submit; Tab is not text.
        ui.Frame(() => Input.AddText(" "));
        ui.Frame(() => Input.Tap(Key.Tab));
        Assert.Empty(submitted);
        // Takes back the space typed above, so the submitted text has to equal the pasted one. Tab
        // added nothing, or this single Backspace would not be enough.
        ui.Frame(() => Input.Tap(Key.Backspace));
        // One Enter does three things, checked below: it submits, it ends the edit with the same
        // text and it drops the focus.
        ui.Frame(() => Input.Tap(Key.Enter));
        Assert.Equal(new[] { "worldhello world" }, submitted);
        Assert.Equal(new[] { "worldhello world" }, ended);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void The_system_key_repeat_edits_text_but_a_held_game_key_acts_once()
    {
        // Two separate readings of one held key. The field answers the press and each repeat,
        // while GetKeyDown answers the press alone. The second half steps Input by hand, without
        // running the scene.
        var (ui, input, _) = Make(text: "abcdef");
        ui.Click(ui.CenterOf(input));
        ui.Frame(() => Input.Tap(Key.End));
        // Backspace held: one press, then the system repeats it.
        ui.Frame(() => RaylibInput.Report(Key.Backspace, pressed: true, repeated: false, down: true));
        // One press and three repeats delete four characters, so "abcdef" becomes "ab".
        for (int i = 0; i < 3; i++) ui.Frame(() => RaylibInput.Report(Key.Backspace, pressed: false, repeated: true, down: true));
        ui.Frame(() => RaylibInput.Report(Key.Backspace, pressed: false, repeated: false, down: false));
        Assert.Equal("ab", input.Text);

        // Collects six answers for each key: the press, then five repeats. The presses therefore
        // sit at index 0 for E and index 6 for Tab, and the other ten must be false.
        var downs = new List<bool>();
        foreach (var key in new[] { Key.E, Key.Tab })
        {
            Input.BeginFrame();
            RaylibInput.Report(key, pressed: true, repeated: false, down: true);
            downs.Add(Input.GetKeyDown(key));
            for (int i = 0; i < 5; i++)
            {
                Input.BeginFrame();
                RaylibInput.Report(key, pressed: false, repeated: true, down: true);
                downs.Add(Input.GetKeyDown(key));
            }
            Input.BeginFrame();
            RaylibInput.Report(key, pressed: false, repeated: false, down: false);
        }
        Assert.Equal(2, downs.Count(d => d));
        Assert.True(downs[0] && downs[6]);
    }

    [Fact]
    public void Limit_holds_for_typing_and_paste_only_and_never_splits_a_surrogate_pair()
    {
        var (ui, input, _) = Make(limit: 5);
        ui.Click(ui.CenterOf(input));
        // The emoji takes two chars. After "abcd" only one of the five places is left, so the pair
        // is refused whole, and the x behind it is not taken either, though it would fit alone.
        ui.Frame(() => Input.AddText("abcd😀x"));
        Assert.Equal("abcd", input.Text);
        ui.Frame(() => Input.Tap(Key.End));
        Clipboard.Text = "z";
        ui.Frame(() => { Input.SetKey(Key.LeftControl, true); Input.Tap(Key.V); });
        // Control is still down from the frame before. The first paste filled the fifth place, so
        // this one must add nothing.
        ui.Frame(() => Input.Tap(Key.V));
        Assert.Equal("abcdz", input.Text);
        // Code may set a longer text.
        input.Text = "a much longer text";
        Assert.Equal("a much longer text", input.Text);
        // Backspace removes a whole pair.
        input.Text = "ab😀";
        // The limit is lifted and Control released before the deletion, so that neither plays a
        // part in it.
        input.CharacterLimit = 0;
        ui.Frame(() => { Input.SetKey(Key.LeftControl, false); Input.Tap(Key.End); });
        ui.Frame(() => Input.Tap(Key.Backspace));
        Assert.Equal("ab", input.Text);
    }

    [Fact]
    public void Focus_loss_ends_the_edit_before_the_next_widget_hears_its_click()
    {
        var (ui, input, ended) = Make(text: "12");
        // Both listeners write to one list, so the assertion checks their order as well as their
        // calls.
        var order = new List<string>();
        input.OnEndEdit.AddListener(t => order.Add("end " + t));
        var other = ui.Button("Other", new Vector2(0, -200), () => order.Add("click"));
        // The click hits the middle of the box, right of the short left-aligned text, so the caret
        // goes behind "12" and the typed 3 makes "123".
        ui.Click(ui.CenterOf(input));
        ui.Frame(() => Input.AddText("3"));
        ui.Click(ui.CenterOf(other));
        Assert.Equal(new[] { "end 123", "click" }, order);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_its_box()
    {
        var (ui, input, _) = Make();
        ui.Click(ui.CenterOf(input));
        ui.Frame(() => Input.AddText(new string('m', 40)));
        var label = input.TextComponent!;
        Assert.True(label.ScrollX > 0);
        // CaretX is measured along the whole text; less the scroll it is the place inside the
        // label, which Make sets 180 wide.
        Assert.InRange(label.CaretX(input.CaretPosition) - label.ScrollX, 0, 180);
        Assert.True(label.ClipToRect);
        ui.Frame(() => Input.Tap(Key.Home));
        Assert.Equal(0, label.ScrollX);
    }
}

public sealed class InputCaretTests
{
    [Fact]
    public void Focused_field_draws_a_caret_and_its_selection_behind_the_text()
    {
        var ui = new UiHarness();
        var body = ui.Rect("Input", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40));
        body.Node.AddComponent<Image>().Color = new Wintle.Engine.Rendering.Color(0, 0, 0, 0);
        var input = body.Node.AddComponent<InputField>();
        var label = ui.Rect("Text", body.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 36)).Node.AddComponent<TextLabel>();
        input.TextComponent = label;
        input.SetTextWithoutNotify("abc");
        var list = new DrawList();
        Canvas.BuildAll(ui.Scene, list, new List<Canvas>());
        // Counted while nothing is selected, so the difference below holds only what focus adds: 6
        // quads of 4 vertices, 24 in all. Each BuildAll starts the list afresh, or the first build
        // would be counted twice.
        int idle = list.VertexCount;
        ui.Events.SetSelected(body.Node); // selects everything
        Canvas.BuildAll(ui.Scene, list, new List<Canvas>());
        // The selection highlight and the caret: two more quads (the focus frame adds four).
        Assert.Equal(idle + 4 * (2 + 4), list.VertexCount);
        Assert.Equal("abc", input.SelectedText);
    }
}
