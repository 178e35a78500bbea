using Engine.Graphics;

namespace Engine.UI.Sdf;

/// <summary>
/// A font for signed-distance-field text: one face of a font file, sampled at <see cref="PointSize"/> pixels
/// per em, whose glyphs are rendered on demand into atlas textures of <see cref="AtlasWidth"/> x
/// <see cref="AtlasHeight"/> with <see cref="AtlasPadding"/> pixels of field round each glyph. When a page is
/// full a new one is opened if <see cref="IsMultiAtlasTexturesEnabled"/>; otherwise the glyph is not drawn.
/// A destroyed asset frees its textures and finds no glyphs.
/// </summary>
public sealed class SdfFontAsset : IDisposable
{
    readonly Dictionary<int, int> _glyphOfChar = [];
    readonly Dictionary<int, SdfGlyph> _glyphs = [];
    readonly List<SdfAtlasPage> _pages = [];
    bool _fullWarned;

    SdfFontAsset(FontFace face, int pointSize, int padding, GlyphRenderMode mode, int width, int height, AtlasPopulationMode population, bool multiAtlas)
    {
        Face = face;
        PointSize = Math.Max(1, pointSize);
        AtlasPadding = Math.Max(0, padding);
        RenderMode = mode;
        AtlasWidth = Math.Max(16, width);
        AtlasHeight = Math.Max(16, height);
        PopulationMode = population;
        IsMultiAtlasTexturesEnabled = multiAtlas;
        FamilyName = face.FamilyName;
        StyleName = face.StyleName;
        Name = FamilyName + " " + StyleName;
        OpenPage();
    }

    public string Name { get; set; }

    public string FamilyName { get; }

    public string StyleName { get; }

    public FontFace Face { get; }

    /// <summary>The sampling size: pixels per em of the distance fields.</summary>
    public int PointSize { get; }

    public int AtlasPadding { get; }

    public GlyphRenderMode RenderMode { get; }

    public int AtlasWidth { get; }

    public int AtlasHeight { get; }

    public AtlasPopulationMode PopulationMode { get; }

    public bool IsMultiAtlasTexturesEnabled { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The atlas textures, in the order they were opened.</summary>
    public IReadOnlyList<Texture2D> AtlasTextures => _pages.ConvertAll(p => p.Texture);

    public int AtlasTextureCount => _pages.Count;

    public int GlyphCount => _glyphs.Count;

    /// <summary>Distance from one baseline to the next, ascent and descent (negative), in sampling pixels.</summary>
    public float LineHeight => (Face.Ascent - Face.Descent + Face.LineGap) * Face.Scale(PointSize);

    public float Ascender => Face.Ascent * Face.Scale(PointSize);

    public float Descender => Face.Descent * Face.Scale(PointSize);

    /// <summary>A font asset for the face at an index of a font file; null (logged) when the file holds no readable font.</summary>
    public static SdfFontAsset? CreateFontAsset(string fontFilePath, int faceIndex, int samplingPointSize, int atlasPadding,
        GlyphRenderMode renderMode, int atlasWidth, int atlasHeight,
        AtlasPopulationMode atlasPopulationMode = AtlasPopulationMode.Dynamic, bool enableMultiAtlasSupport = true)
    {
        var face = FontFace.Load(fontFilePath, faceIndex);
        return face is null ? null : new SdfFontAsset(face, samplingPointSize, atlasPadding, renderMode, atlasWidth, atlasHeight, atlasPopulationMode, enableMultiAtlasSupport);
    }

    /// <summary>
    /// A font asset for the installed font of exactly this family and style, with glyphs rendered on demand
    /// from it; null, with the log line the package writes, when no such font is installed.
    /// </summary>
    public static SdfFontAsset? CreateFontAssetCustom(string familyName, string styleName, int pointSize, int atlasPadding, int atlasWidth, int atlasHeight)
    {
        var match = SystemFonts.FindInstalled(familyName ?? "", styleName ?? "");
        var face = match is null ? null : FontFace.Load(match);
        if (face is null)
        {
            Log.Warning("Unable to find a font file with the specified Family Name [" + familyName + "] and Style [" + styleName + "].");
            return null;
        }
        return new SdfFontAsset(face, pointSize, atlasPadding, GlyphRenderMode.SDFAA, atlasWidth, atlasHeight, AtlasPopulationMode.DynamicOS, true);
    }

    /// <summary>Whether this asset's own face has a glyph for the character (no fallbacks, regular style).</summary>
    public bool HasCharacter(int unicode) => !IsDestroyed && Face.HasGlyph(unicode);

    /// <summary>The glyph of a character, rendered into the atlas on first use; false when the face has none.</summary>
    public bool TryGetCharacterGlyph(int unicode, out SdfGlyph glyph)
    {
        glyph = default;
        if (IsDestroyed) return false;
        if (!_glyphOfChar.TryGetValue(unicode, out int index))
        {
            index = Face.GlyphIndex(unicode);
            _glyphOfChar[unicode] = index;
        }
        return index != 0 && TryGetGlyph(index, out glyph);
    }

    /// <summary>The face's missing-glyph box.</summary>
    public bool TryGetMissingGlyph(out SdfGlyph glyph) => TryGetGlyph(0, out glyph);

    /// <summary>Uploads every glyph added since the last call to its texture.</summary>
    public void ApplyAtlasChanges()
    {
        foreach (var p in _pages) p.Apply();
    }

    /// <summary>Frees the atlas textures; the asset finds no glyphs afterwards.</summary>
    public void Dispose()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
        _glyphs.Clear();
        _glyphOfChar.Clear();
    }

