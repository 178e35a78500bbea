using System.Numerics;

namespace Engine.Particles;

/// <summary>
/// The live particles of one system as parallel arrays (one per attribute), packed at the front: a dead
/// particle's slot takes the last live one. The arrays are sized once to the system's maximum and reused.
/// </summary>
internal sealed class ParticleBuffer
{
    public Vector3[] Position = [];
    public Vector3[] Velocity = [];
    public float[] Age = [];
    public float[] Lifetime = [];
    public float[] Size = [];
    /// <summary>Radians.</summary>
    public float[] Rotation = [];
    public Color[] Color = [];
    public uint[] Seed = [];

    public int Count;

    public int Capacity => Age.Length;

    public void EnsureCapacity(int capacity)
    {
        if (capacity <= Capacity) return;
        Array.Resize(ref Position, capacity);
        Array.Resize(ref Velocity, capacity);
        Array.Resize(ref Age, capacity);
        Array.Resize(ref Lifetime, capacity);
        Array.Resize(ref Size, capacity);
        Array.Resize(ref Rotation, capacity);
        Array.Resize(ref Color, capacity);
        Array.Resize(ref Seed, capacity);
    }

    /// <summary>Keeps the first <paramref name="count"/> particles.</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);

    /// <summary>
    /// Ages every particle by <paramref name="dt"/> and moves it under the constant acceleration
    /// <paramref name="gravity"/> exactly (so splitting a step in two gives the same path); removes those whose
    /// age reaches their lifetime.
    /// </summary>
    public void Advance(float dt, Vector3 gravity)
    {
        var halfGdt2 = gravity * (0.5f * dt * dt);
        var gdt = gravity * dt;
        var pos = Position;
        var vel = Velocity;
        var age = Age;
        var life = Lifetime;
        int n = Count;
        int i = 0;
        while (i < n)
        {
            float a = age[i] + dt;
            if (a >= life[i])
            {
                n--;
                MoveSlot(n, i);
                continue;
            }
            age[i] = a;
            var v = vel[i];
            pos[i] += v * dt + halfGdt2;
            vel[i] = v + gdt;
            i++;
        }
        Count = n;
    }

    void MoveSlot(int from, int to)
    {
        if (from == to) return;
        Position[to] = Position[from];
        Velocity[to] = Velocity[from];
        Age[to] = Age[from];
        Lifetime[to] = Lifetime[from];
        Size[to] = Size[from];
        Rotation[to] = Rotation[from];
        Color[to] = Color[from];
        Seed[to] = Seed[from];
    }
}
