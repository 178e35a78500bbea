using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Graphics;

/// <summary>
/// The compute path of grass patches set up together (one kernel, one camera): their transforms, survivors and
/// draw arguments live in three shared buffers, of which each patch holds ranges, and all of them are culled by
/// one dispatch per frame, started by the first patch that renders in the frame. Before the dispatch each patch's
/// box of instance roots is tested against the camera's view on the CPU: a patch none of whose instances the
/// kernel could keep gets no thread groups and draws nothing (its count stays 0); a patch all of whose
/// instances the kernel would keep gets none either, and draws all its transforms (its count is its instance
/// count). Both give what culling every instance on the GPU would (the order of the survivors is free).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The shared buffers are released when the last patch leaves the compute path.")]
internal sealed class GrassCullingBatch
{
    const int Threads = GrassInstanceVolume.ThreadsPerGroup;
    const int ArgsWords = 5;

    static readonly int s_vpMatrix = Shader.PropertyToID(GrassInstanceVolume.VPMatrixName);
    static readonly int s_trsBuffer = Shader.PropertyToID(GrassInstanceVolume.TrsBufferName);
    static readonly int s_visibleList = Shader.PropertyToID(GrassInstanceVolume.VisibleListName);
    static readonly int s_drawArgs = Shader.PropertyToID(DrawArgsName);
    static readonly int s_cullGroups = Shader.PropertyToID(CullGroupsName);

    /// <summary>The kernel's block of every patch's five draw arguments, whose instance counts it adds to.</summary>
    public const string DrawArgsName = "drawArgs";

    /// <summary>The kernel's block of thread groups: which instances each group tests and where its survivors go.</summary>
    public const string CullGroupsName = "cullGroups";

    /// <summary>One thread group's work as the kernel reads it (std430, 32 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct CullGroup
    {
        public uint First;
        public uint MaxSize;
        public uint VisibleStart;
        public uint CountIndex;
        public float MaxViewDistance;
        public float Pad0, Pad1, Pad2;
    }

    readonly ComputeShader _shader;
    readonly Camera _camera;
    readonly GrassInstanceVolume?[] _members;
    readonly int[] _start;
    readonly Vector3[] _rootMin, _rootMax;
    readonly GrassInView[] _inView;
    readonly uint[] _args;
    readonly CullGroup[] _groups;
    readonly ComputeBuffer _transforms, _visible, _drawArgs, _cullGroups;
    int _live;
    World? _culledWorld;
    int _culledFrame;

    /// <summary>Lays the patches' instances out one after another, each patch starting on a whole thread group.</summary>
    public GrassCullingBatch(ComputeShader shader, Camera camera, IReadOnlyList<GrassInstanceVolume> patches)
    {
        _shader = shader;
        _camera = camera;
        int n = patches.Count;
        _members = new GrassInstanceVolume?[n];
        _start = new int[n];
        _rootMin = new Vector3[n];
        _rootMax = new Vector3[n];
        _inView = new GrassInView[n];
        _args = new uint[n * ArgsWords];
        int total = 0, groups = 0;
        for (int i = 0; i < n; i++)
        {
            var p = patches[i];
            _members[i] = p;
            _start[i] = total;
            int count = p.matrices!.Length;
            int patchGroups = (count + Threads - 1) / Threads;
            total += patchGroups * Threads;
            groups += patchGroups;
            var sub = p.grassMesh is not null && p.grassMesh.SubMeshCount > 0 ? p.grassMesh.GetSubMesh(0) : default;
            _args[i * ArgsWords] = (uint)sub.IndexCount;
            _args[i * ArgsWords + 1] = (uint)count;
            _args[i * ArgsWords + 2] = (uint)sub.IndexStart;
            RootBox(p.matrices, out _rootMin[i], out _rootMax[i]);
        }
        _live = n;
        _groups = new CullGroup[groups];
        _transforms = new ComputeBuffer(total, 64, ComputeBufferType.Structured);
        _visible = new ComputeBuffer(total, 64, ComputeBufferType.Structured);
        _drawArgs = new ComputeBuffer(n * ArgsWords, 4, ComputeBufferType.IndirectArguments);
        _cullGroups = new ComputeBuffer(Math.Max(groups, 1), 32, ComputeBufferType.Structured);
        var all = new Matrix4x4[total];
        for (int i = 0; i < n; i++) patches[i].matrices!.CopyTo(all, _start[i]);
        _transforms.SetData<Matrix4x4>(all);
        _drawArgs.SetData<uint>(_args);
    }

    /// <summary>Patch <paramref name="member"/>'s transforms (the kernel's input).</summary>
    public ComputeBuffer TransformRange(int member) => new(_transforms, _start[member], _members[member]!.matrices!.Length);

    /// <summary>Patch <paramref name="member"/>'s survivors, which its material reads as "visibleList".</summary>
    public ComputeBuffer VisibleRange(int member) => new(_visible, _start[member], _members[member]!.matrices!.Length);

