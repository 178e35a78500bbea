/*
 * Checks the post-processing effects by drawing tiny scenes in a hidden window and reading single
 * pixels back. A test makes a camera with Eye, adds quads and a profile, then alternates between
 * changing effect settings and calling Render, which draws one frame and returns the camera's
 * target. Most compare a frame without the effect to one with it, so the baseline has to be
 * rendered before the setting changes. Others look at the keywords of the final material or at the
 * shared pool of temporary textures.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Render;

/// <summary>The post stack in a real window: sampled pixels of small offscreen renders through volume profiles.</summary>
public sealed class PostRenderingTests : IDisposable
{
    const int Size = 48;

    readonly WindowHost _host;
    readonly ForwardRenderPipeline _pipeline;
    readonly ForwardPipelineAsset _asset = new();
    readonly LogCapture _log = new();

    public PostRenderingTests()
    {
        Display.Require();
        _asset.DefaultRendererData.PostProcessData = RenderShaders.PostProcess;
        // Filled by the callback while the WindowHost constructor runs, because the pipeline
        // cannot be built before the host has a graphics context.
        ForwardRenderPipeline? pipeline = null;
        _host = new WindowHost(new WindowOptions { Title = "post", Width = 64, Height = 64, Hidden = true, Resizable = false },
            gl => pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), _asset), new EngineOptions());
        _pipeline = pipeline!;
    }

    public void Dispose()
    {
        // The enabled keywords are shared by all shaders in the process and would otherwise carry
        // over into the next test.
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
        _log.Dispose();
    }

    ForwardRenderer Renderer => _pipeline.Renderer;

    /// <summary>
    /// The material is unlit, so the given colour reaches the image without any light in the scene.
    /// Components above 1 are used to get HDR input.
    /// </summary>
    static void Quad(Vector3 position, float size, Color color)
    {
        var o = new SceneObject("quad");
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size, size, 1);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Unlit")!) { Color = color };
    }

    /// <summary>An orthographic HDR camera with post-processing, two units high, looking down +Z at the origin.</summary>
    static Camera Eye(Color background)
    {
        var o = new SceneObject("eye");
        o.Transform.Position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        // Two units over 48 pixels make 24 pixels a unit: a quad of size 1 covers pixels 12 to 35,
        // one of size 0.25 covers 21 to 26.
        cam.OrthographicSize = 1;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        // Colours above 1 have to survive until the post stack for bloom and tonemapping to act on
        // them; the 8-bit target then cuts the result off at 255.
        cam.AllowHDR = true;
        cam.RenderPostProcessing = true;
        cam.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "eye target");
        return cam;
    }

    /// <summary>A global volume on "scene/volume"-like data: a profile the test fills.</summary>
    static VolumeProfile GlobalProfile()
    {
        var profile = new VolumeProfile { name = "test profile" };
        // The volume refers to the returned profile, so effects added or changed later take part
        // in the next frame.
        new SceneObject("volume").AddComponent<Volume>().sharedProfile = profile;
        return profile;
    }

    /// <summary>
    /// Draws exactly one frame, so a setting changed between two calls shows up in the second image
    /// and not in the first.
    /// </summary>
    RgbaImage Render(Camera camera)
    {
        _host.RunFrames(1);
        var rt = camera.TargetTexture!;
        return rt.ReadImage();
    }

    [Fact]
    public void Gray_gives_equal_channels_and_leaves_the_image_coloured_when_switched_off()
    {
        var cam = Eye(new Color(0.1f, 0.2f, 0.9f, 1));
        Quad(Vector3.Zero, 1f, new Color(0.9f, 0.2f, 0.1f));
        var gray = GlobalProfile().Add<Gray>();

        var coloured = Render(cam);
        // Without this check a black frame would pass the test below, since its channels are equal
        // too.
        Assert.True(coloured.GetPixel(Size / 2, Size / 2).R > 200 && coloured.GetPixel(2, 2).B > 200, "the scene was not drawn");

        gray.enabled.Override(true);
        var image = Render(cam);
        // The first point lies on the quad, the other two on the background, so both colours must
        // turn grey.
        foreach (var (x, y) in new[] { (Size / 2, Size / 2), (2, 2), (Size - 3, Size / 2) })
        {
            var p = image.GetPixel(x, y);
            Assert.True(Math.Abs(p.R - p.G) <= 1 && Math.Abs(p.G - p.B) <= 1, $"({x}, {y}) is {p}, not grey");
        }
        var centre = image.GetPixel(Size / 2, Size / 2);
        // 0.397 x 255 is about 101. A plain average of the channels would give 0.4 and pass as
        // well, so this checks brightness, not the exact weights.
        Assert.InRange(centre.R, 90, 110);   // 0.299 x 0.9 + 0.587 x 0.2 + 0.114 x 0.1 = 0.397
        Assert.True(Renderer.PostProcessPass!.UberMaterial!.IsKeywordEnabled(PostProcessPass.GrayKeyword));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Bloom_lights_pixels_beside_a_bright_quad_that_stay_dark_without_it()
    {
        var cam = Eye(new Color(0, 0, 0, 1));
        Quad(Vector3.Zero, 0.25f, new Color(6f, 6f, 6f));
        var bloom = GlobalProfile().Add<Bloom>();
        // With a threshold of 1 the quad, at 6, is bright enough to glow and the black background
        // is not. An intensity of 0 gives the dark baseline.
        bloom.threshold.Override(1f);
        bloom.intensity.Override(0f);
        // Pixel 24 + 4 = 28 is the second one outside the quad, whose last pixel is 26.
        int beside = Size / 2 + 4;   // the quad covers 6 pixels about the centre

        var without = Render(cam);
        Assert.Equal(255, without.GetPixel(Size / 2, Size / 2).R);
        Assert.True(without.GetPixel(beside, Size / 2).R <= 1, $"without bloom the pixel beside the quad is {without.GetPixel(beside, Size / 2)}");

        bloom.intensity.Override(1f);
        foreach (var mode in new[] { BloomMode.High, BloomMode.Low })
        {
            bloom.mode.Override(mode);
            var with = Render(cam);
            var p = with.GetPixel(beside, Size / 2);
            Assert.True(p.R > 20, $"{mode}: with bloom the pixel beside the quad is {p}");
            Assert.True(with.GetPixel(2, 2).R < p.R, $"{mode}: the glow does not fall off away from the quad");
            // Low mode is expected to use one level. For High the count comes from the same
            // planning method, so the test holds no number that depends on the size.
            Assert.Equal(mode == BloomMode.Low ? 1 : BloomPyramid.Plan(Size, Size, BloomMode.High, 1, false).Levels, Renderer.PostProcessPass!.LastBloomPyramid.Levels);
        }
    }

    [Theory]
    [InlineData(TonemappingMode.ACES, 4f, 150, 252)]
    [InlineData(TonemappingMode.Neutral, 4f, 250, 255)]
    [InlineData(TonemappingMode.Neutral, 1.5f, 150, 230)]
    public void Tonemapping_brings_hdr_white_below_one(TonemappingMode mode, float white, int low, int high)
    {
        var cam = Eye(new Color(white, white, white, 1));
        var tonemapping = GlobalProfile().Add<Tonemapping>();
        // Without tonemapping both inputs, 4 and 1.5, are cut off at 255; a lower value afterwards
        // is due to the curve.
        Assert.Equal(255, Render(cam).GetPixel(Size / 2, Size / 2).R);

        tonemapping.mode.Override(mode);
        var p = Render(cam).GetPixel(Size / 2, Size / 2);
        // The bounds come from the row. Neutral may leave an input of 4 at almost full white, so
        // its upper bound is 255, while 1.5 has to end clearly below, at 230 or less.
        Assert.InRange(p.R, low, high);
        Assert.Equal(p.R, p.G);
        Assert.True(Renderer.PostProcessPass!.UberMaterial!.IsKeywordEnabled(mode == TonemappingMode.ACES ? PostProcessPass.TonemapAcesKeyword : PostProcessPass.TonemapNeutralKeyword));
    }

    [Fact]
    public void Colour_adjustments_darken_with_negative_exposure_and_desaturate()
    {
        var cam = Eye(new Color(0.8f, 0.4f, 0.2f, 1));
        var adjustments = GlobalProfile().Add<ColorAdjustments>();
        // An exposure of -1 halves the light: 0.8 becomes 0.4, which is 102 of 255.
        adjustments.postExposure.Override(-1f);
        var p = Render(cam).GetPixel(Size / 2, Size / 2);
        Assert.InRange(p.R, 95, 109);      // 0.8 / 2
        // Exposure goes back to 0 so that the next frame shows the saturation alone. Red and blue
        // are compared because they lie furthest apart in the input, 0.8 against 0.2.
        adjustments.postExposure.Override(0f);
        adjustments.saturation.Override(-100f);
        var q = Render(cam).GetPixel(Size / 2, Size / 2);
        Assert.True(Math.Abs(q.R - q.B) <= 1, $"saturation -100 left {q}");
    }

    [Fact]
    public void Light_scattering_makes_its_textures_only_with_a_fog_density_above_zero()
    {
        var cam = Eye(new Color(0, 0, 0, 1));
        // An odd size that is a multiple of 3: a third of 45 gives the 15 x 15 of the scattering
        // textures.
        cam.TargetTexture = new RenderTexture(45, 45, 24, RenderTextureFormat.RGBA8, "odd target");
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(0, 180, 0);  // shining towards the camera: the sun is straight ahead
        sun.Intensity = 2f;
        var scatter = GlobalProfile().Add<LightScatteringPostProcess>();

        var dark = Render(cam);
        var post = Renderer.PostProcessPass!;
        // The first frame fills the pool with what an ordinary frame needs. The second must then
        // create nothing, which makes this count a steady base for the comparison after the fog is
        // switched on.
        int created = RenderTexturePool.Shared.CreatedCount;
        Render(cam);
        Assert.Equal(created, RenderTexturePool.Shared.CreatedCount);
        Assert.False(post.UberMaterial!.IsKeywordEnabled(PostProcessPass.LightScatterKeyword));

        scatter.fogDensity.Override(1f);
        var lit = Render(cam);
        // The camera's depth copy the occluder image reads, "_Occluders_LSPP" and "_LightScatterTexture" (15 x 15).
        Assert.Equal(created + 3, RenderTexturePool.Shared.CreatedCount);
        Assert.True(post.UberMaterial!.IsKeywordEnabled(PostProcessPass.LightScatterKeyword));
        // Pixel 22 is the exact middle of 45, where the sun stands; it has to be more than 10
        // levels brighter than in the frame without fog.
        Assert.True(lit.GetPixel(22, 22).R > dark.GetPixel(22, 22).R + 10, $"no shafts at the sun: {lit.GetPixel(22, 22)}");
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(DepthOfFieldMode.Gaussian)]
    [InlineData(DepthOfFieldMode.Bokeh)]
    public void Depth_of_field_blurs_an_edge_far_behind_the_focus_and_keeps_a_near_one_sharp(DepthOfFieldMode mode)
    {
        var o = new SceneObject("eye");
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.NearClipPlane = 0.3f;
        // The far plane has to lie behind the quad at 60.
        cam.FarClipPlane = 200f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        cam.AllowHDR = true;
        cam.RenderPostProcessing = true;
        cam.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "dof target");
        // A white quad far away whose left edge runs down the middle of the view.
        Quad(new Vector3(20f, 0, 60f), 40f, Color.White);
        var dof = GlobalProfile().Add<DepthOfField>();
        var sharp = Render(cam);
        // Finds the first bright column on the middle row. The pixel two columns to its left is
        // black now, and any light there later must have spread across the edge.
        int edge = Enumerable.Range(1, Size - 2).First(x => sharp.GetPixel(x, Size / 2).R > 128);
        Assert.True(sharp.GetPixel(edge - 2, Size / 2).R < 5, "the edge is not sharp without depth of field");

        dof.mode.Override(mode);
        // The settings of both modes are given at once so that one body serves both rows. For
        // Gaussian the quad at 60 lies far beyond the end of 10; for Bokeh it lies far behind the
        // focus at 1.
        dof.gaussianStart.Override(2f);
        dof.gaussianEnd.Override(10f);
        dof.gaussianMaxRadius.Override(1.5f);
        dof.focusDistance.Override(1f);
        dof.aperture.Override(1f);
        dof.focalLength.Override(300f);
        var blurred = Render(cam);
        Assert.True(blurred.GetPixel(edge - 2, Size / 2).R > 10, $"{mode}: the far edge stayed sharp: {blurred.GetPixel(edge - 2, Size / 2)}");
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(AntialiasingMode.None)]
    [InlineData(AntialiasingMode.SubpixelMorphologicalAntiAliasing)]
    [InlineData(AntialiasingMode.TemporalAntiAliasing)]
    public void The_post_result_reaches_the_target_whatever_anti_aliasing_runs_around_it(AntialiasingMode mode)
    {
        var cam = Eye(new Color(0.1f, 0.2f, 0.9f, 1));
        cam.GetOrAddSettings().antialiasing = mode;
        Quad(Vector3.Zero, 1f, new Color(0.9f, 0.2f, 0.1f));
        GlobalProfile().Add<Gray>().enabled.Override(true);
        // The first image is dropped on purpose: in the second frame the temporal mode already has
        // a history to mix in.
        Render(cam);
        var image = Render(cam);
        foreach (var (x, y) in new[] { (Size / 2, Size / 2), (2, 2) })
        {
            var p = image.GetPixel(x, y);
            // The scene is strongly coloured, so grey pixels prove that the processed image, not
            // the raw one, reached the target.
            Assert.True(Math.Abs(p.R - p.G) <= 2 && Math.Abs(p.G - p.B) <= 2, $"{mode}: ({x}, {y}) is {p}, not grey");
        }
        Assert.Empty(_log.Errors);
    }

    /// <summary>Counts checked-out temporary textures at two points of a camera's frame.</summary>
    sealed class PoolProbe : ScriptableRendererFeature
    {
        public readonly List<int> Before = new(), After = new();

        /// <summary>
        /// Nothing to prepare, because the passes are made anew whenever they are enqueued.
        /// </summary>
        public override void Create() { }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
        {
            // The two passes enclose the post-processing. Both write into lists owned by the
            // feature, so the counts of successive frames line up by index.
            renderer.EnqueuePass(new Probe(RenderPassEvent.AfterRenderingTransparents, Before));
            renderer.EnqueuePass(new Probe(RenderPassEvent.AfterRendering + 2, After));
        }

        sealed class Probe(RenderPassEvent evt, List<int> into) : ScriptableRenderPass(evt, "PoolProbe")
        {
            /// <summary>
            /// Draws nothing. The count is read when the pass runs, not when it is enqueued, which
            /// is what ties it to a point in the frame.
            /// </summary>
            public override void Execute(ScriptableRenderContext context, ref RenderingData data) => into.Add(RenderTexturePool.Shared.CheckedOutCount);
        }
    }

    [Fact]
    public void A_frame_with_every_effect_on_leaves_no_temporary_texture_checked_out()
    {
        var probe = new PoolProbe();
        // Has to be in the asset before the first frame is rendered, so that the probe sees both
        // frames.
        _asset.RendererFeatures.Add(probe);
        var cam = Eye(new Color(0.3f, 0.5f, 0.7f, 1));
        cam.GetOrAddSettings().antialiasing = AntialiasingMode.TemporalAntiAliasing;
        Quad(Vector3.Zero, 0.5f, new Color(5f, 4f, 3f));
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var p = GlobalProfile();
        p.Add<Bloom>().intensity.Override(1f);
        var dof = p.Add<DepthOfField>();
        dof.mode.Override(DepthOfFieldMode.Bokeh);
        p.Add<Tonemapping>().mode.Override(TonemappingMode.ACES);
        p.Add<ColorAdjustments>().contrast.Override(20f);
        p.Add<Gray>().enabled.Override(true);
        p.Add<WaterWave>().enabled.Override(true);
        p.Add<Distort>().enabled.Override(true);
        p.Add<LightScatteringPostProcess>().fogDensity.Override(0.5f);

        // Two frames are drawn so that the temporal mode runs once without and once with a
        // history.
        Render(cam);
        Render(cam);
        var uber = Renderer.PostProcessPass!.UberMaterial!;
        // Sorted by ordinal value, so the order in which keywords were enabled does not matter.
        // Depth of field is on too but adds no keyword to this material.
        Assert.Equal(["_BLOOM_LQ", "_COLOR_ADJUSTMENTS", "_DISTORT", "_GRAY", "_LIGHTSCATTER", "_SHARPEN", "_TONEMAP_ACES", "_WATERWAVE"],
            uber.ShaderKeywords.Order(StringComparer.Ordinal).ToArray());
        // Equal lists mean that whatever was taken from the pool between the two probes was given
        // back, in both frames. The next check covers what was already out before the first probe.
        Assert.Equal(probe.Before, probe.After);
        Assert.Equal(0, RenderTexturePool.Shared.CheckedOutCount);
        Assert.DoesNotContain(_log.Messages, m => m.Text.Contains("not released", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Water_wave_and_distortion_move_each_pixel_as_their_formulas_say(bool waveOn, bool distortOn)
    {
        // A wide target (aspect 2) over a red-along-x, green-along-y gradient, so a pixel's colour tells where it was read.
        const int W = 64, H = 32;
        var cam = Eye(new Color(0, 0, 0, 1));
        cam.TargetTexture = new RenderTexture(W, H, 24, RenderTextureFormat.RGBA8, "wide target");
        // Red rises by about 4 levels per pixel (255 / 63) and green by about 8 (255 / 31), so the
        // tolerance of 3 used below is less than one pixel of displacement.
        var gradient = Pixels(W, H, (x, y) => new Color(x / (W - 1f), y / (H - 1f), 0, 1));
        var o = new SceneObject("gradient");
        // The camera sees 2 units in height and, at aspect 2, 4 in width; the quad fills the frame
        // exactly.
        o.Transform.LocalScale = new Vector3(4, 2, 1);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Unlit")!) { MainTexture = gradient };
        var profile = GlobalProfile();
        var wave = profile.Add<WaterWave>();
        // No time terms (the sine's time factor, the scroll) and a ring wider than the screen: the offsets depend on position only.
        wave.distanceFactor.Override(6f);
        wave.timeFactor.Override(0f);
        wave.totalFactor.Override(8f);
        wave.waveWidth.Override(10f);
        var distort = profile.Add<Distort>();
        distort.ScrollSpeedX.Override(0f);
        distort.ScrollSpeedY.Override(0f);
        distort.StrengthX.Override(0.1f);
        distort.StrengthY.Override(-0.1f);
        // Noise red rising along x (read where the wave moved the pixel), green 128; a mask of 128 halves the strength.
        distort.distortNoiseTexture.Override(Pixels(2, 1, (x, _) => new Color(x, 128 / 255f, 0, 1)));
        distort.maskTexture.Override(Pixels(1, 1, (_, _) => new Color(128 / 255f, 0, 0, 1)));
        // Taken while both effects are off, and used as the source of the expected colours.
        // Whatever else the pipeline does to the gradient is thus the same on both sides.
        var reference = Render(cam);

        wave.enabled.Override(waveOn);
        distort.enabled.Override(distortOn);
        var image = Render(cam);

        // With 128 of 255 the mask is about 0.502, and the green noise maps to 0.004, close to 0,
        // so the distortion moves pixels almost purely sideways.
        float mask = 128 / 255f, noiseY = 2 * 128 / 255f - 1;
        float moved = 0;
        // The margins leave room for the offsets: the wave moves a read by at most 0.08 x 64,
        // about 5 pixels across, and the distortion by about 3.
        for (int py = 6; py < H - 6; py += 3)
            for (int px = 8; px < W - 8; px += 4)
            {
                // Texture coordinates run upwards while image rows run downwards, hence the flip;
                // the half addresses the pixel's centre.
                var uv = new Vector2((px + 0.5f) / W, 1 - (py + 0.5f) / H);
                if (waveOn)
                {
                    // Multiplying x by the aspect ratio makes the distance round on the screen and
                    // not stretched with the frame.
                    var toCentre = (new Vector2(0.5f) - uv) * new Vector2((float)W / H, 1);
                    float dis = toCentre.Length();
                    // The 6 and 8 are the overrides set above. At a distance of 0.25 the shift is
                    // sin(1.5) x 0.08, about 0.08. No pixel centre falls on the middle, as px +
                    // 0.5 is never 32, so dis is never 0.
                    uv += toCentre / dis * (MathF.Sin(dis * 6f) * 8f * 0.01f);
                }
                if (distortOn)
                {
                    // The noise is looked up at the position the wave has already moved, so this
                    // step must come second. At u = 0.5 the ramp gives 0.5 and no shift; below
                    // 0.25 and above 0.75 it stays at -1 and 1.
                    float noiseX = 2 * Math.Clamp(2 * uv.X - 0.5f, 0, 1) - 1;
                    uv += new Vector2(noiseX * 0.1f, noiseY * -0.1f) * mask;
                }
                // Reverses the conversion at the top of the loop; with no offset it gives back px
                // and py.
                float sx = uv.X * W - 0.5f, sy = (1 - uv.Y) * H - 0.5f;
                moved = Math.Max(moved, Vector2.Distance(new Vector2(sx, sy), new Vector2(px, py)));
                var (r, g) = Bilinear(reference, sx, sy);
                var p = image.GetPixel(px, py);
                Assert.True(Math.Abs(p.R - r) <= 3 && Math.Abs(p.G - g) <= 3,
                    $"({px}, {py}) is ({p.R}, {p.G}); the gradient at ({sx:F2}, {sy:F2}) is ({r:F1}, {g:F1})");
            }
        // Guards against an empty success: if nothing moved, the comparisons would pass without
        // testing the formulas.
        Assert.True(moved > 3, $"the largest displacement checked is {moved:F2} pixels");
        Assert.Empty(_log.Errors);
    }

    static Texture2D Pixels(int width, int height, Func<int, int, Color> pixel)
    {
        // Clamping keeps the border texels constant outwards. With repeating, the noise ramp would
        // blend its two ends into each other at the edges.
        var texture = new Texture2D(width, height) { WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[width * height];
        // Pixels are stored row by row, so (x, y) goes to index y * width + x; in a texture 64
        // wide, (3, 2) goes to 131.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = pixel(x, y);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Red and green of <paramref name="image"/> between pixel centres (x right, y down).</summary>
    static (float R, float G) Bilinear(RgbaImage image, float x, float y)
    {
        // The lower corner stops one short of the last pixel so that x0 + 1 and y0 + 1 stay
        // inside. The image must be at least 2 x 2, since Math.Clamp throws when the maximum is
        // below the minimum.
        int x0 = Math.Clamp((int)MathF.Floor(x), 0, image.Width - 2), y0 = Math.Clamp((int)MathF.Floor(y), 0, image.Height - 2);
        float fx = x - x0, fy = y - y0;
        var a = image.GetPixel(x0, y0);
        var b = image.GetPixel(x0 + 1, y0);
        var c = image.GetPixel(x0, y0 + 1);
        var d = image.GetPixel(x0 + 1, y0 + 1);
        // Blends along x in both rows and then between the rows. With fx = 0.25 and fy = 0 the
        // result is three quarters of the left pixel and one quarter of the right.
        float Mix(byte p, byte q, byte r, byte t) => (p * (1 - fx) + q * fx) * (1 - fy) + (r * (1 - fx) + t * fx) * fy;
        return (Mix(a.R, b.R, c.R, d.R), Mix(a.G, b.G, c.G, d.G));
    }
}
