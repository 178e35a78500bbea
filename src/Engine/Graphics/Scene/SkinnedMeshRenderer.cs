using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Draws a mesh moved by bones: each vertex follows up to four of <see cref="Bones"/> by its bone weights, from
/// the pose the mesh was bound in (<see cref="Mesh.BindPoses"/>). The vertex shader does the skinning from the
/// frame's bone palette, in every pass (the shadow caster's too); <see cref="BakeMesh"/> does the same on the CPU.
/// The bounds follow the bones each frame. A missing bone leaves its vertices in the bind pose.
/// </summary>
[DisallowMultiple]
public sealed class SkinnedMeshRenderer : Renderer
{
    Mesh? _mesh;
    Transform?[] _bones = [];
    int _paletteOffset = -1;
    Matrix4x4[] _scratch = [];
    WorldMatrixMirror? _mirror;

    /// <summary>The skinned mesh (shared: many renderers may draw one mesh, each in its own pose).</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The bones, in the order of the mesh's bind poses and bone indices; entries may be null.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = (Transform?[])(value ?? []).Clone();
            _mirror?.Detach();
            _mirror = null;
        }
    }

    public int BoneCount => _bones.Length;

    /// <summary>The skeleton's root bone (bookkeeping for rigs; the pose comes from <see cref="Bones"/>).</summary>
    public Transform? RootBone { get; set; }

    public override Mesh? RenderMesh => _mesh;

    /// <summary>Where this renderer's run starts in the frame's palette: its object-to-world matrix, then its bones.</summary>
    internal override int PaletteOffset => _paletteOffset;

    /// <summary>Whether the mesh can be skinned: it has bone weights and bind poses, and there are bones.</summary>
    public bool CanSkin => _mesh is { HasSkin: true, BindPoseCount: > 0 } && _bones.Length > 0;

    /// <summary>
    /// Writes this renderer's run of the frame's palette: its object-to-world matrix (the skinned shader variants
    /// read it there instead of a per-draw uniform), then its bones; the bounds follow the bones.
    /// </summary>
    protected internal override void PrepareForRender()
    {
        _paletteOffset = -1;
        if (!CanSkin) return;
        var run = World.Current.RenderScene.BonePalette.Reserve(_mesh!.BindPoseCount + 1, out int offset);
        var localToWorld = RenderMatrix;
        run[0] = localToWorld;
        LocalBounds = FillPalette(run[1..], localToWorld);
        _paletteOffset = offset;
    }

    /// <summary>
    /// Writes the current pose into <paramref name="mesh"/>: the shared mesh's vertices moved by the bones, in
    /// this renderer's space (positions and normals; the other attributes, indices and sub-meshes copied),
    /// without a skin of its own. A mesh that cannot be skinned is copied as it is.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var source = _mesh;
        if (source is null) { mesh.Clear(); return; }
        mesh.TakeTopologyOf(source);
        var (positions, normals) = mesh.PoseArrays;
        var bindPositions = source.VertexSpan;
        var bindNormals = source.NormalSpan;
        if (!CanSkin)
        {
            bindPositions.CopyTo(positions);
            bindNormals.CopyTo(normals);
            mesh.EndPoseWrite();
            return;
        }
        if (_scratch.Length < source.BindPoseCount) _scratch = new Matrix4x4[source.BindPoseCount];
        var palette = _scratch.AsSpan(0, source.BindPoseCount);
        FillPalette(palette, RenderMatrix);
        var weights = source.BoneWeightSpan;
        bool hasNormals = bindNormals.Length == bindPositions.Length;
        for (int v = 0; v < bindPositions.Length; v++)
        {
            var w = weights[v];
            var p = bindPositions[v];
            ref readonly var m0 = ref palette[w.BoneIndex0];
            var pos = Vector3.Transform(p, m0) * w.Weight0;
            var nrm = hasNormals ? Vector3.TransformNormal(bindNormals[v], m0) * w.Weight0 : default;
            if (w.Weight1 > 0)
            {
                ref readonly var m = ref palette[w.BoneIndex1];
                pos += Vector3.Transform(p, m) * w.Weight1;
                if (hasNormals) nrm += Vector3.TransformNormal(bindNormals[v], m) * w.Weight1;
            }
            if (w.Weight2 > 0)
            {
                ref readonly var m = ref palette[w.BoneIndex2];
                pos += Vector3.Transform(p, m) * w.Weight2;
                if (hasNormals) nrm += Vector3.TransformNormal(bindNormals[v], m) * w.Weight2;
            }
            if (w.Weight3 > 0)
            {
                ref readonly var m = ref palette[w.BoneIndex3];
                pos += Vector3.Transform(p, m) * w.Weight3;
                if (hasNormals) nrm += Vector3.TransformNormal(bindNormals[v], m) * w.Weight3;
            }
            positions[v] = pos;
            if (hasNormals) normals[v] = Vector3.Normalize(nrm);
        }
        mesh.EndPoseWrite();
    }

    /// <summary>
    /// Fills one matrix per bind pose, from the mesh's space into this renderer's (bind pose, then the bone's
    /// current world matrix, then back into the renderer at <paramref name="localToWorld"/>), and returns the
    /// bounds in the renderer's space: each bone's box (in its bind space) moved by the bone, as rows of four
    /// lanes so the box's corners need not be visited. While the bones' mirror is current their world matrices
    /// are read from it, side by side, instead of from each bone.
    /// </summary>
    Bounds FillPalette(Span<Matrix4x4> palette, in Matrix4x4 localToWorld)
    {
        var mesh = _mesh!;
        var bindPoses = mesh.BindPoseSpan[..palette.Length];
        var boxes = mesh.BoneBounds[..palette.Length];
        var bones = _bones;
        var mirror = _mirror ??= new WorldMatrixMirror(bones);
        var worlds = mirror.IsCurrent ? mirror.Matrices : default;
        var worldToLocal = Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        var min = new Vector4(float.PositiveInfinity);
        var max = new Vector4(float.NegativeInfinity);
        for (int b = 0; b < palette.Length; b++)
        {
            Matrix4x4 boneToLocal;
            if (b < worlds.Length && bones[b] is not null)
            {
                boneToLocal = worlds[b] * worldToLocal;
                palette[b] = bindPoses[b] * boneToLocal;
            }
            else if (worlds.IsEmpty && b < bones.Length && bones[b] is { IsDestroyed: false } bone)
            {
                boneToLocal = bone.WorldMatrix * worldToLocal;
                palette[b] = bindPoses[b] * boneToLocal;
            }
            else
            {
                palette[b] = Matrix4x4.Identity;
                boneToLocal = Matrix4x4.Invert(bindPoses[b], out var inv) ? inv : Matrix4x4.Identity;
            }
            ref readonly var box = ref boxes[b];
            if (box.Extents.X < 0) continue;
            var center = box.Center.X * boneToLocal.X + box.Center.Y * boneToLocal.Y + box.Center.Z * boneToLocal.Z + boneToLocal.W;
            var extents = box.Extents.X * Vector4.Abs(boneToLocal.X) + box.Extents.Y * Vector4.Abs(boneToLocal.Y) + box.Extents.Z * Vector4.Abs(boneToLocal.Z);
            min = Vector4.Min(min, center - extents);
            max = Vector4.Max(max, center + extents);
        }
        return min.X <= max.X ? Bounds.FromMinMax(min.AsVector3(), max.AsVector3()) : mesh.Bounds;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _scratch = [];
        _mirror = null;
        _paletteOffset = -1;
    }

    internal override void OnDestroyedByWorld()
    {
        base.OnDestroyedByWorld();
        _mirror?.Detach();
        _mirror = null;
    }
}
