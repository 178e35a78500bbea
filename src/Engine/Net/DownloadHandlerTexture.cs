using Engine.Graphics;

namespace Engine.Net;

/// <summary>
/// Decodes a PNG or JPEG body into a texture once it has arrived (on the transfer's thread). A texture made
/// for the GPU only (<c>readable</c> false) refuses reads of its pixels from the CPU.
/// </summary>
public sealed class DownloadHandlerTexture(bool readable = true) : DownloadHandlerBuffer
{
    Texture2D? _texture;

    public bool Readable { get; } = readable;

    /// <summary>The decoded texture; null until the request succeeded. It belongs to whoever takes it.</summary>
    public Texture2D? Texture => IsDone ? _texture : null;

    protected override bool CompleteContent()
    {
        var texture = new Texture2D(1, 1, name: "WebTexture");
        if (!texture.LoadImage(Data ?? []))
        {
            texture.Dispose();
            Error = "Failed to decode the texture";
            return false;
        }
        if (!Readable) texture.MakeNoLongerReadable();
        _texture = texture;
        return true;
    }
}
