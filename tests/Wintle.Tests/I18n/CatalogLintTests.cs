using System.Text.RegularExpressions;
using Wintle.Engine.Platform;
using Wintle.Game.Localization;

namespace Wintle.Tests.Localization;

/// <summary>The shipped catalog reads cleanly, and the game's own Chinese texts find their rows.</summary>
public sealed class CatalogLintTests
{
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

    /// <summary>
    /// Every whole Chinese text written in the game's code has a row (or is built from rows). Pieces that code joins
    /// into a larger text (leading or trailing blanks, bare punctuation, label prefixes ending in a colon) are left out:
    /// their joined texts are checked by the tests above.
    /// </summary>
    [Fact]
    public void Every_chinese_text_in_the_game_code_has_a_row()
    {
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Wintle.slnx"))) root = Path.GetDirectoryName(root);
        if (root == null) return; // not run from a checkout
        TestEnvironment.Reset();
        string text = ShippedCatalog();
        I18n.ResetForTests(() => text);
        I18n.SetLanguage(GameLanguage.English);
        I18n.T("开始");
        var literal = new Regex("\"((?:[^\"\\\\\\n]|\\\\.)*[\\u4e00-\\u9fff][^\"\\n]*?)\"");
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Wintle.Game"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                string s = m.Groups[1].Value.Replace("\\n", "\n").Replace("\\\"", "\"");
                if (s.Length < 2 || s != s.Trim() || s.EndsWith('：') || s.Contains("{0:", StringComparison.Ordinal) || s.Contains('{')) continue;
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
