namespace Engine.Graphics;

/// <summary>
/// Builds and runs a camera's ordered list of passes: renderer features and camera command buffers enqueue
/// theirs first, then the renderer its own; the list runs sorted by event, stable within an event.
/// </summary>
public abstract class ScriptableRenderer
{
    readonly List<ScriptableRenderPass> _active = new();
    readonly List<ScriptableRendererFeature> _features;
    readonly Dictionary<CommandBuffer, CommandBufferPass> _commandBufferPasses = new();
    readonly HashSet<string> _failedPasses = new();
    readonly HashSet<CommandBuffer> _attached = new();
    readonly List<CommandBuffer> _detached = new();
    readonly List<(ScriptableRenderPass Pass, Camera? Camera)> _queued = new();
    bool _settingUp;

    protected ScriptableRenderer(List<ScriptableRendererFeature>? features = null) => _features = features ?? new();

    /// <summary>The features this renderer asks for passes, in order.</summary>
    public List<ScriptableRendererFeature> RendererFeatures => _features;

    /// <summary>The passes of the camera being set up, in execution order once <see cref="Setup"/> returned.</summary>
    public IReadOnlyList<ScriptableRenderPass> ActivePasses => _active;

    internal List<ScriptableRenderPass> ActivePassList => _active;

    /// <summary>This renderer draws overlay cameras over its base cameras.</summary>
    public virtual bool SupportsCameraStacking => false;

    /// <summary>
    /// Adds a pass to the camera being set up. Outside set-up (from a begin-camera handler) the pass is held
    /// for the camera rendering now and joins that camera's passes only, ahead of the renderer's own.
    /// </summary>
    public void EnqueuePass(ScriptableRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_settingUp) _active.Add(pass);
        else _queued.Add((pass, World.CurrentOrNull?.RenderScene.CurrentCamera));
    }

    /// <summary>Collects this camera's passes: features, passes queued for it by handlers, the camera's command buffers, then the renderer's own; sorted by event.</summary>
    public void Setup(ref RenderingData data)
    {
        _active.Clear();
        _settingUp = true;
        try { CollectPasses(ref data); }
        finally { _settingUp = false; }
    }

    /// <summary>Drops passes queued for cameras that did not render with this renderer (end of frame).</summary>
    internal void DropQueuedPasses() => _queued.Clear();

    void CollectPasses(ref RenderingData data)
    {
        foreach (var f in _features)
        {
            if (!f.IsActive) continue;
            try
            {
                f.EnsureCreated();
                f.AddRenderPasses(this, ref data);
            }
            catch (Exception e)
            {
                LogOnce($"feature:{f.Name}", $"ScriptableRenderer: renderer feature '{f.Name}' failed to add passes: {e.Message}");
            }
        }
        var camera = data.CameraData.Camera;
        for (int i = 0; i < _queued.Count; i++)
            if (ReferenceEquals(_queued[i].Camera, camera)) _active.Add(_queued[i].Pass);
        _queued.Clear();
        foreach (var (evt, buffers) in data.CameraData.Camera.CommandBuffers)
            foreach (var cb in buffers)
            {
                if (!_commandBufferPasses.TryGetValue(cb, out var pass)) _commandBufferPasses[cb] = pass = new CommandBufferPass(cb);
                pass.RenderPassEvent = evt;
                EnqueuePass(pass);
            }
        AddOwnPasses(ref data);
        SortStable(_active);
    }

    /// <summary>The renderer's own passes for this camera.</summary>
    protected abstract void AddOwnPasses(ref RenderingData data);

    /// <summary>Runs the passes of <see cref="Setup"/>; a pass that throws is logged once and skipped.</summary>
    public virtual void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        foreach (var pass in _active)
        {
            try
            {
                pass.OnCameraSetup(context, ref data);
                context.SetRenderTarget(pass.ColorTarget);
                if (pass.ClearsTarget) context.ClearRenderTarget(pass.ClearDepth, pass.ClearColorBuffer, pass.ClearColor);
                // Interface cameras start each pass on cleared depth and stencil, whatever the pass asks.
                if (data.CameraData.isUICamera) ClearDepthAndStencil(context);
                pass.Execute(context, ref data);
            }
            catch (Exception e)
            {
                LogOnce(pass.ProfilingName, $"ScriptableRenderer: pass '{pass.ProfilingName}' failed: {e.Message}");
            }
        }
        foreach (var pass in _active)
        {
            try { pass.OnCameraCleanup(context); }
            catch (Exception e) { LogOnce(pass.ProfilingName + ":cleanup", $"ScriptableRenderer: pass '{pass.ProfilingName}' cleanup failed: {e.Message}"); }
        }
    }

    static void ClearDepthAndStencil(ScriptableRenderContext context)
    {
        context.ClearRenderTarget(true, false, default);
        context.Device.ClearStencil();
    }

    /// <summary>Forgets command-buffer passes whose buffers are no longer attached to any camera.</summary>
    internal void PruneCommandBufferPasses(RenderSceneState scene)
    {
        if (_commandBufferPasses.Count == 0) return;
        _attached.Clear();
        foreach (var c in scene.CameraList)
            foreach (var list in c.CommandBuffers.Values)
                foreach (var cb in list) _attached.Add(cb);
        _detached.Clear();
        foreach (var cb in _commandBufferPasses.Keys)
            if (!_attached.Contains(cb)) _detached.Add(cb);
        foreach (var cb in _detached) _commandBufferPasses.Remove(cb);
    }

    void LogOnce(string key, string message)
    {
        if (_failedPasses.Add(key)) Log.Error(message);
    }

    static void SortStable(List<ScriptableRenderPass> passes)
    {
        for (int i = 1; i < passes.Count; i++)
        {
            var p = passes[i];
            int j = i - 1;
            while (j >= 0 && passes[j].RenderPassEvent > p.RenderPassEvent)
            {
                passes[j + 1] = passes[j];
                j--;
            }
            passes[j + 1] = p;
        }
    }

    /// <summary>Runs a camera's attached command buffer at its event.</summary>
    sealed class CommandBufferPass(CommandBuffer buffer) : ScriptableRenderPass(RenderPassEvent.BeforeRendering, buffer.Name)
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData data) => buffer.Execute(context, data);
    }
}
