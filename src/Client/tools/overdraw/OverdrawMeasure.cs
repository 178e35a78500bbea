using System.Numerics;
using System.Runtime.InteropServices;

namespace Client.Tools;

/// <summary>The overdraw figures of one read-back image drawn with "Hidden/CalOverDraw" (1/64 of red per drawn layer).</summary>
public readonly record struct OverdrawFigures(float Total, float Max, float Average)
{
    /// <summary>
    /// Walks every pixel of 8-bit RGBA data: v = red x 64; the maximum is the largest v; pixels with v above 0.01 are
    /// summed and counted; the average is the sum over that count (the count taken as 1 when no pixel was drawn).
    /// </summary>
    public static OverdrawFigures Measure(ReadOnlySpan<byte> rgba, int width, int height)
    {
        const float PerLevel = 64f / 255f;
        int pixels = Math.Max(0, Math.Min(width * height, rgba.Length / 4));
        // v > 0.01 holds for every red level above 0 (one level is 64/255 = 0.25): the walk sums and counts non-zero reds.
        // Each pixel read as a little-endian word has its red in the low byte; lanes hold at most 2^24 pixels of 255.
        var words = MemoryMarshal.Cast<byte, uint>(rgba[..(pixels * 4)]);
        var mask = new Vector<uint>(0xFF);
        Vector<uint> vmax = Vector<uint>.Zero, vsum = Vector<uint>.Zero, vcount = Vector<uint>.Zero;
        long sum = 0;
        int count = 0, max = 0, i = 0;
        int lanes = Vector<uint>.Count;
        while (i <= words.Length - lanes)
        {
            int end = Math.Min(words.Length - lanes, i + lanes * 65536);
            for (; i <= end; i += lanes)
            {
                var r = new Vector<uint>(words[i..]) & mask;
                vmax = Vector.Max(vmax, r);
                vsum += r;
                vcount -= Vector.GreaterThan(r, Vector<uint>.Zero);
            }
            for (int l = 0; l < lanes; l++)
            {
                sum += vsum[l];
                count += (int)vcount[l];
                max = Math.Max(max, (int)vmax[l]);
            }
            vsum = Vector<uint>.Zero;
            vcount = Vector<uint>.Zero;
        }
        for (; i < words.Length; i++)
        {
            int r = (int)(words[i] & 0xFF);
            if (r > max) max = r;
            if (r == 0) continue;
            sum += r;
            count++;
        }
        float total = sum * PerLevel;
        return new OverdrawFigures(total, max * PerLevel, total / Math.Max(count, 1));
    }
}
