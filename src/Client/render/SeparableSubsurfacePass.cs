using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// At event 101: draws the "SeparableSubsurface" pass of the visible objects into "_SeparableSubsurfaceColor"
/// (half-float where supported, no multisampling, halved <see cref="m_DownsamplingMethod"/> times) over its own
/// 24-bit depth, cleared to opaque black, with the camera's own view and projection.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the renderer features.")]
public sealed class SeparableSubsurfacePass : ScriptableRenderPass
{
    public const string SeparableSubsurface = "SeparableSubsurface";
    public const int k_DepthStencilBufferBits = 24;
    static readonly int s_colorId = Shader.PropertyToID("_SeparableSubsurfaceColor");
    static readonly int s_depthId = Shader.PropertyToID("_SeparableSubsurfaceDepth");

    readonly FilteringSettings m_FilteringSettings = new(RenderQueueRange.All, LayerMask.Everything);
    string[] _tags = [SeparableSubsurface];

    public SeparableSubsurfacePass(RenderPassEvent evt) : base(evt, nameof(SeparableSubsurfacePass)) { }

    /// <summary>How many times the buffers are halved.</summary>
    public int m_DownsamplingMethod;

    public string shaderTagId
    {
        get => _tags[0];
        set => _tags = [value];
    }

    public void Setup(int downsampling) => m_DownsamplingMethod = downsampling;

    /// <summary>The buffers' description: the camera target's size shifted right by <paramref name="downsampling"/>, half-float colour where it can be drawn into, one sample.</summary>
    public static RenderTextureDescriptor BufferDescriptor(int width, int height, RenderTextureFormat cameraFormat, int downsampling, int depthBits = 0)
    {
        var format = GraphicsCapabilities.SupportsRenderTextureFormat(RenderTextureFormat.RGBA16F) ? RenderTextureFormat.RGBA16F : cameraFormat;
        return new RenderTextureDescriptor(Math.Max(1, width >> downsampling), Math.Max(1, height >> downsampling), format, depthBits);
    }

    public override void OnCameraSetup(ScriptableRenderContext context, ref RenderingData data)
    {
        var target = context.CameraColorTarget;
        int w = target?.Width ?? data.CameraData.ScaledWidth, h = target?.Height ?? data.CameraData.ScaledHeight;
        // The colour buffer carries its own depth buffer: the device binds a texture with its depth attachment.
        var desc = BufferDescriptor(w, h, target?.Format ?? RenderTextureFormat.RGBA8, m_DownsamplingMethod, k_DepthStencilBufferBits);
        context.GetTemporaryRT(s_colorId, desc, FilterMode.Bilinear);
        ConfigureTarget(RenderTargetIdentifier.Temporary(s_colorId));
        ConfigureClear(true, true, new Color(0, 0, 0, 1));
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        context.SetupCameraProperties(data.CameraData);
        var drawing = new DrawingSettings(SortingCriteria.CommonOpaque, _tags) { EnableInstancing = data.SupportsInstancing };
        context.DrawRenderers(data.CullResults, drawing, m_FilteringSettings, data.CameraData);
        ResetTarget();
    }

    public override void OnCameraCleanup(ScriptableRenderContext context)
    {
        context.ReleaseTemporaryRT(s_colorId);
        context.ReleaseTemporaryRT(s_depthId);
    }
}
