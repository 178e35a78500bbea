using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// A body in the world's x-y plane that carries the 2D colliders on its object and below it. Each fixed step
/// a dynamic body gains gravity times <see cref="GravityScale"/> and its forces, loses <see cref="Drag"/>, moves
/// by its velocity and turns by <see cref="AngularVelocity"/> (degrees per second about z); it is then pushed out
/// of the solid colliders it overlaps and loses the speed it had into them. A kinematic body moves by its
/// velocity alone. Contacts are found only where at least one collider has an enabled body.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    float _mass = 1;
    Vector2 _force;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>How much of the world's gravity pulls the body (0: none).</summary>
    public float GravityScale { get; set; } = 1;

    /// <summary>Units per second in the world plane.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about the z axis.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Share of the speed lost per second: the speed is divided by (1 + drag × step) each step.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Whether a kinematic body also reports collisions with static colliders and other kinematic bodies.</summary>
    public bool UseFullKinematicContacts { get; set; }

    /// <summary>The body's place in the world plane.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    public bool IsDynamic => BodyType == RigidbodyType2D.Dynamic;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) Velocity += force / _mass;
        else _force += force;
    }

    protected internal override void OnEnable() => World.Current.Contacts2D.AddBody(this);

    protected internal override void OnDisable() => World.Current.Contacts2D.RemoveBody(this);

    /// <summary>Moves the body through one step of <paramref name="dt"/> seconds.</summary>
    internal void Integrate(Vector2 gravity, float dt)
    {
        if (BodyType == RigidbodyType2D.Static)
        {
            _force = Vector2.Zero;
            return;
        }
        if (IsDynamic)
        {
            Velocity = (Velocity + (gravity * GravityScale + _force / _mass) * dt) / (1 + Drag * dt);
            AngularVelocity /= 1 + AngularDrag * dt;
        }
        _force = Vector2.Zero;
        if (Velocity != Vector2.Zero) Position += Velocity * dt;
        if (AngularVelocity != 0)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngularVelocity * dt * MathF.PI / 180) * Transform.Rotation;
    }

    /// <summary>The share of a push this body takes: 0 for kinematic and static bodies.</summary>
    internal float InverseMass => IsDynamic && IsActiveAndEnabled ? 1 / _mass : 0;
}
