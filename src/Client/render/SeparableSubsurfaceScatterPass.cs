using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Graphics;

/// <summary>
/// At event 102: blurs "_SeparableSubsurfaceColor" twice with the scatter material and publishes the result as the
/// global "_SeparableSubsurfaceBlur" with the global keyword "_SCREEN_SKINSCATTER" for the skin shaders of the
/// opaque objects; at reduced resolution a third draw (pass 1) smooths the result. The keyword goes off at the
/// frame's clean-up.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the renderer features.")]
public sealed class SeparableSubsurfaceScatterPass : ScriptableRenderPass
{
    public const string ShaderName = "Hidden/Forward Render Pipeline/SeparableSubsurfaceScatter";
    public const string _SCREEN_SKINSCATTER = "_SCREEN_SKINSCATTER";
    public const string _SSSSDepthFalloff = "_SSSSDepthFalloff";
    public const string _DistanceToProjectionWindow = "_DistanceToProjectionWindow";
    static readonly int _SeparableSubsurfaceBlur = Shader.PropertyToID("_SeparableSubsurfaceBlur");
    static readonly int _SeparableSubsurfaceColorId = Shader.PropertyToID("_SeparableSubsurfaceColor");
    static readonly int TempTargetId = Shader.PropertyToID("_SeparableSubsurfaceDestination");
    static readonly int SeparableSubsurfaceTextureId = Shader.PropertyToID("_SeparableSubsurfaceTexture");
    static readonly int MainTexId = Shader.PropertyToID("_SeparableMainTex");
    static readonly int _ScatterColor = Shader.PropertyToID("_ScatterColor");
    static readonly int _ZBufferParams = Shader.PropertyToID("_CustomZBufferParams");

    readonly CommandBuffer _cmd = new("SeparableSubsurfaceScatter");
    SeparableSubsurfaceScatter? m_SSSS;
    Shader? ssssPS;
    Material? ssssMaterial;
    ScriptableRenderer? currentRenderer;
    bool _ranThisFrame;

    public SeparableSubsurfaceScatterPass(RenderPassEvent evt) : base(evt, nameof(SeparableSubsurfaceScatterPass)) { }

    /// <summary>How many times the buffers are halved.</summary>
    public int m_DownsamplingMethod;

    public ScriptableRenderer? CurrentRenderer => currentRenderer;

    public void Setup(ScriptableRenderer renderer, int downsampling)
    {
        currentRenderer = renderer;
        m_DownsamplingMethod = downsampling;
    }

    /// <summary>The reference field of view over the camera's, times the width: how far the blur reaches on screen.</summary>
    public static float DistanceToProjectionWindow(float referenceFieldOfView, float cameraFieldOfView, float width) =>
        referenceFieldOfView / cameraFieldOfView * width;

    /// <summary>The depth-linearising constants for near <paramref name="n"/> and far <paramref name="f"/>, in either depth order.</summary>
    public static Vector4 CustomZBufferParams(float n, float f, bool reversed)
    {
        float r = n == 0f ? 0f : 1f / n;
        float q = f == 0f ? 0f : 1f / f;
        return reversed
            ? new Vector4(f * r - 1f, 1f, (f * r - 1f) * q, q)
            : new Vector4(1f - f * r, f * r, (1f - f * r) * q, f * r * q);
    }

    /// <summary>Makes <paramref name="target"/> the render target, its old contents discarded, and names the active target for the next blit.</summary>
    public static RenderTargetIdentifier BlitDstDiscardContent(CommandBuffer cmd, RenderTargetIdentifier target)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.SetRenderTarget(target);
        return RenderTargetIdentifier.CurrentActive;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        _ranThisFrame = false;
        ref var cam = ref data.CameraData;
        if (!cam.PostProcessEnabled) return;
        m_SSSS = cam.VolumeStack?.GetComponent<SeparableSubsurfaceScatter>();
        if (m_SSSS is null || m_SSSS.SubsurfaceWidth.value <= 0f) return;
        ssssPS ??= RenderShaders.Find(ShaderName);
        if (ssssPS is null) return;
        ssssMaterial ??= new Material(ssssPS) { Name = "SeparableSubsurfaceScatter (internal)" };

        int d = m_DownsamplingMethod;
        var target = context.CameraColorTarget;
        var desc = SeparableSubsurfacePass.BufferDescriptor(target?.Width ?? cam.ScaledWidth, target?.Height ?? cam.ScaledHeight,
            target?.Format ?? RenderTextureFormat.RGBA8, d);

        ssssMaterial.SetFloat(_SSSSDepthFalloff, m_SSSS.SurfaceDepthFalloff.value);
        ssssMaterial.SetColor(_ScatterColor, m_SSSS.SubsurfaceColor.value);
        ssssMaterial.SetFloat(_DistanceToProjectionWindow, DistanceToProjectionWindow(m_SSSS.FieldOfView.value, cam.Camera.FieldOfView, m_SSSS.SubsurfaceWidth.value));

        var destination = RenderTargetIdentifier.Temporary(TempTargetId);
        var texture = RenderTargetIdentifier.Temporary(SeparableSubsurfaceTextureId);
        _cmd.Clear();
        // The blurs read the depth constants, so they are set before them (not after, which would leave the first frame's blur without them).
        _cmd.SetGlobalVector(_ZBufferParams, CustomZBufferParams(cam.Camera.NearClipPlane, cam.Camera.FarClipPlane, GraphicsCapabilities.UsesReversedZBuffer));
        _cmd.GetTemporaryRT(TempTargetId, desc, FilterMode.Bilinear);
        _cmd.Blit(RenderTargetIdentifier.Temporary(_SeparableSubsurfaceColorId), BlitDstDiscardContent(_cmd, destination), ssssMaterial, 0);
        _cmd.SetGlobalTexture(_SeparableSubsurfaceColorId, destination);
        _cmd.GetTemporaryRT(SeparableSubsurfaceTextureId, desc, FilterMode.Bilinear);
        _cmd.Blit(destination, BlitDstDiscardContent(_cmd, texture), ssssMaterial, 0);
        if (d == 0)
        {
            _cmd.ReleaseTemporaryRT(TempTargetId);
            _cmd.SetGlobalTexture(_SeparableSubsurfaceBlur, texture);
        }
        else
        {
            _cmd.SetGlobalTexture(MainTexId, texture);
            _cmd.Blit(texture, BlitDstDiscardContent(_cmd, destination), ssssMaterial, 1);
            _cmd.ReleaseTemporaryRT(SeparableSubsurfaceTextureId);
            _cmd.SetGlobalTexture(_SeparableSubsurfaceBlur, destination);
        }
        _cmd.EnableShaderKeyword(_SCREEN_SKINSCATTER);
        _cmd.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
        context.ExecuteCommandBuffer(_cmd, data);
        _cmd.Clear();
        _ranThisFrame = true;
    }

    public override void OnCameraCleanup(ScriptableRenderContext context)
    {
        Shader.DisableKeyword(_SCREEN_SKINSCATTER);
        if (!_ranThisFrame) return;
        context.ReleaseTemporaryRT(m_DownsamplingMethod == 0 ? SeparableSubsurfaceTextureId : TempTargetId);
        _ranThisFrame = false;
    }
}
