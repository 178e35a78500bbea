using System.Numerics;

namespace Engine.Cutting;

/// <summary>
/// One plane split of a hull. Vertices within a small tolerance of the plane count as on it and belong to both
/// halves; an edge crossing the plane gets one new vertex, shared by both halves and by the triangles on either
/// side of the edge (computed from its endpoints in a fixed order, so duplicated corners meet exactly). The
/// cap is a fan from the centre of the section's points, sorted by angle around the normal.
/// </summary>
sealed class HullSplitter
{
    readonly Hull _source;
    readonly Vector3 _point, _normal;
    readonly float[] _distance;
    readonly int[] _aboveIndex, _belowIndex;
    readonly Dictionary<long, (int Above, int Below)> _crossings = new();
    readonly List<Vector3> _section = new();
    readonly Hull _above, _below;
    readonly int[] _polygon = new int[4];

    public HullSplitter(Hull source, Vector3 point, Vector3 normal)
    {
        _source = source;
        _point = point;
        _normal = normal;
        int n = source.Positions.Count;
        _distance = new float[n];
        _aboveIndex = new int[n];
        _belowIndex = new int[n];
        Array.Fill(_aboveIndex, -1);
        Array.Fill(_belowIndex, -1);
        _above = Hull.Create(n, source.Indices.Count);
        _below = Hull.Create(n, source.Indices.Count);
    }

    public void Run(bool fill, UvMapper? mapper, out Hull above, out Hull below)
    {
        if (!Classify())
        {
            // The plane misses the hull or only grazes it: the whole hull lies on one side, uncut.
            bool allAbove = _highest > -_lowest;
            above = allAbove ? _source.Copy() : Hull.Create(0, 0);
            below = allAbove ? Hull.Create(0, 0) : _source.Copy();
            return;
        }
        var indices = _source.Indices;
        for (int t = 0; t + 2 < indices.Count; t += 3) SplitTriangle(indices[t], indices[t + 1], indices[t + 2]);
        if (_above.IsEmpty || _below.IsEmpty)
        {
            // The plane misses the hull (or only touches it): the whole hull lies on one side, uncut.
            above = _below.IsEmpty ? _above : Hull.Create(0, 0);
            below = _below.IsEmpty ? Hull.Create(0, 0) : _below;
            return;
        }
        if (fill) Cap(mapper);
        above = _above;
        below = _below;
    }

    float _highest = float.NegativeInfinity, _lowest = float.PositiveInfinity;

    /// <summary>
    /// Signed distances to the plane; whether the plane really cuts (a part thinner than a small fraction of
    /// the hull's size on one side would make a sliver piece with a degenerate cap, so it counts as a miss).
    /// </summary>
    bool Classify()
    {
        var positions = _source.Positions;
        for (int i = 0; i < positions.Count; i++)
        {
            float d = _distance[i] = Vector3.Dot(positions[i] - _point, _normal);
            _highest = MathF.Max(_highest, d);
            _lowest = MathF.Min(_lowest, d);
        }
        float extent = MathF.Max(_highest - _lowest, 1e-6f);
        if (_highest <= extent * 1e-4f || _lowest >= -extent * 1e-4f) return false;
        float tolerance = extent * 1e-6f;
        for (int i = 0; i < _distance.Length; i++)
            if (MathF.Abs(_distance[i]) <= tolerance)
            {
                _distance[i] = 0;
                _section.Add(positions[i]);
            }
        return true;
    }

    void SplitTriangle(int a, int b, int c)
    {
        float da = _distance[a], db = _distance[b], dc = _distance[c];
        bool anyAbove = da > 0 || db > 0 || dc > 0, anyBelow = da < 0 || db < 0 || dc < 0;
        if (!anyAbove && !anyBelow)
        {
            // A face lying in the plane closes the half it faces away from.
            var face = Vector3.Cross(_source.Positions[b] - _source.Positions[a], _source.Positions[c] - _source.Positions[a]);
            anyAbove = Vector3.Dot(face, _normal) <= 0;
            anyBelow = !anyAbove;
        }
        if (anyAbove && !anyBelow) { Copy(_above, _aboveIndex, a, b, c); return; }
        if (anyBelow && !anyAbove) { Copy(_below, _belowIndex, a, b, c); return; }
        Clip(a, b, c, above: true);
        Clip(a, b, c, above: false);
    }

    void Copy(Hull to, int[] map, int a, int b, int c)
    {
        to.Indices.Add(Mapped(to, map, a));
        to.Indices.Add(Mapped(to, map, b));
        to.Indices.Add(Mapped(to, map, c));
    }

