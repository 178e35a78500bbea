/*
 * Keeps the six faces of a cube texture in one CPU buffer, face after face, and copies them to the
 * GPU lazily. SetPixel changes only that buffer; Apply marks it dirty, and the next Upload sends
 * all six faces and rebuilds any mip chain. Losing the device also marks it dirty, so the kept
 * pixels are sent again.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// The numeric order is relied on: it picks the face's block in the buffer and its OpenGL target,
/// counted from positive X.
/// </summary>
public enum CubemapFace : byte { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>Six square faces sampled by direction (skyboxes, reflections).</summary>
public sealed class Cubemap : Texture
{
    readonly PixelData _pixels;
    bool _dirty = true;

    public Cubemap(int size, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "Cubemap") : base(name)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "A cubemap face is at least 1x1.");
        Width = Height = size;
        Format = format;
        MipMapCount = mipChain ? MipCount(size, size) : 1;
        _pixels = new PixelData(format, size * size * 6);
        WrapMode = TextureWrapMode.Clamp;
    }

    public override TextureDimension Dimension => TextureDimension.Cube;

    public TextureFormat Format { get; }

    /// <summary>
    /// With size 4, PositiveY (2), x 1, y 3 gives (2 * 4 + 3) * 4 + 1 = 45.
    /// </summary>
    public Color GetPixel(CubemapFace face, int x, int y) =>
        _pixels.Get(((int)face * Height + Math.Clamp(y, 0, Height - 1)) * Width + Math.Clamp(x, 0, Width - 1));

    public void SetPixel(CubemapFace face, int x, int y, Color c)
    {
        // The casts turn negatives into huge values, so one comparison covers both bounds.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels.Set(((int)face * Height + y) * Width + x, c);
    }

    public void Apply() => _dirty = true;

    private protected override void OnDeviceLost() => _dirty = true;

    private protected override void Upload(GraphicsDevice device)
    {
        if (!_dirty) return;
        var gl = device.Gl;
        gl.BindTexture(Target, Handle);
        int faceElems = Width * Height * _pixels.ElementsPerPixel;
        for (int f = 0; f < 6; f++)
            _pixels.TexImage(gl, TextureTarget.TextureCubeMapPositiveX + f, 0, Width, Height, 0, f * faceElems, faceElems);
        if (MipMapCount > 1) gl.GenerateMipmap(Target);
        _dirty = false;
    }
}
