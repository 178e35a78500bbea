using Engine;
using Engine.Net;

namespace Client.Net;

/// <summary>
/// Appends the body of a ranged GET to an open file (opened for reading and writing; the caller owns and closes
/// it) and keeps an MD5 digest over the whole file: the bytes already there, read once at construction, and the
/// new ones. A 200 answer is the whole body, not the rest: the file and the digest start over. The body of an
/// error status is not written.
/// </summary>
public sealed class HttpBreakPointHandler : DownloadHandler
{
    const int ReadBlock = 2097152;

    readonly byte[] _buffer;
    readonly string _path;
    readonly string _md5;
    FileStream? _file;
    DownloadDigest? _digest;
    bool _discard;

    public HttpBreakPointHandler(byte[] buffer, FileStream file, string path, string md5)
    {
        _buffer = buffer;
        _file = file;
        _path = path;
        _md5 = md5;
        _digest = new DownloadDigest();
        try
        {
            if (file.Length > 0)
            {
                file.Position = 0;
                var block = new byte[Math.Min(ReadBlock, file.Length)];
                int n;
                while ((n = file.Read(block, 0, block.Length)) > 0) _digest.Append(block.AsSpan(0, n));
            }
            file.Seek(0, SeekOrigin.End);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Error = "HttpDownloadHandler开始写入文件失败：" + path + "\n" + e;
            Log.Error(Error);
        }
    }

    /// <summary>Bytes in the file so far.</summary>
    public long FileLength => _file?.Length ?? 0;

    protected override byte[]? ReceiveBuffer => _buffer;

    protected override bool ReceiveResponse(long responseCode, long contentLength)
    {
        if (Error is not null || _file is null) return false;
        _discard = responseCode is not (200 or 206);
        if (responseCode == 200 && _file.Length > 0)
        {
            _file.SetLength(0);
            _digest?.Reset();
        }
        return true;
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (_discard) return true;
        var file = _file;
        if (file is null) return false;
        try
        {
            file.Write(data);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Log.Error("HttpDownloadHandler写入文件失败：" + _path + "\n" + e);
            return false;
        }
        _digest?.Append(data);
        return true;
    }

    /// <summary>True when the file's digest equals the expected text (the one given at construction when none is given here).</summary>
    public bool CheckMd5(string? md5 = null) => DownloadDigest.Check(_digest, md5 ?? _md5);

    protected override void Dispose(bool disposing)
    {
        _file = null;
        _digest?.Dispose();
        _digest = null;
        base.Dispose(disposing);
    }
}
