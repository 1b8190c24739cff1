namespace Wintle.Engine.Interface;

/// <summary>The nine text alignments.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One placed character: its codepoint, the UTF-16 index it starts at, pen x and baseline y (from the rectangle's top-left, y down).</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public int CharIndex;
    public float X;
    public float Baseline;
    public float Advance;
    public int Line;
}

/// <summary>
/// Lays text out in a box: lines break at line feeds, Latin text at spaces and CJK text between any two characters
/// (not before closing or after opening punctuation); a word longer than the line breaks between characters. Lines
/// that do not fit the height are dropped when truncating. No markup. Reuses its buffers.
/// </summary>
public sealed class TextLayout
{
    private PlacedGlyph[] glyphs = new PlacedGlyph[64];
    private float[] lineWidths = new float[8];
    private int[] lineStarts = new int[8];

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>The widest line and the height of all lines, before truncation.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>Every line fits the box's height (and, without wrapping, its width).</summary>
    public bool Fits { get; private set; }
    public float LineHeight { get; private set; }
    public float FontSize { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs.AsSpan(0, GlyphCount);

    public static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
        || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x3FFFF) || (c >= 0x3000 && c <= 0x303F);

    private static bool NoBreakBefore(int c) => c switch
    {
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '》' or '】' or '〉' or '…' or '・'
            or 'ー' or '々' or 'ゝ' or 'ゞ' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ'
            or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '%' or '”' or '’' => true,
        _ => false,
    };

    private static bool NoBreakAfter(int c) => c is '（' or '「' or '『' or '《' or '【' or '〈' or '(' or '[' or '“' or '‘';

    /// <summary>Lays out <paramref name="text"/> in a box of <paramref name="boxWidth"/> × <paramref name="boxHeight"/> canvas units.</summary>
    public void Build(string text, Font font, float fontSize, float boxWidth, float boxHeight, TextAnchor anchor,
        float lineSpacing, bool wrap, bool truncate)
    {
        GlyphCount = 0;
        LineCount = 0;
        FontSize = fontSize;
        float lineHeight = font.LineHeight * fontSize * Math.Max(0f, lineSpacing);
        LineHeight = lineHeight;
        float ascent = font.Ascent * fontSize;
        float maxWidth = wrap ? Math.Max(0f, boxWidth) : float.PositiveInfinity;

        // Decode and measure, then break greedily.
        int n = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp;
            int len = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); len = 2; }
            else cp = char.IsSurrogate(text[i]) ? 0xFFFD : text[i];
            if (cp == '\r') { i += len; continue; }
            Ensure(n + 1);
            glyphs[n] = new PlacedGlyph { Codepoint = cp, CharIndex = i, Advance = cp == '\n' ? 0 : font.Advance(cp) * fontSize };
            n++;
            i += len;
        }

        StartLine(0);
        float x = 0;
        int breakAt = -1;          // index of the first glyph of the next line if we break at the last opportunity
        for (int i = 0; i < n; i++)
        {
            ref var g = ref glyphs[i];
            if (g.Codepoint == '\n')
            {
                g.X = x; g.Line = LineCount - 1; g.Advance = 0;
                EndLine(x);
                StartLine(i + 1);
                x = 0; breakAt = -1;
                continue;
            }
            int lineStart = lineStarts[LineCount - 1];
            if (i > lineStart)
            {
                int prev = glyphs[i - 1].Codepoint;
                bool opportunity = prev == ' ' && g.Codepoint != ' '
                    || ((IsCjk(g.Codepoint) || IsCjk(prev)) && g.Codepoint != ' ' && prev != ' ' && !NoBreakBefore(g.Codepoint) && !NoBreakAfter(prev));
                if (opportunity) breakAt = i;
            }
            if (g.Codepoint != ' ' && x + g.Advance > maxWidth + 0.01f && i > lineStart)
            {
                int next = breakAt > lineStart ? breakAt : i;
                // Trailing blanks of the broken line do not count.
                float width = 0;
                for (int k = lineStart; k < next; k++) glyphs[k].Line = LineCount - 1;
                for (int k = next - 1; k >= lineStart; k--)
                    if (glyphs[k].Codepoint != ' ') { width = glyphs[k].X + glyphs[k].Advance; break; }
                EndLine(width);
                StartLine(next);
                x = 0;
                for (int k = next; k < i; k++) { glyphs[k].X = x; x += glyphs[k].Advance; }
                breakAt = -1;
            }
            g.X = x;
            x += g.Advance;
        }
        float last = 0;
        for (int k = n - 1; k >= lineStarts[LineCount - 1]; k--)
            if (glyphs[k].Codepoint != ' ' && glyphs[k].Codepoint != '\n') { last = glyphs[k].X + glyphs[k].Advance; break; }
        EndLine(last);
        for (int li = 0; li < LineCount; li++)
        {
            int end = li + 1 < LineCount ? lineStarts[li + 1] : n;
            for (int k = lineStarts[li]; k < end; k++) glyphs[k].Line = li;
        }

        float fontHeight = (font.Ascent - font.Descent) * fontSize;
        Height = LineCount == 0 ? 0 : (LineCount - 1) * lineHeight + fontHeight;
        float widest = 0;
        for (int li = 0; li < LineCount; li++) widest = Math.Max(widest, lineWidths[li]);
        Width = widest;

        int shown = LineCount;
        if (truncate)
        {
            shown = 0;
            while (shown < LineCount && shown * lineHeight + fontHeight <= boxHeight + 0.5f) shown++;
        }
        Fits = shown == LineCount && Height <= boxHeight + 0.5f && (wrap || Width <= boxWidth + 0.5f);
        float blockHeight = shown == 0 ? 0 : (shown - 1) * lineHeight + fontHeight;
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float top = row == 0 ? 0 : row == 1 ? (boxHeight - blockHeight) * 0.5f : boxHeight - blockHeight;

        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var g = glyphs[i];
            if (g.Line >= shown) break;
            float lw = lineWidths[g.Line];
            float dx = col == 0 ? 0 : col == 1 ? (boxWidth - lw) * 0.5f : boxWidth - lw;
            g.X += dx;
            g.Baseline = top + ascent + g.Line * lineHeight;
            glyphs[kept++] = g;
        }
        GlyphCount = kept;
        LineCount = shown;
    }

    private void StartLine(int first)
    {
        if (LineCount == lineStarts.Length) { Array.Resize(ref lineStarts, LineCount * 2); Array.Resize(ref lineWidths, LineCount * 2); }
        lineStarts[LineCount] = first;
        lineWidths[LineCount] = 0;
        LineCount++;
    }

    private void EndLine(float width) => lineWidths[LineCount - 1] = width;

    private void Ensure(int count)
    {
        if (count > glyphs.Length) Array.Resize(ref glyphs, Math.Max(count, glyphs.Length * 2));
    }
}
