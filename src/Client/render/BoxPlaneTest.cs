using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.Intrinsics;

/// <summary>
/// Where a box (a transformed unit cube) lies against up to eight planes at once, from its centre and half
/// axes: for each plane whether the whole box is clearly on the kept side, clearly behind it, or neither. "Clearly"
/// leaves a margin far above the rounding of a corner's signed distance, so a box settled here gives exactly what
/// clipping it corner by corner would.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "A helper of the box clipper, beside it outside any namespace.")]
[SuppressMessage("Performance", "CA1815", Justification = "A working set of planes, never compared.")]
public readonly struct BoxPlaneTest
{
    /// <summary>At most this many planes are tested together.</summary>
    public const int MaxPlanes = 8;

    /// <summary>
    /// Relative to the size of the terms of a corner's signed distance, how far beyond the kept distance a whole
    /// box must lie to be settled.
    /// </summary>
    const float Margin = 1e-5f;

    readonly Vector256<float> _x, _y, _z, _d, _absX, _absY, _absZ, _absD;
    readonly int _count;

    /// <summary>Takes the first <see cref="MaxPlanes"/> of <paramref name="planes"/>.</summary>
    public BoxPlaneTest(ReadOnlySpan<Plane> planes)
    {
        _count = Math.Min(planes.Length, MaxPlanes);
        Span<float> x = stackalloc float[MaxPlanes], y = stackalloc float[MaxPlanes], z = stackalloc float[MaxPlanes], d = stackalloc float[MaxPlanes];
        x.Clear();
        y.Clear();
        z.Clear();
        d.Clear();
        for (int i = 0; i < _count; i++)
        {
            x[i] = planes[i].Normal.X;
            y[i] = planes[i].Normal.Y;
            z[i] = planes[i].Normal.Z;
            d[i] = planes[i].D;
        }
        _x = Vector256.Create<float>(x);
        _y = Vector256.Create<float>(y);
        _z = Vector256.Create<float>(z);
        _d = Vector256.Create<float>(d);
        _absX = Vector256.Abs(_x);
        _absY = Vector256.Abs(_y);
        _absZ = Vector256.Abs(_z);
        _absD = Vector256.Abs(_d);
    }

    public int Count => _count;

    /// <summary>
    /// Bit i of <paramref name="inside"/> set: every corner of the box lies at least <paramref name="kept"/> in
    /// front of plane i; bit i of <paramref name="behind"/> set: every corner lies less than that. Neither bit: the
    /// plane crosses the box or nearly touches it.
    /// </summary>
    public void Classify(in Matrix4x4 unitBoxTransform, float kept, out uint inside, out uint behind)
    {
        var m = unitBoxTransform;
        var distance = Side(m.M41, m.M42, m.M43) + _d;
        var reach = Vector256.Abs(Side(m.M11, m.M12, m.M13)) + Vector256.Abs(Side(m.M21, m.M22, m.M23)) + Vector256.Abs(Side(m.M31, m.M32, m.M33));
        reach *= 0.5f;
        float mx = MathF.Abs(m.M41) + 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31));
        float my = MathF.Abs(m.M42) + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
        float mz = MathF.Abs(m.M43) + 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
        var slack = (_absX * mx + _absY * my + _absZ * mz + _absD) * Margin;
        var keptV = Vector256.Create(kept);
        uint used = (1u << _count) - 1;
        inside = Vector256.GreaterThanOrEqual(distance - reach, keptV + slack).ExtractMostSignificantBits() & used;
        behind = Vector256.LessThan(distance + reach, keptV - slack).ExtractMostSignificantBits() & used;
    }

    Vector256<float> Side(float x, float y, float z) => _x * x + _y * y + _z * z;
}
