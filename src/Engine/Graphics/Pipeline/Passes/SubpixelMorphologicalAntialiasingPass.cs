using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Subpixel morphological anti-aliasing of the camera colour target, in three full-screen draws: luma edges
/// between neighbouring pixels, blending weights from the length of each edge run and the way it turns at its
/// ends (the area under the line through the middle of the staircase), then each pixel mixed with the
/// neighbours across its edges by those weights. The quality sets the edge threshold and how far a run is followed.
/// </summary>
public sealed class SubpixelMorphologicalAntialiasingPass : ScriptableRenderPass
{
    public const string ShaderName = "Hidden/Engine/SubpixelMorphologicalAntialiasing";

    static readonly int s_edgesId = Shader.PropertyToID("_SmaaEdgesTex");
    static readonly int s_blendId = Shader.PropertyToID("_SmaaBlendTex");
    static readonly int s_colorId = Shader.PropertyToID("_SmaaColorTex");
    static readonly int s_paramsId = Shader.PropertyToID("_SmaaParams");

    const int EdgePass = 0, WeightPass = 1, BlendPass = 2;

    readonly PassMaterial _material = new(ShaderName, "SubpixelMorphologicalAntialiasingPass");

    public SubpixelMorphologicalAntialiasingPass() : base(RenderPassEvent.AfterRenderingPostProcessing, "SMAA") => RequiresIntermediateTexture = true;

    public AntialiasingQuality Quality { get; private set; } = AntialiasingQuality.High;

    public SubpixelMorphologicalAntialiasingPass Setup(AntialiasingQuality quality)
    {
        Quality = quality;
        return this;
    }

    /// <summary>The luma difference that makes an edge and the most pixels an edge run is followed each way, per quality.</summary>
    public static (float Threshold, int SearchSteps) Parameters(AntialiasingQuality quality) => quality switch
    {
        AntialiasingQuality.Low => (0.15f, 4),
        AntialiasingQuality.Medium => (0.1f, 8),
        _ => (0.1f, 16),
    };

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var source = context.CameraColorTarget;
        var material = _material.Get();
        if (source is null || material is null) return;
        var (threshold, steps) = Parameters(Quality);
        material.SetVector(s_paramsId, new Vector4(threshold, steps, 0, 0));
        var size = new RenderTextureDescriptor(source.Width, source.Height, RenderTextureFormat.RGBA8, 0);
        context.GetTemporaryRT(s_edgesId, size, FilterMode.Point);
        context.GetTemporaryRT(s_blendId, size, FilterMode.Point);
        context.GetTemporaryRT(s_colorId, size with { Format = source.Format }, FilterMode.Point);

        context.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.Temporary(s_colorId));
        context.Blit(RenderTargetIdentifier.Temporary(s_colorId), RenderTargetIdentifier.Temporary(s_edgesId), material, EdgePass);
        context.Blit(RenderTargetIdentifier.Temporary(s_colorId), RenderTargetIdentifier.Temporary(s_blendId), material, WeightPass);
        context.Blit(RenderTargetIdentifier.Temporary(s_colorId), RenderTargetIdentifier.CameraTarget, material, BlendPass);

        context.ReleaseTemporaryRT(s_edgesId);
        context.ReleaseTemporaryRT(s_blendId);
        context.ReleaseTemporaryRT(s_colorId);
    }
}
