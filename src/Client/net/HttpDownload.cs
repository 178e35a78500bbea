using System.Diagnostics;
using Engine;

namespace Client.Net;

/// <summary>
/// A stand-alone downloader on the thread pool or a thread of its own: one GET written to a file (or to a
/// temporary file moved onto it at the end), optionally kept in memory too, hashed with MD5 while it streams
/// and paced to <see cref="limitSpeed"/>. The main thread reads its state; <see cref="Dispose"/> ends a running
/// download promptly (the pacing pause included) and removes what it wrote.
/// </summary>
public sealed class HttpDownload : IDisposable
{
    const string TempSuffix = "_tmpfile";

    readonly object _lock = new();
    readonly CancellationTokenSource _stop = new();
    long _totalSize, _downloadSize;
    volatile bool _running, _disposed, _isDone;
    int _errorCode = (int)DownloadErrorCode.Unknow;
    Stopwatch? _since;
    FileStream? _file;
    HttpClient? _client;
    HttpResponseMessage? _response;
    Stream? _body;
    DownloadDigest? _digest;
    MemoryStream? _memory;

    public HttpDownload(string url, string savePath)
    {
        this.url = url ?? "";
        this.savePath = savePath ?? "";
    }

    // ---- settings ----

    /// <summary>Bytes per read.</summary>
    public int buffSize { get; set; } = 4096;

    /// <summary>False: a dedicated thread of priority <see cref="threadPriority"/>.</summary>
    public bool useThreadPool { get; set; } = true;

    public ThreadPriority threadPriority { get; set; } = ThreadPriority.BelowNormal;

    /// <summary>After an error, delete what was written.</summary>
    public bool deleteExceptionFile { get; set; } = true;

    /// <summary>Keep a copy of the body in memory (<see cref="data"/>).</summary>
    public bool bKeeyBytes { get; set; }

    public bool dynamicCheckMD5 { get; set; } = true;

    /// <summary>Milliseconds until the response headers must be in.</summary>
    public int requestTimeOut { get; set; } = 100000;

    /// <summary>Milliseconds one read may take.</summary>
    public int readWriteTimeOut { get; set; } = 100000;

    /// <summary>Milliseconds the thread-pool download waits for its response before failing with <see cref="DownloadErrorCode.ResponseTimeOut"/>.</summary>
    public int responseTimeOut { get; set; } = 2000;

    /// <summary>Write into the target path followed by "_tmpfile", moved onto the target at the end.</summary>
    public bool createTempFile { get; set; }

    public bool writeAsync { get; set; }

    public int writeBufferValue { get; set; } = 262144;

    public bool flushToDisk { get; set; } = true;

    /// <summary>KiB per second; 0 is no limit.</summary>
    public int limitSpeed { get; set; }

    public bool showDebugLog { get; set; }

    public bool useThreadLock { get; set; } = true;

    // ---- state ----

    public string url { get; }

    public string savePath { get; }

    public long totalSize => Interlocked.Read(ref _totalSize);

    public long downloadSize => Interlocked.Read(ref _downloadSize);

    public float progress { get; private set; }

    public bool isDone => _isDone;

    public bool error { get; private set; }

    public int errorCode => Volatile.Read(ref _errorCode);

    public string? errorMsg { get; private set; }

    /// <summary>The in-memory copy of the body, when kept; set at the end.</summary>
    public byte[]? data { get; private set; }

    public string? md5 { get; private set; }

    /// <summary>KiB per second since the start; 0 before the start and after the end.</summary>
    public float downSpeed { get; private set; }

    string TempPath => savePath + TempSuffix;

    string WritePath => createTempFile ? TempPath : savePath;

    /// <summary>Sets the largest numbers of worker and completion threads of the thread pool.</summary>
    public static void SetThreadPoolParams(int work, int complete) => ThreadPool.SetMaxThreads(work, complete);

    /// <summary>Starts the download; nothing happens while one runs.</summary>
    public void SendWebRequest()
    {
        if (_running) return;
        if (_disposed)
        {
            Log.Error($"HttpDownload({GetHashCode()}) SendWebRequest when dispose");
            return;
        }
        _running = true;
        _isDone = false;
        error = true;
        Volatile.Write(ref _errorCode, (int)DownloadErrorCode.Unknow);
        errorMsg = "Unknow error, Not Finish";
        _since = Stopwatch.StartNew();
        if (useThreadPool) ThreadPool.QueueUserWorkItem(_ => Download(), null);
        else new Thread(Download) { IsBackground = true, Priority = threadPriority, Name = "HttpDownload" }.Start();
    }

