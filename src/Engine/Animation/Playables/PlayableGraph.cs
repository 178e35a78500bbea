namespace Engine.Animation;

/// <summary>Which clock drives a playing graph.</summary>
public enum DirectorUpdateMode
{
    /// <summary>The scaled frame time (it stops when the time scale is 0).</summary>
    GameTime = 0,
    UnscaledGameTime = 1,
    /// <summary>Only <see cref="PlayableGraph.Evaluate"/> moves it.</summary>
    Manual = 2,
}

/// <summary>Called once per graph update before the graph is prepared; kept by its list slot (-1 when not in one).</summary>
public interface IGraphPreUpdate
{
    int PreUpdateSlot { get; set; }

    void PreUpdate(PlayableGraph graph);
}

/// <summary>
/// A named graph of playables feeding outputs. A playing graph is updated by the world once per frame (or per
/// physics step when an animator it feeds updates there) before the late updates: its pre-update callbacks run,
/// every playable reachable from an output is prepared (time moves), then each animation output poses its
/// animator. <see cref="Evaluate"/> does the same at once with the time given. Destroying the graph destroys
/// everything in it.
/// </summary>
public sealed class PlayableGraph
{
    readonly List<Playable> _playables = [];
    readonly List<PlayableOutput> _outputs = [];
    readonly List<IGraphPreUpdate?> _preUpdates = [];
    int _frameId;
    bool _inPreUpdate;

    PlayableGraph(string name) => Name = name;

    public static PlayableGraph Create(string name = "") => new(name ?? "");

