using System.Security.Cryptography;

namespace Client.Net;

/// <summary>
/// Feeds a digest from a transfer without holding it up: chunks are copied into a block, and a full block is
/// hashed on the pool while the next one fills (two blocks of <see cref="BlockSize"/> bytes in all). The digest
/// sees the bytes in order; <see cref="WaitAsync"/> must run before the digest is read or disposed.
/// </summary>
internal sealed class DigestBlocks(IncrementalHash digest)
{
    public const int BlockSize = 1024 * 1024;

    byte[] _filling = new byte[BlockSize];
    byte[] _hashing = new byte[BlockSize];
    int _used;
    Task _pending = Task.CompletedTask;

    public async ValueTask AddAsync(ReadOnlyMemory<byte> chunk)
    {
        while (chunk.Length > 0)
        {
            int n = Math.Min(chunk.Length, BlockSize - _used);
            chunk.Span[..n].CopyTo(_filling.AsSpan(_used));
            _used += n;
            chunk = chunk[n..];
            if (_used == BlockSize) await FlushAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Hands the filled part of the block to the digest.</summary>
    public async ValueTask FlushAsync()
    {
        await _pending.ConfigureAwait(false);
        if (_used == 0) return;
        (_filling, _hashing) = (_hashing, _filling);
        byte[] block = _hashing;
        int length = _used;
        _used = 0;
        _pending = Task.Run(() => digest.AppendData(block, 0, length));
    }

    /// <summary>Waits until every handed block is in the digest.</summary>
    public Task WaitAsync() => _pending;
}
