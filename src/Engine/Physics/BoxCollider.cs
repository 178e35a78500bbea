/*
 * Answers physics queries for a box by building an OrientedBox from the local fields and the
 * object's transform and handing it to Geometry or BoxSweep. No world-space value is stored:
 * WorldBox is rebuilt at each read, so methods that use it several times copy it to a local first.
 * Both setters store their value before calling ShapeChanged.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        // Made positive per component, since half of it becomes the box's half extents: (-2, 1, 1)
        // is kept as (2, 1, 1).
        set { _size = Vector3.Abs(value); ShapeChanged(); }
    }

    internal OrientedBox WorldBox => new(Transform.TransformPoint(_center), Transform.Rotation, _size * 0.5f * AbsScale);

    internal override bool IsPolyhedral => true;

    internal override Bounds ComputeBounds() => WorldBox.Bounds;

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        var box = WorldBox;
        hit = default;
        if (!Geometry.RayBox(origin, direction, box.Center, box.Rotation, box.Half, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit(origin + direction * t, n, t, this);
        return true;
    }

    internal override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        var box = WorldBox;
        return Geometry.BoxDistance(point, box.Center, box.Rotation, box.Half, out normal);
    }

    internal override bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var own = WorldBox;
        if (!BoxSweep.Box(box, direction, maxDistance, own, out float d, out var n)) return false;
        // The sweep yields only a distance and a normal, so the hit point is the spot on this box
        // nearest the moving box's centre at the moment of touch.
        hit = new RaycastHit(Geometry.ClosestOnBox(box.Center + direction * d, own.Center, own.Rotation, own.Half), n, d, this);
        return true;
    }

    internal override void GetFaceNormals(List<Vector3> normals)
    {
        var box = WorldBox;
        // Three axes stand for six faces, as opposite faces share a line.
        for (int i = 0; i < 3; i++) normals.Add(box.Axis(i));
    }

    internal override void GetFeatures(List<Vector3> points, out float radius)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        WorldBox.Corners(corners);
        foreach (var c in corners) points.Add(c);
        radius = 0;
    }
}
