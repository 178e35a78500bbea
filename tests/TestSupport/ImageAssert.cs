using Engine.Platform;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>Pixel checks on rendered frames; a failing check writes the frame into the test output folder.</summary>
public static class ImageAssert
{
    /// <summary>Folder for images of failed checks: $TEST_OUTPUT_DIR, else "test-output" beside the test assembly.</summary>
    public static string OutputFolder =>
        Environment.GetEnvironmentVariable("TEST_OUTPUT_DIR") is { Length: > 0 } dir
            ? dir
            : Path.Combine(AppContext.BaseDirectory, "test-output");

    /// <summary>Asserts that each listed pixel (x, y from the top left) is within <paramref name="tolerance"/> of its colour.</summary>
    public static void Pixels(RgbaImage image, string name, int tolerance, params (int X, int Y, Rgba32 Expected)[] samples)
    {
        var wrong = new List<string>();
        foreach (var (x, y, expected) in samples)
        {
            var actual = image.GetPixel(x, y);
            if (!actual.Near(expected, tolerance)) wrong.Add($"({x}, {y}): expected {expected}, got {actual}");
        }
        if (wrong.Count == 0) return;
        string path = Path.Combine(OutputFolder, name + ".png");
        Screenshot.WritePng(image, path);
        throw new XunitException($"{name}: {wrong.Count} of {samples.Length} pixels differ (tolerance {tolerance}); frame written to {path}\n  " +
                                 string.Join("\n  ", wrong));
    }
}
