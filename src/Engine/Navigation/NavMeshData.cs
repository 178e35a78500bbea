using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// A walkable surface as convex polygons, each in one area (0 to 31). Polygons are linked where an edge of one
/// lies along an edge of another, even in part, so pieces cut by carving obstacles stay connected. A tree over
/// the polygons' boxes finds the ones near a point. Build one with <see cref="FromPolygons"/> or
/// <see cref="NavMeshBuilder"/>, then add it to the world with <see cref="NavMesh.AddNavMeshData"/>.
/// </summary>
public sealed class NavMeshData
{
    internal readonly List<Polygon> Polygons = new();
    internal AabbTree<int> Tree = new();
    List<(Vector3[] Points, int Area)> _base = new();
    bool _carved;

    internal sealed class Polygon(Vector3[] points, int area)
    {
        public readonly Vector3[] Points = points;
        public readonly int Area = area;
        public readonly List<Link> Links = new();
        public Vector3 Center = Centroid(points);
        public Vector3 Normal = PolygonNormal(points);

        static Vector3 Centroid(Vector3[] p)
        {
            var sum = Vector3.Zero;
            foreach (var v in p) sum += v;
            return sum / p.Length;
        }

        static Vector3 PolygonNormal(Vector3[] p)
        {
            var n = Vector3.Zero;
            for (int i = 1; i + 1 < p.Length; i++) n += Vector3.Cross(p[i + 1] - p[0], p[i] - p[0]);
            if (n.Y < 0) n = -n;
            return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    /// <summary>A passage from a polygon into a neighbour through the shared part of an edge (A to B in the polygon's order).</summary>
    internal readonly record struct Link(int To, int Edge, Vector3 A, Vector3 B);

    public int PolygonCount => Polygons.Count;

    /// <summary>The area of a polygon.</summary>
    public int GetArea(int polygon) => Polygons[polygon].Area;

    /// <summary>A mesh from convex polygons given as index lists into the vertices, with one area per polygon (null: all area 0).</summary>
    public static NavMeshData FromPolygons(IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> polygons, IReadOnlyList<int>? areas = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        var data = new NavMeshData();
        var pieces = new List<(Vector3[], int)>(polygons.Count);
        for (int i = 0; i < polygons.Count; i++)
        {
            var idx = polygons[i];
            if (idx.Length < 3) throw new ArgumentException($"Polygon {i} has fewer than three corners.", nameof(polygons));
            var pts = new Vector3[idx.Length];
            for (int k = 0; k < idx.Length; k++) pts[k] = vertices[idx[k]];
            int area = areas is null ? 0 : areas[i];
            if ((uint)area >= 32) throw new ArgumentOutOfRangeException(nameof(areas), area, "Areas are numbered 0 to 31.");
            pieces.Add((pts, area));
        }
        data._base = pieces;
        data.Rebuild(pieces);
        return data;
    }

    /// <summary>Cuts the footprints out of the polygons the mesh was made of (none: restores them).</summary>
    internal void ApplyCarving(IReadOnlyList<Carver.Footprint> holes)
    {
        if (holes.Count == 0 && !_carved) return;
        _carved = holes.Count > 0;
        Rebuild(Carver.Carve(_base, holes));
    }

    /// <summary>Replaces the polygons and links them anew.</summary>
    internal void Rebuild(List<(Vector3[] Points, int Area)> pieces)
    {
        Polygons.Clear();
        Tree = new AabbTree<int>();
        foreach (var (pts, area) in pieces)
        {
            var poly = new Polygon(pts, area);
            Polygons.Add(poly);
            BoxOf(pts, out var min, out var max);
            Tree.Insert(min - new Vector3(0.01f), max + new Vector3(0.01f), Polygons.Count - 1);
        }
        var near = new List<int>();
        for (int i = 0; i < Polygons.Count; i++)
        {
            var p = Polygons[i];
            near.Clear();
            BoxOf(p.Points, out var min, out var max);
            Tree.Query(min, max, near);
            for (int e = 0; e < p.Points.Length; e++)
            {
                var a = p.Points[e];
                var b = p.Points[(e + 1) % p.Points.Length];
                foreach (int j in near)
                {
                    if (j == i) continue;
                    var q = Polygons[j];
                    for (int f = 0; f < q.Points.Length; f++)
                        if (SharedPart(a, b, q.Points[f], q.Points[(f + 1) % q.Points.Length], out var s0, out var s1))
                            p.Links.Add(new Link(j, e, s0, s1));
                }
            }
        }
    }

    internal static void BoxOf(Vector3[] pts, out Vector3 min, out Vector3 max)
    {
        min = max = pts[0];
        foreach (var v in pts)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
    }

    /// <summary>Whether segment c-d lies along a-b (on the same line, in either direction) over a stretch; the stretch on a-b.</summary>
    static bool SharedPart(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Vector3 s0, out Vector3 s1)
    {
        s0 = s1 = default;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-10f) return false;
        const float Tolerance = 1e-3f;
        if (DistanceToLine(c, a, ab, len2) > Tolerance || DistanceToLine(d, a, ab, len2) > Tolerance) return false;
        float tc = Vector3.Dot(c - a, ab) / len2, td = Vector3.Dot(d - a, ab) / len2;
        float lo = MathF.Max(0, MathF.Min(tc, td)), hi = MathF.Min(1, MathF.Max(tc, td));
        if ((hi - lo) * MathF.Sqrt(len2) < Tolerance) return false;
        s0 = a + ab * lo;
        s1 = a + ab * hi;
        return true;
    }

    static float DistanceToLine(Vector3 p, Vector3 a, Vector3 ab, float len2)
    {
        var ap = p - a;
        return (ap - ab * (Vector3.Dot(ap, ab) / len2)).Length();
    }

    /// <summary>The point of a polygon nearest a position.</summary>
    internal static Vector3 ClosestOnPolygon(Polygon poly, Vector3 p)
    {
        var pts = poly.Points;
        var best = pts[0];
        float bestD = float.PositiveInfinity;
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            var q = Geometry.ClosestOnTriangle(p, pts[0], pts[i], pts[i + 1]);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>The height of a polygon's plane under a point (its x and z kept).</summary>
    internal static Vector3 OnPlane(Polygon poly, Vector3 p)
    {
        var n = poly.Normal;
        if (MathF.Abs(n.Y) < 1e-6f) return p;
        float y = poly.Points[0].Y - ((p.X - poly.Points[0].X) * n.X + (p.Z - poly.Points[0].Z) * n.Z) / n.Y;
        return new Vector3(p.X, y, p.Z);
    }

    /// <summary>The polygon within <paramref name="maxDistance"/> of the position whose nearest point is closest, or -1.</summary>
    internal int Nearest(Vector3 position, float maxDistance, int areaMask, List<int> scratch, out Vector3 point, out float distance)
    {
        scratch.Clear();
        Tree.Query(position - new Vector3(maxDistance), position + new Vector3(maxDistance), scratch);
        int best = -1;
        point = default;
        distance = float.PositiveInfinity;
        foreach (int i in scratch)
        {
            var poly = Polygons[i];
            if ((areaMask & (1 << poly.Area)) == 0) continue;
            var q = ClosestOnPolygon(poly, position);
            float d = Vector3.Distance(q, position);
            if (d <= maxDistance && d < distance)
            {
                best = i;
                point = q;
                distance = d;
            }
        }
        return best;
    }
}
