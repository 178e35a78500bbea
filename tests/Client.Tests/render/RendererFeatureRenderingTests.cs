/*
 * Renders small scenes in a hidden window and compares a few pixels of the result with expected
 * colours. The constructor fills the pipeline asset with the post-process data and both renderer
 * features before the host builds the pipeline from it. A test then places a camera with Eye and
 * objects with Shape, draws one frame with Render, and uses Pixel to find where a world point
 * landed in the image. The grab effect count is static, so it is reset on the way in and on the
 * way out, and a captured error log fails the test.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Render;

/// <summary>The grab pass, the planar reflection and the skin scattering in a real window, checked on sampled pixels.</summary>
public sealed class RendererFeatureRenderingTests : IDisposable
{
    const int Size = 64;
    readonly WindowHost _host;
    readonly LogCapture _log = new();
    readonly ForwardPipelineAsset _asset = new();

    public RendererFeatureRenderingTests()
    {
        Display.Require();
        GrabPassEffect.GrabEffectCount = 0;
        _asset.DefaultRendererData.PostProcessData = RenderShaders.PostProcess;
        _asset.RendererFeatures.Add(new CustomGrabPassFeature());
        _asset.RendererFeatures.Add(new SeparableSubsurfaceScatterPassRenderFeature());
        _host = new WindowHost(new WindowOptions { Title = "renderer features", Width = Size, Height = Size, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), _asset), new EngineOptions());
    }

    public void Dispose()
    {
        // The effect count and the global shader keywords are static and would otherwise reach the
        // next test, since they outlive the host.
        GrabPassEffect.GrabEffectCount = 0;
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
        _log.Dispose();
    }

    static Camera Eye(Vector3 position, Vector3 target, Color background)
    {
        var o = new SceneObject("eye") { Tag = "MainCamera" };
        o.Transform.Position = position;
        // LookAt derives the rotation from the current position, so the position has to be set
        // first.
        o.Transform.LookAt(target);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "eye target");
        return cam;
    }

    static MeshRenderer Shape(PrimitiveType type, Vector3 position, Vector3 scale, Material material) =>
        PrimitiveObjects.Create(type, material, position, scale);

    /// <summary>
    /// Screen y grows upwards while image rows count downwards, hence the flip: a screen y of 10.7
    /// is cut to 10 and becomes row 64 - 1 - 10 = 53.
    /// </summary>
    static (int X, int Y) Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, Size - 1 - (int)s.Y);
    }

    RgbaImage Render(Camera cam)
    {
        _host.RunFrames(1);
        return cam.TargetTexture!.ReadImage();
    }

    [Fact]
    public void A_grab_pass_object_tints_what_lies_behind_it_transparent_objects_included()
    {
        // The grab pass is queued for cameras that require the opaque texture, so the asset has to
        // support it here.
        _asset.SupportsCameraOpaqueTexture = true;
        var cam = Eye(new Vector3(0, 0, -5), Vector3.Zero, Color.Blue);
        var red = new Material(Shader.Find("Engine/UnlitTransparent")!) { Color = Color.Red };
        Shape(PrimitiveType.Quad, new Vector3(0.6f, 0, 1), new Vector3(1.2f, 3, 1), red);
        var tint = new Material(RenderShaders.Find("Client/GrabTint")!);
        tint.SetColor("_Color", new Color(0.5f, 1, 1, 1));
        // The red quad lies behind the glass and begins at x 0, so the glass has red behind its
        // right half and the blue background behind its left half.
        var glass = Shape(PrimitiveType.Quad, new Vector3(0, 0, 0), new Vector3(1.6f, 1, 1), tint);
        glass.SceneObject.AddComponent<GrabPassEffect>();

        var image = Render(cam);
        var overRed = Pixel(cam, new Vector3(0.4f, 0, 0));
        var overBlue = Pixel(cam, new Vector3(-0.4f, 0, 0));
        // At y 0.9 this point shows above the glass, which ends at y 0.5, so it gives the untinted
        // red for comparison.
        var redAlone = Pixel(cam, new Vector3(0.6f, 0.9f, 1));
        // The tint halves red and keeps green and blue: 255 * 0.5 gives 128 over the red quad,
        // while the blue background stays 255.
        ImageAssert.Pixels(image, "grab-pass", 14,
            (overRed.X, overRed.Y, new Rgba32(128, 0, 0, 255)),
            (overBlue.X, overBlue.Y, new Rgba32(0, 0, 255, 255)),
            (redAlone.X, redAlone.Y, new Rgba32(255, 0, 0, 255)));

        // Forcing the count to 0 stops the grab and its draw although the glass is still in the
        // scene, so the red behind it shows at its full 255.
        GrabPassEffect.GrabEffectCount = 0;
        image = Render(cam);
        ImageAssert.Pixels(image, "grab-pass-off", 4, (overRed.X, overRed.Y, new Rgba32(255, 0, 0, 255)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_red_cube_above_the_water_shows_mirrored_below_the_water_line()
    {
        var cam = Eye(new Vector3(0, 1.2f, -5), new Vector3(0, 0, 0), new Color(0.5f, 0.5f, 0.5f, 1));
        Shape(PrimitiveType.Cube, new Vector3(0, 1f, 2), new Vector3(1, 1, 1), new Material(Shader.Find("Engine/Unlit")!) { Color = Color.Red });
        var waterMaterial = new Material(RenderShaders.Find("Client/Water")!);
        // A black surface with full reflection strength adds no colour of its own, so red in the
        // water can come from the mirrored cube alone.
        waterMaterial.SetColor("_Color", Color.Black);
        waterMaterial.SetFloat("_ReflectionStrength", 1f);
        var pool = Shape(PrimitiveType.Plane, Vector3.Zero, new Vector3(1, 1, 1), waterMaterial);
        pool.SceneObject.AddComponent<Water>().mainCamera = cam;
        // The reflection renders before the camera culls, so the surface counts as visible then only if the reflection drew it.
        var surfaceInReflection = new List<bool>();
        void Seen(ScriptableRenderContext _, Camera c)
        {
            if (c.CameraType == CameraType.Reflection) surfaceInReflection.Add(pool.IsVisible);
        }
        RenderPipelineManager.EndCameraRendering += Seen;

        var image = Render(cam);
        RenderPipelineManager.EndCameraRendering -= Seen;
        // A list of exactly one false says two things: one reflection camera rendered, and the
        // water surface was not drawn into its own reflection.
        Assert.Equal([false], surfaceInReflection);
        Assert.True(pool.IsVisible && !pool.ForceRenderingOff, "the camera itself draws the surface");
        var mirrored = Pixel(cam, new Vector3(0, -0.9f, 2));
        // Same depth and height as the mirrored point but 2.2 to the side, where no cube is
        // reflected. Black is expected there, so the red is not spread over the whole surface.
        var beside = Pixel(cam, new Vector3(2.2f, -0.9f, 2));
        var cube = Pixel(cam, new Vector3(0, 1f, 1.5f));
        Assert.True(mirrored.Y > Pixel(cam, new Vector3(0, 0, 2)).Y, "the mirrored point lies below the water line on screen");
        ImageAssert.Pixels(image, "planar-reflection", 30,
            (cube.X, cube.Y, new Rgba32(255, 0, 0, 255)),
            (mirrored.X, mirrored.Y, new Rgba32(255, 0, 0, 255)),
            (beside.X, beside.Y, new Rgba32(0, 0, 0, 255)));
        Assert.True(waterMaterial.IsKeywordEnabled("WATER_REFLECTIVE"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>Pixels of the middle row across the lit edge whose red lies between a fifth and four fifths of the brightest.</summary>
    static int EdgeWidth(RgbaImage image)
    {
        int max = 0;
        for (int x = 0; x < Size; x++) max = Math.Max(max, image.GetPixel(x, Size / 2).R);
        int soft = 0;
        for (int x = 0; x < Size; x++)
        {
            int r = image.GetPixel(x, Size / 2).R;
            // Both limits are exclusive and use integer arithmetic: with a maximum of 255, values
            // from 52 to 203 count. An entirely black row has a maximum of 0 and gives a width of
            // 0.
            if (r > max / 5 && r < max * 4 / 5) soft++;
        }
        return soft;
    }

    [Fact]
    public void The_lit_edge_of_a_skin_sphere_is_softer_with_scattering_on()
    {
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        // The light comes almost from the side, so the border between lit and dark runs across the
        // middle row that EdgeWidth reads.
        sun.Transform.Rotation = MathEx.LookRotation(new Vector3(-1, 0, 0.2f), Vector3.UnitY);
        RenderSettings.Sun = sun;
        var cam = Eye(new Vector3(0, 0, -4), Vector3.Zero, Color.Black);
        cam.RenderPostProcessing = true;
        var skin = new Material(RenderShaders.Find("Client/Skin")!);
        skin.SetColor("_Color", Color.White);
        Shape(PrimitiveType.Sphere, Vector3.Zero, new Vector3(2, 2, 2), skin);
        var profile = new VolumeProfile();
        var scatter = profile.Add<SeparableSubsurfaceScatter>();
        // A width of 0 gives the baseline with the same feature and volume in place, so the two
        // frames differ in the width alone.
        scatter.SubsurfaceWidth.Override(0f);
        new SceneObject("volume").AddComponent<Volume>().sharedProfile = profile;

        int sharp = EdgeWidth(Render(cam));
        scatter.SubsurfaceWidth.Override(0.4f);
        var image = Render(cam);
        int soft = EdgeWidth(image);
        // The gain must be at least two pixels, so a change of one pixel from rounding does not
        // pass.
        Assert.True(soft > sharp + 1, $"edge {sharp} px without scattering, {soft} px with");
        // A corner pixel off the sphere must stay black, which shows that the blur does not spill
        // onto the background.
        ImageAssert.Pixels(image, "skin-scatter", 40, (2, 2, new Rgba32(0, 0, 0, 255)));
        Assert.Empty(_log.Errors);
    }
}
