/*
 * Tests cloud rendering that computes one pixel of each n x n block per render and fills the full
 * texture over n x n renders. SharedProperties keeps this state for a camera: BeginFrame sizes the
 * textures and sets the jitter, ApplyToMaterial passes the values on, and EndFrame moves to the
 * next pixel, so the calls must come in that order. ProceduralClouds turns its fields into
 * material values each frame and keeps one SharedProperties per camera in SharedByCamera. The
 * first half of the tests drives SharedProperties directly with a seeded RandomStream, the second
 * half goes through the component. Null is passed as the first argument of the render calls, since
 * nothing is drawn.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Clouds;

/// <summary>The sky clouds' temporal bookkeeping and material values, without a graphics device.</summary>
public sealed class ProceduralCloudsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The camera takes its pixel size from the host's screen, so the screen is sized first, and a
    /// test can resize the camera later through the same screen.
    /// </summary>
    Camera SkyCamera(int width, int height)
    {
        _host.World.Screen.SetSize(width, height);
        var camera = new SceneObject("eye").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        return camera;
    }

    /// <summary>
    /// For 1000 x 500 halved with 4 x 4 blocks, the height of 250 is not a multiple of 4 and goes
    /// up to 252 = 63 x 4, while 500 = 125 x 4 stays. In the same way 641 x 359 becomes 81 x 8 by
    /// 45 x 8. A downsample of 0 or -4 counts as 1, and a 3 x 3 camera divided by 8 still gets one
    /// whole block.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 2, SubPixelSize.Sub4x4, 500, 252, 125, 63)]
    [InlineData(1000, 500, 2, SubPixelSize.Sub1x1, 500, 250, 500, 250)]
    [InlineData(640, 360, 2, SubPixelSize.Sub2x2, 320, 180, 160, 90)]
    [InlineData(641, 359, 1, SubPixelSize.Sub8x8, 648, 360, 81, 45)]
    [InlineData(640, 360, 0, SubPixelSize.Sub2x2, 640, 360, 320, 180)]
    [InlineData(640, 360, -4, SubPixelSize.Sub4x4, 640, 360, 160, 90)]
    [InlineData(3, 3, 8, SubPixelSize.Sub4x4, 4, 4, 1, 1)]
    public void The_frame_is_the_downsampled_camera_rounded_up_to_whole_blocks(int width, int height, int downsample, SubPixelSize size,
        int frameWidth, int frameHeight, int subWidth, int subHeight)
    {
        var camera = SkyCamera(width, height);
        var shared = new SharedProperties(ProceduralClouds.SubPixelSizeToInt(size), downsample, new RandomStream(1));
        shared.BeginFrame(camera);
        Assert.Equal((frameWidth, frameHeight, subWidth, subHeight), (shared.frameWidth, shared.frameHeight, shared.subFrameWidth, shared.subFrameHeight));
        Assert.Equal((frameWidth, frameHeight), (shared.currentFrame!.Width, shared.currentFrame.Height));
        Assert.Equal((subWidth, subHeight), (shared.subFrame!.Width, shared.subFrame.Height));
        // The very first BeginFrame counts as a change of size, because there were no textures
        // before it.
        Assert.True(shared.dimensionsChangedSinceLastFrame);
        Assert.True(shared._isFirstFrame);
    }

    /// <summary>
    /// Values outside the enum fall back to an edge of 2 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(SubPixelSize.Sub1x1, 1)]
    [InlineData(SubPixelSize.Sub2x2, 2)]
    [InlineData(SubPixelSize.Sub4x4, 4)]
    [InlineData(SubPixelSize.Sub8x8, 8)]
    [InlineData((SubPixelSize)7, 2)]
    [InlineData((SubPixelSize)(-1), 2)]
    public void Sub_pixel_sizes_map_to_their_block_edge(SubPixelSize size, int n) =>
        Assert.Equal(n, ProceduralClouds.SubPixelSizeToInt(size));

    [Fact]
    public void One_by_one_blocks_visit_pixel_zero_with_no_jitter()
    {
        var camera = SkyCamera(300, 200);
        var shared = new SharedProperties(1, 2, new RandomStream(5));
        // With a single pixel per block the order has one entry, so moving on always returns to
        // pixel 0 and the jitter has nothing to shift.
        Assert.Equal([0], shared.frameNumbers);
        for (int i = 0; i < 3; i++)
        {
            shared.BeginFrame(camera);
            Assert.Equal(Matrix4x4.Identity, shared.jitter);
            // EndFrame needs a material here: without one it leaves the render count where it is.
            shared.EndFrame(null, new Material(Shader.Find("Engine/Unlit")!), null);
            Assert.Equal(0, shared.subFrameNumber);
        }
    }

    [Theory]
    [InlineData(2, 11)]
    [InlineData(4, 12)]
    [InlineData(8, 13)]
    public void Each_render_moves_on_through_the_shuffled_order_and_jitters_by_whole_pixels(int n, int seed)
    {
        var camera = SkyCamera(1000, 500);
        var shared = new SharedProperties(n, 2, new RandomStream(seed));
        // The order is copied before rendering, so the expected sequence rests on what the
        // constructor produced.
        var order = shared.frameNumbers.ToArray();
        // Sorting the order must give each number from 0 to n x n - 1 once; a gap would leave a
        // pixel of every block uncomputed.
        Assert.Equal(Enumerable.Range(0, n * n), order.Order());
        var material = new Material(Shader.Find("Engine/Unlit")!);
        var visited = new List<int>();
        // Two full rounds are rendered so that the wrap from the end of the order to its start is
        // covered.
        for (int render = 0; render < n * n * 2; render++)
        {
            shared.BeginFrame(camera);
            // Read between BeginFrame and EndFrame, since EndFrame already moves on to the next
            // pixel.
            int f = shared.subFrameNumber;
            visited.Add(f);
            // The jitter moves the clip-space position by whole pixels of the full texture: column f mod n, row f div n.
            var moved = Vector4.Transform(new Vector4(0.25f, -0.5f, 1f, 1f), shared.jitter);
            // Clip space is 2 units wide, so one pixel is 2 / frameWidth. The rounded frame size
            // has to be used: for n = 8 the width is 504, not 500. With n = 4 and f = 5 the column
            // is 1 and the shift 2 / 500 = 0.004.
            Assert.Equal(0.25f + f % n * 2f / shared.frameWidth, moved.X, 6);
            // The integer division f / n comes first and gives the row; multiplying by 2f before
            // it would give a fractional row.
            Assert.Equal(-0.5f + f / n * 2f / shared.frameHeight, moved.Y, 6);
            Assert.Equal(1f, moved.Z);
            shared.EndFrame(null, material, null);
        }
        // The first render computes pixel 0; the next ones walk the order from its second entry on, wrapping round.
        var expected = new List<int> { 0 };
        // For n = 2 the visits are 0, then entries 1, 2, 3, 0, 1, 2, 3 of the order. The first
        // entry is therefore reached only when the order wraps.
        for (int r = 1; r < n * n * 2; r++) expected.Add(order[r % (n * n)]);
        Assert.Equal(expected, visited);
        Assert.Equal(n * n * 2, shared.renderCount);
    }

    [Fact]
    public void The_jittered_inverse_projection_shifts_clip_space_before_unprojecting()
    {
        var camera = SkyCamera(400, 200);
        var shared = new SharedProperties(2, 1, new RandomStream(3));
        var material = new Material(Shader.Find("Engine/Unlit")!);
        shared.BeginFrame(camera);
        shared.EndFrame(null, material, null);
        // Renders until pixel 3 is next. The loop ends because four successive steps through the
        // order of a 2 x 2 block pass each of its pixels.
        while (shared.subFrameNumber != 3)
        {
            shared.BeginFrame(camera);
            shared.EndFrame(null, material, null);
        }
        // The jitter belongs to the frame that has begun, so another BeginFrame is needed before
        // the matrices for pixel 3 can be read.
        shared.BeginFrame(camera);
        shared.ApplyToMaterial(material, true);
        var jittered = material.GetMatrix(Shader.PropertyToID("_InverseProjection"));
        // Both calls write the same material property, so the jittered matrix had to be read
        // before this one replaces it with the plain inverse.
        shared.ApplyToMaterial(material, false);
        var plain = material.GetMatrix(Shader.PropertyToID("_InverseProjection"));
        Assert.True(Matrix4x4.Invert(camera.ProjectionMatrix, out var inverse));
        Assert.Equal(inverse, plain);
        // Sub-pixel 3 of 2x2 blocks is column 1, row 1: one pixel right and up of the unjittered clip position.
        var clip = new Vector4(0.1f, 0.2f, 1f, 1f);
        var expected = Vector4.Transform(clip + new Vector4(2f / 400, 2f / 200, 0, 0), plain);
        var actual = Vector4.Transform(clip, jittered);
        // The unprojected vectors are homogeneous and have to be divided by W before they can be
        // compared.
        Assert.Equal(expected.X / expected.W, actual.X / actual.W, 5);
        Assert.Equal(expected.Y / expected.W, actual.Y / actual.W, 5);
        Assert.Equal(3f, material.GetFloat("_SubFrameNumber"));
        Assert.Equal(2f, material.GetFloat("_SubPixelSize"));
        Assert.Equal(new Vector4(200, 100, 0, 0), material.GetVector("_SubFrameSize"));
        Assert.Equal(new Vector4(400, 200, 0, 0), material.GetVector("_FrameSize"));
        // The camera has not moved between frames, so the previous view matrix equals the current
        // one.
        Assert.Equal(camera.WorldToCameraMatrix, material.GetMatrix(Shader.PropertyToID("_PreviousRotation")));
    }

    [Fact]
    public void A_resize_remakes_both_textures_and_an_unchanged_size_keeps_them()
    {
        var camera = SkyCamera(800, 600);
        var shared = new SharedProperties(2, 2, new RandomStream(9));
        var material = new Material(Shader.Find("Engine/Unlit")!);
        shared.BeginFrame(camera);
        shared.EndFrame(null, material, null);
        // The textures are remembered here to tell later whether they were kept or replaced, and
        // whether the replaced ones were disposed.
        var (sub, full) = (shared.subFrame!, shared.currentFrame!);
        Assert.False(shared._isFirstFrame);

        shared.BeginFrame(camera);
        Assert.Same(sub, shared.subFrame);
        Assert.Same(full, shared.currentFrame);
        Assert.False(shared.dimensionsChangedSinceLastFrame);
        shared.EndFrame(null, material, null);

        // Only the width changes, yet both textures must be remade: 1024 / 2 = 512 for the frame
        // and 512 / 2 = 256 for the sub-frame. The accumulated picture is lost with them, so the
        // first-frame flag has to come back.
        _host.World.Screen.SetSize(1024, 600);
        shared.BeginFrame(camera);
        Assert.True(shared.dimensionsChangedSinceLastFrame);
        Assert.True(sub.IsDisposed && full.IsDisposed);
        Assert.NotSame(sub, shared.subFrame);
        Assert.Equal((512, 300), (shared.currentFrame!.Width, shared.currentFrame.Height));
        Assert.Equal((256, 150), (shared.subFrame!.Width, shared.subFrame.Height));
        Assert.True(shared._isFirstFrame);
        shared.EndFrame(null, material, null);
        // EndFrame clears the change flag, so it holds for just the one frame in which the
        // textures were made.
        Assert.False(shared.dimensionsChangedSinceLastFrame);
    }

    [Fact]
    public void Hdr_cameras_get_half_float_textures()
    {
        var camera = SkyCamera(64, 64);
        var shared = new SharedProperties(2, 2, new RandomStream(1));
        shared.BeginFrame(camera);
        Assert.Equal(RenderTextureFormat.RGBA8, shared.currentFrame!.Format);
        camera.AllowHDR = true;
        // The size stays the same, so the textures are dropped by hand to make the next BeginFrame
        // create them in the format that the HDR setting asks for.
        shared.DestroyRenderTextures();
        shared.BeginFrame(camera);
        Assert.Equal(RenderTextureFormat.RGBA16F, shared.currentFrame!.Format);
        Assert.Equal(RenderTextureFormat.RGBA16F, shared.subFrame!.Format);
        Assert.Equal(0, shared.currentFrame.DepthBits);
        Assert.Equal(FilterMode.Bilinear, shared.currentFrame.FilterMode);
    }

    [Fact]
    public void A_new_sub_pixel_size_starts_a_new_order_at_pixel_zero()
    {
        var camera = SkyCamera(256, 128);
        var shared = new SharedProperties(4, 2, new RandomStream(21));
        var material = new Material(Shader.Find("Engine/Unlit")!);
        for (int i = 0; i < 3; i++)
        {
            shared.BeginFrame(camera);
            shared.EndFrame(null, material, null);
        }
        // Assigning the size rebuilds the order with 8 x 8 = 64 entries and returns to pixel 0. A
        // position kept from the old order would have no meaning in the new one.
        shared.subPixelSize = 8;
        Assert.Equal(0, shared.subFrameNumber);
        Assert.Equal(64, shared.frameNumbers.Count);
        Assert.Equal(Enumerable.Range(0, 64), shared.frameNumbers.Order());
    }

    [Fact]
    public void Nothing_moves_on_without_a_camera_or_a_material()
    {
        var camera = SkyCamera(100, 100);
        var shared = new SharedProperties(2, 2, new RandomStream(2));
        shared.BeginFrame(camera);
        // A missing material means nothing was rendered, so the count must not advance; otherwise
        // a pixel would be skipped without having been computed.
        shared.EndFrame(null, null, null);
        Assert.Equal(0, shared.renderCount);
        // A frame begun without a camera is not counted either, even though EndFrame now gets a
        // material.
        shared.BeginFrame(null);
        shared.EndFrame(null, new Material(Shader.Find("Engine/Unlit")!), null);
        Assert.Equal(0, shared.renderCount);
    }

    /// <summary>
    /// Adds the component to an inactive object and activates it last, so that enabling already
    /// sees the skybox material and the fields set by the callback.
    /// </summary>
    static ProceduralClouds AddClouds(Material? sky = null, Action<ProceduralClouds>? configure = null)
    {
        var o = new SceneObject("clouds");
        o.SetActive(false);
        var clouds = o.AddComponent<ProceduralClouds>();
        clouds.skyboxMaterial = sky;
        configure?.Invoke(clouds);
        o.SetActive(true);
        return clouds;
    }

    [Fact]
    public void Each_frame_sets_the_ray_marchers_layer_look_and_drift_from_the_fields()
    {
        var clouds = AddClouds(configure: c =>
        {
            c.baseScale = 2f;
            c.detailScale = 4f;
            c.cloudDistortionScale = 0.5f;
            c.sunRayLength = 0.1f;
            c.coneRadius = 0.2f;
            c.maxIterations = 64;
            c.coverageOffsetX = 0.25f;
            c.coverageOffsetY = -0.5f;
            c.coverageOffsetPerFrame = new Vector2(1f, 2f);
            c.baseOffsetPerFrame = new Vector3(0f, -1f, 3f);
            c.detailOffsetPerFrame = new Vector3(4f, 0f, 0f);
            c.animationScale = 0.5f;
            c.cloudTopColor = new Color(0.9f, 0.8f, 0.7f, 1f);
        });
        // One frame is run, so the drift checked below is a single step: the offset per frame
        // times the animation scale times the smoothed frame time.
        _host.Tick(0.1f);
        var m = clouds.CloudMaterial!;
        Assert.Equal(ProceduralClouds.CloudShaderName, m.Shader.Name);
        Assert.Equal(ProceduralClouds.CombinerShaderName, clouds.CombinerMaterial!.Shader.Name);
        const float R = 607583.3f;
        // This is the length of a horizontal ray from the camera, at distance R from the centre,
        // to the shell 4000 above it, about 69833. It is computed in double because it is a small
        // difference between two very large squares.
        float maxDistance = (float)Math.Sqrt((R + 4000.0) * (R + 4000.0) - (double)R * R);
        // The other two scales are multiples of this one: 2 / 4000 = 0.0005, times 4 for the
        // detail and times 0.5 for the distortion.
        float s = 2f / 4000f;
        float k = 0.5f * Time.SmoothDeltaTime;
        Assert.Equal(maxDistance, clouds.MaxDistance, 1);
        Assert.Equal(new Vector2(0.25f, -0.5f) + new Vector2(1f, 2f) * k, clouds.coverageOffset);
        // The layer is 4000 - 1500 = 2500 thick, and the lengths are fractions of it: 0.1 gives a
        // sun ray of 250 and 0.2 a cone radius of 500. The step is the thickness over half the
        // iterations, 2500 / 32. Single numbers are compared as vectors with their value in the
        // first component, so one loop can check the whole table.
        var expected = new (string Name, Vector4 Value)[]
        {
            ("_CameraPosition", new Vector4(0, R, 0, 0)),
            ("_MaxDistance", new Vector4(maxDistance, 0, 0, 0)),
            ("_MaxIterations", new Vector4(64, 0, 0, 0)),
            ("_StartHeight", new Vector4(R + 1500f, 0, 0, 0)),
            ("_AtmosphereThickness", new Vector4(2500, 0, 0, 0)),
            ("_BaseScale", new Vector4(s, 0, 0, 0)),
            ("_DetailScale", new Vector4(s * 4f, 0, 0, 0)),
            ("_CloudDistortionScale", new Vector4(s * 0.5f, 0, 0, 0)),
            ("_SunRayLength", new Vector4(250, 0, 0, 0)),
            ("_ConeRadius", new Vector4(500, 0, 0, 0)),
            ("_RayStepLength", new Vector4(2500f / 32f, 0, 0, 0)),
            ("_CoverageScale", new Vector4(1f / maxDistance, 0, 0, 0)),
            ("_CoverageOffset", new Vector4(clouds.coverageOffset, 0, 0)),
            ("_BaseOffset", new Vector4(new Vector3(0f, -1f, 3f) * k, 0)),
            ("_DetailOffset", new Vector4(new Vector3(4f, 0f, 0f) * k, 0)),
            ("_CloudTopColor", new Vector4(0.9f, 0.8f, 0.7f, 1f)),
            ("_CloudBaseColor", new Vector4(0.5176471f, 0.6666667f, 0.8156863f, 1f)),
            ("_CloudBottomFade", new Vector4(0.3f, 0, 0, 0)),
            ("_SampleThreshold", new Vector4(0.05f, 0, 0, 0)),
            ("_HorizonFadeStartAlpha", new Vector4(0.9f, 0, 0, 0)),
        };
        foreach (var (name, value) in expected)
        {
            var actual = m.GetVector(name);
            // The allowed error is a thousandth of the expected length, but not less than 0.001,
            // because the table mixes values below one with ones around 600000.
            Assert.True(Vector4.Distance(value, actual) <= 1e-3f * MathF.Max(1f, value.Length()), $"{name}: expected {value}, got {actual}");
        }
        for (int i = 0; i < 6; i++)
        {
            var v = m.GetVector("_Random" + i);
            // The six random vectors must be directions of unit length with an unused fourth
            // component.
            Assert.Equal(1f, new Vector3(v.X, v.Y, v.Z).Length(), 4);
            Assert.Equal(0f, v.W);
        }
    }

    /// <summary>
    /// The step divides the thickness by half the iterations in whole numbers: 128 gives 64, and 3
    /// gives 1. Counts below 2 are raised to 2, which keeps the divisor at 1 and the step finite; 0
    /// or 1 would otherwise halve to 0.
    /// </summary>
    [Theory]
    [InlineData(128, 128, 2500f / 64f)]
    [InlineData(3, 3, 2500f)]
    [InlineData(1, 2, 2500f)]
    [InlineData(0, 2, 2500f)]
    [InlineData(-10, 2, 2500f)]
    public void Too_few_iterations_count_as_two(int maxIterations, float iterations, float stepLength)
    {
        var clouds = AddClouds(configure: c => c.maxIterations = maxIterations);
        _host.Tick();
        Assert.Equal(iterations, clouds.CloudMaterial!.GetFloat("_MaxIterations"));
        Assert.Equal(stepLength, clouds.CloudMaterial.GetFloat("_RayStepLength"), 3);
        Assert.True(float.IsFinite(clouds.CloudMaterial.GetFloat("_RayStepLength")));
    }

    [Fact]
    public void No_drift_when_the_animation_scale_is_zero()
    {
        var clouds = AddClouds(configure: c =>
        {
            c.animationScale = 0f;
            c.coverageOffsetPerFrame = Vector2.One;
        });
        // Several frames are run, so that even a small drift per frame would have added up.
        _host.RunFrames(5);
        Assert.Equal(Vector2.Zero, clouds.coverageOffset);
        Assert.Equal(Vector4.Zero, clouds.CloudMaterial!.GetVector("_BaseOffset"));
    }

    [Fact]
    public void Enabling_switches_the_sky_keyword_and_disabling_lets_go_of_every_cameras_state()
    {
        var sky = new Material(Shader.Find("Engine/Skybox")!);
        var clouds = AddClouds(sky);
        Assert.True(sky.IsKeywordEnabled(ProceduralClouds.SkyKeyword));
        _host.Tick();
        var camera = SkyCamera(320, 200);
        // The first render for a camera creates its entry in SharedByCamera and hands the full
        // texture to the sky material.
        clouds.RenderClouds(null, camera, sky);
        var shared = clouds.SharedByCamera[camera];
        Assert.Same(shared.currentFrame, sky.GetTexture("_CloudTex"));
        // The texture is kept in a local because disabling empties the dictionary, and its
        // disposal could not be checked afterwards.
        var texture = shared.currentFrame!;

        clouds.Enabled = false;
        Assert.False(sky.IsKeywordEnabled(ProceduralClouds.SkyKeyword));
        Assert.Empty(clouds.SharedByCamera);
        Assert.True(texture.IsDisposed);
        Assert.Null(clouds.CloudMaterial);
        Assert.Null(clouds.CombinerMaterial);

        // Enabling again must create the materials anew, since disabling let go of both.
        clouds.Enabled = true;
        Assert.True(sky.IsKeywordEnabled(ProceduralClouds.SkyKeyword));
        Assert.NotNull(clouds.CloudMaterial);
    }

    [Fact]
    public void Without_a_skybox_a_camera_gets_its_state_but_renders_nothing()
    {
        var clouds = AddClouds();
        var camera = SkyCamera(320, 200);
        // The camera's entry is created with the component's block edge and downsample, but no
        // texture is made and the count stays at 0, so a sky can be supplied later without stale
        // state.
        clouds.RenderClouds(null, camera, null);
        var shared = clouds.SharedByCamera[camera];
        Assert.Equal(0, shared.renderCount);
        Assert.Null(shared.currentFrame);
        Assert.Equal(2, shared.subPixelSize);
        Assert.Equal(2, shared.downsample);
    }

    [Fact]
    public void Edited_fields_reach_every_cameras_state()
    {
        var sky = new Material(Shader.Find("Engine/Skybox")!);
        var clouds = AddClouds(sky);
        _host.Tick();
        var camera = SkyCamera(320, 200);
        clouds.RenderClouds(null, camera, sky);
        clouds.RenderClouds(null, camera, sky);
        var shared = clouds.SharedByCamera[camera];
        Assert.Equal(2, shared.renderCount);
        clouds.subPixelSize = SubPixelSize.Sub8x8;
        clouds.downsample = 4;
        clouds.coverageOffsetX = 3f;
        // The states hold their own copies of the settings, so the edits are pushed to the
        // existing entry here. The enum arrives as its edge of 8, the new order starts at pixel 0,
        // and the coverage offset is loaded again from its fields.
        clouds.OnValidate();
        Assert.Equal((8, 4, 0), (shared.subPixelSize, shared.downsample, shared.subFrameNumber));
        Assert.Equal(new Vector2(3f, 0f), clouds.coverageOffset);
    }
}
