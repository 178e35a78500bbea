using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// The listener lists of a widget event that passes a value (a toggle's state, a slider's value): persistent
/// listeners stored with the widget and run-time listeners added by code, kept apart as in <see cref="UIEvent"/>.
/// <see cref="RemoveAllListeners"/> clears only the run-time list.
/// </summary>
public abstract class UIEventBase
{
    private protected int _resolvedCount = -1;

    /// <summary>The listeners stored with the widget (null or empty when none).</summary>
    [DataField(Name = "persistentCalls")]
    public List<PersistentListener>? PersistentCalls { get; set; }

    public int PersistentListenerCount => PersistentCalls?.Count ?? 0;

    public abstract int RuntimeListenerCount { get; }

    /// <summary>
    /// Adds a persistent listener. Without an argument it names a method taking the event's value (or, when the
    /// target has none of that name, a method taking nothing); with one, a method taking the argument.
    /// </summary>
    public void AddPersistentListener(EngineObject target, string method, PersistentArgument? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        (PersistentCalls ??= new()).Add(new PersistentListener { Target = target, Method = method, Argument = argument });
        _resolvedCount = -1;
    }

    /// <summary>Removes every run-time listener; the persistent ones stay.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>Finds the methods of the persistent listeners again (after the list was changed in place).</summary>
    public void SetPersistentListenersDirty() => _resolvedCount = -1;
}

/// <summary>A widget event passing a value of type <typeparamref name="T"/> to its listeners.</summary>
public abstract class UIEvent<T> : UIEventBase
{
    List<Action<T>> _runtime = new();
    Action<T>[] _calling = [];
    // Copies made for instantiation are memberwise: a copy sees another owner here and starts its own run-time state.
    UIEvent<T> _owner;
    Resolved[] _resolved = [];
    List<PersistentListener>? _resolvedFrom;

    protected UIEvent() => _owner = this;

    readonly record struct Resolved(PersistentListener Listener, EngineObject? Target, Action<object, T>? Dynamic, ListenerMethods.Invoker? Static);

    public override int RuntimeListenerCount => Own()._runtime.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Own()._runtime.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => Own()._runtime.Remove(listener);

    public override void RemoveAllListeners() => Own()._runtime.Clear();

    /// <summary>Calls the persistent listeners, then the run-time ones; a listener that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        Own().Resolve();
        foreach (var r in _resolved)
        {
            if (!EngineObject.IsAlive(r.Target)) continue;
            try
            {
                if (r.Dynamic is not null) r.Dynamic(r.Target!, value);
                else r.Static?.Invoke(r.Target!, r.Listener.Argument);
            }
            catch (Exception e) { Log.Exception(e, r.Target); }
        }
        if (_runtime.Count == 0) return;
        // Listeners may add or remove listeners; this call runs the list as it was.
        if (_calling.Length < _runtime.Count) _calling = new Action<T>[_runtime.Count];
        int n = _runtime.Count;
        _runtime.CopyTo(_calling);
        for (int i = 0; i < n; i++)
        {
            var a = _calling[i];
            _calling[i] = null!;
            try { a(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    UIEvent<T> Own()
    {
        if (ReferenceEquals(_owner, this)) return this;
        _owner = this;
        _runtime = new List<Action<T>>();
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
            Action<object, T>? dynamic = null;
            ListenerMethods.Invoker? invoker = null;
            if (l.Target is { } t && !string.IsNullOrEmpty(l.Method))
            {
                if (l.Argument is null) dynamic = ValueListenerMethods<T>.Find(t.GetType(), l.Method);
                if (dynamic is null) invoker = ListenerMethods.Find(t.GetType(), l.Method, l.Argument is not null);
                if (dynamic is null && invoker is null)
                    Log.Warning($"{GetType().Name}: listener {i} names '{l.Method}', which {t.GetType().Name} '{t.Name}' has no public method of that name taking {(l.Argument is null ? $"a {typeof(T).Name} or nothing" : "one float, double, int, bool, string or object parameter")} and returning nothing; it is skipped.", t);
            }
            _resolved[i] = new Resolved(l, l.Target, dynamic, invoker);
        }
    }
}

/// <summary>The public methods of a type taking one <typeparamref name="T"/> and returning nothing, bound once per type to open delegates.</summary>
static class ValueListenerMethods<T>
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, Action<object, T>>> s_tables = new();
    static readonly MethodInfo s_bind = typeof(ValueListenerMethods<T>).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<object, T>? Find(Type type, string name) =>
        s_tables.GetOrAdd(type, Build).TryGetValue(name, out var call) ? call : null;

    static Dictionary<string, Action<object, T>> Build(Type type)
    {
        var table = new Dictionary<string, Action<object, T>>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.DeclaringType!.IsValueType) continue;
            var ps = m.GetParameters();
            if (ps.Length != 1 || ps[0].ParameterType != typeof(T) || table.ContainsKey(m.Name)) continue;
            table[m.Name] = (Action<object, T>)s_bind.MakeGenericMethod(m.DeclaringType).Invoke(null, [m])!;
        }
        return table;
    }

    static Action<object, T> Bind<TTarget>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget, T>>();
        return (target, value) => call((TTarget)target, value);
    }
}
