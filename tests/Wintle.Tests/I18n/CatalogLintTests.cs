using System.Text.RegularExpressions;
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Wintle.Game.Localization;

namespace Wintle.Tests.Localization;

/// <summary>The shipped catalog reads cleanly, and the game's own Chinese texts find their rows.</summary>
public sealed class CatalogLintTests
{
    /// <summary>
    /// Fails with the catalog's path when it cannot be loaded, so callers get non-null text instead
    /// of misleading lookup errors.
    /// </summary>
    private static string ShippedCatalog()
    {
        string? text = Resources.LoadText(I18n.CatalogPath);
        Assert.True(text != null, "the shipped catalog " + I18n.CatalogPath + " is missing from the build output");
        return text!;
    }

    [Fact]
    public void Shipped_catalog_has_no_malformed_row_duplicate_source_or_bad_placeholder()
    {
        TestEnvironment.Reset();
        string text = ShippedCatalog();
        I18n.ResetForTests(() => text);
        I18n.SetLanguage(GameLanguage.English);
        // Reading happens at the first lookup; any bad row throws with its reason.
        I18n.T("开始游戏");
        var lines = text.Split('\n');
        // The blank check comes first because l[0] would throw on an empty line; it also leaves
        // out a line holding only a carriage return. A # marks a comment only in the first column.
        int rows = lines.Count(l => !string.IsNullOrWhiteSpace(l) && l[0] != '#');
        Assert.Equal(rows, I18n.ExactCount + I18n.TemplateCount);
        foreach (var row in I18n.Rows)
        {
            Assert.False(string.IsNullOrWhiteSpace(row.Japanese), "no Japanese for " + row.Source);
            Assert.False(string.IsNullOrWhiteSpace(row.English), "no English for " + row.Source);
            // Placeholders: every one the source has appears in each translation.
            foreach (int n in row.Arguments)
            {
                Assert.Contains("{" + n + "}", row.Japanese);
                Assert.Contains("{" + n + "}", row.English);
            }
        }
        I18n.ResetForTests();
    }

    /// <summary>
    /// Some cases join several rows with separators, line breaks and values. Spacing such as the
    /// double blanks around · must survive, and so must a file name, even one containing 第一夜.
    /// </summary>
    [Theory]
    [InlineData("观看 12 / 90 秒  ·  用时 03:05", "Watched 12 / 90 s  ·  Time 03:05")]
    [InlineData("无尽模式 · 存活 03:12 · 观看 00:45 · 完成查房 3 次", "Endless Mode · Survived 03:12 · Watched 00:45 · Visits cleared 3")]
    [InlineData("本夜 5 分钟 · 需要观看 90 秒\n普通 · 预警约 2.5 秒\n看够后，撑到倒计时结束。", "Tonight: 5 min · Watch 90 s\nNormal · Warning about 2.5 s\nOnce you've watched enough, hold out until the countdown ends.")]
    [InlineData("首次查房（秒）范围：0～86400", "First Visit (s) must be between 0 and 86400")]
    [InlineData("导入等待超时，请重新选择视频；原视频保留", "The import timed out. Please choose the video again; the previous video is kept")]
    [InlineData("已载入：第一夜.mp4", "Loaded: 第一夜.mp4")]
    [InlineData("第二夜 · 演出回放", "Night Two · Scene Replay")]
    [InlineData("人物载入失败\n人物模型导入失败", "The character could not be loaded\nThe character model could not be imported")]
    [InlineData("氧气 42%", "Oxygen 42%")]
    [InlineData("规则槽 2", "Slot 2")]
    public void Built_texts_translate_piece_by_piece(string source, string english)
    {
        TestEnvironment.Reset();
        string text = ShippedCatalog();
        I18n.ResetForTests(() => text);
        I18n.SetLanguage(GameLanguage.English);
        Assert.Equal(english, I18n.T(source));
        I18n.ResetForTests();
    }

