/*
 * Checks the text generator's layouts: quads, lines, wrapping, alignment, best fit and rich text.
 * A test fills in settings through TextFonts.Settings, by default size 20 in a 1000 by 1000 box,
 * calls Generate and reads the returned layout. Since the next Generate call reuses that layout,
 * tests that compare two results take the quads or numbers they need out of the first before
 * making the second. Positions have y pointing up and are measured from the box's pivot.
 */
using Engine.UI;

namespace Engine.Tests.UI.Text;

public sealed class TextGeneratorTests : IDisposable
{
    readonly Font _font = TextFonts.Sans();
    readonly TextGenerator _gen = new();

    public void Dispose() => _font.Dispose();

    /// <summary>
    /// White space and understood tags give no quad, while anything that fails to parse as a tag is
    /// drawn as text. A size that is not a number keeps its 10 characters, 11 with x, but an
    /// unknown colour name still counts as a tag and leaves only x. Tag names are case-sensitive,
    /// so the capital B pair shows all 8 characters. Stray closing tags vanish.
    /// </summary>
    [Theory]
    [InlineData("Hello World", true, 10)]
    [InlineData("<b>Bold</b> and <i>it</i>", true, 9)]
    [InlineData("<color=#ff0000>red</color> <size=30>big</size>", true, 6)]
    [InlineData("<color=#00ff0080><b><i>x</i></b></color>", true, 1)]
    [InlineData("a<b>b<i>c</i></b>d", true, 4)]
    [InlineData("日本語\u3000テキスト", true, 7)]
    [InlineData("混合 mixed\u3000全角<b>太字</b>", true, 11)]
    [InlineData("  spaced \t out \n", true, 9)]
    [InlineData("\u3000\u3000 \n\t", true, 0)]
    [InlineData("", true, 0)]
    [InlineData("</b>literal</i></size></color>", true, 7)]
    [InlineData("<color=nonsense>x</color>", true, 1)]
    [InlineData("<size=abc>x</size>", true, 11)]
    [InlineData("<B>x</B>", true, 8)]
    [InlineData("<>a<=b><b", true, 9)]
    [InlineData("<b>x</b>", false, 8)]
    [InlineData("a < b > c", true, 5)]
    public void One_quad_per_visible_character(string text, bool richText, int expected)
    {
        var s = TextFonts.Settings(_font);
        s.RichText = richText;
        Assert.Equal(expected, _gen.Generate(text, s).Quads.Count);

        // Wrapping into a narrow box moves characters onto more lines but never adds or drops a quad.
        s.GenerationExtents = new(40, 10);
        // The box is now lower than one line, so truncating would drop the whole text.
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(expected, _gen.Generate(text, s).Quads.Count);
    }

    [Fact]
    public void A_huge_size_tag_is_held_to_the_largest_raster_size()
    {
        var s = TextFonts.Settings(_font);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        // The number is too large for a 32-bit integer. If that made the tag invalid, its
        // characters would be drawn and there would be more than one quad.
        var layout = _gen.Generate("<size=99999999999>x</size>", s);
        Assert.Single(layout.Quads);
        Assert.InRange(Height(layout.Quads[0]), 1, TextGenerator.MaxPixelSize);
    }

    [Fact]
    public void Quads_have_area_and_sample_inside_the_atlas()
    {
        var layout = _gen.Generate("Ag日", TextFonts.Settings(_font));
        Assert.All(layout.Quads, q =>
        {
            Assert.True(q.TopRight.X > q.BottomLeft.X && q.TopRight.Y > q.BottomLeft.Y);
            // In the texture too, the top of a glyph has the larger v, matching the layout's
            // upward y.
            Assert.True(q.UvTopRight.X > q.UvBottomLeft.X && q.UvTopRight.Y > q.UvBottomLeft.Y);
            Assert.InRange(q.UvTopRight.X, 0f, 1f);
            Assert.InRange(q.UvTopRight.Y, 0f, 1f);
        });
        // 'g' hangs below the baseline that 'A' stands on.
        Assert.True(layout.Quads[1].BottomLeft.Y < layout.Quads[0].BottomLeft.Y);
    }

