/*
 * Cuts a polygon outline into triangles. Triangulate flattens the points, puts them in
 * counter-clockwise order by SignedArea, then clips corners that IsEar accepts until two are left
 * or no ear turns up; in the latter case the result is partial. The points and camera position sit
 * in static fields that each call overwrites, so calls must not overlap.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

/// <summary>
/// Ear clipping of a polygon laid out in the horizontal plane (x and z), giving triangles by the points' input
/// indices, turned to face the camera's side.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The authoring tools know it by its bare type name.")]
public static class NavTriangulator
{
    static readonly List<Vector2> s_points = new();
    static Vector3 s_cameraPosition;

    public static List<Vector2> ToVector2(IReadOnlyList<Vector3> points)
    {
        var flat = new List<Vector2>(points.Count);
        foreach (var p in points) flat.Add(new Vector2(p.X, p.Z));
        return flat;
    }

    public static List<int> Triangulate(IReadOnlyList<Vector3> points, Vector3 cameraPosition)
    {
        s_points.Clear();
        s_points.AddRange(ToVector2(points));
        s_cameraPosition = cameraPosition;
        var indices = new List<int>();
        int n = s_points.Count;
        if (n < 3) return indices;

        var remaining = new List<int>(n);
        if (SignedArea() > 0)
            for (int i = 0; i < n; i++) remaining.Add(i);
        else
            for (int i = n - 1; i >= 0; i--) remaining.Add(i);

        // Two rounds without an ear end the loop, which could otherwise run forever; each clip
        // renews the budget.
        int tries = 2 * remaining.Count;
        // For a counter-clockwise square the first corner tried is (3, 0, 1); clipping it leaves
        // 1, 2, 3 as the second triangle.
        for (int v = remaining.Count - 1; remaining.Count > 2;)
        {
            if (tries-- <= 0) break;
            int u = v;
            if (u >= remaining.Count) u = 0;
            v = u + 1;
            if (v >= remaining.Count) v = 0;
            int w = v + 1;
            if (w >= remaining.Count) w = 0;
            if (!IsEar(remaining, u, v, w)) continue;
            indices.Add(remaining[u]);
            indices.Add(remaining[v]);
            indices.Add(remaining[w]);
            remaining.RemoveAt(v);
            tries = 2 * remaining.Count;
        }

        // Lift puts the points at y = 0, so the normal is vertical and only the sign of the
        // camera's Y decides. Counter-clockwise triangles point to -Y, so a positive camera Y
        // reverses the list, flipping every winding.
        if (indices.Count >= 3 && Vector3.Dot(FirstNormal(indices), s_cameraPosition) <= 0) indices.Reverse();
        return indices;
    }

    static float SignedArea()
    {
        float area = 0;
        // p trails q and starts at the last point, so the closing edge is counted.
        for (int p = s_points.Count - 1, q = 0; q < s_points.Count; p = q++)
            area += s_points[p].X * s_points[q].Y - s_points[p].Y * s_points[q].X;
        return area * 0.5f;
    }

    static bool IsEar(List<int> remaining, int u, int v, int w)
    {
        Vector2 a = s_points[remaining[u]], b = s_points[remaining[v]], c = s_points[remaining[w]];
        // This is twice the signed area; zero or less means a straight or reflex corner, which is
        // no ear.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < float.Epsilon) return false;
        for (int i = 0; i < remaining.Count; i++)
        {
            if (i == u || i == v || i == w) continue;
            if (Inside(a, b, c, s_points[remaining[i]])) return false;
        }
        return true;
    }

    /// <summary>On the inner side of, or on, all three edges of the counter-clockwise triangle abc.</summary>
    static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0 && Cross(b - a, p - a) >= 0;

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static Vector3 FirstNormal(List<int> indices)
    {
        Vector3 p0 = Lift(s_points[indices[0]]), p1 = Lift(s_points[indices[1]]), p2 = Lift(s_points[indices[2]]);
        return Vector3.Cross(p1 - p0, p2 - p1);
    }

    static Vector3 Lift(Vector2 p) => new(p.X, 0, p.Y);
}
