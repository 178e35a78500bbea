/*
 * Renders a floor and wall with the occlusion feature installed in the pipeline, with the camera's
 * own switch first off and then on, and compares pixels between the two frames. A second test
 * reads the renderer's active passes to confirm that the switch, not the installed feature, brings
 * the extra work.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>Screen-space ambient occlusion in the inner corner where a wall box stands on a floor box, lit by ambient light only.</summary>
[Collection(Drawing.Name)]
public sealed class AmbientOcclusionRenderingTests() : GpuTest(AssetWithOcclusion())
{
    static ForwardPipelineAsset AssetWithOcclusion()
    {
        var asset = new ForwardPipelineAsset();
        asset.RendererFeatures.Add(new ScreenSpaceAmbientOcclusion());
        return asset;
    }

    [Fact]
    public void The_inner_corner_darkens_only_on_a_camera_with_the_switch()
    {
        RenderSettings.AmbientLight = new Color(0.8f, 0.8f, 0.8f);
        // The floor's top lies at y = -0.1 + 0.1 = 0 and the wall's front at z = 1.1 - 0.1 = 1.
        // The corner samples sit 0.08 in front of the wall and 0.1 above the floor.
        Shape(PrimitiveType.Cube, new Vector3(0, -0.1f, 0), new Vector3(6, 0.2f, 6), Lit(Color.White));
        Shape(PrimitiveType.Cube, new Vector3(0, 1.5f, 1.1f), new Vector3(6, 3, 0.2f), Lit(Color.White));
        var cam = MakeCamera(new Vector3(0, 2.2f, -2.5f), new Vector3(0, 0.3f, 1f), 48);
        var corner = PixelOf(cam, new Vector3(0.3f, 0f, 0.92f));
        var wallCorner = PixelOf(cam, new Vector3(-0.3f, 0.1f, 1f));
        var openFloor = PixelOf(cam, new Vector3(0, 0, -0.2f));
        var openWall = PixelOf(cam, new Vector3(0.5f, 1.3f, 1f));

        var off = RenderFrame(cam);
        cam.GetOrAddSettings().isSSAOEnabled = true;
        var on = RenderFrame(cam);

        foreach (var (x, y) in new[] { corner, wallCorner })
            Assert.True(on.GetPixel(x, y).G + 12 < off.GetPixel(x, y).G, $"corner ({x}, {y}): {on.GetPixel(x, y)} with occlusion, {off.GetPixel(x, y)} without");
        // Open surfaces may darken by up to 6 steps but must not get brighter, while the corners
        // above must lose more than 12.
        foreach (var (x, y) in new[] { openFloor, openWall })
            Assert.InRange(on.GetPixel(x, y).G - off.GetPixel(x, y).G, -6, 0);
        // The keyword is global, so it must be off again after the frame or it would affect later
        // draws.
        Assert.False(Shader.IsKeywordEnabled(ScreenSpaceAmbientOcclusionPass.Keyword));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_cameras_with_the_switch_get_the_pass_and_it_brings_the_depth_normals_prepass()
    {
        var cam = MakeCamera(new Vector3(0, 0, -4), Vector3.Zero);
        var renderer = Pipeline.Renderer;
        Host.RunFrames(1);
        Assert.DoesNotContain(renderer.ActivePasses, p => p is ScreenSpaceAmbientOcclusionPass or DepthPrepass);
        cam.GetOrAddSettings().isSSAOEnabled = true;
        Host.RunFrames(1);
        Assert.Contains(renderer.ActivePasses, p => p is ScreenSpaceAmbientOcclusionPass { RenderPassEvent: RenderPassEvent.AfterRenderingPrePasses });
        Assert.Contains(renderer.ActivePasses, p => p is DepthPrepass { WithNormals: true });
        // Half size is rounded up: 33 gives 17 and 17 gives 9.
        Assert.Equal((17, 9), ScreenSpaceAmbientOcclusionPass.OcclusionSize(33, 17));
    }
}
