using Engine;
using Engine.Graphics;

public sealed partial class FFTOcean
{
    /// <summary>
    /// One N x 1 lookup per pass: for output texel i, the texel centres of the butterfly's two inputs (bit-reversed
    /// in pass 0), the twiddle angle as a fraction of a full turn, and 1 for the upper output, 0 for the lower.
    /// </summary>
    public void ComputeButterflyLookupTable()
    {
        int n = m_fftresolution;
        m_butterflyLookupTable ??= new Texture2D[m_passes];
        for (int p = 0; p < m_passes; p++)
        {
            int blocks = 1 << (m_passes - 1 - p);
            int half = 1 << p;
            var texture = new Texture2D(n, 1, TextureFormat.RGBAFloat, false, "butterfly " + p)
            {
                FilterMode = FilterMode.Point,
                WrapMode = TextureWrapMode.Clamp,
            };
            for (int b = 0; b < blocks; b++)
            {
                for (int k = 0; k < half; k++)
                {
                    int i1 = 2 * half * b + k;
                    int i2 = i1 + half;
                    int j1 = p == 0 ? BitReverse(i1) : i1;
                    int j2 = p == 0 ? BitReverse(i2) : i2;
                    float u1 = (j1 + 0.5f) / n, u2 = (j2 + 0.5f) / n, angle = (float)k * blocks / n;
                    texture.SetPixel(i1, 0, new Color(u1, u2, angle, 1f));
                    texture.SetPixel(i2, 0, new Color(u1, u2, angle, 0f));
                }
            }
            texture.Apply();
            m_butterflyLookupTable[p] = texture;
        }
    }

    /// <summary><paramref name="n"/> with its low <see cref="m_passes"/> bits in reverse order.</summary>
    public int BitReverse(int n)
    {
        int reversed = 0;
        for (int bit = 0; bit < m_passes; bit++) reversed |= ((n >> bit) & 1) << (m_passes - 1 - bit);
        return reversed;
    }
}
