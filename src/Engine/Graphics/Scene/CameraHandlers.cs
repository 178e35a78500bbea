namespace Engine.Graphics;

/// <summary>
/// A behaviour on a camera's object that the pipeline calls each time that camera renders, before its
/// renderers are culled (the place to change what the camera draws this time: background, replacement shader).
/// </summary>
public interface ICameraPreCullHandler
{
    void OnPreCull();
}

/// <summary>
/// A behaviour on a camera's object that receives the camera's finished image: <paramref name="source"/> holds
/// it, and what the behaviour writes into <paramref name="destination"/> (a texture of the same size) becomes
/// the camera's image from then on. Several such behaviours run in component order, each reading the previous
/// one's result; the camera's post effects then apply to the result. A camera with one renders through an
/// intermediate buffer.
/// </summary>
public interface ICameraImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>A behaviour on a camera's object that the pipeline calls after the camera has rendered (its image hooks included).</summary>
public interface ICameraPostRenderHandler
{
    void OnPostRender();
}
