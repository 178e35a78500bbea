/*
 * Turns the object's motion into three material floats. Update compares the current position and
 * rotation with those stored by the previous frame, feeds the difference into an amplitude and
 * into two wobble pushes, and writes the results through Write. OnEnable stores the pose before
 * the first Update, so movement made while disabled does not count as a jolt. Both OnEnable and
 * OnDisable write zeros, which leaves the material at rest while the component is off.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Drives a wobble material (liquids, soft props) from the object's movement: moving raises the amplitude,
/// which decays while still, and speed and turning push the wobble, which swings and settles.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data names the fields.")]
public sealed class MotionDetect : Behaviour
{
    static readonly int s_amp = Shader.PropertyToID("_Amp");
    static readonly int s_wobbleX = Shader.PropertyToID("_WobbleX");
    static readonly int s_wobbleZ = Shader.PropertyToID("_WobbleZ");

    public Material? targetMat;
    public float sensitivity = 1f;
    public float decayRate = 0.2f;
    public float maxAmplitude = 10f;
    public float MaxWobble = 0.03f;
    public float WobbleSpeed = 1f;
    public float Recovery = 1f;

    Vector3 _lastPos;
    Quaternion _lastRot;
    Vector3 _posDiff;
    Quaternion _rotDiff;
    float _amplitude;
    float _movement;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    float _wobbleAmountX, _wobbleAmountZ;
    float _wobbleAddX, _wobbleAddZ;
    float _pulse;
    float _time = 0.5f;

    /// <summary>The amplitude written as "_Amp".</summary>
    public float Amplitude => _amplitude;

    /// <summary>The wobble amounts written as "_WobbleX" and "_WobbleZ".</summary>
    public (float X, float Z) Wobble => (_wobbleAmountX, _wobbleAmountZ);

    protected override void OnEnable()
    {
        _lastPos = Transform.Position;
        _lastRot = Transform.Rotation;
        _amplitude = _wobbleAmountX = _wobbleAmountZ = 0f;
        Write();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        _rotDiff = new Quaternion(_lastRot.X - rot.X, _lastRot.Y - rot.Y, _lastRot.Z - rot.Z, _lastRot.W - rot.W);
        _posDiff = _lastPos - pos;
        // Distance moved plus a quarter of the summed changes in the quaternion's X, Y and Z; W is
        // left out.
        _movement = _posDiff.Length() + (MathF.Abs(_rotDiff.X) + MathF.Abs(_rotDiff.Y) + MathF.Abs(_rotDiff.Z)) * 0.25f;
        _amplitude += sensitivity * dt * _movement;
        // The loss per second is decayRate squared: at 0.2 a still object loses 0.04 a second, so
        // an amplitude of 1 takes 25 seconds to fade. Math.Clamp throws if maxAmplitude is
        // negative.
        _amplitude = Math.Clamp(_amplitude - decayRate * decayRate * dt, 0f, maxAmplitude);
        _time += dt;
        // Share of the push lost this frame, capped at 1 so that a long frame ends at zero instead
        // of overshooting to the other side.
        float recover = Math.Clamp(dt * Recovery, 0f, 1f);
        _wobbleAddX += (0f - _wobbleAddX) * recover;
        _wobbleAddZ += (0f - _wobbleAddZ) * recover;
        _pulse = WobbleSpeed * 2f * MathF.PI;
        // Uses the pushes gathered up to the previous frame; those added below show from the next
        // Update. With WobbleSpeed at 1 the sine makes one full swing per second.
        _wobbleAmountX = _wobbleAddX * MathF.Sin(_pulse * _time);
        _wobbleAmountZ = _wobbleAddZ * MathF.Sin(_pulse * _time);
        Write();
        // A frame of no length (time stopped) has no velocity: dividing by it would put NaN into the material.
        if (dt > 0f)
        {
            _velocity = (_lastPos - pos) / dt;
            _angularVelocity = Euler360(rot) - Euler360(_lastRot);
            // Limits one push to MaxWobble either way: at 0.03 an input of 0.5 gives 0.015, and 4
            // gives 0.03. MaxWobble must not be negative, or Math.Clamp throws.
            float Push(float v) => Math.Clamp(v * MaxWobble, -MaxWobble, MaxWobble);
            _wobbleAddX += Push(_velocity.X + _angularVelocity.Z * 0.2f);
            _wobbleAddZ += Push(_velocity.Z + _angularVelocity.X * 0.2f);
            // Vertical motion has no wobble axis of its own, so it pushes both.
            float vertical = Push(_velocity.Y + _angularVelocity.Y * 0.2f);
            _wobbleAddX += vertical;
            _wobbleAddZ += vertical;
        }
        _lastPos = pos;
        _lastRot = rot;
    }

    protected override void OnDisable()
    {
        _amplitude = _wobbleAmountX = _wobbleAmountZ = 0f;
        Write();
    }

    void Write()
    {
        if (targetMat is null) return;
        targetMat.SetFloat(s_amp, _amplitude);
        targetMat.SetFloat(s_wobbleX, _wobbleAmountX);
        targetMat.SetFloat(s_wobbleZ, _wobbleAmountZ);
    }

    static Vector3 Euler360(Quaternion q)
    {
        var e = MathEx.ToEulerDegrees(q);
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input: -90 stays -90 and becomes 270 below.
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }
}
