namespace Engine;

/// <summary>Settings a world starts with.</summary>
public sealed class EngineOptions
{
    public string ProductName { get; init; } = "Game";
    public string CompanyName { get; init; } = "Studio";
    public string Version { get; init; } = "1.0.0";
    /// <summary>Read-only data shipped beside the program; default: "StreamingAssets" next to it.</summary>
    public string? StreamingAssetsPath { get; init; }
    /// <summary>Writable per-user data; default: the user's data folder / company / product.</summary>
    public string? PersistentDataPath { get; init; }
    public string? TemporaryCachePath { get; init; }
    public AppPlatform Platform { get; init; } = AppPlatformInfo.Current;
}

/// <summary>
/// One running engine world: scenes, time, lifecycle, routines and the destroy queue.
/// There is one current world per process; hosts create and dispose it.
/// </summary>
public sealed class World : IDisposable
{
    static World? s_current;
    static readonly object s_gate = new();

    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    int _mainThreadId;
    bool _inFrame;

    public World(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        lock (s_gate)
        {
            s_current?.Dispose();
            s_current = this;
        }
        Time = new TimeState();
        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler();
        Scenes = new SceneManager(this);
        App = new AppState(this);
        Prefs = new PrefsStore(System.IO.Path.Combine(App.PersistentDataPath, "prefs.json"));
    }

    /// <summary>The running world; a default one is made on first use.</summary>
    public static World Current
    {
        get
        {
            var w = s_current;
            if (w is not null) return w;
            lock (s_gate) return s_current ??= new World();
        }
    }

    /// <summary>The running world if there is one, without making one.</summary>
    public static World? CurrentOrNull => s_current;

    public EngineOptions Options { get; }
    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public AppState App { get; }
    public PrefsStore Prefs { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    public bool IsDisposed { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int MainThreadId => _mainThreadId;

    /// <summary>Called between LateUpdate and the end of the frame; the host's renderer hangs here.</summary>
    public event Action? Render;

    /// <summary>Called at the very start of each frame, before any behaviour runs (input, dispatch of queued work).</summary>
    public event Action? FrameStarting;

    /// <summary>Number of behaviours in the Update list (for tests and counters).</summary>
    public int UpdateCount => Lifecycle.UpdateCount;

    public int RoutineCount => Routines.Count;

    /// <summary>Runs one frame: start, fixed steps, update, routines, late update, render, end of frame.</summary>
    public void Frame(float unscaledDelta, double realtimeNow)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        if (_inFrame) throw new InvalidOperationException("World.Frame was called from inside a frame.");
        _inFrame = true;
        try { RunFrame(unscaledDelta, realtimeNow); }
        finally { _inFrame = false; }
    }

    void RunFrame(float unscaledDelta, double realtimeNow)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Time.Advance(unscaledDelta, realtimeNow);
        Profiler.NextFrame();
        Log.DeliverQueued();
        try { FrameStarting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }

        Lifecycle.RunStarts();
        RunFixedSteps();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.ResumeAfterUpdate(this);
        Lifecycle.RunLateUpdate();

        try { Render?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }

        Routines.ResumeEndOfFrame(this);
        RunDelayedDestroys();
        FlushDestroyQueue();
        Scenes.RunPending();
        FlushDestroyQueue();
    }

    void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        double target = Time.TimeSinceStartDouble;
        Time.InFixedStep = true;
        try
        {
            while (Time.FixedTimeDouble + step <= target + 1e-9)
            {
                Time.FixedTimeDouble += step;
                Lifecycle.RunFixedUpdate();
            }
        }
        finally { Time.InFixedStep = false; }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            _delayedDestroy.Add((obj, Time.TimeSinceStartDouble + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Queues the delayed destroys that are due, in the order they were asked for; one pass over the list.</summary>
    void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        double now = Time.TimeSinceStartDouble;
        int kept = 0;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var entry = _delayedDestroy[i];
            if (now < entry.At) _delayedDestroy[kept++] = entry;
            else if (!entry.Obj.IsDestroyed) ScheduleDestroy(entry.Obj, 0);
        }
        _delayedDestroy.RemoveRange(kept, _delayedDestroy.Count - kept);
    }

    void FlushDestroyQueue()
    {
        // Destroying may queue more (OnDestroy calling Destroy): loop until quiet.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Transform t:
                DestroyObject(t.SceneObject);
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                c.SceneObject.DetachComponent(c);
                c.IsDestroyed = true;
                c.OnDestroyedByWorld();
                break;
            default:
                obj.IsDestroyed = true;
                obj.OnDestroyedByWorld();
                break;
        }
    }

    /// <summary>
    /// Tears an object down with its hierarchy: it leaves its parent or scene first (so finds no longer see it),
    /// then every enabled behaviour in it gets OnDisable, top-down, then every awoken behaviour OnDestroy, top-down.
    /// </summary>
    void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        var parent = so.Transform.Parent;
        if (parent is null) so.Scene?.RemoveRoot(so);
        else parent.RemoveChildUnsafe(so.Transform);
        so.Transform.ClearParentUnsafe();
        MarkPending(so);
        DisableAll(so);
        TearDown(so);
    }

    static void MarkPending(SceneObject so)
    {
        so.IsDestroyPending = true;
        foreach (var child in so.Transform.ChildrenList) MarkPending(child.SceneObject);
    }

    void DisableAll(SceneObject so)
    {
        Lifecycle.ObjectDeactivated(so);
        var children = so.Transform.ChildrenList;
        children.BeginPass();
        try
        {
            for (int i = 0; i < children.SlotCount; i++)
                if (children.SlotAt(i) is { } child) DisableAll(child.SceneObject);
        }
        finally { children.EndPass(); }
    }

    /// <summary>Each child leaves the list just before it is torn down; children added meanwhile are torn down too.</summary>
    void TearDown(SceneObject so)
    {
        var comps = so._components;
        for (int i = 0; i < comps.Count; i++) Lifecycle.DestroyComponent(comps[i]);
        var children = so.Transform.ChildrenList;
        children.BeginPass();
        try
        {
            for (int i = 0; i < children.SlotCount; i++)
            {
                if (children.SlotAt(i) is not { } child) continue;
                children.Remove(child);
                child.ClearParentUnsafe();
                TearDown(child.SceneObject);
            }
        }
        finally { children.EndPass(); }
        foreach (var c in comps)
        {
            c.IsDestroyed = true;
            c.OnDestroyedByWorld();
        }
        so.IsDestroyed = true;
        so.OnDestroyedByWorld();
    }

    // ---- application events ----

    internal void BroadcastPause(bool paused) => Lifecycle.Broadcast(b => b.OnApplicationPause(paused));

    internal void BroadcastFocus(bool focused) => Lifecycle.Broadcast(b => b.OnApplicationFocus(focused));

    internal void BroadcastQuit() => Lifecycle.Broadcast(b => b.OnApplicationQuit());

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Scenes.DestroyAllObjects();
        _destroyQueue.Clear();
        _delayedDestroy.Clear();
        Prefs.Save();
        lock (s_gate)
        {
            if (ReferenceEquals(s_current, this)) s_current = null;
        }
    }
}
