namespace Engine.Graphics;

/// <summary>Draws the camera's visible renderers of a queue range with the given pass names and sorting.</summary>
public sealed class DrawObjectsPass : ScriptableRenderPass
{
    DrawingSettings _drawing;
    FilteringSettings _filtering;

    public DrawObjectsPass(string name, bool opaque, RenderPassEvent evt, params string[] lightModes) : base(evt, name)
    {
        _drawing = new DrawingSettings(opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent,
            lightModes.Length > 0 ? lightModes : ["Forward"]);
        _filtering = new FilteringSettings(opaque ? RenderQueueRange.Opaque : RenderQueueRange.Transparent);
    }

    public ref FilteringSettings Filtering => ref _filtering;

    public ref DrawingSettings Drawing => ref _drawing;

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var fs = _filtering;
        fs.LayerMask = fs.LayerMask & data.CameraData.Camera.CullingMask;
        var ds = _drawing;
        ds.EnableInstancing &= data.SupportsInstancing;
        context.DrawRenderers(data.CullResults, ds, fs, data.CameraData);
    }
}

/// <summary>Draws the render settings' skybox (before the opaque objects, behind them by depth).</summary>
public sealed class DrawSkyboxPass() : ScriptableRenderPass(RenderPassEvent.BeforeRenderingSkybox, "DrawSkybox")
{
    public override void Execute(ScriptableRenderContext context, ref RenderingData data) => context.DrawSkybox();
}

/// <summary>Copies the stack's intermediate colour buffer into the camera's final target (its texture or the window).</summary>
public sealed class FinalBlitPass() : ScriptableRenderPass(RenderPassEvent.AfterRendering + 1, "FinalBlit")
{
    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var source = context.CameraColorTarget;
        if (source is null) return;
        context.BlitTexture(source, RenderTargetIdentifier.FinalTarget);
    }
}
