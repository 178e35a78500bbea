using System.Reflection;

namespace Engine.Jobs;

/// <summary>Running and scheduling jobs. Schedule on the main thread; the work runs in batches on the thread pool's workers and on the thread that completes it.</summary>
public static class JobExtensions
{
    /// <summary>Runs the job now on this thread and disposes it when it is <see cref="IDisposable"/>.</summary>
    public static void Run<T>(ref this T job) where T : struct, IJob
    {
        try { job.Execute(); }
        finally { JobDisposal<T>.Dispose(ref job); }
    }

    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob =>
        SingleWork<T>.Start(job, dependsOn);

    /// <summary>Runs every index now on this thread, in order.</summary>
    public static void Run<T>(ref this T job, int count) where T : struct, IJobParallelFor
    {
        try
        {
            for (int i = 0; i < count; i++) job.Execute(i);
        }
        finally { JobDisposal<T>.Dispose(ref job); }
    }

    /// <summary>Schedules indices 0 to <paramref name="count"/> - 1 in batches of <paramref name="innerloopBatchCount"/> spread over the workers.</summary>
    public static JobHandle Schedule<T>(this T job, int count, int innerloopBatchCount, JobHandle dependsOn = default) where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return ParallelWork<T>.Start(job, count, Math.Max(1, innerloopBatchCount), dependsOn);
    }

    /// <summary>Runs every index of a transform job now on this thread, in order, and writes the poses back.</summary>
    public static void Run<T>(ref this T job, TransformAccessArray transforms) where T : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        var poses = JobPool<TransformPoses>.Take();
        poses.Capture(transforms);
        try
        {
            for (int i = 0; i < poses.Count; i++) job.Execute(i, new TransformAccess(poses, i));
            poses.WriteBack();
        }
        finally
        {
            poses.Release();
            JobPool<TransformPoses>.Return(poses);
            JobDisposal<T>.Dispose(ref job);
        }
    }

    /// <summary>
    /// Schedules one index per transform, a few batches per worker; the poses are read now and written back
    /// when the job completes.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, TransformAccessArray transforms, JobHandle dependsOn = default) where T : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        return TransformWork<T>.Start(job, transforms, dependsOn);
    }

    sealed class SingleWork<T>() : JobWork(s_name) where T : struct, IJob
    {
        static readonly string s_name = typeof(T).Name;
        T _job;

        public static JobHandle Start(T job, JobHandle dependsOn)
        {
            var work = JobPool<SingleWork<T>>.Take();
            work._job = job;
            work.Start(1, dependsOn, default);
            return new JobHandle(work);
        }

        protected override void RunBatch(int batch) => _job.Execute();

        protected override void Finish()
        {
            try { JobDisposal<T>.Dispose(ref _job); }
            finally { _job = default; }
        }

        protected override void Recycle() => JobPool<SingleWork<T>>.Return(this);
    }

    sealed class ParallelWork<T>() : JobWork(s_name) where T : struct, IJobParallelFor
    {
        static readonly string s_name = typeof(T).Name;
        T _job;
        int _count, _batch;

        public static JobHandle Start(T job, int count, int batch, JobHandle dependsOn)
        {
            var work = JobPool<ParallelWork<T>>.Take();
            work._job = job;
            work._count = count;
            work._batch = batch;
            work.Start((count + batch - 1) / batch, dependsOn, default);
            return new JobHandle(work);
        }

        protected override void RunBatch(int batch)
        {
            var job = _job;
            int end = Math.Min(_count, (batch + 1) * _batch);
            for (int i = batch * _batch; i < end; i++) job.Execute(i);
        }

        protected override void Finish()
        {
            try { JobDisposal<T>.Dispose(ref _job); }
            finally { _job = default; }
        }

        protected override void Recycle() => JobPool<ParallelWork<T>>.Return(this);
    }

    sealed class TransformWork<T>() : JobWork(s_name) where T : struct, IJobParallelForTransform
    {
        static readonly string s_name = typeof(T).Name;
        T _job;
        readonly TransformPoses _poses = new();
        int _batch;

        public static JobHandle Start(T job, TransformAccessArray transforms, JobHandle dependsOn)
        {
            var work = JobPool<TransformWork<T>>.Take();
            work._job = job;
            work._poses.Capture(transforms);
            int count = work._poses.Count;
            work._batch = Math.Max(1, count / (Environment.ProcessorCount * 4));
            work.Start((count + work._batch - 1) / work._batch, dependsOn, default);
            return new JobHandle(work);
        }

        protected override void RunBatch(int batch)
        {
            var job = _job;
            int end = Math.Min(_poses.Count, (batch + 1) * _batch);
            for (int i = batch * _batch; i < end; i++) job.Execute(i, new TransformAccess(_poses, i));
        }

        protected override void Finish()
        {
            try { _poses.WriteBack(); }
            finally
            {
                _poses.Release();
                try { JobDisposal<T>.Dispose(ref _job); }
                finally { _job = default; }
            }
        }

        protected override void Recycle() => JobPool<TransformWork<T>>.Return(this);
    }
}

/// <summary>Disposes a job struct that is <see cref="IDisposable"/> without boxing it.</summary>
internal static class JobDisposal<T> where T : struct
{
    delegate void DisposeByRef(ref T job);

    static readonly DisposeByRef? s_dispose = Find();

    public static void Dispose(ref T job) => s_dispose?.Invoke(ref job);

    static DisposeByRef? Find()
    {
        if (!typeof(IDisposable).IsAssignableFrom(typeof(T))) return null;
        var map = typeof(T).GetInterfaceMap(typeof(IDisposable));
        MethodInfo method = map.TargetMethods[0];
        return method.CreateDelegate<DisposeByRef>();
    }
}
