namespace Engine.Graphics;

/// <summary>One renderer of a pipeline asset: its features and whether it draws overlay cameras over its base cameras.</summary>
public sealed class ForwardRendererData
{
    public string Name { get; set; } = "ForwardRenderer";

    /// <summary>The features whose passes every camera drawn by this renderer gets, in order.</summary>
    public List<ScriptableRendererFeature> RendererFeatures { get; } = new();

    public bool SupportsCameraStacking { get; set; } = true;
}
