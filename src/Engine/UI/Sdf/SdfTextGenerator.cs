/*
 * Turns a text into character, word, link and line records and mesh vertices in its SdfTextInfo,
 * or only into a size. Both public methods run Shape, which fills _items from the string, then
 * BreakLines, which cuts the items into _lines. Generate then goes on to Place, which needs
 * info.Begin to have reset the counts and set up mesh 0. Measure borrows only the style stacks and
 * leaves the records alone. The lists are scratch space overwritten by the next call, so one
 * instance can serve many texts, but only one at a time.
 */
using System.Numerics;
using Engine.Platform;

namespace Engine.UI.Sdf;

/// <summary>
/// Lays signed-distance-field texts out: markup to styled characters, each drawn by the text's font asset or the
/// first asset of the global fallback list that has it (the missing-glyph box otherwise), greedy line breaking
/// (after white space and between CJK characters), alignment, and four vertices per visible character in the
/// mesh of the atlas texture that holds its glyph. Positions are in the units of the text's rectangle.
/// </summary>
sealed class SdfTextGenerator
{
    /// <summary>
    /// Added to the wrap width, so that rounding in the summed advances does not break a line that
    /// just fits.
    /// </summary>
    const float Tolerance = 0.01f;
    const float MaxSize = 1024f;
    /// <summary>
    /// Sideways shift per unit of height above the baseline: a corner 10 units above moves right by
    /// 2, one 5 below moves left by 1.
    /// </summary>
    const float ItalicShear = 0.2f;
    /// <summary>
    /// Travels in the Z of each bold vertex's Uv1; the quad itself keeps its size.
    /// </summary>
    const float BoldDilate = 0.35f;
    /// <summary>
    /// Extra advance of bold characters as a fraction of their size: 2 units at size 50.
    /// </summary>
    const float BoldSpacing = 0.04f;
    const int TabSpaces = 4;

    readonly List<Item> _items = [];
    readonly List<Span> _lines = [];
    readonly List<(int Start, int End)> _breaks = [];
    readonly List<string> _links = [];
    /// <summary>
    /// Indexed like _links: the record in info.linkInfo that a link is currently filling, or -1
    /// before its first character.
    /// </summary>
    readonly List<int> _slotOfLink = [];
    /// <summary>
    /// Font assets resolved since the last completed Generate, those met by Measure included.
    /// </summary>
    readonly HashSet<SdfFontAsset> _used = [];

    /// <summary>The width of the widest line with no wrapping, and the height of the lines wrapped at <paramref name="wrapWidth"/>.</summary>
    public Vector2 Measure(SdfText text, SdfTextInfo stacks, float wrapWidth)
    {
        if (text.FontAsset is not { } font) return Vector2.Zero;
        Shape(text, font, stacks);
        BreakLines(text.EnableWordWrapping ? wrapWidth : float.PositiveInfinity);
        float width = 0;
        // Uses the lines as just broken, so with word wrapping on this is the widest wrapped line;
        // trailing white space is not counted.
        foreach (var l in _lines) width = MathF.Max(width, l.Width);
        return new Vector2(width, BlockHeight(font, text.LineSpacing));
    }

    public void Generate(SdfText text, SdfTextInfo info, Vector2 extents, Vector2 pivot)
    {
        if (text.FontAsset is not { } font)
        {
            info.Clear();
            return;
        }
        // Must come before Place, which writes to meshInfo[0] and counts characters, words and
        // links up from zero.
        info.Begin(font);
        Shape(text, font, info);
        BreakLines(text.EnableWordWrapping ? extents.X : float.PositiveInfinity);
        Place(text, font, info, extents, pivot);
        // Runs once per asset, after all glyphs have been resolved, however many characters the
        // asset supplied.
        foreach (var asset in _used) asset.ApplyAtlasChanges();
        _used.Clear();
    }

