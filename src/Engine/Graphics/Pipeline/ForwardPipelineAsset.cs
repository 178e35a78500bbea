using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Settings of the forward pipeline and its renderer's features. Setters keep values within the pipeline's
/// limits: render scale 0.1-2, shadow cascades 1-4, shadow distance at least 0, additional lights 0-8,
/// shadow-map resolution 256-8192.
/// </summary>
public sealed class ForwardPipelineAsset
{
    float _renderScale = 1f;
    int _cascades = 1;
    float _shadowDistance = 50f;
    int _additionalLights = 4;
    int _shadowResolution = 2048;

    public string Name { get; set; } = "ForwardPipelineAsset";

    public float RenderScale { get => _renderScale; set => _renderScale = Math.Clamp(value, 0.1f, 2f); }

    /// <summary>MSAA sample count as stored (1 off, 2, 4 or 8); cameras draw multisampled only for 2, 4 and 8 (up to the device's limit).</summary>
    public int MsaaSampleCount { get; set; } = 1;

    public bool SupportsHDR { get; set; } = true;

    public bool SupportsMainLightShadows { get; set; } = true;

    public bool SupportsSoftShadows { get; set; } = true;

    public bool SupportsCameraOpaqueTexture { get; set; }

    public bool SupportsCameraDepthTexture { get; set; }

    public bool SupportsInstancing { get; set; } = true;

    public int MainLightShadowmapResolution
    {
        get => _shadowResolution;
        set => _shadowResolution = Math.Clamp(value, 256, 8192);
    }

    public int ShadowCascadeCount { get => _cascades; set => _cascades = Math.Clamp(value, 1, 4); }

    /// <summary>Split of two cascades as a ratio of the shadow distance.</summary>
    public float Cascade2Split { get; set; } = 0.25f;

    /// <summary>Splits of four cascades as ratios of the shadow distance.</summary>
    public Vector3 Cascade4Split { get; set; } = new(0.067f, 0.2f, 0.467f);

    public float ShadowDistance { get => _shadowDistance; set => _shadowDistance = MathF.Max(0f, value); }

    public int MaxAdditionalLightsCount { get => _additionalLights; set => _additionalLights = Math.Clamp(value, 0, ForwardRenderer.MaxAdditionalLights); }

    /// <summary>The renderers cameras choose from by index (one to start with).</summary>
    public List<ForwardRendererData> RendererDataList { get; } = [new ForwardRendererData()];

    /// <summary>The renderer of cameras that name none (or one outside the list); clamped to the list.</summary>
    public int DefaultRendererIndex { get; set; }

    /// <summary>The default renderer's data.</summary>
    public ForwardRendererData DefaultRendererData => RendererDataList[ResolveRendererIndex(-1)];

    /// <summary>The features of the default renderer, in order.</summary>
    public List<ScriptableRendererFeature> RendererFeatures => DefaultRendererData.RendererFeatures;

    /// <summary>The index of the renderer a camera asking for <paramref name="index"/> draws with.</summary>
    public int ResolveRendererIndex(int index)
    {
        if (RendererDataList.Count == 0) RendererDataList.Add(new ForwardRendererData());
        if ((uint)index < (uint)RendererDataList.Count) return index;
        return Math.Clamp(DefaultRendererIndex, 0, RendererDataList.Count - 1);
    }

    public override string ToString() => Name;

    internal Vector3 CascadeSplit => _cascades == 2 ? new Vector3(Cascade2Split, 0, 0) : Cascade4Split;
}
