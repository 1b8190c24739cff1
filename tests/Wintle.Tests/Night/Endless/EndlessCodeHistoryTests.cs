/*
 * Pins the text form of the endless rules by comparing ToCode with stored strings. Rules rebuilds
 * an option set from a case name, Written pairs that name with its expected text, and the theory
 * checks writing, reading and writing again, then each field of the table. ChangedRules derives
 * its values from the order and ranges of EndlessFields.All, so a change to that table can break
 * the expected text even when the writer is untouched. The last test covers a null visit, which
 * can be written but not read.
 */
using Wintle.Game.Night.Endless;
using Xunit;

namespace Wintle.Tests.Night.Endless;

/// <summary>
/// Rule codes as the game wrote them before its writer and reader were driven by the field table: the same rules
/// still give the same text byte for byte, and reading that text back gives the rules that write it again.
/// </summary>
public sealed class EndlessCodeHistoryTests
{
    /// <summary>
    /// Raw string: the line breaks next to the quotes and the indentation of the closing line are
    /// not part of the value, so this is one line without a trailing newline. Key order counts,
    /// because the comparison is on the whole text.
    /// </summary>
    private const string Defaults = """"
            {"timing":0,"afterTimeline":0,"busyPolicy":0,"seed":47,"route":0,"doorStyle":0,"execution":3,"randomMode":0,"firstVisit":30,"minInterval":45,"maxInterval":90,"cycle":180,"rest":3,"timeline":"30,75,120","useEvents":false,"events":[],"ruleName":"","warning":1.7,"watch":5,"moveSpeed":1,"approachDistance":1.4,"peek":1.35,"close":8,"lookBackHold":1.65,"lookBack":true,"recheck":true,"learning":true,"breathing":true,"invincible":false,"phoneExposure":2.94,"bodyExposure":4.16,"coverTime":0.455,"suspicionDecay":5,"uncoveredDecay":10,"anxietyRise":2.8,"anxietyFall":6,"anxietyThreshold":45,"suspicionThreshold":18,"breathCooldown":22,"breathFirst":1.4,"breathInterval":2,"breathWindow":0.36,"anxietyDelay":4,"breathAnxietyRelief":30,"breathInputGap":0.25,"breathHits":3,"breathMistakes":2}
            """";

    /// <summary>
    /// Must match ChangedRules value for value. The backslashes here are literal, so the text holds
    /// the escapes the writer produces: quotes, the newline and the control character are escaped,
    /// while Chinese, Japanese and curly quotes stay as they are.
    /// </summary>
    private const string EveryRuleChanged = """"
            {"timing":2,"afterTimeline":2,"busyPolicy":1,"seed":3,"route":3,"doorStyle":1,"execution":1,"randomMode":1,"firstVisit":3676.5977,"minInterval":5515.833,"maxInterval":7354.1104,"cycle":11030.666,"rest":108.52764,"timeline":"12.5,40,\"quoted\"\n\u0001","useEvents":true,"events":[{"at":40,"route":0,"style":-1,"lookBack":-1,"warning":-1,"watch":-1,"speed":-1},{"at":95,"route":2,"style":1,"lookBack":0,"warning":2.25,"watch":3,"speed":1.5}],"ruleName":"夜里的规则 · ルール \\ “x”","warning":8.310872,"watch":35.82889,"moveSpeed":1.6788298,"approachDistance":3.4862127,"peek":22.996723,"close":48.52964,"lookBackHold":25.551914,"lookBack":false,"recheck":false,"learning":false,"breathing":false,"invincible":true,"phoneExposure":63.901596,"bodyExposure":66.45366,"coverTime":2.9418936,"suspicionDecay":59.602467,"uncoveredDecay":61.73113,"anxietyRise":68.1171,"anxietyFall":70.245766,"anxietyThreshold":72.37443,"suspicionThreshold":74.50308,"breathCooldown":229.82323,"breathFirst":7.9731703,"breathInterval":8.218851,"breathWindow":1.7070851,"anxietyDelay":107.27604,"breathAnxietyRelief":91.532364,"breathInputGap":1.919532,"breathHits":3,"breathMistakes":4}
            """";

