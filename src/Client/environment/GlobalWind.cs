using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Turns its own rotation (the direction) and a <see cref="WindSettings"/> record (speed and strength) into the
/// global wind vector "_GlobalWind" = (direction x, speed × 0.5, direction y, strength × 2) that vegetation
/// shaders read. The enabled one is <see cref="Instance"/>.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class GlobalWind : Behaviour
{
    static readonly int s_globalWind = Shader.PropertyToID("_GlobalWind");

    WindSettings _settings = WindSettings.Calm;
    Quaternion _cachedRotation = new(0, 0, 0, 0);
    Vector4 _wind;

    /// <summary>The enabled wind component, or null; the last one enabled wins and disabling any clears it.</summary>
    public static GlobalWind? Instance { get; private set; }

    /// <summary>The record in use; writing copies it and re-applies the wind at once with the direction of this component's own rotation.</summary>
    public WindSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings = new WindSettings(value);
            UpdateDirection(false);
        }
    }

    /// <summary>The wind vector written last.</summary>
    public Vector4 Wind => _wind;

    protected override void OnEnable()
    {
        Instance = this;
        UpdateTime();
    }

    protected override void Update() => UpdateDirection(true);

    protected override void OnDisable() => Instance = null;

    /// <summary>Takes the direction from the rotation, unless <paramref name="useCache"/> and the rotation has not changed, and writes the wind.</summary>
    public void UpdateDirection(bool useCache)
    {
        var rotation = Transform.Rotation;
        if (useCache && Quaternion.Dot(rotation, _cachedRotation) > 0.999999f) return;
        _cachedRotation = rotation;
        _settings.WindDirection = RotationToDirection(rotation);
        UpdateTime();
    }

    /// <summary>Writes "_GlobalWind" from the current record.</summary>
    public void UpdateTime()
    {
        _wind = new Vector4(_settings.WindDirection.X, _settings.WindSpeed * 0.5f, _settings.WindDirection.Y, _settings.WindStrength * 2f);
        Shader.SetGlobalVector(s_globalWind, _wind);
    }

    /// <summary>The unit direction (sin yaw, cos yaw) of the rotation's yaw; (0, 0) when it has no length.</summary>
    public static Vector2 RotationToDirection(Quaternion rotation)
    {
        float yaw = MathEx.ToEulerDegrees(rotation).Y;
        if (yaw < 0f) yaw += 360f;
        float radians = yaw * MathF.PI / 180f;
        var v = new Vector2(MathF.Sin(radians), MathF.Cos(radians));
        return v.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(v);
    }
}
