/*
 * Checks how grass patches get their level of detail and which path draws them. GrassScene
 * supplies the host, camera and patches, and its Driver starts a SceneVolumeLOD over them. With no
 * kernel the driver runs a CPU routine that waits, then sets drawInstanced and lastLod on the
 * patches over the following frames, so the tests run frames and read those two fields. With a
 * kernel, patches that hold instances get GPU buffers instead and the routine stays off. Changed
 * switches take effect through UpdateGrassRoot.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Vegetation;

/// <summary>The grass levels of detail: the relative-height formula, the CPU routine over frames, and the path choice.</summary>
public sealed class GrassLodTests : IDisposable
{
    readonly GrassScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    // size, distance, tan(half angle) -> relative height (the size counts as 10 to 50)
    [InlineData(4f, 10f, 0.5f, 1.0f)]
    [InlineData(80f, 10f, 0.5f, 5.0f)]
    [InlineData(20f, 10f, 0.5f, 2.0f)]
    [InlineData(10f, 20f, 0.25f, 1.0f)]
    public void The_relative_height_uses_the_size_clamped_to_10_to_50(float size, float distance, float halfAngle, float expected)
    {
        // The rows follow clamped size * 0.5 / (distance * tan(half angle)). Size 4 counts as 10,
        // giving 5 / 5 = 1; size 80 counts as 50, giving 25 / 5 = 5.
        var patch = _scene.Patch(new Vector3(0, 0, distance), size: size);
        Assert.Equal(expected, SceneVolumeLOD.GetGrassRelativeHeight(patch, Vector3.Zero, halfAngle), 4);
    }

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.99f, 1)]
    [InlineData(0.7f, 1)]
    [InlineData(0.69f, 2)]
    [InlineData(0.01f, 2)]
    public void The_level_is_the_first_threshold_the_height_reaches_else_the_max_level(float height, int level)
    {
        // Thresholds are inclusive and tried from the highest: 0.7 reaches the second and gives
        // level 1, 0.69 falls through to the third and gives 2. A height of 0.01 reaches none and
        // takes the max level.
        Assert.Equal(level, SceneVolumeLOD.GetCurrentLOD([1.0f, 0.7f, 0.4f], 2, height));
        // A lower max level stands when no threshold is met.
        Assert.Equal(height >= 0.7f ? level : 1, SceneVolumeLOD.GetCurrentLOD([1.0f, 0.7f], 1, height));
    }

    [Fact]
    public void The_routine_draws_near_patches_in_view_only_after_its_first_wait_and_uses_the_camera_while_no_player_is_known()
    {
        var near = _scene.Patch(new Vector3(0, 0, 5), name: "near");
        var far = _scene.Patch(new Vector3(0, 0, 60), name: "far");
        var behind = _scene.Patch(new Vector3(0, 0, -5), name: "behind");
        var lod = GrassScene.Driver(null, false, near, far, behind);
        Assert.True(lod.IsRoutineRunning);
        // The first decision falls after frame 50 and by frame 70, so nothing may be drawn at this
        // point.
        _scene.Host.RunFrames(50);
        Assert.False(near.drawInstanced);
        _scene.Host.RunFrames(20);
        Assert.True(near.drawInstanced);
        Assert.Equal(0, near.lastLod);
        Assert.False(far.drawInstanced);
        Assert.Equal(2, far.lastLod);
        // Near by distance but outside the frustum: hidden and counted as level 2.
        Assert.False(behind.drawInstanced);
        Assert.Equal(2, behind.lastLod);
    }

    [Fact]
    public void Step_0_handles_one_patch_per_frame()
    {
        var patches = Enumerable.Range(0, 4).Select(i => _scene.Patch(new Vector3(i, 0, 5), name: $"p{i}")).ToArray();
        var lod = GrassScene.Driver(null, true, patches);
        // Four patches at about the same distance differ only in their place in the list, so the
        // growing count shows the routine's pace.
        lod.step = 0;
        _scene.Host.RunUntil(() => patches[0].drawInstanced, 120);
        var drawn = new List<int>();
        for (int f = 0; f < 4; f++)
        {
            // Counted before the tick: RunUntil stops as soon as the first patch is drawn, so the
            // series begins at 1 and gains one per frame.
            drawn.Add(patches.Count(p => p.drawInstanced));
            _scene.Host.Tick();
        }
        Assert.Equal([1, 2, 3, 4], drawn);
    }

    [Fact]
    public void A_still_camera_keeps_the_levels_while_the_player_walks_and_a_moved_camera_looks_again()
    {
        var patch = _scene.Patch(new Vector3(0, 0, 5));
        GrassScene.Driver(null, true, patch);
        _scene.Host.RunFrames(80);
        Assert.True(patch.drawInstanced);
        // The player is now far beyond the patch, but the routine does not look again while the
        // camera rests, so the old level stands.
        DRMController.rolePos = new Vector3(0, 0, 500);
        _scene.Host.RunFrames(60);
        Assert.True(patch.drawInstanced);
        // Half a unit of camera movement is enough for a new look. The camera is still about 5
        // from the patch, so the drop to level 2 comes from the player's distance.
        _scene.Camera.Transform.Position = new Vector3(0.5f, 0, 0);
        _scene.Host.RunFrames(10);
        Assert.False(patch.drawInstanced);
        Assert.Equal(2, patch.lastLod);
    }

    [Fact]
    public void A_patch_that_leaves_the_frustum_at_level_0_stops_drawing_and_draws_again_when_it_comes_back()
    {
        var patch = _scene.Patch(new Vector3(0, 0, 5));
        GrassScene.Driver(null, true, patch);
        _scene.Host.RunFrames(80);
        Assert.True(patch.drawInstanced);
        // Half a turn about the vertical axis puts the patch behind the camera without changing
        // any distance, so only the frustum test can hide it.
        _scene.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _scene.Host.RunFrames(10);
        Assert.False(patch.drawInstanced);
        Assert.Equal(2, patch.lastLod);
        _scene.Camera.Transform.Rotation = Quaternion.Identity;
        _scene.Host.RunFrames(10);
        Assert.True(patch.drawInstanced);
        Assert.Equal(0, patch.lastLod);
    }

    [Fact]
    public void The_waits_count_game_time_so_a_stopped_clock_decides_nothing()
    {
        var patch = _scene.Patch(new Vector3(0, 0, 5));
        GrassScene.Driver(null, true, patch);
        Time.TimeScale = 0f;
        // With the clock running, 70 frames are enough for a decision; 200 frames without one show
        // that the wait counts scaled time, not frames.
        _scene.Host.RunFrames(200);
        Assert.False(patch.drawInstanced);
        Time.TimeScale = 1f;
        _scene.Host.RunFrames(70);
        Assert.True(patch.drawInstanced);
    }

    [Fact]
    public void Hiding_from_a_script_value_stops_the_routine_and_deactivates_every_patch()
    {
        var a = _scene.Patch(new Vector3(0, 0, 5));
        var b = _scene.Patch(new Vector3(2, 0, 5));
        var lod = GrassScene.Driver(null, true, a, b);
        _scene.Host.RunFrames(80);
        lod.showGrass = false;
        // The flag is only read here, so a script that changes showGrass must call this
        // afterwards. It stops the routine and clears drawInstanced along with deactivating the
        // objects.
        lod.UpdateGrassRoot();
        Assert.False(lod.IsRoutineRunning);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.False(a.drawInstanced);
        lod.showGrass = true;
        lod.UpdateGrassRoot();
        Assert.True(lod.IsRoutineRunning);
        // Only activation is checked on return, since the restarted routine has to wait again
        // before it draws anything.
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_compute_path_is_chosen_with_a_kernel_and_a_patch_without_instances_stays_on_the_cpu_path_without_buffers()
    {
        var full = _scene.Patch(new Vector3(0, 0, 5), count: 1000);
        var empty = _scene.Patch(new Vector3(0, 0, 8), count: 0);
        var lod = GrassScene.Driver(VegetationShaders.CreateCullingKernel(), false, full, empty);
        Assert.False(lod.IsRoutineRunning);
        Assert.True(full.IsUseComputeShader);
        Assert.Equal(1000, full.TrueInstanceCount);
        Assert.True(full.grassMaterial!.IsKeywordEnabled(GrassInstanceVolume.ComputeKeyword));
        Assert.Same(full.VisibleBuffer, full.PropertyBlock!.GetBuffer(Shader.PropertyToID(GrassInstanceVolume.VisibleListName)));
        var args = new uint[5];
        full.ArgsBuffer!.GetData(args);
        // The five values are those of an indexed indirect draw: index count, instance count,
        // first index, base vertex and first instance. The instance count starts at the full 1000,
        // before any culling has run.
        Assert.Equal([(uint)_scene.Blade.GetSubMesh(0).IndexCount, 1000u, 0u, 0u, 0u], args);
        // An empty patch falls back alone: the driver still counts as being on the compute path,
        // and its routine does not run for this patch.
        Assert.False(empty.IsUseComputeShader);
        Assert.Null(empty.VisibleBuffer);
        Assert.Null(empty.ArgsBuffer);

        // Forcing the CPU path releases the buffers and starts the routine.
        var released = full.VisibleBuffer!;
        lod.forceCPUPath = true;
        lod.UpdateGrassRoot();
        Assert.True(lod.IsRoutineRunning);
        Assert.False(full.IsUseComputeShader);
        // The reference was taken before the switch, so it can show that the buffer itself was
        // released and not merely dropped by the patch.
        Assert.False(released.IsValid());
        Assert.False(full.grassMaterial.IsKeywordEnabled(GrassInstanceVolume.ComputeKeyword));
    }
}

/// <summary>The platform rule: phones never take the compute path.</summary>
public sealed class GrassPlatformTests
{
    [Theory]
    [InlineData(AppPlatform.Android, false)]
    [InlineData(AppPlatform.IOS, false)]
    [InlineData(AppPlatform.Linux, true)]
    public void Phones_run_the_cpu_routine_even_with_a_kernel_and_compute_allowed(AppPlatform platform, bool compute)
    {
        using var scene = new GrassScene(platform);
        var patch = scene.Patch(new Vector3(0, 0, 5));
        var lod = GrassScene.Driver(VegetationShaders.CreateCullingKernel(), false, patch);
        // The driver's own switch stays on for phones too, so it is the platform that turns the
        // compute path down. Code that needs to know the path in use must ask the patch, not this
        // flag.
        Assert.True(lod.useComputeShader);
        Assert.Equal(compute, patch.IsUseComputeShader);
        // Exactly one of the two paths is active for the patch on each platform.
        Assert.Equal(!compute, lod.IsRoutineRunning);
    }
}
