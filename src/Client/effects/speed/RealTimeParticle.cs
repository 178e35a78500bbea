using Engine;
using Engine.Particles;

namespace Client.Effects;

/// <summary>
/// Keeps the particle system of its object moving on real time while the game is paused (time scale 0), so
/// effects shown in menus keep animating; at any other time scale it leaves the system to the game clock.
/// </summary>
[DataComponent(Name = "RealTimeParticle")]
public sealed partial class RealTimeParticle : Behaviour
{
    ParticleSystem? _particles;
    float _lastRealTime;
    float _realDelta;

    protected override void Awake()
    {
        _particles = GetComponent<ParticleSystem>();
        _lastRealTime = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        if (_particles is null || _particles.IsDestroyed) return;
        float now = Time.RealtimeSinceStartup;
        _realDelta = now - _lastRealTime;
        _lastRealTime = now;
        if (MathF.Abs(Time.TimeScale) > 1e-6f) return;
        _particles.Simulate(_realDelta, withChildren: false, restart: false);
        _particles.Play(withChildren: false);
    }
}
