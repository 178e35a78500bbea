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
    bool _unsorted;
    int _maxOrder = int.MinValue;   // no item has a greater order: appending one at least as great keeps the order

    public int Count => _count - _holes;

    /// <summary>
    /// Adds in execution order (stable: equal orders keep the order they were added in). During a pass the
    /// behaviour is appended and the list is put back in order once the pass ends.
    /// </summary>
    public void Add(Behaviour b, int order)
    {
        ref int s = ref slot(b);
        if (s >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        s = _count;
        _count++;
        if (order >= _maxOrder)
        {
            _maxOrder = order;
            return;
        }
        if (_iterating > 0) _unsorted = true;
        else SortTail();
    }

    static int OrderOf(Behaviour b) => ComponentTypeInfo.Get(b.GetType()).ExecutionOrder;

    /// <summary>Moves the last item back past every item with a greater order.</summary>
    void SortTail()
    {
        int i = _count - 1;
        var b = _items[i]!;
        int order = OrderOf(b);
        while (i > 0 && OrderOf(_items[i - 1]!) > order)
        {
            var moved = _items[i - 1]!;
            _items[i] = moved;
            slot(moved) = i;
            i--;
        }
        _items[i] = b;
        slot(b) = i;
    }

    /// <summary>Stable insertion sort by execution order (after a pass that added out of order).</summary>
    void Sort()
    {
        for (int i = 1; i < _count; i++)
        {
            var b = _items[i]!;
            int order = OrderOf(b);
            int j = i;
            while (j > 0 && OrderOf(_items[j - 1]!) > order)
            {
                _items[j] = _items[j - 1];
                slot(_items[j]!) = j;
                j--;
            }
            _items[j] = b;
            slot(b) = j;
        }
        _unsorted = false;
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
            if (_iterating == 0)
            {
                if (_holes > 0) Compact();
                if (_unsorted) Sort();
            }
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
