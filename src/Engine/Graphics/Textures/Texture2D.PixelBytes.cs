namespace Engine.Graphics;

public sealed partial class Texture2D
{
    /// <summary>
    /// The texels of an 8-bit texture in place (bottom row first), to read or fill without a copy (a read-back with
    /// <see cref="RenderTexture.ReadPixelsRgba8(Span{byte})"/>, for one); call <see cref="Apply"/> after writing. Empty
    /// for float formats and when the texture is not readable.
    /// </summary>
    public Span<byte> GetPixelBytes() => CheckReadable() && _pixels.Bytes is { } bytes ? bytes : Span<byte>.Empty;
}
