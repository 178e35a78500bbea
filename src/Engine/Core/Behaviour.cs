namespace Engine;

/// <summary>
/// A component with per-frame callbacks. Override only the callbacks you need: the world
/// calls a callback only for types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _isEnabledState;   // OnEnable ran and OnDisable has not
    internal bool _started;
    internal int _updateSlot = -1, _lateSlot = -1, _fixedSlot = -1, _startSlot = -1, _enabledSlot = -1;
    internal RoutineSet? _routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject is { ActiveInHierarchy: true } && _isEnabledState;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"Routine could not be started: '{Name}' ({GetType().Name}) is inactive or disabled.");
        _routines ??= new RoutineSet(this);
        return _routines.Start(routine);
    }

    public Routine StartRoutine(System.Collections.IEnumerator routine) => StartRoutine(RoutineSet.Wrap(routine));

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines() => _routines?.StopAll();

    /// <summary>Invokes <paramref name="action"/> after <paramref name="delaySeconds"/> scaled seconds.</summary>
    public Routine Invoke(Action action, float delaySeconds)
    {
        return StartRoutine(Delayed(action, delaySeconds));
        static IEnumerator<object?> Delayed(Action a, float s)
        {
            yield return new WaitSeconds(s);
            a();
        }
    }

    private protected override void ResetEngineState()
    {
        _isEnabledState = false;
        _started = false;
        _updateSlot = _lateSlot = _fixedSlot = _startSlot = _enabledSlot = -1;
        _routines = null;
    }
}
