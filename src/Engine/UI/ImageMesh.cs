using System.Numerics;

namespace Engine.UI;

/// <summary>The mesh shapes of <see cref="Image"/>: a rectangle of uvs, nine slices, tiles and fills.</summary>
internal static class ImageMesh
{
    /// <summary>One quad over <paramref name="r"/> with the uv rectangle <paramref name="uv"/> (x, y lower left; z, w upper right).</summary>
    public static void Simple(VertexHelper vh, Rect r, Vector4 uv, Color color) =>
        vh.AddRect(r.Min, r.Max, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), color);

    /// <summary>
    /// Nine quads: the borders (local units: left, bottom, right, top) keep their size, shrunk together when the
    /// rectangle is smaller than both borders of an axis; the centre is left out when <paramref name="fillCenter"/> is false.
    /// </summary>
    public static void Sliced(VertexHelper vh, Rect r, Vector4 border, Vector4 outer, Vector4 inner, Color color, bool fillCenter)
    {
        border = FitBorder(r, border);
        Span<float> xs = [r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    /// <summary>
    /// Borders as in <see cref="Sliced"/>; the centre and edges repeat tiles of <paramref name="tile"/> local units,
    /// the last tile of a row or column cut (with its uvs) at the rectangle's inner edge.
    /// </summary>
    public static void Tiled(VertexHelper vh, Rect r, Vector4 border, Vector2 tile, Vector4 outer, Vector4 inner, Color color, bool fillCenter, int maxQuads)
    {
        border = FitBorder(r, border);
        var xs = Segments(r.XMin, r.XMax, border.X, border.Z, tile.X, outer.X, inner.X, inner.Z, outer.Z, maxQuads);
        var ys = Segments(r.YMin, r.YMax, border.Y, border.W, tile.Y, outer.Y, inner.Y, inner.W, outer.W, maxQuads);
        foreach (var sx in xs)
            foreach (var sy in ys)
            {
                if (!fillCenter && sx.Center && sy.Center) continue;
                vh.AddRect(new Vector2(sx.A, sy.A), new Vector2(sx.B, sy.B), new Vector2(sx.UA, sy.UA), new Vector2(sx.UB, sy.UB), color);
            }
    }

    readonly record struct Segment(float A, float B, float UA, float UB, bool Center);

    static List<Segment> Segments(float min, float max, float b0, float b1, float tile, float uOuter0, float uInner0, float uInner1, float uOuter1, int maxQuads)
    {
        var list = new List<Segment>();
        if (b0 > 0) list.Add(new Segment(min, min + b0, uOuter0, uInner0, false));
        float start = min + b0, end = max - b1;
        if (end > start)
        {
            float span = end - start;
            if (!(tile > 0) || span / tile > maxQuads) tile = span / Math.Max(1, maxQuads);
            for (float a = start; a < end - 1e-4f; a += tile)
            {
                float b = MathF.Min(a + tile, end);
                list.Add(new Segment(a, b, uInner0, uInner0 + (uInner1 - uInner0) * (b - a) / tile, true));
            }
        }
        if (b1 > 0) list.Add(new Segment(max - b1, max, uInner1, uOuter1, false));
        return list;
    }

    static Vector4 FitBorder(Rect r, Vector4 border)
    {
        float sx = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1;
        float sy = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1;
        return new Vector4(border.X * sx, border.Y * sy, border.Z * sx, border.W * sy);
    }

    /// <summary>A horizontal or vertical fill: the quad cut at <paramref name="amount"/> of the width or height from the origin side.</summary>
    public static void Linear(VertexHelper vh, Rect r, Vector4 uv, Color color, bool horizontal, bool fromFar, float amount)
    {
        var min = r.Min;
        var max = r.Max;
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        int axis = horizontal ? 0 : 1;
        float lo = min[axis], hi = max[axis], ulo = uvMin[axis], uhi = uvMax[axis];
        if (fromFar)
        {
            min[axis] = hi - (hi - lo) * amount;
            uvMin[axis] = uhi - (uhi - ulo) * amount;
        }
        else
        {
            max[axis] = lo + (hi - lo) * amount;
            uvMax[axis] = ulo + (uhi - ulo) * amount;
        }
        vh.AddRect(min, max, uvMin, uvMax, color);
    }

    /// <summary>
    /// A radial fill: the part of the rectangle swept from the centre <paramref name="center"/> starting at
    /// <paramref name="startDegrees"/> through <paramref name="sweepDegrees"/> (negative: clockwise), as a fan.
    /// </summary>
    public static void Radial(VertexHelper vh, Rect r, Vector4 uv, Color color, Vector2 center, float startDegrees, float sweepDegrees)
    {
        if (sweepDegrees == 0) return;
        float dir = MathF.Sign(sweepDegrees);
        float sweep = MathF.Abs(sweepDegrees);
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        Span<float> deltas = stackalloc float[4];
        Span<int> order = [0, 1, 2, 3];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            if (d.LengthSquared() < 1e-12f) { deltas[i] = float.NaN; continue; }
            float angle = MathF.Atan2(d.Y, d.X) * MathEx.Rad2Deg;
            float delta = (angle - startDegrees) * dir;
            delta %= 360;
            if (delta < 0) delta += 360;
            deltas[i] = delta;
        }
        for (int i = 1; i < 4; i++)
            for (int j = i; j > 0 && Key(deltas[order[j]]) < Key(deltas[order[j - 1]]); j--)
                (order[j], order[j - 1]) = (order[j - 1], order[j]);

        int centerIndex = vh.CurrentVertCount;
        vh.AddVert(Vert(center, r, uv, color));
        int previous = vh.CurrentVertCount;
        vh.AddVert(Vert(EdgePoint(r, center, startDegrees), r, uv, color));
        foreach (int i in order)
        {
            float delta = deltas[i];
            if (float.IsNaN(delta) || delta <= 1e-4f || delta >= sweep - 1e-4f) continue;
            int next = vh.CurrentVertCount;
            vh.AddVert(Vert(corners[i], r, uv, color));
            vh.AddTriangle(centerIndex, previous, next);
            previous = next;
        }
        int last = vh.CurrentVertCount;
        vh.AddVert(Vert(EdgePoint(r, center, startDegrees + sweepDegrees), r, uv, color));
        vh.AddTriangle(centerIndex, previous, last);

        static float Key(float delta) => float.IsNaN(delta) ? float.MaxValue : delta;
    }

    /// <summary>Where the ray from <paramref name="center"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    static Vector2 EdgePoint(Rect r, Vector2 center, float degrees)
    {
        float rad = degrees * MathEx.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float t = float.MaxValue;
        if (d.X > 0) t = MathF.Min(t, (r.XMax - center.X) / d.X);
        if (d.X < 0) t = MathF.Min(t, (r.XMin - center.X) / d.X);
        if (d.Y > 0) t = MathF.Min(t, (r.YMax - center.Y) / d.Y);
        if (d.Y < 0) t = MathF.Min(t, (r.YMin - center.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = center + d * t;
        return Vector2.Clamp(p, r.Min, r.Max);
    }

    static UIVertex Vert(Vector2 p, Rect r, Vector4 uv, Color color)
    {
        float fx = r.Width > 0 ? (p.X - r.XMin) / r.Width : 0;
        float fy = r.Height > 0 ? (p.Y - r.YMin) / r.Height : 0;
        return new UIVertex(new Vector3(p, 0), color, new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy));
    }
}
