namespace Engine.Graphics;

/// <summary>One renderer of a pipeline asset: its features, whether it draws overlay cameras over its base cameras, and its post-processing shaders.</summary>
public sealed class ForwardRendererData
{
    public string Name { get; set; } = "ForwardRenderer";

    /// <summary>The features whose passes every camera drawn by this renderer gets, in order.</summary>
    public List<ScriptableRendererFeature> RendererFeatures { get; } = new();

    public bool SupportsCameraStacking { get; set; } = true;

    /// <summary>The shaders of this renderer's post-processing; without them cameras that ask for post-processing get none.</summary>
    public PostProcessData? PostProcessData { get; set; }
}
