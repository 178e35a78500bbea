using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// A GPU array of <see cref="Count"/> elements of <see cref="Stride"/> bytes, bound to kernels, materials and
/// property blocks by name (a shader storage block of that name). Storage is made on the device the first time
/// it is used; data set before that waits on the CPU side and is uploaded then. An append buffer also has a
/// 32-bit counter: kernels add to it, <see cref="SetCounterValue"/> resets it, <see cref="CopyCount"/> copies it
/// into another buffer without a read-back. A range (<see cref="ComputeBuffer(ComputeBuffer, int, int)"/>) is a
/// buffer over consecutive elements of another one: it shares that buffer's storage, so one kernel dispatch can
/// fill the ranges that separate draws read.
/// </summary>
public sealed class ComputeBuffer : IDisposable
{
    byte[]? _pending;
    uint _pendingCounter;
    bool _counterPending;
    GraphicsDevice? _device;
    readonly ComputeBuffer? _source;
    bool _released;

    public ComputeBuffer(int count, int stride, ComputeBufferType type = ComputeBufferType.Default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(stride, 4);
        if (stride % 4 != 0) throw new ArgumentException("the stride of a compute buffer is a multiple of 4 bytes", nameof(stride));
        Count = count;
        Stride = stride;
        Type = type;
    }

