namespace Engine.Graphics;

/// <summary>A renderer whose mesh was merged into a static batch draws through the batch's combined renderer.</summary>
public abstract partial class Renderer
{
    /// <summary>Whether static batching merged this renderer's mesh: cameras and shadows then skip it.</summary>
    public bool IsPartOfStaticBatch { get; internal set; }
}
