using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// A shape in the world's x-y plane that takes part in the 2D contact step while enabled. Two overlapping
/// colliders of different objects are in contact: a trigger contact when either is a trigger, a collision
/// contact otherwise. The step reports contacts to the handlers on both objects; it moves nothing.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Whether contacts with this collider are trigger contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The shape's bounding box in the world plane.</summary>
    public abstract Rect WorldBounds { get; }

    /// <summary>The shape in the world plane as a convex outline (a circle gives none).</summary>
    internal abstract void GetWorldShape(List<Vector2> outline, out Vector2 center, out float radius);

    protected internal override void OnEnable() => World.Current.Contacts2D.Add(this);

    protected internal override void OnDisable() => World.Current.Contacts2D.Remove(this);

    private protected Vector2 WorldPoint(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local + Offset, 0));
        return new Vector2(p.X, p.Y);
    }
}
