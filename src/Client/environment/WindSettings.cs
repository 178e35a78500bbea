/*
 * Holds four wind values as a mutable record and offers ready-made presets that share one
 * direction but differ in strength, turbulence or speed. Each read of a preset builds a new
 * instance, so changing the result leaves later reads untouched.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

/// <summary>The wind's direction across the ground, strength, turbulence and speed; the presets run from no wind to a storm.</summary>
[DataRecord]
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the record by its bare type name; it stays outside any namespace.")]
public sealed partial class WindSettings
{
    public Vector2 WindDirection;
    public float WindStrength;
    public float Turbulence;
    public float WindSpeed;

    /// <summary>
    /// Declared because the other constructors suppress the implicit one; every field stays zero,
    /// unlike None, which has a direction and a speed of 0.5.
    /// </summary>
    public WindSettings() { }

    public WindSettings(WindSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (WindDirection, WindStrength, Turbulence, WindSpeed) = (other.WindDirection, other.WindStrength, other.Turbulence, other.WindSpeed);
    }

    public WindSettings(Vector2 windDirection, float windStrength, float turbulence, float windSpeed) =>
        (WindDirection, WindStrength, Turbulence, WindSpeed) = (windDirection, windStrength, turbulence, windSpeed);

    /// <summary>
    /// Not unit length: sqrt(0.49 + 0.09) is about 0.76.
    /// </summary>
    static readonly Vector2 s_direction = new(0.7f, 0.3f);

    public static WindSettings None => new(s_direction, 0f, 0f, 0.5f);
    public static WindSettings Calm => new(s_direction, 0.05f, 0.05f, 0.5f);
    public static WindSettings Breeze => new(s_direction, 0.2f, 0.2f, 0.5f);
    public static WindSettings StrongBreeze => new(s_direction, 0.5f, 0.5f, 0.75f);
    public static WindSettings Storm => new(s_direction, 1f, 1f, 1f);
}
