using System.Numerics;

namespace Engine.Graphics;

/// <summary>One sub-mesh of one renderer (or of one queued mesh) drawn with one shader pass.</summary>
internal struct DrawItem
{
    /// <summary>The renderer drawn, or null for a queued mesh.</summary>
    public Renderer? Renderer;
    public bool ReceiveShadows;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public int Pass;
    public Matrix4x4 Matrix;
    public MaterialPropertyBlock? Block;
    /// <summary>The instances' matrices of an instanced queued draw (the first <see cref="InstanceCount"/>), else null.</summary>
    public Matrix4x4[]? Instances;
    public int InstanceStart;
    public int InstanceCount;
    /// <summary>The argument buffer of an indirect queued draw, else null.</summary>
    public ComputeBuffer? Args;
    public int ArgsOffset;
}

/// <summary>
/// Turns visible renderers and queued meshes into sorted draw items: filtered by queue range, layer and shadow casting, each
/// material's first pass whose "LightMode" matches, ordered by a 64-bit key (queue, sorting layer, sorting order, then
/// distance and batch key as the sorting criteria say). Reused between draws to avoid allocation.
/// </summary>
internal sealed class DrawList
{
    DrawItem[] _items = new DrawItem[256];
    ulong[] _keys = new ulong[256];
    int[] _order = new int[256];

    public int Count { get; private set; }

    /// <summary>The camera's replacement shader for the next build (null: each material draws its own shader); cleared by <see cref="Reset"/>.</summary>
    public Shader? Replacement { get; set; }

    public string ReplacementTag { get; set; } = "";

    public ref DrawItem this[int sortedIndex] => ref _items[_order[sortedIndex]];

    public void Build(IReadOnlyList<Renderer> renderers, in DrawingSettings ds, in FilteringSettings fs, Vector3 eye, Vector3 forward, float near, float far) =>
        Build(renderers, default, ds, fs, eye, forward, near, far);

    public void Build(IReadOnlyList<Renderer> renderers, ReadOnlySpan<QueuedDraw> queued, in DrawingSettings ds, in FilteringSettings fs, Vector3 eye, Vector3 forward, float near, float far)
    {
        Count = 0;
        int layers = fs.LayerMask.Value;
        float invRange = 1f / MathF.Max(far - near, 1e-3f);
        var sortingLayers = World.Current.SortingLayers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if ((layers & (1 << r.CulledLayer)) == 0) continue;
            if (fs.ShadowCasters ? r.ShadowCastingMode == ShadowCastingMode.Off : r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.CulledMesh;
            if (mesh is null) continue;
            int sortingLayer = r.SortingLayerValueIn(sortingLayers);
            if (!fs.SortingRange.Contains(SortingLayer.SortKey(sortingLayer, r.SortingOrder))) continue;
            var mats = r.MaterialList;
            int subCount = Math.Min(mats.Length, mesh.SubMeshCount);
            if (subCount == 0) continue;
            ref readonly var matrix = ref r.CulledMatrix;
            var center = new Vector3(matrix.M41, matrix.M42, matrix.M43);
            float depth = Vector3.Dot(center - eye, forward);
            float t = Math.Clamp((depth - near) * invRange, 0f, 1f);
            var block = r.PropertyBlock;
            for (int s = 0; s < subCount; s++)
                Add(ds, fs, r, mats[s], mesh, s, matrix, block, r.ReceiveShadows, sortingLayer, r.SortingOrder, t);
        }
        if (!fs.ShadowCasters)
        {
            foreach (ref readonly var q in queued)
            {
                if ((layers & (1 << q.Layer)) == 0 || q.SubMesh >= q.Mesh.SubMeshCount) continue;
                int sortingLayer = sortingLayers.GetLayerValueFromID(q.SortingLayerID);
                if (!fs.SortingRange.Contains(SortingLayer.SortKey(sortingLayer, q.SortingOrder))) continue;
                var center = Vector3.Transform(q.Mesh.Bounds.Center, q.Matrix);
                float t = Math.Clamp((Vector3.Dot(center - eye, forward) - near) * invRange, 0f, 1f);
                if (Add(ds, fs, null, q.Material, q.Mesh, q.SubMesh, q.Matrix, q.Block, q.ReceiveShadows, sortingLayer, q.SortingOrder, t))
                {
                    ref var added = ref _items[Count - 1];
                    added.Instances = q.Instances;
                    added.InstanceStart = q.InstanceStart;
                    added.InstanceCount = q.InstanceCount;
                    added.Args = q.Args;
                    added.ArgsOffset = q.ArgsOffset;
                }
            }
        }
        if (ds.Sorting != SortingCriteria.None && Count > 1) Sort();
    }

