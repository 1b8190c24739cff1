/*
 * Pins down how an EndlessOptions rule set is written, read, copied, validated and stored. ToCode
 * turns the rules into compact JSON, EndlessCode parses it back, and Validate then decides whether
 * the parsed values may be used. Most tests compare two rule sets through their codes, so the
 * exact key order and number format checked first carry the later comparisons. The Failures and
 * Passes tables each hold small edits to a default rule set, and because Validate stops at its
 * first failure, the expected messages also fix the order of its checks.
 */
using System.Text.Json;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Xunit;

namespace Wintle.Tests.Night.Endless;

public sealed class EndlessOptionsTests
{
    /// <summary>
    /// The expected key order of the JSON, also compared with the public fields of EndlessOptions
    /// as reflection lists them. Adding, renaming or moving such a field means editing this list
    /// too.
    /// </summary>
    private static readonly string[] KeyOrder =
    {
        "timing", "afterTimeline", "busyPolicy", "seed", "route", "doorStyle", "execution", "randomMode",
        "firstVisit", "minInterval", "maxInterval", "cycle", "rest", "timeline", "useEvents", "events", "ruleName",
        "warning", "watch", "moveSpeed", "approachDistance", "peek", "close", "lookBackHold", "lookBack", "recheck",
        "learning", "breathing", "invincible", "phoneExposure", "bodyExposure", "coverTime", "suspicionDecay",
        "uncoveredDecay", "anxietyRise", "anxietyFall", "anxietyThreshold", "suspicionThreshold", "breathCooldown",
        "breathFirst", "breathInterval", "breathWindow", "anxietyDelay", "breathAnxietyRelief", "breathInputGap",
        "breathHits", "breathMistakes",
    };

    [Fact]
    public void Default_code_is_compact_json_with_every_key_in_field_order()
    {
        var code = new EndlessOptions().ToCode();

        Assert.StartsWith("{\"timing\":0,\"afterTimeline\":0,\"busyPolicy\":0,\"seed\":47,", code);
        Assert.Contains("\"firstVisit\":30,\"minInterval\":45,\"maxInterval\":90,\"cycle\":180,\"rest\":3,"
            + "\"timeline\":\"30,75,120\",\"useEvents\":false,\"events\":[],\"ruleName\":\"\",\"warning\":1.7,", code);
        Assert.Contains("\"phoneExposure\":2.94,\"bodyExposure\":4.16,\"coverTime\":0.455,", code);
        Assert.EndsWith("\"breathInputGap\":0.25,\"breathHits\":3,\"breathMistakes\":2}", code);
        // Holds because no default text contains a space, so a space could only come from JSON
        // formatting.
        Assert.DoesNotContain(" ", code);
        using var doc = JsonDocument.Parse(code);
        Assert.Equal(KeyOrder, doc.RootElement.EnumerateObject().Select(p => p.Name));

        var declared = typeof(EndlessOptions).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        Assert.Equal(KeyOrder, declared.Select(f => f.Name));
    }

    [Fact]
    public void Visits_are_written_with_their_keys_in_order_and_names_stay_readable()
    {
        var rules = new EndlessOptions { ruleName = "高压\"夜\\" };
        rules.events.Add(new EndlessVisit { at = 75, route = 3, watch = 10 });

        var code = rules.ToCode();

        Assert.Contains("\"events\":[{\"at\":75,\"route\":3,\"style\":-1,\"lookBack\":-1,\"warning\":-1,\"watch\":10,\"speed\":-1}]", code);
        Assert.Contains("\"ruleName\":\"高压\\\"夜\\\\\"", code);
        Assert.Equal(code, rules.Copy().ToCode());
    }

    /// <summary>
    /// Writing, reading and writing again must give the same text, and both rule sets must validate
    /// to the same times. The generator has a fixed seed, so a failing sample comes back on the
    /// next run.
    /// </summary>
    [Fact]
    public void Code_round_trips_for_defaults_presets_and_random_valid_rules()
    {
        var samples = new List<EndlessOptions> { new(), EndlessRuleSamples.TwoHundredVisits() };
        for (var i = 0; i < 4; i++) samples.Add(EndlessPresets.Create(i));
        var random = new Random(1108);
        for (var i = 0; i < 300; i++) samples.Add(EndlessRuleSamples.RandomValid(random));

        foreach (var rules in samples)
        {
            var code = rules.ToCode();
            Assert.True(EndlessCode.TryImport(code, out var parsed, out var error), error);
            Assert.Equal(code, parsed.ToCode());
            Assert.True(rules.Validate(out _, out var before));
            Assert.True(parsed.Validate(out _, out var after));
            Assert.Equal(before, after);
            Assert.True(rules.SameTiming(parsed));
        }
    }

