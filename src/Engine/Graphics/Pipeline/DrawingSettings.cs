namespace Engine.Graphics;

public enum SortingCriteria : byte
{
    None,
    /// <summary>Render queue, sorting order, then front to back (grouping equal materials for batching).</summary>
    CommonOpaque,
    /// <summary>Render queue, sorting order, then back to front.</summary>
    CommonTransparent,
}

public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static RenderQueueRange All => new(0, 5000);
    public static RenderQueueRange Opaque => new(0, RenderQueue.GeometryLast);
    public static RenderQueueRange Transparent => new(RenderQueue.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

/// <summary>
/// A span of sorting positions (sorting layer, then sorting order; see <see cref="SortingLayer.SortKey"/>):
/// above <see cref="Lower"/>, up to and including <see cref="Upper"/>.
/// </summary>
public readonly record struct SortingRange(long Lower, long Upper)
{
    public static SortingRange All => new(long.MinValue, long.MaxValue);

    public bool Contains(long key) => key > Lower && key <= Upper;
}

/// <summary>How a draw of renderers picks passes and orders them.</summary>
public struct DrawingSettings
{
    /// <summary>"LightMode" tag values of the passes to draw, first match wins per material.</summary>
    public string[] ShaderPassNames;
    public SortingCriteria Sorting;
    public bool EnableInstancing;
    /// <summary>Draw every renderer with this material instead of its own (pass <see cref="OverrideMaterialPass"/>); the renderer's own material still decides by its queue and pass names whether it is drawn.</summary>
    public Material? OverrideMaterial;
    public int OverrideMaterialPass;

    public DrawingSettings(SortingCriteria sorting, params string[] shaderPassNames)
    {
        ShaderPassNames = shaderPassNames;
        Sorting = sorting;
        EnableInstancing = true;
        OverrideMaterial = null;
        OverrideMaterialPass = 0;
    }
}

/// <summary>Which renderers a draw considers.</summary>
public struct FilteringSettings
{
    public RenderQueueRange RenderQueueRange;
    public LayerMask LayerMask;
    /// <summary>Only renderers that cast shadows (and shadow-only renderers, which other draws skip).</summary>
    public bool ShadowCasters;
    /// <summary>Only renderers whose sorting layer and order fall in this range.</summary>
    public SortingRange SortingRange;

    public FilteringSettings(RenderQueueRange range, LayerMask? layers = null)
    {
        RenderQueueRange = range;
        LayerMask = layers ?? LayerMask.Everything;
        ShadowCasters = false;
        SortingRange = SortingRange.All;
    }
}
