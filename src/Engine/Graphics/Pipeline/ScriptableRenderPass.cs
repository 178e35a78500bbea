namespace Engine.Graphics;

/// <summary>
/// One step of a camera's frame, run at its <see cref="RenderPassEvent"/>. The renderer binds the pass's
/// configured target (the camera target by default) and clears it as configured before <see cref="Execute"/>.
/// </summary>
public abstract class ScriptableRenderPass
{
    protected ScriptableRenderPass(RenderPassEvent evt, string? name = null)
    {
        RenderPassEvent = evt;
        ProfilingName = name ?? GetType().Name;
    }

    public RenderPassEvent RenderPassEvent { get; set; }

    public string ProfilingName { get; set; }

    /// <summary>The colour target the renderer binds before execution; the camera target unless configured.</summary>
    public RenderTargetIdentifier ColorTarget { get; private set; } = RenderTargetIdentifier.CameraTarget;

    public bool ClearsTarget { get; private set; }

    public bool ClearDepth { get; private set; }

    public bool ClearColorBuffer { get; private set; }

    public Color ClearColor { get; private set; }

    /// <summary>The camera textures this pass reads (a pass at or before the opaque objects that reads depth makes the renderer draw a depth prepass).</summary>
    public ScriptableRenderPassInput Input { get; private set; }

    public void ConfigureInput(ScriptableRenderPassInput input) => Input = input;

    /// <summary>The camera must render into an intermediate buffer while this pass is enqueued (it reads the camera colour).</summary>
    public bool RequiresIntermediateTexture { get; set; }

    /// <summary>Draws into <paramref name="target"/> instead of the camera target.</summary>
    public void ConfigureTarget(RenderTargetIdentifier target) => ColorTarget = target;

    public void ConfigureClear(bool clearDepth, bool clearColor, Color color)
    {
        ClearsTarget = clearDepth || clearColor;
        ClearDepth = clearDepth;
        ClearColorBuffer = clearColor;
        ClearColor = color;
    }

    /// <summary>Called before execution each time the pass runs for a camera (take temporary textures, set targets).</summary>
    public virtual void OnCameraSetup(ScriptableRenderContext context, ref RenderingData data) { }

    public abstract void Execute(ScriptableRenderContext context, ref RenderingData data);

    /// <summary>Called after the camera's passes ran (release what <see cref="OnCameraSetup"/> took).</summary>
    public virtual void OnCameraCleanup(ScriptableRenderContext context) { }

    protected internal void ResetTarget()
    {
        ColorTarget = RenderTargetIdentifier.CameraTarget;
        ClearsTarget = ClearDepth = ClearColorBuffer = false;
    }

    public override string ToString() => $"{ProfilingName} @{RenderPassEvent} ({(int)RenderPassEvent})";
}

/// <summary>Camera textures a pass may read.</summary>
[Flags]
public enum ScriptableRenderPassInput
{
    None = 0,
    Depth = 1,
    Normal = 2,
    Color = 4,
}

/// <summary>
/// Adds passes to every camera's frame without changing the renderer: made once by the pipeline asset
/// (<see cref="Create"/>), then asked per camera to enqueue its passes.
/// </summary>
public abstract class ScriptableRendererFeature : IDisposable
{
    bool _created;

    public string Name { get; set; } = "";

    public bool IsActive { get; private set; } = true;

    public void SetActive(bool active) => IsActive = active;

    /// <summary>Makes the feature's passes; called once before the feature first adds passes.</summary>
    public abstract void Create();

    /// <summary>Enqueues this feature's passes for the camera in <paramref name="data"/> with <see cref="ScriptableRenderer.EnqueuePass"/>.</summary>
    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data);

    internal void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        Create();
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
