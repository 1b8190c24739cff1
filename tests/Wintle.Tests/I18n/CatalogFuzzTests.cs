/*
 * Feeds damaged catalogs and a very long text to I18n and checks that failures stay limited to its
 * known errors and that a lookup stays quick. Each round edits a small catalog, installs it
 * through ResetForTests and triggers its reading with one guarded lookup, after which further
 * lookups must work whether or not the reading failed. I18n keeps its state between calls, so the
 * tests end by resetting it.
 */
using System.Diagnostics;
using Wintle.Game.Localization;

namespace Wintle.Tests.Localization;

public sealed class CatalogFuzzTests
{
    private static readonly string[] Allowed = { "Malformed localization row", "Missing localization catalog" };

    [Fact]
    public void Mutated_catalogs_fail_only_with_the_catalog_errors_and_lookups_never_throw_afterwards()
    {
        const string seed = "开始\t始める\tStart\n第{0}夜\t第{0}夜\tNight {0}\n{0} 秒\t{0} 秒\t{0} s\n# note\n剩余 {0} · 共 {1}\t残り {0}\t{0} of {1}\n";
        const string alphabet = "\t\n\r{}0123456789#\\n 开始夜秒·；原视频保留abc";
        // The fixed seed makes the rounds repeat, so a failing catalog can be reproduced.
        var random = new Random(1234);
        for (int round = 0; round < 400; round++)
        {
            var chars = seed.ToCharArray().ToList();
            int edits = 1 + random.Next(6);
            for (int e = 0; e < edits; e++)
            {
                // The position may equal Count: an insertion there appends, while removal and
                // replacement have nothing to act on and are skipped.
                int at = random.Next(chars.Count + 1);
                switch (random.Next(3))
                {
                    case 0: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    case 1: if (at < chars.Count) chars.RemoveAt(at); break;
                    default: if (at < chars.Count) chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                }
            }
            string catalog = new(chars.ToArray());
            TestEnvironment.Reset();
            I18n.ResetForTests(() => catalog);
            I18n.SetLanguage(GameLanguage.English);
            try { I18n.T("开始"); }
            catch (InvalidOperationException ex)
            {
                Assert.True(Allowed.Contains(ex.Message) || ex.Message.StartsWith("Duplicate localization source: ", StringComparison.Ordinal), ex.Message);
            }
            // Whatever was read stays usable: no lookup throws, none returns null.
            foreach (var text in new[] { "第3夜", "剩余 5 秒 · 共 9 秒", "无法播放；原视频保留", "  开始", "{0}", "}{", "" })
                Assert.NotNull(I18n.T(text));
        }
        I18n.ResetForTests();
    }

    [Fact]
    public void A_template_against_a_long_text_gives_up_quickly()
    {
        TestEnvironment.Reset();
        I18n.ResetForTests(() => "甲{0}乙{1}丙{2}丁\t{0}{1}{2}\t{0} {1} {2}\n");
        I18n.SetLanguage(GameLanguage.English);
        // The text fits the template up to its last literal 丁 but ends in 戊. A matcher trying each
        // 乙 with each later 丙 would face about 200 million pairs (20000 × 20001 / 2) before giving
        // up.
        string text = "甲" + string.Concat(Enumerable.Repeat("乙丙", 20000)) + "戊";
        var watch = Stopwatch.StartNew();
        Assert.Equal(text, I18n.T(text));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), watch.Elapsed.ToString());
        I18n.ResetForTests();
    }
}
