using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A world's light probes: points in space, each with the spherical-harmonic lighting measured there. Lighting
/// at any other point is blended from the probes by inverse squared distance (exactly a probe's own lighting at
/// its position, and everywhere when it is the only one); with no probes placed it is the world's ambient light.
/// </summary>
public sealed class LightProbeSet
{
    readonly RenderSettingsState _settings;
    Vector3[] _positions = [];
    SphericalHarmonicsL2[] _coefficients = [];

    internal LightProbeSet(RenderSettingsState settings) => _settings = settings;

    public int Count => _positions.Length;

    /// <summary>A copy of the probe positions.</summary>
    public Vector3[] Positions => (Vector3[])_positions.Clone();

    /// <summary>A copy of the probe lighting, one entry per position.</summary>
    public SphericalHarmonicsL2[] Coefficients => (SphericalHarmonicsL2[])_coefficients.Clone();

    /// <summary>Replaces every probe; both arrays must have the same length.</summary>
    public void Set(Vector3[] positions, SphericalHarmonicsL2[] coefficients)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(coefficients);
        if (positions.Length != coefficients.Length)
            throw new ArgumentException($"LightProbeSet: {positions.Length} positions but {coefficients.Length} coefficient sets", nameof(coefficients));
        _positions = (Vector3[])positions.Clone();
        _coefficients = (SphericalHarmonicsL2[])coefficients.Clone();
    }

    /// <summary>Replaces the lighting of the placed probes (baked data), one set per probe; the positions stay.</summary>
    public void SetCoefficients(SphericalHarmonicsL2[] coefficients)
    {
        ArgumentNullException.ThrowIfNull(coefficients);
        if (coefficients.Length != _positions.Length)
            throw new ArgumentException($"LightProbeSet: {coefficients.Length} coefficient sets for {_positions.Length} probes", nameof(coefficients));
        _coefficients = (SphericalHarmonicsL2[])coefficients.Clone();
    }

    public void Clear()
    {
        _positions = [];
        _coefficients = [];
    }

    /// <summary>The lighting at <paramref name="position"/>.</summary>
    public void GetInterpolatedProbe(Vector3 position, out SphericalHarmonicsL2 sh)
    {
        if (_positions.Length == 0)
        {
            sh = Ambient();
            return;
        }
        if (_positions.Length == 1)
        {
            sh = _coefficients[0];
            return;
        }
        sh = default;
        float total = 0;
        for (int i = 0; i < _positions.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(position, _positions[i]);
            if (d2 < 1e-10f)
            {
                sh = _coefficients[i];
                return;
            }
            float w = 1f / d2;
            sh += _coefficients[i] * w;
            total += w;
        }
        sh *= 1f / total;
    }

    // Flat ambient is a constant; trilight keeps the sky above and the ground below on the vertical term.
    SphericalHarmonicsL2 Ambient()
    {
        float k = _settings.AmbientIntensity;
        if (_settings.AmbientMode == AmbientMode.Flat) return SphericalHarmonicsL2.Constant(_settings.AmbientSkyColor * k);
        Color sky = _settings.AmbientSkyColor * k, equator = _settings.AmbientEquatorColor * k, ground = _settings.AmbientGroundColor * k;
        var sh = SphericalHarmonicsL2.Constant(new Color((sky.R + ground.R) * 0.25f + equator.R * 0.5f,
            (sky.G + ground.G) * 0.25f + equator.G * 0.5f, (sky.B + ground.B) * 0.25f + equator.B * 0.5f, 1f));
        sh[0, 1] = (sky.R - ground.R) * 0.5f;
        sh[1, 1] = (sky.G - ground.G) * 0.5f;
        sh[2, 1] = (sky.B - ground.B) * 0.5f;
        return sh;
    }
}
