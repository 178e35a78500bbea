/*
 * Draws the opaque renderers into temporary camera textures ahead of the passes that sample them.
 * Setup picks the mode and has to run before OnCameraSetup, because both that method and Execute
 * read WithNormals. OnCameraSetup allocates the textures and chooses target and clear, Execute
 * draws, and OnCameraCleanup resets the target.
 */
namespace Engine.Graphics;

/// <summary>
/// Before the skybox and the opaque objects (150): draws the opaque objects' depth into "_CameraDepthTexture"
/// (shader pass "DepthOnly"), or with <see cref="WithNormals"/> their view normals into "_CameraNormalsTexture"
/// and their depth beside it (shader pass "DepthNormals"), for passes up to the opaque objects that read them.
/// </summary>
public sealed class DepthPrepass : ScriptableRenderPass
{
    public static readonly int NormalsTextureId = Shader.PropertyToID("_CameraNormalsTexture");

    static readonly string[] s_depthOnly = ["DepthOnly"];
    static readonly string[] s_depthNormals = ["DepthNormals"];

    public DepthPrepass() : base(RenderPassEvent.BeforeRenderingPrePasses, "DepthPrepass") { }

    public bool WithNormals { get; private set; }

    public DepthPrepass Setup(bool withNormals)
    {
        WithNormals = withNormals;
        ProfilingName = withNormals ? "DepthNormalPrepass" : "DepthPrepass";
        return this;
    }

    public override void OnCameraSetup(ScriptableRenderContext context, ref RenderingData data)
    {
        ref var cam = ref data.CameraData;
        int w = cam.ScaledWidth, h = cam.ScaledHeight;
        // Allocated in both modes. With normals it is not the render target, and Execute fills it
        // by a copy instead.
        context.GetTemporaryRT(CopyCameraTexturesPass.DepthTextureId, new RenderTextureDescriptor(w, h, RenderTextureFormat.Depth, 24), FilterMode.Point);
        if (WithNormals)
        {
            // The 24 depth bits give the normals target its own depth buffer, which the draw tests
            // against and Execute later copies out.
            context.GetTemporaryRT(NormalsTextureId, new RenderTextureDescriptor(w, h, RenderTextureFormat.RGBA8, 24), FilterMode.Point);
            ConfigureTarget(RenderTargetIdentifier.Temporary(NormalsTextureId));
            ConfigureClear(true, true, new Color(0.5f, 0.5f, 1f, 0f));
        }
        else
        {
            ConfigureTarget(RenderTargetIdentifier.Temporary(CopyCameraTexturesPass.DepthTextureId));
            // There is no colour attachment in this mode, so only depth is cleared.
            ConfigureClear(true, false, default);
        }
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var fs = new FilteringSettings(RenderQueueRange.Opaque, data.CameraData.Camera.CullingMask);
        var ds = new DrawingSettings(SortingCriteria.CommonOpaque, WithNormals ? s_depthNormals : s_depthOnly) { EnableInstancing = data.SupportsInstancing };
        context.DrawRenderers(data.CullResults, ds, fs, data.CameraData);
        if (WithNormals)
        {
            var normals = context.Resolve(RenderTargetIdentifier.Temporary(NormalsTextureId));
            var depth = context.Resolve(RenderTargetIdentifier.Temporary(CopyCameraTexturesPass.DepthTextureId));
            // The copy must follow the draw, since the depth exists only in the normals target
            // until then. It is skipped if either texture does not resolve.
            if (normals is not null && depth is not null) context.Device.CopyDepth(normals, depth);
        }
    }

    public override void OnCameraCleanup(ScriptableRenderContext context) => ResetTarget();
}
