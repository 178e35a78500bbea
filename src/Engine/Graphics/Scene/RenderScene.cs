using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The cameras, renderers and lights that are enabled in one world, the pipeline that renders them, the camera
/// it is rendering now and the frame and camera events. Components add themselves when enabled and remove
/// themselves when disabled; a new world starts empty.
/// </summary>
public sealed partial class RenderSceneState
{
    readonly List<Renderer> _renderers = new();
    readonly SlotList<Camera, CameraSlot> _cameras = new();
    readonly SlotList<Light, LightSlot> _lights = new();

    internal RenderSceneState() { }

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled lights in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The camera being rendered right now, or null outside camera rendering.</summary>
    public Camera? CurrentCamera { get; internal set; }

    /// <summary>The pipeline rendering this world (it takes the world when a host makes it the renderer, or at its first frame), or null before then.</summary>
    public ForwardRenderPipeline? Pipeline { get; internal set; }

    /// <summary>Before any camera of a frame renders, with the cameras in render order.</summary>
    public event Action<IReadOnlyList<Camera>>? BeginFrameRendering;

    public event Action<IReadOnlyList<Camera>>? EndFrameRendering;

    /// <summary>
    /// Before a camera (base or overlay) renders, with the context it renders through: the camera's matrices can
    /// still be changed, passes enqueued on its renderer join its frame only, and other cameras may be rendered.
    /// </summary>
    public event Action<ScriptableRenderContext, Camera>? BeginCameraRendering;

    public event Action<ScriptableRenderContext, Camera>? EndCameraRendering;

    /// <summary>The interface cameras stacked over the last screen camera (the array as given; entries may be null).</summary>
    public Camera?[]? UICameras { get; set; }

    /// <summary>The per-cascade main-light shadow hook (<see cref="ShadowUtils.ShadowAdjustment"/>).</summary>
    public ShadowAdjustmentDelegate? ShadowAdjustment { get; set; }

    /// <summary>The pipeline asset the world renders with unless <see cref="OverridePipelineAsset"/> is set; null keeps the pipeline's own.</summary>
    public ForwardPipelineAsset? DefaultPipelineAsset { get; set; }

    /// <summary>The pipeline asset in use when set (a quality level's), over <see cref="DefaultPipelineAsset"/>.</summary>
    public ForwardPipelineAsset? OverridePipelineAsset { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    internal List<Renderer> RendererList => _renderers;

    /// <summary>The bone matrices of the skinned renderers prepared this frame.</summary>
    internal BonePalette BonePalette { get; } = new();

    internal DrawMeshQueue DrawQueue { get; } = new();

    /// <summary>
    /// Draws <paramref name="mesh"/> in this frame without a renderer: every camera whose culling mask holds
    /// <paramref name="layer"/> (or only <paramref name="camera"/>) draws it where its bounds meet the view, with
    /// the material's queue and the sorting layer and order given, as it draws renderers. It casts no shadows and
    /// is forgotten when the frame ends, so it is queued again each frame it should show.
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMesh = 0,
        MaterialPropertyBlock? properties = null, bool receiveShadows = true, int sortingLayerID = 0, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0-31.");
        DrawQueue.Add(new QueuedDraw
        {
            Mesh = mesh, Matrix = matrix, Material = material, SubMesh = subMesh, Layer = layer, Camera = camera,
            Block = properties is { IsEmpty: false } ? properties : null, ReceiveShadows = receiveShadows,
            SortingLayerID = sortingLayerID, SortingOrder = sortingOrder,
        });
    }

