namespace Engine.Platform;

/// <summary>
/// The device compass. The desktop has none: this stand-in reports the heading set with
/// <see cref="SetHeading"/> (degrees from north, clockwise) while it is enabled, and 0 while it is not.
/// </summary>
public sealed class CompassSensor
{
    float _trueHeading, _magneticHeading;

    /// <summary>Whether the compass reports headings.</summary>
    public bool Enabled { get; set; }

    /// <summary>The heading against geographic north, in degrees from 0 to 360.</summary>
    public float TrueHeading => Enabled ? _trueHeading : 0;

    /// <summary>The heading against magnetic north, in degrees from 0 to 360.</summary>
    public float MagneticHeading => Enabled ? _magneticHeading : 0;

    /// <summary>Sets what the compass reads (the magnetic heading is the true one when not given).</summary>
    public void SetHeading(float trueHeading, float? magneticHeading = null)
    {
        _trueHeading = Wrap(trueHeading);
        _magneticHeading = Wrap(magneticHeading ?? trueHeading);
    }

    static float Wrap(float degrees)
    {
        float d = degrees % 360;
        return d < 0 ? d + 360 : d;
    }
}
