namespace Engine.Graphics;

/// <summary>The current world's render pipeline and its frame and camera events (<see cref="RenderSceneState"/>).</summary>
public static class RenderPipelineManager
{
    /// <summary>The pipeline rendering the current world, or null before its first frame.</summary>
    public static ForwardRenderPipeline? Active => World.Current.RenderScene.Pipeline;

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

    /// <summary>Before a camera (base or overlay) renders; the camera's matrices can still be changed here.</summary>
    public static event Action<Camera>? BeginCameraRendering
    {
        add => World.Current.RenderScene.BeginCameraRendering += value;
        remove => World.Current.RenderScene.BeginCameraRendering -= value;
    }

    public static event Action<Camera>? EndCameraRendering
    {
        add => World.Current.RenderScene.EndCameraRendering += value;
        remove => World.Current.RenderScene.EndCameraRendering -= value;
    }
}
