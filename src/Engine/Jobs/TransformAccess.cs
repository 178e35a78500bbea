using System.Numerics;

namespace Engine.Jobs;

/// <summary>
/// One transform's pose inside a transform job: read as it was at schedule time; what is set is written to
/// the transform on the main thread when the job completes (world values after local ones).
/// </summary>
public readonly struct TransformAccess
{
    readonly TransformPoses _poses;
    readonly int _index;

    internal TransformAccess(TransformPoses poses, int index)
    {
        _poses = poses;
        _index = index;
    }

    public Vector3 Position
    {
        get => _poses.Pose(_index).Position;
        set { ref var p = ref _poses.Pose(_index); p.Position = value; p.Changed |= PoseChange.Position; }
    }

    public Quaternion Rotation
    {
        get => _poses.Pose(_index).Rotation;
        set { ref var p = ref _poses.Pose(_index); p.Rotation = value; p.Changed |= PoseChange.Rotation; }
    }

    public Vector3 LocalPosition
    {
        get => _poses.Pose(_index).LocalPosition;
        set { ref var p = ref _poses.Pose(_index); p.LocalPosition = value; p.Changed |= PoseChange.LocalPosition; }
    }

    public Quaternion LocalRotation
    {
        get => _poses.Pose(_index).LocalRotation;
        set { ref var p = ref _poses.Pose(_index); p.LocalRotation = value; p.Changed |= PoseChange.LocalRotation; }
    }

    public Vector3 LocalScale
    {
        get => _poses.Pose(_index).LocalScale;
        set { ref var p = ref _poses.Pose(_index); p.LocalScale = value; p.Changed |= PoseChange.LocalScale; }
    }
}

[Flags]
internal enum PoseChange : byte
{
    None = 0,
    Position = 1,
    Rotation = 2,
    LocalPosition = 4,
    LocalRotation = 8,
    LocalScale = 16,
}

internal struct Pose
{
    public Vector3 Position, LocalPosition, LocalScale;
    public Quaternion Rotation, LocalRotation;
    public PoseChange Changed;
}

/// <summary>
/// The poses of a transform job: captured on the main thread, changed by workers, written back on the main
/// thread. Kept with the job's pooled record, so its arrays only grow.
/// </summary>
internal sealed class TransformPoses
{
    Pose[] _poses = [];
    Transform?[] _transforms = [];
    int _count;

    public int Count => _count;

    public ref Pose Pose(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref _poses[index];
    }

    public void Capture(TransformAccessArray transforms)
    {
        _count = transforms.Length;
        if (_poses.Length < _count)
        {
            _poses = new Pose[_count];
            _transforms = new Transform?[_count];
        }
        for (int i = 0; i < _count; i++)
        {
            var t = transforms[i];
            _transforms[i] = t;
            ref var p = ref _poses[i];
            p.Position = t.Position;
            p.Rotation = t.Rotation;
            p.LocalPosition = t.LocalPosition;
            p.LocalRotation = t.LocalRotation;
            p.LocalScale = t.LocalScale;
            p.Changed = PoseChange.None;
        }
    }

    public void WriteBack()
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _transforms[i];
            _transforms[i] = null;
            ref var p = ref _poses[i];
            if (t is null || t.IsDestroyed || p.Changed == PoseChange.None) continue;
            if ((p.Changed & PoseChange.LocalScale) != 0) t.LocalScale = p.LocalScale;
            if ((p.Changed & PoseChange.LocalRotation) != 0) t.LocalRotation = p.LocalRotation;
            if ((p.Changed & PoseChange.LocalPosition) != 0) t.LocalPosition = p.LocalPosition;
            if ((p.Changed & PoseChange.Rotation) != 0) t.Rotation = p.Rotation;
            if ((p.Changed & PoseChange.Position) != 0) t.Position = p.Position;
        }
    }

    /// <summary>Forgets the transforms (the arrays stay for the next capture).</summary>
    public void Release()
    {
        Array.Clear(_transforms, 0, _count);
        _count = 0;
    }
}
