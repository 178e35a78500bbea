/*
 * Serves a bundle's bytes by position, whether they sit in memory or in an open file. Positions
 * count from the bundle's start, and the file variant adds its own start offset to each read, so
 * callers need not know where in the file the bundle begins. Hashing goes through the same source,
 * which lets a file be hashed block by block instead of being loaded whole. The file variant holds
 * its handle open until it is disposed.
 */
using System.Buffers;
using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets;

/// <summary>Where a bundle's bytes come from: a buffer, or a window of an open file.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Bytes available from the bundle's start (the bundle plus whatever trails it).</summary>
    public abstract long Length { get; }

    public abstract void Read(long position, Span<byte> destination);

    /// <summary>Feeds <paramref name="length"/> bytes from <paramref name="position"/> to a hash.</summary>
    public abstract void AppendTo(NonCryptographicHashAlgorithm hash, long position, long length);

    public virtual void Dispose() { }
}

internal sealed class MemoryBundleSource(ReadOnlyMemory<byte> data) : BundleSource
{
    public override long Length => data.Length;

    /// <summary>
    /// A range past the end makes Slice throw, and the checked cast throws for a position beyond
    /// int instead of wrapping to a wrong one.
    /// </summary>
    public override void Read(long position, Span<byte> destination) =>
        data.Span.Slice(checked((int)position), destination.Length).CopyTo(destination);

    public override void AppendTo(NonCryptographicHashAlgorithm hash, long position, long length) =>
        hash.Append(data.Span.Slice(checked((int)position), checked((int)length)));
}

internal sealed class FileBundleSource : BundleSource
{
    readonly SafeFileHandle _handle;
    readonly long _start;

    public FileBundleSource(string path, long offset)
    {
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // When the constructor throws, the caller gets no object to dispose, so the handle has to
        // be closed here.
        try
        {
            long size = RandomAccess.GetLength(_handle);
            if (offset < 0 || offset > size)
                throw new BundleFormatException(BundleError.Truncated, $"offset {offset} lies outside the file of {size} bytes");
            _start = offset;
            // An offset of 100 in a 1000-byte file gives 900; an offset equal to the size passes
            // the check and gives 0.
            Length = size - offset;
        }
        catch
        {
            _handle.Dispose();
            throw;
        }
    }

    public override long Length { get; }

    public override void Read(long position, Span<byte> destination)
    {
        long at = _start + position;
        // One read may return fewer bytes than asked for, so this repeats until the span is full;
        // zero bytes means the end of the file came first.
        while (destination.Length > 0)
        {
            int n = RandomAccess.Read(_handle, destination, at);
            if (n == 0) throw new BundleFormatException(BundleError.Truncated, "the file became shorter while it was read");
            destination = destination[n..];
            at += n;
        }
    }

    public override void AppendTo(NonCryptographicHashAlgorithm hash, long position, long length)
    {
        if (length <= 0) return;
        byte[] block = ArrayPool<byte>.Shared.Rent((int)Math.Min(length, 1 << 20));
        try
        {
            while (length > 0)
            {
                // The pool may hand out a larger array than requested, so each span is cut to what
                // is left: 2.5 MiB through a 1 MiB block goes as 1, 1 and 0.5 MiB.
                var span = block.AsSpan(0, (int)Math.Min(length, block.Length));
                Read(position, span);
                hash.Append(span);
                position += span.Length;
                length -= span.Length;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(block); }
    }

    public override void Dispose()
    {
        _handle.Dispose();
        base.Dispose();
    }
}