    /// <summary>
    /// JSON has no literals for NaN and the infinities, so they are expected as quoted strings,
    /// while extreme finite values are written in exponent form. Range limits play no part in
    /// writing: timing stays at -5.
    /// </summary>
    private const string OutOfRange = """"
            {"timing":-5,"afterTimeline":0,"busyPolicy":0,"seed":2147483647,"route":0,"doorStyle":0,"execution":3,"randomMode":0,"firstVisit":1E-07,"minInterval":45,"maxInterval":90,"cycle":3.4028235E+38,"rest":3,"timeline":"30,75,120","useEvents":false,"events":[],"ruleName":"","warning":"NaN","watch":"Infinity","moveSpeed":"-Infinity","approachDistance":1.4,"peek":1.35,"close":8,"lookBackHold":1.65,"lookBack":true,"recheck":true,"learning":true,"breathing":true,"invincible":false,"phoneExposure":2.94,"bodyExposure":4.16,"coverTime":0.455,"suspicionDecay":5,"uncoveredDecay":10,"anxietyRise":2.8,"anxietyFall":6,"anxietyThreshold":45,"suspicionThreshold":18,"breathCooldown":22,"breathFirst":1.4,"breathInterval":2,"breathWindow":0.36,"anxietyDelay":4,"breathAnxietyRelief":30,"breathInputGap":0.25,"breathHits":3,"breathMistakes":2}
            """";

    /// <summary>
    /// The position in this array is the number passed to EndlessPresets.Create, so the order must
    /// follow the presets.
    /// </summary>
    private static readonly string[] Presets =
    {
        """"
            {"timing":3,"afterTimeline":0,"busyPolicy":0,"seed":47,"route":0,"doorStyle":0,"execution":3,"randomMode":0,"firstVisit":30,"minInterval":45,"maxInterval":90,"cycle":180,"rest":3,"timeline":"30,75,120","useEvents":false,"events":[],"ruleName":"安静看视频","warning":1.7,"watch":5,"moveSpeed":1,"approachDistance":1.4,"peek":1.35,"close":8,"lookBackHold":1.65,"lookBack":true,"recheck":true,"learning":true,"breathing":false,"invincible":true,"phoneExposure":2.94,"bodyExposure":4.16,"coverTime":0.455,"suspicionDecay":5,"uncoveredDecay":10,"anxietyRise":2.8,"anxietyFall":6,"anxietyThreshold":45,"suspicionThreshold":18,"breathCooldown":22,"breathFirst":1.4,"breathInterval":2,"breathWindow":0.36,"anxietyDelay":4,"breathAnxietyRelief":30,"breathInputGap":0.25,"breathHits":3,"breathMistakes":2}
            """",
        """"
            {"timing":0,"afterTimeline":0,"busyPolicy":0,"seed":47,"route":0,"doorStyle":0,"execution":3,"randomMode":0,"firstVisit":45,"minInterval":75,"maxInterval":120,"cycle":180,"rest":3,"timeline":"30,75,120","useEvents":false,"events":[],"ruleName":"轻度紧张","warning":4,"watch":3,"moveSpeed":1,"approachDistance":1.4,"peek":1.35,"close":8,"lookBackHold":1.65,"lookBack":true,"recheck":true,"learning":true,"breathing":false,"invincible":false,"phoneExposure":5,"bodyExposure":6,"coverTime":0.455,"suspicionDecay":5,"uncoveredDecay":10,"anxietyRise":2.8,"anxietyFall":6,"anxietyThreshold":45,"suspicionThreshold":18,"breathCooldown":22,"breathFirst":1.4,"breathInterval":2,"breathWindow":0.36,"anxietyDelay":4,"breathAnxietyRelief":30,"breathInputGap":0.25,"breathHits":3,"breathMistakes":2}
            """",
        """"
            {"timing":0,"afterTimeline":0,"busyPolicy":0,"seed":47,"route":0,"doorStyle":0,"execution":3,"randomMode":0,"firstVisit":15,"minInterval":20,"maxInterval":40,"cycle":180,"rest":3,"timeline":"30,75,120","useEvents":false,"events":[],"ruleName":"高压查房","warning":1,"watch":8,"moveSpeed":1,"approachDistance":1.4,"peek":1.35,"close":8,"lookBackHold":1.65,"lookBack":true,"recheck":true,"learning":true,"breathing":true,"invincible":false,"phoneExposure":1.5,"bodyExposure":2,"coverTime":0.455,"suspicionDecay":5,"uncoveredDecay":10,"anxietyRise":2.8,"anxietyFall":6,"anxietyThreshold":45,"suspicionThreshold":18,"breathCooldown":22,"breathFirst":1.4,"breathInterval":2,"breathWindow":0.36,"anxietyDelay":4,"breathAnxietyRelief":30,"breathInputGap":0.25,"breathHits":3,"breathMistakes":2}
            """",
    };

