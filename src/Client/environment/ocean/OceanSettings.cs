using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Graphics;

/// <summary>The detail waves of the ocean spectrum (all set in the scene).</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the record by its bare type name.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the field names.")]
public sealed class FFTParameters
{
    public eFFTResolution fftresolution = eFFTResolution.FFT_Medium;

    /// <summary>World size of the patch at N = 64; the patch simulated is <c>worldSize</c> x N / 64 (at least 1 x N / 64).</summary>
    public float worldSize = 20f;
    public float windSpeed = 8f;
    public float waveAmp = 1f;

    /// <summary>Inverse wave age: 0.84 is a fully developed sea; taken in 0 .. 1.</summary>
    public float Omega = 0.84f;

    /// <summary>How much of the waves running against the wind remains suppressed (0 keeps them, 1 removes them).</summary>
    public float waveFlow = 0.7f;

    /// <summary>Scales the half-texel offset of the time-t spectrum on each axis.</summary>
    public Vector2 distort = Vector2.One;
}

/// <summary>Wave direction and the speed of the shared wave clock.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the record by its bare type name.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the field names.")]
public sealed class BasicWaves
{
    /// <summary>Wind direction in radians about the vertical, from +x towards +z.</summary>
    public float direction = 0.1f;
    public float uniWaveSpeed = 1f;
}

/// <summary>The four simulation materials of the ocean.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the record by its bare type name.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data keeps the field names.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the field names.")]
public sealed class MaterialPack
{
    /// <summary>Spectrum at time t.</summary>
    public Material? matSpectrum_l;

    /// <summary>Butterfly passes: pass 0 horizontal, pass 1 vertical.</summary>
    public Material? matFourier_l;

    /// <summary>Initial spectrum.</summary>
    public Material? matIspectrum;

    /// <summary>Map derived from the wave map (slopes and foam).</summary>
    public Material? matMapFilter;

    /// <summary>A pack of materials made from the simulation shaders that ship with the client.</summary>
    public static MaterialPack CreateDefault() => new()
    {
        matSpectrum_l = FFTOcean.CreateMaterial(RenderShaders.Find(FFTOcean.SpectrumAtTimeShader), FFTOcean.SpectrumAtTimeShader),
        matFourier_l = FFTOcean.CreateMaterial(RenderShaders.Find(FFTOcean.FourierShader), FFTOcean.FourierShader),
        matIspectrum = FFTOcean.CreateMaterial(RenderShaders.Find(FFTOcean.InitialSpectrumShader), FFTOcean.InitialSpectrumShader),
        matMapFilter = FFTOcean.CreateMaterial(RenderShaders.Find(FFTOcean.MapFilterShader), FFTOcean.MapFilterShader),
    };
}
