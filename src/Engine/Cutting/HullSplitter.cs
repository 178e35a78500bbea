using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Cutting;

/// <summary>
/// One plane split of a hull. Vertices within a small tolerance of the plane count as on it and belong to both
/// halves; an edge crossing the plane gets one new vertex, shared by both halves and by the triangles on either
/// side of the edge (computed from its endpoints in a fixed order, so duplicated corners meet exactly). The
/// cap is a fan from the centre of the section's points, sorted by angle around the normal.
/// </summary>
sealed class HullSplitter
{
    [ThreadStatic] static HullSplitter? s_idle;

    Hull _source = null!;
    Vector3 _point, _normal;
    float[] _distance = [];
    int[] _aboveIndex = [], _belowIndex = [];
    readonly Dictionary<long, (int Above, int Below)> _crossings = new();
    readonly List<Vector3> _section = new();
    readonly HullBuffer _above = new(), _below = new();
    readonly int[] _polygon = new int[4];
    Vector2[] _capUvs = [];
    float[] _angles = [];
    Vector3[] _ordered = [];
    readonly List<Vector3> _ring = new();

    /// <summary>Splits with this thread's splitter, whose buffers are kept for the next split.</summary>
    public static void Split(Hull source, Vector3 point, Vector3 normal, bool fill, UvMapper? mapper, out Hull above, out Hull below)
    {
        // A mapper that splits again while the cap is being textured gets a splitter of its own.
        var splitter = s_idle ?? new HullSplitter();
        s_idle = null;
        splitter.Reset(source, point, normal);
        splitter.Run(fill, mapper, out above, out below);
        splitter._source = null!;
        s_idle = splitter;
    }

    void Reset(Hull source, Vector3 point, Vector3 normal)
    {
        _source = source;
        _point = point;
        _normal = normal;
        int n = source.Positions.Count;
        if (_distance.Length < n)
        {
            _distance = new float[n];
            _aboveIndex = new int[n];
            _belowIndex = new int[n];
        }
        _aboveIndex.AsSpan(0, n).Fill(-1);
        _belowIndex.AsSpan(0, n).Fill(-1);
        _crossings.Clear();
        _section.Clear();
        _highest = float.NegativeInfinity;
        _lowest = float.PositiveInfinity;
        _above.Reset(n, source.Indices.Count);
        _below.Reset(n, source.Indices.Count);
    }

