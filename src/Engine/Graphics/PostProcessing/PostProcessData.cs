namespace Engine.Graphics;

/// <summary>
/// The shaders the post-processing of a renderer draws with. A renderer without them applies no post-processing
/// (cameras that ask for it are resolved unchanged). The client ships the shaders and hands them over.
/// </summary>
public sealed class PostProcessData
{
    /// <summary>The uber pass: colour grading, tonemapping, bloom composite and the screen effects, switched by keywords.</summary>
    public Shader? uberPostPS { get; set; }

    /// <summary>Bloom: 0 prefilter, 1 horizontal blur, 2 vertical blur, 3 upsample.</summary>
    public Shader? bloomPS { get; set; }

    /// <summary>Gaussian depth of field: 0 circle of confusion, 1 prefilter, 2 horizontal blur, 3 vertical blur, 4 composite.</summary>
    public Shader? gaussianDepthOfFieldPS { get; set; }

    /// <summary>Bokeh depth of field: 0 circle of confusion, 1 prefilter, 2 gather, 3 post-filter, 4 composite.</summary>
    public Shader? bokehDepthOfFieldPS { get; set; }

    /// <summary>Light scattering: 0 scatter from "_Occluders_LSPP", 1 occluder image.</summary>
    public Shader? lightScatterPS { get; set; }
}
