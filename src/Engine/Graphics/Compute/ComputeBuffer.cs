using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// A GPU array of <see cref="Count"/> elements of <see cref="Stride"/> bytes, bound to kernels, materials and
/// property blocks by name (a shader storage block of that name). Storage is made on the device the first time
/// it is used; data set before that waits on the CPU side and is uploaded then. An append buffer also has a
/// 32-bit counter: kernels add to it, <see cref="SetCounterValue"/> resets it, <see cref="CopyCount"/> copies it
/// into another buffer without a read-back.
/// </summary>
public sealed class ComputeBuffer : IDisposable
{
    byte[]? _pending;
    uint _pendingCounter;
    bool _counterPending;
    GraphicsDevice? _device;

    public ComputeBuffer(int count, int stride, ComputeBufferType type = ComputeBufferType.Default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(stride, 4);
        if (stride % 4 != 0) throw new ArgumentException("the stride of a compute buffer is a multiple of 4 bytes", nameof(stride));
        Count = count;
        Stride = stride;
        Type = type;
    }

    public int Count { get; }

    public int Stride { get; }

    public ComputeBufferType Type { get; }

    public bool HasCounter => Type == ComputeBufferType.Append;

    public bool IsReleased { get; private set; }

    public bool IsValid() => !IsReleased;

    internal uint Handle { get; private set; }

    internal uint CounterHandle { get; private set; }

    long Bytes => (long)Count * Stride;

    /// <summary>Writes elements from the start of the buffer (at most <see cref="Count"/>).</summary>
    public void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(data);
        if (bytes.Length > Bytes) throw new ArgumentException($"{bytes.Length} bytes do not fit a buffer of {Bytes}", nameof(data));
        var device = GraphicsDevice.Current;
        if (device is null || device.IsDisposed)
        {
            _pending ??= new byte[Bytes];
            bytes.CopyTo(_pending);
            return;
        }
        EnsureCreated(device);
        device.WriteBuffer(Handle, 0, bytes);
    }

    public void SetData<T>(T[] data) where T : unmanaged => SetData<T>(data.AsSpan());

    /// <summary>Reads elements from the start of the buffer (waits for the GPU work that writes it).</summary>
    public void GetData<T>(Span<T> destination) where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(destination);
        int n = (int)Math.Min(bytes.Length, Bytes);
        var device = Handle != 0 ? _device : null;
        if (device is null || device.IsDisposed)
        {
            if (_pending is null) bytes[..n].Clear();
            else _pending.AsSpan(0, n).CopyTo(bytes);
            return;
        }
        device.ReadBuffer(Handle, 0, bytes[..n]);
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
            dst._pending ??= new byte[dst.Bytes];
            BitConverter.TryWriteBytes(dst._pending.AsSpan(dstOffsetBytes), src._pendingCounter);
            return;
        }
        src.EnsureCreated(device);
        dst.EnsureCreated(device);
        device.CopyBuffer(src.CounterHandle, dst.Handle, dstOffsetBytes, 4);
    }

    /// <summary>Makes the storage on the device (and uploads what was set before), once.</summary>
    internal void EnsureCreated(GraphicsDevice device)
    {
        ThrowIfReleased();
        if (Handle != 0 && ReferenceEquals(_device, device)) return;
        _device = device;
        Handle = device.CreateBuffer(Math.Max(Bytes, 4), _pending);
        _pending = null;
        if (HasCounter)
        {
            uint start = _counterPending ? _pendingCounter : 0;
            CounterHandle = device.CreateBuffer(4, MemoryMarshal.AsBytes(new ReadOnlySpan<uint>(in start)).ToArray());
            _counterPending = false;
        }
    }

    /// <summary>Frees the storage; the buffer cannot be used afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (_device is { IsDisposed: false } d)
        {
            if (Handle != 0) d.DeleteBuffer(Handle);
            if (CounterHandle != 0) d.DeleteBuffer(CounterHandle);
        }
        Handle = CounterHandle = 0;
        _pending = null;
    }

    public void Dispose() => Release();

    void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);

    public override string ToString() => $"ComputeBuffer({Type}, {Count} x {Stride} bytes)";
}
