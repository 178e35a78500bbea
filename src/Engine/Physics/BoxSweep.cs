using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Time of first touch of a box moving in a straight line against the primitive shapes: separating-axis sweeps
/// against flat shapes (boxes, triangles), a ray against the box grown by the radius for spheres, and
/// conservative advancement for capsules. A box that starts touching reports distance 0.
/// </summary>
internal static class BoxSweep
{
    /// <summary>Against a convex polytope given by its corners, face normals and edge directions.</summary>
    public static bool Polytope(in OrientedBox box, Vector3 dir, float maxDistance, ReadOnlySpan<Vector3> vertices,
        ReadOnlySpan<Vector3> faceNormals, ReadOnlySpan<Vector3> edges, out float distance, out Vector3 normal)
    {
        Span<Vector3> axes = stackalloc Vector3[3 + 4 + 9];
        int count = 0;
        for (int i = 0; i < 3; i++) axes[count++] = box.Axis(i);
        foreach (var n in faceNormals) axes[count++] = n;
        for (int i = 0; i < 3; i++)
            foreach (var e in edges)
            {
                var c = Vector3.Cross(box.Axis(i), e);
                if (c.LengthSquared() > 1e-10f) axes[count++] = Vector3.Normalize(c);
            }
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        normal = -dir;
        var velocity = dir * maxDistance;
        for (int a = 0; a < count; a++)
        {
            var axis = axes[a];
            float ca = Vector3.Dot(box.Center, axis);
            float ra = 0;
            for (int i = 0; i < 3; i++) ra += box.Half[i] * MathF.Abs(Vector3.Dot(box.Axis(i), axis));
            float bMin = float.PositiveInfinity, bMax = float.NegativeInfinity;
            foreach (var v in vertices)
            {
                float p = Vector3.Dot(v, axis);
                bMin = MathF.Min(bMin, p);
                bMax = MathF.Max(bMax, p);
            }
            float aMin = ca - ra, aMax = ca + ra;
            float s = Vector3.Dot(velocity, axis);
            float t0, t1;
            if (MathF.Abs(s) < 1e-12f)
            {
                if (aMax < bMin || aMin > bMax) { distance = 0; return false; }
                continue;
            }
            // A moves by s along L per unit t: overlap while aMin + s t <= bMax and aMax + s t >= bMin.
            if (s > 0) { t0 = (bMin - aMax) / s; t1 = (bMax - aMin) / s; }
            else { t0 = (bMax - aMin) / s; t1 = (bMin - aMax) / s; }
            if (t0 > enter)
            {
                enter = t0;
                normal = s > 0 ? -axis : axis;
            }
            exit = MathF.Min(exit, t1);
            if (enter > exit) { distance = 0; return false; }
        }
        if (exit < 0 || enter > 1) { distance = 0; return false; }
        distance = MathF.Max(0, enter) * maxDistance;
        if (enter <= 0) normal = -dir;
        return true;
    }

    public static bool Box(in OrientedBox box, Vector3 dir, float maxDistance, in OrientedBox other, out float distance, out Vector3 normal)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        other.Corners(corners);
        Span<Vector3> axes = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++) axes[i] = other.Axis(i);
        return Polytope(box, dir, maxDistance, corners, axes, axes, out distance, out normal);
    }

    public static bool Triangle(in OrientedBox box, Vector3 dir, float maxDistance, Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 normal)
    {
        Span<Vector3> verts = [a, b, c];
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) { distance = 0; normal = default; return false; }
        Span<Vector3> faces = [Vector3.Normalize(n)];
        Span<Vector3> edges = [b - a, c - b, a - c];
        return Polytope(box, dir, maxDistance, verts, faces, edges, out distance, out normal);
    }

    /// <summary>Against a sphere: the sphere's centre cast backwards at the box grown by the radius.</summary>
    public static bool Sphere(in OrientedBox box, Vector3 dir, float maxDistance, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = -dir;
        if (Geometry.BoxDistance(center, box.Center, box.Rotation, box.Half, out _) <= radius) return true;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var grown = box.Half;
            grown[i] += radius;
            if (Geometry.RayBox(center, -dir, box.Center, box.Rotation, grown, out float t, out _) && t < best) best = t;
        }
        Span<Vector3> corners = stackalloc Vector3[8];
        box.Corners(corners);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) != 0) continue;
                if (Geometry.RayCapsule(center, -dir, corners[i], corners[i | bit], radius, out float t) && t < best) best = t;
            }
        if (best > maxDistance) return false;
        distance = best;
        var moved = box.Moved(dir * best);
        var touch = Geometry.ClosestOnBox(center, moved.Center, moved.Rotation, moved.Half);
        var n = touch - center;
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>Against a capsule: advances by the exact box-to-capsule distance until the two touch.</summary>
    public static bool Capsule(in OrientedBox box, Vector3 dir, float maxDistance, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        float t = 0;
        normal = -dir;
        for (int iter = 0; iter < 64; iter++)
        {
            var moved = box.Moved(dir * t);
            float s = Geometry.MinimiseOnUnit(x => Geometry.BoxDistance(Vector3.Lerp(a, b, x), moved.Center, moved.Rotation, moved.Half, out _));
            var p = Vector3.Lerp(a, b, s);
            float gap = Geometry.BoxDistance(p, moved.Center, moved.Rotation, moved.Half, out var n) - radius;
            if (gap < 1e-4f)
            {
                distance = t;
                normal = iter == 0 ? -dir : -n;
                return true;
            }
            t += gap;
            if (t > maxDistance) break;
        }
        distance = 0;
        return false;
    }
}
