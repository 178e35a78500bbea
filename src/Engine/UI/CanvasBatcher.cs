using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Keeps the batches of one draw canvas. A change of hierarchy, material, group alpha, mask or a moved graphic
/// (its transform tells it) regroups the graphics (rebuilding only the meshes marked dirty) and refills every
/// batch; a graphic whose mesh alone changed is rebuilt and only its batch is refilled (regrouped when its new
/// bounds overlap a graphic it is no longer drawn in order with). A frame with no change reads two flags.
/// The draw order is the hierarchy's wherever graphics overlap; graphics that do not overlap are gathered
/// into batches by material, texture and clipping (see <see cref="CanvasDrawOrder"/>), so the pixels are those
/// of drawing in hierarchy order.
/// </summary>
internal sealed class CanvasBatcher
{
    internal struct Entry
    {
        public Graphic Graphic;
        /// <summary>The position in hierarchy order.</summary>
        public int Order;
        /// <summary>The bounds of the mesh in the canvas's space (empty when it has no vertices).</summary>
        public Vector2 Min, Max;
        public int Layer, Key;
        /// <summary>Where the graphic's vertices and indices are in its batch's mesh (when drawn), and how many.</summary>
        public int VertexStart, VertexCount, IndexStart, IndexCount;
        public bool Drawn, Pending;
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
    readonly CanvasDrawOrder _order = new();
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

    /// <summary>Graphics the last update wrote over their old part of a batch that was not refilled.</summary>
    public int LastPatchedGraphics { get; private set; }

    public void Update(Canvas canvas)
    {
        LastRebuiltGraphics = 0;
        LastFilledBatches = 0;
        LastPatchedGraphics = 0;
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
        // A mask graphic is in two batches (writing and removing the mask): note them all before rebuilding.
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < entries.Length; i++)
        {
            var g = entries[i].Graphic;
            entries[i].Pending = g._verticesDirty || g._tintDirty;
        }
        bool reorder = false;
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            // A graphic that one before it marked while rebuilding (a text's sub-meshes) is rebuilt in the same pass.
            e.Pending |= e.Graphic._verticesDirty;
            if (!e.Pending || !e.Graphic.Rebuild()) continue;
            LastRebuiltGraphics++;
            var (min, max) = Bounds(e.Graphic);
            bool inside = min.X >= e.Min.X && min.Y >= e.Min.Y && max.X <= e.Max.X && max.Y <= e.Max.Y;
            if (e.Kind == CanvasBatchKind.Graphics && !inside && CanvasDrawOrder.OutOfOrder(entries, i, min, max)) reorder = true;
            e.Min = min;
            e.Max = max;
        }
        if (reorder)
        {
            Regroup(canvas);
            foreach (var b in _batches) Fill(b);
            return;
        }
        // A graphic with as many vertices and indices as before, drawn as before, is written over its old part of
        // the batch's mesh; any other change refills the batch.
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            if (!e.Pending) continue;
            var batch = _batches[e.Batch];
            if (batch.Dirty) continue;
            var g = e.Graphic;
            bool drawn = !Culled(e);
            if (drawn != e.Drawn || g._vertices.Count != e.VertexCount || g._indices.Count != e.IndexCount) batch.Dirty = true;
            else if (drawn) Patch(batch, e);
        }
        for (int i = 0; i < entries.Length; i++)
            if (entries[i].Pending) entries[i].Graphic._tintDirty = false;
        foreach (var b in _batches)
        {
            if (b.Dirty) Fill(b);
            else if (b.Patched) b.Mesh.EndWrite(new Vector3(b.PatchedMin, 0), new Vector3(b.PatchedMax, 0));
            b.Patched = false;
        }
    }

    void Patch(CanvasBatch batch, in Entry e)
    {
        LastPatchedGraphics++;
        batch.PatchedMin = batch.Patched ? Vector2.Min(batch.PatchedMin, e.Min) : e.Min;
        batch.PatchedMax = batch.Patched ? Vector2.Max(batch.PatchedMax, e.Max) : e.Max;
        batch.Patched = true;
        var (positions, normals, tangents, colors, uvs, indices) = batch.Mesh.BeginWrite();
        Write(e, e.VertexStart, e.IndexStart, positions, normals, tangents, colors, uvs, indices);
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
            if (e.Graphic.Rebuild()) LastRebuiltGraphics++;
            e.Order = i;
            (e.Min, e.Max) = Bounds(e.Graphic);
        }
        _order.Sort(entries);
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            var g = e.Graphic;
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

    /// <summary>The bounds of <paramref name="g"/>'s mesh in the canvas's space; min above max when it has no vertices.</summary>
    (Vector2 Min, Vector2 Max) Bounds(Graphic g)
    {
        var toCanvas = g.Transform.LocalToWorldMatrix * _worldToCanvas;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var vert in g._vertices)
        {
            var p = Vector3.Transform(vert.Position, toCanvas);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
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
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        int v = 0, n = 0, drawn = 0;
        for (int i = batch.Start; i < batch.End; i++)
        {
            ref var e = ref entries[i];
            var g = e.Graphic;
            g._tintDirty = false;
            e.VertexStart = v;
            e.IndexStart = n;
            e.VertexCount = g._vertices.Count;
            e.IndexCount = g._indices.Count;
            e.Drawn = !Culled(e);
            if (!e.Drawn) continue;
            Write(e, v, n, _positions, _normals, _tangents, _colors, _uvs, _indices);
            v += e.VertexCount;
            n += e.IndexCount;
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

    /// <summary>A clipped graphic wholly outside its clipping rectangle is left out of its batch.</summary>
    static bool Culled(in Entry e) =>
        e.Clipped && (e.Max.X <= e.Clip.XMin || e.Min.X >= e.Clip.XMax || e.Max.Y <= e.Clip.YMin || e.Min.Y >= e.Clip.YMax);

    /// <summary>Writes the graphic's vertices in the canvas's space (tint and group alpha applied) and its indices from the given places on.</summary>
    void Write(in Entry e, int v, int n, Vector3[] positions, Vector3[] normals, Vector4[] tangents, Color[] colors, Vector4[][] uvs, int[] indices)
    {
        var g = e.Graphic;
        var tint = g.TintColor;
        bool tinted = tint != Color.White;
        var toCanvas = g.Transform.LocalToWorldMatrix * _worldToCanvas;
        int first = v;
        foreach (var vert in g._vertices)
        {
            positions[v] = Vector3.Transform(vert.Position, toCanvas);
            normals[v] = Vector3.Normalize(Vector3.TransformNormal(vert.Normal, toCanvas));
            tangents[v] = vert.Tangent;
            var color = tinted ? vert.Color * tint : vert.Color;
            color.A *= e.Alpha;
            colors[v] = color;
            uvs[0][v] = vert.Uv0;
            uvs[1][v] = vert.Uv1;
            uvs[2][v] = vert.Uv2;
            uvs[3][v] = vert.Uv3;
            v++;
        }
        foreach (int index in g._indices) indices[n++] = first + index;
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
