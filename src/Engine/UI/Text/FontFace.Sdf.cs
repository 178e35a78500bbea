using System.Text;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

public sealed partial class FontFace
{
    const int NameFamily = 1, NameStyle = 2, NameTypographicFamily = 16, NameTypographicStyle = 17;

    /// <summary>The family name in the font's name table (the typographic family when it has one), or <see cref="Family"/>.</summary>
    public string FamilyName => NameString(NameTypographicFamily) ?? NameString(NameFamily) ?? Family;

    /// <summary>The style name in the font's name table ("Regular", "Bold Italic"...), or a name made from the style flags.</summary>
    public string StyleName => NameString(NameTypographicStyle) ?? NameString(NameStyle)
        ?? (IsBold ? IsItalic ? "Bold Italic" : "Bold" : IsItalic ? "Italic" : "Regular");

    const int SdfUpsample = 4;

    /// <summary>
    /// A glyph's signed distance field at a pixel scale: one byte per pixel (top row first), 128 on the outline,
    /// falling to 0 <paramref name="spread"/> pixels outside it and rising to 255 as far inside, with
    /// <paramref name="padding"/> pixels round the outline. Its box is relative to the pen on the baseline
    /// (y upward). Empty glyphs give a zero-size bitmap. The outline is rasterised at four times the scale (the
    /// rasteriser flattens quadratic and cubic outlines alike) and the field taken from exact distance transforms
    /// of its inside and outside.
    /// </summary>
    public unsafe GlyphBitmap RasteriseSdf(int glyph, float scale, int padding, float spread)
    {
        int up = SdfUpsample;
        float hiScale = scale * up;
        int x0, y0, x1, y1;
        lock (_gate) stbtt_GetGlyphBitmapBox(_info, glyph, hiScale, hiScale, &x0, &y0, &x1, &y1);
        if (x1 <= x0 || y1 <= y0) return new GlyphBitmap([], 0, 0, 0, 0);
        int ox0 = FloorDiv(x0, up) - padding, oy0 = FloorDiv(y0, up) - padding;
        int ox1 = -FloorDiv(-x1, up) + padding, oy1 = -FloorDiv(-y1, up) + padding;
        int w = ox1 - ox0, h = oy1 - oy0, hw = w * up, hh = h * up;
        var coverage = new byte[hw * hh];
        fixed (byte* p = coverage)
        {
            byte* at = p + (y0 - oy0 * up) * hw + (x0 - ox0 * up);
            lock (_gate) stbtt_MakeGlyphBitmap(_info, at, x1 - x0, y1 - y0, hw, hiScale, hiScale, glyph);
        }
        var toInside = new float[hw * hh];
        var toOutside = new float[hw * hh];
        for (int i = 0; i < coverage.Length; i++)
        {
            bool inside = coverage[i] >= 128;
            toInside[i] = inside ? 0 : float.MaxValue;
            toOutside[i] = inside ? float.MaxValue : 0;
        }
        SquaredDistances(toInside, hw, hh);
        SquaredDistances(toOutside, hw, hh);
        var pixels = new byte[w * h];
        float perPixel = 128f / Math.Max(spread, 0.5f);
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                int i = (row * up + up / 2) * hw + col * up + up / 2;
                // Positive outside, negative inside, in output pixels; half a sample puts the edge between samples.
                float d = coverage[i] >= 128 ? -(MathF.Sqrt(toOutside[i]) - 0.5f) : MathF.Sqrt(toInside[i]) - 0.5f;
                pixels[row * w + col] = (byte)Math.Clamp(MathF.Round(128f - d / up * perPixel), 0, 255);
            }
        return new GlyphBitmap(pixels, w, h, ox0, -oy1);
    }

    static int FloorDiv(int a, int b) => (int)MathF.Floor(a / (float)b);

    // Squared Euclidean distance transform in place (rows, then columns), after Felzenszwalb and Huttenlocher.
    static void SquaredDistances(float[] grid, int width, int height)
    {
        int n = Math.Max(width, height);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) f[y] = grid[y * width + x];
            Transform1D(f, height, d, v, z);
            for (int y = 0; y < height; y++) grid[y * width + x] = d[y];
        }
        for (int y = 0; y < height; y++)
        {
            Array.Copy(grid, y * width, f, 0, width);
            Transform1D(f, width, d, v, z);
            Array.Copy(d, 0, grid, y * width, width);
        }
    }

    static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        float inf = 1e20f;
        int k = 0;
        v[0] = 0;
        z[0] = -inf;
        z[1] = inf;
        for (int q = 1; q < n; q++)
        {
            float fq = Math.Min(f[q], inf);
            float s;
            while (true)
            {
                int r = v[k];
                s = (fq + (float)q * q - (Math.Min(f[r], inf) + (float)r * r)) / (2f * (q - r));
                if (s > z[k] || k == 0) break;
                k--;
            }
            if (s <= z[k]) { v[0] = q; z[0] = -inf; z[1] = inf; k = 0; continue; }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = inf;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int r = v[k];
            d[q] = (float)(q - r) * (q - r) + Math.Min(f[r], inf);
        }
    }

    // Names in the Windows Unicode records (English, US), else the Macintosh Roman ones.
    unsafe string? NameString(int nameId)
    {
        lock (_gate)
        {
            int length;
            var p = stbtt_GetFontNameString(_info, &length, 3, 1, 0x409, nameId);
            if (p is not null && length > 0) return Encoding.BigEndianUnicode.GetString((byte*)p, length);
            p = stbtt_GetFontNameString(_info, &length, 1, 0, 0, nameId);
            if (p is not null && length > 0) return Encoding.Latin1.GetString((byte*)p, length);
            return null;
        }
    }
}
