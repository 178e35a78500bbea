using System.Numerics;

namespace Engine.Particles;

public enum ParticleSystemShapeType : byte
{
    /// <summary>From the system's origin along its +Z axis.</summary>
    Point,
    /// <summary>From anywhere inside a sphere of <see cref="ParticleShape.Radius"/>, outward from its centre.</summary>
    Sphere,
    /// <summary>
    /// From a disc of <see cref="ParticleShape.Radius"/> in the x-y plane along +Z, tilted outward up to
    /// <see cref="ParticleShape.Angle"/> degrees at the rim (a radius of 0 spreads from a point over the whole cone).
    /// </summary>
    Cone,
    /// <summary>From anywhere inside a box of <see cref="ParticleShape.BoxSize"/> around the origin, along +Z.</summary>
    Box,
}

/// <summary>Where a particle system emits its particles and in which direction they start, in its local space.</summary>
public sealed class ParticleShape
{
    float _radius = 1, _angle = 25;
    Vector3 _boxSize = Vector3.One;

    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;

    /// <summary>The sphere's or the cone's base radius (not negative).</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(0, value); }

    /// <summary>The cone's half angle in degrees (0-90).</summary>
    public float Angle { get => _angle; set => _angle = Math.Clamp(value, 0, 90); }

    public Vector3 BoxSize { get => _boxSize; set => _boxSize = Vector3.Max(Vector3.Zero, value); }

    internal ParticleShape Copy() => (ParticleShape)MemberwiseClone();

    /// <summary>Draws a start position and a unit direction from <paramref name="random"/>.</summary>
    internal void Sample(RandomStream random, out Vector3 position, out Vector3 direction)
    {
        switch (ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var inside = random.InsideUnitSphere;
                position = inside * _radius;
                float len = inside.Length();
                direction = len > 1e-6f ? inside / len : Vector3.UnitZ;
                return;
            }
            case ParticleSystemShapeType.Cone:
            {
                float around = random.Value * MathF.Tau;
                float share = MathF.Sqrt(random.Value);
                var (sin, cos) = MathF.SinCos(around);
                position = new Vector3(cos * share * _radius, sin * share * _radius, 0);
                float tilt = share * _angle * (MathF.PI / 180f);
                var (st, ct) = MathF.SinCos(tilt);
                direction = new Vector3(cos * st, sin * st, ct);
                return;
            }
            case ParticleSystemShapeType.Box:
                position = new Vector3((random.Value - 0.5f) * _boxSize.X, (random.Value - 0.5f) * _boxSize.Y, (random.Value - 0.5f) * _boxSize.Z);
                direction = Vector3.UnitZ;
                return;
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                return;
        }
    }
}
