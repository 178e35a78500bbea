namespace Engine.UI;

/// <summary>
/// An event of a UI component with two listener lists kept apart: the persistent listeners, which are data
/// (stored in scene and template files, copied with the object), and the run-time listeners added by code,
/// which are never stored. <see cref="Invoke"/> calls the persistent ones in order, then the run-time ones;
/// <see cref="RemoveAllListeners"/> clears only the run-time list.
/// </summary>
[DataRecord]
public partial class UIEvent
{
    List<Action> _runtime = new();
    Action[] _calling = [];
    // Copies made for instantiation are memberwise: a copy sees another owner here and starts its own run-time state.
    UIEvent _owner;
    Resolved[] _resolved = [];
    List<PersistentListener>? _resolvedFrom;
    int _resolvedCount = -1;

    public UIEvent() => _owner = this;

    readonly record struct Resolved(PersistentListener Listener, EngineObject? Target, ListenerMethods.Invoker? Invoker);

    /// <summary>The listeners stored with the component (null or empty when none).</summary>
    [DataField(Name = "persistentCalls")]
    public List<PersistentListener>? PersistentCalls { get; set; }

    public int PersistentListenerCount => PersistentCalls?.Count ?? 0;

    public int RuntimeListenerCount => Own()._runtime.Count;

    /// <summary>Adds a persistent listener (stored with the component from now on).</summary>
    public void AddPersistentListener(EngineObject target, string method, PersistentArgument? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        (PersistentCalls ??= new()).Add(new PersistentListener { Target = target, Method = method, Argument = argument });
        Own()._resolvedCount = -1;
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Own()._runtime.Add(listener);
    }

    public void RemoveListener(Action listener) => Own()._runtime.Remove(listener);

    /// <summary>Removes every run-time listener; the persistent ones stay.</summary>
    public void RemoveAllListeners() => Own()._runtime.Clear();

    /// <summary>Calls the persistent listeners, then the run-time ones; a listener that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        Own().Resolve();
        var persistent = _resolved;
        foreach (var r in persistent)
        {
            if (r.Invoker is null || !EngineObject.IsAlive(r.Target)) continue;
            try { r.Invoker(r.Target!, r.Listener.Argument); }
            catch (Exception e) { Log.Exception(e, r.Target); }
        }
        if (_runtime.Count == 0) return;
        // Listeners may add or remove listeners; this call runs the list as it was.
        if (_calling.Length < _runtime.Count) _calling = new Action[_runtime.Count];
        int n = _runtime.Count;
        _runtime.CopyTo(_calling);
        for (int i = 0; i < n; i++)
        {
            var a = _calling[i];
            _calling[i] = null!;
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Finds the methods of the persistent listeners again (after the list was changed in place).</summary>
    public void SetPersistentListenersDirty() => Own()._resolvedCount = -1;

    UIEvent Own()
    {
        if (ReferenceEquals(_owner, this)) return this;
        _owner = this;
        _runtime = new List<Action>();
        _calling = [];
        _resolved = [];
        _resolvedFrom = null;
        _resolvedCount = -1;
        return this;
    }

    void Resolve()
    {
        if (ReferenceEquals(_resolvedFrom, PersistentCalls) && _resolvedCount == PersistentListenerCount) return;
        _resolvedFrom = PersistentCalls;
        _resolvedCount = PersistentListenerCount;
        _resolved = new Resolved[_resolvedCount];
        for (int i = 0; i < _resolvedCount; i++)
        {
            var l = PersistentCalls![i];
            ListenerMethods.Invoker? invoker = null;
            if (l.Target is { } t && !string.IsNullOrEmpty(l.Method))
            {
                invoker = ListenerMethods.Find(t.GetType(), l.Method, l.Argument is not null);
                if (invoker is null)
                    Log.Warning($"UIEvent: listener {i} names '{l.Method}', which {t.GetType().Name} '{t.Name}' has no public method of that name taking {(l.Argument is null ? "no parameter" : "one float, double, int, bool, string or object parameter")} and returning nothing; it is skipped.", t);
            }
            _resolved[i] = new Resolved(l, l.Target, invoker);
        }
    }
}
