using System.Diagnostics;
using Engine;
using Engine.Net;

namespace Client.Net;

/// <summary>
/// Writes a response body into a new file and tracks its size, progress, speed and MD5 digest. In paced mode
/// (<c>writeDuration</c> above 0) received blocks wait in memory and <see cref="UpdateWrite"/>, called by the owner
/// every frame, moves at most <c>writeLimit</c> bytes to the file each <c>writeDuration</c> seconds of unscaled
/// time. The speed is measured on real time, since blocks arrive on the transfer's thread. The body of an
/// error status is not written.
/// </summary>
public sealed class HttpDownloadHandler : DownloadHandler
{
    readonly byte[] _buffer;
    readonly string _path;
    readonly string _md5;
    readonly float _writeDuration;
    readonly int _writeLimit;
    readonly object _gate = new();
    readonly Stopwatch _clock = new();
    FileStream? _file;
    DownloadDigest? _digest;
    MemoryStream? _cache;
    byte[]? _transfer;
    long _cacheOffset;
    float _timePassed;
    long _curFileSize, _realByte;
    bool _discard;

    public HttpDownloadHandler(byte[] buffer, string path, string md5, float writeDuration = 0, int writeLimit = 0)
    {
        _buffer = buffer;
        _path = path;
        _md5 = md5;
        _writeDuration = writeDuration;
        _writeLimit = Math.Max(1, writeLimit);
        try
        {
            DownloadFiles.CreateFolderOf(path);
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _digest = new DownloadDigest();
            if (writeDuration > 0)
            {
                _cache = new MemoryStream();
                _transfer = new byte[_writeLimit];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error = "HttpDownloadHandler Init开始写入文件失败：" + path + "\n" + e;
            Log.Error(Error);
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Length announced by the server; 0 while unknown.</summary>
    public long TotalFileSize { get; private set; }

    /// <summary>Bytes received so far.</summary>
    public long CurFileSize => Interlocked.Read(ref _curFileSize);

    public double LastTime { get; private set; }

    public long LastDataSize { get; private set; }

    /// <summary>Bytes per second over the last measurement (at least a second long).</summary>
    public double DownloadSpeed { get; private set; }

    /// <summary>Bytes moved from the cache to the file since the last read of this value.</summary>
    public long RealByte => Interlocked.Exchange(ref _realByte, 0);

    /// <summary>Part received, 0 to 1 (0 while the length is unknown).</summary>
    public float Progress => TotalFileSize > 0 ? (float)((double)CurFileSize / TotalFileSize) : 0f;

    /// <summary>Speed in KiB per second, cut to two decimals.</summary>
    public double SpeedKiB => Math.Truncate(DownloadSpeed / 1024 * 100) / 100;

    protected override byte[]? ReceiveBuffer => _buffer;

    protected override bool ReceiveResponse(long responseCode, long contentLength)
    {
        if (_file is null) return false;
        _discard = responseCode is < 200 or >= 300;
        TotalFileSize = Math.Max(0, contentLength);
        _clock.Restart();
        LastTime = 0;
        LastDataSize = 0;
        return true;
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (_discard) return true;
        try
        {
            lock (_gate)
            {
                if (_file is null) return false;
                if (_cache is not null) _cache.Write(data);
                else _file.Write(data);
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Error = "HttpDownloadHandler ReceiveData写入文件失败：" + _path + "\n" + e;
            Log.Error(Error);
            CloseFile();
            return false;
        }
        long size = Interlocked.Add(ref _curFileSize, data.Length);
        double now = _clock.Elapsed.TotalSeconds;
        if (now - LastTime >= 1)
        {
            DownloadSpeed = (size - LastDataSize) / (now - LastTime);
            LastTime = now;
            LastDataSize = size;
        }
        _digest?.Append(data);
        return true;
    }

    /// <summary>Paced mode: moves what is due from the cache to the file; true when nothing is left to write.</summary>
    public bool UpdateWrite()
    {
        lock (_gate)
        {
            if (_cache is null || _file is null) return true;
            _timePassed += Time.UnscaledDeltaTime;
            while (_timePassed >= _writeDuration && _cacheOffset < _cache.Length)
            {
                _timePassed -= _writeDuration;
                _cache.Position = _cacheOffset;
                int n = _cache.Read(_transfer!, 0, (int)Math.Min(_writeLimit, _cache.Length - _cacheOffset));
                _file.Write(_transfer!, 0, n);
                _cacheOffset += n;
                Interlocked.Add(ref _realByte, n);
            }
            if (_cacheOffset >= _cache.Length) _timePassed = Math.Min(_timePassed, _writeDuration);
            return _cacheOffset >= _cache.Length;
        }
    }

    public bool CheckMd5(string? md5 = null) => DownloadDigest.Check(_digest, md5 ?? _md5);

    void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    protected override void Dispose(bool disposing)
    {
        lock (_gate)
        {
            _cache?.Dispose();
            _cache = null;
            if (_file is not null)
            {
                _file.Flush(true);
                _file.Dispose();
                _file = null;
            }
        }
        _digest?.Dispose();
        _digest = null;
        base.Dispose(disposing);
    }
}
