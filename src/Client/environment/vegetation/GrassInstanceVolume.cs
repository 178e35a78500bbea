using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// One baked grass patch: a mesh, a material and the transform of every instance. On the CPU path it draws all
/// of them with instancing while <see cref="drawInstanced"/> (decided by <see cref="SceneVolumeLOD"/>); on the
/// compute path it culls its instances on the GPU every frame and draws the survivors with one indirect draw.
/// Patches set up for the compute path together share one culling dispatch per frame
/// (<see cref="GrassCullingBatch"/>): their buffers are ranges of buffers shared by the group.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Naming", "CA1708", Justification = "The scene's field names and the properties over them are both part of the component's data.")]
[SuppressMessage("Design", "CA1001", Justification = "The buffers are released when the compute path is left and when the component is destroyed.")]
public sealed class GrassInstanceVolume : Behaviour
{
    public const string VisibleListName = "visibleList";
    public const string VPMatrixName = "_VPMatrix";
    public const string MaxViewDistanceName = "maxViewDistance";
    public const string TrsBufferName = "trsBuffer";
    public const string MaxSizeName = "maxSize";
    public const string ComputeKeyword = "_Compute_ON";

    /// <summary>Threads per group of the culling kernel in x (one instance each).</summary>
    public const int ThreadsPerGroup = 64;

    static readonly int s_visibleList = Shader.PropertyToID(VisibleListName);

    [ScriptIgnore] public Mesh? grassMesh;
    [ScriptIgnore] public Material? grassMaterial;
    [ScriptIgnore] public Matrix4x4[]? matrices;
    public ShadowCastingMode mode = ShadowCastingMode.Off;
    public bool drawInstanced;
    [ScriptIgnore] public Bounds bounds;
    public float[] screenRelativeTransitionHeight = [1.0f, 0.7f, 0.4f];
    public float size;
    public int maxLod = 2;
    public int lastLod = 2;
    public float _maxViewDistance = 300f;

    ComputeShader? _visiblityComputeShader;
    Camera? mCamera;
    ComputeBuffer? _trsBuffer;
    ComputeBuffer? _visibleBuffer;
    ComputeBuffer? _argsBuffer;
    int _trueInstanceCount;
    bool isUseComputeShader;
    MaterialPropertyBlock? block;
    MaterialPropertyBlock? _allInViewBlock;
    GrassCullingBatch? _batch;
    int _member;

    public float Size { get => size; set => size = value; }

    [ScriptIgnore] public Bounds Bounds { get => bounds; set => bounds = value; }

    public int MaxLod { get => maxLod; set => maxLod = value; }

    public float[] ScreenRelativeTransitionHeight { get => screenRelativeTransitionHeight; set => screenRelativeTransitionHeight = value; }

    /// <summary>The compute path is set up (buffers made, keyword on).</summary>
    public bool IsUseComputeShader => isUseComputeShader;

    /// <summary>The number of instances the compute path culls.</summary>
    public int TrueInstanceCount => _trueInstanceCount;

    [ScriptIgnore] public ComputeBuffer? VisibleBuffer => _visibleBuffer;

    [ScriptIgnore] public ComputeBuffer? ArgsBuffer => _argsBuffer;

    [ScriptIgnore] public MaterialPropertyBlock? PropertyBlock => block;

    protected override void Start()
    {
        if (grassMaterial is not null && grassMesh is not null && GraphicsCapabilities.SupportsInstancing)
            grassMaterial.EnableInstancing = true;
    }

    protected override void LateUpdate()
    {
        if (grassMaterial is null || grassMesh is null) return;
        if (isUseComputeShader)
        {
            RenderInstances();
            return;
        }
        if (drawInstanced && matrices is { Length: > 0 })
            RenderScene.DrawMeshInstanced(grassMesh, 0, grassMaterial, matrices, matrices.Length, null, 0, null, true);
    }

    protected override void OnDestroy() => OnDisposeComputeShader();

    /// <summary>Sets up the compute path with this kernel and camera; without either, or the material, or any instance, the patch stays on the CPU path.</summary>
    [ScriptIgnore]
    public void InitializeComputeShader(ComputeShader? shader, Camera? camera) => InitializeComputeShader([this], shader, camera);