    [Fact]
    public void Preferred_height_grows_as_the_width_narrows()
    {
        const string Sample = "The quick brown fox jumps over the lazy dog while 素早い茶色の狐が怠け者の犬を飛び越える";
        var s = TextFonts.Settings(_font);
        float previous = 0;
        // The widths must go from wide to narrow, as each height is compared with the one before
        // it.
        foreach (float width in new[] { 2000f, 400f, 200f, 100f })
        {
            // The height of 10 is below one line, which shows that the preferred height ignores
            // the box's own height.
            s.GenerationExtents = new(width, 10);
            float h = _gen.GetPreferredHeight(Sample, s);
            Assert.True(h > previous, $"at width {width} the preferred height {h} is not above {previous}");
            previous = h;
        }
        float oneLine = _font.LineHeight(20);
        s.GenerationExtents = new(2000, 10);
        // The sample mixes in Japanese drawn from a fallback font, yet the line keeps the height
        // of the main font.
        Assert.Equal(oneLine, _gen.GetPreferredHeight(Sample, s), 0.01f);

        // The preferred width is the unbroken line, whatever the box.
        float preferred = _gen.GetPreferredWidth(Sample, s);
        s.GenerationExtents = new(100, 10);
        Assert.Equal(preferred, _gen.GetPreferredWidth(Sample, s));
        Assert.True(preferred > 400);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_cjk_between_characters()
    {
        // The width is measured without the space after beta, yet that space stays at the end of
        // the first line instead of starting the second.
        var s = TextFonts.Settings(_font, width: _gen.GetPreferredWidth("alpha beta", TextFonts.Settings(_font)) + 2);
        var latin = _gen.Generate("alpha beta gamma", s);
        Assert.Equal(["alpha beta ", "gamma"], LineTexts("alpha beta gamma", latin));

        // A word longer than the line is broken inside it rather than running past the box.
        s.GenerationExtents = new(_gen.GetPreferredWidth("abc", TextFonts.Settings(_font)) + 1, 1000);
        Assert.Equal(["abc", "def", "g"], LineTexts("abcdefg", _gen.Generate("abcdefg", s)));

        // The box holds two ideographs. In the last text the full stop would be third and would
        // start a line, so the character before it moves down with it and leaves the first line
        // with one.
        s.GenerationExtents = new(_gen.GetPreferredWidth("日本", TextFonts.Settings(_font)) + 1, 1000);
        Assert.Equal(["日本", "語の", "文字"], LineTexts("日本語の文字", _gen.Generate("日本語の文字", s)));
        // Closing punctuation stays with the character before it.
        Assert.Equal(["日", "本。", "字"], LineTexts("日本。字", _gen.Generate("日本。字", s)));
    }

    [Fact]
    public void The_ideographic_space_is_as_wide_as_an_ideograph_and_control_characters_take_no_room()
    {
        // The characters are numbered 0 to 5: ideograph, wide space, a, carriage return, control
        // character 1 and b. The two controls keep their places in Characters, at 3 and 4, but
        // have no advance and no quad.
        var layout = _gen.Generate("日\u3000a\r\u0001b", TextFonts.Settings(_font));
        Assert.Equal(layout.Characters[0].Advance, layout.Characters[1].Advance, 0.01f);
        Assert.Equal(0, layout.Characters[3].Advance);
        Assert.Equal(0, layout.Characters[4].Advance);
        Assert.Equal(3, layout.Quads.Count);
    }

    [Fact]
    public void Horizontal_overflow_keeps_one_line()
    {
        var s = TextFonts.Settings(_font, width: 30);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var layout = _gen.Generate("a long line of text", s);
        Assert.Single(layout.Lines);
        // The line is laid out past the 30-unit box, and Size reports its real width rather than
        // the box's.
        Assert.True(layout.Size.X > 30);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2)]
    [InlineData(VerticalWrapMode.Overflow, 3)]
    public void Vertical_overflow_truncates_whole_lines(VerticalWrapMode mode, int lines)
    {
        // Two and a half lines of room hold two whole lines; the third is left out entirely, not
        // cut through.
        var s = TextFonts.Settings(_font, height: _font.LineHeight(20) * 2.5f);
        s.VerticalOverflow = mode;
        var layout = _gen.Generate("one\ntwo\nsix", s);
        Assert.Equal(lines, layout.Lines.Count);
        Assert.Equal(lines * 3, layout.Quads.Count);
        // Line breaks count as characters: two lines give 4 each, 8 in all, and three give 11
        // because the last has no break after it.
        Assert.Equal(Math.Min(lines * 4, 11), layout.Characters.Count);
    }

    [Fact]
    public void A_box_lower_than_one_line_shows_nothing_when_truncating()
    {
        var s = TextFonts.Settings(_font, height: 5);
        Assert.Empty(_gen.Generate("text", s).Quads);
    }

