using System.Reflection;

namespace Engine.Jobs;

/// <summary>Running and scheduling jobs. Schedule on the main thread; the work runs on worker threads through <see cref="Parallel.For(int, int, Action{int})"/>.</summary>
public static class JobExtensions
{
    /// <summary>Runs the job now on this thread and disposes it when it is <see cref="IDisposable"/>.</summary>
    public static void Run<T>(ref this T job) where T : struct, IJob
    {
        try { job.Execute(); }
        finally { JobDisposal<T>.Dispose(ref job); }
    }

    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        var work = new SingleWork<T>(job);
        work.Start(dependsOn);
        return new JobHandle(work);
    }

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
        var work = new ParallelWork<T>(job, count, Math.Max(1, innerloopBatchCount));
        work.Start(dependsOn);
        return new JobHandle(work);
    }

    /// <summary>Runs every index of a transform job now on this thread, in order, and writes the poses back.</summary>
    public static void Run<T>(ref this T job, TransformAccessArray transforms) where T : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        var poses = new TransformPoses();
        poses.Capture(transforms);
        try
        {
            for (int i = 0; i < poses.Count; i++) job.Execute(i, new TransformAccess(poses, i));
            poses.WriteBack();
        }
        finally
        {
            poses.Release();
            JobDisposal<T>.Dispose(ref job);
        }
    }

    /// <summary>Schedules one index per transform; the poses are read now and written back when the job completes.</summary>
    public static JobHandle Schedule<T>(this T job, TransformAccessArray transforms, JobHandle dependsOn = default) where T : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        var work = new TransformWork<T>(job, transforms);
        work.Start(dependsOn);
        return new JobHandle(work);
    }

    sealed class SingleWork<T>(T job) : JobWork(typeof(T).Name) where T : struct, IJob
    {
        T _job = job;

        protected override void RunWorker() => _job.Execute();

        protected override void Finish() => JobDisposal<T>.Dispose(ref _job);
    }

    /// <summary>
    /// Batches are claimed one at a time from a shared counter by the workers and by the thread that completes
    /// the job, so a small job finishes on the completing thread without waiting for a worker to start.
    /// </summary>
    sealed class ParallelWork<T> : JobWork where T : struct, IJobParallelFor
    {
        T _job;
        readonly int _count, _batch, _batches;
        readonly Action<int> _claimBatches;
        int _next, _done;
        Exception? _failure;

        public ParallelWork(T job, int count, int batch) : base(typeof(T).Name)
        {
            _job = job;
            _count = count;
            _batch = batch;
            _batches = (count + batch - 1) / batch;
            _claimBatches = ClaimBatches;
        }

        protected override void RunWorker()
        {
            if (_batches <= 1) ClaimBatches(0);
            else Parallel.For(0, Math.Min(_batches, Environment.ProcessorCount), _claimBatches);
        }

        protected override bool RunOnCompletingThread()
        {
            ClaimBatches(0);
            var spin = default(SpinWait);
            while (Volatile.Read(ref _done) < _batches) spin.SpinOnce();
            if (_failure is not null) throw new AggregateException(_failure);
            return true;
        }

        void ClaimBatches(int _)
        {
            int b;
            while ((b = Interlocked.Increment(ref _next) - 1) < _batches)
            {
                try { RunBatch(b); }
                catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
                finally { Interlocked.Increment(ref _done); }
            }
        }

        void RunBatch(int b)
        {
            var job = _job;
            int end = Math.Min(_count, (b + 1) * _batch);
            for (int i = b * _batch; i < end; i++) job.Execute(i);
        }

        protected override void Finish() => JobDisposal<T>.Dispose(ref _job);
    }

    sealed class TransformWork<T> : JobWork where T : struct, IJobParallelForTransform
    {
        T _job;
        readonly TransformPoses _poses = new();
        readonly Action<int> _runOne;

        public TransformWork(T job, TransformAccessArray transforms) : base(typeof(T).Name)
        {
            _job = job;
            _poses.Capture(transforms);
            _runOne = RunOne;
        }

        protected override void RunWorker() => Parallel.For(0, _poses.Count, _runOne);

        void RunOne(int i)
        {
            var job = _job;
            job.Execute(i, new TransformAccess(_poses, i));
        }

        protected override void Finish()
        {
            try { _poses.WriteBack(); }
            finally
            {
                _poses.Release();
                JobDisposal<T>.Dispose(ref _job);
            }
        }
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
