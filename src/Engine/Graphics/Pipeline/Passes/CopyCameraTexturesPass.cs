namespace Engine.Graphics;

/// <summary>
/// After the skybox and the opaque objects (400): copies the camera colour into the global texture
/// "_CameraOpaqueTexture" and its depth into "_CameraDepthTexture", as the camera requires, for passes that
/// read the scene behind them (refraction, soft particles, water, volumes). Both are temporary textures
/// returned at the camera's end.
/// </summary>
public sealed class CopyCameraTexturesPass() : ScriptableRenderPass(RenderPassEvent.AfterRenderingSkybox, "CopyCameraTextures")
{
    public static readonly int OpaqueTextureId = Shader.PropertyToID("_CameraOpaqueTexture");
    public static readonly int DepthTextureId = Shader.PropertyToID("_CameraDepthTexture");

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var source = context.CameraColorTarget;
        if (source is null) return;
        ref var cam = ref data.CameraData;
        if (cam.RequiresOpaqueTexture)
        {
            context.GetTemporaryRT(OpaqueTextureId, new RenderTextureDescriptor(source.Width, source.Height, source.Format, 0));
            context.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.Temporary(OpaqueTextureId));
        }
        if (cam.RequiresDepthTexture && source.DepthBits > 0)
        {
            context.GetTemporaryRT(DepthTextureId, new RenderTextureDescriptor(source.Width, source.Height, RenderTextureFormat.Depth, source.DepthBits), FilterMode.Point);
            context.Device.CopyDepth(source, context.Resolve(RenderTargetIdentifier.Temporary(DepthTextureId))!);
        }
        context.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
    }
}
