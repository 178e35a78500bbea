using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// A UI event passing two values (a link's target and the world point of the click, say): persistent listeners
/// stored with the component (a method taking the two values, or one taking nothing or the stored argument) and
/// run-time listeners added by code, kept apart as in <see cref="UIEvent{T}"/>.
/// </summary>
public abstract class UIEvent<T1, T2> : UIEventBase
{
    List<Action<T1, T2>> _runtime = new();
    Action<T1, T2>[] _calling = [];
    // Copies made for instantiation are memberwise: a copy sees another owner here and starts its own run-time state.
    UIEvent<T1, T2> _owner;
    Resolved[] _resolved = [];
    List<PersistentListener>? _resolvedFrom;

    protected UIEvent() => _owner = this;

    readonly record struct Resolved(PersistentListener Listener, EngineObject? Target, Action<object, T1, T2>? Dynamic, ListenerMethods.Invoker? Static);

    public override int RuntimeListenerCount => Own()._runtime.Count;

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Own()._runtime.Add(listener);
    }

    public void RemoveListener(Action<T1, T2> listener) => Own()._runtime.Remove(listener);

    public override void RemoveAllListeners() => Own()._runtime.Clear();

    /// <summary>Calls the persistent listeners, then the run-time ones; a listener that throws is logged and the rest still run.</summary>
    public void Invoke(T1 first, T2 second)
    {
        Own().Resolve();
        foreach (var r in _resolved)
        {
            if (!EngineObject.IsAlive(r.Target)) continue;
            try
            {
                if (r.Dynamic is not null) r.Dynamic(r.Target!, first, second);
                else r.Static?.Invoke(r.Target!, r.Listener.Argument);
            }
            catch (Exception e) { Log.Exception(e, r.Target); }
        }
        if (_runtime.Count == 0) return;
        // Listeners may add or remove listeners; this call runs the list as it was.
        if (_calling.Length < _runtime.Count) _calling = new Action<T1, T2>[_runtime.Count];
        int n = _runtime.Count;
        _runtime.CopyTo(_calling);
        for (int i = 0; i < n; i++)
        {
            var a = _calling[i];
            _calling[i] = null!;
            try { a(first, second); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    UIEvent<T1, T2> Own()
    {
        if (ReferenceEquals(_owner, this)) return this;
        _owner = this;
        _runtime = new List<Action<T1, T2>>();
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
            Action<object, T1, T2>? dynamic = null;
            ListenerMethods.Invoker? invoker = null;
            if (l.Target is { } t && !string.IsNullOrEmpty(l.Method))
            {
                if (l.Argument is null) dynamic = PairListenerMethods<T1, T2>.Find(t.GetType(), l.Method);
                if (dynamic is null) invoker = ListenerMethods.Find(t.GetType(), l.Method, l.Argument is not null);
                if (dynamic is null && invoker is null)
                    Log.Warning($"{GetType().Name}: listener {i} names '{l.Method}', which {t.GetType().Name} '{t.Name}' has no public method of that name taking ({typeof(T1).Name}, {typeof(T2).Name}) or {(l.Argument is null ? "nothing" : "one float, double, int, bool, string or object parameter")} and returning nothing; it is skipped.", t);
            }
            _resolved[i] = new Resolved(l, l.Target, dynamic, invoker);
        }
    }
}

/// <summary>The public methods of a type taking (<typeparamref name="T1"/>, <typeparamref name="T2"/>) and returning nothing, bound once per type.</summary>
static class PairListenerMethods<T1, T2>
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, Action<object, T1, T2>>> s_tables = new();
    static readonly MethodInfo s_bind = typeof(PairListenerMethods<T1, T2>).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<object, T1, T2>? Find(Type type, string name) =>
        s_tables.GetOrAdd(type, Build).TryGetValue(name, out var call) ? call : null;

    static Dictionary<string, Action<object, T1, T2>> Build(Type type)
    {
        var table = new Dictionary<string, Action<object, T1, T2>>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.DeclaringType!.IsValueType) continue;
            var ps = m.GetParameters();
            if (ps.Length != 2 || ps[0].ParameterType != typeof(T1) || ps[1].ParameterType != typeof(T2) || table.ContainsKey(m.Name)) continue;
            table[m.Name] = (Action<object, T1, T2>)s_bind.MakeGenericMethod(m.DeclaringType).Invoke(null, [m])!;
        }
        return table;
    }

    static Action<object, T1, T2> Bind<TTarget>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget, T1, T2>>();
        return (target, a, b) => call((TTarget)target, a, b);
    }
}
