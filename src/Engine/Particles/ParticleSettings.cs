namespace Engine.Particles;

/// <summary>Where a particle system's particles live: moving with its object, or left in the world where they were emitted.</summary>
public enum ParticleSystemSimulationSpace : byte { Local, World }

public enum ParticleSystemStopBehavior : byte
{
    /// <summary>Emission stops; live particles play out their lives.</summary>
    StopEmitting,
    /// <summary>Emission stops and every particle goes at once.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// A number of particles emitted at once, at <see cref="Time"/> seconds into each cycle of the system, repeated
/// <see cref="Cycles"/> times <see cref="RepeatInterval"/> seconds apart (0 cycles: for the rest of the cycle).
/// The count is drawn between <see cref="MinCount"/> and <see cref="MaxCount"/> (both included).
/// </summary>
public readonly record struct ParticleBurst(float Time, int MinCount, int MaxCount, int Cycles = 1, float RepeatInterval = 0.01f)
{
    public ParticleBurst(float time, int count) : this(time, count, count) { }
}