    /// <summary>Every rule of the table moved off its default, text with quotes, controls and other scripts, two visits.</summary>
    private static EndlessOptions ChangedRules()
    {
        var rules = new EndlessOptions();
        int k = 0;
        foreach (var f in EndlessFields.All)
        {
            // Counts all fields, whatever their kind, so inserting or moving one shifts the values
            // of those after it.
            k++;
            // Booleans are read and set as numbers, so this flips whatever the default is.
            if (f.Kind == "bool") f.SetValue(rules, f.GetValue(rules) != 0 ? 0 : 1);
            else if (f.IsInteger) f.SetValue(rules, Math.Min(f.Max, f.Min + (k % 3) + 1));
            else f.SetValue(rules, f.Min + (f.Max - f.Min) * (k / 47.0) + 0.001 * k);
        }
        // This is no valid timeline. It serves to test escaping, and works because ToCode and
        // TryParse do not judge the content.
        rules.timeline = "12.5,40,\"quoted\"\n\u0001";
        rules.ruleName = "夜里的规则 · ルール \\ “x”";
        // Sets the time alone, so the expected text also pins the defaults of a visit: route 0 and
        // -1 for the other values. The next visit sets each of them explicitly.
        rules.events.Add(new EndlessVisit { at = 40 });
        rules.events.Add(new EndlessVisit { at = 95, route = 2, style = 1, lookBack = 0, warning = 2.25f, watch = 3, speed = 1.5f });
        return rules;
    }

    /// <summary>
    /// The cases carry names instead of option objects, so the test can build fresh rules whenever
    /// it needs them. Each name must be one that Rules understands.
    /// </summary>
    public static TheoryData<string, string> Written => new()
    {
        { "defaults", Defaults },
        { "every rule changed", EveryRuleChanged },
        { "out of range", OutOfRange },
        { "preset 0", Presets[0] },
        { "preset 1", Presets[1] },
        { "preset 2", Presets[2] },
    };

    /// <summary>
    /// The last arm reads the preset number from the final character, so "preset 2" gives '2' - '0'
    /// = 2. It also catches any unknown name, so a new case that is not a preset needs its own arm
    /// above it.
    /// </summary>
    private static EndlessOptions Rules(string name) => name switch
    {
        "defaults" => new EndlessOptions(),
        "every rule changed" => ChangedRules(),
        "out of range" => new EndlessOptions
        {
            warning = float.NaN, watch = float.PositiveInfinity, moveSpeed = float.NegativeInfinity, firstVisit = 1e-7f,
            cycle = 3.4028235e38f, seed = int.MaxValue, timing = -5,
        },
        _ => EndlessPresets.Create(name[^1] - '0'),
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void The_same_rules_write_the_same_code_and_read_back_to_it(string name, string code)
    {
        Assert.Equal(code, Rules(name).ToCode());
        // TryParse is used because it reads without checking ranges; the out-of-range case has to
        // be readable here even though its values are not valid rules.
        Assert.True(EndlessCode.TryParse(code, out var read), name);
        // Comparing the rewritten text also covers what the field loop may not reach, such as the
        // visits and the strings.
        Assert.Equal(code, read.ToCode());
        // Values are compared with Equals, under which NaN equals NaN, so the out-of-range case
        // can pass. Rules are built anew for each field, so nothing from the reading can leak into
        // the expected side.
        foreach (var f in EndlessFields.All) Assert.Equal(f.GetValue(Rules(name)), f.GetValue(read));
    }

    [Fact]
    public void A_missing_visit_is_written_as_null_and_refused_on_reading()
    {
        var rules = ChangedRules();
        // The null visit goes behind the two that ChangedRules adds, so it must appear last in the
        // list.
        rules.events.Add(null!);
        string code = rules.ToCode();
        // Derives the expected text from the stored one by adding null after the last visit. The
        // searched piece occurs once, where the events list closes; if it were ever missing,
        // Replace would change nothing and the comparison would fail.
        Assert.Equal(EveryRuleChanged.Replace("\"speed\":1.5}]", "\"speed\":1.5},null]", StringComparison.Ordinal), code);
        // Writing and reading differ here on purpose: the writer does not throw on the missing
        // visit, but the reader refuses the whole code.
        Assert.False(EndlessCode.TryParse(code, out _));
    }
}
