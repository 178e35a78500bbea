using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

/// <summary>
/// Skin scattering for cameras with post-processing while the volume stack's <see cref="SeparableSubsurfaceScatter"/>
/// has a width above 0: the skin objects' buffer at 101, its blur at 102 (after the shadow maps, before the prepasses).
/// Buffers are halved <see cref="SeparableSubsurfaceScatter.downSample"/> times on mobile platforms only.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The renderer asset knows the feature by its bare type name.")]
public sealed class SeparableSubsurfaceScatterPassRenderFeature : ScriptableRendererFeature
{
    SeparableSubsurfacePass? separableSubsurfacePass;
    SeparableSubsurfaceScatterPass? sssssPass;

    public SeparableSubsurfaceScatterPassRenderFeature() => Name = "SeparableSubsurfaceScatterPassRenderFeature";

    public SeparableSubsurfacePass? SubsurfacePass => separableSubsurfacePass;

    public SeparableSubsurfaceScatterPass? ScatterPass => sssssPass;

    public override void Create()
    {
        separableSubsurfacePass = new SeparableSubsurfacePass((RenderPassEvent)101);
        sssssPass = new SeparableSubsurfaceScatterPass((RenderPassEvent)102);
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        if (separableSubsurfacePass is null || sssssPass is null || !data.CameraData.PostProcessEnabled) return;
        var s = data.CameraData.VolumeStack?.GetComponent<SeparableSubsurfaceScatter>();
        if (s is null || s.SubsurfaceWidth.value <= 0f) return;
        int d = DevicePlatform.IsMobilePlatform ? s.downSample.value : 0;
        separableSubsurfacePass.Setup(d);
        sssssPass.Setup(renderer, d);
        renderer.EnqueuePass(separableSubsurfacePass);
        renderer.EnqueuePass(sssssPass);
    }
}
