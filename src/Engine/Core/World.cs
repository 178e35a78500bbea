using Engine.Graphics;
using Engine.Platform;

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
    /// <summary>
    /// The project's object layer names by number (at most 32; an empty entry leaves its layer unnamed), in the
    /// world's layer table from its creation; without it only layer 0, "Default", has a name.
    /// </summary>
    public IReadOnlyList<string>? LayerNames { get; init; }
}

/// <summary>
/// One running engine world: scenes, time, lifecycle, routines, the destroy queue, and the state the
/// static facades read (<see cref="Engine.Time"/>, <see cref="Engine.App"/>, layer names, input, screen,
/// render settings, the render scene, the profiler, the playing animation graphs). A world is current from its creation to its disposal in the flow of
/// execution that created it and in the threads and tasks started from there; hosts create and dispose it.
/// Two worlds made in separate flows (two tests running side by side) never see each other's state. A new world
/// takes the place of the flow's previous one, which its maker still disposes (a thread started from a flow
/// with a world may make its own without ending its parent's).
/// </summary>
public sealed class World : IDisposable
{
    static readonly AsyncLocal<World?> s_current = new();

    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    int _mainThreadId;
    bool _inFrame, _disposing;

    public World(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Layers = new LayerNames(Options.LayerNames);
        _mainThreadId = Environment.CurrentManagedThreadId;
        s_current.Value = this;
        Time = new TimeState();
        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler();
        Scenes = new SceneManager(this);
        App = new AppState(this);
        DebugLines = new DebugLineList(this);
        Prefs = new PrefsStore(System.IO.Path.Combine(App.PersistentDataPath, "prefs.json"));
    }

    /// <summary>The running world of this flow of execution; throws when there is none (no host was made, or it was disposed).</summary>
    public static World Current => CurrentOrNull
        ?? throw new InvalidOperationException("No engine world is running here: create a host (or a World) before using the engine, and use it before disposing it.");

    /// <summary>The running world of this flow of execution, or null when there is none.</summary>
    public static World? CurrentOrNull => s_current.Value is { IsDisposed: false } w ? w : null;

    public EngineOptions Options { get; }
    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public AppState App { get; }
    public PrefsStore Prefs { get; }
    public LayerNames Layers { get; }
    public Graphics.SortingLayerNames SortingLayers { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public RenderSettingsState RenderSettings { get; } = new();
    public Graphics.QualitySettingsState Quality { get; } = new();
    /// <summary>The world's shared stream of random numbers (seed it with <see cref="RandomStream.InitState"/> for a repeatable run).</summary>
    public RandomStream Random { get; } = new(Environment.TickCount);
    public RenderSceneState RenderScene { get; } = new();

    /// <summary>The debug lines recorded in development builds, drawn by the forward renderer.</summary>
    public DebugLineList DebugLines { get; }
    public Graphics.VolumeManager Volumes { get; } = new();
    public Engine.UI.UIState UI { get; } = new();
    public Engine.UI.Immediate.ImmediateGui Gui { get; } = new();
    public ProfilerState Profiler { get; } = new();
    public Tweening.TweenState Tweens { get; } = new();
    public Physics2D.ContactWorld2D Contacts2D { get; } = new();
    public Physics.PhysicsWorld Physics { get; } = new();
    public Navigation.NavigationWorld Navigation { get; } = new();
    public Animation.AnimationWorld Animation { get; } = new();
    public Particles.ParticleWorld Particles { get; } = new();
    public Audio.AudioState Audio { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal Jobs.JobScheduler Jobs { get; } = new();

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

    /// <summary>Runs one frame: start, fixed steps, update, routines, late update, completion of open jobs, render, end of frame.</summary>
    public void Frame(float unscaledDelta, double realtimeNow)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_inFrame) throw new InvalidOperationException("World.Frame was called from inside a frame.");
        _inFrame = true;
        try { RunFrame(unscaledDelta, realtimeNow); }
        finally { _inFrame = false; }
    }

    void RunFrame(float unscaledDelta, double realtimeNow)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Time.Advance(unscaledDelta, realtimeNow);
        Input.StepAxes(Time.UnscaledDeltaTime);
        Profiler.NextFrame();
        Log.DeliverQueued();
        try { FrameStarting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        Gui.BeginFrame(Input, Screen.Width, Screen.Height);

        Lifecycle.RunStarts();
        RunFixedSteps();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.ResumeAfterUpdate(this);
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Animation.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Lifecycle.RunLateUpdate();
        Particles.Update(Time.DeltaTime);
        Jobs.CompleteAll();
        Audio.Update(Time.UnscaledDeltaTime);
        Gui.EndFrame();

        try { Render?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        RenderScene.EndFrameDraws();
        DebugLines.Expire(Time.TimeSinceStartDouble);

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
                Animation.FixedUpdate((float)step);
                Contacts2D.Step((float)step);
                Physics.Step((float)step);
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

    /// <summary>Destroys every object (their OnDisable and OnDestroy still see this world as current), saves the preferences and ends the world.</summary>
    public void Dispose()
    {
        if (_disposing) return;
        _disposing = true;
        Scenes.DestroyAllObjects();
        _destroyQueue.Clear();
        _delayedDestroy.Clear();
        Audio.Dispose();
        Prefs.Save();
        IsDisposed = true;
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }
}
