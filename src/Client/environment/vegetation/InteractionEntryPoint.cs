using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Drives the interaction maps: before each frame renders, every supported camera gets (or keeps) a record
/// with a zone ahead of it, a top-down map redrawn at most every 1/30 s from the registered collider proxies,
/// and publishes the map and its box to the vegetation shaders; with no proxy or an unsupported camera the
/// defaults and the off keyword are published. Each camera's record is published again when that camera
/// begins rendering, so every camera draws with its own map.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
[SuppressMessage("Naming", "IDE1006", Justification = "The parameters carry the scene component's field names.")]
public sealed class InteractionEntryPoint : IDisposable
{
    public const string KeywordOn = "_INTERACTION_ON";
    public const string KeywordOff = "_INTERACTION_OFF";
    const float RenderInterval = 0.033333335f;

    static readonly int s_data = Shader.PropertyToID("_InteractionData");
    static readonly int s_zonePosition = Shader.PropertyToID("_InteractionZonePosition");
    static readonly int s_zoneSize = Shader.PropertyToID("_InteractionZoneSize");
    static readonly int s_constantFade = Shader.PropertyToID("_InteractionConstantFade");
    static readonly int s_texelSize = Shader.PropertyToID("_InteractionDataTexelSize");
    static readonly int s_popupSpeed = Shader.PropertyToID("g_TrailPopupSpeed");
    static Texture2D? s_black;

    int _resolution = 256;
    float _pixelsPerUnit = 5f;
    float _popupSpeed = 1f;
    bool _enabled = true;
    Camera? _camera;
    List<Material?>? _mats;
    readonly RenderSceneState _scene;
    bool _refusalLogged;

    public static InteractionEntryPoint? Instance { get; set; }

    /// <summary>Creates the driver when there is none.</summary>
    public static void Initialize() => Instance ??= new InteractionEntryPoint();

    public InteractionEntryPoint()
    {
        _scene = World.Current.RenderScene;
        _scene.BeginFrameRendering -= OnBeginFrame;
        _scene.BeginFrameRendering += OnBeginFrame;
        _scene.BeginCameraRendering += OnBeginCamera;
        SetDefault();
    }

    /// <summary>One record per served camera, by the camera's object identifier.</summary>
    public Dictionary<int, PerCameraData> Cameras { get; } = new();

    /// <summary>The device's largest texture side, which caps a map's resolution.</summary>
    public int MaxTextureSize { get; set; } = GraphicsCapabilities.MaxTextureSize;

    public int Resolution => _resolution;

    public float PixelsPerUnit => _pixelsPerUnit;

    public float PopupSpeed => _popupSpeed;

    public bool InteractionEnabled => _enabled;

    /// <summary>Stores the scene's values; they take effect at the next frame.</summary>
    public void UpdateData(int Resolution, float Accuracy, float TrailPopupSpeed, bool Enabled, Camera? baseCamera, List<Material?>? mats)
    {
        _resolution = Resolution;
        if (Valid(Accuracy, nameof(Accuracy))) _pixelsPerUnit = Accuracy;
        if (Valid(TrailPopupSpeed, nameof(TrailPopupSpeed))) _popupSpeed = TrailPopupSpeed;
        _enabled = Enabled;
        _camera = baseCamera;
        _mats = mats;
    }

    /// <summary>Applies edited values: a new resolution or accuracy rebuilds every map at the next frame.</summary>
    public void OnQualitySettingsChanged(int Resolution, float Accuracy, float TrailPopupSpeed, bool Enabled)
    {
        if (Resolution != _resolution)
        {
            _resolution = Resolution;
            DisposeAllCameras();
        }
        if (Accuracy != _pixelsPerUnit && Valid(Accuracy, nameof(Accuracy)))
        {
            _pixelsPerUnit = Accuracy;
            DisposeAllCameras();
        }
        if (TrailPopupSpeed != _popupSpeed && Valid(TrailPopupSpeed, nameof(TrailPopupSpeed)))
        {
            _popupSpeed = TrailPopupSpeed;
            Shader.SetGlobalFloat(s_popupSpeed, 1f / _popupSpeed);
        }
        if (Enabled != _enabled)
        {
            _enabled = Enabled;
            SetInteractionEnabled(Enabled);
        }
    }