    /// <summary>
    /// Walks the string once, keeping the current style in locals. A '&lt;' is consumed as markup
    /// only when TryRead and Apply both accept it; otherwise it falls through and is laid out as an
    /// ordinary character, so a color tag with an unreadable value shows as typed.
    /// </summary>
    void Shape(SdfText text, SdfFontAsset font, SdfTextInfo stacks)
    {
        _items.Clear();
        _links.Clear();
        string s = text.Text;
        float baseSize = Math.Clamp(text.FontSize, 0.01f, MaxSize);
        // Depths count open tags per stack. Bold and italic need only a counter, because there is
        // no earlier value to restore.
        int colorDepth = 0, sizeDepth = 0, linkDepth = 0, gradientDepth = 0, alignDepth = 0, bold = 0, italic = 0;
        var color = SdfColors.From(text.Color);
        float size = baseSize;
        int link = -1;
        var gradient = text.ColorGradientPreset;
        var align = text.HorizontalAlignment;
        for (int i = 0; i < s.Length; i++)
        {
            if (text.RichText && s[i] == '<' && SdfMarkup.TryRead(s, i, out var tag) && Apply(tag))
            {
                // One less than the tag's length, because the loop adds one: a tag of 3 characters
                // at index 5 leaves i at 7, and reading resumes at 8.
                i += tag.Length - 1;
                continue;
            }
            int cp = s[i];
            int units = 1;
            // A surrogate pair becomes one item whose source index is that of its first half; an
            // unpaired half goes on as its own code.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                units = 2;
            }
            var style = text.FontStyle | (bold > 0 ? SdfFontStyles.Bold : 0) | (italic > 0 ? SdfFontStyles.Italic : 0);
            AddItem(text, font, cp, i, size, style, color, gradient, link, align);
            i += units - 1;
        }

