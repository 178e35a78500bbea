using Engine;
using Engine.Animation;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>
/// Writes one float property of its renderer's material (or, without a renderer, its projector's) along <see cref="FloatCurve"/>, whose time axis 0 to
/// 1 spans <see cref="GraphTimeMultiplier"/> seconds of the scaled game clock since enable, times
/// <see cref="GraphIntensityMultiplier"/>. On a shared material the start value is written back on disable;
/// otherwise the component works on its own material instance (for a projector, a copy named with
/// " (Instance)" unless its material already is one), which goes with the component when it is destroyed. A multiplier of
/// 0 or less gives the curve's end value at once.
/// </summary>
[DataComponent(Name = "EffecShaderFloatCurve")]
public sealed partial class EffecShaderFloatCurve : Behaviour
{
    public FX_ShaderProperties ShaderFloatProperty = FX_ShaderProperties._Cutoff;
    public AnimationCurve FloatCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public float GraphTimeMultiplier = 1f;
    public float GraphIntensityMultiplier = 1f;
    public bool IsLoop;
    public bool UseSharedMaterial;

    Material? _material;
    Projector? _projector;
    Material? _projectorCopy;
    int _propertyId;
    float _startValue;
    bool _initialized;
    bool _updating;
    float _startStamp;

    /// <summary>The material written (the shared one or this component's instance), or null.</summary>
    public Material? WorkingMaterial => _material;

    protected override void Awake()
    {
        _material = null;
        _initialized = false;
        if (GetComponent<Renderer>() is { } renderer) _material = UseSharedMaterial ? renderer.SharedMaterial : renderer.Material;
        else if (GetComponent<Projector>() is { Material: { } projected } projector)
        {
            if (!UseSharedMaterial && !projected.Name.EndsWith("(Instance)", StringComparison.Ordinal))
            {
                projector.Material = _projectorCopy = new Material(projected) { Name = projected.Name + " (Instance)" };
                _projector = projector;
            }
            _material = projector.Material;
        }
        if (_material is null) return;
        string name = ShaderFloatProperty.ToString();
        if (!_material.HasProperty(name)) return;
        _propertyId = Shader.PropertyToID(name);
        _startValue = _material.GetFloat(_propertyId);
        _material.SetFloat(_propertyId, FloatCurve.Evaluate(0f) * GraphIntensityMultiplier);
        _initialized = true;
    }

    protected override void OnEnable()
    {
        _startStamp = Time.TimeSinceStart;
        _updating = true;
        if (_initialized) _material!.SetFloat(_propertyId, FloatCurve.Evaluate(0f) * GraphIntensityMultiplier);
    }

    protected override void Update()
    {
        float elapsed = Time.TimeSinceStart - _startStamp;
        if (_updating && _initialized)
        {
            float t = GraphTimeMultiplier > 0f ? elapsed / GraphTimeMultiplier : 1f;
            _material!.SetFloat(_propertyId, FloatCurve.Evaluate(t) * GraphIntensityMultiplier);
        }
        if (elapsed < GraphTimeMultiplier) return;
        if (IsLoop && GraphTimeMultiplier > 0f) _startStamp = Time.TimeSinceStart;
        else _updating = false;
    }

    protected override void OnDisable()
    {
        if (UseSharedMaterial && _initialized) _material!.SetFloat(_propertyId, _startValue);
    }

    protected override void OnDestroy()
    {
        if (UseSharedMaterial) return;
        // The copy made for a projector goes with this component, as a renderer's instance does.
        if (_projector is { IsDestroyed: false } && ReferenceEquals(_projector.Material, _projectorCopy)) _projector.Material = null;
        _projector = null;
        _projectorCopy = null;
        _material = null;
    }

    protected override void OnCloned(Component original)
    {
        _material = null;
        _projector = null;
        _projectorCopy = null;
        _initialized = false;
    }
}
