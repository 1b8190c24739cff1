using Wintle.Engine.Rendering;

namespace Wintle.Engine.Interface;

/// <summary>
/// A text graphic: font, size, nine alignments, line spacing, wrapping, best fit between a minimum and maximum size,
/// vertical truncation, no markup. Lays out again only when its text, settings or rectangle size change; drawing
/// fetches glyphs from the atlas at the on-screen pixel size and allocates nothing.
/// </summary>
public class TextLabel : Graphic
{
    private string text = string.Empty;
    private Font? font;
    private int fontSize = 14;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private float lineSpacing = 1f;
    private bool bestFit, wrap = true, truncate = true;
    private int minSize = 10, maxSize = 40;
    private readonly TextLayout layout = new();
    private int layoutVersion = -1, builtVersion = -2;
    private float builtWidth = -1, builtHeight = -1;

    public TextLabel() => RaycastTarget = false;

    /// <summary>The text shown.</summary>
    public virtual string Text
    {
        get => text;
        set => SetShownText(value);
    }

    /// <summary>Shows <paramref name="value"/> as it stands (subclasses translate before calling this).</summary>
    protected void SetShownText(string? value)
    {
        value ??= string.Empty;
        if (string.Equals(text, value, StringComparison.Ordinal)) return;
        text = value;
        SetLayoutDirty();
    }

    public Font Font { get => font ?? Font.Builtin; set { if (!ReferenceEquals(font, value)) { font = value; SetLayoutDirty(); } } }
    public bool HasFont => font != null;
    /// <summary>Goes back to the built-in font.</summary>
    public void ClearFont() { if (font != null) { font = null; SetLayoutDirty(); } }
    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = Math.Max(1, value); SetLayoutDirty(); } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; SetLayoutDirty(); } } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; SetLayoutDirty(); } } }
    public bool BestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; SetLayoutDirty(); } } }
    public int BestFitMinSize { get => minSize; set { if (minSize != value) { minSize = Math.Max(1, value); SetLayoutDirty(); } } }
    public int BestFitMaxSize { get => maxSize; set { if (maxSize != value) { maxSize = Math.Max(1, value); SetLayoutDirty(); } } }
    /// <summary>Wrap lines at the rectangle's width (else they run on).</summary>
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; SetLayoutDirty(); } } }
    /// <summary>Drop lines that overflow the rectangle's height.</summary>
    public bool TruncateVertically { get => truncate; set { if (truncate != value) { truncate = value; SetLayoutDirty(); } } }

    /// <summary>Horizontal scroll in canvas units (a text input keeps its caret in view with it).</summary>
    public float ScrollX { get; set; }

    public override bool NeedsClip
    {
        get
        {
            if (!ClipRect.HasValue) return false;
            var r = RectTransform.WorldRect;
            var lay = Layout;
            return ScrollX > 0 || lay.Width > r.Width + 0.5f || lay.Height > r.Height + 0.5f;
        }
    }

    public override void SetLayoutDirty()
    {
        layoutVersion++;
        base.SetLayoutDirty();
    }

    /// <summary>The layout for the current rectangle, rebuilt when needed.</summary>
    public TextLayout Layout
    {
        get
        {
            var r = RectTransform.WorldRect;
            if (builtVersion != layoutVersion || builtWidth != r.Width || builtHeight != r.Height) Relayout(r.Width, r.Height);
            return layout;
        }
    }

    /// <summary>The size actually used after best fit.</summary>
    public int ResolvedFontSize => (int)Layout.FontSize;

    private void Relayout(float w, float h)
    {
        builtVersion = layoutVersion;
        builtWidth = w;
        builtHeight = h;
        var f = Font;
        if (!bestFit)
        {
            layout.Build(text, f, fontSize, w, h, alignment, lineSpacing, wrap, truncate);
            return;
        }
        // Best fit: the largest size in [min, max] at which everything fits; the minimum when nothing does.
        int lo = Math.Min(minSize, maxSize), hi = maxSize;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            layout.Build(text, f, mid, w, h, alignment, lineSpacing, wrap, truncate);
            if (layout.Fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        layout.Build(text, f, best, w, h, alignment, lineSpacing, wrap, truncate);
    }

    /// <summary>The pen x (canvas units, from the rectangle's left, before scrolling) at a UTF-16 index of the first line.</summary>
    public float CaretX(int charIndex)
    {
        var g = Layout.Glyphs;
        for (int i = 0; i < g.Length; i++)
            if (g[i].CharIndex >= charIndex) return g[i].X;
        return g.Length == 0 ? AlignedEmptyX() : g[^1].X + g[^1].Advance;
    }

    private float AlignedEmptyX()
    {
        int col = (int)alignment % 3;
        float w = RectTransform.WorldRect.Width;
        return col == 0 ? 0 : col == 1 ? w * 0.5f : w;
    }

    /// <summary>The UTF-16 index whose caret position lies nearest to x (canvas units from the left, after scrolling).</summary>
    public int CharIndexAt(float x)
    {
        x += ScrollX;
        var g = Layout.Glyphs;
        for (int i = 0; i < g.Length; i++)
            if (x < g[i].X + g[i].Advance * 0.5f) return g[i].CharIndex;
        return text.Length;
    }

    protected internal override void Emit(in EmitContext ctx)
    {
        if (text.Length == 0) return;
        var c = FinalColor;
        if (c.A < InvisibleAlpha) return;
        var lay = Layout;
        var r = RectTransform.WorldRect;
        var f = Font;
        float scale = ctx.Scale;
        int pixelSize = Math.Max(1, (int)MathF.Round(lay.FontSize * scale));
        // Glyph bitmaps are in screen pixels at that size; canvas metrics are scaled to match.
        float k = pixelSize / (lay.FontSize * scale);
        float left = ctx.X(r.X - ScrollX), top = ctx.Y(r.YMax);
        var list = ctx.List;
        var glyphs = lay.Glyphs;
        var pages = GlyphAtlas.Pages;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Codepoint == ' ' || g.Codepoint == '\n') continue;
            var a = GlyphAtlas.Get(f, g.Codepoint, pixelSize);
            if (a.Page < 0) continue;
            float px = MathF.Round(left + g.X * scale) + a.OffsetX / k * 1f;
            float py = MathF.Round(top + g.Baseline * scale) + a.OffsetY / k;
            float pw = a.Width / k, ph = a.Height / k;
            var page = pages[a.Page];
            list.SetState(page);
            float inv = 1f / GlyphAtlas.PageSize;
            list.AddQuad(px, py, px + pw, py + ph, a.X * inv, a.Y * inv, (a.X + a.Width) * inv, (a.Y + a.Height) * inv, c);
        }
    }
}
