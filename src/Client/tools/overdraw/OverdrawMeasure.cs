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
        int pixels = Math.Min(width * height, rgba.Length / 4);
        int max = 0;
        long sum = 0;
        int count = 0;
        for (int i = 0; i < pixels; i++)
        {
            int r = rgba[i * 4];
            if (r > max) max = r;
            // v > 0.01 holds for every red level above 0 (one level is 64/255 = 0.25).
            if (r == 0) continue;
            sum += r;
            count++;
        }
        float total = sum * PerLevel;
        return new OverdrawFigures(total, max * PerLevel, total / Math.Max(count, 1));
    }
}
