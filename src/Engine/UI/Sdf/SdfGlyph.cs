namespace Engine.UI.Sdf;

/// <summary>
/// A glyph in a font asset's atlas: the page and the texture coordinates of its distance field, and, in the
/// pixels of the asset's sampling size, the field's box relative to the pen on the baseline (y upward, padding
/// included) and the advance.
/// </summary>
public readonly record struct SdfGlyph(int GlyphIndex, int Page, Rect Uv, int Width, int Height, int Left, int Bottom, float Advance)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
