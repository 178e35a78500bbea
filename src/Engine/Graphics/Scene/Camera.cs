using System.Numerics;

namespace Engine.Graphics;

public enum CameraClearFlags : byte { Skybox, SolidColor, Depth, Nothing }

/// <summary>A base camera renders on its own; overlay cameras render only inside a base camera's stack.</summary>
public enum CameraRenderType : byte { Base, Overlay }

/// <summary>
/// A view into the world: projection (perspective or orthographic), clear flags, culling mask, target texture
/// and viewport rectangle. Base cameras render in order of <see cref="Depth"/>; overlay cameras are drawn over
/// their base camera through its <see cref="CameraStack"/>. Command buffers attached at pass events run inside
/// the camera's frame.
/// </summary>
public sealed partial class Camera : Behaviour
{
    internal int _sceneSlot = -1;   // index in the render scene's list

    float _fov = 60f, _near = 0.3f, _far = 1000f, _orthoSize = 5f, _aspect = -1f;
    Matrix4x4? _viewOverride, _projOverride, _cullOverride;
    Dictionary<RenderPassEvent, List<CommandBuffer>> _commandBuffers = new();
    AdditionalCameraData? _settings;

    public float FieldOfView { get => _fov; set => _fov = Math.Clamp(value, 0.01f, 179f); }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units for orthographic cameras.</summary>
    public float OrthographicSize { get => _orthoSize; set => _orthoSize = MathF.Max(1e-4f, value); }

    /// <summary>Distance of the near plane; orthographic cameras may take 0 or less (perspective projections use at least 1e-5).</summary>
    public float NearClipPlane { get => _near; set => _near = value; }

    public float FarClipPlane { get => _far; set => _far = value; }

    /// <summary>Base cameras render from lowest to highest depth.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>The texture this camera renders into instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Normalised viewport rectangle on the target (0,0 bottom left to 1,1 top right).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Render in a half-float intermediate buffer.</summary>
    public bool AllowHDR { get; set; }

    /// <summary>The game's own camera unless the editor or a capture made it.</summary>
    public CameraType CameraType { get; set; } = CameraType.Game;

    // The pipeline settings live on the camera's settings component; reading without one gives the defaults,
    // writing adds one.

    public CameraRenderType RenderType
    {
        get => Settings?.renderType ?? CameraRenderType.Base;
        set => GetOrAddSettings().renderType = value;
    }

    /// <summary>Overlay cameras drawn over this base camera, in order (the settings component's list; reading it adds the component).</summary>
    public List<Camera> CameraStack => GetOrAddSettings().cameraStack;

    /// <summary>For overlay cameras: clear depth before drawing (colour is never cleared).</summary>
    public bool ClearDepth
    {
        get => Settings?.clearDepth ?? true;
        set => GetOrAddSettings().clearDepth = value;
    }

    public bool RenderShadows
    {
        get => Settings?.renderShadows ?? true;
        set => GetOrAddSettings().renderShadows = value;
    }

    public bool RenderPostProcessing
    {
        get => Settings?.renderPostProcessing ?? false;
        set => GetOrAddSettings().renderPostProcessing = value;
    }

    /// <summary>The camera's pipeline settings component, or null when it has none (defaults apply).</summary>
    public AdditionalCameraData? Settings
    {
        get
        {
            if (_settings is { IsDestroyed: false } s && ReferenceEquals(s.SceneObject, SceneObject)) return s;
            _settings = IsDestroyed ? null : GetComponent<AdditionalCameraData>();
            return _settings;
        }
    }

    /// <summary>The settings component, added to the camera's object when it has none.</summary>
    public AdditionalCameraData GetOrAddSettings() => Settings ?? (_settings = SceneObject.AddComponent<AdditionalCameraData>());

    /// <summary>Swap front and back face culling (mirrored views such as planar reflections).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Width over height; computed from the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0) return _aspect;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    // ---- target and viewport ----

    public int TargetWidth => TargetTexture?.Width ?? Engine.Platform.Screen.Width;

