using System.Numerics;
using Engine;

namespace Client.Effects;

/// <summary>
/// Spins its object about its own axes at <see cref="rotationSpeed"/> degrees per second after a delay, both
/// scaled by the speed rate. Every enable restores the local rotation the object had at its first enable.
/// </summary>
[DataComponent(Name = "EffectRotateThis")]
public sealed partial class EffectRotateThis : EffectBase
{
    public Vector3 rotationSpeed;
    public float delayTime;

    float _passTime = -1f;
    Quaternion _firstRotation = Quaternion.Identity;

    protected override void OnEnable()
    {
        if (_passTime == -1f) _firstRotation = Transform.LocalRotation;
        else Transform.LocalRotation = _firstRotation;
        _passTime = 0f;
    }

    protected override void Update()
    {
        if (_passTime < delayTime / speedRate)
        {
            _passTime += Time.DeltaTime;
            return;
        }
        if (rotationSpeed != Vector3.Zero) Transform.Rotate(rotationSpeed * (speedRate * Time.DeltaTime));
    }

    protected override void OnCloned(Component original) => _passTime = -1f;
}
