using System.Numerics;

namespace Engine.Particles;

/// <summary>Advancing a particle system: ageing and moving the live particles, then the births of the step in time order.</summary>
public sealed partial class ParticleSystem
{
    double _cycleTime;
    double _delayLeft;
    /// <summary>Particles owed by the rate since the start; birth k falls when this reaches k.</summary>
    double _rateProgress;
    long _nextRateBirth;
    /// <summary>The random share of a rate between two constants, drawn once per start.</summary>
    float _rateRandom;
    /// <summary>Per burst, how many of its cycles have fired in the current cycle.</summary>
    int[] _burstFired = [];

    /// <summary>A new start: cycle time 0, the delay ahead, the bursts and rate from the beginning, the random stream restarted.</summary>
    void Restart()
    {
        _cycleTime = 0;
        _delayLeft = MathF.Max(0, StartDelay);
        _rateProgress = 0;
        _nextRateBirth = 0;
        Array.Clear(_burstFired);
        _random.InitState(UseAutoRandomSeed ? Random.Shared.Next(int.MinValue, int.MaxValue) : RandomSeed);
        _rateRandom = _random.Value;
    }

    /// <summary>Runs <paramref name="dt"/> seconds of system time.</summary>
    void Step(float dt)
    {
        if (dt <= 0) return;
        ChangeStamp++;
        var gravity = Gravity();
        _particles.Advance(dt, gravity);
        if (_state != PlayState.Playing) return;
        double remaining = dt;
        if (_delayLeft > 0)
        {
            double wait = Math.Min(_delayLeft, remaining);
            _delayLeft -= wait;
            remaining -= wait;
        }
        if (_burstFired.Length != _bursts.Length) Array.Resize(ref _burstFired, _bursts.Length);
        Matrix4x4 toSpace = SimulationSpace == ParticleSystemSimulationSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        while (remaining > 0)
        {
            double left = _duration - _cycleTime;
            if (left <= 0)
            {
                if (!Looping) { _cycleTime = _duration; break; }
                _cycleTime = 0;
                Array.Clear(_burstFired);
                left = _duration;
            }
            double span = Math.Min(remaining, left);
            EmitSpan(span, remaining, gravity, toSpace);
            _cycleTime += span;
            remaining -= span;
        }
        if (!Looping && _cycleTime >= _duration && _particles.Count == 0) _state = PlayState.Stopped;
    }

    /// <summary>
    /// The births in the next <paramref name="span"/> seconds of the cycle, in time order (a burst before a rate
    /// birth at the same moment); each is aged by the time left in the step after its moment.
    /// </summary>
    void EmitSpan(double span, double stepLeft, Vector3 gravity, in Matrix4x4 toSpace)
    {
        if (!EmissionEnabled) return;
        double start = _cycleTime, end = _cycleTime + span;
        double rate = Math.Max(0, RateOverTime.Evaluate((float)(start / _duration), _rateRandom));
        // The progress reached at the end of the span, less a hair, so that a birth due exactly at the end of
        // the span falls in the next one however the time was cut.
        double progressEnd = _rateProgress + rate * span - 1e-9;
        while (true)
        {
            double nextRate = rate > 0 && _nextRateBirth < progressEnd ? start + Math.Max(0, (_nextRateBirth - _rateProgress) / rate) : double.PositiveInfinity;
            int burst = NextBurst(start, end, out double burstTime);
            if (burst < 0 && double.IsPositiveInfinity(nextRate)) break;
            if (burst >= 0 && burstTime <= nextRate)
            {
                var b = _bursts[burst];
                _burstFired[burst]++;
                int count = b.MaxCount > b.MinCount ? _random.Range(b.MinCount, b.MaxCount + 1) : b.MinCount;
                for (int i = 0; i < count; i++) Emit(burstTime, stepLeft - (burstTime - start), gravity, toSpace);
            }
            else
            {
                _nextRateBirth++;
                Emit(nextRate, stepLeft - (nextRate - start), gravity, toSpace);
            }
        }
        _rateProgress += rate * span;
    }

    /// <summary>The burst that fires next in [start, end) of the cycle (a moment already behind fires at the start), or -1.</summary>
    int NextBurst(double start, double end, out double time)
    {
        int best = -1;
        time = double.PositiveInfinity;
        for (int i = 0; i < _bursts.Length; i++)
        {
            var b = _bursts[i];
            int fired = _burstFired[i];
            if (b.Cycles > 0 && fired >= b.Cycles) continue;
            double t = Math.Max(start, b.Time + fired * (double)MathF.Max(b.RepeatInterval, 0.0001f));
            if (t >= end || t >= _duration || t >= time) continue;
            best = i;
            time = t;
        }
        return best;
    }

    /// <summary>Adds one particle born at <paramref name="birth"/> in the cycle, already <paramref name="age"/> seconds old at the end of the step.</summary>
    void Emit(double birth, double age, Vector3 gravity, in Matrix4x4 toSpace)
    {
        float a = (float)Math.Max(0, age);
        var r = _random;
        float t = (float)(birth / _duration);
        float lifetime = StartLifetime.Evaluate(t, r.Value);
        float speed = StartSpeed.Evaluate(t, r.Value);
        float size = StartSize.Evaluate(t, r.Value);
        float rotation = StartRotation.Evaluate(t, r.Value) * (MathF.PI / 180f);
        var color = StartColor.Evaluate(t, r.Value);
        Shape.Sample(r, out var position, out var direction);
        uint seed = (uint)r.Range(0, int.MaxValue);
        var p = _particles;
        if (a >= lifetime || p.Count >= _maxParticles) return;
        position = Vector3.Transform(position, toSpace);
        direction = Vector3.TransformNormal(direction, toSpace);
        float len = direction.Length();
        var velocity = len > 1e-6f ? direction * (speed / len) : Vector3.Zero;
        int i = p.Count++;
        p.Position[i] = position + velocity * a + gravity * (0.5f * a * a);
        p.Velocity[i] = velocity + gravity * a;
        p.Age[i] = a;
        p.Lifetime[i] = lifetime;
        p.Size[i] = size;
        p.Rotation[i] = rotation;
        p.Color[i] = color;
        p.Seed[i] = seed;
    }
}
