using Engine.Graphics;

namespace Engine.UI.Sdf;

/// <summary>
/// One texture of a font asset's atlas: distance fields packed on shelves from the bottom up, kept
/// <see cref="Gap"/> pixels apart and from the edges. The field is in alpha (white colour).
/// </summary>
sealed class SdfAtlasPage : IDisposable
{
    readonly List<(int Y, int Height, int Used)> _shelves = [];
    bool _changed;

    public SdfAtlasPage(string name, int width, int height, int gap)
    {
        Gap = Math.Max(1, gap);
        Texture = new Texture2D(width, height, name: name) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        Texture.Fill(new Color(1, 1, 1, 0));
    }

    public Texture2D Texture { get; }

    public int Gap { get; }

    /// <summary>Places a bitmap; false when the page has no room for it.</summary>
    public bool TryAdd(in GlyphBitmap bitmap, out Rect uv)
    {
        uv = default;
        if (bitmap.Width == 0 || bitmap.Height == 0) return true;
        if (!TryAllocate(bitmap.Width, bitmap.Height, out int x, out int y)) return false;
        int w = bitmap.Width, h = bitmap.Height;
        var rgba = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            // Bitmaps are top row first; the texture keeps the bottom row first.
            int src = (h - 1 - row) * w, dst = row * w * 4;
            for (int col = 0; col < w; col++)
            {
                rgba[dst + col * 4] = 255;
                rgba[dst + col * 4 + 1] = 255;
                rgba[dst + col * 4 + 2] = 255;
                rgba[dst + col * 4 + 3] = bitmap.Pixels[src + col];
            }
        }
        Texture.SetPixels32(x, y, w, h, rgba);
        _changed = true;
        float tw = Texture.Width, th = Texture.Height;
        uv = new Rect(x / tw, y / th, w / tw, h / th);
        return true;
    }

    /// <summary>Uploads the glyphs added since the last call.</summary>
    public void Apply()
    {
        if (!_changed) return;
        _changed = false;
        Texture.Apply();
    }

    public void Dispose() => Texture.Dispose();

    bool TryAllocate(int width, int height, out int x, out int y)
    {
        x = y = 0;
        int w = width + Gap, h = height + Gap;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h <= s.Height && s.Used + w <= Texture.Width)
            {
                x = s.Used; y = s.Y;
                _shelves[i] = s with { Used = s.Used + w };
                return true;
            }
        }
        int top = _shelves.Count == 0 ? Gap : _shelves[^1].Y + _shelves[^1].Height;
        if (top + h > Texture.Height || Gap + w > Texture.Width) return false;
        _shelves.Add((top, h, Gap + w));
        x = Gap; y = top;
        return true;
    }
}
