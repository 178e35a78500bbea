namespace Engine.Graphics;

/// <summary>The current world's render pipeline and its frame and camera events (<see cref="RenderSceneState"/>).</summary>
public static class RenderPipelineManager
{
    /// <summary>The pipeline rendering the current world, or null before its first frame.</summary>
    public static ForwardRenderPipeline? Active => World.Current.RenderScene.Pipeline;

    /// <summary>The asset the current world renders with from its next frame, unless <see cref="OverrideAsset"/> is set.</summary>
    public static ForwardPipelineAsset? DefaultAsset
    {
        get => World.Current.RenderScene.DefaultPipelineAsset;
        set => World.Current.RenderScene.DefaultPipelineAsset = value;
    }

    /// <summary>The asset in use from the next frame when set, over <see cref="DefaultAsset"/>.</summary>
    public static ForwardPipelineAsset? OverrideAsset
    {
        get => World.Current.RenderScene.OverridePipelineAsset;
        set => World.Current.RenderScene.OverridePipelineAsset = value;
    }

    /// <summary>The asset the active pipeline renders with now.</summary>
    public static ForwardPipelineAsset? ActiveAsset => Active?.Asset;

    /// <summary>Before any camera of a frame renders, with the cameras in render order.</summary>
    public static event Action<IReadOnlyList<Camera>>? BeginFrameRendering
    {
        add => World.Current.RenderScene.BeginFrameRendering += value;
        remove => World.Current.RenderScene.BeginFrameRendering -= value;
    }

    public static event Action<IReadOnlyList<Camera>>? EndFrameRendering
    {
        add => World.Current.RenderScene.EndFrameRendering += value;
        remove => World.Current.RenderScene.EndFrameRendering -= value;
    }

    /// <summary>Before a camera (base or overlay) renders, with its render context (<see cref="RenderSceneState.BeginCameraRendering"/>).</summary>
    public static event Action<ScriptableRenderContext, Camera>? BeginCameraRendering
    {
        add => World.Current.RenderScene.BeginCameraRendering += value;
        remove => World.Current.RenderScene.BeginCameraRendering -= value;
    }

    public static event Action<ScriptableRenderContext, Camera>? EndCameraRendering
    {
        add => World.Current.RenderScene.EndCameraRendering += value;
        remove => World.Current.RenderScene.EndCameraRendering -= value;
    }
}