    void Run(bool fill, UvMapper? mapper, out Hull above, out Hull below)
    {
        if (!Classify())
        {
            // The plane misses the hull or only grazes it: the whole hull lies on one side, uncut.
            bool allAbove = _highest > -_lowest;
            above = allAbove ? _source.Copy() : Hull.Create(0, 0);
            below = allAbove ? Hull.Create(0, 0) : _source.Copy();
            return;
        }
        var indices = CollectionsMarshal.AsSpan(_source.Indices);
        var distance = _distance;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            float da = distance[a], db = distance[b], dc = distance[c];
            // Most triangles lie wholly on one side and are copied as they are.
            if (da >= 0 && db >= 0 && dc >= 0 && (da > 0 || db > 0 || dc > 0)) Copy(_above, _aboveIndex, a, b, c);
            else if (da <= 0 && db <= 0 && dc <= 0 && (da < 0 || db < 0 || dc < 0)) Copy(_below, _belowIndex, a, b, c);
            else SplitTriangle(a, b, c);
        }
        if (_above.IndexCount == 0 || _below.IndexCount == 0)
        {
            // The plane misses the hull (or only touches it): the whole hull lies on one side, uncut.
            above = _below.IndexCount == 0 ? _above.ToHull() : Hull.Create(0, 0);
            below = _below.IndexCount == 0 ? Hull.Create(0, 0) : _below.ToHull();
            return;
        }
        if (fill) Cap(mapper);
        above = _above.ToHull();
        below = _below.ToHull();
    }

    float _highest = float.NegativeInfinity, _lowest = float.PositiveInfinity;

    /// <summary>
    /// Signed distances to the plane; whether the plane really cuts (a part thinner than a small fraction of
    /// the hull's size on one side would make a sliver piece with a degenerate cap, so it counts as a miss).
    /// </summary>
    bool Classify()
    {
        var positions = CollectionsMarshal.AsSpan(_source.Positions);
        for (int i = 0; i < positions.Length; i++)
        {
            float d = _distance[i] = Vector3.Dot(positions[i] - _point, _normal);
            _highest = MathF.Max(_highest, d);
            _lowest = MathF.Min(_lowest, d);
        }
        float extent = MathF.Max(_highest - _lowest, 1e-6f);
        if (_highest <= extent * 1e-4f || _lowest >= -extent * 1e-4f) return false;
        float tolerance = extent * 1e-6f;
        for (int i = 0; i < positions.Length; i++)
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Copy(HullBuffer to, int[] map, int a, int b, int c)
    {
        int ma = map[a], mb = map[b], mc = map[c];
        // Each corner is new to its half only once (for the first of the about six triangles around it).
        if ((ma | mb | mc) < 0)
        {
            ma = Mapped(to, map, a);
            mb = Mapped(to, map, b);
            mc = Mapped(to, map, c);
        }
        to.AddTriangle(ma, mb, mc);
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
        for (int i = 1; i + 1 < count; i++) to.AddTriangle(_polygon[0], _polygon[i], _polygon[i + 1]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Mapped(HullBuffer to, int[] map, int original)
    {
        int known = map[original];
        if (known >= 0) return known;
        return map[original] = to.AddVertex(
            CollectionsMarshal.AsSpan(_source.Positions)[original],
            CollectionsMarshal.AsSpan(_source.Normals)[original],
            CollectionsMarshal.AsSpan(_source.Uvs)[original]);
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
        int count = _section.Count;
        if (_ordered.Length < count)
        {
            _ordered = new Vector3[count];
            _angles = new float[count];
        }
        _section.CopyTo(_ordered);
        var ordered = _ordered.AsSpan(0, count);
        var angles = _angles.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            var d = ordered[i] - centre;
            angles[i] = MathF.Atan2(Vector3.Dot(d, v), Vector3.Dot(d, u));
        }
        angles.Sort(ordered);
        var ring = _ring;
        ring.Clear();
        ring.Add(centre);
        Dedupe(ordered, ring);
        if (ring.Count < 4) return;
        var points = CollectionsMarshal.AsSpan(ring);
        if (_capUvs.Length < points.Length) _capUvs = new Vector2[points.Length];
        var uvs = _capUvs.AsSpan(0, points.Length);
        AddCap(_above, points, -_normal, flip: true, mapper, uvs);
        AddCap(_below, points, _normal, flip: false, mapper, uvs);
    }

    /// <summary>Appends the ordered points to the ring after its first entry (the centre), dropping repeats.</summary>
    static void Dedupe(ReadOnlySpan<Vector3> ordered, List<Vector3> ring)
    {
        float span = 0;
        foreach (var p in ordered) span = MathF.Max(span, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        float same = MathF.Max(span, 1f) * 1e-5f;
        float same2 = same * same;
        foreach (var p in ordered)
        {
            bool seen = false;
            // Equal points sort next to each other, but near the cut of the angle range they sit at both ends.
            for (int i = ring.Count - 1; i >= 1 && i >= ring.Count - 4; i--) seen |= Vector3.DistanceSquared(ring[i], p) <= same2;
            for (int i = 1; i < ring.Count && i < 5 && !seen; i++) seen |= Vector3.DistanceSquared(ring[i], p) <= same2;
            if (!seen) ring.Add(p);
        }
    }

    /// <summary>
    /// Adds the fan (point 0 the centre, then the ring counter-clockwise about the plane normal) facing
    /// <paramref name="outward"/>; a fan facing against the normal is wound the other way (<paramref name="flip"/>).
    /// </summary>
    static void AddCap(HullBuffer to, ReadOnlySpan<Vector3> points, Vector3 outward, bool flip, UvMapper? mapper, Span<Vector2> uvs)
    {
        if (mapper is not null) mapper.Map(points, outward, uvs);
        else uvs.Clear();
        int first = to.VertexCount;
        for (int i = 0; i < points.Length; i++) to.AddVertex(points[i], outward, uvs[i]);
        int ringCount = points.Length - 1;
        for (int i = 0; i < ringCount; i++)
        {
            int p = first + 1 + i, q = first + 1 + (i + 1) % ringCount;
            to.AddTriangle(first, flip ? q : p, flip ? p : q);
        }
    }
}