    void Download()
    {
        var token = _stop.Token;
        try
        {
            if (dynamicCheckMD5) _digest = new DownloadDigest();
            if (bKeeyBytes) _memory = new MemoryStream();
            DownloadFiles.CreateFolderOf(savePath);
            if (File.Exists(savePath)) File.Delete(savePath);
            if (createTempFile && File.Exists(TempPath)) File.Delete(TempPath);
            _file = new FileStream(WritePath, FileMode.Create, FileAccess.Write, FileShare.Read, writeAsync ? Math.Max(1, writeBufferValue) : 1);
            _client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            using (var waitHeaders = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                waitHeaders.CancelAfter(useThreadPool ? Math.Min(responseTimeOut, requestTimeOut) : requestTimeOut);
                try
                {
                    _response = _client.Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseHeadersRead, waitHeaders.Token);
                }
                catch (OperationCanceledException) when (useThreadPool && !token.IsCancellationRequested)
                {
                    Fail((int)DownloadErrorCode.ResponseTimeOut, "BeginGetResponse TimeOut");
                    return;
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException
            or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Fail((int)DownloadErrorCode.ResponseException, "Http Response Exception:" + e.Message);
            return;
        }
        if (_response.StatusCode != System.Net.HttpStatusCode.OK)
        {
            Fail((int)_response.StatusCode, _response.StatusCode.ToString());
            return;
        }
        Interlocked.Exchange(ref _totalSize, _response.Content.Headers.ContentLength ?? 0);
        Interlocked.Exchange(ref _downloadSize, 0);
        progress = 0;
        if (!ReadBody(token)) return;
        Complete();
    }

    bool ReadBody(CancellationToken token)
    {
        try
        {
            _body = _response!.Content.ReadAsStream(token);
            var buffer = new byte[Math.Max(1, buffSize)];
            while (true)
            {
                int n;
                using (var read = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    read.CancelAfter(readWriteTimeOut);
                    n = _body.ReadAsync(buffer, read.Token).AsTask().GetAwaiter().GetResult();
                }
                if (n == 0) return true;
                if (limitSpeed > 0 && downSpeed > limitSpeed)
                    token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(buffSize * 0.9765625 / limitSpeed));
                token.ThrowIfCancellationRequested();
                bool locked = !useThreadLock || Monitor.TryEnter(_lock, 500);
                try
                {
                    long size = Interlocked.Add(ref _downloadSize, n);
                    _file!.Write(buffer, 0, n);
                    long total = totalSize;
                    if (total > 0) progress = (float)((double)size / total);
                    _digest?.Append(buffer.AsSpan(0, n));
                    _memory?.Write(buffer, 0, n);
                    downSpeed = (float)(size / 1024.0 / Math.Max(1e-3, _since!.Elapsed.TotalSeconds));
                }
                finally
                {
                    if (locked && useThreadLock) Monitor.Exit(_lock);
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException
            or InvalidOperationException or NotSupportedException)
        {
            Fail((int)DownloadErrorCode.ReadDataException, "Http ReadData Exception:" + e.Message);
            return false;
        }
    }

    void Complete()
    {
        try
        {
            md5 = _digest?.Finish();
            data = _memory?.ToArray();
            _file!.Flush(flushToDisk);
            Release();
            if (createTempFile)
            {
                File.Move(TempPath, savePath, overwrite: true);
                if (!File.Exists(savePath))
                {
                    Fail((int)DownloadErrorCode.MoveTempFileFailed, "Move Temp File Failed: from " + TempPath + " to " + savePath);
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail((int)DownloadErrorCode.MoveTempFileFailed, "Move Temp File Failed: from " + TempPath + " to " + savePath + ": " + e.Message);
            return;
        }
        errorMsg = null;
        error = false;
        Volatile.Write(ref _errorCode, (int)DownloadErrorCode.None);
        downSpeed = 0;
        progress = 1;
        _running = false;
        _isDone = true;
    }

    void Fail(int code, string message)
    {
        string line = $"HttpDownload({GetHashCode()}) Dispose SetError errorCode:{code},errorMsg:{message}";
        if (showDebugLog) Log.Error(line);
        else Log.Info(line);
        errorMsg = message;
        error = true;
        Volatile.Write(ref _errorCode, code);
        Release();
        if (deleteExceptionFile) DeleteWritten();
        downSpeed = 0;
        _running = false;
        _isDone = true;
    }

    void DeleteWritten()
    {
        try
        {
            if (File.Exists(WritePath)) File.Delete(WritePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"HttpDownload({GetHashCode()}) could not delete {WritePath}: {e.Message}");
        }
    }

    /// <summary>Closes every stream, the response and the digest.</summary>
    void Release()
    {
        lock (_lock)
        {
            Close(ref _body, "body");
            Close(ref _file, "file");
            Close(ref _memory, "memory copy");
            Close(ref _response, "response");
            Close(ref _client, "client");
            Close(ref _digest, "digest");
        }
    }

    void Close<T>(ref T? resource, string name) where T : class, IDisposable
    {
        if (resource is null) return;
        try { resource.Dispose(); }
        catch (IOException e) { Log.Warning($"HttpDownload({GetHashCode()}) closing the {name}: {e.Message}"); }
        resource = null;
        if (showDebugLog) Log.Info($"HttpDownload({GetHashCode()}) released the {name}");
    }

    /// <summary>Ends a running download (it fails and its file is removed) and releases everything.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        if (!_running) Release();
    }
}
