namespace Engine.UI.Sdf;

/// <summary>A colour-gradient preset: the four corner colours of each glyph quad, multiplied into the text's colour.</summary>
public sealed class SdfColorGradient
{
    public SdfColorGradient() { }

    public SdfColorGradient(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        TopLeft = topLeft;
        TopRight = topRight;
        BottomLeft = bottomLeft;
        BottomRight = bottomRight;
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static SdfColorGradient Vertical(Color top, Color bottom) => new(top, top, bottom, bottom);

    public string Name { get; set; } = "";

    public Color TopLeft { get; set; } = Color.White;

    public Color TopRight { get; set; } = Color.White;

    public Color BottomLeft { get; set; } = Color.White;

    public Color BottomRight { get; set; } = Color.White;

    public override string ToString() => $"{Name} (SdfColorGradient)";
}
