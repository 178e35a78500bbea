namespace Engine.Graphics;

/// <summary>How strong and how wide the screen-space ambient occlusion is.</summary>
public sealed class ScreenSpaceAmbientOcclusionSettings
{
    /// <summary>How dark a fully occluded point gets (0: no occlusion, 1: black ambient light).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>World-space radius around a point searched for occluders.</summary>
    public float Radius { get; set; } = 0.35f;

    /// <summary>Samples per pixel of the occlusion pass, 4 to 16.</summary>
    public int SampleCount { get; set; } = 12;

    /// <summary>Share of the occlusion applied to the direct lighting as well (0: ambient light only).</summary>
    public float DirectLightingStrength { get; set; } = 0.25f;
}

/// <summary>
/// Screen-space ambient occlusion: for each camera whose frame data has <see cref="CameraData.isSSAOEnabled"/>
/// it adds a pass after the depth-normals prepass that works out the occlusion at half resolution from the
/// camera's depth and normals, blurs it, and hands it to the lit shaders as the global texture
/// "_ScreenSpaceOcclusionTexture" with the keyword "_SCREEN_SPACE_OCCLUSION". Other cameras get no pass,
/// whatever the settings say.
/// </summary>
public sealed class ScreenSpaceAmbientOcclusion : ScriptableRendererFeature
{
    ScreenSpaceAmbientOcclusionPass? _pass;

    public ScreenSpaceAmbientOcclusion() => Name = "ScreenSpaceAmbientOcclusion";

    public ScreenSpaceAmbientOcclusionSettings Settings { get; } = new();

    /// <summary>The pass this feature adds (made by <see cref="Create"/>).</summary>
    public ScreenSpaceAmbientOcclusionPass? Pass => _pass;

    public override void Create() => _pass = new ScreenSpaceAmbientOcclusionPass(Settings);

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        if (_pass is null || !data.CameraData.isSSAOEnabled) return;
        renderer.EnqueuePass(_pass);
    }
}
