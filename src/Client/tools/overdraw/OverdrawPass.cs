using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// Draws the renderers of a queue range whose shaders have one of the passes "DefaultUnlit", "ForwardLit",
/// "ForwardOnly" or this pipeline's "Forward" with one override material (the overdraw shader) inside a profiling sample named by its tag. An
/// opaque pass first clears colour and depth to (0, 0, 0, 1) for the scene view and for base cameras, and sorts
/// as opaque objects; any other sorts back to front. It runs before the opaque objects when opaque, else before
/// the transparent objects, unless its event is changed.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Renderer features know their passes by bare type name.")]
public sealed class OverdrawPass : ScriptableRenderPass
{
    public const string SampleName = "OverdrawPass";
    static readonly string[] s_shaderTags = ["DefaultUnlit", "ForwardLit", "ForwardOnly", "Forward"];

    readonly string _profilerTag;
    readonly FilteringSettings _filtering;
    readonly bool _isOpaque;
    readonly Material _material;

    public OverdrawPass(string profilerTag, RenderQueueRange renderQueueRange, Shader shader, bool isOpaque)
        : base(isOpaque ? RenderPassEvent.BeforeRenderingOpaques : RenderPassEvent.BeforeRenderingTransparents, profilerTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _profilerTag = profilerTag ?? "";
        _filtering = new FilteringSettings(renderQueueRange, LayerMask.Everything);
        _isOpaque = isOpaque;
        _material = new Material(shader);
    }

    public bool isOpaque => _isOpaque;

    public Material OverrideMaterial => _material;

    public static IReadOnlyList<string> ShaderTags => s_shaderTags;

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        Profiler.BeginSample(_profilerTag);
        Profiler.BeginSample(SampleName);
        try
        {
            ref var camera = ref data.CameraData;
            if (_isOpaque && (camera.Camera.CameraType == CameraType.SceneView || camera.IsBase))
                context.ClearRenderTarget(true, true, new Color(0, 0, 0, 1));
            var drawing = new DrawingSettings(_isOpaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent, s_shaderTags)
            {
                OverrideMaterial = _material,
                EnableInstancing = data.SupportsInstancing,
            };
            var filtering = _filtering;
            filtering.LayerMask &= camera.Camera.CullingMask;
            context.DrawRenderers(data.CullResults, drawing, filtering, camera);
        }
        finally
        {
            Profiler.EndSample();
            Profiler.EndSample();
        }
    }
}
