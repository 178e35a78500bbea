namespace Engine.Jobs;

/// <summary>
/// A scheduled job: <see cref="Complete"/> waits for its workers (running the work on the calling thread when
/// no worker has taken it yet), then finishes it on the calling thread (transform poses written back, the job
/// disposed). The default handle is complete. Jobs still open after the frame's late updates are completed
/// there by the world.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    readonly JobWork? _work;
    readonly int _version;

    internal JobHandle(JobWork work)
    {
        _work = work;
        _version = work.Version;
    }

    /// <summary>The workers are done (the job may still wait for <see cref="Complete"/> to finish it).</summary>
    public bool IsCompleted => _work is null || _work.Version != _version || _work.WorkerDone;

    /// <summary>Waits for the job and everything it depends on and finishes them; safe to call more than once.</summary>
    public void Complete()
    {
        if (_work is not null && _work.Version == _version) _work.Complete();
    }

    internal Task? WorkerTask => _work is not null && _work.Version == _version ? _work.Task : null;

    /// <summary>A handle that completes when both complete.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        if (a.WorkerTask is null) return b;
        if (b.WorkerTask is null) return a;
        var work = new CombinedWork(a, b);
        work.Start(default);
        return new JobHandle(work);
    }

    public bool Equals(JobHandle other) => ReferenceEquals(_work, other._work) && _version == other._version;

    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_work, _version);

    public static bool operator ==(JobHandle left, JobHandle right) => left.Equals(right);

    public static bool operator !=(JobHandle left, JobHandle right) => !left.Equals(right);

    sealed class CombinedWork(JobHandle a, JobHandle b) : JobWork("CombineDependencies")
    {
        protected override void RunWorker()
        {
            a.WorkerTask?.Wait();
            b.WorkerTask?.Wait();
        }

        protected override void Finish()
        {
            a.Complete();
            b.Complete();
        }
    }
}