    /// <summary>
    /// NaN and infinity have no JSON number form, so a copy made by way of the code text could not
    /// keep them. The null timeline comes out as an empty string, and visits are cloned one by one:
    /// changing the source's visit to 99 leaves the copy at 10.
    /// </summary>
    [Fact]
    public void Copy_is_deep_and_keeps_even_unwritable_values()
    {
        var rules = new EndlessOptions { warning = float.NaN, watch = float.PositiveInfinity, timeline = null!, ruleName = null! };
        rules.events.Add(new EndlessVisit { at = 10 });

        var copy = rules.Copy();
        rules.events[0].at = 99;
        rules.events.Add(new EndlessVisit());

        Assert.Single(copy.events);
        Assert.Equal(10, copy.events[0].at);
        Assert.True(float.IsNaN(copy.warning));
        Assert.Equal(float.PositiveInfinity, copy.watch);
        Assert.Equal("", copy.timeline);
        // Copy does not validate, so the NaN warning is refused only here, and it is reported
        // ahead of the infinite watch.
        Assert.False(copy.Validate(out var error));
        Assert.Equal("最短预警（秒）范围：0～30", error);
    }

    [Fact]
    public void Reader_takes_defaults_for_missing_keys_skips_unknown_ones_and_refuses_wrong_types()
    {
        // The unknown key is skipped together with its nested value, the null name becomes an
        // empty string, and keys that are absent keep their defaults.
        Assert.True(EndlessCode.TryParse("{\"seed\":5,\"extra\":{\"a\":[1,2,{}]},\"ruleName\":null}", out var rules));
        Assert.Equal(5, rules.seed);
        Assert.Equal("", rules.ruleName);
        Assert.Equal(new EndlessOptions { seed = 5 }.ToCode(), rules.ToCode());

        // Numbers must match the field type: 5.5 and 2147483648, one above the int maximum, are
        // refused for seed rather than rounded or wrapped. Text after the closing brace, trailing
        // commas, comments and a lone surrogate are refused as well. The last entry nests 70
        // arrays under an unknown key, so skipping a value does not lift the depth limit.
        string[] refused =
        {
            "", "   ", "null", "[]", "42", "\"text\"", "今天不查房", "{", "{\"seed\":5", "{\"seed\":5}x", "{\"seed\":5}{}",
            "{\"seed\":5.5}", "{\"seed\":\"5\"}", "{\"seed\":2147483648}", "{\"seed\":true}", "{\"useEvents\":1}",
            "{\"timeline\":30}", "{\"events\":{}}", "{\"events\":[null]}", "{\"events\":[1]}", "{\"events\":[{\"at\":1.5}]}",
            "{\"warning\":\"1.7\"}", "{\"warning\":\"nan\"}", "{\"seed\":5,}", "{/*c*/\"seed\":5}", "{'seed':5}",
            "{\"ruleName\":\"\\ud800\"}", new string('[', 70) + new string(']', 70),
            "{\"x\":" + new string('[', 70) + new string(']', 70) + "}",
        };
        foreach (var text in refused) Assert.False(EndlessCode.TryParse(text, out _), text);

        // Numbers beyond single precision read as infinite and are then refused by validation.
        Assert.True(EndlessCode.TryParse("{\"warning\":1e400}", out var huge));
        Assert.False(huge.Validate(out var error));
        Assert.Equal("最短预警（秒）范围：0～30", error);
    }

    [Fact]
    public void Outside_text_over_the_limit_is_refused_before_reading()
    {
        var code = new EndlessOptions().ToCode();
        // Trailing spaces are legal JSON, so the padding changes nothing but the length. Exactly
        // MaxLength characters pass and one more is refused with the Refused message.
        var atLimit = code + new string(' ', EndlessCode.MaxLength - code.Length);

        Assert.True(EndlessCode.TryImport(atLimit, out _, out _));
        Assert.False(EndlessCode.TryImport(atLimit + " ", out _, out var error));
        Assert.Equal(EndlessCode.Refused, error);
        Assert.False(EndlessCode.TryImport(null, out _, out _));
    }