    public override string ToString() => $"SdfFontAsset {Name}";

    bool TryGetGlyph(int index, out SdfGlyph glyph)
    {
        if (_glyphs.TryGetValue(index, out glyph)) return glyph.Page >= 0;
        glyph = Render(index);
        _glyphs[index] = glyph;
        return glyph.Page >= 0;
    }

    SdfGlyph Render(int index)
    {
        float scale = Face.Scale(PointSize);
        float advance = Face.Advance(index) * scale;
        // The field reaches as far as the padding, so the padding is also the outline's widest reach.
        var bitmap = Face.RasteriseSdf(index, scale, Math.Max(1, AtlasPadding), Math.Max(1, AtlasPadding));
        if (bitmap.Width == 0 || bitmap.Height == 0) return new SdfGlyph(index, 0, default, 0, 0, 0, 0, advance);
        if (!_pages[^1].TryAdd(bitmap, out var uv))
        {
            if (!IsMultiAtlasTexturesEnabled || bitmap.Width + 2 * AtlasPadding > AtlasWidth || bitmap.Height + 2 * AtlasPadding > AtlasHeight)
            {
                if (!_fullWarned) Log.Warning($"SdfFontAsset: the atlas of '{Name}' is full; glyphs that do not fit are not drawn");
                _fullWarned = true;
                return new SdfGlyph(index, -1, default, 0, 0, 0, 0, advance);
            }
            OpenPage();
            if (!_pages[^1].TryAdd(bitmap, out uv)) return new SdfGlyph(index, -1, default, 0, 0, 0, 0, advance);
        }
        return new SdfGlyph(index, _pages.Count - 1, uv, bitmap.Width, bitmap.Height, bitmap.Left, bitmap.Bottom, advance);
    }

    void OpenPage() => _pages.Add(new SdfAtlasPage($"{Name} Atlas {_pages.Count}", AtlasWidth, AtlasHeight, AtlasPadding));

    /// <summary>The atlas texture of a page (the first page exists from the start; null once destroyed).</summary>
    public Texture2D? PageTexture(int page) => page >= 0 && page < _pages.Count ? _pages[page].Texture : null;
}
