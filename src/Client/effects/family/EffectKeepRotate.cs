using System.Numerics;
using Engine;

namespace Client.Effects;

/// <summary>Holds its object's world rotation at <see cref="rotation"/> (Euler degrees), whatever its parents do.</summary>
[DataComponent(Name = "EffectKeepRotate")]
public sealed partial class EffectKeepRotate : EffectBase
{
    public Vector3 rotation;

    Transform? _transform;
    Quaternion _rotation = Quaternion.Identity;

    protected override void Awake()
    {
        _transform = Transform;
        _rotation = MathEx.FromEulerDegrees(rotation);
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (_transform is not null) _transform.Rotation = _rotation;
    }
}
