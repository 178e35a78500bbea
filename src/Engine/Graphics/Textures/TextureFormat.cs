/*
 * Maps each texture format to its sizes and OpenGL upload types, and holds pixels in a CPU array
 * laid out to match. PixelData picks a float or a byte array once, from the format, and its reads,
 * writes and uploads branch on which one exists. The channel order in Get and Set must agree with
 * what Gl returns, or uploaded colours come out swapped.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Pixel formats of textures made from data; ARGB32 keeps its bytes in the order alpha, red, green, blue.</summary>
public enum TextureFormat : byte { RGBA32, R8, RGBAHalf, RGBAFloat, ARGB32 }

internal static class TextureFormats
{
    public static bool IsFloat(TextureFormat f) => f is TextureFormat.RGBAHalf or TextureFormat.RGBAFloat;

    public static int Channels(TextureFormat f) => f == TextureFormat.R8 ? 1 : 4;

    /// <summary>Bytes of one texel as the texture's raw data holds it (half floats for RGBAHalf).</summary>
    public static int BytesPerTexel(TextureFormat f) => f switch
    {
        TextureFormat.R8 => 1,
        TextureFormat.RGBAHalf => 8,
        TextureFormat.RGBAFloat => 16,
        _ => 4,
    };

    /// <summary>
    /// RGBAHalf is described as 32-bit floats because PixelData stores it that way; OpenGL converts
    /// to half floats on upload. BytesPerTexel gives 8 for it, so that count does not measure the
    /// Floats array.
    /// </summary>
    public static (InternalFormat Internal, PixelFormat Format, PixelType Type) Gl(TextureFormat f) => f switch
    {
        TextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
        TextureFormat.RGBAHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.Float),
        TextureFormat.RGBAFloat => (InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float),
        // Read as one 32-bit word per texel, blue in its high byte: on a little-endian machine that is A, R, G, B in memory.
        TextureFormat.ARGB32 => (InternalFormat.Rgba8, PixelFormat.Bgra, PixelType.UnsignedInt8888),
        _ => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
    };
}

/// <summary>Pixel data held on the CPU: bytes for 8-bit formats, floats for half and float formats.</summary>
internal sealed class PixelData
{
    public readonly TextureFormat Format;
    /// <summary>
    /// Exactly one of Bytes and Floats is non-null, which the null-forgiving accesses below rely
    /// on.
    /// </summary>
    public readonly byte[]? Bytes;
    public readonly float[]? Floats;
    readonly int _channels;
    readonly bool _argb;

    public PixelData(TextureFormat format, int pixelCount)
    {
        Format = format;
        _channels = TextureFormats.Channels(format);
        _argb = format == TextureFormat.ARGB32;
        if (TextureFormats.IsFloat(format)) Floats = new float[pixelCount * _channels];
        else Bytes = new byte[pixelCount * _channels];
    }

    public Color Get(int index)
    {
        int o = index * _channels;
        if (Floats is not null) return new Color(Floats[o], Floats[o + 1], Floats[o + 2], Floats[o + 3]);
        // One channel reads back as opaque grey: after Set with (0.2, 0.9, 0.1) the stored byte is
        // 51, and Get returns 0.2 for red, green and blue.
        if (_channels == 1) { float r = Bytes![o] / 255f; return new Color(r, r, r, 1); }
        if (_argb) return Color.FromBytes(Bytes![o + 1], Bytes[o + 2], Bytes[o + 3], Bytes[o]);
        return Color.FromBytes(Bytes![o], Bytes[o + 1], Bytes[o + 2], Bytes[o + 3]);
    }

    public void Set(int index, Color c)
    {
        int o = index * _channels;
        if (Floats is not null)
        {
            Floats[o] = c.R; Floats[o + 1] = c.G; Floats[o + 2] = c.B; Floats[o + 3] = c.A;
            return;
        }
        if (_argb)
        {
            Bytes![o] = ToByte(c.A); Bytes[o + 1] = ToByte(c.R); Bytes[o + 2] = ToByte(c.G); Bytes[o + 3] = ToByte(c.B);
            return;
        }
        Bytes![o] = ToByte(c.R);
        if (_channels == 1) return;
        Bytes[o + 1] = ToByte(c.G); Bytes[o + 2] = ToByte(c.B); Bytes[o + 3] = ToByte(c.A);
    }

    /// <summary>
    /// Clamping comes before the cast to byte, which would otherwise wrap: 1.2 gives 306 and is
    /// stored as 255, not 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Offset and length count array elements, not pixels, so callers scale by ElementsPerPixel; a
    /// negative length means up to the end of the array. The array stays pinned while OpenGL reads
    /// it.
    /// </summary>
    public unsafe void TexImage(GL gl, TextureTarget target, int level, int w, int h, int d = 0, int offset = 0, int length = -1)
    {
        var (internalFormat, format, type) = TextureFormats.Gl(Format);
        if (Floats is not null)
        {
            var span = length < 0 ? Floats.AsSpan(offset) : Floats.AsSpan(offset, length);
            fixed (float* p = span) Image(gl, target, level, internalFormat, w, h, d, format, type, p);
        }
        else
        {
            var span = length < 0 ? Bytes!.AsSpan(offset) : Bytes!.AsSpan(offset, length);
            fixed (byte* p = span) Image(gl, target, level, internalFormat, w, h, d, format, type, p);
        }
    }

    public int ElementsPerPixel => _channels;

    static unsafe void Image(GL gl, TextureTarget target, int level, InternalFormat f, int w, int h, int d, PixelFormat pf, PixelType t, void* p)
    {
        // Rows are tightly packed, but OpenGL assumes 4-byte row alignment by default: a
        // 3-pixel-wide R8 row is 3 bytes, and each later row would be read one byte further off.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        if (target == TextureTarget.Texture3D) gl.TexImage3D(target, level, f, (uint)w, (uint)h, (uint)d, 0, pf, t, p);
        else gl.TexImage2D(target, level, f, (uint)w, (uint)h, 0, pf, t, p);
    }
}
