namespace Engine.UI.Sdf;

/// <summary>
/// The text package's settings: the global fallback list (font assets searched in order for a character a
/// text's own font lacks), the font of texts that set none, the registry of colour-gradient presets that
/// gradient tags name, and the preset used for a name the registry does not hold. Main thread only.
/// </summary>
public static class SdfSettings
{
    /// <summary>The family asked of the system font list for the default font asset.</summary>
    public const string DefaultFamily = "sans-serif";

    static readonly Dictionary<int, SdfColorGradient> s_presets = [];
    static SdfFontAsset? s_defaultFont;
    static bool s_defaultLooked;

    /// <summary>The global fallback list; replaced as a whole by the scripts' fallback set-up.</summary>
    public static List<SdfFontAsset> FallbackFontAssets { get; set; } = [];

    /// <summary>The preset a gradient tag uses when its name is not in the registry; none until set.</summary>
    public static SdfColorGradient? defaultColorGradientPreset { get; set; }

    /// <summary>The font asset of texts that set none: the system's sans-serif face (null when there is none).</summary>
    public static SdfFontAsset? DefaultFontAsset
    {
        get
        {
            if (s_defaultLooked && s_defaultFont is { IsDestroyed: false }) return s_defaultFont;
            s_defaultLooked = true;
            var match = SystemFonts.Match(DefaultFamily);
            s_defaultFont = match is null ? null
                : SdfFontAsset.CreateFontAsset(match.Path, match.Index, 48, 6, GlyphRenderMode.SDFAA, 1024, 1024);
            return s_defaultFont;
        }
        set
        {
            s_defaultFont = value;
            s_defaultLooked = true;
        }
    }

    /// <summary>The package's case-insensitive hash of a preset name.</summary>
    public static int GetHashCode(string name)
    {
        unchecked
        {
            int hash = 0;
            foreach (char c in name) hash = ((hash << 5) + hash) ^ char.ToUpperInvariant(c);
            return hash;
        }
    }

    /// <summary>Registers a preset under the hash of a name (replacing one of the same hash).</summary>
    public static void AddColorGradientPreset(int hashCode, SdfColorGradient preset) => s_presets[hashCode] = preset;

    /// <summary>
    /// The preset a gradient tag names: the registry's, else <see cref="defaultColorGradientPreset"/>; the
    /// package keeps no preset folder of its own, so a name neither knows gives none.
    /// </summary>
    public static SdfColorGradient? FindColorGradientPreset(string name) =>
        s_presets.TryGetValue(GetHashCode(name), out var preset) ? preset : defaultColorGradientPreset;
}
