using Engine.Platform;

namespace Client.Tools;

/// <summary>
/// Works out a frame with real transparency from three renders of the same moment: one over the colour background
/// (its colour), one over black and one over white (their red difference gives the coverage).
/// </summary>
public static class TransparentFrame
{
    /// <summary>
    /// Combines three 8-bit RGBA read-backs (bottom row first, as render targets read back) into an image with rows
    /// top to bottom. Per pixel: a = black.r - white.r + 1 (in 0..1 units); a pixel with a of exactly 0 becomes
    /// (0, 0, 0, 0), any other takes the colour render's red, green and blue with alpha a.
    /// </summary>
    public static RgbaImage Compose(int width, int height, ReadOnlySpan<byte> color, ReadOnlySpan<byte> overBlack, ReadOnlySpan<byte> overWhite)
    {
        int length = width * height * 4;
        if (color.Length != length || overBlack.Length != length || overWhite.Length != length)
            throw new ArgumentException($"TransparentFrame: {width}x{height} needs {length} bytes per image, got {color.Length}, {overBlack.Length} and {overWhite.Length}.");
        var pixels = new byte[length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            int source = y * stride;
            int target = (height - 1 - y) * stride;
            for (int x = 0; x < stride; x += 4)
            {
                int i = source + x, o = target + x;
                int alpha = overBlack[i] - overWhite[i] + 255;
                if (alpha <= 0) continue;
                pixels[o] = color[i];
                pixels[o + 1] = color[i + 1];
                pixels[o + 2] = color[i + 2];
                pixels[o + 3] = (byte)Math.Min(alpha, 255);
            }
        }
        return new RgbaImage(width, height, pixels);
    }
}
