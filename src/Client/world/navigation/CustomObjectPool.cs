namespace CustomLuaObjectInterface;

/// <summary>One slot of a <see cref="CustomObjectPool{T}"/>: a free slot's <c>index</c> is the next free slot (0 ends the list).</summary>
public struct PoolNode<T> where T : class
{
    public int index;
    public T? obj;
}

/// <summary>
/// Hands out small integer ids for objects: slot 0 heads the free list, slot 1 is never handed out, so ids start
/// at 2; freed slots are reused most recently freed first.
/// </summary>
public sealed class CustomObjectPool<T> where T : class
{
    const int InitialCapacity = 1024;

    readonly List<PoolNode<T>> _nodes = new(InitialCapacity);
    int _count;

    public CustomObjectPool() => Init();

    /// <summary>The number of slots, the two reserved ones included.</summary>
    public int count => _count;

    public T? this[int i] => TryGetValue(i);

    public int Add(T obj)
    {
        int free = _nodes[0].index;
        if (free != 0)
        {
            _nodes[0] = new PoolNode<T> { index = _nodes[free].index };
            _nodes[free] = new PoolNode<T> { obj = obj };
            return free;
        }
        _nodes.Add(new PoolNode<T> { obj = obj });
        return _count++;
    }

    public T? TryGetValue(int index) => InRange(index) && !IsFree(index) ? _nodes[index].obj : null;

    /// <summary>Frees an occupied slot and returns what it held; a free or unknown slot changes nothing.</summary>
    public T? Remove(int pos)
    {
        if (!InRange(pos) || IsFree(pos)) return null;
        var old = _nodes[pos].obj;
        _nodes[pos] = new PoolNode<T> { index = _nodes[0].index };
        _nodes[0] = new PoolNode<T> { index = pos };
        return old;
    }

    /// <summary>Empties an occupied slot without freeing it (the id stays taken until <see cref="Remove"/>).</summary>
    public T? Destroy(int pos)
    {
        if (!InRange(pos) || IsFree(pos)) return null;
        var old = _nodes[pos].obj;
        _nodes[pos] = new PoolNode<T> { index = -1 };
        return old;
    }

    /// <summary>Stores an object in an occupied (or emptied) slot; a free slot is left alone so the free list holds.</summary>
    public T? Replace(int pos, T? o)
    {
        if (!InRange(pos) || IsFree(pos)) return null;
        var old = _nodes[pos].obj;
        _nodes[pos] = new PoolNode<T> { index = o is null ? -1 : 0, obj = o };
        return old;
    }

    /// <summary>Drops every object; the pool is then as constructed.</summary>
    public void Clear()
    {
        _nodes.Clear();
        Init();
    }

    void Init()
    {
        _nodes.Add(new PoolNode<T>());
        _nodes.Add(new PoolNode<T> { index = -1 });
        _count = 2;
    }

    /// <summary>Slots that can hold an object: slot 1 is reserved and stays empty.</summary>
    bool InRange(int pos) => pos > 1 && pos < _count;

    /// <summary>Whether the slot is on the free list: occupied slots hold 0 (an object) or -1 (emptied, still taken).</summary>
    bool IsFree(int pos) => _nodes[pos].obj is null && _nodes[pos].index >= 0;
}
