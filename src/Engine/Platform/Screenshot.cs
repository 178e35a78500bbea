using Silk.NET.OpenGL;
using StbImageWriteSharp;

namespace Engine.Platform;

/// <summary>Reads the frame back from the GPU and writes it as PNG.</summary>
public static class Screenshot
{
    /// <summary>
    /// Reads the colour of <paramref name="framebuffer"/> (0: the back buffer, before the swap) into an image with
    /// rows top to bottom. The read-framebuffer binding is restored afterwards.
    /// </summary>
    public static unsafe RgbaImage ReadBackBuffer(GL gl, int width, int height, uint framebuffer = 0)
    {
        var bottomUp = new byte[width * height * 4];
        int previous = gl.GetInteger(GetPName.ReadFramebufferBinding);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, framebuffer);
        gl.ReadBuffer(framebuffer == 0 ? ReadBufferMode.Back : ReadBufferMode.ColorAttachment0);
        fixed (byte* p = bottomUp)
            gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        var error = gl.GetError();
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, (uint)previous);
        if (error != GLEnum.NoError) throw new PlatformException($"Screenshot: glReadPixels failed with {error}");
        return new RgbaImage(width, height, FlipRows(bottomUp, width, height));
    }

    /// <summary>Reads the current back buffer of <paramref name="context"/>.</summary>
    public static RgbaImage ReadBackBuffer(GlContext context)
    {
        var (w, h) = context.DrawableSize;
        return ReadBackBuffer(context.Gl, w, h);
    }

    /// <summary>Writes <paramref name="image"/> as a PNG file, creating its folder; the file appears whole or not at all.</summary>
    public static void WritePng(RgbaImage image, string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SafeFileWriter.Write(full, stream =>
            new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream));
    }

    static byte[] FlipRows(byte[] src, int width, int height)
    {
        int stride = width * 4;
        var dst = new byte[src.Length];
        for (int y = 0; y < height; y++)
            System.Buffer.BlockCopy(src, y * stride, dst, (height - 1 - y) * stride, stride);
        return dst;
    }
}
