/*
 * Runs source texts through I18n with the real catalog and compares the result, or checks that no
 * source characters remain. Both helpers end in In, which loads the catalog, sets the language,
 * translates one text and resets the shared state again, so the cases do not depend on their
 * order.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Localization;
using Wintle.Game.Menus;

namespace Wintle.Tests.Menus;

/// <summary>The pages' built texts find their translations piece by piece in the shipped catalog.</summary>
public sealed class MenuTextsTests
{
    /// <summary>
    /// Many cases mix fixed words with numbers, separators or line breaks, so one whole-string
    /// lookup per finished text would not be enough.
    /// </summary>
    [Theory]
    [InlineData("上次通关：观看 152 秒\n用时 04:05 · 普通", "Last clear: watched 152 s\nTime 04:05 · Normal")]
    [InlineData("已熬过 1 / 3 夜", "1 of 3 nights survived")]
    [InlineData("第一夜 · 已通关", "Night One · Cleared")]
    [InlineData("预警约 1.2 秒", "Warning about 1.2 s")]
    [InlineData("声音 · 关", "Sound · Off")]
    [InlineData("目标帧率：30", "Target Frame Rate: 30")]
    [InlineData("动作 4/6 · 走路（原地）", "Motion 4/6 · Walk (In Place)")]
    [InlineData("动作 4/6 · 走路（原地）  12%", "Motion 4/6 · Walk (In Place)  12%")]
    [InlineData("门边查房 · 床边观察", "Door Visit · Watching at the Bedside")]
    [InlineData("自定义已解锁，下次开局生效。\n看够视频后，仍要撑到这一夜结束。",
        "Custom settings unlocked. They apply from the next night you start.\nEven after watching enough, you still have to last until the night ends.")]
    public void Built_texts_translate(string source, string english)
    {
        Assert.Equal(english, English(source));
    }

    [Fact]
    public void Every_credits_line_translates_into_both_languages()
    {
        foreach (var line in (CreditsModel.CharacterBody + "\n" + CreditsModel.SceneBody).Split('\n'))
        {
            Assert.NotEqual(line, In(GameLanguage.Japanese, line));
            string english = English(line);
            // Code points from 0x3000 up include CJK punctuation, kana, common ideographs and
            // full-width forms, so one left over marks an untranslated piece.
            Assert.False(english.Any(c => c >= 0x3000), "untranslated: " + english);
        }
    }

    private static string English(string source) => In(GameLanguage.English, source);

    private static string In(GameLanguage language, string source)
    {
        TestEnvironment.Reset();
        string text = Resources.LoadText(I18n.CatalogPath)!;
        I18n.ResetForTests(() => text);
        I18n.SetLanguage(language);
        // The result is computed before finally runs, and the reset happens even if T throws, so
        // no language or catalog leaks into other tests.
        try { return I18n.T(source); }
        finally { I18n.ResetForTests(); }
    }
}