    /// <summary>Patch <paramref name="member"/>'s five draw arguments.</summary>
    public ComputeBuffer ArgsRange(int member) => new(_drawArgs, member * ArgsWords, ArgsWords);

    /// <summary>A patch leaves the compute path; the shared buffers go when the last one has left.</summary>
    public void Leave(int member)
    {
        if (_members[member] is null) return;
        _members[member] = null;
        if (--_live > 0) return;
        _transforms.Release();
        _visible.Release();
        _drawArgs.Release();
        _cullGroups.Release();
    }

    /// <summary>
    /// Culls every patch of the batch once per frame (on the first call in the frame) and tells how much of patch
    /// <paramref name="member"/> is in view.
    /// </summary>
    public GrassInView Cull(int member)
    {
        var world = World.Current;
        if (!ReferenceEquals(world, _culledWorld) || world.Time.FrameCount != _culledFrame)
        {
            _culledWorld = world;
            _culledFrame = world.Time.FrameCount;
            CullAll();
        }
        return _inView[member];
    }

    void CullAll()
    {
        var vp = _camera.WorldToCameraMatrix * _camera.ProjectionMatrix;
        int groups = 0;
        for (int i = 0; i < _members.Length; i++)
        {
            var p = _members[i];
            var inView = p is null ? GrassInView.None : Classify(vp, _rootMin[i], _rootMax[i], p._maxViewDistance);
            _inView[i] = inView;
            int count = p?.matrices!.Length ?? 0;
            _args[i * ArgsWords + 1] = inView == GrassInView.All ? (uint)count : 0u;
            if (inView != GrassInView.Some) continue;
            for (int first = 0; first < count; first += Threads)
            {
                _groups[groups++] = new CullGroup
                {
                    First = (uint)(_start[i] + first), MaxSize = (uint)(_start[i] + count), VisibleStart = (uint)_start[i],
                    CountIndex = (uint)(i * ArgsWords + 1), MaxViewDistance = p!._maxViewDistance,
                };
            }
        }
        _drawArgs.SetData<uint>(_args);
        if (groups == 0) return;
        _cullGroups.SetData<CullGroup>(_groups.AsSpan(0, groups));
        _shader.SetMatrix(s_vpMatrix, vp);
        _shader.SetBuffer(0, s_trsBuffer, _transforms);
        _shader.SetBuffer(0, s_visibleList, _visible);
        _shader.SetBuffer(0, s_drawArgs, _drawArgs);
        _shader.SetBuffer(0, s_cullGroups, _cullGroups);
        _shader.Dispatch(0, groups, 1, 1);
    }

    /// <summary>
    /// How many of the instances whose roots lie in the box from <paramref name="min"/> to <paramref name="max"/>
    /// the kernel keeps, as far as the box tells: none when for one of its tests (0 &lt; w &lt;= maxViewDistance,
    /// |x|, |y|, |z| &lt;= w in clip space) every point of the box fails, all when every point passes every test,
    /// each by a margin far above the rounding of the clip coordinates; otherwise some.
    /// </summary>
    internal static GrassInView Classify(in Matrix4x4 vp, Vector3 min, Vector3 max, float maxViewDistance)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var reach = Vector3.Abs(centre) + half;
        var x = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var y = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var z = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var w = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        bool all = true;
        return Test(w) && Test(new Vector4(0, 0, 0, maxViewDistance) - w)
            && Test(w - x) && Test(w + x) && Test(w - y) && Test(w + y) && Test(w - z) && Test(w + z)
            ? all ? GrassInView.All : GrassInView.Some
            : GrassInView.None;

        // For one test f(p) = a.p + d >= 0: false when every point of the box fails it; clears all unless every point passes.
        bool Test(Vector4 f)
        {
            var a = new Vector3(f.X, f.Y, f.Z);
            float middle = Vector3.Dot(a, centre) + f.W;
            float spread = Vector3.Dot(Vector3.Abs(a), half);
            float margin = 1e-4f * (Vector3.Dot(Vector3.Abs(a), reach) + MathF.Abs(f.W)) + 1e-30f;
            if (middle - spread <= margin) all = false;
            return middle + spread >= -margin;
        }
    }

    static void RootBox(Matrix4x4[] matrices, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(-float.MaxValue);
        foreach (ref readonly var m in matrices.AsSpan())
        {
            var t = m.Translation;
            min = Vector3.Min(min, t);
            max = Vector3.Max(max, t);
        }
    }
}

/// <summary>How much of a grass patch is in its camera's view this frame.</summary>
internal enum GrassInView : byte
{
    /// <summary>No instance: nothing to draw.</summary>
    None,
    /// <summary>Some instances: the kernel picks them.</summary>
    Some,
    /// <summary>Every instance: all transforms are drawn as they are.</summary>
    All,
}
