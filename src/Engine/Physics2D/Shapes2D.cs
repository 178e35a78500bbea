using System.Numerics;

namespace Engine.Physics2D;

/// <summary>Overlap tests of convex outlines and circles by separating axes, with the push that parts them.</summary>
static class Shapes2D
{
    public static Rect Bounds(List<Vector2> points)
    {
        if (points.Count == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Whether two shapes overlap (touching counts); an empty outline is a circle about its centre. When they do,
    /// <paramref name="normal"/> is the unit direction that moves a out of b and <paramref name="depth"/> how far.
    /// </summary>
    public static bool Overlap(List<Vector2> a, Vector2 ca, float ra, List<Vector2> b, Vector2 cb, float rb, out Vector2 normal, out float depth)
    {
        if (a.Count == 0 && b.Count == 0) return CircleCircle(ca, ra, cb, rb, out normal, out depth);
        if (b.Count == 0) return PolygonCircle(a, ca, cb, rb, out normal, out depth);
        if (a.Count == 0)
        {
            bool hit = PolygonCircle(b, cb, ca, ra, out normal, out depth);
            normal = -normal;
            return hit;
        }
        normal = Vector2.Zero;
        depth = float.MaxValue;
        if (!LeastOverlap(a, b, ref normal, ref depth) || !LeastOverlap(b, a, ref normal, ref depth)) return false;
        if (Vector2.Dot(ca - cb, normal) < 0) normal = -normal;
        return true;
    }

    static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, out Vector2 normal, out float depth)
    {
        var d = ca - cb;
        float distance = d.Length();
        depth = ra + rb - distance;
        normal = distance > 1e-6f ? d / distance : Vector2.UnitY;
        return depth >= 0;
    }

    // The separating-axis test over a's edge normals, keeping the axis of least overlap.
    static bool LeastOverlap(List<Vector2> a, List<Vector2> b, ref Vector2 normal, ref float depth)
    {
        for (int i = 0; i < a.Count; i++)
        {
            var edge = a[(i + 1) % a.Count] - a[i];
            if (edge == Vector2.Zero) continue;
            var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            float overlap = MathF.Min(maxA - minB, maxB - minA);
            if (overlap < 0) return false;
            if (overlap < depth)
            {
                depth = overlap;
                normal = axis;
            }
        }
        return true;
    }

    static void Project(List<Vector2> points, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var p in points)
        {
            float d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    // The normal moves the polygon out of the circle.
    static bool PolygonCircle(List<Vector2> polygon, Vector2 polygonCenter, Vector2 center, float radius, out Vector2 normal, out float depth)
    {
        float nearest = float.MaxValue;
        var closest = center;
        for (int i = 0; i < polygon.Count; i++)
        {
            var q = ClosestOnSegment(polygon[i], polygon[(i + 1) % polygon.Count], center);
            float d = Vector2.DistanceSquared(q, center);
            if (d < nearest)
            {
                nearest = d;
                closest = q;
            }
        }
        float distance = MathF.Sqrt(nearest);
        if (Inside(polygon, center))
        {
            // The circle's centre is inside: the polygon moves so that its nearest edge passes beyond the circle.
            var outward = closest - center;
            normal = distance > 1e-6f ? -outward / distance : Direction(polygonCenter - center);
            depth = distance + radius;
            return true;
        }
        normal = distance > 1e-6f ? (closest - center) / distance : Direction(polygonCenter - center);
        depth = radius - distance;
        return depth >= 0;
    }

    static Vector2 Direction(Vector2 d) => d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitY;

    internal static bool Inside(List<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len == 0) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return a + ab * t;
    }
}
