namespace Engine.Jobs;

/// <summary>
/// A unit of work run once, on the calling thread (<see cref="JobExtensions.Run{T}(ref T)"/>) or on a worker.
/// A job that is <see cref="IDisposable"/> is disposed by the job system when it completes (its input arrays go
/// back to the pool then).
/// </summary>
public interface IJob
{
    void Execute();
}

/// <summary>Work over the indices 0 to count - 1; indices may run in any order, on several threads at once.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>
/// Work over a list of transforms: each index gets its transform's pose as it was when the job was scheduled,
/// and what it writes is applied to the transform on the main thread when the job completes.
/// </summary>
public interface IJobParallelForTransform
{
    void Execute(int index, TransformAccess transform);
}