    public string Name { get; }

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    public bool IsValid { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>The animator whose own controller this graph plays, if any.</summary>
    internal Animator? OwnedBy { get; set; }

    /// <summary>Set while a slot in the world's list of playing graphs holds this graph.</summary>
    internal int WorldSlot { get; set; } = -1;

    /// <summary>Moves whenever an input is connected or disconnected: what a bound animator evaluates may have changed.</summary>
    internal int StructureVersion { get; private set; }

    public int PlayableCount => _playables.Count;

    public int OutputCount => _outputs.Count;

    public PlayableOutput GetOutput(int index) => _outputs[index];

    /// <summary>Starts the world's updates of the graph; script playables hear of it.</summary>
    public void Play()
    {
        ThrowIfInvalid();
        if (IsPlaying) return;
        IsPlaying = true;
        World.Current.Animation.AddGraph(this);
        for (int i = 0; i < _playables.Count; i++) _playables[i].GraphStarted();
    }

    /// <summary>Stops the world's updates; script playables hear of it.</summary>
    public void Stop()
    {
        ThrowIfInvalid();
        if (!IsPlaying) return;
        IsPlaying = false;
        World.CurrentOrNull?.Animation.RemoveGraph(this);
        for (int i = 0; i < _playables.Count; i++)
            if (_playables[i].IsValid) _playables[i].GraphStopped();
    }

    /// <summary>Prepares and evaluates the graph at once, moving its time by <paramref name="deltaTime"/> (0: pose only).</summary>
    public void Evaluate(float deltaTime = 0f)
    {
        ThrowIfInvalid();
        Run(deltaTime, evaluation: true);
    }

    /// <summary>Destroys every playable and output; a playing graph stops first.</summary>
    public void Destroy()
    {
        if (!IsValid) return;
        if (IsPlaying) Stop();
        foreach (var o in _outputs.ToArray()) o.Release();
        _outputs.Clear();
        foreach (var p in _playables.ToArray()) p.MarkDestroyed();
        _playables.Clear();
        _preUpdates.Clear();
        IsValid = false;
    }

    // ---- pre-update callbacks ----

    public void RegisterPreUpdate(IGraphPreUpdate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (callback.PreUpdateSlot >= 0 && callback.PreUpdateSlot < _preUpdates.Count && ReferenceEquals(_preUpdates[callback.PreUpdateSlot], callback)) return;
        callback.PreUpdateSlot = _preUpdates.Count;
        _preUpdates.Add(callback);
    }

    /// <summary>Takes a callback off the list; safe from inside any callback of the list.</summary>
    public void UnregisterPreUpdate(IGraphPreUpdate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int slot = callback.PreUpdateSlot;
        if (slot < 0 || slot >= _preUpdates.Count || !ReferenceEquals(_preUpdates[slot], callback)) return;
        _preUpdates[slot] = null;
        callback.PreUpdateSlot = -1;
        if (!_inPreUpdate) Compact();
    }

    public int PreUpdateCount
    {
        get
        {
            int n = 0;
            foreach (var c in _preUpdates) if (c is not null) n++;
            return n;
        }
    }

    /// <summary>Runs the callbacks once; an evaluation a callback asks for runs without them (no endless recursion).</summary>
    void RunPreUpdates()
    {
        if (_preUpdates.Count == 0 || _inPreUpdate) return;
        _inPreUpdate = true;
        try
        {
            for (int i = 0; i < _preUpdates.Count; i++)
            {
                if (_preUpdates[i] is not { } c) continue;
                try { c.PreUpdate(this); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _inPreUpdate = false; }
        Compact();
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _preUpdates.Count; i++)
        {
            if (_preUpdates[i] is not { } c) continue;
            c.PreUpdateSlot = kept;
            _preUpdates[kept++] = c;
        }
        _preUpdates.RemoveRange(kept, _preUpdates.Count - kept);
    }

    // ---- updates ----

    /// <summary>Whether an animator this graph feeds updates in the physics step.</summary>
    internal bool UpdatesInPhysics
    {
        get
        {
            ReadClock(out bool physics, out _);
            return physics;
        }
    }

    internal bool UsesUnscaledTime
    {
        get
        {
            ReadClock(out _, out bool unscaled);
            return unscaled;
        }
    }

    /// <summary>
    /// In one pass over the outputs: whether an animator fed updates in the physics step, and whether the graph
    /// runs on unscaled time (its own mode, or an animator fed updating so).
    /// </summary>
    internal void ReadClock(out bool physics, out bool unscaled)
    {
        physics = false;
        unscaled = TimeUpdateMode == DirectorUpdateMode.UnscaledGameTime;
        for (int i = 0; i < _outputs.Count; i++)
        {
            if (_outputs[i] is not AnimationPlayableOutput { Target: { } a }) continue;
            var mode = a.UpdateMode;
            physics |= mode == AnimatorUpdateMode.AnimatePhysics;
            unscaled |= mode == AnimatorUpdateMode.UnscaledTime;
        }
    }

    internal void Update(float deltaTime) => Run(deltaTime, evaluation: false);

    void Run(float deltaTime, bool evaluation)
    {
        RunPreUpdates();
        if (!IsValid) return;
        Animator? animator = null;
        bool culledCompletely = false, anyAnimation = false;
        for (int i = 0; i < _outputs.Count; i++)
        {
            if (_outputs[i] is not AnimationPlayableOutput { Target: { IsDestroyed: false } a }) continue;
            animator ??= a;
            if (!anyAnimation) culledCompletely = true;
            anyAnimation = true;
            if (!a.IsCulledCompletely) culledCompletely = false;
        }
        if (culledCompletely && !evaluation) return;
        float delta = animator is null ? deltaTime : deltaTime * animator.Speed;
        int frame = ++_frameId;
        for (int i = 0; i < _outputs.Count; i++)
            if (_outputs[i].Source is { IsValid: true } source) source.Prepare(delta, frame, evaluation);
        for (int i = 0; i < _outputs.Count; i++)
            if (_outputs[i] is AnimationPlayableOutput ao) ao.Apply(evaluation);
    }

    // ---- structure ----

    internal void Adopt(Playable p) => _playables.Add(p);

    internal void AddOutput(PlayableOutput o) => _outputs.Add(o);

    internal void RemoveOutput(PlayableOutput o) => _outputs.Remove(o);

    public void Connect(Playable source, int sourceOutputPort, Playable destination, int destinationInputPort)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ThrowIfInvalid();
        if (!source.IsValid || !destination.IsValid) throw new InvalidOperationException("Cannot connect an invalid playable");
        if (!ReferenceEquals(source.Graph, this) || !ReferenceEquals(destination.Graph, this))
            throw new InvalidOperationException("Cannot connect playables of another graph");
        if (sourceOutputPort < 0 || sourceOutputPort >= source.Outputs.Length) throw new ArgumentOutOfRangeException(nameof(sourceOutputPort));
        if (destinationInputPort < 0 || destinationInputPort >= destination.InputSlots) throw new ArgumentOutOfRangeException(nameof(destinationInputPort));
        if (source.Outputs[sourceOutputPort] is not null) throw new InvalidOperationException("The source's output port is already connected");
        if (destination.InputAt(destinationInputPort) is not null) throw new InvalidOperationException("The destination's input port is already connected");
        source.Outputs[sourceOutputPort] = destination;
        destination.SetInputAt(destinationInputPort, source);
        StructureVersion++;
    }

    internal void Disconnect(Playable destination, int inputIndex, bool shrink)
    {
        ThrowIfInvalid();
        if (inputIndex < 0 || inputIndex >= destination.InputSlots) throw new ArgumentOutOfRangeException(nameof(inputIndex));
        if (destination.InputAt(inputIndex) is { } source)
        {
            var outs = source.Outputs;
            for (int i = 0; i < outs.Length; i++)
                if (ReferenceEquals(outs[i], destination)) { outs[i] = null; break; }
            destination.SetInputAt(inputIndex, null);
            StructureVersion++;
        }
        if (shrink && inputIndex == destination.InputSlots - 1) destination.RemoveLastInput();
    }

    internal void DestroyPlayable(Playable p)
    {
        if (!p.IsValid) return;
        for (int i = 0; i < p.InputSlots; i++) Disconnect(p, i, shrink: false);
        var outs = p.Outputs;
        for (int port = 0; port < outs.Length; port++)
        {
            if (outs[port] is not { } dest) continue;
            for (int i = 0; i < dest.InputSlots; i++)
                if (ReferenceEquals(dest.InputAt(i), p)) dest.SetInputAt(i, null);
            outs[port] = null;
        }
        StructureVersion++;
        foreach (var o in _outputs)
            if (ReferenceEquals(o.Source, p)) o.SetSourcePlayable(null);
        _playables.Remove(p);
        p.MarkDestroyed();
    }

    internal void DestroySubgraph(Playable p)
    {
        if (!p.IsValid) return;
        var inputs = new Playable?[p.InputSlots];
        for (int i = 0; i < inputs.Length; i++) inputs[i] = p.InputAt(i);
        DestroyPlayable(p);
        foreach (var input in inputs)
            if (input is { IsValid: true }) DestroySubgraph(input);
    }

    internal void ThrowIfInvalid()
    {
        if (!IsValid) throw new InvalidOperationException("The playable graph is invalid: it was destroyed");
    }

    public override string ToString() => $"PlayableGraph '{Name}'";
}
