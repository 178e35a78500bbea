using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>
/// One face of a font file, parsed by the rasteriser: glyph lookup, metrics and glyph bitmaps. Faces are
/// shared by every font that uses the same file and index, so a large collection file is read once.
/// </summary>
public sealed partial class FontFace
{
    static readonly Dictionary<(string, int), FontFace?> s_loaded = [];
    static readonly Lock s_loadGate = new();

    readonly stbtt_fontinfo _info;
    readonly Lock _gate = new();
    readonly Dictionary<int, int> _glyphs = [];

    FontFace(stbtt_fontinfo info, string path, int index, string family, bool bold, bool italic)
    {
        _info = info;
        Path = path;
        Index = index;
        Family = family;
        IsBold = bold;
        IsItalic = italic;
        unsafe
        {
            int ascent, descent, gap;
            stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
            Ascent = ascent; Descent = descent; LineGap = gap;
        }
        EmScale = stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    public string Path { get; }
    public int Index { get; }
    public string Family { get; }
    public bool IsBold { get; }
    public bool IsItalic { get; }

    /// <summary>Ascent, descent (negative) and line gap in font units.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Scale from font units to pixels for a font size (em height) of one pixel.</summary>
    internal float EmScale { get; }

    /// <summary>The face at a file and index, loaded once; null (logged) when the file is not a readable font.</summary>
    public static FontFace? Load(string path, int index = 0, string? family = null, bool bold = false, bool italic = false)
    {
        lock (s_loadGate)
        {
            if (s_loaded.TryGetValue((path, index), out var known)) return known;
            var face = Read(path, index, family, bold, italic);
            s_loaded[(path, index)] = face;
            return face;
        }
    }

    public static FontFace? Load(FontMatch match) => Load(match.Path, match.Index, match.Family, match.Bold, match.Italic);

    /// <summary>The glyph index of a code point, 0 when the face has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        lock (_gate)
        {
            if (!_glyphs.TryGetValue(codePoint, out int g))
            {
                g = stbtt_FindGlyphIndex(_info, codePoint);
                _glyphs[codePoint] = g;
            }
            return g;
        }
    }

    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>Pixel scale for a font size (the em height in pixels).</summary>
    public float Scale(float size) => size * EmScale;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public unsafe int Advance(int glyph)
    {
        int advance, bearing;
        lock (_gate) stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance;
    }

    /// <summary>Kerning between two glyphs in font units.</summary>
    public int Kerning(int left, int right)
    {
        lock (_gate) return stbtt_GetGlyphKernAdvance(_info, left, right);
    }

    /// <summary>
    /// Rasterises a glyph at a pixel scale: an 8-bit coverage bitmap (top row first) and its box relative to the
    /// pen on the baseline (x to the right, y upward). Empty glyphs give a zero-size bitmap.
    /// </summary>
    public unsafe GlyphBitmap Rasterise(int glyph, float scale)
    {
        lock (_gate)
        {
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
            var pixels = new byte[w * h];
            if (w > 0 && h > 0)
                fixed (byte* p = pixels) stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
            // The rasteriser's box has y downward from the baseline; flip it to y upward.
            return new GlyphBitmap(pixels, w, h, x0, -y1);
        }
    }

    public override string ToString() => $"{Family} ({System.IO.Path.GetFileName(Path)}#{Index})";

    static FontFace? Read(string path, int index, string? family, bool bold, bool italic)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FontFace: could not read '{path}': {e.Message}");
            return null;
        }
        var info = new stbtt_fontinfo();
        int ok;
        unsafe
        {
            // The rasteriser keeps a pointer into the data for the life of the face: hand it a copy that never moves.
            byte* copy = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)data.Length);
            data.AsSpan().CopyTo(new Span<byte>(copy, data.Length));
            int offset = stbtt_GetFontOffsetForIndex(copy, index);
            ok = offset < 0 ? 0 : stbtt_InitFont(info, copy, offset);
            if (ok == 0) System.Runtime.InteropServices.NativeMemory.Free(copy);
        }
        if (ok == 0)
        {
            Log.Error($"FontFace: '{path}' has no readable font at index {index}");
            return null;
        }
        return new FontFace(info, path, index, family ?? System.IO.Path.GetFileNameWithoutExtension(path), bold, italic);
    }
}

/// <summary>A glyph's coverage bitmap (top row first) and its offset from the pen: left edge and bottom edge, y upward.</summary>
public readonly record struct GlyphBitmap(byte[] Pixels, int Width, int Height, int Left, int Bottom);
