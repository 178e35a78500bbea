using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// A one-frame capture for the scripts: <see cref="StartShoot"/> stores a render texture and a function; the next
/// time the component's camera renders, it renders into that texture (when it has no target of its own) and the
/// function is called once with the texture after the camera finished. The camera keeps the texture as its
/// target afterwards. It listens to the pipeline's begin-camera and end-camera events while enabled; the engine
/// has no second rendering path whose pre- and post-render callbacks it would also need.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the component by its bare type name; it stays outside any namespace.")]
public sealed class CameraScreenshot : Behaviour
{
    Camera? _camera;
    RenderTexture? _renderTexture;
    LuaFunction? _callback;
    Action<ScriptableRenderContext, Camera>? _begin, _end;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public CameraScreenshot() { }

    /// <summary>
    /// Stores the texture and the function of the next shot. A function still pending from an earlier call is
    /// released: it would never be called.
    /// </summary>
    public void StartShoot(RenderTexture renderTexture, LuaFunction funCallback)
    {
        if (_callback is not null && !ReferenceEquals(_callback, funCallback)) _callback.Release();
        _renderTexture = renderTexture;
        _callback = funCallback;
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        _begin ??= OnBeginCamera;
        _end ??= OnEndCamera;
        RenderPipelineManager.BeginCameraRendering += _begin;
        RenderPipelineManager.EndCameraRendering += _end;
    }

    protected override void Start() => _camera = GetComponent<Camera>();

    protected override void OnDisable()
    {
        RenderPipelineManager.BeginCameraRendering -= _begin;
        RenderPipelineManager.EndCameraRendering -= _end;
    }

    protected override void OnDestroy()
    {
        Log.Info("OnDestroy");
        _camera = null;
        _renderTexture = null;
        _callback?.Release();
        _callback = null;
        RenderPipelineManager.EndCameraRendering -= _end;
    }

    void OnBeginCamera(ScriptableRenderContext context, Camera camera)
    {
        if (_camera is null || !ReferenceEquals(camera, _camera)) return;
        if (camera.TargetTexture is null) camera.TargetTexture = _renderTexture;
    }

    void OnEndCamera(ScriptableRenderContext context, Camera camera)
    {
        if (_camera is null || !ReferenceEquals(camera, _camera) || _callback is null) return;
        var callback = _callback;
        _callback = null;
        try
        {
            if (callback.IsLive) callback.Call(_renderTexture);
        }
        catch (LuaException e)
        {
            Log.Error($"CameraScreenshot: the shot's function failed: {e.Message}");
        }
        finally { callback.Release(); }
    }
}
