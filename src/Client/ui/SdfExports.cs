using Engine.Lua;
using Engine.UI.Sdf;

// The signed-distance-field text package: its text graphic, font assets, gradient presets and widgets.
[assembly: ScriptExport(typeof(SdfText), "Sdf")]
[assembly: ScriptExport(typeof(SdfFontAsset), "Sdf")]
[assembly: ScriptExport(typeof(SdfColorGradient), "Sdf")]
[assembly: ScriptExport(typeof(SdfDropdown), "Sdf")]
[assembly: ScriptExport(typeof(SdfInputField), "Sdf")]
[assembly: ScriptExport(typeof(HorizontalAlignmentOptions), "Sdf")]
[assembly: ScriptExport(typeof(VerticalAlignmentOptions), "Sdf")]
[assembly: ScriptExport(typeof(SdfFontStyles), "Sdf")]
[assembly: ScriptExport(typeof(GlyphRenderMode), "Sdf")]
[assembly: ScriptExport(typeof(AtlasPopulationMode), "Sdf")]
