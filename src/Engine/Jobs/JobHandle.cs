namespace Engine.Jobs;

/// <summary>
/// A scheduled job: <see cref="Complete"/> waits for its workers (running the batches no worker has taken yet
/// on the calling thread), then finishes it on the calling thread (transform poses written back, the job
/// disposed). The default handle is complete, and so is a handle whose job was completed (its record may be
/// in use by a later job by then). Jobs still open after the frame's late updates are completed there by the
/// world.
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
    public bool IsCompleted => LiveWork is not { } work || work.WorkerDone;

    /// <summary>Waits for the job and everything it depends on and finishes them; safe to call more than once.</summary>
    public void Complete() => LiveWork?.Complete();

    /// <summary>The job's record while this handle's use of it has not been completed.</summary>
    internal JobWork? LiveWork => _work is not null && _work.Version == _version ? _work : null;

    /// <summary>A handle that completes when both complete.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        if (a.LiveWork is null) return b;
        if (b.LiveWork is null) return a;
        return CombinedWork.Start(a, b);
    }

    public bool Equals(JobHandle other) => ReferenceEquals(_work, other._work) && _version == other._version;

    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_work, _version);

    public static bool operator ==(JobHandle left, JobHandle right) => left.Equals(right);

    public static bool operator !=(JobHandle left, JobHandle right) => !left.Equals(right);

    /// <summary>No batches of its own: done once both dependencies' batches are, finished when they are.</summary>
    sealed class CombinedWork() : JobWork("CombineDependencies")
    {
        public static JobHandle Start(JobHandle a, JobHandle b)
        {
            var work = JobPool<CombinedWork>.Take();
            work.Start(0, a, b);
            return new JobHandle(work);
        }

        protected override void RunBatch(int batch) { }

        protected override void Finish() { }

        protected override void Recycle() => JobPool<CombinedWork>.Return(this);
    }
}
