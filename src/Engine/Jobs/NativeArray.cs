using System.Buffers;

namespace Engine.Jobs;

/// <summary>
/// A fixed-length array whose storage is rented from a shared pool and returned by <see cref="Dispose"/>.
/// Copies share the storage (a value type holding a reference), so a job copied to worker threads writes into
/// the same array. Elements are cleared when the array is made.
/// </summary>
public struct NativeArray<T> : IDisposable where T : struct
{
    T[]? _items;
    int _length;

    public NativeArray(int length, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (allocator == Allocator.None) throw new ArgumentException("a native array needs an allocator", nameof(allocator));
        _items = ArrayPool<T>.Shared.Rent(Math.Max(length, 1));
        Array.Clear(_items, 0, length);
        _length = length;
    }

    public NativeArray(ReadOnlySpan<T> items, Allocator allocator) : this(items.Length, allocator) => items.CopyTo(_items);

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

    public readonly Span<T> AsSpan() => _items is null ? Span<T>.Empty : _items.AsSpan(0, _length);

    public readonly void CopyFrom(ReadOnlySpan<T> source) => source.CopyTo(AsSpan());

    /// <summary>Returns the storage to the pool; later uses of this copy see an empty array.</summary>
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
        throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside a native array of {length}");
}
