using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Keeps the batches of one draw canvas. A change of hierarchy, material, group alpha, mask or a moved graphic
/// (its transform tells it) regroups the graphics (rebuilding only the meshes marked dirty) and refills every
/// batch; a graphic whose mesh alone changed is rebuilt and only its batch is refilled. A frame with no change
/// reads two flags.
/// </summary>
internal sealed class CanvasBatcher
{
    struct Entry
    {
        public Graphic Graphic;
        public float Alpha;
        public bool Clipped;
        public Rect Clip;
        public CanvasBatchKind Kind;
        public int StencilDepth;
        public int Batch;
    }

    readonly List<Entry> _entries = new();
    readonly List<CanvasBatch> _batches = new();
    readonly List<CanvasBatch> _spare = new();
    Vector3[] _positions = [];
    Vector3[] _normals = [];
    Vector4[] _tangents = [];
    Color[] _colors = [];
    readonly Vector4[][] _uvs = [[], [], [], []];
    int[] _indices = [];
    Matrix4x4 _worldToCanvas;

    public bool StructureDirty = true;
    public bool VerticesDirty;

    public IReadOnlyList<CanvasBatch> Batches => _batches;

    /// <summary>Graphics whose meshes the last update rebuilt.</summary>
    public int LastRebuiltGraphics { get; private set; }

    /// <summary>Batches the last update refilled.</summary>
    public int LastFilledBatches { get; private set; }

    public void Update(Canvas canvas)
    {
        LastRebuiltGraphics = 0;
        LastFilledBatches = 0;
        if (StructureDirty)
        {
            StructureDirty = false;
            VerticesDirty = false;
            Regroup(canvas);
            foreach (var b in _batches) Fill(b);
            return;
        }
        if (!VerticesDirty) return;
        VerticesDirty = false;
        // A mask graphic is in two batches (writing and removing the mask): mark them all before rebuilding.
        foreach (var e in _entries)
        {
            var g = e.Graphic;
            if (g._verticesDirty || g._tintDirty) _batches[e.Batch].Dirty = true;
        }
        foreach (var e in _entries)
            if (e.Graphic.Rebuild()) LastRebuiltGraphics++;
        foreach (var b in _batches)
            if (b.Dirty) Fill(b);
    }

