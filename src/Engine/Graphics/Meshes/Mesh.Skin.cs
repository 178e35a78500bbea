using System.Numerics;

namespace Engine.Graphics;

/// <summary>Up to four bones that move one vertex, and how much each of them counts (the weights add up to 1).</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0, int BoneIndex2 = 0, float Weight2 = 0, int BoneIndex3 = 0, float Weight3 = 0)
{
    public readonly int IndexAt(int i) => i switch { 0 => BoneIndex0, 1 => BoneIndex1, 2 => BoneIndex2, _ => BoneIndex3 };

    public readonly float WeightAt(int i) => i switch { 0 => Weight0, 1 => Weight1, 2 => Weight2, _ => Weight3 };
}

// The skin of a mesh: per-vertex bone weights and the bind pose of each bone.
public sealed partial class Mesh
{
    BoneWeight[] _boneWeights = [];
    Matrix4x4[] _bindPoses = [];
    Bounds[]? _boneBounds;
    int _boneBoundsVersion = -1;

    /// <summary>
    /// Four bone indices and weights per vertex (an empty array for a mesh without a skin). Weights are
    /// normalised when set; a vertex whose weights are all zero follows bone 0.
    /// </summary>
    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set => SetBoneWeights(value);
    }

    /// <summary>For each bone, the matrix from the mesh's space into the bone's space at the time the mesh was bound.</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set { _bindPoses = (Matrix4x4[])(value ?? []).Clone(); Version++; }
    }

    public int BindPoseCount => _bindPoses.Length;

    public bool HasSkin => _boneWeights.Length > 0 && _boneWeights.Length == _vertices.Length;

    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;

    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;

    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights)
    {
        if (!Matches(weights.Length, "bone weights")) return;
        var data = weights.ToArray();
        for (int i = 0; i < data.Length; i++)
        {
            ref var w = ref data[i];
            float sum = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            if (sum <= 0) { w = new BoneWeight(w.BoneIndex0, 1f); continue; }
            if (MathF.Abs(sum - 1f) < 1e-6f) continue;
            w.Weight0 /= sum; w.Weight1 /= sum; w.Weight2 /= sum; w.Weight3 /= sum;
        }
        _boneWeights = data;
        Version++;
    }

    /// <summary>
    /// For each bind pose, the box in that bone's space around every vertex the bone moves (an empty box for a
    /// bone that moves none): a skinned vertex lies within the union of these boxes carried by their bones.
    /// </summary>
    internal ReadOnlySpan<Bounds> BoneBounds
    {
        get
        {
            if (_boneBounds is not null && _boneBoundsVersion == Version) return _boneBounds;
            int bones = _bindPoses.Length;
            var min = new Vector3[bones];
            var max = new Vector3[bones];
            var used = new bool[bones];
            for (int v = 0; v < _boneWeights.Length && v < _vertices.Length; v++)
            {
                var w = _boneWeights[v];
                for (int k = 0; k < 4; k++)
                {
                    int b = w.IndexAt(k);
                    if (w.WeightAt(k) <= 0 || (uint)b >= (uint)bones) continue;
                    var p = Vector3.Transform(_vertices[v], _bindPoses[b]);
                    min[b] = used[b] ? Vector3.Min(min[b], p) : p;
                    max[b] = used[b] ? Vector3.Max(max[b], p) : p;
                    used[b] = true;
                }
            }
            var boxes = new Bounds[bones];
            for (int b = 0; b < bones; b++) boxes[b] = used[b] ? Bounds.FromMinMax(min[b], max[b]) : new Bounds(Vector3.Zero, new Vector3(-1));
            _boneBounds = boxes;
            _boneBoundsVersion = Version;
            return boxes;
        }
    }

    /// <summary>
    /// Makes this mesh a copy of <paramref name="source"/>'s attributes, indices and sub-meshes without its skin
    /// (what a baked pose starts from), unless it already has the same vertex and index counts.
    /// </summary>
    internal void TakeTopologyOf(Mesh source)
    {
        if (_vertices.Length == source._vertices.Length && _indices.Length == source._indices.Length
            && _subMeshes.Count == source._subMeshes.Count && _normals.Length == source._normals.Length) return;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _tangents = (Vector4[])source._tangents.Clone();
        _colors = (Color[])source._colors.Clone();
        for (int c = 0; c < UvChannelCount; c++) { _uvs[c] = (Vector4[])source._uvs[c].Clone(); _uvDims[c] = source._uvDims[c]; }
        _indices = (int[])source._indices.Clone();
        _indexFormat = source._indexFormat;
        _subMeshes.Clear();
        _subMeshes.AddRange(source._subMeshes);
        ClearSkin();
        Version++;
    }

    /// <summary>The position and normal arrays to overwrite in place; call <see cref="RecalculateBounds"/> and bump the version after.</summary>
    internal (Vector3[] Positions, Vector3[] Normals) PoseArrays => (_vertices, _normals);

    internal void EndPoseWrite()
    {
        RecalculateBounds();
        Version++;
    }

    void ClearSkin()
    {
        _boneWeights = [];
        _bindPoses = [];
        _boneBounds = null;
    }
}
