namespace Engine.Graphics;

/// <summary>
/// The anti-aliasing step of a renderer's post-processing: what the camera's settings ask for, temporal (for a
/// base camera, its projection jittered by the renderer while it sets the camera up) or subpixel morphological
/// at the camera's quality; other cameras and modes pass the colour through.
/// </summary>
public sealed class CameraAntialiasing : IPostProcessAntialiasing
{
    public TemporalAntialiasing Temporal { get; } = new();

    public SubpixelMorphologicalAntialiasing Morphological { get; } = new();

    public Texture Render(ScriptableRenderContext context, ref RenderingData data, RenderTexture source)
    {
        ref var cam = ref data.CameraData;
        if (cam.RendersTemporalAntialiasing) return Temporal.Render(context, ref data, source);
        if (cam.Antialiasing == AntialiasingMode.SubpixelMorphologicalAntiAliasing) return Morphological.Render(context, source, cam.AntialiasingQuality);
        return source;
    }
}
