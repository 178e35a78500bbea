namespace Engine.Graphics;

/// <summary>The active render pipeline and the frame and camera events.</summary>
public static class RenderPipelineManager
{
    public static ForwardRenderPipeline? Active { get; internal set; }

    /// <summary>Before any camera of a frame renders, with the cameras in render order.</summary>
    public static event Action<IReadOnlyList<Camera>>? BeginFrameRendering;

    public static event Action<IReadOnlyList<Camera>>? EndFrameRendering;

    /// <summary>Before a camera (base or overlay) renders; the camera's matrices can still be changed here.</summary>
    public static event Action<Camera>? BeginCameraRendering;

    public static event Action<Camera>? EndCameraRendering;

    internal static void RaiseBeginFrame(IReadOnlyList<Camera> cameras) => Raise(BeginFrameRendering, cameras, nameof(BeginFrameRendering));

    internal static void RaiseEndFrame(IReadOnlyList<Camera> cameras) => Raise(EndFrameRendering, cameras, nameof(EndFrameRendering));

    internal static void RaiseBeginCamera(Camera camera) => Raise(BeginCameraRendering, camera, nameof(BeginCameraRendering));

    internal static void RaiseEndCamera(Camera camera) => Raise(EndCameraRendering, camera, nameof(EndCameraRendering));

    static void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers is null) return;
        try { handlers(arg); }
        catch (Exception e) { Log.Error($"RenderPipelineManager: a {name} handler failed: {e.Message}"); }
    }
}
