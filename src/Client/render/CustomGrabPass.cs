using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

/// <summary>
/// Copies the camera colour into "_CameraOpaqueTexture" (the pipeline's own texture of that name when the camera
/// requires it, else one it takes itself, downsampled as configured) and binds it as a global texture.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the renderer features.")]
public sealed class CustomGrabPass : ScriptableRenderPass
{
    const string k_Tag = "CustomGrabPass";
    static readonly int s_opaqueId = Shader.PropertyToID("_CameraOpaqueTexture");

    readonly CommandBuffer _cmd = new(k_Tag);
    RenderTargetIdentifier _source = RenderTargetIdentifier.CameraTarget;
    readonly RenderTargetIdentifier _destination = RenderTargetIdentifier.Temporary(s_opaqueId);
    readonly Downsampling _downsamplingMethod;
    readonly Material? _blitMat;
    bool _requested;

    public CustomGrabPass(RenderPassEvent evt, Downsampling downsamplingMethod) : base(evt, k_Tag)
    {
        _downsamplingMethod = downsamplingMethod;
        RequiresIntermediateTexture = true;
        var blit = Client.Shell.ShaderFind.Find("Engine/Blit");
        if (blit is not null) _blitMat = new Material(blit);
    }

    /// <summary>True while this pass holds a "_CameraOpaqueTexture" it took itself (none when the pipeline makes one).</summary>
    public bool RequestedOwnTexture => _requested;

    /// <summary>Reads the colour texture from <paramref name="source"/>.</summary>
    public void Setup(RenderTargetIdentifier source)
    {
        ConfigureInput(ScriptableRenderPassInput.Color);
        _source = source;
    }

    /// <summary>Size of the grabbed texture for a camera target of this size: halved for 2x bilinear, quartered for both 4x methods.</summary>
    public static (int Width, int Height) GrabSize(int width, int height, Downsampling method) => method switch
    {
        Downsampling.Bilinear2x => (width / 2, height / 2),
        Downsampling.Box4x or Downsampling.Bilinear4x => (width / 4, height / 4),
        _ => (width, height),
    };

    public override void OnCameraSetup(ScriptableRenderContext context, ref RenderingData data)
    {
        _requested = false;
        if (data.CameraData.RequiresOpaqueTexture) return;
        var target = context.CameraColorTarget;
        int w = target?.Width ?? data.CameraData.ScaledWidth, h = target?.Height ?? data.CameraData.ScaledHeight;
        var (gw, gh) = GrabSize(w, h, _downsamplingMethod);
        var desc = new RenderTextureDescriptor(Math.Max(1, gw), Math.Max(1, gh), target?.Format ?? RenderTextureFormat.RGBA8, 0);
        context.GetTemporaryRT(s_opaqueId, desc, _downsamplingMethod == Downsampling.None ? FilterMode.Point : FilterMode.Bilinear);
        _requested = true;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        _cmd.Clear();
        _cmd.SetGlobalTexture(s_opaqueId, _destination);
        _cmd.SetRenderTarget(_destination);
        _cmd.Blit(_source, _destination, _blitMat, 0);
        _cmd.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
        context.ExecuteCommandBuffer(_cmd, data);
    }

    /// <summary>Returns "_CameraOpaqueTexture" only when this pass took it; the pipeline's own stays for the rest of the camera.</summary>
    public override void OnCameraCleanup(ScriptableRenderContext context)
    {
        if (!_requested) return;
        context.ReleaseTemporaryRT(s_opaqueId);
        _requested = false;
    }
}
