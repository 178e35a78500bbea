/*
 * Checks the settings that post-processing derives on the CPU, with no shader ever run. Most tests
 * fill a volume component, pass it with a stub material to one of PostProcessPass's setup methods,
 * and read back the keywords and properties it wrote. The remaining ones plan bloom pyramid sizes,
 * evaluate volumes into a VolumeStack, or run ForwardRenderer.Setup on a hand-made frame and look
 * at the scheduled passes. A stack has to be updated and attached to the frame before Setup for
 * its effects to count.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics.PostProcessing;

/// <summary>The post chain's rules without a GPU: the bloom pyramid, the keywords and properties of the uber steps, and where the post passes run.</summary>
public sealed class PostProcessChainTests : EngineTest
{
    /// <summary>
    /// Empty shader stages are enough, since the tests only read back what the setup code stored on
    /// the material. It declares no properties, so values seen there come from that code or are the
    /// unset default.
    /// </summary>
    static Shader Stub() => Shader.FromSource("""
        shader Test/PostStub
        --- pass P
        --- vertex
        void main() {}
        --- fragment
        void main() {}
        """);

    /// <summary>
    /// Returns a new material per call, so keywords from one test case can't leak into another.
    /// </summary>
    static Material Uber() => new(Stub());

    static readonly int s_curWaveDis = Shader.PropertyToID("_curWaveDis");
    static readonly int s_sharpenAmount = Shader.PropertyToID("_SharpenAmount");

    /// <summary>
    /// Low starts at a quarter of the size, High at half and the scene view at full size. Odd sizes
    /// round down (1921 gives 960), and a side never drops below 1 (2 at a quarter). For 960, High
    /// gives 8 levels, less one per skipped level, so 7 with a skip of 1. From the same 1920 start
    /// Low gets three fewer than High, 5 against 8. The level count stops at 1 however large the
    /// skip.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, BloomMode.Low, 1, false, 480, 270, 3)]
    [InlineData(1920, 1080, BloomMode.High, 1, false, 960, 540, 7)]
    [InlineData(1920, 1080, BloomMode.High, 1, true, 1920, 1080, 8)]
    [InlineData(1920, 1080, BloomMode.Low, 1, true, 1920, 1080, 5)]
    [InlineData(1920, 1080, BloomMode.Low, 6, false, 480, 270, 1)]
    [InlineData(1921, 1081, BloomMode.High, 0, false, 960, 540, 8)]
    [InlineData(6, 6, BloomMode.High, 1, false, 3, 3, 1)]
    [InlineData(2, 2, BloomMode.Low, 0, false, 1, 1, 1)]
    public void The_bloom_pyramid_starts_where_its_mode_says_with_levels_from_the_larger_side(
        int width, int height, BloomMode mode, int skip, bool sceneView, int startWidth, int startHeight, int levels)
    {
        Assert.Equal(new BloomPyramid(startWidth, startHeight, levels), BloomPyramid.Plan(width, height, mode, skip, sceneView));
    }

    [Fact]
    public void Bloom_mode_is_first_defaults_to_high_and_is_not_overridden()
    {
        var bloom = new VolumeProfile().Add<Bloom>();
        // The position in the parameter list is part of what is checked, so adding a parameter
        // ahead of mode breaks this test.
        Assert.Same(bloom.mode, bloom.parameters[0]);
        Assert.Equal(BloomMode.High, bloom.mode.value);
        Assert.False(bloom.mode.overrideState);
    }

    // A wave switched on at game time 100, sampled at the listed times (with the switch state at each).
    public static TheoryData<string, (float Time, bool On, float Distance)[]> Waves => new()
    {
        { "grows with time until 110, then restarts", [(100f, true, 0f), (101f, true, 1.2f), (105f, true, 6f), (110f, true, 12f), (110.5f, true, 0f), (111.5f, true, 1.2f)] },
        { "off and on restarts it", [(100f, true, 0f), (103f, true, 3.6f), (104f, false, 0f), (106f, true, 2.4f)] },
    };

    /// <summary>
    /// Distance is 1.2 per second since the start, so 5 seconds give 6. At exactly ten seconds the
    /// wave still stands at 12; the first sample past that restarts at 0, and 111.5 counts from
    /// 110.5. Switching off moves the start to that moment: off at 104 and on at 106 gives 2.4, not
    /// 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waves))]
    public void The_water_wave_spreads_at_its_speed_for_ten_seconds_and_restarts(string name, (float Time, bool On, float Distance)[] samples)
    {
        _ = name;
        var pass = new PostProcessPass(new PostProcessData());
        var uber = Uber();
        var wave = new VolumeProfile().Add<WaterWave>();
        // This early call lies more than ten seconds before the first sample, which must
        // nevertheless begin at distance 0.
        pass.SetupWaterWave(uber, wave, 50f);
        foreach (var (time, on, distance) in samples)
        {
            wave.enabled.Override(on);
            pass.SetupWaterWave(uber, wave, time);
            Assert.Equal(distance, uber.GetFloat(s_curWaveDis), 3);
            Assert.Equal(on, uber.IsKeywordEnabled(PostProcessPass.WaterWaveKeyword));
            // Clears the keywords so that the next sample shows only what its own call sets.
            // Otherwise the keyword from an enabled sample would still be there when the wave is
            // off.
            uber.ShaderKeywords = [];
        }
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Gray_sets_its_keyword_only_when_enabled_whatever_the_override_flag(bool enabled, bool overridden, bool keyword)
    {
        var gray = new VolumeProfile().Add<Gray>();
        // Value and override flag are set separately to reach all four combinations. The flag
        // matters when volumes are blended into a stack; SetupGray goes by the value alone.
        gray.enabled.value = enabled;
        gray.enabled.overrideState = overridden;
        var uber = Uber();
        PostProcessPass.SetupGray(uber, gray);
        Assert.Equal(keyword, uber.IsKeywordEnabled(PostProcessPass.GrayKeyword));
    }

    [Fact]
    public void Gray_switched_off_in_a_profile_leaves_no_keyword_in_the_evaluated_stack()
    {
        var profile = new VolumeProfile();
        profile.Add<Gray>().enabled.Override(true);
        var volume = new SceneObject("Volume").AddComponent<Volume>();
        volume.sharedProfile = profile;
        var stack = new VolumeStack();
        VolumeManager.instance.Update(stack, null, LayerMask.Everything);
        // Confirms that the effect really reached the stack, so that its absence later is a result
        // of the second update.
        Assert.True(stack.GetComponent<Gray>().IsActive());

        profile.TryGet<Gray>(out var gray);
        gray!.enabled.overrideState = false;
        gray.enabled.value = false;
        gray.active = false;
        // Reuses the same stack on purpose: the update must reset the earlier enabled value even
        // though the profile no longer overrides it.
        VolumeManager.instance.Update(stack, null, LayerMask.Everything);
        var uber = Uber();
        PostProcessPass.SetupGray(uber, stack.GetComponent<Gray>());
        Assert.False(uber.IsKeywordEnabled(PostProcessPass.GrayKeyword));
    }

    /// <summary>
    /// The first row meets all the conditions, and each later row breaks one: the amount,
    /// post-processing, or the antialiasing mode.
    /// </summary>
    [Theory]
    [InlineData(AntialiasingMode.TemporalAntiAliasing, 0.5f, true, true)]
    [InlineData(AntialiasingMode.TemporalAntiAliasing, 0f, true, false)]
    [InlineData(AntialiasingMode.TemporalAntiAliasing, 0.5f, false, false)]
    [InlineData(AntialiasingMode.SubpixelMorphologicalAntiAliasing, 0.8f, true, false)]
    [InlineData(AntialiasingMode.None, 1f, true, false)]
    public void Sharpening_needs_temporal_anti_aliasing_with_an_amount_above_zero(AntialiasingMode mode, float amount, bool post, bool keyword)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var data = new CameraData
        {
            Camera = camera, RenderType = CameraRenderType.Base, PostProcessEnabled = post, UsesIntermediateTexture = true,
            Antialiasing = mode, TaaSharpening = amount,
        };
        var uber = Uber();
        PostProcessPass.SetupSharpen(uber, data);
        Assert.Equal(keyword, uber.IsKeywordEnabled(PostProcessPass.SharpenKeyword));
        // With the keyword off the amount must read 0 even when the camera asks for 0.8 or 1.
        Assert.Equal(keyword ? amount : 0f, uber.GetFloat(s_sharpenAmount));
    }

    [Fact]
    public void Distort_sets_its_settings_and_keyword_even_without_textures()
    {
        var distort = new VolumeProfile().Add<Distort>();
        distort.enabled.Override(true);
        distort.StrengthX.value = 0.5f;
        var uber = Uber();
        PostProcessPass.SetupDistort(uber, distort);
        Assert.True(uber.IsKeywordEnabled(PostProcessPass.DistortKeyword));
        // Only the first component was set here; the other three are the component's defaults. The
        // missing noise texture stays null and doesn't hold back the keyword.
        Assert.Equal(new Vector4(0.5f, -0.5f, 0.1f, 0.02f), uber.GetVector("_Distort_Settings"));
        Assert.Null(uber.GetTexture("_DistortNoiseTex"));
    }

    [Theory]
    [InlineData(TonemappingMode.None, false, new string[0])]
    [InlineData(TonemappingMode.Neutral, false, new[] { "_TONEMAP_NEUTRAL" })]
    [InlineData(TonemappingMode.ACES, true, new[] { "_COLOR_ADJUSTMENTS", "_TONEMAP_ACES" })]
    public void Colour_grading_sets_the_tonemapping_curve_and_adjustments_only_when_they_do_something(TonemappingMode mode, bool adjust, string[] keywords)
    {
        var profile = new VolumeProfile();
        var tonemapping = profile.Add<Tonemapping>();
        tonemapping.mode.Override(mode);
        var adjustments = profile.Add<ColorAdjustments>();
        if (adjust) adjustments.postExposure.Override(1f);
        var uber = Uber();
        PostProcessPass.SetupColorGrading(uber, adjustments, tonemapping);
        // Both sides are sorted because the order in which keywords are enabled doesn't matter.
        // Comparing the whole set also catches extra keywords, as in the None row, where the mode
        // is overridden but must add nothing.
        Assert.Equal(keywords.Order(StringComparer.Ordinal), uber.ShaderKeywords.Order(StringComparer.Ordinal));
        // Exposure is given in stops and stored as a factor, so 1 becomes 2 to the power 1, which
        // is 2.
        if (adjust) Assert.Equal(2f, uber.GetVector("_ColorAdjustments").X);
    }

    [Fact]
    public void Light_scattering_and_depth_of_field_ask_for_the_camera_depth_only_while_active()
    {
        var stack = new VolumeStack();
        Assert.False(PostProcessPass.NeedsDepth(stack));
        stack.GetComponent<LightScatteringPostProcess>().fogDensity.value = 0.3f;
        Assert.True(PostProcessPass.NeedsDepth(stack));
        // Turns the fog off again so that the last check can only pass because of depth of field.
        stack.GetComponent<LightScatteringPostProcess>().fogDensity.value = 0f;
        stack.GetComponent<DepthOfField>().mode.value = DepthOfFieldMode.Gaussian;
        Assert.True(PostProcessPass.NeedsDepth(stack));
    }

    /// <summary>
    /// Builds a base camera's frame that always renders to an intermediate texture, so something
    /// has to bring the picture to the screen. The three flags decide which pass does that, or
    /// whether one does.
    /// </summary>
    static RenderingData CameraFrame(bool resolve, bool nextIsUI, bool post = true)
    {
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        var cull = new CullingResults();
        Culling.Cull(World.Current.RenderScene, cam.CullingMatrix, cam.CullingMask, cull);
        return new RenderingData
        {
            World = World.Current,
            CameraData = new CameraData
            {
                Camera = cam, BaseCamera = cam, RenderType = CameraRenderType.Base, ViewMatrix = cam.WorldToCameraMatrix, ProjectionMatrix = cam.ProjectionMatrix,
                PixelRect = new Rect(0, 0, 64, 64), ScaledWidth = 64, ScaledHeight = 64, UsesIntermediateTexture = true,
                ResolveFinalTarget = resolve, nextIsUICamera = nextIsUI, PostProcessEnabled = post,
            },
            CullResults = cull,
        };
    }

    /// <summary>
    /// Either flag, resolve or nextIsUI, is enough for the final pass at 1001. With neither,
    /// nothing is scheduled there, and with post-processing off the plain blit takes its place.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, "PostProcessing@550", "FinalPostProcessing@1001")]
    [InlineData(false, true, true, "PostProcessing@550", "FinalPostProcessing@1001")]
    [InlineData(false, false, true, "PostProcessing@550", null)]
    [InlineData(true, false, false, null, "FinalBlit@1001")]
    public void Post_runs_at_550_and_resolves_to_the_screen_at_1001_for_the_last_camera_or_one_followed_by_an_interface_camera(
        bool resolve, bool nextIsUI, bool post, string? at550, string? at1001)
    {
        var data = new ForwardRendererData { PostProcessData = new PostProcessData() };
        var renderer = new ForwardRenderer(data);
        var frame = CameraFrame(resolve, nextIsUI, post);
        renderer.Setup(ref frame);
        var names = renderer.ActivePasses.Select(p => $"{p.ProfilingName}@{(int)p.RenderPassEvent}").ToArray();
        // SingleOrDefault gives null when no pass has that event, which matches the null rows, and
        // throws if two passes share it.
        Assert.Equal(at550, names.SingleOrDefault(n => n.EndsWith("@550", StringComparison.Ordinal)));
        Assert.Equal(at1001, names.SingleOrDefault(n => n.EndsWith("@1001", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_renderer_without_post_shaders_resolves_a_post_camera_with_the_plain_final_blit()
    {
        // No PostProcessData is supplied, so the renderer has no post pass at all. The frame still
        // asks for post-processing, and the blit must step in as the last pass.
        var renderer = new ForwardRenderer(new ForwardRendererData());
        Assert.Null(renderer.PostProcessPass);
        var frame = CameraFrame(resolve: true, nextIsUI: false);
        renderer.Setup(ref frame);
        Assert.Equal("FinalBlit", renderer.ActivePasses[^1].ProfilingName);
    }

    [Fact]
    public void Depth_of_field_in_the_stack_makes_the_camera_copy_its_depth()
    {
        var profile = new VolumeProfile();
        profile.Add<DepthOfField>().mode.Override(DepthOfFieldMode.Bokeh);
        new SceneObject("Volume").AddComponent<Volume>().sharedProfile = profile;
        var stack = new VolumeStack();
        VolumeManager.instance.Update(stack, null, LayerMask.Everything);
        var renderer = new ForwardRenderer(new ForwardRendererData { PostProcessData = new PostProcessData() });
        var frame = CameraFrame(resolve: true, nextIsUI: false);
        // Setup looks for active effects in this stack, so it must be attached before the call.
        frame.CameraData.VolumeStack = stack;
        renderer.Setup(ref frame);
        // The frame was built without asking for depth; Setup raises the flag itself through the
        // ref parameter and schedules the copy pass to match.
        Assert.True(frame.CameraData.RequiresDepthTexture);
        Assert.Contains(renderer.ActivePasses, p => p is CopyCameraTexturesPass);
    }
}
