using System.Numerics;

namespace Engine.Physics;

public enum ForceMode
{
    Force = 0,
    Impulse = 1,
    VelocityChange = 2,
    Acceleration = 5,
}

/// <summary>
/// Moves its object by velocity under gravity and forces in the fixed step, colliding through the colliders on
/// its object with static colliders and other bodies. A kinematic body is moved by its transform only; others
/// collide with it as with a wall. Mass and the shapes' extent give its resistance to turning.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1;
    Vector3 _force, _torque;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-7f ? value : 1e-7f;
    }

    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Whether the body may turn (false: collisions only push it).</summary>
    public bool FreezeRotation { get; set; }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    internal bool Dynamic => !IsKinematic && IsActiveAndEnabled;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque) => _torque += torque;

    protected internal override void OnEnable() => World.Current.Physics.AddBody(this);

    protected internal override void OnDisable() => World.Current.Physics.RemoveBody(this);

    internal void TakeForces(out Vector3 force, out Vector3 torque)
    {
        force = _force;
        torque = _torque;
        _force = _torque = Vector3.Zero;
    }

    /// <summary>Inverse inertia in world space, from a solid box around the body's colliders.</summary>
    internal Matrix4x4 InverseInertia(List<Collider> colliders)
    {
        if (FreezeRotation || !Dynamic) return default;
        var bounds = default(Bounds);
        bool first = true;
        var inv = Transform.WorldToLocalMatrix;
        foreach (var c in colliders)
        {
            var b = c.ComputeBounds().Transform(inv);
            if (first) { bounds = b; first = false; }
            else bounds.Encapsulate(b);
        }
        var s = Vector3.Max(bounds.Size * Vector3.Abs(Transform.LossyScale), new Vector3(0.01f));
        float k = _mass / 12f;
        var diag = new Vector3(1 / (k * (s.Y * s.Y + s.Z * s.Z)), 1 / (k * (s.X * s.X + s.Z * s.Z)), 1 / (k * (s.X * s.X + s.Y * s.Y)));
        var r = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        var d = new Matrix4x4(diag.X, 0, 0, 0, 0, diag.Y, 0, 0, 0, 0, diag.Z, 0, 0, 0, 0, 1);
        var rt = Matrix4x4.Transpose(r);
        var m = rt * d * r;
        m.M44 = 0;
        return m;
    }
}