    /// <summary>The part of triangle (a, b, c) on one side, as a polygon of up to four corners, fanned into triangles.</summary>
    void Clip(int a, int b, int c, bool above)
    {
        var to = above ? _above : _below;
        var map = above ? _aboveIndex : _belowIndex;
        float sign = above ? 1 : -1;
        int count = 0;
        ReadOnlySpan<int> corners = [a, b, c];
        for (int i = 0; i < 3; i++)
        {
            int j = corners[i], k = corners[(i + 1) % 3];
            float dj = _distance[j], dk = _distance[k];
            if (dj * sign >= 0) _polygon[count++] = Mapped(to, map, j);
            if ((dj > 0 && dk < 0) || (dj < 0 && dk > 0))
            {
                var crossing = Crossing(j, k);
                _polygon[count++] = above ? crossing.Above : crossing.Below;
            }
        }
        for (int i = 1; i + 1 < count; i++)
        {
            to.Indices.Add(_polygon[0]);
            to.Indices.Add(_polygon[i]);
            to.Indices.Add(_polygon[i + 1]);
        }
    }

    int Mapped(Hull to, int[] map, int original)
    {
        if (map[original] >= 0) return map[original];
        return map[original] = to.AddVertex(_source.Positions[original], _source.Normals[original], _source.Uvs[original]);
    }

    (int Above, int Below) Crossing(int j, int k)
    {
        long key = j < k ? ((long)j << 32) | (uint)k : ((long)k << 32) | (uint)j;
        if (_crossings.TryGetValue(key, out var known)) return known;
        // Always interpolate from the lexicographically smaller position, so corners duplicated across faces
        // (split normals or texture seams) produce bit-identical crossing points.
        var positions = _source.Positions;
        if (Before(positions[k], positions[j])) (j, k) = (k, j);
        float t = _distance[j] / (_distance[j] - _distance[k]);
        var p = Vector3.Lerp(positions[j], positions[k], t);
        var normal = Vector3.Lerp(_source.Normals[j], _source.Normals[k], t);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : _normal;
        var uv = Vector2.Lerp(_source.Uvs[j], _source.Uvs[k], t);
        var made = (_above.AddVertex(p, normal, uv), _below.AddVertex(p, normal, uv));
        _crossings.Add(key, made);
        _section.Add(p);
        return made;
    }

    static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    /// <summary>Closes both halves with a fan over the section's points: facing against the normal on the upper half, along it on the lower.</summary>
    void Cap(UvMapper? mapper)
    {
        if (_section.Count < 3) return;
        var centre = Vector3.Zero;
        foreach (var p in _section) centre += p;
        centre /= _section.Count;
        WorldUvMapper.PlaneAxes(_normal, out var u, out var v);
        var ordered = _section.ToArray();
        var angles = new float[ordered.Length];
        for (int i = 0; i < ordered.Length; i++)
        {
            var d = ordered[i] - centre;
            angles[i] = MathF.Atan2(Vector3.Dot(d, v), Vector3.Dot(d, u));
        }
        Array.Sort(angles, ordered);
        var ring = Dedupe(ordered);
        if (ring.Count < 3) return;
        ring.Insert(0, centre);
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ring);
        var uvs = new Vector2[ring.Count];
        AddCap(_above, points, -_normal, flip: true, mapper, uvs);
        AddCap(_below, points, _normal, flip: false, mapper, uvs);
    }

    static List<Vector3> Dedupe(Vector3[] ordered)
    {
        var ring = new List<Vector3>(ordered.Length);
        float span = 0;
        foreach (var p in ordered) span = MathF.Max(span, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        float same = MathF.Max(span, 1f) * 1e-5f;
        float same2 = same * same;
        foreach (var p in ordered)
        {
            bool seen = false;
            // Equal points sort next to each other, but near the cut of the angle range they sit at both ends.
            for (int i = ring.Count - 1; i >= 0 && i >= ring.Count - 4; i--) seen |= Vector3.DistanceSquared(ring[i], p) <= same2;
            for (int i = 0; i < ring.Count && i < 4 && !seen; i++) seen |= Vector3.DistanceSquared(ring[i], p) <= same2;
            if (!seen) ring.Add(p);
        }
        return ring;
    }

    /// <summary>
    /// Adds the fan (point 0 the centre, then the ring counter-clockwise about the plane normal) facing
    /// <paramref name="outward"/>; a fan facing against the normal is wound the other way (<paramref name="flip"/>).
    /// </summary>
    static void AddCap(Hull to, ReadOnlySpan<Vector3> points, Vector3 outward, bool flip, UvMapper? mapper, Vector2[] uvs)
    {
        if (mapper is not null) mapper.Map(points, outward, uvs);
        else Array.Clear(uvs);
        int first = to.Positions.Count;
        for (int i = 0; i < points.Length; i++) to.AddVertex(points[i], outward, uvs[i]);
        int ringCount = points.Length - 1;
        for (int i = 0; i < ringCount; i++)
        {
            int p = first + 1 + i, q = first + 1 + (i + 1) % ringCount;
            to.Indices.Add(first);
            to.Indices.Add(flip ? q : p);
            to.Indices.Add(flip ? p : q);
        }
    }
}
