namespace Engine;

/// <summary>
/// An ordered list of behaviours for one callback. Removal during iteration leaves a hole that is
/// closed after the pass; additions during a pass wait for the next one.
/// </summary>
internal sealed class BehaviourList(BehaviourList.SlotAccess slot)
{
    public delegate ref int SlotAccess(Behaviour b);

    Behaviour?[] _items = new Behaviour?[64];
    int _count;
    int _holes;
    int _iterating;

    public int Count => _count - _holes;

    public void Add(Behaviour b, int order)
    {
        ref int s = ref slot(b);
        if (s >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int index = _count;
        if (order != 0 && _iterating == 0)
        {
            while (index > 0 && _items[index - 1] is { } prev && ComponentTypeInfo.Get(prev.GetType()).ExecutionOrder > order) index--;
            for (int i = _count; i > index; i--)
            {
                _items[i] = _items[i - 1];
                if (_items[i] is { } moved) slot(moved) = i;
            }
        }
        _items[index] = b;
        s = index;
        _count++;
    }

    public void Remove(Behaviour b)
    {
        ref int s = ref slot(b);
        if (s < 0) return;
        _items[s] = null;
        s = -1;
        _holes++;
        if (_iterating == 0) Compact();
    }

    /// <summary>Calls <paramref name="call"/> on each behaviour present when the pass began; exceptions are logged per behaviour.</summary>
    public void ForEach<TCall>(ref TCall call) where TCall : struct, IBehaviourCall
    {
        _iterating++;
        int end = _count;
        try
        {
            var items = _items;
            for (int i = 0; i < end; i++)
            {
                var b = items[i];
                if (b is null) continue;
                try { call.Invoke(b); }
                catch (Exception e) { Log.Exception(e, b); }
                items = _items;
            }
        }
        finally
        {
            _iterating--;
            if (_iterating == 0 && _holes > 0) Compact();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            slot(b) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

internal interface IBehaviourCall
{
    void Invoke(Behaviour b);
}

internal struct UpdateCall : IBehaviourCall { public readonly void Invoke(Behaviour b) => b.Update(); }
internal struct LateUpdateCall : IBehaviourCall { public readonly void Invoke(Behaviour b) => b.LateUpdate(); }
internal struct FixedUpdateCall : IBehaviourCall { public readonly void Invoke(Behaviour b) => b.FixedUpdate(); }
internal readonly struct ActionCall(Action<Behaviour> action) : IBehaviourCall { public void Invoke(Behaviour b) => action(b); }
