using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

namespace SceneSplit;

/// <summary>
/// A scene's baked lighting as an asset: its lightmap colour, direction and shadow-mask maps, the lightmaps mode
/// and the baked coefficients of the scene's light probes. <see cref="LoadLight"/> installs it globally.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Baked data written by the scene tools.")]
[SuppressMessage("Performance", "CA1819", Justification = "Baked data written by the scene tools.")]
public sealed class SceneLightData : EngineObject
{
    public Texture2D?[] lightmapColor = [];
    public Texture2D?[] lightmapDir = [];
    public Texture2D?[] shadowMask = [];
    public SphericalHarmonicsL2[] lightProbes = [];
    public LightmapsMode lightmapsMode;

    /// <summary>
    /// Sets the lightmaps mode, installs one global lightmap entry per colour map (with the direction and shadow-mask
    /// maps of the same index, none where those lists are shorter) and writes the coefficient sets into the
    /// placed light probes. Sets for a different number of probes are logged and left out.
    /// </summary>
    public void LoadLight()
    {
        LightmapSettings.LightmapsMode = lightmapsMode;
        var entries = new LightmapData[lightmapColor.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i] = new LightmapData
            {
                LightmapColor = lightmapColor[i],
                LightmapDir = i < lightmapDir.Length ? lightmapDir[i] : null,
                ShadowMask = i < shadowMask.Length ? shadowMask[i] : null,
            };
        }
        LightmapSettings.LightmapsMode = lightmapsMode;
        LightmapSettings.Lightmaps = entries;
        var probes = RenderSettings.LightProbes;
        if (lightProbes.Length == 0) return;
        if (lightProbes.Length != probes.Count)
        {
            Log.Error($"SceneLightData {Name}: {lightProbes.Length} baked light probes for {probes.Count} placed; the probes keep their lighting");
            return;
        }
        probes.SetCoefficients(lightProbes);
    }
}

/// <summary>Holds a scene's baked lighting assets.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Scene data.")]
[SuppressMessage("Performance", "CA1819", Justification = "Scene data.")]
public sealed class SceneLightDataManager : Component
{
    public SceneLightData?[] datas = [];
}
