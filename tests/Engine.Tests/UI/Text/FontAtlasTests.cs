/*
 * Checks how a font's glyph atlas grows, reports rebuilds and drops glyphs when it is full. The
 * tests fill it by generating the alphabet at several sizes, since each size needs its own
 * bitmaps. They then look glyphs up by GlyphKey, and AssertGlyphInTexture compares the texture
 * with a fresh rasterisation. Each test makes its own font, so the atlas versions and glyph counts
 * start from a known state.
 */
using Engine.UI;

namespace Engine.Tests.UI.Text;

public sealed class FontAtlasTests
{
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    [Fact]
    public void Filling_the_atlas_grows_it_raises_rebuilt_and_keeps_every_glyph_readable()
    {
        using var font = TextFonts.Sans();
        int rebuilt = 0;
        font.AtlasRebuilt += f => { Assert.Same(font, f); rebuilt++; };
        var gen = new TextGenerator();
        // The huge box keeps lines from being wrapped or truncated, so the whole alphabet reaches
        // the atlas.
        var s = TextFonts.Settings(font, 100000, 100000);
        int startWidth = font.Texture.Width;
        var sizes = new[] { 12, 20, 32, 48, 64 };
        foreach (int size in sizes)
        {
            s.FontSize = size;
            gen.Generate(Alphabet, s);
        }
        Assert.True(rebuilt > 0);
        Assert.True(font.Texture.Width * font.Texture.Height > startWidth * startWidth);
        // Outside a suppression scope each step of the version raises exactly one event.
        Assert.Equal(rebuilt, font.Atlas.Version);

        // After the moves every glyph's coordinates still cover exactly its own bitmap.
        foreach (int size in sizes)
            foreach (char c in Alphabet)
                AssertGlyphInTexture(font, font.Resolve(c, FontStyle.Normal), size);
    }

    [Fact]
    public void Rebuilt_is_held_back_while_suppressed_and_raised_once_after()
    {
        using var font = TextFonts.Sans();
        int rebuilt = 0;
        font.AtlasRebuilt += _ => rebuilt++;
        var gen = new TextGenerator();
        var s = TextFonts.Settings(font, 100000, 100000);
        int versionBefore = font.Atlas.Version;
        using (font.SuppressAtlasRebuilt())
        {
            using (font.SuppressAtlasRebuilt())
            {
                for (int size = 20; size <= 80; size += 10)
                {
                    s.FontSize = size;
                    gen.Generate(Alphabet, s);
                }
            }
            // The version has moved at least twice by now, so the single event after the outer
            // scope stands for several rebuilds. The inner scope has already ended, which must not
            // raise anything while the outer one is open.
            Assert.True(font.Atlas.Version > versionBefore + 1);
            Assert.Equal(0, rebuilt);
        }
        Assert.Equal(1, rebuilt);

        // With nothing rebuilt inside a scope, ending it raises nothing.
        using (font.SuppressAtlasRebuilt()) gen.Generate("A", TextFonts.Settings(font));
        Assert.Equal(1, rebuilt);
    }

    [Fact]
    public void A_full_atlas_at_its_largest_keeps_the_glyphs_in_use()
    {
        // A 256-pixel limit is too small for both runs, the capitals at 60 and the small letters
        // at 64. The second run must therefore push out glyphs of the first, while the 26 it is
        // using itself all stay.
        using var font = TextFonts.Sans(atlasMaxSize: 256);
        var gen = new TextGenerator();
        var s = TextFonts.Settings(font, 100000, 100000);
        s.FontSize = 60;
        gen.Generate(Alphabet[..26], s);
        s.FontSize = 64;
        var layout = gen.Generate(Alphabet[26..52], s);
        Assert.Equal(256, font.Texture.Width);
        Assert.Equal(26, layout.Quads.Count);
        foreach (char c in Alphabet[26..52])
            AssertGlyphInTexture(font, font.Resolve(c, FontStyle.Normal), 64);
        Assert.False(font.Atlas.TryGet(new GlyphKey(font.Face, font.Face.GlyphIndex('A'), 60, false), out _));
    }

    [Fact]
    public void Glyphs_are_kept_apart_by_size_and_by_synthetic_bold()
    {
        // A font read from its file has no bold face, so bold and plain x share the same face and
        // glyph index. Only the last part of the key, the synthetic bold flag, tells them apart.
        using var font = TextFonts.SansFromFile();
        var gen = new TextGenerator();
        gen.Generate("x<b>x</b><size=30>x</size>", TextFonts.Settings(font));
        int g = font.Face.GlyphIndex('x');
        Assert.True(font.Atlas.TryGet(new GlyphKey(font.Face, g, 20, false), out var plain));
        Assert.True(font.Atlas.TryGet(new GlyphKey(font.Face, g, 20, true), out var bold));
        Assert.True(font.Atlas.TryGet(new GlyphKey(font.Face, g, 30, false), out var big));
        Assert.Equal(3, font.Atlas.GlyphCount);
        Assert.True(bold.Width > plain.Width);
        Assert.True(big.Height > plain.Height);
    }

    /// <summary>
    /// Checks that the atlas still holds the glyph at this size and that its coordinates lead to
    /// the right pixels. It compares every third pixel in both directions, which is enough to show
    /// a glyph that was moved without its coordinates.
    /// </summary>
    static void AssertGlyphInTexture(Font font, ResolvedGlyph r, int size)
    {
        Assert.True(font.Atlas.TryGet(new GlyphKey(r.Face, r.Glyph, size, false), out var g), $"glyph {r.Glyph} at {size} is gone");
        var bitmap = r.Face.Rasterise(r.Glyph, r.Face.Scale(size));
        Assert.Equal((bitmap.Width, bitmap.Height), (g.Width, g.Height));
        var tex = font.Texture;
        // Uv is a fraction of the texture's current size, so it is scaled back to the pixel of the
        // glyph's bottom-left corner.
        int x0 = (int)MathF.Round(g.Uv.X * tex.Width), y0 = (int)MathF.Round(g.Uv.Y * tex.Height);
        // Sample the bitmap's rows (top first) against the texture's (bottom first).
        for (int y = 0; y < bitmap.Height; y += 3)
            for (int x = 0; x < bitmap.Width; x += 3)
            {
                byte expected = bitmap.Pixels[y * bitmap.Width + x];
                // For a bitmap 10 rows high, row 0 is found at y0 + 9 and row 9 at y0.
                float actual = tex.GetPixel(x0 + x, y0 + bitmap.Height - 1 - y).A;
                Assert.Equal(expected / 255f, actual, 0.01f);
            }
    }
}
