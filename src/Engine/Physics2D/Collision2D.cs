using System.Numerics;

namespace Engine.Physics2D;

/// <summary>The record of a collision contact as one of its two colliders sees it.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider that receives this record.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>A point of the overlap: the middle between the two shapes' centres, in the world plane.</summary>
    public Vector2 Point { get; }

    /// <summary>The unit direction from the other collider's centre towards the receiving one's.</summary>
    public Vector2 Normal { get; }
}
