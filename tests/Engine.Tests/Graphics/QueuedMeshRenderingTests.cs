/*
 * Checks by rendered pixels that meshes queued from an update callback, sprites and instanced
 * draws reach the camera's target. Each test builds cameras and scene content first, then renders
 * a frame, and finally projects world points to pixels with the same camera to compare colours.
 * The queued draws are issued inside a probe's update, so they exist only once the frame runs.
 * Most probes aim at z -0.5, the face of a unit cube nearest the camera.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class QueuedMeshRenderingTests : GpuTest
{
    [Fact]
    public void A_mesh_queued_in_an_update_shows_in_every_camera_for_that_frame_only()
    {
        var left = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, name: "left");
        var right = MakeCamera(new Vector3(2, 0, -6), new Vector3(2, 0, 0), name: "right");
        var red = Unlit(Color.Red);
        // The probe runs the action in its first update only.
        Probe.Add(new SceneObject("queuer"), "queuer").On["Update"] = () =>
            RenderScene.DrawMesh(PrimitiveMeshes.Get(PrimitiveType.Cube), Matrix4x4.CreateTranslation(1, 0, 0), red, 0);

        // One frame serves both cameras, so the right target is only read back. Rendering again
        // for it would lose the mesh, which was queued for this frame alone.
        var l = RenderFrame(left);
        var r = ReadBack(right.TargetTexture!);
        var (lx, ly) = PixelOf(left, new Vector3(1, 0, -0.5f));
        var (rx, ry) = PixelOf(right, new Vector3(1, 0, -0.5f));
        AssertPixels(l, "queued-left", 3, (lx, ly, Rgb(255, 0, 0)), (2, 2, Rgb(0, 0, 0)));
        AssertPixels(r, "queued-right", 3, (rx, ry, Rgb(255, 0, 0)), (30, 2, Rgb(0, 0, 0)));

        // The probe does not queue again in this second update, so the pixel that was red must
        // fall back to the black background.
        var next = RenderFrame(left);
        AssertPixels(next, "queued-gone", 3, (lx, ly, Rgb(0, 0, 0)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_sprite_draws_its_texture_tinted_and_blended_over_what_is_behind()
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        // The backdrop's near face lies at z 1.5, behind the sprite at z 0, so the
        // half-transparent sprite has blue to blend with.
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 2), new Vector3(6, 6, 1), Unlit(Color.Blue));
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color(1, 1, 1, 1));
        texture.SetPixel(1, 0, new Color(0, 1, 0, 1));
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        // Two texels at one per unit around a centred pivot span x -1 to 1, which puts the texel
        // centres at -0.5 and 0.5, where the probes below look.
        sprite.Sprite = Sprite.Create(texture, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 1);
        sprite.Color = new Color(1, 0, 0, 0.5f);

        var image = RenderFrame(cam);
        var (ax, ay) = PixelOf(cam, new Vector3(-0.5f, 0, 0));
        var (bx, by) = PixelOf(cam, new Vector3(0.5f, 0, 0));
        // Left texel white x red at half alpha over blue; right texel green x red = black at half alpha over blue.
        AssertPixels(image, "sprite", 4, (ax, ay, Rgb(128, 0, 128)), (bx, by, Rgb(0, 0, 128)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Instanced_meshes_draw_every_instance_in_one_draw_call_with_the_property_block()
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        var unlit = Unlit(Color.Red);
        unlit.EnableInstancing = true;
        var block = new MaterialPropertyBlock();
        // The material is red, so green pixels can only come from the block's override.
        block.SetColor("_Color", Color.Green);
        Matrix4x4[] matrices = [Matrix4x4.CreateTranslation(-1.5f, 0, 0), Matrix4x4.CreateTranslation(1.5f, 0, 0), Matrix4x4.CreateTranslation(0, 1.5f, 0)];
        Probe.Add(new SceneObject("queuer"), "queuer").On["Update"] = () =>
            RenderScene.DrawMeshInstanced(PrimitiveMeshes.Get(PrimitiveType.Cube), 0, unlit, matrices, 2, block);

        var image = RenderFrame(cam);
        var stats = Pipeline.Device.Stats;
        var (lx, ly) = PixelOf(cam, new Vector3(-1.5f, 0, -0.5f));
        var (rx, ry) = PixelOf(cam, new Vector3(1.5f, 0, -0.5f));
        var (tx, ty) = PixelOf(cam, new Vector3(0, 1.5f, -0.5f));
        // The third matrix is beyond the count: nothing there.
        AssertPixels(image, "instanced", 3, (lx, ly, Rgb(0, 255, 0)), (rx, ry, Rgb(0, 255, 0)), (tx, ty, Rgb(0, 0, 0)));
        Assert.Equal(1, stats.InstancedDrawCalls);
        Assert.Equal(2, stats.Instances);
        Assert.Empty(Errors);
    }
}
