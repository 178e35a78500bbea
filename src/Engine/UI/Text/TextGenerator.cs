/*
 * Turns a string into positioned glyph quads in stages that share the instance's buffers, so their
 * order matters and one instance cannot serve two calls at once. Shape fills the items with glyphs
 * and advances, BreakLines cuts them into lines, RequestGlyphs asks the atlas for the glyphs of
 * the shown lines, and Place writes lines, characters and quads into the layout. Best fit repeats
 * the first two stages at trial sizes. The preferred-size queries also stop after those two, so
 * they overwrite the buffers but leave the last layout intact.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays texts out with a <see cref="Font"/>: rich text, fallback glyphs, line breaking, truncation, best fit
/// and alignment, giving exactly one quad per visible character (none for tags or white space). Work is done
/// in the pixels of the screen (sizes times the scale factor) and given back in the rectangle's units.
/// </summary>
public sealed class TextGenerator : ITextGenerator
{
    /// <summary>
    /// Slack in pixels for width and height tests, so that float error, such as dividing a measured
    /// size by the scale and multiplying it back, does not wrap or drop a line that fits exactly.
    /// </summary>
    const float Tolerance = 0.01f;
    const int TabSpaces = 4;

    /// <summary>Glyphs are rasterised at most this many pixels high.</summary>
    public const int MaxPixelSize = 1024;

    readonly List<StyledChar> _chars = [];
    readonly List<Item> _items = [];
    readonly List<Span> _lines = [];
    readonly List<(int Start, int End)> _breaks = [];
    readonly HashSet<GlyphKey> _keySet = [];
    readonly List<GlyphKey> _keys = [];
    readonly RichText _richText = new();
    readonly TextLayout _layout = new();
    /// <summary>
    /// Set by Shape and read by LineHeight, so no line can be measured before a text has been
    /// shaped.
    /// </summary>
    Font? _font;
    /// <summary>
    /// Pixel size of the unstyled text, used for a line that has no item to take its height from.
    /// </summary>
    int _basePx = 1;

    public TextLayout Generate(string text, TextGenerationSettings settings)
    {
        _layout.Clear();
        _layout.FontSizeUsed = settings.FontSize;
        var font = settings.Font;
        if (font is null) return _layout;
        float scale = Scale(settings);
        var extents = settings.GenerationExtents * scale;
        int size = settings.ResizeTextForBestFit ? BestFit(text, settings, font, scale, extents) : settings.FontSize;
        _layout.FontSizeUsed = size;

        // Needed even after best fit, whose last trial may have left the buffers at a size other
        // than the one chosen.
        Shape(text, settings, font, size, scale);
        BreakLines(Wrap(settings, extents));
        int shown = settings.VerticalOverflow == VerticalWrapMode.Truncate ? LinesThatFit(extents.Y, settings.LineSpacing) : _lines.Count;
        // Must run before Place, which looks up each glyph's atlas rectangle.
        RequestGlyphs(font, shown);
        Place(settings, font, scale, extents, shown);
        _layout.AtlasVersion = font.Atlas.Version;
        return _layout;
    }

    /// <summary>
    /// Measures at FontSize even when best fit is on, with an infinite width so that no line wraps
    /// for lack of room.
    /// </summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        if (settings.Font is null) return 0;
        float scale = Scale(settings);
        Shape(text, settings, settings.Font, settings.FontSize, scale);
        BreakLines(float.PositiveInfinity);
        float width = 0;
        foreach (var l in _lines) width = MathF.Max(width, l.Width);
        return width / scale;
    }

    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        if (settings.Font is null) return 0;
        float scale = Scale(settings);
        Shape(text, settings, settings.Font, settings.FontSize, scale);
        BreakLines(Wrap(settings, settings.GenerationExtents * scale));
        return BlockHeight(_lines.Count, settings.LineSpacing) / scale;
    }

    /// <summary>
    /// Rounds to whole pixels within 1 to MaxPixelSize: size 14 at scale 1.5 gives 21.
    /// </summary>
    static int PixelSize(int size, float scale) => (int)Math.Clamp(MathF.Round(size * scale), 1, MaxPixelSize);

    /// <summary>
    /// A scale of zero or less counts as 1, because results are later divided by it.
    /// </summary>
    static float Scale(TextGenerationSettings s) => s.ScaleFactor > 0 ? s.ScaleFactor : 1f;

    static float Wrap(TextGenerationSettings s, Vector2 extents) =>
        s.HorizontalOverflow == HorizontalWrapMode.Wrap ? extents.X : float.PositiveInfinity;

    // The largest size in the range at which every line fits the width and the lines fit the height.
    int BestFit(string text, TextGenerationSettings s, Font font, float scale, Vector2 extents)
    {
        // Reversed or non-positive limits still give a range: a minimum of 40 with a maximum of 10
        // searches only size 10.
        int lo = Math.Max(1, Math.Min(s.ResizeTextMinSize, s.ResizeTextMaxSize)), hi = Math.Max(lo, s.ResizeTextMaxSize);
        // If no size fits, the smallest is returned and the text overflows or is truncated there.
        int best = lo;
        // Binary search, which relies on smaller sizes fitting whenever a larger one does. For 10
        // to 40 it tries 25; if that fits it tries 33, and if that fails, 29.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Shape(text, s, font, mid, scale);
            BreakLines(Wrap(s, extents));
            bool fits = BlockHeight(_lines.Count, s.LineSpacing) <= extents.Y + Tolerance;
            // Width is checked in overflow mode too, where lines are not wrapped to the rectangle.
            foreach (var l in _lines) fits &= l.Width <= extents.X + Tolerance;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    // Markup to styled characters to glyphs with advances (kerning folded into the advance of the left glyph).
    void Shape(string text, TextGenerationSettings s, Font font, int size, float scale)
    {
        _richText.Parse(text, s.RichText, s.FontStyle, size, s.Color, _chars);
        _items.Clear();
        _font = font;
        _basePx = PixelSize(size, scale);
        foreach (var c in _chars)
        {
            int px = PixelSize(c.Size, scale);
            bool newline = c.CodePoint == '\n';
            // Line ends and control characters take no room and need no face; a tab is as wide as spaces.
            bool empty = newline || (c.CodePoint != '\t' && c.CodePoint <= 0xFFFF && char.IsControl((char)c.CodePoint));
            var glyph = empty ? new ResolvedGlyph(font.Face, 0, false, false) : font.Resolve(c.CodePoint == '\t' ? ' ' : c.CodePoint, c.Style);
            float advance = empty ? 0 : glyph.Face.Advance(glyph.Glyph) * glyph.Face.Scale(px);
            if (glyph.SyntheticBold && !empty) advance += SyntheticStyle.EmboldenStrength(px);
            if (c.CodePoint == '\t') advance *= TabSpaces;
            // Kerning applies only between neighbours of the same face and pixel size, and not
            // across a line end. Items are immutable, so the previous one is replaced by a copy
            // with the adjusted advance.
            if (_items.Count > 0 && _items[^1] is { Newline: false } prev && ReferenceEquals(prev.Glyph.Face, glyph.Face) && prev.Px == px)
                _items[^1] = prev with { Advance = prev.Advance + glyph.Face.Kerning(prev.Glyph.Glyph, glyph.Glyph) * glyph.Face.Scale(px) };
            _items.Add(new Item(c, glyph, px, advance, newline, LineBreaking.IsWhiteSpace(c.CodePoint), LineBreaking.IsInvisible(c.CodePoint)));
        }
    }

    void BreakLines(float maxWidth)
    {
        LineBreaking.BreakGreedy(_items, maxWidth + Tolerance, _breaks);
        _lines.Clear();
        foreach (var (start, end) in _breaks) AddLine(start, end);
    }

    void AddLine(int start, int end)
    {
        int px = 0;
        float width = 0, x = 0;
        for (int i = start; i < end; i++)
        {
            var it = _items[i];
            if (!it.Newline) px = Math.Max(px, it.Px);
            x += it.Advance;
            // Trailing white space is left out of the width, so it does not shift aligned text:
            // advances 10, 10 and a space of 5 give 20.
            if (!it.WhiteSpace) width = x;
        }
        // No item but line ends: the height comes from the line end's own size, or from the base
        // size when the line starts past the last item.
        if (px == 0) px = start < _items.Count ? _items[start].Px : _basePx;
        _lines.Add(new Span(start, end, px, width));
    }

    /// <summary>
    /// Spacing scales every line's height but the last: two lines of 20 at spacing 1.5 take 30 + 20
    /// = 50.
    /// </summary>
    float BlockHeight(int lineCount, float lineSpacing)
    {
        if (lineCount == 0) return 0;
        float h = 0;
        for (int i = 0; i < lineCount - 1; i++) h += LineHeight(_lines[i]) * lineSpacing;
        return h + LineHeight(_lines[lineCount - 1]);
    }

    float LineHeight(in Span line) => _font!.LineHeight(line.Px);

    /// <summary>
    /// Returns 0 when even the first line is too tall, and then nothing is drawn.
    /// </summary>
    int LinesThatFit(float height, float lineSpacing)
    {
        int n = 0;
        while (n < _lines.Count && BlockHeight(n + 1, lineSpacing) <= height + Tolerance) n++;
        return n;
    }

    void RequestGlyphs(Font font, int shown)
    {
        _keySet.Clear();
        _keys.Clear();
        for (int l = 0; l < shown; l++)
            for (int i = _lines[l].Start; i < _lines[l].End; i++)
                if (!_items[i].Invisible && _keySet.Add(Key(_items[i]))) _keys.Add(Key(_items[i]));
        if (_keys.Count > 0) font.Atlas.Request(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys));
    }

    static GlyphKey Key(in Item it) => new(it.Glyph.Face, it.Glyph.Glyph, it.Px, it.Glyph.SyntheticBold);

    void Place(TextGenerationSettings s, Font font, float scale, Vector2 extents, int shown)
    {
        float left = -s.Pivot.X * extents.X, bottom = -s.Pivot.Y * extents.Y, top = bottom + extents.Y;
        float blockHeight = BlockHeight(shown, s.LineSpacing);
        // Relies on TextAnchor's order, three columns per row: LowerCenter is 7, so row 2 and
        // column 1.
        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float lineTop = MathF.Round(row switch
        {
            0 => top,
            1 => top - (extents.Y - blockHeight) / 2,
            _ => bottom + blockHeight,
        });
        float widest = 0;
        for (int l = 0; l < shown; l++)
        {
            var line = _lines[l];
            float height = font.LineHeight(line.Px);
            // The column takes 0, half or all of the free width.
            float pen = MathF.Round(left + col * (extents.X - line.Width) / 2);
            float baseline = MathF.Round(lineTop - font.Ascent(line.Px));
            // Added before the line's characters, while the count is still the index of its first
            // one.
            _layout.Lines.Add(new TextLine(_layout.Characters.Count, line.End - line.Start, lineTop / scale, height / scale, line.Width / scale));
            for (int i = line.Start; i < line.End; i++)
            {
                var it = _items[i];
                _layout.Characters.Add(new TextChar(it.Char.SourceIndex, it.Char.CodePoint, new Vector2(pen, baseline) / scale, it.Advance / scale));
                // Only the drawn position is rounded; the pen keeps its fraction, so rounding
                // errors do not add up along the line.
                if (!it.Invisible) AddQuad(font, it, MathF.Round(pen), baseline, scale);
                pen += it.Advance;
            }
            widest = MathF.Max(widest, line.Width);
            // Y points up, so following lines move down by subtraction.
            lineTop -= height * s.LineSpacing;
        }
        _layout.Size = new Vector2(widest, blockHeight) / scale;
    }

    void AddQuad(Font font, in Item it, float pen, float baseline, float scale)
    {
        font.Atlas.TryGet(Key(it), out var g);
        float x0 = pen + g.Left, y0 = baseline + g.Bottom, x1 = x0 + g.Width, y1 = y0 + g.Height;
        float shearBottom = 0, shearTop = 0;
        if (it.Glyph.SyntheticItalic)
        {
            // Each edge shifts in proportion to its height above the baseline, so parts below it
            // lean the other way and the baseline stays put.
            shearBottom = (y0 - baseline) * SyntheticStyle.ItalicShear;
            shearTop = (y1 - baseline) * SyntheticStyle.ItalicShear;
        }
        var uv = g.Uv;
        _layout.Quads.Add(new GlyphQuad
        {
            BottomLeft = new Vector2(x0 + shearBottom, y0) / scale,
            TopLeft = new Vector2(x0 + shearTop, y1) / scale,
            TopRight = new Vector2(x1 + shearTop, y1) / scale,
            BottomRight = new Vector2(x1 + shearBottom, y0) / scale,
            UvBottomLeft = new Vector2(uv.X, uv.Y),
            UvTopLeft = new Vector2(uv.X, uv.Y + uv.Height),
            UvTopRight = new Vector2(uv.X + uv.Width, uv.Y + uv.Height),
            UvBottomRight = new Vector2(uv.X + uv.Width, uv.Y),
            Color = it.Char.Color,
            SourceIndex = it.Char.SourceIndex,
        });
    }

    readonly record struct Item(StyledChar Char, ResolvedGlyph Glyph, int Px, float Advance, bool Newline, bool WhiteSpace, bool Invisible)
        : LineBreaking.IItem
    {
        int LineBreaking.IItem.CodePoint => Char.CodePoint;
    }

    readonly record struct Span(int Start, int End, int Px, float Width);
}
