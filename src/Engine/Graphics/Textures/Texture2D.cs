using StbImageSharp;

namespace Engine.Graphics;

/// <summary>A 2D texture with pixel data on the CPU; <see cref="Apply"/> sends edits to the GPU on next use.</summary>
public sealed partial class Texture2D : Texture
{
    PixelData _pixels;
    bool _dirty = true;
    bool _mipChain;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "Texture2D")
        : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1x1.");
        Width = width;
        Height = height;
        Format = format;
        _mipChain = mipChain;
        MipMapCount = mipChain ? MipCount(width, height) : 1;
        _pixels = new PixelData(format, width * height);
    }

    public override TextureDimension Dimension => TextureDimension.Tex2D;

    public TextureFormat Format { get; private set; }

    /// <summary>
    /// False once <see cref="MakeNoLongerReadable"/> was called: the pixels stay for the GPU copy, but reads
    /// from the CPU (<see cref="GetPixel"/>, <see cref="GetPixels"/>, <see cref="GetRawBytes"/>) give nothing and log an error.
    /// </summary>
    public bool IsReadable { get; private set; } = true;

    public void MakeNoLongerReadable() => IsReadable = false;

    bool CheckReadable()
    {
        if (!IsReadable) Log.Error($"Texture2D: '{Name}' is not readable");
        return IsReadable;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG (RGBA32). Returns false, logging why, when the bytes
    /// are not an image; the texture is unchanged then.
    /// </summary>
    public bool LoadImage(byte[] data, bool mipChain = true)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Log.Error($"Texture2D: '{Name}' could not decode image ({data.Length} bytes): {e.Message}");
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        Format = TextureFormat.RGBA32;
        _pixels = new PixelData(TextureFormat.RGBA32, Width * Height);
        // Images are stored top row first; textures keep the bottom row first (GL's origin).
        int row = Width * 4;
        for (int y = 0; y < Height; y++)
            Array.Copy(image.Data, (Height - 1 - y) * row, _pixels.Bytes!, y * row, row);
        _mipChain = mipChain;
        MipMapCount = mipChain ? MipCount(Width, Height) : 1;
        ReleaseGpu();
        _dirty = true;
        return true;
    }

    /// <summary>
    /// Gives the texture a new size with every pixel cleared, keeping the object (and so every material and
    /// batch that refers to it). The GPU copy is made again on next use.
    /// </summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1x1.");
        Width = width;
        Height = height;
        _pixels = new PixelData(Format, width * height);
        MipMapCount = _mipChain ? MipCount(width, height) : 1;
        ReleaseGpu();
        _dirty = true;
    }

    /// <summary>A texture decoded from a PNG or JPEG file, or null (logged) when it cannot be read.</summary>
    public static Texture2D? FromFile(string path, bool mipChain = true)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Texture2D: could not read '{path}': {e.Message}");
            return null;
        }
        var tex = new Texture2D(1, 1, name: Path.GetFileNameWithoutExtension(path));
        return tex.LoadImage(data, mipChain) ? tex : null;
    }

    public Color GetPixel(int x, int y)
    {
        if (!CheckReadable()) return default;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels.Get(y * Width + x);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels.Set(y * Width + x, c);
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels()
    {
        if (!CheckReadable()) return [];
        var r = new Color[Width * Height];
        for (int i = 0; i < r.Length; i++) r[i] = _pixels.Get(i);
        return r;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
        {
            Log.Error($"Texture2D: '{Name}' SetPixels got {colors.Length} colours for {Width}x{Height}");
            return;
        }
        for (int i = 0; i < colors.Length; i++) _pixels.Set(i, colors[i]);
    }

    /// <summary>Raw bytes of an 8-bit texture (RGBA, ARGB or R), bottom row first; null for float formats.</summary>
    public byte[]? GetRawBytes() => !CheckReadable() || _pixels.Bytes is null ? null : (byte[])_pixels.Bytes.Clone();

    /// <summary>
    /// Writes a block of RGBA bytes (bottom row first) at (x, y) of an RGBA32 texture; parts outside the texture
    /// are left out. Call <see cref="Apply"/> to send the edits to the GPU.
    /// </summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<byte> rgba)
    {
        if (Format != TextureFormat.RGBA32 || rgba.Length < blockWidth * blockHeight * 4)
        {
            Log.Error($"Texture2D: '{Name}' SetPixels32 needs an RGBA32 texture and {blockWidth}x{blockHeight} pixels");
            return;
        }
        int x0 = Math.Max(0, x), x1 = Math.Min(Width, x + blockWidth);
        if (x1 <= x0) return;
        var bytes = _pixels.Bytes!;
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + blockHeight); row++)
        {
            int src = ((row - y) * blockWidth + (x0 - x)) * 4;
            rgba.Slice(src, (x1 - x0) * 4).CopyTo(bytes.AsSpan((row * Width + x0) * 4));
        }
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < Width * Height; i++) _pixels.Set(i, c);
    }

    /// <summary>Sends the pixel edits to the GPU on next use (mip maps are rebuilt when the texture has them).</summary>
    public void Apply() => _dirty = true;

    private protected override void OnDeviceLost() => _dirty = true;

    private protected override void Upload(GraphicsDevice device)
    {
        if (!_dirty) return;
        var gl = device.Gl;
        gl.BindTexture(Target, Handle);
        _pixels.TexImage(gl, Target, 0, Width, Height);
        if (_mipChain) gl.GenerateMipmap(Target);
        _dirty = false;
    }

    /// <summary>A 1x1 texture of one colour.</summary>
    public static Texture2D Solid(Color c, string name)
    {
        var t = new Texture2D(1, 1, name: name);
        t.SetPixel(0, 0, c);
        return t;
    }
}