    /// <summary>Publishes the defaults to the global state: a black map, a 100-unit box at the origin, and the off keyword.</summary>
    public void SetDefault()
    {
        Shader.SetGlobalTexture(s_data, BlackTexture);
        Shader.SetGlobalVector(s_zonePosition, Vector4.Zero);
        Shader.SetGlobalVector(s_zoneSize, new Vector4(100f, 100f, 100f, 0f));
        Shader.SetGlobalFloat(s_constantFade, 0.1f);
        Shader.SetGlobalFloat(s_texelSize, 0.0009765625f);
        Shader.SetGlobalFloat(s_popupSpeed, 1f / _popupSpeed);
        SetInteractionEnabled(false);
    }

    public void SetInteractionEnabled(bool isEnabled)
    {
        if (HasMaterialTargets)
        {
            foreach (var m in _mats!)
                if (m is not null) m.SetKeyword(KeywordOn, isEnabled);
            return;
        }
        Shader.SetKeyword(KeywordOn, isEnabled);
        Shader.SetKeyword(KeywordOff, !isEnabled);
    }

    /// <summary>Ends the driver: unsubscribes, releases every record and clears <see cref="Instance"/> (the published values stay).</summary>
    public void Dispose()
    {
        _scene.BeginFrameRendering -= OnBeginFrame;
        _scene.BeginCameraRendering -= OnBeginCamera;
        DisposeAllCameras();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void DisposeAllCameras()
    {
        foreach (var record in Cameras.Values) Dispose(record);
        Cameras.Clear();
    }

    /// <summary>The frame's cameras in order, before any of them draws.</summary>
    public void OnPreRender(ScriptableRenderContext? context, IReadOnlyList<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        for (int i = 0; i < cameras.Count; i++) OnPreRender(cameras[i]);
    }

    /// <summary>One camera's step: drop a vanished camera's record, refuse, build, render and publish.</summary>
    public void OnPreRender(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RemoveUnusedCameras();
        if (!IsSupportedCamera(camera))
        {
            SetDefault();
            return;
        }
        if (VegetationCollider.VegetationColliders.Count == 0)
        {
            DisposeAllCameras();
            SetDefault();
            return;
        }
        if (!Cameras.TryGetValue(camera.InstanceId, out var record))
        {
            record = Setup(camera);
            Cameras[camera.InstanceId] = record;
        }
        Render(record, camera);
    }

    public bool IsSupportedCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.CameraType is not (CameraType.Game or CameraType.SceneView)) return false;
        if (camera.CameraType == CameraType.Game && camera.TargetTexture is not null) return false;
        if (_camera is not null && !_camera.IsDestroyed && !ReferenceEquals(camera, _camera) && camera.CameraType != CameraType.SceneView) return false;
        return true;
    }

    public PerCameraData Setup(Camera camera)
    {
        int resolution = Math.Min(MaxTextureSize, _resolution);
        float side = resolution / _pixelsPerUnit;
        var zone = new InteractionZone(new Vector3(side, 50f, side));
        var map = new InteractionCamera(resolution, 16, RenderTextureFormat.RGBA32F);
        InteractionRenderer? renderer = null;
        try { renderer = new InteractionRenderer(map); }
        catch (ArgumentNullException) { }
        return new PerCameraData(camera, zone, map, renderer);
    }

    public void Render(PerCameraData record, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(camera);
        if (record.Camera.RenderTexture.IsDisposed || record.Renderer is null)
        {
            Dispose(record);
            Cameras.Remove(camera.InstanceId);
            SetDefault();
            SetInteractionEnabled(false);
            return;
        }
        var zone = record.Zone;
        float fade = zone.Size.Y / 50f * 0.1f;
        if (record.Renderer.DeltaTime >= RenderInterval)
        {
            float texel = GetTexelWorldSize(record);
            var position = camera.Transform.Position;
            var forward = camera.Transform.Forward;
            var size = zone.Size;
            zone.Position = new Vector3(
                Step(position.X + forward.X * size.X * 0.5f * 0.7f, texel),
                Step(position.Y + forward.Y * size.Y * 0.5f * 0.7f, texel),
                Step(position.Z + forward.Z * size.Z * 0.5f * 0.7f, texel));
            record.Camera.FitToZone(zone);
            record.Renderer!.FadeSpeed = fade;
            record.Renderer.Render(zone, VegetationCollider.VegetationColliders);
        }
        Publish(record);
        SetInteractionEnabled(_enabled);
    }

    /// <summary>Drops the first record whose camera no longer exists (at most one per call).</summary>
    public void RemoveUnusedCameras()
    {
        foreach (var (key, record) in Cameras)
        {
            if (!record.RenderCamera.IsDestroyed) continue;
            Dispose(record);
            Cameras.Remove(key);
            return;
        }
    }

    [SuppressMessage("Performance", "CA1822", Justification = "One of the driver's record operations.")]
    public void Dispose(PerCameraData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        record.Dispose();
    }

    /// <summary>World units per map texel.</summary>
    public static float GetTexelWorldSize(PerCameraData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.Zone.Size.X / record.Camera.RenderTexture.Width;
    }

    /// <summary>The value in whole steps, truncated toward zero.</summary>
    public static float Step(float value, float stepSize) => MathF.Truncate(value / stepSize) * stepSize;

    bool HasMaterialTargets => _mats is { Count: > 0 };

    void Publish(PerCameraData record)
    {
        var map = record.Camera.RenderTexture;
        var zone = record.Zone;
        float fade = zone.Size.Y / 50f * 0.1f;
        var position = new Vector4(zone.Position, 0f);
        var size = new Vector4(zone.Size, 0f);
        float texel = 1f / map.Width;
        if (HasMaterialTargets)
        {
            foreach (var m in _mats!)
            {
                if (m is null) continue;
                m.SetTexture(s_data, map);
                m.SetVector(s_zonePosition, position);
                m.SetVector(s_zoneSize, size);
                m.SetFloat(s_constantFade, fade);
                m.SetFloat(s_texelSize, texel);
            }
            return;
        }
        Shader.SetGlobalTexture(s_data, map);
        Shader.SetGlobalVector(s_zonePosition, position);
        Shader.SetGlobalVector(s_zoneSize, size);
        Shader.SetGlobalFloat(s_constantFade, fade);
        Shader.SetGlobalFloat(s_texelSize, texel);
    }

    void OnBeginFrame(IReadOnlyList<Camera> cameras) => OnPreRender(_scene.Pipeline?.Context, cameras);

    /// <summary>Each camera draws with its own record's values (or the defaults when it has none).</summary>
    void OnBeginCamera(ScriptableRenderContext context, Camera camera)
    {
        if (Cameras.TryGetValue(camera.InstanceId, out var record) && record?.Renderer is not null && !record.Camera.RenderTexture.IsDisposed && IsSupportedCamera(camera))
        {
            Publish(record);
            SetInteractionEnabled(_enabled);
        }
        else SetDefault();
    }

    /// <summary>A speed or accuracy must be above 0; another value is refused and the last valid one kept (logged once).</summary>
    bool Valid(float value, string name)
    {
        if (value > 0f) return true;
        if (!_refusalLogged) Log.Warning($"InteractionEntryPoint: {name} {value} refused (it must be above 0); the last valid value stays");
        _refusalLogged = true;
        return false;
    }

    static Texture2D BlackTexture => GraphicsDevice.Current is { IsDisposed: false } d ? d.BlackTexture : s_black ??= Texture2D.Solid(new Color(0, 0, 0, 0), "Black");
}