    void Regroup(Canvas canvas)
    {
        _worldToCanvas = canvas.Transform.WorldToLocalMatrix;
        _entries.Clear();
        Visit(canvas.Transform, true, 1f, false, default, 0);
        _spare.AddRange(_batches);
        _batches.Clear();
        CanvasBatch? current = null;
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            var g = e.Graphic;
            if (g.Rebuild()) LastRebuiltGraphics++;
            var material = g.Material;
            var texture = g.MainTexture;
            if (current is null || e.Kind != CanvasBatchKind.Graphics || current.Kind != CanvasBatchKind.Graphics
                || current.StencilDepth != e.StencilDepth
                || !ReferenceEquals(current.Material, material) || !ReferenceEquals(current.Texture, texture)
                || current.Clipped != e.Clipped || (e.Clipped && current.ClipRect != e.Clip))
            {
                current = TakeBatch();
                current.Material = material;
                current.Texture = texture;
                current.Clipped = e.Clipped;
                current.ClipRect = e.Clipped ? e.Clip : default;
                current.Kind = e.Kind;
                current.StencilDepth = e.StencilDepth;
                current.Start = i;
                _batches.Add(current);
            }
            current.End = i + 1;
            e.Batch = _batches.Count - 1;
        }
    }

    CanvasBatch TakeBatch()
    {
        if (_spare.Count == 0) return new CanvasBatch();
        var b = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        return b;
    }

    void Visit(Transform t, bool isRoot, float alpha, bool clipped, Rect clip, int depth)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        Graphic? graphic = null;
        Mask? mask = null;
        foreach (var c in so._components)
        {
            switch (c)
            {
                case Canvas nested when !isRoot && nested.Enabled && nested.OverrideSorting:
                    return;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case RectMask rectMask when rectMask.IsActiveAndEnabled:
                    var r = MaskRect(rectMask);
                    clip = clipped ? Intersect(clip, r) : r;
                    clipped = true;
                    break;
                case Graphic g when g.IsActiveAndEnabled:
                    graphic = g;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }
        bool masking = graphic is not null && mask is not null;
        if (graphic is not null)
        {
            var kind = !masking ? CanvasBatchKind.Graphics : mask!.ShowMaskGraphic ? CanvasBatchKind.MaskWrite : CanvasBatchKind.HiddenMaskWrite;
            _entries.Add(new Entry { Graphic = graphic, Alpha = alpha, Clipped = clipped, Clip = clip, Kind = kind, StencilDepth = depth });
        }
        int inner = masking ? depth + 1 : depth;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), false, alpha, clipped, clip, inner);
        if (masking)
            _entries.Add(new Entry { Graphic = graphic!, Alpha = alpha, Clipped = clipped, Clip = clip, Kind = CanvasBatchKind.MaskRemove, StencilDepth = depth });
    }

    Rect MaskRect(RectMask mask)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        mask.RectTransform.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, _worldToCanvas);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    void Fill(CanvasBatch batch)
    {
        batch.Dirty = false;
        LastFilledBatches++;
        int vertexCount = 0, indexCount = 0;
        for (int i = batch.Start; i < batch.End; i++)
        {
            vertexCount += _entries[i].Graphic._vertices.Count;
            indexCount += _entries[i].Graphic._indices.Count;
        }
        Ensure(vertexCount, indexCount);
        int v = 0, n = 0, drawn = 0;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var e = _entries[i];
            var g = e.Graphic;
            g._tintDirty = false;
            var tint = g.TintColor;
            bool tinted = tint != Color.White;
            var toCanvas = g.Transform.LocalToWorldMatrix * _worldToCanvas;
            int first = v;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var vert in g._vertices)
            {
                var p = Vector3.Transform(vert.Position, toCanvas);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
                _positions[v] = p;
                _normals[v] = Vector3.Normalize(Vector3.TransformNormal(vert.Normal, toCanvas));
                _tangents[v] = vert.Tangent;
                var color = tinted ? vert.Color * tint : vert.Color;
                color.A *= e.Alpha;
                _colors[v] = color;
                _uvs[0][v] = vert.Uv0;
                _uvs[1][v] = vert.Uv1;
                _uvs[2][v] = vert.Uv2;
                _uvs[3][v] = vert.Uv3;
                v++;
            }
            if (e.Clipped && (max.X <= e.Clip.XMin || min.X >= e.Clip.XMax || max.Y <= e.Clip.YMin || min.Y >= e.Clip.YMax))
            {
                v = first;
                continue;
            }
            foreach (int index in g._indices) _indices[n++] = first + index;
            drawn++;
        }
        batch.DrawnGraphicCount = drawn;
        var mesh = batch.Mesh;
        mesh.Clear();
        mesh.SetVertices(_positions.AsSpan(0, v));
        mesh.SetNormals(_normals.AsSpan(0, v));
        mesh.SetTangents(_tangents.AsSpan(0, v));
        mesh.SetColors(_colors.AsSpan(0, v));
        for (int c = 0; c < 4; c++) mesh.SetUVs(c, (ReadOnlySpan<Vector4>)_uvs[c].AsSpan(0, v));
        mesh.SetTriangles(_indices.AsSpan(0, n), 0);
    }

    void Ensure(int vertices, int indices)
    {
        if (_positions.Length < vertices)
        {
            int size = Math.Max(vertices, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _tangents, size);
            Array.Resize(ref _colors, size);
            for (int c = 0; c < 4; c++) Array.Resize(ref _uvs[c], size);
        }
        if (_indices.Length < indices) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