    public int TargetHeight => TargetTexture?.Height ?? Engine.Platform.Screen.Height;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = Rect;
            float x0 = Math.Clamp(r.XMin, 0, 1), y0 = Math.Clamp(r.YMin, 0, 1);
            float x1 = Math.Clamp(r.XMax, 0, 1), y1 = Math.Clamp(r.YMax, 0, 1);
            int w = TargetWidth, h = TargetHeight;
            int px = (int)MathF.Round(x0 * w), py = (int)MathF.Round(y0 * h);
            return new Rect(px, py, (int)MathF.Round(x1 * w) - px, (int)MathF.Round(y1 * h) - py);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    // ---- matrices ----

    /// <summary>World to view space (view looks along +Z); set to override, <see cref="ResetWorldToCameraMatrix"/> to follow the transform again.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _viewOverride ?? Projection.View(Transform.Position, Transform.Rotation);
        set => _viewOverride = value;
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var m) ? m : Matrix4x4.Identity;

    public Matrix4x4 ProjectionMatrix
    {
        get => _projOverride ?? (Orthographic
            ? Projection.Orthographic(_orthoSize, Aspect, _near, _far)
            : Projection.Perspective(_fov, Aspect, MathF.Max(1e-5f, _near), _far));
        set => _projOverride = value;
    }

    /// <summary>The matrix culling uses: view times projection unless overridden.</summary>
    public Matrix4x4 CullingMatrix
    {
        get => _cullOverride ?? WorldToCameraMatrix * ProjectionMatrix;
        set => _cullOverride = value;
    }

    public bool HasProjectionOverride => _projOverride.HasValue;

    public void ResetWorldToCameraMatrix() => _viewOverride = null;

    public void ResetProjectionMatrix() => _projOverride = null;

    public void ResetCullingMatrix() => _cullOverride = null;

    // ---- conversions ----

    /// <summary>Pixel position (bottom-left origin) and distance in front of the camera to world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, CameraToWorldMatrix));
        float along = Vector3.Dot(ray.Direction, forward);
        return ray.GetPoint(along > 1e-6f ? viewport.Z / along : viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, 0));
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var invVp = Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var m) ? m : Matrix4x4.Identity;
        float x = viewport.X * 2 - 1, y = viewport.Y * 2 - 1;
        var near = Vector4.Transform(new Vector4(x, y, -1, 1), invVp);
        var far = Vector4.Transform(new Vector4(x, y, 1, 1), invVp);
        var n = new Vector3(near.X, near.Y, near.Z) / near.W;
        var f = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(n, f - n);
    }

    // ---- command buffers ----

    /// <summary>Runs <paramref name="buffer"/> each time this camera renders, at <paramref name="evt"/> (after the passes already there).</summary>
    public void AddCommandBuffer(RenderPassEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!_commandBuffers.TryGetValue(evt, out var list)) _commandBuffers[evt] = list = new();
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(RenderPassEvent evt, CommandBuffer buffer)
    {
        if (_commandBuffers.TryGetValue(evt, out var list)) list.Remove(buffer);
    }

    public void RemoveCommandBuffers(RenderPassEvent evt) => _commandBuffers.Remove(evt);

    public void RemoveAllCommandBuffers() => _commandBuffers.Clear();

    public CommandBuffer[] GetCommandBuffers(RenderPassEvent evt) =>
        _commandBuffers.TryGetValue(evt, out var list) ? list.ToArray() : [];

    internal Dictionary<RenderPassEvent, List<CommandBuffer>> CommandBuffers => _commandBuffers;

    // ---- rendering ----

    /// <summary>Renders this camera now with the pipeline rendering its world, enabled or not (into its target texture or the window).</summary>
    public void Render()
    {
        var pipeline = World.Current.RenderScene.Pipeline;
        if (pipeline is null)
        {
            Log.Warning($"Camera: '{Name}' cannot render: no render pipeline is active");
            return;
        }
        pipeline.RenderSingleCamera(this);
    }

    /// <summary>The current world's first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => World.Current.RenderScene.MainCamera;

    /// <summary>The camera the current world is rendering right now, or null outside camera rendering.</summary>
    public static Camera? Current => World.Current.RenderScene.CurrentCamera;

    public static IReadOnlyList<Camera> AllCameras => World.Current.RenderScene.Cameras;

    protected internal override void OnEnable() => World.Current.RenderScene.Add(this);

    protected internal override void OnDisable() => World.Current.RenderScene.Remove(this);

    protected override void OnCloned(Component original)
    {
        _commandBuffers = new();
        _settings = null;
    }
}
