/*
 * Answers bounds, ray, distance and box-sweep queries for a sphere. Each query works out the world
 * centre and radius from the transform when it is called, while the setters store a changed local
 * shape before they call ShapeChanged.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; its radius scales with the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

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

    internal Vector3 WorldCenter => Transform.TransformPoint(_center);

    internal float WorldRadius
    {
        get
        {
            var s = AbsScale;
            // A radius of 0.5 under scales (1, 3, 2) gives 1.5: the shape stays a sphere under
            // uneven scale.
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override Bounds ComputeBounds() => new(WorldCenter, new Vector3(WorldRadius * 2));

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        if (!Geometry.RaySphere(origin, direction, c, WorldRadius, out float t) || t > maxDistance) return false;
        var p = origin + direction * t;
        var n = p - c;
        // With a radius near zero the hit point falls on the centre and gives no direction to
        // normalize, so the normal faces back along the ray.
        hit = new RaycastHit(p, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -direction, t, this);
        return true;
    }

    internal override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        var d = point - WorldCenter;
        float len = d.Length();
        // At the centre no direction outward stands out, so up is taken; the distance there is
        // minus the radius.
        normal = len > 1e-6f ? d / len : Vector3.UnitY;
        return len - WorldRadius;
    }

    internal override bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!BoxSweep.Sphere(box, direction, maxDistance, WorldCenter, WorldRadius, out float d, out var n)) return false;
        hit = new RaycastHit(WorldCenter - n * WorldRadius, n, d, this);
        return true;
    }

    internal override void GetFeatures(List<Vector3> points, out float radius)
    {
        // A sphere is one point rounded by its radius; the point is appended and the list is not
        // cleared.
        points.Add(WorldCenter);
        radius = WorldRadius;
    }
}
