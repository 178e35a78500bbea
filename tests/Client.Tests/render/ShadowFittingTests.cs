/*
 * Checks how a shadow cascade's projection and distance are fitted to importance volumes, and how
 * a blob shadow replaces them with its own camera. Volume, CameraAt and LightSlice build the
 * inputs, and most tests then call the adjustment handler with camera, slice and distance by
 * reference and examine what it changed. The expected values come from hand calculation, from
 * running the clipping job on one cascade (ByJob), or from a collection with no earlier calls
 * (Fresh). The default collection and the ShadowUtils.ShadowAdjustment hook are static, so tests
 * put changed settings back and check that the hook is released.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Jobs;

namespace Client.Tests.Render;

public sealed class ShadowFittingTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The component is enabled as soon as it is added and thereby joins the default collection, so
    /// a test need not register it. The order of calls is the order of registration.
    /// </summary>
    static ShadowImportanceVolume Volume(Vector3 position, Vector3 scale, string name = "volume")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        return o.AddComponent<ShadowImportanceVolume>();
    }

    /// <summary>
    /// The matrices are read once, here. A test that later turns the camera or makes it
    /// orthographic has to read the affected matrix again, or the data describes the old camera.
    /// Unrotated, the camera looks along +z.
    /// </summary>
    static CameraData CameraAt(Vector3 position, float near = 0.3f, float far = 100f)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.NearClipPlane = near;
        cam.FarClipPlane = far;
        cam.Aspect = 1f;
        return new CameraData
        {
            Camera = cam, ViewMatrix = cam.WorldToCameraMatrix, ProjectionMatrix = cam.ProjectionMatrix, WorldSpaceCameraPos = position,
        };
    }

    /// <summary>
    /// The light stands 40 above the origin and looks straight down, so world x and z become the
    /// slice's x and y. The slice is 100 units wide, about 0.098 units per texel at 1024. Each call
    /// builds a new slice, which lets tests use a second one as the unchanged expectation.
    /// </summary>
    static ShadowSliceData LightSlice(int resolution = 1024)
    {
        var view = Projection.View(new Vector3(0, 40, 0), MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        return new ShadowSliceData { ViewMatrix = view, ProjectionMatrix = Projection.Orthographic(-50, 50, -50, 50, 0, 80), Resolution = resolution };
    }

    /// <summary>
    /// The scale 512 is half of a 1024 map, because clip space runs from -1 to 1. The offset is the
    /// rounded texel minus the texel, over 512: 0.3 * 512 = 153.6 goes to 154. Halves go to the
    /// even neighbour, so 2.5 goes down to 2, 3.5 up to 4 and -2.5 up to -2.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 154f / 512f - 0.3f)]
    [InlineData(2.5f / 512f, -0.5f / 512f)]
    [InlineData(3.5f / 512f, 0.5f / 512f)]
    [InlineData(-2.5f / 512f, 0.5f / 512f)]
    public void Snapping_moves_to_the_nearest_texel_with_halfway_going_to_even(float v, float moved)
    {
        Assert.Equal(moved, ShadowImportanceVolume.Collection.SnapOffset(v, 512f), 7);
    }

    [Fact]
    public void Snapping_the_cascade_puts_the_nearest_volumes_origin_on_a_texel_and_leaves_z()
    {
        var v = Volume(new Vector3(1.23f, 0, 4.56f), Vector3.One);
        // With the crop off, the snap is the remaining change to the projection, so the assertions
        // below measure it alone.
        v.m_useShadowAdjustment = false;
        var slice = LightSlice();
        var cam = CameraAt(new Vector3(0, 2, -10));
        float d = 50;
        var before = slice.ProjectionMatrix;
        ShadowImportanceVolume.DefaultCollection.OnShadowAdjustment(ref cam, ref slice, ref d);
        // An orthographic projection leaves W at 1, so X and Y can be used without a divide.
        // Multiplied by 512 they must be whole numbers, which means the origin sits on a texel.
        var p = Vector4.Transform(new Vector4(v.Transform.Position, 1), slice.ViewMatrix * slice.ProjectionMatrix);
        Assert.Equal(0f, p.X * 512 - MathF.Round(p.X * 512), 3);
        Assert.Equal(0f, p.Y * 512 - MathF.Round(p.Y * 512), 3);
        // M33 and M43 carry the depth scale and offset. The snap is a sideways shift, so both must
        // stay exactly as they were.
        Assert.Equal(before.M33, slice.ProjectionMatrix.M33);
        Assert.Equal(before.M43, slice.ProjectionMatrix.M43);
        Assert.Equal(50f, d);
    }

    [Fact]
    public void A_box_inside_the_frustum_gives_its_eight_corners_and_the_crop_covers_their_rectangle()
    {
        // The scale is applied before the translation: the unit box becomes x 0 to 2, y -0.5 to
        // 0.5 and z 3.5 to 6.5. It lies entirely inside the camera's view, so clipping cuts
        // nothing off and the eight corners are the whole answer.
        var box = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateTranslation(1, 0, 5);
        var cam = CameraAt(new Vector3(0, 0, -10));
        var planes = new Plane[6];
        var frustum = new Frustum(cam.ViewMatrix * cam.ProjectionMatrix);
        for (int i = 0; i < 6; i++) planes[i] = frustum[i];
        var slice = LightSlice();
        var worldToShadow = slice.ViewMatrix * slice.ProjectionMatrix;
        var outMatrix = new NativeArray<Matrix4x4>(1, Allocator.TempJob);
        var outDistance = new NativeArray<float>(1, Allocator.TempJob);
        var job = new GetAdjustmentMatrixJob
        {
            CameraPosition = cam.WorldSpaceCameraPos, WorldToShadow = worldToShadow,
            BoxTransforms = new NativeArray<Matrix4x4>([box], Allocator.TempJob), FrustumPlanes = new NativeArray<Plane>(planes, Allocator.TempJob),
            OutAdjustmentMatrix = outMatrix, OutShadowDistance = outDistance,
        };
        // Run finishes the job before it returns, so the outputs can be read at once. The job
        // disposes its box array itself, as the next line checks, while the output arrays remain
        // the caller's to dispose.
        job.Run();
        Assert.False(job.BoxTransforms.IsCreated);

        // The three bits of i choose the sign along x, y and z: i = 5 is binary 101 and gives
        // (0.5, -0.5, 0.5), which the box matrix then moves into the world.
        var corners = Enumerable.Range(0, 8).Select(i => Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), box)).ToArray();
        var expected = ShadowImportanceVolume.GetAdjustmentMatrix(ShadowImportanceVolume.GetLocalBounds(corners, worldToShadow), false);
        Assert.Equal(expected, outMatrix[0]);
        // The distance is that of the farthest corner, here (2, 0.5, 6.5) seen from (0, 0, -10):
        // the root of 4 + 0.25 + 272.25, about 16.63.
        Assert.Equal(corners.Max(c => Vector3.Distance(c, cam.WorldSpaceCameraPos)), outDistance[0], 4);
        // The crop maps the corners' light-space rectangle onto -1..1.
        var mapped = corners.Select(c => Vector4.Transform(new Vector4(c, 1), worldToShadow * outMatrix[0])).ToArray();
        Assert.Equal(-1f, mapped.Min(m => m.X), 4);
        Assert.Equal(1f, mapped.Max(m => m.Y), 4);
        outMatrix.Dispose();
        outDistance.Dispose();
    }

    [Fact]
    public void Crop_and_bounds_edge_values()
    {
        // A rectangle of zero width would need a scale of 2 / 0, so the identity comes back
        // instead and the projection is left alone.
        Assert.Equal(Matrix4x4.Identity, ShadowImportanceVolume.GetAdjustmentMatrix(new Bounds(Vector3.Zero, new Vector3(0, 1, 1)), false));
        var tight = ShadowImportanceVolume.GetAdjustmentMatrix(new Bounds(new Vector3(0.5f, 0, 1), new Vector3(1, 0.5f, 4)), true);
        // The scale is 2 / size and the offset is -centre * scale. For x that is 2 / 1 = 2 and
        // -0.5 * 2 = -1, for y 2 / 0.5 = 4 and 0, for z 2 / 4 = 0.5 and -1 * 0.5 = -0.5.
        Assert.Equal(new Matrix4x4(2, 0, 0, 0, 0, 4, 0, 0, 0, 0, 0.5f, 0, -1, 0, -0.5f, 1), tight);
        var loose = ShadowImportanceVolume.GetAdjustmentMatrix(new Bounds(new Vector3(0.5f, 0, 1), new Vector3(1, 0.5f, 4)), false);
        // With the flag false the depth row stays that of the identity, so the crop narrows x and
        // y but keeps the cascade's depth range.
        Assert.Equal(1f, loose.M33);
        Assert.Equal(0f, loose.M43);
        // Points are clamped to -1..1 before they are measured: x runs from -1 (was -3) to 0.5,
        // giving centre -0.25 and size 1.5, and y from 0.2 to 1 (was 5). The z range is the full
        // -1..1 and does not follow the points' 0 and 9.
        var b = ShadowImportanceVolume.GetLocalBounds([new Vector3(-3, 0.2f, 0), new Vector3(0.5f, 5, 9)], Matrix4x4.Identity);
        Assert.Equal(new Vector3(-0.25f, 0.6f, 0), b.Center);
        Assert.Equal(new Vector3(1.5f, 0.8f, 2), b.Size);
        // Without points the distance is 0. With several, the farthest counts: (3, 4, 0) lies 5
        // away and (1, 1, 1) about 1.73.
        Assert.Equal(0f, ShadowImportanceVolume.GetShadowDistance(Vector3.Zero, []));
        Assert.Equal(5f, ShadowImportanceVolume.GetShadowDistance(Vector3.Zero, [new Vector3(3, 4, 0), Vector3.One]));
    }

    [Fact]
    public void The_first_of_equidistant_volumes_is_the_nearest_and_the_handler_is_hooked_while_one_is_enabled()
    {
        Assert.Null(ShadowUtils.ShadowAdjustment);
        var a = Volume(new Vector3(5, 0, 0), Vector3.One, "a");
        var b = Volume(new Vector3(-5, 0, 0), Vector3.One, "b");
        // Both volumes are 5 away and the one registered first wins. From x -1 the distances are 6
        // and 4, so the answer changes to b.
        Assert.Same(a, ShadowImportanceVolume.DefaultCollection.FindNearestVolume(Vector3.Zero));
        Assert.Same(b, ShadowImportanceVolume.DefaultCollection.FindNearestVolume(new Vector3(-1, 0, 0)));
        // Two volumes are enabled but the hook holds one handler. A handler per volume would fit
        // each cascade twice.
        Assert.Single(ShadowUtils.ShadowAdjustment!.GetInvocationList());

        a.Enabled = false;
        Assert.NotNull(ShadowUtils.ShadowAdjustment);
        // The value is written to the field while b is enabled; the test looks for it in the
        // collection after b has been switched off and on, when the volume registers again.
        b.m_shadowDistance = 12;
        b.Enabled = false;
        Assert.Null(ShadowUtils.ShadowAdjustment);
        b.Enabled = true;
        Assert.Single(ShadowUtils.ShadowAdjustment!.GetInvocationList());
        Assert.Equal(12f, ShadowImportanceVolume.DefaultCollection.ShadowDistance);
        EngineObject.DestroyImmediate(b.SceneObject);
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Null(ShadowUtils.ShadowAdjustment);
        Assert.Empty(ShadowImportanceVolume.DefaultCollection.Volumes);
    }

    [Fact]
    public void The_handler_crops_to_the_visible_volume_and_cuts_the_distance()
    {
        var v = Volume(new Vector3(0, 0, 10), new Vector3(4, 4, 4));
        // The snap would shift the crop by part of a texel and the corner would miss the edge of
        // the square, so it is off here.
        v.m_quantizeMovement = false;
        v.m_shadowDistance = 1000;
        var collection = ShadowImportanceVolume.DefaultCollection;
        // The collection's distance is raised as well as the volume's, so that neither of them
        // caps the result and the fit alone shortens the 50.
        collection.ShadowDistance = 1000;
        var cam = CameraAt(new Vector3(0, 0, -10));
        var slice = LightSlice();
        float d = 50;
        var before = slice.ProjectionMatrix;
        collection.OnShadowAdjustment(ref cam, ref slice, ref d);
        Assert.NotEqual(before, slice.ProjectionMatrix);
        // The farthest corner is (2, 2, 12), seen from z -10: the root of 4 + 4 + 484, about 22.2.
        // This lies inside the range.
        Assert.InRange(d, 21f, 24.5f);
        // The volume's corners now fill the cascade's -1..1 square in x and y (light looks down: x and z of the world).
        var m = slice.ViewMatrix * slice.ProjectionMatrix;
        // Abs is used because the sign of the light's axes does not matter here; what counts is
        // that the corner lies on the edge of the square.
        var corner = Vector4.Transform(new Vector4(2, 2, 12, 1), m);
        Assert.Equal(1f, MathF.Abs(corner.X), 3);
        Assert.Equal(1f, MathF.Abs(corner.Y), 3);

        // A distance limit below the camera's near plane skips the fit: no NaN matrix, nothing changed.
        slice = LightSlice();
        float tiny = 0.1f;
        collection.OnShadowAdjustment(ref cam, ref slice, ref tiny);
        Assert.Equal(LightSlice().ProjectionMatrix, slice.ProjectionMatrix);
        Assert.Equal(0.1f, tiny);

        // A volume out of view leaves the slice and the distance (apart from the override clamp).
        v.Transform.Position = new Vector3(0, 0, -200);
        // The override applies although no volume is visible: the projection stays as it was, but
        // the distance drops from 50 to 40.
        collection.MaximumDistanceOverride = 40;
        slice = LightSlice();
        d = 50;
        collection.OnShadowAdjustment(ref cam, ref slice, ref d);
        Assert.Equal(LightSlice().ProjectionMatrix, slice.ProjectionMatrix);
        Assert.Equal(40f, d);
        collection.MaximumDistanceOverride = float.MaxValue;
        collection.Enabled = false;
        d = 50;
        collection.OnShadowAdjustment(ref cam, ref slice, ref d);
        Assert.Equal(50f, d);
        // The default collection is static, so its switch and the override go back to their
        // defaults for later tests.
        collection.Enabled = true;
    }

    /// <summary>What the handler must give one cascade: the job run on that cascade alone, then the distance caps.</summary>
    static (Matrix4x4 Projection, float Distance) ByJob(IReadOnlyList<ShadowImportanceVolume> volumes, in CameraData cam, ShadowSliceData slice, float distance)
    {
        Assert.True(ShadowImportanceVolume.Collection.LimitedProjection(cam, distance, out var limited));
        // The frustum uses the limited projection, whose far plane is pulled in to the shadow
        // distance, so parts of boxes beyond that distance do not widen the crop.
        var frustum = new Frustum(cam.ViewMatrix * limited);
        var planes = new Plane[6];
        for (int i = 0; i < 6; i++) planes[i] = frustum[i];
        var outMatrix = new NativeArray<Matrix4x4>(1, Allocator.TempJob);
        var outDistance = new NativeArray<float>(1, Allocator.TempJob);
        var job = new GetAdjustmentMatrixJob
        {
            CameraPosition = cam.WorldSpaceCameraPos, WorldToShadow = slice.ViewMatrix * slice.ProjectionMatrix,
            BoxTransforms = new NativeArray<Matrix4x4>(volumes.Select(v => v.GetUnitBoxTransform()).ToArray(), Allocator.TempJob),
            FrustumPlanes = new NativeArray<Plane>(planes, Allocator.TempJob), OutAdjustmentMatrix = outMatrix, OutShadowDistance = outDistance,
        };
        job.Run();
        // The results are copied out before the arrays are disposed, since they cannot be read
        // afterwards.
        var a = outMatrix[0];
        float far = outDistance[0];
        outMatrix.Dispose();
        outDistance.Dispose();
        // An M44 of 0 is the job's sign that no box is in view; the cascade then keeps its
        // projection and distance.
        if (a.M44 == 0f) return (slice.ProjectionMatrix, distance);
        // The smallest of three distances wins: with 50 for the cascade, 30 for the farthest
        // visible point and 45 for the collection, the result is 30. The crop is multiplied on the
        // right because it acts on points already projected.
        return (slice.ProjectionMatrix * a, MathF.Min(MathF.Min(distance, far), ShadowImportanceVolume.DefaultCollection.ShadowDistance));
    }

    // Cameras that see all boxes, cut some by the side planes, see some only in part or leave some behind.
    [Theory]
    [InlineData(0f, 3f, -12f, 0f)]
    [InlineData(0.25f, 3f, -12f, 0f)]
    [InlineData(-4f, 2f, 2f, 35f)]
    [InlineData(6f, 8f, 20f, 160f)]
    [InlineData(0f, 1f, -60f, 0f)]
    public void The_cascades_of_a_set_up_share_the_clipping_and_get_to_the_bit_what_the_job_gives_each(float x, float y, float z, float yaw)
    {
        var volumes = new List<ShadowImportanceVolume>();
        for (int i = 0; i < 12; i++)
        {
            // The volumes form a grid of four columns at x -9, -3, 3 and 9 and three rows at z 0,
            // 6 and 12; i / 4 is an integer division. Volume 5 stands at (-3, 1, 6), is 5 high, is
            // turned by 85 degrees and tilted by 10.
            var v = Volume(new Vector3((i % 4 - 1.5f) * 6f, 1f, i / 4 * 6f), new Vector3(4, 3 + i % 3, 4));
            v.Transform.Rotation = MathEx.FromEulerDegrees(0, i * 17f, i % 2 * 10f);
            // ByJob reproduces the crop without the snap, so the snap has to be off for the two to
            // agree.
            v.m_quantizeMovement = false;
            volumes.Add(v);
        }
        var collection = ShadowImportanceVolume.DefaultCollection;
        // Set after the volumes are made, because a volume that registers can bring its own
        // distance into the collection. At 45 it lies below the 50 handed in, so this cap takes
        // part in the comparison.
        collection.ShadowDistance = 45;
        var cam = CameraAt(new Vector3(x, y, z));
        cam.Camera.Transform.Rotation = MathEx.FromEulerDegrees(10, yaw, 0);
        cam.ViewMatrix = cam.Camera.WorldToCameraMatrix;
        // Four cascades: tiles of growing size around points along the view, as the engine fits them.
        var slices = Enumerable.Range(0, 4).Select(c =>
        {
            var eye = new Vector3(x, 40, z + c * 8);
            // The half-widths are 6, 12, 18 and 24, and the centres move 8 further along z each
            // time, so the four light-space matrices differ and a result kept for one cascade
            // cannot pass for another's.
            float r = 6f * (c + 1);
            return new ShadowSliceData
            {
                ViewMatrix = Projection.View(eye, MathEx.LookRotation(new Vector3(0.3f, -1, 0.2f), Vector3.UnitZ)),
                ProjectionMatrix = Projection.Orthographic(-r, r, -r, r, 0, 90), Resolution = 1024,
            };
        }).ToArray();

        void SetUp(string when)
        {
            foreach (var s in slices)
            {
                // The handler writes into this copy, so the slices keep their original matrices
                // for the next set-up.
                var slice = s;
                float d = 50;
                var expected = ByJob(volumes, cam, s, d);
                collection.OnShadowAdjustment(ref cam, ref slice, ref d);
                // The comparison is exact, without a tolerance: sharing the clipping between
                // cascades must not change even the last bit.
                Assert.True(expected.Projection == slice.ProjectionMatrix, $"{when}: {slice.ProjectionMatrix} is not {expected.Projection}");
                Assert.Equal(expected.Distance, d);
            }
        }

        SetUp("first set-up");
        // Nothing moved: the cascades' measures are looked up again, each by its own light-space matrix.
        SetUp("the same set-up again");
        // In reverse order a cascade no longer comes at the same position in the set-up, so a
        // result looked up by call count instead of by matrix would fail here.
        Array.Reverse(slices);
        SetUp("the same cascades in reverse order");
        // A volume that moves, one that goes away and a camera that turns are seen by the next set-up.
        volumes[5].Transform.Position += new Vector3(0, 0, -30);
        SetUp("after a volume moved");
        // The volume leaves the collection by being disabled and the local list by hand; ByJob
        // reads the local list, so the two have to stay alike.
        volumes[2].Enabled = false;
        volumes.RemoveAt(2);
        SetUp("after a volume went away");
        cam.Camera.Transform.Rotation = MathEx.FromEulerDegrees(10, yaw + 20, 0);
        cam.ViewMatrix = cam.Camera.WorldToCameraMatrix;
        SetUp("after the camera turned");
        foreach (var v in volumes) EngineObject.DestroyImmediate(v.SceneObject);
        // The limit goes back to no cap, since the collection outlives the test.
        collection.ShadowDistance = float.MaxValue;
    }

    /// <summary>What a collection that never saw a cascade before gives for this one: the same volumes and distance, nothing kept.</summary>
    static (Matrix4x4 Projection, float Distance) Fresh(CameraData cam, ShadowSliceData slice, float distance)
    {
        // A new collection has nothing kept from earlier calls, so its answer is calculated from
        // the present state. It takes over the default collection's distance, which is part of the
        // fit.
        var fresh = new ShadowImportanceVolume.Collection { ShadowDistance = ShadowImportanceVolume.DefaultCollection.ShadowDistance };
        var volumes = ShadowImportanceVolume.DefaultCollection.Volumes.ToArray();
        foreach (var v in volumes) fresh.Register(v);
        fresh.OnShadowAdjustment(ref cam, ref slice, ref distance);
        // The volumes also belong to the default collection, so they are taken out of this
        // short-lived one again.
        foreach (var v in volumes) fresh.Deregister(v);
        return (slice.ProjectionMatrix, distance);
    }

    [Fact]
    public void A_cascade_handed_over_again_is_fitted_anew_when_anything_the_fit_reads_changed()
    {
        // The nearest volume's origin lies off the centre of the crop, so its snap moves the projection.
        var v = Volume(new Vector3(-3, 0, 2), new Vector3(2, 2, 2));
        Volume(new Vector3(4, 0, 12), new Vector3(5, 3, 4));
        var collection = ShadowImportanceVolume.DefaultCollection;
        collection.ShadowDistance = 1000;
        var cam = CameraAt(new Vector3(0, 4, -10));
        var slice = LightSlice(512);
        var results = new List<(Matrix4x4, float)>();

        void Check(string when, CameraData data)
        {
            var s = slice;
            float d = 60;
            collection.OnShadowAdjustment(ref data, ref s, ref d);
            // The fresh collection gets the untouched slice and the same distance of 60, so a
            // difference can come from nothing but what the default collection kept.
            var expected = Fresh(data, slice, 60);
            Assert.True(expected.Projection == s.ProjectionMatrix, $"{when}: {s.ProjectionMatrix} is not {expected.Projection}");
            Assert.Equal(expected.Distance, d);
            results.Add((s.ProjectionMatrix, d));
        }

        Check("first", cam);
        Check("again", cam);
        // From here on the steps change what the fit reads: the snap, the crop, the collection's
        // distance, then the camera. The cascade's own matrices stay the same throughout, so a
        // lookup by these alone would return an outdated result.
        v.m_quantizeMovement = false;
        Check("without the snap", cam);
        v.m_useShadowAdjustment = false;
        v.m_quantizeMovement = true;
        Check("without the crop", cam);
        v.m_useShadowAdjustment = true;
        collection.ShadowDistance = 12;
        Check("with a shorter collection distance", cam);
        // An orthographic camera's limited projection comes from its clip planes, not from its matrix.
        cam.Camera.Orthographic = true;
        cam.Camera.OrthographicSize = 6;
        cam.ProjectionMatrix = cam.Camera.ProjectionMatrix;
        Check("orthographic", cam);
        // The projection matrix in the data is left as it was on purpose of the case: just the
        // camera's clip plane moves. The view now ends at z -10 + 15 = 5, so the volume at z 10 to
        // 14 drops out of the crop.
        cam.Camera.FarClipPlane = 15;
        Check("orthographic, far plane pulled in", cam);
        // Every change above moved the result (so none was served from what an earlier call kept).
        for (int i = 2; i < results.Count; i++) Assert.NotEqual(results[i - 1], results[i]);
        // The repeated call is the one pair that must agree, which is why the loop above starts by
        // comparing result 2 with result 1.
        Assert.Equal(results[0], results[1]);
        collection.ShadowDistance = float.MaxValue;
    }

    /// <summary>
    /// The far plane becomes the smaller of the camera's far plane and the distance: 100 and 50
    /// give 50, 20 and 50 give 20, 30 and 10 give 10. The near plane is kept.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 100f, 50f, 0.3f, 50f)]
    [InlineData(false, 1f, 20f, 50f, 1f, 20f)]
    [InlineData(true, 2f, 30f, 10f, 2f, 10f)]
    public void The_limited_projection_keeps_the_near_plane_and_pulls_in_the_far(bool ortho, float near, float far, float distance, float n, float f)
    {
        var data = CameraAt(Vector3.Zero, near, far);
        data.Camera.Orthographic = ortho;
        data.ProjectionMatrix = data.Camera.ProjectionMatrix;
        Assert.True(ShadowImportanceVolume.Collection.LimitedProjection(data, distance, out var p));
        // Points on the view axis at the two plane depths must come out at -1 and 1 after the
        // divide by W, which the perspective rows need.
        var nearPoint = Vector4.Transform(new Vector4(0, 0, n, 1), p);
        var farPoint = Vector4.Transform(new Vector4(0, 0, f, 1), p);
        Assert.Equal(-1f, nearPoint.Z / nearPoint.W, 4);
        Assert.Equal(1f, farPoint.Z / farPoint.W, 4);
        // A distance of half the near plane leaves no depth range between near and far, so the
        // method reports failure instead of a matrix.
        Assert.False(ShadowImportanceVolume.Collection.LimitedProjection(data, near * 0.5f, out _));
    }

    [Fact]
    public void The_blob_shadow_replaces_every_cascade_with_its_camera_once_enabled_and_ready()
    {
        var o = new SceneObject("blob");
        o.SetActive(false);
        var blob = o.AddComponent<BlobShadow>();
        // The object has not been active yet and the size of 3 is not taken: the field stays at
        // 10, and the camera starts with that 10 on activation.
        blob.SetProjectionSize(3);
        Assert.Equal(10f, blob.m_projectionSize);
        o.SetActive(true);
        Assert.Equal(10f, blob.m_shadowCam!.OrthographicSize);
        // The shadow camera supplies matrices and is switched off so that it does not render a
        // view of its own.
        Assert.False(blob.m_shadowCam.Enabled);
        Assert.Equal(40f, blob.m_shadowCam.FarClipPlane);
        // Switching off and on again must leave one handler on the hook, not two.
        blob.Enabled = false;
        blob.Enabled = true;
        Assert.Single(ShadowUtils.ShadowAdjustment!.GetInvocationList());

        var slice = LightSlice();
        var cam = CameraAt(Vector3.Zero);
        float d = 50;
        // Neither a target nor a light is set yet, so the handler has nothing to place the camera
        // by and leaves the slice alone.
        ShadowUtils.ShadowAdjustment!(ref cam, ref slice, ref d);
        Assert.Equal(LightSlice().ViewMatrix, slice.ViewMatrix);

        var target = new SceneObject("orb");
        target.Transform.Position = new Vector3(3, 1, 2);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.FromEulerDegrees(50, 0, 0);
        blob.SetFollowTarget(target);
        blob.SetLight(sun);
        blob.SetProjectionSize(4);
        _host.Tick();
        _host.Tick();
        Assert.Equal(sun.Transform.Rotation, blob.Transform.Rotation);
        // The camera backs off 20 from the target against the light's direction, which puts the
        // target halfway to the far plane at 40.
        Assert.Equal(target.Transform.Position - blob.Transform.Forward * 20f, blob.Transform.Position, new Vector3Comparer(1e-4f));
        ShadowUtils.ShadowAdjustment!(ref cam, ref slice, ref d);
        Assert.Equal(blob.m_shadowCam.WorldToCameraMatrix, slice.ViewMatrix);
        Assert.Equal(blob.m_shadowCam.ProjectionMatrix, slice.ProjectionMatrix);
        // Unlike the importance volumes, the blob shadow replaces both matrices but does not
        // shorten the distance.
        Assert.Equal(50f, d);
        blob.Enabled = false;
        Assert.Null(ShadowUtils.ShadowAdjustment);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then have equal hashes, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
