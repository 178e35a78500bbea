using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Client.Shell;
using Engine;
using Engine.Lua;

namespace Client.Net;

/// <summary>
/// Downloads one URL into one file on a worker thread while the scripts poll its fields from the main thread.
/// A run makes up to <see cref="maxRetryCount"/> attempts; an attempt fails when nothing was written for
/// <see cref="downloadTimeoutSec"/> seconds, is paced to <see cref="maxDownloadSpeed"/>, and hashes the bytes
/// with MD5 as it writes them. A result (<see cref="resultCode"/> with <see cref="downloadMd5"/> or
/// <see cref="errorMsg"/>) is published under the task's lock and only by a run that was not cancelled, so after
/// <see cref="StopDownloads"/> or a new <see cref="StartDownload"/> an old run changes nothing the scripts see.
/// A new run waits for the cancelled one to end before it opens the file. Certificates are always checked.
/// </summary>
[ScriptFacing]
public sealed class HttpClientDownloadTask : IDisposable
{
    const string DeletedUnfinishedFile = "已删除未完成的文件。";

    readonly object _gate = new();
    HttpClient? _httpClient;
    byte[]? _readBuffer;
    CancellationTokenSource? _cancel;
    Task _run = Task.CompletedTask;
    TimeSpan _idleLimit;
    int _resultCode;
    long _downloadedBytes;
    string? _errorMsg, _downloadMd5;

    /// <summary>Speed cap in bytes per second; 0 or less switches it off.</summary>
    public int maxDownloadSpeed { get; set; } = 1048576;

    /// <summary>Attempts in all (3: one try and two retries).</summary>
    public int maxRetryCount { get; set; } = 3;

    /// <summary>Longest time an attempt may go without writing a chunk, in seconds (0 or less: no limit).</summary>
    public int downloadTimeoutSec { get; set; } = 10;

    /// <summary>Size of one read; taken by <see cref="Init"/>.</summary>
    public int readBufferLen { get; set; } = 8092;

    public bool isShowLog { get; set; }

    /// <summary>0 idle or running, 1 finished, 2 failed, 3 failed because the last attempt received nothing for too long.</summary>
    public int resultCode
    {
        get => Volatile.Read(ref _resultCode);
        set => Volatile.Write(ref _resultCode, value);
    }

    /// <summary>Message of the error that ended the last attempt of a failed download.</summary>
    public string? errorMsg
    {
        get => Volatile.Read(ref _errorMsg);
        set => Volatile.Write(ref _errorMsg, value);
    }

    /// <summary>Bytes written to the file by the current attempt.</summary>
    public ulong downloadedBytes
    {
        get => (ulong)Interlocked.Read(ref _downloadedBytes);
        set => Interlocked.Exchange(ref _downloadedBytes, (long)value);
    }

    public string? Url { get; set; }

    public string? FilePath { get; set; }

    /// <summary>Lowercase hexadecimal MD5 of the downloaded file; set only when a download finished.</summary>
    public string? downloadMd5
    {
        get => Volatile.Read(ref _downloadMd5);
        set => Volatile.Write(ref _downloadMd5, value);
    }

    public bool isDone => resultCode > 0;

    /// <summary>Creates the HTTP client and the read buffer (again, when called again).</summary>
    public void Init()
    {
        var old = _httpClient;
        _httpClient = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _readBuffer = new byte[Math.Max(1, readBufferLen)];
        old?.Dispose();
    }

    /// <summary>Cancels any current run, clears the results and starts downloading the URL into the file.</summary>
    public void StartDownload(string url, string filePath)
    {
        var client = _httpClient;
        if (client is null)
        {
            Log.Error("httpClient is null");
            return;
        }
        downloadMd5 = null;
        StopDownloads();
        errorMsg = null;
        Url = url;
        FilePath = filePath;
        var cancel = new CancellationTokenSource();
        lock (_gate) _cancel = cancel;
        _idleLimit = downloadTimeoutSec > 0 ? TimeSpan.FromSeconds(downloadTimeoutSec) : Timeout.InfiniteTimeSpan;
        downloadedBytes = 0;
        var previous = _run;
        var run = new Run(this, client, url ?? "", filePath ?? "", _idleLimit, cancel.Token);
        _run = Task.Run(() => run.ExecuteAsync(previous));
    }

