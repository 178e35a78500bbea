using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Subpixel morphological anti-aliasing of a colour texture, in three full-screen draws: luma edges between
/// neighbouring pixels, blending weights from the length of each edge run and the way it turns at its ends (the
/// area under the line through the middle of the staircase), then each pixel mixed with the neighbours across
/// its edges by those weights. The quality sets the edge threshold and how far a run is followed.
/// </summary>
public sealed class SubpixelMorphologicalAntialiasing
{
    public const string ShaderName = "Hidden/Engine/SubpixelMorphologicalAntialiasing";

    static readonly int s_edgesId = Shader.PropertyToID("_SmaaEdgesTex");
    static readonly int s_blendId = Shader.PropertyToID("_SmaaBlendTex");
    static readonly int s_outputId = Shader.PropertyToID("_SmaaOutputTex");
    static readonly int s_paramsId = Shader.PropertyToID("_SmaaParams");

    const int EdgePass = 0, WeightPass = 1, BlendPass = 2;

    readonly PassMaterial _material = new(ShaderName, nameof(SubpixelMorphologicalAntialiasing));

    /// <summary>The luma difference that makes an edge and the most pixels an edge run is followed each way, per quality.</summary>
    public static (float Threshold, int SearchSteps) Parameters(AntialiasingQuality quality) => quality switch
    {
        AntialiasingQuality.Low => (0.15f, 4),
        AntialiasingQuality.Medium => (0.1f, 8),
        _ => (0.1f, 16),
    };

    /// <summary>The anti-aliased copy of <paramref name="source"/> in a temporary texture of the context (the source itself without the shader).</summary>
    public Texture Render(ScriptableRenderContext context, RenderTexture source, AntialiasingQuality quality)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(source);
        var material = _material.Get();
        if (material is null) return source;
        var (threshold, steps) = Parameters(quality);
        material.SetVector(s_paramsId, new Vector4(threshold, steps, 0, 0));
        var size = new RenderTextureDescriptor(source.Width, source.Height, RenderTextureFormat.RGBA8, 0);
        context.GetTemporaryRT(s_edgesId, size, FilterMode.Point);
        context.GetTemporaryRT(s_blendId, size, FilterMode.Point);
        context.GetTemporaryRT(s_outputId, size with { Format = source.Format }, FilterMode.Bilinear);

        context.BlitTexture(source, RenderTargetIdentifier.Temporary(s_edgesId), material, EdgePass);
        context.BlitTexture(source, RenderTargetIdentifier.Temporary(s_blendId), material, WeightPass);
        context.BlitTexture(source, RenderTargetIdentifier.Temporary(s_outputId), material, BlendPass);
        context.ReleaseTemporaryRT(s_edgesId);
        context.ReleaseTemporaryRT(s_blendId);
        return context.Resolve(RenderTargetIdentifier.Temporary(s_outputId))!;
    }
}