    [Fact]
    public void Line_spacing_multiplies_the_distance_between_lines()
    {
        var s = TextFonts.Settings(_font);
        var single = _gen.Generate("a\nb", s);
        // Tops fall from line to line because y points up, so the first minus the second is
        // positive.
        float step = single.Lines[0].Top - single.Lines[1].Top;
        Assert.Equal(_font.LineHeight(20), step, 1f);
        float h1 = _gen.GetPreferredHeight("a\nb", s);

        s.LineSpacing = 2;
        var doubled = _gen.Generate("a\nb", s);
        Assert.Equal(2 * step, doubled.Lines[0].Top - doubled.Lines[1].Top, 1f);
        // Only the gap between the lines is doubled, so two lines become taller by one step and
        // not by two.
        Assert.Equal(h1 + step, _gen.GetPreferredHeight("a\nb", s), 1f);
    }

    /// <summary>
    /// The two numbers give the side: h is -1 for left and 1 for right, v is 1 for top and -1 for
    /// bottom, and 0 is the middle.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.UpperCenter, 0, 1)]
    [InlineData(TextAnchor.UpperRight, 1, 1)]
    [InlineData(TextAnchor.MiddleLeft, -1, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.MiddleRight, 1, 0)]
    [InlineData(TextAnchor.LowerLeft, -1, -1)]
    [InlineData(TextAnchor.LowerCenter, 0, -1)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void Alignment_places_the_block_at_its_anchor(TextAnchor anchor, int h, int v)
    {
        // A 200x100 box around its centre (the pivot).
        var s = TextFonts.Settings(_font, 200, 100);
        s.Alignment = anchor;
        var layout = _gen.Generate("Hi", s);
        var line = layout.Lines[0];
        float left = layout.Characters[0].Cursor.X, right = left + line.Width, top = line.Top, bottom = top - line.Height;
        // The box runs from -100 to 100, so a right-aligned line starts its own width before 100.
        float expectedLeft = h switch { -1 => -100, 0 => -line.Width / 2, _ => 100 - line.Width };
        // Top is the upper edge of the line, so a line standing on the box's floor has its top at
        // -50 plus its height.
        float expectedTop = v switch { 1 => 50, 0 => line.Height / 2, _ => -50 + line.Height };
        Assert.Equal(expectedLeft, left, 1f);
        Assert.Equal(expectedTop, top, 1f);
        Assert.InRange(right, -100.5f, 100.5f);
        Assert.InRange(bottom, -50.5f, 50.5f);
    }

    [Fact]
    public void The_pivot_moves_the_box_the_quads_are_placed_in()
    {
        var s = TextFonts.Settings(_font, 200, 100);
        // With the pivot in the bottom-left corner the box runs from (0, 0) to (200, 100), so an
        // upper-left text starts at x 0 with its top at 100.
        s.Pivot = new(0, 0);
        var layout = _gen.Generate("Hi", s);
        Assert.Equal(0, layout.Characters[0].Cursor.X);
        Assert.Equal(100, layout.Lines[0].Top);
    }

    [Theory]
    [InlineData("Best fit picks the size", 200, 40, HorizontalWrapMode.Overflow)]
    [InlineData("Best fit picks the size that fits a wrapped box", 150, 120, HorizontalWrapMode.Wrap)]
    [InlineData("文字の大きさを選ぶ", 120, 60, HorizontalWrapMode.Wrap)]
    public void Best_fit_picks_the_largest_size_that_fits(string text, float width, float height, HorizontalWrapMode wrap)
    {
        var s = TextFonts.Settings(_font, width, height);
        s.HorizontalOverflow = wrap;
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 4;
        s.ResizeTextMaxSize = 200;
        var layout = _gen.Generate(text, s);
        int used = layout.FontSizeUsed;
        // Staying clear of both limits, 4 and 200, shows that the size came from the fit and was
        // not stopped by a bound.
        Assert.InRange(used, 5, 199);
        Assert.True(layout.Size.X <= width && layout.Size.Y <= height, $"size {used} gives {layout.Size} in {width}x{height}");

        // Laying the text out again one size larger, without best fit, must break the box;
        // together with the check above this proves that the size is the largest that fits.
        var bigger = s.Clone();
        bigger.ResizeTextForBestFit = false;
        bigger.FontSize = used + 1;
        // Without this, lines that do not fit would be dropped and Size might seem to fit.
        bigger.VerticalOverflow = VerticalWrapMode.Overflow;
        var over = _gen.Generate(text, bigger);
        Assert.True(over.Size.X > width || over.Size.Y > height, $"size {used + 1} still fits: {over.Size}");
    }

    [Fact]
    public void Best_fit_stays_at_the_minimum_when_nothing_fits()
    {
        var s = TextFonts.Settings(_font, 10, 5);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 12;
        s.ResizeTextMaxSize = 30;
        // The minimum wins over the box: the size does not go below 12 even though the text cannot
        // fit.
        Assert.Equal(12, _gen.Generate("too long for the box", s).FontSizeUsed);
    }

    [Fact]
    public void Rich_text_colour_and_size_reach_the_quads()
    {
        var s = TextFonts.Settings(_font);
        s.Color = Color.White;
        // The quads are g, h, w, the large W and the normal W, in that order. The unknown inner
        // colour leaves h in the enclosing green, and its closing tag ends only the inner level,
        // so w is white again.
        var layout = _gen.Generate("<color=#00ff00>g<color=nope>h</color></color>w<size=40>W</size>W<color=red>", s);
        Assert.Equal(Color.Green, layout.Quads[0].Color);
        Assert.Equal(Color.Green, layout.Quads[1].Color);
        Assert.Equal(Color.White, layout.Quads[2].Color);
        float big = Height(layout.Quads[3]), normal = Height(layout.Quads[4]);
        // Sizes 40 and 20 give a ratio of 2; the tolerance leaves room for glyph boxes that do not
        // scale exactly.
        Assert.Equal(2, big / normal, 0.15f);
        // The larger run makes its line taller.
        Assert.Equal(_font.LineHeight(40), layout.Lines[0].Height, 0.01f);
    }

    [Fact]
    public void Bold_and_italic_use_the_family_faces_when_the_system_has_them()
    {
        var bold = _font.Resolve('a', FontStyle.Bold);
        Assert.True(bold.Face.IsBold);
        Assert.NotSame(_font.Face, bold.Face);
        // A real bold face must not be thickened a second time.
        Assert.False(bold.SyntheticBold);
        var italic = _font.Resolve('a', FontStyle.Italic);
        Assert.True(italic.Face.IsItalic);
        Assert.False(italic.SyntheticItalic);
    }

    [Fact]
    public void Bold_and_italic_are_made_up_for_a_font_without_those_faces()
    {
        using var font = TextFonts.SansFromFile();
        var s = TextFonts.Settings(font);
        var plain = _gen.Generate("ll", s);
        // The distance between the two cursors is the advance of the first l.
        float plainAdvance = plain.Characters[1].Cursor.X - plain.Characters[0].Cursor.X;
        var plainQuad = plain.Quads[0];
        // The layout is reused by the next call: read what is needed first.
        var bold = _gen.Generate("<b>ll</b>", s);
        Assert.True(font.Resolve('l', FontStyle.Bold).SyntheticBold);
        // Made-up bold widens the advance as well as the glyph, so thickened letters do not crowd
        // each other.
        Assert.True(bold.Characters[1].Cursor.X - bold.Characters[0].Cursor.X > plainAdvance);
        Assert.True(Width(bold.Quads[0]) > Width(plainQuad));

        var italic = _gen.Generate("<i>l</i>", s).Quads[0];
        Assert.True(italic.TopLeft.X > italic.BottomLeft.X);
        // The slant moves points sideways only, so the bottom edge keeps its height.
        Assert.Equal(plainQuad.BottomLeft.Y, italic.BottomLeft.Y);
    }

    [Fact]
    public void Scale_factor_rasterises_at_screen_size_and_keeps_layout_units()
    {
        var s = TextFonts.Settings(_font);
        var normal = _gen.Generate("H", s).Quads[0];
        s.ScaleFactor = 2;
        var scaled = _gen.Generate("H", s).Quads[0];
        // The glyph is rasterised at 40 pixels, but its quad is scaled back to the units of size
        // 20.
        Assert.Equal(Height(normal), Height(scaled), 1f);
        // Twice the pixels in the atlas for the same size on screen.
        Assert.Equal(2 * (normal.UvTopLeft.Y - normal.UvBottomLeft.Y), scaled.UvTopLeft.Y - scaled.UvBottomLeft.Y, 0.01f);
    }

    static float Height(GlyphQuad q) => q.TopLeft.Y - q.BottomLeft.Y;

    /// <summary>
    /// Measured along the bottom edge, so a slant does not add to the width.
    /// </summary>
    static float Width(GlyphQuad q) => q.BottomRight.X - q.BottomLeft.X;

    /// <summary>
    /// Rebuilds each line's string from the layout's characters. StartChar and CharCount index
    /// Characters, so trailing spaces and line breaks show up in the result as well.
    /// </summary>
    static string[] LineTexts(string text, TextLayout layout) =>
        [.. layout.Lines.Select(l => string.Concat(layout.Characters.Skip(l.StartChar).Take(l.CharCount).Select(c => char.ConvertFromUtf32(c.CodePoint))))];
}
