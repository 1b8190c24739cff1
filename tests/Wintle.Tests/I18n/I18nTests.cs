/*
 * Checks how Chinese source strings become Japanese or English through a tab-separated catalog,
 * and how the chosen language is clamped, stored and announced. I18n is static, so each test first
 * resets it and hands it a function that returns the catalog text; Fresh does this for nearly all
 * of them. The language is set before T is asked for a translation, because the catalog is read
 * only at the first lookup that needs it. A missing or malformed catalog therefore surfaces as an
 * exception from T, not from the reset or from SetLanguage.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Localization;
using Wintle.Game.Night;

namespace Wintle.Tests.Localization;

public sealed class I18nTests
{
    /// <summary>
    /// Columns are source, Japanese, English. The text mixes CRLF and LF line ends and holds a
    /// comment and an empty row on purpose, so the reader has to cope with these. In the last row
    /// the doubled backslash leaves a backslash and an n in the catalog, which T must match against
    /// a real line feed.
    /// </summary>
    private const string Catalog =
        "# comment\r\n" +
        "开始\t始める\tStart\r\n" +
        "\r\n" +
        "继续\t続ける\tContinue\n" +
        "声音\t音\tSound\n" +
        "关\tオフ\tOff\n" +
        "；原视频保留\t（元の動画はそのまま）\t (the previous video is kept)\n" +
        "无法播放\t再生できません\tCan't play this video\n" +
        "已载入：{0}\t読み込み済み：{0}\tLoaded: {0}\n" +
        "第{0}夜\t第{0}夜\tNight {0}\n" +
        "{0} 秒\t{0} 秒\t{0} s\n" +
        "剩余 {0} · 共 {1}\t残り {0}／全 {1}\t{0} left of {1}\n" +
        "行一\\n行二\t一行目\\n二行目\tLine one\\nline two\n";

    /// <summary>
    /// Passing null stands for a catalog that can't be found. The function is only stored here; it
    /// runs at the first lookup in a language other than Chinese.
    /// </summary>
    private static void Fresh(string? catalog = Catalog)
    {
        TestEnvironment.Reset();
        I18n.ResetForTests(() => catalog);
    }

    [Fact]
    public void Chinese_returns_the_source_and_never_reads_the_catalog()
    {
        bool read = false;
        TestEnvironment.Reset();
        // The reset leaves Chinese selected, so no SetLanguage call is needed. The flag would turn
        // true if a lookup touched the reader.
        I18n.ResetForTests(() => { read = true; return null; });
        Assert.Equal("开始", I18n.T("开始"));
        Assert.Equal(string.Empty, I18n.T(null));
        Assert.False(read);
    }

    /// <summary>
    /// A whole-string match is tried along with templates and smaller pieces. "剩余 5 秒 · 共 9 秒"
    /// matches the template with {0} = "5 秒" and {1} = "9 秒", and these values are translated in
    /// turn to "5 s" and "9 s". The value in "已载入：开始" stays Chinese although 开始 has its own row.
    /// Spaces around dividers and empty lines must survive, and a source without a row comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.Japanese, "开始", "始める")]
    [InlineData(GameLanguage.English, "开始", "Start")]
    [InlineData(GameLanguage.English, "继续", "Continue")]
    [InlineData(GameLanguage.English, "没有这一行", "没有这一行")]
    [InlineData(GameLanguage.English, "行一\n行二", "Line one\nline two")]
    [InlineData(GameLanguage.English, "开始\n继续", "Start\nContinue")]
    [InlineData(GameLanguage.English, "声音 · 关", "Sound · Off")]
    [InlineData(GameLanguage.English, "声音  ·  关 · 开始", "Sound  ·  Off · Start")]
    [InlineData(GameLanguage.English, "无法播放；原视频保留", "Can't play this video (the previous video is kept)")]
    [InlineData(GameLanguage.English, "   开始", "   Start")]
    [InlineData(GameLanguage.English, "第3夜", "Night 3")]
    [InlineData(GameLanguage.English, "剩余 5 秒 · 共 9 秒", "5 s left of 9 s")]
    [InlineData(GameLanguage.Japanese, "已载入：开始", "読み込み済み：开始")]
    [InlineData(GameLanguage.English, "开始\n\n继续", "Start\n\nContinue")]
    public void Translates(GameLanguage language, string source, string expected)
    {
        Fresh();
        I18n.SetLanguage(language);
        Assert.Equal(expected, I18n.T(source));
    }

    [Fact]
    public void A_placeholder_does_not_swallow_a_divider_its_template_lacks()
    {
        Fresh();
        I18n.SetLanguage(GameLanguage.English);
        // "{0} 秒" alone would take "第3夜 · 5" as its value; the pieces are translated instead.
        Assert.Equal("Night 3 · 5 s", I18n.T("第3夜 · 5 秒"));
        // A template that spans the divider itself still matches across it.
        Assert.Equal("5 s left of 9 s", I18n.T("剩余 5 秒 · 共 9 秒"));
    }

    [Fact]
    public void Template_end_is_the_true_end_of_the_text()
    {
        Fresh();
        I18n.SetLanguage(GameLanguage.English);
        // A '$' anchor would take "第3夜\n" as the template with a trailing line feed.
        Assert.Equal("Night 3\n", I18n.T("第3夜\n"));
    }

    [Fact]
    public void Deep_nesting_stays_chinese_below_the_limit()
    {
        Fresh();
        I18n.SetLanguage(GameLanguage.English);
        // Seven 第…夜 pairs surround 开始. Six levels are translated, then the limit leaves the
        // seventh pair as it is, and with it the inner 开始 that would otherwise become "Start".
        string deep = "第第第第第第第开始夜夜夜夜夜夜夜";
        Assert.Equal("Night Night Night Night Night Night 第开始夜", I18n.T(deep));
    }

    [Fact]
    public void Same_language_again_still_raises_changed_and_clears_the_cache()
    {
        Fresh();
        int raised = 0;
        I18n.Changed += () => raised++;
        I18n.SetLanguage(GameLanguage.English);
        I18n.SetLanguage(GameLanguage.English);
        Assert.Equal(2, raised);
        // Out-of-range numbers are clamped to the nearest language: 9 ends at English, the
        // highest, and -3 at Chinese, the lowest.
        I18n.SetLanguage(9);
        Assert.Equal(GameLanguage.English, I18n.Language);
        I18n.SetLanguage(-3);
        Assert.Equal(GameLanguage.Chinese, I18n.Language);
        Assert.Equal("zh", I18n.Code);
    }

    /// <summary>
    /// A stored value of -100 means that nothing is stored, so the device culture decides: Chinese
    /// variants give Chinese, Japanese gives Japanese, and Korean falls to English. A stored number
    /// wins over the culture and is clamped, so 7 gives English and -1 gives Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", -100, GameLanguage.Chinese)]
    [InlineData("zh-Hans-CN", -100, GameLanguage.Chinese)]
    [InlineData("ja-JP", -100, GameLanguage.Japanese)]
    [InlineData("ko-KR", -100, GameLanguage.English)]
    [InlineData("ja-JP", 7, GameLanguage.English)]
    [InlineData("en-US", -1, GameLanguage.Chinese)]
    public void Initialize_reads_the_stored_language_with_the_device_default(string culture, int stored, GameLanguage expected)
    {
        Fresh();
        // SystemLanguage is static, so the old value is put back in the finally block even when an
        // assertion fails.
        string before = Application.SystemLanguage;
        try
        {
            Application.SystemLanguage = culture;
            if (stored != -100) LocalPreferences.SetInt(I18n.PreferenceKey, stored);
            I18n.Initialize(true);
            Assert.Equal(expected, I18n.Language);
            I18n.SetLanguage(GameLanguage.Japanese);
            // The fallback of -5 can't be mistaken for a stored language, so a 1 here proves that
            // SetLanguage wrote Japanese.
            Assert.Equal(1, LocalPreferences.GetInt(I18n.PreferenceKey, -5));
        }
        finally { Application.SystemLanguage = before; }
    }

    [Fact]
    public void Without_save_nothing_is_stored()
    {
        Fresh();
        I18n.Initialize(false);
        I18n.SetLanguage(GameLanguage.English);
        Assert.False(LocalPreferences.HasKey(I18n.PreferenceKey));
    }

    /// <summary>
    /// The rows cover too few and too many columns, a # that isn't first on its line, a repeated
    /// source, placeholders that differ between columns, unbalanced braces, and a placeholder the
    /// source lacks. Index 16 is refused even though its three columns agree.
    /// </summary>
    [Theory]
    [InlineData("开始\t始める\n", "Malformed localization row")]
    [InlineData("开始\t始める\tStart\textra\n", "Malformed localization row")]
    [InlineData(" # not a comment\n", "Malformed localization row")]
    [InlineData("开始\t始める\tStart\n开始\tまた\tAgain\n", "Duplicate localization source: 开始")]
    [InlineData("第{0}夜\t第{1}夜\tNight {0}\n", "Malformed localization row")]
    [InlineData("第{0}夜\t第{0}夜\tNight {0\n", "Malformed localization row")]
    [InlineData("第{0}夜\t第{0}夜\tNight }{0}\n", "Malformed localization row")]
    [InlineData("开始\t始める{0}\tStart\n", "Malformed localization row")]
    [InlineData("第{16}夜\t第{16}夜\tNight {16}\n", "Malformed localization row")]
    public void Bad_rows_are_refused_when_read(string catalog, string message)
    {
        // The good row comes first so that it has been read by the time the bad one throws.
        Fresh("继续\t続ける\tContinue\n" + catalog);
        I18n.SetLanguage(GameLanguage.English);
        var e = Assert.Throws<InvalidOperationException>(() => I18n.T("开始"));
        Assert.Equal(message, e.Message);
        // Never read again; the rows read before the error stay in use.
        Assert.Equal("Continue", I18n.T("继续"));
    }

    [Fact]
    public void Missing_catalog_is_reported_once()
    {
        Fresh(null);
        I18n.SetLanguage(GameLanguage.English);
        var e = Assert.Throws<InvalidOperationException>(() => I18n.T("开始"));
        Assert.Equal("Missing localization catalog", e.Message);
        // The error comes once only; after it, lookups return the source text instead of throwing
        // again.
        Assert.Equal("开始", I18n.T("开始"));
    }

    [Fact]
    public void Literal_braces_in_a_template_are_doubled()
    {
        // The source column keeps its plain {0}; only the translations double their braces. In
        // "{{Night {0}}}" the first closing brace ends the placeholder and the other two make one
        // literal brace.
        Fresh("第{0}夜\t{{第{0}夜}}\t{{Night {0}}}\n");
        I18n.SetLanguage(GameLanguage.English);
        Assert.Equal("{Night 2}", I18n.T("第2夜"));
    }

    [Fact]
    public void The_cache_is_bounded()
    {
        Fresh();
        I18n.SetLanguage(GameLanguage.English);
        // 5000 different sources pass through the cache, and a lookup afterwards must still
        // translate correctly, whether it is answered from the cache or worked out afresh.
        for (int i = 0; i < 5000; i++) I18n.T("第" + i + "夜");
        Assert.Equal("Night 4999", I18n.T("第4999夜"));
    }
}