    /// <summary>Every text the director composes, built by the code that composes it, over the values it can hold.</summary>
    public static IEnumerable<string> DirectorTexts()
    {
        foreach (int s in new[] { 0, 1, 59, 61, 300, 3599 })
        {
            yield return InNightDisplay.Remaining(s);
            yield return InNightDisplay.EndlessClock(s);
            yield return InNightDisplay.WatchedTotal(s);
            yield return EndingPage.EndlessStats(s, s / 2.0, s / 60);
        }
        foreach (var (watched, goal) in new[] { (0, 90), (12, 90), (90, 90), (140, 120) })
            yield return InNightDisplay.WatchProgress(watched, goal);
        foreach (bool feedback in new[] { false, true })
            for (int required = 1; required <= 3; required++)
                for (int hits = 0; hits <= required; hits++)
                    yield return InNightDisplay.Breath(feedback, hits, required);
        foreach (bool preview in new[] { false, true })
            foreach (bool bedding in new[] { false, true })
                yield return InNightDisplay.Status(preview, bedding, false, true);
        foreach (NightDifficulty difficulty in Enum.GetValues<NightDifficulty>())
            yield return PausePage.ComposeHelp(new NightOptions(150, 60, 90, difficulty), 0, false, 0);
        foreach (bool frozen in new[] { false, true })
            yield return PausePage.ComposeHelp(new NightOptions(new EndlessOptions()), 4, frozen, 125);
        for (int stage = 1; stage <= NightStage.Count; stage++)
        {
            foreach (var ending in new[] { NightState.SafeEnding, NightState.TimeEnding, NightState.CaughtEnding })
                yield return EndingPage.Headline(false, ending, stage);
            yield return EndingPage.Details(true, stage, null);
            yield return EndingPage.CampaignStats(stage, 37.4, 90, 185);
            yield return PlayerCopy.Replay(stage);
            yield return NightStage.Title(stage);
        }
        foreach (var ending in new[] { NightState.EndedEnding, NightState.CaughtEnding })
            yield return EndingPage.Headline(true, ending, 1);
        yield return EndingPage.Details(false, 1, NightState.EndedReason);
        foreach (bool replay in new[] { false, true })
        {
            yield return EndingPage.Retry(replay);
            yield return EndingPage.Back(replay);
        }
        foreach (var field in EndlessFields.All) yield return EndlessEditor.RuleHelp(field);
    }

