using System.Numerics;
using Client.UI;
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>
/// Link and emoji texts on the 800x600 screen of <see cref="UIScreenWorld"/>, drawn with one Latin font at size
/// 20 from their upper left corner. The emoji index is the run's: every test hands the same table, whose first
/// use fills it ("{smile}" and "{heart}", side by side in the bottom half of the atlas).
/// </summary>
static class LinkTextFixture
{
    public static readonly Font Font = Engine.UI.Font.FromSystem("DejaVu Sans") ?? throw new InvalidOperationException("fontconfig found no 'DejaVu Sans' font");

    public static EmojiInfoLoader Table()
    {
        var table = new EmojiInfoLoader();
        table.emojiInfoList.Add(new EmojiData("{smile}", 0f, 0f, 0.5f));
        table.emojiInfoList.Add(new EmojiData("{heart}", 0.5f, 0f, 0.5f));
        return table;
    }

    /// <summary>A text of type <typeparamref name="T"/> centred at (x, y) of the screen's canvas, already rebuilt.</summary>
    public static T Add<T>(string value, float width = 600, float height = 200, float x = 0, float y = 0, string name = "label") where T : Text, new()
    {
        var canvas = SceneObject.Find("Canvas") ?? throw new InvalidOperationException("no canvas");
        var o = new SceneObject(name);
        o.Transform.SetParent(canvas.Transform, false);
        var c = new Vector2(0.5f, 0.5f);
        o.AddComponent<RectTransform>().Set(c, c, c, new Vector2(x, y), new Vector2(width, height));
        var text = o.AddComponent<T>();
        if (text is EmojiText emoji) emoji.emojiInfoLoader = Table();
        text.Font = Font;
        text.FontSize = 20;
        text.Alignment = TextAnchor.UpperLeft;
        text.Value = value;
        Canvas.ForceUpdateCanvases();
        return text;
    }

    /// <summary>The glyph quads a plain text lays the same characters out as (to compare positions against).</summary>
    public static List<GlyphQuad> PlainQuads(string value, float width = 600, float height = 200)
    {
        var layout = new TextGenerator().Generate(value, new TextGenerationSettings
        {
            Font = Font,
            FontSize = 20,
            Alignment = TextAnchor.UpperLeft,
            GenerationExtents = new Vector2(width, height),
        });
        return [.. layout.Quads];
    }

    /// <summary>The width a plain text of the same characters needs on one line.</summary>
    public static float PlainWidth(string value) =>
        new TextGenerator().GetPreferredWidth(value, new TextGenerationSettings { Font = Font, FontSize = 20 });

    public static string Ranges(IReadOnlyList<HrefInfo> ranges) =>
        string.Join(" ", ranges.Select(r => $"{r.name}:{r.startIndex}-{r.endIndex}"));
}
