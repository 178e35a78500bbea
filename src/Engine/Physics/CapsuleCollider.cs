/*
 * Answers ray, distance, bounds and box-sweep queries for a capsule by treating it as a line
 * segment with a radius around it. Each query first calls WorldSegment, which derives the segment
 * from the local fields and the current transform, so no world-space value is kept between calls.
 * The setters limit their value, store it, then call ShapeChanged.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> around <see cref="Center"/>,
/// its axis along the object's x, y or z axis (<see cref="Direction"/> 0, 1 or 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0, value); ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0, value); ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        // Must stay within 0 to 2 because WorldSegment uses it as a vector component index.
        set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); }
    }

    /// <summary>The end points of the capsule's core segment in world space and its world radius.</summary>
    internal void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var s = AbsScale;
        float axisScale = s[_direction];
        // The caps stay round under uneven scale by taking the larger of the two scales across the
        // axis. With scale (2, 1, 3) and direction 1, across is 3 and the default radius becomes
        // 1.5.
        float across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        radius = _radius * across;
        // The caps count towards the height, so the radius comes off each half: the defaults at
        // scale 1 give 1 - 0.5 = 0.5. A height below the diameter gives 0, which makes the shape a
        // sphere.
        float half = MathF.Max(0, _height * axisScale * 0.5f - radius);
        var axis = Vector3.Zero;
        axis[_direction] = 1;
        var c = Transform.TransformPoint(_center);
        var up = Vector3.Transform(axis, Transform.Rotation);
        a = c - up * half;
        b = c + up * half;
    }

    internal override Bounds ComputeBounds()
    {
        WorldSegment(out var a, out var b, out float r);
        var bounds = Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
        bounds.Expand(r * 2);
        return bounds;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        WorldSegment(out var a, out var b, out float r);
        if (!Geometry.RayCapsule(origin, direction, a, b, r, out float t) || t > maxDistance) return false;
        var p = origin + direction * t;
        var n = p - Geometry.ClosestOnSegment(p, a, b);
        // A hit on the core segment itself, possible with radius 0, leaves no direction to
        // normalise, so the normal faces back along the ray.
        hit = new RaycastHit(p, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -direction, t, this);
        return true;
    }

    internal override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        WorldSegment(out var a, out var b, out float r);
        var d = point - Geometry.ClosestOnSegment(point, a, b);
        float len = d.Length();
        // On the core segment every sideways direction is equally near, so up is chosen instead of
        // dividing by almost zero.
        normal = len > 1e-6f ? d / len : Vector3.UnitY;
        return len - r;
    }

    internal override bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        WorldSegment(out var a, out var b, out float r);
        if (!BoxSweep.Capsule(box, direction, maxDistance, a, b, r, out float d, out var n)) return false;
        hit = new RaycastHit(ClosestPoint(box.Center + direction * d), n, d, this);
        return true;
    }

    internal override void GetFeatures(List<Vector3> points, out float radius)
    {
        WorldSegment(out var a, out var b, out radius);
        points.Add(a);
        points.Add((a + b) * 0.5f);
        points.Add(b);
    }
}
