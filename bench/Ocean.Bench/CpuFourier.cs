namespace Ocean.Bench;

/// <summary>
/// The ocean's 2D inverse transform on the CPU, over the same texel layout as the GPU maps: an N x N grid (row y,
/// column x) of two complex values per texel (the map's rg and ba). Both ways sum v(kx, ky) e^(+2 pi i (kx x + ky y) / N)
/// without scaling, row by row and then column by column (the columns as rows of a transposed copy).
/// </summary>
public sealed class CpuFourier
{
    readonly int _n;
    readonly float[] _cos, _sin;
    readonly int[] _reverse;
    readonly float[] _scratch;

    public CpuFourier(int n)
    {
        if (n < 2 || (n & (n - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a power of two");
        _n = n;
        _cos = new float[n];
        _sin = new float[n];
        for (int k = 0; k < n; k++)
        {
            double angle = 2 * Math.PI * k / n;
            _cos[k] = (float)Math.Cos(angle);
            _sin[k] = (float)Math.Sin(angle);
        }
        int bits = System.Numerics.BitOperations.Log2((uint)n);
        _reverse = new int[n];
        for (int i = 0; i < n; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
        _scratch = new float[2 * n];
    }

    /// <summary>Iterative radix-2 transform in place: <paramref name="re"/> and <paramref name="im"/> hold one complex signal of N x N.</summary>
    public void Fft(float[] re, float[] im, float[] transposeRe, float[] transposeIm, bool parallelRows)
    {
        Rows(re, im, parallelRows, FftRow);
        Transpose(re, transposeRe);
        Transpose(im, transposeIm);
        Rows(transposeRe, transposeIm, parallelRows, FftRow);
        Transpose(transposeRe, re);
        Transpose(transposeIm, im);
    }

    /// <summary>Direct transform of each row and then each column (N multiply-adds per output value and pass).</summary>
    public void Dft(float[] re, float[] im, float[] transposeRe, float[] transposeIm)
    {
        Rows(re, im, false, DftRow);
        Transpose(re, transposeRe);
        Transpose(im, transposeIm);
        Rows(transposeRe, transposeIm, false, DftRow);
        Transpose(transposeRe, re);
        Transpose(transposeIm, im);
    }

    void Rows(float[] re, float[] im, bool parallel, Action<Span<float>, Span<float>> row)
    {
        int n = _n;
        if (parallel) Parallel.For(0, n, y => row(re.AsSpan(y * n, n), im.AsSpan(y * n, n)));
        else
            for (int y = 0; y < n; y++) row(re.AsSpan(y * n, n), im.AsSpan(y * n, n));
    }

    void FftRow(Span<float> re, Span<float> im)
    {
        int n = _n;
        for (int i = 0; i < n; i++)
        {
            int j = _reverse[i];
            if (j <= i) continue;
            (re[i], re[j]) = (re[j], re[i]);
            (im[i], im[j]) = (im[j], im[i]);
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            int half = size >> 1, step = n / size;
            for (int start = 0; start < n; start += size)
                for (int k = 0; k < half; k++)
                {
                    float c = _cos[k * step], s = _sin[k * step];
                    int a = start + k, b = a + half;
                    float tr = re[b] * c - im[b] * s, ti = re[b] * s + im[b] * c;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
        }
    }

    // One thread at a time: the direct rows share the scratch row.
    void DftRow(Span<float> re, Span<float> im)
    {
        int n = _n;
        var outRe = _scratch.AsSpan(0, n);
        var outIm = _scratch.AsSpan(n, n);
        for (int x = 0; x < n; x++)
        {
            float sr = 0f, si = 0f;
            int index = 0;
            for (int k = 0; k < n; k++)
            {
                float c = _cos[index], s = _sin[index];
                sr += re[k] * c - im[k] * s;
                si += re[k] * s + im[k] * c;
                index += x;
                if (index >= n) index -= n;
            }
            outRe[x] = sr;
            outIm[x] = si;
        }
        outRe.CopyTo(re);
        outIm.CopyTo(im);
    }

    void Transpose(float[] source, float[] dest)
    {
        int n = _n;
        const int Block = 16;
        for (int by = 0; by < n; by += Block)
            for (int bx = 0; bx < n; bx += Block)
                for (int y = by; y < Math.Min(by + Block, n); y++)
                    for (int x = bx; x < Math.Min(bx + Block, n); x++)
                        dest[x * n + y] = source[y * n + x];
    }
}
