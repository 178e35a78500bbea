namespace Engine.Net;

/// <summary>
/// The older request object: a GET of the URL, or a POST of the form when one is given, started as it is made.
/// Poll <see cref="IsDone"/>; <see cref="Error"/> is empty after a success. It has no time limit.
/// </summary>
public sealed class LegacyWebRequest : IDisposable
{
    readonly WebRequest _request;

    public LegacyWebRequest(string url, WebForm? form = null)
    {
        Url = url ?? "";
        _request = form is null ? WebRequest.Get(Url) : WebRequest.Post(Url, form);
        _request.SendWebRequest();
    }

    public string Url { get; }

    public bool IsDone => _request.IsDone;

    /// <summary>Why it failed; empty while it runs and after a success.</summary>
    public string Error => _request.IsDone ? _request.Error ?? "" : "";

    public string Text => _request.IsDone ? _request.DownloadHandler?.Text ?? "" : "";

    public byte[] Bytes => _request.IsDone ? _request.DownloadHandler?.Data ?? [] : [];

    public long ResponseCode => _request.ResponseCode;

    public float Progress => _request.DownloadProgress;

    public IReadOnlyDictionary<string, string>? ResponseHeaders => _request.GetResponseHeaders();

    public void Dispose() => _request.Dispose();
}
