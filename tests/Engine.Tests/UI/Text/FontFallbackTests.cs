/*
 * Checks where a glyph comes from when the font's own face lacks the character. Resolve names the
 * face and glyph index, first from the font, then from its listed fallbacks, then from the
 * system's fonts unless that is switched off. The tests inspect this choice directly and also
 * follow it through TextGenerator into quads and atlas pixels. The last test covers the system
 * font lookup by itself.
 */
using Engine.UI;

namespace Engine.Tests.UI.Text;

public sealed class FontFallbackTests
{
    [Fact]
    public void A_latin_font_draws_cjk_with_a_real_glyph_from_the_system_fallback()
    {
        using var font = TextFonts.Sans();
        Assert.False(font.Face.HasGlyph('漢'));
        var r = font.Resolve('漢', FontStyle.Normal);
        Assert.NotSame(font.Face, r.Face);
        // Glyph index 0 is the missing-glyph box in a font file, so any other index is a real
        // glyph.
        Assert.NotEqual(0, r.Glyph);

        var layout = new TextGenerator().Generate("A漢字", TextFonts.Settings(font));
        Assert.Equal(3, layout.Quads.Count);
        // The key holds the fallback's face, yet the lookup is in the first font's atlas: fallback
        // glyphs are stored with the font that asked for them.
        Assert.True(font.Atlas.TryGet(new GlyphKey(r.Face, r.Glyph, 20, false), out var g));
        Assert.True(g.Width > 8 && g.Height > 8);
        int x0 = (int)MathF.Round(g.Uv.X * font.Texture.Width), y0 = (int)MathF.Round(g.Uv.Y * font.Texture.Height);
        int inked = 0;
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
                if (font.Texture.GetPixel(x0 + x, y0 + y).A > 0.5f) inked++;
        // An ideograph with many strokes, not an empty or hollow box.
        Assert.True(inked > g.Width * g.Height / 5, $"only {inked} inked pixels in {g.Width}x{g.Height}");
    }

    [Fact]
    public void Bold_cjk_comes_from_a_bold_fallback_face()
    {
        using var font = TextFonts.Sans();
        var r = font.Resolve('漢', FontStyle.Bold);
        Assert.True(r.Face.HasGlyph('漢'));
        // Holds whichever face the system offers: a bold one is used as it is, and a regular one
        // is thickened.
        Assert.Equal(!r.Face.IsBold, r.SyntheticBold);
    }

    [Fact]
    public void Listed_fallbacks_come_before_the_system_and_missing_glyphs_still_get_one_quad()
    {
        using var cjk = Font.FromSystem("Noto Sans CJK JP") ?? throw new InvalidOperationException("no CJK font");
        using var font = TextFonts.Sans();
        font.UseSystemFallbacks = false;
        // With the system switched off and no list, nothing has the character, and index 0 is
        // returned instead of an exception.
        Assert.Equal(0, font.Resolve('字', FontStyle.Normal).Glyph);

        using var withList = TextFonts.Sans();
        withList.UseSystemFallbacks = false;
        withList.Fallbacks.Add(cjk);
        Assert.Same(cjk.Face, withList.Resolve('字', FontStyle.Normal).Face);

        // No font has it: the missing-glyph box is drawn, still one quad per character.
        Assert.Equal(2, new TextGenerator().Generate("字a", TextFonts.Settings(font)).Quads.Count);
    }

    [Fact]
    public void System_lookup_finds_families_and_styles_and_keeps_a_pattern_from_the_name()
    {
        Assert.Contains(TextFonts.Latin, SystemFonts.Families());
        var bold = SystemFonts.Match(TextFonts.Latin, bold: true);
        Assert.NotNull(bold);
        Assert.True(bold.Bold);
        Assert.False(SystemFonts.Match(TextFonts.Latin)!.Bold);
        // Pattern syntax inside a family name stays part of the name instead of asking for bold.
        var odd = SystemFonts.Match(TextFonts.Latin + ":weight=bold");
        // Finding no font at all is also accepted; only a bold match would show that the name was
        // read as a pattern.
        Assert.False(odd?.Bold ?? false);
    }
}
