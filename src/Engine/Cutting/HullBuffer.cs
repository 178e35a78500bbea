/*
 * Collects one half of a split in arrays that outlive it: Reset starts a half, AddVertex returns
 * the indices that AddTriangle takes, and ToHull copies the filled part into a new hull.
 */
using System.Numerics;

namespace Engine.Cutting;

/// <summary>
/// A growable staging area for one half of a split, reused from split to split so that cutting allocates only
/// the finished hulls, each of its exact size.
/// </summary>
sealed class HullBuffer
{
    /// <summary>
    /// The three vertex arrays keep equal lengths, so a capacity check on one covers them all.
    /// </summary>
    Vector3[] _positions = [], _normals = [];
    Vector2[] _uvs = [];
    int[] _indices = [];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public void Reset(int vertexCapacity, int indexCapacity)
    {
        // Zeroing the counts is enough to empty the buffer; stale elements beyond them are
        // overwritten before being read.
        VertexCount = IndexCount = 0;
        if (_positions.Length < vertexCapacity)
        {
            _positions = new Vector3[vertexCapacity];
            _normals = new Vector3[vertexCapacity];
            _uvs = new Vector2[vertexCapacity];
        }
        if (_indices.Length < indexCapacity) _indices = new int[indexCapacity];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        int i = VertexCount;
        if (i == _positions.Length)
        {
            // Doubling zero would stay zero, hence the floor of 16; 24 full slots grow to 48.
            int size = Math.Max(16, i * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _uvs, size);
        }
        _positions[i] = position;
        _normals[i] = normal;
        _uvs[i] = uv;
        VertexCount = i + 1;
        return i;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void AddTriangle(int a, int b, int c)
    {
        int i = IndexCount;
        // The floor of 48 makes room for three indices even in an empty array; 72 full slots grow
        // to 144.
        if (i + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(48, _indices.Length * 2));
        _indices[i] = a;
        _indices[i + 1] = b;
        _indices[i + 2] = c;
        IndexCount = i + 3;
    }

    public Hull ToHull()
    {
        // The hull gets its own copy, so a later Reset cannot disturb it.
        var hull = Hull.Create(VertexCount, IndexCount);
        hull.Positions.AddRange(_positions.AsSpan(0, VertexCount));
        hull.Normals.AddRange(_normals.AsSpan(0, VertexCount));
        hull.Uvs.AddRange(_uvs.AsSpan(0, VertexCount));
        hull.Indices.AddRange(_indices.AsSpan(0, IndexCount));
        return hull;
    }
}
