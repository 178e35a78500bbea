namespace Engine;

/// <summary>Where an item keeps its index in one kind of <see cref="SlotList{T, TSlot}"/> (-1 while in none).</summary>
internal interface ISlot<T>
{
    static abstract ref int Of(T item);
}

/// <summary>
/// An ordered list whose items keep their own index, so that removal takes constant time: a removed item leaves
/// a hole, and the holes are closed in one sweep once they reach a quarter of the list. During a pass
/// (<see cref="BeginPass"/>..<see cref="EndPass"/>) nothing moves: removals leave holes, additions append, and a
/// pass that walks <see cref="SlotCount"/> with <see cref="SlotAt"/> sees every item in order exactly once.
/// Reading by position closes the holes first (outside a pass) or counts past them (inside one). A slot copied
/// with its item (a memberwise clone) is harmless: membership is checked by identity.
/// </summary>
internal sealed class SlotList<T, TSlot> : IReadOnlyList<T> where T : class where TSlot : ISlot<T>
{
    T?[] _items;
    int _count;   // slots in use, holes included
    int _holes;
    int _passes;

    public SlotList(int capacity = 0) => _items = capacity > 0 ? new T?[capacity] : [];

    public int Count => _count - _holes;

    /// <summary>Slots in use, holes included (a pass walks these).</summary>
    public int SlotCount => _count;

    /// <summary>The item in slot <paramref name="slot"/>, or null for a hole.</summary>
    public T? SlotAt(int slot) => _items[slot];

    public bool InPass => _passes > 0;

    public bool Contains(T item)
    {
        int s = TSlot.Of(item);
        return (uint)s < (uint)_count && ReferenceEquals(_items[s], item);
    }

    public void Add(T item)
    {
        if (Contains(item)) return;
        if (_count == _items.Length) Grow();
        _items[_count] = item;
        TSlot.Of(item) = _count++;
    }

    /// <summary>Takes the item out in constant amortised time; the order of the rest is kept.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref TSlot.Of(item);
        int s = slot;
        if ((uint)s >= (uint)_count || !ReferenceEquals(_items[s], item)) return false;
        _items[s] = null;
        slot = -1;
        _holes++;
        if (_passes == 0) Tidy();
        return true;
    }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {Count} items.");
            if (_holes > 0)
            {
                if (_passes > 0) return _items[SlotOfIndex(index)]!;
                Compact();
            }
            return _items[index]!;
        }
    }

    /// <summary>The item's position among the items, or -1 when it is not in the list.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        if (_holes > 0 && _passes == 0) Compact();
        int s = TSlot.Of(item);
        if (_holes == 0) return s;
        int index = 0;
        for (int i = 0; i < s; i++) if (_items[i] is not null) index++;
        return index;
    }

    /// <summary>Puts the item at <paramref name="index"/> (clamped to the list), moving the ones after it up.</summary>
    public void Insert(int index, T item)
    {
        if (Contains(item)) Remove(item);
        if (_passes == 0 && _holes > 0) Compact();
        int at = index <= 0 ? 0 : index >= Count ? _count : SlotOfIndex(index);
        if (_count == _items.Length) Grow();
        for (int i = _count; i > at; i--)
        {
            var moved = _items[i - 1];
            _items[i] = moved;
            if (moved is not null) TSlot.Of(moved) = i;
        }
        _items[at] = item;
        TSlot.Of(item) = at;
        _count++;
    }

    /// <summary>Empties the list; its items' slots read -1 again.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } item) TSlot.Of(item) = -1;
        Array.Clear(_items, 0, _count);
        _count = _holes = 0;
    }

    public void BeginPass() => _passes++;

    public void EndPass()
    {
        if (--_passes == 0) Tidy();
    }

    public T[] ToArray()
    {
        var result = new T[Count];
        int w = 0;
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } item) result[w++] = item;
        return result;
    }

    /// <summary>Sorts by <paramref name="key"/>, stable (equal keys keep their order). Not during a pass.</summary>
    public void SortStable(Func<T, int> key)
    {
        if (_passes > 0) throw new InvalidOperationException("A list cannot be sorted during a pass over it.");
        Compact();
        var keys = new long[_count];
        for (int i = 0; i < _count; i++) keys[i] = ((long)key(_items[i]!) << 32) | (uint)i;
        Array.Sort(keys, _items, 0, _count);
        for (int i = 0; i < _count; i++) TSlot.Of(_items[i]!) = i;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } item) yield return item;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();

    /// <summary>Walks the items in order, skipping holes.</summary>
    public struct Enumerator(SlotList<T, TSlot> list)
    {
        int _slot = -1;

        public readonly T Current => list._items[_slot]!;

        public bool MoveNext()
        {
            while (++_slot < list._count)
                if (list._items[_slot] is not null) return true;
            return false;
        }
    }

    /// <summary>Drops trailing holes and closes the rest once they reach a quarter of the list (outside passes).</summary>
    void Tidy()
    {
        while (_count > 0 && _items[_count - 1] is null)
        {
            _count--;
            _holes--;
        }
        if (_holes > 0 && _holes * 4 >= _count) Compact();
    }

    void Grow() => Array.Resize(ref _items, Math.Max(4, _items.Length * 2));

    int SlotOfIndex(int index)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is not null && index-- == 0) return i;
        return _count;
    }

    void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            if (w != r)
            {
                _items[w] = item;
                TSlot.Of(item) = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
