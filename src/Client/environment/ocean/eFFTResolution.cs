/*
 * Stores the side length itself as each value, so FFTOcean.Start can cast it straight to int.
 */
using System.Diagnostics.CodeAnalysis;

/// <summary>Side N of the ocean's simulation maps in texels.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the enumeration by its bare type name.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data keeps the value names.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the type name.")]
[SuppressMessage("Naming", "CA1711", Justification = "Scene data keeps the type name.")]
public enum eFFTResolution
{
    FFT_Low = 32,
    FFT_Medium = 64,
    /// <summary>
    /// With worldSize 20 the patch is 20 x 128 / 64 = 40.
    /// </summary>
    FFT_High = 128,
}
