/*
 * Renders whole frames and checks which camera, pass or target ends up on top of which. The tests
 * cover the sky against opaque objects, an overlay camera above a 3D view in the back buffer,
 * switching pipeline asset and renderer between frames, and handlers that render or retarget a
 * camera as it begins. Several of them set static hooks on the pipeline classes and undo that in
 * finally blocks, because a leftover would affect later tests.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Tests.Graphics;

/// <summary>The skybox under the opaque objects, and an interface camera drawn straight into the back buffer over a 3D view.</summary>
[Collection(Drawing.Name)]
public sealed class StackingRenderingTests : GpuTest
{
    [Fact]
    public void The_sky_is_drawn_first_and_stays_behind_a_cube()
    {
        RenderSettings.Skybox = new Material(Shader.Find("Engine/Skybox")!);
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        cam.ClearFlags = CameraClearFlags.Skybox;
        var skyOnly = RenderFrame(cam);
        var sky = skyOnly.GetPixel(2, 2);
        // Without this check a sky that was never drawn would pass below, since the second picture
        // is compared with the colour read here.
        Assert.False(sky.R == 0 && sky.G == 0 && sky.B == 0, "the sky was not drawn");

        Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Unlit(Color.Red));
        var image = RenderFrame(cam);
        // The centre of the cube's near face, which looks towards the camera at z = -6.
        var (cx, cy) = PixelOf(cam, new Vector3(0, 0, -0.5f));
        AssertPixels(image, "sky-behind-cube", 2, (cx, cy, Rgb(255, 0, 0)), (2, 2, Rgb(sky.R, sky.G, sky.B)));
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task An_interface_camera_draws_its_quad_over_an_intact_3d_view_in_the_back_buffer()
    {
        var o = new SceneObject("World camera");
        o.Transform.Position = new Vector3(0, 0, -6);
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1, 1);
        cam.FieldOfView = 40;
        // Layer 0 only. The interface camera takes only layer 5, so neither camera can draw the
        // other's object and the quad can reach the picture only through the overlay.
        cam.CullingMask = 1;
        // The world camera renders through an intermediate buffer, resolved before the interface camera draws.
        cam.GetOrAddSettings().requiresColorOption = CameraOverrideOption.On;
        Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Unlit(Color.Red));

        var uiObject = new SceneObject("UI camera");
        uiObject.Transform.Position = new Vector3(100, 0, -10);
        var ui = uiObject.AddComponent<Camera>();
        ui.Orthographic = true;
        ui.OrthographicSize = 1;
        ui.CullingMask = 1 << 5;
        ui.Depth = 10;
        ui.RenderType = CameraRenderType.Overlay;
        ui.GetOrAddSettings().isUICamera = true;
        // A green quad over the top-left quarter of the screen, in front of where the cube would be.
        Shape(PrimitiveType.Quad, new Vector3(99.5f, 0.5f, 0), Vector3.One, Unlit(Color.Green), layer: 5);
        // Static, so it is set back to null in the finally block even when an assertion fails.
        ForwardRenderPipeline.uiCamera = [ui];
        try
        {
            // The screenshot is requested before the frame runs and awaited after it, because
            // running the frame is what produces the image.
            var capture = Host.CaptureScreenshot();
            Host.RunFrames(1);
            var image = await capture;
            int w = image.Width, h = image.Height;
            // The first sample is one pixel right of and below the centre, where the quad's corner
            // ends, so the cube shows there. The two bottom samples lie outside both shapes and
            // must keep the world camera's blue, which a clear by the overlay would have wiped.
            AssertPixels(image, "ui-over-3d", 3,
                (w / 2 + 1, h / 2 + 1, Rgb(255, 0, 0)),
                (w / 4, h / 4, Rgb(0, 255, 0)),
                (w - 3, h - 3, Rgb(0, 0, 255)),
                (w / 4, h - 3, Rgb(0, 0, 255)));
            // The test never fills CameraStack itself; the pipeline put the interface camera there
            // from uiCamera.
            Assert.Equal([ui], cam.CameraStack);
            Assert.Empty(Errors);
        }
        finally { ForwardRenderPipeline.uiCamera = null; }
    }

    /// <summary>
    /// Counts how often its pass is executed, which tells the test which renderer drew the frame.
    /// </summary>
    sealed class CountingFeature : ScriptableRendererFeature
    {
        public int Runs;

        sealed class Pass(CountingFeature owner) : ScriptableRenderPass(RenderPassEvent.AfterRenderingOpaques, "Count")
        {
            public override void Execute(ScriptableRenderContext context, ref RenderingData data) => owner.Runs++;
        }

        Pass? _pass;

        /// <summary>
        /// Must run before AddRenderPasses, which enqueues the pass on the assumption that it
        /// exists.
        /// </summary>
        public override void Create() => _pass = new Pass(this);

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) => renderer.EnqueuePass(_pass!);
    }

    [Fact]
    public void The_active_asset_and_a_cameras_renderer_switch_at_run_time_and_a_camera_renders_inside_a_handler()
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, 16, new Color(0, 0, 1, 1));
        Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Unlit(Color.Red));
        var other = new ForwardPipelineAsset();
        var first = new CountingFeature();
        var second = new CountingFeature();
        // Features added on the asset itself belong to renderer 0. The entry added next is reached
        // as index 1, so a new asset already holds one renderer.
        other.RendererFeatures.Add(first);
        other.RendererDataList.Add(new ForwardRendererData { Name = "Second" });
        other.RendererDataList[1].RendererFeatures.Add(second);
        var own = Pipeline.Asset;
        RenderPipelineManager.OverrideAsset = other;
        try
        {
            RenderFrame(cam);
            Assert.Same(other, Pipeline.Asset);
            // The camera has no renderer index set yet, so renderer 0 draws and only the first
            // feature counts. After the switch to index 1 the first count stays at 1 and the
            // second rises.
            Assert.Equal((1, 0), (first.Runs, second.Runs));
            cam.GetOrAddSettings().rendererIndex = 1;
            RenderFrame(cam);
            Assert.Equal((1, 1), (first.Runs, second.Runs));
        }
        finally { RenderPipelineManager.OverrideAsset = null; }
        // Clearing the override brings back the previous asset, checked after another frame has
        // been rendered.
        RenderFrame(cam);
        Assert.Same(own, Pipeline.Asset);

        // A disabled camera rendered from the begin-camera handler of another gets its own picture, and the other's frame is intact.
        var inner = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, 16, new Color(0, 1, 0, 1), "Inner");
        // With nothing to cull in, the inner picture is just its green background; red there would
        // mean the outer view leaked in. Being disabled, the camera is left to the handler to
        // render.
        inner.CullingMask = 0;
        inner.Enabled = false;
        void RenderInner(ScriptableRenderContext context, Camera c)
        {
            // Only the outer camera triggers the nested render, so an event raised for inner can't
            // start it again.
            if (c == cam) inner.Render();
        }
        RenderPipelineManager.BeginCameraRendering += RenderInner;
        try
        {
            var outer = RenderFrame(cam);
            var innerImage = ReadBack(inner.TargetTexture!);
            AssertPixels(outer, "outer-intact", 3, (8, 8, Rgb(255, 0, 0)), (1, 1, Rgb(0, 0, 255)));
            AssertPixels(innerImage, "inner-rendered", 3, (8, 8, Rgb(0, 255, 0)));
        }
        finally { RenderPipelineManager.BeginCameraRendering -= RenderInner; }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_target_texture_given_in_the_begin_camera_handler_is_rendered_into_in_that_frame()
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, 16, new Color(0, 0, 1, 1));
        // MakeCamera's own target is removed, so the camera starts the frame without one and gets
        // it only from the handler.
        cam.TargetTexture = null;
        Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Unlit(Color.Red));
        var late = new RenderTexture(24, 24, 24, RenderTextureFormat.RGBA8, "late target");
        int ends = 0;
        void Give(ScriptableRenderContext context, Camera c)
        {
            if (c == cam && c.TargetTexture is null) c.TargetTexture = late;
        }
        void Count(ScriptableRenderContext context, Camera c)
        {
            // Counts only if the end event sees the late texture still in place; the expected
            // count of 1 means the camera rendered once, not once per target.
            if (c == cam && c.TargetTexture == late) ends++;
        }
        RenderPipelineManager.BeginCameraRendering += Give;
        RenderPipelineManager.EndCameraRendering += Count;
        try { Host.RunFrames(1); }
        finally
        {
            RenderPipelineManager.BeginCameraRendering -= Give;
            RenderPipelineManager.EndCameraRendering -= Count;
        }
        Assert.Equal(1, ends);
        // Sampled at the centre and corner of the 24 x 24 texture, so the picture fits the late
        // target's size.
        AssertPixels(ReadBack(late), "late-target", 3, (12, 12, Rgb(255, 0, 0)), (1, 1, Rgb(0, 0, 255)));
        Assert.Empty(Errors);
    }
}
