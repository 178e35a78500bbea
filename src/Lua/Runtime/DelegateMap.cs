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

    /// <summary>
    /// Takes every remembered handler off its event (an object's, or a class's static one) and forgets it: the
    /// machine is closing, and a static event or a long-lived object would otherwise keep its handlers for good.
    /// </summary>
    internal void DetachAll()
    {
        foreach (Entry e in _entries)
        {
            (Type type, object? target) = e.Target is Type t ? (t, null) : (e.Target.GetType(), e.Target);
            try { type.GetEvent(e.Event)?.RemoveEventHandler(target, e.Handler); }
            catch (Exception failure) when (failure is System.Reflection.TargetInvocationException or InvalidOperationException or ArgumentException)
            {
                Log.Warning($"LuaState: could not take a script handler off {type.Name}.{e.Event}: {failure.Message}");
            }
        }
        _entries.Clear();
    }
}
