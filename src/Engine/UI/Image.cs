using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A graphic drawing a sprite (or white when it has none) as a simple, sliced, tiled or filled image. Sprite pixels
/// map to canvas units by the sprite's pixels per unit against the canvas's reference pixels per unit, times
/// <see cref="PixelsPerUnitMultiplier"/>. With an alpha threshold above 0, raycasts pass through pixels whose alpha
/// is below it.
/// </summary>
public class Image : Graphic, ICanvasRaycastFilter, ILayoutElement
{
    const int MaxTiles = 4096;

    Sprite? _sprite;
    Sprite? _overrideSprite;
    ImageType _type;
    bool _fillCenter = true;
    FillMethod _fillMethod = FillMethod.Radial360;
    float _fillAmount = 1;
    bool _fillClockwise = true;
    int _fillOrigin;
    bool _preserveAspect;
    float _pixelsPerUnitMultiplier = 1;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>A sprite drawn instead of <see cref="Sprite"/> while set (such as a pressed state's).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    /// <summary>Whether a sliced or tiled image draws its centre.</summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }

    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }

    /// <summary>The part of a filled image shown, from 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); }
        }
    }

    /// <summary>Whether a radial fill grows clockwise.</summary>
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>Where a fill starts (see <see cref="UI.FillOrigin"/>).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value & 3; SetVerticesDirty(); } } }

    /// <summary>Whether a simple or filled image keeps the sprite's aspect ratio inside its rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            value = MathF.Max(0.01f, value);
            if (_pixelsPerUnitMultiplier != value) { _pixelsPerUnitMultiplier = value; SetVerticesDirty(); }
        }
    }

    /// <summary>The least alpha a pixel needs to be hit by a raycast; 0 (the default) hits the whole rectangle.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100;
            var sprite = ActiveSprite;
            return (sprite?.PixelsPerUnit ?? 100) / reference * _pixelsPerUnitMultiplier;
        }
    }

    /// <summary>Whether the sprite has borders for the sliced and tiled types.</summary>
    public bool HasBorder => ActiveSprite?.HasBorder ?? false;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0;

    public float MinHeight => 0;

    /// <summary>The sprite's width in canvas units (its borders' width when sliced or tiled); 0 without a sprite.</summary>
    public float PreferredWidth => PreferredSize(0);

    public float PreferredHeight => PreferredSize(1);

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    float PreferredSize(int axis)
    {
        var sprite = ActiveSprite;
        if (sprite is null) return 0;
        float pixels = _type is ImageType.Sliced or ImageType.Tiled
            ? (axis == 0 ? sprite.Border.X + sprite.Border.Z : sprite.Border.Y + sprite.Border.W)
            : sprite.Rect.Size[axis];
        return pixels / PixelsPerUnit;
    }

    /// <summary>Sizes the rectangle to the sprite's pixels in canvas units.</summary>
    public override void SetNativeSize()
    {
        var sprite = ActiveSprite;
        if (sprite is null) return;
        var rt = RectTransform;
        float ppu = PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = sprite.Rect.Size / ppu;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = ActiveSprite;
        var rect = RectTransform.Rect;
        var outer = sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        var color = Color;
        if (sprite is null)
        {
            if (_type == ImageType.Filled) Fill(vh, rect, outer, color);
            else ImageMesh.Simple(vh, rect, outer, color);
            return;
        }
        float ppu = PixelsPerUnit;
        var border = sprite.Border / ppu;
        switch (_type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                ImageMesh.Sliced(vh, rect, border, outer, sprite.InnerUV, color, _fillCenter);
                break;
            case ImageType.Tiled:
                var tile = (sprite.Rect.Size - new Vector2(sprite.Border.X + sprite.Border.Z, sprite.Border.Y + sprite.Border.W)) / ppu;
                ImageMesh.Tiled(vh, rect, border, tile, outer, sprite.HasBorder ? sprite.InnerUV : outer, color, _fillCenter, MaxTiles);
                break;
            case ImageType.Filled:
                Fill(vh, AspectRect(rect, sprite), outer, color);
                break;
            default:
                ImageMesh.Simple(vh, AspectRect(rect, sprite), outer, color);
                break;
        }
    }

    void Fill(VertexHelper vh, Rect r, Vector4 uv, Color color)
    {
        if (_fillAmount <= 0) return;
        float sweep = (_fillClockwise ? -1 : 1);
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                ImageMesh.Linear(vh, r, uv, color, true, _fillOrigin == UI.FillOrigin.Right, _fillAmount);
                break;
            case FillMethod.Vertical:
                ImageMesh.Linear(vh, r, uv, color, false, _fillOrigin == UI.FillOrigin.Top, _fillAmount);
                break;
            case FillMethod.Radial90:
            {
                Span<Vector2> centers = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
                float low = 0 - 90 * _fillOrigin;
                ImageMesh.Radial(vh, r, uv, color, centers[_fillOrigin], _fillClockwise ? low + 90 : low, sweep * 90 * _fillAmount);
                break;
            }
            case FillMethod.Radial180:
            {
                var c = r.Center;
                Span<Vector2> centers = [new(c.X, r.YMin), new(r.XMin, c.Y), new(c.X, r.YMax), new(r.XMax, c.Y)];
                float low = 0 - 90 * _fillOrigin;
                ImageMesh.Radial(vh, r, uv, color, centers[_fillOrigin], _fillClockwise ? low + 180 : low, sweep * 180 * _fillAmount);
                break;
            }
            default:
                ImageMesh.Radial(vh, r, uv, color, r.Center, -90 + 90 * _fillOrigin, sweep * 360 * _fillAmount);
                break;
        }
    }

    Rect AspectRect(Rect r, Sprite sprite)
    {
        if (!_preserveAspect || sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float aspect = sprite.Rect.Width / sprite.Rect.Height;
        var size = r.Width / r.Height > aspect ? new Vector2(r.Height * aspect, r.Height) : new Vector2(r.Width, r.Width / aspect);
        var pivot = RectTransform.Pivot;
        var pos = r.Position + (r.Size - size) * pivot;
        return new Rect(pos, size);
    }

    /// <summary>
    /// Whether the sprite's pixel under a screen point has at least <see cref="AlphaHitTestMinimumThreshold"/> alpha.
    /// The point's uv comes from the triangle of the drawn mesh under it, so it holds for every image type.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera)
    {
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        if (AlphaHitTestMinimumThreshold > 1) return false;
        var sprite = ActiveSprite;
        if (sprite is null) return true;
        if (!RectTransform.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return false;
        Rebuild();
        if (!UvAt(local, out var uv)) return false;
        var tex = sprite.Texture;
        int x = (int)MathF.Floor(uv.X * tex.Width), y = (int)MathF.Floor(uv.Y * tex.Height);
        return tex.GetPixel(x, y).A >= AlphaHitTestMinimumThreshold;
    }

    bool UvAt(Vector2 p, out Vector2 uv)
    {
        uv = default;
        for (int i = 0; i + 2 < _indices.Count; i += 3)
        {
            var a = _vertices[_indices[i]];
            var b = _vertices[_indices[i + 1]];
            var c = _vertices[_indices[i + 2]];
            var pa = new Vector2(a.Position.X, a.Position.Y);
            var pb = new Vector2(b.Position.X, b.Position.Y);
            var pc = new Vector2(c.Position.X, c.Position.Y);
            float det = (pb.Y - pc.Y) * (pa.X - pc.X) + (pc.X - pb.X) * (pa.Y - pc.Y);
            if (MathF.Abs(det) < 1e-12f) continue;
            float wa = ((pb.Y - pc.Y) * (p.X - pc.X) + (pc.X - pb.X) * (p.Y - pc.Y)) / det;
            float wb = ((pc.Y - pa.Y) * (p.X - pc.X) + (pa.X - pc.X) * (p.Y - pc.Y)) / det;
            float wc = 1 - wa - wb;
            const float Tolerance = -1e-5f;
            if (wa < Tolerance || wb < Tolerance || wc < Tolerance) continue;
            uv = new Vector2(a.Uv0.X, a.Uv0.Y) * wa + new Vector2(b.Uv0.X, b.Uv0.Y) * wb + new Vector2(c.Uv0.X, c.Uv0.Y) * wc;
            return true;
        }
        return false;
    }
}
