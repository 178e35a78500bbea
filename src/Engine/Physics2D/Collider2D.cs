using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// A shape in the world's x-y plane that takes part in the 2D step while enabled. Two overlapping colliders of
/// different objects are in contact when at least one of them has a body (<see cref="AttachedRigidbody"/>): a
/// trigger contact when either is a trigger, a collision contact otherwise (which needs a dynamic body on one
/// side, or a kinematic one that asks for full contacts). The step reports contacts to the handlers on both objects.
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal readonly List<Vector2> Outline = new(4);
    internal Vector2 ShapeCenter;
    internal float ShapeRadius;
    internal Rect ShapeBounds;
    internal Rigidbody2D? Body;
    internal int Proxy = -1;

    /// <summary>Whether contacts with this collider are trigger contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The enabled body on this object or the nearest above it that carries this collider, or null.</summary>
    public Rigidbody2D? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody2D>() is { IsActiveAndEnabled: true } b ? b : null;

    /// <summary>The shape's bounding box in the world plane.</summary>
    public abstract Rect WorldBounds { get; }

    /// <summary>The shape in the world plane as a convex outline (a circle gives none).</summary>
    internal abstract void GetWorldShape(List<Vector2> outline, out Vector2 center, out float radius);

    /// <summary>Whether <paramref name="point"/> (in the world plane) lies inside the shape where its transforms put it now.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var outline = new List<Vector2>();
        GetWorldShape(outline, out var center, out float radius);
        return outline.Count == 0 ? Vector2.DistanceSquared(point, center) <= radius * radius : Shapes2D.Inside(outline, point);
    }

    protected internal override void OnEnable() => World.Current.Contacts2D.Add(this);

    protected internal override void OnDisable() => World.Current.Contacts2D.Remove(this);

    /// <summary>Takes the shape where the transforms put it now, for this step.</summary>
    internal Rect Refresh()
    {
        Outline.Clear();
        GetWorldShape(Outline, out ShapeCenter, out ShapeRadius);
        ShapeBounds = Outline.Count == 0
            ? new Rect(ShapeCenter.X - ShapeRadius, ShapeCenter.Y - ShapeRadius, 2 * ShapeRadius, 2 * ShapeRadius)
            : Shapes2D.Bounds(Outline);
        return ShapeBounds;
    }

    private protected Vector2 WorldPoint(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local + Offset, 0));
        return new Vector2(p.X, p.Y);
    }
}
