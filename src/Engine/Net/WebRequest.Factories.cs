namespace Engine.Net;

public sealed partial class WebRequest
{
    /// <summary>Connections open at once to one host, shared by all requests (no limit by default; 0 or less lifts it).</summary>
    public static int ConnectionLimitPerHost
    {
        get => WebTransport.ConnectionLimitPerHost;
        set => WebTransport.ConnectionLimitPerHost = value;
    }

    /// <summary>A GET whose body is kept as bytes and text.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer());

    /// <summary>A HEAD request: headers only.</summary>
    public static WebRequest Head(string url) => new(url, MethodHead);

    /// <summary>A POST of the form (URL-encoded or multipart, as the form needs); the response body is kept.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, MethodPost, new DownloadHandlerBuffer(), new UploadHandler(form.Data, form.ContentType));
    }

    /// <summary>A POST of a URL-encoded text (for example "a=1&amp;b=2").</summary>
    public static WebRequest Post(string url, string urlEncodedData) =>
        new(url, MethodPost, new DownloadHandlerBuffer(),
            new UploadHandler(System.Text.Encoding.UTF8.GetBytes(urlEncodedData ?? ""), "application/x-www-form-urlencoded"));

    /// <summary>A GET whose body is decoded into a texture; <paramref name="readable"/> false makes a texture for the GPU only.</summary>
    public static WebRequest GetTexture(string url, bool readable = true) => new(url, MethodGet, new DownloadHandlerTexture(readable));

    /// <summary>A GET whose body is opened as an asset bundle.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, MethodGet, new DownloadHandlerAssetBundle());
}
