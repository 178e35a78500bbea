/*
 * Exercises FFTProjectedGrid on a HeadlessHost, from mesh layout to the corner values handed to
 * the material. AddGrid parents the surface to a "sea" object whose height is the water level,
 * then ticks the host once so the component is set up before a test reads it. AddCamera supplies
 * the view. Tests of the projector alone call GetMinMax, while the others call
 * ExecuteProjectedGrid and then read the corners, the renderer's enabled flag and the material.
 * ProjectToWorld is meaningful only after such a call, because it reads the corners of the camera
 * served last.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Ocean;

/// <summary>The projected grid's mesh, projector fit and corners, without a graphics device.</summary>
public sealed class FFTProjectedGridTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The water level reaches the grid only through the parent's position, so a test can later
    /// move the parent to move the water. The material is assigned before the grid component is
    /// added, and the closing tick lets the grid build its mesh.
    /// </summary>
    FFTProjectedGrid AddGrid(float waterLevel = 0f)
    {
        var sea = new SceneObject("sea");
        sea.Transform.Position = new Vector3(0f, waterLevel, 0f);
        var o = new SceneObject("ocean surface");
        o.Transform.SetParent(sea.Transform, false);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(RenderShaders.Find(FFTOcean.SurfaceShader)!);
        var grid = o.AddComponent<FFTProjectedGrid>();
        _host.Tick();
        return grid;
    }

    /// <summary>
    /// A positive pitch looks down and -90 looks straight up. The fixed yaw of 30 degrees keeps the
    /// view off the world axes, so a mix-up of X and Z would show in the results.
    /// </summary>
    static Camera AddCamera(Vector3 position, float pitchDown, float fov = 60f)
    {
        var o = new SceneObject("eye");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(pitchDown, 30f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Aspect = 16f / 9f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        return camera;
    }

    [Fact]
    public void Mesh_is_a_grid_of_parameter_points_with_alternating_diagonals()
    {
        var grid = AddGrid();
        var mesh = grid.GetComponent<MeshFilter>()!.SharedMesh!;
        // A side of n cells needs n + 1 vertices, so 64 by 128 cells give 65 * 129 vertices and,
        // with two triangles per cell, 64 * 128 * 6 indices.
        Assert.Equal(65 * 129, mesh.VertexCount);
        var indices = mesh.GetIndices(0);
        Assert.Equal(64 * 128 * 6, indices.Length);
        var v = mesh.Vertices;
        Assert.Equal(Vector3.Zero, v[0]);
        // Vertices are stored in runs of 65 that share one x. Index 3 * 65 + 5 is therefore step 3
        // of 128 along x and step 5 of 64 along z.
        Assert.Equal(new Vector3(3f / 128f, 0f, 5f / 64f), v[3 * 65 + 5], new Vector3Comparer(1e-6f));
        Assert.Equal(new Vector3(1f, 0f, 1f), v[^1], new Vector3Comparer(1e-5f));
        // Row 0: column 0 (even) then column 1 (odd).
        Assert.Equal([0, 65, 1, 65, 66, 1], indices[..6]);
        // The first cell is split along the edge 65-1 and this one along 1-67, so both diagonals
        // meet at vertex 1.
        Assert.Equal([1, 67, 2, 67, 1, 66], indices[6..12]);
        // The vertices are parameters from 0 to 1, not world positions, so bounds taken from them
        // would not tell where the surface is drawn. The huge box keeps it from being culled by
        // mistake.
        Assert.Equal(new Vector3(100000f), mesh.Bounds.Size);
        var renderer = grid.GetComponent<MeshRenderer>()!;
        Assert.Equal((false, ShadowCastingMode.Off), (renderer.ReceiveShadows, renderer.ShadowCastingMode));
    }

    [Fact]
    public void Grid_size_change_rebuilds_the_mesh_after_the_frame()
    {
        var grid = AddGrid();
        var old = grid.GetComponent<MeshFilter>()!.SharedMesh!;
        // Setting the sizes alone replaces nothing here; the new mesh is looked up only after the
        // next tick.
        grid.horizontalGridSize = 8;
        grid.verticalGridSize = 4;
        _host.Tick();
        var mesh = grid.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(old, mesh);
        Assert.Equal(9 * 5, mesh.VertexCount);
        Assert.Equal(8 * 4 * 6, mesh.GetIndices(0).Length);
    }

    [Theory]
    // Camera height above the water, pitch, field of view: projector height above the water and slab half-height.
    [InlineData(3f, 30f, 60f, 15f, 15f)]
    [InlineData(40f, 30f, 60f, 80f, 80f)]
    [InlineData(20f, 50f, 40f, 26.108145f, 26.108145f)]
    public void Projector_is_lifted_and_the_slab_sized_by_the_camera_height(float height, float pitch, float fov, float projectorHeight, float slab)
    {
        // A level other than zero separates heights measured from the water from heights measured
        // from the world origin. The rows fit height / cos(field of view) with a floor of 15: 40 /
        // cos 60° = 80, 20 / cos 40° = 26.108, and 3 / cos 60° = 6, which is raised to 15.
        const float Water = 2f;
        var grid = AddGrid(Water);
        var camera = AddCamera(new Vector3(7f, Water + height, -4f), pitch, fov);
        var range = Matrix4x4.Identity;
        Assert.True(grid.GetMinMax(ref range, camera));
        Assert.Equal(Water + projectorHeight, grid.projectorCamera!.Transform.Position.Y, 3);
        // The grid object itself moves under the camera, to (7, 0, -4), so the projector keeps x
        // and z at zero and works in coordinates relative to that point.
        Assert.Equal((0f, 0f), (grid.projectorCamera.Transform.Position.X, grid.projectorCamera.Transform.Position.Z));
        Assert.Equal(height, grid.offsetToGridPlane, 3);
        Assert.InRange(grid.projPointCount, 1, 32);
        // proj_points is a buffer filled up to projPointCount, so only that prefix is read.
        var ys = grid.proj_points[..grid.projPointCount].Select(p => p.Y).ToArray();
        Assert.All(ys, y => Assert.InRange(y, Water - slab - 1e-2f, Water + slab + 1e-2f));
        Assert.Contains(ys, y => MathF.Abs(y - (Water - slab)) < 1e-2f);
        // The far plane grows only when the projector stands above its least height. In the second
        // row fAdd is 80 + 2, giving (1000 + 82) * 0.3 = 324.6; in the first it is 0, giving 300.
        float fAdd = projectorHeight == 15f ? 0f : projectorHeight + Water;
        Assert.Equal(MathF.Max(camera.NearClipPlane, camera.FarClipPlane + fAdd) * 0.3f, grid.projectorCamera.FarClipPlane, 2);
        Assert.Equal(new Vector3(7f, 0f, -4f), grid.Transform.Position);
    }

    [Fact]
    public void Corners_lie_on_the_water_and_cover_what_the_camera_sees()
    {
        const float Water = 1.5f;
        var grid = AddGrid(Water);
        var camera = AddCamera(new Vector3(12f, Water + 10f, 3f), 35f);
        grid.ExecuteProjectedGrid(null!, camera);
        var renderer = grid.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Enabled);
        Vector4[] corners = [grid.foCorners0, grid.foCorners1, grid.foCorners2, grid.foCorners3];
        // The corners are homogeneous, so Y is a world height only after division by W.
        Assert.All(corners, c => Assert.Equal(Water, c.Y / c.W, 3));
        var material = renderer.SharedMaterial!;
        Assert.Equal(new Vector4(12f, 0f, 3f, 0f), material.GetVector("_FoCenter"));
        Assert.Equal(grid.foCorners2, material.GetVector("_FoCorners2"));

        // Where the view's rays meet the Water (seen from the frame under the camera), a grid point lands.
        foreach (var viewport in new[] { new Vector3(0.5f, 0.5f, 0f), new Vector3(0.1f, 0.05f, 0f), new Vector3(0.9f, 0.3f, 0f) })
        {
            var ray = camera.ViewportPointToRay(viewport);
            // Solves Origin.Y + t * Direction.Y = Water. The camera looks 35 degrees down with a
            // half angle of 30, so every view ray falls and t is positive; for the centre ray it
            // is 10 / sin 35°, about 17.4.
            float t = (Water - ray.Origin.Y) / ray.Direction.Y;
            var hit = ray.Origin + ray.Direction * t - new Vector3(12f, 0f, 3f);
            Assert.True(CoveredByGrid(grid, hit), $"viewport {viewport}: Water point {hit} outside the grid");
        }
        grid.ProjectToWorld(out var middle, 0.5f, 0.5f);
        Assert.Equal(Water, middle.Y, 3);
    }

    /// <summary>
    /// Samples 65 by 65 grid parameters and takes the smallest horizontal distance to the point,
    /// divided by the point's own distance when that exceeds 1. Samples spread out far away, so a
    /// point 20 units off passes with a sample within 1 unit, while one close by needs 0.05.
    /// </summary>
    static bool CoveredByGrid(FFTProjectedGrid grid, Vector3 point)
    {
        const int Steps = 64;
        float best = float.MaxValue;
        for (int i = 0; i <= Steps; i++)
            for (int j = 0; j <= Steps; j++)
            {
                grid.ProjectToWorld(out var p, i / (float)Steps, j / (float)Steps);
                best = MathF.Min(best, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(point.X, point.Z)) / MathF.Max(1f, point.Length()));
            }
        return best < 0.05f;
    }

    [Fact]
    public void Camera_under_water_gets_a_mirrored_projector()
    {
        var grid = AddGrid();
        var camera = AddCamera(new Vector3(0f, -5f, 0f), 20f);
        var range = Matrix4x4.Identity;
        // A height of 5 at 60 degrees gives 5 / cos 60° = 10, still under the floor of 15.
        grid.GetMinMax(ref range, camera);
        // Mirrored to 5 above the Water, then lifted to the least height.
        Assert.Equal(15f, grid.projectorCamera!.Transform.Position.Y, 3);
    }

    [Fact]
    public void Horizontal_camera_is_nudged_down()
    {
        var grid = AddGrid();
        var camera = AddCamera(new Vector3(0f, 10f, 0f), 0f);
        Assert.Equal(0f, camera.Transform.Forward.Y);
        grid.ExecuteProjectedGrid(null!, camera);
        // The nudge is written to the camera's own transform, so a level camera stays very
        // slightly tilted after the call.
        Assert.InRange(camera.Transform.Forward.Y, -2e-5f, -5e-6f);
        Assert.True(grid.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(10f, -90f, 60f)]
    [InlineData(40f, 30f, 89.9f)]
    public void Camera_without_a_fit_sees_no_surface(float height, float pitch, float fov)
    {
        var grid = AddGrid();
        var renderer = grid.GetComponent<MeshRenderer>()!;
        // A camera that fits comes first, so the later false proves that the second call switched
        // the renderer off.
        grid.ExecuteProjectedGrid(null!, AddCamera(new Vector3(0f, height, 0f), 30f));
        Assert.True(renderer.Enabled);
        grid.ExecuteProjectedGrid(null!, AddCamera(new Vector3(0f, height, 0f), pitch, fov));
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void Ray_parallel_to_the_water_gives_no_corner()
    {
        var grid = AddGrid();
        // The zero second row and column remove Y from every transformed point, so the ray through
        // uv has no vertical part and cannot cross the water at a single point.
        var flat = new Matrix4x4(1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        var uv = new Vector2(0.5f, 0.5f);
        Assert.False(grid.CalculeLocalPosition(ref uv, ref flat, out _));
    }

    [Fact]
    public void Only_the_chosen_game_camera_is_served()
    {
        var grid = AddGrid();
        var renderer = grid.GetComponent<MeshRenderer>()!;
        grid.cam = AddCamera(new Vector3(0f, 10f, 0f), 30f);
        // This camera looks straight up and would switch the renderer off if it were served. The
        // renderer staying on shows it was skipped; as a scene view camera it is served although
        // cam names another.
        var other = AddCamera(new Vector3(0f, 10f, 0f), -90f);
        grid.ExecuteProjectedGrid(null!, other);
        Assert.True(renderer.Enabled);
        other.CameraType = CameraType.SceneView;
        grid.ExecuteProjectedGrid(null!, other);
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void Camera_that_does_not_draw_the_surface_layer_leaves_the_corners_alone()
    {
        var grid = AddGrid();
        grid.SceneObject.Layer = 4;
        var material = grid.GetComponent<MeshRenderer>()!.SharedMaterial!;
        grid.ExecuteProjectedGrid(null!, AddCamera(new Vector3(0f, 10f, 0f), 30f));
        var published = material.GetVector("_FoCorners0");
        var reflection = AddCamera(new Vector3(5f, -12f, 3f), -40f);
        reflection.CameraType = CameraType.Reflection;
        reflection.CullingMask = ~(1 << 4);
        grid.ExecuteProjectedGrid(null!, reflection);
        Assert.Equal(published, material.GetVector("_FoCorners0"));
        Assert.True(grid.GetComponent<MeshRenderer>()!.Enabled);
        // The same camera with the layer restored does change the corners, which proves that the
        // mask alone held them back before.
        reflection.CullingMask = LayerMask.Everything;
        grid.ExecuteProjectedGrid(null!, reflection);
        Assert.NotEqual(published, material.GetVector("_FoCorners0"));
    }

    [Fact]
    public void Water_level_follows_the_parent_and_destruction_takes_the_projector()
    {
        var grid = AddGrid(1f);
        Assert.Equal(1f, grid.usedOceanHeight);
        grid.Transform.Parent!.Position = new Vector3(0f, 4f, 0f);
        _host.Tick();
        // The plane's normal points up, so its D is the negated water height.
        Assert.Equal((4f, 4f, -4f), (grid.usedOceanHeight, grid.m_usedOceanHeight, grid.basePlane.D));
        var projector = grid.projectorCamera!.SceneObject;
        var filter = grid.GetComponent<MeshFilter>()!;
        EngineObject.Destroy(grid.SceneObject);
        _host.Tick();
        Assert.True(projector.IsDestroyed);
        Assert.Null(filter.SharedMesh);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance cannot agree with a hash of the components, so all vectors
        /// share one hash and Equals decides.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