    /// <summary>Adds an item unless the filter or the material's passes leave it out; true when it was added.</summary>
    bool Add(in DrawingSettings ds, in FilteringSettings fs, Renderer? renderer, Material? own, Mesh mesh, int subMesh, in Matrix4x4 matrix,
        MaterialPropertyBlock? block, bool receiveShadows, int sortingLayer, int sortingOrder, float t)
    {
        var mat = ds.OverrideMaterial ?? own;
        if (mat is null) return false;
        int queue = mat.RenderQueue;
        if (!fs.RenderQueueRange.Contains(queue)) return false;
        int pass = ds.OverrideMaterial is not null ? ds.OverrideMaterialPass
            : Replacement is not null ? Replacement.ReplacementPassFor(mat.Shader, ReplacementTag)
            : mat.PassFor(ds.ShaderPassNames);
        if (pass < 0) return false;
        if (Count == _items.Length) Grow();
        ref var item = ref _items[Count];
        item.Renderer = renderer;
        item.ReceiveShadows = receiveShadows;
        item.Mesh = mesh;
        item.SubMesh = subMesh;
        item.Material = mat;
        item.Pass = pass;
        item.Matrix = matrix;
        item.Block = block;
        item.Instances = null;
        item.InstanceStart = 0;
        item.InstanceCount = 0;
        item.Args = null;
        item.ArgsOffset = 0;
        _keys[Count] = Key(ds.Sorting, queue, sortingLayer, sortingOrder, t, mat.SortId, mesh.SortId, pass);
        _order[Count] = Count;
        Count++;
        return true;
    }

    ulong[] _keyScratch = new ulong[256];
    int[] _orderScratch = new int[256];
    readonly int[] _histogram = new int[RadixBuckets];
    const int RadixBits = 11, RadixBuckets = 1 << RadixBits;

    /// <summary>Orders keys and draw indices together: LSD radix sort for large lists, skipping digits all keys share.</summary>
    void Sort()
    {
        int n = Count;
        if (n < 512) { Array.Sort(_keys, _order, 0, n); return; }
        if (_keyScratch.Length < n) { _keyScratch = new ulong[_keys.Length]; _orderScratch = new int[_keys.Length]; }
        ulong[] src = _keys, dst = _keyScratch;
        int[] srcOrder = _order, dstOrder = _orderScratch;
        for (int shift = 0; shift < 64; shift += RadixBits)
        {
            var hist = _histogram;
            Array.Clear(hist);
            for (int i = 0; i < n; i++) hist[(int)(src[i] >> shift) & (RadixBuckets - 1)]++;
            if (hist[(int)(src[0] >> shift) & (RadixBuckets - 1)] == n) continue;
            int sum = 0;
            for (int b = 0; b < RadixBuckets; b++) { int c = hist[b]; hist[b] = sum; sum += c; }
            for (int i = 0; i < n; i++)
            {
                int pos = hist[(int)(src[i] >> shift) & (RadixBuckets - 1)]++;
                dst[pos] = src[i];
                dstOrder[pos] = srcOrder[i];
            }
            (src, dst) = (dst, src);
            (srcOrder, dstOrder) = (dstOrder, srcOrder);
        }
        if (!ReferenceEquals(src, _keys))
        {
            Array.Copy(src, _keys, n);
            Array.Copy(srcOrder, _order, n);
        }
    }

    /// <summary>
    /// Queue (13 bits), sorting layer position (4), sorting order (8), then for transparents the distance far to
    /// near (28) and a batch key (11); for opaques a coarse distance near to far (6), the batch key (17) and a fine distance (16).
    /// </summary>
    static ulong Key(SortingCriteria sorting, int queue, int layer, int order, float t, int materialId, int meshId, int pass)
    {
        ulong q = (ulong)Math.Clamp(queue, 0, 8191) << 51;
        ulong l = (ulong)Math.Clamp(layer, 0, 15) << 47;
        ulong o = (ulong)Math.Clamp(order + 128, 0, 255) << 39;
        if (sorting == SortingCriteria.CommonTransparent)
        {
            ulong far = (ulong)((1f - t) * 268435455f);
            ulong tb = ((ulong)(uint)(materialId & 0xF) << 7) | ((ulong)(uint)(meshId & 0x1F) << 2) | (uint)(pass & 3);
            return q | l | o | (far << 11) | tb;
        }
        ulong batch = ((ulong)(uint)(materialId & 0x3FF) << 7) | ((ulong)(uint)(meshId & 0x1F) << 2) | (uint)(pass & 3);
        ulong coarse = (ulong)(t * 63f);
        ulong fine = (ulong)(t * 65535f);
        return q | l | o | (coarse << 33) | (batch << 16) | fine;
    }

    void Grow()
    {
        int n = _items.Length * 2;
        Array.Resize(ref _items, n);
        Array.Resize(ref _keys, n);
        Array.Resize(ref _order, n);
        _keyScratch = new ulong[n];
        _orderScratch = new int[n];
    }

    /// <summary>Drops references so renderers and materials can be collected.</summary>
    public void Reset()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        Replacement = null;
        ReplacementTag = "";
    }
}
