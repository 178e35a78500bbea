using System.Numerics;

namespace Engine.Graphics;

public enum IndexFormat : byte { UInt16, UInt32 }

public enum MeshTopology : byte { Triangles, Lines, LineStrip, Points }

/// <summary>A range of the index buffer drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount, MeshTopology Topology);

/// <summary>
/// Vertex data (positions, normals, tangents, colours, up to four uv channels of 2-4 components) and
/// sub-meshes over one index buffer of 16- or 32-bit indices. Edits mark the data for upload; the GPU copy is
/// refreshed on the next draw.
/// </summary>
public sealed class Mesh : IDisposable
{
    public const int UvChannelCount = 4;

    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector4[] _tangents = [];
    Color[] _colors = [];
    readonly Vector4[][] _uvs = [[], [], [], []];
    readonly int[] _uvDims = [2, 2, 2, 2];
    int[] _indices = [];
    readonly List<SubMesh> _subMeshes = new();
    IndexFormat _indexFormat = IndexFormat.UInt16;
    Bounds _bounds;

    static int s_nextSortId;

    internal readonly int SortId = Interlocked.Increment(ref s_nextSortId);

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>A copy of every attribute, the indices and sub-meshes of <paramref name="source"/> (its GPU copy is not shared).</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _tangents = (Vector4[])source._tangents.Clone();
        _colors = (Color[])source._colors.Clone();
        for (int i = 0; i < UvChannelCount; i++)
        {
            _uvs[i] = (Vector4[])source._uvs[i].Clone();
            _uvDims[i] = source._uvDims[i];
        }
        _indices = (int[])source._indices.Clone();
        _subMeshes.AddRange(source._subMeshes);
        _indexFormat = source._indexFormat;
        _bounds = source._bounds;
        IsDynamic = source.IsDynamic;
    }

    public string Name { get; set; }

    /// <summary>Changes on each edit; the GPU copy compares against it.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the mesh is edited often (uploaded as a dynamic buffer).</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() { IsDynamic = true; Version++; }

    internal MeshBuffers? Gpu;

    public int VertexCount => _vertices.Length;

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > ushort.MaxValue + 1)
            {
                Log.Error($"Mesh: '{Name}' has {_vertices.Length} vertices, too many for 16-bit indices; keeping 32-bit");
                return;
            }
            _indexFormat = value;
            Version++;
        }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetNormals(value);
    }

    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set => SetTangents(value);
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set => SetColors(value);
    }

    public Vector2[] Uv
    {
        get => GetUVs2(0);
        set => SetUVs(0, value);
    }

    public int[] Triangles
    {
        get => GetIndices(0);
        set => SetTriangles(value, 0);
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector4> TangentSpan => _tangents;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<Vector4> UvSpan(int channel) => _uvs[channel];
    internal ReadOnlySpan<int> IndexSpan => _indices;

    /// <summary>
    /// The attribute arrays for writing in place (same vertex and index counts; the canvas batcher rewrites one
    /// graphic's part of its batch this way); <see cref="EndWrite"/> marks the mesh changed.
    /// </summary>
    internal (Vector3[] Positions, Vector3[] Normals, Vector4[] Tangents, Color[] Colors, Vector4[][] Uvs, int[] Indices) BeginWrite() =>
        (_vertices, _normals, _tangents, _colors, _uvs, _indices);

    /// <summary>Ends an in-place write whose positions lie within <paramref name="min"/>..<paramref name="max"/>: the bounds grow to hold them.</summary>
    internal void EndWrite(Vector3 min, Vector3 max)
    {
        _bounds = Bounds.FromMinMax(Vector3.Min(_bounds.Min, min), Vector3.Max(_bounds.Max, max));
        Version++;
    }

    /// <summary>
    /// Draws only the first <paramref name="indexCount"/> indices of a sub-mesh whose index storage holds more (a
    /// buffer filled up to a live count, such as the particle quads); the stored indices stay.
    /// </summary>
    internal void SetDrawnIndexCount(int subMesh, int indexCount)
    {
        var sm = _subMeshes[subMesh];
        int stored = (subMesh + 1 < _subMeshes.Count ? _subMeshes[subMesh + 1].IndexStart : _indices.Length) - sm.IndexStart;
        int count = Math.Clamp(indexCount, 0, stored);
        if (count == sm.IndexCount) return;
        _subMeshes[subMesh] = sm with { IndexCount = count };
        Version++;
    }

    /// <summary>Components (2, 3 or 4) of a uv channel.</summary>
    public int GetUVDimension(int channel) => _uvDims[CheckChannel(channel)];

    public bool HasUVs(int channel) => _uvs[CheckChannel(channel)].Length > 0;

    /// <summary>Replaces the positions and recalculates the bounds. Other attributes must match the new count.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = Refill(_vertices, vertices);
        if (_vertices.Length > ushort.MaxValue + 1) _indexFormat = IndexFormat.UInt32;
        RecalculateBounds();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (!Matches(normals.Length, "normals")) return;
        _normals = normals.ToArray();
        Version++;
    }

    public void SetTangents(ReadOnlySpan<Vector4> tangents)
    {
        if (!Matches(tangents.Length, "tangents")) return;
        _tangents = tangents.ToArray();
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (!Matches(colors.Length, "colours")) return;
        _colors = Refill(_colors, colors);
        Version++;
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        CheckChannel(channel);
        if (uvs.Length != 0 && uvs.Length != _vertices.Length && !Matches(uvs.Length, $"uv{channel}")) return;
        var data = _uvs[channel].Length == uvs.Length ? _uvs[channel] : new Vector4[uvs.Length];
        for (int i = 0; i < uvs.Length; i++) data[i] = new Vector4(uvs[i], 0, 0);
        _uvs[channel] = data;
        _uvDims[channel] = 2;
        Version++;
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector3> uvs)
    {
        var data = new Vector4[uvs.Length];
        for (int i = 0; i < uvs.Length; i++) data[i] = new Vector4(uvs[i], 0);
        SetUVs(channel, data, 3);
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector4> uvs) => SetUVs(channel, uvs.ToArray(), 4);

    void SetUVs(int channel, Vector4[] data, int dims)
    {
        CheckChannel(channel);
        if (!Matches(data.Length, $"uv{channel}")) return;
        _uvs[channel] = data;
        _uvDims[channel] = dims;
        Version++;
    }

    public Vector2[] GetUVs2(int channel)
    {
        var src = _uvs[CheckChannel(channel)];
        var r = new Vector2[src.Length];
        for (int i = 0; i < src.Length; i++) r[i] = new Vector2(src[i].X, src[i].Y);
        return r;
    }

    public Vector4[] GetUVs4(int channel) => (Vector4[])_uvs[CheckChannel(channel)].Clone();

    // ---- indices and sub-meshes ----

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_subMeshes.Count > value) RemoveSubMesh(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMesh(_indices.Length, 0, MeshTopology.Triangles));
            Version++;
        }
    }

    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh) => SetIndices(triangles, MeshTopology.Triangles, subMesh);

    /// <summary>Replaces the indices of one sub-mesh (adding sub-meshes up to it). Indices must refer to existing vertices.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (topology == MeshTopology.Triangles && indices.Length % 3 != 0)
        {
            Log.Error($"Mesh: '{Name}' triangle list of {indices.Length} indices is not a multiple of 3");
            return;
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Error($"Mesh: '{Name}' index {i} is out of range of {_vertices.Length} vertices");
                return;
            }
        }
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(new SubMesh(_indices.Length, 0, MeshTopology.Triangles));
        var old = _subMeshes[subMesh];
        var list = new List<int>(_indices.Length - old.IndexCount + indices.Length);
        list.AddRange(_indices.AsSpan(0, old.IndexStart));
        list.AddRange(indices);
        list.AddRange(_indices.AsSpan(old.IndexStart + old.IndexCount));
        _indices = list.ToArray();
        int delta = indices.Length - old.IndexCount;
        _subMeshes[subMesh] = new SubMesh(old.IndexStart, indices.Length, topology);
        for (int s = subMesh + 1; s < _subMeshes.Count; s++)
        {
            var sm = _subMeshes[s];
            _subMeshes[s] = sm with { IndexStart = sm.IndexStart + delta };
        }
        Version++;
    }

    public int[] GetIndices(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count) return [];
        var sm = _subMeshes[subMesh];
        return _indices.AsSpan(sm.IndexStart, sm.IndexCount).ToArray();
    }

    void RemoveSubMesh(int index)
    {
        var sm = _subMeshes[index];
        var list = new List<int>(_indices);
        list.RemoveRange(sm.IndexStart, sm.IndexCount);
        _indices = list.ToArray();
        _subMeshes.RemoveAt(index);
        for (int s = index; s < _subMeshes.Count; s++)
            _subMeshes[s] = _subMeshes[s] with { IndexStart = _subMeshes[s].IndexStart - sm.IndexCount };
    }

    /// <summary>Removes all vertex data and sub-meshes.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _tangents = [];
        _colors = [];
        for (int i = 0; i < UvChannelCount; i++) { _uvs[i] = []; _uvDims[i] = 2; }
        _indices = [];
        _subMeshes.Clear();
        _bounds = default;
        Version++;
    }

    // ---- derived data ----

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var (a, b, c) in TriangleCorners())
        {
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    /// <summary>Tangents from uv0 and the normals (w holds the bitangent sign).</summary>
    public void RecalculateTangents()
    {
        if (_normals.Length != _vertices.Length || _uvs[0].Length != _vertices.Length)
        {
            Log.Error($"Mesh: '{Name}' needs normals and uv0 to calculate tangents");
            return;
        }
        var tan = new Vector3[_vertices.Length];
        var bit = new Vector3[_vertices.Length];
        var uv = _uvs[0];
        foreach (var (a, b, c) in TriangleCorners())
        {
            var e1 = _vertices[b] - _vertices[a];
            var e2 = _vertices[c] - _vertices[a];
            float du1 = uv[b].X - uv[a].X, dv1 = uv[b].Y - uv[a].Y;
            float du2 = uv[c].X - uv[a].X, dv2 = uv[c].Y - uv[a].Y;
            float det = du1 * dv2 - du2 * dv1;
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var t = (e1 * dv2 - e2 * dv1) * r;
            var bt = (e2 * du1 - e1 * du2) * r;
            tan[a] += t; tan[b] += t; tan[c] += t;
            bit[a] += bt; bit[b] += bt; bit[c] += bt;
        }
        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var n = _normals[i];
            var t = tan[i] - n * Vector3.Dot(n, tan[i]);
            if (t.LengthSquared() < 1e-12f) t = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(Vector3.UnitX, n) : Vector3.Cross(Vector3.UnitY, n);
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        _tangents = result;
        Version++;
    }

    IEnumerable<(int, int, int)> TriangleCorners()
    {
        foreach (var sm in _subMeshes)
        {
            if (sm.Topology != MeshTopology.Triangles) continue;
            for (int i = sm.IndexStart; i + 2 < sm.IndexStart + sm.IndexCount; i += 3)
                yield return (_indices[i], _indices[i + 1], _indices[i + 2]);
        }
    }

    /// <summary>The values in <paramref name="current"/> when it has their length (no new array per upload of the same size), else in a new array.</summary>
    static T[] Refill<T>(T[] current, ReadOnlySpan<T> values)
    {
        if (current.Length != values.Length) return values.ToArray();
        values.CopyTo(current);
        return current;
    }

    bool Matches(int count, string what)
    {
        if (count == 0 || count == _vertices.Length) return true;
        Log.Error($"Mesh: '{Name}' got {count} {what} for {_vertices.Length} vertices; ignored");
        return false;
    }

    static int CheckChannel(int channel) =>
        (uint)channel < UvChannelCount ? channel : throw new ArgumentOutOfRangeException(nameof(channel), channel, "uv channels are 0-3");

    /// <summary>Frees the GPU copy now; the mesh stays usable and is uploaded again when drawn.</summary>
    public void Dispose()
    {
        Gpu?.Dispose();
        Gpu = null;
    }

    public override string ToString() => Name;
}
