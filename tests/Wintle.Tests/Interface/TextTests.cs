/*
 * Checks how text is broken into lines, placed, shrunk to fit and drawn as glyphs. The layout
 * tests call TextLayout.Build directly with the built-in font, whose fixed advances let every
 * expected break and position be worked out by hand. The best-fit test goes through a TextLabel on
 * a harness canvas, and the last one reads the shared GlyphAtlas with a real face where one is
 * installed.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;

namespace Wintle.Tests.Interface;

public sealed class TextTests
{
    /// <summary>The system's CJK face when installed, else the built-in boxes (layout rules hold for both).</summary>
    internal static Font CjkOrBuiltin()
    {
        const string path = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        // The second fallback covers a file that exists but gives no font.
        return File.Exists(path) ? Font.FromFile(path, 2) ?? Font.Builtin : Font.Builtin;
    }

    /// <summary>
    /// Rebuilds each line from the glyphs placed on it and joins the lines with "|". Trimming hides
    /// any space left at a break, so expected strings show only where the text was split.
    /// </summary>
    private static string Lines(TextLayout layout, string text)
    {
        var parts = new List<string>();
        var g = layout.Glyphs;
        for (int line = 0; line < layout.LineCount; line++)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var p in g) if (p.Line == line) sb.Append(char.ConvertFromUtf32(p.Codepoint));
            parts.Add(sb.ToString().Trim());
        }
        return string.Join("|", parts);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_cjk_between_characters_but_not_before_closing_punctuation()
    {
        var font = Font.Builtin; // fixed advances: Latin 0.55, CJK 1, space 0.3 of the size
        var layout = new TextLayout();
        // At size 20 a Latin letter takes 11 and a space 6. "alpha beta" is 105 and fits in 125;
        // with " gamma" it would be 166.
        layout.Build("alpha beta gamma", font, 20, 125, 500, TextAnchor.UpperLeft, 1, true, true);
        Assert.Equal("alpha beta|gamma", Lines(layout, ""));
        // Four characters take 80 of the 85; a fifth would need 100.
        layout.Build("一二三四五六", font, 20, 85, 500, TextAnchor.UpperLeft, 1, true, true);
        Assert.Equal("一二三四|五六", Lines(layout, ""));
        // Three characters would fit in 65, but then the comma would open the next line. So 三
        // moves down with it, and "三，四" fills 60.
        layout.Build("一二三，四五", font, 20, 65, 500, TextAnchor.UpperLeft, 1, true, true);
        Assert.Equal("一二|三，四|五", Lines(layout, ""));
        // A word with no space to break at is cut where it must be: four letters take 44 of 45.
        layout.Build("abcdefghij", font, 20, 45, 500, TextAnchor.UpperLeft, 1, true, true);
        Assert.Equal("abcd|efgh|ij", Lines(layout, ""));
        layout.Build("a\nb", font, 20, 500, 500, TextAnchor.UpperLeft, 1, true, true);
        Assert.Equal(2, layout.LineCount);
    }

    [Fact]
    public void Vertical_truncation_drops_lines_that_do_not_fit_and_alignment_places_the_block()
    {
        var font = Font.Builtin; // line height 1.1, font height 1.0 of the size
        var layout = new TextLayout();
        // Lines are 22 apart and the last needs 20, so two lines take 42 of the 45 and three would
        // take 64. Fits turns false because a line was dropped.
        layout.Build("一\n二\n三", font, 20, 100, 45, TextAnchor.UpperLeft, 1, true, true);
        Assert.Equal(2, layout.LineCount);
        Assert.False(layout.Fits);
        layout.Build("一", font, 20, 100, 40, TextAnchor.LowerRight, 1, true, true);
        var g = layout.Glyphs[0];
        // The glyph is 20 wide, so it starts at 100 - 20. The line's top is at 40 - 20 and its
        // baseline 16 lower, which gives 36.
        Assert.Equal(80f, g.X, 3);
        Assert.Equal(40 - 20 + 16f, g.Baseline, 3);
        layout.Build("一", font, 20, 100, 40, TextAnchor.MiddleCenter, 2, true, true);
        Assert.Equal(40f, layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void Best_fit_shrinks_to_fit_and_never_below_the_minimum()
    {
        var ui = new UiHarness();
        var label = ui.Rect("Fit", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 30)).Node.AddComponent<TextLabel>();
        label.BestFit = true; label.BestFitMinSize = 15; label.BestFitMaxSize = 20; label.FontSize = 20;
        label.Text = "一二三四五";
        ui.Canvas.Layout();
        Assert.Equal(20, label.ResolvedFontSize); // 5 × 20 = 100 fits
        label.Text = "一二三四五六";
        // Six characters in 100 allow 16.67, which goes down to the whole size 16. The new text is
        // measured without another call to Layout.
        Assert.Equal(16, label.ResolvedFontSize);
        label.Text = "一二三四五六七八九十";
        // Ten characters would need size 10, so the minimum of 15 wins.
        Assert.Equal(15, label.ResolvedFontSize);
    }

    [Fact]
    public void Real_face_draws_chinese_japanese_and_english_glyphs()
    {
        var font = CjkOrBuiltin();
        // The checks below need a real face, so on a machine without it the test ends here.
        if (font == Font.Builtin) return;
        // Runes, not chars, because 𠀋 lies outside the basic plane and takes two chars that would
        // be looked up separately.
        foreach (var text in new[] { "开始新的一夜", "夜を始める", "Start the night", "𠀋" })
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value != ' ') Assert.True(font.HasGlyph(rune.Value), text + " lacks " + rune);
        var before = GlyphAtlas.GlyphCount;
        var g = GlyphAtlas.Get(font, '夜', 24);
        Assert.True(g.Width > 10 && g.Height > 10);
        Assert.Equal(g, GlyphAtlas.Get(font, '夜', 24));
        // The atlas is static and may already hold this glyph, so the count may stay as it was;
        // two requests must never add two.
        Assert.True(GlyphAtlas.GlyphCount <= before + 1);
        Assert.Contains(GlyphAtlas.Pages[g.Page].Pixels, b => b == 255);
    }
}
