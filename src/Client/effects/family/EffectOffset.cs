using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>Scrolls the main texture of its renderer's own material at (<see cref="speedX"/>, <see cref="speedY"/>) per second times the speed rate.</summary>
[DataComponent(Name = "EffectOffset")]
public sealed partial class EffectOffset : EffectBase
{
    public float speedX;
    public float speedY;

    Material? _material;
    Vector2 _offset;

    protected override void Awake() => _material = GetComponent<Renderer>()?.Material;

    protected override void OnEnable()
    {
        _offset = Vector2.Zero;
        if (_material is not null) _material.MainTextureOffset = _offset;
    }

    protected override void LateUpdate()
    {
        if (_material is null) return;
        _offset += new Vector2(speedX, speedY) * (speedRate * Time.DeltaTime);
        _material.MainTextureOffset = _offset;
    }

    protected override void OnCloned(Component original) => _material = null;
}
