namespace Engine.Graphics;

/// <summary>A world's quality settings that are not part of a pipeline asset.</summary>
public sealed class QualitySettingsState
{
    float _lodBias = 1f;

    internal QualitySettingsState() { }

    /// <summary>Scales the screen size at which level-of-detail switches happen (above 1 keeps detail longer); at least 0.01.</summary>
    public float LodBias { get => _lodBias; set => _lodBias = MathF.Max(0.01f, value); }
}

/// <summary>
/// The current world's quality settings: the level-of-detail bias, and the shadow distance of the pipeline
/// asset in use (the active pipeline's, else the override, else the default; 0 when the world has none).
/// </summary>
public static class QualitySettings
{
    public static float LodBias { get => World.Current.Quality.LodBias; set => World.Current.Quality.LodBias = value; }

    /// <summary>How far main-light shadows reach, in world units; setting it changes the asset in use (ignored without one).</summary>
    public static float ShadowDistance
    {
        get => CurrentAsset?.ShadowDistance ?? 0f;
        set
        {
            if (CurrentAsset is { } asset) asset.ShadowDistance = value;
        }
    }

    static ForwardPipelineAsset? CurrentAsset =>
        RenderPipelineManager.ActiveAsset ?? RenderPipelineManager.OverrideAsset ?? RenderPipelineManager.DefaultAsset;
}
