/*
 * Checks how meshes queued through RenderScene reach the cameras, and the quad a sprite renderer
 * builds. Queued draws wait in the current world's draw queue, where a cull tests them by layer,
 * chosen camera and bounds; the tests read the visible count or the visible items. A frame tick
 * empties the queue, so queueing and culling have to happen within one frame. The sprite tests
 * stand apart and inspect the generated mesh directly.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>Which cameras see a mesh queued for the frame, and for how long (culling only, no GL).</summary>
public sealed class DrawMeshQueueTests : EngineTest
{
    static Camera Cam(string name, Vector3 position, int mask = ~0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.CullingMask = new LayerMask(mask);
        return c;
    }

    static Material Mat() => new(Shader.Find("Engine/Unlit")!);

    public static TheoryData<string, int, bool, bool> Cases => new()
    {
        // what, layer, only the first camera, behind the cameras -> seen by (first, second)
        { "every camera", 0, false, false },
        { "layer outside the second camera's mask", 5, false, false },
        { "only the first camera", 0, true, false },
        { "out of view", 0, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_queued_mesh_is_seen_by_the_cameras_that_draw_its_layer_where_it_is_in_view(string what, int layer, bool onlyFirst, bool behind)
    {
        var first = Cam("first", new Vector3(0, 0, -5));
        var second = Cam("second", new Vector3(0.5f, 0, -6), ~(1 << 5));
        // Both cameras look along +Z from -5 and -6, so Z -20 lies behind the two of them.
        var at = Matrix4x4.CreateTranslation(0, 0, behind ? -20 : 0);
        RenderScene.DrawMesh(PrimitiveMeshes.Get(PrimitiveType.Cube), at, Mat(), layer, onlyFirst ? first : null);

        bool seenFirst = !behind;
        // The second camera's mask leaves out bit 5, so it misses layer 5 while the first, with
        // all bits set, still sees it.
        bool seenSecond = !behind && !onlyFirst && layer != 5;
        Assert.True((seenFirst ? 1 : 0) == Culling.Cull(first).VisibleQueuedMeshCount, what + ": first camera");
        Assert.True((seenSecond ? 1 : 0) == Culling.Cull(second).VisibleQueuedMeshCount, what + ": second camera");
    }

    [Fact]
    public void The_queue_lasts_one_frame_and_misuse_is_refused()
    {
        var cam = Cam("cam", new Vector3(0, 0, -5));
        var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var mat = Mat();
        // Forty draws of the same mesh and material must count as forty, not be merged into one.
        // The offsets reach only 0.39, so all stay in view.
        for (int i = 0; i < 40; i++) RenderScene.DrawMesh(mesh, Matrix4x4.CreateTranslation(i * 0.01f, 0, 0), mat, 0);
        Assert.Equal(40, Culling.Cull(cam).VisibleQueuedMeshCount);
        Host.Tick();
        Assert.Equal(0, Culling.Cull(cam).VisibleQueuedMeshCount);

        // Layers run from 0 to 31, so 32 is the first one refused. The count after these calls
        // shows that a refused call leaves nothing in the queue.
        Assert.Throws<ArgumentNullException>(() => RenderScene.DrawMesh(null!, Matrix4x4.Identity, mat, 0));
        Assert.Throws<ArgumentNullException>(() => RenderScene.DrawMesh(mesh, Matrix4x4.Identity, null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderScene.DrawMesh(mesh, Matrix4x4.Identity, mat, 32));
        Assert.Equal(0, Culling.Cull(cam).VisibleQueuedMeshCount);
    }

    [Fact]
    public void Instanced_meshes_are_culled_by_the_bounds_of_all_their_instances_and_misuse_is_refused()
    {
        var cam = Cam("cam", new Vector3(0, 0, -5));
        var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var mat = Mat();
        Matrix4x4[] oneInView = [Matrix4x4.CreateTranslation(0, 0, -40), Matrix4x4.CreateTranslation(0, 0, 0)];
        Matrix4x4[] allBehind = [Matrix4x4.CreateTranslation(0, 0, -40), Matrix4x4.CreateTranslation(3, 0, -30)];
        // The shared bounds reach from Z -40 to the origin, so one instance in view makes the
        // whole draw visible.
        RenderScene.DrawMeshInstanced(mesh, 0, mat, oneInView, 2);
        RenderScene.DrawMeshInstanced(mesh, 0, mat, allBehind, 2);
        // Only the first instance counts when the count says so.
        RenderScene.DrawMeshInstanced(mesh, 0, mat, oneInView, 1);
        // A count of zero is accepted and adds nothing visible, unlike the negative count below,
        // which throws.
        RenderScene.DrawMeshInstanced(mesh, 0, mat, oneInView, 0);
        Assert.Equal(1, Culling.Cull(cam).VisibleQueuedMeshCount);

        Assert.Throws<ArgumentOutOfRangeException>(() => RenderScene.DrawMeshInstanced(mesh, 0, mat, oneInView, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderScene.DrawMeshInstanced(mesh, 0, mat, oneInView, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderScene.DrawMeshInstanced(mesh, 0, mat, oneInView, 2, layer: 40));
        // Null matrices are refused even with a count of zero, which would read none of them.
        Assert.Throws<ArgumentNullException>(() => RenderScene.DrawMeshInstanced(mesh, 0, mat, null!, 0));
        Assert.Equal(1, Culling.Cull(cam).VisibleQueuedMeshCount);
    }

    [Theory]
    [InlineData(1023, 1, 0)]
    [InlineData(1024, 2, 1)]
    [InlineData(2047, 3, 2)]
    public void More_instances_than_one_draw_takes_are_split_into_draws_culled_on_their_own(int count, int draws, int lastDraw)
    {
        var cam = Cam("cam", new Vector3(0, 0, -5));
        var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        // Every instance behind the camera except the last one.
        var matrices = new Matrix4x4[count];
        for (int i = 0; i < count; i++) matrices[i] = Matrix4x4.CreateTranslation(0, 0, -40);
        // The one instance in view falls in the last draw, so seeing exactly one draw proves that
        // the bounds are computed per draw and not over the full array.
        matrices[^1] = Matrix4x4.Identity;
        RenderScene.DrawMeshInstanced(mesh, 0, Mat(), matrices, count);

        var queued = World.Current.RenderScene.DrawQueue.Items;
        Assert.Equal(draws, queued.Length);
        int total = 0;
        for (int d = 0; d < queued.Length; d++)
        {
            // Each draw must start where the previous one ended, which with the final total rules
            // out gaps and overlaps.
            Assert.Equal(total, queued[d].InstanceStart);
            Assert.InRange(queued[d].InstanceCount, 1, RenderSceneState.MaxInstancesPerDraw);
            total += queued[d].InstanceCount;
        }
        Assert.Equal(count, total);
        var visible = Culling.Cull(cam).VisibleQueued;
        Assert.Equal(1, visible.Length);
        Assert.Equal(lastDraw * RenderSceneState.MaxInstancesPerDraw, visible[0].InstanceStart);
    }
}

/// <summary>The quad a sprite renderer builds from its sprite.</summary>
public sealed class SpriteRendererTests : EngineTest
{
    [Theory]
    [InlineData(false, false, -0.25f, -0.5f, 0.75f, 0.5f)]
    [InlineData(true, false, 0.25f, -0.5f, -0.75f, 0.5f)]
    [InlineData(false, true, -0.25f, 0.5f, 0.75f, -0.5f)]
    public void The_quad_spans_the_sprite_in_units_around_its_pivot(bool flipX, bool flipY, float x0, float y0, float x1, float y1)
    {
        var texture = new Texture2D(200, 100);
        // 100 x 100 pixels from (100, 0) at 100 pixels per unit, pivot a quarter across and half up.
        var sprite = Sprite.Create(texture, new Rect(100, 0, 100, 100), new Vector2(0.25f, 0.5f), 100);
        var r = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        // Without a sprite there is no mesh to render.
        Assert.Null(r.RenderMesh);
        r.Sprite = sprite;
        r.FlipX = flipX;
        r.FlipY = flipY;
        r.Color = new Color(1, 0, 0, 0.5f);

        var mesh = r.RenderMesh!;
        var v = mesh.Vertices;
        Assert.Equal(new Vector3(x0, y0, 0), v[0]);
        Assert.Equal(new Vector3(x1, y1, 0), v[2]);
        var uv = mesh.Uv;
        // Pixel 100 of 200 gives U 0.5. The coordinates stay the same under a flip, since the
        // vertices move instead.
        Assert.Equal(new Vector2(0.5f, 0), uv[0]);
        Assert.Equal(new Vector2(1, 1), uv[2]);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        Assert.Equal(6, mesh.Triangles.Length);
        Assert.Same(SpriteRenderer.DefaultMaterial, r.SharedMaterial);
        // The texture travels in the property block, so the default material shared by sprites is
        // not changed for this one.
        Assert.Same(texture, r.PropertyBlock!.GetTexture(Shader.PropertyToID("_MainTex")));
        Assert.Equal(ShadowCastingMode.Off, r.ShadowCastingMode);
    }
}
