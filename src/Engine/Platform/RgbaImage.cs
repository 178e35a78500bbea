namespace Engine.Platform;

/// <summary>One 8-bit-per-channel pixel.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>True when every channel is within <paramref name="tolerance"/> of <paramref name="other"/>'s.</summary>
    public bool Near(Rgba32 other, int tolerance) =>
        Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance &&
        Math.Abs(B - other.B) <= tolerance && Math.Abs(A - other.A) <= tolerance;

    public override string ToString() => $"({R}, {G}, {B}, {A})";
}

/// <summary>An RGBA image in memory, rows top to bottom, 4 bytes per pixel.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"RgbaImage: {width}x{height} needs {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The pixel in column <paramref name="x"/> of row <paramref name="y"/> counted from the top.</summary>
    public Rgba32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"RgbaImage: pixel ({x}, {y}) outside {Width}x{Height}");
        int i = (y * Width + x) * 4;
        return new Rgba32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
