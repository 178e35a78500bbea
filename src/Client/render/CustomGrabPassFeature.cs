using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

/// <summary>
/// While a <see cref="GrabPassEffect"/> is enabled and the camera requires the opaque texture: copies the camera
/// colour (transparent objects included) into "_CameraOpaqueTexture" at <see cref="Settings.passEvent"/> and draws,
/// one event later, the objects whose shaders have a pass with one of <see cref="Settings.shaderTagStrings"/>.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The renderer asset knows the feature by its bare type name.")]
public sealed class CustomGrabPassFeature : ScriptableRendererFeature
{
    /// <summary>Set in the renderer asset.</summary>
    public sealed class Settings
    {
        public RenderPassEvent passEvent = RenderPassEvent.AfterRenderingTransparents;
        public Downsampling downsamplingMethod = Downsampling.None;
        public string[] shaderTagStrings = ["UseColorTexture"];
    }

    public Settings _settings = new();

    CustomGrabPass? _grabPass;
    FilteredRenderPass? _renderPass;

    public CustomGrabPassFeature() => Name = "CustomGrabPassFeature";

    public CustomGrabPass? GrabPass => _grabPass;

    public FilteredRenderPass? RenderPass => _renderPass;

    public override void Create()
    {
        _grabPass = new CustomGrabPass(_settings.passEvent, _settings.downsamplingMethod);
        _renderPass = new FilteredRenderPass(_settings.passEvent + 1, _settings.shaderTagStrings);
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        if (_grabPass is null || _renderPass is null) return;
        if (GrabPassEffect.GrabEffectCount < 1 || !data.CameraData.RequiresOpaqueTexture) return;
        _grabPass.Setup(RenderTargetIdentifier.CameraTarget);
        renderer.EnqueuePass(_grabPass);
        renderer.EnqueuePass(_renderPass);
    }
}
