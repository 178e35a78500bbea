using Engine;
using Engine.Graphics;

namespace Game;

/// <summary>Ray-marched clouds over the title backdrop's sky, from noise textures the client makes in code.</summary>
public static class TitleSkyClouds
{
    /// <summary>Adds the sky clouds drawing into <paramref name="sky"/> (the backdrop's skybox material).</summary>
    public static ProceduralClouds Add(Material sky)
    {
        var o = new SceneObject("Sky clouds");
        o.SetActive(false);
        var clouds = o.AddComponent<ProceduralClouds>();
        clouds.skyboxMaterial = sky;
        clouds._perlin3D = CloudNoise.BaseVolume();
        clouds._detail3D = CloudNoise.DetailVolume();
        clouds._curlTexture = CloudNoise.CurlMap();
        clouds.cloudCoverage = CloudNoise.CoverageMap();
        // The view looks at the horizon: a shorter fade keeps the low clouds, and 4x4 blocks keep the software rasteriser quick.
        clouds.subPixelSize = SubPixelSize.Sub4x4;
        clouds.maxIterations = 64;
        clouds.horizonFade = 0.08f;
        clouds.horizonFadeStartAlpha = 0.7f;
        clouds.coverageOffsetPerFrame = new System.Numerics.Vector2(0.02f, 0.01f);
        o.SetActive(true);
        return clouds;
    }
}
