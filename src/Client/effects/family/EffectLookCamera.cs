using Engine;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>Gives its object the main camera's world rotation after every frame's updates (nothing without a main camera).</summary>
[DataComponent(Name = "EffectLookCamera")]
public sealed partial class EffectLookCamera : EffectBase
{
    Transform? _transform;
    Transform? _camera;

    protected override void Awake() => FindCamera();

    protected override void OnEnable() => FindCamera();

    protected override void LateUpdate()
    {
        if (_transform is null || _camera is not { IsDestroyed: false }) return;
        _transform.Rotation = _camera.Rotation;
    }

    void FindCamera()
    {
        _transform = Transform;
        _camera = Camera.Main?.Transform;
    }
}
