/*
 * Renders small frames through a hidden window with the real forward pipeline and judges the
 * clouds by reading pixels back. The constructor builds what the tests share: the host, an
 * overhead sun, a skybox material and the camera _eye with its own target. The pixel comparisons
 * first render a frame without clouds as a baseline, then add the cloud component, render again
 * and compare the two. Frames advance only through RunFrames, so a pixel read shows the last frame
 * run. Sun, skybox and shader keywords are static settings, so the constructor assigns the first
 * two and Dispose turns the keywords off.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Clouds;

/// <summary>The sky clouds in a real window: sampled pixels of small offscreen renders under a noon sun.</summary>
public sealed class CloudRenderingTests : IDisposable
{
    /// <summary>
    /// Width and height of the square sky targets. The cloud texture is half as large each way, so
    /// 64 gives 32x32 cloud pixels.
    /// </summary>
    const int Size = 64;
    readonly WindowHost _host;
    readonly ForwardRenderPipeline _pipeline;
    readonly Material _sky;
    readonly Camera _eye;

    public CloudRenderingTests()
    {
        Display.Require();
        // The host runs the lambda below during its own construction, so this local is set by the
        // time it is copied into _pipeline.
        ForwardRenderPipeline? pipeline = null;
        _host = new WindowHost(new WindowOptions { Title = "clouds", Width = Size, Height = Size, Hidden = true, Resizable = false },
            gl => pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        _pipeline = pipeline!;
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        // A pitch of 90 degrees turns the light's forward axis straight down, which puts the sun
        // at the zenith.
        sun.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        RenderSettings.Sun = sun;
        _sky = new Material(Shader.Find("Engine/Skybox")!) { Name = "test sky" };
        RenderSettings.Skybox = _sky;
        _eye = SkyCamera("eye", 0f);
    }

    /// <summary>
    /// Keywords enabled globally outlive the host and would change the shaders of the next test, so
    /// they are switched off here.
    /// </summary>
    public void Dispose()
    {
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _host.Dispose();
    }

    /// <summary>
    /// Makes a camera pitched 55 degrees upwards with a 60 degree field of view. Its view spans
    /// about 25 to 85 degrees above the horizon, so the middle rows and columns hold only sky.
    /// Cameras with a lower depth render first; _eye has depth 0.
    /// </summary>
    static Camera SkyCamera(string name, float depth)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 2f, 0f);
        o.Transform.EulerAngles = new Vector3(-55f, 0f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.Depth = depth;
        camera.FieldOfView = 60f;
        camera.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, name + " target");
        return camera;
    }

    /// <summary>
    /// Adds the sky clouds with generated noise textures, all tied to the shared skybox material.
    /// The object stays inactive while the fields are filled, so the component is first enabled
    /// with its material and textures in place.
    /// </summary>
    ProceduralClouds AddClouds()
    {
        var o = new SceneObject("sky clouds");
        o.SetActive(false);
        var clouds = o.AddComponent<ProceduralClouds>();
        clouds.skyboxMaterial = _sky;
        clouds._perlin3D = CloudNoise.BaseVolume(32, 7);
        clouds._detail3D = CloudNoise.DetailVolume(16, 8);
        clouds._curlTexture = CloudNoise.CurlMap(32, 9);
        // Covered everywhere: the base noise alone decides where the clouds are thick.
        clouds.cloudCoverage = Texture2D.Solid(Color.White, "full cover");
        clouds.maxIterations = 48;
        o.SetActive(true);
        return clouds;
    }

    /// <summary>
    /// Averages each colour channel over the whole target, which evens out where single clouds
    /// happen to lie.
    /// </summary>
    static Vector3 MeanColour(Camera camera)
    {
        var pixels = camera.TargetTexture!.ReadPixels();
        var sum = Vector3.Zero;
        foreach (var p in pixels) sum += new Vector3(p.R, p.G, p.B);
        return sum / pixels.Length;
    }

    /// <summary>Fails with <paramref name="message"/> unless <paramref name="ok"/>, writing the camera's frame into the test output.</summary>
    static void Check(bool ok, Camera camera, string name, string message)
    {
        if (ok) return;
        var rt = camera.TargetTexture!;
        string path = Path.Combine(ImageAssert.OutputFolder, name + ".png");
        Screenshot.WritePng(rt.ReadImage(), path);
        Assert.Fail($"{message}; frame written to {path}");
    }

    [Fact]
    public void Clouds_at_noon_brighten_the_sky_and_a_solid_colour_camera_after_finds_the_cloud_texture_black()
    {
        // The baseline frame must run before AddClouds, because the same target is overwritten by
        // the cloudy frame.
        _host.RunFrames(1);
        var clear = MeanColour(_eye);

        var solid = new SceneObject("solid").AddComponent<Camera>();
        solid.ClearFlags = CameraClearFlags.SolidColor;
        // Depth 1 makes this camera render after _eye, so it would see the eye's cloud texture if
        // that were left bound on the material.
        solid.Depth = 1f;
        solid.TargetTexture = new RenderTexture(16, 16, 24, RenderTextureFormat.RGBA8, "solid target");
        var clouds = AddClouds();
        Texture? seenBySky = null, seenBySolid = null;
        // Notes which cloud texture the sky material holds as each camera begins. After the frame
        // only the last binding would be left to read, so it has to be sampled inside the event.
        void Record(ScriptableRenderContext context, Camera camera)
        {
            if (ReferenceEquals(camera, _eye)) seenBySky = _sky.GetTexture("_CloudTex");
            if (ReferenceEquals(camera, solid)) seenBySolid = _sky.GetTexture("_CloudTex");
        }
        // The event is static, so the handler is removed in the finally block even when the frame
        // throws; otherwise it would run in later tests.
        RenderPipelineManager.BeginCameraRendering += Record;
        try { _host.RunFrames(1); }
        finally { RenderPipelineManager.BeginCameraRendering -= Record; }

        var cloudy = MeanColour(_eye);
        Assert.True(_sky.IsKeywordEnabled(ProceduralClouds.SkyKeyword));
        Check(cloudy.X > clear.X + 0.08f && cloudy.Y > clear.Y + 0.05f, _eye, "clouds-at-noon", $"without clouds {clear}, with clouds {cloudy}");
        var shared = clouds.SharedByCamera[_eye];
        // The eye must be handed its own current cloud frame, while the camera without a skybox
        // gets a transparent black texture and no state entry.
        Assert.Same(shared.currentFrame, seenBySky);
        Assert.NotNull(seenBySolid);
        Assert.Equal("Black", seenBySolid!.Name);
        Assert.Equal(new Color(0, 0, 0, 0), ((Texture2D)seenBySolid).GetPixel(0, 0));
        Assert.False(clouds.SharedByCamera.ContainsKey(solid));

        // The cloud texture has been filled in every pixel of its 2x2 blocks (one plus four extra sub-frames).
        var frame = shared.currentFrame!.ReadPixels();
        // Half of 64 each way gives 32 * 32 = 1024 pixels, and more than 768 of them must have an
        // alpha above 0.02.
        Assert.Equal(Size / 2 * (Size / 2), frame.Length);
        Assert.True(frame.Count(p => p.A > 0.02f) > frame.Length * 3 / 4, $"{frame.Count(p => p.A > 0.02f)} of {frame.Length} pixels have clouds");
    }

    [Fact]
    public void The_first_frame_renders_five_sub_frames_and_other_kinds_of_camera_get_none()
    {
        var preview = SkyCamera("preview", 1f);
        preview.CameraType = CameraType.Preview;
        var reflection = SkyCamera("reflection", 2f);
        reflection.CameraType = CameraType.Reflection;
        var clouds = AddClouds();
        _host.RunFrames(1);
        // The eye's first frame does one sub-frame plus four extra, and each later frame adds one:
        // 5, 6, then 8 after two frames with the second camera, and 9 after the last.
        Assert.Equal(5, clouds.SharedByCamera[_eye].renderCount);
        // Only the eye has an entry, so the preview and reflection cameras were passed over
        // although both draw a skybox.
        Assert.Single(clouds.SharedByCamera);
        _host.RunFrames(1);
        Assert.Equal(6, clouds.SharedByCamera[_eye].renderCount);

        // A second sky camera starts its own state with one sub-frame a frame; once destroyed, its state goes at the next render.
        var second = SkyCamera("second", 3f);
        _host.RunFrames(2);
        var state = clouds.SharedByCamera[second];
        Assert.Equal(2, state.renderCount);
        // Kept in a local because the camera's entry is gone after the next render, and the test
        // still has to ask whether the texture was disposed.
        var texture = state.currentFrame!;
        EngineObject.DestroyImmediate(second.SceneObject);
        _host.RunFrames(1);
        Assert.False(clouds.SharedByCamera.ContainsKey(second));
        Assert.True(texture.IsDisposed);
        Assert.Equal(9, clouds.SharedByCamera[_eye].renderCount);
    }

    [Fact]
    public void A_resized_camera_gets_new_textures_filled_from_its_first_sub_frame()
    {
        var clouds = AddClouds();
        _host.RunFrames(2);
        var shared = clouds.SharedByCamera[_eye];
        var before = shared.currentFrame!;
        // The new target is 48x32, so the halved cloud texture must become 24x16 and the old one
        // must be released.
        _eye.TargetTexture = new RenderTexture(48, 32, 24, RenderTextureFormat.RGBA8, "smaller target");
        _host.RunFrames(1);
        Assert.True(before.IsDisposed);
        Assert.Equal((24, 16), (shared.currentFrame!.Width, shared.currentFrame.Height));
        // The first sub-frame is copied over the whole new texture, so no pixel is left empty.
        var frame = shared.currentFrame.ReadPixels();
        Assert.True(frame.Count(p => p.A > 0.02f) > frame.Length * 3 / 4, $"{frame.Count(p => p.A > 0.02f)} of {frame.Length} pixels have clouds");
    }

    [Fact]
    public void A_cloud_volume_shows_over_the_sky_for_the_camera_it_is_meant_for()
    {
        var other = SkyCamera("other", 1f);
        // A box 20 units along the eye's view, up in the sky.
        var centre = _eye.Transform.Position + _eye.Transform.Forward * 20f;
        var box = new SceneObject("cloud box");
        box.Transform.Position = centre;
        box.Transform.LocalScale = new Vector3(12f, 6f, 12f);
        // The box has no mesh or renderer yet, so this frame gives the plain sky colour at that
        // pixel.
        _host.RunFrames(1);
        var (x, y) = PixelOf(_eye, centre);
        var before = _eye.TargetTexture!.ReadPixels()[y * Size + x];

        box.SetActive(false);
        var show = new Material(RenderShaders.Find("Clouds/VolumeShow")!);
        box.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        box.AddComponent<MeshRenderer>().SharedMaterial = show;
        var clouds = box.AddComponent<VolumetricClouds>();
        clouds.settings.cloudMaterial = new Material(RenderShaders.Find("Clouds/Volume")!);
        clouds.settings.renderMaterial = show;
        clouds.settings.SunLight = RenderSettings.Sun;
        clouds.settings.cam = _eye;
        clouds.settings.cloudResolution = CloudResolution.Cloud_Low;
        clouds.cloudSettings.CloudEnd = 0f;
        box.SetActive(true);
        var passes = new Dictionary<string, bool>();
        // Notes for each camera whether the cloud pass is among the renderer's active passes when
        // that camera ends. The eye renders before the other camera, so a pass left over from it
        // would show up as true there.
        void Record(ScriptableRenderContext context, Camera camera) =>
            passes[camera.Name] = RenderPipelineManager.Active!.GetRenderer(-1).ActivePasses.Contains(clouds.Pass!);
        RenderPipelineManager.EndCameraRendering += Record;
        try { _host.RunFrames(1); }
        finally { RenderPipelineManager.EndCameraRendering -= Record; }

        var after = _eye.TargetTexture!.ReadPixels()[y * Size + x];
        Check(after.R > before.R + 0.15f && after.G > before.G + 0.1f, _eye, "cloud-volume", $"box centre without the volume {before}, with it {after}");
        Assert.Equal(new Dictionary<string, bool> { ["eye"] = true, ["other"] = false }, passes);
        // One execution for two cameras confirms that the volume was drawn for the eye alone.
        Assert.Equal(1, clouds.Pass!.ExecuteCount);
        Assert.Equal(128, clouds.m_CloudTexture!.Width);
    }

    [Fact]
    public void A_layered_cloud_draws_its_slices_in_one_instanced_draw_up_to_the_limit()
    {
        var centre = _eye.Transform.Position + _eye.Transform.Forward * 12f;
        _host.RunFrames(1);
        var (x, y) = PixelOf(_eye, centre);
        var before = _eye.TargetTexture!.ReadPixels()[y * Size + x];

        var o = new SceneObject("layered cloud");
        o.Transform.Position = centre;
        o.SetActive(false);
        var volume = o.AddComponent<CloudsVolume>();
        volume.quadMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        // With plain alpha blending, one slice of alpha 0.3 can move a channel by at most 0.3, so
        // the limits checked below call for several slices on top of each other.
        volume.cloudsMaterial = new Material(RenderShaders.Find("Clouds/Slices")!) { Color = new Color(1f, 0f, 0f, 0.3f) };
        volume.cloudStep = 0.02f;
        o.SetActive(true);
        _host.RunFrames(1);
        var after = _eye.TargetTexture!.ReadPixels()[y * Size + x];
        Check(after.R > before.R + 0.3f && after.B < before.B - 0.3f, _eye, "layered-cloud", $"without the slices {before}, with them {after}");
        Assert.Equal(1, _pipeline.Device.Stats.InstancedDrawCalls);

        // The component is switched off and on around the new sample count so that its slices are
        // built again. With a limit of 1023 the 1028 slices need two draws, 1023 and 5.
        volume.Enabled = false;
        volume.volumeSamples = RenderSceneState.MaxInstancesPerDraw + 5;
        volume.Enabled = true;
        _host.RunFrames(1);
        // The count is 2 and not 3, so the statistic covers the latest frame rather than adding up
        // over frames.
        Assert.Equal(2, _pipeline.Device.Stats.InstancedDrawCalls);
    }

    /// <summary>
    /// Cuts the screen position down to whole pixels and drops the depth, so the point must lie in
    /// front of the camera and inside its target.
    /// </summary>
    static (int X, int Y) PixelOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, (int)s.Y);
    }
}