    [Fact]
    public void Load_falls_back_to_defaults_for_absent_bad_invalid_or_oversized_stored_text()
    {
        // Preferences are reached through static calls and outlive a single test, so the
        // environment is reset before the first Load, which has to find nothing stored.
        TestEnvironment.Reset();
        var defaults = new EndlessOptions().ToCode();
        Assert.Equal(defaults, EndlessOptions.Load().ToCode());

        var stored = EndlessPresets.Create(2).ToCode();
        LocalPreferences.SetString(EndlessOptions.PreferenceKey, stored);
        Assert.Equal(stored, EndlessOptions.Load().ToCode());

        // This text would be a valid preset if it were shorter, so its length alone must send Load
        // to the defaults. In the list below, "{\"watch\":0}" does parse but fails validation,
        // which ends in the same fallback.
        var oversized = stored + new string(' ', EndlessCode.MaxLength);
        foreach (var bad in new[] { "{broken", "{\"watch\":0}", oversized, "" })
        {
            LocalPreferences.SetString(EndlessOptions.PreferenceKey, bad);
            Assert.Equal(defaults, EndlessOptions.Load().ToCode());
        }
    }

    /// <summary>
    /// Each row gives a description, an edit to the default rules and the one message expected.
    /// Where an edit breaks two things, the row fixes which is reported: the long name comes before
    /// watch, and rest before breathInputGap, following the table. Limits between fields are
    /// strict: with a breath interval of 2, a window of 1 is already half and fails, and a last
    /// time of 200 fails against a cycle of 200. The rows with timing 2 switch the timeline on,
    /// since its text is not checked in the default mode.
    /// </summary>
    public static TheoryData<string, Action<EndlessOptions>, string> Failures => new()
    {
        { "name of 41 characters before anything else", r => { r.ruleName = new string('名', 41); r.watch = 0; }, "规则名称不能超过 40 个字符" },
        { "201 visits", r => r.events = Enumerable.Range(0, 201).Select(i => new EndlessVisit { at = i }).ToList(), "查房事件数值无效，请检查时间和覆盖参数" },
        { "a missing visit", r => r.events.Add(null!), "查房事件数值无效，请检查时间和覆盖参数" },
        { "a bad visit, even unused", r => r.events.Add(new EndlessVisit { watch = 0 }), "查房事件数值无效，请检查时间和覆盖参数" },
        { "firstVisit below 0", r => r.firstVisit = -1, "首次查房（秒）范围：0～86400" },
        { "watch 0", r => r.watch = 0, "观察停留（秒）范围：0.1～120" },
        { "seed −1", r => r.seed = -1, "随机种子范围：0～2147483647" },
        { "breathWindow 0.04", r => r.breathWindow = 0.04f, "判定窗口 ± 秒范围：0.05～2" },
        { "timing 4", r => r.timing = 4, "查房方式范围：0～3" },
        { "route 6", r => r.route = 6, "查房路线范围：0～5" },
        { "NaN exposure", r => r.phoneExposure = float.NaN, "手机暴露容忍（秒）范围：0.1～120" },
        { "rows in table order", r => { r.breathInputGap = 0; r.rest = -1; }, "两次查房最短休息（秒）范围：0～300" },
        { "min over max, random", r => { r.minInterval = 100; r.maxInterval = 50; }, "最大间隔不能小于最小间隔" },
        { "min over max, timeline turning random", r => { r.timing = 2; r.afterTimeline = 1; r.minInterval = 100; r.maxInterval = 50; }, "最大间隔不能小于最小间隔" },
        { "breath window half the interval", r => { r.breathWindow = 1; r.breathInterval = 2; }, "呼吸判定窗口必须小于节拍间隔的一半" },
        { "tap gap equal to the interval", r => { r.breathInputGap = 2; r.breathInterval = 2; }, "呼吸点击间隔必须小于节拍间隔" },
        { "duplicate times, mixed separators", r => { r.timing = 2; r.timeline = "120；30 75,,30"; }, "时间表不能有重复秒数" },
        { "a piece that is not a number", r => { r.timing = 2; r.timeline = "30,abc"; }, "时间表使用 0～86400 的整数秒，以逗号分隔" },
        { "full-width digits", r => { r.timing = 2; r.timeline = "３０"; }, "时间表使用 0～86400 的整数秒，以逗号分隔" },
        { "overlong number", r => { r.timing = 2; r.timeline = "30," + new string('9', 400); }, "时间表使用 0～86400 的整数秒，以逗号分隔" },
        { "beyond a day", r => { r.timing = 2; r.timeline = "86401"; }, "时间表使用 0～86400 的整数秒，以逗号分隔" },
        { "negative", r => { r.timing = 2; r.timeline = "-5"; }, "时间表使用 0～86400 的整数秒，以逗号分隔" },
        { "decimal", r => { r.timing = 2; r.timeline = "30.5"; }, "时间表使用 0～86400 的整数秒，以逗号分隔" },
        { "bare sign", r => { r.timing = 2; r.timeline = "+"; }, "时间表使用 0～86400 的整数秒，以逗号分隔" },
        { "empty timeline", r => { r.timing = 2; r.timeline = " ,，\t"; }, "时间表需填写 1～200 个秒数" },
        { "no timeline", r => { r.timing = 2; r.timeline = null!; }, "时间表需填写 1～200 个秒数" },
        { "201 pieces", r => { r.timing = 2; r.cycle = 86400; r.timeline = string.Join(",", Enumerable.Range(0, 201)); }, "时间表需填写 1～200 个秒数" },
        { "cycle not above the last time", r => { r.timing = 2; r.cycle = 200; r.timeline = "10,200"; }, "循环周期须大于时间表最后一个秒数" },
        { "events timeline without visits", r => { r.timing = 2; r.useEvents = true; }, "逐次编排需添加 1～200 次查房" },
        { "events timeline with no list", r => { r.timing = 2; r.useEvents = true; r.events = null!; }, "逐次编排需添加 1～200 次查房" },
        { "events at equal times", r => { r.timing = 2; r.useEvents = true; r.events = new() { new() { at = 5 }, new() { at = 5 } }; }, "时间表不能有重复秒数" },
        { "events cycle", r => { r.timing = 2; r.useEvents = true; r.events = new() { new() { at = 180 } }; }, "循环周期须大于时间表最后一个秒数" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Validate_reports_the_first_failure(string because, Action<EndlessOptions> change, string expected)
    {
        var rules = new EndlessOptions();
        change(rules);

        Assert.False(rules.Validate(out var error, out var times), because);
        Assert.Equal(expected, error);
        // A failed validation hands back an empty list of times, not null and not the part parsed
        // so far.
        Assert.Empty(times);
    }

    /// <summary>
    /// Each row gives a description, an edit to the defaults and the sorted times Validate must
    /// return, which are empty unless timing is 2. Several rows show when a limit does not apply:
    /// minimum 100 over maximum 50 passes with a fixed interval or a stopping timeline, where no
    /// random interval is drawn, and 86400 passes against the default cycle of 180 when the
    /// timeline does not repeat. In the signs row, "+5", "-0" and a long run of zeros ending in 7
    /// are read as 5, 0 and 7, then sorted to 0, 5, 7.
    /// </summary>
    public static TheoryData<string, Action<EndlessOptions>, int[]> Passes => new()
    {
        { "defaults", _ => { }, Array.Empty<int>() },
        { "default timeline", r => r.timing = 2, new[] { 30, 75, 120 } },
        { "min over max with a fixed interval", r => { r.timing = 1; r.minInterval = 100; r.maxInterval = 50; }, Array.Empty<int>() },
        { "min over max on a stopping timeline", r => { r.timing = 2; r.afterTimeline = 2; r.minInterval = 100; r.maxInterval = 50; }, new[] { 30, 75, 120 } },
        { "signs, zero and leading zeros", r => { r.timing = 2; r.timeline = "+5\r\n-0;0000000000000000000007"; }, new[] { 0, 5, 7 } },
        { "last time at a day with no repeat", r => { r.timing = 2; r.afterTimeline = 2; r.timeline = "86400"; }, new[] { 86400 } },
        { "200 pieces", r => { r.timing = 2; r.cycle = 86400; r.timeline = string.Join(" ", Enumerable.Range(0, 200).Reverse()); }, Enumerable.Range(0, 200).ToArray() },
        { "events timeline ignores the text", r => { r.timing = 2; r.useEvents = true; r.timeline = "x"; r.events = new() { new() { at = 90 }, new() { at = 10 } }; }, new[] { 10, 90 } },
        { "single-precision 0.1 on a 0.1 bound", r => { r.watch = 0.1f; r.moveSpeed = 0.1f; r.breathWindow = 0.05f; r.breathInputGap = 0.05f; }, Array.Empty<int>() },
        { "name of 40 characters", r => r.ruleName = new string('名', 40), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Validate_accepts_and_gives_the_sorted_times(string because, Action<EndlessOptions> change, int[] expected)
    {
        var rules = new EndlessOptions();
        change(rules);

        Assert.True(rules.Validate(out var error, out var times), because + ": " + error);
        // Success gives an empty error string, so callers must go by the returned bool.
        Assert.Equal("", error);
        Assert.Equal(expected, times);
    }

    [Fact]
    public void Same_timing_ignores_behaviour_but_not_timing_or_visits()
    {
        var rules = new EndlessOptions();
        // The last two timing changes below edit or remove this visit, so it has to exist first.
        // It counts in the comparison even though useEvents is off.
        rules.events.Add(new EndlessVisit { at = 40 });

        var behaviour = rules.Copy();
        behaviour.warning = 9;
        behaviour.watch = 1;
        behaviour.invincible = true;
        Assert.True(rules.SameTiming(behaviour));

        // Each edit touches one timing input, and each must make the comparison fail even if the
        // current mode does not use it, as with the timeline text while timing is 0.
        Action<EndlessOptions>[] timingChanges =
        {
            r => r.seed = 48, r => r.timing = 1, r => r.randomMode = 1, r => r.afterTimeline = 1, r => r.busyPolicy = 1,
            r => r.firstVisit = 31, r => r.minInterval = 46, r => r.maxInterval = 91, r => r.cycle = 181,
            r => r.timeline = "30,75", r => r.useEvents = true, r => r.events[0].watch = 3, r => r.events.Clear(),
        };
        foreach (var change in timingChanges)
        {
            // A new deep copy for each edit keeps the changes from adding up and from reaching the
            // visit held by rules.
            var other = rules.Copy();
            change(other);
            Assert.False(rules.SameTiming(other));
        }
    }

    [Fact]
    public void Presets_change_the_defaults_as_named()
    {
        var quiet = EndlessPresets.Create(0);
        Assert.Equal(("安静看视频", 3, false, true), (quiet.ruleName, quiet.timing, quiet.breathing, quiet.invincible));

        var mild = EndlessPresets.Create(1);
        Assert.Equal(("轻度紧张", 45f, 75f, 120f, 4f, 3f, 5f, 6f, false),
            (mild.ruleName, mild.firstVisit, mild.minInterval, mild.maxInterval, mild.warning, mild.watch, mild.phoneExposure, mild.bodyExposure, mild.breathing));

        // Index 2 is the high-pressure preset, and the out-of-range 3 and -1 give the same one
        // instead of throwing.
        foreach (var index in new[] { 2, 3, -1 })
        {
            var hard = EndlessPresets.Create(index);
            Assert.Equal(("高压查房", 15f, 20f, 40f, 1f, 8f, 1.5f, 2f, true),
                (hard.ruleName, hard.firstVisit, hard.minInterval, hard.maxInterval, hard.warning, hard.watch, hard.phoneExposure, hard.bodyExposure, hard.breathing));
        }

        // Apart from the listed changes, a preset is the default record.
        var expected = new EndlessOptions { ruleName = "高压查房", firstVisit = 15, minInterval = 20, maxInterval = 40, warning = 1, watch = 8, phoneExposure = 1.5f, bodyExposure = 2 };
        // Comparing whole codes also catches a change to a field the tuples above leave out.
        // Breathing is not set in the expected record, so its true value comes from the defaults.
        Assert.Equal(expected.ToCode(), EndlessPresets.Create(2).ToCode());
        for (var i = 0; i < 3; i++) Assert.True(EndlessPresets.Create(i).Validate(out _));
    }
}
