/*
 * Builds link and emoji texts and a gradient wholly from Lua, then checks the result twice: by the
 * string the script returns and by the components as C# finds them by object name. This covers the
 * bindings, including constructors, property writes and passing Lua functions as click handlers.
 * The emoji table must have the same rows as the one in LinkTextFixture, because the first table
 * used in a run fills the shared index.
 */
using Client.UI;
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The emoji text, the link text, the gradient and the UI shaders as the scripts reach them through their bindings.</summary>
public sealed class LinkTextScriptTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_script_builds_an_emoji_text_with_its_table_and_material_and_binds_its_clicks()
    {
        // The space comes back as the wide space U+3000. Binding the same handler twice leaves one
        // listener, so a new binding replaces the old one, and binding nil brings the count to 0.
        // In the script, gsub also returns a replacement count, which is dropped only because
        // another list entry follows it.
        Assert.Equal("a\u3000b{{{c | false | 1 | true | true | 0",
            UIScreenWorld.Run("""
                local o = node(canvas, "Emoji", 0, 0, 400, 100)
                o:GetComponent(E.Image).Enabled = false
                local label = E.SceneObject.New("EmojiLabel")
                label.Transform:SetParent(o.Transform, false)
                label:AddComponent(E.RectTransform).SizeDelta = Vector2.New(400, 100)
                local text = label:AddComponent(EmojiText)
                local emoji = EmojiInfoLoader.New()
                -- The emoji index is the run's, filled by the first table seen: the same rows as LinkTextFixture's.
                emoji.emojiInfoList:Add(EmojiData.New("{smile}", 0, 0, 0.5))
                emoji.emojiInfoList:Add(EmojiData.New("{heart}", 0.5, 0, 0.5))
                text.emojiInfoLoader = emoji
                text.Material = E.Material.New(UIShaders.Find("UI/TextImages"))
                text.UnderLine = false
                text.text = "a b<url=t>{smile}c</url>"
                E.Canvas.ForceUpdateCanvases()
                local f = function(target, p) record("link", target) end
                text:SetOnHrefClick(label, f)
                text:SetOnHrefClick(label, f)
                local results = { text.Value:gsub("<url=t>", ""):gsub("</url>", ""):gsub("{smile}", "{{{"), tostring(text.UnderLine),
                  tostring(text.onHrefClick.RuntimeListenerCount), tostring(text.emojiInfoLoader == emoji),
                  tostring(text.PreferredWidth > 0) }
                text:SetOnHrefClick(label, nil)
                results[#results + 1] = tostring(text.onHrefClick.RuntimeListenerCount)
                return table.concat(results, " | ")
                """));
        var text = SceneObject.Find("EmojiLabel")!.GetComponent<EmojiText>()!;
        // Ranges count vertices, four to a quad, and the space has no quad: "a" is 0-3, "b" 4-7,
        // the emoji 8-11 and "c" 12-15, so the link covers 8-15.
        Assert.Equal("t:8-15", LinkTextFixture.Ranges(text.HrefInfos));
    }

    [Fact]
    public void A_script_sets_a_gradients_colours_held_in_eight_bits_and_binds_a_link_texts_clicks()
    {
        // Adding 0.5 before formatting as an integer rounds each channel. Green would print as 128
        // even if it were kept as 0.5, since 127.5 + 0.5 = 128, so this string alone does not show
        // the eight-bit storage.
        Assert.Equal("255 128 0 | 0 0 255 | 1",
            UIScreenWorld.Run("""
                local o = node(canvas, "Graded", 0, 0, 100, 100)
                local g = o:AddComponent(UITextGradient)
                g:SetTopColor(Color.New(1, 0.5, 0, 1))
                g:SetBottomColor(Color.New(0, 0, 1, 1))
                local label = E.SceneObject.New("Links")
                label.Transform:SetParent(o.Transform, false)
                label:AddComponent(E.RectTransform)
                local links = label:AddComponent(RichText)
                links.Value = "<url=x>y</url>"
                links:SetOnHrefClick(label, function(target) record("link", target) end)
                local t, b = g.topColor, g.bottomColor
                return string.format("%d %d %d | %d %d %d | %d", t.r * 255 + 0.5, t.g * 255 + 0.5, t.b * 255 + 0.5,
                  b.r * 255 + 0.5, b.g * 255 + 0.5, b.b * 255 + 0.5, links.onHrefClick.RuntimeListenerCount)
                """));
        var graded = SceneObject.Find("Graded")!.GetComponent<Image>()!;
        // The script set the colours without running a frame, so the mesh is rebuilt before its
        // vertices are read.
        Canvas.ForceUpdateCanvases();
        // Green is expected as 128 / 255, about 0.502, rather than the 0.5 that was set. The
        // highest vertex carries the top colour.
        Assert.Equal(Color.FromBytes(255, 128, 0), graded.Vertices.MaxBy(v => v.Position.Y).Color);
    }
}
