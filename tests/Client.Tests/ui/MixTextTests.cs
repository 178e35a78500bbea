/*
 * Checks how MixText turns sprite tags into placeholder characters, which quads it draws for them,
 * and how a sign texture changes the mesh. Mix creates a text under the canvas with the one-sprite
 * table from Table and forces a layout, so the tests can read vertices straight away. Vertices
 * come four to a quad here, not as triangle corners.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Graphics;
using Engine.UI;
using static Client.Tests.UI.LinkTextFixture;

namespace Client.Tests.UI;

/// <summary>Sprite tags, the sprite map and the sign quad of the sprite text.</summary>
public sealed class MixTextTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Only the key coin exists, so any other name in a tag counts as unknown.
    /// </summary>
    static MixSpritesInfoLoader Table()
    {
        var table = new MixSpritesInfoLoader();
        table.spriteDataList.Add(new SpriteData { key = "coin", x = 0.25f, y = 0.5f, size = 0.5f, atlasSize = 4 });
        return table;
    }

    /// <summary>
    /// Each call adds a separate object, so one test can hold a text with a sign and one without
    /// and compare them.
    /// </summary>
    static MixText Mix(string value, Texture? sign = null)
    {
        var canvas = SceneObject.Find("Canvas")!;
        var o = new SceneObject("mix");
        o.Transform.SetParent(canvas.Transform, false);
        var c = new Vector2(0.5f, 0.5f);
        o.AddComponent<RectTransform>().Set(c, c, c, Vector2.Zero, new Vector2(600, 300));
        var text = o.AddComponent<MixText>();
        text.spriteInfoLoader = Table();
        text.RePopulateMesh();
        text.Font = LinkTextFixture.Font;
        text.FontSize = 20;
        text.Alignment = TextAnchor.UpperLeft;
        text.SignTexture = sign;
        text.Value = value;
        Canvas.ForceUpdateCanvases();
        return text;
    }

    /// <summary>
    /// A tag becomes three braces, and the map is keyed by the index of the first one: in the first
    /// row 0, then 3 + 1 = 4. A known sprite takes one quad for its three braces, while an unknown
    /// one leaves them as ordinary glyphs, so the second row has 3 + 1 + 1 = 5 quads.
    /// </summary>
    [Theory]
    [InlineData("<sprite=coin>x<sprite=coin>", "0 4", "{{{x{{{", 3)]
    [InlineData("<sprite=none>a<sprite=coin>", "4", "{{{a{{{", 5)]
    [InlineData("plain", "", "plain", 5)]
    public void Sprite_tags_become_placeholders_and_known_ones_are_drawn_at_their_own_placeholder(string value, string sprites, string shown, int quads)
    {
        var text = Mix(value);

        Assert.Equal(sprites, string.Join(" ", text.SpriteMap.Keys.Order()));
        Assert.Equal(shown, text.GetRealText());
        Assert.Equal(quads * 4, text.Vertices.Count);
        Assert.Equal(value, text.Value);
    }

    [Fact]
    public void A_sprite_quad_carries_its_atlas_square_inset_by_size_squared_over_the_atlas_size()
    {
        var v = Mix("<sprite=coin>").Vertices;

        // Here 0.25 / 4 = 0.0625, so the square from (0.25, 0.5) to (0.75, 1) shrinks to (0.3125,
        // 0.5625) and (0.6875, 0.9375), read from opposite corners of the quad.
        float s = 0.5f * 0.5f / 4;
        Assert.Equal(new Vector4(0.25f + s, 0.5f + s, 0, 0), v[0].Uv1);
        Assert.Equal(new Vector4(0.25f + 0.5f - s, 0.5f + 0.5f - s, 0, 0), v[2].Uv1);
    }

    [Fact]
    public void A_sign_texture_adds_a_quad_first_and_lowers_every_text_vertex_by_the_band_height()
    {
        var without = Mix("ab<sprite=coin>").Vertices.ToArray();
        var sign = new Texture2D(4, 4);
        var text = Mix("ab<sprite=coin>", sign);
        var with = text.Vertices;

        Assert.Equal(without.Length + 4, with.Count);
        // The sign: 320 wide centred on the rectangle, 50 down from the first glyph's top, its coordinates negated.
        Assert.Equal(new Vector3(-160, without[1].Position.Y - 50, 0), with[0].Position);
        Assert.Equal(new Vector3(160, without[1].Position.Y, 0), with[2].Position);
        Assert.Equal(new Vector4(-1, -1, 0, 0), with[2].Uv1);
        for (int i = 0; i < without.Length; i++) Assert.Equal(without[i].Position - new Vector3(0, 50, 0), with[i + 4].Position);

        // Assigning the texture already in use must not rebuild the text; removing it must do so
        // exactly once.
        int rebuilds = text.RebuildCount;
        text.SignTexture = sign;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(rebuilds, text.RebuildCount);
        text.SignTexture = null;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(rebuilds + 1, text.RebuildCount);
    }

    /// <summary>
    /// The sign is positioned from the first glyph, so without glyphs its four vertices must be
    /// missing too.
    /// </summary>
    [Fact]
    public void An_empty_text_with_a_sign_draws_nothing()
    {
        Assert.Empty(Mix("", new Texture2D(4, 4)).Vertices);
    }
}
