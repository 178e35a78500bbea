namespace Engine.Graphics;

/// <summary>
/// The final post pass (1001): puts the post-processing result of a camera that resolves to the screen into its
/// final target (the camera colour as it is when the post pass left no result), then returns the result texture.
/// </summary>
public sealed class FinalPostProcessPass() : ScriptableRenderPass(RenderPassEvent.AfterRendering + 1, "FinalPostProcessing")
{
    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var result = RenderTargetIdentifier.Temporary(PostProcessPass.AfterPostProcessTextureId);
        var source = context.Resolve(result) ?? context.CameraColorTarget;
        if (source is null) return;
        context.BlitTexture(source, RenderTargetIdentifier.FinalTarget);
        context.ReleaseTemporaryRT(PostProcessPass.AfterPostProcessTextureId);
    }
}
