/*
 * Checks a water component's planar reflection through its computed values rather than rendered
 * pixels, since the headless host supplies scene objects but no GPU. Small helpers place a camera
 * or a pool at a chosen height, and the tests call the water's own steps on them directly. The
 * reflection camera and the pipeline's default asset are static, so they are reached through their
 * classes and not through the pool. The default asset has to be cleared between tests, while the
 * host and log live and die with the test instance.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Render;

/// <summary>The planar reflection's sizes, blur grid, camera placement and material hand-over without a GPU.</summary>
public sealed class WaterTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        // The default asset is static and would outlive this test. Left set, it would give a later
        // test an active pipeline, and the "No Forward Render Pipeline" error expected below would
        // not be logged.
        RenderPipelineManager.DefaultAsset = null;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Third multiplies by 0.33, not by 1/3: 1920 * 0.33 = 633.6 and 1080 * 0.33 = 356.4, cut to
    /// 633 x 356. The render scale multiplies in as well, so Full at 0.5 equals Half at 1. The
    /// undefined value 9 falls back to the half size.
    /// </summary>
    [Theory]
    [InlineData(ResolutionMulltiplier.Third, 1f, 633, 356)]
    [InlineData(ResolutionMulltiplier.Half, 1f, 960, 540)]
    [InlineData(ResolutionMulltiplier.Full, 0.5f, 960, 540)]
    [InlineData(ResolutionMulltiplier.Quarter, 1f, 480, 270)]
    [InlineData((ResolutionMulltiplier)9, 1f, 960, 540)]
    public void The_reflection_is_a_part_of_the_cameras_scaled_size(ResolutionMulltiplier multiplier, float scale, int w, int h) =>
        Assert.Equal((w, h), Water.ReflectionSize(1920, 1080, scale, multiplier));

    /// <summary>
    /// Worked through: 1.5 * 3 = 4.5 rounds up to 5, which is already odd; 2 * 3 = 6 is even and
    /// becomes 7; 0.1 * 3 = 0.3 rounds up to 1, the smallest grid here.
    /// </summary>
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(1.5f, 5)]
    [InlineData(2f, 7)]
    [InlineData(0.1f, 1)]
    public void The_blur_grid_is_three_times_the_size_rounded_up_and_made_odd(float blurSize, int grid) =>
        Assert.Equal(grid, Water.GridSize(blurSize));

    /// <summary>
    /// The eye stands off the origin and looks down and forward, so a mirror that mixed up an axis
    /// or forgot the rotation would fail the projection comparison.
    /// </summary>
    static Camera Eye(string name, float height)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(1, height, -4);
        o.Transform.Rotation = MathEx.LookRotation(new Vector3(0, -0.5f, 1), Vector3.UnitY);
        return o.AddComponent<Camera>();
    }

    static Water Pool(float height)
    {
        var o = new SceneObject("pool");
        o.Transform.Position = new Vector3(0, height, 0);
        return o.AddComponent<Water>();
    }

    /// <summary>
    /// The position is mirrored in the plane itself: 2 * 2 - 10 = -6, with x and z kept. The view
    /// matrix mirrors in the plane raised by the clip plane offset, which is why the expected image
    /// point adds that offset and the position does not.
    /// </summary>
    [Fact]
    public void The_reflection_camera_mirrors_the_camera_in_the_plane_and_clips_below_it()
    {
        var water = Pool(2);
        var eye = Eye("eye", 10);
        water.UpdateReflectionCamera(eye);
        var mirror = Water.ReflectionCamera!;
        Assert.Equal("Planar Reflections", mirror.SceneObject.Name);
        Assert.Equal((CameraType.Reflection, false), (mirror.CameraType, mirror.Enabled));
        Assert.Equal(new Vector3(1, -6, -4), mirror.Transform.Position);

        // A point above the water seen in the mirror lands where the real camera sees its image below the water.
        var above = new Vector3(0.5f, 4, 6);
        // Reflects the height about the offset plane: y' = 2 * (plane + offset) - y. With plane 2
        // and y 4 this gives 0 plus twice the offset.
        var image = above with { Y = 2 * (2 + water.m_settings.m_ClipPlaneOffset) - above.Y };
        var a = Vector4.Transform(new Vector4(above, 1), mirror.WorldToCameraMatrix * mirror.ProjectionMatrix);
        var b = Vector4.Transform(new Vector4(image, 1), eye.WorldToCameraMatrix * eye.ProjectionMatrix);
        // Clip coordinates are divided by W before comparing, because the two cameras need to
        // agree only on the screen position. Depth is left out, as the oblique near plane changes
        // it for the mirror.
        Assert.True(Vector2.Distance(new Vector2(a.X / a.W, a.Y / a.W), new Vector2(b.X / b.W, b.Y / b.W)) < 1e-3f);
        // A point below the water would hide the reflection: the oblique near plane cuts it.
        var below = Vector4.Transform(new Vector4(0.5f, 1, 6, 1), mirror.WorldToCameraMatrix * mirror.ProjectionMatrix);
        // In clip space a point is in front of the near plane when Z is below -W. The point at
        // height 1 lies under the water at 2, so it must be cut.
        Assert.True(below.Z < -below.W);
    }

    /// <summary>
    /// The first update sets valid values with the eye at height 10. The second eye is 2998 above
    /// the plane with a far plane of 1000, so the update must leave the mirror at -6 with its
    /// earlier projection.
    /// </summary>
    [Fact]
    public void With_the_plane_beyond_the_far_plane_the_projection_and_position_keep_their_last_values()
    {
        var water = Pool(2);
        water.UpdateReflectionCamera(Eye("near eye", 10));
        var mirror = Water.ReflectionCamera!;
        var projection = mirror.ProjectionMatrix;
        var far = Eye("far eye", 3000);
        far.FarClipPlane = 1000;
        water.UpdateReflectionCamera(far);
        Assert.Equal(projection, mirror.ProjectionMatrix);
        Assert.Equal(-6f, mirror.Transform.Position.Y, 3);
    }

    [Fact]
    public void Only_the_main_camera_among_game_cameras_reflects_and_scene_views_still_do()
    {
        var water = Pool(0);
        var main = Eye("main", 5);
        var other = Eye("other", 5);
        var view = Eye("scene view", 5);
        view.CameraType = CameraType.SceneView;
        var ortho = Eye("map", 5);
        ortho.Orthographic = true;
        // While no main camera is set, a game camera other than the main one still reflects; the
        // restriction starts with the assignment on the next line.
        Assert.True(water.Reflects(other));
        water.mainCamera = main;
        Assert.Equal([true, false, true, false], new[] { main, other, view, ortho }.Select(water.Reflects));
    }

    [Fact]
    public void The_materials_get_the_reflection_an_empty_entry_is_skipped_and_a_new_size_takes_a_new_texture()
    {
        var water = Pool(0);
        var lit = Shader.Find("Engine/Unlit")!;
        Material a = new(lit), b = new(lit);
        // The null entry sits between two materials, so the checks on b prove that the loop goes
        // on past it instead of stopping.
        water.mats = [a, null, b];
        var eye = Eye("eye", 5);
        eye.TargetTexture = new RenderTexture(300, 200, 24, RenderTextureFormat.RGBA8, "eye target");
        water.ExecutePlanarReflections(null!, eye);
        var first = water.ReflectionTexture!;
        // 300 x 200 times 0.33 gives 99 x 66, so the size follows the camera's target texture and
        // not the window.
        Assert.Equal((99, 66), (first.Width, first.Height));
        Assert.Same(first, a.GetTexture("_AmbientReflectionTex"));
        Assert.True(a.IsKeywordEnabled("WATER_REFLECTIVE") && b.IsKeywordEnabled("WATER_REFLECTIVE"));

        eye.TargetTexture = new RenderTexture(600, 300, 24, RenderTextureFormat.RGBA8, "bigger target");
        water.ExecutePlanarReflections(null!, eye);
        Assert.Equal((198, 99), (water.ReflectionTexture!.Width, water.ReflectionTexture.Height));
        Assert.Same(water.ReflectionTexture, b.GetTexture("_AmbientReflectionTex"));

        // Disabling must undo the hand-over: the keyword goes off in both materials and the
        // texture is dropped, so no material keeps sampling a stale reflection.
        water.Enabled = false;
        Assert.False(a.IsKeywordEnabled("WATER_REFLECTIVE") || b.IsKeywordEnabled("WATER_REFLECTIVE"));
        Assert.Null(water.ReflectionTexture);
    }

    /// <summary>
    /// The steps build on each other: no asset logs the error, a listed renderer gives its index,
    /// and an unlisted one leaves the index as it was.
    /// </summary>
    [Fact]
    public void A_renderer_is_assigned_by_its_index_in_the_active_asset_and_without_one_an_error_is_logged()
    {
        var settings = new SceneObject("eye").AddComponent<AdditionalCameraData>();
        Water.AssignRendererToCamera(settings, new ForwardRendererData());
        Assert.Equal(["[GrassBendRenderer] No Forward Render Pipeline is currently active."], _log.Errors);
        var asset = new ForwardPipelineAsset();
        var second = new ForwardRendererData();
        asset.RendererDataList.Add(second);
        RenderPipelineManager.DefaultAsset = asset;
        Water.AssignRendererToCamera(settings, second);
        // The index is 1 because a new asset's list already holds one renderer at 0 before the
        // second is added.
        Assert.Equal(1, settings.rendererIndex);
        Water.AssignRendererToCamera(settings, new ForwardRendererData());
        Assert.Equal(1, settings.rendererIndex);
    }
}
