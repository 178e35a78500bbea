using System.Numerics;

namespace Engine.Physics2D;

/// <summary>The record of a collision contact as one of its two colliders sees it.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider that receives this record.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other collider's body, or null.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The receiving collider's body, or null.</summary>
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>A point of the overlap: the middle between the two shapes' centres, in the world plane.</summary>
    public Vector2 Point { get; }

    /// <summary>The unit direction that moves the receiving collider out of the other one.</summary>
    public Vector2 Normal { get; }

    /// <summary>The other body's velocity less the receiving one's when the contact was found (before the push).</summary>
    public Vector2 RelativeVelocity { get; }
}
