namespace Engine.Lua;

/// <summary>
/// The delegates made from script functions and added to events of bound objects, so that a script can
/// remove the handler it added by passing the same function again.
/// </summary>
public sealed class DelegateMap
{
    readonly record struct Entry(object Target, string Event, LuaFunction Function, Delegate Handler);

    readonly List<Entry> _entries = [];

    public int Count => _entries.Count;

    /// <summary>Makes the handler for a script function, remembers it, and returns it to be added to the event.</summary>
    public TDelegate Add<TDelegate>(object target, string eventName, LuaFunction function, Func<LuaFunction, TDelegate> make)
        where TDelegate : Delegate
    {
        TDelegate handler = make(function);
        _entries.Add(new Entry(target, eventName, function, handler));
        return handler;
    }

    /// <summary>Forgets the handler made for this function (the same Lua value) and returns it, or null.</summary>
    public TDelegate? Remove<TDelegate>(object target, string eventName, LuaFunction function) where TDelegate : Delegate
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (!ReferenceEquals(e.Target, target) || e.Event != eventName || !e.Function.RefersToSameValue(function)) continue;
            _entries.RemoveAt(i);
            e.Function.Release();
            return e.Handler as TDelegate;
        }
        return null;
    }

    /// <summary>Drops the entries whose target engine object was destroyed, releasing their functions.</summary>
    public int Refresh()
    {
        int dropped = 0;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Target is not EngineObject { IsDestroyed: true }) continue;
            _entries[i].Function.Release();
            _entries.RemoveAt(i);
            dropped++;
        }
        return dropped;
    }

    internal void Clear() => _entries.Clear();
}
