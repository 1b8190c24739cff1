/*
 * Tests the archive page, where rules are saved to slots, read back, shared through the clipboard
 * and replaced by presets. OnArchive gives each test a cleared environment and an open editor on
 * page 4; the tests then press row elements or call LoadCode and CopyCode directly. Whatever the
 * way in, a code is either taken whole, giving a valid draft, or refused with a note and the draft
 * left as it was. The last test checks that rule against thousands of damaged codes.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Xunit;

namespace Wintle.Tests.Menus.Endless;

public sealed class RuleArchiveTests
{
    /// <summary>
    /// The reset comes first so that slots or preferences left by another test cannot show up here.
    /// </summary>
    private static EndlessEditor OnArchive()
    {
        TestEnvironment.Reset();
        Wintle.Game.Localization.I18n.ResetForTests();
        var editor = new EditorHost().Editor();
        editor.Open();
        editor.ShowPage(4, true);
        return editor;
    }

    /// <summary>
    /// Slots count from 0 in row names but from 1 in captions. In a slot row, element 0 is the
    /// caption, 1 saves and 2 reads.
    /// </summary>
    private static string SlotCaption(EndlessEditor editor, int slot) => editor.Row("Rule slot " + slot)!.Elements[0].Text;

    [Fact]
    public void Slots_show_empty_named_shortened_and_unnamed_rules()
    {
        var editor = OnArchive();
        Assert.Equal("规则槽 1\n空槽位", SlotCaption(editor, 0));

        string twenty = new string('夜', 20);
        editor.Input("ruleName")!.Text = twenty;
        // Saving takes the name straight from the input, though nothing has moved it into the
        // draft before.
        editor.Row("Rule slot 0")!.Elements[1].Click!();
        Assert.Equal("已保存到规则槽 1", editor.Note);
        Assert.Equal("规则槽 1\n空槽位", SlotCaption(editor, 0)); // until the page is drawn again
        editor.ShowPage(4, true);
        // A name of 20 characters is cut to its first 18 plus an ellipsis.
        Assert.Equal("规则槽 1\n" + new string('夜', 18) + "…", SlotCaption(editor, 0));

        editor.Input("ruleName")!.Text = "";
        editor.Row("Rule slot 1")!.Elements[1].Click!();
        editor.ShowPage(4, true);
        Assert.Equal("规则槽 2\n未命名规则", SlotCaption(editor, 1));

        // SaveSlot stores any text unchecked; it is SlotName that treats what it cannot read as an
        // empty slot.
        EndlessEditor.SaveSlot(2, "not json at all");
        Assert.Equal("空槽位", EndlessEditor.SlotName(2));
        // The braces bring this to MaxLength + 2 characters, so it is over the length limit.
        EndlessEditor.SaveSlot(2, "{" + new string(' ', EndlessCode.MaxLength) + "}");
        Assert.Equal("空槽位", EndlessEditor.SlotName(2));
    }

    [Fact]
    public void Reading_a_slot_replaces_the_rules_and_redraws()
    {
        var editor = OnArchive();
        var saved = EndlessPresets.Create(2);
        EndlessEditor.SaveSlot(1, saved.ToCode());
        editor.Row("Rule slot 1")!.Elements[2].Click!();
        Assert.Equal(EndlessEditor.CodeRead, editor.Note);
        // The input shows the preset's name only if the page was drawn again after the draft was
        // replaced.
        Assert.Equal("高压查房", editor.Input("ruleName")!.Text);
        Assert.Equal(saved.ToCode(), editor.Draft!.ToCode());
    }

    /// <summary>
    /// The cases fail at different stages: text that is no JSON, an array where an object is
    /// needed, a string in a number's place, and well-formed JSON whose watch value is out of
    /// range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("hello")]
    [InlineData("{\"watch\":0}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"firstVisit\":\"x\"}")]
    public void Bad_codes_are_refused_and_leave_the_rules(string code)
    {
        var editor = OnArchive();
        string before = editor.Draft!.ToCode();
        Clipboard.Text = code;
        editor.Row("Share rules")!.Elements[1].Click!();
        Assert.Equal(EndlessCode.Refused, editor.Note);
        Assert.Equal(before, editor.Draft!.ToCode());
    }

    [Fact]
    public void Length_gate_and_long_names()
    {
        var editor = OnArchive();
        string before = editor.Draft!.ToCode();
        var named = new EndlessOptions { ruleName = new string('a', 41) };
        editor.LoadCode(named.ToCode());
        Assert.Equal(EndlessCode.Refused, editor.Note);

        string code = new EndlessOptions().ToCode();
        // The spaces go in before the closing brace: (length - 1) + (MaxLength - length) + 1 is
        // exactly MaxLength. Spaces there mean nothing in JSON, so only the length is tested.
        string padded = code.Substring(0, code.Length - 1) + new string(' ', EndlessCode.MaxLength - code.Length) + "}";
        Assert.Equal(EndlessCode.MaxLength, padded.Length);
        editor.LoadCode(padded);
        Assert.Equal(EndlessEditor.CodeRead, editor.Note);
        // One more space makes MaxLength + 1, the shortest code that is too long.
        editor.LoadCode(padded.Insert(1, " "));
        Assert.Equal(EndlessCode.Refused, editor.Note);
        // The padded code was accepted, but it held the default rules, so the draft still gives
        // the same code.
        Assert.Equal(before, editor.Draft!.ToCode());
    }

    [Fact]
    public void Copy_writes_valid_rules_only_and_presets_drop_typed_names()
    {
        var editor = OnArchive();
        Clipboard.Text = "untouched";
        // A minimum of 500 above a maximum of 10 makes the rules invalid, so the copy must leave
        // the clipboard alone.
        editor.Draft!.minInterval = 500;
        editor.Draft.maxInterval = 10;
        editor.CopyCode();
        Assert.Equal("untouched", Clipboard.Text);

        editor.ResetDefaults();
        editor.CopyCode();
        Assert.Equal(EndlessEditor.CodeCopied, editor.Note);
        Assert.Equal(editor.Draft!.ToCode(), Clipboard.Text);

        editor.Input("ruleName")!.Text = "typed";
        // The typed name is still only in the input; the preset must win over it in both the input
        // and the draft.
        editor.Row("Preset 1")!.Elements[0].Click!();
        Assert.Equal("轻度紧张", editor.Input("ruleName")!.Text);
        Assert.Equal("轻度紧张", editor.Draft!.ruleName);
    }

    [Fact]
    public void Mutated_codes_never_throw_and_leave_valid_rules()
    {
        var editor = OnArchive();
        // The fixed seed gives the same damaged codes on each run, so a failure can be repeated.
        var random = new Random(9);
        string[] seeds = { new EndlessOptions().ToCode(), EndlessPresets.Create(2).ToCode(), new EndlessOptions { useEvents = true, timing = 2, events = { new EndlessVisit() } }.ToCode() };
        int count = Environment.GetEnvironmentVariable("WINTLE_FUZZ_LONG") == "1" ? 100_000 : 5_000;
        for (int i = 0; i < count; i++)
        {
            var chars = seeds[i % seeds.Length].ToCharArray().ToList();
            // One to five edits, as the upper bound of Next is exclusive; it stops early if no
            // characters are left.
            for (int m = random.Next(1, 6); m > 0 && chars.Count > 0; m--)
            {
                int at = random.Next(chars.Count);
                switch (random.Next(4))
                {
                    case 0: chars[at] = (char)random.Next(32, 127); break;
                    case 1: chars.RemoveAt(at); break;
                    // These twelve characters matter to JSON structure and numbers, so they reach
                    // deeper into the parser than random letters.
                    case 2: chars.Insert(at, "{}[]\",:-.e90"[random.Next(12)]); break;
                    // Doubles up to eight characters in place; near the end it takes what is left,
                    // so with 10 characters and at = 7 it copies 3.
                    default: chars.InsertRange(at, chars.GetRange(at, Math.Min(8, chars.Count - at))); break;
                }
            }
            // Taken anew each round, because a damaged code that is still valid replaces the
            // draft.
            string before = editor.Draft!.ToCode();
            editor.LoadCode(new string(chars.ToArray()));
            if (editor.Note == EndlessCode.Refused) Assert.Equal(before, editor.Draft!.ToCode());
            else Assert.True(editor.Draft!.Validate(out _));
        }
    }
}
