using System.Numerics;
using Engine;
using Engine.Graphics;

public sealed partial class FFTOcean
{
    static readonly int s_spectrum01Id = Shader.PropertyToID("_Spectrum01");
    static readonly int s_offsetId = Shader.PropertyToID("_Offset");
    static readonly int s_inverseGridSizesId = Shader.PropertyToID("_InverseGridSizes");
    static readonly int s_timeId = Shader.PropertyToID("_T");
    static readonly int s_butterflyId = Shader.PropertyToID("_ButterFlyLookUp");
    static readonly int s_readBufferId = Shader.PropertyToID("_ReadBuffer0");
    static readonly int s_fftMap1Id = Shader.PropertyToID(_FFTMap1);
    static readonly int s_waveDisTexId = Shader.PropertyToID("_WaveDisTex");
    static readonly int s_waveTexId = Shader.PropertyToID("_WaveTex");
    static readonly int s_invNeoScaleId = Shader.PropertyToID("_InvNeoScale");
    static readonly int s_omegaId = Shader.PropertyToID("Omega");
    static readonly int s_windSpeedId = Shader.PropertyToID("windSpeed");
    static readonly int s_waveDirFlowId = Shader.PropertyToID("waveDirFlow");
    static readonly int s_waveAngleId = Shader.PropertyToID("waveAngle");
    static readonly int s_waveAmpId = Shader.PropertyToID("waveAmp");
    static readonly int s_fftResolutionId = Shader.PropertyToID("fftresolution");
    static readonly int s_sampleFftSizeId = Shader.PropertyToID("sampleFFTSize");

    /// <summary>Releases the buffers and builds them for the present N; without device support nothing is built.</summary>
    public void GenBuffer()
    {
        RelBuffer();
        if (!supportRT) return;
        int n = m_fftresolution;
        m_passes = (int)(MathF.Log(n) / 0.6931472f);
        m_butterflyLookupTable = new Texture2D[m_passes];
        m_map0 = CreateTarget(n, "m_map0", FilterMode.Bilinear, usemips);
        m_map1 = CreateTarget(n, "m_map1", FilterMode.Bilinear, usemips);
        m_spectrum01 = CreateTarget(n, "m_spectrum01", FilterMode.Point, false);
        m_fourierBuffer0 = CreateTarget(n, "m_fourierBuffer0", FilterMode.Point, false);
        m_fourierBuffer1 = CreateTarget(n, "m_fourierBuffer1", FilterMode.Point, false);
        ComputeButterflyLookupTable();
        _isWaterHandlerInitialized = true;
        m_offset = 0.5f / n;
        bChangeBuffer = true;
        mainScale = 1f / m_worldfftSize;
        UpdateMatMaterial();
    }

    // Always linear: the maps hold signed heights and spectra, which an sRGB encoding would corrupt.
    RenderTexture CreateTarget(int n, string name, FilterMode filter, bool mips)
    {
        var rt = new RenderTexture(new RenderTextureDescriptor(n, n, RenderTextureFormat.RGBA16F, 0, mips), name)
        {
            FilterMode = filter,
            WrapMode = TextureWrapMode.Repeat,
        };
        if (mips)
        {
            rt.AutoGenerateMips = true;
            rt.AnisoLevel = m_anisoLevel;
        }
        rt.Create();
        rt.DiscardContents();
        return rt;
    }

    /// <summary>Hands the two maps and the scale to every ocean material and turns their wave keyword on.</summary>
    public void UpdateMatMaterial()
    {
        foreach (var m in mats)
        {
            if (m is null) continue;
            if (!m.IsKeywordEnabled(WaveKeyword)) m.EnableKeyword(WaveKeyword);
            if (m.HasProperty(s_waveDisTexId)) m.SetTexture(s_waveDisTexId, m_map0);
            m.SetFloat(s_invNeoScaleId, mainScale);
            m.SetTexture(s_waveTexId, m_map1);
        }
    }

    /// <summary>Turns the wave keyword off on the ocean materials and frees the maps, buffers and lookups.</summary>
    public void RelBuffer()
    {
        foreach (var m in mats) m?.DisableKeyword(WaveKeyword);
        if (GraphicsDevice.Current is { } device) device.SetRenderTarget(null);
        ReleaseRenderTextures([m_map0, m_map1, m_spectrum01, m_fourierBuffer0, m_fourierBuffer1]);
        SafeDestroy([m_map0, m_map1, m_spectrum01, m_fourierBuffer0, m_fourierBuffer1]);
        m_map0 = m_map1 = m_spectrum01 = m_fourierBuffer0 = m_fourierBuffer1 = null;
        if (m_butterflyLookupTable is not null) SafeDestroy(m_butterflyLookupTable);
        m_butterflyLookupTable = null;
    }

