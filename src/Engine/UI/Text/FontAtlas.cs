using Engine.Graphics;

namespace Engine.UI;

/// <summary>A glyph to keep in an atlas: a face's glyph at a pixel size, thickened or not (synthetic bold).</summary>
public readonly record struct GlyphKey(FontFace Face, int Glyph, int PixelSize, bool Embolden);

/// <summary>A glyph placed in an atlas: its texture coordinates and its pixel box relative to the pen (y upward).</summary>
public readonly record struct AtlasGlyph(Rect Uv, int Width, int Height, int Left, int Bottom);

/// <summary>
/// A texture that glyphs are rasterised into on demand. Glyphs are packed on shelves; when the texture is
/// full it is rebuilt with every glyph sorted by height, growing up to <see cref="MaxSize"/>; past that only
/// the glyphs of the current request are kept. Every rebuild moves glyphs, so it raises <see cref="Rebuilt"/>
/// (once, when the suppressing scopes end, if it happens inside <see cref="SuppressRebuilt"/>).
/// </summary>
public sealed class FontAtlas : IDisposable
{
    const int Padding = 1;
    readonly Dictionary<GlyphKey, Entry> _entries = [];
    readonly List<Shelf> _shelves = [];
    int _suppress;
    bool _rebuiltWhileSuppressed;

    public FontAtlas(string name, int startSize = 256, int maxSize = 4096)
    {
        Name = name;
        MaxSize = Math.Max(startSize, maxSize);
        Texture = NewTexture(startSize, startSize);
    }

    public string Name { get; }

    public int MaxSize { get; }

    /// <summary>The atlas texture: white, with glyph coverage in alpha. It keeps its identity when it grows.</summary>
    public Texture2D Texture { get; }

    /// <summary>Counts rebuilds: texture coordinates taken at one version are valid until it changes.</summary>
    public int Version { get; private set; }

    public int GlyphCount => _entries.Count;

    /// <summary>Raised after glyphs moved: meshes that use the atlas must take their texture coordinates again.</summary>
    public event Action? Rebuilt;

    /// <summary>Holds the rebuilt event back until the returned scope (and every other one) is disposed.</summary>
    public IDisposable SuppressRebuilt()
    {
        _suppress++;
        return new SuppressScope(this);
    }

    public bool TryGet(in GlyphKey key, out AtlasGlyph glyph)
    {
        if (_entries.TryGetValue(key, out var e)) { glyph = e.Glyph; return true; }
        glyph = default;
        return false;
    }

    /// <summary>Makes sure every glyph is in the atlas. Returns true when the atlas was rebuilt to make room.</summary>
    public bool Request(ReadOnlySpan<GlyphKey> keys)
    {
        bool added = false, rebuilt = false;
        List<(GlyphKey Key, GlyphBitmap Bitmap)>? overflow = null;
        foreach (var key in keys)
        {
            if (_entries.ContainsKey(key) || (overflow is not null && Holds(overflow, key))) continue;
            var bitmap = Rasterise(key);
            if (TryPlace(key, bitmap)) added = true;
            else (overflow ??= []).Add((key, bitmap));
        }
        if (overflow is not null)
        {
            Rebuild(overflow, keys);
            rebuilt = true;
        }
        if (added || rebuilt) Texture.Apply();
        if (rebuilt) RaiseRebuilt();
        return rebuilt;
    }

    public void Dispose() => Texture.Dispose();

    static bool Holds(List<(GlyphKey Key, GlyphBitmap Bitmap)> glyphs, in GlyphKey key)
    {
        foreach (var g in glyphs)
            if (g.Key == key) return true;
        return false;
    }

    static GlyphBitmap Rasterise(in GlyphKey key)
    {
        var bitmap = key.Face.Rasterise(key.Glyph, key.Face.Scale(key.PixelSize));
        return key.Embolden ? SyntheticStyle.Embolden(bitmap, SyntheticStyle.EmboldenStrength(key.PixelSize)) : bitmap;
    }

    bool TryPlace(in GlyphKey key, GlyphBitmap bitmap)
    {
        if (!TryAllocate(bitmap.Width, bitmap.Height, Texture.Width, Texture.Height, out int x, out int y)) return false;
        Write(key, bitmap, x, y);
        return true;
    }