        // Changes the captured style locals of Shape. Returning false makes the caller draw the
        // tag as text, so a case must reject a bad value before it pushes or changes anything.
        bool Apply(SdfTag tag)
        {
            switch (tag.Kind)
            {
                // Floored at zero, so a stray closing tag cannot cancel a later opening one.
                case SdfTagKind.Bold: bold = Math.Max(0, bold + (tag.Closing ? -1 : 1)); return true;
                case SdfTagKind.Italic: italic = Math.Max(0, italic + (tag.Closing ? -1 : 1)); return true;
                case SdfTagKind.LineBreak:
                    // Source is -1 because no newline character in the string stands behind this
                    // item.
                    AddItem(text, font, '\n', -1, size, text.FontStyle, color, gradient, link, align);
                    return true;
                case SdfTagKind.Color:
                    if (tag.Closing) { color = Pop(stacks.colorStack, ref colorDepth, SdfColors.From(text.Color)); return true; }
                    if (!SdfMarkup.TryParseColor(tag.Value, out var c)) return false;
                    // The stack holds the outer value, not the new one, so the closing tag gets
                    // back what was in force before the opening tag.
                    Push(stacks.colorStack, ref colorDepth, color);
                    color = c;
                    return true;
                case SdfTagKind.Size:
                    if (tag.Closing) { size = Pop(stacks.sizeStack, ref sizeDepth, baseSize); return true; }
                    if (!SdfMarkup.TryParseSize(tag.Value, size, baseSize, out float v)) return false;
                    Push(stacks.sizeStack, ref sizeDepth, size);
                    // A size tag from player-written text is held to sizes the atlas can draw.
                    size = Math.Clamp(v, 0.01f, MaxSize);
                    return true;
                case SdfTagKind.Link:
                    if (tag.Closing) { link = Pop(stacks.actionStack, ref linkDepth, -1); return true; }
                    Push(stacks.actionStack, ref linkDepth, link);
                    // Each opening tag gets its own number, even when the same id is used twice,
                    // so separate links stay separate.
                    _links.Add(tag.Value);
                    link = _links.Count - 1;
                    return true;
                case SdfTagKind.Gradient:
                    if (tag.Closing) { gradient = Pop(stacks.gradientStack, ref gradientDepth, text.ColorGradientPreset); return true; }
                    Push(stacks.gradientStack, ref gradientDepth, gradient);
                    gradient = SdfSettings.FindColorGradientPreset(tag.Value);
                    return true;
                case SdfTagKind.Align:
                    if (tag.Closing) { align = Pop(stacks.alignmentStack, ref alignDepth, text.HorizontalAlignment); return true; }
                    if (!SdfMarkup.TryParseAlignment(tag.Value, out var a)) return false;
                    Push(stacks.alignmentStack, ref alignDepth, align);
                    align = a;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// Resolves and measures one character. With a glyph advance of 10 at point size 40, size 20
    /// and character spacing 1, the advance is 10 * 0.5 + 1 = 6; a tab is measured as a space and
    /// then takes four times that, 24.
    /// </summary>
    void AddItem(SdfText text, SdfFontAsset font, int cp, int source, float size, SdfFontStyles style, Rgba32 color, SdfColorGradient? gradient, int link, HorizontalAlignmentOptions align)
    {
        bool newline = cp == '\n';
        bool white = LineBreaking.IsWhiteSpace(cp);
        // Invisible codes that are neither tab nor white space keep an item, so they still have a
        // character record, but no glyph is looked up for them.
        bool control = cp != '\t' && LineBreaking.IsInvisible(cp) && !white;
        SdfFontAsset asset = font;
        SdfGlyph glyph = default;
        if (!newline && !control) (asset, glyph) = Resolve(font, cp == '\t' ? ' ' : cp);
        float scale = size / asset.PointSize;
        float advance = newline || control ? 0 : glyph.Advance * scale + text.CharacterSpacing;
        if (cp == '\t') advance *= TabSpaces;
        if ((style & SdfFontStyles.Bold) != 0 && !newline) advance += BoldSpacing * size;
        _items.Add(new Item(cp, source, asset, glyph, size, style, color, gradient, link, align, advance, newline, white, white || control || glyph.IsEmpty));
    }

    (SdfFontAsset, SdfGlyph) Resolve(SdfFontAsset font, int cp)
    {
        if (font.TryGetCharacterGlyph(cp, out var g)) return Use(font, g);
        // The list may hold the text's own font, which has already been tried, and destroyed
        // assets, which must not be drawn from.
        foreach (var fallback in SdfSettings.FallbackFontAssets)
            if (!ReferenceEquals(fallback, font) && !fallback.IsDestroyed && fallback.TryGetCharacterGlyph(cp, out g)) return Use(fallback, g);
        font.TryGetMissingGlyph(out g);
        return Use(font, g);
    }

    (SdfFontAsset, SdfGlyph) Use(SdfFontAsset asset, SdfGlyph glyph)
    {
        _used.Add(asset);
        return (asset, glyph);
    }

    void BreakLines(float maxWidth)
    {
        LineBreaking.BreakGreedy(_items, maxWidth + Tolerance, _breaks);
        _lines.Clear();
        foreach (var (start, end) in _breaks) AddLine(start, end);
    }

    /// <summary>
    /// Measures items from start up to, but not including, end. Width stops at the last character
    /// that is not white space, so trailing spaces do not push centred or right-aligned text aside:
    /// advances 10, 10 and a space of 5 give 20, not 25.
    /// </summary>
    void AddLine(int start, int end)
    {
        float size = 0, width = 0, x = 0;
        for (int i = start; i < end; i++)
        {
            var it = _items[i];
            // A newline does not count towards the size, so one written in a larger size does not
            // make its line taller.
            if (!it.Newline) size = MathF.Max(size, it.Size);
            x += it.Advance;
            if (!it.WhiteSpace) width = x;
        }
        // A line with nothing but a newline takes the newline's size and so keeps its height; a
        // span starting past the last item gets 0.
        if (size == 0) size = start < _items.Count ? _items[start].Size : 0;
        // The first item decides for the whole line; an align tag opened further along takes
        // effect from the next line.
        var align = start < _items.Count ? _items[start].Align : HorizontalAlignmentOptions.Left;
        _lines.Add(new Span(start, end, size, width, align));
    }

    /// <summary>
    /// Line spacing applies between lines and not after the last: three lines of height 20 at
    /// spacing 1.5 give 30 + 30 + 20 = 80.
    /// </summary>
    float BlockHeight(SdfFontAsset font, float lineSpacing)
    {
        float h = 0;
        for (int i = 0; i < _lines.Count; i++) h += LineHeight(font, _lines[i]) * (i < _lines.Count - 1 ? lineSpacing : 1);
        return h;
    }

    /// <summary>
    /// Based on the text's own font even when fallback glyphs stand in the line, so a fallback does
    /// not shift the line distance.
    /// </summary>
    static float LineHeight(SdfFontAsset font, in Span line) => font.LineHeight * line.Size / font.PointSize;

    void Place(SdfText text, SdfFontAsset font, SdfTextInfo info, Vector2 extents, Vector2 pivot)
    {
        // The origin is the pivot and Y points up: extents 200 by 100 with pivot (0.5, 0.5) give
        // left -100, bottom -50 and top 50.
        float left = -pivot.X * extents.X, bottom = -pivot.Y * extents.Y, top = bottom + extents.Y;
        float block = BlockHeight(font, text.LineSpacing);
        // Middle splits the spare height: top 50, extents 100 and block 60 start the first line at
        // 30. A block taller than the rectangle sticks out equally above and below.
        float lineTop = text.VerticalAlignment switch
        {
            VerticalAlignmentOptions.Top => top,
            VerticalAlignmentOptions.Middle => top - (extents.Y - block) / 2,
            _ => bottom + block,
        };
        // Sized for all items before the loop, because the loop holds a ref into this array, which
        // growing it would leave pointing at the old one.
        Sdf_ArrayPool<SdfCharacterInfo>.Resize(ref info.characterInfo, _items.Count);
        // The first mesh (the text's own first atlas page) takes most quads: size it once instead of growing it.
        int own = 0;
        foreach (var it in _items)
            if (!it.Invisible && ReferenceEquals(it.Asset, font) && it.Glyph.Page == 0) own++;
        Sdf_ArrayPool<UIVertex>.Resize(ref info.meshInfo[0].Vertices, own * 4);
        _slotOfLink.Clear();
        foreach (var _ in _links) _slotOfLink.Add(-1);
        Sdf_ArrayPool<SdfLineInfo>.Resize(ref info.lineInfo, _lines.Count);
        // X is the outline width and Y the softness, the same for the whole text; AddQuad fills Z
        // for each character.
        var outline = new Vector4(Math.Clamp(text.OutlineWidth, 0, 1), Math.Clamp(text.Softness, 0, 1), 0, 0);
        var outlineColor = (Vector4)text.OutlineColor;
        float widest = 0;
        // Index of the open word record, or -1 between words. It is not reset at a new line, so a
        // word broken without white space stays one record.
        int word = -1;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float lineScale = line.Size / font.PointSize;
            float ascender = font.Ascender * lineScale, descender = font.Descender * lineScale;
            float pen = left + line.Align switch
            {
                HorizontalAlignmentOptions.Center => (extents.X - line.Width) / 2,
                HorizontalAlignmentOptions.Right => extents.X - line.Width,
                _ => 0,
            };
            float baseline = lineTop - ascender;
            info.lineInfo[l] = new SdfLineInfo
            {
                FirstCharacterIndex = info.characterCount, CharacterCount = line.End - line.Start, Width = line.Width,
                Ascender = lineTop, Descender = baseline + descender, Baseline = baseline, Alignment = line.Align,
            };
            for (int i = line.Start; i < line.End; i++)
            {
                var it = _items[i];
                int index = info.characterCount++;
                ref var c = ref info.characterInfo[index];
                // Uses the character's own asset, since a fallback may have another point size
                // than the text's font.
                float s = it.Size / it.Asset.PointSize;
                c = new SdfCharacterInfo
                {
                    Character = it.Char, SourceIndex = it.Source, FontAsset = it.Asset, Glyph = it.Glyph, PointSize = it.Size,
                    Style = it.Style, Color = it.Color, Gradient = it.Gradient, Origin = new Vector2(pen, baseline), Advance = it.Advance,
                    Ascender = baseline + ascender, Descender = baseline + descender, IsVisible = !it.Invisible, LineNumber = l, MeshIndex = -1,
                };
                if (it.WhiteSpace || it.Newline) word = -1;
                else
                {
                    if (word < 0)
                    {
                        Sdf_ArrayPool<SdfWordInfo>.Resize(ref info.wordInfo, info.wordCount + 1);
                        word = info.wordCount++;
                        info.wordInfo[word] = new SdfWordInfo { FirstCharacterIndex = index };
                    }
                    info.wordInfo[word].CharacterCount++;
                }
                if (it.Link >= 0) AddToLink(info, it.Link, index);
                if (!it.Invisible)
                {
                    float x0 = pen + it.Glyph.Left * s, y0 = baseline + it.Glyph.Bottom * s;
                    c.BottomLeft = new Vector2(x0, y0);
                    c.TopRight = new Vector2(x0 + it.Glyph.Width * s, y0 + it.Glyph.Height * s);
                    AddQuad(info, ref c, it, baseline, outline, outlineColor);
                }
                // Invisible characters move the pen too; they only go without a quad.
                pen += it.Advance;
            }
            widest = MathF.Max(widest, line.Width);
            lineTop -= LineHeight(font, line) * text.LineSpacing;
        }
        info.lineCount = _lines.Count;
        Sdf_ArrayPool<SdfPageInfo>.Resize(ref info.pageInfo, 1);
        info.pageInfo[0] = new SdfPageInfo { FirstCharacterIndex = 0, LastCharacterIndex = info.characterCount - 1 };
        info.pageCount = 1;
        info.Size = new Vector2(widest, block);
        // Must follow the placing of all characters: it drops meshes left without vertices and
        // renumbers the MeshIndex of the character records.
        info.TrimMeshes();
    }

    void AddToLink(SdfTextInfo info, int link, int index)
    {
        // A link's record runs over its characters in order; one broken by a nested link goes on in a new record.
        int slot = _slotOfLink[link];
        // With characters 0 to 2 in link A, 3 and 4 in a nested B and 5 in A again, A's record
        // ends at 0 + 3, which is not 5, so a second record with A's id starts there. A link
        // without characters gets no record.
        if (slot < 0 || info.linkInfo[slot].FirstCharacterIndex + info.linkInfo[slot].CharacterCount != index)
        {
            Sdf_ArrayPool<SdfLinkInfo>.Resize(ref info.linkInfo, info.linkCount + 1);
            slot = info.linkCount++;
            info.linkInfo[slot] = new SdfLinkInfo { LinkId = _links[link], FirstCharacterIndex = index };
            _slotOfLink[link] = slot;
        }
        info.linkInfo[slot].CharacterCount++;
    }

    static void AddQuad(SdfTextInfo info, ref SdfCharacterInfo c, in Item it, float baseline, Vector4 outline, Vector4 outlineColor)
    {
        // Must run before the ref below is taken, since adding a mesh may replace the meshInfo
        // array.
        int mesh = info.MeshOf(it.Asset, it.Glyph.Page);
        ref var m = ref info.meshInfo[mesh];
        Sdf_ArrayPool<UIVertex>.Resize(ref m.Vertices, m.VertexCount + 4);
        c.MeshIndex = mesh;
        c.VertexIndex = m.VertexCount;
        float shearBottom = 0, shearTop = 0;
        if ((it.Style & SdfFontStyles.Italic) != 0)
        {
            // Measured from the baseline, so parts below it lean left. Only the vertices are
            // sheared; the record's corners stay upright.
            shearBottom = (c.BottomLeft.Y - baseline) * ItalicShear;
            shearTop = (c.TopRight.Y - baseline) * ItalicShear;
        }
        var style = outline with { Z = (it.Style & SdfFontStyles.Bold) != 0 ? BoldDilate : 0 };
        var color = it.Color.ToColor();
        var g = it.Gradient;
        var uv = it.Glyph.Uv;
        // Taken after the resize, which may have swapped the vertex array.
        var verts = m.Vertices.AsSpan(m.VertexCount, 4);
        // Corners run bottom left, top left, top right, bottom right. Without a gradient each is
        // multiplied by white, which leaves the character's color as it is.
        verts[0] = Vertex(new Vector2(c.BottomLeft.X + shearBottom, c.BottomLeft.Y), color * (g?.BottomLeft ?? Color.White), new Vector2(uv.X, uv.Y), style, outlineColor);
        verts[1] = Vertex(new Vector2(c.BottomLeft.X + shearTop, c.TopRight.Y), color * (g?.TopLeft ?? Color.White), new Vector2(uv.X, uv.Y + uv.Height), style, outlineColor);
        verts[2] = Vertex(new Vector2(c.TopRight.X + shearTop, c.TopRight.Y), color * (g?.TopRight ?? Color.White), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), style, outlineColor);
        verts[3] = Vertex(new Vector2(c.TopRight.X + shearBottom, c.BottomLeft.Y), color * (g?.BottomRight ?? Color.White), new Vector2(uv.X + uv.Width, uv.Y), style, outlineColor);
        m.VertexCount += 4;
    }

