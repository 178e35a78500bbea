using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

/// <summary>
/// Adds the <see cref="ZoomBlurPass"/> for every camera that renders post-processing while the default volume
/// stack's <see cref="ZoomBlur"/> has a strength above 0; the pass blurs the camera's colour target in place
/// before post-processing.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The renderer asset knows the feature by its bare type name.")]
public sealed class ZoomBlurRenderFeature : ScriptableRendererFeature
{
    /// <summary>When the pass runs (set in the renderer asset).</summary>
    public sealed class RenderSetting
    {
        public RenderPassEvent renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
    }

    public RenderSetting settings = new();

    ZoomBlurPass? zoomBlurPass;
    ZoomBlur? zoomBlur;

    public ZoomBlurRenderFeature() => Name = "ZoomBlurRenderFeature";

    /// <summary>The pass made by <see cref="Create"/>.</summary>
    public ZoomBlurPass? Pass => zoomBlurPass;

    public override void Create() => zoomBlurPass = new ZoomBlurPass(settings.renderPassEvent);

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        if (zoomBlurPass is null || !data.CameraData.PostProcessEnabled) return;
        zoomBlur ??= VolumeManager.instance.stack.GetComponent<ZoomBlur>();
        if (zoomBlur.focusPower.value <= 0f) return;
        zoomBlurPass.SetUp(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.FinalTarget, zoomBlur);
        renderer.EnqueuePass(zoomBlurPass);
    }
}
