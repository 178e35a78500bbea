/*
 * Checks the mesh and link data that RichText and EmojiText build from markup, and the clicks that
 * come out of them. Most layout tests lay out a plain text with "{{{" in place of an emoji key and
 * derive the expected positions from its quads, so they do not depend on fixed font metrics.
 * Vertices come four to a quad in the order bottom left, top left, top right, bottom right, with
 * underline bars after the letters. Click tests bind a Lua handler first, click through the
 * simulated screen and then read the recorded calls.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.UI;
using static Client.Tests.UI.LinkTextFixture;

namespace Client.Tests.UI;

/// <summary>Link ranges, emoji quads, placeholders, line boxes, underlines and clicks of the link and emoji texts.</summary>
public sealed class LinkTextTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Link and underline ranges are vertex indices with both ends included, while the emoji map is
    /// keyed by character position in the shown text. In the first row the emoji is quad 0 and "x"
    /// quad 1, so "ab" covers vertices 8 to 15. In the second row the shown text is "{{{x{{{", so
    /// the keys are 0 and 4. An unknown key such as "{nope}" stays ordinary text.
    /// </summary>
    [Theory]
    [InlineData("{smile}x<url=L>ab</url>", "L:8-15", "", "0", "{{{xab")]
    [InlineData("{smile}x{smile}", "", "", "0 4", "{{{x{{{")]
    [InlineData("{nope}x", "", "", "", "{nope}x")]
    [InlineData("<u>ab</u>c<url=id>d</url>", "id:12-15", "<u>:0-7", "", "abcd")]
    [InlineData("<color=#ff0000>a b</color><url=t>c</url>", "t:8-11", "", "", "<color=#ff0000>a\u3000b</color>c")]
    // Keys inside a range count as one quad, there and in every later range.
    [InlineData("<url=a>x{smile}y</url><url=b>z</url>", "a:0-11 b:12-15", "", "1", "x{{{yz")]
    [InlineData("<url=a>x{heart}</url><u>y</u>", "a:0-7", "<u>:8-11", "1", "x{{{y")]
    public void Emoji_text_ranges_emoji_map_and_shown_text_follow_the_markup(string value, string links, string underlines, string emoji, string shown)
    {
        var text = Add<EmojiText>(value);

        Assert.Equal(links, Ranges(text.HrefInfos));
        Assert.Equal(underlines, Ranges(text.UnderLineInfos));
        Assert.Equal(emoji, string.Join(" ", text.EmojiMap.Keys.Order()));
        Assert.Equal(shown, text.GetRealText(false, true));
        Assert.Equal(value.Replace(' ', '\u3000'), text.Value);
    }

    [Fact]
    public void A_rich_text_link_range_covers_its_letters_and_is_underlined_in_its_colour()
    {
        var text = Add<Client.UI.RichText>("ab<url=id_7><color=#00ff00>cd</color></url>ef");

        var link = Assert.Single(text.HrefInfos);
        Assert.Equal(("id_7", 8, 15), (link.name, link.startIndex, link.endIndex));
        // Six letters and one underline bar; the tags themselves produce no quads.
        Assert.Equal(6 * 4 + 4, text.Vertices.Count);
        var box = Assert.Single(link.boxes);
        // Spanned by the bottom-left and top-right corners of the two quads.
        var corners = Enumerable.Range(4, 4).Select(i => text.Vertices[2 * i].Position).ToArray();
        Assert.Equal(Rect.MinMaxRect(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y)), box);

        // The bar: 0.2 font sizes thick on the box's bottom edge, 0.1 font size past both ends, in the link's colour.
        var bar = text.Vertices.Skip(24).Select(v => v.Position).ToArray();
        // At font size 20 the bar runs from 2 below the box's edge to 2 above it and 2 past each
        // end. It starts at vertex 24, after the 6 * 4 vertices of the letters.
        Assert.Equal(new Vector3(box.X - 2, box.Y - 2, 0), bar[0]);
        Assert.Equal(new Vector3(box.X - 2, box.Y + 2, 0), bar[1]);
        Assert.Equal(new Vector3(box.XMax + 2, box.Y + 2, 0), bar[2]);
        Assert.Equal(new Vector3(box.XMax + 2, box.Y - 2, 0), bar[3]);
        Assert.All(text.Vertices.Skip(24), v => Assert.Equal(new Color(0, 1, 0, 1), v.Color));
        Assert.Equal("ab<url=id_7><color=#00ff00>cd</color></url>ef", text.Value);
    }

    [Fact]
    public void An_emoji_is_a_square_over_its_placeholder_with_the_atlas_square_inset_and_the_letters_after_it_close_up()
    {
        var text = Add<EmojiText>("{smile}hi");
        // Quads 0 to 2 are the braces the emoji replaces, and quads 3 and 4 are "h" and "i".
        var plain = PlainQuads("{{{hi");

        Assert.Equal(3 * 4, text.Vertices.Count);
        var v = text.Vertices;
        var brace = plain[0];
        // The height of a brace becomes the side of the emoji, so the right edge is the brace's
        // left edge plus this height, whatever the width of the three braces.
        float height = brace.TopRight.Y - brace.BottomRight.Y;
        Assert.Equal(new Vector3(brace.BottomLeft, 0), v[0].Position);
        Assert.Equal(new Vector3(brace.TopLeft, 0), v[1].Position);
        Assert.Equal(brace.TopLeft.X + height, v[2].Position.X, 3);
        Assert.Equal(brace.TopLeft.X + height, v[3].Position.X, 3);
        // The atlas square (0, 0, 0.5) sampled 1/16 of its side inside.
        float s = 0.5f / 16;
        // With s = 0.03125 the samples run from 0.03125 to 0.46875 on both axes.
        Assert.Equal(new Vector4(s, s, 0, 0), v[0].Uv1);
        Assert.Equal(new Vector4(s, 0.5f - s, 0, 0), v[1].Uv1);
        Assert.Equal(new Vector4(0.5f - s, 0.5f - s, 0, 0), v[2].Uv1);
        Assert.Equal(new Vector4(0.5f - s, s, 0, 0), v[3].Uv1);
        Assert.Equal(new Vector4(brace.UvBottomLeft, 0, 0), v[0].Uv0);

        // "h" keeps its gap to the last placeholder glyph, now measured from the emoji's right edge.
        float gap = plain[3].BottomLeft.X - plain[2].TopRight.X;
        Assert.Equal(v[2].Position.X + gap, v[4].Position.X, 3);
        Assert.Equal(plain[3].BottomLeft.Y, v[4].Position.Y);
        // Letters have a zero Uv1. The inset keeps the emoji's own Uv1 above zero even for the
        // square at the atlas origin, so the two can be told apart here.
        Assert.All(v.Skip(4), x => Assert.Equal(Vector4.Zero, x.Uv1));
    }

    [Fact]
    public void A_placeholder_broken_across_lines_leaves_the_emoji_on_the_first_and_moves_the_next_lines_letters_left()
    {
        // Room for "aaaa{" and a little more, but not for a second brace.
        float width = PlainWidth("aaaa{") + 1;
        var plain = PlainQuads("aaaa{{{bb", width);
        // Guards the premise of the test: the expected positions below mean nothing unless quad 5,
        // the second brace, has gone to the next line.
        Assert.True(plain[5].BottomLeft.Y < plain[4].BottomLeft.Y, "the placeholder should wrap after its first brace");

        var text = Add<EmojiText>("aaaa{smile}bb", width);

        var v = text.Vertices;
        // Four letters, the emoji and two letters make seven quads, so the emoji starts at vertex
        // 16 and the second line's letters at 20 and 24.
        Assert.Equal(7 * 4, v.Count);
        Assert.Equal(plain[4].BottomLeft.Y, v[16].Position.Y);
        // The two letters of the second line start where the wrapped braces started.
        Assert.Equal(plain[5].BottomLeft.X, v[20].Position.X, 3);
        Assert.Equal(plain[7].BottomLeft.X - (plain[7].BottomLeft.X - plain[5].BottomLeft.X), v[20].Position.X, 3);
        // The second letter moves left by the same amount as the first, namely the distance from
        // the first wrapped brace to the first "b".
        Assert.Equal(plain[8].BottomLeft.X - (plain[7].TopLeft.X - plain[5].TopLeft.X), v[24].Position.X, 3);
    }

    [Fact]
    public void A_link_over_two_lines_gets_a_box_and_a_bar_per_line_and_both_reach_the_script()
    {
        // Four letters fit on a line, so the text breaks into "abcd" and "efgh" and the link into
        // "cd" and "efgh".
        float width = PlainWidth("abcd") + 1;
        var text = Add<Client.UI.RichText>("ab<url=two_lines>cdefgh</url>", width, 200, x: 0, y: 0);
        UIScreenWorld.Run("""
            LuaUIEventListener.SetOnRichTextClick(E.SceneObject.Find("label"), function(target, p)
              record("click", target, string.format("%.0f", p.z))
            end)
            """);

        var link = Assert.Single(text.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        // Eight letters plus one bar for each of the two lines.
        Assert.Equal(8 * 4 + 2 * 4, text.Vertices.Count);
        // The second box lies below the first, with one unit of overlap allowed.
        Assert.True(link.boxes[1].YMax <= link.boxes[0].Y + 1);

        foreach (var box in link.boxes) ClickLocal(text, box.Center);
        // The middle of the first letter, "a", from its bottom left and top right corners. It lies
        // outside the link, so the handler is still called but with an empty name, which leaves
        // two spaces in the last record.
        var a = (text.Vertices[0].Position + text.Vertices[2].Position) / 2;
        ClickLocal(text, new Vector2(a.X, a.Y));
        Assert.Equal("click two_lines 0|click two_lines 0|click  0", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void Clicks_on_an_emoji_text_reach_the_script_with_the_link_and_world_point_and_text_in_underline_markup_reports_nothing()
    {
        var text = Add<EmojiText>("{smile}hi <url=item_42>sword</url> <u>shield</u>", name: "emoji");
        UIScreenWorld.Run("""
            LuaUIEventListener.SetOnEmojiTextClick(E.SceneObject.Find("emoji"), function(target, p)
              record("click", target, string.format("%.1f %.1f", p.x, p.y))
            end)
            """);
        var link = Assert.Single(text.HrefInfos);
        var under = Assert.Single(text.UnderLineInfos);

        // The boxes give local points, and ClickLocal returns the world points that the script is
        // expected to report.
        var onLink = ClickLocal(text, link.boxes[0].Center);
        var onUnderline = ClickLocal(text, under.boxes[0].Center);

        // The click on the underlined word does arrive, with its world point, but its link name is
        // empty.
        Assert.Equal($"click item_42 {onLink.X:F1} {onLink.Y:F1}|click  {onUnderline.X:F1} {onUnderline.Y:F1}", UIScreenWorld.TakeCalls());
        Assert.NotNull(text.SceneObject.GetComponent<GuiKestraEvent>()!.luaCallBack);

        // Binding nil must remove the listener as well as silence the script. TakeCalls emptied
        // the record above, so an empty string here means that no new call came.
        UIScreenWorld.Run("LuaUIEventListener.SetOnEmojiTextClick(E.SceneObject.Find('emoji'), nil)");
        ClickLocal(text, link.boxes[0].Center);
        Assert.Equal("", UIScreenWorld.TakeCalls());
        Assert.Equal(0, text.onHrefClick!.RuntimeListenerCount);
    }

    [Fact]
    public void The_preferred_width_measures_a_trailing_key_as_one_brace_and_other_keys_as_the_placeholder()
    {
        var trailing = Add<EmojiText>("ab{smile}", name: "trailing");
        var inner = Add<EmojiText>("ab{smile}c", name: "inner");
        // Plain texts give the expected widths: "ab{smile}" must be as wide as "ab{", while
        // "ab{smile}c" must be as wide as "ab{{{c".
        var one = Add<Text>("ab{", name: "one");
        var three = Add<Text>("ab{{{c", name: "three");

        Assert.Equal(one.PreferredWidth, trailing.PreferredWidth);
        Assert.Equal(three.PreferredWidth, inner.PreferredWidth);
    }

    [Fact]
    public void Size_tags_asking_for_more_than_the_cap_are_laid_out_at_the_cap()
    {
        // The cap is 200, so the first letter must have the same corners as one in a plain text
        // that asks for 200. The height of 1000 leaves room for a glyph of that size.
        var text = Add<EmojiText>("<size=100000>a</size><url=x>b</url>", height: 1000);
        var capped = Add<Text>("<size=200>a</size>b", height: 1000, name: "capped");
        // Two letters and the link's bar.
        Assert.Equal(4 * 3, text.Vertices.Count);
        Assert.Equal(capped.Vertices[0].Position, text.Vertices[0].Position);
        Assert.Equal(capped.Vertices[2].Position, text.Vertices[2].Position);
    }

    [Fact]
    public void Markup_that_would_keep_a_pattern_busy_runs_out_of_time_and_shows_as_written()
    {
        // Unclosed link openings make the lazy link pattern scan to the end from each one.
        string unclosed = string.Concat(Enumerable.Repeat("<url=a>b", 60_000));
        using var log = new TestSupport.LogCapture();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var matches = TextMarkup.Matches(TextMarkup.Link, unclosed);
        string kept = TextMarkup.KeepGroup2(TextMarkup.Link, unclosed);

        Assert.Empty(matches);
        // On a timeout the input string itself comes back, not a copy or a partly replaced text.
        Assert.Same(unclosed, kept);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        // One warning for each of the two calls; the five seconds above cover both together.
        Assert.Equal(2, log.Messages.Count(m => m.Type == LogType.Warning && m.Text.Contains("ran out of time", StringComparison.Ordinal)));
    }

    /// <summary>Clicks the screen point over a local point of the text; returns the world point.</summary>
    Vector3 ClickLocal(Text text, Vector2 local)
    {
        // Boxes and vertices are in the text's local space, while the click is made in world
        // coordinates, so the point is converted first.
        var world = text.Transform.TransformPoint(new Vector3(local, 0));
        _ui.Click(world.X, world.Y);
        return world;
    }
}
