using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Render;

/// <summary>The zoom blur in a real window: a red left part and a blue right part, the focus in the middle of the blue.</summary>
public sealed class ZoomBlurRenderingTests : IDisposable
{
    const int Size = 48;
    readonly WindowHost _host;
    readonly LogCapture _log = new();

    public ZoomBlurRenderingTests()
    {
        Display.Require();
        var asset = new ForwardPipelineAsset();
        asset.RendererFeatures.Add(new ZoomBlurRenderFeature());
        _host = new WindowHost(new WindowOptions { Title = "zoom blur", Width = 64, Height = 64, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), asset), new EngineOptions());
    }

    public void Dispose()
    {
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A camera looking at a red quad whose right edge, at x = -0.4, is a few pixels left of the middle.</summary>
    static Camera Scene(float focusPower, int downSample)
    {
        var quad = new SceneObject("red");
        quad.Transform.Position = new Vector3(-0.4f - 1f, 0, 0);
        quad.Transform.LocalScale = new Vector3(2, 4, 1);
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.Red };

        var o = new SceneObject("eye");
        o.Transform.Position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Blue;
        cam.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "eye target");
        cam.RenderPostProcessing = true;

        var profile = new VolumeProfile();
        var blur = profile.Add<ZoomBlur>();
        blur.focusPower.Override(focusPower);
        blur.focusDetail.Override(10);
        blur.downSample.Override(downSample);
        blur.referenceResolutionX.Override(Size);
        new SceneObject("volume").AddComponent<Volume>().sharedProfile = profile;
        return cam;
    }

    /// <summary>The first blue column of the middle row left of the focus, without the blur.</summary>
    static int EdgeColumn(Camera camera)
    {
        var s = camera.WorldToScreenPoint(new Vector3(-0.4f, 0, 0));
        return (int)MathF.Ceiling(s.X - 0.5f);
    }

    RgbaImage Render(Camera camera)
    {
        _host.RunFrames(1);
        var rt = camera.TargetTexture!;
        return rt.ReadImage();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Red_streaks_into_blue_along_the_rays_and_the_focus_stays(int downSample)
    {
        var cam = Scene(4f, downSample);
        var image = Render(cam);
        int edge = EdgeColumn(cam);
        Assert.InRange(edge, 16, 21);
        // A few pixels left of the edge, the ray towards the focus crosses into the blue.
        var mixed = image.GetPixel(edge - 3, 24);
        Assert.True(mixed.R > 40 && mixed.B > 40, $"left of the edge at {edge}: {mixed}");
        ImageAssert.Pixels(image, $"zoom-blur-{downSample}", 3,
            (24, 24, new Rgba32(0, 0, 255, 255)),
            (32, 24, new Rgba32(0, 0, 255, 255)),
            (24, 4, new Rgba32(0, 0, 255, 255)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void At_strength_0_the_edge_stays_sharp()
    {
        var cam = Scene(0f, 0);
        var image = Render(cam);
        int edge = EdgeColumn(cam);
        ImageAssert.Pixels(image, "zoom-blur-off", 1, (edge - 3, 24, new Rgba32(255, 0, 0, 255)), (edge - 1, 24, new Rgba32(255, 0, 0, 255)), (edge, 24, new Rgba32(0, 0, 255, 255)));
    }
}