    void Rebuild(List<(GlyphKey Key, GlyphBitmap Bitmap)> pending, ReadOnlySpan<GlyphKey> request)
    {
        var all = new List<(GlyphKey Key, GlyphBitmap Bitmap)>(_entries.Count + pending.Count);
        foreach (var (key, e) in _entries) all.Add((key, e.Bitmap));
        all.AddRange(pending);
        all.Sort((a, b) => b.Bitmap.Height.CompareTo(a.Bitmap.Height));

        int w = Texture.Width, h = Texture.Height;
        while (!Fits(all, w, h) && (w < MaxSize || h < MaxSize))
        {
            if (w <= h && w < MaxSize) w *= 2; else h *= 2;
        }
        if (!Fits(all, w, h))
        {
            // Even the largest texture cannot hold every glyph: keep the ones asked for now.
            var wanted = new HashSet<GlyphKey>(request.ToArray());
            all.RemoveAll(g => !wanted.Contains(g.Key));
            Log.Warning($"FontAtlas: '{Name}' is full at {w}x{h}; kept only the {all.Count} glyphs in use");
        }
        _entries.Clear();
        _shelves.Clear();
        if (w != Texture.Width || h != Texture.Height) Texture.Reinitialize(w, h);
        Texture.Fill(new Color(1, 1, 1, 0));
        foreach (var (key, bitmap) in all)
        {
            if (!TryAllocate(bitmap.Width, bitmap.Height, w, h, out int x, out int y))
            {
                Log.Warning($"FontAtlas: '{Name}' has no room for a {bitmap.Width}x{bitmap.Height} glyph");
                Write(key, bitmap with { Pixels = [], Width = 0, Height = 0 }, 0, 0);
                continue;
            }
            Write(key, bitmap, x, y);
        }
        Version++;
    }

    bool Fits(List<(GlyphKey Key, GlyphBitmap Bitmap)> glyphs, int w, int h)
    {
        var saved = _shelves.ToArray();
        _shelves.Clear();
        bool ok = true;
        foreach (var (_, b) in glyphs)
            if (!TryAllocate(b.Width, b.Height, w, h, out _, out _)) { ok = false; break; }
        _shelves.Clear();
        _shelves.AddRange(saved);
        return ok;
    }

    // Shelves run left to right, stacked from the bottom of the texture; empty glyphs take no room.
    bool TryAllocate(int width, int height, int atlasWidth, int atlasHeight, out int x, out int y)
    {
        x = y = 0;
        if (width == 0 || height == 0) return true;
        int w = width + Padding, h = height + Padding;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h <= s.Height && s.Used + w <= atlasWidth)
            {
                x = s.Used; y = s.Y;
                _shelves[i] = s with { Used = s.Used + w };
                return true;
            }
        }
        int top = _shelves.Count == 0 ? Padding : _shelves[^1].Y + _shelves[^1].Height;
        if (top + h > atlasHeight || Padding + w > atlasWidth) return false;
        _shelves.Add(new Shelf(top, h, Padding + w));
        x = Padding; y = top;
        return true;
    }

    void Write(in GlyphKey key, GlyphBitmap bitmap, int x, int y)
    {
        int w = bitmap.Width, h = bitmap.Height;
        if (w > 0 && h > 0)
        {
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
        }
        float tw = Texture.Width, th = Texture.Height;
        var uv = new Rect(x / tw, y / th, w / tw, h / th);
        _entries[key] = new Entry(new AtlasGlyph(uv, w, h, bitmap.Left, bitmap.Bottom), bitmap);
    }

    static Texture2D NewTexture(int w, int h)
    {
        var t = new Texture2D(w, h, name: "FontAtlas") { WrapMode = TextureWrapMode.Clamp };
        t.Fill(new Color(1, 1, 1, 0));
        return t;
    }

    void RaiseRebuilt()
    {
        if (_suppress > 0) { _rebuiltWhileSuppressed = true; return; }
        Rebuilt?.Invoke();
    }

    void EndSuppress()
    {
        if (--_suppress > 0 || !_rebuiltWhileSuppressed) return;
        _rebuiltWhileSuppressed = false;
        Rebuilt?.Invoke();
    }

    readonly record struct Shelf(int Y, int Height, int Used);

    readonly record struct Entry(AtlasGlyph Glyph, GlyphBitmap Bitmap);

    sealed class SuppressScope(FontAtlas atlas) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            atlas.EndSuppress();
        }
    }
}
