/*
 * Checks the skin scattering feature on a headless host by inspecting queued passes and computed
 * values, with no pixels drawn. The queuing test sets the shared volume component and platform
 * flag, runs a renderer's Setup and looks for the two passes in its active list. The other tests
 * call the passes' static calculations directly or inspect a fresh volume component.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Render;

/// <summary>The skin scattering feature's queuing, buffer sizes and shader constants without a GPU.</summary>
public sealed class SubsurfaceScatterTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The platform flag is static, so the mobile rows would otherwise affect later tests.
        DevicePlatform.IsMobilePlatform = false;
        _host.Dispose();
    }

    /// <summary>
    /// A halvings value of -1 stands for no passes queued. A zero width or missing post-processing
    /// gives that; off mobile the downSample of 2 is ignored and 0 is expected, while on mobile it
    /// is passed through.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false, 2, -1)]
    [InlineData(0.1f, false, false, 2, -1)]
    [InlineData(0.1f, true, false, 2, 0)]
    [InlineData(0.1f, true, true, 1, 1)]
    [InlineData(0.1f, true, true, 2, 2)]
    public void Both_passes_queue_with_a_width_and_post_processing_and_halve_only_on_mobile(float width, bool post, bool mobile, int downSample, int halvings)
    {
        DevicePlatform.IsMobilePlatform = mobile;
        // The component comes from the shared volume stack, so each row writes both values and
        // does not depend on what the previous row left.
        var s = VolumeManager.instance.stack.GetComponent<SeparableSubsurfaceScatter>();
        s.SubsurfaceWidth.value = width;
        s.downSample.value = downSample;
        var data = new ForwardRendererData();
        var feature = new SeparableSubsurfaceScatterPassRenderFeature();
        data.RendererFeatures.Add(feature);
        var renderer = new ForwardRenderer(data);
        var rendering = RendererFeatureTests.DataFor(new SceneObject("eye").AddComponent<Camera>(), false, post);
        renderer.Setup(ref rendering);
        // SingleOrDefault gives null when the pass is absent and throws if it was queued twice, so
        // duplicates fail as well.
        var first = renderer.ActivePasses.OfType<SeparableSubsurfacePass>().SingleOrDefault();
        var second = renderer.ActivePasses.OfType<SeparableSubsurfaceScatterPass>().SingleOrDefault();
        Assert.Equal(halvings >= 0, first is not null);
        Assert.Equal(halvings >= 0, second is not null);
        if (halvings < 0) return;
        Assert.Equal(((RenderPassEvent)101, (RenderPassEvent)102), (first!.RenderPassEvent, second!.RenderPassEvent));
        Assert.Equal((halvings, halvings), (first.m_DownsamplingMethod, second.m_DownsamplingMethod));
        Assert.Same(renderer, second.CurrentRenderer);
        Assert.Equal("SeparableSubsurface", first.shaderTagId);
    }

    /// <summary>
    /// Shifting drops the remainder: 1334 &gt;&gt; 2 is 333 and 750 &gt;&gt; 2 is 187. The format
    /// passed in is RGBA8, yet the buffer is expected in RGBA16F.
    /// </summary>
    [Theory]
    [InlineData(0, 1334, 750)]
    [InlineData(1, 667, 375)]
    [InlineData(2, 333, 187)]
    public void The_buffers_are_the_camera_size_shifted_right_without_multisampling(int halvings, int w, int h)
    {
        var d = SeparableSubsurfacePass.BufferDescriptor(1334, 750, RenderTextureFormat.RGBA8, halvings);
        Assert.Equal((w, h, 1, RenderTextureFormat.RGBA16F), (d.Width, d.Height, d.MsaaSamples, d.Format));
    }

    /// <summary>
    /// 60 / 30 * 0.1 = 0.2, so a narrower camera angle lengthens the reach.
    /// </summary>
    [Fact]
    public void The_blur_reach_is_the_reference_field_of_view_over_the_cameras_times_the_width() =>
        Assert.Equal(0.2f, SeparableSubsurfaceScatterPass.DistanceToProjectionWindow(60, 30, 0.1f), 5);

    /// <summary>
    /// With far / near = 3333.333, the normal order gives x = 1 - far / near and y = far / near;
    /// reversed depth gives x = far / near - 1 and y = 1. In both, z and w are x and y divided by
    /// far.
    /// </summary>
    [Theory]
    [InlineData(false, -3332.333f, 3333.333f, -3.332333f, 3.333333f)]
    [InlineData(true, 3332.333f, 1f, 3.332333f, 0.001f)]
    public void The_depth_constants_for_near_0_3_and_far_1000_follow_the_depth_order(bool reversed, float x, float y, float z, float w)
    {
        var p = SeparableSubsurfaceScatterPass.CustomZBufferParams(0.3f, 1000f, reversed);
        var expected = new Vector4(x, y, z, w);
        Assert.True(Vector4.Distance(expected, p) < 0.01f, $"{p} vs {expected}");
        // The distance tolerance of 0.01 suits the thousands in x and y but would hide an error in
        // w, which is 0.001 when reversed, so w is checked again on its own.
        Assert.Equal(expected.W, p.W, 4);
        // With both planes at 0, z and w must come out as 0. The mask drops x and y, though they
        // must still be finite, since infinity or NaN times 0 is NaN.
        Assert.Equal(Vector4.Zero, SeparableSubsurfaceScatterPass.CustomZBufferParams(0f, 0f, reversed) * new Vector4(0, 0, 1, 1));
    }

    [Fact]
    public void The_effect_is_active_only_with_a_width_and_never_tile_compatible()
    {
        var s = new SeparableSubsurfaceScatter();
        Assert.False(s.IsActive());
        s.SubsurfaceWidth.Override(0.3f);
        Assert.True(s.IsActive());
        Assert.False(s.IsTileCompatible());
        Assert.Equal(new Color(1, 0, 0, 1), s.SubsurfaceColor.value);
    }
}
