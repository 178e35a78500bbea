using Engine.UI;

namespace Engine.Tests.UI.Text;

/// <summary>Fonts the text tests draw with, from the system font list (the set-up script installs them).</summary>
static class TextFonts
{
    public const string Latin = "DejaVu Sans";

    /// <summary>A fresh font of the Latin family, with its own atlas.</summary>
    public static Font Sans(int atlasMaxSize = 4096) =>
        Font.FromSystem(Latin, atlasMaxSize) ?? throw new InvalidOperationException($"fontconfig found no '{Latin}' font");

    /// <summary>The Latin regular face read from its file: a font with no bold or italic face of its own.</summary>
    public static Font SansFromFile() =>
        Font.FromFile(SystemFonts.Match(Latin)!.Path) ?? throw new InvalidOperationException("the Latin font file is unreadable");

    public static TextGenerationSettings Settings(Font font, float width = 1000, float height = 1000, int size = 20) => new()
    {
        Font = font,
        FontSize = size,
        GenerationExtents = new(width, height),
        Alignment = TextAnchor.UpperLeft,
    };
}
