namespace Engine.Graphics;

/// <summary>
/// The size of the bloom pyramid: <see cref="BloomMode.High"/> starts at half the target's width and height,
/// <see cref="BloomMode.Low"/> at a quarter with skip iterations raised to at least 4, the scene view at full size
/// in either mode; levels = floor(log2(larger side) - 1) - skip iterations, clamped to 1..16.
/// </summary>
public readonly record struct BloomPyramid(int Width, int Height, int Levels)
{
    public const int MaxLevels = 16;

    public static BloomPyramid Plan(int width, int height, BloomMode mode, int skipIterations, bool isSceneView)
    {
        int skip = mode == BloomMode.Low ? Math.Max(skipIterations, 4) : skipIterations;
        int w = width, h = height;
        if (!isSceneView)
        {
            int divisor = mode == BloomMode.Low ? 4 : 2;
            w = width / divisor;
            h = height / divisor;
        }
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        int iterations = (int)MathF.Floor(MathF.Log2(Math.Max(w, h)) - 1f);
        return new BloomPyramid(w, h, Math.Clamp(iterations - skip, 1, MaxLevels));
    }
}
