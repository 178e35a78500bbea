/*
 * Checks how SdfText turns tagged text into characters, vertices, lines and links. Label builds a
 * 20-point text on a new canvas and runs one Update, after which TextInfo and Vertices hold the
 * layout the tests read. The alignment test changes its label afterwards and so runs Update again,
 * while the preferred sizes are read straight after a change without one.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Sdf;

namespace Engine.Tests.UI.Sdf;

/// <summary>Layouts in the Latin asset alone (no character here needs the global fallback list).</summary>
public sealed class SdfTextLayoutTests : UITest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no glyphs carry over from one case's atlas
    /// to the next.
    /// </summary>
    readonly SdfFontAsset _font = SdfFonts.Sans();

    public override void Dispose()
    {
        _font.Dispose();
        base.Dispose();
    }

    SdfText Label(string text, float width = 600, float height = 200)
    {
        var t = Add<SdfText>(MakeCanvas(), "label", Vector2.Zero, new Vector2(width, height));
        t.FontAsset = _font;
        t.FontSize = 20;
        t.Text = text;
        Update();
        return t;
    }

    /// <summary>
    /// A tag that is understood leaves no character, and one that is not stays as text. In the
    /// sixth case the stray closing tag vanishes, and x plus the nine characters of the unknown tag
    /// make 10. The bad colour tag keeps its 16 characters, 17 with x, though its closing tag still
    /// vanishes.
    /// </summary>
    [Theory]
    [InlineData("Hello World", 10)]
    [InlineData("<b>Bold</b> and <i>it</i>", 9)]
    [InlineData("<color=#ff0000>red</color> <size=30>big</size>", 6)]
    [InlineData("<link=\"q\">go</link> <gradient=\"x\">up</gradient>", 4)]
    [InlineData("a<br>b", 2)]
    [InlineData("</b>x<unknown>", 10)]
    [InlineData("<color=nonsense>x</color>", 17)]
    [InlineData("  \t \n", 0)]
    [InlineData("", 0)]
    public void Four_vertices_per_visible_character_and_none_for_tags_or_white_space(string text, int visible)
    {
        var t = Label(text);
        Assert.Equal(visible * 4, t.Vertices.Count);
        Assert.Equal(visible, Enumerable.Range(0, t.TextInfo.characterCount).Count(i => t.TextInfo.characterInfo[i].IsVisible));
    }

    [Fact]
    public void Tags_set_the_colour_size_styles_and_links_of_their_characters()
    {
        // Characters are indexed without the tags: b is 1, d is 3, and the link's f and g are 5
        // and 6. The colour's last pair, 80 in hexadecimal, is an alpha of 128.
        var t = Label("a<color=#00ff0080>b<size=40>c</size></color><b>d</b><i>e</i><link=\"quest_7\">fg</link>h");
        var info = t.TextInfo;
        var c = Enumerable.Range(0, info.characterCount).Select(i => info.characterInfo[i]).ToArray();
        Assert.Equal("abcdefgh", string.Concat(c.Select(x => (char)x.Character)));
        Assert.Equal(new Rgba32(255, 255, 255, 255), c[0].Color);
        Assert.Equal(new Rgba32(0, 255, 0, 128), c[1].Color);
        Assert.Equal(40, c[2].PointSize);
        Assert.Equal(20, c[3].PointSize);
        Assert.Equal(SdfFontStyles.Bold, c[3].Style);
        Assert.Equal(SdfFontStyles.Italic, c[4].Style);
        Assert.Equal(1, info.linkCount);
        Assert.Equal(("quest_7", 5, 2), (info.linkInfo[0].LinkId, info.linkInfo[0].FirstCharacterIndex, info.linkInfo[0].CharacterCount));
        // The size-40 character is taller than the size-20 ones; the italic one is sheared to the right at the top.
        Assert.True(c[2].TopRight.Y - c[2].BottomLeft.Y > 1.5f * (c[0].TopRight.Y - c[0].BottomLeft.Y));
        var v = t.TextInfo.meshInfo[0].Vertices;
        int e = c[4].VertexIndex;
        // Vertex e is the bottom-left corner and e + 1 the top-left, so the slant shows as a
        // larger x at the top.
        Assert.True(v[e + 1].Position.X > v[e].Position.X);
        // Bold dilates in the shader (the second uv channel) and the outline colour rides in the third.
        Assert.True(v[c[3].VertexIndex].Uv1.Z > 0);
        Assert.Equal(0, v[c[0].VertexIndex].Uv1.Z);
    }

    [Fact]
    public void Words_wrap_at_the_width_and_the_preferred_sizes_follow_the_content()
    {
        var t = Label("one two three four five six seven", width: 120);
        Assert.True(t.TextInfo.lineCount > 2);
        for (int l = 0; l < t.TextInfo.lineCount; l++) Assert.InRange(t.TextInfo.lineInfo[l].Width, 1, 120.01f);
        float wide = t.PreferredWidth;
        Assert.True(wide > 120);
        float tall = t.PreferredHeight;
        t.EnableWordWrapping = false;
        Assert.Equal(wide, t.PreferredWidth, 3);
        // The wrapped text took at least three lines and the unwrapped text takes one, so the
        // height falls below half.
        Assert.True(t.PreferredHeight < tall / 2);
        t.Text = "one two three four five six seven eight nine";
        Assert.True(t.PreferredWidth > wide);
    }

    [Theory]
    [InlineData(HorizontalAlignmentOptions.Left, -300)]
    [InlineData(HorizontalAlignmentOptions.Right, 300)]
    public void Alignment_puts_the_line_against_its_side(HorizontalAlignmentOptions alignment, float edge)
    {
        var t = Label("x");
        t.HorizontalAlignment = alignment;
        Update();
        var c = t.TextInfo.characterInfo[0];
        // The box is 600 wide and centred on zero, so its sides lie at -300 and 300. The right
        // side of a character is its origin plus its advance.
        float side = alignment == HorizontalAlignmentOptions.Left ? c.Origin.X : c.Origin.X + c.Advance;
        Assert.Equal(edge, side, 1);
    }

    [Fact]
    public void A_link_is_hit_inside_its_characters_and_missed_beside_them()
    {
        var t = Label("go <link=\"quest_7\">there</link> now");
        var info = t.TextInfo;
        var first = info.characterInfo[info.linkInfo[0].FirstCharacterIndex];
        // Half an advance along and a little above the origin is a point inside the link's first
        // letter.
        var middle = new Vector2(first.Origin.X + first.Advance / 2, first.Origin.Y + 3);
        Assert.Equal(0, SdfTextUtilities.FindLinkAt(info, middle));
        Assert.Equal(-1, SdfTextUtilities.FindLinkAt(info, new Vector2(info.characterInfo[0].Origin.X + 1, middle.Y)));
        Assert.Equal(-1, SdfTextUtilities.FindLinkAt(info, middle + new Vector2(0, 500)));
    }

    [Fact]
    public void A_huge_size_tag_is_held_to_the_largest_size()
    {
        var t = Label("<size=99999999>x</size>");
        // The tag still counts as a size tag; only its value is cut down, so x is character 0.
        Assert.Equal(1024, t.TextInfo.characterInfo[0].PointSize);
    }
}