    static UIVertex Vertex(Vector2 position, Color color, Vector2 uv, Vector4 style, Vector4 outlineColor)
    {
        var v = new UIVertex(new Vector3(position, 0), color, uv) { Uv1 = style, Uv2 = outlineColor };
        return v;
    }

    /// <summary>
    /// Mirrors Push: a level too deep to have been stored yields the fallback, yet still lowers the
    /// depth, so the closing tags outside it find their own entries.
    /// </summary>
    static T Pop<T>(T[] stack, ref int depth, T fallback)
    {
        if (depth == 0) return fallback;
        depth--;
        return depth < stack.Length ? stack[depth] : fallback;
    }

    static void Push<T>(T[] stack, ref int depth, T value)
    {
        // Past the end only the depth grows. With 16 slots a 17th nested tag is counted but its
        // outer value is not kept.
        if (depth < stack.Length) stack[depth] = value;
        depth++;
    }

    readonly record struct Item(int Char, int Source, SdfFontAsset Asset, SdfGlyph Glyph, float Size, SdfFontStyles Style, Rgba32 Color,
        SdfColorGradient? Gradient, int Link, HorizontalAlignmentOptions Align, float Advance, bool Newline, bool WhiteSpace, bool Invisible)
        : LineBreaking.IItem
    {
        int LineBreaking.IItem.CodePoint => Char;
    }

    /// <summary>
    /// A line as a half-open range of _items, with its largest character size and its width without
    /// trailing white space.
    /// </summary>
    readonly record struct Span(int Start, int End, float Size, float Width, HorizontalAlignmentOptions Align);
}
