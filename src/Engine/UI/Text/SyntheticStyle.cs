namespace Engine.UI;

/// <summary>Bold and italic made from a regular face when a font has no bold or italic face of its own.</summary>
public static class SyntheticStyle
{
    /// <summary>How far the tops of synthetic italic glyphs lean right, per pixel of height.</summary>
    public const float ItalicShear = 0.2f;

    /// <summary>Pixels a synthetic bold glyph is thickened by at a pixel size.</summary>
    public static int EmboldenStrength(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 16f));

    /// <summary>A bitmap widened by <paramref name="strength"/> pixels: each pixel takes the strongest coverage to its left.</summary>
    public static GlyphBitmap Embolden(GlyphBitmap source, int strength)
    {
        if (source.Width == 0 || source.Height == 0 || strength <= 0) return source;
        int w = source.Width + strength, h = source.Height;
        var pixels = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            int row = y * source.Width;
            for (int x = 0; x < w; x++)
            {
                byte max = 0;
                for (int sx = Math.Max(0, x - strength); sx <= Math.Min(source.Width - 1, x); sx++)
                    max = Math.Max(max, source.Pixels[row + sx]);
                pixels[y * w + x] = max;
            }
        }
        return new GlyphBitmap(pixels, w, h, source.Left, source.Bottom);
    }
}
