namespace Engine.Graphics;

/// <summary>
/// Resolves the camera drawn just before an interface camera (at 1001): copies its colour buffer into the
/// camera's final target with the blit material (converting linear colour to sRGB when the frame asks for it)
/// under the profiling name "UIBlit"; the final target then becomes the camera target, so the interface camera
/// draws over it in the back buffer.
/// </summary>
public sealed class LinearToGammaPass : ScriptableRenderPass
{
    public const string LinearToSrgbKeyword = "_LINEAR_TO_SRGB_CONVERSION";

    static readonly int s_sampleId = Profiler.NameId("UIBlit");

    readonly Material? _blitMaterial;
    RenderTexture? _source;
    bool _reported;

    public LinearToGammaPass(RenderPassEvent evt, Material? blitMaterial) : base(evt, "UIBlit") => _blitMaterial = blitMaterial;

    /// <summary>The colour buffer that is blitted.</summary>
    public RenderTexture? Source => _source;

    /// <summary>Stores <paramref name="colorHandle"/> as the source of the blit.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "The descriptor of the camera's buffers is part of the pass's set-up contract.")]
    public void Setup(in RenderTextureDescriptor baseDescriptor, RenderTexture? colorHandle) => _source = colorHandle;

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        if (_blitMaterial is null)
        {
            if (!_reported) Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Missing {0}. {1} render pass will not execute. Check for missing reference in the renderer resources.", "Blit material", GetType().Name));
            _reported = true;
            return;
        }
        Profiler.BeginSample(s_sampleId);
        try
        {
            _blitMaterial.SetKeyword(LinearToSrgbKeyword, data.CameraData.RequiresSrgbConversion);
            context.BlitTexture(_source, RenderTargetIdentifier.FinalTarget, _blitMaterial);
            context.CameraColorTarget = context.FinalTarget;
            context.CameraViewport = context.FinalViewport;
        }
        finally { Profiler.EndSample(); }
    }
}