    /// <summary>
    /// A field's help reads as one text in each language: its label, its page's hint and its range, each line from its
    /// own row (a shorter template must not take the range line's first word for a field's label).
    /// </summary>
    [Fact]
    public void Every_field_help_translates_whole_in_both_languages()
    {
        TestEnvironment.Reset();
        string text = ShippedCatalog();
        I18n.ResetForTests(() => text);
        var wrong = new List<string>();
        try
        {
            foreach (var (language, range) in new[] { (GameLanguage.Japanese, "入力できる範囲："), (GameLanguage.English, "Allowed range: ") })
            {
                I18n.SetLanguage(language);
                foreach (var field in EndlessFields.All)
                {
                    string help = EndlessEditor.RuleHelp(field);
                    var source = help.Split('\n');
                    var shown = I18n.T(help).Split('\n');
                    bool whole = shown.Length == 3 && shown[0] == I18n.T(source[0]) && shown[1] == I18n.T(source[1])
                        && I18n.Rows.Any(r => r.Source == source[0]) && I18n.Rows.Any(r => r.Source == source[1])
                        && shown[2].StartsWith(range, StringComparison.Ordinal) && !shown[2].Contains("允许", StringComparison.Ordinal);
                    if (!whole) wrong.Add(language + " " + field.Name + ": " + I18n.T(help).Replace("\n", " | "));
                }
            }
        }
        finally { I18n.ResetForTests(); }
        Assert.Equal(44, EndlessFields.All.Count);
        Assert.True(wrong.Count == 0, "field help not translated whole:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// Each composed text reads wholly in each language: no Chinese is left in the English, and no line or " · " piece
    /// of it is left without a row in the Japanese (whose translation may rightly read as the source, as "第一夜" does).
    /// </summary>
    [Fact]
    public void Every_text_the_director_composes_is_translated_in_both_languages()
    {
        TestEnvironment.Reset();
        string text = ShippedCatalog();
        I18n.ResetForTests(() => text);
        // The range covers common Han characters but not kana. It can expose Chinese left in the
        // English, but Japanese uses Han characters too, so that language is checked through the
        // rows instead.
        var han = new Regex("[\\u4e00-\\u9fff]");
        var untranslated = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var source in DirectorTexts())
            {
                I18n.SetLanguage(GameLanguage.English);
                if (han.IsMatch(I18n.T(source))) untranslated.Add("English: " + source + " → " + I18n.T(source));
                I18n.SetLanguage(GameLanguage.Japanese);
                // The Japanese check looks up single pieces so that one known piece cannot hide an
                // unknown neighbour. Trim is needed where the separator has double blanks:
                // splitting "A  ·  B" leaves "A " and " B".
                foreach (var line in source.Split('\n'))
                    foreach (var piece in line.Split(" · "))
                    {
                        string p = piece.Trim();
                        // A changed result proves a translation; an unchanged one is accepted only
                        // when a row has exactly this source.
                        bool known = I18n.T(p) != p || I18n.Rows.Any(r => r.Source == p);
                        if (han.IsMatch(p) && !known) untranslated.Add("Japanese: " + p + " in " + source);
                    }
            }
        }
        finally { I18n.ResetForTests(); }
        Assert.True(untranslated.Count == 0, "composed texts left untranslated:\n" + string.Join("\n", untranslated));
    }

    /// <summary>
    /// Every whole Chinese text written in the game's code has a row (or is built from rows). Pieces that code joins
    /// into a larger text (leading or trailing blanks, bare punctuation, label prefixes ending in a colon) are left out:
    /// their joined texts are checked by the tests above.
    /// </summary>
    [Fact]
    public void Every_chinese_text_in_the_game_code_has_a_row()
    {
        // Climbs from the test binaries until a folder holds Wintle.slnx. GetDirectoryName returns
        // null for a root folder, which ends the search.
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Wintle.slnx"))) root = Path.GetDirectoryName(root);
        if (root == null) return; // not run from a checkout
        TestEnvironment.Reset();
        string text = ShippedCatalog();
        I18n.ResetForTests(() => text);
        I18n.SetLanguage(GameLanguage.English);
        // The result is not needed: this first lookup makes I18n read the catalog, so Rows is
        // filled before the loop searches it.
        I18n.T("开始");
        // Matches a quoted literal on one line with at least one Han character. Before that
        // character a backslash is consumed together with the character after it, so \" does not
        // end the match there. Group 1 is the text without its quotes.
        var literal = new Regex("\"((?:[^\"\\\\\\n]|\\\\.)*[\\u4e00-\\u9fff][^\"\\n]*?)\"");
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Wintle.Game"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                string s = m.Groups[1].Value.Replace("\\n", "\n").Replace("\\\"", "\"");
                // A brace marks a template or an interpolated string, whose written form differs
                // from the finished text that gets shown.
                if (s.Length < 2 || s != s.Trim() || s.EndsWith('：') || s.Contains("{0:", StringComparison.Ordinal) || s.Contains('{')) continue;
                // This comes before the comparison below, which would otherwise report a row whose
                // translation equals its source.
                if (I18n.Rows.Any(r => r.Source == s)) continue;
                foreach (var language in new[] { GameLanguage.Japanese, GameLanguage.English })
                {
                    I18n.SetLanguage(language);
                    if (I18n.T(s) == s) missing.Add(Path.GetFileName(file) + ": " + s);
                }
            }
        I18n.ResetForTests();
        Assert.True(missing.Count == 0, "Chinese texts without a row in resources/Localization/strings.tsv:\n" + string.Join("\n", missing));
    }
}
