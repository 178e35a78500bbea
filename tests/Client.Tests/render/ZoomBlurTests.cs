/*
 * Exercises the zoom blur from its settings to the decision to draw, stopping short of a GPU. The
 * feature tests feed a hand-made frame description to a renderer and look at which passes it
 * queued, or call the pass directly. The curve tests build volumes in a scene, let the host tick
 * with fixed time steps and read back the strength written into the shared profiles. Those
 * profiles are the link between curve and effect, so the volumes must exist before a curve can
 * find anything to drive.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Render;

/// <summary>The zoom blur's feature, pass and strength curve without a GPU.</summary>
public sealed class ZoomBlurTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Builds the least a renderer's setup needs for one base camera with a 64 x 64 target.
    /// Post-processing is the one part a caller varies, as the feature's decision depends on it.
    /// </summary>
    static RenderingData DataFor(Camera cam, bool postProcessing) => new()
    {
        World = World.Current,
        CameraData = new CameraData
        {
            Camera = cam, BaseCamera = cam, RenderType = CameraRenderType.Base, ViewMatrix = cam.WorldToCameraMatrix,
            ProjectionMatrix = cam.ProjectionMatrix, PixelRect = new Rect(0, 0, 64, 64), ScaledWidth = 64, ScaledHeight = 64,
            UsesIntermediateTexture = true, ResolveFinalTarget = true, PostProcessEnabled = postProcessing,
        },
        CullResults = new CullingResults(),
    };

    /// <summary>
    /// Both conditions are needed: 0 and -3 fail on strength, 2 without post-processing fails on
    /// the camera, and only the last case adds the pass.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(-3f, true, false)]
    [InlineData(2f, false, false)]
    [InlineData(2f, true, true)]
    public void The_feature_adds_its_pass_only_with_post_processing_and_a_strength_above_0(float focusPower, bool postProcessing, bool added)
    {
        var feature = new ZoomBlurRenderFeature();
        var data = new ForwardRendererData();
        data.RendererFeatures.Add(feature);
        var renderer = new ForwardRenderer(data);
        // The feature reads the blended settings from the shared volume stack, so the test sets
        // the strength there and needs no volume in the scene.
        var zoomBlur = VolumeManager.instance.stack.GetComponent<ZoomBlur>();
        zoomBlur.focusPower.value = focusPower;
        var rendering = DataFor(new SceneObject("eye").AddComponent<Camera>(), postProcessing);
        renderer.Setup(ref rendering);
        var pass = renderer.ActivePasses.OfType<ZoomBlurPass>().SingleOrDefault();
        Assert.Equal(added, pass is not null);
        if (pass is null) return;
        Assert.Same(zoomBlur, pass.ZoomBlur);
        Assert.Equal(RenderPassEvent.BeforeRenderingPostProcessing, pass.RenderPassEvent);
        Assert.Equal("Render ZoomBlur Effects", pass.ProfilingName);
    }

    /// <summary>
    /// Sizes are shifted right, which drops the remainder: 1334 &gt;&gt; 2 = 333 and 750 &gt;&gt; 2
    /// = 187. 3 &gt;&gt; 2 and 2 &gt;&gt; 2 would be 0, an invalid texture size, so they are held
    /// at 1. An unscaled copy is read with point filtering, a smaller one with bilinear.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 0, 1334, 750, FilterMode.Point)]
    [InlineData(1334, 750, 1, 667, 375, FilterMode.Bilinear)]
    [InlineData(1334, 750, 2, 333, 187, FilterMode.Bilinear)]
    [InlineData(3, 2, 2, 1, 1, FilterMode.Bilinear)]
    public void The_temporary_target_is_the_camera_size_shifted_by_downSample_without_depth(int w, int h, int downSample, int tw, int th, FilterMode filter)
    {
        var camera = new RenderTextureDescriptor(w, h, RenderTextureFormat.RGBA16F, 24, MsaaSamples: 4);
        var (descriptor, mode) = ZoomBlurPass.TemporaryTarget(camera, w, h, downSample);
        // The colour format is carried over from the camera, but depth goes from 24 bits to 0 and
        // the samples from 4 to 1.
        Assert.Equal(new RenderTextureDescriptor(tw, th, RenderTextureFormat.RGBA16F, 0, MsaaSamples: 1), descriptor);
        Assert.Equal(filter, mode);
    }

    [Fact]
    public void Without_its_shader_the_pass_logs_that_the_material_was_not_created_each_time_it_runs()
    {
        // The shader lookup is passed in as a function, so returning null stands for a missing
        // shader. The pass then returns before it uses the null context handed to Execute.
        var pass = new ZoomBlurPass(RenderPassEvent.BeforeRenderingPostProcessing, () => null);
        pass.SetUp(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.FinalTarget, new ZoomBlur());
        var data = DataFor(new SceneObject("eye").AddComponent<Camera>(), true);
        pass.Execute(null!, ref data);
        pass.Execute(null!, ref data);
        Assert.Equal(["Material not created.", "Material not created."], _log.Errors);
    }

    /// <summary>
    /// Builds the scene/volume hierarchy with three child volumes: one profile that already has the
    /// effect, one volume with no profile, and one profile without the effect. They cover the
    /// curve's choices: reuse, skip and add.
    /// </summary>
    static (VolumeProfile With, VolumeProfile Without) VolumeScene()
    {
        var scene = new SceneObject("scene");
        var root = new SceneObject("volume");
        root.Transform.SetParent(scene.Transform);
        var withBlur = new VolumeProfile { name = "with" };
        var existing = withBlur.Add<ZoomBlur>();
        existing.focusDetail.value = 9;
        var withoutBlur = new VolumeProfile { name = "without" };
        foreach (var profile in new VolumeProfile?[] { withBlur, null, withoutBlur })
        {
            var o = new SceneObject(profile?.name ?? "empty");
            o.Transform.SetParent(root.Transform);
            o.AddComponent<Volume>().sharedProfile = profile;
        }
        return (withBlur, withoutBlur);
    }

    [Fact]
    public void The_default_curve_raises_every_profiles_strength_to_1_and_holds_it_until_disabled()
    {
        var (with, without) = VolumeScene();
        var curve = new SceneObject("curve").AddComponent<ZoomBlurCurve>();
        // The profiles are collected as soon as the component is added, before any tick, in child
        // order and without the null one. Entries of zoomBlur follow the same order.
        Assert.Equal(["with", "without"], curve.m_VolumeProfile.Select(p => p.name));
        Assert.True(without.TryGet<ZoomBlur>(out var added));
        Assert.All(added.parameters, p => Assert.False(p.overrideState));
        // The value 9 shows that the existing effect was reused and not replaced by a fresh one.
        Assert.Equal(9, curve.zoomBlur[0].focusDetail.value);

        var seen = new List<float>();
        for (int i = 1; i <= 8; i++)
        {
            _host.Tick(0.25f);
            // Ticks are 0.25 s and every second one is sampled, so the values belong to 0.5, 1,
            // 1.5 and 2 s: the strength rises to 1 within a second and then stays.
            if (i % 2 == 0) seen.Add(curve.zoomBlur[1].focusPower.value);
        }
        Assert.Equal([0.5f, 1f, 1f, 1f], seen);
        Assert.Equal(2f, curve.startTime, 3);
        Assert.True(added.active);
        Assert.True(added.focusPower.overrideState);

        // Disabling resets the clock and the cache but not the profiles, which keep the last
        // strength of 1.
        curve.Enabled = false;
        Assert.Equal(0f, curve.startTime);
        Assert.Empty(curve.zoomBlur);
        Assert.True(with.TryGet<ZoomBlur>(out var kept));
        Assert.Equal(1f, kept.focusPower.value);
        // The parameter clamps on assignment, so 250 is stored as its upper limit of 100.
        kept.focusPower.value = 250f;
        Assert.Equal(100f, kept.focusPower.value);
    }

    [Fact]
    public void At_strength_0_the_effect_is_switched_off_and_without_scene_volume_the_curve_does_nothing()
    {
        var lone = new SceneObject("curve").AddComponent<ZoomBlurCurve>();
        _host.Tick(0.25f);
        Assert.Empty(lone.zoomBlur);
        // The clock runs on even when there is nothing to drive.
        Assert.Equal(0.25f, lone.startTime, 3);

        var (with, _) = VolumeScene();
        var curve = new SceneObject("curve").AddComponent<ZoomBlurCurve>();
        // Both keys are 0, so the strength is 0 at any time and the effect must be switched off,
        // not merely drawn with no strength. Both curves drive the same profiles here, so the
        // checks see what is left after both have run.
        curve.zoomBlurCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(10f, 0f));
        _host.Tick(0.25f);
        Assert.True(with.TryGet<ZoomBlur>(out var blur));
        Assert.False(blur.active);
        Assert.False(blur.focusPower.overrideState);
        Assert.False(blur.IsActive());
        // The lone curve finds the volumes once they exist: its cache was empty.
        Assert.Equal(2, lone.zoomBlur.Count);
    }
}