    /// <summary>Applies a change of direction, then at most one other parameter change; each marks the spectrum for drawing.</summary>
    public void CheckParams()
    {
        if (basicWaves.direction != direction)
        {
            direction = basicWaves.direction;
            bChangeBuffer = true;
        }
        var d = detailWaves;
        if ((int)d.fftresolution != m_fftresolution)
        {
            m_fftresolution = (int)d.fftresolution;
            GenBuffer();
            bChangeBuffer = true;
            return;
        }
        float w = NormalizeWorldSize();
        if (w != m_worldfftSize)
        {
            m_worldfftSize = w;
            m_inverseWorldSizes = InverseToScale(w);
            // The materials scale their lookups by 1 / W: give them the new scale at once.
            mainScale = 1f / w;
            UpdateMatMaterial();
            bChangeBuffer = true;
        }
        else if (d.windSpeed != m_windSpeed)
        {
            m_windSpeed = d.windSpeed;
            bChangeBuffer = true;
        }
        else if (d.waveAmp != m_waveAmp)
        {
            m_waveAmp = d.waveAmp;
            bChangeBuffer = true;
        }
        else if (d.Omega != m_Omega)
        {
            d.Omega = Math.Clamp(d.Omega, 0f, 1f);
            m_Omega = d.Omega;
            bChangeBuffer = true;
        }
        else if (d.waveFlow != m_waveDirFlow)
        {
            m_waveDirFlow = d.waveFlow;
            bChangeBuffer = true;
        }
    }

    /// <summary>One simulation step: parameters, the spectrum when marked, then this frame's half of the transform.</summary>
    public void PhysicsUpdate()
    {
        CheckParams();
        var spectrum = materialPack.matSpectrum_l;
        if (spectrum is null || m_fourierBuffer0 is null) return;
        if (bChangeBuffer)
        {
            GenerateWavesSpectrum();
            spectrum.SetTexture(s_spectrum01Id, m_spectrum01);
            bChangeBuffer = false;
        }
        if (Time.FrameCount % 2 == 0)
        {
            InitWaveSpectrum(gTime);
            PeformFFT(0);
        }
        else
        {
            PeformFFT(1);
            if (materialPack.matMapFilter is { } filter)
            {
                filter.SetTexture(s_fftMap1Id, m_map0);
                Blit(null, m_map1, filter);
            }
        }
    }

    /// <summary>Draws the initial spectrum for the present parameters into <see cref="m_spectrum01"/>.</summary>
    public void GenerateWavesSpectrum()
    {
        if (materialPack.matIspectrum is not { } m) return;
        var d = detailWaves;
        m.SetFloat(s_omegaId, d.Omega);
        m.SetFloat(s_windSpeedId, d.windSpeed);
        m.SetFloat(s_waveDirFlowId, d.waveFlow);
        m.SetFloat(s_waveAngleId, basicWaves.direction);
        m.SetFloat(s_waveAmpId, d.waveAmp);
        m.SetFloat(s_fftResolutionId, m_fftresolution);
        m.SetVector(s_sampleFftSizeId, new Vector4(twoPI * m_inverseWorldSizes.X, twoPI * m_inverseWorldSizes.Y, 0, 0));
        Blit(null, m_spectrum01, m);
    }

    /// <summary>Draws the spectrum at time <paramref name="t"/> into <see cref="m_fourierBuffer1"/>, the first input of the passes.</summary>
    public void InitWaveSpectrum(float t)
    {
        if (materialPack.matSpectrum_l is not { } m) return;
        int n = m_fftresolution;
        m.SetTexture(s_spectrum01Id, m_spectrum01);
        m.SetVector(s_offsetId, new Vector4(m_offset * detailWaves.distort.X, m_offset * detailWaves.distort.Y, 0, 0));
        m.SetVector(s_inverseGridSizesId, new Vector4(n * twoPI * m_inverseWorldSizes.X, n * twoPI * m_inverseWorldSizes.Y, 0, 0));
        m.SetFloat(s_timeId, t);
        Blit(null, m_fourierBuffer1, m, 0);
    }

    /// <summary>
    /// The butterfly passes of one direction (<paramref name="c"/> 0 horizontal, 1 vertical), ping-ponging between
    /// the two buffers; the vertical half continues from where the horizontal half stopped and ends in the wave map.
    /// </summary>
    public void PeformFFT(int c)
    {
        if (materialPack.matFourier_l is not { } m || m_butterflyLookupTable is null) return;
        if (c == 0) pj = 0;
        for (int i = 0; i < m_passes; i++)
        {
            bool even = pj % 2 == 0;
            m.SetTexture(s_butterflyId, m_butterflyLookupTable[i]);
            m.SetTexture(s_readBufferId, even ? m_fourierBuffer1 : m_fourierBuffer0);
            var target = c == 1 && i == m_passes - 1 ? m_map0 : even ? m_fourierBuffer0 : m_fourierBuffer1;
            Blit(null, target, m, c);
            pj++;
        }
    }
}
