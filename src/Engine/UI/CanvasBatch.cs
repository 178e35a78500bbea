using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// One draw call of a canvas: graphics sharing a material, a texture and a clipping rectangle, consecutive in
/// the canvas's drawing order (hierarchy order wherever graphics overlap), merged into one mesh in the canvas's
/// local space.
/// </summary>
public sealed class CanvasBatch
{
    internal readonly MaterialPropertyBlock Block = new();
    internal int Start, End;
    internal bool Dirty, Patched;
    internal System.Numerics.Vector2 PatchedMin, PatchedMax;

    internal CanvasBatch() => Mesh.MarkDynamic();

    public Mesh Mesh { get; } = new("Canvas batch");

    public Material Material { get; internal set; } = null!;

    /// <summary>The texture drawn, or null for white.</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>Whether fragments outside <see cref="ClipRect"/> are discarded.</summary>
    public bool Clipped { get; internal set; }

    /// <summary>The clipping rectangle in the canvas's local space.</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>What the batch does to the stencil: draws inside the masks around it, or writes or removes a mask.</summary>
    public CanvasBatchKind Kind { get; internal set; }

    /// <summary>How many masks enclose the batch (a mask's own batches count the masks around it).</summary>
    public int StencilDepth { get; internal set; }

    /// <summary>The stencil test the batch draws with.</summary>
    public StencilState Stencil => Kind switch
    {
        CanvasBatchKind.MaskWrite or CanvasBatchKind.HiddenMaskWrite => StencilState.Write(StencilDepth, StencilOp.IncrementSaturate),
        CanvasBatchKind.MaskRemove => StencilState.Write(StencilDepth + 1, StencilOp.DecrementSaturate),
        _ => StencilDepth == 0 ? StencilState.Disabled : StencilState.TestEqual(StencilDepth),
    };

    /// <summary>Whether the batch draws colour (hidden mask graphics and mask removal write the stencil only).</summary>
    public bool DrawsColor => Kind is CanvasBatchKind.Graphics or CanvasBatchKind.MaskWrite;

    /// <summary>The graphics merged into this batch (including those culled by its clipping rectangle).</summary>
    public int GraphicCount => End - Start;

    /// <summary>The graphics whose vertices are in the mesh (those not wholly outside the clipping rectangle).</summary>
    public int DrawnGraphicCount { get; internal set; }

    public int VertexCount => Mesh.VertexCount;
}

public enum CanvasBatchKind : byte
{
    /// <summary>Graphics drawn inside the masks around them.</summary>
    Graphics,

    /// <summary>A mask graphic drawn and written into the stencil.</summary>
    MaskWrite,

    /// <summary>A mask graphic written into the stencil only.</summary>
    HiddenMaskWrite,

    /// <summary>A mask graphic taken out of the stencil again after the graphics below it.</summary>
    MaskRemove,
}
