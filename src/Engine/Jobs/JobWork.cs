namespace Engine.Jobs;

/// <summary>
/// The state of one scheduled job: its worker task, what it depends on and what must happen on the main
/// thread when it completes. A failing job is logged once with its type when it is completed.
/// </summary>
internal abstract class JobWork(string name)
{
    JobHandle _dependency;
    JobScheduler? _owner;
    internal int _openSlot = -1;

    public int Version { get; private set; }

    public Task? Task { get; private set; }

    public bool WorkerDone => Task is null || Task.IsCompleted;

    public void Start(JobHandle dependency)
    {
        _dependency = dependency;
        var before = dependency.WorkerTask;
        Task = before is null
            ? System.Threading.Tasks.Task.Factory.StartNew(static s => ((JobWork)s!).RunWorker(), this, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default)
            : before.ContinueWith(static (_, s) => ((JobWork)s!).RunWorker(), this, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        _owner = World.CurrentOrNull?.Jobs;
        _owner?.Open(this);
    }

    public void Complete()
    {
        _dependency.Complete();
        try
        {
            if (!RunOnCompletingThread()) Task?.Wait();
        }
        catch (AggregateException e)
        {
            Log.Error($"JobSystem: job '{name}' failed: {e.InnerException?.Message ?? e.Message}");
        }
        try { Finish(); }
        catch (Exception e) { Log.Error($"JobSystem: job '{name}' failed to finish: {e.Message}"); }
        Version++;
        _owner?.Close(this);
        _owner = null;
        Task = null;
    }

    /// <summary>The work itself, on a worker thread (or inlined into the thread that completes it).</summary>
    protected abstract void RunWorker();

    /// <summary>
    /// Lets the completing thread take the work still left instead of waiting for a worker thread to wake up;
    /// true when the work is then all done, so the worker task need not be waited for. Failures are thrown as an
    /// <see cref="AggregateException"/>.
    /// </summary>
    protected virtual bool RunOnCompletingThread() => false;

    /// <summary>On the thread that completes the job, after the workers.</summary>
    protected abstract void Finish();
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
