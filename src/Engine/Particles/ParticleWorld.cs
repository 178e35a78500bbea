namespace Engine.Particles;

/// <summary>
/// The world's enabled particle systems. Each frame, after the late updates, every one that is not paused is
/// advanced by the frame's scaled time (so nothing moves at time scale 0); a system enabled or disabled during
/// the pass is handled safely, and one that fails is logged and skipped.
/// </summary>
public sealed class ParticleWorld
{
    readonly SlotList<ParticleSystem, ParticleSystemSlot> _systems = new();

    internal ParticleWorld() { }

    public int SystemCount => _systems.Count;

    internal void Add(ParticleSystem system) => _systems.Add(system);

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    internal void Update(float deltaTime)
    {
        if (deltaTime <= 0) return;
        _systems.BeginPass();
        try
        {
            for (int i = 0; i < _systems.SlotCount; i++)
            {
                var ps = _systems.SlotAt(i);
                if (ps is null) continue;
                try { ps.FrameStep(deltaTime); }
                catch (Exception e) { Log.Error($"ParticleSystem: '{ps.Name}' failed to update: {e.Message}"); }
            }
        }
        finally { _systems.EndPass(); }
    }
}

internal struct ParticleSystemSlot : ISlot<ParticleSystem> { public static ref int Of(ParticleSystem s) => ref s._worldSlot; }
