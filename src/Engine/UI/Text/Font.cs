using Engine.Graphics;

namespace Engine.UI;

/// <summary>A face chosen to draw one code point in one style, and what must be made up for the style.</summary>
public readonly record struct ResolvedGlyph(FontFace Face, int Glyph, bool SyntheticBold, bool SyntheticItalic);

/// <summary>
/// A font for text: a regular face, the bold and italic faces of its family when the system has them (bold and
/// italic are made up otherwise), fallback fonts for code points it lacks, and one dynamic atlas into which
/// every glyph it draws (fallback glyphs included) is rasterised.
/// </summary>
public sealed class Font : IDisposable
{
    readonly FontFace?[] _styleFaces = new FontFace?[4];
    readonly bool[] _styleLooked = new bool[4];
    readonly Dictionary<(int, FontStyle), ResolvedGlyph> _resolved = [];
    readonly string? _systemFamily;

    public Font(FontFace regular, string? name = null, int atlasMaxSize = 4096)
        : this(regular, name, null, atlasMaxSize) { }

    Font(FontFace regular, string? name, string? systemFamily, int atlasMaxSize)
    {
        Face = regular;
        Name = name ?? regular.Family;
        _systemFamily = systemFamily;
        _styleFaces[0] = regular;
        _styleLooked[0] = true;
        Atlas = new FontAtlas(Name, maxSize: atlasMaxSize);
        Atlas.Rebuilt += () => AtlasRebuilt?.Invoke(this);
    }

    /// <summary>
    /// The system's font for a family (fontconfig may substitute a similar one), with its bold and italic faces
    /// looked up by style; null when no font can be found or read.
    /// </summary>
    public static Font? FromSystem(string family, int atlasMaxSize = 4096)
    {
        var match = SystemFonts.Match(family);
        var face = match is null ? null : FontFace.Load(match);
        return face is null ? null : new Font(face, family, match!.Family, atlasMaxSize);
    }

    /// <summary>A font from a file (the face at an index of a collection); null (logged) when it cannot be read.</summary>
    public static Font? FromFile(string path, int index = 0, int atlasMaxSize = 4096)
    {
        var face = FontFace.Load(path, index);
        return face is null ? null : new Font(face, null, null, atlasMaxSize);
    }

    public string Name { get; }

    /// <summary>The regular face; its metrics set the height of every line.</summary>
    public FontFace Face { get; }

    /// <summary>Fonts asked, in order, for code points this font lacks, before the system's fonts are.</summary>
    public List<Font> Fallbacks { get; } = [];

    /// <summary>Whether code points no font here has are looked for in the system font list.</summary>
    public bool UseSystemFallbacks { get; set; } = true;

    public FontAtlas Atlas { get; }

    /// <summary>The atlas texture the glyph quads of this font sample.</summary>
    public Texture2D Texture => Atlas.Texture;

    /// <summary>Raised after the atlas was rebuilt: every text drawn with this font must generate again.</summary>
    public event Action<Font>? AtlasRebuilt;

    /// <summary>Holds <see cref="AtlasRebuilt"/> back until the scope ends; it is then raised once if a rebuild happened.</summary>
    public IDisposable SuppressAtlasRebuilt() => Atlas.SuppressRebuilt();

    /// <summary>Uses a face of its own for a style (a font read from files has none until given one).</summary>
    public void SetStyleFace(FontStyle style, FontFace face)
    {
        _styleFaces[(int)style] = face;
        _styleLooked[(int)style] = true;
        _resolved.Clear();
    }

    /// <summary>Distance between baselines at a size, in pixels.</summary>
    public float LineHeight(float size) => (Face.Ascent - Face.Descent + Face.LineGap) * Face.Scale(size);

    /// <summary>Height above the baseline at a size, in pixels.</summary>
    public float Ascent(float size) => Face.Ascent * Face.Scale(size);

    /// <summary>
    /// The face that draws a code point in a style: this font's face for the style, its regular face, its
    /// fallbacks, then the system's fonts; the regular face's missing-glyph box when none has it.
    /// </summary>
    public ResolvedGlyph Resolve(int codePoint, FontStyle style)
    {
        if (_resolved.TryGetValue((codePoint, style), out var known)) return known;
        var r = ResolveOwn(codePoint, style) ?? ResolveFallback(codePoint, style) ?? new ResolvedGlyph(Face, 0, false, false);
        _resolved[(codePoint, style)] = r;
        return r;
    }

    /// <summary>
    /// Puts the glyphs of every character of <paramref name="characters"/> at a pixel size and style into the
    /// glyph texture in one atlas request. Returns true when the atlas was rebuilt to make room.
    /// </summary>
    public bool RequestCharactersInTexture(string characters, int size = 16, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        int px = Math.Max(1, size);
        var keys = new List<GlyphKey>(characters.Length);
        foreach (var rune in characters.EnumerateRunes())
        {
            var g = Resolve(rune.Value, style);
            keys.Add(new GlyphKey(g.Face, g.Glyph, px, g.SyntheticBold));
        }
        return keys.Count > 0 && Atlas.Request(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keys));
    }

    public void Dispose() => Atlas.Dispose();

    public override string ToString() => $"Font {Name}";

    ResolvedGlyph? ResolveOwn(int codePoint, FontStyle style)
    {
        var styled = StyleFace(style);
        if (styled is not null && styled.GlyphIndex(codePoint) is int g and not 0)
            return WithSynthesis(styled, g, style);
        // The style face may lack a glyph the regular face has: draw that one with made-up style.
        if (Face.GlyphIndex(codePoint) is int rg and not 0) return WithSynthesis(Face, rg, style);
        return null;
    }

    ResolvedGlyph? ResolveFallback(int codePoint, FontStyle style)
    {
        foreach (var f in Fallbacks)
            if (!ReferenceEquals(f, this) && f.ResolveOwn(codePoint, style) is { } r) return r;
        if (!UseSystemFallbacks) return null;
        var face = FallbackFaces.Find(codePoint, (style & FontStyle.Bold) != 0);
        return face is null ? null : WithSynthesis(face, face.GlyphIndex(codePoint), style);
    }

    static ResolvedGlyph WithSynthesis(FontFace face, int glyph, FontStyle style) =>
        new(face, glyph, (style & FontStyle.Bold) != 0 && !face.IsBold, (style & FontStyle.Italic) != 0 && !face.IsItalic);

    FontFace? StyleFace(FontStyle style)
    {
        int i = (int)style;
        if (_styleLooked[i]) return _styleFaces[i];
        _styleLooked[i] = true;
        if (_systemFamily is null) return null;
        bool bold = (style & FontStyle.Bold) != 0, italic = (style & FontStyle.Italic) != 0;
        var m = SystemFonts.Match(_systemFamily, bold, italic);
        // Only a face of the same family in the asked style counts; otherwise the style is made up.
        if (m is not null && m.Bold == bold && m.Italic == italic && string.Equals(m.Family, _systemFamily, StringComparison.OrdinalIgnoreCase))
            _styleFaces[i] = FontFace.Load(m);
        return _styleFaces[i];
    }
}