    /// <summary>
    /// Sets up the compute path of several patches with one kernel and camera, as <see cref="InitializeComputeShader(ComputeShader?, Camera?)"/>
    /// does for each; the patches that take it are culled together, by one dispatch per frame.
    /// </summary>
    [ScriptIgnore]
    public static void InitializeComputeShader(IReadOnlyList<GrassInstanceVolume> patches, ComputeShader? shader, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(patches);
        var joining = new List<GrassInstanceVolume>(patches.Count);
        foreach (var patch in patches)
        {
            patch.OnDisposeComputeShader();
            patch._visiblityComputeShader = shader;
            patch.mCamera = camera;
            // A patch without instances has nothing to cull: no buffers are made for it.
            if (shader is null || camera is null || patch.grassMaterial is null || patch.matrices is not { Length: > 0 }) continue;
            joining.Add(patch);
        }
        if (joining.Count == 0) return;
        var batch = new GrassCullingBatch(shader!, camera!, joining);
        for (int i = 0; i < joining.Count; i++) joining[i].Join(batch, i);
    }

    void Join(GrassCullingBatch batch, int member)
    {
        isUseComputeShader = true;
        _trueInstanceCount = matrices!.Length;
        _batch = batch;
        _member = member;
        _visibleBuffer = batch.VisibleRange(member);
        _trsBuffer = batch.TransformRange(member);
        _argsBuffer = batch.ArgsRange(member);
        block = new MaterialPropertyBlock();
        block.SetBuffer(s_visibleList, _visibleBuffer);
        _allInViewBlock = new MaterialPropertyBlock();
        _allInViewBlock.SetBuffer(s_visibleList, _trsBuffer);
        grassMaterial!.EnableKeyword(ComputeKeyword);
    }

    /// <summary>Leaves the compute path: keyword off, buffers released, property block dropped.</summary>
    public void OnDisposeComputeShader()
    {
        grassMaterial?.DisableKeyword(ComputeKeyword);
        isUseComputeShader = false;
        _argsBuffer?.Release();
        _trsBuffer?.Release();
        _visibleBuffer?.Release();
        _argsBuffer = _trsBuffer = _visibleBuffer = null;
        _batch?.Leave(_member);
        _batch = null;
        _trueInstanceCount = 0;
        block = _allInViewBlock = null;
    }

    /// <summary>Decides whether the CPU path draws, from a level and the camera's frustum planes (none: no frustum test).</summary>
    [ScriptIgnore]
    public void SetLODS(int lod, Frustum? planes)
    {
        if (!GraphicsCapabilities.SupportsInstancing)
        {
            drawInstanced = false;
            return;
        }
        if (lod != lastLod)
        {
            if (lod <= 1 && planes is { } p)
            {
                drawInstanced = p.Test(bounds) != FrustumTest.Outside;
                if (!drawInstanced) lod = 2;
            }
            else drawInstanced = lod <= 1;
            lastLod = lod;
            return;
        }
        if (planes is { } f && drawInstanced && f.Test(bounds) == FrustumTest.Outside)
        {
            lastLod = 2;
            drawInstanced = false;
        }
    }

    /// <summary>
    /// Culls the instances on the GPU and queues one indirect draw of the survivors (the count never comes back to
    /// the CPU). The first patch of its group to render in a frame culls the whole group; a patch whose instances
    /// all lie out of the camera's view queues nothing, and one whose instances all lie in it draws its transforms
    /// as they are.
    /// </summary>
    public void RenderInstances()
    {
        var camera = mCamera;
        if (_trueInstanceCount <= 0 || _batch is null || camera is null || camera.IsDestroyed || grassMesh is null || grassMaterial is null) return;
        var inView = _batch.Cull(_member);
        if (inView == GrassInView.None) return;
        RenderScene.DrawMeshInstancedIndirect(grassMesh, 0, grassMaterial, bounds, _argsBuffer!, 0, inView == GrassInView.All ? _allInViewBlock : block, true, 0, null);
    }
}
