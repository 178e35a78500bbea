/*
 * Wraps an ordered list of transforms for a job. TransformPoses.Capture reads it by index and
 * copies the references, so each index matches a pose index, and later edits don't alter poses
 * already captured.
 */
namespace Engine.Jobs;

/// <summary>The transforms a transform job works over, in order. Destroyed transforms are skipped when poses are written back.</summary>
public sealed class TransformAccessArray : IDisposable
{
    readonly List<Transform> _transforms;

    public TransformAccessArray(int capacity = 0) => _transforms = new List<Transform>(capacity);

    public TransformAccessArray(IEnumerable<Transform> transforms) => _transforms = new List<Transform>(transforms);

    public int Length => _transforms.Count;

    public bool IsCreated { get; private set; } = true;

    public Transform this[int index]
    {
        get => _transforms[index];
        set => _transforms[index] = value;
    }

    public void Add(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transforms.Add(transform);
    }

    /// <summary>
    /// Overwrites the slot with the last entry, so nothing shifts but order changes: removing 0
    /// from A, B, C leaves C, B.
    /// </summary>
    public void RemoveAtSwapBack(int index)
    {
        _transforms[index] = _transforms[^1];
        _transforms.RemoveAt(_transforms.Count - 1);
    }

    public void Dispose()
    {
        _transforms.Clear();
        IsCreated = false;
    }
}
