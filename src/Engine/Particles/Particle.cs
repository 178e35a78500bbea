using System.Numerics;

namespace Engine.Particles;

/// <summary>A copy of one live particle (see <see cref="ParticleSystem.GetParticles"/>): in the system's simulation space.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float StartSize, float Rotation, Color StartColor)
{
    /// <summary>Seconds of life left.</summary>
    public float RemainingLifetime => Lifetime - Age;
}
