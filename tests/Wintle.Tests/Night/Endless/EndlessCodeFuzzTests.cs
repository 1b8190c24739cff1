/*
 * Feeds damaged rule codes to the importer and checks each outcome. Corpus supplies well-formed
 * codes, Mutate or Garbage turns them into test text, and Check runs that text through import,
 * parsing, the preference store and, when accepted, the visit schedule. The random sources have
 * fixed seeds, so a reported iteration number leads to the same input on the next run. A separate
 * test covers the length limit, both on import and on loading from the store.
 */
using System.Text;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Xunit;

namespace Wintle.Tests.Night.Endless;

/// <summary>
/// Mutated rule codes: any text gives valid rules or a named refusal, never an exception.
/// WINTLE_FUZZ_ITERATIONS sets the count (a million for a local run); CI runs a short pass.
/// </summary>
public sealed class EndlessCodeFuzzTests
{
    private const int DefaultIterations = 10_000;

    /// <summary>
    /// Fragments that parsers tend to stumble on: values on both sides of the int and 86400 limits,
    /// exponents too large for a double, lone surrogates, full-width signs, comments, and pieces of
    /// real rules that can change which checks apply.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "{", "}", "[", "]", ":", ",", "\"", "\\", "null", "true", "false", "-", "0", "1", "-1", "1e400", "-1e400", "1e-400",
        "2147483647", "2147483648", "-2147483649", "0.1", "1.5", "86400", "86401", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"",
        "\\u0000", "\\ud800", "\\udc00", "\\\"", "99999999999999999999999999", "，", "；", "３０", " ", "\t", "\n",
        "\"timing\":2", "\"useEvents\":true", "\"afterTimeline\":0", "\"events\":[{}]", "\"events\":[null]", "\"timeline\":\"\"",
        "{\"at\":5}", "\ud800", "😀", "查房", "/*", "'", "{\"a\":[[[[[[[[[[]]]]]]]]]]}",
    };

    private static readonly HashSet<string> KnownMessages = BuildKnownMessages();

    private static HashSet<string> BuildKnownMessages()
    {
        var set = new HashSet<string>
        {
            EndlessCode.Refused, "规则名称不能超过 40 个字符", "查房事件数值无效，请检查时间和覆盖参数", "最大间隔不能小于最小间隔",
            "呼吸判定窗口必须小于节拍间隔的一半", "呼吸点击间隔必须小于节拍间隔", "逐次编排需添加 1～200 次查房",
            "时间表需填写 1～200 个秒数", "时间表使用 0～86400 的整数秒，以逗号分隔", "时间表不能有重复秒数", "循环周期须大于时间表最后一个秒数",
        };
        // Range messages come from the field table, so a new field needs no entry here; a new
        // message from any other check does.
        foreach (var field in EndlessFields.All) set.Add(field.RangeMessage);
        return set;
    }

    private static List<string> Corpus()
    {
        var random = new Random(4);
        // Besides the defaults, the corpus holds timeline codes with mixed separators, a list of
        // two hundred visits, the presets and eight random valid rules, so mutations start from
        // different branches of validation.
        var corpus = new List<string>
        {
            new EndlessOptions().ToCode(),
            new EndlessOptions { timing = 2 }.ToCode(),
            new EndlessOptions { timing = 2, timeline = "5 10；15，20\n25" }.ToCode(),
            EndlessRuleSamples.TwoHundredVisits().ToCode(),
        };
        for (var i = 0; i < EndlessPresets.Count; i++) corpus.Add(EndlessPresets.Create(i).ToCode());
        for (var i = 0; i < 8; i++) corpus.Add(EndlessRuleSamples.RandomValid(random).ToCode());
        return corpus;
    }

    [Fact]
    public void Mutated_codes_give_valid_rules_or_a_named_refusal()
    {
        TestEnvironment.Reset();
        // A missing, unreadable, zero or negative setting falls back to the default count.
        var iterations = int.TryParse(Environment.GetEnvironmentVariable("WINTLE_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : DefaultIterations;
        var corpus = Corpus();
        var random = new Random(1108);
        // At least one text in fifty must be accepted, which is 200 of the default 10,000;
        // otherwise nearly all inputs would die in the parser and the later checks would hardly
        // run.
        var accepted = 0;

        for (var i = 0; i < iterations; i++)
        {
            // Iteration 0 and every 97th after it use pure garbage, and every 50th also goes
            // through the store.
            var text = i % 97 == 0 ? Garbage(random) : Mutate(random, corpus);
            try
            {
                if (Check(text, i % 50 == 0)) accepted++;
            }
            catch (Exception e)
            {
                // Failed assertions inside Check are exceptions too, so they end up here and gain
                // the iteration and the input.
                Assert.Fail($"iteration {i}: {e.GetType().Name}: {e.Message}\ninput: {Shorten(text)}");
            }
        }

        // The mutations must leave enough codes readable to exercise validation and the schedule too.
        Assert.InRange(accepted, iterations / 50, iterations);
    }

    [Fact]
    public void Size_edges_are_refused_before_parsing_also_from_the_store()
    {
        TestEnvironment.Reset();
        var code = new EndlessOptions { ruleName = "x" }.ToCode();
        // One newline, the code and its padding come to MaxLength + 1. Dropping the newline leaves
        // exactly MaxLength, which the last line expects to be accepted, so the limit is inclusive
        // and trailing spaces do no harm.
        var over = "\n" + code + new string(' ', EndlessCode.MaxLength - code.Length);
        Assert.Equal(EndlessCode.MaxLength + 1, over.Length);

        Assert.False(EndlessCode.TryImport(over, out _, out var error));
        Assert.Equal(EndlessCode.Refused, error);
        // Such deep nesting could exhaust the stack of a recursive reader; it must simply return
        // false.
        Assert.False(EndlessCode.TryImport(new string('[', 2_000_000), out _, out _));
        LocalPreferences.SetString(EndlessOptions.PreferenceKey, over);
        // The stored code names its rules x, so an empty name shows that Load gave up on it and
        // returned other rules.
        Assert.Equal("", EndlessOptions.Load().ruleName);
        Assert.True(EndlessCode.TryImport(over[1..], out _, out _));
    }

    // True when the text was accepted; any broken property fails the test.
    private static bool Check(string text, bool alsoFromStore)
    {
        var ok = EndlessCode.TryImport(text, out var rules, out var error);
        // An empty message is allowed only together with acceptance; a refusal must give a reason
        // from the known set.
        Assert.True(KnownMessages.Contains(error) || (ok && error == ""), $"unexpected message '{error}'");
        if (EndlessCode.TryParse(text, out var parsed))
        {
            // Whatever reads must also copy and re-read, valid or not.
            var again = parsed.ToCode();
            Assert.Equal(again, parsed.Copy().ToCode());
            // The verdict is ignored because parsed rules may be out of range; validation just
            // must not throw.
            parsed.Validate(out _, out _);
        }
        if (alsoFromStore)
        {
            LocalPreferences.SetString(EndlessOptions.PreferenceKey, text);
            // Whatever text is stored, Load must hand back rules that pass validation.
            Assert.True(EndlessOptions.Load().Validate(out _));
        }
        if (!ok) return false;

        Assert.True(rules.Validate(out _, out _));
        var code = rules.ToCode();
        // Accepted rules must survive their own writer: the code is imported again and has to come
        // out unchanged.
        Assert.True(EndlessCode.TryImport(code, out var reread, out _));
        Assert.Equal(code, reread.ToCode());

        var schedule = new EndlessSchedule(rules, 0);
        // Takes up to four visits, alternating the flag passed to Take, and stops early once
        // NextAt is no longer finite, when no further visit is due.
        for (var step = 0; step < 4 && double.IsFinite(schedule.NextAt); step++)
        {
            schedule.Take(schedule.NextAt, step % 2 == 0);
        }
        return true;
    }

    private static string Mutate(Random random, List<string> corpus)
    {
        var text = new StringBuilder(corpus[random.Next(corpus.Count)]);
        // One to four changes are stacked on one corpus entry. Token insertion holds two of the
        // nine cases and so comes up twice as often as any other.
        var count = 1 + random.Next(4);
        for (var m = 0; m < count; m++)
        {
            // An earlier truncation or removal can leave the text empty; position 0 still works
            // for the inserting cases, and the two overwriting cases check the length themselves.
            var at = text.Length == 0 ? 0 : random.Next(text.Length);
            switch (random.Next(9))
            {
                case 0:
                    if (text.Length > 0) text[at] = (char)random.Next(0, 0x80);
                    break;
                case 1:
                    // The full 16-bit range includes halves of surrogate pairs, so the text may
                    // not be valid Unicode.
                    if (text.Length > 0) text[at] = (char)random.Next(0, 0x10000);
                    break;
                case 2:
                case 3:
                    text.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 4:
                    text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(12)));
                    break;
                case 5:
                {
                    var length = Math.Min(text.Length - at, 1 + random.Next(64));
                    // Copies up to 64 characters to another place, which can repeat keys or
                    // unbalance brackets.
                    text.Insert(random.Next(text.Length + 1), text.ToString(at, length));
                    break;
                }
                case 6:
                    // Cuts the text off at the chosen position, as an incomplete paste would.
                    text.Length = at;
                    break;
                case 7:
                    ReplaceNumber(random, text);
                    break;
                default:
                {
                    // Splices in up to 200 characters of a code that may be the same one, mixing
                    // fields of different rules.
                    var other = corpus[random.Next(corpus.Count)];
                    var from = random.Next(other.Length);
                    text.Insert(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(200))));
                    break;
                }
            }
        }
        return text.ToString();
    }

    // Swaps one number of the code for an edge value, so the ranges and the timeline see near-misses.
    private static void ReplaceNumber(Random random, StringBuilder text)
    {
        string[] edges = { "-0", "0", "0.05", "0.1", "0.099999", "1", "20", "21", "30", "30.0001", "86400", "86400.5", "2147483647", "-1", "1e38", "3.5e38", "1E2" };
        // Each try scans forward from a random position to the next digit. If eight tries find
        // none, the text stays as it is.
        for (var tries = 0; tries < 8; tries++)
        {
            var at = random.Next(text.Length + 1);
            while (at < text.Length && !char.IsAsciiDigit(text[at])) at++;
            if (at >= text.Length) continue;
            // The scan starts at a digit, so a leading minus stays: -5 replaced by 20 gives -20,
            // and by -1 gives --1. A start in the middle of 180 replaces just the 80.
            var end = at;
            while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '+' or '-')) end++;
            text.Remove(at, end - at).Insert(at, edges[random.Next(edges.Length)]);
            return;
        }
    }

    private static string Garbage(Random random)
    {
        // Counts pieces, not characters: about a third are whole tokens, so the text can grow
        // longer than this.
        var length = random.Next(0, 300);
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            builder.Append(random.Next(3) == 0 ? Tokens[random.Next(Tokens.Length)] : ((char)random.Next(0, 0x10000)).ToString());
        }
        return builder.ToString();
    }

    private static string Shorten(string text) => text.Length <= 600 ? text : text[..600] + "…";
}
