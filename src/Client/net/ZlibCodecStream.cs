using System.Runtime.InteropServices;
using static Client.Net.ZlibNative;

namespace Client.Net;

/// <summary>
/// The zlib codec as a writer: bytes written to it are compressed (zlib stream, 32 KiB window, the given level)
/// or decompressed, and the result is written to the output. <see cref="Finish"/> ends the stream: a compressor
/// writes its last block and the Adler-32 trailer, a decompressor throws unless the data ended with a whole,
/// checked zlib stream (truncated input is an error, never a short result). Disposing finishes, then closes the
/// output when the writer owns it.
/// </summary>
internal sealed unsafe class ZlibCodecStream : Stream
{
    const int OutputBlock = 16384;

    readonly Stream _output;
    readonly bool _compress;
    readonly bool _ownsOutput;
    readonly byte[] _block = new byte[OutputBlock];
    ZStream* _z;
    bool _ended, _finished;

    public ZlibCodecStream(Stream output, bool compress, int level = Z_DEFAULT_COMPRESSION, bool ownsOutput = true)
    {
        _output = output;
        _compress = compress;
        _ownsOutput = ownsOutput;
        _z = (ZStream*)NativeMemory.AllocZeroed((nuint)sizeof(ZStream));
        int code = compress ? DeflateInit(_z, level) : InflateInit(_z);
        if (code != Z_OK)
        {
            NativeMemory.Free(_z);
            _z = null;
            throw new IOException("zlib: could not start the codec (" + code + ")");
        }
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => _z is not null;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_z is null, this);
        if (buffer.IsEmpty) return;
        if (_ended) throw new IOException("zlib: data after the end of the compressed stream");
        fixed (byte* input = buffer)
        {
            _z->next_in = input;
            _z->avail_in = (uint)buffer.Length;
            Pump(Z_NO_FLUSH);
            _z->next_in = null;
        }
    }

    /// <summary>Ends the stream (see the class); a second call does nothing.</summary>
    public void Finish()
    {
        ObjectDisposedException.ThrowIf(_z is null, this);
        if (_finished) return;
        _finished = true;
        if (_compress) Pump(Z_FINISH);
        else if (!_ended) throw new InvalidDataException("zlib: the compressed data is truncated");
        _output.Flush();
    }

    public override void Flush() => _output.Flush();

    /// <summary>Runs the codec until it has taken all input (or, finishing, until the stream ended).</summary>
    void Pump(int flush)
    {
        while (true)
        {
            fixed (byte* output = _block)
            {
                _z->next_out = output;
                _z->avail_out = OutputBlock;
                int code = _compress ? deflate(_z, flush) : inflate(_z, Z_NO_FLUSH);
                int produced = OutputBlock - (int)_z->avail_out;
                _z->next_out = null;
                if (produced > 0) _output.Write(_block, 0, produced);
                if (code == Z_STREAM_END)
                {
                    _ended = true;
                    if (!_compress && _z->avail_in > 0) throw new InvalidDataException("zlib: data after the end of the compressed stream");
                    return;
                }
                if (code != Z_OK && code != Z_BUF_ERROR) throw new InvalidDataException("zlib: " + Message(_z, code));
                if (code == Z_BUF_ERROR && produced == 0)
                {
                    if (flush == Z_FINISH) throw new InvalidDataException("zlib: the stream could not be finished");
                    return;
                }
                if (flush == Z_FINISH) continue;
                if (_z->avail_in == 0 && _z->avail_out != 0) return;
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (_z is null) return;
        try
        {
            if (disposing && !_finished) Finish();
        }
        finally
        {
            _ = _compress ? deflateEnd(_z) : inflateEnd(_z);
            NativeMemory.Free(_z);
            _z = null;
            if (disposing && _ownsOutput) _output.Dispose();
            base.Dispose(disposing);
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
