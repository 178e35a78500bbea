/*
 * Keeps a volume texture's voxels in a CPU array and copies them to the GPU when needed. Pixel
 * writes change only that array; Apply sets a dirty flag, and the next Upload sends the whole
 * volume and clears the flag. Losing the device sets it too, so the kept voxels can be sent again.
 */
namespace Engine.Graphics;

/// <summary>A volume texture (for example a colour-grading lookup or a noise volume).</summary>
public sealed class Texture3D : Texture
{
    readonly PixelData _pixels;
    /// <summary>
    /// Starts true so the first Upload sends the data even without a call to Apply.
    /// </summary>
    bool _dirty = true;

    public Texture3D(int width, int height, int depth, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "Texture3D")
        : base(name)
    {
        if (width <= 0 || height <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1x1x1.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        MipMapCount = mipChain ? MipCount(width, height, depth) : 1;
        _pixels = new PixelData(format, width * height * depth);
        WrapMode = TextureWrapMode.Clamp;
    }

    public override TextureDimension Dimension => TextureDimension.Tex3D;

    public int Depth { get; }

    public TextureFormat Format { get; }

    /// <summary>
    /// Coordinates outside the volume read the nearest edge voxel. In a 4x3x2 volume, (1, 2, 1) is
    /// index (1 * 3 + 2) * 4 + 1 = 21.
    /// </summary>
    public Color GetPixel(int x, int y, int z) =>
        _pixels.Get((Math.Clamp(z, 0, Depth - 1) * Height + Math.Clamp(y, 0, Height - 1)) * Width + Math.Clamp(x, 0, Width - 1));

    public void SetPixel(int x, int y, int z, Color c)
    {
        // The unsigned casts turn negatives into huge values, so one comparison per axis rejects
        // both ends; such writes are dropped, not clamped.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || (uint)z >= (uint)Depth) return;
        _pixels.Set((z * Height + y) * Width + x, c);
    }

    /// <summary>Sets every voxel, x fastest, then y, then z.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height * Depth)
        {
            Log.Error($"Texture3D: '{Name}' SetPixels got {colors.Length} colours for {Width}x{Height}x{Depth}");
            return;
        }
        for (int i = 0; i < colors.Length; i++) _pixels.Set(i, colors[i]);
    }

    public void Apply() => _dirty = true;

    private protected override void OnDeviceLost() => _dirty = true;

    private protected override void Upload(GraphicsDevice device)
    {
        if (!_dirty) return;
        var gl = device.Gl;
        gl.BindTexture(Target, Handle);
        _pixels.TexImage(gl, Target, 0, Width, Height, Depth);
        // Only level 0 is sent, so the smaller levels are rebuilt from it.
        if (MipMapCount > 1) gl.GenerateMipmap(Target);
        _dirty = false;
    }
}
