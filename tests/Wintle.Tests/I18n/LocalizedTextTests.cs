/*
 * Checks the label that shows translated text: when it looks its source up, how it follows
 * language changes, and which font it uses for messages that carry a file name. Make builds a UI
 * harness with one label and resets the static state of I18n and LocalizedText, so each test
 * begins there. The tests then change the language or the label's source and read back the shown
 * text, font or colour. The last one checks that language buttons recolour when the language
 * changes outside them.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Wintle.Tests.Interface;

namespace Wintle.Tests.Localization;

public sealed class LocalizedTextTests
{
    private const string Catalog = "开始\t始める\tStart\n继续\t続ける\tContinue\n已载入：{0}\t読み込み完了：{0}\tLoaded: {0}\n";

    private static (UiHarness ui, LocalizedText label) Make()
    {
        var ui = new UiHarness();
        I18n.ResetForTests(() => Catalog);
        // The user font is static state of LocalizedText, so a font loaded by an earlier test has
        // to be dropped here.
        LocalizedText.ResetUserFont();
        var label = ui.Rect("Label", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40)).Node.AddComponent<LocalizedText>();
        return (ui, label);
    }

    [Fact]
    public void Same_text_is_looked_up_once_and_again_after_a_language_change()
    {
        var (_, label) = Make();
        I18n.SetLanguage(GameLanguage.English);
        // Lookups is a running count, so the test compares it with its value just before the first
        // assignment.
        int before = I18n.Lookups;
        label.Text = "开始";
        label.Text = "开始";
        Assert.Equal(before + 1, I18n.Lookups);
        Assert.Equal("Start", label.Text);
        Assert.Equal("开始", label.Source);
        I18n.SetLanguage(GameLanguage.Japanese);
        Assert.Equal("始める", label.Text);
        // With Literal set, the same source that showed as 始める is now shown untranslated.
        label.Literal = true;
        label.Text = "开始";
        Assert.Equal("开始", label.Text);
    }

    [Fact]
    public void A_disabled_label_catches_up_when_enabled()
    {
        var (_, label) = Make();
        label.Text = "继续";
        label.Enabled = false;
        I18n.SetLanguage(GameLanguage.English);
        // While disabled, the label ignores the change and keeps the text it had in Chinese;
        // enabling it brings the translation up to date.
        Assert.Equal("继续", label.Text);
        label.Enabled = true;
        Assert.Equal("Continue", label.Text);
    }

    [Fact]
    public void File_messages_switch_to_the_user_font_and_back()
    {
        var (_, label) = Make();
        var own = new Font("Own", new BoxGlyphSource());
        var user = new Font("User", new BoxGlyphSource());
        LocalizedText.UserFontLoader = () => user;
        label.Font = own;
        I18n.SetLanguage(GameLanguage.English);
        // 开始 has its own row, but as part of a file name it must stay as it is. The loaded-file
        // message also moves the label to the user font, and the next ordinary text brings its own
        // font back.
        label.Text = "已载入：开始.mp4";
        Assert.Same(user, label.Font);
        Assert.Equal("Loaded: 开始.mp4", label.Text);
        label.Text = "继续";
        Assert.Same(own, label.Font);
        // A missing user font leaves the label's font and is tried again next time.
        int tries = 0;
        LocalizedText.ResetUserFont();
        LocalizedText.UserFontLoader = () => { tries++; return null; };
        // This source has no catalog row, yet it still asks for the user font, so the font choice
        // doesn't depend on a translation being found. Two file messages with a failing loader
        // give two tries.
        label.Text = "已选择：a.mp4";
        label.Text = "已载入：b.mp4";
        Assert.Same(own, label.Font);
        Assert.Equal(2, tries);
    }

    [Fact]
    public void SourceOf_reads_the_source_of_a_localised_label_and_the_text_of_any_other()
    {
        var (ui, label) = Make();
        I18n.SetLanguage(GameLanguage.English);
        label.Text = "开始";
        var plain = ui.Rect("Plain", null, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).Node.AddComponent<TextLabel>();
        plain.Text = "shown";
        Assert.Equal("开始", LocalizedText.SourceOf(label));
        Assert.Equal("shown", LocalizedText.SourceOf(plain));
    }

    [Fact]
    public void Language_buttons_follow_a_change_made_elsewhere()
    {
        var (ui, _) = Make();
        var buttons = new List<Button>();
        for (int i = 0; i < 3; i++)
        {
            // The three buttons sit at x = -220, 0 and 220, and the index doubles as the language
            // number.
            var b = ui.Button("L" + i, new Vector2(i * 220 - 220, 0));
            b.Node.AddComponent<LanguageOption>().Configure(b, (GameLanguage)i);
            buttons.Add(b);
        }
        I18n.SetLanguage(GameLanguage.Japanese); // e.g. the pause page's language button
        var colours = buttons.Select(b => ((Image)b.TargetGraphic!).Color).ToArray();
        // Only the middle button, number 1, is Japanese, so it alone takes the current colour.
        Assert.Equal(new[] { LanguageOption.Other, LanguageOption.Current, LanguageOption.Other }, colours);
    }
}
