using System.Numerics;
using Engine.Platform;

namespace Engine.UI.Sdf;

/// <summary>Conversions between the UI's colours and the 8-bit colours of the text records.</summary>
static class SdfColors
{
    public static Rgba32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color ToColor(this Rgba32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}

/// <summary>Horizontal alignment of the lines of a text.</summary>
public enum HorizontalAlignmentOptions { Left, Center, Right }

/// <summary>Vertical alignment of the block of lines of a text.</summary>
public enum VerticalAlignmentOptions { Top, Middle, Bottom }

/// <summary>Style flags of one character.</summary>
[Flags]
public enum SdfFontStyles { Normal = 0, Bold = 1, Italic = 2 }

/// <summary>
/// One character of a laid-out text: where it came from in the source string, the font asset and glyph that
/// draw it, its pen position and advance on its line, its quad (the glyph's field box) and its style.
/// </summary>
public struct SdfCharacterInfo
{
    public int Character;
    public int SourceIndex;
    public SdfFontAsset? FontAsset;
    public SdfGlyph Glyph;
    public float PointSize;
    public SdfFontStyles Style;
    public Rgba32 Color;
    public SdfColorGradient? Gradient;
    public Vector2 Origin;
    public float Advance;
    public float Ascender;
    public float Descender;
    public Vector2 BottomLeft;
    public Vector2 TopRight;
    public bool IsVisible;
    public int LineNumber;
    public int MeshIndex;
    public int VertexIndex;
}

/// <summary>One line: its characters, its width and its box relative to the text's rectangle.</summary>
public struct SdfLineInfo
{
    public int FirstCharacterIndex;
    public int CharacterCount;
    public float Width;
    public float Ascender;
    public float Descender;
    public float Baseline;
    public HorizontalAlignmentOptions Alignment;
}

/// <summary>One word: a run of characters without white space.</summary>
public struct SdfWordInfo
{
    public int FirstCharacterIndex;
    public int CharacterCount;
}

/// <summary>One page of lines (texts here lay out on one page).</summary>
public struct SdfPageInfo
{
    public int FirstCharacterIndex;
    public int LastCharacterIndex;
}

/// <summary>One link of the markup: its ID and the characters it covers.</summary>
public struct SdfLinkInfo
{
    public string LinkId;
    public int FirstCharacterIndex;
    public int CharacterCount;
}

/// <summary>The vertices drawn with one atlas texture: four per visible character.</summary>
public struct SdfMeshInfo
{
    public SdfFontAsset? FontAsset;
    public int Page;
    public UIVertex[] Vertices;
    public int VertexCount;
}
