using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>Draws the camera's visible renderers of every queue and layer whose shaders have a pass with one of its tags, back to front.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the renderer features.")]
public sealed class FilteredRenderPass : ScriptableRenderPass
{
    readonly string[] _shaderTagIdList;
    readonly FilteringSettings _filteringSettings = new(RenderQueueRange.All, LayerMask.Everything);

    public FilteredRenderPass(RenderPassEvent evt, string[] shaderTags) : base(evt, nameof(FilteredRenderPass))
    {
        ArgumentNullException.ThrowIfNull(shaderTags);
        _shaderTagIdList = [.. shaderTags];
    }

    public IReadOnlyList<string> ShaderTags => _shaderTagIdList;

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var drawing = new DrawingSettings(SortingCriteria.CommonTransparent, _shaderTagIdList) { EnableInstancing = data.SupportsInstancing };
        context.DrawRenderers(data.CullResults, drawing, _filteringSettings, data.CameraData);
    }
}
