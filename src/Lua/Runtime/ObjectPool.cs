using System.Diagnostics.CodeAnalysis;

namespace Engine.Lua;

/// <summary>
/// The objects scripts hold, by pool index (the number stored in each userdata). The reverse map gives
/// an object's current index so that one object keeps one userdata while the script holds it.
/// </summary>
internal sealed class ObjectPool
{
    object?[] _items = new object?[256];
    int[] _free = new int[64];
    int _freeCount;
    int _next = 1;
    readonly Dictionary<object, int> _indexOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of objects held.</summary>
    public int Count { get; private set; }

    /// <summary>The listing of the pool's slots that the object log writes first: the pool lists nothing, the reverse map is dumped beside it.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Scripts call it on the pool object.")]
    public string GetPoolListStr(bool ignoreNull, bool ignoreUI) => "";

    public object? Get(int index)
    {
        object?[] items = _items;
        return (uint)index < (uint)items.Length ? items[index] : null;
    }

    public bool TryGetIndex(object o, out int index) => _indexOf.TryGetValue(o, out index);

    public int Add(object o)
    {
        int index;
        if (_freeCount > 0) index = _free[--_freeCount];
        else
        {
            if (_next == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            index = _next++;
        }
        _items[index] = o;
        _indexOf[o] = index;
        Count++;
        return index;
    }

    /// <summary>Empties a slot; the reverse map forgets the object only when it still points at this slot.</summary>
    public void Remove(int index)
    {
        if ((uint)index >= (uint)_next || _items[index] is not { } o) return;
        _items[index] = null;
        if (_indexOf.TryGetValue(o, out int mapped) && mapped == index) _indexOf.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
        Count--;
    }

    /// <summary>Empties every slot whose engine object was destroyed, last slot first.</summary>
    public int RemoveDestroyed()
    {
        int removed = 0;
        for (int i = _next - 1; i >= 1; i--)
        {
            if (_items[i] is EngineObject { IsDestroyed: true })
            {
                Remove(i);
                removed++;
            }
        }
        return removed;
    }

    /// <summary>Index and object of every entry of the reverse map.</summary>
    public IEnumerable<(int Index, object Object)> Entries()
    {
        foreach (var (o, i) in _indexOf) yield return (i, o);
    }

    public void Clear()
    {
        Array.Clear(_items);
        _indexOf.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
