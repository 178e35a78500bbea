/*
 * Answers where the walkable surface ends: the closest boundary to a point, and the first boundary
 * on a straight line. Both queries run Prepare first, because pending carving can rebuild the
 * polygons and change their indices, then snap the source to a mesh within EndSnap and stay on
 * that mesh. An edge counts as open where no link leads to a polygon the area mask allows, so a
 * neighbour of an excluded area acts as a wall. The closest-edge search shares the _scratch list
 * with Nearest, so the snap must finish before the list is refilled.
 */
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavigationWorld
{
    /// <summary>
    /// The nearest point on the mesh's boundary (an edge, or the part of one, that leads to no polygon of the
    /// mask's areas) to the mesh point nearest the position. The hit's normal points away from the boundary.
    /// </summary>
    public bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        Prepare();
        hit = default;
        if (!Nearest(sourcePosition, EndSnap, areaMask, out var mesh, out int poly, out var from, out _)) return false;
        float best = float.PositiveInfinity;
        // Searches a growing cube around the point, so a near boundary is found without visiting
        // the whole mesh.
        for (float reach = 1; ; reach *= 2)
        {
            _scratch.Clear();
            mesh.Tree.Query(from - new Vector3(reach), from + new Vector3(reach), _scratch);
            foreach (int i in _scratch)
            {
                var p = mesh.Polygons[i];
                if ((areaMask & (1 << p.Area)) == 0) continue;
                for (int e = 0; e < p.Points.Length; e++)
                {
                    var a = p.Points[e];
                    var b = p.Points[(e + 1) % p.Points.Length];
                    if (!NearestOpenPart(mesh, p, e, a, b, from, areaMask, out var q)) continue;
                    float d = Vector3.Distance(from, q);
                    if (d >= best) continue;
                    best = d;
                    var away = from - q;
                    // Flattened so the normal is horizontal; a point practically on the edge has
                    // no such direction and gets the polygon's normal instead.
                    away.Y = 0;
                    hit = new NavMeshHit { Position = q, Distance = d, Mask = 1 << p.Area, Hit = true, Normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : p.Normal };
                }
            }
            // An edge beyond the cube may still be closer than a best that exceeds reach: 1.5
            // found at reach 1 needs another round at 2. Having seen every polygon also ends the
            // loop, even with no open edge.
            if (best <= reach || _scratch.Count == mesh.Polygons.Count) break;
        }
        return hit.Hit;
    }

    /// <summary>The point of the uncovered stretches of edge a-b (parts not shared with a polygon of the mask) nearest p.</summary>
    static bool NearestOpenPart(NavMeshData mesh, NavMeshData.Polygon poly, int edge, Vector3 a, Vector3 b, Vector3 p, int areaMask, out Vector3 point)
    {
        point = default;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return false;
        Span<(float Lo, float Hi)> covered = stackalloc (float, float)[Math.Min(poly.Links.Count, 64)];
        int n = 0;
        foreach (var link in poly.Links)
        {
            if (link.Edge != edge || n == covered.Length || (areaMask & (1 << mesh.Polygons[link.To].Area)) == 0) continue;
            // Link ends become fractions of the edge, 0 at a and 1 at b, ordered because they may
            // run either way.
            float t0 = Vector3.Dot(link.A - a, ab) / len2, t1 = Vector3.Dot(link.B - a, ab) / len2;
            covered[n++] = (MathF.Min(t0, t1), MathF.Max(t0, t1));
        }
        var parts = covered[..n];
        parts.Sort((x, y) => x.Lo.CompareTo(y.Lo));
        float bestD = float.PositiveInfinity;
        float start = 0;
        bool found = false;
        for (int i = 0; i <= parts.Length; i++)
        {
            // The gaps between sorted intervals are the open parts, and the extra last pass closes
            // the final gap at 1. With 0 to 0.4 and 0.6 to 1 covered, a point projecting to 0.9 is
            // clamped to 0.6.
            float end = i < parts.Length ? parts[i].Lo : 1;
            if (end - start > 1e-4f)
            {
                float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, start, end);
                var q = a + ab * t;
                float d = Vector3.DistanceSquared(p, q);
                if (d < bestD) { bestD = d; point = q; found = true; }
            }
            // Intervals can overlap or nest, so start must not move back: after 0 to 0.8, one of
            // 0.2 to 0.5 leaves it at 0.8.
            if (i < parts.Length) start = MathF.Max(start, parts[i].Hi);
        }
        return found;
    }

    /// <summary>
    /// Walks a straight line over the surface from the mesh point nearest the source towards the target (in x-z);
    /// true when a boundary stops it, the hit being where. Otherwise the hit holds the target's point on the mesh.
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        Prepare();
        hit = default;
        if (!Nearest(sourcePosition, EndSnap, areaMask, out var mesh, out int poly, out var from, out _)) return false;
        var s = new Vector2(from.X, from.Z);
        // Points on the line are s + d * t, with t = 0 at the source and 1 at the target; the Y of
        // these vectors is world z.
        var d = new Vector2(targetPosition.X, targetPosition.Z) - s;
        // A straight line enters a convex polygon once, so more steps than polygons means it is
        // cycling between neighbours.
        for (int guard = 0; guard <= mesh.Polygons.Count; guard++)
        {
            var p = mesh.Polygons[poly];
            float tExit = float.PositiveInfinity;
            int exitEdge = -1;
            Vector2 exitNormal = default;
            var c = new Vector2(p.Center.X, p.Center.Z);
            for (int e = 0; e < p.Points.Length; e++)
            {
                var a = Flat(p.Points[e]);
                var b = Flat(p.Points[(e + 1) % p.Points.Length]);
                var edgeDir = b - a;
                var n = new Vector2(edgeDir.Y, -edgeDir.X);
                // Turned away from the center, so n points outward whichever way the polygon is
                // wound.
                if (Vector2.Dot(n, c - a) > 0) n = -n;
                float denom = Vector2.Dot(n, d);
                // Only edges the line leaves through count; the smallest t among them is the exit.
                // From x = 1 with d = (4, 0), an edge at x = 2 gives t = 0.25.
                if (denom <= 1e-12f) continue;
                float t = Vector2.Dot(n, a - s) / denom;
                if (t < tExit) { tExit = t; exitEdge = e; exitNormal = n; }
            }
            // The target lies in this polygon, or d is zero and no edge is crossed.
            if (exitEdge < 0 || tExit >= 1)
            {
                var end = NavMeshData.OnPlane(p, targetPosition);
                hit = new NavMeshHit { Position = end, Distance = Vector3.Distance(from, end), Mask = 1 << p.Area, Normal = p.Normal };
                return false;
            }
            // Rounding can put the start slightly outside the exit edge; the clamp keeps the line
            // from stepping backwards.
            var cross = s + d * MathF.Max(tExit, 0);
            int next = -1;
            foreach (var link in p.Links)
            {
                if (link.Edge != exitEdge || (areaMask & (1 << mesh.Polygons[link.To].Area)) == 0) continue;
                var la = Flat(link.A);
                var lb = Flat(link.B);
                var seg = lb - la;
                // One edge can hold several links, so the crossing must fall within this one; the
                // small slack catches crossings at its ends.
                float u = Vector2.Dot(cross - la, seg) / MathF.Max(seg.LengthSquared(), 1e-12f);
                if (u >= -1e-3f && u <= 1 + 1e-3f) { next = link.To; break; }
            }
            if (next < 0)
            {
                var at = NavMeshData.OnPlane(p, new Vector3(cross.X, 0, cross.Y));
                var nn = Vector2.Normalize(-exitNormal);
                hit = new NavMeshHit { Position = at, Distance = Vector3.Distance(from, at), Mask = 1 << p.Area, Normal = new Vector3(nn.X, 0, nn.Y), Hit = true };
                return true;
            }
            // s and d stay as they were, so t is still measured from the source in the next
            // polygon.
            poly = next;
        }
        return false;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
