/*
 * Rewrites a graphic's triangle stream whenever its mesh is modified. ModifyMesh copies the stream
 * into a pooled list, has the vertices squeezed towards the left and/or bottom edge, appends
 * reflected copies and writes the list back to the helper. Sliced images with a border take
 * DrawSliced, which also removes collapsed triangles; other graphics take DrawSimple, and both
 * finish in MirrorByType. Changing the mirror type or calling SetNativeSize only marks the
 * vertices dirty, so the new shape appears at the next mesh build.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Draws its image (or any other graphic) squeezed into the left half, the bottom half or the bottom-left quarter
/// of its rectangle and mirrored into the rest. A sliced image keeps its borders at their size; tiled and filled
/// images are drawn unchanged.
/// </summary>
public sealed class Mirror : BaseMeshEffect
{
    const float SamePointEpsilon = 9.99999944e-11f;

    MirrorType m_MirrorType = MirrorType.Horizontal;
    RectTransform? m_RectTransform;

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value) return;
            m_MirrorType = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>
    /// Looked up on first use and then cached; OnCloned clears the cache so that a clone finds its
    /// own rectangle.
    /// </summary>
    public RectTransform rectTransform => m_RectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Sizes the rectangle to the sprite, doubled along the mirrored axes (an image with a sprite only).</summary>
    public void SetNativeSize()
    {
        if (Graphic is not Image { ActiveSprite: { } sprite } image) return;
        // Pixels become units here: a sprite 100 pixels wide at 2 pixels per unit gives 50, which
        // Horizontal then doubles to 100.
        float w = sprite.Rect.Width / image.PixelsPerUnit, h = sprite.Rect.Height / image.PixelsPerUnit;
        var rt = rectTransform;
        // Bringing the anchors together first makes SizeDelta the size itself, not an addition to
        // a stretched size.
        rt.AnchorMax = rt.AnchorMin;
        var size = m_MirrorType switch
        {
            MirrorType.Horizontal => new Vector2(2 * w, h),
            MirrorType.Vertical => new Vector2(w, 2 * h),
            MirrorType.Quarter => new Vector2(2 * w, 2 * h),
            _ => rt.SizeDelta,
        };
        rt.SizeDelta = size;
        Graphic.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var graphic = Graphic;
        bool sliced = graphic is Image { Type: ImageType.Sliced };
        // Returning before the list is taken leaves the helper's mesh as it was.
        if (graphic is Image { Type: ImageType.Tiled or ImageType.Filled }) return;
        var verts = VertexListPool.Get();
        try
        {
            vh.GetUIVertexStream(verts);
            var rect = rectTransform.Rect;
            if (sliced && graphic is Image { HasBorder: true } image) DrawSliced(verts, rect, image);
            else DrawSimple(verts, rect, verts.Count);
            vh.Clear();
            vh.AddUIVertexTriangleStream(verts);
        }
        finally
        {
            VertexListPool.Release(verts);
        }
    }

    void DrawSimple(List<UIVertex> verts, Rect rect, int n)
    {
        if (m_MirrorType is not (MirrorType.Horizontal or MirrorType.Vertical or MirrorType.Quarter)) return;
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int i = 0; i < n; i++)
        {
            var vert = verts[i];
            // Averaging with the edge halves the distance to it: in a rectangle from -50 to 50, x
            // = 50 moves to 0 and x = -50 stays.
            if (h) vert.Position.X = (vert.Position.X + rect.XMin) / 2;
            if (v) vert.Position.Y = (vert.Position.Y + rect.YMin) / 2;
            verts[i] = vert;
        }
        MirrorByType(verts, rect, n);
    }

    void DrawSliced(List<UIVertex> verts, Rect rect, Image image)
    {
        if (m_MirrorType is not (MirrorType.Horizontal or MirrorType.Vertical or MirrorType.Quarter)) return;
        var border = image.ActiveSprite!.Border / image.PixelsPerUnit;
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        float sumX = left + right, sumY = bottom + top;
        // Borders wider than the rectangle shrink in proportion: width 30 with borders 20 and 20
        // scales both by 30/40, to 15. The zero test guards the division.
        if (rect.Width < sumX && sumX != 0) { left *= rect.Width / sumX; right *= rect.Width / sumX; }
        if (rect.Height < sumY && sumY != 0) { bottom *= rect.Height / sumY; top *= rect.Height / sumY; }
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        var centre = rect.Center;
        int n = verts.Count;
        for (int i = 0; i < n; i++)
        {
            var vert = verts[i];
            if (h) vert.Position.X = SqueezeBorder(vert.Position.X, rect.Width, left, centre.X, rect.XMin);
            if (v) vert.Position.Y = SqueezeBorder(vert.Position.Y, rect.Height, bottom, centre.Y, rect.YMin);
            verts[i] = vert;
        }
        // Squeezing can put several corners on the centre line, so collapsed triangles go before
        // mirroring would duplicate them.
        int m = DropDegenerateTriangles(verts);
        MirrorByType(verts, rect, m);
    }

    // The comparison is with the border width itself, as the squeeze has always done.
    static float SqueezeBorder(float p, float size, float border, float centre, float min)
    {
        if (size / 2 < border && p >= centre) return centre;
        return p >= border ? (p + min) / 2 : p;
    }

    void MirrorByType(List<UIVertex> verts, Rect rect, int n)
    {
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal: MirrorVerts(verts, rect, n, true); break;
            case MirrorType.Vertical: MirrorVerts(verts, rect, n, false); break;
            case MirrorType.Quarter:
                MirrorVerts(verts, rect, n, true);
                // The second pass must cover the first pass's copies too: 6 vertices become 12,
                // then 24.
                MirrorVerts(verts, rect, 2 * n, false);
                break;
        }
    }

    static void MirrorVerts(List<UIVertex> verts, Rect rect, int count, bool horizontal)
    {
        if (verts.Capacity < verts.Count + count) verts.Capacity = verts.Count + count;
        var centre = rect.Center;
        // Bounded by the count passed in, since the list grows inside the loop. Copies keep their
        // vertex order, so reflection reverses each triangle's winding.
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            if (horizontal) v.Position.X = 2 * centre.X - v.Position.X;
            else v.Position.Y = 2 * centre.Y - v.Position.Y;
            verts.Add(v);
        }
    }

    /// <summary>Drops triangles with two equal corners (the last triangle takes the place of each) and returns the new length.</summary>
    static int DropDegenerateTriangles(List<UIVertex> verts)
    {
        int n = verts.Count, m = n, i = 0;
        while (i + 2 < m)
        {
            if (Same(verts[i], verts[i + 1]) || Same(verts[i + 1], verts[i + 2]) || Same(verts[i], verts[i + 2]))
            {
                verts[i] = verts[m - 3];
                verts[i + 1] = verts[m - 2];
                verts[i + 2] = verts[m - 1];
                m -= 3;
                // The index stays put because the triangle just moved in has not been tested yet.
                // The swap can change the drawing order.
                continue;
            }
            i += 3;
        }
        verts.RemoveRange(m, n - m);
        return m;
    }

    /// <summary>
    /// Compares positions only, by squared distance; colours and texture coordinates don't count.
    /// </summary>
    static bool Same(in UIVertex a, in UIVertex b) => Vector3.DistanceSquared(a.Position, b.Position) < SamePointEpsilon;

    protected override void OnCloned(Component original) => m_RectTransform = null;
}
