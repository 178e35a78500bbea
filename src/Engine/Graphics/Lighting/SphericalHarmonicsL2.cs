using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Second-order spherical-harmonic lighting: nine coefficients for each of red, green and blue. The
/// coefficients are stored with the basis constants folded in, so the light arriving from unit direction n is
/// sh0 + sh1·y + sh2·z + sh3·x + sh4·xy + sh5·yz + sh6·(3z² − 1) + sh7·xz + sh8·(x² − y²) per channel.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int CoefficientCount = 9;

    Coefficients _r, _g, _b;

    [System.Runtime.CompilerServices.InlineArray(CoefficientCount)]
    struct Coefficients
    {
        float _first;
    }

    /// <summary>Coefficient <paramref name="coefficient"/> (0 to 8) of channel <paramref name="channel"/> (0 red, 1 green, 2 blue).</summary>
    public float this[int channel, int coefficient]
    {
        readonly get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)coefficient, (uint)CoefficientCount, nameof(coefficient));
            return channel switch
            {
                0 => _r[coefficient],
                1 => _g[coefficient],
                2 => _b[coefficient],
                _ => throw new ArgumentOutOfRangeException(nameof(channel)),
            };
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)coefficient, (uint)CoefficientCount, nameof(coefficient));
            switch (channel)
            {
                case 0: _r[coefficient] = value; break;
                case 1: _g[coefficient] = value; break;
                case 2: _b[coefficient] = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(channel));
            }
        }
    }

    /// <summary>Light of the same colour from every direction.</summary>
    public static SphericalHarmonicsL2 Constant(Color color)
    {
        var sh = default(SphericalHarmonicsL2);
        sh.AddAmbient(color);
        return sh;
    }

    /// <summary>Adds light of the same colour from every direction.</summary>
    public void AddAmbient(Color color)
    {
        _r[0] += color.R;
        _g[0] += color.G;
        _b[0] += color.B;
    }

    /// <summary>The light arriving from unit direction <paramref name="n"/>.</summary>
    public readonly Color Evaluate(Vector3 n)
    {
        Span<float> basis = [1f, n.Y, n.Z, n.X, n.X * n.Y, n.Y * n.Z, 3f * n.Z * n.Z - 1f, n.X * n.Z, n.X * n.X - n.Y * n.Y];
        float r = 0, g = 0, b = 0;
        for (int k = 0; k < CoefficientCount; k++)
        {
            r += _r[k] * basis[k];
            g += _g[k] * basis[k];
            b += _b[k] * basis[k];
        }
        return new Color(r, g, b, 1f);
    }

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 sh, float scale)
    {
        for (int k = 0; k < CoefficientCount; k++)
        {
            sh._r[k] *= scale;
            sh._g[k] *= scale;
            sh._b[k] *= scale;
        }
        return sh;
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (int k = 0; k < CoefficientCount; k++)
        {
            a._r[k] += b._r[k];
            a._g[k] += b._g[k];
            a._b[k] += b._b[k];
        }
        return a;
    }

    public static SphericalHarmonicsL2 Multiply(SphericalHarmonicsL2 sh, float scale) => sh * scale;

    public static SphericalHarmonicsL2 Add(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a + b;

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int k = 0; k < CoefficientCount; k++)
            if (_r[k] != other._r[k] || _g[k] != other._g[k] || _b[k] != other._b[k]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 sh && Equals(sh);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (int k = 0; k < CoefficientCount; k++)
        {
            h.Add(_r[k]);
            h.Add(_g[k]);
            h.Add(_b[k]);
        }
        return h.ToHashCode();
    }

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);
}