    /// <summary>Most instances one instanced draw call takes; <see cref="DrawMeshInstanced"/> splits larger counts.</summary>
    public const int MaxInstancesPerDraw = 1023;

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> in this frame, each with its matrix of
    /// <paramref name="matrices"/> (the shader's instancing variant; gl_InstanceID numbers them from 0 within a
    /// draw call), as <see cref="DrawMesh"/> draws one. Up to <see cref="MaxInstancesPerDraw"/> instances go into
    /// one draw call; more are split into consecutive draw calls of at most that many, each culled by the bounds
    /// of its own instances. The array is read when the cameras draw, so it must keep its values until the frame
    /// is rendered. A count of 0 draws nothing.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null,
        int layer = 0, Camera? camera = null, bool receiveShadows = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, matrices.Length);
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0-31.");
        var block = properties is { IsEmpty: false } ? properties : null;
        for (int start = 0; start < count; start += MaxInstancesPerDraw)
        {
            DrawQueue.Add(new QueuedDraw
            {
                Mesh = mesh, Matrix = matrices[start], Material = material, SubMesh = subMesh, Layer = layer, Camera = camera,
                Block = block, ReceiveShadows = receiveShadows,
                Instances = matrices, InstanceStart = start, InstanceCount = Math.Min(MaxInstancesPerDraw, count - start),
            });
        }
    }

    /// <summary>Forgets the meshes queued for the frame that ended.</summary>
    internal void EndFrameDraws() => DrawQueue.Clear();

    internal SlotList<Camera, CameraSlot> CameraList => _cameras;

    internal SlotList<Light, LightSlot> LightList => _lights;

    internal void Add(Renderer r)
    {
        if (r._sceneSlot >= 0) return;
        r._sceneSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int slot = r._sceneSlot;
        if (slot < 0 || slot >= _renderers.Count || !ReferenceEquals(_renderers[slot], r)) { r._sceneSlot = -1; return; }
        var last = _renderers[^1];
        _renderers[slot] = last;
        last._sceneSlot = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        r._sceneSlot = -1;
    }

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l) => _lights.Add(l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void RaiseBeginFrame(IReadOnlyList<Camera> cameras) => Raise(BeginFrameRendering, cameras, nameof(BeginFrameRendering));

    internal void RaiseEndFrame(IReadOnlyList<Camera> cameras) => Raise(EndFrameRendering, cameras, nameof(EndFrameRendering));

    internal void RaiseBeginCamera(ScriptableRenderContext context, Camera camera) => Raise(BeginCameraRendering, context, camera, nameof(BeginCameraRendering));

    internal void RaiseEndCamera(ScriptableRenderContext context, Camera camera) => Raise(EndCameraRendering, context, camera, nameof(EndCameraRendering));

    static void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers is null) return;
        try { handlers(arg); }
        catch (Exception e) { Log.Error($"RenderPipelineManager: a {name} handler failed: {e.Message}"); }
    }

    static void Raise(Action<ScriptableRenderContext, Camera>? handlers, ScriptableRenderContext context, Camera camera, string name)
    {
        if (handlers is null) return;
        try { handlers(context, camera); }
        catch (Exception e) { Log.Error($"RenderPipelineManager: a {name} handler failed: {e.Message}"); }
    }
}

/// <summary>The current world's render scene (<see cref="RenderSceneState"/>).</summary>
public static partial class RenderScene
{
    public static IReadOnlyList<Renderer> Renderers => World.Current.RenderScene.Renderers;

    public static IReadOnlyList<Camera> Cameras => World.Current.RenderScene.Cameras;

    public static IReadOnlyList<Light> Lights => World.Current.RenderScene.Lights;

    /// <summary>Draws a mesh in this frame without a renderer (see <see cref="RenderSceneState.DrawMesh"/>).</summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMesh = 0,
        MaterialPropertyBlock? properties = null, bool receiveShadows = true, int sortingLayerID = 0, int sortingOrder = 0) =>
        World.Current.RenderScene.DrawMesh(mesh, matrix, material, layer, camera, subMesh, properties, receiveShadows, sortingLayerID, sortingOrder);

    /// <summary>Draws instances of a mesh in this frame in one draw call (see <see cref="RenderSceneState.DrawMeshInstanced"/>).</summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null,
        int layer = 0, Camera? camera = null, bool receiveShadows = true) =>
        World.Current.RenderScene.DrawMeshInstanced(mesh, subMesh, material, matrices, count, properties, layer, camera, receiveShadows);
}

internal struct CameraSlot : ISlot<Camera> { public static ref int Of(Camera c) => ref c._sceneSlot; }

internal struct LightSlot : ISlot<Light> { public static ref int Of(Light l) => ref l._sceneSlot; }
