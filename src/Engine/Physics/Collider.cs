using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A shape that ray casts, box casts and overlaps find while it is enabled, and that rigid bodies and character
/// controllers collide with. A trigger collider is found by queries that ask for triggers and reports overlaps
/// instead of stopping anything. The shape follows its object's transform.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;

    /// <summary>Whether the collider only reports overlaps (trigger contacts) and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The rigid body on this collider's object, if any.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponent<Rigidbody>();

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds => ComputeBounds();

    internal PhysicsWorld? Owner;
    internal int Proxy = -1;
    internal bool Moved;

    /// <summary>Casts a ray at this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        return ray.Direction != Vector3.Zero && RaycastShape(ray.Origin, ray.Direction, maxDistance, out hit);
    }

    /// <summary>The point of the shape nearest the position (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        float d = SignedDistance(position, out var n);
        return d <= 0 ? position : position - n * d;
    }

    protected internal override void OnEnable() => World.Current.Physics.Add(this);

    protected internal override void OnDisable() => World.Current.Physics.Remove(this);

    private protected override void ResetEngineState()
    {
        Owner = null;
        Proxy = -1;
        Moved = false;
    }

    /// <summary>Tells the world the shape's size changed so the broad phase refits it.</summary>
    private protected void ShapeChanged() => Owner?.MarkMoved(this);

    internal abstract Bounds ComputeBounds();

    /// <summary>The first point where the ray (unit direction) meets the surface within <paramref name="maxDistance"/>.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

    /// <summary>Signed distance of a point to the surface (negative inside) and the outward normal there.</summary>
    internal abstract float SignedDistance(Vector3 point, out Vector3 normal);

    /// <summary>Sweeps an oriented box along a unit direction; the first touch within the distance.</summary>
    internal abstract bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit);

    /// <summary>The points a moving body of this shape tests against others, and the radius around each.</summary>
    internal abstract void GetFeatures(List<Vector3> points, out float radius);

    /// <summary>The directions of a flat-faced shape's faces (one of each opposite pair is enough).</summary>
    internal virtual void GetFaceNormals(List<Vector3> normals) { }

    /// <summary>Whether the shape has flat faces and corners (its corners are tested against round shapes too).</summary>
    internal virtual bool IsPolyhedral => false;

    private protected Vector3 AbsScale
    {
        get
        {
            var s = Transform.LossyScale;
            return Vector3.Abs(s);
        }
    }
}
