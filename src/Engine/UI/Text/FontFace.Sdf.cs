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

    /// <summary>
    /// A glyph's signed distance field at a pixel scale: one byte per pixel (top row first), 128 on the outline,
    /// falling to 0 <paramref name="spread"/> pixels outside it and rising to 255 as far inside, with
    /// <paramref name="padding"/> pixels round the outline. Its box is relative to the pen on the baseline
    /// (y upward). Empty glyphs give a zero-size bitmap.
    /// </summary>
    public unsafe GlyphBitmap RasteriseSdf(int glyph, float scale, int padding, float spread)
    {
        lock (_gate)
        {
            int w, h, xoff, yoff;
            byte* sdf = stbtt_GetGlyphSDF(_info, scale, glyph, padding, 128, 128f / Math.Max(spread, 0.5f), &w, &h, &xoff, &yoff);
            if (sdf is null || w <= 0 || h <= 0) return new GlyphBitmap([], 0, 0, 0, 0);
            var pixels = new ReadOnlySpan<byte>(sdf, w * h).ToArray();
            stbtt_FreeSDF(sdf, null);
            return new GlyphBitmap(pixels, w, h, xoff, -(yoff + h));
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
