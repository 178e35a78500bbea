using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// One baked grass patch: a mesh, a material and the transform of every instance. On the CPU path it draws all
/// of them with instancing while <see cref="drawInstanced"/> (decided by <see cref="SceneVolumeLOD"/>); on the
/// compute path it culls its instances on the GPU every frame and draws the survivors with one indirect draw.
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
    static readonly int s_vpMatrix = Shader.PropertyToID(VPMatrixName);
    static readonly int s_maxViewDistance = Shader.PropertyToID(MaxViewDistanceName);
    static readonly int s_trsBuffer = Shader.PropertyToID(TrsBufferName);
    static readonly int s_maxSize = Shader.PropertyToID(MaxSizeName);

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
    public void InitializeComputeShader(ComputeShader? shader, Camera? camera)
    {
        OnDisposeComputeShader();
        _visiblityComputeShader = shader;
        mCamera = camera;
        if (shader is null || camera is null || grassMaterial is null) return;
        int n = matrices?.Length ?? 0;
        // A patch without instances has nothing to cull: no buffers are made for it.
        if (n == 0) return;
        isUseComputeShader = true;
        _trueInstanceCount = n;
        _visibleBuffer = new ComputeBuffer(n, 64, ComputeBufferType.Append);
        _trsBuffer = new ComputeBuffer(n, 64, ComputeBufferType.Structured);
        _trsBuffer.SetData<Matrix4x4>(matrices!);
        _argsBuffer = new ComputeBuffer(1, 20, ComputeBufferType.IndirectArguments);
        var sub = grassMesh is not null && grassMesh.SubMeshCount > 0 ? grassMesh.GetSubMesh(0) : default;
        _argsBuffer.SetData<uint>([(uint)sub.IndexCount, (uint)n, (uint)sub.IndexStart, 0u, 0u]);
        block = new MaterialPropertyBlock();
        block.SetBuffer(s_visibleList, _visibleBuffer);
        grassMaterial.EnableKeyword(ComputeKeyword);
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
        _trueInstanceCount = 0;
        block = null;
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

    /// <summary>Culls the instances on the GPU and queues one indirect draw of the survivors (the count never comes back to the CPU).</summary>
    public void RenderInstances()
    {
        var shader = _visiblityComputeShader;
        var camera = mCamera;
        if (_trueInstanceCount <= 0 || shader is null || camera is null || camera.IsDestroyed || grassMesh is null || grassMaterial is null) return;
        var vp = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        _visibleBuffer!.SetCounterValue(0);
        shader.SetMatrix(s_vpMatrix, vp);
        shader.SetFloat(s_maxViewDistance, _maxViewDistance);
        shader.SetBuffer(0, s_trsBuffer, _trsBuffer);
        shader.SetBuffer(0, s_visibleList, _visibleBuffer);
        shader.SetInt(s_maxSize, _trueInstanceCount);
        shader.Dispatch(0, (_trueInstanceCount + ThreadsPerGroup - 1) / ThreadsPerGroup, 1, 1);
        ComputeBuffer.CopyCount(_visibleBuffer, _argsBuffer!, 4);
        RenderScene.DrawMeshInstancedIndirect(grassMesh, 0, grassMaterial, bounds, _argsBuffer!, 0, block, true, 0, null);
    }
}
