/*
 * Adds an extra draw to the renderer: Create builds one pass object, AddRenderPasses queues that
 * same object whenever the renderer collects its passes, and the pass's Execute then draws the
 * culled objects with the matching shader pass.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>Draws the "PrepassDepthOnly" pass of every object, for every camera, just before the opaque objects (event 300).</summary>
[SuppressMessage("Design", "CA1050", Justification = "The renderer asset knows the feature by its bare type name.")]
public sealed class PrepassRendererFeature : ScriptableRendererFeature
{
    RenderPrepassPass? _pass;

    public PrepassRendererFeature() => Name = "PrepassRendererFeature";

    public RenderPrepassPass? Pass => _pass;

    public override void Create() => _pass = new RenderPrepassPass();

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        // Before Create has run there is no pass, and nothing is queued.
        if (_pass is not null) renderer.EnqueuePass(_pass);
    }

    /// <summary>The "PrepassDepthOnly" draw inside the profiling sample "RenderToDepthTexture".</summary>
    public sealed class RenderPrepassPass() : ScriptableRenderPass(RenderPassEvent.BeforeRenderingOpaques, "RenderToDepthTexture")
    {
        public const string ShaderTag = "PrepassDepthOnly";
        static readonly string[] s_tags = [ShaderTag];
        /// <summary>
        /// Queue and layer exclude nothing, so the shader tag alone decides which culled objects
        /// are drawn.
        /// </summary>
        readonly FilteringSettings _filtering = new(RenderQueueRange.All, LayerMask.Everything);

        public override void Execute(ScriptableRenderContext context, ref RenderingData data)
        {
            var drawing = new DrawingSettings(SortingCriteria.CommonOpaque, s_tags) { EnableInstancing = data.SupportsInstancing };
            context.DrawRenderers(data.CullResults, drawing, _filtering, data.CameraData);
        }
    }
}
