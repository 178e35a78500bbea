/*
 * Checks what mesh a text builds and when it builds it again, in a headless world. A test makes
 * its texts through AddText, changes a setting, calls Update to force a canvas pass, then reads
 * vertices, sizes or RebuildCount. Counts are compared with a value taken after an earlier Update,
 * because the first pass builds a mesh too. Texts that use _font share its atlas, and the two
 * atlas tests depend on that.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Text;

public sealed class TextGraphicTests : UITest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test gets its font from its
    /// own call and Dispose releases it.
    /// </summary>
    readonly Font _font = TextFonts.Sans();

    public override void Dispose()
    {
        _font.Dispose();
        base.Dispose();
    }

    Engine.UI.Text AddText(Canvas canvas, string value, Vector2 size, int fontSize = 20)
    {
        // Add centres the anchors and the pivot, so mesh positions run from minus half the size to
        // plus half of it.
        var t = Add<Engine.UI.Text>(canvas, "text", Vector2.Zero, size);
        t.Font = _font;
        t.FontSize = fontSize;
        t.Value = value;
        return t;
    }

    [Fact]
    public void The_mesh_has_four_vertices_per_visible_character_tinted_by_the_graphic_colour()
    {
        var canvas = MakeCanvas();
        // H, i, 日, 本 and 語 give the five quads; the tags, the space and the ideographic space
        // U+3000 give none.
        var t = AddText(canvas, "<color=#ff0000>Hi</color> 日本\u3000語", new Vector2(400, 100));
        t.Color = new Color(1, 1, 1, 0.5f);
        Update();
        Assert.Equal(5 * 4, t.Vertices.Count);
        Assert.Equal(5 * 6, t.Indices.Count);
        // The tag supplies the red and the graphic's colour the alpha of 0.5. Vertex 8 starts the
        // third quad, 日, which lies after the closing tag.
        Assert.Equal(new Color(1, 0, 0, 0.5f), t.Vertices[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), t.Vertices[8].Color);
        Assert.Same(_font.Texture, t.MainTexture);
        // Quads sit inside the rectangle (pivot at its centre).
        Assert.All(t.Vertices, v => Assert.InRange(v.Position.X, -200f, 200f));
    }

    [Fact]
    public void Changing_a_setting_rebuilds_the_mesh_once_and_nothing_changed_rebuilds_nothing()
    {
        var canvas = MakeCanvas();
        var t = AddText(canvas, "abc", new Vector2(400, 100));
        Update();
        int before = t.RebuildCount;
        Update();
        Assert.Equal(before, t.RebuildCount);
        t.Value = "abcd";
        Update();
        Assert.Equal(before + 1, t.RebuildCount);
        Assert.Equal(16, t.Vertices.Count);
        // AddText already set 20, so assigning it again must not cause a rebuild.
        t.FontSize = 20;
        Update();
        Assert.Equal(before + 1, t.RebuildCount);
        t.Alignment = TextAnchor.LowerRight;
        Update();
        Assert.Equal(before + 2, t.RebuildCount);
    }

    [Fact]
    public void A_rebuilt_atlas_regenerates_the_other_texts_of_the_font_but_not_the_one_that_caused_it()
    {
        var canvas = MakeCanvas();
        var first = AddText(canvas, "first", new Vector2(4000, 4000));
        var second = AddText(canvas, "second", new Vector2(4000, 4000));
        Update();
        int firstBefore = first.RebuildCount, secondBefore = second.RebuildCount, version = _font.Atlas.Version;

        // Glyphs this large do not fit the atlas as it is: making room moves every glyph.
        second.FontSize = 300;
        // Size and value both change before the next pass, yet together they cost one rebuild.
        second.Value = "ABCDEFGH";
        Update();
        // A second pass lets a text whose glyphs moved during the first catch up, and shows that
        // the second text is not rebuilt again.
        Update();
        Assert.True(_font.Atlas.Version > version);
        Assert.Equal(firstBefore + 1, first.RebuildCount);
        Assert.Equal(secondBefore + 1, second.RebuildCount);

        // The regenerated mesh samples where the glyphs are now.
        var g = _font.Resolve('f', FontStyle.Normal);
        // The key asks for size 20 because the first text still has AddText's default size.
        Assert.True(_font.Atlas.TryGet(new GlyphKey(g.Face, g.Glyph, 20, false), out var placed));
        Assert.Equal(new Vector2(placed.Uv.X, placed.Uv.Y), new Vector2(first.Vertices[0].Uv0.X, first.Vertices[0].Uv0.Y));
    }

    [Fact]
    public void Preferred_sizes_and_best_fit_follow_the_rectangle()
    {
        var canvas = MakeCanvas();
        var t = AddText(canvas, "several words that wrap onto more lines", new Vector2(400, 100));
        float wide = t.PreferredHeight;
        t.RectTransform.SizeDelta = new Vector2(80, 100);
        Assert.True(t.PreferredHeight > wide);
        // The preferred width ignores wrapping, so it stays above the 80 the rectangle now offers.
        Assert.True(t.PreferredWidth > 80);

        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 4;
        t.ResizeTextMaxSize = 60;
        Update();
        // The result must be below the FontSize of 20 although 60 is allowed: the text has to
        // shrink to fit 80 by 100.
        Assert.InRange(t.FontSizeUsed, 4, 19);
        Assert.All(t.Vertices, v => Assert.InRange(v.Position.Y, -50f, 50f));
    }

    [Fact]
    public void A_size_fitter_follows_the_text_as_it_wraps_onto_more_lines()
    {
        var canvas = MakeCanvas();
        var t = AddText(canvas, "one line", new Vector2(120, 10));
        var fitter = t.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        Update();
        float oneLine = t.RectTransform.Size.Y;
        Assert.Equal(_font.LineHeight(20), oneLine, 0.01f);

        // The new value has 33 letters without its spaces (3 + 4 + 7 + 7 + 5 + 2 + 5), hence 33
        // quads below.
        t.Value = "one line becomes several lines of words";
        Update();
        Assert.Equal(t.PreferredHeight, t.RectTransform.Size.Y, 0.01f);
        Assert.True(t.RectTransform.Size.Y >= 3 * oneLine);
        // The grown rectangle shows every character: nothing was truncated at the old height.
        Assert.Equal(33 * 4, t.Vertices.Count);
    }

    [Fact]
    public void A_text_listens_to_the_atlas_of_its_current_font_only()
    {
        var canvas = MakeCanvas();
        using var other = TextFonts.Sans();
        var t = AddText(canvas, "x", new Vector2(100, 100));
        // Empty for now, so no large glyph enters the atlas of _font before t has left that font.
        var crowd = AddText(canvas, "", new Vector2(4000, 4000), 300);
        Update();
        t.Font = other;
        Update();
        // Taken after the switch to the other font, so the rebuild caused by the switch itself is
        // not counted.
        int rebuilt = t.RebuildCount;

        crowd.Value = "ABCDEFGH";
        Update();
        Update();
        Assert.True(_font.Atlas.Version > 0);
        Assert.Equal(rebuilt, t.RebuildCount);

        crowd.Font = other;
        Update();
        Update();
        Assert.True(other.Atlas.Version > 0);
        Assert.Equal(rebuilt + 1, t.RebuildCount);
    }
}
