using System.Numerics;

namespace Engine.Physics2D;

/// <summary>Overlap tests of convex outlines and circles by separating axes.</summary>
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

    /// <summary>Whether two shapes overlap (touching counts); an empty outline is a circle.</summary>
    public static bool Overlap(List<Vector2> a, Vector2 ca, float ra, List<Vector2> b, Vector2 cb, float rb)
    {
        if (a.Count == 0 && b.Count == 0) return Vector2.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
        if (a.Count == 0) return PolygonCircle(b, ca, ra);
        if (b.Count == 0) return PolygonCircle(a, cb, rb);
        return !Separated(a, b) && !Separated(b, a);
    }

    static bool Separated(List<Vector2> a, List<Vector2> b)
    {
        for (int i = 0; i < a.Count; i++)
        {
            var edge = a[(i + 1) % a.Count] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis == Vector2.Zero) continue;
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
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

    static bool PolygonCircle(List<Vector2> polygon, Vector2 center, float radius)
    {
        if (Inside(polygon, center)) return true;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            if (Vector2.DistanceSquared(ClosestOnSegment(a, b, center), center) <= radius * radius) return true;
        }
        return false;
    }

    static bool Inside(List<Vector2> polygon, Vector2 p)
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
