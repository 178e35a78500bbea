/*
 * Renders a slanted white quad on black in a hidden window and judges anti-aliasing by counting
 * the pixels that are neither black nor white. A test builds the quad and camera with
 * SlantedEdgeScene, lets Render run frames on the host and read the camera's target back, and
 * hands the image to Intermediate. The constructor has to finish first, since it creates the host
 * and the pipeline that draw the scene.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Render;

/// <summary>The camera anti-aliasing modes around the post-processing, on a white quad turned so that its edges run slanted across a black frame.</summary>
public sealed class AntialiasingRenderingTests : IDisposable
{
    const int Size = 48;

    readonly WindowHost _host;
    readonly ForwardRenderPipeline _pipeline;
    readonly ForwardPipelineAsset _asset = new();
    readonly LogCapture _log = new();

    public AntialiasingRenderingTests()
    {
        Display.Require();
        _asset.DefaultRendererData.PostProcessData = RenderShaders.PostProcess;
        // The pipeline needs the host's graphics context, so the callback builds it and this local
        // carries it out. The assignment after the host is created relies on the callback having
        // run inside the WindowHost constructor.
        ForwardRenderPipeline? pipeline = null;
        _host = new WindowHost(new WindowOptions { Title = "anti-aliasing", Width = 64, Height = 64, Hidden = true, Resizable = false },
            gl => pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), _asset), new EngineOptions());
        _pipeline = pipeline!;
    }

    public void Dispose()
    {
        // Global keywords are static state that outlives this instance; left on, they would change
        // the shaders of the next test.
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
        _log.Dispose();
    }

    static Camera SlantedEdgeScene(AntialiasingMode mode, AntialiasingQuality quality)
    {
        var quad = new SceneObject("quad");
        quad.Transform.LocalScale = new Vector3(2, 2, 1);
        // The quad is about 33 pixels wide here (2 units of the 2.9 seen at distance 4 with a 40
        // degree view). Turned by 17 degrees, its corners still reach at most about 21 pixels from
        // the centre, so the frame's corners stay black.
        quad.Transform.EulerAngles = new Vector3(0, 0, 17);
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.White };
        var o = new SceneObject("eye");
        o.Transform.Position = new Vector3(0, 0, -4);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        cam.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "eye target");
        cam.RenderPostProcessing = true;
        var settings = cam.GetOrAddSettings();
        settings.antialiasing = mode;
        settings.antialiasingQuality = quality;
        return cam;
    }

    RgbaImage Render(Camera camera, int frames)
    {
        _host.RunFrames(frames);
        var rt = camera.TargetTexture!;
        return rt.ReadImage();
    }

    /// <summary>Pixels whose grey lies between black and white (the quad is white, the frame black).</summary>
    static int Intermediate(RgbaImage image)
    {
        // Green alone is enough because the scene has no colour. Values 25 to 230 count, which
        // leaves slight deviations from pure black or white out.
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.GetPixel(x, y).G is > 24 and < 231) n++;
        return n;
    }

    [Theory]
    [InlineData(AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.Low, 1)]
    [InlineData(AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.Medium, 1)]
    [InlineData(AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.High, 1)]
    [InlineData(AntialiasingMode.TemporalAntiAliasing, AntialiasingQuality.High, 16)]
    public void Each_mode_puts_intermediate_values_along_a_slanted_edge_and_leaves_the_flat_areas(AntialiasingMode mode, AntialiasingQuality quality, int frames)
    {
        // The same scene without anti-aliasing must show no mixed pixel at all, so those found
        // after the switch come from the mode under test.
        var cam = SlantedEdgeScene(AntialiasingMode.None, quality);
        Assert.Equal(0, Intermediate(Render(cam, frames)));

        cam.GetOrAddSettings().antialiasing = mode;
        var smoothed = Render(cam, frames);
        int soft = Intermediate(smoothed);
        // The quad's outline crosses some 140 pixels of the 48 x 48 frame; most edge pixels get a mixed value.
        Assert.True(soft >= 40, $"{mode} {quality}: {soft} intermediate pixels");
        ImageAssert.Pixels(smoothed, $"aa-{mode}-{quality}", 2,
            (24, 24, new Rgba32(255, 255, 255, 255)), (1, 1, new Rgba32(0, 0, 0, 255)), (46, 2, new Rgba32(0, 0, 0, 255)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Anti_aliasing_runs_only_with_post_processing_on_the_camera()
    {
        var cam = SlantedEdgeScene(AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.High);
        // The mode stays requested in the camera's settings; a hard edge now shows that this
        // switch overrides it.
        cam.RenderPostProcessing = false;
        Assert.Equal(0, Intermediate(Render(cam, 1)));
    }

    [Fact]
    public void Temporal_history_follows_a_still_camera_and_starts_again_when_its_size_changes()
    {
        var cam = SlantedEdgeScene(AntialiasingMode.TemporalAntiAliasing, AntialiasingQuality.High);
        var temporal = _pipeline.Renderer.TemporalAntialiasingPass;
        Render(cam, 5);
        Assert.Equal(5, temporal.HistoryFrames(cam));
        // A new target of another size makes the old history unusable: the count is 1 after the
        // next frame, not 6.
        cam.TargetTexture = new RenderTexture(40, 40, 24);
        Render(cam, 1);
        Assert.Equal(1, temporal.HistoryFrames(cam));
    }
}
