namespace Engine.Jobs;

/// <summary>
/// The state of one scheduled job: its batches, what it waits for, the jobs waiting for it, and what must
/// happen on the main thread when it completes. Records are pooled: a record goes back to its pool once it has
/// been completed and no queued worker still refers to it, and <see cref="Version"/> tells a handle of an
/// earlier use from the current one. A failing job is logged once with its type when it is completed.
/// </summary>
/// <remarks>
/// Life of one use: <see cref="Start"/> (main thread) → released once every dependency's batches are done →
/// posted to the <see cref="JobWorkers"/>, the workers and the completing thread claiming batches from one
/// counter → the thread that ends the last batch releases the dependent jobs and marks the batches done →
/// <see cref="Complete"/> (main thread) finishes the job → back to the pool when the last user (the
/// completing thread, the workers' list, a worker still inside it) lets go.
/// </remarks>
internal abstract class JobWork(string name)
{
    JobHandle _dependencyA, _dependencyB;
    readonly List<JobWork> _dependents = [];
    bool _released;
    int _pending, _batches, _next, _left, _batchesDone, _users;
    Exception? _failure;
    JobScheduler? _owner;
    internal int _openSlot = -1;
    internal bool _posted;

    public int Version { get; private set; }

    /// <summary>Every batch has run (the job may still wait for <see cref="Complete"/> to finish it).</summary>
    public bool WorkerDone => Volatile.Read(ref _batchesDone) != 0;

    /// <summary>Starts a use of this record over <paramref name="batches"/> batches once both dependencies' batches are done.</summary>
    protected void Start(int batches, JobHandle dependencyA, JobHandle dependencyB)
    {
        _dependencyA = dependencyA;
        _dependencyB = dependencyB;
        _batches = batches;
        _next = 0;
        _left = batches;
        _batchesDone = 0;
        _failure = null;
        _released = false;
        _users = 1;
        _pending = 1;
        WaitFor(dependencyA);
        WaitFor(dependencyB);
        _owner = World.CurrentOrNull?.Jobs;
        _owner?.Open(this);
        DependencyDone();
    }

    void WaitFor(JobHandle dependency)
    {
        var work = dependency.LiveWork;
        if (work is null) return;
        Interlocked.Increment(ref _pending);
        if (!work.AddDependent(this)) Interlocked.Decrement(ref _pending);
    }

    /// <summary>False when the batches are already done (nothing to wait for).</summary>
    bool AddDependent(JobWork dependent)
    {
        lock (_dependents)
        {
            if (_released) return false;
            _dependents.Add(dependent);
            return true;
        }
    }

    void DependencyDone()
    {
        if (Interlocked.Decrement(ref _pending) != 0) return;
        if (_batches == 0) BatchesDone();
        else JobWorkers.Post(this);
    }

    /// <summary>Batches no thread has claimed yet.</summary>
    public int UnclaimedBatches => Math.Max(0, _batches - Volatile.Read(ref _next));

    /// <summary>Claims and runs batches until none is left.</summary>
    public void ClaimBatches()
    {
        int b;
        while ((b = Interlocked.Increment(ref _next) - 1) < _batches)
        {
            try { RunBatch(b); }
            catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
            if (Interlocked.Decrement(ref _left) == 0) BatchesDone();
        }
    }

    void BatchesDone()
    {
        lock (_dependents) _released = true;
        foreach (var d in _dependents) d.DependencyDone();
        _dependents.Clear();
        Volatile.Write(ref _batchesDone, 1);
    }

    /// <summary>
    /// Completes what it depends on, takes the batches no worker has claimed yet (so a small job never waits for
    /// a worker to wake), waits for those in flight, then finishes the job on this thread.
    /// </summary>
    public void Complete()
    {
        _dependencyA.Complete();
        _dependencyB.Complete();
        _dependencyA = default;
        _dependencyB = default;
        ClaimBatches();
        JobWorkers.Withdraw(this);
        var spin = default(SpinWait);
        while (Volatile.Read(ref _batchesDone) == 0) spin.SpinOnce(sleep1Threshold: -1);
        if (_failure is { } failure) Log.Error($"JobSystem: job '{name}' failed: {failure.Message}");
        _failure = null;
        try { Finish(); }
        catch (Exception e) { Log.Error($"JobSystem: job '{name}' failed to finish: {e.Message}"); }
        Version++;
        _owner?.Close(this);
        _owner = null;
        LetGo();
    }

    /// <summary>One more thread or list refers to this use of the record.</summary>
    public void Hold() => Interlocked.Increment(ref _users);

    /// <summary>A user is done with the record; the last one gives it back to its pool.</summary>
    public void LetGo()
    {
        if (Interlocked.Decrement(ref _users) == 0) Recycle();
    }

    /// <summary>Batch <paramref name="batch"/> of the work, on a worker or on the completing thread.</summary>
    protected abstract void RunBatch(int batch);

    /// <summary>On the thread that completes the job, after every batch; drops what the job held.</summary>
    protected abstract void Finish();

    /// <summary>Gives the record back to its pool; no thread uses it any more.</summary>
    protected abstract void Recycle();
}

/// <summary>Records of one kind kept for reuse; taken on the main thread, given back by whichever thread lets go last.</summary>
internal static class JobPool<T> where T : class, new()
{
    static readonly Stack<T> s_free = new();

    public static T Take()
    {
        lock (s_free)
            if (s_free.TryPop(out var item)) return item;
        return new T();
    }

    public static void Return(T item)
    {
        lock (s_free) s_free.Push(item);
    }
}

/// <summary>The world's open jobs; every one still open after the frame's late updates is completed there.</summary>
internal sealed class JobScheduler
{
    readonly List<JobWork> _open = new();

    public int OpenCount => _open.Count;

    public void Open(JobWork work)
    {
        work._openSlot = _open.Count;
        _open.Add(work);
    }

    public void Close(JobWork work)
    {
        int slot = work._openSlot;
        if (slot < 0 || slot >= _open.Count || !ReferenceEquals(_open[slot], work)) return;
        var last = _open[^1];
        _open[slot] = last;
        last._openSlot = slot;
        _open.RemoveAt(_open.Count - 1);
        work._openSlot = -1;
    }

    public void CompleteAll()
    {
        while (_open.Count > 0) _open[^1].Complete();
    }
}
