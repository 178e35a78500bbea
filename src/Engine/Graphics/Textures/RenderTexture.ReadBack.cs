using Silk.NET.OpenGL;

namespace Engine.Graphics;

public sealed partial class RenderTexture
{
    /// <summary>
    /// Reads the pixels back as 8-bit RGBA, bottom row first, into <paramref name="into"/> (at least width x height x 4
    /// bytes), so a caller that reads every frame keeps one buffer. False, with nothing read, when the texture was
    /// never created, holds depth only, or the buffer is too small.
    /// </summary>
    public unsafe bool ReadPixelsRgba8(Span<byte> into)
    {
        if (_device is null || Fbo == 0 || Format == RenderTextureFormat.Depth || into.Length < Width * Height * 4) return false;
        ResolveIfNeeded();
        var gl = _device.Gl;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Fbo);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = into) gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        _device.RestoreFramebuffer();
        return true;
    }
}
