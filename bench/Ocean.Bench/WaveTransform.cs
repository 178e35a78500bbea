using Engine;
using Engine.Graphics;

namespace Ocean.Bench;

/// <summary>
/// One size of the wave transform: an ocean whose first buffer is filled with a fixed random spectrum before each
/// GPU run, and the same spectrum as CPU arrays (rg and ba as two complex signals) for the CPU transforms.
/// </summary>
public sealed class WaveTransform : IDisposable
{
    readonly FFTOcean _ocean;
    readonly Texture2D _fixture;
    readonly CpuFourier _cpu;
    readonly float[][] _spectrum;
    readonly float[][] _work;
    readonly float[] _transposeRe, _transposeIm;

    public WaveTransform(int n)
    {
        N = n;
        var o = new SceneObject($"ocean {n}");
        o.SetActive(false);
        _ocean = o.AddComponent<FFTOcean>();
        _ocean.materialPack = MaterialPack.CreateDefault();
        _ocean.detailWaves.fftresolution = (eFFTResolution)n;
        o.SetActive(true);

        // Values of about 1 / N keep the sums near 1, well inside the half-float buffers' range.
        var random = new RandomStream(n);
        var texels = new Color[n * n];
        _spectrum = [new float[n * n], new float[n * n], new float[n * n], new float[n * n]];
        for (int i = 0; i < texels.Length; i++)
        {
            texels[i] = new Color(random.Range(-1f, 1f) / n, random.Range(-1f, 1f) / n, random.Range(-1f, 1f) / n, random.Range(-1f, 1f) / n);
            _spectrum[0][i] = texels[i].R;
            _spectrum[1][i] = texels[i].G;
            _spectrum[2][i] = texels[i].B;
            _spectrum[3][i] = texels[i].A;
        }
        _fixture = new Texture2D(n, n, TextureFormat.RGBAFloat, false, "spectrum fixture") { FilterMode = FilterMode.Point };
        _fixture.SetPixels(texels);
        _fixture.Apply();
        _cpu = new CpuFourier(n);
        _work = [new float[n * n], new float[n * n], new float[n * n], new float[n * n]];
        _transposeRe = new float[n * n];
        _transposeIm = new float[n * n];

    }

    /// <summary>Runs the three transforms once and records how far their outputs are apart (after the ocean's first update, which sizes its buffers).</summary>
    public void Compare()
    {
        int n = N;
        Passes = _ocean.m_passes;
        Gpu();
        var map = _ocean.m_map0!.ReadPixels();
        CpuFft();
        var fft = Copy(_work);
        CpuDft();
        for (int i = 0; i < n * n; i++)
        {
            float[] gpu = [map[i].R, map[i].G, map[i].B, map[i].A];
            for (int c = 0; c < 4; c++)
            {
                GpuError = Math.Max(GpuError, Math.Abs(gpu[c] - fft[c][i]));
                FftError = Math.Max(FftError, Math.Abs(fft[c][i] - _work[c][i]));
                Largest = Math.Max(Largest, Math.Abs(fft[c][i]));
            }
        }
    }

    public int N { get; }

    /// <summary>Butterfly passes per direction (log2 N).</summary>
    public int Passes { get; private set; }

    /// <summary>Largest difference between the GPU's wave map and the CPU FFT's output.</summary>
    public double GpuError { get; private set; }

    /// <summary>Largest difference between the CPU FFT's and the CPU DFT's outputs.</summary>
    public double FftError { get; private set; }

    /// <summary>Largest magnitude in the CPU FFT's output.</summary>
    public double Largest { get; private set; }

    /// <summary>Both halves of the GPU transform on the fixture: horizontal passes, then vertical passes into the wave map.</summary>
    public void Gpu()
    {
        Blitter.Blit(_fixture, _ocean.m_fourierBuffer1, null);
        _ocean.PeformFFT(0);
        _ocean.PeformFFT(1);
    }

    /// <summary>As many plain copies between two N x N buffers as the transform has passes: the floor of its draws.</summary>
    public void Copies()
    {
        for (int i = 0; i < 2 * Passes; i++) Blitter.Blit(i % 2 == 0 ? _ocean.m_fourierBuffer0 : _ocean.m_fourierBuffer1, i % 2 == 0 ? _ocean.m_fourierBuffer1 : _ocean.m_fourierBuffer0, null);
    }

    public void CpuFft() => Cpu(parallel: false, direct: false);

    public void CpuFftParallel() => Cpu(parallel: true, direct: false);

    public void CpuDft() => Cpu(parallel: false, direct: true);

    void Cpu(bool parallel, bool direct)
    {
        for (int c = 0; c < 4; c++) _spectrum[c].CopyTo(_work[c], 0);
        for (int s = 0; s < 2; s++)
        {
            if (direct) _cpu.Dft(_work[2 * s], _work[2 * s + 1], _transposeRe, _transposeIm);
            else _cpu.Fft(_work[2 * s], _work[2 * s + 1], _transposeRe, _transposeIm, parallel);
        }
    }

    public void Dispose() => _fixture.Dispose();

    static float[][] Copy(float[][] arrays) => [.. arrays.Select(a => (float[])a.Clone())];
}
