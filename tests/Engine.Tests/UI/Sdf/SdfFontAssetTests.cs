/*
 * Checks signed distance field font assets: finding an installed face by family and style,
 * rendering glyphs into atlas pages on demand, and releasing the pages. Most tests make an asset,
 * ask it for characters and read its glyph and page counts; one goes below the asset and compares
 * the field with the plain rasteriser on the same outline. The fonts named in SdfFonts must be
 * installed on the machine. Assets own their pages, so the tests dispose them.
 */
using Engine.UI;
using Engine.UI.Sdf;
using TestSupport;

namespace Engine.Tests.UI.Sdf;

public sealed class SdfFontAssetTests
{
    [Fact]
    public void An_installed_family_and_style_gives_an_asset_of_that_face_with_the_caller_parameters()
    {
        // The numbers all differ, and the page is not square, so two parameters swapped on the way
        // would show.
        using var asset = SdfFontAsset.CreateFontAssetCustom(SdfFonts.Cjk, "Regular", 40, 3, 256, 128);
        Assert.NotNull(asset);
        Assert.Equal(SdfFonts.Cjk, asset.FamilyName);
        Assert.Equal("Regular", asset.StyleName);
        // The collection holds the Japanese, Korean, Simplified and Traditional faces: the family names its own.
        Assert.EndsWith(".ttc", asset.Face.Path, StringComparison.Ordinal);
        Assert.Equal(2, asset.Face.Index);
        Assert.Equal((40, 3, 256, 128), (asset.PointSize, asset.AtlasPadding, asset.AtlasWidth, asset.AtlasHeight));
        Assert.Equal(GlyphRenderMode.SDFAA, asset.RenderMode);
        // The number is pinned as well as the name, so renumbering the enum fails here.
        Assert.Equal(4165, (int)asset.RenderMode);
        Assert.Equal(AtlasPopulationMode.DynamicOS, asset.PopulationMode);
        Assert.True(asset.IsMultiAtlasTexturesEnabled);
    }

    [Theory]
    [InlineData("No Such Family", "Regular")]
    [InlineData(SdfFonts.Latin, "Heavy Wide")]
    [InlineData("", "")]
    public void A_family_or_style_that_is_not_installed_logs_the_package_line_and_gives_none(string family, string style)
    {
        using var log = new LogCapture();
        // A known family with an unknown style gives null as well; no other style of that family
        // is put in its place.
        Assert.Null(SdfFontAsset.CreateFontAssetCustom(family, style, 30, 1, 512, 512));
        Assert.Contains(log.Messages, m => m.Text == "Unable to find a font file with the specified Family Name [" + family + "] and Style [" + style + "].");
    }

    [Fact]
    public void Glyph_lookup_uses_the_asset_alone_and_renders_fields_on_demand_with_padding()
    {
        using var asset = SdfFonts.Sans();
        Assert.True(asset.HasCharacter('A'));
        Assert.False(asset.HasCharacter('中'));
        Assert.False(asset.TryGetCharacterGlyph('中', out _));
        // Asking whether a character exists, or failing to get one, renders nothing. Only a
        // successful TryGetCharacterGlyph adds a glyph, and a repeated one finds it again.
        Assert.Equal(0, asset.GlyphCount);

        Assert.True(asset.TryGetCharacterGlyph('A', out var a));
        Assert.True(asset.TryGetCharacterGlyph('A', out var again));
        Assert.Equal(a, again);
        Assert.Equal(1, asset.GlyphCount);
        // The field reaches the padding beyond the outline on every side: wider than the ink of a 32-pixel "A".
        Assert.InRange(a.Width, 2 * asset.AtlasPadding + 10, 2 * asset.AtlasPadding + 32);
        Assert.True(a.Advance > 10);
        Assert.True(asset.TryGetCharacterGlyph(' ', out var space));
        // A space is found but has nothing to draw. Callers must tell an empty glyph, which still
        // advances the pen, from a missing one.
        Assert.True(space.IsEmpty);
        Assert.True(space.Advance > 0);
    }

    [Theory]
    [InlineData(SdfFonts.Cjk, "Regular", '文')]
    [InlineData(SdfFonts.Cjk, "Regular", '中')]
    [InlineData(SdfFonts.Latin, SdfFonts.LatinStyle, 'g')]
    [InlineData(SdfFonts.Latin, SdfFonts.LatinStyle, '@')]
    public void The_inside_of_the_field_covers_what_the_rasteriser_inks(string family, string style, char c)
    {
        // The CJK face has cubic outlines: a field of its curved strokes must cover them as the coverage does.
        var face = FontFace.Load(SystemFonts.FindInstalled(family, style)!)!;
        int glyph = face.GlyphIndex(c);
        float scale = face.Scale(48);
        var field = face.RasteriseSdf(glyph, scale, 4, 4);
        var coverage = face.Rasterise(glyph, scale);
        // A value of 128 marks the outline in the field and half coverage in the plain image, so
        // both counts measure the same area. They may differ by 15 percent: 400 inked pixels allow
        // 340 to 460 inside.
        int inside = field.Pixels.Count(p => p >= 128), inked = coverage.Pixels.Count(p => p >= 128);
        Assert.InRange(inside, inked * 0.85, inked * 1.15);
        // The field's box is the coverage's grown by the padding.
        Assert.InRange(field.Width - coverage.Width, 7, 10);
        // With 4 pixels of padding a side the field is about 8 wider and starts about 4 further
        // left; the ranges leave room for rounding to whole pixels.
        Assert.InRange(field.Left - coverage.Left, -5, -3);
        Assert.True(field.Pixels[0] < 40 && field.Pixels[^1] < 40, "the corners lie outside the outline");
    }

    [Fact]
    public void A_full_page_opens_another_when_multiple_textures_are_allowed_and_drops_glyphs_otherwise()
    {
        using var multi = SdfFonts.Sans(atlas: 64);
        using var single = SdfFonts.Sans(atlas: 64);
        // Set before any glyph is rendered, so this asset is held to its first page from the
        // start. The 64-pixel page is small enough for the alphabet to overflow it.
        single.IsMultiAtlasTexturesEnabled = false;
        using var log = new LogCapture();
        int dropped = 0;
        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZ")
        {
            Assert.True(multi.TryGetCharacterGlyph(c, out var g));
            // Coordinates are fractions of the glyph's own page, so they stay within 0 to 1 on
            // later pages too.
            Assert.InRange(g.Uv.X + g.Uv.Width, 0, 1);
            if (!single.TryGetCharacterGlyph(c, out _)) dropped++;
        }
        Assert.True(multi.AtlasTextureCount > 1, $"{multi.AtlasTextureCount} page(s)");
        Assert.Equal(1, single.AtlasTextureCount);
        Assert.True(dropped > 0);
        // The log hears both assets, yet holds one line however many letters were dropped.
        Assert.Single(log.Messages, m => m.Text.Contains("is full", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_asset_frees_its_pages_and_finds_nothing()
    {
        // No using here, because disposal is the step under test. A glyph is rendered first so
        // that there is a page to free.
        var asset = SdfFonts.Sans();
        Assert.True(asset.TryGetCharacterGlyph('A', out _));
        asset.Dispose();
        Assert.True(asset.IsDestroyed);
        Assert.Equal(0, asset.AtlasTextureCount);
        Assert.False(asset.HasCharacter('A'));
        // Asking for a page that is gone gives null and does not throw.
        Assert.Null(asset.PageTexture(0));
    }
}