    /// <summary>
    /// A buffer over <paramref name="count"/> elements of <paramref name="source"/> from element
    /// <paramref name="start"/>: same stride, same type (an append buffer's range has no counter of its own and is
    /// a structured buffer). Releasing the range leaves the source alone; releasing the source ends the range too.
    /// Bound to a shader, the range's byte offset must be a multiple of the device's storage offset alignment
    /// (at most 256 bytes).
    /// </summary>
    public ComputeBuffer(ComputeBuffer source, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfReleased();
        if (source._source is not null) throw new ArgumentException("a range is taken from a whole buffer", nameof(source));
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if ((long)start + count > source.Count)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"elements {start} to {start + count} do not fit a buffer of {source.Count}");
        _source = source;
        Count = count;
        Stride = source.Stride;
        Type = source.Type == ComputeBufferType.Append ? ComputeBufferType.Structured : source.Type;
        ByteOffset = (long)start * source.Stride;
    }

    public int Count { get; }

    public int Stride { get; }

    public ComputeBufferType Type { get; }

    public bool HasCounter => Type == ComputeBufferType.Append;

    public bool IsReleased => _released || _source is { IsReleased: true };

    public bool IsValid() => !IsReleased;

    /// <summary>Where the buffer's first element lies in its storage (0 for a whole buffer, the start of a range).</summary>
    public long ByteOffset { get; }

    /// <summary>A range of another buffer (<see cref="ComputeBuffer(ComputeBuffer, int, int)"/>).</summary>
    public bool IsRange => _source is not null;

    internal uint Handle => _source?.Handle ?? _handle;

    internal uint CounterHandle { get; private set; }

    internal long ByteLength => Bytes;

    uint _handle;

    long Bytes => (long)Count * Stride;

    /// <summary>Writes elements from the start of the buffer (at most <see cref="Count"/>).</summary>
    public void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(data);
        if (bytes.Length > Bytes) throw new ArgumentException($"{bytes.Length} bytes do not fit a buffer of {Bytes}", nameof(data));
        var storage = _source ?? this;
        var device = GraphicsDevice.Current;
        if (device is null || device.IsDisposed)
        {
            storage._pending ??= new byte[storage.Bytes];
            bytes.CopyTo(storage._pending.AsSpan((int)ByteOffset));
            return;
        }
        EnsureCreated(device);
        device.WriteBuffer(Handle, ByteOffset, bytes);
    }

    public void SetData<T>(T[] data) where T : unmanaged => SetData<T>(data.AsSpan());

    /// <summary>Reads elements from the start of the buffer (waits for the GPU work that writes it).</summary>
    public void GetData<T>(Span<T> destination) where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(destination);
        int n = (int)Math.Min(bytes.Length, Bytes);
        var storage = _source ?? this;
        var device = Handle != 0 ? storage._device : null;
        if (device is null || device.IsDisposed)
        {
            if (storage._pending is null) bytes[..n].Clear();
            else storage._pending.AsSpan((int)ByteOffset, n).CopyTo(bytes);
            return;
        }
        device.ReadBuffer(Handle, ByteOffset, bytes[..n]);
    }

    public void GetData<T>(T[] destination) where T : unmanaged => GetData<T>(destination.AsSpan());

    /// <summary>Sets the append counter (the next element added goes to this index).</summary>
    public void SetCounterValue(uint counterValue)
    {
        ThrowIfReleased();
        if (!HasCounter) throw new InvalidOperationException("only an append buffer has a counter");
        var device = Handle != 0 ? _device : null;
        if (device is null || device.IsDisposed)
        {
            _pendingCounter = counterValue;
            _counterPending = true;
            return;
        }
        device.WriteBuffer(CounterHandle, 0, MemoryMarshal.AsBytes(new ReadOnlySpan<uint>(in counterValue)));
    }

    /// <summary>The append counter now (a read-back; tests and tools only).</summary>
    public uint GetCounterValue()
    {
        ThrowIfReleased();
        if (!HasCounter) throw new InvalidOperationException("only an append buffer has a counter");
        var device = Handle != 0 ? _device : null;
        if (device is null || device.IsDisposed) return _pendingCounter;
        uint value = 0;
        device.ReadBuffer(CounterHandle, 0, MemoryMarshal.AsBytes(new Span<uint>(ref value)));
        return value;
    }

    /// <summary>Copies the counter of the append buffer <paramref name="src"/> into <paramref name="dst"/> at a byte offset, on the GPU.</summary>
    public static void CopyCount(ComputeBuffer src, ComputeBuffer dst, int dstOffsetBytes)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        src.ThrowIfReleased();
        dst.ThrowIfReleased();
        if (!src.HasCounter) throw new ArgumentException("the source of a count copy is an append buffer", nameof(src));
        if (dstOffsetBytes < 0 || dstOffsetBytes % 4 != 0 || dstOffsetBytes + 4 > dst.Bytes)
            throw new ArgumentOutOfRangeException(nameof(dstOffsetBytes), dstOffsetBytes, $"a 4-byte count at this offset does not fit a buffer of {dst.Bytes} bytes");
        var device = GraphicsDevice.Current;
        if (device is null || device.IsDisposed)
        {
            var storage = dst._source ?? dst;
            storage._pending ??= new byte[storage.Bytes];
            BitConverter.TryWriteBytes(storage._pending.AsSpan((int)(dst.ByteOffset + dstOffsetBytes)), src._pendingCounter);
            return;
        }
        src.EnsureCreated(device);
        dst.EnsureCreated(device);
        device.CopyBuffer(src.CounterHandle, dst.Handle, dst.ByteOffset + dstOffsetBytes, 4);
    }

    /// <summary>Makes the storage on the device (and uploads what was set before), once.</summary>
    internal void EnsureCreated(GraphicsDevice device)
    {
        ThrowIfReleased();
        if (_source is not null)
        {
            _source.EnsureCreated(device);
            return;
        }
        if (_handle != 0 && ReferenceEquals(_device, device)) return;
        _device = device;
        _handle = device.CreateBuffer(Math.Max(Bytes, 4), _pending);
        _pending = null;
        if (HasCounter)
        {
            uint start = _counterPending ? _pendingCounter : 0;
            CounterHandle = device.CreateBuffer(4, MemoryMarshal.AsBytes(new ReadOnlySpan<uint>(in start)).ToArray());
            _counterPending = false;
        }
    }

    /// <summary>Frees the storage (a range frees nothing); the buffer cannot be used afterwards.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        if (_device is { IsDisposed: false } d)
        {
            if (_handle != 0) d.DeleteBuffer(_handle);
            if (CounterHandle != 0) d.DeleteBuffer(CounterHandle);
        }
        _handle = CounterHandle = 0;
        _pending = null;
    }

    public void Dispose() => Release();

    void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);

    public override string ToString() => IsRange
        ? $"ComputeBuffer({Type}, {Count} x {Stride} bytes from byte {ByteOffset})"
        : $"ComputeBuffer({Type}, {Count} x {Stride} bytes)";
}