    /// <summary>Cancels the current run (it publishes nothing) and clears the results.</summary>
    public void StopDownloads()
    {
        lock (_gate)
        {
            if (_cancel is { } cancel)
            {
                cancel.Cancel();
                _cancel = null;
            }
            resultCode = 0;
            errorMsg = null;
            downloadedBytes = 0;
        }
    }

    /// <summary>True only when a finished download's digest equals the text exactly (lowercase hexadecimal).</summary>
    public bool CheckMd5(string md5) => downloadMd5 is { } digest && string.Equals(digest, md5, StringComparison.Ordinal);

    /// <summary>Stops the downloads and releases the HTTP client; <see cref="Init"/> is needed again.</summary>
    public void Dispose()
    {
        StopDownloads();
        _httpClient?.Dispose();
        _httpClient = null;
    }

    /// <summary>The read buffer for a run: the task's own when free, else one of the same length.</summary>
    byte[] TakeBuffer() => Interlocked.Exchange(ref _readBuffer, null) ?? new byte[Math.Max(1, readBufferLen)];

    void ReturnBuffer(byte[] buffer) => Interlocked.CompareExchange(ref _readBuffer, buffer, null);

    /// <summary>Counts written bytes while the run is not cancelled (a reset by <see cref="StopDownloads"/> stays).</summary>
    void AddDownloaded(int count, CancellationToken token)
    {
        lock (_gate)
        {
            if (!token.IsCancellationRequested) Interlocked.Add(ref _downloadedBytes, count);
        }
    }

    /// <summary>Runs the step while the run is not cancelled, under the task's lock; false when it was cancelled.</summary>
    bool Publish(Action step, CancellationToken token)
    {
        lock (_gate)
        {
            if (token.IsCancellationRequested) return false;
            step();
            return true;
        }
    }

    /// <summary>One run: its attempts, one after another, and the result of the last.</summary>
    sealed class Run(HttpClientDownloadTask task, HttpClient client, string url, string path, TimeSpan idleLimit, CancellationToken token)
    {
        public async Task ExecuteAsync(Task previous)
        {
            // A cancelled run may still be writing the file: wait until it has let go.
            await Task.WhenAny(previous).ConfigureAwait(false);
            if (task.maxRetryCount <= 0)
            {
                Log.Warning("HttpClientDownloadTask: maxRetryCount is " + task.maxRetryCount + ", nothing is downloaded: " + url);
                return;
            }
            var buffer = task.TakeBuffer();
            try
            {
                for (int attempt = 1; ; attempt++)
                {
                    if (token.IsCancellationRequested) return;
                    task.Publish(() => task.downloadedBytes = 0, token);
                    using var md5 = NewDigest();
                    Exception? failure = await TryAttemptAsync(buffer, md5).ConfigureAwait(false);
                    if (failure is null)
                    {
                        string digest = CommonTools.TransformHashByte(md5.GetHashAndReset());
                        bool published = task.Publish(() =>
                        {
                            task.downloadMd5 = digest;
                            task.resultCode = 1;
                        }, token);
                        if (published && task.isShowLog)
                            Log.Info("HttpClientDownloadTask DownloadFileWithRetryAsync Complete Url:" + url + ",FilePath:" + path);
                        return;
                    }
                    if (token.IsCancellationRequested) return;
                    Log.Warning($"HttpClientDownloadTask failed attempt {attempt} failed for {url}: {failure.Message}, StackTrace:\n{failure.StackTrace}");
                    if (attempt < task.maxRetryCount) continue;
                    task.Publish(() => Fail(failure), token);
                    return;
                }
            }
            finally
            {
                task.ReturnBuffer(buffer);
            }
        }

