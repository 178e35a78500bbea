/*
 * Renders a white quad on black with one anti-aliasing mode at a time and judges the result by
 * counting the greys along its slanted outline. SlantedEdgeScene builds the scene and the camera
 * settings, the host runs some frames, and Intermediate counts the mixed pixels in the read-back.
 * A run without anti-aliasing serves as the baseline of zero. The last test looks at the temporal
 * pass itself and reads how many frames of history it holds for a camera.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Tests.Graphics;

/// <summary>The camera anti-aliasing modes on a white quad turned so that its edges run slanted across a black frame.</summary>
[Collection(Drawing.Name)]
public sealed class AntialiasingRenderingTests : GpuTest
{
    /// <summary>
    /// Builds the quad and a 48-pixel camera that has post-processing on. The 17-degree turn keeps
    /// the edges off the pixel rows and columns, so they form stair steps that a mode can smooth.
    /// </summary>
    static Camera SlantedEdgeScene(AntialiasingMode mode, AntialiasingQuality quality)
    {
        var quad = Shape(PrimitiveType.Quad, Vector3.Zero, new Vector3(2, 2, 1), Unlit(Color.White));
        quad.Transform.EulerAngles = new Vector3(0, 0, 17);
        var cam = MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, 48);
        cam.RenderPostProcessing = true;
        var settings = cam.GetOrAddSettings();
        settings.antialiasing = mode;
        settings.antialiasingQuality = quality;
        return cam;
    }

    /// <summary>Pixels whose grey lies between black and white (the quad is white, the frame black).</summary>
    static int Intermediate(RgbaImage image)
    {
        // Reads green only, which is enough because the scene has just greys. Values 25 to 230
        // count, so slight deviations from pure black or white do not.
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.GetPixel(x, y).G is > 24 and < 231) n++;
        return n;
    }

    /// <summary>
    /// Temporal smoothing builds up over frames, so its row runs 16; the morphological rows need
    /// one.
    /// </summary>
    [Theory]
    [InlineData(AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.Low, 1)]
    [InlineData(AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.Medium, 1)]
    [InlineData(AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.High, 1)]
    [InlineData(AntialiasingMode.TemporalAntiAliasing, AntialiasingQuality.High, 16)]
    public void Each_mode_puts_intermediate_values_along_a_slanted_edge_and_leaves_the_flat_areas(AntialiasingMode mode, AntialiasingQuality quality, int frames)
    {
        // The plain run comes first and must hold no greys, which ties those counted later to the
        // mode switched on for the same camera.
        var cam = SlantedEdgeScene(AntialiasingMode.None, quality);
        Host.RunFrames(frames);
        var plain = ReadBack(cam.TargetTexture!);
        Assert.Equal(0, Intermediate(plain));

        cam.GetOrAddSettings().antialiasing = mode;
        Host.RunFrames(frames);
        var smoothed = ReadBack(cam.TargetTexture!);
        int soft = Intermediate(smoothed);
        // The quad's outline crosses some 140 pixels of the 48 x 48 frame; most edge pixels get a mixed value.
        Assert.True(soft >= 40, $"{mode} {quality}: {soft} intermediate pixels");
        AssertPixels(smoothed, $"aa-{mode}-{quality}", 2, (24, 24, Rgb(255, 255, 255)), (1, 1, Rgb(0, 0, 0)), (46, 2, Rgb(0, 0, 0)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Anti_aliasing_needs_post_processing_on_the_camera()
    {
        var cam = SlantedEdgeScene(AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.High);
        // Undoes what the scene helper set before any frame has run; the mode stays selected but
        // must have no effect.
        cam.RenderPostProcessing = false;
        Host.RunFrames(1);
        Assert.Equal(0, Intermediate(ReadBack(cam.TargetTexture!)));
    }

    [Fact]
    public void Temporal_history_follows_a_still_camera_and_starts_again_when_its_size_changes()
    {
        var cam = SlantedEdgeScene(AntialiasingMode.TemporalAntiAliasing, AntialiasingQuality.High);
        var pass = Pipeline.Renderer.TemporalAntialiasingPass;
        Host.RunFrames(5);
        Assert.Equal(5, pass.HistoryFrames(cam));
        // A target of another size makes the old history unusable, so the count goes from 5 back
        // to 1 instead of on to 6.
        cam.TargetTexture = new RenderTexture(40, 40, 24);
        Host.RunFrames(1);
        Assert.Equal(1, pass.HistoryFrames(cam));
    }
}
