using Engine.UI;
using Engine.UI.Sdf;

namespace Engine.Tests.UI.Sdf;

/// <summary>Font assets the SDF tests draw with, from installed fonts (the set-up script installs them).</summary>
static class SdfFonts
{
    public const string Latin = "DejaVu Sans";
    public const string LatinStyle = "Book";
    public const string Cjk = "Noto Sans CJK SC";

    /// <summary>A fresh asset of the Latin face (it has no CJK characters), sampled at 32 pixels.</summary>
    public static SdfFontAsset Sans(int atlas = 512) =>
        SdfFontAsset.CreateFontAssetCustom(Latin, LatinStyle, 32, 4, atlas, atlas) ?? throw new InvalidOperationException($"no '{Latin}' font");

    public static SdfFontAsset CjkAsset() =>
        SdfFontAsset.CreateFontAssetCustom(Cjk, "Regular", 32, 4, 512, 512) ?? throw new InvalidOperationException($"no '{Cjk}' font");
}
