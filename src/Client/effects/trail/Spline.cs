using System.Numerics;

namespace Client.Effects;

/// <summary>
/// A uniform Catmull-Rom spline through control points, sampled by length fraction. Every control point that
/// has a successor starts a segment; segments carry the cumulative straight-line distance to their start.
/// Curves are evaluated in double precision; at the ends a missing previous point is the current one and a
/// missing next-but-one is the next.
/// </summary>
public sealed class Spline
{
    readonly List<SplineControlPoint> _points = [];
    readonly List<SplineControlPoint> _segments = [];

    /// <summary>The ring count of the trail that owns the spline; the spline itself does not use it.</summary>
    public int Granularity { get; set; } = 20;

    public int ControlPointCount => _points.Count;

    public int SegmentCount => _segments.Count;

    /// <summary>Control point <paramref name="index"/> (0 to <see cref="ControlPointCount"/> − 1).</summary>
    public SplineControlPoint this[int index] => _points[index];

    public SplineControlPoint AddControlPoint(Vector3 position, Vector3 normal)
    {
        var point = new SplineControlPoint(this, _points.Count, position, normal);
        _points.Add(point);
        return point;
    }

    public void Clear()
    {
        _points.Clear();
        _segments.Clear();
    }

    /// <summary>The segment with this index, or null when out of range.</summary>
    public SplineControlPoint? Segment(int index) => (uint)index < (uint)_segments.Count ? _segments[index] : null;

    /// <summary>Rebuilds the segment list and the cumulative distances from the control points.</summary>
    public void Refresh()
    {
        _segments.Clear();
        for (int i = 0; i + 1 < _points.Count; i++)
        {
            var point = _points[i];
            point.SegmentIndex = _segments.Count;
            point.Distance = i == 0 ? 0f : _segments[^1].Distance + Vector3.Distance(_segments[^1].Position, point.Position);
            _segments.Add(point);
        }
        if (_points.Count > 0) _points[^1].SegmentIndex = -1;
    }

    /// <summary>The point at length fraction <paramref name="t"/> (clamped to 0..1) along the segments.</summary>
    public Vector3 PositionAt(float t)
    {
        var segment = Locate(t, out double local);
        return segment is null ? Vector3.Zero : Evaluate(segment.ControlPointIndex, local, normals: false);
    }

    /// <summary>The interpolated (not normalised) normal at length fraction <paramref name="t"/>.</summary>
    public Vector3 NormalAt(float t)
    {
        var segment = Locate(t, out double local);
        return segment is null ? Vector3.Zero : Evaluate(segment.ControlPointIndex, local, normals: true);
    }

    SplineControlPoint? Locate(float t, out double local)
    {
        local = 0;
        if (_segments.Count == 0) return null;
        t = Math.Clamp(t, 0f, 1f);
        float length = t * _segments[^1].Distance;
        int found = _segments.Count - 1;
        for (int i = 0; i < _segments.Count; i++)
        {
            if (_segments[i].Distance >= length) { found = i; break; }
        }
        if (found == 0) return _segments[0];
        var before = _segments[found - 1];
        local = (length - before.Distance) / (_segments[found].Distance - before.Distance);
        return before;
    }

    Vector3 Evaluate(int index, double f, bool normals)
    {
        var current = _points[index];
        var previous = index > 0 ? _points[index - 1] : current;
        var next = index + 1 < _points.Count ? _points[index + 1] : current;
        var afterNext = index + 2 < _points.Count ? _points[index + 2] : next;
        return normals
            ? CatmullRom(previous.Normal, current.Normal, next.Normal, afterNext.Normal, f)
            : CatmullRom(previous.Position, current.Position, next.Position, afterNext.Position, f);
    }

    /// <summary>The uniform Catmull-Rom curve through p1 and p2 (with neighbours p0 and p3) at <paramref name="f"/>, in double precision.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, double f) => new(
        (float)CatmullRom(p0.X, p1.X, p2.X, p3.X, f),
        (float)CatmullRom(p0.Y, p1.Y, p2.Y, p3.Y, f),
        (float)CatmullRom(p0.Z, p1.Z, p2.Z, p3.Z, f));

    static double CatmullRom(double p0, double p1, double p2, double p3, double f)
    {
        double f2 = f * f, f3 = f2 * f;
        return 0.5 * (2.0 * p1 + (p2 - p0) * f + (2.0 * p0 - 5.0 * p1 + 4.0 * p2 - p3) * f2 + (3.0 * p1 - p0 - 3.0 * p2 + p3) * f3);
    }
}

/// <summary>A control point of a <see cref="Spline"/>: position, normal and, when it starts a segment, its segment index and cumulative distance.</summary>
public sealed class SplineControlPoint
{
    internal SplineControlPoint(Spline owner, int index, Vector3 position, Vector3 normal)
    {
        Owner = owner;
        ControlPointIndex = index;
        Position = position;
        Normal = normal;
    }

    public Spline Owner { get; }

    public int ControlPointIndex { get; }

    /// <summary>The segment this point starts, or -1 for the last point.</summary>
    public int SegmentIndex { get; internal set; } = -1;

    /// <summary>The straight-line distance along the segments from the first point to this one (set by refresh).</summary>
    public float Distance { get; internal set; }

    public Vector3 Position { get; set; }

    public Vector3 Normal { get; set; }
}
