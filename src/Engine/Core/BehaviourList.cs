namespace Engine;

/// <summary>
/// An ordered list of behaviours for one callback, in execution order and, within one order, in the order they
/// were added. Removal takes constant time, during a pass too (the pass skips the hole); additions during a
/// pass wait for the next one. An addition out of order is put in place by a stable sort before the next pass.
/// </summary>
internal sealed class BehaviourList<TSlot> where TSlot : ISlot<Behaviour>
{
    readonly SlotList<Behaviour, TSlot> _items = new(64);
    bool _unsorted;
    int _maxOrder = int.MinValue;   // no item has a greater order: appending one at least as great keeps the order

    public int Count => _items.Count;

    public void Add(Behaviour b, int order)
    {
        if (TSlot.Of(b) >= 0) return;
        _items.Add(b);
        if (order >= _maxOrder) _maxOrder = order;
        else _unsorted = true;
    }

    public void Remove(Behaviour b) => _items.Remove(b);

    /// <summary>Calls <paramref name="call"/> on each behaviour present when the pass began; exceptions are logged per behaviour.</summary>
    public void ForEach<TCall>(ref TCall call) where TCall : struct, IBehaviourCall
    {
        if (_unsorted && !_items.InPass) Sort();
        var items = _items;
        items.BeginPass();
        try
        {
            int end = items.SlotCount;
            for (int i = 0; i < end; i++)
            {
                var b = items.SlotAt(i);
                if (b is null) continue;
                try { call.Invoke(b); }
                catch (Exception e) { Log.Exception(e, b); }
            }
        }
        finally { items.EndPass(); }
    }

    void Sort()
    {
        _items.SortStable(static b => ComponentTypeInfo.Get(b.GetType()).ExecutionOrder);
        _unsorted = false;
        _maxOrder = _items.Count > 0 ? ComponentTypeInfo.Get(_items[_items.Count - 1].GetType()).ExecutionOrder : int.MinValue;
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

internal struct UpdateSlot : ISlot<Behaviour> { public static ref int Of(Behaviour b) => ref b._updateSlot; }
internal struct LateUpdateSlot : ISlot<Behaviour> { public static ref int Of(Behaviour b) => ref b._lateSlot; }
internal struct FixedUpdateSlot : ISlot<Behaviour> { public static ref int Of(Behaviour b) => ref b._fixedSlot; }
internal struct EnabledSlot : ISlot<Behaviour> { public static ref int Of(Behaviour b) => ref b._enabledSlot; }
