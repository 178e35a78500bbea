/*
 * Renders small scenes through the forward pipeline and checks the pixels, covering depth,
 * blending, lights, shadows, fog, camera stacks, texture copies and multisampling. A test sets up
 * its scene and settings, renders into the camera's target and samples it at projected world
 * points or fixed pixels; many then change one setting and render again, so the difference has a
 * single cause. Other tests watch the shared render texture pool or managed allocation instead of
 * colours. RenderSettings and the pool are static, so their state is shared between the scenes.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which suits drawing code
/// that shares static state.
/// </summary>
[Collection(Drawing.Name)]
public sealed class ForwardRenderingTests : GpuTest
{
    [Fact]
    public void NearRedCubeHidesFarBlueCubeAndATransparentQuadBlendsOverBoth()
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Unlit(Color.Red));
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 2), new Vector3(3, 3, 1), Unlit(Color.Blue));
        var glass = new Material(Shader.Find("Engine/UnlitTransparent")!) { Color = new Color(0, 1, 0, 0.5f) };
        // The glass spans X -1.5 to 0 in front of both cubes, so its right edge leaves half of the
        // red cube uncovered.
        Shape(PrimitiveType.Quad, new Vector3(-0.75f, 0, -1), new Vector3(1.5f, 4, 1), glass);

        var image = RenderFrame(cam);
        var (cx, cy) = PixelOf(cam, new Vector3(0.25f, 0, -0.5f));
        var (bx, by) = PixelOf(cam, new Vector3(1.2f, 0, 1.5f));
        // Behind this point of the glass lies the red cube, giving half green over half red; the
        // next sample passes beside that cube and has blue behind it.
        var (gx, gy) = PixelOf(cam, new Vector3(-0.25f, 0, -1));
        var (hx, hy) = PixelOf(cam, new Vector3(-0.9f, 0.3f, -1));
        AssertPixels(image, "depth-and-blend", 3,
            (cx, cy, Rgb(255, 0, 0)),
            (bx, by, Rgb(0, 0, 255)),
            (gx, gy, Rgb(128, 128, 0)),
            (hx, hy, Rgb(0, 128, 128)),
            (0, 0, Rgb(0, 0, 0)));
        Assert.Empty(Errors);
    }
}

[Collection(Drawing.Name)]
public sealed class LightingRenderingTests : GpuTest
{
    /// <summary>
    /// The angles set the light's direction: 60 degrees down and a turn of 90 make it travel
    /// towards +X and the ground.
    /// </summary>
    static Light Sun(Vector3 euler, float intensity = 1f, LightShadows shadows = LightShadows.Soft)
    {
        var o = new SceneObject("Sun");
        o.Transform.EulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = intensity;
        l.Shadows = shadows;
        return l;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void CubeCastsItsShadowOnTheGroundAwayFromTheLight(int cascades)
    {
        Pipeline.Asset.ShadowCascadeCount = cascades;
        Pipeline.Asset.MainLightShadowmapResolution = 1024;
        Pipeline.Asset.ShadowDistance = 30;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        Sun(new Vector3(60, 90, 0));
        Shape(PrimitiveType.Plane, Vector3.Zero, Vector3.One, Lit(Color.White));
        Shape(PrimitiveType.Cube, new Vector3(0, 1, 0), Vector3.One, Lit(Color.White));
        var cam = MakeCamera(new Vector3(0, 8, -6), new Vector3(0, 0, 1), 48);

        var image = RenderFrame(cam);
        // The light travels down and along +X: the cube's shadow falls on the ground to its right.
        var (sx, sy) = PixelOf(cam, new Vector3(0.9f, 0, 0));
        var (lx, ly) = PixelOf(cam, new Vector3(-2f, 0, 0));
        // The same X as the shadow sample but at Z -2.5, past the cube's side, so it shows that
        // the shadow is bounded in Z too.
        var (fx, fy) = PixelOf(cam, new Vector3(0.9f, 0, -2.5f));
        // Lit ground: ambient 0.2 + sun 1 x cos(30) = 1.07 -> white; shadowed ground keeps the ambient 0.2.
        AssertPixels(image, $"shadow-{cascades}-cascades", 12,
            (sx, sy, Rgb(51, 51, 51)),
            (lx, ly, Rgb(255, 255, 255)),
            (fx, fy, Rgb(255, 255, 255)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ShadowsOffOrANonReceivingGroundShowNoShadow()
    {
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var sun = Sun(new Vector3(60, 90, 0));
        var ground = Shape(PrimitiveType.Plane, Vector3.Zero, Vector3.One, Lit(Color.White));
        Shape(PrimitiveType.Cube, new Vector3(0, 1, 0), Vector3.One, Lit(Color.White));
        var cam = MakeCamera(new Vector3(0, 8, -6), new Vector3(0, 0, 1), 48);
        var (sx, sy) = PixelOf(cam, new Vector3(0.9f, 0, 0));
        // Shadows are stopped on the receiving side first, then restored before the light's own
        // switch is tried, so each render tests one switch alone.
        ground.ReceiveShadows = false;
        var image = RenderFrame(cam);
        AssertPixels(image, "no-receive", 12, (sx, sy, Rgb(255, 255, 255)));
        ground.ReceiveShadows = true;
        sun.Shadows = LightShadows.None;
        image = RenderFrame(cam);
        AssertPixels(image, "shadows-off", 12, (sx, sy, Rgb(255, 255, 255)));
    }

    [Fact]
    public void PointLightLightsOnlyWhatIsInRange()
    {
        RenderSettings.AmbientLight = Color.Black;
        var o = new SceneObject("Lamp");
        o.Transform.Position = new Vector3(-3, 1, 0);
        var lamp = o.AddComponent<Light>();
        lamp.Type = LightType.Point;
        // The ground under the lamp is 1 away and inside the range; the far sample is about 6.1
        // away, so it must be fully black.
        lamp.Range = 3f;
        lamp.Intensity = 4f;
        lamp.Color = Color.Red;
        Shape(PrimitiveType.Plane, Vector3.Zero, Vector3.One, Lit(Color.White));
        var cam = MakeCamera(new Vector3(0, 10, 0), Vector3.Zero, 32);
        var image = RenderFrame(cam);
        var (nx, ny) = PixelOf(cam, new Vector3(-3, 0, 0));
        var (fx, fy) = PixelOf(cam, new Vector3(3, 0, 0));
        var near = image.GetPixel(nx, ny);
        // A threshold is used here because the exact red depends on the falloff; the low green
        // proves that the light's colour tints the white ground.
        Assert.True(near.R > 100 && near.G < 10, $"under the lamp: {near}");
        AssertPixels(image, "point-light", 2, (fx, fy, Rgb(0, 0, 0)));

        var so = new SceneObject("Spot");
        so.Transform.Position = new Vector3(3, 2, 0);
        // Turned 90 degrees, the spot points straight down.
        so.Transform.EulerAngles = new Vector3(90, 0, 0);
        var spot = so.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Range = 6f;
        // The half angle is 20 degrees, so from height 2 the cone covers a radius of about 0.73 on
        // the ground. The sample at Z 2.5 is 3.2 from the light, within its range of 6, so only
        // the cone can keep it dark.
        spot.SpotAngle = 40f;
        spot.InnerSpotAngle = 30f;
        spot.Intensity = 4f;
        spot.Color = Color.Blue;
        image = RenderFrame(cam);
        var (ix, iy) = PixelOf(cam, new Vector3(3, 0, 0));
        var (ox, oy) = PixelOf(cam, new Vector3(3, 0, 2.5f));
        var inCone = image.GetPixel(ix, iy);
        // The red lamp is still in the scene; the low red shows that it does not reach this point.
        Assert.True(inCone.B > 100 && inCone.R < 10, $"inside the cone: {inCone}");
        AssertPixels(image, "spot-light", 2, (ox, oy, Rgb(0, 0, 0)));
    }

    [Fact]
    public void LinearFogDarkensTheDistantCube()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        // With black fog and white unlit cubes, the red channel is simply the fraction of light
        // that gets through, times 255.
        RenderSettings.FogColor = Color.Black;
        RenderSettings.FogStartDistance = 0;
        RenderSettings.FogEndDistance = 60;
        var cam = MakeCamera(new Vector3(0, 0, -5), new Vector3(0, 0, 1), 32);
        // The far cube stands about 48 away, so the clip plane has to lie beyond it.
        cam.FarClipPlane = 100;
        Shape(PrimitiveType.Cube, new Vector3(-0.8f, 0, 0), Vector3.One, Unlit(Color.White));
        Shape(PrimitiveType.Cube, new Vector3(6f, 0, 45), new Vector3(4, 4, 4), Unlit(Color.White));
        var image = RenderFrame(cam);
        var near = image.GetPixel(PixelOf(cam, new Vector3(-0.8f, 0, -0.5f)).X, PixelOf(cam, new Vector3(-0.8f, 0, -0.5f)).Y);
        var far = image.GetPixel(PixelOf(cam, new Vector3(6f, 0, 43)).X, PixelOf(cam, new Vector3(6f, 0, 43)).Y);
        // Distance 4.6 gives 1 - 4.6/60 = 0.92; distance 48.4 gives 0.19.
        Assert.InRange((int)near.R, 225, 240);
        Assert.InRange((int)far.R, 40, 60);

        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogDensity = 0.05f;
        image = RenderFrame(cam);
        far = image.GetPixel(PixelOf(cam, new Vector3(6f, 0, 43)).X, PixelOf(cam, new Vector3(6f, 0, 43)).Y);
        // At distance 48.4 the exponent is -0.05 x 48.4 = -2.42, which leaves 0.089, or about 23
        // of 255.
        Assert.InRange((int)far.R, 16, 30);
    }
}

[Collection(Drawing.Name)]
public sealed class CameraRenderingTests : GpuTest
{
    [Fact]
    public void RenderTextureCameraOutputShowsOnAQuad()
    {
        var mirror = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16, new Color(0, 1, 0, 1), "Mirror");
        // The lower depth renders the mirror first, so its texture is finished when the second
        // camera samples it in the same frame.
        mirror.Depth = -1;
        mirror.CullingMask = 1 << 3;
        Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Unlit(Color.Red), layer: 3);

        var screen = Unlit(Color.White);
        screen.MainTexture = mirror.TargetTexture;
        // The viewing scene sits 100 units away and the masks do not overlap, so neither camera
        // can see the other's objects directly.
        var cam = MakeCamera(new Vector3(100, 0, -3), new Vector3(100, 0, 0), 32);
        cam.CullingMask = 1;
        Shape(PrimitiveType.Quad, new Vector3(100, 0, 0), new Vector3(1.2f, 1.2f, 1), screen);

        var image = RenderFrame(cam);
        var (cx, cy) = PixelOf(cam, new Vector3(100, 0, 0));
        // This point is near the quad's corner, inside its half width of 0.6, where the texture
        // shows the mirror's green background.
        var (ex, ey) = PixelOf(cam, new Vector3(100.5f, 0.5f, 0));
        AssertPixels(image, "render-texture-quad", 3,
            (cx, cy, Rgb(255, 0, 0)),
            (ex, ey, Rgb(0, 255, 0)),
            (1, 1, Rgb(0, 0, 0)));
    }

    [Fact]
    public void OverlayCameraDrawsOverTheBaseCameraAfterClearingDepth()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 32);
        cam.CullingMask = 1;
        Shape(PrimitiveType.Cube, Vector3.Zero, new Vector3(3, 3, 1), Unlit(Color.Blue));
        // Behind the blue wall: only the overlay camera sees it, and it clears depth first.
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 3), Vector3.One, Unlit(Color.Red), layer: 5);
        var overlayObject = new SceneObject("Overlay");
        overlayObject.Transform.Position = new Vector3(0, 0, -5);
        var overlay = overlayObject.AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << 5;
        overlay.FieldOfView = 40;
        // Joining the stack is what gives the overlay an output: it has no target of its own and
        // draws into that of the base camera.
        cam.CameraStack.Add(overlay);

        var image = RenderFrame(cam);
        var (cx, cy) = PixelOf(cam, new Vector3(0, 0, -0.5f));
        var (ex, ey) = PixelOf(cam, new Vector3(1.2f, 1.2f, -0.5f));
        AssertPixels(image, "overlay", 3, (cx, cy, Rgb(255, 0, 0)), (ex, ey, Rgb(0, 0, 255)));

        // With the base camera's depth kept, the red cube fails the depth test against the wall in
        // front of it.
        overlay.ClearDepth = false;
        image = RenderFrame(cam);
        AssertPixels(image, "overlay-keeping-depth", 3, (cx, cy, Rgb(0, 0, 255)));

        overlay.Enabled = false;
        image = RenderFrame(cam);
        AssertPixels(image, "overlay-disabled", 3, (cx, cy, Rgb(0, 0, 255)));
    }

    [Fact]
    public void HdrCameraRendersThroughAnIntermediateBufferIntoItsViewportRect()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 32, new Color(0, 0, 1, 1));
        cam.AllowHDR = true;
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // The red of 4 is beyond the display range and must end as 255, while green 0.5 stays 128.
        var mat = Unlit(new Color(4, 0.5f, 0, 1));
        Shape(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), mat);
        var outside = new Color(0.2f, 0.2f, 0.2f, 1);
        var left = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 32, outside);
        // Both cameras share one target. The left one, with the lower depth, fills it all with
        // grey and draws no objects, so grey left at (4, 16) proves that the second camera kept to
        // its right half.
        left.TargetTexture = cam.TargetTexture;
        left.Depth = -1;
        left.CullingMask = 0;

        var image = RenderFrame(cam);
        AssertPixels(image, "hdr-viewport", 3,
            (24, 16, Rgb(255, 128, 0)),
            (30, 2, Rgb(0, 0, 255)),
            (4, 16, Rgb(51, 51, 51)));
        // The intermediate buffer must be back in the pool, and free for reuse, when the frame is
        // done.
        Assert.Equal(0, RenderTexturePool.Shared.CheckedOutCount);
        Assert.True(RenderTexturePool.Shared.FreeCount >= 1);
    }

    [Fact]
    public void NoTemporaryTextureIsCheckedOutAtTheEndOfAFrame()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.Shadows = LightShadows.Hard;
        Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Lit(Color.White));
        var cam = MakeCamera(new Vector3(0, 2, -5), Vector3.Zero, 16);
        cam.AllowHDR = true;
        var cb = new CommandBuffer("temp user");
        int tempId = Shader.PropertyToID("_TestTemp");
        // The buffer takes a temporary texture and has no release command, so the frame itself has
        // to return it.
        cb.GetTemporaryRT(tempId, new RenderTextureDescriptor(8, 8));
        cb.SetRenderTarget(RenderTargetIdentifier.Temporary(tempId));
        cb.ClearRenderTarget(true, true, Color.Red);
        cam.AddCommandBuffer(RenderPassEvent.AfterRenderingOpaques, cb);

        var atFrameEnd = new List<int>();
        void Record(IReadOnlyList<Camera> _) => atFrameEnd.Add(RenderTexturePool.Shared.CheckedOutCount);
        RenderPipelineManager.EndFrameRendering += Record;
        try { Host.RunFrames(3); }
        finally { RenderPipelineManager.EndFrameRendering -= Record; }
        Assert.Equal([0, 0, 0], atFrameEnd);
        // At least three created textures show that the pool was in use, so the zeros above do not
        // come from an idle pool.
        Assert.True(RenderTexturePool.Shared.CreatedCount >= 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TemporaryTextureKeptPastTheFrameIsReportedAndReclaimed()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16);
        RenderTexture? leaked = null;
        // The assignment runs only while the variable is null, so exactly one texture is taken
        // however often the event fires, matching the count of 1 in the warning.
        void Leak(ScriptableRenderContext context, Camera c) => leaked ??= RenderTexture.GetTemporary(4, 4);
        RenderPipelineManager.BeginCameraRendering += Leak;
        try { Host.RunFrames(1); }
        finally { RenderPipelineManager.BeginCameraRendering -= Leak; }
        Assert.NotNull(leaked);
        Assert.Equal(0, RenderTexturePool.Shared.CheckedOutCount);
        Assert.Contains(Logged, m => m.Type == LogType.Warning && m.Text.StartsWith("RenderTexturePool: 1 temporary render texture(s) were not released"));
    }

    [Fact]
    public void InvertedCullingHidesFrontFacesAndAProjectionOverrideIsUsed()
    {
        var cam = MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, 16);
        Shape(PrimitiveType.Quad, Vector3.Zero, Vector3.One, Unlit(Color.White));
        var image = RenderFrame(cam);
        AssertPixels(image, "culling-normal", 1, (8, 8, Rgb(255, 255, 255)));
        cam.InvertCulling = true;
        image = RenderFrame(cam);
        // The quad faces the camera, so inverted culling removes it and the background remains.
        AssertPixels(image, "culling-inverted", 1, (8, 8, Rgb(0, 0, 0)));
        cam.InvertCulling = false;

        // An orthographic override 4 units high: the unit quad covers the middle quarter of each axis.
        cam.ProjectionMatrix = Projection.Orthographic(2f, 1f, 0.1f, 10f);
        image = RenderFrame(cam);
        // Four units over 16 pixels is 4 pixels per unit, so the quad covers pixels 6 to 9 and
        // both samples at 5 fall just outside.
        AssertPixels(image, "projection-override", 1, (8, 8, Rgb(255, 255, 255)), (8, 5, Rgb(0, 0, 0)), (5, 8, Rgb(0, 0, 0)));
        cam.ResetProjectionMatrix();
        image = RenderFrame(cam);
        // In perspective the quad reaches row 5, so white there proves that the override is gone.
        AssertPixels(image, "projection-reset", 1, (8, 5, Rgb(255, 255, 255)));
    }

    [Fact]
    public void ManualRenderDrawsADisabledCamera()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16, new Color(1, 1, 0, 1));
        cam.Enabled = false;
        Host.RunFrames(1);
        // The frame above skips the disabled camera. Render draws it on request, and with no
        // objects in the scene the yellow can only be its clear colour.
        cam.Render();
        var image = ReadBack(cam.TargetTexture!);
        AssertPixels(image, "manual-render", 2, (8, 8, Rgb(255, 255, 0)));
    }
}

/// <summary>
/// Both copies are switched on in the asset handed to the base class, so they are set before the
/// test body starts.
/// </summary>
[Collection(Drawing.Name)]
public sealed class CameraTexturesTests() : GpuTest(new ForwardPipelineAsset { SupportsCameraOpaqueTexture = true, SupportsCameraDepthTexture = true })
{
    [Fact]
    public void OpaqueColourAndDepthAreCopiedForLaterPasses()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16, new Color(0, 0, 1, 1));
        Shape(PrimitiveType.Cube, Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), Unlit(Color.Red));
        // The vertex stage needs no buffers: indices 0, 1 and 2 give the corners (-1, -1), (3, -1)
        // and (-1, 3), one triangle that covers the screen. The fragment stage writes the copied
        // depth to the red channel, where it can be read as a colour.
        var showDepth = new Material(Shader.FromSource("""
            shader Test/ShowDepth
            --- pass P
            zwrite off
            ztest always
            cull off
            --- vertex
            out vec2 uv;
            void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); uv = p; gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
            --- fragment
            uniform sampler2D _CameraDepthTexture;
            in vec2 uv;
            out vec4 o;
            void main() { o = vec4(texture(_CameraDepthTexture, uv).r, 0.0, 0.0, 1.0); }
            """));
        var colour = new RenderTexture(16, 16, 0);
        var depth = new RenderTexture(16, 16, 0);
        var cb = new CommandBuffer("read copies");
        cb.Blit(RenderTargetIdentifier.Temporary(CopyCameraTexturesPass.OpaqueTextureId), colour);
        // The blit's source is not used by this material, which samples the depth copy instead.
        cb.Blit(RenderTargetIdentifier.CurrentActive, depth, showDepth);
        // The reads must run after the opaque objects are drawn and copied, and before the
        // temporary copies are released at the frame's end.
        cam.AddCommandBuffer(RenderPassEvent.BeforeRenderingTransparents, cb);

        Host.RunFrames(1);
        Assert.Contains(Pipeline.Renderer.ActivePasses, p => p.ProfilingName == "CopyCameraTextures");
        AssertPixels(ReadBack(colour), "opaque-texture", 1, (8, 8, Rgb(255, 0, 0)), (1, 1, Rgb(0, 0, 255)));
        var d = ReadBack(depth);
        // The cube lies nearer than the far plane, so its depth is below 255; the empty corner
        // keeps the cleared depth of 1, read as 255.
        Assert.InRange((int)d.GetPixel(8, 8).R, 150, 254);
        Assert.Equal(255, d.GetPixel(1, 1).R);
        // The global binding must be cleared after the frame, so that nothing goes on sampling a
        // texture already returned to the pool.
        Assert.Null(Shader.GetGlobalTexture(CopyCameraTexturesPass.OpaqueTextureId));
        Assert.Empty(Errors);
    }
}

[Collection(Drawing.Name)]
public sealed class SteadyRenderingTests : GpuTest
{
    [Fact]
    public void ASteadyFrameWithShadowsLightsAndAStackAllocatesNothing()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.Shadows = LightShadows.Soft;
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        RenderSettings.Fog = true;
        RenderSettings.Skybox = new Material(Shader.Find("Engine/Skybox")!);
        var shared = Lit(Color.White);
        shared.EnableInstancing = true;
        // The remainder picks one of 5 columns and the integer division one of 4 rows. All share
        // one instanced material.
        for (int i = 0; i < 20; i++) Shape(PrimitiveType.Cube, new Vector3(i % 5, 0, i / 5), Vector3.One * 0.5f, shared);
        Shape(PrimitiveType.Sphere, new Vector3(0, 1, 0), Vector3.One, new Material(Shader.Find("Engine/LitTransparent")!));
        var cam = MakeCamera(new Vector3(0, 4, -6), Vector3.Zero, 32);
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.AllowHDR = true;
        var overlay = new SceneObject("Overlay").AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        cam.CameraStack.Add(overlay);

        // The first frames may allocate while caches, pools and lists fill up, so they run before
        // the measurement.
        Host.RunFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The pipeline is called directly, without a host tick, so that only rendering is
        // measured. The counter covers this thread alone.
        for (int i = 0; i < 10; i++) Pipeline.RenderFrame(Host.World);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Empty(Errors);
    }
}

[Collection(Drawing.Name)]
public sealed class MultisampleTests() : GpuTest(new ForwardPipelineAsset { MsaaSampleCount = 4, SupportsCameraDepthTexture = true })
{
    /// <summary>Pixels that are neither the background nor the cube's colour: smoothed edge pixels.</summary>
    static int EdgePixels(Engine.Platform.RgbaImage image)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                // The scene is white on black, so the red channel is enough: edge samples averaged
                // together give values in between, such as 128 for half coverage. The margins of 8
                // absorb rounding.
                if (p.R is > 8 and < 247) n++;
            }
        return n;
    }

    [Fact]
    public void FourSamplesSmoothTheEdgesOfATurnedCube()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 32);
        var cube = Shape(PrimitiveType.Cube, Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), Unlit(Color.White));
        // The 30 degree turn makes the edges cross the pixel grid at a slant, which gives many
        // partly covered pixels.
        cube.Transform.EulerAngles = new Vector3(0, 0, 30);
        var smooth = RenderFrame(cam);
        Assert.True(EdgePixels(smooth) > 10, $"{EdgePixels(smooth)} smoothed edge pixels");
        AssertPixels(smooth, "msaa-centre", 1, (16, 16, Rgb(255, 255, 255)), (1, 1, Rgb(0, 0, 0)));

        // The new count takes effect with the next render, without rebuilding the pipeline.
        Pipeline.Asset.MsaaSampleCount = 1;
        var hard = RenderFrame(cam);
        Assert.Equal(0, EdgePixels(hard));
        // Three samples are treated like one: the frame has hard edges and no error is logged.
        Pipeline.Asset.MsaaSampleCount = 3;
        Assert.Equal(0, EdgePixels(RenderFrame(cam)));
        Assert.Empty(Errors);
    }
}
