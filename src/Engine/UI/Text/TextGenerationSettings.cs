using System.Numerics;

namespace Engine.UI;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor : byte
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to lines wider than the rectangle: broken onto new lines, or left running past it.</summary>
public enum HorizontalWrapMode : byte { Wrap, Overflow }

/// <summary>What happens to lines below the rectangle: left out, or drawn past it.</summary>
public enum VerticalWrapMode : byte { Truncate, Overflow }

/// <summary>Everything that decides how a text is laid out and drawn.</summary>
public sealed class TextGenerationSettings
{
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool RichText { get; set; } = true;

    /// <summary>Multiplies the distance from one line to the next.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; }
    public HorizontalWrapMode HorizontalOverflow { get; set; }
    public VerticalWrapMode VerticalOverflow { get; set; }

    /// <summary>Picks the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 GenerationExtents { get; set; }

    /// <summary>The rectangle's pivot (0-1 on each axis): quads are placed relative to it.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels per unit of the canvas: glyphs are rasterised at the size they are shown at.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public TextGenerationSettings Clone() => (TextGenerationSettings)MemberwiseClone();
}