        [SuppressMessage("Security", "CA5351", Justification = "The scripts' file records name downloads by MD5, a fixed format.")]
        static IncrementalHash NewDigest() => IncrementalHash.CreateHash(HashAlgorithmName.MD5);

        /// <summary>The last attempt failed: no file is left behind, then the message and the code are published.</summary>
        void Fail(Exception failure)
        {
            if (File.Exists(path))
            {
                try
                {
                    File.Delete(path);
                    Log.Warning(DeletedUnfinishedFile);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("HttpClientDownloadTask could not delete " + path + ": " + e.Message);
                }
            }
            task.errorMsg = failure.Message;
            task.resultCode = failure is IdleTimeoutException ? 3 : 2;
        }

        /// <summary>One attempt; the error that ended it, or null when the whole body was written.</summary>
        async Task<Exception?> TryAttemptAsync(byte[] buffer, IncrementalHash md5)
        {
            using var idle = new CancellationTokenSource(idleLimit);
            using var combined = CancellationTokenSource.CreateLinkedTokenSource(token, idle.Token);
            try
            {
                await AttemptAsync(buffer, md5, idle, combined.Token).ConfigureAwait(false);
                return null;
            }
            catch (OperationCanceledException e) when (!token.IsCancellationRequested && idle.IsCancellationRequested)
            {
                return new IdleTimeoutException($"no data was written for {idleLimit.TotalSeconds:0.###} s", e);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException
                or InvalidOperationException or NotSupportedException or ArgumentException or ObjectDisposedException)
            {
                return e;
            }
        }

        async Task AttemptAsync(byte[] buffer, IncrementalHash md5, CancellationTokenSource idle, CancellationToken combined)
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, combined).ConfigureAwait(false);
            if (task.isShowLog)
                Log.Info($"HttpClientDownloadTask DownloadFileAsync start GetAsync response StatusCode:{response.StatusCode},Url:{url}");
            response.EnsureSuccessStatusCode();
            DownloadFiles.CreateFolderOf(path);
            await using var body = await response.Content.ReadAsStreamAsync(combined).ConfigureAwait(false);
            // Writes go to the page cache: a plain buffered file is faster than one opened for asynchronous writes.
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            var watch = task.maxDownloadSpeed >= 1 ? Stopwatch.StartNew() : null;
            long written = 0;
            // The digest is taken on the pool while the transfer goes on, so hashing costs no transfer time: the
            // chunks are gathered into blocks, and one block is hashed while the next fills.
            var blocks = new DigestBlocks(md5);
            try
            {
                while (true)
                {
                    int n = await body.ReadAsync(buffer, combined).ConfigureAwait(false);
                    if (n == 0) break;
                    combined.ThrowIfCancellationRequested();
                    file.Write(buffer, 0, n);
                    await blocks.AddAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    written += n;
                    task.AddDownloaded(n, token);
                    if (watch is not null && task.maxDownloadSpeed is int cap and >= 1)
                    {
                        double elapsed = watch.Elapsed.TotalSeconds;
                        double wait = (double)written / cap - elapsed;
                        if (elapsed > 0 && written / elapsed > cap && wait > 0)
                        {
                            // The pause is the cap's own doing, not the server's: the idle limit does not run during it.
                            idle.CancelAfter(Timeout.InfiniteTimeSpan);
                            await Task.Delay(TimeSpan.FromSeconds(wait), token).ConfigureAwait(false);
                        }
                    }
                    idle.CancelAfter(idleLimit);
                }
                file.Flush();
                await blocks.FlushAsync().ConfigureAwait(false);
            }
            finally
            {
                await blocks.WaitAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>An attempt received nothing for longer than the idle limit.</summary>
    sealed class IdleTimeoutException(string message, Exception inner) : TimeoutException(message, inner);
}
