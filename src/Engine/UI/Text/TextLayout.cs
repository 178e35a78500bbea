using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One visible character's quad: corners (bottom-left, top-left, top-right, bottom-right, relative to the
/// pivot), their atlas texture coordinates, the colour, and the index of the character in the source text.
/// </summary>
public struct GlyphQuad
{
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public Vector2 UvBottomLeft, UvTopLeft, UvTopRight, UvBottomRight;
    public Color Color;
    public int SourceIndex;

    /// <summary>The quad as UI vertices (bottom left, top left, top right, bottom right), its colour times <paramref name="tint"/>.</summary>
    public readonly void GetVertices(Color tint, Span<UIVertex> corners)
    {
        var c = Color * tint;
        corners[0] = new UIVertex(new Vector3(BottomLeft, 0), c, UvBottomLeft);
        corners[1] = new UIVertex(new Vector3(TopLeft, 0), c, UvTopLeft);
        corners[2] = new UIVertex(new Vector3(TopRight, 0), c, UvTopRight);
        corners[3] = new UIVertex(new Vector3(BottomRight, 0), c, UvBottomRight);
    }
}

/// <summary>A laid-out line: its first character (index into <see cref="TextLayout.Characters"/>), top edge, height and width.</summary>
public readonly record struct TextLine(int StartChar, int CharCount, float Top, float Height, float Width);

/// <summary>A laid-out character: its place in the source, the pen position on the baseline, and its advance.</summary>
public readonly record struct TextChar(int SourceIndex, int CodePoint, Vector2 Cursor, float Advance);

/// <summary>The result of laying out a text: quads to draw, lines and characters, and the size used.</summary>
public sealed class TextLayout
{
    public List<GlyphQuad> Quads { get; } = [];

    /// <summary>Lines that are shown (truncated ones are left out).</summary>
    public List<TextLine> Lines { get; } = [];

    /// <summary>Characters of the shown lines, tags left out, white space included.</summary>
    public List<TextChar> Characters { get; } = [];

    /// <summary>The font size the text was laid out at (the best-fit size when best fit is on).</summary>
    public int FontSizeUsed { get; internal set; }

    /// <summary>Width of the widest shown line and height of the shown lines.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The atlas version the texture coordinates belong to.</summary>
    public int AtlasVersion { get; internal set; }

    internal void Clear()
    {
        Quads.Clear();
        Lines.Clear();
        Characters.Clear();
        FontSizeUsed = 0;
        Size = default;
        AtlasVersion = 0;
    }
}

/// <summary>Lays texts out into glyph quads.</summary>
public interface ITextGenerator
{
    /// <summary>Lays a text out; the returned layout is reused by the next call.</summary>
    TextLayout Generate(string text, TextGenerationSettings settings);

    /// <summary>Width the text needs on unbroken lines.</summary>
    float GetPreferredWidth(string text, TextGenerationSettings settings);

    /// <summary>Height the text needs when laid out at the settings' width and wrapping, nothing truncated.</summary>
    float GetPreferredHeight(string text, TextGenerationSettings settings);
}
