using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// One draw call of a canvas: consecutive graphics (in hierarchy order) sharing a material, a texture and a
/// clipping rectangle, merged into one mesh in the canvas's local space.
/// </summary>
public sealed class CanvasBatch
{
    internal readonly MaterialPropertyBlock Block = new();
    internal int Start, End;
    internal bool Dirty;

    internal CanvasBatch() => Mesh.MarkDynamic();

    public Mesh Mesh { get; } = new("Canvas batch");

    public Material Material { get; internal set; } = null!;

    /// <summary>The texture drawn, or null for white.</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>Whether fragments outside <see cref="ClipRect"/> are discarded.</summary>
    public bool Clipped { get; internal set; }

    /// <summary>The clipping rectangle in the canvas's local space.</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>The graphics merged into this batch (including those culled by its clipping rectangle).</summary>
    public int GraphicCount => End - Start;

    /// <summary>The graphics whose vertices are in the mesh (those not wholly outside the clipping rectangle).</summary>
    public int DrawnGraphicCount { get; internal set; }

    public int VertexCount => Mesh.VertexCount;
}
