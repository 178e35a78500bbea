using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Cuts obstacle footprints out of convex polygons: a polygon under a footprint (a convex outline in x-z with a
/// height range) is split along each of the footprint's sides; the pieces outside stay, the piece inside goes.
/// </summary>
internal static class Carver
{
    internal readonly record struct Footprint(Vector2[] Outline, float MinY, float MaxY);

    public static List<(Vector3[] Points, int Area)> Carve(List<(Vector3[] Points, int Area)> polygons, IReadOnlyList<Footprint> holes)
    {
        if (holes.Count == 0) return polygons;
        var current = polygons;
        foreach (var hole in holes)
        {
            var next = new List<(Vector3[], int)>(current.Count + 8);
            foreach (var (pts, area) in current) CarveOne(pts, area, hole, next);
            current = next;
        }
        return current;
    }

    static void CarveOne(Vector3[] pts, int area, Footprint hole, List<(Vector3[], int)> output)
    {
        NavMeshData.BoxOf(pts, out var min, out var max);
        if (max.Y < hole.MinY || min.Y > hole.MaxY || !Overlaps(pts, hole.Outline))
        {
            output.Add((pts, area));
            return;
        }
        var inside = pts;
        var o = hole.Outline;
        for (int i = 0; i < o.Length && inside.Length >= 3; i++)
        {
            var a = o[i];
            var b = o[(i + 1) % o.Length];
            var outside = Clip(inside, a, b, keepLeft: false);
            if (outside.Length >= 3 && Area(outside) > 1e-6f) output.Add((outside, area));
            inside = Clip(inside, a, b, keepLeft: true);
        }
    }

    // The outline runs counter-clockwise seen from above (x right, z up): its inside is to the left of each side.
    static float Side(Vector2 a, Vector2 b, Vector3 p) => (b.X - a.X) * (p.Z - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static Vector3[] Clip(Vector3[] poly, Vector2 a, Vector2 b, bool keepLeft)
    {
        var result = new List<Vector3>(poly.Length + 2);
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            float sp = Side(a, b, p), sq = Side(a, b, q);
            if (!keepLeft) { sp = -sp; sq = -sq; }
            if (sp >= 0) result.Add(p);
            if ((sp >= 0) != (sq >= 0)) result.Add(Vector3.Lerp(p, q, sp / (sp - sq)));
        }
        return result.ToArray();
    }

    static float Area(Vector3[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Length];
            a += u.X * v.Z - v.X * u.Z;
        }
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>Separating-axis test of a polygon (projected to x-z) against a convex outline.</summary>
    static bool Overlaps(Vector3[] poly, Vector2[] outline)
    {
        Span<Vector2> flat = poly.Length <= 64 ? stackalloc Vector2[poly.Length] : new Vector2[poly.Length];
        for (int i = 0; i < poly.Length; i++) flat[i] = new Vector2(poly[i].X, poly[i].Z);
        return !Separated(flat, outline) && !Separated(outline, flat);
    }

    static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var e = a[(i + 1) % a.Length] - a[i];
            var axis = new Vector2(-e.Y, e.X);
            float aMin = float.PositiveInfinity, aMax = float.NegativeInfinity, bMin = float.PositiveInfinity, bMax = float.NegativeInfinity;
            foreach (var p in a) { float d = Vector2.Dot(p, axis); aMin = MathF.Min(aMin, d); aMax = MathF.Max(aMax, d); }
            foreach (var p in b) { float d = Vector2.Dot(p, axis); bMin = MathF.Min(bMin, d); bMax = MathF.Max(bMax, d); }
            if (aMax <= bMin + 1e-5f || bMax <= aMin + 1e-5f) return true;
        }
        return false;
    }
}
