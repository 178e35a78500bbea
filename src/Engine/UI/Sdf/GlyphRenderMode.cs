namespace Engine.UI.Sdf;

/// <summary>How a font asset renders its glyphs into its atlas; the numbers are the package's own.</summary>
public enum GlyphRenderMode
{
    /// <summary>Anti-aliased signed distance field.</summary>
    SDFAA = 4165,
}

/// <summary>Where a font asset's glyphs come from.</summary>
public enum AtlasPopulationMode
{
    /// <summary>Rendered on demand from the font file the asset was made from.</summary>
    Dynamic = 1,

    /// <summary>Rendered on demand from the installed font named by a family and style.</summary>
    DynamicOS = 2,
}
