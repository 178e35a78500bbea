using System.Numerics;

namespace Engine.Physics;

/// <summary>Ray and closest-point routines on the primitive shapes, in world space.</summary>
internal static class Geometry
{
    /// <summary>
    /// Ray against a sphere. The quadratic is solved from a point moved along the ray to within a couple of radii
    /// before the sphere: from far away its terms are huge and nearly equal, and in single precision their
    /// difference (the discriminant) would be lost.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        float shift = MathF.Max(0, Vector3.Dot(c - o, d) - 2 * r);
        bool hit = RaySphereNear(o + d * shift, d, c, r, out t);
        t += shift;
        return hit;
    }

    static bool RaySphereNear(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        t = 0;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>
    /// Ray against a capsule given by its segment a-b and radius, solved from a point moved along the ray to a
    /// couple of radii before the nearer end (no hit lies before it), as for the sphere.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        float shift = MathF.Max(0, MathF.Min(Vector3.Dot(a - o, d), Vector3.Dot(b - o, d)) - 2 * r);
        bool hit = RayCapsuleNear(o + d * shift, d, a, b, r, out t);
        t += shift;
        return hit;
    }

    static bool RayCapsuleNear(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float qa = len2 - abd * abd;
            float qb = len2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = len2 * ao.LengthSquared() - abao * abao - r * r * len2;
            if (qc <= 0)
            {
                float s0 = abao / len2;
                if (s0 >= 0 && s0 <= 1) { t = 0; return true; }
            }
            else if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = (abao + tc * abd) / len2;
                    if (tc >= 0 && s >= 0 && s <= 1) t = tc;
                }
            }
        }
        if (RaySphereNear(o, d, a, r, out float ta) && ta < t) t = ta;
        if (RaySphereNear(o, d, b, r, out float tb) && tb < t) t = tb;
        return !float.IsPositiveInfinity(t);
    }

    /// <summary>Ray against an oriented box; the normal is the face's outward normal (the ray reversed from inside).</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Quaternion rot, Vector3 half, out float t, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        float tMin = 0, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        t = 0;
        normal = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], h = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        t = tMin;
        var ln = Vector3.Zero;
        if (axis >= 0) ln[axis] = sign;
        normal = axis >= 0 ? Vector3.Transform(ln, rot) : -d;
        return true;
    }

    /// <summary>Ray against a triangle (both faces); u and v are the barycentric weights of b and c.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-14f) return false;
        float inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0 && t <= maxT;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
    }

    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Quaternion rot, Vector3 half)
    {
        var local = Vector3.Transform(p - c, Quaternion.Conjugate(rot));
        return c + Vector3.Transform(Vector3.Clamp(local, -half, half), rot);
    }

    /// <summary>Signed distance from a point to an oriented box and the outward normal at the nearest surface point.</summary>
    public static float BoxDistance(Vector3 p, Vector3 c, Quaternion rot, Vector3 half, out Vector3 normal)
    {
        var local = Vector3.Transform(p - c, Quaternion.Conjugate(rot));
        var q = Vector3.Abs(local) - half;
        if (q.X > 0 || q.Y > 0 || q.Z > 0)
        {
            var outside = Vector3.Max(q, Vector3.Zero);
            var dir = outside * new Vector3(MathF.Sign(local.X), MathF.Sign(local.Y), MathF.Sign(local.Z));
            float dist = outside.Length();
            normal = Vector3.Transform(dir / dist, rot);
            return dist;
        }
        int axis = q.X > q.Y ? (q.X > q.Z ? 0 : 2) : (q.Y > q.Z ? 1 : 2);
        var n = Vector3.Zero;
        n[axis] = local[axis] >= 0 ? 1 : -1;
        normal = Vector3.Transform(n, rot);
        return q[axis];
    }

    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Minimises a function that is convex on [0, 1] (a distance along a segment); returns the parameter.</summary>
    public static float MinimiseOnUnit(Func<float, float> f)
    {
        float lo = 0, hi = 1;
        const float Golden = 0.618034f;
        float x1 = hi - Golden * (hi - lo), x2 = lo + Golden * (hi - lo);
        float f1 = f(x1), f2 = f(x2);
        for (int i = 0; i < 24; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - Golden * (hi - lo); f1 = f(x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + Golden * (hi - lo); f2 = f(x2); }
        }
        float best = (lo + hi) * 0.5f;
        float fb = f(best), f0 = f(0), fe = f(1);
        return f0 < fb && f0 <= fe ? 0 : fe < fb ? 1 : best;
    }
}
