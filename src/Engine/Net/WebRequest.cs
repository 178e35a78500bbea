namespace Engine.Net;

/// <summary>
/// One HTTP request: made on the main thread, sent with <see cref="SendWebRequest"/>, then polled from the main
/// thread (<see cref="IsDone"/>, <see cref="DownloadedBytes"/>, progress) while the transfer runs on a worker.
/// The response body goes to the <see cref="DownloadHandler"/> as it streams in. A request ends exactly once:
/// with success, a connection error (also for <see cref="Abort"/> and <see cref="Timeout"/>), an HTTP error status
/// or a refusal of its download handler; <see cref="Error"/> then says why. Everything a poll reads is written
/// before <see cref="IsDone"/> turns true.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodHead = "HEAD";
    public const string MethodPut = "PUT";

    /// <summary>The error text of a request ended by <see cref="Abort"/>.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>The error text of a request ended by its <see cref="Timeout"/>.</summary>
    public const string TimeoutError = "Request timeout";

    readonly List<KeyValuePair<string, string>> _headers = [];
    readonly CancellationTokenSource _abort = new();
    long _downloaded, _uploaded;
    volatile bool _done, _sent;
    int _timeout;
    WebRequestOperation? _operation;
    IReadOnlyDictionary<string, string>? _responseHeaders;

    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        Url = url ?? "";
        Method = string.IsNullOrEmpty(method) ? MethodGet : method.ToUpperInvariant();
        DownloadHandler = downloadHandler;
        UploadHandler = uploadHandler;
    }

    public string Url { get; }

    public string Method { get; }

    public DownloadHandler? DownloadHandler { get; set; }

    public UploadHandler? UploadHandler { get; set; }

    /// <summary>Limit of the whole request in seconds, 0 for none (the default); past it the request is aborted with <see cref="TimeoutError"/>.</summary>
    public int Timeout
    {
        get => _timeout;
        set => _timeout = Math.Max(0, value);
    }

    /// <summary>Disposing the request disposes its download handler too (true by default).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True once the request ended, however it ended.</summary>
    public bool IsDone => _done;

    public WebRequestResult Result { get; private set; }

    /// <summary>Why the request failed; null while it runs and after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response's status code; 0 until the headers are in (and for requests that got no answer).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far; safe to read from any thread at any time.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>Body bytes sent so far.</summary>
    public ulong UploadedBytes => (ulong)Interlocked.Read(ref _uploaded);

    /// <summary>Part of the body received, 0 to 1; 0 while its length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            long total = DownloadHandler?.ContentLength ?? -1;
            return total > 0 ? Math.Min(1f, (float)((double)Interlocked.Read(ref _downloaded) / total)) : 0f;
        }
    }

    /// <summary>Part of the request body sent, 0 to 1 (1 when there is none and the request went out).</summary>
    public float UploadProgress
    {
        get
        {
            int total = UploadHandler?.Data.Length ?? 0;
            if (total == 0) return _sent ? 1f : 0f;
            return Math.Min(1f, (float)Interlocked.Read(ref _uploaded) / total);
        }
    }

    /// <summary>
    /// Adds a request header; names and values are checked here, so a request never leaves with one the
    /// transfer would refuse. Throws <see cref="ArgumentException"/> for a name that is not an HTTP token or is
    /// set by the transfer itself, and for a value holding a line break; <see cref="InvalidOperationException"/> once sent.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("WebRequest: headers cannot change once the request was sent");
        WebHeaders.Check(name, value);
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.Find(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header (names compare without case); null before the headers are in or when absent.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer; a second call returns the same operation.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation is not null) return _operation;
        _operation = new WebRequestOperation(this);
        _sent = true;
        var headers = _headers.ToArray();
        int timeout = _timeout;
        _ = Task.Run(() => RunAsync(headers, timeout));
        return _operation;
    }

    /// <summary>Ends a running request as a connection error with <see cref="AbortedError"/>; nothing happens once it is done.</summary>
    public void Abort()
    {
        if (_done) return;
        if (!_sent)
        {
            _sent = true;
            End(WebRequestResult.ConnectionError, AbortedError);
            return;
        }
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
    }

    void End(WebRequestResult result, string? error)
    {
        if (_done) return;
        Result = result;
        Error = error;
        _done = true;
    }
}

/// <summary>The running transfer of a <see cref="WebRequest"/>, as returned by <see cref="WebRequest.SendWebRequest"/>.</summary>
public sealed class WebRequestOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    /// <summary>Download progress, 0 to 1.</summary>
    public float Progress => Request.DownloadProgress;
}
