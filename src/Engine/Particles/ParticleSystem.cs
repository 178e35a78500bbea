using System.Numerics;
using Engine.Animation;

namespace Engine.Particles;

/// <summary>
/// A particle system of its own: it emits particles by rate and bursts from a shape, moves them under gravity in
/// local or world space and ends them at the end of their lives; its <see cref="ParticleSystemRenderer"/> draws
/// them as camera-facing quads. It runs on the world's scaled frame time times <see cref="SimulationSpeed"/>
/// (frozen at time scale 0), after the late updates. One cycle lasts <see cref="Duration"/> seconds and repeats
/// when <see cref="Looping"/>. Particles start from values drawn from a seeded random stream, and every step
/// moves them exactly under constant gravity, with new particles born at their own moment inside the step, so
/// the state at a time does not depend on how the time was cut into frames: <see cref="Simulate"/> of t equals
/// frames adding up to t. Child systems are the particle systems on the objects below it: the control calls
/// reach them with <c>withChildren</c>.
/// </summary>
[DisallowMultiple]
public sealed partial class ParticleSystem : Behaviour
{
    ParticleBuffer _particles = new();
    RandomStream _random = new(0);
    ParticleBurst[] _bursts = [];
    int _maxParticles = 1000;
    float _duration = 5, _simulationSpeed = 1;
    PlayState _state = PlayState.Stopped;
    internal int _worldSlot = -1;

    enum PlayState : byte { Stopped, Playing, Paused }

    public ParticleSystem() => _particles.EnsureCapacity(_maxParticles);

    // ---- main settings ----

    /// <summary>Seconds of one cycle (above 0).</summary>
    public float Duration { get => _duration; set => _duration = MathF.Max(0.0001f, value); }

    public bool Looping { get; set; } = true;

    /// <summary>Seconds from <see cref="Play"/> to the first emission.</summary>
    public float StartDelay { get; set; }

    public MinMaxCurve StartLifetime { get; set; } = 5f;

    public MinMaxCurve StartSpeed { get; set; } = 5f;

    public MinMaxCurve StartSize { get; set; } = 1f;

    /// <summary>Degrees about the view axis.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;

    public MinMaxGradient StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the world's gravity (0, -9.81, 0).</summary>
    public float GravityModifier { get; set; }

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>Multiplies the frame time the system runs on (0 holds it still).</summary>
    public float SimulationSpeed { get => _simulationSpeed; set => _simulationSpeed = MathF.Max(0, value); }

    /// <summary>Plays on every enable (and so on the first).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            _particles.EnsureCapacity(_maxParticles);
            _particles.Truncate(_maxParticles);
        }
    }

    /// <summary>When false, every restart draws the same particles from <see cref="RandomSeed"/>; when true, from a new seed.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    public int RandomSeed { get; set; }

    // ---- emission, shape and over-lifetime settings ----

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second (a curve is read over the cycle's normalised time).</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    /// <summary>The bursts of each cycle (a copy; set the whole list to change it).</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set => _bursts = (ParticleBurst[])(value ?? []).Clone();
    }

    public ParticleShape Shape { get; private set; } = new();

    /// <summary>Multiplies each particle's start colour over its life (0 to 1), or null.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies each particle's start size over its life (0 to 1), or null.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    // ---- state ----

    public int ParticleCount => _particles.Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)_cycleTime;

    public bool IsPlaying => _state == PlayState.Playing;

    public bool IsPaused => _state == PlayState.Paused;

    public bool IsStopped => _state == PlayState.Stopped;

    /// <summary>Playing and still in a cycle that emits (a finished single cycle no longer emits).</summary>
    public bool IsEmitting => _state == PlayState.Playing && (Looping || _cycleTime < _duration);

    /// <summary>Whether it (or, with children, any child system) still plays or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (!ps.IsStopped || ps.ParticleCount > 0) return true;
        return false;
    }

    internal ParticleBuffer Particles => _particles;

    /// <summary>Changes whenever the particles may have changed (the renderer rebuilds its quads then).</summary>
    internal int ChangeStamp { get; private set; }

    /// <summary>Copies up to <paramref name="into"/>'s length of the live particles; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var p = _particles;
        int n = Math.Min(into.Length, p.Count);
        for (int i = 0; i < n; i++)
            into[i] = new Particle(p.Position[i], p.Velocity[i], p.Age[i], p.Lifetime[i], p.Size[i], p.Rotation[i] * (180f / MathF.PI), p.Color[i]);
        return n;
    }

    // ---- control ----

    /// <summary>Starts playing (a stopped system starts a new cycle; a paused one goes on).</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.PlaySelf();
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes every particle.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._state = PlayState.Stopped;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.ClearSelf();
        }
    }

    /// <summary>Holds the system still (particles stay as they are) until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (ps._state == PlayState.Playing) ps._state = PlayState.Paused;
    }

    /// <summary>Removes every particle (playing goes on).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.ClearSelf();
    }

    /// <summary>
    /// Runs the system forward by <paramref name="t"/> seconds (times <see cref="SimulationSpeed"/>) at once and
    /// leaves it paused; with <paramref name="restart"/>, from a new start (no particles, cycle time 0, the
    /// random stream restarted). The result equals playing frames that add up to <paramref name="t"/>.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (restart)
            {
                ps.ClearSelf();
                ps.Restart();
            }
            else if (ps._state == PlayState.Stopped) ps.Restart();
            ps._state = PlayState.Playing;
            ps.Step(MathF.Max(0, t) * ps._simulationSpeed);
            ps._state = PlayState.Paused;
        }
    }

    void ClearSelf()
    {
        _particles.Count = 0;
        ChangeStamp++;
    }

    void PlaySelf()
    {
        if (_state == PlayState.Stopped) Restart();
        _state = PlayState.Playing;
    }

    ParticleSystem[]? _self;

    /// <summary>This system, and with children the systems on the active objects below it.</summary>
    ParticleSystem[] Systems(bool withChildren) => withChildren ? GetComponentsInChildren<ParticleSystem>() : _self ??= [this];

    // ---- lifecycle ----

    protected internal override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    protected internal override void OnEnable()
    {
        World.Current.Particles.Add(this);
        if (PlayOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        World.Current.Particles.Remove(this);
        _state = PlayState.Stopped;
        ClearSelf();
    }

    /// <summary>A copy starts stopped and empty, with settings of its own (the shape included).</summary>
    protected override void OnCloned(Component original)
    {
        _particles = new ParticleBuffer();
        _particles.EnsureCapacity(_maxParticles);
        _random = new RandomStream(0);
        _burstFired = [];
        _self = null;
        _worldSlot = -1;
        _state = PlayState.Stopped;
        Shape = ((ParticleSystem)original).Shape.Copy();
    }

    /// <summary>The frame's step: the world's scaled frame time times the simulation speed.</summary>
    internal void FrameStep(float deltaTime)
    {
        if (_state == PlayState.Paused) return;
        Step(deltaTime * _simulationSpeed);
    }

    /// <summary>The gravity particles fall under, in simulation space.</summary>
    Vector3 Gravity()
    {
        if (GravityModifier == 0) return Vector3.Zero;
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSystemSimulationSpace.World) return g;
        return Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv) ? Vector3.TransformNormal(g, inv) : g;
    }
}
