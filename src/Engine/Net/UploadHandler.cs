namespace Engine.Net;

/// <summary>The body a web request sends: a fixed block of bytes with its content type.</summary>
public sealed class UploadHandler(byte[] data, string contentType = UploadHandler.DefaultContentType)
{
    public const string DefaultContentType = "application/octet-stream";

    public byte[] Data { get; } = data ?? [];

    public string ContentType { get; } = string.IsNullOrEmpty(contentType) ? DefaultContentType : contentType;
}
