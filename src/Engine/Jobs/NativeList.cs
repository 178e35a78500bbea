using System.Buffers;

namespace Engine.Jobs;

/// <summary>
/// A growable list over pooled storage: it grows by renting a larger array and returning the old one, and
/// gives its storage back when disposed. Like <see cref="NativeArray{T}"/> it is a value type; keep one
/// variable per list (copies made before a growth no longer see the same storage).
/// </summary>
public struct NativeList<T> : IDisposable where T : struct
{
    T[]? _items;
    int _length;

    public NativeList(int capacity, Allocator allocator)
    {
        if (allocator == Allocator.None) throw new ArgumentException("a native list needs an allocator", nameof(allocator));
        _items = ArrayPool<T>.Shared.Rent(Math.Max(capacity, 4));
        _length = 0;
    }

    public readonly bool IsCreated => _items is not null;

    public readonly int Length => _length;

    public readonly ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_length) ThrowOutside(index, _length);
            return ref _items![index];
        }
    }

    public void Add(in T item)
    {
        if (_length == _items!.Length) Grow(_length + 1);
        _items[_length++] = item;
    }

    public void AddRange(ReadOnlySpan<T> items)
    {
        if (_length + items.Length > _items!.Length) Grow(_length + items.Length);
        items.CopyTo(_items.AsSpan(_length));
        _length += items.Length;
    }

    /// <summary>Removes element <paramref name="index"/> by moving the last element into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        _ = this[index];
        _items![index] = _items[_length - 1];
        _length--;
    }

    /// <summary>Sets the length, growing the storage when needed; new elements are cleared.</summary>
    public void Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length > _items!.Length) Grow(length);
        if (length > _length) Array.Clear(_items, _length, length - _length);
        _length = length;
    }

    public void Clear() => _length = 0;

    public readonly Span<T> AsSpan() => _items is null ? Span<T>.Empty : _items.AsSpan(0, _length);

    void Grow(int needed)
    {
        var bigger = ArrayPool<T>.Shared.Rent(Math.Max(needed, _items!.Length * 2));
        _items.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<T>.Shared.Return(_items);
        _items = bigger;
    }

    public void Dispose()
    {
        if (_items is null) return;
        ArrayPool<T>.Shared.Return(_items);
        _items = null;
        _length = 0;
    }

    // Kept out of the indexer so that the indexer inlines.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void ThrowOutside(int index, int length) =>
        throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside a native list of {length}");
}
