namespace Engine.Graphics;

// The behaviours on a camera's object that take part in its rendering: before culling, the finished image
// (run as a pass at BeforeRenderingPostProcessing, after every drawing pass and ahead of the post effects, which may
// resolve straight to the screen) and after the camera has rendered.
public partial class ForwardRenderPipeline
{
    readonly List<ICameraPreCullHandler> _preCull = new();
    readonly List<ICameraPostRenderHandler> _postRender = new();
    readonly List<ICameraImageHandler> _imageHandlers = new();
    readonly CameraImagePass _imagePass = new();

    /// <summary>True when an enabled behaviour on the camera's object takes its image (the camera then renders through an intermediate buffer).</summary>
    bool HasImageHandler(Camera camera)
    {
        _imageHandlers.Clear();
        camera.SceneObject.GetComponents(_imageHandlers);
        bool any = false;
        foreach (var h in _imageHandlers) any |= h is not Behaviour { IsActiveAndEnabled: false };
        _imageHandlers.Clear();
        return any;
    }

    void CallPreCull(Camera camera)
    {
        _preCull.Clear();
        camera.SceneObject.GetComponents(_preCull);
        foreach (var h in _preCull)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { h.OnPreCull(); }
            catch (Exception e) { LogOnce("precull:" + h.GetType().Name, $"ForwardRenderPipeline: {h.GetType().Name}.OnPreCull on '{camera.Name}' failed: {e.Message}"); }
        }
        _preCull.Clear();
    }

    void CallPostRender(Camera camera)
    {
        _postRender.Clear();
        camera.SceneObject.GetComponents(_postRender);
        foreach (var h in _postRender)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { h.OnPostRender(); }
            catch (Exception e) { LogOnce("postrender:" + h.GetType().Name, $"ForwardRenderPipeline: {h.GetType().Name}.OnPostRender on '{camera.Name}' failed: {e.Message}"); }
        }
        _postRender.Clear();
    }

    /// <summary>Queues the image pass for the camera being rendered when a behaviour of its object takes the image.</summary>
    void QueueImagePass(ScriptableRenderer renderer, Camera camera)
    {
        if (HasImageHandler(camera)) renderer.EnqueuePass(_imagePass.For(camera, LogOnce));
    }

    /// <summary>
    /// Hands the camera colour to each image behaviour in turn (source, then a fresh destination of the same size)
    /// and copies the last destination back into the camera colour, which the final blit resolves.
    /// </summary>
    sealed class CameraImagePass() : ScriptableRenderPass(RenderPassEvent.BeforeRenderingPostProcessing, "CameraImage")
    {
        readonly List<ICameraImageHandler> _handlers = new();
        Camera? _camera;
        Action<string, string, bool>? _log;

        public CameraImagePass For(Camera camera, Action<string, string, bool> log)
        {
            _camera = camera;
            _log = log;
            return this;
        }

        public override void Execute(ScriptableRenderContext context, ref RenderingData data)
        {
            var color = context.CameraColorTarget;
            if (color is null || _camera is null) return;
            _handlers.Clear();
            _camera.SceneObject.GetComponents(_handlers);
            var descriptor = new RenderTextureDescriptor(color.Width, color.Height, color.Format, 0);
            RenderTexture source = color;
            RenderTexture? spare = null;
            try
            {
                foreach (var h in _handlers)
                {
                    if (h is Behaviour { IsActiveAndEnabled: false }) continue;
                    var destination = spare ?? RenderTexture.GetTemporary(descriptor);
                    destination.EnsureCreated(context.Device);
                    spare = null;
                    try { h.OnRenderImage(source, destination); }
                    catch (Exception e) { _log?.Invoke("image:" + h.GetType().Name, $"ForwardRenderPipeline: {h.GetType().Name}.OnRenderImage on '{_camera.Name}' failed: {e.Message}", false); }
                    if (!ReferenceEquals(source, color)) spare = source;
                    source = destination;
                }
                if (!ReferenceEquals(source, color)) context.BlitTexture(source, RenderTargetIdentifier.CameraTarget);
            }
            finally
            {
                if (!ReferenceEquals(source, color)) RenderTexture.ReleaseTemporary(source);
                RenderTexture.ReleaseTemporary(spare);
                _handlers.Clear();
                _camera = null;
            }
        }
    }
}
