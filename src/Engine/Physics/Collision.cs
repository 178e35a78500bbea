using System.Numerics;

namespace Engine.Physics;

/// <summary>One point where two colliders touch: where, the normal pushing this collider away, and how deep they overlap (negative).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision handler is told: the other collider, its body, the contacts and the speed they met at.</summary>
public sealed class Collision
{
    internal Collision(Collider other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public ContactPoint[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Receives the collision contacts of the colliders on its object.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}

/// <summary>Receives the trigger contacts of the colliders on its object: the other collider.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
