namespace Engine.Net;

/// <summary>
/// Takes the response of a web request. The transfer calls the hooks on its own worker thread, in this order:
/// <see cref="ReceiveResponse"/> once the headers are in, <see cref="ReceiveData"/> for each block of the body,
/// then <see cref="CompleteContent"/> once the whole body of a success status arrived. A hook that returns
/// false aborts the request with a data-processing error (the text in <see cref="Error"/>, when it set one).
/// Content is read on the main thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    volatile bool _isDone;

    /// <summary>True once the content is complete (set by the transfer after <see cref="CompleteContent"/>).</summary>
    public bool IsDone => _isDone;

    /// <summary>Why the handler refused the data or failed to make its content; null when it did not.</summary>
    public string? Error { get; protected set; }

    /// <summary>Length of the body the server announced, or -1 when it announced none.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>The status code of the response whose body is arriving.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The buffer the body is read into, or null for one of the transfer's own.</summary>
    protected internal virtual byte[]? ReceiveBuffer => null;

    /// <summary>The body's bytes as received so far; null for handlers that do not keep them.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text (a byte-order mark dropped); null for handlers that keep no bytes.</summary>
    public virtual string? Text => Data is { } bytes ? System.Text.Encoding.UTF8.GetString(StripBom(bytes)) : null;

    internal bool Begin(long responseCode, long contentLength)
    {
        ResponseCode = responseCode;
        ContentLength = contentLength;
        return ReceiveResponse(responseCode, contentLength);
    }

    internal bool Finish()
    {
        bool ok = CompleteContent();
        _isDone = ok;
        return ok;
    }

    /// <summary>The response headers are in. Return false to abort.</summary>
    protected internal virtual bool ReceiveResponse(long responseCode, long contentLength) => true;

    /// <summary>One block of the body. Return false to abort.</summary>
    protected internal abstract bool ReceiveData(ReadOnlySpan<byte> data);

    /// <summary>The whole body of a success status arrived: make the content. Return false (and set <see cref="Error"/>) when it cannot be made.</summary>
    protected virtual bool CompleteContent() => true;

    static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>Keeps the body in memory: its bytes and its text.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    readonly object _gate = new();
    MemoryStream _body = new();
    byte[]? _bytes;

    public override byte[]? Data
    {
        get
        {
            lock (_gate) return _bytes ??= _body.ToArray();
        }
    }

    protected internal override bool ReceiveResponse(long responseCode, long contentLength)
    {
        lock (_gate)
        {
            if (contentLength > 0 && contentLength <= int.MaxValue && _body.Length == 0) _body = new MemoryStream((int)contentLength);
        }
        return true;
    }

    protected internal override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            _body.Write(data);
            _bytes = null;
        }
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        lock (_gate)
        {
            _body = new MemoryStream();
            _bytes = null;
        }
        base.Dispose(disposing);
    }
}
