/*
 * Checks which passes the renderer features queue, and with what settings, by setting up a
 * renderer on hand-made camera data instead of drawing a frame. DataFor makes that data, PassesOf
 * runs the set-up and returns the active passes, and the tests pick out the pass type they care
 * about. Ripple builds a complete ripple effect for the water tests. The grab effect count is
 * static, so the constructor and Dispose both set it to 0.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Render;

/// <summary>The grab pass, depth prepass and water-ripple features without a GPU.</summary>
public sealed class RendererFeatureTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public RendererFeatureTests() => GrabPassEffect.GrabEffectCount = 0;

    public void Dispose()
    {
        GrabPassEffect.GrabEffectCount = 0;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The camera serves as its own base camera and the culling results are empty, because the
    /// set-up of passes is under test and nothing is drawn. The two flags stand for what a camera
    /// asks of the pipeline.
    /// </summary>
    internal static RenderingData DataFor(Camera cam, bool requiresOpaque = true, bool postProcessing = true) => new()
    {
        World = World.Current,
        CameraData = new CameraData
        {
            Camera = cam, BaseCamera = cam, RenderType = CameraRenderType.Base, ViewMatrix = cam.WorldToCameraMatrix,
            ProjectionMatrix = cam.ProjectionMatrix, PixelRect = new Rect(0, 0, 64, 64), ScaledWidth = 64, ScaledHeight = 64,
            UsesIntermediateTexture = true, ResolveFinalTarget = true, RequiresOpaqueTexture = requiresOpaque,
            PostProcessEnabled = postProcessing, VolumeStack = VolumeManager.instance.stack,
        },
        CullResults = new CullingResults(),
    };

    /// <summary>
    /// The renderer is new for each call but the feature belongs to the caller, so a test can pass
    /// the same feature twice and keep the pass it holds. The result is not limited to that
    /// feature's passes, so callers filter by type.
    /// </summary>
    static IReadOnlyList<ScriptableRenderPass> PassesOf(ScriptableRendererFeature feature, RenderingData rendering)
    {
        var data = new ForwardRendererData();
        data.RendererFeatures.Add(feature);
        var renderer = new ForwardRenderer(data);
        renderer.Setup(ref rendering);
        return renderer.ActivePasses;
    }

    [Theory]
    [InlineData(2, 1, true, true)]
    [InlineData(1, 1, true, false)]
    [InlineData(1, 0, false, false)]
    [InlineData(0, 0, true, false)]
    public void The_grab_runs_while_an_effect_is_enabled_and_the_camera_requires_the_opaque_texture(int enabled, int disabled, bool requiresOpaque, bool grabs)
    {
        // Adding the component raises the static count and disabling it lowers the count again:
        // the first row makes two, disables one and leaves 1, which is enough for a grab.
        var effects = Enumerable.Range(0, enabled).Select(i => new SceneObject($"glass {i}").AddComponent<GrabPassEffect>()).ToList();
        foreach (var e in effects.Take(disabled)) e.Enabled = false;
        Assert.Equal(enabled - disabled, GrabPassEffect.GrabEffectCount);
        var passes = PassesOf(new CustomGrabPassFeature(), DataFor(new SceneObject("eye").AddComponent<Camera>(), requiresOpaque));
        var grab = passes.OfType<CustomGrabPass>().SingleOrDefault();
        var draw = passes.OfType<FilteredRenderPass>().SingleOrDefault();
        Assert.Equal(grabs, grab is not null);
        Assert.Equal(grabs, draw is not null);
        if (!grabs) return;
        // The grab comes after the transparents so that its copy contains them too. The grab and
        // the draw that follows it are queued together or not at all.
        Assert.Equal(RenderPassEvent.AfterRenderingTransparents, grab!.RenderPassEvent);
        Assert.Equal((RenderPassEvent)501, draw!.RenderPassEvent);
        Assert.Equal(["UseColorTexture"], draw.ShaderTags);
        Assert.True(grab.RequiresIntermediateTexture);
    }

    [Fact]
    public void Disabling_more_often_than_enabling_leaves_the_count_at_0()
    {
        var a = new SceneObject("a").AddComponent<GrabPassEffect>();
        var b = new SceneObject("b").AddComponent<GrabPassEffect>();
        // Two effects are enabled but the count is forced to 1, so the second disabling would
        // reach -1 without a floor. The next enabling would then give 0 instead of 1 and the grab
        // would stay off.
        GrabPassEffect.GrabEffectCount = 1;
        a.Enabled = false;
        b.Enabled = false;
        Assert.Equal(0, GrabPassEffect.GrabEffectCount);
        a.Enabled = true;
        Assert.Equal(1, GrabPassEffect.GrabEffectCount);
    }

    /// <summary>
    /// The division cuts off the fraction: 1334 / 4 = 333.5 gives 333 and 750 / 4 = 187.5 gives
    /// 187. Both quarter-size methods share a size and differ in the filter they name.
    /// </summary>
    [Theory]
    [InlineData(Downsampling.None, 1334, 750)]
    [InlineData(Downsampling.Bilinear2x, 667, 375)]
    [InlineData(Downsampling.Box4x, 333, 187)]
    [InlineData(Downsampling.Bilinear4x, 333, 187)]
    public void The_grabbed_texture_is_divided_as_the_method_says(Downsampling method, int w, int h) =>
        Assert.Equal((w, h), CustomGrabPass.GrabSize(1334, 750, method));

    [Fact]
    public void The_prepass_feature_draws_its_tag_at_300_for_every_camera()
    {
        // Both flags are false, so the prepass must be queued for a camera that asks for neither
        // the opaque texture nor post-processing.
        var pass = Assert.Single(PassesOf(new PrepassRendererFeature(), DataFor(new SceneObject("eye").AddComponent<Camera>(), false, false))
            .OfType<PrepassRendererFeature.RenderPrepassPass>());
        Assert.Equal(RenderPassEvent.BeforeRenderingOpaques, pass.RenderPassEvent);
        Assert.Equal("RenderToDepthTexture", pass.ProfilingName);
    }

    [Fact]
    public void At_120_Hz_the_ripple_simulation_steps_every_third_frame()
    {
        // The time is passed in, so no clock is needed. Twenty-four frames at 120 Hz cover 0.2 s,
        // and the accepted ones lie 3 / 120 = 0.025 s apart, which is 40 steps a second.
        var pass = new WaterRipplePass();
        var steps = new List<int>();
        for (int frame = 1; frame <= 24; frame++)
            if (pass.TryBeginStep(frame / 120f)) steps.Add(frame);
        Assert.Equal([3, 6, 9, 12, 15, 18, 21, 24], steps);
        Assert.Equal(RenderPassEvent.AfterRenderingPrePasses, pass.RenderPassEvent);
    }

    static RippleEffect Ripple(int size)
    {
        var o = new SceneObject("ripples");
        // The object stays inactive while it is wired up, so the effect starts with its size,
        // camera and mesh already set.
        o.SetActive(false);
        var ripple = o.AddComponent<RippleEffect>();
        ripple.TextureSize = size;
        var eye = new SceneObject("ripple eye");
        eye.Transform.Position = new System.Numerics.Vector3(3, 10, -2);
        ripple.rippleCamera = eye.AddComponent<Camera>();
        ripple.rippleCamera.Orthographic = true;
        ripple.rippleCamera.OrthographicSize = 4;
        ripple.rendererMesh = new SceneObject("water").AddComponent<MeshRenderer>();
        o.SetActive(true);
        return ripple;
    }

    [Fact]
    public void The_ripple_pass_runs_for_game_cameras_while_the_effect_is_in_use_and_follows_its_new_textures()
    {
        var ripple = Ripple(128);
        var feature = new WaterRippleRendererFeature();
        var game = new SceneObject("eye").AddComponent<Camera>();
        var mirror = new SceneObject("mirror").AddComponent<Camera>();
        mirror.CameraType = CameraType.Reflection;
        Assert.Single(PassesOf(feature, DataFor(game)).OfType<WaterRipplePass>());
        Assert.Empty(PassesOf(feature, DataFor(mirror)).OfType<WaterRipplePass>());
        // The camera stands at x 3, z -2 with a half-size of 4, so the covered square starts at 3
        // - 4 = -1 and -2 - 4 = -6 and is 2 * 4 = 8 wide.
        Assert.Equal(new System.Numerics.Vector4(-1, -6, 8, 0), WaterRipplePass.RippleUV(ripple.rippleCamera!));

        var pass = feature.Pass!;
        pass.TakeTextures(ripple);
        Assert.Same(ripple.CurrRT, pass.CurrRT);
        Assert.Equal((RenderTextureFormat.R8, RenderTextureFormat.R32F, 128), (pass.waterRippleRT!.Format, pass.PrevRT!.Format, pass.TempRT!.Width));

        ripple.Enabled = false;
        Assert.Null(RippleEffect.instance);
        Assert.Empty(PassesOf(feature, DataFor(game)).OfType<WaterRipplePass>());

        // The size changes while the effect is off, and enabling it again brings textures of 64.
        // The pass still holds the old ones of 128 until TakeTextures runs, so it must replace
        // them rather than keep the first set.
        ripple.TextureSize = 64;
        ripple.Enabled = true;
        pass.TakeTextures(ripple);
        Assert.Same(ripple.CurrRT, pass.CurrRT);
        Assert.Same(ripple.waterRippleRT, pass.waterRippleRT);
        Assert.Equal(64, pass.CurrRT!.Width);
        Assert.Empty(_log.Errors);
    }
}
