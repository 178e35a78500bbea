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
        box.Axes(out var x, out var y, out var z);
        var sweep = new Interval(dir * maxDistance, -dir);
        bool apart = !sweep.Polytope(box, x, y, z, x, vertices) || !sweep.Polytope(box, x, y, z, y, vertices) || !sweep.Polytope(box, x, y, z, z, vertices);
        for (int f = 0; !apart && f < faceNormals.Length; f++) apart = !sweep.Polytope(box, x, y, z, faceNormals[f], vertices);
        for (int e = 0; !apart && e < edges.Length; e++) apart = !sweep.PolytopeEdge(box, x, y, z, Vector3.Cross(x, edges[e]), vertices);
        for (int e = 0; !apart && e < edges.Length; e++) apart = !sweep.PolytopeEdge(box, x, y, z, Vector3.Cross(y, edges[e]), vertices);
        for (int e = 0; !apart && e < edges.Length; e++) apart = !sweep.PolytopeEdge(box, x, y, z, Vector3.Cross(z, edges[e]), vertices);
        return sweep.Finish(apart, dir, maxDistance, out distance, out normal);
    }

    /// <summary>
    /// Against another oriented box: the fifteen separating axes of two boxes, each box's shadow on an axis taken
    /// from its half extents rather than from its corners.
    /// </summary>
    public static bool Box(in OrientedBox box, Vector3 dir, float maxDistance, in OrientedBox other, out float distance, out Vector3 normal)
    {
        box.Axes(out var ax, out var ay, out var az);
        other.Axes(out var bx, out var by, out var bz);
        var gap = other.Center - box.Center;
        var sweep = new Interval(dir * maxDistance, -dir);
        var boxes = new BoxPair(ax, ay, az, box.Half, bx, by, bz, other.Half, gap);
        bool apart = !sweep.Boxes(boxes, ax) || !sweep.Boxes(boxes, ay) || !sweep.Boxes(boxes, az)
            || !sweep.Boxes(boxes, bx) || !sweep.Boxes(boxes, by) || !sweep.Boxes(boxes, bz)
            || !sweep.BoxesEdge(boxes, Vector3.Cross(ax, bx)) || !sweep.BoxesEdge(boxes, Vector3.Cross(ax, by)) || !sweep.BoxesEdge(boxes, Vector3.Cross(ax, bz))
            || !sweep.BoxesEdge(boxes, Vector3.Cross(ay, bx)) || !sweep.BoxesEdge(boxes, Vector3.Cross(ay, by)) || !sweep.BoxesEdge(boxes, Vector3.Cross(ay, bz))
            || !sweep.BoxesEdge(boxes, Vector3.Cross(az, bx)) || !sweep.BoxesEdge(boxes, Vector3.Cross(az, by)) || !sweep.BoxesEdge(boxes, Vector3.Cross(az, bz));
        return sweep.Finish(apart, dir, maxDistance, out distance, out normal);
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

    /// <summary>Two boxes' axes, half extents and the moving one's centre-to-other offset.</summary>
    readonly record struct BoxPair(Vector3 Ax, Vector3 Ay, Vector3 Az, Vector3 AHalf, Vector3 Bx, Vector3 By, Vector3 Bz, Vector3 BHalf, Vector3 Gap);

    /// <summary>
    /// The times (as a share of the sweep) during which the moving shape's shadow overlaps the other's on every
    /// axis tested so far: two convex shapes touch exactly while their shadows overlap on all separating axes.
    /// </summary>
    struct Interval(Vector3 velocity, Vector3 startNormal)
    {
        float _enter = float.NegativeInfinity, _exit = float.PositiveInfinity;
        Vector3 _normal = startNormal;

        /// <summary>An edge-pair axis (a cross product, zero for parallel edges, which the face axes already cover).</summary>
        public bool PolytopeEdge(in OrientedBox box, Vector3 x, Vector3 y, Vector3 z, Vector3 cross, ReadOnlySpan<Vector3> vertices) =>
            cross.LengthSquared() <= 1e-10f || Polytope(box, x, y, z, Vector3.Normalize(cross), vertices);

        public bool Polytope(in OrientedBox box, Vector3 x, Vector3 y, Vector3 z, Vector3 axis, ReadOnlySpan<Vector3> vertices)
        {
            float ca = Vector3.Dot(box.Center, axis);
            float ra = OrientedBox.Radius(axis, x, y, z, box.Half);
            float bMin = float.PositiveInfinity, bMax = float.NegativeInfinity;
            foreach (var v in vertices)
            {
                float p = Vector3.Dot(v, axis);
                bMin = MathF.Min(bMin, p);
                bMax = MathF.Max(bMax, p);
            }
            return Add(axis, ca - ra, ca + ra, bMin, bMax);
        }

        public bool BoxesEdge(in BoxPair boxes, Vector3 cross) =>
            cross.LengthSquared() <= 1e-10f || Boxes(boxes, Vector3.Normalize(cross));

        public bool Boxes(in BoxPair p, Vector3 axis)
        {
            float ra = OrientedBox.Radius(axis, p.Ax, p.Ay, p.Az, p.AHalf);
            float rb = OrientedBox.Radius(axis, p.Bx, p.By, p.Bz, p.BHalf);
            float c = Vector3.Dot(p.Gap, axis);
            return Add(axis, -ra, ra, c - rb, c + rb);
        }

        /// <summary>Narrows the interval by one axis; false when the shadows never overlap during the sweep.</summary>
        bool Add(Vector3 axis, float aMin, float aMax, float bMin, float bMax)
        {
            float s = Vector3.Dot(velocity, axis);
            if (MathF.Abs(s) < 1e-12f) return aMax >= bMin && aMin <= bMax;
            // A moves by s along the axis per unit t: overlap while aMin + s t <= bMax and aMax + s t >= bMin.
            float t0, t1;
            if (s > 0) { t0 = (bMin - aMax) / s; t1 = (bMax - aMin) / s; }
            else { t0 = (bMax - aMin) / s; t1 = (bMin - aMax) / s; }
            if (t0 > _enter)
            {
                _enter = t0;
                _normal = s > 0 ? -axis : axis;
            }
            _exit = MathF.Min(_exit, t1);
            return _enter <= _exit;
        }

        public readonly bool Finish(bool apart, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
        {
            distance = 0;
            normal = _normal;
            if (apart || _exit < 0 || _enter > 1) return false;
            distance = MathF.Max(0, _enter) * maxDistance;
            if (_enter <= 0) normal = -dir;
            return true;
        }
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
