/*
 * Tests how the interaction renderer gathers proxies into one batch per mesh, and how proxies work
 * out the bounds used for culling. Proxy builds an enabled collider with its matrix filled in, and
 * Renderer makes a fresh renderer; Render then fills the batches, whose matrices and properties
 * are inspected on the CPU. Batches persist between renders of the same renderer, so several tests
 * render twice to see what is reused or emptied. Host frames are run only where elapsed time or
 * the late update matters.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using TestSupport;

namespace Client.Tests.Vegetation;

/// <summary>The interaction renderer's batches and the proxies' bounds, without a device.</summary>
public sealed class InteractionRendererTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly InteractionZone _zone = new(new Vector3(100, 50, 100));

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The add callback runs while the object is inactive, so colliders exist before the proxy is
    /// enabled. The matrix is otherwise refreshed by a host frame; it is set by hand because most
    /// tests render without running one.
    /// </summary>
    static VegetationCollider Proxy(Vector3 position, ShapeSource shape, Vector3? scale = null, float trail = -1f, Action<SceneObject>? add = null)
    {
        var o = new SceneObject("proxy");
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.SetActive(false);
        add?.Invoke(o);
        var p = o.AddComponent<VegetationCollider>();
        p.Shape = shape;
        p.TrailDuration = trail;
        o.SetActive(true);
        p.Matrix = o.Transform.LocalToWorldMatrix;
        return p;
    }

    static InteractionRenderer Renderer() => new(new InteractionCamera(64, 16, RenderTextureFormat.RGBA32F));

    [Fact]
    public void Past_1023_instances_of_one_mesh_each_further_one_is_left_out_with_one_warning()
    {
        var proxies = Enumerable.Range(0, 1024).Select(i => (IInstance)Proxy(new Vector3(i % 32, 0, i / 32), ShapeSource.Sphere)).ToList();
        var renderer = Renderer();
        renderer.Render(_zone, proxies);
        var batch = Assert.Single(renderer.DrawCallsInOrder);
        Assert.Equal(1023, batch.MatricesLength);
        // Growth by twice plus two runs 2, 6, 14 and so on up to 1022; the next step would be
        // 2046, so the array is capped at 1024 while only 1023 entries are used.
        Assert.Equal(1024, batch.Matrices.Length);
        Assert.Single(_log.Messages, m => m.Text == InteractionRenderer.LimitWarning);
        // The next render reuses the batch and its array.
        renderer.Render(_zone, proxies.Take(3).ToList());
        Assert.Equal(3, batch.MatricesLength);
        Assert.Equal(1024, batch.Matrices.Length);
    }

    [Fact]
    public void Batch_arrays_grow_by_twice_plus_two()
    {
        var call = new InteractionDrawCall();
        var capacities = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            call.Add(Matrix4x4.Identity);
            // Records a capacity only when it changes. Forty adds end at 62, since 30 is too small
            // for them.
            if (capacities.Count == 0 || capacities[^1] != call.Matrices.Length) capacities.Add(call.Matrices.Length);
        }
        Assert.Equal([2, 6, 14, 30, 62], capacities);
    }

    [Fact]
    public void A_capsule_collider_along_z_is_the_capsule_turned_about_x_and_scaled_by_its_radius_and_half_height()
    {
        var proxy = Proxy(new Vector3(3, 0, 4), ShapeSource.Collider, add: o =>
        {
            var c = o.AddComponent<CapsuleCollider>();
            // Direction 2 means z. The collider's centre is added to the object's position, so (3,
            // 0, 4) and (0, 1, 0) give the translation (3, 1, 4).
            c.Direction = 2;
            c.Radius = 0.5f;
            c.Height = 3f;
            c.Center = new Vector3(0, 1, 0);
        });
        var renderer = Renderer();
        renderer.Render(_zone, [proxy]);
        var batch = Assert.Single(renderer.DrawCallsInOrder);
        var m = batch.Matrices[0];
        // The capsule's axis (y) now runs along z, 1.5 long; its width is 2r = 1 on x and y.
        Assert.Equal(new Vector3(0, 0, 1.5f), Vector3.TransformNormal(Vector3.UnitY, m), new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(1, 0, 0), Vector3.TransformNormal(Vector3.UnitX, m), new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(3, 1, 4), m.Translation, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void Trail_durations_go_in_matrix_order_with_negatives_as_0_and_a_batch_without_any_hands_none()
    {
        var renderer = Renderer();
        var untimed = Proxy(new Vector3(0, 0, 0), ShapeSource.Sphere, trail: -1f);
        var timed = Proxy(new Vector3(2, 0, 0), ShapeSource.Sphere, trail: 2f);
        var box = Proxy(new Vector3(4, 0, 0), ShapeSource.Box, trail: -1f);
        renderer.Render(_zone, [untimed, timed, box]);
        var spheres = renderer.DrawCallsInOrder[0];
        var boxes = renderer.DrawCallsInOrder[1];
        // The spheres share a batch: -1 is written as 0 so that the array stays aligned with the
        // matrices, and 2 is kept. The box batch has no timed proxy and gets no array.
        Assert.Equal([0f, 2f], spheres.Properties.GetFloatArray(Shader.PropertyToID("_TrailDuration"))!);
        Assert.Null(boxes.Properties.GetFloatArray(Shader.PropertyToID("_TrailDuration")));
        Assert.False(boxes.HasTrailDurations);

        // A batch unused in the next render stays with no mesh.
        renderer.Render(_zone, [untimed]);
        // The box batch stays in the collection for reuse, but emptied, so it has nothing to draw.
        Assert.Equal(2, renderer.DrawCalls.Count);
        Assert.Null(boxes.Mesh);
        Assert.Equal(0, boxes.MatricesLength);
    }

    [Fact]
    public void The_first_render_fades_by_the_whole_clock_and_later_ones_by_the_time_since_the_last()
    {
        // Thirty frames of 0.1 put the clock at 3 seconds; a renderer that has never rendered
        // counts all of it as elapsed. The fade is a tenth of the elapsed time: 0.3 here, then
        // 0.05 after five more frames. It is set even with no proxies, so old trails keep fading.
        _host.RunFrames(30, 0.1f);
        var renderer = Renderer();
        Assert.Equal(3f, renderer.DeltaTime, 3);
        renderer.Render(_zone, []);
        Assert.Equal(0.3f, renderer.BlitMaterial!.GetFloat(Shader.PropertyToID("_Fade")), 4);
        Assert.Equal(3f, renderer.BlitMaterial.GetFloat(Shader.PropertyToID("_DeltaTime")), 3);
        _host.RunFrames(5, 0.1f);
        renderer.Render(_zone, []);
        Assert.Equal(0.05f, renderer.BlitMaterial.GetFloat(Shader.PropertyToID("_Fade")), 4);
        Assert.True(renderer.CopyPreviousData);
        Assert.False(renderer.ClearRenderTarget);
        Assert.Throws<ArgumentNullException>(() => new InteractionRenderer(null!));
    }

    [Fact]
    public void The_culler_keeps_live_enabled_proxies_whose_bounds_meet_the_zone()
    {
        // The zone side of 100 reaches 50 units from its centre, so x = 10 is inside and x = 80
        // outside. The third proxy sits in the middle and fails only because it is disabled.
        var inside = Proxy(new Vector3(10, 0, 10), ShapeSource.Sphere);
        var outside = Proxy(new Vector3(80, 0, 0), ShapeSource.Sphere);
        var disabled = Proxy(new Vector3(0, 0, 0), ShapeSource.Sphere);
        disabled.Enabled = false;
        List<IInstance> list = [inside, outside, disabled];
        new InteractionCuller().Cull(_zone, list);
        Assert.Equal([true, false, false], list.Select(i => i.IsVisible));
    }

    [Fact]
    public void Proxy_bounds_follow_the_shape()
    {
        var sphere = Proxy(new Vector3(10, 0, 5), ShapeSource.Sphere, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(10, 0, 5), sphere.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), sphere.Bounds.Size);

        var mesh = new Mesh { Name = "rock" };
        mesh.SetVertices([new Vector3(-0.5f, -0.5f, -1f), new Vector3(0.5f, 2.5f, 1f)]);
        var shaped = Proxy(new Vector3(5, 0, 0), ShapeSource.Mesh, new Vector3(2, 1, 1), add: _ => { });
        shaped.Mesh = mesh;
        shaped.RecalculateBounds(false);
        Assert.Equal(new Vector3(5, 1, 0), shaped.Bounds.Center);
        // The mesh measures 1 x 3 x 2; its largest side, 3, is taken on all axes and then scaled
        // by (2, 1, 1), giving (6, 3, 3). The centre is the mesh's (0, 1, 0) added to the
        // position.
        Assert.Equal(new Vector3(6, 3, 3), shaped.Bounds.Size);

        var colliders = Proxy(new Vector3(0, 0, 0), ShapeSource.Collider, add: o =>
        {
            o.AddComponent<BoxCollider>().Size = new Vector3(9, 9, 9);
            o.AddComponent<SphereCollider>().Radius = 1.5f;
        });
        // The disabled box must not count, or the size would be 9; the sphere alone gives twice
        // its radius, 3. Bounds do not follow the change by themselves here, so they are
        // recalculated by hand.
        colliders.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
        colliders.RecalculateBounds(false);
        Assert.Equal(new Vector3(3, 3, 3), colliders.Bounds.Size);

        // Without a collider the bounds shrink to a point at the object's position.
        var empty = Proxy(new Vector3(1, 2, 3), ShapeSource.Collider);
        Assert.Equal(new Vector3(1, 2, 3), empty.Bounds.Center);
        Assert.Equal(Vector3.Zero, empty.Bounds.Size);
        // The static list follows the enabled state: disabling a proxy takes it out.
        Assert.Contains(sphere, VegetationCollider.VegetationColliders);
        sphere.Enabled = false;
        Assert.DoesNotContain(sphere, VegetationCollider.VegetationColliders);
    }

    [Fact]
    public void A_still_object_keeps_its_bounds_and_a_moved_one_gets_new_ones_after_the_late_update()
    {
        var proxy = Proxy(new Vector3(0, 0, 0), ShapeSource.Box);
        _host.Tick();
        var first = proxy.Matrix;
        proxy.Transform.Position = new Vector3(4, 0, 0);
        // Moving the transform alone leaves the bounds where they were; the next tick shifts the
        // old matrix into PreviousMatrix and recomputes the bounds.
        Assert.Equal(Vector3.Zero, proxy.Bounds.Center);
        _host.Tick();
        Assert.Equal(first, proxy.PreviousMatrix);
        Assert.Equal(new Vector3(4, 0, 0), proxy.Bounds.Center);
    }
}
